/*
 * Works out a polar grid as plain numbers, so that drawing and hit testing rest on the same
 * geometry. Build creates the instance and runs Compute, which settles the value range, the sector
 * width and the diameters before BuildRings and BuildSpokes read them. PositionOf turns a category
 * into its sector and GetItemIndex goes the other way, so a change to the ordering has to be made
 * in both. Polar supplies the angle convention for both directions.
 */
using System.Globalization;
using System.Numerics;

namespace Plotvane;

/// <summary>
/// The role picks the line width in BuildRings and the line colour when the ring is drawn.
/// </summary>
public enum RingRole { Inner, Grid, Outer }

/// <summary>One value ring: its diameter (line width included), ring settings and label.</summary>
public readonly record struct RingMark(int step, RingRole role, float diameter, float lineWidth, float smoothness, float innerRadius, string? label);

/// <summary>One category's spoke, tick and label, as turns clockwise from the top in degrees.</summary>
public readonly record struct SpokeMark(int index, int position, float spokeAngle, float labelAngle, float labelDistance, string? label);

/// <summary>Angles clockwise from the top, and the directions they name (y up).</summary>
public static class Polar
{
    /// <summary>
    /// Sine gives X and cosine Y because angles start at the top: 0 gives (0, 1) and 90 gives (1,
    /// 0).
    /// </summary>
    public static Vector2 Direction(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
    }

    /// <summary>Angle of a point, 0 to 360, clockwise from the top; the centre itself reads 0.</summary>
    public static float AngleOf(Vector2 p)
    {
        float len = p.Length();
        if (len == 0) return 0;
        // Rounding can push the ratio slightly past 1 or -1, where Acos would return NaN, hence
        // the clamp.
        float a = MathF.Acos(Math.Clamp(p.Y / len, -1f, 1f)) * 180f / MathF.PI;
        // Acos covers only 0 to 180, so points left of centre are mirrored: (-1, 0) yields 90 and
        // becomes 270.
        return p.X < 0 ? 360 - a : a;
    }
}

/// <summary>The polar grid's range, diameters, rings, spokes and hit test, worked out before drawing.</summary>
public sealed class CircleGridLayout
{
    public ValueRange range { get; private set; }
    public List<float> positiveSum { get; } = new();
    public int categoryCount { get; private init; }
    public bool reverseSeries { get; private init; }
    /// <summary>Degrees per category.</summary>
    public float unitWidth { get; private set; }
    /// <summary>Outer diameter.</summary>
    public float D { get; private set; }
    /// <summary>Inner (hole) diameter.</summary>
    public float d { get; private set; }
    public List<RingMark> rings { get; } = new();
    public List<SpokeMark> spokes { get; } = new();

    public static CircleGridLayout Build(ChartOptions o, ChartData data, Vector2 chartSize, bool midGrid, float innerSize, float outerSize)
    {
        var g = new CircleGridLayout { categoryCount = data.categories.Count, reverseSeries = o.plotOptions.reverseSeries };
        g.Compute(o, data, chartSize, midGrid, innerSize, outerSize);
        return g;
    }

    private void Compute(ChartOptions o, ChartData data, Vector2 chartSize, bool midGrid, float innerSize, float outerSize)
    {
        float maxSum = 0;
        for (int c = 0; c < categoryCount; c++)
        {
            // Sums are gathered in every stacking mode because the grid publishes them, though
            // only Normal stacking uses maxSum.
            float s = Helper.GetPositiveSumByCategory(data, c);
            positiveSum.Add(s);
            maxSum = MathF.Max(maxSum, s);
        }

        var y = o.yAxis;
        switch (o.plotOptions.columnStacking)
        {
            case ColumnStacking.Percent:
                // Shares of a whole fit 0 to 1 whatever the data holds, so the values are not
                // consulted.
                range = new ValueRange(0, 1, 0.2f, 5, "N1");
                break;
            case ColumnStacking.Normal:
                // Stacked values reach up to a category's sum, so the largest sum sets the upper
                // bound, not the largest single value.
                range = ValueRange.Computed(y.startFromZero, y.minRangeDivision, 0, maxSum);
                break;
            default:
                if (y.fixedRange)
                {
                    // A radius cannot show values below the centre, so a fixed minimum of -10
                    // becomes 0; the computed branch below raises its minimum likewise.
                    range = ValueRange.Sane(MathF.Max(y.fixedMinRange, 0), y.fixedMaxRange, y.fixedRangeDivision, y.startFromZero, y.minRangeDivision);
                }
                else
                {
                    Helper.FindMinMaxValue(data, out float lo, out float hi);
                    if (lo < 0) lo = 0;
                    range = ValueRange.Computed(y.startFromZero, y.minRangeDivision, lo, hi);
                }
                break;
        }

        // Without categories a full turn stands in, which avoids dividing by zero.
        unitWidth = categoryCount > 0 ? 360f / categoryCount : 360f;
        float outer = Helper.Clamp01(outerSize);
        float D0 = MathF.Min(chartSize.X, chartSize.Y) * outer * 0.95f;
        // Leaves one label height on both sides: a 400 by 300 area with outerSize 1 gives 285, and
        // font size 12 brings it to 261.
        if (o.xAxis.enableLabel) D0 -= 2 * o.xAxis.labelOption.fontSize;
        // A small area with a large font could go negative, so the diameter stops at 0.
        D = MathF.Max(D0, 0);
        // The clamp keeps the hole from growing wider than the circle, and the test avoids
        // dividing by a zero outerSize.
        d = outerSize > 0 ? D * Helper.Clamp(innerSize, 0, outerSize) / outerSize : 0;

        BuildRings(o);
        BuildSpokes(o, data, midGrid);
    }

    private void BuildRings(ChartOptions o)
    {
        // Zero steps count as one, so the inner and outer rings both exist and the division by
        // steps below is valid.
        int steps = range.numberOfSteps == 0 ? 1 : range.numberOfSteps;
        for (int i = 0; i <= steps; i++)
        {
            var role = i == 0 ? RingRole.Inner : i == steps ? RingRole.Outer : RingRole.Grid;
            float lw = role switch
            {
                RingRole.Inner => o.yAxis.axisLineWidth,
                RingRole.Outer => o.xAxis.axisLineWidth,
                _ => o.xAxis.gridLineWidth,
            };
            // Rings are evenly spaced from hole to outer circle, plus the line width: d = 40, D =
            // 200, four steps and a width of 2 put step 1 at 82.
            float dd = lw + Helper.Lerp(d, D, (float)i / steps);
            // Smoothness and inner radius are fractions of the ring's size: a diameter of 100 with
            // a line of 2 gives 0.03 and 0.93. A ring without size takes 1 and 0.
            float smooth = dd > 0 ? Helper.Clamp01(3 / dd) : 1;
            float inner = dd > 0 ? Helper.Clamp01(1 - 2 * lw / dd - smooth) : 0;
            string? label = o.yAxis.enableLabel ? Helper.FormatNumber(range.StepValue(i), range.format, CultureInfo.CurrentCulture) : null;
            rings.Add(new RingMark(i, role, dd, lw, smooth, inner, label));
        }
    }

    private void BuildSpokes(ChartOptions o, ChartData data, bool midGrid)
    {
        var x = o.xAxis;
        // Measured from the centre to the middle of the text: D = 200, font size 12, ticks of 5
        // and an axis line of 2 give 113.
        float distance = x.axisLineWidth + x.tickSize.Y + (D + x.labelOption.fontSize) / 2;
        for (int i = 0; i < categoryCount; i++)
        {
            int p = PositionOf(i);
            // With four categories, position 1 has its spoke at 135 degrees under midGrid and at
            // 90 otherwise; its label is at 135 in both cases.
            float spoke = (midGrid ? p + 0.5f : p) * unitWidth;
            // A null name becomes an empty string, so that null can mean only that labels are off.
            string? label = x.enableLabel ? data.categories[i] ?? "" : null;
            spokes.Add(new SpokeMark(i, p, spoke, (p + 0.5f) * unitWidth, distance, label));
        }
    }

    /// <summary>
    /// Reversal is its own inverse, which is why GetItemIndex can use the same formula to get back
    /// to the category.
    /// </summary>
    public int PositionOf(int category) => reverseSeries ? categoryCount - 1 - category : category;

    /// <summary>Category under a point (centre origin, y up), or -1 outside the outer circle or without categories.</summary>
    public int GetItemIndex(Vector2 p, out float angle)
    {
        angle = 0;
        // Squared lengths are compared, so no root is needed. The circle's edge counts as a hit,
        // and so does the hole.
        if (categoryCount == 0 || p.LengthSquared() > D * D / 4) return -1;
        angle = Polar.AngleOf(p);
        // An angle of 360 would give one index too many, hence the clamp. With four categories,
        // 200 degrees falls in sector 2, which is category 1 when reversed.
        int index = Math.Clamp((int)MathF.Floor(angle / unitWidth), 0, categoryCount - 1);
        return reverseSeries ? categoryCount - 1 - index : index;
    }

    /// <summary>The turn of the sector highlight over a category.</summary>
    public float HighlightAngle(int category) => unitWidth * PositionOf(category);

    /// <summary>Fill amount of the sector highlight.</summary>
    public float HighlightFill => categoryCount > 0 ? Helper.Clamp01(1f / categoryCount) : 0;
}
