/*
 * Checks the layout arithmetic in three stages: Canvas.Fit turns a window size into a scale and a
 * canvas size, RectTransform turns anchors, pivot, position and size into a canvas rectangle, and
 * the scale turns that into window pixels. Anchors and positions count Y upwards while the
 * resulting rectangles count Y downwards from the top-left, so vertical signs flip between input
 * and expectation. Tests that need a tree build one under a headless engine's root.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Scene;

public class RectTransformTests
{
    /// <summary>
    /// In these rows the scale is the short side over 1080 and the canvas is the window divided by
    /// it: 900 x 1000 gives 900 / 1080 = 0.8333, and so 1080 x 1200.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0, 1080, 1920)]
    [InlineData(540, 960, 0.5, 1080, 1920)]
    [InlineData(1920, 1080, 1.0, 1920, 1080)]
    [InlineData(1080, 2400, 1.0, 1080, 2400)]
    [InlineData(960, 540, 0.5, 1920, 1080)]
    [InlineData(1280, 720, 0.6667, 1920, 1080)]
    [InlineData(900, 1000, 0.8333, 1080, 1200)]
    public void CanvasScalesToTheWindowAndGrowsOnTheOtherAxis(int w, int h, double scale, double cw, double ch)
    {
        var (s, size) = Canvas.Fit(new Vector2(w, h));
        Assert.Equal(scale, s, 4);
        Assert.Equal(cw, size.X, 2);
        Assert.Equal(ch, size.Y, 2);
    }

    // The desktop rule: the phone rule up to a short side of 540 px, a 28-unit text 16 px from 1080 px on; the zoom
    // multiplies the scale but never leaves fewer than 1080 units on the short side.
    [Theory]
    [InlineData(540, 960, 1, 0.5, 1080, 1920)]
    [InlineData(960, 540, 1, 0.5, 1920, 1080)]
    [InlineData(400, 700, 1, 0.3704, 1080, 1890)]
    [InlineData(1280, 720, 1, 0.5238, 2443.6, 1374.5)]
    [InlineData(1920, 1080, 1, 0.5714, 3360, 1890)]
    [InlineData(1080, 1920, 1, 0.5714, 1890, 3360)]
    [InlineData(2560, 1440, 1, 0.5714, 4480, 2520)]
    [InlineData(1920, 1080, 1.5, 0.8571, 2240, 1260)]
    [InlineData(1920, 1080, 2.5, 1.0, 1920, 1080)]
    [InlineData(540, 960, 1.5, 0.5, 1080, 1920)]
    [InlineData(540, 960, 0.5, 0.25, 2160, 3840)]
    public void The_desktop_rule_keeps_text_sizes_and_shows_more_in_a_larger_window(int w, int h, float zoom, double scale, double cw, double ch)
    {
        // From 1080 px on the scale is 16 / 28 = 0.5714. Between 540 and 1080 px it rises in a
        // line from 0.5: at 720 px it is 0.5 + 0.0714 / 3 = 0.5238. Zoom 2.5 at 1080 px would give
        // 1.43, but 1080 units must remain, so it is held at 1.
        var (s, size) = Canvas.Fit(new Vector2(w, h), zoom, Canvas.DesktopScale);
        Assert.Equal(scale, s, 4);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    // Canvas rect is X right, Y down from the top-left of the 1080 x 1920 canvas.
    [Theory]
    [InlineData("centre box", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 910, 200, 100)]
    [InlineData("stretch", 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData("stretch with negative size", 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200, 50, 100, 980, 1720)]
    [InlineData("top bar", 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 150, 0, 0, 1080, 150)]
    [InlineData("top-left, moved down", 0, 1, 0, 1, 0, 1, 48, -60, 300, 120, 48, 60, 300, 120)]
    [InlineData("bottom-right pivot", 1, 0, 1, 0, 1, 0, -10, 10, 100, 50, 970, 1860, 100, 50)]
    [InlineData("slid out to the right", 0, 0, 1, 1, 0.5f, 0.5f, 1500, 0, 0, 0, 1500, 0, 1080, 1920)]
    public void CanvasRectFollowsAnchorsPivotPositionAndSize(string name, float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float posX, float posY, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        using var e = TestEngine.Create();
        var o = new SceneObject(name, e.Root);
        o.Rect.AnchorMin = new Vector2(aminX, aminY);
        o.Rect.AnchorMax = new Vector2(amaxX, amaxY);
        o.Rect.Pivot = new Vector2(px, py);
        o.Rect.AnchoredPosition = new Vector2(posX, posY);
        o.Rect.SizeDelta = new Vector2(sx, sy);
        var r = o.Rect.CanvasRect;
        // For the bottom-right case, the right edge lies at 1080 - 10 = 1070, so X is 970; the
        // lower edge lies 10 above the bottom, so Y is 1920 - 10 - 50 = 1860.
        Assert.Equal(new RectF(ex, ey, ew, eh), Round(r));
    }

    /// <summary>
    /// RectF equality is exact, so float noise is rounded off before rectangles are compared.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void ChildRectFollowsParentAndWindowScale()
    {
        using var e = TestEngine.Create(540, 960);
        var parent = e.Box("Parent", new Vector2(400, 400));
        var child = new SceneObject("Child", parent);
        child.Rect.Stretch();
        child.Rect.OffsetMin = new Vector2(10, 20);
        child.Rect.OffsetMax = new Vector2(-30, -40);
        // The parent spans 340 to 740 across and 760 to 1160 down. OffsetMin insets the left by 10
        // and the bottom by 20, OffsetMax the right by 30 and the top by 40: X 350, Y 760 + 40 =
        // 800, size 360 x 340. The window scale of 0.5 halves all four for WorldRect.
        Assert.Equal(new RectF(350, 800, 360, 340), Round(child.Rect.CanvasRect));
        Assert.Equal(new RectF(175, 400, 180, 170), Round(child.Rect.WorldRect));

        parent.Rect.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(450, child.Rect.CanvasRect.X, 2);

        e.Backend.SetSize(1080, 1920);
        e.Step();
        // At the full reference size the scale is 1, so WorldRect now equals the canvas rectangle,
        // with X at 450 after the parent's move.
        Assert.Equal(new RectF(450, 800, 360, 340), Round(child.Rect.WorldRect));
    }

    [Fact]
    public void OffsetsRoundTripThroughSizeAndPosition()
    {
        using var e = TestEngine.Create();
        var o = new SceneObject("O", e.Root);
        // The pivot is off centre on purpose: position then depends on size, and setting OffsetMax
        // must not disturb the OffsetMin set before it.
        o.Rect.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.3f, 0.7f));
        o.Rect.OffsetMin = new Vector2(5, 6);
        o.Rect.OffsetMax = new Vector2(-7, -8);
        Assert.True(Vector2.Distance(new Vector2(5, 6), o.Rect.OffsetMin) < 1e-4);
        Assert.True(Vector2.Distance(new Vector2(-7, -8), o.Rect.OffsetMax) < 1e-4);
        // With the anchors stretched, SizeDelta is OffsetMax minus OffsetMin: -7 - 5 = -12 and -8
        // - 6 = -14.
        Assert.True(Vector2.Distance(new Vector2(-12, -14), o.Rect.SizeDelta) < 1e-4);
    }

    [Fact]
    public void RotationAndScaleChangeWhatIsHit()
    {
        using var e = TestEngine.Create();
        var o = e.Box("Bar", new Vector2(400, 40));
        var c = o.Rect.WorldCenter;
        // The bar reaches 200 to each side and 20 up and down. Turned by 90 degrees these swap, so
        // the point 150 to the right falls outside and the one 150 below falls inside.
        Assert.True(o.Rect.ContainsScreenPoint(c + new Vector2(150, 0)));
        o.Rect.Rotation = 90;
        Assert.False(o.Rect.ContainsScreenPoint(c + new Vector2(150, 0)));
        Assert.True(o.Rect.ContainsScreenPoint(c + new Vector2(0, 150)));
        o.Rect.Rotation = 0;
        // Half the width leaves a reach of 100, less than 150. The rotation is reset first so that
        // the scale alone decides.
        o.Rect.LocalScale = new Vector2(0.5f, 1);
        Assert.False(o.Rect.ContainsScreenPoint(c + new Vector2(150, 0)));
    }
}
