using Brelmont.Engine.Input;
using Raylib_cs;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>How the engine's keys and pointer buttons map onto the native ones.</summary>
internal static class RaylibKeys
{
    /// <summary>Indexed by <see cref="PointerButton"/>. Side buttons report under either of two names depending on the mouse.</summary>
    public static readonly (MouseButton Main, MouseButton Alt)[] Buttons =
    [
        (MouseButton.Left, MouseButton.Left),
        (MouseButton.Right, MouseButton.Right),
        (MouseButton.Middle, MouseButton.Middle),
        (MouseButton.Side, MouseButton.Back),
        (MouseButton.Extra, MouseButton.Forward),
    ];

    /// <summary>Keys the app reads; editing and navigation keys also fire while held.</summary>
    public static readonly (Key Key, KeyboardKey Native, bool Repeats)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Tab, KeyboardKey.Tab, true),
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Left, KeyboardKey.Left, true),
        (Key.Right, KeyboardKey.Right, true),
        (Key.Up, KeyboardKey.Up, true),
        (Key.Down, KeyboardKey.Down, true),
        (Key.Home, KeyboardKey.Home, false),
        (Key.End, KeyboardKey.End, false),
        (Key.PageUp, KeyboardKey.PageUp, true),
        (Key.PageDown, KeyboardKey.PageDown, true),
        (Key.Space, KeyboardKey.Space, false),
        (Key.A, KeyboardKey.A, false),
        (Key.C, KeyboardKey.C, false),
        (Key.V, KeyboardKey.V, false),
        (Key.B, KeyboardKey.B, false),
        (Key.X, KeyboardKey.X, false),
        (Key.F11, KeyboardKey.F11, false),
        (Key.F12, KeyboardKey.F12, false),
        (Key.LeftControl, KeyboardKey.LeftControl, false),
        (Key.RightControl, KeyboardKey.RightControl, false),
        (Key.LeftShift, KeyboardKey.LeftShift, false),
        (Key.RightShift, KeyboardKey.RightShift, false),
        (Key.Plus, KeyboardKey.Equal, false),
        (Key.Minus, KeyboardKey.Minus, false),
        (Key.Zero, KeyboardKey.Zero, false),
    ];

    /// <summary>Keypad keys that stand for one of the keys above.</summary>
    public static readonly (Key Key, KeyboardKey Native)[] Keypad =
    [
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Plus, KeyboardKey.KpAdd),
        (Key.Minus, KeyboardKey.KpSubtract),
        (Key.Zero, KeyboardKey.Kp0),
    ];
}
