using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Keeps the text on its object to a number of lines: a longer text is cut and ends in "…", and cut again from
/// the whole text whenever the box changes width (a window turned) or a new text is set.
/// </summary>
public abstract class CutToLines : Behaviour
{
    public const string Ellipsis = "…";

    [NonSerialized] private string _whole = "";
    [NonSerialized] private string _shown = "";
    [NonSerialized] private float _width = -1;

    protected abstract int Lines { get; }

    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is not { } text) return;
        float width = Rect.CanvasRect.Width;
        if (text.Content == _shown && width == _width) return;
        if (text.Content != _shown) _whole = text.Content;
        _width = width;
        _shown = Fit(text, _whole, Lines);
    }

    /// <summary>Sets the longest head of the whole text that fits the lines given, with "…" when anything was cut.</summary>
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

/// <summary>A text cut to one line of its box (a heading, a list title).</summary>
public sealed class CutToOneLine : CutToLines
{
    protected override int Lines => 1;
}

/// <summary>A text cut to two lines: a title in a box two lines tall.</summary>
public sealed class CutToTwoLines : CutToLines
{
    protected override int Lines => 2;
}
