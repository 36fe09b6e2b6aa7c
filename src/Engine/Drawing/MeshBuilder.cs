using System.Numerics;

namespace Brelmont.Engine.Drawing;

/// <summary>
/// Vertex and index lists that graphics fill in their own local coordinates (origin at the pivot, Y up).
/// Reused between rebuilds to keep the frame free of allocations.
/// </summary>
public sealed class MeshBuilder
{
    // Empty until the first build: most graphics of a loaded layout belong to screens not shown yet.
    private Vertex[] _vertices = [];
    private int[] _indices = [];
    private readonly List<RectF> _solid = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    internal Vertex[] Vertices => _vertices;
    internal int[] Indices => _indices;

    /// <summary>Boxes (local coordinates) that the triangles fill with an opaque colour throughout.</summary>
    internal IReadOnlyList<RectF> Solid => _solid;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _solid.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color32 color, Vector2 uv = default)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, Math.Max(16, _vertices.Length * 2));
        _vertices[VertexCount] = new Vertex(position, color, uv);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(Math.Max(24, _indices.Length * 2), IndexCount + 3));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>A quad from its four corners in order (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = AddVertex(bl, color, new Vector2(uvMin.X, uvMax.Y));
        AddVertex(tl, color, new Vector2(uvMin.X, uvMin.Y));
        AddVertex(tr, color, new Vector2(uvMax.X, uvMin.Y));
        AddVertex(br, color, new Vector2(uvMax.X, uvMax.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned rectangle (local coordinates, Y up) with texture coordinates (V down).</summary>
    public void AddRect(RectF r, Color32 color, Vector2 uvMin, Vector2 uvMax) =>
        AddQuad(new Vector2(r.X, r.Y), new Vector2(r.X, r.Bottom), new Vector2(r.Right, r.Bottom), new Vector2(r.Right, r.Y),
            color, uvMin, uvMax);

    /// <summary>
    /// A filled rounded rectangle with a one-pixel soft edge: an inner polygon and a transparent outer ring.
    /// <paramref name="feather"/> is the edge width in local units (about one window pixel). A
    /// <paramref name="textured"/> shape is filled from its middle, as it always was: its texture coordinates,
    /// interpolated over other triangles, would round a level differently here and there.
    /// </summary>
    public void AddRoundedRect(RectF r, float radius, Color32 color, float feather, bool textured = false)
    {
        // A box squeezed past nothing by its layout (a bar narrower than its insets) has nothing to fill.
        if (r.Width < 0 || r.Height < 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        int seg = Math.Clamp((int)(radius / 3), 4, 16);
        var outline = new List<Vector2>(4 * (seg + 1));
        void Corner(float cx, float cy, float startDeg)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
                outline.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        Corner(r.Right - radius, r.Bottom - radius, 0);
        Corner(r.X + radius, r.Bottom - radius, 90);
        Corner(r.X + radius, r.Y + radius, 180);
        Corner(r.Right - radius, r.Y + radius, 270);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (textured || radius < 2 * feather)
        {
            AddConvexPolygon(outline, centre, color, feather, r);
            return;
        }
        // The same outline and rim, but the inside filled from the corners' centres: a fan in each corner, a
        // quad along each side and one in the middle. A fan from the middle would cut the whole shape into
        // long slivers, and a software rasteriser shades the blocks along every edge once per triangle.
        int first = AddOutline(outline, centre, color, feather, r);
        int n = outline.Count, perCorner = seg + 1;
        int corners = VertexCount;
        AddVertex(new Vector2(r.Right - radius, r.Bottom - radius), color, Uv(new Vector2(r.Right - radius, r.Bottom - radius), r));
        AddVertex(new Vector2(r.X + radius, r.Bottom - radius), color, Uv(new Vector2(r.X + radius, r.Bottom - radius), r));
        AddVertex(new Vector2(r.X + radius, r.Y + radius), color, Uv(new Vector2(r.X + radius, r.Y + radius), r));
        AddVertex(new Vector2(r.Right - radius, r.Y + radius), color, Uv(new Vector2(r.Right - radius, r.Y + radius), r));
        for (int k = 0; k < 4; k++)
        {
            int c = corners + k, next = corners + (k + 1) % 4;
            int p0 = first + 2 * (k * perCorner);
            for (int j = 0; j < seg; j++) AddTriangle(c, p0 + 2 * j, p0 + 2 * (j + 1));
            int last = p0 + 2 * seg, following = first + 2 * (((k + 1) * perCorner) % n);
            AddTriangle(c, last, following);
            AddTriangle(c, following, next);
        }
        AddTriangle(corners, corners + 1, corners + 2);
        AddTriangle(corners, corners + 2, corners + 3);
        if (color.A == 255) AddSolidBands(first, perCorner, seg);
    }

    /// <summary>
    /// The two boxes inside a rounded shape's rim: across between the inner edges of its upright sides, and up and
    /// down between those of its flat sides. Each box's corners are the ends of two straight inner edges, so it lies
    /// inside the opaque fill (a picture of the shape can show them without blending).
    /// </summary>
    private void AddSolidBands(int first, int perCorner, int seg)
    {
        Vector2 Inner(int corner, int step) => _vertices[first + 2 * (corner * perCorner + step)].Position;
        // corners run from the right-hand end of the top side anticlockwise (Y up): each starts and ends on a side
        AddBox(Inner(1, seg), Inner(2, 0), Inner(3, seg), Inner(0, 0), upright: true);
        AddBox(Inner(2, seg), Inner(3, 0), Inner(0, seg), Inner(1, 0), upright: false);
    }

    // a, b: the ends of one straight inner edge; c, d: those of the opposite one
    private void AddBox(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool upright)
    {
        float x0, x1, y0, y1;
        if (upright)
        {
            x0 = MathF.Max(a.X, b.X); x1 = MathF.Min(c.X, d.X);
            y0 = MathF.Max(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)); y1 = MathF.Min(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        }
        else
        {
            y0 = MathF.Max(a.Y, b.Y); y1 = MathF.Min(c.Y, d.Y);
            x0 = MathF.Max(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)); x1 = MathF.Min(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        }
        if (x1 > x0 && y1 > y0) _solid.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    private static Vector2 Uv(Vector2 p, RectF bounds) =>
        new((p.X - bounds.X) / MathF.Max(bounds.Width, 1e-6f), 1 - (p.Y - bounds.Y) / MathF.Max(bounds.Height, 1e-6f));

    /// <summary>A filled ellipse inside the rectangle, with a soft edge.</summary>
    public void AddEllipse(RectF r, Color32 color, float feather)
    {
        int seg = Math.Clamp((int)(MathF.Max(r.Width, r.Height) / 4), 24, 96);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var pts = new List<Vector2>(seg);
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.PI * 2 / seg;
            pts.Add(new Vector2(c.X + MathF.Cos(a) * r.Width / 2, c.Y + MathF.Sin(a) * r.Height / 2));
        }
        AddConvexPolygon(pts, c, color, feather, r);
    }

    private void AddConvexPolygon(List<Vector2> pts, Vector2 center, Color32 color, float feather, RectF bounds)
    {
        int first = AddOutline(pts, center, color, feather, bounds);
        int ci = first - 1, n = pts.Count;
        for (int i = 0; i < n; i++) AddTriangle(ci, first + i * 2, first + ((i + 1) % n) * 2);
    }

    /// <summary>
    /// The centre vertex, then an inner (opaque) and an outer (clear) vertex for each outline point, and the
    /// soft rim between them; returns the index of the first inner vertex.
    /// </summary>
    private int AddOutline(List<Vector2> pts, Vector2 center, Color32 color, float feather, RectF bounds)
    {
        var clear = color with { A = 0 };
        AddVertex(center, color, Uv(center, bounds));
        int first = VertexCount;
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = pts[i];
            Vector2 dir = p - center;
            float len = dir.Length();
            Vector2 inner = len > feather ? p - dir / len * (feather / 2) : p;
            Vector2 outer = len > 0 ? p + dir / len * (feather / 2) : p;
            AddVertex(inner, color, Uv(inner, bounds));
            AddVertex(outer, clear, Uv(outer, bounds));
        }
        for (int i = 0; i < n; i++)
        {
            int a = first + i * 2, b = first + ((i + 1) % n) * 2;
            AddTriangle(a, a + 1, b + 1);
            AddTriangle(a, b + 1, b);
        }
        return first;
    }
}
