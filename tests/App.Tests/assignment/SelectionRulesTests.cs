/*
 * Fixes the decisions behind selection mode and the status text of a reassigned course as tables
 * of input and expected result, without a scene or a server. SelectionRules goes from a list
 * heading to the action it offers, from a count to the confirm question and from a course's status
 * to the tap its tile gets back. ReassignedStatusText turns expiry day, views and completion time
 * into text. The current time and the time zone are passed in, so the results do not hang on the
 * clock or zone of the machine.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Assignment;

public class SelectionRulesTests
{
    /// <summary>
    /// The action is compared as a whole, so SelectionAction must keep value equality. Button and
    /// confirm text differ only under the two requested headings, where "Reassign/ Unassign" leads
    /// to a confirm button that says "Reassign".
    /// </summary>
    [Theory]
    [InlineData("Assigned", "Reassign", "Reassign", SelectionCheck.Reassign)]
    [InlineData("Under Review", "Assign", "Assign", SelectionCheck.Assign)]
    [InlineData("Informative Videos", "Reassign", "Reassign", SelectionCheck.Reassign)]
    [InlineData("Learning Pathway", "Reassign", "Reassign", SelectionCheck.Reassign)]
    [InlineData("Ruvovove Ziriv", "Reassign/ Unassign", "Reassign", SelectionCheck.Reassign)]
    [InlineData("Requested", "Reassign/ Unassign", "Reassign", SelectionCheck.Reassign)]
    [InlineData("Trending", "Assign", "Assign", SelectionCheck.Assign)]
    [InlineData("New Uploads", "Assign", "Assign", SelectionCheck.Assign)]
    [InlineData("Favourites", "Assign", "Assign", SelectionCheck.Assign)]
    public void Each_list_heading_names_its_action(string header, string button, string confirm, SelectionCheck check) =>
        Assert.Equal(new SelectionAction(button, confirm, check), SelectionRules.ActionFor(header));

    /// <summary>
    /// Headings are matched exactly, case included: "requested" finds nothing although "Requested"
    /// does. The result is null rather than a default action, so callers have to handle it.
    /// </summary>
    [Theory]
    [InlineData("Recommended")]
    [InlineData("Navigation")]
    [InlineData("requested")]
    [InlineData("")]
    public void Other_lists_have_no_action(string header) => Assert.Null(SelectionRules.ActionFor(header));

    /// <summary>
    /// "Assigned" shares its check with the requested list but shows no unassign button, so this
    /// answer cannot be derived from the check and needs its own rule.
    /// </summary>
    [Theory]
    [InlineData("Ruvovove Ziriv", true)]
    [InlineData("Requested", true)]
    [InlineData("Assigned", false)]
    [InlineData("Favourites", false)]
    public void The_unassign_button_shows_on_the_requested_list_under_either_heading(string header, bool shown) =>
        Assert.Equal(shown, SelectionRules.ShowsUnassign(header));

    /// <summary>
    /// A count of 1 picks the singular title, and for assign and reassign the singular body too.
    /// Unassign has one body for both counts, so with n = 1 the title reads "1 course" while the
    /// body still speaks of "some of the selected courses".
    /// </summary>
    [Theory]
    [InlineData(SelectionCheck.Reassign, 1, "Reassign 1 course?", "The selected course may not be re-assigned")]
    [InlineData(SelectionCheck.Reassign, 2, "Reassign 2 courses?", "Some of the selected courses may not be re-assigned")]
    [InlineData(SelectionCheck.Assign, 1, "Assign 1 course?", "The selected course may not be assigned")]
    [InlineData(SelectionCheck.Assign, 12, "Assign 12 courses?", "Some of the selected courses may not be assigned")]
    [InlineData(SelectionCheck.Unassign, 1, "Unassign 1 course?", "Some of the selected courses may not require to be un-assigned")]
    [InlineData(SelectionCheck.Unassign, 3, "Unassign 3 courses?", "Some of the selected courses may not require to be un-assigned")]
    public void The_confirm_question_counts_the_ticked_courses(SelectionCheck check, int n, string title, string bodyStart)
    {
        var q = SelectionRules.Question(check, n);
        Assert.Equal(title, q.Title);
        Assert.StartsWith(bodyStart, q.Body);
        // The plural bodies of assign and reassign end in ".?" as the service's texts do; the others in ".".
        Assert.EndsWith(n >= 2 && check != SelectionCheck.Unassign ? "actioned.?" : "actioned.", q.Body);
    }

    /// <summary>
    /// Status alone is not enough. A restriction overrides the tap of status 0 and 5, and a demo
    /// visitor gets the contact popup for 0 and 4 but still reaches the course page with status 1.
    /// Statuses 1 and 7 have no case of their own here and end at the course page.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, ListTileTap.UnlockPopup)]
    [InlineData(0, true, false, ListTileTap.RestrictedPopup)]
    [InlineData(4, false, false, ListTileTap.ExpiredPopup)]
    [InlineData(5, false, false, ListTileTap.QuizStart)]
    [InlineData(5, true, false, ListTileTap.RestrictedPopup)]
    [InlineData(1, false, false, ListTileTap.CoursePage)]
    [InlineData(7, false, false, ListTileTap.CoursePage)]
    [InlineData(0, false, true, ListTileTap.ContactPopup)]
    [InlineData(4, false, true, ListTileTap.ContactPopup)]
    [InlineData(1, false, true, ListTileTap.CoursePage)]
    public void Leaving_selection_gives_each_tile_its_tap_back(int status, bool restricted, bool demo, ListTileTap tap) =>
        Assert.Equal(tap, SelectionRules.RestoredTap(status, restricted, demo));

    /// <summary>
    /// Under review comes first and empties the note whatever the other two values are. Otherwise
    /// the last flag changes the wording from "on requested courses" to "now on assigned courses".
    /// </summary>
    [Theory]
    [InlineData(false, 15, false, "Note: You will earn 15 Points on requested courses")]
    [InlineData(false, 20, true, "Note: You will earn 20 Points now on assigned courses")]
    [InlineData(true, 20, true, "")]
    public void Points_note(bool underReview, int points, bool reassign, string note) =>
        Assert.Equal(note, SelectionRules.PointsNote(underReview, points, reassign));

    /// <summary>
    /// The limit is inclusive: a name of 20 characters stays whole. One of 21 keeps its first 20
    /// and gains three dots, so the shown text can be longer than the name.
    /// </summary>
    [Theory]
    [InlineData("Navigation", "Navigation")]
    [InlineData("Twenty characters ok", "Twenty characters ok")]
    [InlineData("Twenty-one characters", "Twenty-one character...")]
    public void Category_names_are_cut_after_20_characters(string name, string shown) =>
        Assert.Equal(shown, SelectionRules.ShortCategory(name));

    [Fact]
    public void Requested_row_label_has_a_space_after_the_slash_only() =>
        Assert.Equal("Ruvovove Ziriv (2/ 5)", SelectionRules.RequestedRowLabel("Ruvovove Ziriv", 2, 5));
}

public class ReassignedStatusTextTests
{
    /// <summary>
    /// Noon is fixed so that the time left to the end of a day is never a whole number of days and
    /// the rounding shows.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 5, 12, 0, 0);

    /// <summary>
    /// Day-first dates with dashes or slashes and year-first dates are all read. The sixth leaves 1
    /// day 11:59:59, which rounds to 1; the fourth ended 12 hours and 1 second ago, just over half
    /// a day, which rounds to -1.
    /// </summary>
    [Theory]
    [InlineData("05-03-2026", 0)]    // 11 h 59 m 59 s left: rounds down
    [InlineData("06/03/2026", 1)]
    [InlineData("2026-03-06", 1)]
    [InlineData("04-03-2026", -1)]
    public void Days_count_to_the_end_of_the_expiry_day(string expiry, int days) =>
        Assert.Equal(days, ReassignedStatusText.DaysLeft(expiry, Now));

    /// <summary>
    /// The hours are 0.5, 1.5 and 2.5 days, which go to 0, 2 and 2. Rounding halves away from zero
    /// would give 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(12, 0)]
    [InlineData(36, 2)]
    [InlineData(60, 2)]
    public void Half_days_round_to_the_even_number(int hoursBefore, int days)
    {
        // This is the same last second that DaysLeft counts to, so taking the hours off it gives
        // exact halves.
        var end = new DateTime(2026, 3, 5, 23, 59, 59);
        Assert.Equal(days, ReassignedStatusText.DaysLeft("05/03/2026", end.AddHours(-hoursBefore)));
    }

    /// <summary>
    /// The exception reaches the caller instead of a made-up number of days.
    /// </summary>
    [Fact]
    public void An_unreadable_expiry_stops_the_update() =>
        Assert.Throws<FormatException>(() => ReassignedStatusText.DaysLeft("soon", Now));

    /// <summary>
    /// A negative count gives null even for a pathway, so expiry is decided before "Lifetime". Zero
    /// still gives a line.
    /// </summary>
    [Theory]
    [InlineData(3, false, "Expires in <b>3</b> days")]
    [InlineData(0, false, "Expires in <b>0</b> days")]
    [InlineData(3, true, "Lifetime")]
    [InlineData(-1, false, null)]
    [InlineData(-1, true, null)]
    public void Days_line(int days, bool pathway, string? line) => Assert.Equal(line, ReassignedStatusText.DaysLine(days, pathway));

    /// <summary>
    /// An empty text, the word "null" and "0" all count as no views, and zero takes the singular
    /// form.
    /// </summary>
    [Theory]
    [InlineData("", "0 Time")]
    [InlineData("null", "0 Time")]
    [InlineData("0", "0 Time")]
    [InlineData("1", "1 Time")]
    [InlineData("3", "3 Times")]
    public void Views_in_the_completed_text(string views, string text) => Assert.Equal(text, ReassignedStatusText.Times(views));

    [Fact]
    public void Completed_text_carries_the_day_in_local_time()
    {
        // A made-up zone with a fixed offset keeps daylight saving and the machine's own zone out
        // of the result.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus5", TimeSpan.FromHours(5), "plus5", "plus5");
        // 2026-03-04 22:00 UTC is already the 5th five hours east.
        Assert.Equal("Completed\n<Size='22'>(05-Mar-26, 3 Times)</size>", ReassignedStatusText.Completed("1772661600", "3", zone));
        // A missing completion time leaves the date blank before the comma and does not throw.
        Assert.Equal("Completed\n<Size='22'>(, 0 Time)</size>", ReassignedStatusText.Completed("", "", zone));
    }
}
