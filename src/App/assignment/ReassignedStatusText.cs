using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>The course page's status button after a course was assigned again.</summary>
public static class ReassignedStatusText
{
    private static readonly string[] ExpiryForms = ["dd/MM/yyyy HH:mm:ss", "yyyy/MM/dd HH:mm:ss"];

    /// <summary>
    /// Days from now to the end of the expiry day, to the nearest whole day, halves to even. The day comes
    /// day first as the service documents it, or year first as it also sends it.
    /// </summary>
    /// <exception cref="FormatException">The expiry text is not a date of either form.</exception>
    public static int DaysLeft(string expiry, DateTime now)
    {
        var text = (expiry.Trim() + " 23:59:59").Replace('-', '/');
        if (!DateTime.TryParseExact(text, ExpiryForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var end))
            throw new FormatException("expiry date not readable: " + expiry);
        return (int)Math.Round((end - now).TotalDays, MidpointRounding.ToEven);
    }

    /// <summary>"Completed" with the completion day and the user's views under it.</summary>
    public static string Completed(string completedOnUnixSeconds, string userViews, TimeZoneInfo zone)
    {
        // A completion time that is not Unix seconds shows no date rather than stopping the update.
        var date = "";
        if (long.TryParse(completedOnUnixSeconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            && seconds >= DateTimeOffset.MinValue.ToUnixTimeSeconds() && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(seconds), zone);
            date = local.ToString("dd-MMM-yy", CultureInfo.InvariantCulture);
        }
        return "Completed\n<Size='22'>(" + date + ", " + Times(userViews) + ")</size>";
    }

    public static string Times(string views)
    {
        if (string.IsNullOrEmpty(views) || views == "null") return "0 Time";
        return int.TryParse(views, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is 0 or 1
            ? views + " Time"
            : views + " Times";
    }

    /// <summary>The days line of a course that is not completed; null when the course has expired.</summary>
    public static string? DaysLine(int days, bool learningPathway) =>
        days < 0 ? null : learningPathway ? "Lifetime" : "Expires in <b>" + days.ToString(CultureInfo.InvariantCulture) + "</b> days";
}
