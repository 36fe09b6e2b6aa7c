/*
 * Checks the opaque areas that let the window skip blending, from the mesh to the cut picture.
 * AddRoundedRect records solid bands beside its triangles, and the tests sample those bands
 * against the triangles that are opaque at all corners. A card in a running engine then shows when
 * the bands reach the window's mesh command. Last, PictureParts.Split cuts a picture into opaque
 * and blended parts, which are checked pixel by pixel against the known rectangles.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>
/// The boxes a rounded shape says it paints opaque, and the parts a layer's picture is cut into from them: a box
/// that reached into a soft rim would show the rim without blending.
/// </summary>
public class OpaquePartsTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// The numbers after the box are radius and feather. The pill's radius of 25 is half its
    /// height, and the last radius of 40 is more than the box can hold, so these two are the
    /// extremes for the bands.
    /// </summary>
    public static TheoryData<string, RectF, float, float> Shapes => new()
    {
        { "a home tile", new RectF(0, 0, 600, 560), 24, 2 },
        { "a card in pixels", new RectF(20.5f, 96.25f, 498, 61), 12, 1 },
        { "a pill, round ends", new RectF(0, 0, 200, 50), 25, 1 },
        { "taller than wide", new RectF(-40, -300, 80, 600), 30, 1.5f },
        { "a large radius on a small box", new RectF(0, 0, 30, 30), 40, 1 },
    };

    private static bool InsideOpaqueTriangle(MeshBuilder mesh, Vector2 p)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < mesh.IndexCount; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            // One corner below full alpha makes the colour fade across the triangle, so none of it
            // counts as opaque.
            if (a.Color.A != 255 || b.Color.A != 255 || c.Color.A != 255) continue;
            float d1 = Cross(a.Position, b.Position, p), d2 = Cross(b.Position, c.Position, p), d3 = Cross(c.Position, a.Position, p);
            const float e = 1e-3f;
            // The point is inside when it lies on the same side of all three edges. Both signs are
            // accepted because the winding may run either way, and the small tolerance lets in
            // points right on an edge shared by two triangles.
            if ((d1 >= -e && d2 >= -e && d3 >= -e) || (d1 <= e && d2 <= e && d3 <= e)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: the sign tells on which side of the line from
    /// a to b the point lies, and zero means on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_solid_bands_of_a_rounded_box_lie_inside_its_opaque_fill(string shape, RectF rect, float radius, float feather)
    {
        var mesh = new MeshBuilder();
        mesh.AddRoundedRect(rect, radius, White, feather);
        // Two bands are demanded only while straight sides remain in both directions. The pill has
        // 25 against 50 / 2 = 25 and is exempt, though any bands it does declare are still checked
        // below.
        if (radius < MathF.Min(rect.Width, rect.Height) / 2) Assert.Equal(2, mesh.Solid.Count);
        foreach (var box in mesh.Solid)
            for (int i = 0; i <= 10; i++)
                for (int j = 0; j <= 10; j++)
                {
                    // An 11 by 11 grid that includes the band's edges and corners, where it would
                    // first reach into the rim.
                    var p = new Vector2(box.X + box.Width * i / 10, box.Y + box.Height * j / 10);
                    Assert.True(InsideOpaqueTriangle(mesh, p), $"{shape}: {p} of {box} is outside the opaque fill");
                }
    }

    [Fact]
    public void A_see_through_or_textured_box_declares_nothing_solid()
    {
        var translucent = new MeshBuilder();
        // Alpha 254 is the nearest value to opaque, so it shows that the rule has no tolerance.
        translucent.AddRoundedRect(new RectF(0, 0, 300, 200), 20, White with { A = 254 }, 1);
        var textured = new MeshBuilder();
        textured.AddRoundedRect(new RectF(0, 0, 300, 200), 20, White, 1, textured: true);
        Assert.Empty(translucent.Solid);
        Assert.Empty(textured.Solid);
    }

    public static TheoryData<string, Action<SceneObject>, bool> Placings => new()
    {
        { "upright and whole", _ => { }, true },
        { "moved and scaled", o => { o.Rect.AnchoredPosition = new Vector2(33.5f, -20); o.Rect.LocalScale = new Vector2(0.5f, 2); }, true },
        { "faded by a group", o => o.AddComponent<CanvasGroup>().Alpha = 0.6f, false },
        { "turned", o => o.Rect.Rotation = 15, false },
    };

    // The window hides what lies under these boxes and shows them without blending: a faded or turned card has none.
    [Theory]
    [MemberData(nameof(Placings))]
    public void A_card_hands_its_bands_to_the_window_only_while_it_is_upright_and_not_faded(string placing, Action<SceneObject> place,
        bool solid)
    {
        var backend = new CachedLayerTests.LayerBackend(layers: false);
        using var engine = new EngineCore(backend, new SteppedClock());
        var card = new SceneObject("Card", engine.Root);
        card.Rect.SizeDelta = new Vector2(400, 300);
        var image = card.AddComponent<Image>();
        image.Radius = 24;
        // The first step runs with the card untouched, so the placing is a change to a card
        // already shown; the second step produces the frame that is examined.
        engine.Step(1);
        place(card);
        engine.Step(1);
        var mesh = backend.LastCommands.OfType<MeshCommand>().Single();
        // A missing list counts as no bands, and boxes without area are dropped before counting.
        var boxes = (mesh.Solid ?? []).Where(b => b.Width > 0 && b.Height > 0).ToList();
        Assert.True(solid == (boxes.Count == 2), $"{placing}: {boxes.Count} bands");
        var bounds = Bounds(mesh);
        // The mesh bounds take in the soft rim, so a band must stay strictly inside them on all
        // four sides.
        foreach (var b in boxes)
            Assert.True(b.X > bounds.X && b.Y > bounds.Y && b.Right < bounds.Right && b.Bottom < bounds.Bottom, $"{placing}: {b} outside {bounds}");
    }

    private static RectF Bounds(MeshCommand m)
    {
        // Only the first VertexCount entries are read, as the array may be longer than what is
        // used. An empty mesh would throw in Min.
        var ps = m.Vertices.Take(m.VertexCount).Select(v => v.Position).ToList();
        float x0 = ps.Min(p => p.X), y0 = ps.Min(p => p.Y);
        return new RectF(x0, y0, ps.Max(p => p.X) - x0, ps.Max(p => p.Y) - y0);
    }

    // known opaque rectangles, four numbers each: x, y, width, height
    public static TheoryData<string, int[]> Pictures => new()
    {
        { "nothing known opaque", [] },
        { "a middle", [5, 5, 20, 10] },
        { "a rounded card's two bands", [4, 1, 22, 18, 1, 4, 28, 12] },
        { "overlapping and reaching outside", [-5, 2, 20, 30, 10, 10, 40, 5, 12, 11, 3, 3] },
        { "wholly outside", [40, 40, 5, 5] },
        { "touching edge to edge", [0, 0, 15, 20, 15, 0, 15, 20] },
    };

    // Every pixel of the picture is in exactly one part, opaque exactly where a known rectangle covers it.
    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_cut_into_parts_that_cover_it_once_and_are_opaque_only_where_known(string picture, int[] numbers)
    {
        // Every four numbers become one rectangle: the two-band case gives 4, 1, 22, 18 and 1, 4,
        // 28, 12.
        var known = numbers.Chunk(4).Select(n => new PixelRect(n[0], n[1], n[2], n[3])).ToArray();
        const int width = 30, height = 20;
        var opaque = new List<PixelRect>();
        var blended = new List<PixelRect>();
        PictureParts.Split(width, height, known, opaque, blended);
        var seen = new int[width, height];
        var kind = new bool[width, height];
        foreach (var (parts, isOpaque) in new[] { (opaque, true), (blended, false) })
            foreach (var p in parts)
                for (int x = p.X; x < p.Right; x++)
                    for (int y = p.Y; y < p.Bottom; y++)
                    {
                        // Counting instead of marking exposes overlaps as well as gaps. A part
                        // that reached outside the 30 by 20 picture would fail here on the array
                        // bounds.
                        seen[x, y]++;
                        kind[x, y] = isOpaque;
                    }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // This check comes first because kind starts as false, so a pixel in no part would
                // otherwise pass for a blended one.
                Assert.True(seen[x, y] == 1, $"{picture}: pixel {x},{y} in {seen[x, y]} parts");
                // Right and bottom edges are exclusive: where two boxes touch at x = 15, that
                // column belongs to the second alone.
                bool covered = known.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);
                Assert.True(covered == kind[x, y], $"{picture}: pixel {x},{y} opaque {kind[x, y]}, known {covered}");
            }
    }
}
