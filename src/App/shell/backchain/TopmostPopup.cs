using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The popup or floating panel drawn on top of everything else, and how the back key dismisses it: by the
/// popup's own dismiss button, so that closing it does what a tap on that button does.
/// </summary>
public static class TopmostPopup
{
    /// <summary>Panels that float over a screen without a dimmed backdrop.</summary>
    public static readonly IReadOnlySet<string> FloatingPanels = new HashSet<string>
    {
        "PDFViewerPanel", "CertificatePdfViewerPanel", "SubtitlesScrollDropDownPanel", "Dropdown List",
    };

    // Buttons that leave a popup without doing its action, best first; a backdrop that takes taps closes it.
    private static readonly string[] DismissNames =
    [
        "Backdrop", "Close", "CloseButton", "CloseOnly", "NotiBackButton", "BackButton", "Back", "Cancel", "CancelButton",
        "Stay", "Keep", "Later", "NoButton", "SecondButton", "verifyOrgCloseButton",
    ];

    /// <summary>The open popup drawn last, or null. A popup is an object with a "Backdrop" child, or a floating panel.</summary>
    public static SceneObject? Find(SceneObject root)
    {
        SceneObject? top = null;
        int topOrder = int.MinValue;
        Walk(root, 0, ref top, ref topOrder);
        return top;
    }

    // In drawing order: children in turn, a canvas that sorts itself above the rest lifting its subtree.
    private static void Walk(SceneObject o, int order, ref SceneObject? top, ref int topOrder)
    {
        if (o.GetComponent<Canvas>() is { OverrideSorting: true } canvas) order = canvas.SortingOrder;
        if (IsPopup(o))
        {
            if (order >= topOrder) { top = o; topOrder = order; }
        }
        foreach (var child in o.Children)
            if (child.ActiveSelf && !child.IsPendingDestroy) Walk(child, order, ref top, ref topOrder);
    }

    private static bool IsPopup(SceneObject o) =>
        FloatingPanels.Contains(o.Name) ||
        o.Children.Any(c => c.Name == "Backdrop" && c.ActiveSelf);

    /// <summary>The button that dismisses the popup: a known dismiss button, else its only button; null if none.</summary>
    public static Button? DismissButton(SceneObject popup)
    {
        // a popup that is itself a button is a tap-outside blocker (an open dropdown list)
        if (popup.GetComponent<Button>() is { } self && self.IsInteractable()) return self;
        var buttons = popup.Descendants().Where(d => d.ActiveInHierarchy)
            .Select(d => d.GetComponent<Button>()).OfType<Button>().Where(b => b.IsInteractable()).ToList();
        foreach (var name in DismissNames)
            if (buttons.FirstOrDefault(b => b.Name == name) is { } b) return b;
        return buttons.Count == 1 ? buttons[0] : null;
    }

    /// <summary>Presses the dismiss button, or hides the popup when it has none.</summary>
    public static void Dismiss(SceneObject popup)
    {
        if (DismissButton(popup) is { } button) { button.Press(); return; }
        if (popup.GetComponent<Animator>() != null && popup.GetComponent<CanvasGroup>() != null && VideoAppStartScript.Instance is { } shell)
            shell.StartAnimationPanel(popup, "Hide", 1);
        else
            popup.SetActive(false);
    }
}
