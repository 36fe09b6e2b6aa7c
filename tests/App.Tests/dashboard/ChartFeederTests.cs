/*
 * Checks what PieChart hands to the charts on the dashboard cards. Most tests open the profile
 * panel through DashboardHarness, call a Create method on the feeder and read the chart's data
 * back. The wedge pie works differently: its fields are filled, setgraph is raised, and the feeder
 * acts on it in a later engine step. The second class tests the size of the bar labels as a plain
 * calculation, without a scene.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Dashboard.DashboardHarness;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The chart feeder: which holders get charts, what the pie and the bars are fed, and the wedge pie.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ChartFeederTests
{
    /// <summary>
    /// Read anew on each use, since it belongs to the scene the current harness has booted; make
    /// the harness before touching it.
    /// </summary>
    private static PieChart Feeder => PieChart.Instance!;

    [Theory]
    [InlineData(DashboardUserKind.PathwayFullAccess, "THProfileChartScoreCard")]
    [InlineData(DashboardUserKind.PathwayIndividual, "LearningPathwayNonTHChartScoreCard")]
    [InlineData(DashboardUserKind.NoPathway, "NonTHChartScoreCard_OldVersion")]
    public void Each_opening_puts_new_charts_on_the_holders_of_the_kind(DashboardUserKind kind, string card)
    {
        using var h = new DashboardHarness(kind);
        h.Open();
        // Kept so that the second opening can be shown to build a new chart instead of reusing
        // this one.
        var first = Feeder.mypieChart;
        h.Open();
        Assert.NotSame(first, Feeder.mypieChart);
        Assert.Equal(card, ParentCard(Feeder.mypieChart!.SceneObject).Name);
        Assert.Equal(card, ParentCard(Feeder.myBarChart!.SceneObject).Name);
        Assert.Equal(Plotvane.ChartType.PieChart, Feeder.mypieChart.chartType);
        Assert.Equal("", Feeder.mypieChart.chartOptions!.title.mainTitle);
        Assert.True(Feeder.myBarChart.chartOptions!.label.enable);
    }

    /// <summary>
    /// Climbs from a chart to the card that holds it. Two endings are needed because the card for
    /// users without a pathway ends in _OldVersion. If no card is found the climb stops at the
    /// topmost object, and the name check in the caller fails.
    /// </summary>
    private static SceneObject ParentCard(SceneObject o)
    {
        while (o.Parent != null && !o.Name.EndsWith("ChartScoreCard", StringComparison.Ordinal) && !o.Name.EndsWith("_OldVersion", StringComparison.Ordinal)) o = o.Parent;
        return o;
    }

    [Fact]
    public void The_pie_gets_completed_in_progress_and_yet_to_watch_in_that_order()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // The arguments come in another order than the slices: 2 is yet to watch, 5 completed and
        // 3 in progress. Each slice becomes its own series holding a single value.
        Feeder.CreatePieChart(2, 5, 3);
        var data = Feeder.mypieChart!.chartData!;
        Assert.Equal([("Completed", 5f), ("In Progress", 3f), ("Yet To Watch", 2f)], data.series.Select(s => (s.name, s.data.Single().value)));
        Assert.All(data.series, s => Assert.True(s.data[0].show));
    }

    [Fact]
    public void Seven_days_give_seven_categories_of_one_series_and_a_range_from_zero_over_the_top_bar()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        var days = new List<string> { "Mon", "Tue", "Wed", "Thu", "Fri", "Sat", "Sun" };
        Feeder.CreateBarChart(days, ["1", "2.5", "0", "12", "7.25", "3", "0.5"]);

        var data = Feeder.myBarChart!.chartData!;
        // The chart keeps the caller's list itself and not a copy, so changing that list later
        // would change the categories too.
        Assert.Same(days, data.categories);
        var series = Assert.Single(data.series);
        Assert.Equal([1f, 2.5f, 0f, 12f, 7.25f, 3f, 0.5f], series.data.Select(d => d.value));
        var range = ((Plotvane.BarChart)Feeder.myBarChart.chart!).chartGrid!.Layout!.range;
        Assert.Equal(0, range.minRange);
        // The highest bar is 12. The range may be rounded up above it, but not so far that the
        // bars look flat.
        Assert.InRange(range.maxRange, 12f, 20f);
    }

    [Fact]
    public void A_value_that_does_not_read_stops_before_the_series_is_added()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // A good feed first, so that the empty series list below shows the old bars were cleared
        // and not merely that none were ever drawn.
        Feeder.CreateBarChart(["a", "b"], ["1", "2"]);
        var labels = new List<string> { "x", "y", "z" };
        Feeder.CreateBarChart(labels, ["4", "five", "6"]);
        var data = Feeder.myBarChart!.chartData!;
        Assert.Same(labels, data.categories);
        Assert.Empty(data.series);
        // Values are read one after the other: 4 was already in the series when "five" stopped the
        // work, and 6 was not reached. That half-filled series was not added to the chart.
        Assert.Equal([4f], Feeder.BarChartSeries1.data.Select(d => d.value));
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, error"));
    }

    /// <summary>
    /// Fill is the value over the sum, and turn is minus 360 times the fills before it. For 1, 0,
    /// 1, 2 the sum is 4: fills 0.25, 0, 0.25, 0.5 and turns 0, -90, -90, -180. With a sum of zero
    /// the fills must be 0, not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f, 1f, 2f }, new[] { 0.25f, 0f, 0.25f, 0.5f }, new[] { 0f, -90f, -90f, -180f }, new[] { true, false, true, true })]
    [InlineData(new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { false, false })]
    public void The_wedge_pie_fills_and_turns_each_wedge_and_hides_a_zero(float[] values, float[] fills, float[] turns, bool[] shown)
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        var container = new SceneObject("Wedges", h.App.Engine.Root);
        var template = new SceneObject("Wedge", h.App.Engine.Root);
        // The test reads the fill from this image on the copies, so the template has to carry one.
        template.AddComponent<Image>();
        new SceneObject("Label", template).AddComponent<Text>();
        Feeder.wedgePrefab = template;
        Feeder.parentPie = container;
        Feeder.values = values;
        Feeder.wedgesColors = values.Select(_ => Color32.White).ToArray();
        Feeder.setgraph = true;
        h.App.Engine.Step(3);

        var wedges = container.Children.Where(c => !c.IsPendingDestroy).ToList();
        // Exact comparison works here because quarters and halves have exact float values; thirds
        // would need a tolerance.
        Assert.Equal(fills, wedges.Select(w => w.GetComponent<Image>()!.FillAmount));
        Assert.Equal(turns, wedges.Select(w => w.Rect.Rotation));
        Assert.Equal(shown, wedges.Select(w => w.ActiveSelf));
        // The flag is lowered once the wedges are drawn, so the pie is not built again in the next
        // frame.
        Assert.False(Feeder.setgraph);
    }

    [Fact]
    public void An_armed_wedge_pie_without_a_template_logs_every_frame_and_stays_armed()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        Feeder.parentPie = new SceneObject("Wedges", h.App.Engine.Root);
        Feeder.values = [1];
        Feeder.wedgesColors = [Color32.White];
        Feeder.setgraph = true;
        h.App.Engine.Step(3);
        // Three frames give three errors: the failure comes before the flag is lowered, so each
        // frame tries again.
        Assert.Equal(3, h.App.Log.Lines.Count(l => l.StartsWith("Vorel, error")));
        Assert.True(Feeder.setgraph);
    }
}

public sealed class DashboardChartStyleTests
{
    /// <summary>
    /// Size depends on the room per bar and the length of the texts: the same five long values get
    /// 24 at width 940 and 20 at 400. A single short value, or none, gets 28.
    /// </summary>
    [Theory]
    [InlineData(940f, new[] { "13m 06s", "36m 23s", "00s", "36m 39s", "59m 56s", "13m 14s", "00s" }, 27)]
    [InlineData(940f, new[] { "03h 10m 09s", "03h 36m 39s", "03h 19m 07s", "02h 26m 12s", "00s" }, 24)]
    [InlineData(400f, new[] { "03h 10m 09s", "03h 36m 39s", "03h 19m 07s", "02h 26m 12s", "00s" }, 20)]
    [InlineData(940f, new[] { "05s" }, 28)]
    [InlineData(940f, new string[0], 28)]
    public void Bar_values_shrink_to_their_slot_but_stay_readable(float width, string[] values, int size) =>
        Assert.Equal(size, Brelmont.Scripts.DashboardChartStyle.BarLabelSize(width, values));
}
