using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// Runs a benchmark and its anchor alternately in one process, so both see the same machine load, and
/// prints the medians and the ratio of the medians. Run: dotnet Benchmarks.dll pair feed|json|cold|frame|idle [ROUNDS]
/// ("cold" takes --against DLL, the build before, as a third run of each round)
/// "cold", "frame" and "idle" start whole processes (the app, this program's home-frame70, bench/BareWindow) in the
/// display of DISPLAY: run them under xvfb-run, with the app and bench/BareWindow built in Release.
/// </summary>
public static class InterleavedPair
{
    public static int Run(string[] args)
    {
        var rounds = FrameRuns.At(args, 1, 200);
        switch (args.Length > 0 ? args[0] : "")
        {
            case "feed":
                var feed = new CourseFeedParsingBenchmark();
                feed.Setup();
                return Report("1,000-course feed into the store", "bare JsonDocument parse", rounds, true,
                    () => feed.ParseIntoCourseStore(), () => feed.BareJsonDocumentParse());
            case "json":
                var json = new JsonReadingBenchmark();
                json.Setup();
                return Report("reading every value of a 1,000-record answer", "bare JsonDocument parse", rounds, true,
                    () => json.ReadEveryCourseValue(), () => json.BareJsonDocumentParse());
            case "cold":
                return ColdPair(rounds, args.SkipWhile(a => a != "--against").Skip(1).FirstOrDefault());
            case "frame":
                return FramePair(rounds);
            case "idle":
                return IdleHomeMemory.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: pair feed|json|cold|frame|idle [ROUNDS]");
                return 2;
        }
    }

    // Each round: the app, the bare window and (with --against DLL) the build before, each a new process to
    // its first frame and exit; wall time and the CPU of the whole process, all threads.
    private static int ColdPair(int rounds, string? against)
    {
        var data = Directory.CreateTempSubdirectory("brelmont-coldpair").FullName;
        var app = ShippedApp();
        var runs = new List<(string Name, Func<int> Start, List<double> Wall, List<double> Cpu)>
        {
            ("app", () => Launch(app, "--frames", "1", "--data", data, "--production-server", "http://127.0.0.1:9"), new(), new()),
            ("bare window", () => Launch(Bare(), "--frames", "1"), new(), new()),
        };
        if (against != null)
            runs.Add(("build before", () => Launch(against, "--frames", "1", "--data", data, "--production-server", "http://127.0.0.1:9"), new(), new()));
        try
        {
            foreach (var r in runs) r.Start();
            for (var i = 0; i < rounds; i++)
                foreach (var (_, start, wall, cpu) in runs)
                {
                    var cpuBefore = ChildCpu.Milliseconds();
                    var t = Stopwatch.GetTimestamp();
                    start();
                    wall.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    cpu.Add(ChildCpu.Milliseconds() - cpuBefore);
                }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        double bareWall = WholeProcesses.Median(runs[1].Wall), bareCpu = WholeProcesses.Median(runs[1].Cpu);
        foreach (var (name, _, wall, cpu) in runs)
            Console.WriteLine($"{name}: start to its first drawn frame and exit, median {WholeProcesses.Median(wall):F1} ms " +
                              $"({WholeProcesses.Median(wall) / bareWall:F2}x the bare window), CPU {WholeProcesses.Median(cpu):F0} ms ({WholeProcesses.Median(cpu) / bareCpu:F2}x)");
        Console.WriteLine($"{rounds} interleaved rounds, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }

    private static string Root() => WholeProcesses.Root();

    private static string App() => Path.Combine(Root(), "src/App/bin/Release/net10.0/Brelmont.dll");

    // What ./run starts: its ReadyToRun build when one has been made, else the plain Release build.
    internal static string ShippedApp()
    {
        var shipped = Path.Combine(Root(), "artifacts/app/Brelmont.dll");
        var app = File.Exists(shipped) ? shipped : App();
        Console.WriteLine("app: " + Path.GetRelativePath(Root(), app));
        return app;
    }

    private static string Bare() => WholeProcesses.BareWindow();

    private static int Launch(string dll, params string[] args) => Run(dll, args).ExitCode;

    private static (int ExitCode, string Output) Run(string dll, params string[] args) => WholeProcesses.Run(dll, args);

    // Each round: the home frame run and the bare window run, 500 frames each; the p50 and p99 of each are paired.
    private static int FramePair(int rounds)
    {
        var self = typeof(InterleavedPair).Assembly.Location;
        var home50 = new List<double>(); var home99 = new List<double>();
        var bare50 = new List<double>(); var bare99 = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var home = Run(self, "home-frame70", "--frames", "500").Output;
            var bare = Run(Bare(), "--frames", "500").Output;
            home50.Add(Figure(home, "p50")); home99.Add(Figure(home, "p99"));
            bare50.Add(Figure(bare, "p50")); bare99.Add(Figure(bare, "p99"));
            Console.WriteLine($"round {i + 1}: home p50 {home50[^1]:F2} p99 {home99[^1]:F2} ms; bare p50 {bare50[^1]:F2} p99 {bare99[^1]:F2} ms");
        }
        Console.WriteLine($"home frame p99 median {WholeProcesses.Median(home99):F2} ms against the bare window's {WholeProcesses.Median(bare99):F2} ms ({WholeProcesses.Median(home99) / WholeProcesses.Median(bare99):F2}x); " +
                          $"p50 {WholeProcesses.Median(home50):F2} against {WholeProcesses.Median(bare50):F2} ms, {rounds} interleaved rounds");
        return 0;
    }

    private static double Figure(string output, string name) => WholeProcesses.Figure(output, name);

    private static int Report(string what, string anchor, int rounds, bool inProcess, Func<int> measured, Func<int> baseline)
    {
        for (var i = 0; i < (inProcess ? 20 : 1); i++) { measured(); baseline(); }
        var m = new double[rounds];
        var b = new double[rounds];
        var allocated = 0L;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            measured();
            m[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            t = Stopwatch.GetTimestamp();
            baseline();
            b[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(m);
        Array.Sort(b);
        double Median(double[] v) => v[v.Length / 2];
        Console.WriteLine($"{what}: median {Median(m):F2} ms" + (inProcess ? $", {allocated / rounds / 1e6:F1} MB allocated each" : ""));
        Console.WriteLine($"{anchor}: median {Median(b):F2} ms");
        Console.WriteLine($"time ratio {Median(m) / Median(b):F2}x (throughput {Median(b) / Median(m):F2}x of the anchor), {rounds} interleaved rounds, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }
}
