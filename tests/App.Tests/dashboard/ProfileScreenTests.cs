/*
 * Opens the profile screen as one kind of user, answers the waiting summary request with JSON from
 * ProfileAnswers and reads texts, sizes and visibility back from the scene. Opening picks the
 * details block and score card by the kind and asks for all categories; the answer rebuilds the
 * category dropdown before it fills the cards, and choosing an entry there sends the next request.
 * Every h.Answer therefore needs an opening, a choice or a retry before it. Card, Counts and Score
 * read the full-access block, so they suit tests with that kind of user.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Dashboard.DashboardHarness;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>Opening the profile screen, its layouts, the summary request and what its answer fills.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ProfileScreenTests
{
    /// <summary>
    /// Unlike the points table request, the summary has no time or charttype. The order is checked
    /// too.
    /// </summary>
    private static readonly string[] SummaryFields = ["username", "categoryname", "categoryid", "token", "channel", "version"];

    private static SceneObject Card(int child) => Main.THProfileDataObj!.GetChild(child);
    private static string Counts(SceneObject card) => TextOf(card.GetChild(0).GetChild(0));
    /// <summary>
    /// Child 1 of a card holds the score box first and the badge second; the tests reach the badge
    /// through GetChild(1).GetChild(1).
    /// </summary>
    private static string Score(SceneObject card) => TextOf(card.GetChild(1).GetChild(0));

    public static TheoryData<DashboardUserKind> Kinds => new()
    {
        DashboardUserKind.PathwayFullAccess, DashboardUserKind.PathwayIndividual, DashboardUserKind.NoPathway,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_gets_its_own_details_block_and_card_and_asks_for_the_summary_of_all_categories(DashboardUserKind kind)
    {
        using var h = new DashboardHarness(kind);
        h.Open();

        var cards = new[] { Main.THProfileChartScoreCard!, Main.IndividualChartScoreCard!, Main.NoPathwayChartScoreCard! };
        var shown = kind switch { DashboardUserKind.PathwayFullAccess => 0, DashboardUserKind.PathwayIndividual => 1, _ => 2 };
        // Compares the three flags together, so a second card left visible fails as surely as the
        // right one missing.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), cards.Select(c => c.ActiveSelf));
        Assert.Equal(kind != DashboardUserKind.NoPathway, Main.UserDetailsBg!.ActiveSelf);
        Assert.Equal(kind == DashboardUserKind.NoPathway, Main.UserDetailsBg_NonTh_OldVersion!.ActiveSelf);
        // Forbids the two pathway blocks at the same time but allows both to be hidden, as the
        // check also runs for a user without a pathway.
        Assert.False(Main.THProfileDataObj!.ActiveSelf && Main.IndividualProfileDataObj!.ActiveSelf);
        Assert.True(Main.ProfilePanel!.ActiveSelf);
        Assert.True(h.LoadingBarShown);

        var (op, body) = Assert.Single(h.Posts(Videodata.ProfileScreenPath));
        var sent = JsonDocument.Parse(body).RootElement;
        Assert.Equal(SummaryFields, sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("All", "All"), (sent.GetProperty("categoryname").GetString(), sent.GetProperty("categoryid").GetString()));
        // The user name travels enciphered, so it is deciphered before the comparison; the
        // category fields above are sent in plain text.
        Assert.Equal("chen.li", h.App.Services.FieldCipher.AESDecryption(sent.GetProperty("username").GetString()));
        Assert.True(Main.IsShow_Leaderboard_position);
        var header = Main.ProfilePanel.FindDeep("UserBGImageandData")!;
        Assert.Equal(("Chen Li", "Master"), (TextOf(header.FindDeep("ProfileNameText")!), TextOf(header.FindDeep("ProfileRankText")!)));
    }

    [Fact]
    public void A_user_of_another_kind_gets_that_layout_at_the_next_opening()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // The flag changes between two openings of the same app, so the layout must be chosen at
        // each opening and the earlier card hidden again.
        GameData.LearningPathwayFlag = false;
        h.Open();
        Assert.True(Main.NoPathwayChartScoreCard!.ActiveSelf);
        Assert.False(Main.THProfileChartScoreCard!.ActiveSelf);
        Assert.Same(Main.NoPathwayProfileDataObj, Main.NonTHProfileDataObj);
    }

    [Fact]
    public void The_summary_fills_the_cards_the_pie_and_the_copy_and_hides_the_bar()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        var answer = ProfileAnswers.Summary();
        h.Answer(Videodata.ProfileScreenPath, answer);

        // A dash stands for a value the card does not show as a number, and the total beside it
        // stays. The third card's score has no total, hence "20" without a slash.
        Assert.Equal(["3/ 10", "-/ 8", "2/ 6"], VideoAppStartScript.FullAccessCards.Select(c => Counts(Card(c))));
        Assert.Equal(["30/ 100", "-/ 80", "20"], VideoAppStartScript.FullAccessCards.Select(c => Score(Card(c))));
        Assert.Equal(["1", "4", "2"], VideoAppStartScript.FullAccessCards.Select(c => TextOf(Card(c).GetChild(1).GetChild(1).GetChild(0))));
        Assert.All(VideoAppStartScript.FullAccessCards, c =>
        {
            Assert.True(Card(c).GetChild(1).GetChild(1).ActiveSelf);
            // While the badge is visible the score box ends short of the row's full width to leave
            // room for it.
            Assert.Equal(VideoAppStartScript.ScoreBoxBesideBadge, Card(c).GetChild(1).GetChild(0).Rect.AnchorMax.X);
        });
        Assert.Equal("12h 05m", TextOf(Main.UserDetailsCanvas!.GetChild(0).GetChild(1)));
        Assert.False(h.LoadingBarShown);

        var pie = PieChart.Instance!.mypieChart!.chartData!;
        // Single() also requires that every series holds exactly one value.
        Assert.Equal([("Completed", 5f), ("In Progress", 3f), ("Yet To Watch", 4f)], pie.series.Select(s => (s.name, s.data.Single().value)));
        Assert.True(Main.progressPieChart!.ActiveSelf);
        Assert.False(Main.pieChartNoData!.ActiveSelf);

        var copy = h.App.Folder.ReadAllText(Videodata.ProfileDataCopy);
        // The stored copy is enciphered with the file cipher, and its deciphered text must equal
        // the answer character for character.
        Assert.Equal(answer.ToJsonString(), h.App.Services.FileCipher.Decrypt(copy));
    }

    /// <summary>
    /// The rule works on the text: "null", "Null", "0" and a missing key become a dash, while "00"
    /// stays, though it is zero as a number. A dash replaces one side only, as in "3/ -".
    /// </summary>
    [Theory]
    [InlineData("assigned_earned_score", "null", 4, "score", "-/ 100")]
    [InlineData("requestedwatchedvideo", "Null", 6, "counts", "-/ 6")]
    [InlineData("learning_ninja_earned_score", "0", 6, "score", "-")]
    [InlineData("learning_ninja_earned_score", "00", 6, "score", "00")]
    [InlineData("assignedvideos", null, 4, "counts", "3/ -")]
    public void Card_values_follow_the_null_rule(string key, string? value, int card, string part, string shown)
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d =>
        {
            // A null in the test data means that the key is absent, which is a different case from
            // the text "null".
            if (value == null) d.Remove(key);
            else d[key] = value;
        }));
        Assert.Equal(shown, part == "score" ? Score(Card(card)) : Counts(Card(card)));
    }

    /// <summary>
    /// One count of 1 is enough for the pie, whereas 0.5 counts as nothing to show. The pie then
    /// has three series even when two of them are zero.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0", false)]
    [InlineData("0.5", "0", "0", false)]
    [InlineData("0", "1", "0", true)]
    public void The_pie_shows_only_when_a_count_reaches_one(string unwatched, string watched, string inProgress, bool pie)
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayIndividual);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d =>
        {
            d["unwatchedvideo"] = unwatched;
            d["watchedvideo"] = watched;
            d["inprogress"] = inProgress;
        }));
        Assert.Equal(pie, Main.progressPieChart!.ActiveSelf);
        Assert.Equal(!pie, Main.pieChartNoData!.ActiveSelf);
        Assert.Equal(pie, PieChart.Instance!.mypieChart!.chartData!.series.Count == 3);
    }

    [Fact]
    public void A_summary_without_a_pie_count_stops_after_the_dropdown_and_still_hides_the_bar()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        // The second opening sends the request that the incomplete answer belongs to; the first
        // answer has given the cards values to keep.
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d =>
        {
            d.Remove("inprogress");
            d["assigned_earned_score"] = "99";
            d["cat_names"] = new JsonArray("Cargo Handling");
        }));

        // The missing count stops the work after the dropdown is rebuilt and before the cards are
        // filled, so the new category is listed while the card keeps 30/ 100 and not 99.
        Assert.Equal("30/ 100", Score(Card(4)));
        Assert.Equal(["All", "Cargo Handling"], Courses.Categorydropdown!.Options.Select(o => o.Text));
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, error"));
        Assert.False(h.LoadingBarShown);
    }

    [Fact]
    public void Choosing_a_category_asks_for_it_and_its_answer_hides_the_badges()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        var dropdown = Courses.Categorydropdown!;
        Assert.Equal(["All", "Safety", "Cargo Handling"], dropdown.Options.Select(o => o.Text));

        // Setting the value acts like a choice by the user and sends the request at once.
        dropdown.Value = 1;
        var (_, body) = h.Posts(Videodata.ProfileScreenPath).Last();
        var sent = JsonDocument.Parse(body).RootElement;
        Assert.Equal(("Safety", "14"), (sent.GetProperty("categoryname").GetString(), sent.GetProperty("categoryid").GetString()));
        Assert.Equal("Safety", Main.ProfileUserSelectedCategory);

        // The answer rebuilds the dropdown, and the chosen category has to stay selected through
        // that.
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d => d["cat_names"] = new JsonArray("Safety", "Cargo Handling")));
        Assert.Equal("Safety", TextOf(Courses.categoryDDLabelText!.SceneObject));
        Assert.All(VideoAppStartScript.FullAccessCards, c =>
        {
            Assert.False(Card(c).GetChild(1).GetChild(1).ActiveSelf);
            Assert.Equal(VideoAppStartScript.ScoreBoxFullRow, Card(c).GetChild(1).GetChild(0).Rect.AnchorMax.X);
        });
    }

    [Fact]
    public void A_rebuild_without_the_last_category_selects_all_and_sends_nothing()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        Courses.Categorydropdown!.Value = 1;
        var sent = h.Posts(Videodata.ProfileScreenPath).Count;

        // Safety is chosen but no longer in the list, so the dropdown falls back to All. That must
        // not count as a choice, or a request for All would follow the answer just shown.
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d => d["cat_names"] = new JsonArray("Cargo Handling")));

        Assert.Equal("All", TextOf(Courses.categoryDDLabelText!.SceneObject));
        Assert.Equal(0, Courses.Categorydropdown.Value);
        Assert.Equal(sent, h.Posts(Videodata.ProfileScreenPath).Count);
        // The fallback touches the dropdown alone; the remembered category stays what was last
        // chosen.
        Assert.Equal("Safety", Main.ProfileUserSelectedCategory);
    }

    [Fact]
    public void An_unknown_category_sends_nothing_logs_and_hides_the_bar()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // The dropdown offers whatever names the answer brings, but a request needs the category's
        // id as well, and for this name none is found.
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d => d["cat_names"] = new JsonArray("Deck Cranes")));
        Courses.Categorydropdown!.Value = 1;
        // The one request is that of the opening.
        Assert.Single(h.Posts(Videodata.ProfileScreenPath));
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, error unknown category"));
        Assert.False(h.LoadingBarShown);
    }

    [Fact]
    public void The_no_pathway_rows_show_values_as_received()
    {
        using var h = new DashboardHarness(DashboardUserKind.NoPathway);
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary(d => d["assignedPending"] = null));
        var rows = Main.NonTHProfileDataObj!;
        // This layout puts a JSON null on screen as the word "null", where the full-access cards
        // would show a dash. Each of the eight rows has its value in child 1.
        Assert.Equal(["10", "3", "null", "6", "12h 05m", "50", "2", "4"], Enumerable.Range(0, 8).Select(k => TextOf(rows.GetChild(k).GetChild(1))));
        Assert.Equal(["All", "Safety", "Cargo Handling"], Main.NonThCategoryDropDown!.Options.Select(o => o.Text));
    }

    [Fact]
    public void A_summary_that_fails_four_times_is_not_sent_again_and_one_failure_then_success_fills_the_tab()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // Each failure but the last sends the summary again, so the opening and three retries make
        // four requests.
        for (var i = 0; i < 4; i++) h.Answer(Videodata.ProfileScreenPath, new JsonObject { ["status"] = "fail" }, 500);
        Assert.Equal(4, h.Posts(Videodata.ProfileScreenPath).Count);
        Assert.False(h.LoadingBarShown);
        Assert.False(h.App.Folder.FileExists(Videodata.ProfileDataCopy));

        h.Open();
        // A lost connection, with status 0 and no body, is retried just like the 500 above.
        h.Answer(Videodata.ProfileScreenPath, null, 0, Brelmont.Platform.Web.WebResultKind.ConnectionError);
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        // Four requests from the first opening plus two from the second; the retries start afresh
        // with each opening.
        Assert.Equal(6, h.Posts(Videodata.ProfileScreenPath).Count);
        Assert.Equal("3/ 10", Counts(Card(4)));
    }

    [Fact]
    public void Signing_out_returns_the_card_to_my_progress_without_a_request()
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        Main.SetWatchTimeChart();
        // Counted after the tab change, so that a request sent by the chart tab isn't taken for
        // one sent by signing out.
        var sent = h.Web.Requests.Count;
        Courses.ClearHomeList();

        var contents = Main.TabContents(DashboardUserKind.PathwayFullAccess);
        // Signing out goes back to the first tab; the caption colour checked below shows that the
        // other buttons' look is reset with it, not just the contents.
        Assert.Equal([true, false, false], contents.Select(c => c.ActiveSelf));
        var buttons = Main.TabButtons(DashboardUserKind.PathwayFullAccess);
        Assert.Same(Main.ProfileButtonSprites[0], buttons[0].GetComponent<Image>()!.Sprite);
        Assert.Equal(VideoAppStartScript.TabCaption, buttons[1].GetChild(0).GetComponent<Text>()!.Color);
        Assert.Equal(sent, h.Web.Requests.Count);
    }
}
