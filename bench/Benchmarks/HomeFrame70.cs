using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// Frame times of the home screen with 70 tiles, each frame after a small scroll of the feed, timed with
/// a stopwatch around the whole frame (layout, drawing and the buffer swap). In the window by default;
/// "--headless" measures the same frames without drawing.
/// Usage: Benchmarks home-frame70 [--headless] [--frames N] [--screenshot FILE]
/// </summary>
public static class HomeFrame70
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var frames = FrameRuns.Option(args, "--frames", 1000);

        IRenderBackend backend = FrameRuns.Backend(headless, "home-frame70");
        using var app = new BenchApp(backend);
        app.SignInToHome70();
        app.PutOffContactQuestion();

        var tiles = app.Driver.Find("homeContentPanel").GetComponentsInChildren<Button>(true)
            .Count(b => b.SceneObject.Name.StartsWith("10", StringComparison.Ordinal) && b.SceneObject.Parent?.Name.EndsWith("Content", StringComparison.Ordinal) == true);
        var scroll = app.Driver.Find("HomePanelScroll").GetComponent<ScrollRect>()!;
        for (var i = 0; i < 60; i++) Frame(app, scroll, i);

        var times = new double[frames];
        var watch = new Stopwatch();
        // CPU of every thread (the software rasteriser's too): on a loaded machine it varies far less than the wall time
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var loopBefore = FrameRuns.ThreadCpuMs();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame(app, scroll, i);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        var loop = (FrameRuns.ThreadCpuMs() - loopBefore) / frames;
        // the last frame as PNG, to compare what two builds draw pixel for pixel
        var shotAt = Array.IndexOf(args, "--screenshot");
        if (shotAt >= 0 && shotAt + 1 < args.Length)
        {
            // a frame at rest first, where cached layers are drawn again at the pixel phase they stand at
            app.Engine.RunFrame();
            backend.SaveScreenshot(args[shotAt + 1]);
        }
        Array.Sort(times);
        double P(double q) => FrameRuns.Percentile(times, q);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"HomeFrame70 ({(headless ? "headless" : "window")}, {tiles} tiles, {frames} frames, {app.Engine.RenderCount} drawn): " +
            $"p50 {P(0.50):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms, cpu {cpu:F2} ms a frame (frame loop {loop:F2})"));
        return 0;
    }

    // A small scroll each frame, so every frame lays out and draws again.
    private static void Frame(BenchApp app, ScrollRect scroll, int i)
    {
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f - (i % 20) * 0.002f;
        app.Engine.RunFrame();
    }
}
