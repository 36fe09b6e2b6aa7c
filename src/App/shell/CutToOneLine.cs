using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Keeps the text on its object to one line: a text too long for the box is cut and ends in "…", and cut again
/// from the whole text whenever the box changes width (a window turned) or a new text is set.
/// </summary>
public sealed class CutToOneLine : Behaviour
{
    public const string Ellipsis = "…";

    [NonSerialized] private string _whole = "";
    [NonSerialized] private string _shown = "";
    [NonSerialized] private float _width = -1;

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is not { } text) return;
        float width = Rect.CanvasRect.Width;
        if (text.Content == _shown && width == _width) return;
        if (text.Content != _shown) _whole = text.Content;
        _width = width;
        _shown = Fit(text, _whole);
    }

    /// <summary>Sets the longest head of the whole text that fits one line (or the lines given), with "…" when anything was cut.</summary>
    public static string Fit(Text text, string whole, int lines = 1)
    {
        text.Content = whole;
        if (text.Layout.Lines.Count <= lines) return whole;
        int low = 0, high = whole.Length;
        // the longest head that still fits, found by halving
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            text.Content = whole[..mid].TrimEnd() + Ellipsis;
            if (text.Layout.Lines.Count <= lines) low = mid; else high = mid - 1;
        }
        text.Content = whole[..low].TrimEnd() + Ellipsis;
        return text.Content;
    }
}
