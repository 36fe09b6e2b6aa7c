using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;

namespace Benchmarks;

/// <summary>
/// From the sign-in answer's arrival to the home rows laid out and one frame drawn, for 100, 1,000 and
/// 10,000 courses (seven tenths in the enrolled answer, the rest in the suggested one): the whole app
/// headless with real text measurement, the answers handed over the moment their requests are out.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
[MemoryDiagnoser]
public class SignInAnswerToHomeRowsBenchmark
{
    private BenchApp _app = null!;
    private string _signIn = "", _enrolled = "", _suggested = "";

    [Params(100, 1_000, 10_000)]
    public int Courses { get; set; }

    [IterationSetup]
    public void Boot()
    {
        _app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
        (_signIn, _enrolled, _suggested) = SignInHomeRun.Answers(_app, Courses);
        _app.SendSignInForm();
    }

    [Benchmark]
    public int SignInAnswerToHomeRows()
    {
        _app.AnswerUntilHomeDrawn(_signIn, _enrolled, _suggested);
        return _app.Engine.RenderCount;
    }

    [IterationCleanup]
    public void Cleanup() => _app.Dispose();
}
