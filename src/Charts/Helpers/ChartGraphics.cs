using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// A disc, ring or sector in the middle of its rectangle with soft edges: the chart's circles, rings, pie
/// slices, petals and sector highlights. Angles run clockwise from the top. A hole masks out the middle and a
/// gap cuts a straight strip of constant width along each straight edge, as separation between slices.
/// </summary>
public sealed class ChartDisc : Graphic
{
    private float _startAngle;
    private float _fillAmount = 1;
    private float _innerRadius;
    private float _holeRadius;
    private float _gap;

    /// <summary>Where the sector starts, in degrees clockwise from the top.</summary>
    public float StartAngle { get => _startAngle; set { _startAngle = value; SetVerticesDirty(); } }

    /// <summary>Share of the full circle covered, clockwise from the start.</summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Helper.Clamp01(value); SetVerticesDirty(); } }

    /// <summary>Inner radius as a fraction of the outer one (a ring when above 0).</summary>
    public float InnerRadius { get => _innerRadius; set { _innerRadius = Helper.Clamp01(value); SetVerticesDirty(); } }

    /// <summary>Radius of the masked hole, in local units.</summary>
    public float HoleRadius { get => _holeRadius; set { _holeRadius = MathF.Max(0, value); SetVerticesDirty(); } }

    /// <summary>Half the width of the strip cut along each straight edge, in local units.</summary>
    public float Gap { get => _gap; set { _gap = MathF.Max(0, value); SetVerticesDirty(); } }

    public override bool Raycast(Vector2 windowPx)
    {
        var p = Rect.ScreenToLocal(windowPx);
        var r = Rect.LocalRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float ro = MathF.Min(r.Width, r.Height) / 2;
        return Vector2.DistanceSquared(p, c) <= ro * ro;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        float ro = MathF.Min(rect.Width, rect.Height) / 2;
        if (ro <= 0 || _fillAmount <= 0) return;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float feather = 1f / MathF.Max(PixelScale, 1e-3f);
        float ri = MathF.Min(MathF.Max(_innerRadius * ro, _holeRadius), ro);
        DiscMesh.Sector(mesh, centre, ri, ro, _startAngle, _fillAmount * 360f, _gap, EffectiveColor, feather, ro * PixelScale);
    }
}

/// <summary>A straight bar filling its rectangle with soft edges, for lines that stand at any angle.</summary>
public sealed class ChartLine : Graphic
{
    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float f = 1f / MathF.Max(PixelScale, 1e-3f);
        DiscMesh.SoftRect(mesh, rect, EffectiveColor, f);
    }
}

/// <summary>Tessellation shared by the chart graphics; positions are local, Y up.</summary>
internal static class DiscMesh
{
    private const float Tolerance = 0.2f;

    private static Vector2 Dir(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(s, c);
    }

    public static void Sector(MeshBuilder mesh, Vector2 centre, float ri, float ro, float start, float sweep, float gap,
        Color32 color, float feather, float pixelRadius)
    {
        float h = feather / 2;
        bool closed = sweep >= 359.999f && gap <= 0;
        sweep = MathF.Min(sweep, 360f);

        // Rings of vertices from the outside in, each with its opacity: a soft rim on every curved edge.
        Span<float> radii = stackalloc float[4];
        Span<float> alphas = stackalloc float[4];
        int count = 0;
        if (ri <= 0)
        {
            radii[count] = ro + h; alphas[count++] = 0;
            radii[count] = MathF.Max(ro - h, 0); alphas[count++] = 1;
            radii[count] = 0; alphas[count++] = 1;
        }
        else if (ro - ri < feather)
        {
            float mid = (ro + ri) / 2;
            radii[count] = ro + h; alphas[count++] = 0;
            radii[count] = mid; alphas[count++] = (ro - ri) / feather;
            radii[count] = MathF.Max(ri - h, 0); alphas[count++] = 0;
        }
        else
        {
            radii[count] = ro + h; alphas[count++] = 0;
            radii[count] = ro - h; alphas[count++] = 1;
            radii[count] = ri + h; alphas[count++] = 1;
            radii[count] = MathF.Max(ri - h, 0); alphas[count++] = 0;
        }

        float step = pixelRadius > Tolerance ? 2f * MathF.Acos(1f - Tolerance / pixelRadius) * 180f / MathF.PI : 360f;
        int n = Math.Clamp((int)MathF.Ceiling(sweep / MathF.Max(step, 0.5f)), closed ? 8 : 1, 512);
        int perRing = closed ? n : n + 1;

        Span<int> first = stackalloc int[4];
        Span<int> sizes = stackalloc int[4];
        Span<float> a0 = stackalloc float[4];
        Span<float> a1 = stackalloc float[4];
        Vector2 tipPos = centre;
        for (int c = 0; c < count; c++)
        {
            var col = color with { A = (byte)(color.A * alphas[c]) };
            float rho = radii[c];
            float cut = gap > 0 && rho > 0 ? MathF.Asin(MathF.Min(1, gap / rho)) * 180f / MathF.PI : 0;
            float s = start + cut, e = start + sweep - cut;
            if (e < s) s = e = start + sweep / 2;
            a0[c] = s;
            a1[c] = e;
            if (rho <= 0)
            {
                // The tip of a slice cut by a gap moves out along its middle, where both cuts meet.
                float tip = gap > 0 && !closed ? gap / MathF.Max(MathF.Sin(MathF.Min(sweep, 180f) * MathF.PI / 360f), 1e-3f) : 0;
                tipPos = centre + Dir(start + sweep / 2) * MathF.Min(tip, ro);
                first[c] = mesh.AddVertex(tipPos, col);
                sizes[c] = 1;
                continue;
            }
            first[c] = mesh.VertexCount;
            sizes[c] = perRing;
            for (int j = 0; j < perRing; j++)
                mesh.AddVertex(centre + Dir(s + (e - s) * j / n) * rho, col);
        }
        for (int c = 0; c + 1 < count; c++) Stitch(mesh, first[c], sizes[c], first[c + 1], sizes[c + 1], closed);
        if (closed) return;

        // Soft straight edges: each edge vertex gets a clear twin one feather further out, across the edge.
        for (int end = 0; end < 2; end++)
        {
            int prevEdge = -1, prevTwin = -1;
            for (int c = 0; c < count; c++)
            {
                int edge = sizes[c] == 1 ? first[c] : first[c] + (end == 0 ? 0 : sizes[c] - 1);
                float angle = end == 0 ? a0[c] : a1[c];
                var pos = sizes[c] == 1 ? tipPos : centre + Dir(angle) * radii[c];
                var normal = Dir((sizes[c] == 1 ? (end == 0 ? start : start + sweep) : angle) + (end == 0 ? -90 : 90));
                int twin = mesh.AddVertex(pos + normal * feather, color with { A = 0 });
                if (prevEdge >= 0)
                {
                    mesh.AddTriangle(prevEdge, edge, twin);
                    mesh.AddTriangle(prevEdge, twin, prevTwin);
                }
                prevEdge = edge;
                prevTwin = twin;
            }
        }
    }

    private static void Stitch(MeshBuilder mesh, int a, int na, int b, int nb, bool closed)
    {
        if (na == 1 || nb == 1)
        {
            int tip = na == 1 ? a : b, ring = na == 1 ? b : a, n = na == 1 ? nb : na;
            int segs = closed ? n : n - 1;
            for (int j = 0; j < segs; j++) mesh.AddTriangle(tip, ring + j, ring + (j + 1) % n);
            return;
        }
        int count = closed ? na : na - 1;
        for (int j = 0; j < count; j++)
        {
            int j1 = (j + 1) % na;
            mesh.AddTriangle(a + j, b + j, b + j1);
            mesh.AddTriangle(a + j, b + j1, a + j1);
        }
    }

    /// <summary>A rectangle with a one-feather soft rim, or a faint solid one when thinner than a feather.</summary>
    public static void SoftRect(MeshBuilder mesh, RectF r, Color32 color, float feather)
    {
        float h = feather / 2;
        float hx = MathF.Min(h, r.Width / 2), hy = MathF.Min(h, r.Height / 2);
        var clear = color with { A = 0 };
        // keep thin lines visible: what the rim takes from the core comes back as opacity
        float coverage = MathF.Min(1, r.Width / feather) * MathF.Min(1, r.Height / feather);
        var core = color with { A = (byte)(color.A * MathF.Max(coverage, 0.35f)) };
        Vector2[] inner =
        {
            new(r.X + hx, r.Y + hy), new(r.X + hx, r.Bottom - hy), new(r.Right - hx, r.Bottom - hy), new(r.Right - hx, r.Y + hy),
        };
        Vector2[] outer =
        {
            new(r.X - h, r.Y - h), new(r.X - h, r.Bottom + h), new(r.Right + h, r.Bottom + h), new(r.Right + h, r.Y - h),
        };
        int i0 = mesh.VertexCount;
        foreach (var p in inner) mesh.AddVertex(p, core);
        foreach (var p in outer) mesh.AddVertex(p, clear);
        mesh.AddTriangle(i0, i0 + 1, i0 + 2);
        mesh.AddTriangle(i0, i0 + 2, i0 + 3);
        for (int k = 0; k < 4; k++)
        {
            int a = i0 + k, b = i0 + (k + 1) % 4, oa = i0 + 4 + k, ob = i0 + 4 + (k + 1) % 4;
            mesh.AddTriangle(a, oa, ob);
            mesh.AddTriangle(a, ob, b);
        }
    }
}
