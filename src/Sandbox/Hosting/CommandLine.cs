using System.Globalization;

namespace Sandbox.Hosting;

/// <summary>The sandbox's command-line options.</summary>
public sealed record CommandLine(int Port, string? Urls, string? MediaFolder, string? SeedFolder, string? HashPassword, string? WriteCoursesTo,
    bool TestMode = false, int? AnswerStatus = null)
{
    public const int DefaultPort = 5317;

    public static CommandLine Parse(string[] args)
    {
        int port = DefaultPort;
        string? urls = null, media = null, seed = null, hash = null, write = null;
        var testMode = false;
        int? answer = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--port":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new ArgumentException($"--port takes a number from 0 to 65535, not \"{text}\".");
                    break;
                case "--urls": urls = Next(); break;
                case "--media": media = Next(); break;
                case "--seed": seed = Next(); break;
                case "--hash-password": hash = Next(); break;
                case "--write-courses": write = Next(); break;
                case "--test-mode": testMode = true; break;
                case "--answer":
                    var code = Next();
                    if (!int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var status) || status is < 400 or > 599)
                        throw new ArgumentException($"--answer takes an HTTP error status from 400 to 599, not \"{code}\".");
                    answer = status;
                    break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        return new CommandLine(port, urls, media, seed, hash, write, testMode, answer);
    }

    public const string Usage =
        "Sandbox [--port N | --urls http://127.0.0.1:N] [--media DIR] [--seed DIR] [--test-mode] [--answer STATUS]\n" +
        "  --answer STATUS                   answer every app request with that HTTP status (media still served)\n" +
        "Sandbox --hash-password TEXT        print a password hash for users.json\n" +
        "Sandbox --write-courses FILE        rewrite courses.json from categories.json";
}
