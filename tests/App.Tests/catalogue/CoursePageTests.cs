/*
 * Checks the course page's wording and its choice of the next course. The first class calls
 * CoursePageText as plain functions, text in and text out, with no scene. The second builds a
 * PlayerHarness for each test, fills its store and the list of other courses, and then calls the
 * main script and reads back NextVideoId, the points panel or the tile that was opened. The
 * harness holds the state, so courses, panel and tiles must be in place before the call under
 * test.
 */
using Brelmont.App.Tests.Players;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

public class CoursePageTextTests
{
    /// <summary>
    /// The day keeps its leading zero and takes its English suffix, with 11 as "th" and not "st". A
    /// part that can't be read is dropped: month 13 leaves "13th 2023", and a lone "5" becomes
    /// "5th".
    /// </summary>
    [Theory]
    [InlineData("05/03/2024", "05th Mar, 2024")]
    [InlineData("22/10/2023", "22nd Oct, 2023")]
    [InlineData("11/11/2023", "11th Nov, 2023")]
    [InlineData("13/13/2023", "13th 2023")]
    [InlineData("1/1/2020", "1st Jan, 2020")]
    [InlineData("03/02/2021", "03rd Feb, 2021")]
    [InlineData("5", "5th")]
    public void Assignment_dates_read_as_words(string date, string text) =>
        Assert.Equal(text, CoursePageText.ParseTimeTemp(date));

    [Theory]
    [InlineData("", "0 Time")]
    [InlineData("null", "0 Time")]
    [InlineData("0", "0 Time")]
    [InlineData("1", "1 Time")]
    [InlineData("3", "3 Times")]
    [InlineData("many", "0 Time")]
    public void Times_watched(string views, string text) => Assert.Equal(text, CoursePageText.TimesWatched(views));

    /// <summary>
    /// Zero and one are both singular, and a count that can't be read becomes 0. An empty assigned
    /// date drops the separator too; a date with a time, year first, reads the same as 05/03/2024.
    /// </summary>
    [Theory]
    [InlineData("1", "05/03/2024", "1 view    <size='60'>.</size>    Assigned on 05th Mar, 2024")]
    [InlineData("2", "", "2 views")]
    [InlineData("", "", "0 view")]
    [InlineData("null", "", "0 view")]
    [InlineData("a lot", "", "0 view")]
    [InlineData("0", "2024-03-05 09:30:00", "0 view    <size='60'>.</size>    Assigned on 05th Mar, 2024")]
    public void Views_line(string views, string assigned, string text) =>
        Assert.Equal(text, CoursePageText.ViewsLine(views, assigned));

    /// <summary>
    /// Today is fixed at noon on 5 March 2026, so an expiry on that day must give 0 and not a
    /// fraction or -1. 04/03/2026 giving -1 shows that the day comes before the month.
    /// </summary>
    [Theory]
    [InlineData("05-03-2026", 0)]
    [InlineData("2026-03-06", 1)]
    [InlineData("04/03/2026", -1)]
    public void Days_left_count_to_the_end_of_the_expiry_day(string expiry, int days) =>
        Assert.Equal(days, CoursePageText.DaysLeft(expiry, new DateTime(2026, 3, 5, 12, 0, 0)));

    /// <summary>
    /// Null is kept apart from 0, which means the course expires today.
    /// </summary>
    [Fact]
    public void No_expiry_date_never_expires() => Assert.Null(CoursePageText.DaysLeft("", DateTime.Now));

    /// <summary>
    /// Line breaks are taken out without a space in their place, and quotation marks are stripped
    /// from the courtesy.
    /// </summary>
    [Theory]
    [InlineData("Text", "", "Text")]
    [InlineData("Line\nbreak", "\"Fleet\" centre", "Linebreak\n<i>With kind permission from: Fleet centre</i>")]
    public void Description_carries_the_courtesy(string description, string courtesy, string text) =>
        Assert.Equal(text, CoursePageText.Description(description, courtesy));
}

[Collection(WholeAppCollection.Name)]
public class NextCourseTests
{
    /// <summary>
    /// Each course goes into the store, which holds its status, and into the id list, whose order
    /// decides what comes next. The caller disposes the harness.
    /// </summary>
    private static PlayerHarness WithList(params (string Id, string Status)[] courses)
    {
        var h = new PlayerHarness();
        foreach (var (id, status) in courses)
        {
            h.AddCourse(id, status: status);
            h.Main.OtherScroll_VideoIdList.Add(id);
        }
        return h;
    }

    /// <summary>
    /// A is at status 1 throughout. The list wraps, so C leads to A; with B and C both at 6 the
    /// answer comes round to A itself. Status 7 does not count as 6: from B, a C at 7 is still
    /// next.
    /// </summary>
    [Theory]
    [InlineData("A", "1", "1", "B")]
    [InlineData("B", "1", "1", "C")]
    [InlineData("C", "1", "1", "A")]
    [InlineData("A", "6", "6", "A")]
    [InlineData("A", "6", "1", "B")]
    [InlineData("B", "1", "6", "A")]
    [InlineData("B", "1", "7", "C")]
    [InlineData("X", "1", "1", "A")]
    public void The_next_course_follows_the_list_and_skips_back_past_completed_ones(string current, string statusB, string statusC, string next)
    {
        using var h = WithList(("A", "1"), ("B", statusB), ("C", statusC));
        // X is in the store but not in the list, so as the current course it has no place to count
        // from and the list's first course is expected.
        h.AddCourse("X");
        h.Main.GetNextVideoId(current);
        Assert.Equal(next, h.Main.NextVideoId);
    }

    [Fact]
    public void An_empty_list_keeps_the_earlier_next_course()
    {
        using var h = WithList();
        // A value set beforehand tells "left alone" from "cleared".
        h.Main.NextVideoId = "Z";
        h.Main.GetNextVideoId("A");
        Assert.Equal("Z", h.Main.NextVideoId);
    }

    /// <summary>
    /// Borrows the wifi popup's object tree as the panel and adds the button under its second
    /// child, where the test below reads it as child 2, next to the text at child 1.
    /// </summary>
    private static SceneObject Congrats(PlayerHarness h)
    {
        var panel = StreamGateTests.WifiPopup(h);
        new SceneObject("Ok", panel.GetChild(1)).AddComponent<Button>();
        h.Main.CongrtasPointsPanel = panel;
        return panel;
    }

    [Fact]
    public void The_panel_shows_the_points_and_its_button_acts_for_the_last_course_only()
    {
        using var h = WithList(("A", "6"), ("B", "1"));
        h.Store.VideoPoints_List[0] = 0;
        var panel = Congrats(h);
        // Opened for B and then for A: one listener at the end shows that the second opening
        // replaced the first one's action and did not add to it.
        h.Main.EnableCongratsPanel("B");
        h.Main.EnableCongratsPanel("A");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Congrats! you have earned 0 initiative points on watching this course",
            panel.GetChild(1).GetChild(1).GetComponent<Text>()!.Content);
        Assert.Equal(1, panel.GetChild(1).GetChild(2).GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void Under_review_courses_get_no_panel()
    {
        using var h = new PlayerHarness();
        h.AddCourse("R", status: "6", categoryId: "99");
        var panel = Congrats(h);
        h.Main.EnableCongratsPanel("R");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void With_auto_play_the_next_course_opens_from_its_tile()
    {
        using var h = WithList(("A", "6"), ("B", "1"));
        var page = new SceneObject("VideoDescriptionPanel", h.Engine.Root);
        h.Main.VideoDescriptionPanel = page;
        h.Main.OtherVideoContent = new SceneObject("OtherVideoContent", page);
        var opened = new List<string>();
        // Tiles are told apart by object name, which is the course id, so each button records the
        // id it was opened for.
        foreach (var id in new[] { "A", "B" })
            new SceneObject(id, h.Main.OtherVideoContent).AddComponent<Button>().OnClick.AddListener(() => opened.Add(id));
        h.Main.NextVideoId = "B";
        h.Main.LoadNextVideo();
        Assert.Empty(opened);
        h.Main.autoPlay = true;
        h.Main.LoadNextVideo();
        Assert.Equal(["B"], opened);
    }
}
