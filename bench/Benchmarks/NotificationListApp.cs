using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The first opening of Notifications in the app users run (what ./run starts), each a new process in the
/// display of DISPLAY (run under xvfb-run), against a sandbox that sends the list whole: ITEMS generated
/// notifications in one answer. The drive script signs in, lets home settle, opens Notifications from the
/// More menu and marks the first drawn frame that shows the list's first row, then closes the panel.
/// Reported per process: from the list answer's last byte (noted by the sandbox on the same monotonic clock)
/// to that frame, and the RSS before opening, with the list shown, and SECONDS after closing.
/// Usage: Benchmarks notification-list first-opening [PROCESSES] [--items N] [--seconds S] [--app DLL] [--against DLL]
/// </summary>
public static class NotificationListApp
{
    private const string ListPath = "POST /sarvwebservice/notification/v2/get_notification_listN.php";
    // the sandbox numbers its generated notifications from 10001, newest first
    private const string FirstRow = "NotificationContant/10001";

    private sealed record Round(double ListMs, double AnswerMb, double Before, double Shown, double Closed);

    public static int Run(string[] args)
    {
        var processes = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var p) ? p : 5;
        var items = FrameRuns.Option(args, "--items", 10_000);
        var seconds = FrameRuns.Option(args, "--seconds", 5);
        var app = IdleHomeMemory.PathOption(args, "--app") ?? InterleavedPair.ShippedApp();
        var against = IdleHomeMemory.PathOption(args, "--against");
        var loadBefore = IdleHomeMemory.Load();
        using var sandbox = new SandboxProcess("--notifications", items.ToString(CultureInfo.InvariantCulture), "--whole-lists", "--note-answer-ends");
        var work = Directory.CreateTempSubdirectory("brelmont-notification-list").FullName;
        try
        {
            var script = Path.Combine(work, "notification-list.drive");
            File.WriteAllText(script, string.Join('\n', AppScripts.SignIn.Concat([
                "waitfor HomePanel 300", "wait 5", "mark before",
                "click MoreButton", "wait 1", "click NotificationButton",
                $"mark list NotificationPanel/NotificationListPanel {FirstRow} 120",
                "wait 1", "click NotificationPanel/TopBar/Close", $"wait {seconds}", "mark closed",
                "wait 3600", ""])));
            var (runs, others) = WholeProcesses.Alternate(processes, app, against,
                (build, data) => Once(build, sandbox, script, Path.Combine(work, data)), Line);
            if (against != null) Console.WriteLine(Summary($"against ({against})", others, items, seconds));
            Console.WriteLine(Summary("Notifications first opening", runs, items, seconds) +
                string.Create(CultureInfo.InvariantCulture, $"; {processes} processes, load {loadBefore}-{IdleHomeMemory.Load()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static Round Once(string app, SandboxProcess sandbox, string script, string data)
    {
        Directory.CreateDirectory(data);
        try
        {
            return Measured(app, sandbox, script, data);
        }
        finally
        {
            // each round's offline copy holds thousands of pictures: kept to the end, the rounds fill the disk
            Directory.Delete(data, true);
        }
    }

    private static Round Measured(string app, SandboxProcess sandbox, string script, string data)
    {
        var mark = sandbox.Mark();
        using var process = new AppProcess(app, sandbox.Url, data, script);
        var timeout = TimeSpan.FromSeconds(300);
        var before = process.WaitForMark("before", timeout);
        var list = process.WaitForMark("list", timeout);
        var closed = process.WaitForMark("closed", timeout);
        // the list's answer is the last one to end before the list was drawn
        var answer = sandbox.AnswerEnds(mark, ListPath).Where(a => a.At < list.At).DefaultIfEmpty((-1, double.NaN)).Last();
        if (answer.Bytes < 0) throw new InvalidOperationException("the sandbox noted no list answer before the list was drawn");
        return new Round((list.At - answer.At) * 1000, answer.Bytes / 1e6, before.Memory.Rss, list.Memory.Rss, closed.Memory.Rss);
    }

    private static string Line(string what, Round r) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: list drawn {r.ListMs:F0} ms after the answer's last byte ({r.AnswerMb:F2} MB); RSS {r.Before:F0} MB before, " +
        $"{r.Shown:F0} shown (+{r.Shown - r.Before:F0}), {r.Closed:F0} after closing (+{r.Closed - r.Before:F0})");

    private static string Summary(string what, List<Round> runs, int items, int seconds)
    {
        string Range(Func<Round, double> f) => WholeProcesses.MedianRange(runs, f);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}, {items} items in one answer: {Range(r => r.ListMs)} ms after the answer's last byte; RSS shown {Range(r => r.Shown - r.Before)} MB " +
            $"over before opening, {seconds} s after closing {Range(r => r.Closed - r.Before)} MB");
    }
}
