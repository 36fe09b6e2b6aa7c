using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// The blend functions, called straight from the system GL library: the drawing library's own blend-mode switch
/// first flushes its immediate-mode batch, which unbinds the vertex array and program of a batch being replayed.
/// </summary>
internal sealed unsafe class GlBlend
{
    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303;

    private readonly delegate* unmanaged<int, int, void> _func;
    private readonly delegate* unmanaged<int, int, int, int, void> _separate;

    private GlBlend(IntPtr lib)
    {
        _func = (delegate* unmanaged<int, int, void>)NativeLibrary.GetExport(lib, "glBlendFunc");
        _separate = (delegate* unmanaged<int, int, int, int, void>)NativeLibrary.GetExport(lib, "glBlendFuncSeparate");
    }

    public static GlBlend? TryLoad() => SystemGl.TryLoad(lib => new GlBlend(lib));

    /// <summary>The usual blend of straight colour over what is there (the drawing library's default).</summary>
    public void Straight() => _func(SrcAlpha, OneMinusSrcAlpha);

    /// <summary>Colour already multiplied by its alpha, over what is there.</summary>
    public void Premultiplied() => _func(One, OneMinusSrcAlpha);

    /// <summary>
    /// Straight colour into a picture cleared to transparent: the colour blends as usual and the alpha adds up
    /// coverage, so the picture ends up holding premultiplied colour.
    /// </summary>
    public void IntoPicture() => _separate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);
}
