using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Memory of the app signed in and idle on home against the bare window, whole processes run alternately in
/// the display of DISPLAY (run it under xvfb-run, with the app, bench/BareWindow and the sandbox built).
/// Each round the app (what ./run starts) signs in to a sandbox of this run with a drive script and sits on
/// home at 540x960; SECONDS after the sandbox has answered both home feeds, its resident set (VmRSS), PSS and
/// private memory are read from /proc. Then the bare window runs as long from its own start and is read the
/// same way. The user has verified contacts, so no contact question covers home.
/// Usage: Benchmarks pair idle [ROUNDS] [--seconds S] [--smaps] [--app DLL] [--against DLL]
/// (--smaps: the last round's memory by mapping; --app: another build of the app than the shipped one;
/// --against: a second build run in each round too, to weigh a change against the build before it)
/// </summary>
public static class IdleHomeMemory
{
    private const string User = "anna.marsh";
    private const string Password = "Harbour-Light-1";
    private static readonly string[] HomeFeeds = ["POST /v4/enrolled_courses ", "POST /v4/suggested_courses "];

    /// <summary>Resident memory of one process, in MB.</summary>
    private sealed record Memory(double Rss, double Pss, double Private, Dictionary<string, long> RssByMapping);

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
        var seconds = FrameRuns.Option(args, "--seconds", 5);
        var app = PathOption(args, "--app") ?? InterleavedPair.ShippedApp();
        var against = PathOption(args, "--against");
        var loadBefore = Load();
        using var sandbox = new SandboxProcess();
        var work = Directory.CreateTempSubdirectory("brelmont-idlemem").FullName;
        try
        {
            var script = Path.Combine(work, "idle-home.drive");
            File.WriteAllText(script, string.Join('\n',
                "waitfor Loginpanel 60", $"type Loginpanel/UserName {User}", $"type Loginpanel/Password {Password}",
                "click Loginpanel/Login", "waitfor HomePanel 60", "wait 3600", "quit", ""));
            var apps = new List<Memory>();
            var bares = new List<Memory>();
            var others = new List<Memory>();
            for (var i = 0; i < rounds; i++)
            {
                var data = Path.Combine(work, "data" + i);
                Directory.CreateDirectory(data);
                var (appMemory, elapsed) = AppIdleOnHome(app, sandbox, script, data, seconds);
                var bareMemory = BareAfter(elapsed);
                apps.Add(appMemory);
                bares.Add(bareMemory);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1}: app RSS {appMemory.Rss:F1} MB (PSS {appMemory.Pss:F1}, private {appMemory.Private:F1}); " +
                    $"bare window RSS {bareMemory.Rss:F1} MB (PSS {bareMemory.Pss:F1}, private {bareMemory.Private:F1}), read {elapsed.TotalSeconds:F1} s after start"));
                if (against == null) continue;
                var otherData = Path.Combine(work, "against" + i);
                Directory.CreateDirectory(otherData);
                var (otherMemory, _) = AppIdleOnHome(against, sandbox, script, otherData, seconds);
                others.Add(otherMemory);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1}: against RSS {otherMemory.Rss:F1} MB (PSS {otherMemory.Pss:F1}, private {otherMemory.Private:F1})"));
            }
            double M(List<Memory> list, Func<Memory, double> f) => WholeProcesses.Median(list.Select(f));
            if (against != null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"against ({against}) RSS median {M(others, m => m.Rss):F1} MB ({M(others, m => m.Rss) / M(bares, m => m.Rss):F2}x the bare window); " +
                    $"this build {M(apps, m => m.Rss) / M(others, m => m.Rss):F3}x of it"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle home RSS median {M(apps, m => m.Rss):F1} MB against the bare window's {M(bares, m => m.Rss):F1} MB " +
                $"({M(apps, m => m.Rss) / M(bares, m => m.Rss):F2}x); PSS {M(apps, m => m.Pss):F1} against {M(bares, m => m.Pss):F1} MB, " +
                $"private {M(apps, m => m.Private):F1} against {M(bares, m => m.Private):F1} MB; {rounds} interleaved rounds, " +
                $"{seconds} s idle, load {loadBefore}-{Load()}"));
            if (args.Contains("--smaps")) PrintByMapping(apps[^1], bares[^1]);
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static (Memory, TimeSpan) AppIdleOnHome(string app, SandboxProcess sandbox, string script, string data, int seconds)
    {
        var started = Stopwatch.StartNew();
        var mark = sandbox.Mark();
        using var p = Start(app, "--production-server", sandbox.Url, "--data", data, "--size", "540x960", "--drive", script);
        try
        {
            while (!HomeFeeds.All(f => sandbox.ServedSince(mark, f)))
            {
                if (p.HasExited) throw new InvalidOperationException($"the app quit with {p.ExitCode} before home was answered");
                if (started.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the sandbox was not asked for the home feeds");
                Thread.Sleep(20);
            }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            if (p.HasExited) throw new InvalidOperationException($"the app quit with {p.ExitCode} on home");
            return (Read(p.Id), started.Elapsed);
        }
        finally
        {
            Stop(p);
        }
    }

    private static Memory BareAfter(TimeSpan elapsed)
    {
        var started = Stopwatch.StartNew();
        using var p = Start(WholeProcesses.BareWindow(), "--frames", "100000000");
        try
        {
            var left = elapsed - started.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            if (p.HasExited) throw new InvalidOperationException($"the bare window quit with {p.ExitCode}");
            return Read(p.Id);
        }
        finally
        {
            Stop(p);
        }
    }

    private static Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // drained so that a full pipe never blocks the program
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    private static Memory Read(int pid)
    {
        double Field(string text, string name) =>
            text.Split('\n').Where(l => l.StartsWith(name + ":", StringComparison.Ordinal))
                .Sum(l => long.Parse(l[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)) / 1024.0;
        var rollup = File.ReadAllText($"/proc/{pid}/smaps_rollup");
        var status = File.ReadAllText($"/proc/{pid}/status");
        return new Memory(Field(status, "VmRSS"), Field(rollup, "Pss"),
            Field(rollup, "Private_Clean") + Field(rollup, "Private_Dirty"), RssByMapping(pid));
    }

    // Resident kB of each mapped file by its name, of anonymous memory, the native heap and the stacks.
    private static Dictionary<string, long> RssByMapping(int pid)
    {
        var byName = new Dictionary<string, long>();
        var name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                name = parts.Length > 5 ? Path.GetFileName(parts[5].Trim()) is { Length: > 0 } file ? file : parts[5].Trim() : "[anonymous]";
            else if (parts.Length > 1 && parts[0] == "Rss:")
                byName[name] = byName.GetValueOrDefault(name) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return byName;
    }

    private static void PrintByMapping(Memory app, Memory bare)
    {
        Console.WriteLine("resident MB by mapping, last round (app / bare window / difference), largest first:");
        foreach (var name in app.RssByMapping.Keys.Union(bare.RssByMapping.Keys)
                     .OrderByDescending(n => app.RssByMapping.GetValueOrDefault(n)).Take(25))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {app.RssByMapping.GetValueOrDefault(name) / 1024.0,7:F1} {bare.RssByMapping.GetValueOrDefault(name) / 1024.0,7:F1} " +
                $"{(app.RssByMapping.GetValueOrDefault(name) - bare.RssByMapping.GetValueOrDefault(name)) / 1024.0,7:F1}  {name}"));
    }

    internal static string? PathOption(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
    }

    internal static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
