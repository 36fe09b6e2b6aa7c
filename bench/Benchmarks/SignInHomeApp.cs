using System.Globalization;

namespace Benchmarks;

/// <summary>
/// Sign-in to home of the app users run (what ./run starts), each a new process signing in for the first and
/// only time, in the display of DISPLAY (run under xvfb-run), against a sandbox that sends whole rows: COURSES
/// generated courses, ENROLLED of every ten the user's own. The drive script signs in and marks the first drawn
/// frame that shows the first tile of every row. Reported per process: from the last byte of the later home
/// answer (noted by the sandbox on the same monotonic clock) to that frame, from the sign-in answer's last byte,
/// and the peak RSS (VmHWM) 3 s later, the course cache written. --against runs a second build in each round too.
/// Usage: Benchmarks signin-home [PROCESSES] [--courses N] [--enrolled K] [--app DLL] [--against DLL]
/// </summary>
public static class SignInHomeApp
{
    private const string EnrolledPath = "POST /v4/enrolled_courses";
    private const string SuggestedPath = "POST /v4/suggested_courses";
    private const string SignInPath = "POST /v3/kvrx-login";

    private sealed record Round(double HomeMs, double FromSignInMs, double PeakMb, double EnrolledMb, double SuggestedMb);

    public static int Run(string[] args)
    {
        var processes = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var p) ? p : 5;
        var courses = FrameRuns.Option(args, "--courses", 10_000);
        var enrolled = FrameRuns.Option(args, "--enrolled", 7);
        var app = IdleHomeMemory.PathOption(args, "--app") ?? InterleavedPair.ShippedApp();
        var against = IdleHomeMemory.PathOption(args, "--against");
        var loadBefore = IdleHomeMemory.Load();
        using var sandbox = new SandboxProcess("--courses", courses.ToString(CultureInfo.InvariantCulture),
            "--enrolled", enrolled.ToString(CultureInfo.InvariantCulture), "--whole-lists", "--note-answer-ends");
        var work = Directory.CreateTempSubdirectory("brelmont-signin-home").FullName;
        try
        {
            var script = Path.Combine(work, "signin-home.drive");
            File.WriteAllText(script, string.Join('\n', AppScripts.SignIn.Concat([
                "waitfor HomePanel 300",
                $"mark home {string.Join(' ', FirstTiles(courses, enrolled))} 300",
                // the course cache is written on a worker after the rows show; the peak is read once it is done
                "wait 3", "mark settled",
                "wait 3600", ""])));
            var (runs, others) = WholeProcesses.Alternate(processes, app, against,
                (build, data) => Once(build, sandbox, script, Path.Combine(work, data)), Line);
            if (against != null) Console.WriteLine(Summary($"against ({against})", others, courses, enrolled));
            Console.WriteLine(Summary("sign-in to home drawn", runs, courses, enrolled) +
                string.Create(CultureInfo.InvariantCulture, $"; first run of {processes} processes, load {loadBefore}-{IdleHomeMemory.Load()}"));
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
        var mark = sandbox.Mark();
        using var process = new AppProcess(app, sandbox.Url, data, script);
        var (drawn, _) = process.WaitForMark("home", TimeSpan.FromSeconds(300));
        var (_, memory) = process.WaitForMark("settled", TimeSpan.FromSeconds(60));
        var homeAnswers = sandbox.AnswerEnds(mark, EnrolledPath).Concat(sandbox.AnswerEnds(mark, SuggestedPath)).ToList();
        var signIn = sandbox.AnswerEnds(mark, SignInPath);
        if (homeAnswers.Count < 2 || signIn.Count == 0) throw new InvalidOperationException("the sandbox did not note both home answers and the sign-in");
        var enrolledAnswer = sandbox.AnswerEnds(mark, EnrolledPath)[0];
        var suggestedAnswer = sandbox.AnswerEnds(mark, SuggestedPath)[0];
        return new Round((drawn - homeAnswers.Max(a => a.At)) * 1000, (drawn - signIn[0].At) * 1000, memory.Peak,
            enrolledAnswer.Bytes / 1e6, suggestedAnswer.Bytes / 1e6);
    }

    /// <summary>
    /// The first course of every row the scaled sandbox fills, as its generator files them: of every ten
    /// courses the first ENROLLED the user's own (assigned, requested, favourites 4:2:1), the others new
    /// uploads and trending by turns; ids from 2001.
    /// </summary>
    internal static IEnumerable<string> FirstTiles(int courses, int enrolled)
    {
        var rows = new Dictionary<string, int>();
        for (var i = 0; i < courses && rows.Count < 5; i++)
        {
            var slot = i % 10;
            string row;
            if (slot < enrolled)
                row = (slot * 7 / enrolled) switch { < 4 => "AssignedVideoContent", < 6 => "RequestedVideoContent", _ => "FavouriteVideoContent" };
            else
                row = (i / 10 * (10 - enrolled) + slot - enrolled) % 2 == 0 ? "NewUploadVideoContent" : "TrendingVideoContent";
            rows.TryAdd(row, 2001 + i);
        }
        return rows.Select(r => r.Key + "/" + r.Value.ToString(CultureInfo.InvariantCulture));
    }

    private static string Line(string what, Round r) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: home drawn {r.HomeMs:F0} ms after the last home answer byte ({r.EnrolledMb:F2} MB enrolled, {r.SuggestedMb:F2} MB suggested), " +
        $"{r.FromSignInMs:F0} ms after the sign-in answer; peak RSS {r.PeakMb:F0} MB");

    private static string Summary(string what, List<Round> runs, int courses, int enrolled)
    {
        string Range(Func<Round, double> f) => WholeProcesses.MedianRange(runs, f);
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}, {courses} courses, {enrolled} of 10 enrolled, whole rows: {Range(r => r.HomeMs)} ms after the last home answer byte, " +
            $"{Range(r => r.FromSignInMs)} ms after the sign-in answer, peak RSS {Range(r => r.PeakMb)} MB");
    }
}

/// <summary>Drive-script lines the whole-app runs share.</summary>
internal static class AppScripts
{
    /// <summary>Signs in as a seeded user with verified contacts, so no question covers home.</summary>
    public static readonly string[] SignIn =
    [
        "waitfor Loginpanel 120", "type Loginpanel/UserName anna.marsh", "type Loginpanel/Password Harbour-Light-1", "click Loginpanel/Login",
    ];
}
