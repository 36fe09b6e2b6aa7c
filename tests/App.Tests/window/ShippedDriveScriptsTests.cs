using System.Diagnostics;
using Brelmont.Engine.Testing;
using Sandbox;

namespace Brelmont.App.Tests.Window;

/// <summary>
/// Every drive script that ships runs in the built app's real window, against a sandbox of its own, and must
/// finish without a failed line: a script that no longer fits the screens breaks the build.
/// The scripts run side by side in separate processes to keep the suite short.
/// </summary>
public sealed class ShippedDriveScriptsTests
{
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static string ScriptFolder => Path.Combine(Repo(), "tests", "App.Tests", "drive");

    private static List<string> ScriptNames() =>
        Directory.GetFiles(ScriptFolder, "*.drive").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Scripts() => new(ScriptNames());

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_reads_ends_with_quit_and_checks_what_it_shows(string name)
    {
        var script = DriveScript.Parse(File.ReadAllText(Path.Combine(ScriptFolder, name)));
        Assert.Empty(script.Errors);
        Assert.Equal("quit", script.Commands[^1].Verb);
        Assert.Contains(script.Commands, c => c.Verb == "expect");
        // screenshots land in the folder the script runs in, not anywhere on the machine
        Assert.All(script.Commands.Where(c => c.Verb == "screenshot"), c => Assert.False(Path.IsPathRooted(c.Args[0]), c.Args[0]));
    }

    [Fact]
    public async Task Every_script_runs_in_the_window_without_a_failed_line()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (./test provides one)");
            return;
        }
        var names = ScriptNames();
        using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));
        // upright and landscape: a click must land where the laid-out screen has its target in both
        var runs = names.SelectMany(name => WindowSizes.Select(size => (name, size))).Select(async run =>
        {
            await slots.WaitAsync();
            try { return await Run(run.name, run.size); }
            finally { slots.Release(); }
        });
        var failures = (await Task.WhenAll(runs)).Where(f => f != null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    private static readonly string[] WindowSizes = ["540x960", "960x540"];

    /// <summary>Runs one script in a window of the size; null when it passed, else what went wrong.</summary>
    private static async Task<string?> Run(string name, string size)
    {
        var dir = Directory.CreateTempSubdirectory("brelmont-script-").FullName;
        try
        {
            await using var sandbox = await SandboxServer.StartAsync(port: 0, mediaFolder: Path.Combine(Repo(), "artifacts", "media"), log: TextWriter.Null);
            var settings = Path.Combine(dir, "sandbox.settings.json");
            File.WriteAllText(settings, $$"""
                {
                  "GoogleAuthorizeUrl": "{{sandbox.BaseUrl}}/oauth/google/authorize",
                  "GoogleTokenUrl": "{{sandbox.BaseUrl}}/oauth/google/token",
                  "AppleAuthorizeUrl": "{{sandbox.BaseUrl}}/oauth/apple/authorize",
                  "AppleTokenUrl": "{{sandbox.BaseUrl}}/oauth/apple/token",
                  "SpeedTestImageUrl": "{{sandbox.BaseUrl}}/speedtest/image_250k.jpg"
                }
                """);
            // a script that needs another's outcome (a stored session) names it: "# after: other.drive"
            var before = File.ReadLines(Path.Combine(ScriptFolder, name)).Where(l => l.StartsWith("# after:", StringComparison.Ordinal))
                .Select(l => l["# after:".Length..].Trim());
            foreach (var step in before.Append(name))
                if (await RunApp(step, size, dir, settings, sandbox.BaseUrl) is { } failure) return failure;
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<string?> RunApp(string name, string size, string dir, string settings, string server)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brelmont.dll"), "--drive", Path.Combine(ScriptFolder, name),
                     "--data", Path.Combine(dir, "data"), "--settings", settings, "--production-server", server, "--size", size })
            info.ArgumentList.Add(a);
        // the scripts walk through the Wi-Fi question, which a wired machine would not ask
        info.Environment["BRELMONT_WIFI"] = "off";
        using var app = Process.Start(info)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        try { await app.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            app.Kill(entireProcessTree: true);
            return $"{name} at {size}: still running after 240 s";
        }
        var log = (await output) + (await errors);
        var failed = log.Split('\n').Where(l => l.Contains("drive script:", StringComparison.Ordinal)).ToList();
        if (app.ExitCode == 0 && failed.Count == 0) return null;
        return $"{name} at {size}: exit {app.ExitCode}\n  " + string.Join("\n  ", failed.DefaultIfEmpty(log.Length > 2000 ? log[^2000..] : log));
    }
}
