/*
 * Slides rectangles to a target position over time. MoveAnchored hands a Tween to the current
 * engine's TweenRunner, whose StepFrame adds the frame's time, waits out the delay and then writes
 * the eased position until the end is reached. Finished, killed and orphaned tweens are marked
 * IsDone first and swept from the list afterwards.
 */
using System.Numerics;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Runtime;

public enum Ease { Linear, OutQuad, OutCubic, InOutQuad }

/// <summary>One anchored-position slide; Kill stops it where it is.</summary>
public sealed class Tween
{
    internal Tween() { }

    public required RectTransform Target { get; init; }
    public Vector2 To { get; init; }
    public float Duration { get; init; }
    public float Delay { get; init; }
    public Ease Ease { get; init; }
    public Action? OnComplete { get; init; }
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Read from the target when the delay has passed, not at creation, so moves made during the
    /// delay count.
    /// </summary>
    internal Vector2 From;
    internal bool Started;
    /// <summary>
    /// Includes the delay, in the same unit as Duration and Delay.
    /// </summary>
    internal double Elapsed;

    /// <summary>
    /// Maps progress to the share of the distance covered. At t = 0.5 OutQuad gives 0.75, OutCubic
    /// 0.875 and InOutQuad 0.5, where its two halves meet.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.OutCubic => 1 - (1 - t) * (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            _ => t,
        };
    }

    /// <summary>Slides a rectangle's anchored position to a target on the current engine.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 to, float duration, Ease ease = Ease.OutQuad,
        float delay = 0, Action? onComplete = null)
    {
        var engine = EngineCore.Current ?? throw new InvalidOperationException("no engine is running");
        return engine.Tweens.Add(new Tween { Target = target, To = to, Duration = duration, Ease = ease, Delay = delay, OnComplete = onComplete });
    }

    /// <summary>Stops every tween of a target; with complete, jumps to the end and runs the callbacks.</summary>
    public static void Kill(RectTransform target, bool complete = false) => EngineCore.Current?.Tweens.Kill(target, complete);

    public static bool IsTweening(RectTransform target) => EngineCore.Current?.Tweens.IsTweening(target) ?? false;
}

/// <summary>Advances all tweens once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _snapshot = new();

    public int Count => _tweens.Count;

    /// <summary>
    /// Earlier tweens of the same target keep running; when several move it in one step, the one
    /// added last decides the position.
    /// </summary>
    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        EngineCore.NotifyVisualChange();
        return t;
    }

    internal void Kill(RectTransform target, bool complete)
    {
        // Copied because a completion callback may add tweens to the list.
        foreach (var t in _tweens.Where(t => t.Target == target).ToList())
        {
            // Set before the callback runs, so IsTweening no longer counts this tween there.
            t.IsDone = true;
            if (complete) Finish(t);
        }
        _tweens.RemoveAll(t => t.IsDone);
    }

    internal bool IsTweening(RectTransform target) => _tweens.Any(t => !t.IsDone && t.Target == target);

    internal void StepFrame(double dt)
    {
        _snapshot.Clear();
        // Tweens added by a callback wait for the next step.
        _snapshot.AddRange(_tweens);
        foreach (var t in _snapshot)
        {
            if (t.IsDone) continue;
            // A destroyed target ends the tween without its callback.
            if (t.Target.Owner.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            if (t.Elapsed < t.Delay) continue;
            if (!t.Started)
            {
                t.Started = true;
                t.From = t.Target.AnchoredPosition;
            }
            // With delay 0.2 and duration 0.5, elapsed 0.45 gives 0.5. A duration of zero or less
            // finishes on the first step past the delay and avoids the division.
            float p = t.Duration <= 0 ? 1 : (float)((t.Elapsed - t.Delay) / t.Duration);
            if (p >= 1)
            {
                t.IsDone = true;
                Finish(t);
            }
            else
            {
                t.Target.AnchoredPosition = Vector2.Lerp(t.From, t.To, Tween.Evaluate(t.Ease, p));
            }
        }
        _tweens.RemoveAll(t => t.IsDone);
    }

    private static void Finish(Tween t)
    {
        // Lands exactly on To, even for a tween completed before it started. A throwing callback
        // is logged and the remaining tweens go on.
        t.Target.AnchoredPosition = t.To;
        try { t.OnComplete?.Invoke(); }
        catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
    }
}
