/*
 * Checks the geometry of the round charts without a renderer: the ring grid, pie slices with their
 * labels, rose petals and radar polygons. Each test fills options and data, builds a layout from a
 * fixed chart size, and compares the numbers it returns. Rose and radar tests first build a circle
 * grid and hand it to their own layout, because that grid supplies the diameter, the sectors and
 * the value range. Angles run clockwise in degrees from the top, while positions are measured from
 * the centre with Y upwards.
 */
using System.Numerics;

namespace Plotvane.Tests;

public class CircleGridTests : InvariantCultureTest
{
    /// <summary>
    /// The height of 500 is the shorter side, so it alone sets the diameter in these tests. The
    /// inner argument is the hole as a fraction of that diameter: 0.5 gives d = D / 2.
    /// </summary>
    private static CircleGridLayout Grid(ChartOptions o, ChartData data, bool midGrid = false, float inner = 0, float outer = 1) =>
        CircleGridLayout.Build(o, data, new Vector2(600, 500), midGrid, inner, outer);

    [Fact]
    public void Diameters_leave_room_for_the_labels()
    {
        // Category labels are on by default here and cost 60 of the diameter: 500 * 0.95 - 60 =
        // 415. Switching them off further down gives back the full 475. Four categories make
        // sectors of 360 / 4 = 90 degrees.
        var o = new ChartOptions();
        var g = Grid(o, Fx.Data(4, Fx.S("a", 1, 2, 3, 4)), inner: 0.5f);
        Fx.AssertNear(500 * 0.95f - 60, g.D);
        Fx.AssertNear(g.D / 2, g.d);
        Assert.Equal(90f, g.unitWidth);
        o.xAxis.enableLabel = false;
        Fx.AssertNear(500 * 0.95f, Grid(o, Fx.Data(4)).D);
    }

    [Fact]
    public void Zero_steps_still_draw_inner_and_outer_ring()
    {
        var o = Fx.Bare();
        o.yAxis.enableLabel = true;
        o.yAxis.fixedRange = true;
        // A division of zero must not leave the grid without rings or divide by zero, so the inner
        // ring has to stay first in the list and the outer ring last.
        o.yAxis.fixedRangeDivision = 0;
        var g = Grid(o, Fx.Data(3, Fx.S("a", 1, 2, 3)));
        Assert.True(g.rings.Count >= 2);
        Assert.Equal(RingRole.Inner, g.rings[0].role);
        Assert.Equal(RingRole.Outer, g.rings[^1].role);
    }

    [Fact]
    public void Percent_draws_six_rings_in_tenths()
    {
        var o = Fx.Bare();
        o.yAxis.enableLabel = true;
        o.plotOptions.columnStacking = ColumnStacking.Percent;
        var g = Grid(o, Fx.Data(3, Fx.S("a", 1, 2, 3)));
        // Percent stacking ignores the data's own maximum: the range is 0 to 1 in five steps of
        // 0.2, and the ring at zero makes six labels.
        Assert.Equal(new[] { "0.0", "0.2", "0.4", "0.6", "0.8", "1.0" }, g.rings.Select(r => r.label));
    }

    [Fact]
    public void Rings_carry_their_width_and_soft_edge()
    {
        var g = Grid(Fx.Bare(), Fx.Data(3, Fx.S("a", 10, 20, 40)));
        // The largest value, 40, gives four steps of 10, and StepValue turns each ring's step back
        // into the value it stands for.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f }, g.rings.Select(r => g.range.StepValue(r.step)));
        var inner = g.rings[0];
        Assert.Equal(2f, inner.diameter);                       // a dot of the axis line width at the centre
        Assert.Equal((1f, 0f), (inner.smoothness, inner.innerRadius));
        // Smoothness and inner radius are fractions of the ring's own diameter. With D = 475 the
        // outer ring is 477 wide, its soft edge is 3 / 477, about 0.0063, and its inner radius is
        // 1 - 7 / 477, about 0.985.
        var outer = g.rings[^1];
        Fx.AssertNear(2 + g.D, outer.diameter);
        Fx.AssertNear(3 / outer.diameter, outer.smoothness);
        Fx.AssertNear(1 - 4 / outer.diameter - 3 / outer.diameter, outer.innerRadius);
    }

    /// <summary>
    /// A radius cannot be negative, so the lower end is held at zero on both paths: the automatic
    /// range with a value of -20 in the data, and the fixed range with a minimum of -50.
    /// </summary>
    [Fact]
    public void Ring_range_never_starts_below_zero()
    {
        var o = Fx.Bare();
        o.yAxis.startFromZero = false;
        var g = Grid(o, Fx.Data(3, Fx.S("a", -20, 20, 40)));
        Assert.Equal(0f, g.range.minRange);
        o.yAxis.fixedRange = true;
        o.yAxis.fixedMinRange = -50;
        Assert.Equal(0f, Grid(o, Fx.Data(1, Fx.S("a", 1))).range.minRange);
    }

    /// <summary>
    /// The pointer's angle divided by 90 picks the sector: (100, -10) lies about 96 degrees
    /// clockwise from the top, so it is category 1. Reversing the series maps sector s to 3 - s.
    /// The exact centre counts as category 0, and (300, 0) lies outside the radius of 237.5, so it
    /// gives -1.
    /// </summary>
    [Theory]
    // reverse, pointer, expected category (4 categories, D = 475)
    [InlineData(false, 10f, 100f, 0)]
    [InlineData(false, 100f, -10f, 1)]
    [InlineData(false, -10f, -100f, 2)]
    [InlineData(false, -100f, 10f, 3)]
    [InlineData(true, 10f, 100f, 3)]
    [InlineData(true, -100f, 10f, 0)]
    [InlineData(false, 0f, 0f, 0)]
    [InlineData(false, 300f, 0f, -1)]
    public void Hit_test_by_angle(bool reverse, float x, float y, int expected)
    {
        var o = Fx.Bare();
        o.plotOptions.reverseSeries = reverse;
        var g = Grid(o, Fx.Data(4));
        Assert.Equal(expected, g.GetItemIndex(new Vector2(x, y), out _));
        // A miss has no sector to highlight. For a hit, the angle is the start of the sector, so
        // category 0 in reversed order begins at 270.
        if (expected >= 0)
            Assert.Equal(90f * (reverse ? 3 - expected : expected), g.HighlightAngle(expected));
    }

    [Fact]
    public void Spokes_sit_on_sector_edges_or_middles()
    {
        var rose = Grid(Fx.Bare(), Fx.Data(4));
        var radar = Grid(Fx.Bare(), Fx.Data(4), midGrid: true);
        // The rose needs its spokes on the sector edges, since petals fill the space between them.
        // The radar puts them half a sector further, at 45 and so on, because its points lie on
        // the spokes. The rose's labels stay in the middle of the sectors.
        Assert.Equal(new[] { 0f, 90f, 180f, 270f }, rose.spokes.Select(s => s.spokeAngle));
        Assert.Equal(new[] { 45f, 135f, 225f, 315f }, radar.spokes.Select(s => s.spokeAngle));
        Assert.Equal(new[] { 45f, 135f, 225f, 315f }, rose.spokes.Select(s => s.labelAngle));
    }

    [Fact]
    public void No_categories_hit_nothing()
    {
        // With no categories there is no sector angle to divide by, so the hit test has to answer
        // -1 and the highlight fill has to be 0 rather than infinite.
        var g = Grid(Fx.Bare(), new ChartData());
        Assert.Equal(-1, g.GetItemIndex(Vector2.Zero, out _));
        Assert.Equal(0f, g.HighlightFill);
    }
}

public class PieLayoutTests
{
    /// <summary>
    /// A square of 1000 gives a pie 900 across before any shrinking. The measure passed in makes a
    /// glyph half the font size wide, so label widths can be worked out by hand.
    /// </summary>
    private static PieLayout Pie(ChartOptions o, ChartData data, float w = 1000, float h = 1000) =>
        PieLayout.Build(o, data, new Vector2(w, h), HalfEmMeasure.Instance);

    [Fact]
    public void Slices_share_the_circle_in_series_order()
    {
        // Zero, negative and hidden series are left out of both the sum and the slices: 1 + 2 + 1
        // = 4. Slices keep the index of their series in the data, hence 0, 2, 5, and each starts
        // where the fills before it end: 0, then 0.25 * 360 = 90, then 0.75 * 360 = 270.
        var data = Fx.Data(1, Fx.S("a", 1), Fx.S("zero", 0), Fx.S("b", 2), Fx.S("neg", -3), Fx.Hidden(Fx.S("h", 5)), Fx.S("c", 1));
        var pie = Pie(new ChartOptions(), data);
        Assert.Equal(4f, pie.sum);
        Assert.Equal(new[] { 0, 2, 5 }, pie.slices.Select(s => s.series));
        Assert.Equal(new[] { 0f, 90f, 270f }, pie.slices.Select(s => s.startAngle));
        Assert.Equal(new[] { 0.25f, 0.5f, 0.25f }, pie.slices.Select(s => s.fill));
        Assert.Equal(900f, pie.size);
    }

    [Fact]
    public void Reverse_starts_with_the_last_series()
    {
        var o = new ChartOptions();
        o.plotOptions.reverseSeries = true;
        var pie = Pie(o, Fx.Data(1, Fx.S("a", 1), Fx.S("b", 3)));
        // Reversing changes the drawing order but not the series index a slice carries, so the
        // first slice is series 1 with a fill of 3 / 4.
        Assert.Equal(new[] { 1, 0 }, pie.slices.Select(s => s.series));
        Assert.Equal(0.75f, pie.slices[0].fill);
    }

    /// <summary>
    /// The pointer's angle is compared with the running total of the fills. A point at exactly 90
    /// degrees belongs to the slice that starts there, not to the one that ends there. The last two
    /// rows sit just inside and just outside the radius of 450.
    /// </summary>
    [Theory]
    // pointer -> item index (quarter, half, quarter)
    [InlineData(10f, 100f, 0)]
    [InlineData(100f, 0f, 1)]
    [InlineData(0f, -100f, 1)]
    [InlineData(-100f, 10f, 2)]
    [InlineData(0f, 449f, 0)]
    [InlineData(0f, 451f, -1)]
    public void Hit_test_walks_the_fills(float x, float y, int expected)
    {
        // All three series are valid here, so slice position and series index are the same number
        // and these rows cannot tell them apart.
        var pie = Pie(new ChartOptions(), Fx.Data(1, Fx.S("a", 1), Fx.S("b", 2), Fx.S("c", 1)));
        Assert.Equal(expected, pie.HitTest(new Vector2(x, y)));
    }

    [Fact]
    public void Nothing_valid_hits_nothing()
    {
        var pie = Pie(new ChartOptions(), Fx.Data(1, Fx.S("a", 0)));
        Assert.Empty(pie.slices);
        Assert.Equal(-1, pie.HitTest(Vector2.Zero));
    }

    /// <summary>
    /// The last argument of PointText is the sum for the percentage: 3 / 4 gives 75%. In the third
    /// row the format holds a backslash and an n as two characters, which must come out as a real
    /// line break, and the category token leaves no text.
    /// </summary>
    [Theory]
    [InlineData("{series.name}: {data.value}", "Done: 3")]
    [InlineData("{data.percentage}%", "75%")]
    [InlineData("{category}{series.name}\\n{data.value}", "Done\n3")]
    public void Label_texts(string format, string expected)
    {
        var data = Fx.Data(1, Fx.S("Done", 3), Fx.S("Rest", 1));
        Assert.Equal(expected, PieLayout.PointText(data, 0, format, 4));
    }

    [Fact]
    public void Single_slice_label_sits_below_the_pie()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        var pie = Pie(o, Fx.Data(1, Fx.S("all", 5)));
        var s = pie.slices.Single();
        Assert.Equal(1f, s.fill);
        // One slice fills the circle, so its middle angle is 180 degrees and its direction points
        // straight down. That is neither left nor right, and the tolerance absorbs the rounding of
        // sine and cosine.
        Fx.AssertNear(new Vector2(0, -1), s.direction, 1e-4f);
        Assert.True(s.labelPosition.Y < -pie.radius * pie.scale);
        Assert.Equal("5", s.text);
    }

    [Fact]
    public void Labels_on_the_right_are_placed_on_the_label_circle()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        o.label.textOption.fontSize = 20;
        var pie = Pie(o, Fx.Data(1, Fx.S("a", 1), Fx.S("b", 1), Fx.S("c", 2)));
        // Label distances shrink together with the pie, so the radius, the gap of 12 and the
        // sideways shift of 6 are all multiplied by the scale. Slice a covers 0 to 90 degrees, so
        // its direction is 45 degrees and its label falls on the right.
        float R = (pie.radius + 12) * pie.scale;
        var a = pie.slices[0];
        Assert.True(a.labelOnRight);
        Fx.AssertNear(R * a.direction + new Vector2(6 * pie.scale, 0), a.labelPosition, 0.05f);
        // leader line runs from the rim to the label
        Fx.AssertNear(pie.radius * pie.scale * a.direction, a.leaderStart);
        Fx.AssertNear(a.labelPosition, a.leaderStart + a.leaderVector);
    }

    [Fact]
    public void Crowded_labels_are_pushed_a_pitch_apart()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        o.label.textOption.fontSize = 20;
        // The values add up to 100, so each small slice takes 7.2 degrees and all four middles lie
        // within the first 28.8 degrees on the right. The big slice has its middle at about 194
        // degrees, on the left, which leaves exactly four labels to compare.
        var data = Fx.Data(1, Fx.S("a", 2), Fx.S("b", 2), Fx.S("c", 2), Fx.S("d", 2), Fx.S("big", 92));
        var pie = Pie(o, data);
        var right = pie.slices.Where(s => s.labelShown && s.labelOnRight).OrderByDescending(s => s.labelPosition.Y).ToList();
        Assert.Equal(4, right.Count);
        // Sorted from top to bottom, neighbours must keep at least 24 units before scaling, 1.2
        // times the font size of 20. The 0.01 only allows for float rounding.
        for (int i = 1; i < right.Count; i++)
            Assert.True(right[i - 1].labelPosition.Y - right[i].labelPosition.Y >= 24 * pie.scale - 0.01f);
    }

    [Fact]
    public void Tiny_slices_hide_their_label_but_keep_the_leader()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        // One part in 1000 is a slice of 0.36 degrees. Hiding its label must not clear the leader
        // line, which is laid out separately from the text.
        var pie = Pie(o, Fx.Data(1, Fx.S("big", 999), Fx.S("tiny", 1)));
        var tiny = pie.slices[1];
        Assert.False(tiny.labelShown);
        Assert.True(tiny.leaderVector.Length() > 0);
    }

    [Fact]
    public void Long_labels_are_cut_and_the_pie_shrinks_to_fit()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        o.label.format = "{series.name}";
        // At half the font size per glyph, 60 glyphs are wider than the limit of 300, so the text
        // is cut and the width settles on the limit. The pie gives up at most that width: a radius
        // of 450 allows a scale no lower than (450 - 300) / 450 = 1/3.
        var data = Fx.Data(1, Fx.S(new string('x', 60), 1), Fx.S("y", 1));
        var pie = Pie(o, data);
        var s = pie.slices[0];
        Assert.EndsWith("...", s.text);
        Assert.Equal(300f, s.labelWidth);
        Assert.True(pie.scale < 1);
        Assert.True(pie.scale >= (pie.radius - 300) / pie.radius);
    }

    [Fact]
    public void Without_an_offset_labels_stay_on_their_circle_and_nothing_shrinks()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        // A zero offset puts the label on the rim itself, so the leader has no length and no room
        // has to be freed by scaling.
        o.label.offset = 0;
        var pie = Pie(o, Fx.Data(1, Fx.S("a", 1), Fx.S("b", 1)));
        Assert.Equal(1f, pie.scale);
        Fx.AssertNear(pie.radius * pie.slices[0].direction, pie.slices[0].labelPosition);
        Assert.Equal(Vector2.Zero, pie.slices[0].leaderVector);
    }

    [Fact]
    public void A_very_flat_chart_never_turns_the_pie_inside_out()
    {
        var o = new ChartOptions();
        o.label.enable = true;
        o.label.format = "{series.name}";
        // On a chart only 100 high the labels can be far wider than the radius, which would make
        // radius minus label width negative. The scale has to stop at zero, or the pie would be
        // mirrored.
        var pie = Pie(o, Fx.Data(1, Fx.S(new string('x', 200), 1), Fx.S(new string('y', 200), 1)), w: 3000, h: 100);
        Assert.InRange(pie.scale, 0f, 1f);
    }

    /// <summary>
    /// A very small inner size such as 0.0005 still counts as a full pie, and one above 1 is
    /// limited so that the hole never exceeds the pie.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.0005f, false)]
    [InlineData(0.5f, true)]
    [InlineData(2f, true)]
    public void Inner_size_makes_a_ring(float inner, bool ring)
    {
        var o = new ChartOptions();
        o.plotOptions.pieChartOption.innerSize = inner;
        var pie = Pie(o, Fx.Data(1, Fx.S("a", 1)));
        Assert.Equal(ring, pie.IsRing);
        Assert.InRange(pie.innerRatio, 0f, 1f);
    }
}

public class RoseRadarTests : InvariantCultureTest
{
    private static CircleGridLayout Grid(ChartOptions o, ChartData data, bool midGrid) =>
        CircleGridLayout.Build(o, data, new Vector2(500, 500), midGrid, 0, 1);

    /// <summary>
    /// The visible bars and the gaps between them form one block centred in the sector: three bars
    /// of 10 with gaps of 3 take 36, so the first starts at (90 - 36) / 2 = 27. A hidden series
    /// takes no slot. In the last row the width is limited to 90 / 2 = 45 and the overlap to half a
    /// bar, 22.5, giving a block of 67.5 that starts at 11.25.
    /// </summary>
    [Theory]
    // shown flags, barWidth, itemSeparation -> bar width, offsets (4 categories: 90 degree sectors)
    [InlineData(new[] { true }, 10f, 3f, 10f, new[] { 40f })]
    [InlineData(new[] { true, true, true }, 10f, 3f, 10f, new[] { 27f, 40f, 53f })]
    [InlineData(new[] { true, false, true }, 10f, 3f, 10f, new[] { 33.5f, 46.5f })]
    [InlineData(new[] { true, true }, 100f, -40f, 45f, new[] { 11.25f, 33.75f })]
    public void Petals_are_centred_in_their_sector(bool[] shown, float barWidth, float sep, float bw, float[] offsets)
    {
        var o = Fx.Bare();
        o.plotOptions.roseChartOption.barWidth = barWidth;
        o.plotOptions.roseChartOption.itemSeparation = sep;
        var data = Fx.Data(4, shown.Select((s, i) => { var x = Fx.S("s" + i, 1, 1, 1, 1); x.show = s; return x; }).ToArray());
        var (w, _, offs) = RoseLayout.Slots(o, data, 90, Array.Empty<int>());
        Assert.Equal(bw, w);
        Assert.Equal(offsets, offs);
    }

    [Fact]
    public void Petals_grow_with_their_value_and_skip_negatives()
    {
        var o = Fx.Bare();
        // A negative value yields no bar at all, while zero yields one of diameter 0, so the list
        // can be shorter than the category count. Diameters follow value / 40, and start angles
        // add the slot offset of 40 to the sector's start.
        var data = Fx.Data(4, Fx.S("a", 40, -5, 0, 20));
        var g = Grid(o, data, false);
        var bars = RoseLayout.Bars(o, data, g, Array.Empty<int>());
        Assert.Equal(new[] { 0, 2, 3 }, bars.Select(b => b.category));
        Fx.AssertNear(g.D, bars[0].diameter);
        Assert.Equal(0f, bars[1].diameter);
        Fx.AssertNear(g.D / 2, bars[2].diameter);
        Assert.Equal(40f, bars[0].startAngle);
        Assert.Equal(270f + 40f, bars[2].startAngle);
        Fx.AssertNear(10f / 360, bars[0].fill);
    }

    [Fact]
    public void Stacked_petals_find_the_innermost_band_under_the_pointer()
    {
        var o = Fx.Bare();
        o.plotOptions.columnStacking = ColumnStacking.Normal;
        var data = Fx.Data(1, Fx.S("a", 10), Fx.S("b", 30));
        var g = Grid(o, data, false);
        var bars = RoseLayout.Bars(o, data, g, Array.Empty<int>());
        // Stacked diameters come from the running total: 10 / 40 of D for the first series, 40 /
        // 40 for the second.
        Fx.AssertNear(g.D / 4, bars[0].diameter);
        Fx.AssertNear(g.D, bars[1].diameter);
        float mid = bars[0].MidAngle;
        // The first band reaches a radius of D / 8, so D / 16 lies within it and D / 4 lies in the
        // second band. FindIndex takes the first match, which makes the order of the list, inner
        // bands first, part of the rule.
        var inside = Polar.Direction(mid) * (g.D / 16);
        var outside = Polar.Direction(mid) * (g.D / 4);
        Assert.Equal(0, bars.FindIndex(b => b.Contains(inside, Polar.AngleOf(inside))));
        Assert.Equal(1, bars.FindIndex(b => b.Contains(outside, Polar.AngleOf(outside))));
        // Half a degree past the end of the bar is still inside the sector, but must hit nothing.
        var between = Polar.Direction(bars[0].startAngle + 0.5f + bars[0].fill * 360) * 10;
        Assert.Equal(-1, bars.FindIndex(b => b.Contains(between, Polar.AngleOf(between))));
    }

    [Fact]
    public void Tooltips_list_the_series_of_a_category()
    {
        var o = new ChartOptions();
        var data = Fx.Data(new[] { "North", "South" }, Fx.S("Crew", 3, 1.5f), Fx.S("Officers", 1, -2), Fx.Hidden(Fx.S("h", 1, 1)));
        // One sum per category, used for percentages. Hidden series and the value of -2 get no
        // line. With sharing off, the fourth argument chooses the single series to list, and -1
        // leaves just the header.
        var sums = new[] { 4f, 1.5f };
        Assert.Equal("North\nCrew: 3.00\nOfficers: 1.00", PolarTexts.Tooltip(data, o.tooltip, 0, -1, sums));
        Assert.Equal("South\nCrew: 1.50", PolarTexts.Tooltip(data, o.tooltip, 1, -1, sums));
        o.tooltip.share = false;
        Assert.Equal("North\nOfficers: 1.00", PolarTexts.Tooltip(data, o.tooltip, 0, 1, sums));
        Assert.Equal("North", PolarTexts.Tooltip(data, o.tooltip, 0, -1, sums));
        o.tooltip.headerFormat = "";
        o.tooltip.pointFormat = "{category} {data.percentage}\\n";
        // The percentage is 1 / 4. Unlike in pie labels, a backslash and n in the tooltip's point
        // format stay as two characters.
        Assert.Equal("\nNorth 25%\\n", PolarTexts.Tooltip(data, o.tooltip, 0, 1, sums));
    }

    [Fact]
    public void Percentage_of_a_zero_sum_is_zero()
    {
        var data = Fx.Data(1, Fx.S("a", 0));
        // Dividing zero by a zero sum would give NaN, so the text must fall back to 0%.
        Assert.Equal("0%", PolarTexts.PointText(data, 0, 0, "{data.percentage}", new[] { 0f }));
    }

    [Fact]
    public void Radar_points_sit_on_the_spokes()
    {
        var o = Fx.Bare();
        var data = Fx.Data(4, Fx.S("a", 40, 20, 0, 40));
        var g = Grid(o, data, true);
        var pts = RadarLayout.Points(o, data, g, Array.Empty<int>());
        // A point lies at value / 40 of this radius along the middle of its sector, so 20 is
        // halfway out. A zero value falls on the centre but is still a point, not a gap.
        float r = g.D / 2;
        Fx.AssertNear(Polar.Direction(45) * r, pts[0].position);
        Fx.AssertNear(Polar.Direction(135) * r / 2, pts[1].position);
        Fx.AssertNear(Vector2.Zero, pts[2].position);
        Assert.Equal(315f, pts[3].angle);
    }

    [Fact]
    public void Radar_polygon_breaks_at_gaps_and_closes_when_both_ends_are_valid()
    {
        // The nullable cast lets the arrays below hold null, which marks a category without a
        // point.
        var p = (int c) => (RadarLayout.RadarPoint?)new RadarLayout.RadarPoint(0, c, new Vector2(c, c), 0);
        Assert.Equal(4, RadarLayout.Edges(new[] { p(0), p(1), p(2), p(3) }).Count);
        Assert.Equal(2, RadarLayout.Edges(new[] { p(0), null, p(2), p(3) }).Count);   // 3-2 and closing 3-0
        Assert.Equal(2, RadarLayout.Edges(new[] { null, p(1), p(2), p(3) }).Count);   // not closed
        var single = RadarLayout.Edges(new[] { p(0) });
        Assert.Equal(single[0].from, single[0].to);
    }

    [Fact]
    public void Percent_stacked_radar_puts_the_last_series_on_the_outer_ring()
    {
        var o = Fx.Bare();
        o.plotOptions.columnStacking = ColumnStacking.Percent;
        // Both categories add up to 4, so the running total of the last series is 4 / 4 = 1 in
        // each, whatever its own share.
        var data = Fx.Data(2, Fx.S("a", 1, 3), Fx.S("b", 3, 1));
        var g = Grid(o, data, true);
        var pts = RadarLayout.Points(o, data, g, Array.Empty<int>());
        foreach (var last in pts.Where(p => p.series == 1))
            Fx.AssertNear(g.D / 2, last.position.Length());
    }

    /// <summary>
    /// Both rows agree with taking the larger of the point size and half the line width: 10 against
    /// 2.5, then 4 against 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 10f)]
    [InlineData(4f, 10f, 5f)]
    public void Radar_hit_radius(float pointSize, float lineWidth, float expected)
    {
        var o = new ChartOptions.RadarChartOptions { pointSize = pointSize, lineWidth = lineWidth };
        Assert.Equal(expected, RadarLayout.HitRadius(o));
    }
}
