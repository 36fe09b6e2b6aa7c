using System.Runtime.InteropServices;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// What the window library does not tell, read on a second connection to the X server: that the window was
/// exposed (uncovered, moved, resized) and must be drawn again, and taps whose press and release reached the
/// window library between two of its polls, which it then never reports. Without an X display (or without
/// XInput 2) it reports nothing and costs nothing.
/// </summary>
internal sealed partial class XWindowEvents : IDisposable
{
    private const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;
    private const int Expose = 12, ConfigureNotify = 22, MapNotify = 19, GenericEvent = 35;
    private const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly ulong _root;
    private readonly ulong _window;
    private readonly int _xinputOpcode = -1;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private int _pressFrame = -1;
    private int _frame;

    private XWindowEvents(IntPtr display, ulong root, ulong window, int xinputOpcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _xinputOpcode = xinputOpcode;
    }

    /// <summary>Left presses over this window and their releases, by the frame they were read in, oldest first.</summary>
    public List<(int Press, int Release)> Taps { get; } = new();

    /// <summary>Opens the connection and finds this process's window; null where there is no X display or window.</summary>
    public static XWindowEvents? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            ulong root = X.XDefaultRootWindow(display);
            // other programs' windows come and go while they are looked at: the server is held still meanwhile
            X.XGrabServer(display);
            ulong window;
            try { window = Guarded(display, () => FindOwnWindow(display, root)); }
            finally
            {
                X.XUngrabServer(display);
                X.XFlush(display);
            }
            if (window == 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            int opcode = Guarded(display, () =>
            {
                X.XSelectInput(display, window, ExposureMask | StructureNotifyMask);
                return X.XQueryExtension(display, "XInputExtension", out int op, out _, out _) && SelectRawButtons(display, root) ? op : -1;
            });
            return new XWindowEvents(display, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"Window: no X library for expose events and fast taps ({e.Message})");
            return null;
        }
    }

    private static unsafe bool SelectRawButtons(IntPtr display, ulong root)
    {
        try
        {
            // the server sends XInput 2 events only to a client that said it knows them; from 2.1 on raw events
            // come during the pointer grab that a press starts, so the release of a press on the window is seen too
            int major = 2, minor = 2;
            if (X.XIQueryVersion(display, ref major, ref minor) != 0) return false;
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            return X.XISelectEvents(display, root, &mask, 1) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Reads what arrived, in the given frame; true when the window must be drawn again.</summary>
    public bool Drain(int frame)
    {
        if (_display == IntPtr.Zero) return false;
        _frame = frame;
        bool redraw = false;
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            int type = Marshal.ReadInt32(_event);
            if (type is Expose or ConfigureNotify or MapNotify) redraw = true;
            else if (type == GenericEvent && Marshal.ReadInt32(_event, 32) == _xinputOpcode) ReadRawButton();
        }
        return redraw;
    }

    private void ReadRawButton()
    {
        if (!X.XGetEventData(_display, _event)) return;
        try
        {
            int evtype = Marshal.ReadInt32(_event, 36);
            var data = Marshal.ReadIntPtr(_event, 48);
            if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != 1) return; // detail: the left button
            if (evtype == XIRawButtonPress) _pressFrame = Guarded(_display, PointerOverOwnWindow) ? _frame : -1;
            else if (evtype == XIRawButtonRelease && _pressFrame >= 0)
            {
                Taps.Add((_pressFrame, _frame));
                _pressFrame = -1;
            }
        }
        finally
        {
            X.XFreeEventData(_display, _event);
        }
    }

    /// <summary>Runs requests with their errors let pass and waits for the server to have answered them all.</summary>
    private static T Guarded<T>(IntPtr display, Func<T> requests)
    {
        XErrors.KeepProcessAlive();
        var result = requests();
        X.XSync(display, false);
        return result;
    }

    /// <summary>True when the top-level window under the pointer is this process's (not one lying over it).</summary>
    private bool PointerOverOwnWindow()
    {
        if (!X.XQueryPointer(_display, _root, out _, out ulong child, out _, out _, out _, out _, out _)) return false;
        return child != 0 && child == TopLevel();
    }

    private ulong TopLevel()
    {
        ulong w = _window;
        for (int guard = 0; guard < 16; guard++)
        {
            if (X.XQueryTree(_display, w, out ulong root, out ulong parent, out IntPtr children, out _) == 0) return 0;
            if (children != IntPtr.Zero) X.XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return 0;
    }

    /// <summary>The window that carries this process's id, among the root's children and their children
    /// (a window manager puts a frame around it).</summary>
    private static ulong FindOwnWindow(IntPtr display, ulong root)
    {
        ulong pidAtom = X.XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == 0) return 0;
        uint pid = (uint)Environment.ProcessId;
        var level = new List<ulong> { root };
        for (int depth = 0; depth < 3 && level.Count > 0; depth++)
        {
            var next = new List<ulong>();
            foreach (var w in level)
            {
                if (X.XQueryTree(display, w, out _, out _, out IntPtr children, out uint n) == 0 || children == IntPtr.Zero) continue;
                for (int i = 0; i < n; i++)
                {
                    ulong c = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (PidOf(display, c, pidAtom) == pid) { X.XFree(children); return c; }
                    next.Add(c);
                }
                X.XFree(children);
            }
            level = next;
        }
        return 0;
    }

    private static uint? PidOf(IntPtr display, ulong window, ulong atom)
    {
        const ulong XA_CARDINAL = 6;
        if (X.XGetWindowProperty(display, window, atom, 0, 1, false, XA_CARDINAL, out _, out int format, out ulong items, out _, out IntPtr prop) != 0)
            return null;
        try { return format == 32 && items == 1 && prop != IntPtr.Zero ? (uint)Marshal.ReadInt64(prop) : null; }
        finally { if (prop != IntPtr.Zero) X.XFree(prop); }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // Generated marshalling: no call stub is compiled at run time for the strings, flags and out values.
    private static unsafe partial class X
    {
        private const string Lib = "libX11.so.6";
        private const string Xi = "libXi.so.6";

        [LibraryImport(Lib)] public static partial IntPtr XOpenDisplay(IntPtr name);
        [LibraryImport(Lib)] public static partial int XCloseDisplay(IntPtr display);
        [LibraryImport(Lib)] public static partial ulong XDefaultRootWindow(IntPtr display);
        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        public static partial ulong XInternAtom(IntPtr display, string name,
            [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
        [LibraryImport(Lib)] public static partial int XSelectInput(IntPtr display, ulong window, long mask);
        [LibraryImport(Lib)] public static partial int XFlush(IntPtr display);
        [LibraryImport(Lib)] public static partial int XPending(IntPtr display);
        [LibraryImport(Lib)] public static partial int XNextEvent(IntPtr display, IntPtr ev);
        [LibraryImport(Lib)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static partial bool XGetEventData(IntPtr display, IntPtr cookie);
        [LibraryImport(Lib)] public static partial void XFreeEventData(IntPtr display, IntPtr cookie);
        [LibraryImport(Lib)] public static partial int XFree(IntPtr data);
        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [LibraryImport(Lib)]
        public static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children,
            out uint count);
        [LibraryImport(Lib)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static partial bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY,
            out int winX, out int winY, out uint mask);
        [LibraryImport(Lib)]
        public static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
            [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items,
            out ulong bytesAfter, out IntPtr prop);
        [LibraryImport(Lib)] public static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
        [LibraryImport(Lib)] public static partial int XGrabServer(IntPtr display);
        [LibraryImport(Lib)] public static partial int XUngrabServer(IntPtr display);
        [LibraryImport(Xi)] public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [LibraryImport(Xi)] public static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
    }
}
