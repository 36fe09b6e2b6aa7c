using Raylib_cs;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>Keeps the native library's per-image and per-texture info lines out of the app's output.</summary>
internal static class RaylibLog
{
    private static int _done;

    public static void Quiet()
    {
        if (Interlocked.Exchange(ref _done, 1) == 0) Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
