namespace Brelmont.Scripts;

/// <summary>What a tap on a search result tile opens.</summary>
public enum SearchTileTap { CoursePage, RestrictedPopup, UnlockPopup, ReassignPopup, QuizStart, ContactPopup }

/// <summary>The badge and tap of a search result tile, decided in this order.</summary>
public static class SearchTileRules
{
    /// <summary>The badge's index in the status pictures (-1 the restricted picture) and the tap.</summary>
    /// <param name="demoUser">A demo visitor cannot request or reassign: such a course offers the contact popup.</param>
    public static (int Badge, SearchTileTap Tap) ForStatus(int status, bool restricted, bool isRequested,
        bool isLearningPathway, int badgeCount, bool demoUser)
    {
        if (restricted) return (-1, SearchTileTap.RestrictedPopup);
        return status switch
        {
            0 => (0, demoUser ? SearchTileTap.ContactPopup : SearchTileTap.UnlockPopup),
            1 when isRequested && badgeCount > 7 => (7, SearchTileTap.CoursePage),
            1 when isLearningPathway && badgeCount > 8 => (8, SearchTileTap.CoursePage),
            4 => (4, demoUser ? SearchTileTap.ContactPopup : SearchTileTap.ReassignPopup),
            5 => (5, SearchTileTap.QuizStart),
            7 => (6, SearchTileTap.CoursePage),
            _ => (status, SearchTileTap.CoursePage),
        };
    }

    /// <summary>A name of 21 characters or more opens the full-name panel.</summary>
    public static bool NameOpensFullPanel(string name) => name.Length >= 21;

    public static bool IsMissingStatus(string? status) => string.IsNullOrEmpty(status) || status == "null";

    /// <summary>
    /// Days to the end of the expiry day, rounded to the nearest (halves to even); a course without a
    /// readable expiry date counts 0 days and still gets its whole tile.
    /// </summary>
    public static int DaysRemaining(string expiryDate, DateTime now) => HomeTileRules.DaysRemaining(expiryDate, now);
}
