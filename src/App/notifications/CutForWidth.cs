using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// A row text cut to a number of characters that fits the upright screen, the number growing with the row's width:
/// a landscape window shows more of a title, and a turn of the window cuts it again from the whole text.
/// </summary>
public sealed class CutForWidth : Behaviour
{
    [NonSerialized] private string _whole = "";
    [NonSerialized] private int _limit;
    [NonSerialized] private float _width = -1;

    /// <summary>Shows the text cut for the row's width now, and keeps it so.</summary>
    public static void Set(SceneObject obj, string whole, int limit)
    {
        var cut = obj.GetComponent<CutForWidth>() ?? obj.AddComponent<CutForWidth>();
        cut._whole = whole;
        cut._limit = limit;
        cut._width = -1;
        cut.Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (GetComponent<Text>() is not { } text) return;
        float width = Rect.CanvasRect.Width;
        if (width == _width) return;
        _width = width;
        text.Content = NotificationManager.Cut(_whole, LimitFor(width));
    }

    // The row stretches with the canvas, so its upright width is its width less what the canvas grew by.
    private int LimitFor(float width)
    {
        float canvas = EngineCore.Current?.RootCanvas.CanvasSize.X ?? Canvas.ReferenceSize.X;
        float upright = width - (canvas - Canvas.ReferenceSize.X);
        if (upright <= 0 || width <= upright) return _limit;
        return (int)(_limit * width / upright);
    }
}
