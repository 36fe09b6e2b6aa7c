/*
 * Steps a headless engine through small scenes and checks what culling does to the draw commands
 * and to the hit order. Each test builds its own engine, lays out boxes with the shared helpers,
 * calls Step once and then reads the results, since both lists come out of that step. Drawing and
 * hit testing are checked apart because they can differ: a graphic hidden under an opaque cover is
 * not drawn yet stays hittable.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Drawing;

public class DrawListCullingTests
{
    private static SceneObject Tile(EngineCore e, string name, SceneObject parent, float x, Color32? color = null)
    {
        var tile = e.Box(name, new Vector2(100, 100), parent);
        tile.Rect.AnchoredPosition = new Vector2(x, 0);
        tile.AddComponent<Image>().Color = color ?? new Color32(200, 10, 10, 255);
        return tile;
    }

    /// <summary>
    /// Finds a graphic by its vertex colour, so a test that uses this must give the graphics it
    /// tells apart different colours. The vertex array may be longer than the mesh, hence the cut
    /// at VertexCount.
    /// </summary>
    private static bool Drawn(EngineCore e, Graphic g) =>
        e.Headless().LastCommands.OfType<MeshCommand>().Any(m => m.Vertices.Take(m.VertexCount).Any(v => v.Color == g.Color));

    private static bool InHitOrder(EngineCore e, Graphic g) => e.Drawing.HitOrder.Any(h => ReferenceEquals(h.Graphic, g));

    // a 300-wide row viewport at the canvas centre (x from 390 to 690 in window pixels)
    [Theory]
    [InlineData(0f, true)]      // inside
    [InlineData(180f, true)]    // half over the right edge
    [InlineData(260f, false)]   // just past the right edge
    [InlineData(-600f, false)]  // far to the left
    public void TilesScrolledOutOfTheirRowAreNeitherDrawnNorHit(float x, bool visible)
    {
        using var e = TestEngine.Create();
        var row = e.Box("Row", new Vector2(300, 120));
        row.AddComponent<RectMask>();
        // The tile is centred on the row's centre plus x. With x = 180 it spans 670 to 770, so 20
        // px still lie inside the row's right edge at 690 and it must be kept whole in both lists.
        var image = Tile(e, "Tile", row, x).GetComponent<Image>()!;
        e.Step();
        Assert.Equal(visible, Drawn(e, image));
        Assert.Equal(visible, InHitOrder(e, image));
    }

    [Fact]
    public void AHitOnAClippedTileFallsThroughToWhatIsUnderIt()
    {
        using var e = TestEngine.Create();
        var back = e.Box("Back", new Vector2(1080, 1920)).AddComponent<Image>();
        var row = e.Box("Row", new Vector2(300, 120));
        row.AddComponent<RectMask>();
        Tile(e, "Tile", row, 260f);
        e.Step();
        // the tile's rectangle reaches 740 px, beyond the row's right edge at 690 px
        Assert.Same(back, e.Drawing.Raycast(new Vector2(720, 960)));
    }

    [Fact]
    public void TextOutsideItsClipIsLeftOutButTextReachingInIsKept()
    {
        using var e = TestEngine.Create();
        var row = e.Box("Row", new Vector2(300, 120));
        row.AddComponent<RectMask>();
        var outside = e.Box("Outside", new Vector2(100, 50), row);
        // 400 px right of the centre is past the row's edge but still within the 1080 px window,
        // so the clip alone has to drop this text.
        outside.Rect.AnchoredPosition = new Vector2(400, 0);
        outside.AddComponent<Text>().Content = "gone";
        // a zero-width box whose text overflows to the right, into the row
        var reaching = e.Box("Reaching", new Vector2(0, 50), row);
        // Puts the box at x = 380, 10 px left of the row's edge at 390. A cull by the box's own
        // rectangle would lose the text; its overflowing extent has to count.
        reaching.Rect.AnchoredPosition = new Vector2(-160, 0);
        var text = reaching.AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "kept";
        e.Step();
        Assert.Equal(new[] { "kept" }, e.Headless().LastCommands.OfType<TextCommand>().Select(t => t.Text));
    }

    [Fact]
    public void AClipShrunkToNothingEmitsNoClipOrMaskButSortedCanvasesBelowItStillDraw()
    {
        using var e = TestEngine.Create();
        var row = e.Box("Row", new Vector2(0, 120));
        row.AddComponent<RectMask>();
        var round = e.Box("Round", new Vector2(100, 100), row);
        round.AddComponent<Image>().Radius = 50;
        round.AddComponent<Mask>();
        var popup = Tile(e, "Popup", round, 0, new Color32(10, 200, 10, 255));
        // A canvas with its own sorting leaves its ancestors' clips, so the popup draws although
        // the row above it is 0 px wide. Its green sets it apart from the round image, which must
        // vanish together with its mask.
        popup.AddComponent<Canvas>().OverrideSorting = true;
        e.Step();
        var kinds = e.Headless().LastCommands.Select(c => c.GetType().Name.Replace("Command", "")).ToArray();
        Assert.Equal(new[] { "Mesh" }, kinds);
        Assert.True(Drawn(e, popup.GetComponent<Image>()!));
    }

    [Fact]
    public void GraphicsOutsideTheWindowAreNotDrawn()
    {
        using var e = TestEngine.Create();
        var below = Tile(e, "SlidOut", e.Root, 0).GetComponent<Image>()!;
        // The parent is the root, with no RectMask above the tile, so the window's bounds do the
        // culling here: 2300 px from the centre is far past the half height of 960.
        below.Rect.AnchoredPosition = new Vector2(0, -2300);
        e.Step();
        Assert.False(Drawn(e, below));
    }

    public static TheoryData<Color32, bool, bool> Covers() => new()
    {
        { new Color32(30, 30, 30, 255), false, true },   // opaque over the whole window: what came before is hidden
        { new Color32(30, 30, 30, 200), false, false },  // see-through
        { new Color32(30, 30, 30, 255), true, false },   // under a clip: the clip may not cover the window
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void AnOpaqueWindowCoverHidesWhatWasDrawnBeforeIt(Color32 coverColor, bool clipped, bool hides)
    {
        using var e = TestEngine.Create();
        var before = Tile(e, "Before", e.Root, 0).GetComponent<Image>()!;
        var parent = e.Root;
        if (clipped)
        {
            // The clip is larger than the 1080 by 1920 window and cuts nothing off the cover.
            // Being under a clip is enough to stop the cover from hiding earlier graphics.
            parent = e.Box("Clip", new Vector2(2000, 3000));
            parent.AddComponent<RectMask>();
        }
        var cover = e.Box("Cover", new Vector2(1080, 1920), parent).AddComponent<Image>();
        cover.Color = coverColor;
        e.Step();
        Assert.Equal(!hides, Drawn(e, before));
        Assert.True(Drawn(e, cover));
        // Hiding saves drawing work and leaves input alone: the covered image keeps its place in
        // the hit order in all three cases.
        Assert.True(InHitOrder(e, before));
    }
}
