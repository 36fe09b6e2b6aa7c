/*
 * Draws the grid of a polar chart from a CircleGridLayout and answers pointer queries from that
 * same layout. UpdateGrid builds the layout, copies its results into the public fields, then
 * creates the background, rings, spokes and labels, and finally the hidden highlight disc.
 * GetItemIndex and HighlightItem read the stored layout, so until an UpdateGrid has found both
 * options and data they return -1 or do nothing. Layout angles run clockwise from the top and are
 * negated wherever they become a Rotation.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// The polar grid under rose and radar charts: background disc, value rings with labels, spokes, ticks and
/// category labels, the sector highlight, and the hit test by angle. The inner hole is left undrawn by the
/// highlight, the spokes and the petals.
/// </summary>
public sealed class CircleChartGrid : ChartGrid
{
    /// <summary>
    /// Measured on the same scale as outerSize: 0.4 inside an outerSize of 0.8 makes the hole half
    /// as wide as the outer circle.
    /// </summary>
    public float innerSize;
    public float outerSize = 1;
    /// <summary>Last pointer position in the grid's frame (centre origin, y up).</summary>
    public Vector2 mousePosition;
    /// <summary>Last pointer angle inside the outer circle, degrees clockwise from the top.</summary>
    public float mouseAngle;
    /// <summary>
    /// A copy of the layout's list, one sum per category, so editing it leaves the layout
    /// unchanged.
    /// </summary>
    public List<float> positiveSum = new();
    public string format = "N0";
    public ChartDisc? highlight;
    public ChartDisc? innerRing;
    public ChartDisc? outerRing;

    /// <summary>
    /// Not serialized, so it is null after loading until UpdateGrid runs again.
    /// </summary>
    [NonSerialized] private CircleGridLayout? _layout;
    public CircleGridLayout? Layout => _layout;

    public override void UpdateGrid()
    {
        var o = chartOptions;
        var data = chartData;
        // Leaving here keeps the previous layout and fields as they were.
        if (o == null || data == null) return;
        var layout = _layout = CircleGridLayout.Build(o, data, chartSize, midGrid, innerSize, outerSize);
        positiveSum = layout.positiveSum.ToList();
        CopyRange(layout.range);
        format = layout.range.format;
        unitWidth = layout.unitWidth;
        // Build must read the available size before this line, because chartSize now carries the
        // outer diameter in X and the hole diameter in Y.
        chartSize = new Vector2(layout.D, layout.d);

        var grid = Helper.CreateEmptyRect("GridRect", SceneObject, true);
        var labels = Helper.CreateEmptyRect("GridLabelRect", SceneObject, true);
        gridRect = grid.Rect;
        labelRect = labels.Rect;

        var background = Helper.CreateDisc("Background", grid, true, false);
        background.Color = o.plotOptions.backgroundColor.ToColor32();
        // The disc reaches one tick length past the circle on each side: D = 200 with ticks of 5
        // gives 210.
        float bd = layout.D + 2 * o.xAxis.tickSize.Y;
        Helper.PlaceFromCentre(background.Rect, Vector2.Zero, new Vector2(bd, bd));

        UpdateYAxis(layout, grid, labels);
        UpdateXAxis(layout, grid, labels);
        // Spokes and ticks may join the grid after the rings, so the two axis rings are moved
        // behind them in sibling order once both passes are done.
        innerRing?.SceneObject.SetAsLastSibling();
        outerRing?.SceneObject.SetAsLastSibling();

        highlight = Helper.CreateDisc("Highlight", grid, false, false);
        highlight.Color = o.plotOptions.itemHighlightColor.ToColor32();
        highlight.FillAmount = layout.HighlightFill;
        // The layout stores diameters, so the hole is halved to get a radius.
        highlight.HoleRadius = layout.d / 2;
        Helper.PlaceFromCentre(highlight.Rect, Vector2.Zero, new Vector2(layout.D, layout.D));
        highlight.SceneObject.SetActive(false);
    }

    private void UpdateYAxis(CircleGridLayout layout, SceneObject grid, SceneObject labels)
    {
        var o = chartOptions!;
        foreach (var ring in layout.rings)
        {
            var disc = Helper.CreateDisc("XGridLine", grid, false, false);
            disc.Color = (ring.role switch
            {
                RingRole.Inner => o.yAxis.axisLineColor,
                RingRole.Outer => o.xAxis.axisLineColor,
                _ => o.xAxis.gridLineColor,
            }).ToColor32();
            // The disc's inner edge as a fraction of its radius: a line of 2 on a diameter of 100
            // gives 0.96. A zero diameter takes 0 to avoid the division.
            disc.InnerRadius = ring.diameter > 0 ? Helper.Clamp01(1 - 2 * ring.lineWidth / ring.diameter) : 0;
            Helper.PlaceFromCentre(disc.Rect, Vector2.Zero, new Vector2(ring.diameter, ring.diameter));
            if (ring.role == RingRole.Inner) innerRing = disc;
            else if (ring.role == RingRole.Outer) outerRing = disc;

            // A null label means value labels are off; the ring itself is already drawn by now.
            if (ring.label == null) continue;
            var text = Helper.CreateText("YGridLabel", labels, o.yAxis.labelOption, o.plotOptions.generalFont, TextAnchor.LowerCenter, false);
            text.Content = ring.label;
            // The zero-size rect sits at the ring's topmost point, and LowerCenter makes the text
            // stand on it.
            Helper.PlaceFromCentre(text.Rect, new Vector2(0, ring.diameter / 2), Vector2.Zero);
        }
    }

    private void UpdateXAxis(CircleGridLayout layout, SceneObject grid, SceneObject labels)
    {
        var o = chartOptions!;
        var x = o.xAxis;
        float hole = layout.d / 2;
        foreach (var spoke in layout.spokes)
        {
            // With midGrid the spoke shares its angle with the category label; without it the
            // spoke lies on the sector's edge and is parented with the labels instead.
            var line = Helper.CreateLine("YGridLine", midGrid ? grid : labels);
            line.Color = o.yAxis.gridLineColor.ToColor32();
            // the spoke starts at the hole's edge, so the hole stays clear
            Helper.PlaceFromCentre(line.Rect, Polar.Direction(spoke.spokeAngle) * hole,
                new Vector2(o.yAxis.gridLineWidth, MathF.Max(0, layout.D / 2 - hole)), new Vector2(0.5f, 0));
            line.Rect.Rotation = -spoke.spokeAngle;
            // Moved ahead of the labels in their shared parent, so that the text is drawn over the
            // spoke.
            if (!midGrid) line.SceneObject.SetAsFirstSibling();

            var tick = Helper.CreateLine("XGridTick", grid);
            tick.Color = x.tickColor.ToColor32();
            Helper.PlaceFromCentre(tick.Rect, Polar.Direction(spoke.spokeAngle) * (layout.D / 2), x.tickSize, new Vector2(0.5f, 0));
            tick.Rect.Rotation = -spoke.spokeAngle;

            // Only null skips the text; an empty category name still gets its own text object.
            if (spoke.label == null) continue;
            var text = Helper.CreateText("XGridLabel", labels, x.labelOption, o.plotOptions.generalFont, TextAnchor.MiddleCenter, false);
            text.Content = spoke.label;
            Helper.PlaceFromCentre(text.Rect, Polar.Direction(spoke.labelAngle) * spoke.labelDistance, Vector2.Zero);
            // turned along its sector's middle; it keeps that turn on the lower half too
            text.Rect.Rotation = -spoke.labelAngle;
        }
    }

    public override int GetItemIndex(Vector3 position)
    {
        if (_layout == null) return -1;
        mousePosition = Rect.ScreenToLocal(new Vector2(position.X, position.Y));
        int index = _layout.GetItemIndex(mousePosition, out float angle);
        // A miss keeps the last valid angle, although mousePosition has already moved on.
        if (index >= 0) mouseAngle = angle;
        return index;
    }

    public override void HighlightItem(int index)
    {
        if (highlight == null || _layout == null || index < 0) return;
        // Only the start angle differs between items, as size and fill were set in UpdateGrid.
        // With four categories, index 1 starts at 90 degrees, or at 180 when the series order is
        // reversed.
        highlight.StartAngle = _layout.HighlightAngle(index);
        highlight.SceneObject.SetActive(true);
    }

    public override void UnhighlightItem(int index) => highlight?.SceneObject.SetActive(false);
}
