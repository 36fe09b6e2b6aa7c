namespace Brelmont.Engine.Drawing;

/// <summary>Recognises meshes that are plain opaque rectangles, which hide whatever was drawn under them.</summary>
internal static class OpaqueRects
{
    /// <summary>
    /// True when the mesh is two untextured opaque triangles tiling an axis-aligned box that covers
    /// <paramref name="area"/>; <paramref name="color"/> is its colour when all four corners share it.
    /// </summary>
    public static bool Covers(MeshCommand m, RectF area, out Color32? color)
    {
        color = null;
        if (m.Texture != null || m.VertexCount != 4 || m.IndexCount != 6 || m.Vertices.Length < 4 || m.Indices.Length < 6) return false;
        var v = m.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            if (v[i].Color.A != 255) return false;
            minX = MathF.Min(minX, v[i].Position.X); maxX = MathF.Max(maxX, v[i].Position.X);
            minY = MathF.Min(minY, v[i].Position.Y); maxY = MathF.Max(maxY, v[i].Position.Y);
        }
        if (minX > area.X || minY > area.Y || maxX < area.Right || maxY < area.Bottom) return false;
        // the two triangles must tile the box: corners only, and their areas add up to it
        float sum = 0;
        for (int t = 0; t < 6; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            if ((uint)a >= 4 || (uint)b >= 4 || (uint)c >= 4) return false;
            var ab = v[b].Position - v[a].Position;
            var ac = v[c].Position - v[a].Position;
            sum += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2;
        }
        for (int i = 0; i < 4; i++)
        {
            var p = v[i].Position;
            if ((p.X != minX && p.X != maxX) || (p.Y != minY && p.Y != maxY)) return false;
        }
        float box = (maxX - minX) * (maxY - minY);
        if (MathF.Abs(sum - box) > 0.001f * box) return false;
        if (v[1].Color == v[0].Color && v[2].Color == v[0].Color && v[3].Color == v[0].Color) color = v[0].Color;
        return true;
    }

    /// <summary>True when the mesh paints all of <paramref name="area"/> in one opaque colour.</summary>
    public static bool FillsArea(MeshCommand m, RectF area, out Color32 color)
    {
        color = default;
        if (!Covers(m, area, out var c) || c is not { } one) return false;
        color = one;
        return true;
    }
}
