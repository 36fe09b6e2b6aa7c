using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Loads the window library and prepares the window backend's own collections on a thread of its own as the
/// process starts, so that the frame loop's thread reaches the window's opening sooner: much of that code is
/// generic code over the backend's value types, compiled on first use.
/// </summary>
public static class WindowLibrary
{
    private static int _started;

    /// <summary>Starts once; a failure shows where the window is opened.</summary>
    public static void LoadAhead()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        new Thread(() =>
        {
            try
            {
                RaylibLog.Quiet();
                _ = new GlyphAtlas();
                _ = new GpuTextures();
                _ = new ShapedFontMetrics();
                _ = new Stack<RectF>();
            }
            catch (Exception)
            {
                // only a head start: the window's opening reports what is missing
            }
        }) { IsBackground = true, Name = "window library" }.Start();
    }
}
