using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// A category list of N courses, in the window (540x960 under Xvfb) or headless: the category's page answer
/// with all N courses handed over, timed to the first frame drawn after it ("open"); the list built again
/// from the store, timed to its first drawn frame ("from store"); then frames scrolling down the list a
/// little each frame (p50/p99); the managed heap and working set before the list opened, once it opened
/// (the store then holds the N courses) and after the scroll, and the number of tile objects the list holds.
/// Usage: Benchmarks category-list [--courses N] [--headless] [--frames N]
/// </summary>
public static class CategoryListBenchmark
{
    private const string Category = "Safety", CategoryId = "3";

    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var courses = FrameRuns.Option(args, "--courses", 1000);
        var frames = FrameRuns.Option(args, "--frames", 600);

        IRenderBackend backend = FrameRuns.Backend(headless, "category-list");
        using var app = new BenchApp(backend);
        var ed = app.Services.FieldCipher;
        app.SignInToHome70();
        var page = Page(ed, courses);
        var vsc = VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");
        var list = vsc.VideoListContent ?? throw new InvalidOperationException("no course list");
        var (heapBefore, setBefore) = Memory();

        vsc.EnableCategoryvideoListPanel(Category, CategoryId);
        app.Engine.RunFrame();
        var watch = Stopwatch.StartNew();
        if (!app.Web.Answer(Videodata.CategoryPagePath, page)) throw new InvalidOperationException("the list asked for no page");
        app.Engine.RunFrame();
        var open = watch.Elapsed.TotalMilliseconds;
        var (heapOpen, setOpen) = Memory();

        watch.Restart();
        vsc.poulateCategoryVideoList(Category);
        app.Engine.RunFrame();
        var fromStore = watch.Elapsed.TotalMilliseconds;

        var scroll = app.Driver.Find("VideoListScroll").GetComponent<ScrollRect>() ?? throw new InvalidOperationException("no list scroll");
        var range = Math.Max(1, list.Rect.Size.Y - (scroll.Viewport ?? scroll.SceneObject.Rect).Size.Y);
        for (var i = 0; i < 60; i++) Frame(app, scroll, range, i);
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame(app, scroll, range, 60 + i);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var (heapAfter, setAfter) = Memory();
        Array.Sort(times);
        double P(double q) => FrameRuns.Percentile(times, q);
        var tiles = list.Children.Count(c => !c.IsPendingDestroy);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CategoryList ({(headless ? "headless" : "window")}, {courses} courses, {tiles} tile objects): open {open:F0} ms, " +
            $"from store {fromStore:F1} ms; scrolling {frames} frames p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms; " +
            $"managed heap {Mb(heapBefore)} before, {Mb(heapOpen)} opened, {Mb(heapAfter)} scrolled; " +
            $"working set {Mb(setBefore)} / {Mb(setOpen)} / {Mb(setAfter)}"));
        return 0;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>One category page holding every course, numbered after the home's.</summary>
    private static string Page(EncryptionDecryption ed, int courses)
    {
        var sb = new StringBuilder("{\"status\":\"success\",\"is_data_found\":\"true\",\"videos\":[");
        for (var k = 0; k < courses; k++)
        {
            if (k > 0) sb.Append(',');
            HomeFeedAnswers.Course(sb, ed, 100 + k);
        }
        return sb.Append("]}").ToString();
    }

    // Down the list about a third of a tile a frame, so every frame moves tiles and some frames bring new ones in.
    private static void Frame(BenchApp app, ScrollRect scroll, float range, int i)
    {
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f - Math.Min(1f, i * 110f / range);
        app.Engine.RunFrame();
    }

    private static (long Heap, long WorkingSet) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true), self.WorkingSet64);
    }
}
