/*
 * Builds the frame of a rectangular chart from a RectGridLayout and turns pointer positions back
 * into categories through that layout. UpdateGrid drives it all: it computes the layout, creates
 * the parents for lines and labels, copies the results into the public fields, adds titles and
 * both axes, and only then shrinks the plot area by the layout's offset. Marks are placed by
 * anchor fractions of the grid rather than by pixel positions. When the layout is inverted, values
 * run along the bottom and categories up the left side, and the drawing methods branch on that.
 * GetItemIndex and HighlightItem rely on the layout kept from the last completed build.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// The axis frame under bar and line charts: value grid lines, ticks and labels, category lines, ticks and
/// labels, the zero line, the value-axis line, the hover band and the hit test by position.
/// </summary>
public sealed class RectChartGrid : ChartGrid
{
    /// <summary>
    /// Copied from the layout by UpdateGrid; setting it moves nothing that is already drawn.
    /// </summary>
    public float zeroRatio;
    /// <summary>Last pointer position in the plot area's local space (origin at its bottom-left corner).</summary>
    public Vector2 mousePosition;
    public List<float> positiveSum = new();
    public List<float> negativeSum = new();
    public string format = "N0";
    public float zeroValue;
    public Image? highlight;
    /// <summary>
    /// Space taken from the full area at the left (X) and the bottom (Y); CentreTitles reads it
    /// too.
    /// </summary>
    public Vector2 offsetMin;
    public Text? xTitle;
    public Text? yTitle;
    public Image? yAxis;
    public Image? xAxis;

    /// <summary>
    /// Null until UpdateGrid has run with options and data; pointer queries return -1 until then.
    /// </summary>
    [NonSerialized] private RectGridLayout? _layout;
    public RectGridLayout? Layout => _layout;

    public override void UpdateGrid()
    {
        var o = chartOptions;
        var data = chartData;
        // Nothing is touched without both, so an earlier frame and its layout stay in use.
        if (o == null || data == null) return;
        var layout = _layout = RectGridLayout.Build(o, data, chartSize, midGrid, EngineTextMeasure.Instance);

        var grid = Helper.CreateEmptyRect("GridRect", SceneObject, true);
        // A bottom-left pivot puts the local origin in the corner from which the layout measures.
        grid.Rect.Pivot = Vector2.Zero;
        var labels = Helper.CreateEmptyRect("GridLabelRect", SceneObject, true);
        labels.Rect.Pivot = Vector2.Zero;
        gridRect = grid.Rect;
        labelRect = labels.Rect;
        var background = Helper.CreateImage("Background", grid, true, true);
        background.Color = o.plotOptions.backgroundColor.ToColor32();

        positiveSum = layout.positiveSum.ToList();
        negativeSum = layout.negativeSum.ToList();
        CopyRange(layout.range);
        format = layout.range.format;
        zeroValue = layout.zeroValue;
        zeroRatio = layout.zeroRatio;
        unitWidth = layout.unitWidth;

        if (o.yAxis.enableTitle) yTitle = UpdateYAxisTitle(layout);
        if (o.xAxis.enableTitle) xTitle = UpdateXAxisTitle(layout);
        UpdateYAxis(layout, grid, labels);
        UpdateXAxis(layout, grid, labels);
        // Category lines were added after the zero line, so both axis lines now move to the end of
        // the sibling order. The value axis goes last and so covers the zero line where they
        // cross.
        xAxis?.SceneObject.SetAsLastSibling();
        yAxis?.SceneObject.SetAsLastSibling();

        offsetMin = layout.offsetMin;
        // Needs the titles to exist and offsetMin to be assigned, so it cannot move above either
        // step.
        CentreTitles(layout);
        Rect.OffsetMin = offsetMin;
        // The layout was built from the full size; from here on chartSize is the plot area alone.
        // An area of 400 by 300 with an offset of (50, 30) leaves 350 by 270.
        chartSize -= offsetMin;

        highlight = Helper.CreateImage("Highlight", grid, false, false);
        highlight.Color = o.plotOptions.itemHighlightColor.ToColor32();
        // The band gets its size once here; HighlightItem only moves and shows it.
        Helper.PlaceAt(highlight.Rect, Vector2.Zero, layout.HighlightSize);
        highlight.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Titles follow their axis, not a side: the value title stands at the left on an upright chart
    /// and lies along the bottom on an inverted one.
    /// </summary>
    private Text? UpdateYAxisTitle(RectGridLayout layout) =>
        AxisTitle("YTitle", chartOptions!.yAxis.title, chartOptions.yAxis.titleOption, layout.yTitleHeight, alongLeft: !layout.inverted);

    private Text? UpdateXAxisTitle(RectGridLayout layout) =>
        AxisTitle("XTitle", chartOptions!.xAxis.title, chartOptions.xAxis.titleOption, layout.xTitleHeight, alongLeft: layout.inverted);

    private Text? AxisTitle(string name, string content, ChartOptions.ChartTextOptions style, float h, bool alongLeft)
    {
        // Titles hang on the chart's own rect rather than on this grid, so without that rect there
        // is no title.
        if (chartRect == null) return null;
        var text = Helper.CreateText(name, chartRect.Owner, style, chartOptions!.plotOptions.generalFont, TextAnchor.MiddleCenter, false);
        text.Content = content;
        var r = text.Rect;
        r.AnchorMin = r.AnchorMax = alongLeft ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
        // The preferred width depends on the text, so Content has to be set before this line.
        r.SizeDelta = new Vector2(text.PreferredWidth, h);
        // Half the title height keeps it just inside the edge: a height of 20 puts its centre 10
        // away. CentreTitles later replaces the coordinate that runs along the edge.
        r.AnchoredPosition = new Vector2(h / 2, h / 2);
        // After the quarter turn the text's width runs vertically and h becomes its horizontal
        // extent.
        if (alongLeft) r.Rotation = 90;
        return text;
    }

    /// <summary>
    /// The plot area starts offsetMin inside the full area, so its middle lies half that offset
    /// beyond the middle of the edge: in a width of 400 with an offset of 50, the centre moves from
    /// 200 to 225.
    /// </summary>
    private void CentreTitles(RectGridLayout layout)
    {
        void AlongBottom(Text? t) { if (t != null) t.Rect.AnchoredPosition = t.Rect.AnchoredPosition with { X = offsetMin.X / 2 }; }
        void AlongLeft(Text? t) { if (t != null) t.Rect.AnchoredPosition = t.Rect.AnchoredPosition with { Y = offsetMin.Y / 2 }; }
        if (layout.inverted) { AlongLeft(xTitle); AlongBottom(yTitle); }
        else { AlongBottom(xTitle); AlongLeft(yTitle); }
    }

    private void UpdateYAxis(RectGridLayout layout, SceneObject grid, SceneObject labels)
    {
        var o = chartOptions!;
        var x = o.xAxis;
        var y = o.yAxis;
        // Labels begin beyond the tick and the axis line, so they touch neither.
        float setBack = y.tickSize.Y + y.axisLineWidth;
        foreach (var mark in layout.valueMarks)
        {
            float f = mark.fraction;
            var line = Helper.CreateImage("XGridLine", grid, false, false);
            line.Color = x.gridLineColor.ToColor32();
            var tick = Helper.CreateImage("YTick", grid, false, false);
            tick.Color = y.tickColor.ToColor32();
            if (layout.inverted)
            {
                Span(line.Rect, new Vector2(f, 0), new Vector2(f, 1), new Vector2(x.gridLineWidth, 0));
                // The pivot at the tick's top edge hangs it below the frame, and the anchor then
                // moves it to its value along the bottom.
                Helper.PlaceAt(tick.Rect, Vector2.Zero, new Vector2(y.tickSize.X, y.tickSize.Y), new Vector2(0.5f, 1));
                tick.Rect.AnchorMin = tick.Rect.AnchorMax = new Vector2(f, 0);
            }
            else
            {
                Span(line.Rect, new Vector2(0, f), new Vector2(1, f), new Vector2(0, x.gridLineWidth));
                // tickSize holds thickness in X and length in Y, so the two are swapped for a tick
                // that lies flat; the pivot at its right end makes it point outwards.
                Helper.PlaceAt(tick.Rect, Vector2.Zero, new Vector2(y.tickSize.Y, y.tickSize.X), new Vector2(1, 0.5f));
                tick.Rect.AnchorMin = tick.Rect.AnchorMax = new Vector2(0, f);
            }

            if (mark.label != null)
            {
                var text = Helper.CreateText("YGridLabel", labels, y.labelOption, o.plotOptions.generalFont,
                    layout.inverted ? TextAnchor.UpperCenter : TextAnchor.MiddleRight, false);
                text.Content = mark.label;
                var r = text.Rect;
                // With no size of its own, the text is aligned about the anchor point alone and
                // needs no measuring.
                r.SizeDelta = Vector2.Zero;
                r.AnchorMin = r.AnchorMax = layout.inverted ? new Vector2(f, 0) : new Vector2(0, f);
                r.AnchoredPosition = layout.inverted ? new Vector2(0, -setBack) : new Vector2(-setBack, 0);
            }

            // The grid line at zero is turned into the category axis line, so the two are not
            // drawn on top of each other.
            if (mark.step == layout.zeroLineStep) xAxis = ZeroLine(line, layout);
        }
        // If no mark has supplied a zero line, one is laid along the start of the value range: the
        // bottom edge, or the left edge when inverted.
        if (xAxis == null)
        {
            var fallback = Helper.CreateImage("XAxis", grid, false, false);
            if (layout.inverted) Span(fallback.Rect, Vector2.Zero, new Vector2(0, 1), Vector2.Zero);
            else Span(fallback.Rect, Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
            xAxis = ZeroLine(fallback, layout);
        }

        yAxis = Helper.CreateImage("YAxis", grid, false, false);
        yAxis.Color = y.axisLineColor.ToColor32();
        // Offsets are taken from the stretched anchors, so a line width of 2 and an extension of 5
        // reach 1 to either side and 5 past both ends.
        float w = y.axisLineWidth / 2, ext = x.tickSize.Y;
        if (layout.inverted)
        {
            Span(yAxis.Rect, Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
            yAxis.Rect.OffsetMin = new Vector2(-ext, -w);
            yAxis.Rect.OffsetMax = new Vector2(ext, w);
        }
        else
        {
            Span(yAxis.Rect, Vector2.Zero, new Vector2(0, 1), Vector2.Zero);
            yAxis.Rect.OffsetMin = new Vector2(-w, -ext);
            yAxis.Rect.OffsetMax = new Vector2(w, ext);
        }
    }

    /// <summary>
    /// Takes a line already stretched across the grid and restyles it as the category axis. The
    /// offsets set here replace the thickness given by Span, and the line runs on by one value tick
    /// length at its far end only.
    /// </summary>
    private Image ZeroLine(Image line, RectGridLayout layout)
    {
        var x = chartOptions!.xAxis;
        line.SceneObject.Name = "XAxis";
        line.Color = x.axisLineColor.ToColor32();
        float w = x.axisLineWidth / 2, ext = chartOptions.yAxis.tickSize.Y;
        if (layout.inverted)
        {
            line.Rect.OffsetMin = new Vector2(-w, 0);
            line.Rect.OffsetMax = new Vector2(w, ext);
        }
        else
        {
            line.Rect.OffsetMin = new Vector2(0, -w);
            line.Rect.OffsetMax = new Vector2(ext, w);
        }
        return line;
    }

    private void UpdateXAxis(RectGridLayout layout, SceneObject grid, SceneObject labels)
    {
        var o = chartOptions!;
        var x = o.xAxis;
        var y = o.yAxis;
        float setBack = x.tickSize.Y + y.axisLineWidth;
        foreach (var mark in layout.categoryMarks)
        {
            // Lines and labels have separate fractions, so a label need not stand at its
            // category's line.
            float g = mark.lineFraction;
            var line = Helper.CreateImage("YGridLine", grid, false, false);
            line.Color = y.gridLineColor.ToColor32();
            var tick = Helper.CreateImage("XTick", grid, false, false);
            tick.Color = x.tickColor.ToColor32();
            if (layout.inverted)
            {
                Span(line.Rect, new Vector2(0, g), new Vector2(1, g), new Vector2(0, y.gridLineWidth));
                Helper.PlaceAt(tick.Rect, Vector2.Zero, new Vector2(x.tickSize.Y, x.tickSize.X), new Vector2(1, 0.5f));
                tick.Rect.AnchorMin = tick.Rect.AnchorMax = new Vector2(0, g);
            }
            else
            {
                Span(line.Rect, new Vector2(g, 0), new Vector2(g, 1), new Vector2(y.gridLineWidth, 0));
                Helper.PlaceAt(tick.Rect, Vector2.Zero, new Vector2(x.tickSize.X, x.tickSize.Y), new Vector2(0.5f, 1));
                tick.Rect.AnchorMin = tick.Rect.AnchorMax = new Vector2(g, 0);
            }
            // Without a label the category still keeps its grid line and tick, which are already
            // placed.
            if (mark.label == null) continue;

            // Labels at the left of an inverted chart stay level even if the layout asks for
            // rotation.
            bool rotated = layout.labelsRotated && !layout.inverted;
            // A turned label is held by its right end, so that end stays at the axis while the
            // rest slopes down to the left.
            var anchor = layout.inverted || rotated ? TextAnchor.MiddleRight : TextAnchor.UpperCenter;
            var text = Helper.CreateText("XGridLabel", labels, x.labelOption, o.plotOptions.generalFont, anchor, false);
            text.Content = mark.label;
            var r = text.Rect;
            r.SizeDelta = Vector2.Zero;
            float at = mark.labelFraction;
            r.AnchorMin = r.AnchorMax = layout.inverted ? new Vector2(0, at) : new Vector2(at, 0);
            r.AnchoredPosition = layout.inverted ? new Vector2(-setBack, 0) : new Vector2(0, -setBack);
            if (rotated) r.Rotation = 45;
        }
    }

    /// <summary>A line across the grid between two anchor points, thick by the given size delta.</summary>
    private static void Span(RectTransform r, Vector2 min, Vector2 max, Vector2 thickness)
    {
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = thickness;
        r.AnchoredPosition = Vector2.Zero;
    }

    public override int GetItemIndex(Vector3 position)
    {
        if (_layout == null) return -1;
        // Stored before the hit test, so it follows the pointer even when no category is found.
        mousePosition = Rect.ScreenToLocal(new Vector2(position.X, position.Y));
        return _layout.GetItemIndex(mousePosition);
    }

    public override void HighlightItem(int index)
    {
        // A negative index, as returned without a layout, leaves the band as it was; hiding it is
        // up to UnhighlightItem.
        if (highlight == null || _layout == null || index < 0) return;
        highlight.Rect.AnchoredPosition = _layout.HighlightCentre(index);
        highlight.SceneObject.SetActive(true);
    }

    /// <summary>
    /// One band serves all categories, so the index plays no part in hiding it.
    /// </summary>
    public override void UnhighlightItem(int index) => highlight?.SceneObject.SetActive(false);

    public static string calculatetimetoshowlinechart(int sum) => RectGridLayout.calculatetimetoshowlinechart(sum);
}
