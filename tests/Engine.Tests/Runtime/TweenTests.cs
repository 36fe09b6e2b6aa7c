/*
 * Checks the easing curves and the life of a tween: delay, movement, exact end, completion
 * callback and early kill. The movement tests step a headless engine by hand and read the position
 * of the tweened RectTransform between steps.
 */
using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Runtime;

public class TweenTests
{
    /// <summary>
    /// OutQuad at 0.5 gives 1 - 0.5 * 0.5 = 0.75 and InOutQuad at 0.25 gives 2 * 0.25 * 0.25 =
    /// 0.125. The last two rows show that a time outside 0 to 1 is held at the nearest end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 4);

    [Fact]
    public void SlideStartsAfterItsDelayAndEndsExactlyOnTarget()
    {
        using var e = TestEngine.Create();
        var panel = new SceneObject("Panel", e.Root);
        panel.Rect.AnchoredPosition = new Vector2(1500, 0);
        bool done = false;
        Tween.MoveAnchored(panel.Rect, Vector2.Zero, 0.25f, Ease.Linear, delay: 0.25f, onComplete: () => done = true);
        e.StepSeconds(0.24);
        Assert.Equal(new Vector2(1500, 0), panel.Rect.AnchoredPosition);
        e.StepSeconds(0.135);
        // 0.24 + 0.135 = 0.375 s is halfway through the slide that runs from 0.25 to 0.5 s, so X
        // is near 750; the wide range allows for whole frames.
        Assert.InRange(panel.Rect.AnchoredPosition.X, 500, 1000);
        Assert.False(done);
        e.StepSeconds(0.2);
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);
        Assert.True(done);
        Assert.False(Tween.IsTweening(panel.Rect));
    }

    [Fact]
    public void KillStopsWhereItIsOrJumpsToTheEnd()
    {
        using var e = TestEngine.Create();
        var a = new SceneObject("A", e.Root);
        var b = new SceneObject("B", e.Root);
        int completions = 0;
        Tween.MoveAnchored(a.Rect, new Vector2(100, 0), 1, onComplete: () => completions++);
        Tween.MoveAnchored(b.Rect, new Vector2(100, 0), 1, onComplete: () => completions++);
        e.StepSeconds(0.5);
        // Read rather than computed, as the test only needs to know that the killed tween leaves
        // the object here.
        float at = a.Rect.AnchoredPosition.X;
        Tween.Kill(a.Rect);
        Tween.Kill(b.Rect, complete: true);
        e.StepSeconds(1);
        Assert.Equal(at, a.Rect.AnchoredPosition.X);
        Assert.Equal(100, b.Rect.AnchoredPosition.X);
        // The one completion is b's: a plain kill drops the callback, a completing kill jumps to
        // the target and calls it.
        Assert.Equal(1, completions);
    }
}
