using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;

namespace Benchmarks;

/// <summary>What the frame benchmarks share: their options, a window or headless backend, and the percentiles of their frame times.</summary>
internal static class FrameRuns
{
    /// <summary>The number after NAME among the arguments, or the fallback.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The number at a place among the arguments, or the fallback.</summary>
    public static int At(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

    /// <summary>A 540x960 window, or no drawing at all with real text measurement.</summary>
    public static IRenderBackend Backend(bool headless, string title) =>
        headless ? new HeadlessBackend(new ShapedFontMetrics()) : new RaylibBackend(title, 540, 960);

    /// <summary>
    /// CPU time of the calling thread in milliseconds (Linux; 0 elsewhere), to tell the frame loop's share of a frame from
    /// the software rasteriser's threads. Counted in clock ticks of 10 ms: good over a few hundred frames.
    /// </summary>
    public static double ThreadCpuMs()
    {
        const string stat = "/proc/thread-self/stat";
        if (!File.Exists(stat)) return 0;
        // the fields after the command name, which is in parentheses and may hold spaces: utime and stime are 12th and 13th
        var fields = File.ReadAllText(stat).Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * 10;
    }

    /// <summary>The q-th percentile of times sorted in ascending order.</summary>
    public static double Percentile(double[] sorted, double q) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
