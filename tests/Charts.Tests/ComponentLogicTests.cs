/*
 * Tests the chart logic that needs no scene: where a tooltip goes, when hovering shows or hides
 * things, how sample data is generated, and what the default colours are. The hover tests put a
 * recording target behind HoverTracker and compare the exact order of calls. The generator tests
 * fix the clock and the random seed, so their results are the same on every run.
 */
using System.Numerics;

namespace Plotvane.Tests;

public class TooltipPlacementTests
{
    private static readonly Vector2 Chart = new(800, 600);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Tip = new(200, 60);

    /// <summary>
    /// Sideways the tooltip's centre can go to 400 - 100 = 300 either way, half the chart less half
    /// the tooltip. A wanted y of 0 comes out at 70, which lifts the box off the pointer, and far
    /// values stop at -230 and 140. The z of 5 must pass through unchanged.
    /// </summary>
    [Theory]
    // wanted x, y -> placed x, y (chart 800x600 pivoted at its centre, tooltip 200x60)
    [InlineData(0f, 0f, 0f, 70f)]
    [InlineData(0f, -1000f, 0f, -230f)]
    [InlineData(0f, 1000f, 0f, 140f)]
    [InlineData(-1000f, 0f, -300f, 70f)]
    [InlineData(1000f, 0f, 300f, 70f)]
    public void Tooltip_stays_inside_and_lifts_above_the_pointer(float x, float y, float ex, float ey)
    {
        var p = TooltipPlacement.Validate(new Vector3(x, y, 5), Chart, Centre, Tip);
        Assert.Equal(new Vector3(ex, ey, 5), p);
    }

    /// <summary>
    /// Half the chart less half the tooltip is 400 - 500 = -100, so the lower limit ends up above
    /// the upper one. The lower limit is tested first: -500 is below 100 and gives 100, while 500
    /// is not and is cut to -100. A plain Math.Clamp would throw on crossed limits.
    /// </summary>
    [Fact]
    public void A_tooltip_wider_than_the_chart_takes_the_upper_limit_unless_below_the_lower()
    {
        var wide = new Vector2(1000, 60);
        // limits cross: lower 100, upper -100
        Assert.Equal(100f, TooltipPlacement.Validate(new Vector3(-500, 0, 0), Chart, Centre, wide).X);
        Assert.Equal(-100f, TooltipPlacement.Validate(new Vector3(500, 0, 0), Chart, Centre, wide).X);
    }
}

public class HoverTrackerTests
{
    /// <summary>
    /// Stands in for a chart: a test sets what the pointer is over, with -1 for nothing, and Log
    /// records the calls in order.
    /// </summary>
    private sealed class Target : IHoverTarget
    {
        public int Category = -1, Series = -1;
        public readonly List<string> Log = new();
        public int FindCategory() => Category;
        public int FindSeries() => Series;
        public void HighlightCurrentItem() => Log.Add("hi");
        public void UnhighlightCurrentItem() => Log.Add("un");
        public void ShowTooltip() => Log.Add("show");
        public void HideTooltip() => Log.Add("hide");
    }

    /// <summary>
    /// Track(true) compares the new category with the last one. Category 1 gives hi, show; the
    /// repeat gives nothing; 2 gives un, hi, show; -1 gives un, hide. The old highlight is removed
    /// before the new one is set, and moving between categories refills the tooltip without hiding
    /// it first.
    /// </summary>
    [Fact]
    public void Shared_tooltip_refills_only_when_the_category_changes()
    {
        var t = new Target();
        var h = new HoverTracker(t);
        t.Category = 1;
        h.Track(true);
        h.Track(true);
        t.Category = 2;
        h.Track(true);
        t.Category = -1;
        h.Track(true);
        Assert.Equal(new[] { "hi", "show", "un", "hi", "show", "un", "hide" }, t.Log);
        Assert.Equal(-1, h.currCate);
    }

    /// <summary>
    /// With Track(false) a change of series refills or hides the tooltip while the highlight
    /// follows the category alone. Series 0 to 1 adds only a show, and series -1 adds a hide.
    /// Losing the category afterwards hides again, so HideTooltip must stand being called twice in
    /// a row.
    /// </summary>
    [Fact]
    public void Per_item_tooltip_follows_the_series_without_touching_the_highlight()
    {
        var t = new Target { Category = 0, Series = 0 };
        var h = new HoverTracker(t);
        h.Track(false);
        t.Series = 1;
        h.Track(false);
        h.Track(false);
        t.Series = -1;
        h.Track(false);
        t.Category = -1;
        h.Track(false);
        Assert.Equal(new[] { "hi", "show", "show", "hide", "un", "hide" }, t.Log);
    }

    /// <summary>
    /// Leave does not ask the target: its category is still 3, yet currCate returns to -1. A later
    /// Track would then highlight category 3 anew.
    /// </summary>
    [Fact]
    public void Leaving_drops_highlight_and_tooltip()
    {
        var t = new Target { Category = 3 };
        var h = new HoverTracker(t);
        h.Track(true);
        h.Leave();
        Assert.Equal(new[] { "hi", "show", "un", "hide" }, t.Log);
        Assert.Equal(-1, h.currCate);
    }
}

public class DataGeneratorTests
{
    /// <summary>
    /// November 2026 has 30 days, which the Day rows below depend on. The seed makes the random
    /// values repeatable.
    /// </summary>
    private static DataGenerator Gen(DataGenerator.CategoryType type) => new()
    {
        chartData = new ChartData(),
        cateType = type,
        Now = () => new DateTime(2026, 11, 14),
        Random = new Random(7),
    };

    /// <summary>
    /// The time counts are 1440 minutes divided by the step: 96, 48 and 24. The last label is one
    /// step before midnight, so 00:00 does not appear twice.
    /// </summary>
    [Theory]
    [InlineData(DataGenerator.CategoryType.Day, 30, "2026/11/01", "2026/11/30")]
    [InlineData(DataGenerator.CategoryType.Day_short, 30, "1", "30")]
    [InlineData(DataGenerator.CategoryType.Week, 7, "Monday", "Sunday")]
    [InlineData(DataGenerator.CategoryType.Week_short, 7, "Mon", "Sun")]
    [InlineData(DataGenerator.CategoryType.Month, 12, "Jan", "Dec")]
    [InlineData(DataGenerator.CategoryType.Time_15, 96, "00:00", "23:45")]
    [InlineData(DataGenerator.CategoryType.Time_30, 48, "00:00", "23:30")]
    [InlineData(DataGenerator.CategoryType.Time_60, 24, "00:00", "23:00")]
    public void Categories_by_type(DataGenerator.CategoryType type, int count, string first, string last)
    {
        var g = Gen(type);
        g.GenerateCategory();
        Assert.Equal(count, g.chartData!.categories.Count);
        Assert.Equal(first, g.chartData.categories[0]);
        Assert.Equal(last, g.chartData.categories[^1]);
    }

    /// <summary>
    /// Without custom names the list is left empty rather than null or failing, and once names are
    /// set the next call fills it.
    /// </summary>
    [Fact]
    public void Custom_without_names_gives_no_categories()
    {
        var g = Gen(DataGenerator.CategoryType.Custom);
        g.GenerateCategory();
        Assert.Empty(g.chartData!.categories);
        g.customCategory = new[] { "x", "y" };
        g.GenerateCategory();
        Assert.Equal(new[] { "x", "y" }, g.chartData.categories);
    }

    /// <summary>
    /// Names count from 01 with two digits. Both bounds are allowed values, and every value starts
    /// out shown.
    /// </summary>
    [Fact]
    public void Series_hold_one_shown_value_per_category_within_bounds()
    {
        var g = Gen(DataGenerator.CategoryType.Week);
        g.numberOfSeries = 3;
        g.minValue = 5;
        g.maxValue = 9;
        g.GenerateRandomData();
        Assert.Equal(new[] { "Series01", "Series02", "Series03" }, g.chartData!.series.Select(s => s.name));
        Assert.All(g.chartData.series, s => Assert.Equal(7, s.data.Count));
        Assert.All(g.chartData.series.SelectMany(s => s.data), d => Assert.True(d.show && d.value >= 5 && d.value <= 9));
    }

    /// <summary>
    /// Equal bounds make the random value certain, 4 at first and then 8, so the new values can be
    /// checked exactly. Only values are replaced: the flag switched off in between has to survive.
    /// </summary>
    [Fact]
    public void Regenerating_keeps_counts_and_flags()
    {
        var g = Gen(DataGenerator.CategoryType.Week_short);
        g.minValue = g.maxValue = 4;
        g.GenerateRandomData();
        g.chartData!.series[0].data[2].show = false;
        g.maxValue = g.minValue = 8;
        g.RegenerateSeriesData();
        Assert.Equal(7, g.chartData.series[0].data.Count);
        Assert.False(g.chartData.series[0].data[2].show);
        Assert.All(g.chartData.series[0].data, d => Assert.Equal(8f, d.value));
    }

    /// <summary>
    /// Zero series gives an empty list. Two series over no categories still exist, each with an
    /// empty data list.
    /// </summary>
    [Fact]
    public void No_series_or_no_categories()
    {
        var g = Gen(DataGenerator.CategoryType.Custom);
        g.numberOfSeries = 0;
        g.GenerateRandomData();
        Assert.Empty(g.chartData!.series);
        g.numberOfSeries = 2;
        g.GenerateSeriesData();
        Assert.All(g.chartData.series, s => Assert.Empty(s.data));
    }
}

public class OptionDefaultsTests
{
    /// <summary>
    /// ColorAt wraps around, so index 11 gives colour 0 again. An empty palette cannot wrap, as
    /// that would divide by a length of 0, and gives white instead.
    /// </summary>
    [Fact]
    public void Colours_repeat_after_the_eleventh()
    {
        var p = new ChartOptions().plotOptions;
        Assert.Equal(11, p.dataColor.Length);
        Assert.Equal(p.ColorAt(0), p.ColorAt(11));
        Assert.Equal(ChartColor.FromBytes(8, 178, 81, 255), p.ColorAt(0));
        Fx.AssertNear(0.118f, p.itemHighlightColor.a);
        p.dataColor = Array.Empty<ChartColor>();
        Assert.Equal(ChartColor.white, p.ColorAt(3));
    }
}
