using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>Base of controls: interactable flag and the normal / pressed / disabled tint of a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool _interactable = true;
    [NonSerialized] private bool _pressed;

    public Graphic? TargetGraphic { get; set; }
    public Color32 NormalColor { get; set; } = Color32.White;
    public Color32 PressedColor { get; set; } = new(200, 200, 200, 255);
    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyTint(); } }
    }

    /// <summary>Interactable here and not inside a group that is set not interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(SceneObject);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractableSafe() ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }

    private bool IsInteractableSafe() => _interactable && (OwnerOrNull == null || CanvasGroup.InteractableAt(SceneObject));

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        ApplyTint();
    }
}

/// <summary>A clickable control; <see cref="OnClick"/> runs on a click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Marks the form's main button where the general rule would pick another: Enter in a field presses it.</summary>
    public bool IsDefault { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Runs the click as if the user tapped the button (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
