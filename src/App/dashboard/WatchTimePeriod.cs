using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>The watch-time periods: the anchor text a period is asked by, and paging one period back or on.</summary>
public static class WatchTimePeriod
{
    public const string Week = "W", Month = "M", Year = "Y";

    public static bool IsCode(string code) => code is Week or Month or Year;

    /// <summary>
    /// "05 March 2024", "March 2024" or "2024"; "" for an unknown code. The server reads English month names,
    /// so the anchor is the same whatever the desktop's language.
    /// </summary>
    public static string Anchor(string code, DateTime time) => code switch
    {
        Week => Blanked(time.ToString("dd/MMMM/yyyy", CultureInfo.InvariantCulture)),
        Month => Blanked(time.ToString("MMMM/yyyy", CultureInfo.InvariantCulture)),
        Year => time.Year.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>One period on (steps 1) or back (-1); months and years keep the day where the target has it.</summary>
    public static DateTime Move(string code, DateTime time, int steps) => code switch
    {
        Week => time.AddDays(7 * steps),
        Month => time.AddMonths(steps),
        Year => time.AddYears(steps),
        _ => time,
    };

    // "/" and "-" become blanks.
    private static string Blanked(string text) => text.Replace('-', ' ').Replace('/', ' ');
}
