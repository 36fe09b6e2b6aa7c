using System.Globalization;
using System.Numerics;

namespace Plotvane;

/// <summary>One category on the category axis: its slot, where its line and label go, and its label text.</summary>
public readonly record struct CategoryMark(int index, int slot, float lineFraction, float labelFraction, string? label);

/// <summary>One step on the value axis.</summary>
public readonly record struct ValueMark(int step, float fraction, string? label);

/// <summary>
/// Everything the rectangular grid works out before it draws: range, zero line, margins, slots, marks and labels.
/// Positions are fractions of the plot area or lengths in its local space (origin at its bottom-left corner).
/// </summary>
public sealed class RectGridLayout
{
    public bool inverted { get; private init; }
    public bool reverseSeries { get; private init; }
    public int categoryCount { get; private init; }
    public ValueRange range { get; private set; }
    public float zeroValue { get; private set; }
    public float zeroRatio { get; private set; }
    /// <summary>Step index of the grid line drawn as the zero line, or -1 for a separate line on the plot's edge.</summary>
    public int zeroLineStep { get; private set; } = -1;
    public List<float> positiveSum { get; } = new();
    /// <summary>Size of each category's negative sum, as a positive number.</summary>
    public List<float> negativeSum { get; } = new();
    public Vector2 offsetMin { get; private set; }
    public float unitWidth { get; private set; }
    /// <summary>The plot area's size once margins are taken.</summary>
    public Vector2 plotSize { get; private set; }
    public float xTitleHeight { get; private set; }
    public float yTitleHeight { get; private set; }
    public List<ValueMark> valueMarks { get; } = new();
    public List<CategoryMark> categoryMarks { get; } = new();
    public bool labelsRotated { get; private set; }
    public float labelWidthLimit { get; private set; }

    public static RectGridLayout Build(ChartOptions options, ChartData data, Vector2 chartSize, bool midGrid, ITextMeasure measure)
    {
        var plot = options.plotOptions;
        var layout = new RectGridLayout
        {
            inverted = plot.inverted,
            reverseSeries = plot.reverseSeries,
            categoryCount = data.categories.Count,
        };
        layout.Compute(options, data, chartSize, midGrid, measure);
        return layout;
    }

    private void Compute(ChartOptions o, ChartData data, Vector2 chartSize, bool midGrid, ITextMeasure measure)
    {
        float maxPos = 0, minNeg = 0;
        for (int c = 0; c < categoryCount; c++)
        {
            Helper.GetSumByCategory(data, c, out float pos, out float neg);
            positiveSum.Add(pos);
            negativeSum.Add(-neg);
            maxPos = MathF.Max(maxPos, pos);
            minNeg = MathF.Min(minNeg, neg);
        }

        range = ComputeRange(o, data, minNeg, maxPos);
        ComputeZero();

        var offset = Vector2.Zero;
        var font = o.plotOptions.generalFont;
        if (o.yAxis.enableTitle)
        {
            yTitleHeight = 1.2f * o.yAxis.titleOption.fontSize;
            if (inverted) offset.Y = yTitleHeight; else offset.X = yTitleHeight;
        }
        if (o.xAxis.enableTitle)
        {
            xTitleHeight = 1.2f * o.xAxis.titleOption.fontSize;
            if (inverted) offset.X = xTitleHeight; else offset.Y = xTitleHeight;
        }

        ComputeValueAxis(o, chartSize, ref offset, measure, font);
        ComputeCategoryAxis(o, data, chartSize, midGrid, ref offset, measure, font);

        offsetMin = offset;
        plotSize = chartSize - offset;
    }

    private static ValueRange ComputeRange(ChartOptions o, ChartData data, float minNeg, float maxPos)
    {
        var y = o.yAxis;
        switch (o.plotOptions.columnStacking)
        {
            case ColumnStacking.Percent:
            {
                float min = minNeg < 0 ? -1 : 0;
                float max = maxPos > 0 ? 1 : 0;
                // Nothing but zeros: show the empty 0..1 axis rather than a range of no width.
                if (min == 0 && max == 0) max = 1;
                int steps = min != 0 && max != 0 ? 10 : 5;
                return new ValueRange(min, max, 0.2f, steps, "N" + Helper.FindFloatDisplayPrecision(0.2f));
            }
            case ColumnStacking.Normal:
                return ValueRange.Computed(y.startFromZero, y.minRangeDivision, minNeg, maxPos);
            default:
                if (y.fixedRange)
                    return ValueRange.Sane(y.fixedMinRange, y.fixedMaxRange, y.fixedRangeDivision, y.startFromZero, y.minRangeDivision);
                Helper.FindMinMaxValue(data, out float lo, out float hi);
                return ValueRange.Computed(y.startFromZero, y.minRangeDivision, lo, hi);
        }
    }

    private void ComputeZero()
    {
        // Bars grow from zero when it is on the axis, else from the end of the axis nearest to it.
        if (range.minRange >= 0) zeroValue = range.minRange;
        else if (range.maxRange < 0) zeroValue = range.maxRange;
        else zeroValue = 0;
        zeroRatio = range.Ratio(zeroValue);
    }

    private void ComputeValueAxis(ChartOptions o, Vector2 chartSize, ref Vector2 offset, ITextMeasure measure, Brelmont.Engine.Drawing.FontFace? general)
    {
        var y = o.yAxis;
        int n = range.numberOfSteps;
        for (int i = 0; i <= n; i++)
        {
            string? text = y.enableLabel ? Helper.FormatNumber(range.StepValue(i), range.format, CultureInfo.CurrentCulture) : null;
            valueMarks.Add(new ValueMark(i, n > 0 ? (float)i / n : 0, text));
            if (zeroLineStep < 0 && zeroValue < range.minRange + (i + 0.5f) * range.stepSize) zeroLineStep = i;
        }
        if (!y.enableLabel) return;

        if (inverted)
        {
            offset.Y = Helper.Clamp(offset.Y + y.tickSize.Y + 1.2f * y.labelOption.fontSize, 0, chartSize.Y / 2);
        }
        else
        {
            string first = valueMarks[0].label!, last = valueMarks[^1].label!;
            string widest = first.Length > last.Length ? first : last;
            float w = Helper.MeasureWidth(measure, y.labelOption.font ?? general, y.labelOption.fontSize, widest);
            offset.X = Helper.Clamp(offset.X + w + 2 * y.tickSize.Y, 0, chartSize.X / 2);
        }
    }

    private void ComputeCategoryAxis(ChartOptions o, ChartData data, Vector2 chartSize, bool midGrid, ref Vector2 offset,
        ITextMeasure measure, Brelmont.Engine.Drawing.FontFace? general)
    {
        var x = o.xAxis;
        int n = categoryCount;
        float along = inverted ? chartSize.Y - offset.Y : chartSize.X - offset.X;
        unitWidth = n > 0 ? along / n : along;
        if (n == 0) return;

        var font = x.labelOption.font ?? general;
        float size = x.labelOption.fontSize;
        float w = 0;
        if (x.enableLabel)
        {
            string longest = data.categories[0] ?? "";
            foreach (var name in data.categories)
                if ((name ?? "").Length > longest.Length) longest = name!;
            w = Helper.MeasureWidth(measure, font, size, longest);

            if (inverted)
            {
                float a = Helper.Clamp(w + 1.2f * x.tickSize.Y, 0, chartSize.X / 2 - offset.X);
                offset.X += a;
                labelWidthLimit = a;
            }
            else
            {
                labelsRotated = x.autoRotateLabel && w > 0.8f * unitWidth;
                float reserved = labelsRotated ? 0.8f * w : 1.2f * size;
                float a = Helper.Clamp(reserved + 1.2f * x.tickSize.Y, 0, chartSize.Y / 2 - offset.Y);
                offset.Y += a;
                labelWidthLimit = labelsRotated ? 1.414f * a
                    : x.skipLabel >= 0 ? 0.9f * unitWidth * (x.skipLabel + 1) : 0.9f * unitWidth;
            }
        }

        float e = 1f / n;
        float countdown = 0;
        for (int i = 0; i < n; i++)
        {
            if (x.skipLabel < 0)
            {
                countdown -= unitWidth;
                if (countdown >= 0) continue;
                countdown = 1.25f * size;
            }
            else
            {
                countdown -= 1;
                if (countdown >= 0) continue;
                countdown = x.skipLabel;
            }

            int p = SlotOf(i);
            float g = midGrid ? e * (p + 0.5f) : e * (p + 1);
            string? label = null;
            if (x.enableLabel)
            {
                label = data.categories[i] ?? "";
                if (Helper.MeasureWidth(measure, font, size, label) > labelWidthLimit)
                    label = Helper.TruncateText(measure, font, size, label, labelWidthLimit);
            }
            categoryMarks.Add(new CategoryMark(i, p, g, e * (p + 0.5f), label));
        }
    }

    /// <summary>The slot a category takes along the category axis (slot 0 at the axis's start).</summary>
    public int SlotOf(int category)
    {
        int n = categoryCount;
        bool fromEnd = inverted ? !reverseSeries : reverseSeries;
        return fromEnd ? n - 1 - category : category;
    }

    /// <summary>Category under a point of the plot area's local space; ends clamp, no categories gives -1.</summary>
    public int GetItemIndex(Vector2 local)
    {
        int n = categoryCount;
        if (n == 0 || !(unitWidth > 0)) return -1;
        float along = inverted ? local.Y : local.X;
        int a = (int)Math.Clamp(MathF.Floor(along / unitWidth), 0, n - 1);
        return reverseSeries == inverted ? a : n - 1 - a;
    }

    /// <summary>Centre of the highlight band over a category.</summary>
    public Vector2 HighlightCentre(int category)
    {
        float mid = (SlotOf(category) + 0.5f) * unitWidth;
        return inverted ? new Vector2(plotSize.X / 2, mid) : new Vector2(mid, plotSize.Y / 2);
    }

    public Vector2 HighlightSize => inverted ? new Vector2(plotSize.X, unitWidth) : new Vector2(unitWidth, plotSize.Y);

    /// <summary>Length of the value axis in the plot area.</summary>
    public float ValueLength => inverted ? plotSize.X : plotSize.Y;

    /// <summary>Seconds under a minute as is, else whole minutes.</summary>
    public static string calculatetimetoshowlinechart(int sum) =>
        (sum < 60 ? sum : sum / 60).ToString(CultureInfo.InvariantCulture);
}
