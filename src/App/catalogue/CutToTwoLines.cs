using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Keeps the text on its object to two lines: a longer text is cut and ends in "…", and cut again from the whole
/// text whenever the box changes width (a window turned) or a new text is set. For a title in a box two lines tall.
/// </summary>
public sealed class CutToTwoLines : Behaviour
{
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
        _shown = CutToOneLine.Fit(text, _whole, 2);
    }
}
