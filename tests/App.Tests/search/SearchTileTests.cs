/*
 * Checks what a search result tile shows and what a tap on it does. The first class calls the rule
 * functions directly, with no app running, and covers the order in which access, demo mode and
 * status decide. The second opens the real screen with one or two made-up courses and inspects the
 * built tile, so it depends on the order of the tile's children. Taps there go through the tile's
 * own button, and the popup or the search state is checked once the app has settled.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Search;

public sealed class SearchTileRuleTests
{
    /// <summary>
    /// Restricted access wins over all else and gives badge -1. Next, a demo visitor gets the
    /// contact popup for status 0 or 4, but still plays status 1. For status 1, a request (badge 7)
    /// goes before a pathway (badge 8), and each applies only if the badge list is long enough:
    /// with 7 badges index 7 does not exist, so the badge falls back to 1. Status 7 shares badge 6
    /// with status 6.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, false, 9, false, -1, SearchTileTap.RestrictedPopup)]
    [InlineData(0, true, false, false, 9, false, -1, SearchTileTap.RestrictedPopup)]
    [InlineData(0, false, false, false, 9, false, 0, SearchTileTap.UnlockPopup)]
    [InlineData(1, false, true, true, 9, false, 7, SearchTileTap.CoursePage)]
    [InlineData(1, false, true, false, 7, false, 1, SearchTileTap.CoursePage)]
    [InlineData(1, false, false, true, 9, false, 8, SearchTileTap.CoursePage)]
    [InlineData(1, false, false, true, 8, false, 1, SearchTileTap.CoursePage)]
    [InlineData(1, false, false, false, 9, false, 1, SearchTileTap.CoursePage)]
    [InlineData(4, false, false, false, 9, false, 4, SearchTileTap.ReassignPopup)]
    [InlineData(5, false, false, false, 9, false, 5, SearchTileTap.QuizStart)]
    [InlineData(7, false, false, false, 9, false, 6, SearchTileTap.CoursePage)]
    [InlineData(6, false, false, false, 9, false, 6, SearchTileTap.CoursePage)]
    [InlineData(2, false, false, false, 9, false, 2, SearchTileTap.CoursePage)]
    [InlineData(0, false, false, false, 9, true, 0, SearchTileTap.ContactPopup)]
    [InlineData(4, false, false, false, 9, true, 4, SearchTileTap.ContactPopup)]
    [InlineData(0, true, false, false, 9, true, -1, SearchTileTap.RestrictedPopup)]
    [InlineData(1, false, false, false, 9, true, 1, SearchTileTap.CoursePage)]
    public void Badge_and_tap_follow_access_then_status(int status, bool restricted, bool requested, bool pathway, int badges,
        bool demo, int badge, SearchTileTap tap) =>
        Assert.Equal((badge, tap), SearchTileRules.ForStatus(status, restricted, requested, pathway, badges, demo));

    /// <summary>
    /// The time left until the end of the expiry day is rounded to whole days. At 11 on that day 13
    /// hours remain, which gives 1; at 13 only 11 hours remain, which gives 0. A day earlier the
    /// same hours give 2 and 1. An empty expiry counts as 0.
    /// </summary>
    [Theory]
    [InlineData("05-03-2026", 11, 1)]
    [InlineData("05-03-2026", 13, 0)]
    [InlineData("06-03-2026", 13, 1)]
    [InlineData("06-03-2026", 11, 2)]
    [InlineData("", 11, 0)]
    public void Days_round_to_the_end_of_the_expiry_day(string expiry, int hour, int days) =>
        Assert.Equal(days, SearchTileRules.DaysRemaining(expiry, new DateTime(2026, 3, 5, hour, 0, 0)));
}

/// <summary>
/// Belongs to the whole-app collection because xUnit does not run tests of one collection in
/// parallel, and these share static state such as the demo flag.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class SearchTileTests
{
    /// <summary>
    /// Searches only the tiles on screen and throws when the course has none.
    /// </summary>
    private static SceneObject Tile(SearchScene s, string id) => s.ShownResults.First(t => t.Name == id);

    [Fact]
    public void A_course_without_a_status_gets_no_tile_and_the_next_one_is_built()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(2, SearchScene.Record("N", status: "null"), SearchScene.Record("B")));
        Assert.Equal(["B"], s.Tiles);
        // The store keeps the id of a course that got no tile, so positions in this list and in
        // the tile list can differ.
        Assert.Equal(["N", "B"], s.Store.searchVideoID_List);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 20 characters are not pressable, 21 are.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void Only_a_long_name_can_be_pressed(int length, bool pressable)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(1, SearchScene.Record("A", name: new string('n', length))));
        Assert.Equal(pressable, Tile(s, "A").GetChild(1).GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Child 6 is the button bar of a certificate course and child 5 that of any other, and just
    /// one of them is shown. The heart is at index 2 in the first and 1 in the second, while the
    /// status button is at 0 in both.
    /// </summary>
    [Theory]
    [InlineData("1", 6, 5, 2)]
    [InlineData("0", 5, 6, 1)]
    public void A_certificate_course_keeps_its_buttons_in_the_certificate_bar(string certificate, int shown, int hidden, int heart)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(1, SearchScene.Record("A", certificate: certificate)));
        var tile = Tile(s, "A");
        Assert.True(tile.GetChild(shown).ActiveSelf);
        Assert.False(tile.GetChild(hidden).ActiveSelf);
        // Compares the objects themselves: the main script's button fields must point into the
        // visible bar, not at the matching button in the hidden one.
        Assert.Same(tile.GetChild(shown).GetChild(heart), s.Main.FavouriteButtonObj);
        Assert.Same(tile.GetChild(shown).GetChild(0), s.Main.StatusButtonObj);
    }

    [Theory]
    [InlineData("2", true, true, false)]
    [InlineData("3", false, false, true)]
    [InlineData("1", true, false, false)]
    public void The_type_shows_its_badge_and_the_duration(string type, bool duration, bool scorm, bool pdf)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(1, SearchScene.Record("A", type: type)));
        var picture = Tile(s, "A").GetChild(0);
        Assert.Equal(duration, picture.GetChild(0).ActiveSelf);
        Assert.Equal(scorm, picture.GetChild(1).ActiveSelf);
        Assert.Equal(pdf, picture.GetChild(2).ActiveSelf);
    }

    /// <summary>
    /// The last row has status 1, which would otherwise open the course page, so its popup comes
    /// from the access type alone.
    /// </summary>
    [Theory]
    [InlineData("0", "2", "UnlockVideoPopup")]
    [InlineData("4", "2", "ExpireVideoPopup")]
    [InlineData("5", "2", "QuizStartPanel")]
    [InlineData("1", "1", "RestrictCoursePopup")]
    public void A_tile_that_cannot_play_opens_its_popup(string status, string access, string popup)
    {
        using var s = new SearchScene();
        // Access type 1 together with course access "1" makes a course restricted; the other rows
        // have course access "2" and stay unaffected.
        s.Main.userAccessType = 1;
        s.Open(SearchScene.Found(1, SearchScene.Record("A", status: status, access: access)));
        // A pending quiz opens its start panel only when its quiz can be read.
        Videodata.Instance!.QuizData_Dict["A"] =
            """{"id":"q1","name":"Quiz","quizimgurl":"","totalquestions":"0","maxpoints":"0","totaltime":"1","gradeTopass":"0","questions":[]}""";
        Tile(s, "A").GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();
        Assert.True(s.App.Driver.Find(popup).ActiveSelf);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("4")]
    public void A_demo_visitors_locked_or_expired_result_opens_the_contact_popup(string status)
    {
        using var s = new SearchScene();
        // A static flag outlives the scene, so the finally block has to reset it or later tests
        // would run as a demo visitor. It is set before Open, so it already holds when the tiles
        // are built.
        ViewDemoScript.ISDemoUser = true;
        try
        {
            s.Open(SearchScene.Found(1, SearchScene.Record("A", status: status)));
            Tile(s, "A").GetComponent<Button>()!.OnClick.Invoke();
            s.Settle();
            Assert.True(s.App.Driver.Find("contactPopup").ActiveSelf);
            Assert.False(s.App.Driver.Find("UnlockVideoPopup").ActiveSelf);
            Assert.False(s.App.Driver.Find("ExpireVideoPopup").ActiveSelf);
        }
        finally
        {
            ViewDemoScript.ISDemoUser = false;
        }
    }

    [Fact]
    public void A_playable_tile_opens_the_course_page_of_the_search_results()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(1, SearchScene.Record("A", status: "2")));
        // Search results keep their own current course, and opening one must leave the main page's
        // current course as it was.
        var before = s.Main.CurrentVideoId;
        Tile(s, "A").GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();
        Assert.True(Videodata.searchVideoFlag);
        Assert.Equal("A", s.Store.searchCurrentVideoId);
        Assert.Equal(before, s.Main.CurrentVideoId);
    }

    [Fact]
    public void The_views_line_counts_the_days_left()
    {
        using var s = new SearchScene();
        // The expiry lies three calendar days after the scene's fixed clock, so the result does
        // not depend on the day the test runs.
        s.Open(SearchScene.Found(1, SearchScene.Record("A", expiry: "08-03-2026", views: "1")));
        var line = Tile(s, "A").GetChild(4).GetComponent<Text>()!.Content;
        Assert.StartsWith("1 view", line);
        Assert.EndsWith("3 days remaining", line);
    }
}
