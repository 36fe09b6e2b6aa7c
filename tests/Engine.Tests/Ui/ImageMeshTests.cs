/*
 * Checks the geometry that Image builds for filled, sliced, scaled and rounded pictures by
 * measuring the triangles, not by comparing them with stored vertex lists. A test sets up one
 * Image, steps the engine and reads the MeshCommand from the headless backend. Area adds up
 * triangle sizes, and OpaqueCover counts the triangles over a point. VertexCount and IndexCount
 * mark the part of the arrays in use, so reads of a mesh should stop there.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class ImageMeshTests
{
    /// <summary>
    /// Adds half the absolute cross product of two sides for each three indices, so the winding
    /// doesn't matter. The corners (0,0), (200,0), (200,100) give |200 * 100 - 200 * 0| / 2 =
    /// 10,000. Overlapping triangles count twice, so a fill that covers a spot twice gives too
    /// large a sum.
    /// </summary>
    private static float Area(MeshCommand m)
    {
        float a = 0;
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            var p = m.Vertices[m.Indices[i]].Position; var q = m.Vertices[m.Indices[i + 1]].Position; var r = m.Vertices[m.Indices[i + 2]].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    // The image is 200 x 100 units at scale 1, so a full fill covers 20,000 square pixels.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 5000)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 10000)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 10000)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 5000)]
    [InlineData(FillMethod.Radial360, 3, 1f, 20000)]
    [InlineData(FillMethod.Radial360, 1, 0f, 0)]
    public void FilledImagesCoverTheirShareOfTheRectangle(FillMethod method, int origin, float amount, float area)
    {
        using var e = TestEngine.Create();
        var img = e.Box("Ring", new Vector2(200, 100)).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        // A radial quarter that starts on an axis covers one quadrant, 100 x 50 = 5,000, and any
        // half turn about the centre covers 10,000. Other radial amounts need not match their
        // share of the area, because the box isn't a circle.
        img.FillAmount = amount;
        e.Step();
        var mesh = e.Headless().LastCommands.OfType<MeshCommand>().SingleOrDefault();
        // An amount of 0 may produce no mesh at all, which counts as no area. Precision 0 compares
        // whole square pixels.
        Assert.Equal(area, mesh == null ? 0 : Area(mesh), 0);
    }

    [Fact]
    public void RadialFillClockwiseFromTheTopCoversTheRightHalfFirst()
    {
        using var e = TestEngine.Create();
        var img = e.Box("Ring", new Vector2(100, 100)).AddComponent<Image>();
        img.Type = ImageType.Filled;
        // Neither the fill method nor a direction is set, so the test also holds the defaults to a
        // clockwise radial fill. Origin 2 is the top.
        img.FillOrigin = 2;
        img.FillAmount = 0.5f;
        e.Step();
        var mesh = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        float centreX = img.Rect.WorldCenter.X;
        // Vertices on the centre line belong to the right half, and the 0.01 absorbs rounding in
        // their positions.
        Assert.All(mesh.Vertices.Take(mesh.VertexCount), v => Assert.True(v.Position.X >= centreX - 0.01f));
    }

    [Fact]
    public void SlicedImageKeepsCornersAtTheirSize()
    {
        using var e = TestEngine.Create();
        // A border of 10 on each side of a 30 x 30 texture leaves a middle of 10 x 10 to stretch.
        var sprite = new Sprite(new Texture(30, 30), border: new Vector4(10, 10, 10, 10));
        var img = e.Box("Card", new Vector2(300, 90)).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        e.Step();
        var mesh = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        // Nine patches of two triangles each, three indices to a triangle: 54.
        Assert.Equal(9 * 6, mesh.IndexCount);
        // Positions are taken relative to the card's left edge and rounded before Distinct, so
        // that tiny float differences don't pass for extra columns.
        var xs = mesh.Vertices.Take(mesh.VertexCount).Select(v => MathF.Round(v.Position.X - img.Rect.WorldRect.X)).Distinct().OrderBy(x => x);
        // The outer columns keep the border's 10 units, and the middle one stretches from 10 to
        // 300 - 10 = 290.
        Assert.Equal(new float[] { 0, 10, 290, 300 }, xs);
    }

    [Theory]
    [InlineData(ScaleMode.Fit, 200, 100, 0, 0, 1, 1)]
    [InlineData(ScaleMode.Fill, 200, 200, 0.25f, 0, 0.75f, 1)]
    public void PicturesFitOrFillTheirBox(ScaleMode mode, float w, float h, float u0, float v0, float u1, float v1)
    {
        using var e = TestEngine.Create();
        var img = e.Box("Thumb", new Vector2(200, 200)).AddComponent<Image>();
        // The texture is twice as wide as it is high. Fit scales it by 1.25 to 200 x 100 and shows
        // all of it. Fill scales it by 2.5 to 400 x 200 and shows the middle 200 of 400, so U runs
        // from 0.25 to 0.75.
        img.Texture = new Texture(160, 80);
        img.ScaleMode = mode;
        e.Step();
        var mesh = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        var vs = mesh.Vertices.Take(mesh.VertexCount).ToList();
        Assert.Equal(w, vs.Max(v => v.Position.X) - vs.Min(v => v.Position.X), 2);
        Assert.Equal(h, vs.Max(v => v.Position.Y) - vs.Min(v => v.Position.Y), 2);
        Assert.Equal(new Vector2(u0, v0), new Vector2(vs.Min(v => v.Uv.X), vs.Min(v => v.Uv.Y)));
        Assert.Equal(new Vector2(u1, v1), new Vector2(vs.Max(v => v.Uv.X), vs.Max(v => v.Uv.Y)));
    }

    /// <summary>How many of the mesh's fully opaque triangles hold the point (0 outside the fill, 1 inside it).</summary>
    private static int OpaqueCover(MeshCommand m, Vector2 point)
    {
        int n = 0;
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // One vertex below full alpha marks a triangle of the soft edge, which is left out so
            // that only the solid inside is counted.
            if (a.Color.A != 255 || b.Color.A != 255 || c.Color.A != 255) continue;
            // The sign tells on which side of the line from p to q the point lies. Three equal
            // signs mean inside, for either winding. The comparisons are strict, so a point
            // exactly on an edge is in neither neighbour.
            float Side(Vector2 p, Vector2 q) => (q.X - p.X) * (point.Y - p.Y) - (q.Y - p.Y) * (point.X - p.X);
            float s1 = Side(a.Position, b.Position), s2 = Side(b.Position, c.Position), s3 = Side(c.Position, a.Position);
            if ((s1 > 0 && s2 > 0 && s3 > 0) || (s1 < 0 && s2 < 0 && s3 < 0)) n++;
        }
        return n;
    }

    // A plain rounded shape fills its inside from its corners, a textured one from its middle: both must cover
    // every point of the same outline exactly once, or a pixel would go missing or be blended twice.
    [Theory]
    [InlineData(200f, 100f, 12f)]
    [InlineData(493f, 123f, 24f)]
    [InlineData(60f, 60f, 30f)]   // a circle: the corners meet
    [InlineData(120f, 40f, 20f)]  // a pill: the side quads have no height
    [InlineData(80f, 80f, 1.5f)]  // a radius under the soft edge
    public void RoundedShapesCoverTheirInsideOnceWithOrWithoutATexture(float w, float h, float radius)
    {
        using var e = TestEngine.Create();
        var img = e.Box("Card", new Vector2(w, h)).AddComponent<Image>();
        img.Radius = radius;
        e.Step();
        // the graphic refills its command's arrays when its mesh changes: keep a copy
        var drawn = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        // The with expression alone would share the arrays; the ranges make new ones, cut to the
        // part in use, so later reads of plain need no Take.
        var plain = drawn with { Vertices = drawn.Vertices[..drawn.VertexCount], Indices = drawn.Indices[..drawn.IndexCount] };
        img.Texture = new Texture(4, 4);
        e.Step();
        var textured = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        var ps = plain.Vertices.Select(v => v.Position).ToList();
        float x0 = ps.Min(p => p.X), y0 = ps.Min(p => p.Y), x1 = ps.Max(p => p.X), y1 = ps.Max(p => p.Y);
        // The uneven offsets and steps make it unlikely that a sample lands exactly on a shared
        // edge, where OpaqueCover would count no triangle.
        for (float y = y0 + 0.37f; y < y1; y += 1.1f)
            for (float x = x0 + 0.29f; x < x1; x += 1.3f)
            {
                var point = new Vector2(x, y);
                int expected = OpaqueCover(textured, point);
                // The textured count is checked on its own first, since two meshes that both cover
                // a point twice would still agree. 0 is allowed because the scanned box also takes
                // in the soft edge and the cut corners.
                Assert.InRange(expected, 0, 1);
                Assert.Equal(expected, OpaqueCover(plain, point));
            }
    }

    // A rounded picture in place of a stencil mask: every corner of the rounded outline samples the texture
    // where the plain rectangle would, so the crop of Fill and the letterbox of Fit stay as they were.
    [Theory]
    [InlineData(ScaleMode.Fill, 0f)]
    [InlineData(ScaleMode.Fill, 24f)]
    [InlineData(ScaleMode.Fit, 24f)]
    [InlineData(ScaleMode.Stretch, 60f)]
    public void RoundedPicturesSampleTheTextureLikeTheirPlainRectangle(ScaleMode mode, float radius)
    {
        using var e = TestEngine.Create();
        var img = e.Box("Thumb", new Vector2(300, 200)).AddComponent<Image>();
        img.Texture = new Texture(160, 80);
        img.ScaleMode = mode;
        img.Radius = radius;
        e.Step();
        // Copied before the radius changes, because the next frame may refill the same array.
        var rounded = e.Headless().LastCommands.OfType<MeshCommand>().Single().Vertices.ToArray();
        img.Radius = 0;
        e.Step();
        var plain = e.Headless().LastCommands.OfType<MeshCommand>().Single();
        var ps = plain.Vertices.Take(plain.VertexCount).ToList();
        float left = ps.Min(v => v.Position.X), right = ps.Max(v => v.Position.X);
        float top = ps.Min(v => v.Position.Y), bottom = ps.Max(v => v.Position.Y);
        // Y grows downwards, so the smallest x + y is the rectangle's top left corner and the
        // largest its bottom right.
        var topLeft = ps.MinBy(v => v.Position.X + v.Position.Y).Uv;
        var bottomRight = ps.MaxBy(v => v.Position.X + v.Position.Y).Uv;
        foreach (var v in rounded.Where(v => v.Color.A == 255))
        {
            // The vertex's place as a fraction of the plain rectangle, from which its texture
            // position follows in a straight line. For Fill, 160 x 80 grows to 400 x 200 and 300
            // of 400 shows, so U runs from 0.125 to 0.875, and fx = 0.25 gives 0.125 + 0.25 * 0.75
            // = 0.3125.
            float fx = (v.Position.X - left) / (right - left), fy = (v.Position.Y - top) / (bottom - top);
            // The rounded outline may not reach beyond the plain rectangle, give or take 1% of its
            // size.
            Assert.InRange(fx, -0.01f, 1.01f);
            Assert.InRange(fy, -0.01f, 1.01f);
            var expected = topLeft + new Vector2(fx, fy) * (bottomRight - topLeft);
            Assert.Equal(expected.X, v.Uv.X, 3);
            Assert.Equal(expected.Y, v.Uv.Y, 3);
        }
    }
}
