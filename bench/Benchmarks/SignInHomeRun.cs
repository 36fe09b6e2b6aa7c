using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;

namespace Benchmarks;

/// <summary>
/// The sign-in answer to home drawn at a given number of courses, repeated in fresh apps: time and
/// bytes allocated (all threads) from the sign-in answer to the frame after the join, and the time the
/// course cache, written on a worker, is on disk.
/// Usage: Benchmarks signin-home [COURSES] [ROUNDS]
/// </summary>
public static class SignInHomeRun
{
    public static int Run(string[] args)
    {
        var courses = FrameRuns.At(args, 0, 10_000);
        var rounds = FrameRuns.At(args, 1, 5);
        var times = new List<double>();
        var bytes = new List<double>();
        var cached = new List<double>();
        for (var round = 0; round < rounds + 1; round++)
        {
            using var app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
            var (signIn, enrolled, suggested) = Answers(app, courses);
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
            if (round == 0) continue; // the first round warms the code up
            times.Add(ms);
            cached.Add(cache);
            bytes.Add(mb);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {ms:F1} ms, cache on disk at {cache:F1} ms, {mb:F1} MB allocated, managed heap {GC.GetTotalMemory(false) / 1e6:F0} MB"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sign-in answer to home drawn, {courses} courses: median {WholeProcesses.Median(times):F1} ms (course cache on disk at {WholeProcesses.Median(cached):F1} ms), " +
            $"{WholeProcesses.Median(bytes):F1} MB allocated, " +
            $"{rounds} rounds, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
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
