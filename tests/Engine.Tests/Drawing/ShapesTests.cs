/*
 * Tests the shape builders on the triangles they emit, without a window or a renderer. Each test
 * fills a MeshBuffer through Shapes and then asks Coverage what alpha chosen points receive. The
 * points sit just inside or just outside an expected edge, so their distances depend on the one
 * pixel feather that softens it. The last test covers the buffer itself: growth beyond its
 * starting capacity, and clearing.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;

namespace Brelmont.Engine.Tests.Drawing;

public class ShapesTests
{
    /// <summary>
    /// Full alpha, so a coverage of 1 means solid and smaller values come from the feather alone.
    /// </summary>
    private static readonly Color32 Ink = new(10, 20, 30, 255);

    /// <summary>The alpha (0..1) a point gets from the mesh: the highest interpolated alpha of the triangles holding it.</summary>
    private static float Coverage(MeshBuffer mesh, Vector2 p)
    {
        float best = 0;
        // Every three indices form one triangle; an incomplete group at the end is ignored.
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            // Twice the signed area. Slivers are skipped because the weights below divide by it.
            // Either winding works, as the sign cancels in the division.
            float d = Cross(b.Position - a.Position, c.Position - a.Position);
            if (MathF.Abs(d) < 1e-6f) continue;
            // u and v are the weights of b and c, and a gets the rest. For a (0,0), b (10,0), c
            // (0,10) and p (2,3), d is 100, u 0.2, v 0.3 and a's weight 0.5.
            float u = Cross(p - a.Position, c.Position - a.Position) / d;
            float v = Cross(b.Position - a.Position, p - a.Position) / d;
            // The small slack keeps a point on an edge shared by two triangles from being missed
            // by both through rounding.
            if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f) continue;
            float alpha = (a.Color.A * (1 - u - v) + b.Color.A * u + c.Color.A * v) / 255f;
            // The highest alpha wins rather than the sum, so overlapping triangles are not blended
            // as a renderer would blend them.
            best = MathF.Max(best, alpha);
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static TheoryData<RectF, CornerRadii> RoundedCases() => new()
    {
        { new RectF(10, 20, 200, 100), CornerRadii.All(24) },
        { new RectF(0, 0, 50, 50), CornerRadii.All(100) },          // radii larger than the sides: a circle
        { new RectF(5, 5, 120, 80), new CornerRadii(0, 30, 0, 10) }, // mixed, with square corners
        { new RectF(1, 1, 3, 3), CornerRadii.All(2) },               // smaller than two feathers
    };

    [Theory]
    [MemberData(nameof(RoundedCases))]
    public void Rounded_rect_stays_in_its_rectangle_covers_its_centre_and_cuts_its_corners(RectF rect, CornerRadii radii)
    {
        var mesh = new MeshBuffer();
        Shapes.RoundedRect(mesh, rect, radii, Ink);

        // The feather is one pixel wide and centred on the edge, so vertices may lie half a pixel
        // outside the rectangle.
        const float halfFeather = 0.5f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i].Position;
            Assert.InRange(p.X, rect.X - halfFeather - 1e-3f, rect.Right + halfFeather + 1e-3f);
            Assert.InRange(p.Y, rect.Y - halfFeather - 1e-3f, rect.Bottom + halfFeather + 1e-3f);
        }
        Assert.Equal(1f, Coverage(mesh, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2)), 3);

        // The corner checks need the radii that fit, not those asked for: a 50 by 50 square cannot
        // hold corners of 100.
        var fitted = Shapes.Fit(rect, radii);
        var corners = new[]
        {
            (fitted.TopLeft, new Vector2(rect.X, rect.Y), new Vector2(1, 1)),
            (fitted.TopRight, new Vector2(rect.Right, rect.Y), new Vector2(-1, 1)),
            (fitted.BottomRight, new Vector2(rect.Right, rect.Bottom), new Vector2(-1, -1)),
            (fitted.BottomLeft, new Vector2(rect.X, rect.Bottom), new Vector2(1, -1)),
        };
        foreach (var (r, corner, inward) in corners)
        {
            // The point is 0.8r from the arc's centre on both axes, about 1.131r away, so it
            // clears the arc by 0.131r. From r = 4 that is over 0.52 pixels, just past the half
            // pixel feather; smaller corners would still show some alpha.
            if (r >= 4) Assert.Equal(0f, Coverage(mesh, corner + inward * (r * 0.2f)));  // rounded away
            if (r == 0) Assert.Equal(1f, Coverage(mesh, corner + inward * 1.5f), 3);    // square stays square
        }
    }

    [Fact]
    public void Rounded_rect_edge_pixels_are_solid_and_the_feather_fades_out_beyond_the_edge()
    {
        var mesh = new MeshBuffer();
        Shapes.RoundedRect(mesh, new RectF(0, 0, 100, 40), CornerRadii.All(8), Ink);
        Assert.Equal(1f, Coverage(mesh, new Vector2(50, 0.5f)), 3);  // centre of the first pixel row
        Assert.Equal(0.5f, Coverage(mesh, new Vector2(50, 0f)), 3);  // on the true edge
        // The fade ends half a pixel out, so this point is 0.1 beyond it.
        Assert.Equal(0f, Coverage(mesh, new Vector2(50, -0.6f)));
    }

    [Fact]
    public void Outline_covers_its_border_and_leaves_the_inside_open()
    {
        var mesh = new MeshBuffer();
        var rect = new RectF(0, 0, 200, 100);
        Shapes.RoundedRectOutline(mesh, rect, CornerRadii.All(20), 6, Ink);
        // The 6 pixel border grows inwards: 3 from the top and 3 from the right are its middle,
        // while y = 8 is already 2 past its inner edge. The point (2,2) is about 25.5 from the
        // corner's centre at (20,20), outside the radius of 20.
        Assert.Equal(1f, Coverage(mesh, new Vector2(100, 3)), 3);
        Assert.Equal(1f, Coverage(mesh, new Vector2(197, 50)), 3);
        Assert.Equal(0f, Coverage(mesh, new Vector2(100, 50)));
        Assert.Equal(0f, Coverage(mesh, new Vector2(100, 8)));
        Assert.Equal(0f, Coverage(mesh, new Vector2(2, 2))); // outside the rounded corner
    }

    [Theory]
    [InlineData(30f, 42f, -90f, 180f)]
    [InlineData(30f, 42f, 30f, 270f)]
    [InlineData(0f, 50f, 0f, 90f)]     // pie slice
    [InlineData(20f, 40f, 180f, 90f)]  // drawn anticlockwise
    public void Arc_starts_and_ends_at_its_angles(float inner, float outer, float start, float end)
    {
        var mesh = new MeshBuffer();
        var centre = new Vector2(100, 100);
        Shapes.Arc(mesh, centre, inner, outer, start, end, Ink);

        // Signed, so the fractions below follow the drawing direction: from 180 to 90 the sweep is
        // -90, 1% in is 179.1 degrees and 2% before the start is 181.8.
        float sweep = end - start;
        float mid = (inner + outer) / 2;
        // Angle 0 points right and angles grow towards positive y, so 90 degrees is straight below
        // the centre on a screen with y down.
        Vector2 At(float deg, float radius) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * radius;

        Assert.Equal(1f, Coverage(mesh, At(start + sweep * 0.01f, mid)), 3);
        Assert.Equal(1f, Coverage(mesh, At(start + sweep * 0.5f, mid)), 3);
        Assert.Equal(1f, Coverage(mesh, At(end - sweep * 0.01f, mid)), 3);
        Assert.Equal(0f, Coverage(mesh, At(start - sweep * 0.02f, mid)));
        Assert.Equal(0f, Coverage(mesh, At(end + sweep * 0.02f, mid)));
        Assert.Equal(0f, Coverage(mesh, At(start + sweep * 0.5f, outer + 1)));
        // A pie slice has no inner edge, and a radius of -1 would land on the opposite side of the
        // centre.
        if (inner > 1) Assert.Equal(0f, Coverage(mesh, At(start + sweep * 0.5f, inner - 1)));
    }

    [Fact]
    public void Smooth_ends_fade_just_past_the_end_angle()
    {
        var mesh = new MeshBuffer();
        var centre = new Vector2(0, 0);
        Shapes.Arc(mesh, centre, 30, 40, 0, 90, Ink, smoothEnds: true);
        // Near (35, 0) the arc's end lies along the x axis, so y is the distance from it. The fade
        // lies outside the sweep: solid at the end itself, about half at 0.5 pixels and gone by
        // 1.5.
        Assert.Equal(1f, Coverage(mesh, new Vector2(35, 0.05f)), 2);
        Assert.InRange(Coverage(mesh, new Vector2(35, -0.5f)), 0.4f, 0.6f);
        Assert.Equal(0f, Coverage(mesh, new Vector2(35, -1.5f)));
    }

    [Fact]
    public void Circle_is_solid_inside_and_antialiased_at_its_radius()
    {
        var mesh = new MeshBuffer();
        Shapes.Circle(mesh, new Vector2(50, 50), 20, Ink);
        Assert.Equal(1f, Coverage(mesh, new Vector2(50, 50)), 3);
        // The solid part ends half a pixel inside the radius, at 19.5, so 19.4 is just within it.
        Assert.Equal(1f, Coverage(mesh, new Vector2(50 + 19.4f, 50)), 3);
        Assert.InRange(Coverage(mesh, new Vector2(50, 70)), 0.3f, 0.7f); // chords sit a little inside the arc
        // 15 pixels out on both axes is about 21.2 from the centre, 1.2 beyond the radius.
        Assert.Equal(0f, Coverage(mesh, new Vector2(50 + 14.2f, 50 + 14.2f) + new Vector2(0.8f, 0.8f)));
    }

    [Fact]
    public void Shadow_is_offset_and_fades_outwards_over_its_blur()
    {
        var mesh = new MeshBuffer();
        var card = new RectF(100, 100, 200, 100);
        Shapes.Shadow(mesh, card, CornerRadii.All(24), blur: 20, offset: new Vector2(0, 8), new Color32(0, 0, 0, 80));
        const float full = 80 / 255f;
        // The offset moves the shadow to y 108 to 208, so 158 is its middle and must carry the
        // whole alpha of 80.
        Assert.Equal(full, Coverage(mesh, new Vector2(200, 158)), 3);
        // The margin lets the first sample equal the full alpha despite rounding; after that no
        // rise is allowed.
        float previous = full + 0.01f;
        for (float y = 200; y <= 222; y += 2) // down from the card's bottom edge, past the moved shadow's edge
        {
            float a = Coverage(mesh, new Vector2(200, y));
            Assert.True(a <= previous, $"alpha rises at y={y}");
            previous = a;
        }
        // The blur of 20 is spread across the edge at 208, reaching 10 pixels out to 218, so 219
        // must be empty.
        Assert.Equal(0f, Coverage(mesh, new Vector2(200, 100 + 100 + 8 + 11)));
        Assert.True(Coverage(mesh, new Vector2(200, 96)) < full * 0.2f); // little shows above the card
    }

    /// <summary>
    /// Borders of 10 texels at scale 2 want 20 units a side. A width of 30 cannot hold 40, so each
    /// side gets 15, while the height of 60 still leaves the top its 20.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, 20f, 20f)]  // borders at twice their texel size
    [InlineData(30f, 60f, 15f, 20f)]   // too narrow: left and right borders share the width
    public void Nine_slice_keeps_corner_sizes_and_maps_border_texels(float width, float height, float expectLeft, float expectTop)
    {
        var mesh = new MeshBuffer();
        Shapes.NineSlice(mesh, new RectF(0, 0, width, height), Insets.All(10), 30, 30, borderScale: 2, Color32.White);
        var xs = Enumerable.Range(0, mesh.VertexCount).Select(i => mesh.Vertices[i]).ToList();
        // Even a squeezed border must end at texel 10 of 30, so the picture is compressed there
        // and not cut off.
        Assert.Contains(xs, v => MathF.Abs(v.Position.X - expectLeft) < 1e-3f && MathF.Abs(v.Uv.X - 10f / 30f) < 1e-4f);
        // No vertex may fall inside the left border, which must be one undivided strip.
        Assert.DoesNotContain(xs, v => v.Position.X > 0 && v.Position.X < expectLeft - 1e-3f);
        Assert.Contains(xs, v => MathF.Abs(v.Position.Y - expectTop) < 1e-3f && MathF.Abs(v.Uv.Y - 10f / 30f) < 1e-4f);
        Assert.Equal(1f, Coverage(mesh, new Vector2(width / 2, height / 2)), 3);
        Assert.Equal(1f, Coverage(mesh, new Vector2(1, 1)), 3);
    }

    [Fact]
    public void Buffer_grows_without_losing_what_it_held()
    {
        // Far too small for 50 circles, so the buffer has to grow while it is being filled.
        var mesh = new MeshBuffer(vertexCapacity: 4, indexCapacity: 6);
        for (int i = 0; i < 50; i++) Shapes.Circle(mesh, new Vector2(i * 10, 0), 4, new Color32((byte)i, 0, 0, 255));
        // Finds the first circle by the vertex at its centre; the next circle starts at x = 6, so
        // no other can have a vertex here. Its red channel holds the circle's number, 0.
        int firstCircleCentre = Enumerable.Range(0, mesh.VertexCount).First(i => mesh.Vertices[i].Position == Vector2.Zero);
        Assert.Equal(0, mesh.Vertices[firstCircleCentre].Color.R);
        // The last circle is centred at 49 * 10 = 490, which shows that the indices written after
        // growth still point at the right vertices.
        Assert.Equal(1f, Coverage(mesh, new Vector2(490, 0)), 3);
        mesh.Clear();
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.IndexCount));
    }
}
