using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;

namespace Benchmarks;

/// <summary>
/// The sign-in answer to home drawn at a given number of courses, in a rig of the app's code inside this process: once per process,
/// the process fresh (nothing compiled or warmed before), the answers handed over as bytes with the alert
/// arrays the sandbox sends. Each of PROCESSES runs is a new process; reported are the time from the
/// sign-in answer to the frame after the join, the time the course cache is on disk, the bytes allocated
/// (all threads) and the process's peak RSS.
/// Usage: Benchmarks signin-home-rig [COURSES] [PROCESSES]; Benchmarks signin-home-once [COURSES] runs one.
/// (signin-home measures the app users run as a whole process; this rig stands beside it.)
/// </summary>
public static class SignInHomeRun
{
    public static int Run(string[] args)
    {
        var courses = FrameRuns.At(args, 0, 10_000);
        var processes = FrameRuns.At(args, 1, 5);
        var self = typeof(SignInHomeRun).Assembly.Location;
        var runs = new List<(double Ms, double Cache, double Mb, double Peak)>();
        for (var run = 0; run < processes; run++)
        {
            var (code, output) = WholeProcesses.Run(self, "signin-home-once", courses.ToString(CultureInfo.InvariantCulture));
            if (code != 0) throw new InvalidOperationException("the run failed: " + output);
            Console.Write(output);
            runs.Add((WholeProcesses.Figure(output, "home"), WholeProcesses.Figure(output, "cache"),
                WholeProcesses.Figure(output, "allocated"), WholeProcesses.Figure(output, "peak")));
        }
        string Range(Func<(double Ms, double Cache, double Mb, double Peak), double> f) =>
            string.Create(CultureInfo.InvariantCulture, $"{runs.Min(f):F0}-{runs.Max(f):F0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sign-in answer to home drawn, {courses} courses, first run of {processes} processes: median {WholeProcesses.Median(runs.Select(r => r.Ms)):F0} ms ({Range(r => r.Ms)}), " +
            $"course cache on disk at {WholeProcesses.Median(runs.Select(r => r.Cache)):F0} ms, {WholeProcesses.Median(runs.Select(r => r.Mb)):F0} MB allocated, " +
            $"peak RSS {WholeProcesses.Median(runs.Select(r => r.Peak)):F0} MB ({Range(r => r.Peak)}), load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
    }

    /// <summary>One sign-in in this process, its first: what the parent reads off the output.</summary>
    public static int Once(string[] args)
    {
        var courses = FrameRuns.At(args, 0, 10_000);
        using var app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
        var (signIn, enrolled, suggested) = Answers(app, courses);
        app.Web.Prepare(signIn, enrolled, suggested);
        app.SendSignInForm();
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(true);
        var t = Stopwatch.GetTimestamp();
        app.AnswerUntilHomeDrawn(signIn, enrolled, suggested);
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        // The course cache is written on a worker meanwhile; its end is timed too.
        Brelmont.Scripts.Videodata.Instance!.WaitForCourseCache();
        var cache = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        var mb = (GC.GetTotalAllocatedBytes(true) - before) / 1e6;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first run: home {ms:F1} ms, cache {cache:F1} ms, allocated {mb:F1} MB, peak {PeakRssMb():F0} MB, answers {(enrolled.Length + suggested.Length) / 1e6:F2} MB"));
        return 0;
    }

    /// <summary>The process's peak resident set (VmHWM), in MB.</summary>
    private static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>Seven tenths of the courses in the enrolled answer (assigned, requested, favourites), the rest suggested.</summary>
    public static (string SignIn, string Enrolled, string Suggested) Answers(BenchApp app, int courses)
    {
        var ed = app.Services.FieldCipher;
        var assigned = courses * 4 / 10;
        var requested = courses * 2 / 10;
        var favourites = courses / 10;
        var enrolled = assigned + requested + favourites;
        var newUploads = (courses - enrolled) / 2;
        return (HomeFeedAnswers.SignIn(ed),
            HomeFeedAnswers.Enrolled(ed, assigned, requested, favourites),
            HomeFeedAnswers.Suggested(ed, firstId: enrolled, newUploads, courses - enrolled - newUploads));
    }
}
