/*
 * Draws one bar per shown series and category as scene objects, then finds the bar under the
 * pointer by reading those objects back. UpdateChart finds or adds the grid, creates the two
 * holders and calls UpdateItems, which takes widths from BarSlots, ratios from the grid's range
 * and rectangles from BarGeometry. Sibling order serves as the index: series s of n sits at child
 * n - 1 - s and category c at child c, with placeholders where nothing is drawn. FindSeries relies
 * on that order and on currCate being set.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>Bars per shown series and category on a rectangular grid, side by side or stacked.</summary>
public sealed class BarChart : ChartBase
{
    public RectChartGrid? chartGrid;

    public override void UpdateChart()
    {
        if (chartOptions == null || chartData == null) return;
        chartGrid = GetComponent<RectChartGrid>();
        if (chartGrid == null)
        {
            chartGrid = SceneObject.AddComponent<RectChartGrid>();
            // A new grid needs its sizes, options, data and midGrid before UpdateGrid runs; a grid
            // already on the object is used as it stands.
            chartGrid.chartSize = chartSize;
            chartGrid.chartRect = chartRect;
            chartGrid.chartOptions = chartOptions;
            chartGrid.chartData = chartData;
            chartGrid.midGrid = false;
            chartGrid.UpdateGrid();
        }
        contentRect = Helper.CreateEmptyRect("ContentRect", SceneObject, true).Rect;
        labelRect = Helper.CreateEmptyRect("LabelRect", SceneObject, true).Rect;
        UpdateItems();
    }

    public void UpdateItems()
    {
        var o = chartOptions!;
        var data = chartData!;
        var grid = chartGrid?.Layout;
        if (grid == null || contentRect == null || labelRect == null) return;
        var plot = o.plotOptions;
        var slots = BarSlots.Compute(o, data, grid.unitWidth, skipSeries);
        bool stacked = plot.columnStacking != ColumnStacking.None;
        var stack = stacked ? new StackTotals(grid.categoryCount) : null;
        int j = 0;

        for (int s = 0; s < data.series.Count; s++)
        {
            if (!Draws(s))
            {
                // The placeholder takes this series' child position; without it FindSeries, which
                // reads child n - 1 - s, would land on another series.
                Helper.CreateDummyObject(contentRect.Owner).SetAsFirstSibling();
                Helper.CreateDummyObject(labelRect.Owner).SetAsFirstSibling();
                continue;
            }
            var series = data.series[s];
            var bars = Helper.CreateEmptyRect(series.name, contentRect.Owner, true);
            bars.Rect.Pivot = Vector2.Zero;
            bars.SetAsFirstSibling();
            var labels = Helper.CreateEmptyRect(series.name, labelRect.Owner, true);
            labels.Rect.Pivot = Vector2.Zero;
            labels.SetAsFirstSibling();
            // j counts drawn series only. With unitWidth 90, three series of which one is hidden,
            // barWidth 20 and itemSeparation 4, each share is 30 and the two offsets are -12 and
            // 12. Stacked bars all use the slot's middle.
            float offset = stacked ? 0 : slots.offsets[Math.Min(j, slots.offsets.Length - 1)];

            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!IsValid(s, c))
                {
                    Helper.CreateDummyObject(bars);
                    continue;
                }
                float v = GetDataValue(s, c, stack);
                float r = grid.range.Ratio(v);
                // The bar starts at the zero line even when stacked. On an upright plot 200 high
                // with zeroRatio 0.25, r = 0.75 gives a height of 100 centred at 100, and a label
                // offset of 12 puts the label at 162.
                var rect = BarGeometry.Bar(grid, grid.SlotOf(c), offset, slots.barWidth, r);
                var bar = Helper.CreateImage("Bar", bars, false, false);
                bar.Color = plot.ColorAt(plot.barChartOption.colorByCategories ? c : s).ToColor32();
                Helper.PlaceAt(bar.Rect, rect.centre, rect.size);

                if (o.label.enable)
                {
                    var label = Helper.CreateText("Label", labels, o.label.textOption, GeneralFont, TextAnchor.MiddleCenter, false);
                    Helper.PlaceAt(label.Rect, BarGeometry.Label(grid, rect, r, o.label.offset), Vector2.Zero);
                    label.Rect.Rotation = o.label.rotation;
                    // Upright labels carry the point text too, or they would stand empty.
                    label.Content = GetFormattedPointText(s, c, "");
                }
            }
            if (!stacked) j++;
        }
    }

    public override int FindCategory() => chartGrid?.GetItemIndex(mousePosition) ?? -1;

    public override int FindSeries()
    {
        if (chartGrid == null || contentRect == null || chartData == null || currCate < 0) return -1;
        int n = chartData.series.Count;
        for (int s = 0; s < n; s++)
        {
            if (!chartData.series[s].show) continue;
            var holder = contentRect.Owner.GetChild(n - 1 - s);
            // A holder without children is a placeholder, and the last test keeps GetChild in
            // range.
            if (holder.ChildCount == 0 || !IsValid(s, currCate) || currCate >= holder.ChildCount) continue;
            var bar = holder.GetChild(currCate).Rect;
            // PlaceAt gave the bar a central pivot, so its anchored position is the centre
            // ItemRect expects. Where bars overlap, the lowest series index wins.
            if (new ItemRect(bar.AnchoredPosition, bar.SizeDelta).Contains(chartGrid.mousePosition)) return s;
        }
        return -1;
    }

    public override void HighlightCurrentItem() => chartGrid?.HighlightItem(currCate);
    public override void UnhighlightCurrentItem() => chartGrid?.UnhighlightItem(currCate);

    public override void UpdateTooltip()
    {
        if (tooltip == null || chartData == null || chartOptions == null) return;
        tooltip.SetText(WatchTimeTooltip.Bar(chartData, chartOptions.tooltip.share, currCate, currSeries, skipSeries));
    }

    public bool IsValid(int seriesIndex, int cateIndex) =>
        chartData != null && seriesIndex >= 0 && seriesIndex < chartData.series.Count && chartData.series[seriesIndex].HasShownValue(cateIndex);

    /// <summary>
    /// IsValid must hold first, since the indexing here is unchecked. With stacking on but no stack
    /// passed, the result is 0, not the raw value.
    /// </summary>
    public float GetDataValue(int seriesIndex, int cateIndex, StackTotals? stack)
    {
        float v = chartData!.series[seriesIndex].data[cateIndex].value;
        var stacking = chartOptions!.plotOptions.columnStacking;
        if (stack == null) return stacking == ColumnStacking.None ? v : 0;
        return stack.Add(stacking, cateIndex, v, chartGrid!.positiveSum, chartGrid.negativeSum);
    }

    public string GetFormattedPointText(int seriesIndex, int cateIndex, string format) => WatchTime.PointText(cateIndex);
    public string GetFormattedHeaderText(int cateIndex, string format) => WatchTime.HeaderText(cateIndex);
}
