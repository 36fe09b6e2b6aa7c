/*
 * Checks how command-line flags become EngineOptions and how EngineHost.Run turns those options
 * into a run and an exit code. Parse collects bad values in Errors instead of throwing. Run also
 * takes a backend factory and a setup callback, for which the tests pass lambdas, with a
 * HeadlessBackend where frames have to run. The tests expect 0 for a run that went well and 1 for
 * bad options or a failed drive script.
 */
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Testing;

public class EngineHostTests
{
    [Fact]
    public void ParsesEngineFlagsAndLeavesTheRest()
    {
        var o = EngineOptions.Parse(new[] { "--headless", "--size", "960x540", "--fps", "30", "--frames", "5", "--screenshot", "a.png", "--data", "x", "--drive", "s.txt" });
        Assert.True(o.Headless);
        Assert.Equal((960, 540), (o.Width, o.Height));
        Assert.Equal(30, o.Fps);
        Assert.Equal(5, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("s.txt", o.DrivePath);
        Assert.Equal(new[] { "--data", "x" }, o.Remaining);
        Assert.Empty(o.Errors);
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--frames", "-1")]
    [InlineData("--fps", "0")]
    [InlineData("--drive", null)]
    public void RejectsBadFlagValues(string flag, string? value)
    {
        // A null value stands for a flag that comes last, with nothing after it to read.
        var args = value == null ? new[] { flag } : new[] { flag, value };
        Assert.Single(EngineOptions.Parse(args).Errors);
        // The factory throws if it is called: Run has to return 1 because of the errors, without a
        // backend.
        Assert.Equal(1, EngineHost.Run(EngineOptions.Parse(args), _ => throw new InvalidOperationException("not reached"), (_, _) => { }));
    }

    private sealed class QuitWatcher : Behaviour
    {
        public static int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void RunsFramesTakesTheScreenshotAndRunsQuitHooks()
    {
        // The counter is static, so it outlives a run and must be cleared before one.
        QuitWatcher.Quits = 0;
        var backend = new HeadlessBackend();
        EngineCore? seen = null;
        int code = EngineHost.Run(EngineOptions.Parse(new[] { "--headless", "--frames", "12", "--screenshot", "shot.png", "--size", "800x600" }),
            _ => backend, (engine, _) =>
            {
                seen = engine;
                new SceneObject("Watcher", engine.Root).AddComponent<QuitWatcher>();
            });
        Assert.Equal(0, code);
        Assert.Equal(12, seen!.FrameCount);
        Assert.Equal(new[] { "shot.png" }, backend.ScreenshotRequests);
        Assert.Equal(new System.Numerics.Vector2(800, 600), backend.Size);
        Assert.Equal(1, QuitWatcher.Quits);
    }

    [Fact]
    public void ScriptErrorsGiveAFailingExitCode()
    {
        var file = Path.GetTempFileName();
        // The setup callback adds no objects, so the click finds no target.
        File.WriteAllText(file, "click Nothing\nquit\n");
        try
        {
            int code = EngineHost.Run(EngineOptions.Parse(new[] { "--headless", "--drive", file }), _ => new HeadlessBackend(), (_, _) => { });
            Assert.Equal(1, code);
        }
        finally { File.Delete(file); }
    }
}
