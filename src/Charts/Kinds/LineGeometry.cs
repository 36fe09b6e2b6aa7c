using System.Numerics;
using Brelmont.Engine.Drawing;

namespace Plotvane;

/// <summary>Points, labels, hit tests and shade meshes of the line chart.</summary>
public static class LineGeometry
{
    /// <summary>A point stands at its value, not relative to the zero line.</summary>
    public static Vector2 Point(RectGridLayout grid, int slot, float r)
    {
        float mid = (slot + 0.5f) * grid.unitWidth;
        return grid.inverted ? new Vector2(r * grid.plotSize.X, mid) : new Vector2(mid, r * grid.plotSize.Y);
    }

    /// <summary>Label offset away from the point along the value axis: outward from the zero line.</summary>
    public static Vector2 Label(RectGridLayout grid, Vector2 point, float labelOffset)
    {
        if (grid.inverted)
        {
            float z = grid.zeroRatio * grid.plotSize.X;
            return point + new Vector2(point.X >= z ? labelOffset : -labelOffset, 0);
        }
        float zy = grid.zeroRatio * grid.plotSize.Y;
        return point + new Vector2(0, point.Y >= zy ? labelOffset : -labelOffset);
    }

    /// <summary>On a point: closer than the square root of 0.3 times the larger of point size and line width, squared.</summary>
    public static bool HitsPoint(Vector2 pointer, Vector2 point, float pointSize, float lineWidth)
    {
        float rho = MathF.Max(pointSize, lineWidth);
        return Vector2.DistanceSquared(pointer, point) < 0.3f * rho * rho;
    }

    /// <summary>The four corners of the shade between a segment and the zero line.</summary>
    public static Vector2[] ShadeQuad(RectGridLayout grid, Vector2 cur, Vector2 prev)
    {
        if (grid.inverted)
        {
            float z = grid.zeroRatio * grid.plotSize.X;
            return new[] { new Vector2(z, cur.Y), cur, prev, new Vector2(z, prev.Y) };
        }
        float zy = grid.zeroRatio * grid.plotSize.Y;
        return new[] { new Vector2(cur.X, zy), cur, prev, new Vector2(prev.X, zy) };
    }

    /// <summary>
    /// The shade's triangles: a quad, or where the segment crosses the zero line, one triangle on each side
    /// meeting at the crossing point.
    /// </summary>
    public static (Vector2[] vertices, int[] indices) ShadeMesh(Vector2[] p, bool inverted)
    {
        float V(Vector2 v) => inverted ? v.X : v.Y;
        float z = V(p[0]);
        if ((V(p[1]) - z) * (V(p[2]) - z) < 0)
        {
            float t = (z - V(p[1])) / (V(p[2]) - V(p[1]));
            var c = inverted
                ? new Vector2(z, p[1].Y + t * (p[2].Y - p[1].Y))
                : new Vector2(p[1].X + t * (p[2].X - p[1].X), z);
            return (new[] { p[0], p[1], p[2], p[3], c }, new[] { 0, 1, 4, 4, 3, 2 });
        }
        return (new[] { p[0], p[1], p[2], p[3] }, new[] { 0, 1, 2, 2, 3, 0 });
    }

    /// <summary>Outline ring settings of a point: edge softness and inner radius, as fractions of its radius.</summary>
    public static (float smoothness, float innerRadius) OutlineRing(float pointSize, float outlineWidth)
    {
        float s = Helper.Clamp01(2 / pointSize);
        return (s, Helper.Clamp01(1 - 2 * outlineWidth / pointSize - s));
    }
}
