using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// Runs a benchmark and its anchor alternately in one process, so both see the same machine load, and
/// prints the medians and the ratio of the medians. Run: dotnet Benchmarks.dll pair feed [ROUNDS]
/// </summary>
public static class InterleavedPair
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        switch (args.Length > 0 ? args[0] : "")
        {
            case "feed":
                var feed = new CourseFeedParsingBenchmark();
                feed.Setup();
                return Report("1,000-course feed into the store", "bare JsonDocument parse", rounds,
                    () => feed.ParseIntoCourseStore(), () => feed.BareJsonDocumentParse());
            default:
                Console.Error.WriteLine("usage: pair feed [ROUNDS]");
                return 2;
        }
    }

    private static int Report(string what, string anchor, int rounds, Func<int> measured, Func<int> baseline)
    {
        for (var i = 0; i < 20; i++) { measured(); baseline(); }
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
        Console.WriteLine($"{what}: median {Median(m):F2} ms, {allocated / rounds / 1e6:F1} MB allocated each");
        Console.WriteLine($"{anchor}: median {Median(b):F2} ms");
        Console.WriteLine($"time ratio {Median(m) / Median(b):F2}x (throughput {Median(b) / Median(m):F2}x of the anchor), {rounds} interleaved rounds");
        return 0;
    }
}
