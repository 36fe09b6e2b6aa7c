using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Input;

/// <summary>
/// Keyboard focus as desktop programs have it: Tab and Shift+Tab walk the fields and buttons of the screen on
/// top in reading order, Enter in a one-line field presses its form's main button, Enter or Space presses the
/// focused button. "On top" means what a click would reach: a control under a popup, scrolled out of its list or
/// outside the window is left out.
/// </summary>
public sealed class FocusNavigator
{
    private readonly EngineCore _engine;
    private SceneObject? _atFrameStart;

    internal FocusNavigator(EngineCore engine) => _engine = engine;

    /// <summary>True while the focus came from the keyboard: the window then draws a ring around it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The object the ring goes around, or null.</summary>
    public SceneObject? RingTarget =>
        FocusVisible && _engine.Events.Selected is { IsDestroyed: false, ActiveInHierarchy: true } o ? o : null;

    /// <summary>Before the frame's updates: a pointer press hides the ring, Tab moves the focus.</summary>
    internal void BeforeUpdates(InputSnapshot input)
    {
        if (input.ButtonsPressed[(int)PointerButton.Left] && FocusVisible)
        {
            FocusVisible = false;
            EngineCore.NotifyVisualChange();
        }
        if (_engine.Events.Selected is { } s && (s.IsDestroyed || !s.ActiveInHierarchy)) _engine.Events.SetSelected(null);
        _atFrameStart = _engine.Events.Selected;
        if (input.KeysPressed.Contains(Key.Tab) && !Ctrl(input)) Move(Shift(input) ? -1 : 1);
        PressFocusedControl(input);
    }

    /// <summary>Enter or Space on a focused button, toggle or list of choices acts on it, and the key goes no
    /// further: a screen's own shortcut for the same key (Space for play and pause) must not act a second time.</summary>
    private void PressFocusedControl(InputSnapshot input)
    {
        if (_engine.Events.Selected is not { } focus || focus.GetComponent<InputField>() != null) return;
        bool enter = input.KeysPressed.Contains(Key.Enter), space = input.KeysPressed.Contains(Key.Space);
        if (!enter && !space) return;
        var control = focus.GetComponent<Selectable>();
        if (control is not (Button or Toggle or Dropdown)) return;
        input.KeysPressed.RemoveAll(k => k is Key.Enter or Key.Space);
        _atFrameStart = null;
        switch (control)
        {
            case Button button: button.Press(); break;
            case Toggle toggle when toggle.IsInteractable(): toggle.IsOn = !toggle.IsOn; break;
            case Dropdown dropdown when dropdown.IsInteractable(): dropdown.Show(); break;
        }
    }

    /// <summary>After the updates, so that a field has taken its Enter (submit, end of editing) first: Enter in a
    /// one-line field presses its form's main button.</summary>
    internal void AfterUpdates(InputSnapshot input)
    {
        var focus = _atFrameStart;
        _atFrameStart = null;
        if (!input.KeysPressed.Contains(Key.Enter)) return;
        if (focus == null || focus.IsDestroyed || !focus.ActiveInHierarchy || focus.GetComponent<InputField>() is not { } field) return;
        // a field that submits itself (a search box) or takes new lines keeps Enter to itself
        if (field.LineType == LineType.MultiLineNewline || field.OnSubmit.PersistentCount + field.OnSubmit.ListenerCount > 0) return;
        MainButtonFor(field)?.Press();
    }

    /// <summary>Moves the focus to the next (1) or previous (-1) control of the screen on top, round the end.</summary>
    public void Move(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0) return;
        int at = _engine.Events.Selected is { } current ? order.FindIndex(s => s.SceneObject == current) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((at + direction) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
    }

    /// <summary>Gives a control the keyboard focus, drawn.</summary>
    public void Focus(Selectable control)
    {
        FocusVisible = true;
        EngineCore.NotifyVisualChange();
        if (control is InputField field) field.ActivateInputField();
        else _engine.Events.SetSelected(control.SceneObject);
    }

    /// <summary>
    /// The form's main button for a field: a button marked <see cref="Button.IsDefault"/> on the same screen, else
    /// the first button after the field that is drawn filled (not a link's bare text) and at least a third of the
    /// field's width: Log in under the password, not "Forgot password?" beside it; Save, not Cancel, where the two
    /// stand side by side with the main one first.
    /// </summary>
    public Button? MainButtonFor(InputField field)
    {
        var order = FocusOrder();
        if (order.OfType<Button>().FirstOrDefault(b => b.IsDefault) is { } marked) return marked;
        int at = order.IndexOf(field);
        if (at < 0) return null;
        float width = field.Rect.WorldRect.Width;
        for (int i = at + 1; i < order.Count; i++)
            if (order[i] is Button b && b.Rect.WorldRect.Width >= width / 3 && IsFilled(b)) return b;
        return null;
    }

    private static bool IsFilled(Button b) => (b.TargetGraphic ?? b.GetComponent<Graphic>()) is { } g && g.Color.A >= 128;

    /// <summary>
    /// The controls a click would reach now, in the order their layout declares them: a form lists its fields,
    /// then its buttons, as they read, where the screen's geometry would put a link drawn above a field before it.
    /// </summary>
    public List<Selectable> FocusOrder()
    {
        var found = new List<Selectable>();
        var window = new RectF(0, 0, _engine.Backend.Size.X, _engine.Backend.Size.Y);
        Collect(_engine.Root, found, window);
        return found;
    }

    private void Collect(SceneObject o, List<Selectable> found, RectF window)
    {
        if (!o.ActiveSelf || o.IsTemplate || o.IsPendingDestroy) return;
        foreach (var c in o.ComponentList)
        {
            if (c is not (Button or InputField or Toggle or Dropdown) || c is not Selectable s || !s.IsInteractable()) continue;
            var box = o.Rect.WorldRect;
            if (box.Width < 1 || box.Height < 1) continue;
            var centre = o.Rect.WorldCenter;
            if (!window.Contains(centre)) continue;
            if (_engine.Events.RaycastObject(centre) is not { } hit || !IsSelfOrUnder(hit, o)) continue;
            found.Add(s);
            break;
        }
        foreach (var child in o.ChildList) Collect(child, found, window);
    }

    private static bool IsSelfOrUnder(SceneObject hit, SceneObject target)
    {
        for (var p = hit; p != null; p = p.Parent) if (p == target) return true;
        return false;
    }

    private static bool Shift(InputSnapshot i) => i.KeysDown.Contains(Key.LeftShift) || i.KeysDown.Contains(Key.RightShift);
    private static bool Ctrl(InputSnapshot i) => i.KeysDown.Contains(Key.LeftControl) || i.KeysDown.Contains(Key.RightControl);
}
