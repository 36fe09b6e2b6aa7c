using System.Numerics;

namespace Plotvane;

/// <summary>A drawn item's rectangle in the plot area's local space.</summary>
public readonly record struct ItemRect(Vector2 centre, Vector2 size)
{
    /// <summary>Strictly inside: a point on the edge is not on the item.</summary>
    public bool Contains(Vector2 p) =>
        MathF.Abs(p.X - centre.X) < size.X / 2 && MathF.Abs(p.Y - centre.Y) < size.Y / 2;
}

/// <summary>Sizes and offsets of the bars within one category slot.</summary>
public readonly record struct BarSlots(float slot, float barWidth, float separation, float[] offsets)
{
    public static BarSlots Compute(ChartOptions o, ChartData data, float unitWidth, IReadOnlyCollection<int> skipSeries)
    {
        var bar = o.plotOptions.barChartOption;
        bool stacked = o.plotOptions.columnStacking != ColumnStacking.None;
        float s = unitWidth;
        int k = 1;
        if (!stacked)
        {
            // Hidden and skipped series keep their share of the slot; only drawn ones take a place in it.
            if (data.series.Count > 0) s /= data.series.Count;
            k = 0;
            for (int i = 0; i < data.series.Count; i++)
                if (data.series[i].show && !skipSeries.Contains(i)) k++;
        }
        float bw = Helper.Clamp(bar.barWidth, 0, s);
        float sep = Helper.Clamp(bar.itemSeparation, -bw / 2, s - bw);
        var offsets = new float[Math.Max(k, 1)];
        for (int j = 0; j < offsets.Length; j++)
            offsets[j] = k <= 1 ? 0 : (bw + sep) * (1 - k) / 2f + (bw + sep) * j;
        return new BarSlots(s, bw, sep, offsets);
    }
}

/// <summary>Where a bar and its label go.</summary>
public static class BarGeometry
{
    /// <summary>The bar from the zero line to value ratio r, in slot p, moved across its slot by offset.</summary>
    public static ItemRect Bar(RectGridLayout grid, int slot, float offset, float barWidth, float r)
    {
        float zr = grid.zeroRatio;
        float across = (slot + 0.5f) * grid.unitWidth + offset;
        if (grid.inverted)
        {
            float L = grid.plotSize.X;
            return new ItemRect(new Vector2(L * (r + zr) / 2, across), new Vector2(MathF.Abs(L * (r - zr)), barWidth));
        }
        float H = grid.plotSize.Y;
        return new ItemRect(new Vector2(across, H * (r + zr) / 2), new Vector2(barWidth, MathF.Abs(H * (r - zr))));
    }

    /// <summary>The label point, label offset beyond the bar's far end (below it for a bar under the zero line).</summary>
    public static Vector2 Label(RectGridLayout grid, ItemRect bar, float r, float labelOffset)
    {
        float zr = grid.zeroRatio;
        float d = r < zr ? -1 : 1;
        if (grid.inverted)
            return new Vector2(zr * grid.plotSize.X + d * (bar.size.X + labelOffset), bar.centre.Y);
        return new Vector2(bar.centre.X, zr * grid.plotSize.Y + d * (bar.size.Y + labelOffset));
    }
}
