/*
 * Checks the static Helper functions that the charts use for number formats, axis ranges, sums,
 * bounds and text cutting, with tables of inputs and expected results. The groups are linked by
 * one case: bounds of data with nothing shown come back crossed, as MaxFloat and -MaxFloat, and
 * FindRange is tested with just that pair. Sums and bounds share one set of data that mixes a
 * hidden value, a hidden series and a short series.
 */
namespace Plotvane.Tests;

public class NumberFormatTests
{
    /// <summary>
    /// The format keeps three significant digits for values below 100: 99.9, 10.0, 1.00, 0.250,
    /// 0.0500. The sign is ignored, so -250 is treated like 250. Zero has no magnitude to go by and
    /// gets N2.
    /// </summary>
    [Theory]
    [InlineData(-250f, "N0")]
    [InlineData(100f, "N0")]
    [InlineData(99.9f, "N1")]
    [InlineData(10f, "N1")]
    [InlineData(1f, "N2")]
    [InlineData(0.25f, "N3")]
    [InlineData(0.05f, "N4")]
    [InlineData(0.004f, "N5")]
    [InlineData(0f, "N2")]
    public void Display_format_depends_on_magnitude(float value, string expected) =>
        Assert.Equal(expected, Helper.FindFloatDisplayFormat(value));

    /// <summary>
    /// The result is the place of the first non-zero decimal: 0.25 gives 1 and 0.05 gives 2. Zero
    /// has none and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.00001f, 5)]
    [InlineData(0.000004f, 6)]
    public void Float_precision_is_first_significant_decimal(float f, int expected) =>
        Assert.Equal(expected, Helper.FindFloatDisplayPrecision(f));

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 1)]
    [InlineData(0.000000001, 9)]
    [InlineData(0.00000000001, 11)]
    public void Double_precision_counts_ten_decimals(double d, int expected) =>
        Assert.Equal(expected, Helper.FindDoubleDisplayPrecision(d));

    /// <summary>
    /// German culture swaps the point and the comma, so a result that followed the current culture
    /// would fail here. The number of decimals follows the size of the value: 0.25 gets three,
    /// -12.34 gets one.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, "1,235")]
    [InlineData(0.25f, "0.250")]
    [InlineData(-12.34f, "-12.3")]
    [InlineData(3f, "3.00")]
    public void FloatToString_groups_and_uses_a_point_whatever_the_culture(float value, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        // The culture is put back even when the assertion throws, so a failure here cannot spoil
        // other tests on the same thread.
        try { Assert.Equal(expected, Helper.FloatToString(value)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A value too large for an
    /// int stops at the largest one, 2147483647, instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-2.5f, "-2")]
    [InlineData(2.6f, "3")]
    [InlineData(1e20f, "2147483647")]
    public void FloatToInt_rounds_halves_to_even(float value, string expected) =>
        Assert.Equal(expected, Helper.FloatToInt(value));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 2)]
    [InlineData(12345, 5)]
    public void Integer_length_counts_the_sign(int i, int expected) => Assert.Equal(expected, Helper.FindIntegerLength(i));
}

/// <summary>
/// The step is the span divided by the division count, cut to one digit, and both ends then move
/// outward to multiples of it. For 0 to 37 with 4 divisions: 37 / 4 = 9.25, step 9, and 37 needs 5
/// steps, so the top is 45. For -40 to -10 without a zero base: 7.5 becomes 7, giving -42 to -7. A
/// division count of 0 gives the same result as 1.
/// </summary>
public class FindRangeTests
{
    [Theory]
    // zeroBased, minDivision, min, max -> minRange, maxRange, step, steps
    [InlineData(true, 4, 0f, 37f, 0f, 45f, 9f, 5)]
    [InlineData(true, 4, 0f, 100f, 0f, 100f, 20f, 5)]
    [InlineData(true, 4, 0f, 3f, 0f, 3.5f, 0.7f, 5)]
    [InlineData(true, 4, -10f, 30f, -10f, 30f, 10f, 4)]
    [InlineData(true, 4, 5f, 37f, 0f, 45f, 9f, 5)]
    [InlineData(false, 4, 20f, 60f, 20f, 60f, 10f, 4)]
    [InlineData(true, 1, 0f, 7.9f, 0f, 14f, 7f, 2)]
    [InlineData(true, 0, 0f, 7.9f, 0f, 14f, 7f, 2)]
    [InlineData(true, 4, -40f, -10f, -40f, 0f, 10f, 4)]
    [InlineData(false, 4, -40f, -10f, -42f, -7f, 7f, 5)]
    public void Ranges_have_one_digit_steps(bool zeroBased, int div, float min, float max,
        float eMin, float eMax, float eStep, int eSteps)
    {
        Helper.FindRange(zeroBased, div, min, max, out float lo, out float hi, out float step, out int steps);
        Fx.AssertNear(eStep, step);
        Fx.AssertNear(eMin, lo);
        Fx.AssertNear(eMax, hi);
        Assert.Equal(eSteps, steps);
    }

    /// <summary>
    /// From 10 up the step is rounded, with halves going down: 15 gives 10 and 251 gives 300. Below
    /// 10 the further digits are cut off, so 7.9 gives 7. As the step can shrink, a range may need
    /// more steps than the divisions asked for.
    /// </summary>
    [Theory]
    [InlineData(15f, 10f)]
    [InlineData(16f, 20f)]
    [InlineData(250f, 200f)]
    [InlineData(251f, 300f)]
    [InlineData(7.9f, 7f)]
    [InlineData(0.75f, 0.7f)]
    [InlineData(0.042f, 0.04f)]
    public void Steps_round_to_one_significant_digit(float raw, float expected) =>
        Fx.AssertNear(expected, Helper.RoundStep(raw), 1e-6f);

    /// <summary>
    /// Inputs whose span is zero, negative or tiny, where dividing the span would give a step that
    /// is useless for an axis.
    /// </summary>
    public static TheoryData<bool, int, float, float> Degenerate => new()
    {
        { true, 4, 0f, 0f },                                  // both zero
        { false, 0, 0f, 0f },
        { false, 4, Helper.MaxFloat, -Helper.MaxFloat },      // nothing shown
        { true, 4, Helper.MaxFloat, -Helper.MaxFloat },
        { false, 4, 50f, 50f },                               // all values equal
        { false, 4, -3f, -3f },
        { false, 4, 1e-7f, 1.0000001e-7f },                  // step too small to write
        { true, 4, 0f, 1e-7f },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_input_never_gives_a_zero_step(bool zeroBased, int div, float min, float max)
    {
        Helper.FindRange(zeroBased, div, min, max, out float lo, out float hi, out float step, out int steps);
        Assert.True(step > 0 && float.IsFinite(step), $"step {step}");
        Assert.True(steps >= 1);
        Assert.True(hi > lo);
        // Crossed bounds mean that nothing was shown, so there are no values for the range to hold
        // and only the step and order checks apply.
        if (min <= max)
        {
            Assert.True(lo <= min + 1e-6f && hi >= max - 1e-6f, $"{lo}..{hi} does not hold {min}..{max}");
        }
    }

    /// <summary>
    /// With no span to divide, the 7 divisions are ignored and the range is 0 to 1 in one step.
    /// </summary>
    [Fact]
    public void Both_zero_gives_the_unit_range()
    {
        Helper.FindRange(false, 7, 0, 0, out float lo, out float hi, out float step, out int steps);
        Assert.Equal((0f, 1f, 1f, 1), (lo, hi, step, steps));
    }

    /// <summary>
    /// One repeated value has no span, so zero is taken in even though zeroBased is false.
    /// </summary>
    [Fact]
    public void Equal_values_take_zero_in()
    {
        Helper.FindRange(false, 4, 50, 50, out float lo, out float hi, out _, out _);
        Assert.Equal(0f, lo);
        Assert.True(hi >= 50);
    }
}

public class SumTests
{
    /// <summary>
    /// Each series covers one case: a mixes signs, b has its 20 hidden, "hidden" is switched off as
    /// a whole, and "short" has a value for category 0 only.
    /// </summary>
    private static ChartData Fixture() => Fx.Data(3,
        Fx.S("a", 1, -2, 3),
        Fx.HideValue(Fx.S("b", 10, 20, -30), 1),
        Fx.Hidden(Fx.S("hidden", 100, 100, 100)),
        Fx.S("short", 0.5f));

    /// <summary>
    /// Category 0 gives 1 + 10 + 0.5 = 11.5, without the hidden series' 100. Category 1 leaves out
    /// b's hidden 20, and "short" adds nothing there. Category 3 does not exist and gives zeros.
    /// </summary>
    [Theory]
    [InlineData(0, 11.5f, 0f)]
    [InlineData(1, 0f, -2f)]
    [InlineData(2, 3f, -30f)]
    [InlineData(3, 0f, 0f)]
    public void Category_sums_count_shown_values_of_shown_series(int c, float pos, float neg)
    {
        Helper.GetSumByCategory(Fixture(), c, out float p, out float n);
        Assert.Equal((pos, neg), (p, n));
        Assert.Equal(pos, Helper.GetPositiveSumByCategory(Fixture(), c));
        Assert.Equal(neg, Helper.GetNegativeSumByCategory(Fixture(), c));
    }

    /// <summary>
    /// Series 2 is switched off but still sums to 300, while b's hidden 20 is left out of its 10.
    /// Indexes 4 and -1 are out of range and give zeros rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, -2f)]
    [InlineData(1, 10f, -30f)]
    [InlineData(2, 300f, 0f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(-1, 0f, 0f)]
    public void Series_sums_ignore_the_series_flag_but_not_the_values(int s, float pos, float neg)
    {
        Helper.GetSumBySeries(Fixture(), s, out float p, out float n);
        Assert.Equal((pos, neg), (p, n));
        Assert.Equal(pos, Helper.GetPositiveSumBySeries(Fixture(), s));
        Assert.Equal(neg, Helper.GetNegativeSumBySeries(Fixture(), s));
    }

    /// <summary>
    /// b's hidden 20 separates the functions: FindMinMaxValue skips it and finds 10, while
    /// FindMaxValue counts it. The switched-off series' 100 is left out by both.
    /// </summary>
    [Fact]
    public void Bounds_skip_hidden_values_min_max_do_not()
    {
        var data = Fixture();
        Helper.FindMinMaxValue(data, out float min, out float max);
        Assert.Equal((-30f, 10f), (min, max));
        Assert.Equal(20f, Helper.FindMaxValue(data));
        Assert.Equal(-30f, Helper.FindMinValue(data));
    }

    /// <summary>
    /// The bounds start at opposite extremes and no shown value moves them. A caller can tell that
    /// nothing was found because min is greater than max.
    /// </summary>
    [Fact]
    public void Bounds_of_nothing_stay_crossed()
    {
        Helper.FindMinMaxValue(Fx.Data(2, Fx.Hidden(Fx.S("x", 1, 2))), out float min, out float max);
        Assert.Equal((Helper.MaxFloat, -Helper.MaxFloat), (min, max));
    }
}

public class TruncateTests
{
    /// <summary>
    /// In the third row "abc" and three dots take 6 * 5 = 30, exactly the width given. A text that
    /// just fits, four glyphs in 20, is left alone. Three letters stay whole even at width 0, as
    /// dots would be no shorter, while a longer text with no room becomes dots only.
    /// </summary>
    [Theory]
    // font size 10: each glyph 5 wide, reserve 20
    [InlineData("abc", 0f, "abc")]
    [InlineData("abcdef", 10f, "...")]
    [InlineData("abcdefghij", 30f, "abc...")]
    [InlineData("abcdefghij", 1000f, "abcdefghij")]
    [InlineData("abcd", 20f, "abcd")]
    public void Cuts_to_fit_with_dots(string text, float maxWidth, string expected) =>
        Assert.Equal(expected, Helper.TruncateText(HalfEmMeasure.Instance, null, 10, text, maxWidth));

    /// <summary>
    /// Five glyphs at half of size 10 make 5 * 5 = 25.
    /// </summary>
    [Fact]
    public void Width_is_the_sum_of_advances() =>
        Assert.Equal(25f, Helper.MeasureWidth(HalfEmMeasure.Instance, null, 10, "hello"));
}
