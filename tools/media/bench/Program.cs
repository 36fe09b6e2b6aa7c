using System.Collections.Concurrent;
using System.Diagnostics;
using Brelmont.Engine.Runtime;
using Brelmont.Platform;
using Brelmont.Platform.Media;
using Brelmont.Platform.Pdf;

// Measures what the media layer's users wait for:
//   first  URL [RUNS]   time to the first video picture: our stream player (in a fresh process, from the
//                       open call and from process start) against cvlc's own first picture on the same stream,
//                       the two run alternately
//   pdf    FILE [RUNS]  time to draw each page at 2x
// Example: dotnet run -c Release --project tools/media/bench -- first http://127.0.0.1:5317/media/video/sample/master.m3u8
// The player's processes run the ReadyToRun build that ./run ships its app as, when it has been made:
//   dotnet publish tools/media/bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o artifacts/media-bench
namespace Brelmont.MediaBench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "first") return FirstFrame(args[1], args.Length > 2 ? int.Parse(args[2]) : 7);
        if (args.Length >= 2 && args[0] == "once") return Once(args[1], long.Parse(args[2]));
        if (args.Length >= 2 && args[0] == "pdf") return PdfPages(args[1], args.Length > 2 ? int.Parse(args[2]) : 20);
        Console.Error.WriteLine("usage: media-bench first URL [RUNS] | pdf FILE [RUNS]");
        return 1;
    }

    private sealed class LoopDispatcher : IMainThreadDispatcher
    {
        public readonly ConcurrentQueue<Action> Queue = new();
        public void Post(Action action) => Queue.Enqueue(action);
        public void Pump() { while (Queue.TryDequeue(out var a)) a(); }
    }

    /// <summary>One measurement in this (fresh) process: prints "fromOpen fromSpawn init toMain" in milliseconds.</summary>
    private static int Once(string url, long spawnTicks)
    {
        var main = Stopwatch.GetTimestamp();
        _ = VlcRuntime.LibVlc;
        var dispatcher = new LoopDispatcher();
        using var player = new VlcStreamPlayer(dispatcher, new ConsoleLog());
        var done = false;
        player.AddEventHandler((_, kind, _) => { if (kind is MediaPlayerEventKind.FirstFrameReady or MediaPlayerEventKind.Error) done = true; });
        var open = Stopwatch.GetTimestamp();
        player.OpenMedia(url);
        while (!done) { dispatcher.Pump(); Thread.Sleep(1); }
        var now = Stopwatch.GetTimestamp();
        var fromSpawn = spawnTicks > 0 ? Stopwatch.GetElapsedTime(spawnTicks, now).TotalMilliseconds : -1;
        var toMain = spawnTicks > 0 ? Stopwatch.GetElapsedTime(spawnTicks, main).TotalMilliseconds : -1;
        Console.WriteLine(FormattableString.Invariant(
            $"{Stopwatch.GetElapsedTime(open, now).TotalMilliseconds:F1} {fromSpawn:F1} {Stopwatch.GetElapsedTime(main, open).TotalMilliseconds:F1} {toMain:F1}"));
        return player.VideoTexture == null ? 1 : 0;
    }

    private static int FirstFrame(string url, int runs)
    {
        var ours = new List<(double Open, double Spawn, double Init, double Main)>();
        var theirs = new List<double>();
        var dll = PlayerBuild();
        Console.WriteLine("stream player build: " + dll);
        for (var i = 0; i < runs; i++)
        {
            ours.Add(RunOurs(dll, url));
            theirs.Add(RunCvlc(url));
        }
        // The first run of each warms the disk cache and the plugin cache; it is left out.
        Report("stream player, open to first picture", ours.Skip(1).Select(o => o.Open));
        Report("stream player, process start to Main", ours.Skip(1).Select(o => o.Main));
        Report("stream player, libVLC start-up", ours.Skip(1).Select(o => o.Init));
        Report("stream player, process start to first picture", ours.Skip(1).Select(o => o.Spawn));
        Report("cvlc, process start to first picture", theirs.Skip(1));
        var ratio = Median(ours.Skip(1).Select(o => o.Spawn)) / Median(theirs.Skip(1));
        Console.WriteLine(FormattableString.Invariant(
            $"process start to first picture: {ratio:F2}x cvlc's, {runs - 1} alternating runs, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
    }

    /// <summary>The ReadyToRun build in artifacts/media-bench when it has been made, else this program.</summary>
    private static string PlayerBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) continue;
            var shipped = Path.Combine(dir.FullName, "artifacts", "media-bench", "media-bench.dll");
            return File.Exists(shipped) ? shipped : typeof(Program).Assembly.Location;
        }
        return typeof(Program).Assembly.Location;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v[v.Length / 2];
    }

    private static (double, double, double, double) RunOurs(string dll, string url)
    {
        var spawn = Stopwatch.GetTimestamp();
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" once \"{url}\" {spawn}");
        info.RedirectStandardOutput = true;
        info.Environment["BRELMONT_AUDIO"] = "dummy";
        using var p = Process.Start(info)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
        p.WaitForExit();
        double At(int i) => double.Parse(line[i], System.Globalization.CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2), At(3));
    }

    /// <summary>cvlc writes each shown picture to a file with its yuv output; the first bytes mark the first picture.</summary>
    private static double RunCvlc(string url)
    {
        var dir = Directory.CreateTempSubdirectory("cvlc-bench-");
        var file = Path.Combine(dir.FullName, "frames.yuv");
        var asRoot = Environment.UserName == "root";
        if (asRoot && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.FullName, (UnixFileMode)0x1FF);
        var args = $"--intf dummy --vout=yuv --yuv-file={file} --aout=dummy --no-video-title-show --play-and-exit --run-time=3 {url}";
        // VLC refuses to run as root; it runs as nobody then.
        var info = asRoot ? new ProcessStartInfo("runuser", $"-u nobody -- env HOME={dir.FullName} cvlc {args}") : new ProcessStartInfo("cvlc", args);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        var spawn = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        double ms = -1;
        while (!p.HasExited || ms < 0)
        {
            if (File.Exists(file) && new FileInfo(file).Length > 0) { ms = Stopwatch.GetElapsedTime(spawn).TotalMilliseconds; break; }
            if (p.HasExited) break;
            Thread.Sleep(1);
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        dir.Delete(recursive: true);
        return ms;
    }

    private static int PdfPages(string file, int runs)
    {
        using var document = new DocnetPdfEngine().Open(File.ReadAllBytes(file));
        for (var page = 0; page < document.PageCount; page++)
        {
            document.Render(page, 2.0);   // warm-up: the reader for this scale is made once
            var times = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var t = Stopwatch.GetTimestamp();
                var image = document.Render(page, 2.0);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (i == 0) Console.Write($"page {page + 1} ({image.Width}x{image.Height}): ");
            }
            Report("", times);
        }
        return 0;
    }

    private static void Report(string what, IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return;
        Console.WriteLine($"{what}{(what.Length > 0 ? ": " : "")}median {v[v.Length / 2]:F1} ms, min {v[0]:F1}, max {v[^1]:F1} (n={v.Length})");
    }
}
