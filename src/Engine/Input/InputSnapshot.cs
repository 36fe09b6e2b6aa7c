using System.Numerics;

namespace Brelmont.Engine.Input;

public enum PointerButton { Left = 0, Right = 1, Middle = 2, Back = 3, Forward = 4 }

/// <summary>Keys the app reacts to; text goes through <see cref="InputSnapshot.TypedText"/>.</summary>
public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, A, C, V, X, F11, F12, LeftControl, RightControl, LeftShift, RightShift, B,
    /// <summary>The zoom keys: plus (also "=" and the keypad's plus), minus and zero.</summary>
    Plus, Minus, Zero,
}

/// <summary>Everything the frame loop needs of one frame's input. Positions are in window pixels.</summary>
public sealed class InputSnapshot
{
    public Vector2 PointerPosition { get; set; }
    public bool[] ButtonsDown { get; } = new bool[5];
    public bool[] ButtonsPressed { get; } = new bool[5];
    public bool[] ButtonsReleased { get; } = new bool[5];
    public float WheelDelta { get; set; }
    public List<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Pressed keys a control has already acted on (Escape leaving a field); polling no longer sees them.</summary>
    public HashSet<Key> KeysTaken { get; } = new();
    public string TypedText { get; set; } = "";
    public bool WindowResized { get; set; }

    /// <summary>The window was uncovered, moved or focused: it must be drawn again though nothing changed.</summary>
    public bool Exposed { get; set; }

    public bool Ctrl => KeysDown.Contains(Key.LeftControl) || KeysDown.Contains(Key.RightControl);

    public bool HasActivity =>
        WheelDelta != 0 || KeysPressed.Count > 0 || TypedText.Length > 0 || WindowResized ||
        ButtonsPressed.Any(b => b) || ButtonsReleased.Any(b => b) || ButtonsDown.Any(b => b);
}
