/*
 * Converts a pointer position into a value and shows that value through the anchors of the fill
 * and handle. A press or drag goes through FromPointer, NormalizedValue and Value to Set, the only
 * place the stored value is written. Set limits and rounds it, updates the anchors and then
 * notifies. Pressed state and tint come from Selectable.
 */
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between Min and Max set by dragging; moves the fill and handle rectangles' anchors.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;

    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Moving a limit can change the value without an event: raising the minimum to 5 turns a value
    /// of 2 into 5 silently.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Limits may be given in reverse order; Math.Clamp throws when its lower bound exceeds its
        // upper one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Needed even when the value is unchanged, because a new limit moves its relative place: 5
        // of 10 is 0.5, 5 of 20 is 0.25.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans 0..0.3, or 0.7..1 when reversed; across the axis it spans its
            // whole parent.
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            // Starts from the current anchors so the handle keeps its placement across the axis.
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            float p = Reversed ? 1 - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FromPointer(e.Position);
    }

    private void FromPointer(Vector2 windowPx)
    {
        // The fill's parent is the track, as anchors are fractions of the parent; the fill itself
        // changes size with the value.
        var area = FillRect?.Owner.Parent?.Rect ?? Rect;
        var local = area.ScreenToLocal(windowPx);
        var r = area.LocalRect;
        // The floor avoids dividing by zero on an empty track. Pointers beyond the track give
        // results outside 0..1, which the NormalizedValue setter limits.
        float n = Vertical ? (local.Y - r.Y) / MathF.Max(r.Height, 1e-6f) : (local.X - r.X) / MathF.Max(r.Width, 1e-6f);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }
}
