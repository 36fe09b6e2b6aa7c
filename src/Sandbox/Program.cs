/*
 * Runs the sandbox from the command line in one of three ways: print a password hash, write a
 * generated courses file, or serve until shutdown. The first two return before a server is
 * started, and hashing wins if both are asked for. The exit code is 0 on success, 2 for unusable
 * arguments and 1 when the server fails with one of the expected errors.
 */
using Sandbox;
using Sandbox.Crypto;
using Sandbox.Data;
using Sandbox.Hosting;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

if (options.HashPassword is not null)
{
    Console.WriteLine(PasswordHasher.Hash(options.HashPassword));
    return 0;
}

if (options.WriteCoursesTo is not null)
{
    var folder = options.SeedFolder ?? SeedData.DefaultFolder;
    var categories = SeedData.Load(folder).Categories;
    var target = options.WriteCoursesTo;
    // Written beside the target and then moved over it, so a failed write leaves an existing
    // courses file as it was.
    var temp = target + ".tmp";
    File.WriteAllText(temp, CourseSeedGenerator.ToJson(CourseSeedGenerator.Generate(categories)));
    File.Move(temp, target, overwrite: true);
    Console.WriteLine($"wrote {target}");
    return 0;
}

try
{
    await using var server = await SandboxServer.StartAsync(
        port: options.Port, seedFolder: options.SeedFolder, mediaFolder: options.MediaFolder, urls: options.Urls,
        testMode: options.TestMode, answerStatus: options.AnswerStatus, scale: options.Scale,
        wholeLists: options.WholeLists, noteAnswerEnds: options.NoteAnswerEnds);
    Console.WriteLine($"sandbox: listening on {server.BaseUrl}; media {(server.MediaFolder ?? "none")}" +
        (options.TestMode ? "; test mode (request record served)" : "") +
        (options.AnswerStatus is { } status ? $"; answering every app request with HTTP {status}" : "") +
        (options.Scale is { } scale ? $"; {scale.Courses?.ToString() ?? "seeded"} courses ({scale.EnrolledTenths} of 10 enrolled), " +
            $"{scale.Notifications?.ToString() ?? "seeded"} notifications" : "") +
        (options.WholeLists ? "; whole lists" : ""));
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
{
    // A missing settings file lands here too, since FileNotFoundException is an IOException;
    // exceptions outside the filter propagate.
    Console.Error.WriteLine($"sandbox: cannot start: {e.Message}");
    return 1;
}
