using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Sits on the leaderboard's fixed table beside its column layout: gives the table's row view the height of its
/// rows, or the room the header and the cumulative line leave when the rows do not fit (a landscape window), so
/// those two stay in the box and the rows scroll between them. Runs in every layout pass, so it follows the
/// window as it turns and the table as it is refilled.
/// </summary>
public sealed class LeaderboardRowsFit : Component, ILayoutController
{
    /// <summary>The row view: a masked scroll view whose content lists the rows.</summary>
    public ScrollRect? Rows { get; set; }

    public void SetLayoutHorizontal() { }

    // a controller of the table itself runs before the table's own group places its children
    public void SetLayoutVertical()
    {
        if (Rows?.Content is not { } list) return;
        var view = Rows.SceneObject;
        float taken = 0;
        var placed = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveInHierarchy || child.IsPendingDestroy || LayoutUtility.IgnoresLayout(child)) continue;
            placed++;
            if (child != view) taken += child.Rect.Size.Y;
        }
        if (GetComponent<VerticalLayoutGroup>() is { } group)
            taken += group.Padding.Vertical + group.Spacing * Math.Max(0, placed - 1);
        var room = MathF.Max(0, Rect.Size.Y - taken);
        var height = MathF.Min(LayoutUtility.GetPreferredSize(list.Owner, 1), room);
        if (view.Rect.SizeDelta.Y != height) view.Rect.SizeDelta = new Vector2(view.Rect.SizeDelta.X, height);
    }
}
