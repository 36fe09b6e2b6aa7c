using System.Numerics;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Runtime;

public class AfterFirstFrameTests
{
    // Start-up work put off until a frame is drawn runs in the order it was given, goes on past one that
    // fails, and is done before the next frame's input reaches a button: a tap right after the first frame sees it.
    [Fact]
    public void RunsInOrderOnceAFrameIsDrawnAndBeforeTheNextInput()
    {
        using var e = TestEngine.Create();
        var log = new List<string>();
        var go = e.Box("Go", new Vector2(200, 200));
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => log.Add("tap"));
        e.AfterFirstFrame(() => log.Add("first"));
        e.AfterFirstFrame(() => throw new InvalidOperationException("wiring failed"));
        e.AfterFirstFrame(() => log.Add("last"));

        e.Step();
        Assert.Empty(log);
        new Driver(e).Click("Go");
        Assert.Equal(["first", "last", "tap"], log);

        e.AfterFirstFrame(() => log.Add("later"));
        e.Step();
        Assert.Equal("later", log[^1]);
    }
}
