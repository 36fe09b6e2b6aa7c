/*
 * Drives the watch-time tab through the running app. The constructor opens the dashboard and
 * answers the summary request; a test then opens the tab or presses a period or arrow button,
 * inspects the chart request that was posted, and often supplies an answer to see what is drawn.
 * The period steps are counted in the static VideoAppStartScript.BarChartSteps, which outlives a
 * test and is therefore reset before each one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Dashboard.DashboardHarness;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The watch-time tab: its first opening, the chart request, the bars it draws and the period paging.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class WatchTimeTabTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so the order of the fields in the request matters as well as their
    /// names.
    /// </summary>
    private static readonly string[] BarFields = ["username", "categoryname", "categoryid", "token", "time", "TimeFilter", "charttype", "channel", "version"];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-GB, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly DashboardHarness h = new(DashboardUserKind.PathwayFullAccess);

    public WatchTimeTabTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        // Has to be cleared before the dashboard opens, or a test that ended paged back would hand
        // its count to the next one.
        VideoAppStartScript.BarChartSteps = 0;
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        h.Dispose();
    }

    /// <summary>
    /// Reads the newest chart request. Last throws when none was posted, so a missing request fails
    /// the test here.
    /// </summary>
    private JsonElement LastBarRequest() => JsonDocument.Parse(h.Posts(Videodata.ProfileChartPath).Last().Body).RootElement;

    [Fact]
    public void The_first_opening_asks_for_this_week_and_colours_only_the_week_button()
    {
        // Taken before the tab opens, to show later that the opening leaves the month button's
        // colour alone.
        var month = Main.MonthButton!.GetComponent<Image>()!.Color;
        Main.SetWatchTimeChart();

        var sent = LastBarRequest();
        Assert.Equal(BarFields, sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("W", "Bar", "All"), (sent.GetProperty("TimeFilter").GetString(), sent.GetProperty("charttype").GetString(), sent.GetProperty("categoryid").GetString()));
        Assert.Equal(WatchTimePeriod.Anchor("W", DateTime.Now), sent.GetProperty("time").GetString());
        Assert.Equal(VideoAppStartScript.PeriodSelectedClient, Main.WeekButton!.GetComponent<Image>()!.Color);
        Assert.Equal(new Color32(255, 255, 255, 255), Main.WeekButton.GetChild(0).GetComponent<Text>()!.Color);
        Assert.Equal(month, Main.MonthButton.GetComponent<Image>()!.Color);
        Assert.True(Main.TabContents(DashboardUserKind.PathwayFullAccess)[1].ActiveSelf);
        Assert.True(h.LoadingBarShown);
    }

    [Fact]
    public void The_bars_feed_the_chart_in_minutes_and_the_tooltips_in_seconds()
    {
        Main.SetWatchTimeChart();
        // Three bars of 0, 30 and 100 seconds. The chart gets them divided by 60, as 0, 0.5 and
        // 1.667, while watchtimedata keeps the whole seconds.
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Bars(0, 30, 100));

        var chart = PieChart.Instance!.myBarChart!;
        Assert.Equal(["D0", "D1", "D2"], chart.chartData!.categories);
        var series = Assert.Single(chart.chartData.series);
        Assert.Equal("WatchTime", series.name);
        Assert.Equal([0f, 0.5f, 1.667f], series.data.Select(d => d.value));
        Assert.Equal([0, 30, 100], Main.watchtimedata);
        Assert.Equal(["Day 0", "Day 1", "Day 2"], Main.watchtimedate);
        // Made from the stored 100 seconds, 60 + 40, and not from the rounded minutes.
        Assert.Equal("1m 40s", Plotvane.WatchTime.PointText(2));
        Assert.Equal("Day 2", Plotvane.WatchTime.HeaderText(2));

        var range = ((Plotvane.BarChart)chart.chart!).chartGrid!.Layout!.range;
        Assert.Equal(0, range.minRange);
        // The axis has to reach the tallest bar, 1.667 minutes, without stretching so far that the
        // bars look flat; any upper end up to 4 is accepted.
        Assert.True(range.maxRange >= 1.667f && range.maxRange <= 4, $"range up to {range.maxRange}");
        Assert.True(Main.watchTimeChart!.ActiveSelf);
        Assert.False(Main.watchTimeNoData!.ActiveSelf);
        Assert.Equal("04 Mar - 10 Mar 2024", TextOf(Main.THProfileChartScoreCard!.GetChild(4).GetChild(3)));
        Assert.Equal("-/ 8", TextOf(Main.THProfileDataObj!.GetChild(5).GetChild(0).GetChild(0)));
        Assert.False(h.LoadingBarShown);
    }

    /// <summary>
    /// An empty answer and a week of zeros both lead to the no-data panel. The lists are still
    /// filled from the answer, with 0 and 7 entries here.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void No_bars_or_no_watch_time_show_the_no_data_panel_and_keep_the_lists(int[] seconds)
    {
        Main.SetWatchTimeChart();
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Bars(seconds));
        Assert.True(Main.watchTimeNoData!.ActiveSelf);
        Assert.False(Main.watchTimeChart!.ActiveSelf);
        Assert.Equal(seconds.Length, Main.watchtimedata.Count);
        Assert.Equal(seconds.Length, Main.watchtimedate.Count);
    }

    [Fact]
    public void A_failed_chart_request_hides_the_bar_keeps_the_chart_and_replaces_the_copy()
    {
        Main.SetWatchTimeChart();
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Bars(60, 120));
        // Sends the second request, which then fails; the first answer's data has to stay in
        // place.
        Main.BarChartArrowButton();
        h.Answer(Videodata.ProfileChartPath, new JsonObject { ["status"] = "fail", ["message"] = "busy" }, 500);

        Assert.False(h.LoadingBarShown);
        Assert.Equal(2, h.Posts(Videodata.ProfileChartPath).Count);
        // Still the seconds of the first answer, so a failure must not clear or refill the lists.
        Assert.Equal([60, 120], Main.watchtimedata);
        // The copy keeps the last good answer, not the error.
        Assert.Contains("\"totaltime\":120", h.App.Services.FileCipher.Decrypt(h.App.Folder.ReadAllText(Videodata.ProfileBarCopy)).Replace(" ", ""));
    }

    [Fact]
    public void Paging_back_three_weeks_and_forward_again_counts_shows_and_hides_the_forward_arrow()
    {
        // Pressing the period button sends the first request and starts the count at 0, with the
        // forward arrow hidden.
        Main.GetBarChartFilter(Main.WeekButton!);
        var steps = new List<int> { VideoAppStartScript.BarChartSteps };
        var arrow = new List<bool> { Main.BarchartNextButton!.ActiveSelf };
        // Count and arrow are recorded after every press. No request is answered in between, so
        // paging must not wait for an answer.
        for (var i = 0; i < 3; i++) { Main.BarChartArrowButton(); steps.Add(VideoAppStartScript.BarChartSteps); arrow.Add(Main.BarchartNextButton.ActiveSelf); }
        for (var i = 0; i < 3; i++) { Main.BarChartNextArrowButton(); steps.Add(VideoAppStartScript.BarChartSteps); arrow.Add(Main.BarchartNextButton.ActiveSelf); }

        Assert.Equal([0, 1, 2, 3, 2, 1, 0], steps);
        // The arrow shows exactly while the count is above 0, so it disappears again on the last
        // step forward.
        Assert.Equal([false, true, true, true, true, true, false], arrow);
        // One request from the period button, three going back and three going forward.
        Assert.Equal(7, h.Posts(Videodata.ProfileChartPath).Count);
        Assert.Equal(WatchTimePeriod.Anchor("W", DateTime.Now), LastBarRequest().GetProperty("time").GetString());
    }

    [Fact]
    public void Back_from_the_last_of_march_anchors_february_and_forward_returns_to_march()
    {
        Main.GetBarChartFilter(Main.MonthButton!);
        // Set after the period button, because that button starts again from the current date and
        // would overwrite it.
        Main.CurrentTime = new DateTime(2024, 3, 31);
        Main.BarChartArrowButton();
        Assert.Equal(new DateTime(2024, 2, 29), Main.CurrentTime);
        Assert.Equal("February 2024", LastBarRequest().GetProperty("time").GetString());
        Main.BarChartNextArrowButton();
        // The month anchor carries no day, so this holds although the day was shortened to 29 on
        // the way back.
        Assert.Equal("March 2024", LastBarRequest().GetProperty("time").GetString());
        Assert.Equal("M", LastBarRequest().GetProperty("TimeFilter").GetString());
    }

    [Fact]
    public void A_period_button_while_paged_back_starts_again_from_now_and_colours_the_buttons()
    {
        Main.GetBarChartFilter(Main.WeekButton!);
        Main.BarChartArrowButton();
        Main.BarChartArrowButton();
        // Pressed with the count at 2. Both the count and the date have to start over, otherwise
        // the request would name a period counted from the paged-back date.
        Main.GetBarChartFilter(Main.YearButton!);

        Assert.Equal(0, VideoAppStartScript.BarChartSteps);
        Assert.False(Main.BarchartNextButton!.ActiveSelf);
        Assert.Equal(DateTime.Now.Year.ToString(CultureInfo.InvariantCulture), LastBarRequest().GetProperty("time").GetString());
        Assert.Equal(VideoAppStartScript.PeriodSelectedClient, Main.YearButton!.GetComponent<Image>()!.Color);
        Assert.Equal(VideoAppStartScript.PeriodIdle, Main.WeekButton!.GetComponent<Image>()!.Color);
        Assert.Equal(VideoAppStartScript.PeriodIdle, Main.MonthButton!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void With_the_watch_time_tab_visible_a_new_opening_asks_for_the_chart_not_the_summary()
    {
        Main.SetWatchTimeChart();
        // Counted after the constructor's own opening, so only a summary request from the second
        // opening could raise it.
        var summaries = h.Posts(Videodata.ProfileScreenPath).Count;
        h.Open();
        Assert.Equal(summaries, h.Posts(Videodata.ProfileScreenPath).Count);
        // One request from opening the tab and one from opening the dashboard again.
        Assert.Equal(2, h.Posts(Videodata.ProfileChartPath).Count);
    }
}
