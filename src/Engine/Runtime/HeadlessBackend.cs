using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;

namespace Brelmont.Engine.Runtime;

/// <summary>
/// Metrics where every character advances a fixed fraction of the size: predictable layouts in tests and a
/// fallback when no font file is available.
/// </summary>
public sealed class FixedAdvanceMetrics : IFontMetrics
{
    public static readonly FixedAdvanceMetrics Default = new();

    public FixedAdvanceMetrics(float advance = 0.5f, float lineHeight = 1.2f, float ascent = 0.8f)
    {
        AdvanceFactor = advance;
        LineHeightFactor = lineHeight;
        AscentFactor = ascent;
    }

    public float AdvanceFactor { get; }
    public float LineHeightFactor { get; }
    public float AscentFactor { get; }

    public float Advance(FontFace font, int codepoint, float pixelSize) => codepoint == '\n' ? 0 : pixelSize * AdvanceFactor;
    public float LineHeight(FontFace font, float pixelSize) => pixelSize * LineHeightFactor;
    public float Ascent(FontFace font, float pixelSize) => pixelSize * AscentFactor;
}

/// <summary>A backend that draws nothing: counts frames, keeps the last draw list, measures with the given metrics.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private Vector2 _size;
    private bool _resized;

    public HeadlessBackend(IFontMetrics? metrics = null, int width = 540, int height = 960)
    {
        Metrics = metrics ?? FixedAdvanceMetrics.Default;
        _size = new Vector2(width, height);
    }

    public bool IsHeadless => true;
    public Vector2 Size => _size;
    public bool CloseRequested { get; set; }
    public IFontMetrics Metrics { get; }

    public int RenderCount { get; private set; }
    public int IdleCount { get; private set; }

    /// <summary>Commands of the last drawn frame (a copy).</summary>
    public List<DrawCommand> LastCommands { get; } = new();

    /// <summary>Screenshots asked for; headless writes no file.</summary>
    public List<string> ScreenshotRequests { get; } = new();

    public InputSnapshot PollInput()
    {
        var s = new InputSnapshot { WindowResized = _resized };
        _resized = false;
        return s;
    }

    public void Render(DrawList list)
    {
        RenderCount++;
        LastCommands.Clear();
        LastCommands.AddRange(list.Commands);
    }

    public void Idle() => IdleCount++;

    /// <summary>When set, a capture fails with it, as a full disk or a lost window makes a real one fail.</summary>
    public Exception? ScreenshotFailure { get; set; }

    public void SaveScreenshot(string path)
    {
        if (ScreenshotFailure != null) throw ScreenshotFailure;
        ScreenshotRequests.Add(path);
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        _size = new Vector2(width, height);
        _resized = true;
    }

    public void Dispose() { }
}
