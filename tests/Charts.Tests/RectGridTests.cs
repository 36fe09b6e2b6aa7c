/*
 * Checks the layout of charts with straight axes: the value range and its marks, then the category
 * slots, labels, margins and hit test. Each test builds a layout from options, data and a chart
 * size, and reads the results from the returned object. Text widths come from a measure that makes
 * each glyph half the font size wide, so expected margins can be computed by hand. Turning off
 * value labels keeps the full width for the slots, which is why many category tests do it first.
 */
using System.Numerics;

namespace Plotvane.Tests;

public class RectGridRangeTests : InvariantCultureTest
{
    private static RectGridLayout Grid(ChartOptions o, ChartData data, bool midGrid = false) =>
        RectGridLayout.Build(o, data, new Vector2(1000, 600), midGrid, HalfEmMeasure.Instance);

    [Fact]
    public void Percent_with_both_signs_spans_minus_one_to_one()
    {
        var o = new ChartOptions();
        o.plotOptions.columnStacking = ColumnStacking.Percent;
        // Positive and negative values are summed apart in each category, and the negative sum is
        // kept as a magnitude: 2 + 3 = 5 in the first, 1 + 4 = 5 in the second. With both signs
        // present the range is -1 to 1 in ten steps of 0.2, so zero falls on step 5, halfway up.
        var g = Grid(o, Fx.Data(2, Fx.S("a", 2, -1), Fx.S("b", 3, -4)));
        Assert.Equal((-1f, 1f, 0.2f, 10, "N1"), (g.range.minRange, g.range.maxRange, g.range.stepSize, g.range.numberOfSteps, g.range.format));
        Fx.AssertNear(0.5f, g.zeroRatio);
        Assert.Equal(5, g.zeroLineStep);
        Assert.Equal("-1.0", g.valueMarks[0].label);
        Assert.Equal("1.0", g.valueMarks[^1].label);
        Assert.Equal(new[] { 5f, 0f }, g.positiveSum);
        Assert.Equal(new[] { 0f, 5f }, g.negativeSum);
    }

    [Fact]
    public void Percent_with_positive_values_only_starts_on_the_bottom_edge()
    {
        var o = new ChartOptions();
        o.plotOptions.columnStacking = ColumnStacking.Percent;
        var g = Grid(o, Fx.Data(2, Fx.S("a", 2, 1)));
        Assert.Equal((0f, 1f, 5), (g.range.minRange, g.range.maxRange, g.range.numberOfSteps));
        Assert.Equal(0f, g.zeroRatio);
        Assert.Equal(0, g.zeroLineStep);
    }

    [Fact]
    public void Percent_of_nothing_but_zeros_still_has_a_range()
    {
        var o = new ChartOptions();
        o.plotOptions.columnStacking = ColumnStacking.Percent;
        // Sums of zero give percent stacking nothing to divide by, yet the span must stay positive
        // because ratios are taken over it.
        var g = Grid(o, Fx.Data(2, Fx.S("a", 0, 0)));
        Assert.True(g.range.Span > 0);
        Assert.Equal(0f, g.zeroRatio);
    }

    [Fact]
    public void Fixed_range_labels_every_step_in_whole_numbers()
    {
        var o = new ChartOptions();
        o.yAxis.fixedRange = true;
        o.yAxis.fixedMinRange = 10;
        o.yAxis.fixedMaxRange = 100;
        o.yAxis.fixedRangeDivision = 4;
        var g = Grid(o, Fx.Data(1, Fx.S("a", 50)));
        // The step is (100 - 10) / 4 = 22.5, so the marks lie at 10, 32.5, 55, 77.5 and 100, and
        // halves are rounded up in the labels. Zero is outside this range, so bars grow from its
        // nearest end, the minimum of 10.
        Assert.Equal(22.5f, g.range.stepSize);
        Assert.Equal(10f, g.zeroValue);
        Assert.Equal(0f, g.zeroRatio);
        Assert.Equal(new[] { "10", "33", "55", "78", "100" }, g.valueMarks.Select(m => m.label));
    }

    /// <summary>
    /// An empty span, zero divisions and negative divisions would each lead to a division by zero
    /// or a step that never reaches the top. The range must come out positive in all three cases,
    /// and the zero ratio finite.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, 4)]
    [InlineData(10f, 100f, 0)]
    [InlineData(10f, 100f, -2)]
    public void Fixed_ranges_that_cannot_be_drawn_fall_back(float min, float max, int division)
    {
        var o = new ChartOptions();
        o.yAxis.fixedRange = true;
        o.yAxis.fixedMinRange = min;
        o.yAxis.fixedMaxRange = max;
        o.yAxis.fixedRangeDivision = division;
        var g = Grid(o, Fx.Data(1, Fx.S("a", 50)));
        Assert.True(g.range.Span > 0 && g.range.stepSize > 0 && g.range.numberOfSteps > 0);
        Assert.True(float.IsFinite(g.zeroRatio));
    }

    [Fact]
    public void All_negative_values_grow_from_the_top_of_the_range()
    {
        var o = new ChartOptions();
        o.yAxis.startFromZero = false;
        // Zero lies above the whole range, so the nearest end is the maximum. Bars hang from
        // there, which puts the ratio at 1 and the zero line on the last step.
        var g = Grid(o, Fx.Data(2, Fx.S("a", -40, -10)));
        Assert.True(g.range.maxRange < 0);
        Assert.Equal(g.range.maxRange, g.zeroValue);
        Assert.Equal(1f, g.zeroRatio);
        Assert.Equal(g.range.numberOfSteps, g.zeroLineStep);
    }

    [Fact]
    public void Zero_inside_the_range_is_the_zero_line()
    {
        var g = Grid(new ChartOptions(), Fx.Data(2, Fx.S("a", -10, 30)));
        Assert.Equal((-10f, 30f), (g.range.minRange, g.range.maxRange));
        Assert.Equal(0f, g.zeroValue);
        // Zero lies 10 above the minimum of a span of 40, so the ratio is 10 / 40 and, with steps
        // of 10, the line is step 1.
        Fx.AssertNear(0.25f, g.zeroRatio);
        Assert.Equal(1, g.zeroLineStep);
    }

    [Fact]
    public void Normal_stacking_ranges_over_category_sums()
    {
        var o = new ChartOptions();
        o.plotOptions.columnStacking = ColumnStacking.Normal;
        // The range follows the sums, 37 and -10, not the largest single values of 20 and -5, and
        // is then widened to round steps.
        var g = Grid(o, Fx.Data(2, Fx.S("a", 20, -5), Fx.S("b", 17, -5)));
        Assert.Equal((-10f, 40f), (g.range.minRange, g.range.maxRange));
    }

    [Fact]
    public void Empty_data_still_gives_a_drawable_grid()
    {
        var g = Grid(new ChartOptions(), new ChartData());
        Assert.Equal((0f, 1f), (g.range.minRange, g.range.maxRange));
        Assert.Empty(g.categoryMarks);
        Assert.Equal(-1, g.GetItemIndex(new Vector2(10, 10)));
    }

    [Fact]
    public void Small_steps_label_with_their_decimals()
    {
        var g = Grid(new ChartOptions(), Fx.Data(1, Fx.S("a", 3)));
        Assert.Equal("N1", g.range.format);
        // The step of 0.7 needs one decimal, and five of them reach 3.5, the first multiple that
        // covers the value 3.
        Assert.Equal(new[] { "0.0", "0.7", "1.4", "2.1", "2.8", "3.5" }, g.valueMarks.Select(m => m.label));
    }
}

public class RectGridCategoryTests : InvariantCultureTest
{
    /// <summary>
    /// A skip of -1 lets the layout choose: slots 20 wide show every second label, slots 40 wide
    /// show them all. A skip of n from zero up leaves out n labels after each one drawn, so 2 gives
    /// 0, 3, 6, 9.
    /// </summary>
    [Theory]
    // unit width, skipLabel -> drawn categories
    [InlineData(20f, -1, new[] { 0, 2, 4, 6, 8 })]
    [InlineData(40f, -1, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(40f, 2, new[] { 0, 3, 6, 9 })]
    [InlineData(40f, 0, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(40f, 1, new[] { 0, 2, 4, 6, 8 })]
    public void Labels_thin_out_to_fit(float unitWidth, int skip, int[] drawn)
    {
        var o = new ChartOptions();
        o.yAxis.enableLabel = false;
        o.xAxis.autoRotateLabel = false;
        o.xAxis.skipLabel = skip;
        var g = RectGridLayout.Build(o, Fx.Data(10), new Vector2(unitWidth * 10, 600), false, HalfEmMeasure.Instance);
        Assert.Equal(unitWidth, g.unitWidth);
        Assert.Equal(drawn, g.categoryMarks.Select(m => m.index));
    }

    [Fact]
    public void Skip_widens_the_label_limit()
    {
        var o = new ChartOptions();
        o.yAxis.enableLabel = false;
        o.xAxis.autoRotateLabel = false;
        o.xAxis.skipLabel = 2;
        var g = RectGridLayout.Build(o, Fx.Data(10), new Vector2(400, 600), false, HalfEmMeasure.Instance);
        // Skipping two labels frees three slots for each one drawn, and the limit is 0.9 of that
        // space: 0.9 * 3 * 40 = 108.
        Fx.AssertNear(2.7f * 40, g.labelWidthLimit);
    }

    [Theory]
    // label font 30 gives 15 a glyph: 100 wide needs 7 glyphs rounded up, so use sizes that land on the numbers
    [InlineData(20, 100f, true)]   // "x"*20 at size 10 is 100 wide > 96
    [InlineData(18, 90f, false)]   // 90 wide is not
    public void Long_names_turn_in_narrow_slots(int glyphs, float width, bool rotated)
    {
        var o = new ChartOptions();
        o.yAxis.enableLabel = false;
        o.xAxis.labelOption.fontSize = 10;
        var names = new[] { new string('x', glyphs), "a" };
        // Two categories share 240, so a slot is 120 wide and names turn once they exceed 0.8 of
        // it, 96. The margin then depends on the name's width: 80 + 4.8 when turned, 12 + 4.8 when
        // not.
        var g = RectGridLayout.Build(o, Fx.Data(names), new Vector2(240, 600), false, HalfEmMeasure.Instance);
        Assert.Equal(120f, g.unitWidth);
        Assert.Equal(width, Helper.MeasureWidth(HalfEmMeasure.Instance, null, 10, names[0]));
        Assert.Equal(rotated, g.labelsRotated);
        // rotated: 0.8w reserved, else 1.2 x font size; plus 1.2 x tick length
        Fx.AssertNear((rotated ? 0.8f * width : 12f) + 4.8f, g.offsetMin.Y);
    }

    [Fact]
    public void Labels_past_the_limit_are_cut()
    {
        var o = new ChartOptions();
        o.yAxis.enableLabel = false;
        o.xAxis.autoRotateLabel = false;
        o.xAxis.labelOption.fontSize = 10;
        // The long name has 20 glyphs, 100 wide at size 10, which fills its whole slot and passes
        // the limit. The short one must stay untouched.
        var g = RectGridLayout.Build(o, Fx.Data(new[] { "a long category name", "b" }), new Vector2(200, 600), false, HalfEmMeasure.Instance);
        Assert.EndsWith("...", g.categoryMarks[0].label);
        Assert.Equal("b", g.categoryMarks[1].label);
    }

    /// <summary>
    /// The distance divided by 100 gives the slot. Inverted charts count categories from the top,
    /// so 350 is category 0 there, and reversing the series flips the order once more, which
    /// cancels out. Pointers beyond either end are held to the nearest category instead of
    /// returning -1.
    /// </summary>
    [Theory]
    // inverted, reverseSeries, pointer along the category axis, expected category (4 categories of 100)
    [InlineData(false, false, 50f, 0)]
    [InlineData(false, false, 350f, 3)]
    [InlineData(false, true, 50f, 3)]
    [InlineData(true, false, 350f, 0)]
    [InlineData(true, false, 50f, 3)]
    [InlineData(true, true, 50f, 0)]
    [InlineData(false, false, -500f, 0)]
    [InlineData(false, false, 5000f, 3)]
    [InlineData(true, false, -500f, 3)]
    public void Hit_test_inverts_the_slot_rule(bool inverted, bool reverse, float along, int expected)
    {
        var o = Fx.Bare();
        o.plotOptions.inverted = inverted;
        o.plotOptions.reverseSeries = reverse;
        var g = RectGridLayout.Build(o, Fx.Data(4), new Vector2(400, 400), false, HalfEmMeasure.Instance);
        var local = inverted ? new Vector2(10, along) : new Vector2(along, 10);
        int c = g.GetItemIndex(local);
        Assert.Equal(expected, c);
        // the band over the category found lies where the pointer is (inside the plot)
        if (along is > 0 and < 400)
        {
            var centre = g.HighlightCentre(c);
            Fx.AssertNear((MathF.Floor(along / 100) + 0.5f) * 100, inverted ? centre.Y : centre.X);
        }
    }

    [Fact]
    public void Mid_grid_lines_run_through_the_slots()
    {
        var o = Fx.Bare();
        var bar = RectGridLayout.Build(o, Fx.Data(4), new Vector2(400, 400), false, HalfEmMeasure.Instance);
        var line = RectGridLayout.Build(o, Fx.Data(4), new Vector2(400, 400), true, HalfEmMeasure.Instance);
        // Without the mid grid a line closes each slot, at (i + 1) / 4. With it the line runs
        // through the slot's middle, at (i + 0.5) / 4, where the points of a line chart belong.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, bar.categoryMarks.Select(m => m.lineFraction));
        Assert.Equal(new[] { 0.125f, 0.375f, 0.625f, 0.875f }, line.categoryMarks.Select(m => m.lineFraction));
    }

    [Fact]
    public void Titles_set_margins_and_labels_add_to_them()
    {
        var o = new ChartOptions();
        o.xAxis.enableTitle = true;
        o.yAxis.enableTitle = true;
        o.xAxis.labelOption.fontSize = 10;
        o.xAxis.autoRotateLabel = false;
        var g = RectGridLayout.Build(o, Fx.Data(2, Fx.S("a", 100, 100)), new Vector2(1000, 600), false, HalfEmMeasure.Instance);
        // value title 1.2 x 14, then the widest value label ("100": 3 glyphs of 12.5) and twice the tick length
        Fx.AssertNear(16.8f + 37.5f + 8, g.offsetMin.X);
        // category title 1.2 x 14, then 1.2 x label size and 1.2 x tick length
        Fx.AssertNear(16.8f + 12 + 4.8f, g.offsetMin.Y);
        // Slots divide what is left after the margin: 1000 - 62.3 = 937.7, so each of the two is
        // 468.85 wide.
        Fx.AssertNear(1000 - g.offsetMin.X, g.plotSize.X);
        Fx.AssertNear((1000 - g.offsetMin.X) / 2, g.unitWidth);
    }

    [Fact]
    public void Margins_never_take_more_than_half_the_chart()
    {
        var o = new ChartOptions();
        // Labels this large would ask for more than the chart's whole width. The margin stops at
        // 300 / 2 = 150, so the plot keeps a positive size.
        o.yAxis.labelOption.fontSize = 400;
        var g = RectGridLayout.Build(o, Fx.Data(2, Fx.S("a", 1000, 1)), new Vector2(300, 300), false, HalfEmMeasure.Instance);
        Assert.Equal(150f, g.offsetMin.X);
    }

    /// <summary>
    /// Below a minute the number is written as it is. From a minute on it is divided by 60 and
    /// written whole, so 150, or 2.5 minutes, becomes 2, with no unit in the text to tell the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(45, "45")]
    [InlineData(150, "2")]
    public void Line_time_helper_writes_minutes_from_a_minute_on(int sum, string expected) =>
        Assert.Equal(expected, RectGridLayout.calculatetimetoshowlinechart(sum));
}
