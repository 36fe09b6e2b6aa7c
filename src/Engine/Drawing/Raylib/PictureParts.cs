namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>A whole-pixel rectangle of a picture, from its top-left corner.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public long Area => (long)Width * Height;
}

/// <summary>
/// Cuts a picture into the rectangles that are opaque whatever lies under them and the rest, which must blend: a
/// software GL replaces the opaque ones without reading the frame back, and only the rims, corners and see-through
/// parts blend. Together the parts cover the picture once, without overlap.
/// </summary>
internal static class PictureParts
{
    /// <summary>
    /// Fills <paramref name="opaque"/> and <paramref name="blended"/> with the parts of a <paramref name="width"/> by
    /// <paramref name="height"/> picture, from rectangles known to be opaque (they may overlap and reach outside it).
    /// </summary>
    public static void Split(int width, int height, IReadOnlyList<PixelRect> known, List<PixelRect> opaque, List<PixelRect> blended)
    {
        opaque.Clear();
        blended.Clear();
        if (width <= 0 || height <= 0) return;
        var inside = new List<PixelRect>(known.Count);
        var xs = new SortedSet<int> { 0, width };
        var ys = new SortedSet<int> { 0, height };
        foreach (var r in known)
        {
            int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y), x1 = Math.Min(width, r.Right), y1 = Math.Min(height, r.Bottom);
            if (x1 <= x0 || y1 <= y0) continue;
            inside.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
            xs.Add(x0); xs.Add(x1);
            ys.Add(y0); ys.Add(y1);
        }
        var cols = xs.ToArray();
        var rows = ys.ToArray();
        // every rectangle's edges are grid lines, so each cell lies wholly inside one or wholly outside all; runs of
        // one kind along a band of rows join the same run of the band above when it ends there
        var open = new List<(PixelRect Part, bool Opaque)>();
        var next = new List<(PixelRect Part, bool Opaque)>();
        for (int j = 0; j + 1 < rows.Length; j++)
        {
            int y0 = rows[j], y1 = rows[j + 1];
            next.Clear();
            for (int i = 0; i + 1 < cols.Length;)
            {
                bool kind = Covered(inside, cols[i], y0, cols[i + 1], y1);
                int start = cols[i];
                while (i + 1 < cols.Length && Covered(inside, cols[i], y0, cols[i + 1], y1) == kind) i++;
                int end = cols[i];
                int above = open.FindIndex(o => o.Opaque == kind && o.Part.X == start && o.Part.Right == end);
                if (above >= 0)
                {
                    var p = open[above].Part;
                    next.Add((p with { Height = y1 - p.Y }, kind));
                    open.RemoveAt(above);
                }
                else next.Add((new PixelRect(start, y0, end - start, y1 - y0), kind));
            }
            foreach (var (part, kind) in open) (kind ? opaque : blended).Add(part);
            (open, next) = (next, open);
        }
        foreach (var (part, kind) in open) (kind ? opaque : blended).Add(part);
    }

    private static bool Covered(List<PixelRect> inside, int x0, int y0, int x1, int y1)
    {
        foreach (var r in inside)
            if (r.X <= x0 && r.Right >= x1 && r.Y <= y0 && r.Bottom >= y1) return true;
        return false;
    }
}
