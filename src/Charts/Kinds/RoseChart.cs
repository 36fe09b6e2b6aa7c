/*
 * Draws a petal for each valid value in a circular grid's sectors and finds the petal under the
 * pointer. UpdateChart prepares the grid and holders, and UpdateItems turns the bars from
 * RoseLayout into discs. FindSeries rebuilds a RoseBar from a disc's rotation, fill and size, so
 * those three must keep matching what UpdateItems set. The tooltip code here also serves the radar
 * chart.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>A polar bar chart: in each category's sector a petal per shown series, growing from the inner ring with its value.</summary>
public sealed class RoseChart : ChartBase
{
    public CircleChartGrid? chartGrid;

    public override void UpdateChart()
    {
        if (chartOptions == null || chartData == null) return;
        var rose = chartOptions.plotOptions.roseChartOption;
        chartGrid = SceneObject.AddComponent<CircleChartGrid>();
        chartGrid.chartSize = chartSize;
        chartGrid.chartRect = chartRect;
        chartGrid.chartOptions = chartOptions;
        chartGrid.chartData = chartData;
        chartGrid.midGrid = false;
        chartGrid.innerSize = rose.innerSize;
        chartGrid.outerSize = rose.outerSize;
        chartGrid.UpdateGrid();
        contentRect = Helper.CreateEmptyRect("ContentRect", SceneObject, true).Rect;
        labelRect = Helper.CreateEmptyRect("LabelRect", SceneObject, true).Rect;
        // Needs the grid's layout and both holders; without any of them it returns and draws
        // nothing.
        UpdateItems();
        if (chartGrid.labelRect is { } gl) gl.Owner.SiblingIndex = labelRect.Owner.SiblingIndex - 1;
    }

    public void UpdateItems()
    {
        var o = chartOptions!;
        var data = chartData!;
        var grid = chartGrid?.Layout;
        if (grid == null || contentRect == null || labelRect == null) return;
        var bars = RoseLayout.Bars(o, data, grid, skipSeries);
        // Advances only for a valid category of a drawn series, the same order in which
        // RoseLayout.Bars adds its petals.
        int next = 0;
        for (int s = 0; s < data.series.Count; s++)
        {
            if (!Draws(s))
            {
                // Fills the place of a series that isn't drawn, so that series s stays at child n
                // - 1 - s for FindSeries.
                Helper.CreateDummyObject(contentRect.Owner).SetAsFirstSibling();
                Helper.CreateDummyObject(labelRect.Owner).SetAsFirstSibling();
                continue;
            }
            var name = data.series[s].name;
            var content = Helper.CreateEmptyRect(name, contentRect.Owner, true);
            content.SetAsFirstSibling();
            var labels = Helper.CreateEmptyRect(name, labelRect.Owner, true);
            labels.SetAsFirstSibling();
            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!IsValid(s, c))
                {
                    // Keeps category c at child c. There is no shade holder in front, so no offset
                    // of one as in the radar chart.
                    Helper.CreateDummyObject(content);
                    continue;
                }
                var bar = bars[next++];
                var petal = Helper.CreateDisc("Bar", content, false, false);
                petal.Color = o.plotOptions.ColorAt(o.plotOptions.roseChartOption.colorByCategories ? c : s).ToColor32();
                // The share of a full turn: a petal 30 degrees wide has a fill of 30 / 360, about
                // 0.083.
                petal.FillAmount = bar.fill;
                petal.HoleRadius = grid.d / 2;
                Helper.PlaceFromCentre(petal.Rect, Vector2.Zero, new Vector2(bar.diameter, bar.diameter));
                // Layout angles run clockwise and rotation runs the other way, hence the minus
                // sign. FindSeries turns it back.
                petal.Rect.Rotation = -bar.startAngle;

                if (!o.label.enable) continue;
                var label = Helper.CreateText("Label", labels, o.label.textOption, GeneralFont, TextAnchor.MiddleCenter, false);
                label.Content = GetFormattedPointText(s, c, o.label.format);
                // Centres the label on the petal's middle angle, beyond its outer edge: a diameter
                // of 100 and an offset of 10 put it 60 from the centre.
                Helper.PlaceFromCentre(label.Rect, Polar.Direction(bar.MidAngle) * (bar.diameter / 2 + o.label.offset), Vector2.Zero);
                label.Rect.Rotation = -bar.MidAngle + o.label.rotation;
            }
        }
    }

    public override int FindCategory() => chartGrid?.GetItemIndex(mousePosition) ?? -1;

    public override int FindSeries()
    {
        if (currCate < 0 || chartGrid == null || contentRect == null || chartData == null) return -1;
        int n = chartData.series.Count;
        // Stacked petals of one category share the same angles, so the pointer can be inside
        // several. The lowest series wins: with diameters 100 and 160, a pointer 40 out gives the
        // first and one 60 out the second.
        for (int s = 0; s < n; s++)
        {
            if (!chartData.series[s].show) continue;
            var holder = contentRect.Owner.GetChild(n - 1 - s);
            if (holder.ChildCount == 0 || !IsValid(s, currCate) || currCate >= holder.ChildCount) continue;
            var obj = holder.GetChild(currCate);
            var petal = obj.GetComponent<ChartDisc>();
            if (petal == null) continue;
            // Brings the angle into 0 to 360 whichever way the rotation is stored: -90 and 270
            // both give 90.
            float start = ((-obj.Rect.Rotation % 360) + 360) % 360;
            var bar = new RoseBar(s, currCate, start, petal.FillAmount, obj.Rect.SizeDelta.X);
            if (bar.Contains(chartGrid.mousePosition, chartGrid.mouseAngle)) return s;
        }
        return -1;
    }

    public override void HighlightCurrentItem() => chartGrid?.HighlightItem(currCate);
    public override void UnhighlightCurrentItem() => chartGrid?.UnhighlightItem(currCate);

    public override void UpdateTooltip() => PolarTooltip(this, chartGrid);

    internal static void PolarTooltip(ChartBase kind, CircleChartGrid? grid)
    {
        // With no category under the pointer the tooltip keeps its present text.
        if (kind.tooltip == null || kind.chartData == null || kind.chartOptions == null || grid == null || kind.currCate < 0) return;
        kind.tooltip.SetText(PolarTexts.Tooltip(kind.chartData, kind.chartOptions.tooltip, kind.currCate, kind.currSeries, grid.positiveSum, kind.skipSeries));
    }

    public bool IsValid(int sIndex, int dIndex) => chartData != null && PolarTexts.IsValid(chartData, sIndex, dIndex);

    public string GetFormattedHeaderText(int cateIndex, string format) => PolarTexts.HeaderText(chartData!, cateIndex, format);

    /// <summary>
    /// Reads the value by index, so callers check IsValid first, as UpdateItems does.
    /// </summary>
    public string GetFormattedPointText(int sIndex, int dIndex, string format) =>
        PolarTexts.PointText(chartData!, sIndex, dIndex, format, chartGrid?.positiveSum ?? new List<float>());
}
