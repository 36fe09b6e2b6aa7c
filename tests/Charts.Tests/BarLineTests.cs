/*
 * Checks the numbers behind bar and line charts without drawing anything: bar slots, stacked
 * totals, rectangles, points, label positions, shade meshes, hit tests and watch-time texts. The
 * geometry tests mostly build a small grid from made-up series, turn a value into a ratio through
 * the grid's range, and hand that ratio to the bar or line geometry. Positions have their origin
 * at the bottom left, with y growing upwards. The watch-time tests instead read a static source,
 * which their constructor sets and Dispose clears around each test.
 */
using System.Numerics;

namespace Plotvane.Tests;

public class BarLayoutTests
{
    /// <summary>
    /// The slot is the unit width divided by the count of all series, hidden ones included: 120 / 3
    /// = 40. Offsets cover the shown bars alone and lie bar width plus gap apart, centred on 0, so
    /// 30 + 3 gives -33, 0, 33 for three bars and -16.5, 16.5 for two. The gap is held between
    /// minus half the bar width (-15) and the room left in the slot (40 - 30 = 10), and a bar of
    /// 500 is cut to its slot of 60.
    /// </summary>
    [Theory]
    // series shown flags, barWidth, itemSeparation -> slot, bar width, gap, offsets (unit width 120)
    [InlineData(new[] { true }, 30f, 3f, 120f, 30f, 3f, new[] { 0f })]
    [InlineData(new[] { true, true, true }, 30f, 3f, 40f, 30f, 3f, new[] { -33f, 0f, 33f })]
    [InlineData(new[] { true, false, true }, 30f, 3f, 40f, 30f, 3f, new[] { -16.5f, 16.5f })]
    [InlineData(new[] { true, true, true }, 30f, 50f, 40f, 30f, 10f, new[] { -40f, 0f, 40f })]
    [InlineData(new[] { true, true, true }, 30f, -50f, 40f, 30f, -15f, new[] { -15f, 0f, 15f })]
    [InlineData(new[] { true, true }, 500f, 3f, 60f, 60f, 0f, new[] { -30f, 30f })]
    public void Bars_share_the_slot_and_centre_on_the_category(bool[] shown, float barWidth, float sep,
        float slot, float bw, float gap, float[] offsets)
    {
        var o = new ChartOptions();
        o.plotOptions.barChartOption.barWidth = barWidth;
        o.plotOptions.barChartOption.itemSeparation = sep;
        var data = Fx.Data(1, shown.Select((s, i) => { var x = Fx.S("s" + i, 1); x.show = s; return x; }).ToArray());
        var b = BarSlots.Compute(o, data, 120, Array.Empty<int>());
        Assert.Equal((slot, bw, gap), (b.slot, b.barWidth, b.separation));
        Assert.Equal(offsets, b.offsets);
    }

    /// <summary>
    /// Stacked series share one place, so two series yield a single offset and the slot stays 120
    /// instead of halving to 60.
    /// </summary>
    [Fact]
    public void Stacked_bars_take_the_whole_slot_at_offset_zero()
    {
        var o = new ChartOptions();
        o.plotOptions.columnStacking = ColumnStacking.Normal;
        var b = BarSlots.Compute(o, Fx.Data(1, Fx.S("a", 1), Fx.S("b", 1)), 120, Array.Empty<int>());
        Assert.Equal((120f, 30f), (b.slot, b.barWidth));
        Assert.Equal(new[] { 0f }, b.offsets);
    }

    /// <summary>
    /// The last argument lists series indexes that another chart kind draws. Series 1 still counts
    /// in 120 / 2 = 60, but the remaining bar is centred as if alone.
    /// </summary>
    [Fact]
    public void Series_drawn_by_another_kind_keep_their_share_but_take_no_place()
    {
        var b = BarSlots.Compute(new ChartOptions(), Fx.Data(1, Fx.S("a", 1), Fx.S("b", 1)), 120, new[] { 1 });
        Assert.Equal(60f, b.slot);
        Assert.Equal(new[] { 0f }, b.offsets);
    }

    /// <summary>
    /// Positive and negative values pile up separately, so -2 and 3 stay -2 and 3 under Normal.
    /// Percent divides the running total by the category's sum for that sign: 2 / 5 = 0.4, then 5 /
    /// 5 = 1. A sum of zero must give 0, not NaN.
    /// </summary>
    [Theory]
    // stacking, values of two series at one category -> plotted totals
    [InlineData(ColumnStacking.None, 2f, 3f, 2f, 3f)]
    [InlineData(ColumnStacking.Normal, 2f, 3f, 2f, 5f)]
    [InlineData(ColumnStacking.Normal, -2f, 3f, -2f, 3f)]
    [InlineData(ColumnStacking.Percent, 2f, 3f, 0.4f, 1f)]
    [InlineData(ColumnStacking.Percent, -2f, -3f, -0.4f, -1f)]
    [InlineData(ColumnStacking.Percent, 0f, 0f, 0f, 0f)]
    public void Stacking_runs_totals_per_sign(ColumnStacking stacking, float a, float b, float ea, float eb)
    {
        // The negative sum is passed as a positive magnitude, so dividing by it keeps the minus
        // sign of the value.
        var pos = new[] { MathF.Max(a, 0) + MathF.Max(b, 0) };
        var neg = new[] { -(MathF.Min(a, 0) + MathF.Min(b, 0)) };
        var stack = new StackTotals(1);
        Fx.AssertNear(ea, stack.Add(stacking, 0, a, pos, neg));
        Fx.AssertNear(eb, stack.Add(stacking, 0, b, pos, neg));
        // A stacking value outside the enum plots as 0 instead of throwing.
        Assert.Equal(0f, stack.Add((ColumnStacking)7, 0, 1, pos, neg));
    }

    private static RectGridLayout Grid(ChartData data, bool inverted = false, bool startFromZero = true)
    {
        var o = Fx.Bare();
        o.plotOptions.inverted = inverted;
        o.yAxis.startFromZero = startFromZero;
        return RectGridLayout.Build(o, data, new Vector2(360, 400), false, HalfEmMeasure.Instance);
    }

    /// <summary>
    /// The range -10 to 30 over a height of 400 makes 10 units per value and puts the zero line at
    /// 100. The bar for 30 therefore spans 100 to 400 with its centre at 250, and the one for -10
    /// spans 0 to 100. Labels sit 12 past the end that is away from the zero line.
    /// </summary>
    [Fact]
    public void Bars_run_from_the_zero_line_to_their_value()
    {
        var g = Grid(Fx.Data(3, Fx.S("a", -10, 30, 30)));
        Assert.Equal((-10f, 30f), (g.range.minRange, g.range.maxRange));
        Fx.AssertNear(0.25f, g.zeroRatio);

        var up = BarGeometry.Bar(g, 1, 0, 30, g.range.Ratio(30));
        Fx.AssertNear(new Vector2(180, 250), up.centre);
        Fx.AssertNear(new Vector2(30, 300), up.size);
        Fx.AssertNear(new Vector2(180, 100 + 300 + 12), BarGeometry.Label(g, up, g.range.Ratio(30), 12));

        var down = BarGeometry.Bar(g, 0, 0, 30, g.range.Ratio(-10));
        Fx.AssertNear(new Vector2(60, 50), down.centre);
        Fx.AssertNear(new Vector2(30, 100), down.size);
        Fx.AssertNear(new Vector2(60, 100 - 100 - 12), BarGeometry.Label(g, down, g.range.Ratio(-10), 12));

        // A value far outside the range ends at the plot's top edge, 400, and does not run past
        // it.
        var beyond = BarGeometry.Bar(g, 2, 0, 30, g.range.Ratio(1000));
        Fx.AssertNear(400f, beyond.centre.Y + beyond.size.Y / 2);
    }

    /// <summary>
    /// Categories now run along the height, 200 each, and values along the width. SlotOf puts the
    /// first category in the upper slot, hence y = 300, and 50 fills half of 360, giving a length
    /// of 180.
    /// </summary>
    [Fact]
    public void Inverted_bars_run_to_the_right()
    {
        var g = Grid(Fx.Data(2, Fx.S("a", 50, 100)), inverted: true);
        var bar = BarGeometry.Bar(g, g.SlotOf(0), 0, 30, g.range.Ratio(50));
        Fx.AssertNear(new Vector2(90, 300), bar.centre);
        Fx.AssertNear(new Vector2(180, 30), bar.size);
        Fx.AssertNear(new Vector2(192, 300), BarGeometry.Label(g, bar, 0.5f, 12));
    }

    /// <summary>
    /// With no zero in the data and startFromZero off, bars are anchored to the top edge, and the
    /// size must still come out positive.
    /// </summary>
    [Fact]
    public void All_negative_bars_hang_from_the_top()
    {
        var g = Grid(Fx.Data(2, Fx.S("a", -40, -10)), startFromZero: false);
        var bar = BarGeometry.Bar(g, 1, 0, 30, g.range.Ratio(-10));
        Fx.AssertNear(400f, bar.centre.Y + bar.size.Y / 2);
        Assert.True(bar.size.Y > 0);
    }

    /// <summary>
    /// The right edge is 100 + 30 / 2 = 115 and the top edge 50 + 100 / 2 = 100; both are excluded.
    /// </summary>
    [Fact]
    public void A_point_on_the_edge_is_not_on_the_bar()
    {
        var bar = new ItemRect(new Vector2(100, 50), new Vector2(30, 100));
        Assert.True(bar.Contains(new Vector2(114.9f, 50)));
        Assert.False(bar.Contains(new Vector2(115, 50)));
        Assert.False(bar.Contains(new Vector2(100, 100)));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests in it cannot swap the static
/// source under each other.
/// </summary>
[Collection("watch time")]
public class WatchTimeTests : IDisposable
{
    public WatchTimeTests() =>
        WatchTime.Source = new FuncWatchTimeSource(() => new[] { 45, 303, 3725 }, () => new[] { "Mon 1", "Tue 2", "Wed 3" });

    public void Dispose() => WatchTime.Source = null;

    /// <summary>
    /// Hours appear from 3600 on, and only then are the parts padded to two digits. They do not
    /// roll over into days: 90000 / 3600 = 25.
    /// </summary>
    [Theory]
    [InlineData(45, "45s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 0s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "01h 00m 00s")]
    [InlineData(3725, "01h 02m 05s")]
    [InlineData(90000, "25h 00m 00s")]
    public void Seconds_read_as_hours_minutes_seconds(int t, string expected) => Assert.Equal(expected, WatchTime.Format(t));

    /// <summary>
    /// The time comes from the watch-time source by category index, not from the series values:
    /// category 1 reads 303, which is 5 * 60 + 3.
    /// </summary>
    [Fact]
    public void Bar_tooltip_is_the_time_then_the_tag()
    {
        var data = Fx.Data(3, Fx.S("a", 1, 2, 3), Fx.S("b", 4, 5, 6));
        Assert.Equal("5m 3s\nTue 2", WatchTimeTooltip.Bar(data, true, 1, -1, Array.Empty<int>()));
        Assert.Equal("01h 02m 05s\nWed 3", WatchTimeTooltip.Bar(data, false, 2, 1, Array.Empty<int>()));
    }

    /// <summary>
    /// Hiding the only value of category 1 drops the time and leaves the tag. The repeated call
    /// shows that no text carries over from the call before.
    /// </summary>
    [Fact]
    public void Shared_bar_tooltip_starts_afresh_where_nothing_is_valid()
    {
        var data = Fx.Data(3, Fx.HideValue(Fx.S("a", 1, 2, 3), 1));
        Assert.Equal("45s\nMon 1", WatchTimeTooltip.Bar(data, true, 0, -1, Array.Empty<int>()));
        Assert.Equal("Tue 2", WatchTimeTooltip.Bar(data, true, 1, -1, Array.Empty<int>()));
        Assert.Equal("Tue 2", WatchTimeTooltip.Bar(data, true, 1, -1, Array.Empty<int>()));
    }

    /// <summary>
    /// Shared mode writes one time line per shown series, so hidden "c" adds none; otherwise only
    /// the given series is listed.
    /// </summary>
    [Fact]
    public void Line_tooltip_lists_each_series()
    {
        var data = Fx.Data(3, Fx.S("a", 1, 2, 3), Fx.S("b", 4, 5, 6), Fx.Hidden(Fx.S("c", 1, 1, 1)));
        Assert.Equal("Date: Mon 1\nWatchTime: 45s\nWatchTime: 45s", WatchTimeTooltip.Line(data, true, 0, -1, Array.Empty<int>()));
        Assert.Equal("Date: Wed 3\nWatchTime: 01h 02m 05s", WatchTimeTooltip.Line(data, false, 2, 0, Array.Empty<int>()));
    }

    /// <summary>
    /// An index past the end, a negative index and a null source each give an empty text, not an
    /// exception.
    /// </summary>
    [Fact]
    public void Missing_entries_give_empty_texts()
    {
        Assert.Equal("", WatchTime.PointText(7));
        Assert.Equal("", WatchTime.HeaderText(-1));
        WatchTime.Source = null;
        Assert.Equal("", WatchTime.PointText(0));
    }
}

public class LineGeometryTests
{
    /// <summary>
    /// The fixed range 0 to 20 over a height of 200 makes 10 units per value, and each point stands
    /// in the middle of its 100-wide slot.
    /// </summary>
    [Fact]
    public void Points_stand_at_their_values()
    {
        var o = Fx.Bare();
        o.yAxis.fixedRange = true;
        o.yAxis.fixedMinRange = 0;
        o.yAxis.fixedMaxRange = 20;
        var g = RectGridLayout.Build(o, Fx.Data(3, Fx.S("a", 10, 20, 15)), new Vector2(300, 200), true, HalfEmMeasure.Instance);
        Assert.Equal(100f, g.unitWidth);
        var pts = new[] { 10f, 20f, 15f }.Select((v, c) => LineGeometry.Point(g, g.SlotOf(c), g.range.Ratio(v))).ToArray();
        Fx.AssertNear(new Vector2(50, 100), pts[0]);
        Fx.AssertNear(new Vector2(150, 200), pts[1]);
        Fx.AssertNear(new Vector2(250, 150), pts[2]);
        Fx.AssertNear(new Vector2(50, 112), LineGeometry.Label(g, pts[0], 12));
    }

    [Fact]
    public void Labels_below_the_zero_line_go_down()
    {
        var g = RectGridLayout.Build(Fx.Bare(), Fx.Data(2, Fx.S("a", -10, 30)), new Vector2(200, 400), true, HalfEmMeasure.Instance);
        var below = LineGeometry.Point(g, 0, g.range.Ratio(-10));
        Fx.AssertNear(below - new Vector2(0, 12), LineGeometry.Label(g, below, 12));
    }

    /// <summary>
    /// The corners run zero line, value, value, zero line, with the zero line at y = 50. The edge
    /// from (150, 100) to (50, 0) meets it at x = 100; that point is appended as vertex 4 and
    /// shared by both triangles.
    /// </summary>
    [Fact]
    public void Shade_crossing_the_zero_line_is_two_triangles()
    {
        var quad = new[] { new Vector2(150, 50), new Vector2(150, 100), new Vector2(50, 0), new Vector2(50, 50) };
        var (v, i) = LineGeometry.ShadeMesh(quad, false);
        Assert.Equal(5, v.Length);
        Fx.AssertNear(new Vector2(100, 50), v[4]);
        Assert.Equal(new[] { 0, 1, 4, 4, 3, 2 }, i);
    }

    /// <summary>
    /// The same shape with its axes swapped: the zero line is x = 50, and the edge from (100, 150)
    /// to (0, 50) meets it at y = 100.
    /// </summary>
    [Fact]
    public void Inverted_crossing_meets_on_the_vertical_zero_line()
    {
        var quad = new[] { new Vector2(50, 150), new Vector2(100, 150), new Vector2(0, 50), new Vector2(50, 50) };
        var (v, _) = LineGeometry.ShadeMesh(quad, true);
        Fx.AssertNear(new Vector2(50, 100), v[4]);
    }

    /// <summary>
    /// A value exactly on the zero line makes corners 2 and 3 coincide. No vertex is added, and the
    /// plain two-triangle split is kept.
    /// </summary>
    [Fact]
    public void Touching_the_zero_line_is_not_a_crossing()
    {
        var quad = new[] { new Vector2(150, 50), new Vector2(150, 100), new Vector2(50, 50), new Vector2(50, 50) };
        var (v, i) = LineGeometry.ShadeMesh(quad, false);
        Assert.Equal(4, v.Length);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, i);
    }

    /// <summary>
    /// An outline as wide as the point itself leaves no inner part: the results stop at 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.2f, 0.6f)]
    [InlineData(1f, 1f, 1f, 0f)]
    public void Point_outline_ring(float size, float width, float smooth, float inner)
    {
        var (s, r) = LineGeometry.OutlineRing(size, width);
        Fx.AssertNear(smooth, s);
        Fx.AssertNear(inner, r);
    }

    /// <summary>
    /// The limit is about 5.477: 5.4 squared is 29.16, below 30, while 5.5 squared is 30.25, above
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5.4f, true)]
    [InlineData(5.5f, false)]
    public void Pointer_is_on_a_point_within_root_thirty(float distance, bool hit) =>
        Assert.Equal(hit, LineGeometry.HitsPoint(new Vector2(distance, 0), Vector2.Zero, 10, 5));
}
