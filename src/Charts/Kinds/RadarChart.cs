/*
 * Draws one polygon per drawn series over a circular grid and finds the point under the pointer.
 * UpdateChart builds the grid, then the content and label holders, and UpdateItems fills those
 * from the points RadarLayout works out. Pointer lookup takes the category first and the series
 * second. It reads positions back from the created objects, so FindSeries depends on the child
 * order that UpdateItems lays down.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>A polygon per shown series with a point on each category's spoke, optionally shaded from the centre.</summary>
public sealed class RadarChart : ChartBase
{
    public CircleChartGrid? chartGrid;

    public override void UpdateChart()
    {
        if (chartOptions == null || chartData == null) return;
        chartGrid = SceneObject.AddComponent<CircleChartGrid>();
        chartGrid.chartSize = chartSize;
        chartGrid.chartRect = chartRect;
        chartGrid.chartOptions = chartOptions;
        chartGrid.chartData = chartData;
        chartGrid.midGrid = true;
        // RadarLayout.Points measures from the centre (t × D / 2) and takes no account of an inner
        // diameter, so the inner size stays 0.
        chartGrid.innerSize = 0;
        chartGrid.outerSize = 1;
        chartGrid.UpdateGrid();
        contentRect = Helper.CreateEmptyRect("ContentRect", SceneObject, true).Rect;
        labelRect = Helper.CreateEmptyRect("LabelRect", SceneObject, true).Rect;
        UpdateItems();
        // Puts the grid's labels just before the chart's own. With grid labels at 1, content at 2
        // and labels at 3, moving the first to 2 leaves them between the other two.
        if (chartGrid.labelRect is { } gl) gl.Owner.SiblingIndex = labelRect.Owner.SiblingIndex - 1;
    }

    public void UpdateItems()
    {
        var o = chartOptions!;
        var data = chartData!;
        var grid = chartGrid?.Layout;
        if (grid == null || contentRect == null || labelRect == null) return;
        var radar = o.plotOptions.radarChartOption;
        var points = RadarLayout.Points(o, data, grid, skipSeries);
        var (smoothness, innerRadius) = LineGeometry.OutlineRing(radar.pointSize, radar.pointOutlineWidth);
        // Index into points, which holds only the valid points of drawn series, series by series.
        // These loops must skip exactly what RadarLayout.Points skips, or later points land on the
        // wrong category.
        int next = 0;
        for (int s = 0; s < data.series.Count; s++)
        {
            if (!Draws(s))
            {
                // A series that isn't drawn still takes a place. Each holder goes to the front, so
                // series s ends at child n - 1 - s: of three, series 0 is at 2 and series 2 at 0.
                Helper.CreateDummyObject(contentRect.Owner).SetAsFirstSibling();
                Helper.CreateDummyObject(labelRect.Owner).SetAsFirstSibling();
                continue;
            }
            var colour = o.plotOptions.ColorAt(s);
            var name = data.series[s].name;
            var content = Helper.CreateEmptyRect(name, contentRect.Owner, true);
            content.SetAsFirstSibling();
            // Created before the points, so it is child 0 and category c is child c + 1, as
            // FindSeries expects.
            var shadeLines = Helper.CreateEmptyRect("ShadeLineRect", content, true);
            var labels = Helper.CreateEmptyRect(name, labelRect.Owner, true);
            labels.SetAsFirstSibling();

            // A null entry leaves a gap in the outline: with five categories and category 2
            // invalid, the edges are 1-0, 4-3 and the closing 4-0.
            var byCategory = new RadarLayout.RadarPoint?[grid.categoryCount];
            for (int c = 0; c < grid.categoryCount; c++)
            {
                if (!IsValid(s, c))
                {
                    // Keeps later categories at their child positions. The labels holder gets no
                    // such filler, so its child positions are not category indexes.
                    Helper.CreateDummyObject(content);
                    continue;
                }
                var pt = points[next++];
                byCategory[c] = pt;
                var point = Helper.CreateDisc("Point", content, false, false);
                point.Color = colour.ToColor32();
                Helper.PlaceFromCentre(point.Rect, pt.position, new Vector2(radar.pointSize, radar.pointSize));
                if (radar.enablePointOutline)
                {
                    var ring = Helper.CreateDisc("Ring", point.SceneObject, false, false);
                    ring.Color = radar.pointOutlineColor.ToColor32();
                    ring.InnerRadius = innerRadius + smoothness / 2;
                    Helper.PlaceFromCentre(ring.Rect, Vector2.Zero, new Vector2(radar.pointSize + 2, radar.pointSize + 2));
                }

                if (o.label.enable)
                {
                    var label = Helper.CreateText("Label", labels, o.label.textOption, GeneralFont, TextAnchor.MiddleCenter, false);
                    label.Content = GetFormattedPointText(s, c, o.label.format);
                    // Moves the label outward along the category's spoke: a point 80 from the
                    // centre with an offset of 10 has its label at 90.
                    Helper.PlaceFromCentre(label.Rect, pt.position + Polar.Direction(pt.angle) * o.label.offset, Vector2.Zero);
                    label.Rect.Rotation = o.label.rotation;
                }
            }

            foreach (var (from, to) in RadarLayout.Edges(byCategory))
            {
                if (radar.enableShade)
                {
                    var shadeObj = Helper.CreateEmptyRect("Shade", shadeLines, false);
                    Helper.PlaceFromCentre(shadeObj.Rect, Vector2.Zero, Vector2.Zero);
                    var shade = shadeObj.AddComponent<RadarChartShade>();
                    shade.RaycastTarget = false;
                    shade.Color = colour.WithAlpha(radar.shadeTransparency).ToColor32();
                    shade.SetPoints(Vector2.Zero, to, from);
                }
                if (radar.enableLine)
                {
                    var v = to - from;
                    var line = Helper.CreateLine("Line", shadeLines);
                    line.Color = colour.ToColor32();
                    // The rectangle is as long as the edge and pivots on the middle of its bottom
                    // side, so it starts at from and the rotation below swings it towards to.
                    Helper.PlaceFromCentre(line.Rect, from, new Vector2(radar.lineWidth, v.Length()), new Vector2(0.5f, 0));
                    line.Rect.Rotation = Helper.UpAlong(v);
                }
            }
        }
    }

    public override int FindCategory() => chartGrid?.GetItemIndex(mousePosition) ?? -1;

    public override int FindSeries()
    {
        if (currCate < 0 || chartGrid == null || contentRect == null || chartData == null || chartOptions == null) return -1;
        // A point size of 4 with a line width of 10 gives a radius of 5; a point size of 6 with a
        // line width of 2 gives 6.
        float r = RadarLayout.HitRadius(chartOptions.plotOptions.radarChartOption);
        int n = chartData.series.Count;
        for (int s = 0; s < n; s++)
        {
            if (!chartData.series[s].show || !IsValid(s, currCate)) continue;
            var holder = contentRect.Owner.GetChild(n - 1 - s);
            // A series in skipSeries can still have show set, so its holder may have no child for
            // this category.
            if (currCate + 1 >= holder.ChildCount) continue;
            var p = holder.GetChild(currCate + 1).Rect.AnchoredPosition;
            // Both positions are measured from the grid's centre. The first series in range wins,
            // even if a later one is nearer.
            if (Vector2.DistanceSquared(chartGrid.mousePosition, p) < r * r) return s;
        }
        return -1;
    }

    public override void HighlightCurrentItem() => chartGrid?.HighlightItem(currCate);
    public override void UnhighlightCurrentItem() => chartGrid?.UnhighlightItem(currCate);
    public override void UpdateTooltip() => RoseChart.PolarTooltip(this, chartGrid);

    public bool IsValid(int sIndex, int dIndex) => chartData != null && PolarTexts.IsValid(chartData, sIndex, dIndex);

    public string GetFormattedHeaderText(int cateIndex, string format) => PolarTexts.HeaderText(chartData!, cateIndex, format);

    public string GetFormattedPointText(int sIndex, int dIndex, string format) =>
        PolarTexts.PointText(chartData!, sIndex, dIndex, format, chartGrid?.positiveSum ?? new List<float>());
}

/// <summary>One shade triangle of a radar polygon, from the centre to an edge.</summary>
public sealed class RadarChartShade : Graphic
{
    [NonSerialized] private Texture? m_Texture;
    public Vector2[] points = new Vector2[3];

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

    public void SetPoints(Vector2 a, Vector2 b, Vector2 c)
    {
        points = new[] { a, b, c };
        // Asks for the mesh to be rebuilt; assigning points directly would not.
        SetVerticesDirty();
    }

    public override bool Raycast(Vector2 windowPx) => false;

    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        var colour = EffectiveColor;
        // The points are used as they are and rect is ignored, which is why UpdateItems gives the
        // object no size and centres it. One shared texture coordinate gives the whole triangle a
        // single texel.
        int i = mesh.AddVertex(points[0], colour, Vector2.Zero);
        mesh.AddVertex(points[1], colour, Vector2.Zero);
        mesh.AddVertex(points[2], colour, Vector2.Zero);
        mesh.AddTriangle(i, i + 1, i + 2);
    }
}
