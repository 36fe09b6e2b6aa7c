using System.Numerics;

namespace Brelmont.Engine.Drawing.Geometry;

/// <summary>
/// Shape tessellation into a <see cref="MeshBuffer"/>. Edges get a thin alpha ramp (the feather, in pixels,
/// centred on the true edge) so they look smooth without multisampling. Angles are in degrees, 0 pointing
/// right and growing clockwise on screen (Y runs down).
/// </summary>
public static class Shapes
{
    /// <summary>Largest gap, in pixels, between a curve and the chords that stand for it.</summary>
    private const float Tolerance = 0.2f;
    private const int MaxSegments = 256;
    private const int MaxBands = 6;

    /// <summary>How many chords keep an arc of this radius and sweep within the tolerance.</summary>
    public static int ArcSegments(float radius, float sweepRadians)
    {
        if (radius <= Tolerance) return 1;
        float step = 2f * MathF.Acos(1f - Tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweepRadians) / step), 1, MaxSegments);
    }

    // ---- rounded rectangles -------------------------------------------------------------------------

    /// <summary>A filled rounded rectangle. With <paramref name="uv"/> the texture is mapped over the rectangle.</summary>
    public static void RoundedRect(MeshBuffer mesh, RectF rect, CornerRadii radii, Color32 color, float feather = 1f, RectF? uv = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float h = HalfFeather(feather, MathF.Min(rect.Width, rect.Height));
        Span<float> offsets = stackalloc float[2];
        Span<float> alphas = stackalloc float[2];
        int count = 0;
        if (h > 0) Add(offsets, alphas, ref count, h, 0f);
        Add(offsets, alphas, ref count, -h, 1f);
        RoundedBands(mesh, rect, radii, offsets[..count], alphas[..count], color, fillCentre: true, uv);
    }

    /// <summary>A border of the given thickness drawn inside the rectangle's edge.</summary>
    public static void RoundedRectOutline(MeshBuffer mesh, RectF rect, CornerRadii radii, float thickness, Color32 color, float feather = 1f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0) return;
        if (thickness >= MathF.Min(rect.Width, rect.Height) * 0.5f)
        {
            RoundedRect(mesh, rect, radii, color, feather); // the border meets itself: a filled shape
            return;
        }
        Span<float> offsets = stackalloc float[4];
        Span<float> alphas = stackalloc float[4];
        int count = 0;
        BandProfile(0f, -thickness, HalfFeather(feather, float.MaxValue), offsets, alphas, ref count);
        RoundedBands(mesh, rect, radii, offsets[..count], alphas[..count], color, fillCentre: false, uv: null);
    }

    /// <summary>A soft shadow under a card: the card's shape moved by <paramref name="offset"/>, fading over <paramref name="blur"/> pixels.</summary>
    public static void Shadow(MeshBuffer mesh, RectF card, CornerRadii radii, float blur, Vector2 offset, Color32 color, float spread = 0f)
    {
        var rect = new RectF(card.X + offset.X - spread, card.Y + offset.Y - spread, card.Width + 2 * spread, card.Height + 2 * spread);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (blur <= 1f)
        {
            RoundedRect(mesh, rect, Grow(radii, spread), color);
            return;
        }
        const int steps = 4;
        Span<float> offsets = stackalloc float[steps + 1];
        Span<float> alphas = stackalloc float[steps + 1];
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            offsets[k] = blur * (0.5f - t);
            alphas[k] = t * t * (3f - 2f * t); // smooth fall-off reads as a blur, a linear ramp as a band
        }
        RoundedBands(mesh, rect, Grow(radii, spread), offsets, alphas, color, fillCentre: true, uv: null);
    }

    // ---- circles and arcs ---------------------------------------------------------------------------

    public static void Circle(MeshBuffer mesh, Vector2 centre, float radius, Color32 color, float feather = 1f) =>
        Arc(mesh, centre, 0f, radius, 0f, 360f, color, feather);

    /// <summary>
    /// A ring segment between two radii (inner 0 gives a pie slice) from <paramref name="startDegrees"/> to
    /// <paramref name="endDegrees"/>; a sweep of 360 or more gives a closed ring. The straight ends are hard
    /// unless <paramref name="smoothEnds"/> (progress rings), so that adjacent pie slices meet without a seam.
    /// </summary>
    public static void Arc(MeshBuffer mesh, Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float endDegrees,
        Color32 color, float feather = 1f, bool smoothEnds = false)
    {
        float sweepDeg = endDegrees - startDegrees;
        if (outerRadius <= 0 || sweepDeg == 0) return;
        innerRadius = Math.Clamp(innerRadius, 0f, outerRadius);
        bool closed = MathF.Abs(sweepDeg) >= 360f;
        if (closed) sweepDeg = 360f;
        float h = HalfFeather(feather, float.MaxValue);

        Span<float> radii = stackalloc float[4];
        Span<float> alphas = stackalloc float[4];
        int count = 0;
        if (innerRadius <= 0)
        {
            if (h > 0) Add(radii, alphas, ref count, outerRadius + h, 0f);
            Add(radii, alphas, ref count, MathF.Max(outerRadius - h, 0f), 1f);
            Add(radii, alphas, ref count, 0f, 1f);
        }
        else
        {
            BandProfile(outerRadius, innerRadius, h, radii, alphas, ref count);
            for (int i = 0; i < count; i++) radii[i] = MathF.Max(radii[i], 0f);
        }

        float start = startDegrees * (MathF.PI / 180f), sweep = sweepDeg * (MathF.PI / 180f);
        int n = ArcSegments(outerRadius + h, sweep);
        int perRing = closed ? n : n + 1;

        Span<int> first = stackalloc int[4];
        Span<int> sizes = stackalloc int[4];
        mesh.Reserve(count * perRing + (smoothEnds ? 2 * count : 0), count * n * 6 + (smoothEnds ? 12 * count : 0));
        for (int c = 0; c < count; c++)
        {
            var col = color.WithAlpha(alphas[c]);
            if (radii[c] <= 0f)
            {
                first[c] = mesh.AddVertex(centre, col);
                sizes[c] = 1;
                continue;
            }
            first[c] = mesh.VertexCount;
            sizes[c] = perRing;
            for (int j = 0; j < perRing; j++)
            {
                var (sin, cos) = MathF.SinCos(start + sweep * j / n);
                mesh.AddVertex(centre + new Vector2(cos, sin) * radii[c], col);
            }
        }
        for (int c = 0; c + 1 < count; c++) Stitch(mesh, first[c], sizes[c], first[c + 1], sizes[c + 1], closed);

        if (smoothEnds && !closed && h > 0)
        {
            float dir = MathF.Sign(sweep);
            AddEndCap(mesh, start, -dir, first, sizes, count, color, alphas, 2 * h, atStart: true);
            AddEndCap(mesh, start + sweep, dir, first, sizes, count, color, alphas, 2 * h, atStart: false);
        }
    }

    // ---- textured quads -----------------------------------------------------------------------------

    /// <summary>A rectangle showing the <paramref name="uv"/> part of a texture (whole texture: 0,0,1,1).</summary>
    public static void Quad(MeshBuffer mesh, RectF rect, RectF uv, Color32 color)
    {
        int a = mesh.AddVertex(new Vector2(rect.X, rect.Y), color, new Vector2(uv.X, uv.Y));
        int b = mesh.AddVertex(new Vector2(rect.Right, rect.Y), color, new Vector2(uv.Right, uv.Y));
        int c = mesh.AddVertex(new Vector2(rect.Right, rect.Bottom), color, new Vector2(uv.Right, uv.Bottom));
        int d = mesh.AddVertex(new Vector2(rect.X, rect.Bottom), color, new Vector2(uv.X, uv.Bottom));
        mesh.AddQuad(a, b, c, d);
    }

    /// <summary>
    /// A nine-slice picture: corners keep their size (texel borders times <paramref name="borderScale"/>), edges
    /// stretch one way, the middle both. Borders shrink in proportion when the rectangle is too small for them.
    /// </summary>
    public static void NineSlice(MeshBuffer mesh, RectF rect, Insets texelBorders, int textureWidth, int textureHeight,
        float borderScale, Color32 color, RectF? uv = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || textureWidth <= 0 || textureHeight <= 0) return;
        var src = uv ?? new RectF(0, 0, 1, 1);
        float l = texelBorders.Left * borderScale, r = texelBorders.Right * borderScale;
        float t = texelBorders.Top * borderScale, b = texelBorders.Bottom * borderScale;
        if (l + r > rect.Width) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (t + b > rect.Height) { float k = rect.Height / (t + b); t *= k; b *= k; }

        Span<float> xs = [rect.X, rect.X + l, rect.Right - r, rect.Right];
        Span<float> ys = [rect.Y, rect.Y + t, rect.Bottom - b, rect.Bottom];
        Span<float> us = [src.X, src.X + texelBorders.Left / textureWidth, src.Right - texelBorders.Right / textureWidth, src.Right];
        Span<float> vs = [src.Y, src.Y + texelBorders.Top / textureHeight, src.Bottom - texelBorders.Bottom / textureHeight, src.Bottom];

        mesh.Reserve(16, 54);
        int origin = mesh.VertexCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                mesh.AddVertex(new Vector2(xs[x], ys[y]), color, new Vector2(us[x], vs[y]));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue; // zero-width border
                int a = origin + y * 4 + x;
                mesh.AddQuad(a, a + 1, a + 5, a + 4);
            }
    }

    // ---- shared machinery ---------------------------------------------------------------------------

    private static float HalfFeather(float feather, float smallestSide) =>
        Math.Clamp(feather * 0.5f, 0f, smallestSide * 0.5f);

    private static void Add(Span<float> values, Span<float> alphas, ref int count, float value, float alpha)
    {
        values[count] = value;
        alphas[count] = alpha;
        count++;
    }

    /// <summary>Feathered edges of a band from <paramref name="outer"/> in to <paramref name="inner"/>, outermost first.</summary>
    private static void BandProfile(float outer, float inner, float h, Span<float> values, Span<float> alphas, ref int count)
    {
        if (h <= 0)
        {
            Add(values, alphas, ref count, outer, 1f);
            Add(values, alphas, ref count, inner, 1f);
            return;
        }
        float band = outer - inner;
        Add(values, alphas, ref count, outer + h, 0f);
        if (band >= 2 * h)
        {
            Add(values, alphas, ref count, outer - h, 1f);
            Add(values, alphas, ref count, inner + h, 1f);
        }
        else
        {
            // Thinner than the feather: a hairline whose strength follows its width.
            Add(values, alphas, ref count, (outer + inner) * 0.5f, band / (2 * h));
        }
        Add(values, alphas, ref count, inner - h, 0f);
    }

    private static CornerRadii Grow(CornerRadii r, float by) =>
        by == 0 ? r : new CornerRadii(
            r.TopLeft > 0 ? MathF.Max(0, r.TopLeft + by) : 0, r.TopRight > 0 ? MathF.Max(0, r.TopRight + by) : 0,
            r.BottomRight > 0 ? MathF.Max(0, r.BottomRight + by) : 0, r.BottomLeft > 0 ? MathF.Max(0, r.BottomLeft + by) : 0);

    /// <summary>Radii no larger than the sides allow (scaled together, as two corners share a side).</summary>
    internal static CornerRadii Fit(RectF rect, CornerRadii r)
    {
        float tl = MathF.Max(0, r.TopLeft), tr = MathF.Max(0, r.TopRight), br = MathF.Max(0, r.BottomRight), bl = MathF.Max(0, r.BottomLeft);
        float k = 1f;
        if (tl + tr > 0) k = MathF.Min(k, rect.Width / (tl + tr));
        if (bl + br > 0) k = MathF.Min(k, rect.Width / (bl + br));
        if (tl + bl > 0) k = MathF.Min(k, rect.Height / (tl + bl));
        if (tr + br > 0) k = MathF.Min(k, rect.Height / (tr + br));
        return new CornerRadii(tl * k, tr * k, br * k, bl * k);
    }

    // Corner order: top-left, top-right, bottom-right, bottom-left; each arc sweeps 90 degrees clockwise.
    private static readonly float[] CornerStart = [MathF.PI, 1.5f * MathF.PI, 0f, 0.5f * MathF.PI];
    private static readonly Vector2[] Inward = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];

    /// <summary>
    /// Concentric rounded-rectangle outlines at the given offsets from the edge (positive outwards), outermost
    /// first, each with its alpha, joined by triangle strips, and the innermost filled when asked.
    /// </summary>
    private static void RoundedBands(MeshBuffer mesh, RectF rect, CornerRadii radii, ReadOnlySpan<float> offsets,
        ReadOnlySpan<float> alphas, Color32 color, bool fillCentre, RectF? uv)
    {
        if (offsets.Length > MaxBands) throw new ArgumentException("too many bands", nameof(offsets));
        var r = Fit(rect, radii);
        float maxOffset = 0;
        foreach (float o in offsets) maxOffset = MathF.Max(maxOffset, o);

        Span<int> segments = stackalloc int[4];
        Span<Vector2> centres = stackalloc Vector2[4];
        int perRing = 0;
        for (int i = 0; i < 4; i++)
        {
            float ri = r[i];
            segments[i] = ri <= 0 ? 1 : Math.Max(2, ArcSegments(ri + maxOffset, MathF.PI / 2));
            perRing += segments[i] + 1;
        }
        centres[0] = new Vector2(rect.X + r.TopLeft, rect.Y + r.TopLeft);
        centres[1] = new Vector2(rect.Right - r.TopRight, rect.Y + r.TopRight);
        centres[2] = new Vector2(rect.Right - r.BottomRight, rect.Bottom - r.BottomRight);
        centres[3] = new Vector2(rect.X + r.BottomLeft, rect.Bottom - r.BottomLeft);

        // Unit directions of every contour point, shared by all rings.
        Span<Vector2> dirs = stackalloc Vector2[perRing];
        Span<byte> cornerOf = stackalloc byte[perRing];
        for (int i = 0, p = 0; i < 4; i++)
            for (int j = 0; j <= segments[i]; j++, p++)
            {
                var (sin, cos) = MathF.SinCos(CornerStart[i] + MathF.PI / 2 * j / segments[i]);
                dirs[p] = new Vector2(cos, sin);
                cornerOf[p] = (byte)i;
            }

        mesh.Reserve(offsets.Length * perRing + 1, offsets.Length * perRing * 6);
        Span<int> first = stackalloc int[MaxBands];
        for (int b = 0; b < offsets.Length; b++)
        {
            var col = color.WithAlpha(alphas[b]);
            first[b] = mesh.VertexCount;
            for (int p = 0; p < perRing; p++)
            {
                int corner = cornerOf[p];
                float rho = r[corner] + offsets[b];
                // Inset past a corner's radius leaves a sharp corner moved inwards along the diagonal.
                var pos = rho >= 0 ? centres[corner] + dirs[p] * rho : centres[corner] - Inward[corner] * rho;
                mesh.AddVertex(pos, col, MapUv(pos, rect, uv));
            }
        }
        for (int b = 0; b + 1 < offsets.Length; b++) Stitch(mesh, first[b], perRing, first[b + 1], perRing, closed: true);

        if (fillCentre)
        {
            var mid = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            int c = mesh.AddVertex(mid, color.WithAlpha(alphas[^1]), MapUv(mid, rect, uv));
            Stitch(mesh, first[offsets.Length - 1], perRing, c, 1, closed: true);
        }
    }

    private static Vector2 MapUv(Vector2 p, RectF rect, RectF? uv) =>
        uv is not { } u ? default : new Vector2(u.X + (p.X - rect.X) / rect.Width * u.Width, u.Y + (p.Y - rect.Y) / rect.Height * u.Height);

    /// <summary>Joins two rings of equal size with quads, or a ring to a single centre vertex with a fan.</summary>
    private static void Stitch(MeshBuffer mesh, int a, int aCount, int b, int bCount, bool closed)
    {
        int count = Math.Max(aCount, bCount);
        int edges = closed ? count : count - 1;
        for (int k = 0; k < edges; k++)
        {
            int k2 = (k + 1) % count;
            if (bCount == 1) mesh.AddTriangle(b, a + k, a + k2);
            else if (aCount == 1) mesh.AddTriangle(a, b + k2, b + k);
            else mesh.AddQuad(a + k, a + k2, b + k2, b + k);
        }
    }

    /// <summary>A feather strip past one straight end of an arc, fading along the arc's tangent.</summary>
    private static void AddEndCap(MeshBuffer mesh, float angle, float outward, ReadOnlySpan<int> first,
        ReadOnlySpan<int> sizes, int count, Color32 color, ReadOnlySpan<float> alphas, float width, bool atStart)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var push = new Vector2(-sin, cos) * (outward * width);
        Span<int> ends = stackalloc int[4];
        Span<int> caps = stackalloc int[4];
        for (int c = 0; c < count; c++)
        {
            ends[c] = sizes[c] == 1 ? first[c] : atStart ? first[c] : first[c] + sizes[c] - 1;
            var p = mesh.Vertices[ends[c]].Position;
            caps[c] = mesh.AddVertex(p + push, color.WithAlpha(0f));
        }
        for (int c = 0; c + 1 < count; c++)
        {
            if (alphas[c] == 0f && alphas[c + 1] == 0f) continue;
            mesh.AddQuad(ends[c], ends[c + 1], caps[c + 1], caps[c]);
        }
    }
}
