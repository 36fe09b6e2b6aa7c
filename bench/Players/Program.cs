using System.Diagnostics;
using System.Numerics;
using Benchmarks;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Sandbox;

// Measures what a learner waits for when a course opens, against the sandbox's HLS sample:
//   tap     a course page opening (the tile's action) to the first video picture, through the stream
//           choice, the gate and the stream player
//   libvlc  the stream player's own open call to its first picture, on the same address
//   memory-pair  the shipped app playing a 1080p course in its window against bench/PlayerAlone, whole
//           processes run alternately (ShippedApp); with --rig this rig's figure in place of the app's
//   reopen  the shipped app after each of several openings and leavings of the course; with --rig this rig's
//   memory  this rig's process while the course plays ("--window": drawn in a window)
// Run under xvfb-run -a: dotnet run -c Release --project bench/Players [RUNS]  |  ... -- reopen [TIMES] [--rig]
//      ... -- memory-pair [ROUNDS] [--rig [--window]]   (needs the app published and bench/PlayerAlone built in Release)
namespace PlayersBench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "memory") return Memory(args[1], args.Contains("--window"));
        var asRig = args.Contains("--rig");
        if (args.Length > 0 && args[0] == "memory-pair")
        {
            var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
            return asRig ? MemoryPair(rounds, args.Contains("--window")) : await ShippedApp.MemoryPair(rounds, args.Contains("--smaps"));
        }
        if (args.Length > 0 && args[0] == "reopen")
        {
            var times = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 20;
            return asRig ? await Reopen(times) : await ShippedApp.Reopen(times);
        }
        var runs = args.Length > 0 ? int.Parse(args[0]) : 9;
        await using var sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
        var url = sandbox.BaseUrl + "/media/video/sample/1080p/index.m3u8";
        Environment.SetEnvironmentVariable("BRELMONT_AUDIO", "dummy");
        using var rig = new Rig(url);
        var tap = new List<double>();
        var raw = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            raw.Add(rig.RawFirstPicture());
            tap.Add(rig.TapToFirstPicture());
        }
        // The first run of each warms libVLC's caches; it is left out.
        Report("course page tap to first picture", tap.Skip(1));
        Report("libVLC open to first picture", raw.Skip(1));
        var ratio = Median(tap.Skip(1)) / Median(raw.Skip(1));
        Console.WriteLine($"ratio tap / libVLC: {ratio:F2}");
        // Memory is measured in a process of its own, without the sandbox and the second player.
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var media = Path.Combine(sandbox.MediaFolder ?? "artifacts/media", "video", "sample", "1080p", "index.m3u8");
        var info = self.EndsWith("dotnet") ? new ProcessStartInfo(self, $"\"{dll}\" memory \"{media}\"") : new ProcessStartInfo(self, $"memory \"{media}\"");
        info.RedirectStandardOutput = true;
        using var p = Process.Start(info)!;
        Console.Write(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        return 0;
    }

    private static int Memory(string media, bool window)
    {
        Environment.SetEnvironmentVariable("BRELMONT_AUDIO", "dummy");
        using var rig = new Rig(Path.GetFullPath(media), rawPlayer: false, window: window);
        var bytes = rig.MemoryWhilePlaying();
        Console.WriteLine($"memory while a 1080p course plays{(window ? " in the window" : "")}: {bytes / (1024.0 * 1024):F0} MB working set, " +
                          $"{GC.GetTotalMemory(false) / (1024.0 * 1024):F0} MB managed");
        return 0;
    }

    // Each round: this rig's memory while the course plays, then libVLC alone on the same stream, each in
    // a process of its own; the medians and their ratio.
    private static int MemoryPair(int rounds, bool window)
    {
        var root = WholeProcesses.Root();
        var media = Path.Combine(root, "artifacts", "media", "video", "sample", "1080p", "index.m3u8");
        var alone = Path.Combine(root, "bench", "PlayerAlone", "bin", "Release", "net10.0", "PlayerAlone.dll");
        var self = typeof(Program).Assembly.Location;
        var ours = new List<double>();
        var anchor = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            ours.Add(WorkingSetOf(window ? [self, "memory", media, "--window"] : [self, "memory", media]));
            anchor.Add(WorkingSetOf(window ? [alone, media] : [alone, media, "--no-window"]));
            Console.WriteLine($"round {i + 1}: course {ours[^1]:F0} MB, libVLC alone {anchor[^1]:F0} MB");
        }
        Console.WriteLine($"memory while a 1080p course plays{(window ? " in the window" : "")}: median {Median(ours):F0} MB against libVLC alone " +
                          $"{Median(anchor):F0} MB ({Median(ours) / Median(anchor):F2}x), {rounds} alternating rounds");
        return 0;
    }

    private static double WorkingSetOf(string[] arguments)
    {
        var (exitCode, output) = WholeProcesses.Run(arguments[0], arguments[1..]);
        var match = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) MB working set");
        if (exitCode != 0 || !match.Success) throw new InvalidOperationException("no memory figure from " + arguments[0] + ": " + output);
        return double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    // The working set after each of several openings of a 1080p course, each played a little and closed.
    private static async Task<int> Reopen(int times)
    {
        await using var sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
        Environment.SetEnvironmentVariable("BRELMONT_AUDIO", "dummy");
        using var rig = new Rig(sandbox.BaseUrl + "/media/video/sample/1080p/index.m3u8", rawPlayer: false);
        var sizes = new List<double>();
        var anonymous = new List<double>();
        var managed = new List<double>();
        for (var i = 0; i < times; i++)
        {
            sizes.Add(rig.OpenPlayClose() / (1024.0 * 1024));
            anonymous.Add(AnonymousBytes() / (1024.0 * 1024));
            managed.Add(GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024));
        }
        Console.WriteLine("working set after each closing (MB): " + string.Join(" ", sizes.Select(m => m.ToString("F0"))));
        // What the process itself allocated (heaps, stacks), as against the mapped files of its libraries.
        Console.WriteLine("of which allocated, not mapped from files (MB): " + string.Join(" ", anonymous.Select(m => m.ToString("F0"))));
        Console.WriteLine("of that, committed by the managed heap (MB): " + string.Join(" ", managed.Select(m => m.ToString("F0"))));
        Console.WriteLine($"after opening {times}: {sizes[^1]:F0} MB against {sizes[0]:F0} MB after the first ({sizes[^1] / sizes[0]:F2}x), largest {sizes.Max():F0} MB");
        return 0;
    }

    private static long AnonymousBytes()
    {
        if (!File.Exists("/proc/self/smaps_rollup")) return 0;
        var line = File.ReadLines("/proc/self/smaps_rollup").FirstOrDefault(l => l.StartsWith("Anonymous:", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    private static double Median(IEnumerable<double> values) => WholeProcesses.Median(values);

    private static void Report(string what, IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        Console.WriteLine($"{what}: median {v[v.Length / 2]:F1} ms, min {v[0]:F1}, max {v[^1]:F1} (n={v.Length})");
    }
}

/// <summary>A headless engine with the course store, the main screen and the players on libVLC.</summary>
internal sealed class Rig : IDisposable
{
    private readonly EngineCore _engine;
    private readonly VlcStreamPlayer _player;
    private readonly VlcStreamPlayer? _rawPlayer;
    private readonly string _url;
    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "players-bench-" + Guid.NewGuid().ToString("N"));

    public Rig(string url, bool rawPlayer = true, bool window = false)
    {
        _url = url;
        _engine = new EngineCore(window ? new RaylibBackend("players", 540, 960) : new HeadlessBackend(), new SteppedClock());
        _player = new VlcStreamPlayer(_engine.Dispatcher, new MemoryLog());
        if (rawPlayer) _rawPlayer = new VlcStreamPlayer(_engine.Dispatcher, new MemoryLog());
        var settings = AppSettingsLoader.Load([]);
        var folder = new DataFolder(_dataRoot);
        var services = new AppServices
        {
            Settings = settings, Preferences = new InMemoryPreferences(), DataFolder = folder,
            Web = new FakeWebClient(_engine.Dispatcher) { Fallback = _ => FakeAnswer.Ok("{}") },
            Device = new DeviceInfo(folder, settings), Reachability = new ReachabilityProbe(),
            Launch = new LaunchArguments(new Dictionary<string, string>()), Log = new MemoryLog(),
            Clock = () => _engine.UnscaledTime, StreamPlayer = _player,
            FieldCipher = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv),
            FileCipher = new Encryption(settings.FileCipherPassPhrase, Convert.FromBase64String(settings.FileCipherSaltBase64)),
        };
        AppServices.Current = services;
        var root = new SceneObject("Controllers", _engine.Root);
        var gd = root.AddComponent<GameData>();
        gd.userName = "bench";
        var store = root.AddComponent<Videodata>();
        store._gd = gd;
        store.SetLoadingBar = _ => { };
        var main = root.AddComponent<VideoAppStartScript>();
        var pv = new SceneObject("Player", _engine.Root);
        pv.AddComponent<playvideo>();
        var handler = pv.AddComponent<MediaPlayerStatusHandler>();
        // The picture the course page draws the stream into, across the top of the window.
        var picture = new SceneObject("VideoPicture", _engine.Root);
        picture.Rect.AnchorMin = new Vector2(0, 1);
        picture.Rect.AnchorMax = Vector2.One;
        picture.Rect.Pivot = new Vector2(0.5f, 1);
        picture.Rect.SizeDelta = new Vector2(0, 608);
        handler._VideoGUI = picture.AddComponent<Image>();
        store.WriteCourse(new CourseRecord
        {
            Id = "1", Name = "Sample", Category = "Bench", CategoryId = "1", Url = url, Url720 = "", Url1080 = "",
            Duration = "00:12", Views = "1", ExpiryDate = "", Status = "1", Type = "1", UserViews = "0",
            AssignedOn = "", SubtitleLanguages = "null", SubtitleLanguageUrls = "null",
            SubtitlesPresent = "false", SubtitlesOn = "false", SubtitleLanguage = "Off", IsCertificateApplicable = "0",
            JsonText = "{\"id\":\"1\"}",
        });
        _engine.RunFrame();
    }

    private static string VideoStatusText() => "";

    public double TapToFirstPicture()
    {
        _player.CloseMedia();
        Pump(0.2);
        var start = Stopwatch.GetTimestamp();
        VideoAppStartScript.Instance!.poulateOtherVideoList("1");
        while (_player.VideoTexture == null || !MediaPlayerStatusHandler.isVideoPlaying) Step(start);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        VideoAppStartScript.Instance!.Onbackbutton();
        _player.CloseMedia();
        return ms;
    }

    public double RawFirstPicture()
    {
        var raw = _rawPlayer!;
        var shown = false;
        void Handler(IStreamPlayer _, MediaPlayerEventKind kind, int __) { if (kind == MediaPlayerEventKind.FirstFrameReady) shown = true; }
        raw.AddEventHandler(Handler);
        var start = Stopwatch.GetTimestamp();
        raw.OpenMedia(_url);
        while (!shown || raw.VideoTexture == null) Step(start);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        raw.RemoveEventHandler(Handler);
        raw.CloseMedia();
        Pump(0.2);
        return ms;
    }

    public long MemoryWhilePlaying()
    {
        VideoAppStartScript.Instance!.poulateOtherVideoList("1");
        Pump(6);
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    public long OpenPlayClose()
    {
        VideoAppStartScript.Instance!.poulateOtherVideoList("1");
        var start = Stopwatch.GetTimestamp();
        while (_player.VideoTexture == null || !MediaPlayerStatusHandler.isVideoPlaying) Step(start);
        Pump(1.5);
        VideoAppStartScript.Instance!.Onbackbutton();
        _player.CloseMedia();
        Pump(0.3);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private void Step(long start)
    {
        if (Stopwatch.GetElapsedTime(start).TotalSeconds > 20) throw new TimeoutException("no picture within 20 s");
        _engine.RunFrame();
        Thread.Sleep(1);
    }

    private void Pump(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) { _engine.RunFrame(); Thread.Sleep(5); }
    }

    public void Dispose()
    {
        _player.Dispose();
        _rawPlayer?.Dispose();
        _engine.Dispose();
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { }
    }
}
