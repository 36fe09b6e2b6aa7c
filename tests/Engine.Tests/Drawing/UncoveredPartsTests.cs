using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>
/// Which pixels of a frame drawn into a picture that keeps its pixels get the clear colour: every pixel no opaque
/// draw paints over must, or the last frame would show through.
/// </summary>
public class UncoveredPartsTests
{
    private const int W = 200, H = 100;

    private static readonly object Tile = new();

    private static LayerCommand Layer(RectF area, Vector2 shift, bool shown = true) => new(Tile, 1, [], area, shift, shown);

    // layer parts and covered pixels as whole-pixel boxes
    public sealed record Case(string Name, DrawCommand[] Commands, RectF[] OpaqueBoxes, RectF[] LayerParts, RectF[] Covered)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("nothing opaque", [], [], [], []),
        // only the whole pixels inside a box count: its fractional edges are blended over what lies there
        new Case("a box off the pixel grid", [], [new RectF(10.5f, 20.25f, 60, 40)], [], [new RectF(11, 21, 59, 39)]),
        new Case("a box reaching out of the window", [], [new RectF(150, -10, 100, 50)], [], [new RectF(150, 0, 50, 40)]),
        new Case("a box too small to be worth a part", [], [new RectF(0, 0, 20, 20)], [], []),
        new Case("a layer's part where the layer is shown", [Layer(new RectF(40, 10, 100, 80), new Vector2(20, -10))], [],
            [new RectF(10, 10, 60, 50)], [new RectF(70, 10, 60, 50)]),
        new Case("a layer's part under a clip", [new PushClipCommand(new RectF(0, 0, 100, 100)), Layer(new RectF(40, 10, 100, 80), default),
            PopClipCommand.Instance], [], [new RectF(10, 10, 60, 50)], [new RectF(50, 20, 50, 50)]),
        new Case("a layer after its clip was popped", [new PushClipCommand(new RectF(0, 0, 10, 10)), PopClipCommand.Instance,
            Layer(new RectF(40, 10, 100, 80), default)], [], [new RectF(10, 10, 60, 50)], [new RectF(50, 20, 60, 50)]),
        new Case("a layer drawn directly this frame", [Layer(new RectF(40, 10, 100, 80), default, shown: false)], [],
            [new RectF(10, 10, 60, 50)], []),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_pixel_no_opaque_draw_covers_is_cleared_and_no_other(Case c)
    {
        var uncovered = new UncoveredParts();
        var parts = c.LayerParts.Select(r => new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height)).ToArray();
        uncovered.Find(c.Commands, 0, W, H, c.OpaqueBoxes, _ => parts.Length > 0 ? parts : null);

        var cleared = new int[W * H];
        foreach (var p in uncovered.Parts)
            for (int y = p.Y; y < p.Bottom; y++)
                for (int x = p.X; x < p.Right; x++)
                    cleared[y * W + x]++;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool covered = c.Covered.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);
                Assert.True(cleared[y * W + x] == (covered ? 0 : 1), $"pixel {x},{y}: cleared {cleared[y * W + x]} times, covered: {covered}");
            }
    }
}
