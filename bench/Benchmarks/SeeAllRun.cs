using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// A home section opened as its full-screen list ("See all" of the assigned row) in a home of many
/// courses: time and bytes allocated from the tap to the list drawn, and the tiles the list holds, in
/// fresh apps. Usage: Benchmarks see-all [COURSES] [ROUNDS]
/// </summary>
public static class SeeAllRun
{
    public static int Run(string[] args)
    {
        var courses = FrameRuns.At(args, 0, 10_000);
        var rounds = FrameRuns.At(args, 1, 5);
        var times = new List<double>();
        var bytes = new List<double>();
        for (var round = 0; round < rounds + 1; round++)
        {
            using var app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
            var (signIn, enrolled, suggested) = SignInHomeRun.Answers(app, courses);
            app.SendSignInForm();
            app.AnswerUntilHomeDrawn(signIn, enrolled, suggested);
            var shell = VideoAppStartScript.Instance!;
            GC.Collect();
            var before = GC.GetTotalAllocatedBytes(true);
            var t = Stopwatch.GetTimestamp();
            shell.poulateMyAssignedVideoList();
            app.Engine.RunFrame();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var mb = (GC.GetTotalAllocatedBytes(true) - before) / 1e6;
            if (round == 0) continue;
            times.Add(ms);
            bytes.Add(mb);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {ms:F1} ms, {mb:F1} MB allocated, {shell.VideoListContent!.ChildCount} objects in the list"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"see all of the assigned row, {courses} courses: median {WholeProcesses.Median(times):F1} ms, {WholeProcesses.Median(bytes):F1} MB allocated, " +
            $"{rounds} rounds, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
    }
}
