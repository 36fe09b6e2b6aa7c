namespace Brelmont.Scripts;

/// <summary>What a tap on a vertical list tile opens.</summary>
public enum ListTileTap { CoursePage, UnlockPopup, ExpiredPopup, QuizStart, ContactPopup, RestrictedPopup }

/// <summary>The status icon and tap of a vertical list tile, and its days-remaining count.</summary>
public static class ListTileRules
{
    public static (int Icon, ListTileTap Tap) ForStatus(int status, bool isRequested, bool isLearningPathway,
        int iconCount, bool demoUser) => status switch
    {
        0 => (0, demoUser ? ListTileTap.ContactPopup : ListTileTap.UnlockPopup),
        1 when isRequested && iconCount > 7 => (7, ListTileTap.CoursePage),
        1 when isLearningPathway && iconCount > 8 => (8, ListTileTap.CoursePage),
        4 => (4, demoUser ? ListTileTap.ContactPopup : ListTileTap.ExpiredPopup),
        5 => (5, ListTileTap.QuizStart),
        7 => (6, ListTileTap.CoursePage),
        _ => (status, ListTileTap.CoursePage),
    };

    /// <summary>
    /// Days from now to the end of the expiry day, as on the home tile: day first or year first, and an
    /// unreadable date counts 0 days so the tile is still drawn.
    /// </summary>
    public static int DaysRemaining(string expiry, DateTime now) => HomeTileRules.DaysRemaining(expiry, now);

    /// <summary>A status text that draws no tile.</summary>
    public static bool IsMissingStatus(string? status) => string.IsNullOrEmpty(status) || status == "null";
}
