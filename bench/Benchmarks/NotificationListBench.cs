using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// The Notifications list over the whole app in a rig inside this process, the list answer handed over the
/// moment its request is out (first-opening measures the app users run as a whole process: NotificationListApp).
///   notification-list first-page [--rounds N] [--items 1000,10000]
///       from the answer to the list drawn (headless, real text measurement), the sizes run alternately;
///       prints the medians of the time, the allocation and the managed heap with the list shown
///   notification-list first-page --against DLL [--rounds N] [--items 1000,10000]
///       the first openings only, each a new process of this build and of the build DLL, alternately
///   notification-list scroll [--items N] [--frames F] [--headless]
///       the list scrolled from top to bottom in F frames (in a 540x960 window unless headless); prints
///       the frame times and the memory at the start, the middle and the end of the scroll (managed heap
///       after a full collection, taken between frames)
///   notification-list scroll-pair [--rounds N] [--items N] [--frames F]
///       the window scroll and bench/BareWindow as whole processes, alternately (run under xvfb-run)
/// </summary>
public static class NotificationListBench
{
    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "first-opening":
                return NotificationListApp.Run(args[1..]);
            case "first-page":
                var against = Array.IndexOf(args, "--against") is var a and >= 0 && a + 1 < args.Length ? Path.GetFullPath(args[a + 1]) : null;
                return against != null
                    ? FirstPagePair(FrameRuns.Option(args, "--rounds", 5), Items(args, [1000, 10000]), against)
                    : FirstPage(FrameRuns.Option(args, "--rounds", 7), Items(args, [1000, 10000]));
            case "scroll":
                return Scroll(Items(args, [10000])[0], FrameRuns.Option(args, "--frames", 2000), args.Contains("--headless"));
            case "scroll-pair":
                return ScrollPair(FrameRuns.Option(args, "--rounds", 3), Items(args, [10000])[0], FrameRuns.Option(args, "--frames", 2000));
            default:
                Console.Error.WriteLine("usage: notification-list first-opening|first-page|scroll|scroll-pair [--rounds N] [--items N[,N]] [--frames F] [--headless]");
                return 2;
        }
    }

    private static int[] Items(string[] args, int[] fallback)
    {
        var at = Array.IndexOf(args, "--items");
        return at >= 0 && at + 1 < args.Length
            ? args[at + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : fallback;
    }

    /// <summary>A list answer of n QHSE messages: mixed read codes, attachment kinds and title lengths, no pictures.</summary>
    public static string ListAnswer(int n, int firstId = 1)
    {
        var sb = new StringBuilder(n * 420);
        sb.Append("{\"status\":\"success\",\"footermessage\":\"You can see 15 days of history.\",\"Notifications\":[");
        for (var i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            var id = (firstId + i).ToString(CultureInfo.InvariantCulture);
            var item = new Dictionary<string, string>
            {
                ["NotificationId"] = "n" + id,
                ["notificationType"] = "7",
                ["notificationTitle"] = (i % 3 == 0 ? "Hot work permit reminder for the engine room crew " : "Drill ") + id,
                ["messageTitle"] = "Safety bulletin " + id,
                ["subTitle"] = "Fire Safety",
                ["description"] = "Muster stations are checked before every departure; the crew signs the sheet. Message " + id,
                ["thumbnailUrl"] = "",
                ["attachmentType"] = (i % 4).ToString(CultureInfo.InvariantCulture),
                ["attachmentURL"] = i % 4 == 0 ? "" : "https://learn.example/files/" + id + ".pdf",
                ["dateTime"] = "2026-12-20 10:00",
                ["notificationRead"] = i % 5 == 0 ? "0" : "1",
                ["attachmentsize"] = i % 4 == 2 ? "40 MB" : "",
            };
            sb.Append(JsonSerializer.Serialize(item));
        }
        return sb.Append("]}").ToString();
    }

    private static BenchApp SignedIn(IRenderBackend backend)
    {
        var app = new BenchApp(backend);
        var ed = app.Services.FieldCipher;
        app.SendSignInForm();
        app.AnswerUntilHomeDrawn(HomeFeedAnswers.SignIn(ed),
            HomeFeedAnswers.Enrolled(ed, assigned: 10, requested: 5, favourites: 5),
            HomeFeedAnswers.Suggested(ed, firstId: 50, newUploads: 5, trending: 5));
        app.PutOffContactQuestion();
        return app;
    }

    /// <summary>Opens the Notifications panel and lets its slide finish; the list request is then held open.</summary>
    private static void OpenPanel(BenchApp app)
    {
        VideoAppStartScript.Instance!.EnableNotificationPanel(VideoAppStartScript.QhseListArgument);
        app.Engine.StepSeconds(1);
        if (!app.Web.Waiting(NotificationManager.ListPath)) throw new InvalidOperationException("the panel sent no list request");
    }

    /// <summary>Hands the answer over and runs frames until the list shows, then draws one more.</summary>
    private static void AnswerUntilDrawn(BenchApp app, string answer)
    {
        var list = app.Driver.Find("NotificationPanel/NotificationListPanel");
        if (!app.Web.Answer(NotificationManager.ListPath, answer)) throw new InvalidOperationException("no list request is waiting");
        // a web client keeps no request it has answered: held ones would keep every answer reachable
        app.Web.Requests.RemoveAll(r => r.Op.IsDone);
        for (var frame = 0; frame < 600; frame++)
        {
            app.Engine.RunFrame();
            if (!list.ActiveInHierarchy || NotificationManager.Instance!.ItemCount == 0) continue;
            app.Engine.RunFrame();
            return;
        }
        throw new InvalidOperationException("the list did not show");
    }

    private static void ClosePanel(BenchApp app)
    {
        VideoAppStartScript.Instance!.HideNotificationPanel();
        app.Engine.StepSeconds(1);
    }

    private static double Mb(long bytes) => bytes / 1e6;

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static int FirstPage(int rounds, int[] sizes)
    {
        using var app = SignedIn(new HeadlessBackend(new ShapedFontMetrics()));
        var answers = sizes.ToDictionary(n => n, n => ListAnswer(n));
        // the bytes come from the socket: not encoded inside the timed opening
        app.Web.Prepare(answers.Values.ToArray());
        var times = sizes.ToDictionary(n => n, _ => new List<double>());
        var allocated = sizes.ToDictionary(n => n, _ => new List<double>());
        var kept = sizes.ToDictionary(n => n, _ => new List<double>());
        var rows = sizes.ToDictionary(n => n, _ => 0);
        var peak = 0L;
        var first = new List<string>();
        for (var round = -1; round < rounds; round++)
        {
            foreach (var n in sizes)
            {
                OpenPanel(app);
                // the first opening starts from a heap that keeps no free space, as it ends
                if (round < 0) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                else GC.Collect();
                var rssBefore = Environment.WorkingSet;
                var heapBefore = GC.GetTotalMemory(false);
                var allocatedBefore = GC.GetTotalAllocatedBytes(true);
                var start = Stopwatch.GetTimestamp();
                AnswerUntilDrawn(app, answers[n]);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var rssShown = Environment.WorkingSet;
                var allocatedAfter = GC.GetTotalAllocatedBytes(true);
                // the offline copy is written off the loop; the heap is taken once it is done
                OfflineNotificationStore.AwaitWrites();
                var after = GC.GetTotalMemory(true);
                peak = Math.Max(peak, Environment.WorkingSet);
                rows[n] = NotificationManager.Instance!.NotificationPanelCOntent!.ChildCount;
                if (round >= 0)
                {
                    times[n].Add(ms);
                    allocated[n].Add(Mb(allocatedAfter - allocatedBefore));
                    kept[n].Add(Mb(after));
                }
                ClosePanel(app);
                // The first opening of each size is what a user meets: reported beside the warm rounds. After a
                // plain collection the collector keeps some of the space it freed; the second figure is once it
                // has given that back, and the heap's the memory still in use.
                if (round < 0)
                {
                    GC.Collect();
                    var rssClosed = Environment.WorkingSet;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    first.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{n} items {ms:F1} ms, RSS +{Mb(rssShown - rssBefore):F1} MB shown, +{Mb(rssClosed - rssBefore):F1} MB after closing, " +
                        $"+{Mb(Environment.WorkingSet - rssBefore):F1} MB once given back, heap +{Mb(GC.GetTotalMemory(false) - heapBefore):F1} MB"));
                }
            }
        }
        Console.WriteLine("first opening in the process: " + string.Join("; ", first));
        if (rounds < 1) return 0;
        foreach (var n in sizes)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first page of {n} items: median {WholeProcesses.Median(times[n]):F1} ms (min {times[n].Min():F1}, max {times[n].Max():F1}), " +
                $"{WholeProcesses.Median(allocated[n]):F1} MB allocated, managed heap {WholeProcesses.Median(kept[n]):F1} MB with the list shown, {rows[n]} row objects"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} interleaved rounds, working set at most {Mb(peak):F0} MB, load {Load()}"));
        return 0;
    }

    private static int FirstPagePair(int rounds, int[] sizes, string against)
    {
        var self = typeof(NotificationListBench).Assembly.Location;
        var items = string.Join(',', sizes.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        var figures = new Dictionary<(string Build, int Items), List<(double Ms, double Shown, double After, double Back, double Heap)>>();
        for (var i = 0; i < rounds; i++)
        {
            foreach (var (build, dll) in new[] { ("this", self), ("against", against) })
            {
                var output = WholeProcesses.Run(dll, "notification-list", "first-page", "--rounds", "0", "--items", items).Output;
                Console.WriteLine($"round {i + 1}, {build}: {output.Trim()}");
                foreach (var n in sizes)
                {
                    var m = System.Text.RegularExpressions.Regex.Match(output,
                        $@"\b{n} items ([\d.]+) ms, RSS \+(-?[\d.]+) MB shown, \+(-?[\d.]+) MB after closing, \+(-?[\d.]+) MB once given back, heap \+(-?[\d.]+) MB");
                    if (!m.Success) throw new InvalidOperationException("no first opening of " + n + " in: " + output);
                    double F(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                    (figures.TryGetValue((build, n), out var list) ? list : figures[(build, n)] = new()).Add((F(1), F(2), F(3), F(4), F(5)));
                }
            }
        }
        foreach (var n in sizes)
            foreach (var build in new[] { "this", "against" })
            {
                var f = figures[(build, n)];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{build,-7} first opening of {n} items: median {WholeProcesses.Median(f.Select(x => x.Ms)):F1} ms, RSS +{WholeProcesses.Median(f.Select(x => x.Shown)):F1} MB shown, " +
                    $"+{WholeProcesses.Median(f.Select(x => x.After)):F1} MB after closing, +{WholeProcesses.Median(f.Select(x => x.Back)):F1} MB once given back, " +
                    $"heap +{WholeProcesses.Median(f.Select(x => x.Heap)):F1} MB"));
            }
        Console.WriteLine($"{rounds} interleaved rounds against {against}, load {Load()}");
        return 0;
    }

    private static int Scroll(int items, int frames, bool headless)
    {
        IRenderBackend backend = FrameRuns.Backend(headless, "notification-list");
        using var app = SignedIn(backend);
        OpenPanel(app);
        AnswerUntilDrawn(app, ListAnswer(items));
        var scroll = app.Driver.Find("NotificationScrollView").GetComponent<ScrollRect>()!;
        var empty = "{\"status\":\"success\",\"Notifications\":[]}";
        for (var i = 0; i < 60; i++) app.Engine.RunFrame();

        var times = new double[frames];
        var marks = new List<string>();
        var watch = new Stopwatch();
        var allocatedBefore = GC.GetTotalAllocatedBytes(true);
        for (var i = 0; i < frames; i++)
        {
            // a next page asked on the way down gets an empty answer, which ends the paging
            app.Web.Answer(NotificationManager.ListPath, empty);
            if (i == 0 || i == frames / 2 || i == frames - 1)
                marks.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{Mb(GC.GetTotalMemory(true)):F0} MB managed / {Mb(Environment.WorkingSet):F0} MB working set"));
            watch.Restart();
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f - (float)i / (frames - 1);
            app.Engine.RunFrame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        var allocatedPerFrame = (GC.GetTotalAllocatedBytes(true) - allocatedBefore) / (double)frames;
        var last = NotificationManager.Instance!.ItemCount - 1;
        var shown = NotificationManager.Instance.NotificationPanelCOntent!.Children.Any(c => c.ActiveSelf && c.Name == "n" + (last + 1).ToString(CultureInfo.InvariantCulture));
        Array.Sort(times);
        double P(double q) => FrameRuns.Percentile(times, q);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"NotificationScroll ({(headless ? "headless" : "window")}, {items} items, {frames} frames, last item shown {shown}, " +
            $"{NotificationManager.Instance.NotificationPanelCOntent.ChildCount} row objects): " +
            $"p50 {P(0.50):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms, {allocatedPerFrame / 1e3:F0} KB allocated a frame; " +
            $"memory at start / middle / end: {string.Join(" -> ", marks)}; load {Load()}"));
        return 0;
    }

    private static int ScrollPair(int rounds, int items, int frames)
    {
        var self = typeof(NotificationListBench).Assembly.Location;
        var list50 = new List<double>(); var list99 = new List<double>();
        var bare50 = new List<double>(); var bare99 = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var list = WholeProcesses.Run(self, "notification-list", "scroll", "--items", items.ToString(CultureInfo.InvariantCulture),
                "--frames", frames.ToString(CultureInfo.InvariantCulture)).Output;
            var bare = WholeProcesses.Run(WholeProcesses.BareWindow(), "--frames", frames.ToString(CultureInfo.InvariantCulture)).Output;
            list50.Add(WholeProcesses.Figure(list, "p50")); list99.Add(WholeProcesses.Figure(list, "p99"));
            bare50.Add(WholeProcesses.Figure(bare, "p50")); bare99.Add(WholeProcesses.Figure(bare, "p99"));
            Console.WriteLine($"round {i + 1}: {list.Trim()}");
            Console.WriteLine($"round {i + 1}: {bare.Trim()}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"list scroll p99 median {WholeProcesses.Median(list99):F2} ms against the bare window's {WholeProcesses.Median(bare99):F2} ms ({WholeProcesses.Median(list99) / WholeProcesses.Median(bare99):F2}x); " +
            $"p50 {WholeProcesses.Median(list50):F2} against {WholeProcesses.Median(bare50):F2} ms, {rounds} interleaved rounds, load {Load()}"));
        return 0;
    }

}
