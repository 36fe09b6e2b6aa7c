using System.Globalization;
using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Caps the threads of the software GL's rasteriser (Mesa llvmpipe, where no GPU driver is found) before the window
/// makes its context. By default it starts one for each core and wakes them all for every batch of drawing: on a
/// screen of this size most of them find a few tiles each, and the waking and waiting is a sixth of their time; on a
/// busy machine a frame also waits for whichever of them was put off. A GPU driver reads none of this, and a value
/// the user set stands.
/// </summary>
internal static unsafe class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int Most = 6;

    /// <summary>The thread count to ask for, or null to leave the rasteriser's own choice.</summary>
    public static string? Wanted(int cores, string? set) =>
        set is null && cores > Most ? Most.ToString(CultureInfo.InvariantCulture) : null;

    public static void Cap()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Wanted(Environment.ProcessorCount, Environment.GetEnvironmentVariable(Variable)) is not { } count) return;
        // the GL reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone here
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var export)) return;
        var setenv = (delegate* unmanaged<byte*, byte*, int, int>)export;
        fixed (byte* name = System.Text.Encoding.ASCII.GetBytes(Variable + "\0"))
        fixed (byte* value = System.Text.Encoding.ASCII.GetBytes(count + "\0"))
            setenv(name, value, 0);
    }
}
