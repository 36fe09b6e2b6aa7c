namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// The parts of a frame that none of its opaque draws paints over: a frame drawn into a picture that keeps its pixels
/// needs only these filled with the clear colour. A software GL clears every pixel, and only where no depth or
/// stencil buffer is bound could a later opaque draw spare it that; on the home screen most of the window is opaque
/// cards, bars and bands.
/// </summary>
internal sealed class UncoveredParts
{
    // The largest opaque rectangles shape the parts; more would only cut the rest into more pieces.
    private const int MaxCovering = 16;
    private const long MinCoveringPixels = 1024;

    private readonly List<PixelRect> _covering = new();
    private readonly List<PixelRect> _covered = new();
    private readonly Stack<RectF> _clips = new();

    /// <summary>What the last search found uncovered: disjoint whole-pixel rectangles.</summary>
    public List<PixelRect> Parts { get; } = new();

    /// <summary>
    /// Finds the uncovered parts of a <paramref name="width"/> by <paramref name="height"/> frame, given the opaque boxes of
    /// its meshes as far as their clips reach (<paramref name="opaque"/>) and the opaque parts of each shown layer's
    /// picture (<paramref name="layerParts"/>, in the picture's pixels from its top-left corner; null when it shows none).
    /// Only whole pixels inside a box or a part and its clip count as covered.
    /// </summary>
    public void Find(IReadOnlyList<DrawCommand> commands, int first, int width, int height, IReadOnlyList<RectF> opaque,
        Func<LayerCommand, IReadOnlyList<PixelRect>?> layerParts)
    {
        _covering.Clear();
        var window = new RectF(0, 0, width, height);
        foreach (var box in opaque) Cover(box.Intersect(window));
        _clips.Clear();
        for (int i = first; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case PushClipCommand push:
                    _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(push.Rect) : push.Rect);
                    break;
                case PopClipCommand:
                    if (_clips.Count > 0) _clips.Pop();
                    break;
                case LayerCommand { Shown: true } layer when layerParts(layer) is { } parts:
                    var clip = _clips.Count > 0 ? _clips.Peek().Intersect(window) : window;
                    float x = layer.Area.X + layer.Shift.X, y = layer.Area.Y + layer.Shift.Y;
                    foreach (var p in parts) Cover(new RectF(x + p.X, y + p.Y, p.Width, p.Height).Intersect(clip));
                    break;
            }
        }
        _covering.Sort((a, b) => b.Area.CompareTo(a.Area));
        if (_covering.Count > MaxCovering) _covering.RemoveRange(MaxCovering, _covering.Count - MaxCovering);
        PictureParts.Split(width, height, _covering, _covered, Parts);
    }

    private void Cover(RectF r)
    {
        int x0 = (int)MathF.Ceiling(r.X), y0 = (int)MathF.Ceiling(r.Y);
        int x1 = (int)MathF.Floor(r.Right), y1 = (int)MathF.Floor(r.Bottom);
        if (x1 <= x0 || y1 <= y0) return;
        var whole = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        if (whole.Area >= MinCoveringPixels) _covering.Add(whole);
    }
}
