using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Loads the window library, checks the display and prepares the window backend's own collections on a thread
/// of its own as the process starts, so that the frame loop's thread reaches the window's opening sooner: the
/// libraries' loading (the GL's driver among them) and the display's round trips overlap the app's own start, and
/// much of the rest is generic code over the backend's value types, compiled on first use.
/// </summary>
public static class WindowLibrary
{
    private static int _started;
    private static Task<(string? Problem, DisplayProbe? Hold)>? _ready;

    /// <summary>Starts once; a failure shows where the window is opened.</summary>
    public static void LoadAhead()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        var ready = new TaskCompletionSource<(string?, DisplayProbe?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _ready, ready.Task);
        new Thread(() =>
        {
            try
            {
                var problem = Check(out var hold);
                ready.SetResult((problem, hold));
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            try
            {
                if (ready.Task.Result.Item1 is null) GlDriverAhead.Load();
                _ = new GlyphAtlas();
                _ = new GpuTextures();
                _ = new ShapedFontMetrics();
                _ = new Stack<RectF>();
            }
            catch (Exception)
            {
                // only a head start
            }
        }) { IsBackground = true, Name = "window library" }.Start();
    }

    /// <summary>
    /// Why no window can be opened (null when one can), with the display connection to hold until it is open:
    /// the check made ahead, taken once, or made here.
    /// </summary>
    internal static string? Ready(out DisplayProbe? hold)
    {
        if (Interlocked.Exchange(ref _ready, null) is { } ahead)
        {
            (var problem, hold) = ahead.GetAwaiter().GetResult();
            return problem;
        }
        return Check(out hold);
    }

    // the rasteriser's threads are capped before the GL is loaded and the window makes its context
    private static string? Check(out DisplayProbe? hold)
    {
        RaylibLog.Quiet();
        RasteriserThreads.Cap();
        return DisplayProbe.Problem(out hold);
    }
}
