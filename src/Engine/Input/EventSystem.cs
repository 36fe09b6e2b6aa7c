using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Input;

/// <summary>
/// Turns the frame's pointer input into handler calls on the topmost hit object and its parents:
/// down, up, click (not after a drag), enter/exit, potential/begin/drag/end drag, drop and scroll.
/// Also tracks keyboard focus (<see cref="Selected"/>).
/// </summary>
public sealed class EventSystem
{
    /// <summary>Window pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    private readonly EngineCore _engine;
    private PointerEventData? _press;
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _newHover = new();
    private Vector2 _lastPosition;

    internal EventSystem(EngineCore engine) => _engine = engine;

    /// <summary>The object with keyboard focus (an input field), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The object under the pointer on the last processed frame.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>Finds the nearest active component implementing T from the object up to the root.</summary>
    public static T? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static SceneObject? OwnerOf(object? handler) => (handler as Component)?.SceneObject;

    /// <summary>Gives keyboard focus to an object (null clears it); the old one is told first.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(obj, Selected)) return;
        var old = Selected;
        Selected = obj;
        if (old != null) Safe(() => FindOn<IDeselectHandler>(old)?.OnDeselect());
        if (obj != null) Safe(() => FindOn<ISelectHandler>(obj)?.OnSelect());
    }

    private static T? FindOn<T>(SceneObject o) where T : class
    {
        foreach (var c in o.ComponentList) if (c is T t) return t;
        return null;
    }

    /// <summary>Raycast at a window-pixel point against what was last drawn (after bringing it up to date).</summary>
    public SceneObject? RaycastObject(Vector2 windowPx)
    {
        _engine.EnsureDrawList();
        return _engine.Drawing.Raycast(windowPx)?.SceneObject;
    }

    internal void Process(InputSnapshot input)
    {
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) SetSelected(null);
        bool any = input.HasActivity || input.PointerPosition != _lastPosition;
        if (!any && _press == null) return;

        Vector2 pos = input.PointerPosition;
        var hit = RaycastObject(pos);
        var data = _press ?? new PointerEventData();
        data.Delta = pos - _lastPosition;
        data.Position = pos;
        data.CanvasPosition = _engine.WindowToCanvas(pos);
        data.Hit = hit;
        _lastPosition = pos;

        UpdateHover(hit, data);

        if (input.ButtonsPressed[(int)PointerButton.Left]) Press(hit, data);
        else if (_press != null && input.ButtonsDown[(int)PointerButton.Left]) Move(data);
        // a press and its release in one frame (a touchpad tap) release the press just made
        if (_press != null && input.ButtonsReleased[(int)PointerButton.Left]) Release(hit, _press);

        if (input.WheelDelta != 0 && !input.Ctrl) // with Ctrl held the wheel zooms instead
        {
            var scroll = new PointerEventData
            {
                Position = pos, CanvasPosition = data.CanvasPosition, Hit = hit, ScrollDelta = new Vector2(0, input.WheelDelta),
            };
            bool sideways = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);
            var h = WheelTarget(hit, pos, sideways);
            if (h != null) Safe(() => h.OnScroll(scroll));
        }
    }

    /// <summary>
    /// Where the wheel goes: a scroll handler of its own on the hit object first; else the list under the pointer
    /// that scrolls the wheel's way (up and down, or sideways with Shift), innermost first, and only then one that
    /// scrolls the other way. Lists count by their view's area, so a gap between a list's tiles scrolls it too; a list
    /// under something else that was hit does not.
    /// </summary>
    private IScrollHandler? WheelTarget(SceneObject? hit, Vector2 pos, bool sideways)
    {
        var own = FindHandler<IScrollHandler>(hit);
        if (own != null && own is not ScrollRect) return own;
        var lists = new List<(ScrollRect List, int Depth)>();
        CollectLists(_engine.Root, pos, hit, 0, lists);
        ScrollRect? Best(bool vertical) => lists.Where(l => vertical ? l.List.Vertical : l.List.Horizontal)
            .Where(l => l.List.CanScroll(vertical ? 1 : 0)).OrderByDescending(l => l.Depth).Select(l => l.List).FirstOrDefault();
        return Best(!sideways) ?? Best(sideways) ?? own;
    }

    private static void CollectLists(SceneObject o, Vector2 pos, SceneObject? hit, int depth, List<(ScrollRect, int)> found)
    {
        if (!o.ActiveSelf || o.IsTemplate || o.IsPendingDestroy) return;
        foreach (var c in o.ComponentList)
            if (c is ScrollRect list && list.IsActiveAndEnabled && (list.Viewport ?? list.Rect).ContainsScreenPoint(pos)
                && (hit == null || IsUnder(hit, o) || IsUnder(o, hit)))
                found.Add((list, depth));
        foreach (var child in o.ChildList) CollectLists(child, pos, hit, depth + 1, found);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private void Press(SceneObject? hit, PointerEventData _)
    {
        var data = new PointerEventData
        {
            Position = _lastPosition, CanvasPosition = _engine.WindowToCanvas(_lastPosition), PressPosition = _lastPosition,
            Hit = hit, Button = PointerButton.Left, EligibleForClick = true,
        };
        var select = FindHandler<ISelectHandler>(hit);
        SetSelected(OwnerOf(select));

        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Safe(() => down.OnPointerDown(data));
        data.PointerPress = OwnerOf(down) ?? OwnerOf(FindHandler<IPointerClickHandler>(hit));
        var drag = FindHandler<IDragHandler>(hit);
        data.PointerDrag = OwnerOf(drag);
        if (data.PointerDrag != null)
        {
            var init = FindHandler<IInitializePotentialDragHandler>(data.PointerDrag);
            if (init != null) Safe(() => init.OnInitializePotentialDrag(data));
        }
        _press = data;
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag == null) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            var begin = FindHandler<IBeginDragHandler>(data.PointerDrag);
            if (begin != null) Safe(() => begin.OnBeginDrag(data));
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                var up = FindHandler<IPointerUpHandler>(data.PointerPress);
                if (up != null) Safe(() => up.OnPointerUp(data));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            var drag = FindHandler<IDragHandler>(data.PointerDrag);
            if (drag != null) Safe(() => drag.OnDrag(data));
        }
    }

    private void Release(SceneObject? hit, PointerEventData data)
    {
        _press = null;
        if (data.PointerPress != null)
        {
            var up = FindHandler<IPointerUpHandler>(data.PointerPress);
            if (up != null) Safe(() => up.OnPointerUp(data));
            var click = FindHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && click != null && ReferenceEquals(OwnerOf(click), data.PointerPress))
                Safe(() => click.OnPointerClick(data));
        }
        if (data.Dragging)
        {
            var drop = FindHandler<IDropHandler>(hit);
            if (drop != null) Safe(() => drop.OnDrop(data));
            if (data.PointerDrag != null)
            {
                var end = FindHandler<IEndDragHandler>(data.PointerDrag);
                if (end != null) Safe(() => end.OnEndDrag(data));
            }
        }
        data.Dragging = false;
    }

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        Hovered = hit;
        _newHover.Clear();
        for (var o = hit; o != null; o = o.Parent) _newHover.Add(o);
        foreach (var old in _hovered)
            if (!_newHover.Contains(old))
                foreach (var c in old.ComponentList.ToArray())
                    if (c is IPointerExitHandler x && c.IsActiveAndEnabled) Safe(() => x.OnPointerExit(data));
        foreach (var now in _newHover)
            if (!_hovered.Contains(now))
                foreach (var c in now.ComponentList.ToArray())
                    if (c is IPointerEnterHandler x && c.IsActiveAndEnabled) Safe(() => x.OnPointerEnter(data));
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"pointer handler failed: {e}"); }
    }
}
