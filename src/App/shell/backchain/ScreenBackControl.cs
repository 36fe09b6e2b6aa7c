using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The screen on top of the others and its own back control (the arrow or cross of its header): the back key
/// presses that control, so that it goes where the arrow goes and asks where the arrow asks.
/// </summary>
public static class ScreenBackControl
{
    private static readonly string[] HeaderNames = ["TopBar", "Header", "HeaderBackground", "FilterHeader"];
    private static readonly string[] BackNames = ["Back", "BackButton", "Close", "Quit", "CloseButton"];

    /// <summary>
    /// Screens without a back control of their own (Home and the other footer screens): one of them drawn above
    /// a screen with a back control is the screen on top.
    /// </summary>
    public static readonly IReadOnlySet<string> ScreensWithoutBack = new HashSet<string>
    {
        "Loginpanel", "HomePanel", "ProfilePanel", "VideoCategoryPanel", "VideoListPanel", "VideoDescriptionPanel",
        "breifingPanel",
    };

    /// <summary>The topmost screen when it has a back control of its own, or null.</summary>
    public static SceneObject? FindScreen(SceneObject root)
    {
        SceneObject? top = null;
        int topOrder = int.MinValue;
        Walk(root, 0, ref top, ref topOrder);
        return top != null && BackOf(top) != null ? top : null;
    }

    /// <summary>Presses the back control of the topmost screen that has one; false when none has.</summary>
    public static bool PressBack(SceneObject root)
    {
        if (FindScreen(root) is not { } screen || BackOf(screen) is not { } back) return false;
        back.Press();
        return true;
    }

    // In drawing order, as the popups are found: a canvas that sorts itself above the rest lifts its subtree.
    private static void Walk(SceneObject o, int order, ref SceneObject? top, ref int topOrder)
    {
        if (o.GetComponent<Canvas>() is { OverrideSorting: true } canvas) order = canvas.SortingOrder;
        if ((IsScreen(o) || ScreensWithoutBack.Contains(o.Name)) && order >= topOrder) { top = o; topOrder = order; }
        foreach (var child in o.Children)
            if (child.ActiveSelf && !child.IsPendingDestroy) Walk(child, order, ref top, ref topOrder);
    }

    /// <summary>
    /// A screen fills the window where it rests (a panel slid aside stays active, off the window) and has a
    /// header with a back control.
    /// </summary>
    private static bool IsScreen(SceneObject o) => o.Parent != null && FillsWindow(o) && BackOf(o) != null;

    private static bool FillsWindow(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        var (w, r) = (o.Rect.WorldRect, root.Rect.WorldRect);
        return w.Width >= r.Width * 0.9f && w.Height >= r.Height * 0.9f &&
               MathF.Abs(w.X - r.X) < r.Width * 0.1f && MathF.Abs(w.Y - r.Y) < r.Height * 0.1f;
    }

    private static Button? BackOf(SceneObject screen)
    {
        foreach (var part in screen.Children)
        {
            if (!part.ActiveSelf) continue;
            if (IsBack(part)) return part.GetComponent<Button>();
            if (Array.IndexOf(HeaderNames, part.Name) < 0) continue;
            foreach (var control in part.Children)
                if (control.ActiveSelf && IsBack(control)) return control.GetComponent<Button>();
        }
        return null;
    }

    private static bool IsBack(SceneObject o) =>
        Array.IndexOf(BackNames, o.Name) >= 0 && o.GetComponent<Button>() is { } b && b.IsInteractable();
}
