using System.Numerics;
using Brelmont.Engine.Input;

namespace Brelmont.Engine.Drawing;

/// <summary>Glyph metrics for laying out text; the window and the headless mode read the same font files.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point at the given pixel size.</summary>
    float Advance(FontFace font, int codepoint, float pixelSize);

    /// <summary>Distance between two baselines at the given pixel size.</summary>
    float LineHeight(FontFace font, float pixelSize);

    /// <summary>Distance from the top of the em box to the baseline at the given pixel size.</summary>
    float Ascent(FontFace font, float pixelSize);

    /// <summary>
    /// Advance of every UTF-16 unit of a run shaped as one piece: a cluster's whole advance on its first unit,
    /// 0 on the rest (a surrogate's second half, marks joined to a letter).
    /// </summary>
    float[] ShapeAdvances(FontFace font, string text, float pixelSize)
    {
        var result = new float[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i))
            {
                result[i] = Advance(font, char.ConvertToUtf32(text[i], text[i + 1]), pixelSize);
                i++;
            }
            else result[i] = Advance(font, text[i], pixelSize);
        }
        return result;
    }
}

/// <summary>Finds the font files the app draws with.</summary>
public interface IFontLocator
{
    FontFace Regular { get; }
    FontFace Bold { get; }

    /// <summary>The icon font, when one is installed.</summary>
    FontFace? Icons { get; }
}

/// <summary>The window (or a headless stand-in) the frame loop draws into and reads input from.</summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 Size { get; }

    /// <summary>Where the window's drawing area is on the screen, in screen pixels (a headless one is at the origin).</summary>
    Vector2 ScreenPosition => Vector2.Zero;

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    IFontMetrics Metrics { get; }

    /// <summary>True when <see cref="LayerCommand"/>s can be drawn (a window with off-screen pictures); otherwise the engine draws every subtree as it is.</summary>
    bool SupportsLayers => false;

    /// <summary>Reads this frame's input. Called once per frame before the frame hooks.</summary>
    InputSnapshot PollInput();

    /// <summary>Draws one frame. Not called on frames where nothing changed.</summary>
    void Render(DrawList list);

    /// <summary>Keeps the window responsive on a frame that draws nothing (events, swap-free).</summary>
    void Idle();

    /// <summary>Writes what the window shows (the last drawn frame) as PNG.</summary>
    void SaveScreenshot(string path);

    /// <summary>Sets the window size in pixels (orientation changes, tests).</summary>
    void SetSize(int width, int height);
}
