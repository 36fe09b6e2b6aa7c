using Raylib_cs;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>Keeps the native library's per-image and per-texture info lines out of the app's output.</summary>
internal static class RaylibLog
{
    // a second caller waits until the level is set, so no info line slips out while the first is still loading the library
    private static readonly Lazy<bool> Done = new(() =>
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return true;
    });

    public static void Quiet() => _ = Done.Value;
}
