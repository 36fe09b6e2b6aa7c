/*
 * Opens the profile screen on the points-earned tab and checks the table request and the rows
 * built from its answer. OpenOnPoints brings a DashboardHarness to the state the tests start from,
 * with the summary answered and a table request waiting; h.Answer then completes that request.
 * Rows land in a different container for each kind of user, so a test has to read the one that
 * belongs to the kind it opened with. A further answer needs a further GetCategoryFilterData call
 * before it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Dashboard.DashboardHarness;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The points-earned tab: its request and the rows its answer builds.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class PointsTableTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the fields in the request body counts as well as
    /// their names.
    /// </summary>
    private static readonly string[] TableFields = ["username", "categoryname", "categoryid", "token", "time", "charttype", "channel", "version"];

    private static DashboardHarness OpenOnPoints(DashboardUserKind kind)
    {
        var h = new DashboardHarness(kind);
        h.Open();
        // The summary is answered before the tab changes, so a loading bar seen afterwards belongs
        // to the table request. The two calls below send one chart request between them.
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        Main.SetPointsEarnedTable();
        Courses.GetCategoryFilterData();
        return h;
    }

    private static List<SceneObject> Rows(SceneObject? container) => container!.Children.Where(c => !c.IsPendingDestroy).ToList();

    [Theory]
    [InlineData(DashboardUserKind.PathwayFullAccess)]
    [InlineData(DashboardUserKind.NoPathway)]
    public void The_table_request_sends_the_period_without_last(DashboardUserKind kind)
    {
        using var h = OpenOnPoints(kind);
        var (_, body) = Assert.Single(h.Posts(Videodata.ProfileChartPath));
        var sent = JsonDocument.Parse(body).RootElement;
        Assert.Equal(TableFields, sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("7 Days", "Table"), (sent.GetProperty("time").GetString(), sent.GetProperty("charttype").GetString()));
        Assert.True(h.LoadingBarShown);
    }

    [Fact]
    public void Full_access_rows_show_the_category_and_group_points()
    {
        using var h = OpenOnPoints(DashboardUserKind.PathwayFullAccess);
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row("Safety"), ProfileAnswers.Row("Cargo  Handling")));

        var rows = Rows(Main.scoretableContent);
        // The second category arrives with two blanks in its name and is shown with one.
        Assert.Equal(["Safety (20/ 50)", "Cargo Handling (20/ 50)"], rows.Select(r => TextOf(r.GetChild(0))));
        var groups = rows[0].GetChild(1).GetChild(1);
        Assert.Equal(["20/ 50", "5/ 15", "0/ 10"], Enumerable.Range(0, 3).Select(i => TextOf(groups.GetChild(i))));
        // the table lays the rows out across its width; the height is the row size's
        Assert.Equal(VideoAppStartScript.FullAccessRowSize.Y, rows[0].Rect.SizeDelta.Y);
        Assert.False(h.LoadingBarShown);
    }

    [Fact]
    public void No_pathway_rows_use_a_slash_without_a_blank()
    {
        using var h = OpenOnPoints(DashboardUserKind.NoPathway);
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row("Safety")));
        var row = Assert.Single(Rows(Main.NonTHScoreTableContent));
        Assert.Equal("Safety", TextOf(row.GetChild(0)));
        // The same points read "20/ 50" in full-access rows, so the two layouts can't share one
        // fixed format.
        Assert.Equal(("20/50", "0/10"), (TextOf(row.GetChild(1).GetChild(2)), TextOf(row.GetChild(1).GetChild(3))));
    }

    /// <summary>
    /// The value is watched / total: 1 of 4 gives 0.25, 0 of 0 gives 0 and 5 of 4 stops at 1. The
    /// bubble is hidden at 3 of 3 but shown at 5 of 4, so a full slider alone doesn't hide it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, false, null)]
    [InlineData(3, 3, 1f, true, false)]
    [InlineData(1, 4, 0.25f, true, true)]
    [InlineData(5, 4, 1f, true, true)]
    public void A_slider_shows_watched_of_total(int watched, int total, float value, bool fillShown, bool? bubbleShown)
    {
        using var h = OpenOnPoints(DashboardUserKind.PathwayIndividual);
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row(change: r =>
        {
            r["requestedWatched"] = watched;
            r["requestedvideos"] = total;
        })));
        var slider = Assert.Single(Rows(Main.LearningPathwayNonThContant)).GetChild(2);
        var fill = slider.GetChild(1).GetChild(0);
        Assert.Equal(value, slider.GetComponent<Slider>()!.Value, 3);
        Assert.Equal(fillShown, fill.ActiveSelf);
        // For 0 of 0 the expected value is null and the bubble goes unchecked, since it sits
        // inside the hidden fill.
        if (bubbleShown is { } shown) Assert.Equal(shown, fill.GetChild(0).ActiveSelf);
        // The labels carry the counts as received, so 5 of 4 still reads 5 although the slider
        // stops at 1.
        Assert.Equal((watched.ToString(), total.ToString()), (TextOf(fill.GetChild(0).GetChild(0)), TextOf(slider.GetChild(3).GetChild(0))));
    }

    [Fact]
    public void A_second_answer_leaves_only_its_own_rows_and_an_empty_list_empties_the_table()
    {
        using var h = OpenOnPoints(DashboardUserKind.PathwayFullAccess);
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row("A"), ProfileAnswers.Row("B"), ProfileAnswers.Row("C")));
        Courses.GetCategoryFilterData();
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row("D")));
        Assert.Equal(["D (20/ 50)"], Rows(Main.scoretableContent).Select(r => TextOf(r.GetChild(0))));

        Courses.GetCategoryFilterData();
        // A summary without table rows answers the table request here: the old row must go, while
        // the score in the same answer still reaches the card.
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Summary(d => d["assigned_earned_score"] = "45"));
        Assert.Empty(Rows(Main.scoretableContent));
        Assert.Equal("45/ 100", TextOf(Main.THProfileDataObj!.GetChild(4).GetChild(1).GetChild(0)));
    }

    [Fact]
    public void A_count_that_is_not_whole_stops_at_that_row_and_the_bar_is_hidden()
    {
        using var h = OpenOnPoints(DashboardUserKind.PathwayFullAccess);
        h.Answer(Videodata.ProfileChartPath, ProfileAnswers.Table(ProfileAnswers.Row("A"), ProfileAnswers.Row("B", r => r["assignedvideos"] = "2.5"), ProfileAnswers.Row("C")));
        // Row B is there because its title is set before the count "2.5" fails to read as a whole
        // number; C comes after the failure and is never built.
        Assert.Equal(["A (20/ 50)", "B (20/ 50)"], Rows(Main.scoretableContent).Select(r => TextOf(r.GetChild(0))));
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, error"));
        Assert.False(h.LoadingBarShown);
    }

    [Fact]
    public void Reopening_on_the_points_tab_asks_for_the_table_only()
    {
        using var h = OpenOnPoints(DashboardUserKind.PathwayFullAccess);
        var summaries = h.Posts(Videodata.ProfileScreenPath).Count;
        h.Open();
        Assert.Equal(summaries, h.Posts(Videodata.ProfileScreenPath).Count);
        // One request comes from OpenOnPoints and one from the reopening, which keeps the tab
        // chosen before.
        Assert.Equal(2, h.Posts(Videodata.ProfileChartPath).Count);
        Assert.Contains("\"Table\"", h.Posts(Videodata.ProfileChartPath).Last().Body);
    }
}
