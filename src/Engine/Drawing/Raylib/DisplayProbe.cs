using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Checks that an X display with OpenGL can be reached before the window library tries: when it cannot,
/// that library takes the whole process down instead of reporting an error. The check's connection stays
/// open until the window is up: an X server that resets when its last client leaves (Xvfb does unless
/// told otherwise) would otherwise be resetting just as the window library connects.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly IntPtr _connection;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private DisplayProbe(IntPtr connection, delegate* unmanaged<IntPtr, int> close)
    {
        _connection = connection;
        _close = close;
    }

    /// <summary>Why no window can be opened (null when one can), with the connection to hold meanwhile
    /// (null where there is none to hold).</summary>
    public static string? Problem(out DisplayProbe? hold)
    {
        hold = null;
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
        int errorBase, eventBase;
        if (hasGlx(connection, &errorBase, &eventBase) == 0)
        {
            close(connection);
            return $"the X display '{display}' has no OpenGL (GLX) support";
        }
        hold = new DisplayProbe(connection, close);
        return null;
    }

    public void Dispose() => _close(_connection);
}
