using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>What covers a tile's thumbnail.</summary>
public enum TileOverlay { None, Locked, Expired, Restricted }

/// <summary>What a tap on a tile opens.</summary>
public enum TileTap { CoursePage, RequestPopup, ReassignPopup, QuizStart, RestrictedPopup }

/// <summary>The visible state of one course tile, worked out from the course store's values.</summary>
public readonly record struct TileState(TileOverlay Overlay, int? Badge, bool OverlayLabel, TileTap Tap, bool OverlayIsTapTarget);

/// <summary>The rules that turn a course's status and flags into its tile's look and texts.</summary>
public static partial class HomeTileRules
{
    public const string ReassignLabel = "Tap to Re-assign";
    private const string BigDot = "      <size='60'>.</size>      ";
    private const string BlankDot = "      <size='60'> </size>";

    /// <summary>
    /// The status table, then the restricted override. <paramref name="badgeCount"/> is the number of
    /// badge images; a badge index outside them is a fault the caller reports.
    /// </summary>
    /// <summary>A course's view count as sent; "", "null", a missing or unreadable count reads as 0.</summary>
    public static int ViewCount(string? views) =>
        int.TryParse(views, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : 0;

    public static TileState State(int status, bool isRequested, bool isLearningPathway, int badgeCount, bool restricted)
    {
        var state = status switch
        {
            0 => new TileState(TileOverlay.Locked, null, false, TileTap.RequestPopup, true),
            4 => new TileState(TileOverlay.Expired, null, true, TileTap.ReassignPopup, true),
            5 => new TileState(TileOverlay.None, 5, false, TileTap.QuizStart, false),
            1 when isRequested && badgeCount > 7 => new TileState(TileOverlay.None, 7, false, TileTap.CoursePage, false),
            1 when isLearningPathway && badgeCount > 8 => new TileState(TileOverlay.None, 8, false, TileTap.CoursePage, false),
            7 => new TileState(TileOverlay.None, 6, false, TileTap.CoursePage, false),
            _ => new TileState(TileOverlay.None, status, false, TileTap.CoursePage, false),
        };
        return restricted ? new TileState(TileOverlay.Restricted, null, false, TileTap.RestrictedPopup, true) : state;
    }

    /// <summary>Courses of access type 1 are closed to users of access type 1.</summary>
    public static bool IsRestricted(int courseAccessType, int userAccessType) => courseAccessType == 1 && userAccessType == 1;

    /// <summary>The progress bar shows for every status but locked and expired.</summary>
    public static bool ShowsProgress(int status) => status is not (0 or 4);

    /// <summary>The views part, then the first matching suffix.</summary>
    public static string ViewsLine(int viewCount, int daysRemaining, int status, bool restricted, bool isLearningPathway)
    {
        var views = viewCount == 1 ? "1 view" : string.Format(CultureInfo.InvariantCulture, "{0} views", viewCount);
        var days = daysRemaining == 1 ? "1 day remaining"
            : daysRemaining <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0} days remaining", daysRemaining);
        string suffix;
        if (status is 6 or 7) suffix = BigDot + "Completed, well done";
        else if (status is 0 or 4) suffix = BlankDot;
        else if (restricted) suffix = BlankDot;
        else if (isLearningPathway) suffix = BigDot + "Lifetime";
        else if (days != "") suffix = BigDot + days;
        else suffix = BlankDot;
        return views + suffix;
    }

    private static readonly string[] ExpiryForms = ["dd/MM/yyyy HH:mm:ss", "yyyy/MM/dd HH:mm:ss"];

    /// <summary>
    /// Whole days from now to the end of the expiry day, rounded to the nearest, halves to even. The day
    /// comes day first ("dd-MM-yyyy", "dd/MM/yyyy") or year first; a course without a readable expiry
    /// date has no days part (0), so its tile is still built whole.
    /// </summary>
    public static int DaysRemaining(string expiryDate, DateTime now)
    {
        var text = (expiryDate.Trim() + " 23:59:59").Replace('-', '/');
        if (!DateTime.TryParseExact(text, ExpiryForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var end)) return 0;
        return (int)Math.Round((end - now).TotalDays, MidpointRounding.ToEven);
    }

    /// <summary>The category label and whether the other-categories button shows.</summary>
    public static (string text, bool otherButton) CategoryLabel(string categoryName, int categoryCount, bool coursePage)
    {
        var name = CollapseSpaces(categoryName);
        if (categoryCount < 2)
        {
            var (limit, keep) = coursePage ? (50, 50) : (30, 27);
            return (name.Length > limit ? name[..keep] + "..." : name, false);
        }
        var (many, cut) = coursePage ? (50, 40) : (25, 23);
        return (name.Length > many ? name[..cut] : name, true);
    }

    private static string CollapseSpaces(string text) => RunsOfSpaces().Replace(text, " ");

    [System.Text.RegularExpressions.GeneratedRegex(" {2,}")]
    private static partial System.Text.RegularExpressions.Regex RunsOfSpaces();

    /// <summary>"m:s" or "h:m:s" to whole seconds as text; any other form is returned unchanged.</summary>
    public static string CalculateVideoWatchTime(string videotime)
    {
        var parts = videotime.Split(':');
        static int N(string s) => int.Parse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);
        return parts.Length switch
        {
            2 => (N(parts[0]) * 60 + N(parts[1])).ToString(CultureInfo.InvariantCulture),
            3 => (N(parts[0]) * 3600 + N(parts[1]) * 60 + N(parts[2])).ToString(CultureInfo.InvariantCulture),
            _ => videotime,
        };
    }

    /// <summary>Progress bar maximum (null: leave as it is) and value for a course.</summary>
    public static (float? max, float value) Progress(string type, int status, string completion, string watched, string duration)
    {
        switch (type)
        {
            case "2":
                return (100, completion == "" ? 0 : int.Parse(completion, CultureInfo.InvariantCulture));
            case "3":
                return (100, status is 6 or 7 ? 100 : 0);
            default:
                if (watched == "" || watched == "null") return (null, 0);
                var max = int.Parse(CalculateVideoWatchTime(duration), CultureInfo.InvariantCulture);
                return (max, int.Parse(watched, CultureInfo.InvariantCulture));
        }
    }
}
