/*
 * Each query reads the current engine's snapshot afresh and keeps no input of its own.
 */
using System.Numerics;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Input;

/// <summary>Polling access to this frame's input of the current engine (keys, pointer, typed text).</summary>
public static class InputState
{
    /// <summary>
    /// Without a current engine, polling reads the blank snapshot: no keys, no buttons, pointer at
    /// (0, 0).
    /// </summary>
    private static InputSnapshot Snapshot => EngineCore.Current?.Input ?? Empty;
    private static readonly InputSnapshot Empty = new();

    public static bool GetKeyDown(Key key) => Snapshot.KeysPressed.Contains(key) && !Snapshot.KeysTaken.Contains(key);
    /// <summary>
    /// Also true for a key in KeysPressed but no longer in KeysDown, such as a quick tap; KeysTaken
    /// is ignored here.
    /// </summary>
    public static bool GetKey(Key key) => Snapshot.KeysDown.Contains(key) || Snapshot.KeysPressed.Contains(key);
    public static Vector2 PointerPosition => Snapshot.PointerPosition;
    /// <summary>
    /// The enum value is the array index, so Middle reads slot 2.
    /// </summary>
    public static bool GetPointerDown(PointerButton b = PointerButton.Left) => Snapshot.ButtonsPressed[(int)b];
    public static bool GetPointer(PointerButton b = PointerButton.Left) => Snapshot.ButtonsDown[(int)b];
    public static bool GetPointerUp(PointerButton b = PointerButton.Left) => Snapshot.ButtonsReleased[(int)b];
    public static string TypedText => Snapshot.TypedText;
}
