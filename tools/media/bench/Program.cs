using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brelmont.Engine.Runtime;
using Brelmont.Platform;
using Brelmont.Platform.Media;
using Brelmont.Platform.Pdf;

// Measures what the media layer's users wait for:
//   first  URL [RUNS] [--against DLL]
//                       time to the first video picture: our stream player (in a fresh process, from the
//                       open call and from process start) against cvlc's own first picture on the same stream,
//                       the two run alternately; with --against, another build of this program (an earlier
//                       commit's publish) runs in each round too
//   pdf    FILE [RUNS]  time to draw each page at 2x
// Example: dotnet run -c Release --project tools/media/bench -- first http://127.0.0.1:5317/media/video/sample/master.m3u8
// The player's processes run the ReadyToRun build that ./run ships its app as, when it has been made:
//   dotnet publish tools/media/bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o artifacts/media-bench
namespace Brelmont.MediaBench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "first")
        {
            var against = Array.IndexOf(args, "--against");
            var anchor = against > 0 && against + 1 < args.Length ? Path.GetFullPath(args[against + 1]) : null;
            var runs = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 7;
            return FirstFrame(args[1], runs, anchor);
        }
        if (args.Length >= 2 && args[0] == "once") return Once(args[1], Ticks(args[2]));
        if (args.Length >= 2 && args[0] == "pdf") return PdfPages(args[1], args.Length > 2 ? int.Parse(args[2]) : 20);
        Console.Error.WriteLine("usage: media-bench first URL [RUNS] | pdf FILE [RUNS]");
        return 1;
    }

    /// <summary>The spawn's ticks, read digit by digit: the first use of any culture, the invariant one
    /// too, loads ICU (10-15 ms), which belongs to this bench and not to the player.</summary>
    private static long Ticks(string digits)
    {
        long ticks = 0;
        foreach (var c in digits) ticks = c is >= '0' and <= '9' ? ticks * 10 + (c - '0') : throw new FormatException("not a tick count: " + digits);
        return ticks;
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
        if (!VlcRuntime.IsAvailable) throw new InvalidOperationException(VlcRuntime.UnavailableReason);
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

    private static int FirstFrame(string url, int runs, string? anchorDll)
    {
        var ours = new List<(double Open, double Spawn, double Init, double Main, double Request)>();
        var anchor = new List<(double Open, double Spawn, double Init, double Main, double Request)>();
        var theirs = new List<(double Spawn, double Request)>();
        var dll = PlayerBuild();
        Console.WriteLine("stream player build: " + dll);
        using var relay = new FirstRequestRelay(new Uri(url));
        var relayed = new UriBuilder(url) { Port = relay.Port }.Uri.ToString();
        for (var i = 0; i < runs; i++)
        {
            ours.Add(RunOurs(dll, relayed, relay));
            if (anchorDll != null) anchor.Add(RunOurs(anchorDll, relayed, relay));
            theirs.Add(RunCvlc(relayed, relay));
        }
        if (anchorDll != null)
        {
            Console.WriteLine("anchor build: " + anchorDll);
            Report("anchor build, process start to Main", anchor.Skip(1).Select(o => o.Main));
            Report("anchor build, libVLC start-up", anchor.Skip(1).Select(o => o.Init));
            Report("anchor build, first request to first picture", anchor.Skip(1).Select(o => o.Request));
            Report("anchor build, process start to first picture", anchor.Skip(1).Select(o => o.Spawn));
            Console.WriteLine(FormattableString.Invariant(
                $"against the anchor build: {Median(ours.Skip(1).Select(o => o.Spawn)) / Median(anchor.Skip(1).Select(o => o.Spawn)):F2}x from process start"));
        }
        // The first run of each warms the disk cache and the plugin cache; it is left out.
        Report("stream player, open to first picture", ours.Skip(1).Select(o => o.Open));
        Report("stream player, first request to first picture", ours.Skip(1).Select(o => o.Request));
        Report("stream player, process start to Main", ours.Skip(1).Select(o => o.Main));
        Report("stream player, libVLC start-up", ours.Skip(1).Select(o => o.Init));
        Report("stream player, process start to first picture", ours.Skip(1).Select(o => o.Spawn));
        Report("cvlc, first request to first picture", theirs.Skip(1).Select(t => t.Request));
        Report("cvlc, process start to first picture", theirs.Skip(1).Select(t => t.Spawn));
        var fromSpawn = Median(ours.Skip(1).Select(o => o.Spawn)) / Median(theirs.Skip(1).Select(t => t.Spawn));
        var fromRequest = Median(ours.Skip(1).Select(o => o.Request)) / Median(theirs.Skip(1).Select(t => t.Request));
        Console.WriteLine(FormattableString.Invariant(
            $"against cvlc: {fromSpawn:F2}x from process start, {fromRequest:F2}x from the first request; {runs - 1} alternating runs, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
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

    private static (double, double, double, double, double) RunOurs(string dll, string url, FirstRequestRelay relay)
    {
        relay.Reset();
        var spawn = Stopwatch.GetTimestamp();
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" once \"{url}\" {spawn}");
        info.RedirectStandardOutput = true;
        info.Environment["BRELMONT_AUDIO"] = "dummy";
        using var p = Process.Start(info)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
        p.WaitForExit();
        double At(int i) => double.Parse(line[i], System.Globalization.CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2), At(3), At(1) - Stopwatch.GetElapsedTime(spawn, relay.FirstRequestAt).TotalMilliseconds);
    }

    /// <summary>cvlc writes each shown picture to a file with its yuv output; the first bytes mark the first picture.</summary>
    private static (double, double) RunCvlc(string url, FirstRequestRelay relay)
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
        relay.Reset();
        var spawn = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        long shown = 0;
        while (!p.HasExited)
        {
            if (File.Exists(file) && new FileInfo(file).Length > 0) { shown = Stopwatch.GetTimestamp(); break; }
            Thread.Sleep(1);
        }
        // The whole tree: killing runuser alone leaves cvlc running, and writing its settings into the folder after it is gone.
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        dir.Delete(recursive: true);
        if (shown == 0) return (-1, -1);
        return (Stopwatch.GetElapsedTime(spawn, shown).TotalMilliseconds, Stopwatch.GetElapsedTime(relay.FirstRequestAt, shown).TotalMilliseconds);
    }

    /// <summary>
    /// Passes the players' requests on to the sandbox and notes when a run's first connection arrives: the
    /// moment a player has its stream open, taken the same way for both programs.
    /// </summary>
    private sealed class FirstRequestRelay : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly string _host;
        private readonly int _port;
        private long _first;

        public FirstRequestRelay(Uri target)
        {
            (_host, _port) = (target.Host, target.Port);
            _listener.Start();
            _ = AcceptAll();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public long FirstRequestAt => Interlocked.Read(ref _first);
        public void Reset() => Interlocked.Exchange(ref _first, 0);

        private async Task AcceptAll()
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is ObjectDisposedException or SocketException) { return; }
                Interlocked.CompareExchange(ref _first, Stopwatch.GetTimestamp(), 0);
                _ = Pass(client);
            }
        }

        private async Task Pass(TcpClient client)
        {
            using (client)
            using (var server = new TcpClient())
            {
                try
                {
                    await server.ConnectAsync(_host, _port);
                    var (a, b) = (client.GetStream(), server.GetStream());
                    await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    // The player hung up; its run is over.
                }
            }
        }

        public void Dispose() => _listener.Stop();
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
