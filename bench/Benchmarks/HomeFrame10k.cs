using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// Frame times of a home of many courses (10,000 by default) while its assigned row scrolls sideways
/// 40 units a frame and the feed moves a little up and down, the whole frame timed with a stopwatch
/// (layout, drawing and the buffer swap); the managed heap and the working set before and after the
/// scrolling show whether memory stays flat. In the window by default, "--headless" without drawing.
/// Usage: Benchmarks home-frame10k [--headless] [--frames N] [--courses N]
/// </summary>
public static class HomeFrame10k
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var frames = FrameRuns.Option(args, "--frames", 1000);
        var courses = FrameRuns.Option(args, "--courses", 10_000);

        IRenderBackend backend = FrameRuns.Backend(headless, "home-frame10k");
        using var app = new BenchApp(backend);
        app.SendSignInForm();
        var (signIn, enrolled, suggested) = SignInHomeRun.Answers(app, courses);
        app.AnswerUntilHomeDrawn(signIn, enrolled, suggested);
        app.PutOffContactQuestion();

        var feed = app.Driver.Find("HomePanelScroll").GetComponent<ScrollRect>()!;
        var row = app.Driver.Find("AssignScrollView").GetComponent<ScrollRect>()!;
        var shell = VideoAppStartScript.Instance!;
        var tiles = shell.HomeRowOf(shell.MyAssaignedVideoContent)!;
        for (var i = 0; i < 60; i++) Frame(app, feed, row, i);
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(true);
        var setBefore = Process.GetCurrentProcess().WorkingSet64;

        var times = new double[frames];
        var watch = new Stopwatch();
        // CPU of every thread, the software rasteriser's too: on a loaded machine it varies far less than the wall time
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var loopBefore = FrameRuns.ThreadCpuMs();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame(app, feed, row, 60 + i);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        var loop = (FrameRuns.ThreadCpuMs() - loopBefore) / frames;
        GC.Collect();
        var heapAfter = GC.GetTotalMemory(true);
        var setAfter = Process.GetCurrentProcess().WorkingSet64;
        Array.Sort(times);
        double P(double q) => FrameRuns.Percentile(times, q);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"HomeFrame10k ({(headless ? "headless" : "window")}, {courses} courses, {tiles.Count} in the assigned row, " +
            $"{tiles.Pool.Count} tiles made, scrolled to {row.HorizontalNormalizedPosition:F2}, {frames} frames): " +
            $"p50 {P(0.50):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms, cpu {cpu:F2} ms a frame (frame loop {loop:F2}); " +
            $"managed heap {heapBefore / 1e6:F1} -> {heapAfter / 1e6:F1} MB, working set {setBefore / 1e6:F0} -> {setAfter / 1e6:F0} MB"));
        return 0;
    }

    /// <summary>
    /// Alternates whole processes of this benchmark in the window and the bare window (500 frames each),
    /// and prints the medians of their p99 and p50. Run under xvfb-run with bench/BareWindow built in Release.
    /// Usage: Benchmarks home-frame10k-pair [ROUNDS] [COURSES]
    /// </summary>
    public static int Pair(string[] args)
    {
        var rounds = FrameRuns.At(args, 0, 4);
        var courses = args.Length > 1 ? args[1] : "10000";
        var self = typeof(HomeFrame10k).Assembly.Location;
        var bare = WholeProcesses.BareWindow();
        List<double> home50 = [], home99 = [], bare50 = [], bare99 = [];
        for (var i = 0; i < rounds; i++)
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            var home = WholeProcesses.Run(self, "home-frame10k", "--frames", "500", "--courses", courses).Output;
            var plain = WholeProcesses.Run(bare, "--frames", "500").Output;
            home50.Add(WholeProcesses.Figure(home, "p50")); home99.Add(WholeProcesses.Figure(home, "p99"));
            bare50.Add(WholeProcesses.Figure(plain, "p50")); bare99.Add(WholeProcesses.Figure(plain, "p99"));
            Console.WriteLine($"round {i + 1} (load {load}): {home.Trim()}");
            Console.WriteLine($"  bare window p50 {bare50[^1]:F2} p99 {bare99[^1]:F2} ms");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"home of {courses} courses scrolling: p99 median {WholeProcesses.Median(home99):F2} ms against the bare window's {WholeProcesses.Median(bare99):F2} ms " +
            $"({WholeProcesses.Median(home99) / WholeProcesses.Median(bare99):F2}x); p50 {WholeProcesses.Median(home50):F2} against {WholeProcesses.Median(bare50):F2} ms, {rounds} interleaved rounds"));
        return 0;
    }

    private static void Frame(BenchApp app, ScrollRect feed, ScrollRect row, int i)
    {
        feed.StopMovement();
        row.StopMovement();
        feed.VerticalNormalizedPosition = 1f - (i % 20) * 0.002f;
        if (row.Content is { } content) content.AnchoredPosition = new Vector2(-40f * i, content.AnchoredPosition.Y);
        app.Engine.RunFrame();
    }
}
