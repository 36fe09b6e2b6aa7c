using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;

namespace Benchmarks;

/// <summary>
/// From the sign-in answer's arrival to the home rows laid out and one frame drawn, for 100 courses
/// (70 in the enrolled answer, 30 in the suggested one): the whole app headless with real text
/// measurement, the answers handed over the moment their requests are out.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
[MemoryDiagnoser]
public class SignInAnswerToHomeRowsBenchmark
{
    private BenchApp _app = null!;
    private string _signIn = "", _enrolled = "", _suggested = "";

    [IterationSetup]
    public void Boot()
    {
        _app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
        var ed = _app.Services.FieldCipher;
        _signIn = HomeFeedAnswers.SignIn(ed);
        _enrolled = HomeFeedAnswers.Enrolled(ed, assigned: 40, requested: 20, favourites: 10);
        _suggested = HomeFeedAnswers.Suggested(ed, firstId: 70, newUploads: 15, trending: 15);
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
