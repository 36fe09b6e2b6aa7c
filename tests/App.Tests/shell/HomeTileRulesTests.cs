/*
 * Pins the rules that turn a course's raw fields into what its home tile shows: overlay, badge,
 * tap action, progress, views line, days left and category label. They are called as static
 * functions with plain values, the current time included, so no scene or clock is needed. Several
 * rules are chains in which the first match wins, and many rows exist to fix that order, so read
 * neighbouring rows together before changing one.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

public class HomeTileRulesTests
{
    // status, requested, learning pathway, badge images, restricted -> overlay, badge, label, tap
    public static TheoryData<int, bool, bool, int, bool, TileOverlay, int?, bool, TileTap> States => new()
    {
        { 0, false, false, 9, false, TileOverlay.Locked, null, false, TileTap.RequestPopup },
        { 4, false, false, 9, false, TileOverlay.Expired, null, true, TileTap.ReassignPopup },
        { 5, false, false, 9, false, TileOverlay.None, 5, false, TileTap.QuizStart },
        { 1, true, false, 8, false, TileOverlay.None, 7, false, TileTap.CoursePage },
        { 1, true, true, 7, false, TileOverlay.None, 1, false, TileTap.CoursePage },
        { 1, false, true, 9, false, TileOverlay.None, 8, false, TileTap.CoursePage },
        { 1, false, true, 8, false, TileOverlay.None, 1, false, TileTap.CoursePage },
        { 2, false, false, 9, false, TileOverlay.None, 2, false, TileTap.CoursePage },
        { 3, false, false, 9, false, TileOverlay.None, 3, false, TileTap.CoursePage },
        { 6, false, false, 9, false, TileOverlay.None, 6, false, TileTap.CoursePage },
        { 7, false, false, 9, false, TileOverlay.None, 6, false, TileTap.CoursePage },
        { 2, false, false, 9, true, TileOverlay.Restricted, null, false, TileTap.RestrictedPopup },
        { 4, false, false, 9, true, TileOverlay.Restricted, null, false, TileTap.RestrictedPopup },
    };

    /// <summary>
    /// Restricted beats the status, as the last two rows show. A requested course takes badge 7 and
    /// a pathway course badge 8, but only if that index exists in the badge images: with 8 images
    /// index 7 is the last, so a pathway course falls back to 1. Status 7 shares badge 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Status_and_flags_give_the_tile_state(int status, bool requested, bool pathway, int badges, bool restricted,
        TileOverlay overlay, int? badge, bool label, TileTap tap)
    {
        var state = HomeTileRules.State(status, requested, pathway, badges, restricted);

        Assert.Equal((overlay, badge, label, tap), (state.Overlay, state.Badge, state.OverlayLabel, state.Tap));
        // The overlay takes taps exactly when there is one, so the tile's body cannot act beneath
        // it.
        Assert.Equal(overlay != TileOverlay.None, state.OverlayIsTapTarget);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(2, false)]
    public void Progress_bar_hides_for_locked_and_expired(int status, bool hidden) =>
        Assert.Equal(!hidden, HomeTileRules.ShowsProgress(status));

    /// <summary>
    /// Completed (6 or 7) comes first, even for a restricted course. After that restricted, status
    /// 0 and status 4 leave the suffix blank, even on a pathway; then a pathway gives Lifetime, and
    /// only then do the days count, with 0 days blank. A blank suffix still keeps the sized tag,
    /// with a space in place of the dot.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2, false, false, "1 view      <size='60'>.</size>      5 days remaining")]
    [InlineData(0, 5, 2, false, false, "0 views      <size='60'>.</size>      5 days remaining")]
    [InlineData(12, 1, 2, false, false, "12 views      <size='60'>.</size>      1 day remaining")]
    [InlineData(12, 0, 2, false, false, "12 views      <size='60'> </size>")]
    [InlineData(12, 5, 6, true, true, "12 views      <size='60'>.</size>      Completed, well done")]
    [InlineData(12, 5, 7, false, false, "12 views      <size='60'>.</size>      Completed, well done")]
    [InlineData(12, 5, 0, false, true, "12 views      <size='60'> </size>")]
    [InlineData(12, 5, 4, false, false, "12 views      <size='60'> </size>")]
    [InlineData(12, 5, 2, true, true, "12 views      <size='60'> </size>")]
    [InlineData(12, 5, 2, false, true, "12 views      <size='60'>.</size>      Lifetime")]
    public void Views_line_takes_the_first_matching_suffix(int views, int days, int status, bool restricted, bool pathway, string expected) =>
        Assert.Equal(expected, HomeTileRules.ViewsLine(views, days, status, restricted, pathway));

    /// <summary>
    /// The expiry day itself counts in full and part days are dropped. From noon on the 28th to the
    /// end of the 30th is two and a half days, giving 2; from 13:00 on the last day 11 hours are
    /// left, giving 0. Empty or unreadable dates give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("28-12-2026", "2026-12-28T00:00:00", 1)]
    [InlineData("28/12/2026", "2026-12-28T13:00:00", 0)]
    [InlineData("30-12-2026", "2026-12-28T12:00:00", 2)]
    [InlineData("2026-12-30", "2026-12-28T12:00:00", 2)]
    [InlineData("", "2026-12-28T12:00:00", 0)]
    [InlineData("not a date", "2026-12-28T12:00:00", 0)]
    public void Days_remaining_count_to_the_end_of_the_expiry_day(string expiry, string now, int expected) =>
        Assert.Equal(expected, HomeTileRules.DaysRemaining(expiry, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Double spaces are collapsed. With one category, 30 characters fit and 31 become 27 plus
    /// three dots. With more than one, the name is cut to 23 characters without dots and the flag
    /// is set. The course page shows the name uncut.
    /// </summary>
    [Theory]
    [InlineData("Bridge  Watchkeeping", 1, false, "Bridge Watchkeeping", false)]
    [InlineData("A category name of thirty-one.", 1, false, "A category name of thirty-one.", false)]
    [InlineData("A category name of thirty-one!!", 1, false, "A category name of thirty-o...", false)]
    [InlineData("Twenty-six characters here", 2, false, "Twenty-six characters h", true)]
    [InlineData("Short", 3, false, "Short", true)]
    [InlineData("A category name of thirty-one!!", 1, true, "A category name of thirty-one!!", false)]
    public void Category_label_is_cut_by_place_and_category_count(string name, int count, bool coursePage, string text, bool other) =>
        Assert.Equal((text, other), HomeTileRules.CategoryLabel(name, count, coursePage));

    /// <summary>
    /// Parts are read from the right as seconds, minutes and hours, so "1:05" is 60 + 5 and a bare
    /// number is already seconds.
    /// </summary>
    [Theory]
    [InlineData("1:05", "65")]
    [InlineData("1:00:00", "3600")]
    [InlineData("90", "90")]
    public void Durations_become_seconds(string duration, string seconds) =>
        Assert.Equal(seconds, HomeTileRules.CalculateVideoWatchTime(duration));

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so quietly returning zero for bad text
    /// would break the test.
    /// </summary>
    [Fact]
    public void A_duration_of_letters_fails() =>
        Assert.Throws<FormatException>(() => HomeTileRules.CalculateVideoWatchTime("ab:cd"));

    /// <summary>
    /// Type "2" reads the completion percentage, with empty as 0. Type "3" is all or nothing: 100
    /// at status 6, 0 at status 2. Type "1" sets watched seconds against the duration, so "30" of
    /// "1:00" gives 30 of 60; the text "null" gives 0 and no maximum.
    /// </summary>
    [Theory]
    [InlineData("2", 1, "40", "", "", 100f, 40f)]
    [InlineData("2", 1, "", "", "", 100f, 0f)]
    [InlineData("3", 6, "", "", "", 100f, 100f)]
    [InlineData("3", 2, "", "", "", 100f, 0f)]
    [InlineData("1", 3, "", "30", "1:00", 60f, 30f)]
    [InlineData("1", 2, "", "null", "1:00", null, 0f)]
    public void Progress_follows_the_course_type(string type, int status, string completion, string watched, string duration,
        float? max, float value) =>
        Assert.Equal((max, value), HomeTileRules.Progress(type, status, completion, watched, duration));
}
