using System.Globalization;
using System.Runtime.InteropServices;

namespace Brelmont.Platform.WebPage;

/// <summary>
/// Under a window manager a page's window would get a title bar of its own and sink behind the app's window
/// at the first click on the app. Tied to the app's window as its transient, without decorations, it stays
/// above the app and out of the task bar, like a part of it. Windows are found by the process ids the X
/// server records for them. Without an X display (headless, Wayland-only) nothing is done.
/// </summary>
internal static class X11WindowTie
{
    /// <summary>Ties every top-level window of the given processes to the window of the app's process.</summary>
    /// <returns>True when at least one page window was tied.</returns>
    public static bool Tie(IReadOnlySet<int> browserProcesses, int appProcess)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (display == IntPtr.Zero) return false;
        // Windows come and go while the tree is walked; an error about one that vanished must not end the app.
        Brelmont.Engine.Drawing.Raylib.XErrors.KeepProcessAlive();
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var windows = new List<(IntPtr Window, long Pid)>();
            Collect(display, XDefaultRootWindow(display), pidAtom, windows, depth: 0);
            var app = windows.FirstOrDefault(w => w.Pid == appProcess).Window;
            if (app == IntPtr.Zero) return false;
            var motif = XInternAtom(display, "_MOTIF_WM_HINTS", false);
            // flags: decorations given; decorations: none.
            var noDecorations = new IntPtr[] { 2, 0, 0, 0, 0 };
            var tied = false;
            foreach (var (window, pid) in windows)
            {
                if (!browserProcesses.Contains((int)pid)) continue;
                XSetTransientForHint(display, window, app);
                XChangeProperty(display, window, motif, motif, 32, 0, noDecorations, noDecorations.Length);
                tied = true;
            }
            XFlush(display);
            return tied;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The process and every process below it, from /proc.</summary>
    public static IReadOnlySet<int> ProcessTree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (name) state ppid ...": the name may hold spaces and parentheses.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent))
                    parents[pid] = parent;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var tree = new HashSet<int> { root };
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var (pid, parent) in parents)
                if (tree.Contains(parent) && tree.Add(pid)) grew = true;
        }
        return tree;
    }

    // A window manager puts each client window in a frame or two of its own; a few levels hold them all.
    private static void Collect(IntPtr display, IntPtr window, IntPtr pidAtom, List<(IntPtr, long)> found, int depth)
    {
        if (depth > 0 && ReadPid(display, window, pidAtom) is { } pid) found.Add((window, pid));
        if (depth >= 4) return;
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return;
        try
        {
            for (var i = 0; i < count; i++) Collect(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, found, depth + 1);
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static long? ReadPid(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        var cardinal = (IntPtr)6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, cardinal, out _, out var format, out var items,
                out _, out var data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            // Format-32 properties come as C longs.
            return format == 32 && items.ToInt64() == 1 ? Marshal.ReadIntPtr(data).ToInt64() : null;
        }
        finally
        {
            XFree(data);
        }
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSetTransientForHint(IntPtr display, IntPtr window, IntPtr owner);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete,
        IntPtr requestedType, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode,
        IntPtr[] data, int elements);
}
