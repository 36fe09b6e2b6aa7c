using System.Numerics;
using System.Runtime.InteropServices;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>What the window reads that the window library alone loses: taps inside one poll, moves that need a redraw.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputWindowTests
{
    private static (int Pressed, int Released, bool Exposed) Frames(RaylibBackend backend, DrawList list, int frames)
    {
        int pressed = 0, released = 0;
        bool exposed = false;
        for (int i = 0; i < frames; i++)
        {
            var input = backend.PollInput();
            if (input.ButtonsPressed[(int)PointerButton.Left]) pressed++;
            if (input.ButtonsReleased[(int)PointerButton.Left]) released++;
            exposed |= input.Exposed;
            backend.Render(list);
            Thread.Sleep(15);
        }
        return (pressed, released, exposed);
    }

    /// <summary>Frames until what was read so far meets the condition, then a few more to catch doubles.</summary>
    /// <remarks>A loaded machine hands the fake events to the window late; a fixed count of frames would miss them.</remarks>
    private static (int Pressed, int Released) FramesUntil(RaylibBackend backend, DrawList list, Func<int, int, bool> met)
    {
        int pressed = 0, released = 0;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!met(pressed, released) && DateTime.UtcNow < deadline)
        {
            var step = Frames(backend, list, 1);
            pressed += step.Pressed;
            released += step.Released;
        }
        var rest = Frames(backend, list, 4);
        return (pressed + rest.Pressed, released + rest.Released);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_is_one_press_and_one_release_however_fast(bool fast)
    {
        using var backend = new RaylibBackend("taps", 300, 300);
        var list = new DrawList { ClearColor = Color32.White };
        // Other tests' windows open centred on the same display and would take the fake clicks: the corner is free.
        RL.SetWindowPosition(0, 0);
        Frames(backend, list, 3);
        using var x = new FakeInput();
        var at = RL.GetWindowPosition() + new Vector2(150, 150);
        x.MoveTo((int)at.X, (int)at.Y);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Vector2.Distance(backend.PollInput().PointerPosition, new Vector2(150, 150)) > 1 && DateTime.UtcNow < deadline)
        {
            backend.Render(list);
            Thread.Sleep(15);
        }
        Frames(backend, list, 2);

        int pressed = 0, released = 0;
        x.Button(true);
        if (!fast)
        {
            var held = FramesUntil(backend, list, (p, _) => p > 0);
            pressed += held.Pressed;
            released += held.Released;
        }
        x.Button(false);
        // a fast tap's press and release both reach the window library before its next poll
        Thread.Sleep(60);
        var after = FramesUntil(backend, list, (_, r) => r > 0);
        pressed += after.Pressed;
        released += after.Released;
        Assert.True(pressed == 1 && released == 1,
            $"a {(fast ? "fast" : "slow")} tap read as {pressed} presses and {released} releases");
    }

    [WindowFact]
    public void A_moved_window_asks_to_be_drawn_again()
    {
        using var backend = new RaylibBackend("moved", 300, 300);
        var list = new DrawList { ClearColor = Color32.White };
        Frames(backend, list, 5);
        Assert.False(Frames(backend, list, 3).Exposed, "a window at rest asks for no redraw");
        var from = RL.GetWindowPosition();
        RL.SetWindowPosition((int)from.X + 40, (int)from.Y + 30);
        Assert.True(Frames(backend, list, 5).Exposed, "the moved window was not drawn again");
    }

    /// <summary>The X server's test extension: pointer moves and button events as a device would send them.</summary>
    private sealed class FakeInput : IDisposable
    {
        private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XFlush(_display);
        }

        public void Button(bool down)
        {
            XTestFakeButtonEvent(_display, 1, down, 0);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool down, ulong delay);
    }
}
