using System.Numerics;

namespace Plotvane;

/// <summary>One petal: a wedge of fill × 360 degrees turned to startAngle, out to half its diameter.</summary>
public readonly record struct RoseBar(int series, int category, float startAngle, float fill, float diameter)
{
    public float MidAngle => startAngle + fill * 180;

    /// <summary>Strictly inside the wedge's angles and within its radius.</summary>
    public bool Contains(Vector2 p, float angle) =>
        angle > startAngle && angle < startAngle + fill * 360 && p.LengthSquared() < diameter * diameter / 4;
}

/// <summary>Petal sizes, turns and stacking of the rose chart.</summary>
public static class RoseLayout
{
    /// <summary>Width (degrees) and start offsets of the petals within a sector.</summary>
    public static (float barWidth, float separation, float[] offsets) Slots(ChartOptions o, ChartData data, float unitWidth, IReadOnlyCollection<int> skipSeries)
    {
        var rose = o.plotOptions.roseChartOption;
        bool stacked = o.plotOptions.columnStacking != ColumnStacking.None;
        float c = unitWidth;
        int slots = 1;
        if (!stacked)
        {
            if (data.series.Count > 0) c /= data.series.Count;
            slots = 0;
            for (int i = 0; i < data.series.Count; i++)
                if (data.series[i].show && !skipSeries.Contains(i)) slots++;
        }
        float bw = Helper.Clamp(rose.barWidth, 0, c);
        float sep = Helper.Clamp(rose.itemSeparation, -bw / 2, c - bw);
        var offsets = new float[Math.Max(slots, 1)];
        int n = Math.Max(slots, 1);
        for (int j = 0; j < offsets.Length; j++)
            offsets[j] = (unitWidth - ((bw + sep) * n - sep)) / 2 + (bw + sep) * j;
        return (bw, sep, offsets);
    }

    /// <summary>Every petal, series by series, with stacking applied.</summary>
    public static List<RoseBar> Bars(ChartOptions o, ChartData data, CircleGridLayout grid, IReadOnlyCollection<int> skipSeries)
    {
        var (bw, _, offsets) = Slots(o, data, grid.unitWidth, skipSeries);
        var stacking = o.plotOptions.columnStacking;
        var stack = new StackTotals(grid.categoryCount);
        var bars = new List<RoseBar>();
        int j = 0;
        for (int s = 0; s < data.series.Count; s++)
        {
            if (!data.series[s].show || skipSeries.Contains(s)) continue;
            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!PolarTexts.IsValid(data, s, c)) continue;
                float value = stack.Add(stacking, c, data.series[s].data[c].value, grid.positiveSum, grid.positiveSum);
                float t = grid.range.Ratio(value);
                float diameter = Helper.Lerp(grid.d, grid.D, t);
                bars.Add(new RoseBar(s, c, grid.PositionOf(c) * grid.unitWidth + offsets[stacking == ColumnStacking.None ? j : 0], bw / 360, diameter));
            }
            if (stacking == ColumnStacking.None) j++;
        }
        return bars;
    }
}

/// <summary>Points, hit radius and polygon edges of the radar chart.</summary>
public static class RadarLayout
{
    public readonly record struct RadarPoint(int series, int category, Vector2 position, float angle);

    public static List<RadarPoint> Points(ChartOptions o, ChartData data, CircleGridLayout grid, IReadOnlyCollection<int> skipSeries)
    {
        var stacking = o.plotOptions.columnStacking;
        var stack = new StackTotals(grid.categoryCount);
        var points = new List<RadarPoint>();
        for (int s = 0; s < data.series.Count; s++)
        {
            if (!data.series[s].show || skipSeries.Contains(s)) continue;
            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!PolarTexts.IsValid(data, s, c)) continue;
                float value = stack.Add(stacking, c, data.series[s].data[c].value, grid.positiveSum, grid.positiveSum);
                float t = grid.range.Ratio(value);
                float angle = (grid.PositionOf(c) + 0.5f) * grid.unitWidth;
                points.Add(new RadarPoint(s, c, Polar.Direction(angle) * (t * grid.D / 2), angle));
            }
        }
        return points;
    }

    /// <summary>The pointer hits a point within the point size, or half the line width when that is larger.</summary>
    public static float HitRadius(ChartOptions.LineChartOptions o) => o.pointSize > o.lineWidth ? o.pointSize : o.lineWidth / 2;

    /// <summary>
    /// Edges of one series' polygon as (from, to) pairs: each valid category to the previous valid one, and
    /// the closing edge from the last to the first when both ends are valid.
    /// </summary>
    public static List<(Vector2 from, Vector2 to)> Edges(IReadOnlyList<RadarPoint?> byCategory)
    {
        var edges = new List<(Vector2, Vector2)>();
        int n = byCategory.Count;
        for (int c = 1; c < n; c++)
            if (byCategory[c] is { } cur && byCategory[c - 1] is { } prev) edges.Add((cur.position, prev.position));
        if (n > 0 && byCategory[0] is { } first && byCategory[n - 1] is { } last) edges.Add((last.position, first.position));
        return edges;
    }
}
