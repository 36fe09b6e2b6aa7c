using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Xlib's own error handler ends the process on any error, and the handler is one for the whole process: a
/// window that vanishes while one of our connections asks about it (a page closing, another program's window)
/// would take the app down with it. A handler that lets such errors pass is put in place before each of our walks
/// and left there (the window library may have put the default back meanwhile); swapping handlers back and forth
/// around each call would race with the other threads that talk to the server.
/// </summary>
public static class XErrors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Handler(IntPtr display, IntPtr error);

    private static readonly Handler Ignore = (_, _) => 0;

    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    private static readonly IntPtr IgnorePointer = Marshal.GetFunctionPointerForDelegate(Ignore);

    public static void KeepProcessAlive()
    {
        try { XSetErrorHandler(IgnorePointer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
