using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>Which check the selection header's confirm button runs.</summary>
public enum SelectionCheck { Reassign, Assign, Unassign }

/// <summary>What the list screen's action button says and which check its confirm button runs.</summary>
public readonly record struct SelectionAction(string ButtonLabel, string ConfirmLabel, SelectionCheck Check);

/// <summary>The confirm question of a check.</summary>
public readonly record struct SelectionQuestion(string Title, string Body);

/// <summary>The rules of the list screen's selection mode, from the list's heading and the user's rights.</summary>
public static class SelectionRules
{
    public const string SelectedSuffix = " Selected";

    /// <summary>The action of a list; null hides the action button.</summary>
    public static SelectionAction? ActionFor(string listHeader) => listHeader switch
    {
        "Assigned" => Reassign("Reassign"),
        "Under Review" => Assign(),
        "Informative Videos" => Reassign("Reassign"),
        "Learning Pathway" => Reassign("Reassign"),
        "Ruvovove Ziriv" => Reassign("Reassign/ Unassign"),
        "Requested" => Reassign("Reassign/ Unassign"),
        "Trending" => Assign(),
        "New Uploads" => Assign(),
        "Favourites" => Assign(),
        _ => null,
    };

    private static SelectionAction Reassign(string label) => new(label, "Reassign", SelectionCheck.Reassign);
    private static SelectionAction Assign() => new("Assign", "Assign", SelectionCheck.Assign);

    /// <summary>
    /// The unassign button shows on the requested list, under either of its headings: the heading that offers
    /// "Reassign/ Unassign" also offers the button, whatever the user's access.
    /// </summary>
    public static bool ShowsUnassign(string listHeader) => listHeader is "Ruvovove Ziriv" or "Requested";

    public static string CountLabel(int count) => count.ToString(CultureInfo.InvariantCulture) + SelectedSuffix;

    public static string EmptySelectionText(SelectionCheck check) => check switch
    {
        SelectionCheck.Reassign => "Please select atleast one course to reassign",
        SelectionCheck.Assign => "Please select atleast one course to assign",
        _ => "Please select atleast one course to unassign",
    };

    public static SelectionQuestion Question(SelectionCheck check, int count)
    {
        var verb = check switch { SelectionCheck.Reassign => "Reassign ", SelectionCheck.Assign => "Assign ", _ => "Unassign " };
        var title = verb + count.ToString(CultureInfo.InvariantCulture) + (count < 2 ? " course?" : " courses?");
        var body = check switch
        {
            SelectionCheck.Reassign when count < 2 =>
                "The selected course may not be re-assigned based on course validity and its applicability to your rank, the balance will be actioned.",
            SelectionCheck.Reassign =>
                "Some of the selected courses may not be re-assigned based on course validity and its applicability to your rank, the balance will be actioned.?",
            SelectionCheck.Assign when count < 2 =>
                "The selected course may not be assigned based on course validity and its applicability to your rank, the balance will be actioned.",
            SelectionCheck.Assign =>
                "Some of the selected courses may not be assigned based on course validity and its applicability to your rank, the balance will be actioned.?",
            _ => "Some of the selected courses may not require to be un-assigned because you have already viewed them completely, the balance will be actioned.",
        };
        return new SelectionQuestion(title, body);
    }

    /// <summary>The normal tap a tile gets back when selection mode ends.</summary>
    public static ListTileTap RestoredTap(int status, bool restricted, bool demoUser) =>
        restricted ? ListTileTap.RestrictedPopup
        : status switch
        {
            5 => ListTileTap.QuizStart,
            4 => demoUser ? ListTileTap.ContactPopup : ListTileTap.ExpiredPopup,
            0 => demoUser ? ListTileTap.ContactPopup : ListTileTap.UnlockPopup,
            _ => ListTileTap.CoursePage,
        };

    /// <summary>The points note of the unlock and reassign popups; none for the under-review category.</summary>
    public static string PointsNote(bool underReview, int points, bool reassign) =>
        underReview ? ""
        : "Note: You will earn " + points.ToString(CultureInfo.InvariantCulture)
          + (reassign ? " Points now on assigned courses" : " Points on requested courses");

    /// <summary>A category name longer than 20 characters shows its first 20 and "...".</summary>
    public static string ShortCategory(string name) => name.Length > 20 ? name[..20] + "..." : name;

    /// <summary>"Ruvovove Ziriv (2/ 5)": the row's word, the completed and the total count.</summary>
    public static string RequestedRowLabel(string word, int completed, int total) =>
        word + " (" + completed.ToString(CultureInfo.InvariantCulture) + "/ " + total.ToString(CultureInfo.InvariantCulture) + ")";
}
