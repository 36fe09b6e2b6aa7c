/*
 * Drag, wheel and inertia each propose a new AnchoredPosition for the content and correct it
 * through ClampAt and ClampOffset, which compare the content with the view using Bounds. The
 * normalized position is computed from the same bounds, in both directions. Drag handlers only
 * move the content; LateUpdate measures the drag's velocity from that movement, lets the content
 * glide once the drag ends, and reports changes. The previous-frame fields link these steps, so
 * LateUpdate must use them before overwriting them.
 */
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by drag and wheel, with inertia, kept inside the viewport.
/// Normalized position: 0 = left / bottom end, 1 = right / top end. <see cref="OnValueChanged"/> fires in the
/// late frame hook whenever the position or the content's size changed.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _dragStartPointer;
    [NonSerialized] private Vector2 _dragStartContent;
    /// <summary>
    /// NaN marks that no frame has been recorded yet. It compares unequal to everything, so the
    /// first LateUpdate stores a baseline, and the NaN test there holds back the event.
    /// </summary>
    [NonSerialized] private Vector2 _prevPosition = new(float.NaN);
    [NonSerialized] private Vector2 _prevContentSize = new(float.NaN);
    [NonSerialized] private Vector2 _prevViewSize = new(float.NaN);

    private RectTransform ViewRect => Viewport ?? Rect;

    public bool IsDragging => _dragging;

    /// <summary>Content bounds in viewport-local units, grown to the view size when smaller (as the content's pivot says).</summary>
    private (Vector2 Min, Vector2 Max, Vector2 ViewMin, Vector2 ViewMax) Bounds()
    {
        // Pending layout changes must be applied first, or the rectangles read below would be out
        // of date.
        EngineCore.Current?.UpdateLayoutIfDirty();
        var view = ViewRect;
        var vr = view.LocalRect;
        Vector2 vMin = new(vr.X, vr.Y), vMax = new(vr.Right, vr.Bottom);
        if (Content == null) return (vMin, vMax, vMin, vMax);
        var cr = Content.LocalRect;
        // Goes through world space, so the content need not be a direct child of the view.
        var toView = Content.WorldMatrix * view.WorldToLocal;
        Vector2 a = Vector2.Transform(new Vector2(cr.X, cr.Y), toView), b = Vector2.Transform(new Vector2(cr.Right, cr.Bottom), toView);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        Vector2 size = max - min, viewSize = vMax - vMin;
        Vector2 excess = viewSize - size;
        var pivot = Content.Pivot;
        // Growing short content to the view size lets the clamping and normalizing code assume
        // content at least as large as the view. With a view of 0..100 and content at 0..60, pivot
        // 0 gives 0..100, while pivot 1 gives -40..60, which clamping then shifts by 40 to align
        // the right edges.
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X = min.X + viewSize.X; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y = min.Y + viewSize.Y; }
        return (min, max, vMin, vMax);
    }

    /// <summary>
    /// Returns the correction to add after moving by delta, zero when no gap opens. With a view of
    /// 0..100 and content at 0..300, a delta of 20 leaves a gap of 20 on the left, so the X offset
    /// is -20. An axis that is switched off is not corrected, and gaps up to 0.001 are ignored as
    /// rounding noise.
    /// </summary>
    private Vector2 ClampOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var (min, max, vMin, vMax) = Bounds();
        min += delta;
        max += delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            if (vMin.X - min.X < -0.001f) offset.X = vMin.X - min.X;
            else if (vMax.X - max.X > 0.001f) offset.X = vMax.X - max.X;
        }
        if (Vertical)
        {
            if (vMin.Y - min.Y < -0.001f) offset.Y = vMin.Y - min.Y;
            else if (vMax.Y - max.Y > 0.001f) offset.Y = vMax.Y - max.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        var (min, max, vMin, vMax) = Bounds();
        float size = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float view = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        // The lead is how far the content's start lies before the view's start. Content at
        // -50..250 in a view of 0..100 has a lead of 50 over a scrollable length of 200, giving
        // 0.25.
        float lead = axis == 0 ? vMin.X - min.X : vMin.Y - min.Y;
        // Without scrollable length the division would be by zero or nearly so, so the result is
        // just one end or the other. Null content also lands here and gives 0.
        if (size <= view + 0.001f) return lead > 0.001f ? 1 : 0;
        return lead / (size - view);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (min, max, vMin, vMax) = Bounds();
        float size = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float view = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        // Inverse of GetNormalized: 0.25 with content 300 and view 100 puts the content's start 50
        // before the view's. The value is limited to 0..1 whatever the MovementType, and the
        // Horizontal and Vertical switches are not consulted.
        float target = (axis == 0 ? vMin.X : vMin.Y) - Math.Clamp(value, 0, 1) * (size - view);
        float delta = target - (axis == 0 ? min.X : min.Y);
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The second call measures the bounds again, after the first has moved the content.
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>True when the content is longer than the view along the axis (0 across, 1 up and down).</summary>
    public bool CanScroll(int axis)
    {
        if (Content == null) return false;
        var (min, max, vMin, vMax) = Bounds();
        // The half-unit margin keeps tiny size differences from counting as scrollable. Only sizes
        // are compared, so an axis that is switched off can still return true.
        return axis == 0 ? max.X - min.X > vMax.X - vMin.X + 0.5f : max.Y - min.Y > vMax.Y - vMin.Y + 0.5f;
    }

    private Vector2 PointerInView(PointerEventData e) => ViewRect.ScreenToLocal(e.Position);

    /// <summary>
    /// Stops a running glide before a drag begins, so old velocity is not blended into the new
    /// drag's.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        // from where the finger went down, so the content stays under it after the drag threshold
        _dragStartPointer = ViewRect.ScreenToLocal(e.PressPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var delta = PointerInView(e) - _dragStartPointer;
        // Measured from the drag's start rather than the last event, so clamping errors don't add
        // up: a pointer that overshoots the end must come back to where the clamp took hold before
        // the content moves again.
        var pos = _dragStartContent + delta;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = pos + ClampAt(pos);
    }

    private Vector2 ClampAt(Vector2 pos)
    {
        if (Content == null) return Vector2.Zero;
        var old = Content.AnchoredPosition;
        // Bounds measures the content where it stands now, so the candidate position has to be
        // passed on as a difference from the current one.
        return ClampOffset(pos - old);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        // wheel towards the user (negative) shows what lies further down or further right
        float w = e.ScrollDelta.Y;
        // Y points up, so a notch of -1 at sensitivity 120 raises the content by 120 and reveals
        // what is below. The wheel moves the content sideways only when Vertical is off.
        var move = Vertical ? new Vector2(0, -w * ScrollSensitivity) : Horizontal ? new Vector2(w * ScrollSensitivity, 0) : Vector2.Zero;
        var pos = Content.AnchoredPosition + move;
        Content.AnchoredPosition = pos + ClampAt(pos);
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            if (Inertia && Velocity != Vector2.Zero)
            {
                var next = pos + Velocity * dt;
                var off = ClampAt(next);
                next += off;
                // The rate is the share of velocity left after one second, so the slowdown doesn't
                // depend on frame rate: at 0.135, a velocity of 1000 falls to 135 in a second.
                var v = Velocity * MathF.Pow(DecelerationRate, dt);
                // An axis that hit the end stops there while the other keeps gliding.
                if (off.X != 0) v.X = 0;
                if (off.Y != 0) v.Y = 0;
                if (v.Length() < 1) v = Vector2.Zero;
                Velocity = v;
                Content.AnchoredPosition = next;
            }
            else
            {
                Velocity = Vector2.Zero;
                // Runs with no glide too, so content left out of range by a resize is pulled back.
                var off = ClampAt(pos);
                if (off != Vector2.Zero) Content.AnchoredPosition = pos + off;
            }
        }
        else if (_dragging && dt > 0 && !float.IsNaN(_prevPosition.X))
        {
            // Uses the movement actually made after clamping, so pushing against an end brings the
            // velocity towards zero.
            var v = (pos - _prevPosition) / dt;
            // Blending smooths uneven pointer steps: a 0.02 s frame takes 20% of the new reading,
            // and frames of 0.1 s or longer take all of it.
            Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1, dt * 10));
        }
        var now = Content.AnchoredPosition;
        var size = Content.Size;
        var view = ViewRect.Size;
        // A change in the view's size also counts, since it shifts the normalized position even
        // when the content stays put.
        if (now != _prevPosition || size != _prevContentSize || view != _prevViewSize)
        {
            bool first = float.IsNaN(_prevPosition.X);
            // Stored before the event, so a handler that moves the content causes another event
            // next frame.
            _prevPosition = now;
            _prevContentSize = size;
            _prevViewSize = view;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }
}
