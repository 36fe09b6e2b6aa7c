/*
 * Runs iterator methods as cooperative routines on the frame loop. RoutineRunner.Start takes the
 * first step at once; after that StepFrame and StepEndOfFrame resume a routine when the wait it
 * last yielded is over. Advance stores that wait in the Coroutine and Ready reads it back on later
 * frames. Stopping only marks a routine done, and the sweep that ends Step takes it out of the
 * running list.
 */
using System.Collections;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Runtime;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : IAsyncOperation
{
    /// <summary>
    /// Nested iterators, innermost on top; the one below resumes when the top one ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal object? Wait;
    /// <summary>
    /// Read only for the two timed waits: scaled time for WaitForSeconds, unscaled for
    /// WaitForSecondsRealtime.
    /// </summary>
    internal double ResumeAt;

    public bool IsDone { get; internal set; }
}

/// <summary>Resume after this many scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A condition checked once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// The condition is first tested on a later StepFrame, so one that already holds still costs a wait
/// until then.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => _condition();
}

/// <summary>Steps every running routine once per frame according to what it last yielded.</summary>
public sealed class RoutineRunner
{
    private static readonly object NextFrame = new();
    private readonly EngineCore _engine;
    private readonly List<Coroutine> _running = new();
    /// <summary>
    /// Step walks this copy because a resumed routine may start others, which adds to _running.
    /// </summary>
    private readonly List<Coroutine> _snapshot = new();

    internal RoutineRunner(EngineCore engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Starts a routine with no owner (engine-level work such as the test script).</summary>
    public Coroutine Start(IEnumerator routine) => Start(routine, null);

    /// <summary>
    /// A routine that ends within its first step comes back with IsDone set, yet counts in Count
    /// until the next sweep.
    /// </summary>
    internal Coroutine Start(IEnumerator routine, Behaviour? owner)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        _running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        // Leaves _running untouched, so StopAll can call this while enumerating it.
        c.IsDone = true;
        c.Stack.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _running)
            if (c.Owner == owner) Stop(c);
    }

    /// <summary>True while some routine waits on time: the loop must keep stepping frames for it.</summary>
    internal bool AnyWaiting => _running.Count > 0;

    internal void StepFrame() => Step(endOfFrame: false);
    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var c in _snapshot)
        {
            if (c.IsDone) continue;
            // An inactive owner ends its routines for good rather than pausing them, even in the
            // middle of a wait.
            if (c.Owner != null && (c.Owner.IsDestroyed || c.Owner.OwnerOrNull is not { ActiveInHierarchy: true }))
            {
                Stop(c);
                continue;
            }
            // Each routine belongs to one pass: end-of-frame waits to StepEndOfFrame, other waits
            // to StepFrame.
            bool atEnd = ReferenceEquals(c.Wait, WaitForEndOfFrame.Instance) || c.Wait is WaitForEndOfFrame;
            if (atEnd != endOfFrame) continue;
            if (Ready(c)) Advance(c);
        }
        _running.RemoveAll(c => c.IsDone);
    }

    /// <summary>
    /// A yielded Coroutine is waited on through IAsyncOperation, so stopping it also releases the
    /// waiter. Null and unrecognised values resume on the next StepFrame.
    /// </summary>
    private bool Ready(Coroutine c) => c.Wait switch
    {
        WaitForSeconds => _engine.ScaledTime >= c.ResumeAt,
        WaitForSecondsRealtime => _engine.UnscaledTime >= c.ResumeAt,
        CustomYieldInstruction y => !SafeKeepWaiting(c, y),
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    private bool SafeKeepWaiting(Coroutine c, CustomYieldInstruction y)
    {
        try { return y.KeepWaiting; }
        catch (Exception e)
        {
            Log.Error($"routine wait condition failed: {e}");
            Stop(c);
            // Still waiting, so Step does not advance the routine just stopped.
            return true;
        }
    }

    /// <summary>
    /// Loops until a wait is yielded or the stack is empty, so entering a nested iterator and
    /// returning from it cost no frame.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (!c.IsDone && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine{(c.Owner != null ? $" on '{c.Owner.Name}'" : "")} failed: {e}");
                Stop(c);
                return;
            }
            // The step may have stopped its own routine, which empties the stack; going on would
            // pop from nothing or push onto a finished routine.
            if (c.IsDone) return;
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    c.Wait = s;
                    // Yielding 0.5 at scaled time 2.0 gives 2.5, and the first frame at or past
                    // 2.5 resumes it.
                    c.ResumeAt = _engine.ScaledTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.Wait = r;
                    c.ResumeAt = _engine.UnscaledTime + r.Seconds;
                    return;
                case null:
                    c.Wait = NextFrame;
                    return;
                default:
                    c.Wait = y;
                    return;
            }
        }
        c.IsDone = true;
    }
}
