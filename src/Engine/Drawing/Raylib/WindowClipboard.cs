/*
 * Passes clipboard calls straight to the window library, while primary-selection calls start xclip
 * on a pool thread.
 */
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>The window's clipboard through the window library, and the primary selection through xclip.</summary>
internal sealed class WindowClipboard : IClipboard
{
    private readonly XPrimarySelection _primary;

    public WindowClipboard(IMainThreadDispatcher dispatcher) => _primary = new XPrimarySelection(dispatcher);

    public string GetText() => RL.GetClipboardText_() ?? "";
    public void SetText(string text) => RL.SetClipboardText(text ?? "");
    /// <summary>
    /// Returns at once; onText is posted through the dispatcher later, with "" if xclip is missing,
    /// fails or exceeds two seconds.
    /// </summary>
    public void RequestPrimary(Action<string> onText) => _primary.Request(onText);
    /// <summary>
    /// Null must become "" here, because XPrimarySelection's Run treats null input as a read.
    /// </summary>
    public void SetPrimary(string text) => _primary.Offer(text ?? "");
}
