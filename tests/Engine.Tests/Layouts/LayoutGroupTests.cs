/*
 * Lays out small scenes on a 1080 x 1920 canvas and checks the resulting rectangles against sums
 * worked out by hand. A test builds its objects in a fresh engine and calls Step before it reads
 * any position or size. Kids makes the plain children to be arranged, and R reads a rectangle back
 * in canvas coordinates, so expected values are absolute numbers that include the container's own
 * offset.
 */
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Layouts;

public class LayoutGroupTests
{
    /// <summary>
    /// ToList creates the children at once: Select alone would make none until enumerated, and a
    /// second set on another pass. Names follow the order of the sizes: K0, K1 and so on.
    /// </summary>
    private static List<SceneObject> Kids(SceneObject parent, params (float W, float H)[] sizes) =>
        sizes.Select((s, i) =>
        {
            var o = new SceneObject($"K{i}", parent);
            o.Rect.SizeDelta = new Vector2(s.W, s.H);
            return o;
        }).ToList();

    // Canvas rects: X from the left, Y down from the top of the 1080 x 1920 canvas.
    private static (float X, float Y, float W, float H) R(SceneObject o)
    {
        var r = o.Rect.CanvasRect;
        // Rounding lets the tests compare whole tuples with exact equality, without float noise
        // failing them.
        return (MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingSpacingAndAlignment()
    {
        using var e = TestEngine.Create();
        var list = e.Box("List", new Vector2(600, 1000)); // canvas x 240..840, y 460..1460
        var g = list.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: 600 - 10 - 20 leaves 570 to centre in, so the
        // first child starts at 240 + 10 + 235 = 485.
        g.Padding = new RectOffset(10, 20, 30, 40);
        g.Spacing = 5;
        g.ChildAlignment = TextAnchor.UpperCenter;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        var k = Kids(list, (100, 50), (200, 80));
        e.Step();
        Assert.Equal((240 + 10 + (570 - 100) / 2f, 490f, 100f, 50f), R(k[0]));
        Assert.Equal((240 + 10 + (570 - 200) / 2f, 545f, 200f, 80f), R(k[1]));
        Assert.Equal(30 + 50 + 5 + 80 + 40, g.PreferredHeight);
        Assert.Equal(10 + 200 + 20, g.PreferredWidth);
    }

    [Fact]
    public void HorizontalGroupControllingSizesSharesTheRestByFlexibility()
    {
        using var e = TestEngine.Create();
        var row = e.Box("Row", new Vector2(1000, 100)); // canvas x 40..1040
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        // With no forced expansion, spare width is shared by FlexibleWidth alone. Preferred widths
        // 100 + 100 + 40 and two gaps of 10 use 260 of the 1000, and K1 takes the other 740 to
        // become 840 wide.
        g.ChildForceExpandWidth = false;
        g.Spacing = 10;
        var k = Kids(row, (0, 0), (0, 0), (0, 0));
        k[0].AddComponent<LayoutElement>().PreferredWidth = 100;
        var le = k[1].AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        le.FlexibleWidth = 1;
        var text = k[2].AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "abcd"; // 40 wide with the fixed metrics
        e.Step();
        Assert.Equal((40f, 910f, 100f, 100f), R(k[0]));
        Assert.Equal((150f, 910f, 100f + (1000 - 240 - 20), 100f), R(k[1]));
        Assert.Equal(40, R(k[2]).W);
        Assert.Equal(1040 - 40, R(k[2]).X);
    }

    [Fact]
    public void GridFillsRowsAndFitterGrowsTheContent()
    {
        using var e = TestEngine.Create();
        var content = new SceneObject("Content", e.Root);
        // Anchored along the top edge with a top pivot, so a zero SizeDelta means the full 1080
        // width, and the height set by the fitter grows downward while the first row stays at y
        // 48.
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.Rect.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(500, 300);
        grid.Spacing = new Vector2(20, 36);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.Padding = new RectOffset(30, 30, 48, 48);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var k = Kids(content, (1, 1), (1, 1), (1, 1));
        e.Step();
        Assert.Equal((30f, 48f, 500f, 300f), R(k[0]));
        Assert.Equal((550f, 48f, 500f, 300f), R(k[1]));
        Assert.Equal((30f, 384f, 500f, 300f), R(k[2]));
        Assert.Equal(48 + 300 + 36 + 300 + 48, content.Rect.Size.Y);

        // An inactive child gives up its cell: the two left fill one row, and the height falls
        // from 732 to 396.
        k[2].SetActive(false);
        e.Step();
        Assert.Equal(48 + 300 + 48, content.Rect.Size.Y);
    }

    [Fact]
    public void FitterFollowsWrappedTextHeight()
    {
        using var e = TestEngine.Create();
        var o = e.Box("Description", new Vector2(150, 10));
        var t = o.AddComponent<Text>();
        t.FontSize = 20;
        t.Content = "one two three four";
        o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        e.Step();
        Assert.Equal(2 * 24, o.Rect.Size.Y, 3); // "one two three" (130) then "four"
        // Y is carried over because the fitter sets it. At 10 a character "one two" needs 70, too
        // much for 60.
        o.Rect.SizeDelta = new Vector2(60, o.Rect.SizeDelta.Y);
        e.Step();
        Assert.Equal(4 * 24, o.Rect.Size.Y, 3); // a word a line
    }

    /// <summary>
    /// The first two modes keep one given side: 400 * 9 / 16 = 225. The parent modes start from a
    /// zero size and take theirs from the canvas: 1920 * 16 / 9 = 3413.33.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 400, 300, 400, 225)]
    [InlineData(AspectMode.HeightControlsWidth, 400, 300, 533.33, 300)]
    [InlineData(AspectMode.FitInParent, 0, 0, 1080, 607.5)]
    [InlineData(AspectMode.EnvelopeParent, 0, 0, 3413.33, 1920)]
    public void AspectRatioFitterKeepsSixteenByNine(AspectMode mode, float w, float h, double ew, double eh)
    {
        using var e = TestEngine.Create();
        var o = e.Box("Video", new Vector2(w, h));
        var f = o.AddComponent<AspectRatioFitter>();
        f.AspectMode = mode;
        f.AspectRatio = 16f / 9;
        e.Step();
        Assert.Equal(ew, o.Rect.Size.X, 1);
        Assert.Equal(eh, o.Rect.Size.Y, 1);
    }
}
