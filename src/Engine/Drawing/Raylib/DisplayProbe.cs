using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Checks that an X display with OpenGL can be reached before the window library tries: when it cannot,
/// that library takes the whole process down instead of reporting an error.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when one can (or the platform is not X11).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set (start an X server or Xvfb and export DISPLAY)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11 is not installed (Debian package libx11-6)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryGlx))
            return "OpenGL is not installed (Debian packages libgl1 and libglx-mesa0)";

        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var hasGlx = (delegate* unmanaged<IntPtr, int*, int*, int>)queryGlx;

        IntPtr connection = open(null);
        if (connection == IntPtr.Zero) return $"cannot connect to the X display '{display}'";
        try
        {
            int errorBase, eventBase;
            return hasGlx(connection, &errorBase, &eventBase) == 0
                ? $"the X display '{display}' has no OpenGL (GLX) support"
                : null;
        }
        finally
        {
            close(connection);
        }
    }
}
