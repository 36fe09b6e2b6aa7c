/*
 * Measures resident memory by running whole processes against a sandbox server started for the
 * run. MemoryPair alternates the app with the bare player on one stream and compares medians,
 * while Reopen keeps a single app process and reads it after each leaving of the course. Both
 * write a drive script, start the app with it and learn how far it has got from the requests the
 * sandbox records, not from the app's output. The scripts end in a long wait, so the app is still
 * alive when /proc is read, and Stop then kills it. The work folder is deleted only after that,
 * and a missing build, an early exit or a timeout ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using Benchmarks;
using Sandbox;

namespace PlayersBench;

/// <summary>
/// The player figures of the app a user runs: the shipped build (what ./run starts) as a whole process in the
/// display of DISPLAY (run under xvfb-run -a) at 540x960, signed in to a sandbox of this run by a drive
/// script, a user whose settings stream 1080p without the Wi-Fi question.
///   memory  each round: the app 6 s into the 1080p course, then bench/PlayerAlone as long into the same
///           stream from the same sandbox, in a bare window, on libVLC's own decoder threads and then on the
///           app's; resident memory of each from /proc
///   reopen  one app process opens the course TIMES times, each played 2 s, sent back to its start and left;
///           its resident memory after each leaving (when the sandbox has the viewing's report)
/// </summary>
internal static class ShippedApp
{
    private const string User = "anna.marsh";
    private const string Password = "Harbour-Light-1";
    private const string Course = "AssignedVideoContent/2002";
    /// <summary>
    /// A request whose path starts with this shows that the app has begun to fetch the 1080p
    /// rendition, which is where the playing time starts to count.
    /// </summary>
    private const string Segments = "/media/video/sample/1080p/seg_";
    /// <summary>
    /// Compared with the whole request path, so each recorded request for it counts as one finished
    /// viewing.
    /// </summary>
    private const string ViewingReport = "/v2/viewed_video";
    /// <summary>
    /// Shared by both sides: the app is left playing this long after its first segment request, and
    /// the bare player gets the same number of seconds as an argument.
    /// </summary>
    private static readonly TimeSpan Playing = TimeSpan.FromSeconds(6);
    // As the app's libVLC options set them.
    private const string AppDecoderThreads = "2";

    /// <summary>Resident memory of a process in MB: VmRSS, PSS and its anonymous part.</summary>
    internal sealed record Memory(double Rss, double Pss, double Anonymous);

    /// <summary>
    /// The three processes of a round run one after another, never together, so none of them takes
    /// memory or processor time from another while it is measured. With bySmaps the last round also
    /// prints the app's memory by mapping.
    /// </summary>
    public static async Task<int> MemoryPair(int rounds, bool bySmaps)
    {
        // Both paths are looked up before anything starts, so a missing build fails at once and
        // not after the first app run.
        var (app, alone) = (AppDll(), PlayerAloneDll());
        var load = Load();
        await using var sandbox = await StartSandbox();
        var stream = sandbox.BaseUrl + "/media/video/sample/1080p/index.m3u8";
        var work = Directory.CreateTempSubdirectory("players-app-").FullName;
        try
        {
            // The wait of 3600 outlasts the measurement: the app stays in the course until Stop
            // kills it, and the closing quit of the script is not reached.
            var script = Script(work, "play.drive", SignIn().Append($"click {Course}").Append("wait 3600"));
            var ours = new List<Memory>();
            var anchor = new List<double>();
            var sameThreads = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                // Each round has a data folder of its own (data0, data1, ...), so no sign-in is
                // carried over and the script's wait for the login panel holds in each round.
                ours.Add(AppWhilePlaying(app, sandbox, script, Path.Combine(work, "data" + i), bySmaps && i == rounds - 1));
                anchor.Add(Alone(alone, stream));
                // The same player and stream again with only the decoder threads changed, which
                // separates their cost from that of the app around the player.
                sameThreads.Add(Alone(alone, stream, "--threads", AppDecoderThreads));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1}: app {ours[^1].Rss:F0} MB (PSS {ours[^1].Pss:F0}, anonymous {ours[^1].Anonymous:F0}), player alone {anchor[^1]:F0} MB, " +
                    $"with the app's decoder threads {sameThreads[^1]:F0} MB"));
            }
            // The ratios below are taken between medians, not as a median of each round's ratio:
            // 300 MB against 200 MB prints 1.50x.
            var rss = Median(ours.Select(m => m.Rss));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"app playing a 1080p course in the window: median {rss:F0} MB against the player alone's {Median(anchor):F0} MB " +
                $"({rss / Median(anchor):F2}x; {rss / Median(sameThreads):F2}x the player alone on the app's {AppDecoderThreads} decoder threads, " +
                $"{Median(sameThreads):F0} MB); PSS {Median(ours.Select(m => m.Pss)):F0}, anonymous {Median(ours.Select(m => m.Anonymous)):F0} MB; " +
                $"{rounds} alternating rounds, load {load}-{Load()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Needs times of at least 1, since the closing line reads the first and the last size.
    /// </summary>
    public static async Task<int> Reopen(int times)
    {
        var app = AppDll();
        var load = Load();
        await using var sandbox = await StartSandbox();
        var work = Directory.CreateTempSubdirectory("players-app-").FullName;
        try
        {
            // Sent back to the start before it is left, so that every opening plays the same part of the 12 s sample.
            var lines = SignIn().ToList();
            // All openings are written into one script ahead of time. The process is not told when
            // a reading is taken, so the fixed waits here have to leave room for it.
            for (var i = 0; i < times; i++)
                lines.AddRange([$"click {Course}", "wait 2", "key Left", "wait 0.5", "click PlayerArea", "wait 0.3", "click BackButton", "waitfor HomePanel 20", "wait 3"]);
            // Keeps the process alive after the last leaving, so that its reading still finds it
            // in /proc.
            lines.Add("wait 3600");
            var script = Script(work, "reopen.drive", lines);
            var sizes = new List<Memory>();
            // One clock for the whole series, not one for each opening: the limit below is 60 + 10
            // * times seconds in total, so 5 openings share 110 s.
            var started = Stopwatch.StartNew();
            using var p = Start(app, sandbox, script, Path.Combine(work, "data"));
            try
            {
                // The number of sizes doubles as the number of reports already used. After two
                // readings the wait is for a third report, so each leaving is measured once and in
                // order.
                while (sizes.Count < times)
                {
                    WaitFor(p, started, TimeSpan.FromSeconds(60 + 10 * times), () => Count(sandbox, ViewingReport) > sizes.Count, "the report of viewing " + (sizes.Count + 1));
                    // Home again and the closed course's memory given back; the script waits 3 s there.
                    Thread.Sleep(1500);
                    // Read from the live process, which goes on to the next opening by itself.
                    sizes.Add(Read(p.Id));
                }
            }
            finally
            {
                Stop(p);
            }
            // The figures stand in the order of the openings, so growth from one to the next reads
            // from left to right.
            Console.WriteLine("app RSS after each leaving (MB): " + string.Join(" ", sizes.Select(m => m.Rss.ToString("F0", CultureInfo.InvariantCulture))));
            Console.WriteLine("of which anonymous (MB): " + string.Join(" ", sizes.Select(m => m.Anonymous.ToString("F0", CultureInfo.InvariantCulture))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"app after opening {times}: {sizes[^1].Rss:F0} MB against {sizes[0].Rss:F0} MB after the first ({sizes[^1].Rss / sizes[0].Rss:F2}x), " +
                $"largest {sizes.Max(m => m.Rss):F0} MB; load {load}-{Load()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static Memory AppWhilePlaying(string app, SandboxServer sandbox, string script, string data, bool bySmaps)
    {
        // The sandbox keeps the requests of earlier rounds. Skipping those already there stops an
        // old segment request from passing for this round's playback.
        var mark = sandbox.Requests.Count;
        // Started before the process, so the 120 s limit covers start-up and sign-in as well as
        // the opening of the course.
        var started = Stopwatch.StartNew();
        using var p = Start(app, sandbox, script, data);
        try
        {
            WaitFor(p, started, TimeSpan.FromSeconds(120), () => sandbox.Requests.Skip(mark).Any(r => r.Path.StartsWith(Segments, StringComparison.Ordinal)),
                "the course's first segment");
            Thread.Sleep(Playing);
            // Checked before /proc is read, so that a crash during playback is reported with its
            // exit code and not as a missing file.
            if (p.HasExited) throw new InvalidOperationException($"the app quit with {p.ExitCode} while the course played");
            if (bySmaps) PrintByMapping(p.Id);
            return Read(p.Id);
        }
        finally
        {
            Stop(p);
        }
    }

    /// <summary>
    /// Runs the bare player to its end and takes the figure from its own output: "212 MB working
    /// set" gives 212. A non-zero exit code or output without that text throws, so a failed run
    /// cannot enter the median.
    /// </summary>
    private static double Alone(string alone, string stream, params string[] options)
    {
        var (exitCode, output) = WholeProcesses.Run(alone, [stream, Playing.TotalSeconds.ToString(CultureInfo.InvariantCulture), .. options]);
        var match = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) MB working set");
        if (exitCode != 0 || !match.Success) throw new InvalidOperationException("no memory figure from the player alone: " + output);
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so callers take the address from BaseUrl. The user's
    /// settings are changed in the sandbox's state before any app starts, and the caller owns the
    /// server and disposes of it.
    /// </summary>
    private static async Task<SandboxServer> StartSandbox()
    {
        var sandbox = await SandboxServer.StartAsync(port: 0, mediaFolder: Path.Combine(WholeProcesses.Root(), "artifacts", "media"), log: TextWriter.Null);
        var user = sandbox.State.FindUser(User) ?? throw new InvalidOperationException("the sandbox has no " + User);
        user.VideoQuality = "1080p";
        user.StreamWiFi = false;
        user.NotifyMobileData = false;
        return sandbox;
    }

    /// <summary>
    /// Ends by waiting for the course entry itself, because the scripts' next step clicks it.
    /// </summary>
    private static IEnumerable<string> SignIn() =>
        ["waitfor Loginpanel 60", $"type Loginpanel/UserName {User}", $"type Loginpanel/Password {Password}", "click Loginpanel/Login",
         "waitfor HomePanel 60", $"waitfor {Course} 30"];

    /// <summary>
    /// Adds quit and then an empty item, which ends the file with a newline: the lines a and b
    /// become "a\nb\nquit\n".
    /// </summary>
    private static string Script(string work, string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(work, name);
        File.WriteAllText(path, string.Join('\n', lines.Append("quit").Append("")));
        return path;
    }

    private static int Count(SandboxServer sandbox, string path) => sandbox.Requests.Count(r => r.Path == path);

    /// <summary>
    /// Polls every 20 ms. The condition is tested first, so one already met wins over an exit or a
    /// passed limit, and an early exit is reported at once without waiting for the limit.
    /// </summary>
    private static void WaitFor(Process p, Stopwatch started, TimeSpan limit, Func<bool> done, string what)
    {
        while (!done())
        {
            if (p.HasExited) throw new InvalidOperationException($"the app quit with {p.ExitCode} before {what}");
            if (started.Elapsed > limit) throw new TimeoutException("no " + what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The caller owns the process and has to Stop it, since disposing of a Process does not end
    /// it.
    /// </summary>
    private static Process Start(string app, SandboxServer sandbox, string script, string data)
    {
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as one argument, so a path with spaces needs no quoting.
        // The app's dll comes first because dotnet is what gets started.
        foreach (var a in new[] { app, "--production-server", sandbox.BaseUrl, "--data", data, "--size", "540x960", "--drive", script })
            info.ArgumentList.Add(a);
        // As the player alone: no sound device.
        info.Environment["BRELMONT_AUDIO"] = "dummy";
        var p = Process.Start(info)!;
        // Both redirected streams are drained in the background and the text dropped. Unread, a
        // full pipe would block the app at its next write.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// Kill returns before the process is gone, so the wait is needed before the caller deletes the
    /// folder the app was using. A process that has already exited is only waited for.
    /// </summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    /// <summary>
    /// Takes the kB figures from two /proc files and divides by 1024. "VmRSS: 204800 kB" is cut
    /// after the colon, trimmed and split at the space, giving 204800 and so 200.0 MB. The colon in
    /// the match keeps Pss from also taking fields such as Pss_Anon, and a field that is absent
    /// counts as 0.
    /// </summary>
    internal static Memory Read(int pid)
    {
        double Field(string text, string name) =>
            text.Split('\n').Where(l => l.StartsWith(name + ":", StringComparison.Ordinal))
                .Sum(l => long.Parse(l[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)) / 1024.0;
        var rollup = File.ReadAllText($"/proc/{pid}/smaps_rollup");
        var status = File.ReadAllText($"/proc/{pid}/status");
        return new Memory(Field(status, "VmRSS"), Field(rollup, "Pss"), Field(rollup, "Anonymous"));
    }

    /// <summary>Resident MB of each mapped file by its name, of anonymous memory, the heap and the stacks, largest first.</summary>
    private static void PrintByMapping(int pid)
    {
        // The mapping whose lines are being read: a header line sets the name and the Rss line
        // below it adds to that name. Mappings with the same file name are summed, even from
        // different folders.
        var byName = new Dictionary<string, long>();
        var name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // A header has an address range first and the path, if any, as its sixth part.
            // Limiting the split to 6 keeps a path with spaces whole. Field lines such as "Rss:"
            // end their first part with a colon, which tells them from headers.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                name = parts.Length > 5 ? Path.GetFileName(parts[5].Trim()) is { Length: > 0 } file ? file : parts[5].Trim() : "[anonymous]";
            else if (parts.Length > 1 && parts[0] == "Rss:")
                byName[name] = byName.GetValueOrDefault(name) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        // Only the 20 largest names are printed, so the lines need not add up to the resident
        // total.
        Console.WriteLine("app resident MB by mapping, last round:");
        foreach (var (n, kb) in byName.OrderByDescending(e => e.Value).Take(20))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kb / 1024.0,7:F1}  {n}"));
    }

    /// <summary>What ./run starts: its ReadyToRun build.</summary>
    private static string AppDll()
    {
        var shipped = Path.Combine(WholeProcesses.Root(), "artifacts", "app", "Brelmont.dll");
        if (!File.Exists(shipped))
            throw new InvalidOperationException("publish the app first (the publish line in docs/measurements.md): no " + shipped);
        return shipped;
    }

    /// <summary>
    /// Looks only in the Release output folder, so a Debug build does not satisfy it.
    /// </summary>
    private static string PlayerAloneDll()
    {
        var alone = Path.Combine(WholeProcesses.Root(), "bench", "PlayerAlone", "bin", "Release", "net10.0", "PlayerAlone.dll");
        return File.Exists(alone) ? alone : throw new InvalidOperationException("build bench/PlayerAlone in Release first");
    }

    private static double Median(IEnumerable<double> values) => WholeProcesses.Median(values);

    /// <summary>
    /// The first field of loadavg, the one-minute average, kept as text because it is only printed
    /// beside the results.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
