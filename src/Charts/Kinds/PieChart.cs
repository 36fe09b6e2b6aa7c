/*
 * Builds a pie or ring from a PieLayout and handles hovering by scaling one slice and showing a
 * halo disc. UpdateChart computes the layout first, because the discs' sizes, the slices, the
 * labels and the later hit test all come from it; UpdateItems then creates the objects. Slices are
 * numbered by their place among the valid series, in drawing order, and itemList shares that
 * numbering with the layout. FindCategory returns such a number, which the highlight methods use
 * as currCate.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// One slice per shown series from its first value, clockwise from the top; labels outside with leader lines,
/// pushed apart and fitted so they stay inside the chart. A hovered slice grows over a halo; no tooltip.
/// </summary>
public sealed class PieChart : ChartBase
{
    /// <summary>
    /// Diameter of the background and halo before the layout's scale; resting slices are smaller by
    /// a factor of 1.05.
    /// </summary>
    public float size;
    public float sum;
    public ChartDisc? highlight;
    public ChartDisc? background;
    public RectTransform? baseRect;
    public List<ChartDisc> itemList = new();

    [NonSerialized] private PieLayout? _layout;
    public PieLayout? Layout => _layout;

    public override void UpdateChart()
    {
        if (chartOptions == null || chartData == null) return;
        var o = chartOptions;
        baseRect = Helper.CreateEmptyRect("MaskRect", SceneObject, true).Rect;
        contentRect = Helper.CreateEmptyRect("ContentRect", SceneObject, true).Rect;
        labelRect = Helper.CreateEmptyRect("LabelRect", SceneObject, true).Rect;

        var layout = _layout = PieLayout.Build(o, chartData, chartSize, EngineTextMeasure.Instance);
        size = layout.size;
        sum = layout.sum;

        // The only object created here that takes pointer hits; the slices, labels and leader
        // lines are all made without them.
        background = Helper.CreateDisc("Background", baseRect.Owner, true, false);
        background.Color = o.plotOptions.backgroundColor.ToColor32();
        Helper.PlaceFromCentre(background.Rect, Vector2.Zero, new Vector2(size * layout.scale, size * layout.scale));
        highlight = Helper.CreateDisc("Highlight", baseRect.Owner, false, false);
        highlight.Color = o.plotOptions.itemHighlightColor.ToColor32();
        // around a ring the halo is a ring too, or it would fill the hole
        if (layout.IsRing) highlight.InnerRadius = layout.innerRatio / 1.05f;
        Helper.PlaceFromCentre(highlight.Rect, Vector2.Zero, new Vector2(size * layout.scale, size * layout.scale));
        // Stays hidden until HighlightCurrentItem turns it on.
        highlight.SceneObject.SetActive(false);
        UpdateItems();
    }

    public void UpdateItems()
    {
        var o = chartOptions!;
        var data = chartData!;
        var layout = _layout!;
        var po = o.plotOptions.pieChartOption;
        // Leaves room for the hover growth. With size 210 and scale 1 a slice is 200 across and
        // grows to 210, the halo's diameter. At an innerRatio of 0.5 the resting slice and the
        // halo both have a hole of radius 50.
        float diameter = size / 1.05f * layout.scale;
        int n = data.series.Count;
        int next = 0;
        for (int k = 0; k < n; k++)
        {
            // k is the drawing order and index the series: three series reversed are visited as 2,
            // 1, 0.
            int index = o.plotOptions.reverseSeries ? n - 1 - k : k;
            if (!IsValid(index))
            {
                Helper.CreateDummyObject(contentRect!.Owner).SetAsFirstSibling();
                Helper.CreateDummyObject(labelRect!.Owner).SetAsFirstSibling();
                continue;
            }
            // next moves on only for valid series, so the layout's slices must come in this same
            // order. If the second of three series is invalid, the third takes slices[1] and
            // itemList[1].
            var slice = layout.slices[next++];
            var name = data.series[index].name;
            var content = Helper.CreateEmptyRect(name, contentRect!.Owner, true);
            content.SetAsFirstSibling();
            var labels = Helper.CreateEmptyRect(name, labelRect!.Owner, true);
            labels.SetAsFirstSibling();

            var colour = o.plotOptions.ColorAt(index).ToColor32();
            var item = Helper.CreateDisc("Item", content, false, false);
            item.Color = colour;
            item.StartAngle = slice.startAngle;
            item.FillAmount = slice.fill;
            if (layout.IsRing)
            {
                item.InnerRadius = layout.innerRatio;
                item.Gap = po.itemSeparation / 2;
            }
            Helper.PlaceFromCentre(item.Rect, Vector2.Zero, new Vector2(diameter, diameter));
            itemList.Add(item);

            // The slice is already in itemList by now, so highlighting works without labels too.
            if (!o.label.enable) continue;
            var label = Helper.CreateText("Label", labels, o.label.textOption, GeneralFont, TextAnchor.MiddleCenter, false);
            label.Content = slice.text;
            // A label on the right is held by its left edge and one on the left by its right edge,
            // so both extend away from the pie. Without a positive offset the size is zero and the
            // text centres on its position.
            var pivot = slice.labelOnRight ? new Vector2(0, 0.5f) : new Vector2(1, 0.5f);
            var labelSize = o.label.offset > 0 ? new Vector2(slice.labelWidth, layout.labelPitch) : Vector2.Zero;
            Helper.PlaceFromCentre(label.Rect, slice.labelPosition, labelSize, pivot);
            label.Rect.Rotation = o.label.rotation;
            label.SceneObject.SetActive(slice.labelShown);

            if (o.label.offset > 0)
            {
                var line = Helper.CreateLine("Line", labels);
                line.Color = colour;
                // The bar starts at leaderStart and turns about that end; its thickness is a sixth
                // of the font size, 2.5 for size 15.
                Helper.PlaceFromCentre(line.Rect, slice.leaderStart,
                    new Vector2(o.label.textOption.fontSize / 6f, slice.leaderVector.Length()), new Vector2(0.5f, 0));
                line.Rect.Rotation = Helper.UpAlong(slice.leaderVector);
            }
        }
    }

    public bool IsValid(int index) => chartData != null && PieLayout.IsValid(chartData, index);

    /// <summary>
    /// Uses the sum stored by UpdateChart, which must have run before.
    /// </summary>
    public string GetFormattedPointText(int seriesIndex, string format) => PieLayout.PointText(chartData!, seriesIndex, format, sum);

    public override int FindCategory()
    {
        if (_layout == null) return -1;
        // The layout tests points in the chart's local space, so the pointer is converted first.
        var p = Rect.ScreenToLocal(new Vector2(mousePosition.X, mousePosition.Y));
        return _layout.HitTest(p);
    }

    public override int FindSeries() => currCate;

    public override void HighlightCurrentItem()
    {
        // Covers -1, the value for no slice.
        if (currCate < 0 || currCate >= itemList.Count) return;
        itemList[currCate].Rect.LocalScale = new Vector2(1.05f, 1.05f);
        highlight?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Resets the slice at currCate, so it must run before currCate changes. The halo is hidden
    /// even when the index is out of range.
    /// </summary>
    public override void UnhighlightCurrentItem()
    {
        if (currCate >= 0 && currCate < itemList.Count) itemList[currCate].Rect.LocalScale = Vector2.One;
        highlight?.SceneObject.SetActive(false);
    }

    public override void UpdateTooltip() => HideTooltip();
}
