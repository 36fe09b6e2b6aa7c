/*
 * Draws each shown series as discs joined by rotated bars, with optional shade meshes, and finds
 * the point under the pointer from the same objects. UpdateChart prepares the grid and holders,
 * then UpdateItems walks the categories, turning values into positions through LineGeometry and
 * remembering the previous point to build each segment. Series s of n sits at child n - 1 - s;
 * inside it, child 0 holds shades and lines, and category c is child c + 1. FindSeries depends on
 * that order and on currCate. LineChartShade turns four corners into triangles whenever its mesh
 * is rebuilt.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>Points per shown series and category joined by segments, with an optional shade down to the zero line.</summary>
public sealed class LineChart : ChartBase
{
    public RectChartGrid? chartGrid;

    public override void UpdateChart()
    {
        if (chartOptions == null || chartData == null) return;
        chartGrid = GetComponent<RectChartGrid>();
        if (chartGrid == null)
        {
            // UpdateGrid comes last because the grid must already hold its sizes, options, data
            // and midGrid; a grid found on the object skips this setup.
            chartGrid = SceneObject.AddComponent<RectChartGrid>();
            chartGrid.chartSize = chartSize;
            chartGrid.chartRect = chartRect;
            chartGrid.chartOptions = chartOptions;
            chartGrid.chartData = chartData;
            chartGrid.midGrid = true;
            chartGrid.UpdateGrid();
        }
        var content = Helper.CreateEmptyRect("ContentRect", SceneObject, true);
        content.Rect.Pivot = Vector2.Zero;
        contentRect = content.Rect;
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
        var line = plot.lineChartOption;
        bool stacked = plot.columnStacking != ColumnStacking.None;
        var stack = stacked ? new StackTotals(grid.categoryCount) : null;
        // For a pointSize of 10 and an outline of 1.5, smoothness is 0.2 and innerRadius 1 - 0.3 -
        // 0.2 = 0.5. The inner disc is then scaled by 0.6, leaving a ring 2 wide around it.
        var (smoothness, innerRadius) = LineGeometry.OutlineRing(line.pointSize, line.pointOutlineWidth);

        for (int s = 0; s < data.series.Count; s++)
        {
            if (!Draws(s))
            {
                // Placeholders stand in for a series that is not drawn, so that child n - 1 - s
                // still belongs to series s.
                Helper.CreateDummyObject(contentRect.Owner).SetAsFirstSibling();
                Helper.CreateDummyObject(labelRect.Owner).SetAsFirstSibling();
                continue;
            }
            var series = data.series[s];
            var colour = plot.ColorAt(s);
            var holder = Helper.CreateEmptyRect(series.name, contentRect.Owner, true);
            holder.Rect.Pivot = Vector2.Zero;
            holder.SetAsFirstSibling();
            // Has to be created before any point: it is child 0 of the holder, which is why
            // FindSeries looks for a category at currCate + 1.
            var shadeLines = Helper.CreateEmptyRect("ShadeLineRect", holder, true);
            shadeLines.Rect.Pivot = Vector2.Zero;
            var labels = Helper.CreateEmptyRect(series.name, labelRect.Owner, true);
            labels.Rect.Pivot = Vector2.Zero;
            labels.SetAsFirstSibling();

            Vector2? prev = null;
            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!IsValid(s, c))
                {
                    // The placeholder keeps later points at their index, and clearing prev leaves
                    // a gap: with values at categories 0, 1 and 3, only 0 and 1 are joined.
                    Helper.CreateDummyObject(holder);
                    prev = null;
                    continue;
                }
                float v = GetDataValue(s, c, stack);
                var cur = LineGeometry.Point(grid, grid.SlotOf(c), grid.range.Ratio(v));

                var point = Helper.CreateDisc("Point", holder, false, false);
                Helper.PlaceAt(point.Rect, cur, new Vector2(line.pointSize, line.pointSize));
                if (line.enablePointOutline)
                {
                    // the outline ring over the point's own colour
                    point.Color = line.pointOutlineColor.ToColor32();
                    // Parented to the point rather than the holder, so it does not shift the child
                    // index of later points.
                    var inner = Helper.CreateDisc("Fill", point.SceneObject, false, true);
                    inner.Rect.LocalScale = new Vector2(innerRadius + smoothness / 2);
                    inner.Color = colour.ToColor32();
                }
                else point.Color = colour.ToColor32();

                if (o.label.enable)
                {
                    var label = Helper.CreateText("Label", labels, o.label.textOption, GeneralFont, TextAnchor.MiddleCenter, false);
                    Helper.PlaceAt(label.Rect, LineGeometry.Label(grid, cur, o.label.offset), Vector2.Zero);
                    label.Rect.Rotation = o.label.rotation;
                    label.Content = GetFormattedPointText(s, c, "");
                }

                if (c > 0 && prev is { } p)
                {
                    if (line.enableShade)
                    {
                        var shadeObj = Helper.CreateEmptyRect("Shade", shadeLines, false);
                        // A rectangle of no size at the lower-left corner puts the local origin
                        // where the grid's points are measured from, so the shade can use them as
                        // vertices unchanged.
                        Helper.PlaceAt(shadeObj.Rect, Vector2.Zero, Vector2.Zero);
                        var shade = shadeObj.AddComponent<LineChartShade>();
                        shade.RaycastTarget = false;
                        shade.inverted = plot.inverted;
                        shade.Color = colour.WithAlpha(line.shadeTransparency).ToColor32();
                        // The corners go in as zero line at cur, cur, p, zero line at p. ShadeMesh
                        // needs this order, as it reads the zero line from the first and the
                        // segment from the middle two.
                        shade.SetPoints(LineGeometry.ShadeQuad(grid, cur, p));
                    }
                    if (line.enableLine)
                    {
                        // The bar's pivot is the middle of its lower edge, so it starts at cur and
                        // is turned towards p. From (60, 40) to (30, 80), delta is (-30, 40):
                        // length 50, rotation about 36.9 degrees.
                        var delta = p - cur;
                        var seg = Helper.CreateLine("Line", shadeLines);
                        Helper.PlaceAt(seg.Rect, cur, new Vector2(line.lineWidth, delta.Length()), new Vector2(0.5f, 0));
                        seg.Rect.Rotation = Helper.UpAlong(delta);
                        seg.Color = colour.ToColor32();
                    }
                }
                prev = cur;
            }
        }
    }

    public override int FindCategory() => chartGrid?.GetItemIndex(mousePosition) ?? -1;

    public override int FindSeries()
    {
        if (chartGrid == null || contentRect == null || chartData == null || chartOptions == null || currCate < 0) return -1;
        var line = chartOptions.plotOptions.lineChartOption;
        int n = chartData.series.Count;
        for (int s = 0; s < n; s++)
        {
            if (!chartData.series[s].show) continue;
            var holder = contentRect.Owner.GetChild(n - 1 - s);
            // Skips placeholders, which have no children, and keeps the index in range with the
            // shade holder counted in.
            if (holder.ChildCount == 0 || !IsValid(s, currCate) || currCate + 1 >= holder.ChildCount) continue;
            var point = holder.GetChild(currCate + 1).Rect.AnchoredPosition;
            // Only points are hit, not the segments between them. With a point size of 10 and a
            // thinner line the squared distance must stay below 30, so 5 away hits and 6 away
            // misses.
            if (LineGeometry.HitsPoint(chartGrid.mousePosition, point, line.pointSize, line.lineWidth)) return s;
        }
        return -1;
    }

    public override void HighlightCurrentItem() => chartGrid?.HighlightItem(currCate);
    public override void UnhighlightCurrentItem() => chartGrid?.UnhighlightItem(currCate);

    public override void UpdateTooltip()
    {
        if (tooltip == null || chartData == null || chartOptions == null) return;
        tooltip.SetText(WatchTimeTooltip.Line(chartData, chartOptions.tooltip.share, currCate, currSeries, skipSeries));
    }

    public bool IsValid(int sIndex, int dIndex) =>
        chartData != null && sIndex >= 0 && sIndex < chartData.series.Count && chartData.series[sIndex].HasShownValue(dIndex);

    /// <summary>
    /// Indexes without checks, so IsValid must hold. Without a stack it returns the raw value, or 0
    /// if stacking is on; UpdateItems passes one stack through the whole pass over the series.
    /// </summary>
    public float GetDataValue(int sIndex, int dIndex, StackTotals? stack)
    {
        float v = chartData!.series[sIndex].data[dIndex].value;
        var stacking = chartOptions!.plotOptions.columnStacking;
        if (stack == null) return stacking == ColumnStacking.None ? v : 0;
        return stack.Add(stacking, dIndex, v, chartGrid!.positiveSum, chartGrid.negativeSum);
    }

    /// <summary>
    /// Differs from GetDataValue in asking the stack for Held, which takes no grid sums, instead of
    /// Add; the results without a stack are the same.
    /// </summary>
    public float GetDataStackingValue(int sIndex, int dIndex, StackTotals? stack)
    {
        float v = chartData!.series[sIndex].data[dIndex].value;
        var stacking = chartOptions!.plotOptions.columnStacking;
        return stack?.Held(stacking, dIndex, v) ?? (stacking == ColumnStacking.None ? v : 0);
    }

    public string GetFormattedPointText(int sIndex, int dIndex, string format) => WatchTimeTooltip.LinePoint(dIndex);
    public string GetFormattedHeaderText(int cateIndex, string format) => WatchTimeTooltip.LineHeader(cateIndex);
}

/// <summary>One shaded piece between a segment and the zero line; split in two triangles where it crosses that line.</summary>
public sealed class LineChartShade : Graphic
{
    [NonSerialized] private Texture? m_Texture;
    public Vector2[] points = new Vector2[4];
    /// <summary>
    /// Tells ShadeMesh which axis carries the values. Setting it does not request a rebuild, so set
    /// it before SetPoints.
    /// </summary>
    public bool inverted;

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value) return;
            m_Texture = value;
            SetAllDirty();
        }
    }

    public override Texture? MainTexture => m_Texture;

    /// <summary>
    /// Keeps the caller's array itself, so later changes to its elements show only after another
    /// rebuild is requested.
    /// </summary>
    public void SetPoints(Vector2[] corners)
    {
        points = corners;
        SetVerticesDirty();
    }

    public override bool Raycast(Vector2 windowPx) => false;

    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        // Fewer than four corners draw nothing, since ShadeMesh reads all four.
        if (points.Length < 4) return;
        var (vertices, indices) = LineGeometry.ShadeMesh(points, inverted);
        var colour = EffectiveColor;
        // ShadeMesh numbers its vertices from 0, so its indices are shifted by what the builder
        // already holds. With the zero line at 50 and ends at 80 and 20, a fifth vertex is added
        // halfway along the segment.
        int first = mesh.VertexCount;
        foreach (var v in vertices) mesh.AddVertex(v, colour, Vector2.Zero);
        for (int i = 0; i < indices.Length; i += 3) mesh.AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
    }
}
