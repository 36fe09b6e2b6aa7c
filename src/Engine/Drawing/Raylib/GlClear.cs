using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Clears the colour of the bound frame buffer only. The drawing library's clear takes the depth buffer too, which
/// nothing here uses: a software GL fills it for every pixel of every frame, and keeping the stencil beside it
/// costs a read and a write of each pixel.
/// </summary>
internal sealed unsafe class GlClear
{
    private const uint ColorBufferBit = 0x00004000;

    private readonly delegate* unmanaged<float, float, float, float, void> _clearColor;
    private readonly delegate* unmanaged<uint, void> _clear;

    private GlClear(IntPtr lib)
    {
        _clearColor = (delegate* unmanaged<float, float, float, float, void>)NativeLibrary.GetExport(lib, "glClearColor");
        _clear = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glClear");
    }

    public static GlClear? TryLoad() => SystemGl.TryLoad(lib => new GlClear(lib));

    public void Colour(Color32 c)
    {
        _clearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _clear(ColorBufferBit);
    }
}
