using System.Numerics;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Input;

/// <summary>What a pointer handler learns about the pointer: positions, the pressed object, drag state.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels (Y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer position on the root canvas in canvas units (origin top-left, Y down).</summary>
    public Vector2 CanvasPosition { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event in window pixels (Y down).</summary>
    public Vector2 Delta { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that received the press (down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag started: the release then is not a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel movement (Y positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>Keyboard focus: an input field gets these when clicked and when focus moves away.</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }
