using System.Collections.Concurrent;
using System.Numerics;
using Brelmont.Engine.Drawing;

namespace Brelmont.Scripts;

/// <summary>
/// Signed distances in the unit square (y down, negative inside) that the painted icons are made of,
/// and the painter that turns one into a white, anti-aliased texture for an image to tint.
/// </summary>
internal static class IconShapes
{
    public const int Size = 128;

    // Painted coverage by icon, kept for the process: every engine of a run shares one painting (each gets its own
    // white copy), and the painting can be done ahead on a worker before the window is open. The painting is white
    // throughout, so its alpha alone is kept: a quarter of the bytes.
    private static readonly ConcurrentDictionary<(string, Func<Vector2, float>), Lazy<byte[]>> Painted = new();

    public static Texture PaintWhite(string name, Func<Vector2, float> shape)
    {
        var coverage = Painted.GetOrAdd((name, shape),
            static key => new Lazy<byte[]>(() => AlphaOf(BakedSprites.Take(WhiteKey(key.Item1), Size, Size) ?? Paint(key.Item2)))).Value;
        return new Texture(Size, Size, WhiteWith(coverage), name);
    }

    private static byte[] AlphaOf(byte[] rgba)
    {
        var alpha = new byte[rgba.Length / 4];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        return alpha;
    }

    private static byte[] WhiteWith(byte[] alpha)
    {
        var rgba = new byte[alpha.Length * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }
        return rgba;
    }

    /// <summary>The white icons of a set as the build paints them ahead.</summary>
    public static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> WhitePaintings(
        IEnumerable<(string Name, Func<Vector2, float> Shape)> shapes) =>
        shapes.Select(s => (WhiteKey(s.Name), Size, Size, (Func<byte[]>)(() => Paint(s.Shape))));

    private static string WhiteKey(string name) => "white/" + name;

    private static byte[] Paint(Func<Vector2, float> shape)
    {
        var rgba = new byte[Size * Size * 4];
        const float pixel = 1f / Size;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
            var coverage = Math.Clamp(0.5f - shape(p) / pixel, 0f, 1f);
            var i = (y * Size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(coverage * 255);
        }
        return rgba;
    }

    public static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float half) => Math.Abs(Vector2.Distance(p, c) - r) - half;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - half;
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Distance to the edges of a closed polygon, negative inside (even-odd rule).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = Math.Min(d, b.Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>A triangle as the intersection of its three half-planes, wound either way.</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Edge(Vector2 u, Vector2 v)
        {
            var e = v - u;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - u, n);
        }
        var d = Math.Max(Edge(a, b), Math.Max(Edge(b, c), Edge(c, a)));
        var d2 = Math.Max(-Edge(a, b), Math.Max(-Edge(b, c), -Edge(c, a)));
        return Math.Min(d, d2);
    }
}
