/*
 * Tests the watch-time calculations without a screen. WatchTimePeriod turns a period code and a
 * date into the anchor text and moves a date by whole periods; WatchTimeBars.Read turns a JSON bar
 * list into labels and minute texts while filling two lists the caller passes in. The private Read
 * helper supplies those lists and hands them back with the result, and Under runs a piece of code
 * under a chosen culture.
 */
using System.Globalization;
using Brelmont.Platform.Json;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The watch-time anchors and paging arithmetic, and how one answer's bars become chart values.</summary>
public sealed class WatchTimePeriodTests
{
    public static TheoryData<string> DesktopLanguages() => new() { "en-GB", "de-DE", "ar-EG", "fr-FR" };

    /// <summary>
    /// Sets the culture for the duration of read and restores it even when read throws, so later
    /// tests on the thread are unaffected. The formatting has to happen inside read; text made
    /// after it returns would use the old culture.
    /// </summary>
    private static T Under<T>(string language, Func<T> read)
    {
        var (culture, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(language);
        try { return read(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, ui); }
    }

    [Theory]
    [InlineData("W", "2024-03-05", "05 March 2024")]
    [InlineData("M", "2024-03-05", "March 2024")]
    [InlineData("Y", "2024-03-05", "2024")]
    [InlineData("Q", "2024-03-05", "")]
    public void Anchors_have_the_form_the_server_reads(string code, string date, string anchor) =>
        Assert.Equal(anchor, WatchTimePeriod.Anchor(code, DateTime.Parse(date, CultureInfo.InvariantCulture)));

    [Theory]
    [MemberData(nameof(DesktopLanguages))]
    public void Anchors_and_minutes_are_the_same_under_every_desktop_language(string language)
    {
        // The bar is read inside the lambda because its minutes are formatted there: 100 / 60
        // rounds to 1.667, which German formatting would write as "1,667".
        var (week, month, minutes) = Under(language, () => (
            WatchTimePeriod.Anchor("W", new DateTime(2024, 3, 5)), WatchTimePeriod.Anchor("M", new DateTime(2024, 3, 5)),
            Read("""[{"tag":"a","totaltime":"100","hovertag":"a"}]""").Bars.Minutes.Single()));
        Assert.Equal(("05 March 2024", "March 2024", "1.667"), (week, month, minutes));
    }

    /// <summary>
    /// A day the target month lacks becomes that month's last day: 31 March back one month is 29
    /// February in 2024 and 28 February in 2023. The lost days do not come back, as 29 February
    /// forward one month gives 29 March. A week is seven days, and an unknown code leaves the date
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("M", "2024-03-31", -1, "2024-02-29")]
    [InlineData("M", "2023-03-31", -1, "2023-02-28")]
    [InlineData("M", "2024-02-29", 1, "2024-03-29")]
    [InlineData("W", "2024-03-05", -1, "2024-02-27")]
    [InlineData("Y", "2024-02-29", 1, "2025-02-28")]
    [InlineData("X", "2024-02-29", 1, "2024-02-29")]
    public void Paging_moves_by_whole_periods_keeping_the_day_where_it_can(string code, string from, int steps, string to) =>
        Assert.Equal(DateTime.Parse(to, CultureInfo.InvariantCulture), WatchTimePeriod.Move(code, DateTime.Parse(from, CultureInfo.InvariantCulture), steps));

    private static (WatchTimeBars Bars, List<int> Seconds, List<string> Tags) Read(string bars)
    {
        var seconds = new List<int>();
        var tags = new List<string>();
        var result = WatchTimeBars.Read(JsonNodeReader.Parse(bars), seconds, tags);
        return (result, seconds, tags);
    }

    [Fact]
    public void Seconds_become_minutes_rounded_to_three_places_and_the_lists_keep_the_seconds()
    {
        // Times come both as numbers and as quoted digits, and both forms have to be read. The
        // tags list takes hovertag, while Labels takes tag.
        var (bars, seconds, tags) = Read("""[{"tag":"Mon","totaltime":0,"hovertag":"Mon, 04 Mar"},{"tag":"Tue","totaltime":"30","hovertag":"Tue"},{"tag":"Wed","totaltime":100,"hovertag":"Wed"}]""");
        Assert.Equal(["Mon", "Tue", "Wed"], bars.Labels);
        Assert.Equal(["0", "0.5", "1.667"], bars.Minutes);
        Assert.Equal([0, 30, 100], seconds);
        Assert.Equal(["Mon, 04 Mar", "Tue", "Wed"], tags);
        Assert.True(bars.HasData);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("""[{"tag":"a","totaltime":0,"hovertag":"a"},{"tag":"b","totaltime":0,"hovertag":"b"}]""")]
    public void No_bars_or_no_time_at_all_is_no_data(string bars) => Assert.False(Read(bars).Bars.HasData);

    /// <summary>
    /// Covers a fraction and an empty string, neither of which parses as an integer.
    /// </summary>
    [Theory]
    [InlineData("90.5")]
    [InlineData("\"\"")]
    public void A_time_that_is_not_whole_seconds_stops_at_that_bar(string time)
    {
        var seconds = new List<int>();
        var tags = new List<string>();
        var json = $$"""[{"tag":"a","totaltime":5,"hovertag":"a"},{"tag":"b","totaltime":{{time}},"hovertag":"b"}]""";
        Assert.Throws<FormatException>(() => WatchTimeBars.Read(JsonNodeReader.Parse(json), seconds, tags));
        Assert.Equal([5], seconds);
        // The failing bar's tag is already in the list while its seconds are not, so after the
        // exception the lists differ in length, two against one.
        Assert.Equal(["a", "b"], tags);
    }
}
