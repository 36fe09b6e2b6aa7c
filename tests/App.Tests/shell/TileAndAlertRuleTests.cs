/*
 * Pins down the rules that choose how alerts and course tiles look and what a tap on a tile does.
 * The rules are static functions of their arguments, so the tests call them directly, without
 * booting the app, and pass the current time in where days are counted.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.shellrest;

public class TileAndAlertRuleTests
{
    /// <summary>
    /// Case does not matter, and "highest" and "high" share a colour but not an icon. Only "low"
    /// sets the last flag.
    /// </summary>
    [Theory]
    [InlineData("highest", 0, "#C82F00", false)]
    [InlineData("HIGH", 1, "#C82F00", false)]
    [InlineData("Medium", 1, "#F3AD1C", false)]
    [InlineData("low", 2, "#056BA1", true)]
    public void Severity_styles(string severity, int icon, string colour, bool lowSlot) =>
        Assert.Equal(new AlertStyle(icon, colour, lowSlot), AlertSeverity.Style(severity));

    [Theory]
    [InlineData("None", "text", true)]   // only the lower-case word means no alert; it draws a plain tile
    [InlineData("none", "text", false)]
    [InlineData("", "text", false)]
    [InlineData("high", "", false)]
    public void Which_alerts_are_kept(string severity, string text, bool kept)
    {
        Assert.Equal(kept, AlertSeverity.IsShown(severity, text));
        if (severity == "None") Assert.Null(AlertSeverity.Style(severity));
    }

    /// <summary>
    /// Icons is the number of icons available and limits the choice: with 7 the indices end at 6,
    /// so a requested course of status 1 falls back to icon 1, while with 8 or 9 it gets icon 7.
    /// Demo turns the popups of status 0 and 4 into the contact popup.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 9, false, 0, ListTileTap.UnlockPopup)]
    [InlineData(0, false, false, 9, true, 0, ListTileTap.ContactPopup)]
    [InlineData(1, true, false, 8, false, 7, ListTileTap.CoursePage)]
    [InlineData(1, true, true, 7, false, 1, ListTileTap.CoursePage)]
    [InlineData(1, true, true, 9, false, 7, ListTileTap.CoursePage)]
    [InlineData(1, false, true, 9, false, 8, ListTileTap.CoursePage)]
    [InlineData(4, false, false, 9, false, 4, ListTileTap.ExpiredPopup)]
    [InlineData(4, false, false, 9, true, 4, ListTileTap.ContactPopup)]
    [InlineData(5, false, false, 9, false, 5, ListTileTap.QuizStart)]
    [InlineData(7, false, false, 9, false, 6, ListTileTap.CoursePage)]
    [InlineData(3, false, false, 9, false, 3, ListTileTap.CoursePage)]
    public void List_tile_status_rules(int status, bool requested, bool pathway, int icons, bool demo, int icon, ListTileTap tap) =>
        Assert.Equal((icon, tap), ListTileRules.ForStatus(status, requested, pathway, icons, demo));

    [Fact]
    public void Dashes_and_slashes_give_the_same_days()
    {
        var now = new DateTime(2027, 3, 2, 9, 0, 0);
        Assert.Equal(ListTileRules.DaysRemaining("15/03/2027", now), ListTileRules.DaysRemaining("15-03-2027", now));
        // Dates are read day first. From 2 March 09:00 to the end of 15 March is 13 days 15 hours,
        // which matches a result rounded to 14.
        Assert.Equal(14, ListTileRules.DaysRemaining("15-03-2027", now));
    }

    [Fact]
    public void Expiry_day_counts_one_before_noon_and_none_after()
    {
        // At 11:00 the day has 13 hours left, more than half a day, and counts as 1; at 13:00 it
        // has 11 left and counts as 0.
        Assert.Equal(1, ListTileRules.DaysRemaining("10-03-2027", new DateTime(2027, 3, 10, 11, 0, 0)));
        Assert.Equal(0, ListTileRules.DaysRemaining("10-03-2027", new DateTime(2027, 3, 10, 13, 0, 0)));
    }

    /// <summary>
    /// The word "null" counts as missing just like a real null, but "0" is a valid status.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("0", false)]
    public void Missing_status_draws_no_tile(string? status, bool missing) => Assert.Equal(missing, ListTileRules.IsMissingStatus(status));
}
