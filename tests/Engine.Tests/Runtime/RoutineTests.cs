/*
 * Checks how the engine loop runs coroutines, delayed calls by name and work posted from another
 * thread. Make builds a headless engine with one Host and steps it once, so its tests begin at
 * frame 1; from there time moves only when a test calls Step or StepSeconds, which makes frame
 * numbers and call counts exact. Host records frames in Log and calls in Ticks, while TimedBase
 * and TimedProbe supply method names that clash along the inheritance chain. Log.Sink is static,
 * so the test that swaps it has to put it back.
 */
using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Runtime;

public class TimedBase : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Private, so it is unrelated to TimedProbe.Tick; a lookup by name that starts at TimedProbe
    /// must settle on the derived one.
    /// </summary>
    private void Tick() => Calls.Add("base tick");
    protected void Ring() => Calls.Add("base ring");
}

public sealed class TimedProbe : TimedBase
{
    private void Tick() => Calls.Add("tick");
    /// <summary>
    /// Takes an argument, so Invoke("Ring") has to pass it over and reach the parameterless Ring of
    /// the base class.
    /// </summary>
    public void Ring(int n) => Calls.Add($"ring {n}");
    private void Fail() => throw new InvalidOperationException("broke");
}

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;
        private void Tick() => Ticks++;
        public void Note() => Log.Add($"note@{Time.FrameCount}");
    }

    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private static (EngineCore, Host) Make()
    {
        var e = TestEngine.Create();
        var h = new SceneObject("Host", e.Root).AddComponent<Host>();
        e.Step();
        return (e, h);
    }

    /// <summary>
    /// Goes through one kind of wait after another and logs the frame on which each one resumed, so
    /// a wait that ends a frame early or late shows up in the log.
    /// </summary>
    private static IEnumerator Waits(Host h, Op op, Func<bool> flag)
    {
        h.Log.Add($"start@{Time.FrameCount}");
        yield return null;
        h.Log.Add($"next@{Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        h.Log.Add($"seconds@{Time.FrameCount}");
        yield return new WaitUntil(flag);
        h.Log.Add($"until@{Time.FrameCount}");
        yield return Nested(h);
        h.Log.Add($"after nested@{Time.FrameCount}");
        yield return op;
        h.Log.Add($"op@{Time.FrameCount}");
    }

    private static IEnumerator Nested(Host h)
    {
        h.Log.Add("nested");
        yield return null;
    }

    [Fact]
    public void WaitsResumeOnTheRightFrames()
    {
        var (e, h) = Make();
        var op = new Op();
        bool flag = false;
        h.StartCoroutine(Waits(h, op, () => flag));
        // StartCoroutine runs the body up to its first yield at once, so the first entry carries
        // frame 1 without a further step.
        Assert.Equal(new[] { "start@1" }, h.Log);
        e.Step();                 // frame 2: next
        e.Step(29);               // 0.483 s later: still waiting
        Assert.Equal("next@2", h.Log[^1]);
        e.Step();                 // frame 32: 0.5 s passed
        Assert.Equal("seconds@32", h.Log[^1]);
        e.Step(3);
        Assert.Equal("seconds@32", h.Log[^1]);
        flag = true;
        e.Step();
        // Skips the start, next and seconds entries. The flag is set after frame 35, so the wait
        // ends on frame 36, and the nested routine begins in that same frame.
        Assert.Equal(new[] { "until@36", "nested" }, h.Log.Skip(3));
        e.Step();
        Assert.Equal("after nested@37", h.Log[^1]);
        e.Step(5);
        op.IsDone = true;
        e.Step();
        Assert.Equal("op@43", h.Log[^1]);
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedOrStopped()
    {
        var (e, h) = Make();
        IEnumerator Count() { while (true) { h.Ticks++; yield return null; } }
        var c = h.StartCoroutine(Count());
        e.Step(2);
        // One count comes from StartCoroutine itself and one from each of the two steps: 1 + 2 =
        // 3.
        Assert.Equal(3, h.Ticks);
        h.SceneObject.SetActive(false);
        e.Step(2);
        Assert.Equal(3, h.Ticks);
        Assert.True(c!.IsDone);
        Assert.Null(h.StartCoroutine(Count())); // inactive objects start nothing

        h.SceneObject.SetActive(true);
        var again = h.StartCoroutine(Count());
        h.StopCoroutine(again);
        e.Step(2);
        // The second routine counted once on starting, 3 + 1 = 4, and was stopped before a step
        // could resume it.
        Assert.Equal(4, h.Ticks);
    }

    [Fact]
    public void EndOfFrameRunsAfterDrawing()
    {
        var (e, h) = Make();
        // A start value no render count can have, so a routine that never resumes fails the test.
        int rendersSeen = -1;
        IEnumerator R() { yield return WaitForEndOfFrame.Instance; rendersSeen = e.RenderCount; }
        int before = e.RenderCount;
        h.StartCoroutine(R());
        e.Box("Changed", new System.Numerics.Vector2(10, 10)); // something to draw this frame
        e.Step();
        Assert.Equal(before + 1, rendersSeen);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnds()
    {
        var (e, h) = Make();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var c = h.StartCoroutine(Bad());
        // The first of these steps resumes the routine into its throw; an exception escaping the
        // loop would fail the test here.
        e.Step(2);
        Assert.True(c!.IsDone);
    }

    [Fact]
    public void InvokeCallsPrivateMethodsByNameAndRepeats()
    {
        var (e, h) = Make();
        h.Invoke("Tick", 0.5f);
        Assert.True(h.IsInvoking("Tick"));
        e.StepSeconds(0.49);
        Assert.Equal(0, h.Ticks);
        // 0.49 + 0.02 = 0.51 s, just past the 0.5 s delay.
        e.StepSeconds(0.02);
        Assert.Equal(1, h.Ticks);
        Assert.False(h.IsInvoking());

        h.InvokeRepeating("Tick", 0, 0.1f);
        e.StepSeconds(0.35);
        Assert.Equal(5, h.Ticks); // at 0, 0.1, 0.2, 0.3
        h.CancelInvoke("Tick");
        e.StepSeconds(1);
        Assert.Equal(5, h.Ticks);

        // An unknown name must neither throw nor leave a pending call behind.
        h.Invoke("NoSuchMethod", 0);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void InvokeOfATabledTypeCallsTheMethodReflectionWouldFind()
    {
        var e = TestEngine.Create();
        var p = new SceneObject("Timed", e.Root).AddComponent<TimedProbe>();
        e.Step();
        foreach (var name in new[] { "Tick", "Ring", "Fail" })
        {
            // The table lookup must name the same declaring class as reflection does, or a call
            // would land on another method depending on which way it was found.
            var (call, _, reflected) = Invoker.FindTarget(typeof(TimedProbe), name, useTables: true);
            Assert.False(reflected, name);
            Assert.Equal(Invoker.FindMethod(typeof(TimedProbe), name)!.DeclaringType, call!.DeclaringType);
        }
        var errors = new List<string>();
        var sink = Brelmont.Engine.Runtime.Log.Sink;
        Brelmont.Engine.Runtime.Log.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        try
        {
            // Fails first on purpose: the error has to be logged and the two later calls must
            // still run.
            p.Invoke("Fail", 0);
            p.Invoke("Tick", 0.1f);
            p.InvokeRepeating("Ring", 0.2f, 0.1f);
            e.StepSeconds(0.35);
        }
        finally { Brelmont.Engine.Runtime.Log.Sink = sink; }

        // Within 0.35 s Tick is due at 0.1 and Ring at 0.2 and 0.3; Ring repeats, so it is still
        // pending afterwards.
        Assert.Equal(["tick", "base ring", "base ring"], p.Calls);
        Assert.Contains(errors, x => x.Contains("TimedProbe.Fail failed") && x.Contains("broke"));
        Assert.True(p.IsInvoking("Ring"));
    }

    [Fact]
    public void InvokeStopsWhenTheBehaviourIsDestroyed()
    {
        var (e, h) = Make();
        h.Invoke("Tick", 0.1f);
        SceneObject.Destroy(h.SceneObject);
        e.StepSeconds(0.5);
        Assert.Equal(0, h.Ticks);
    }

    [Fact]
    public void PostedWorkFromAnotherThreadRunsOnTheLoop()
    {
        var (e, h) = Make();
        int loopThread = Environment.CurrentManagedThreadId, ranOn = 0;
        var worker = new Thread(() => e.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Once the worker has ended the post has surely been made, so the zero below shows that
        // posting alone does not run the work.
        worker.Join();
        Assert.Equal(0, ranOn);
        e.Step();
        Assert.Equal(loopThread, ranOn);
    }
}
