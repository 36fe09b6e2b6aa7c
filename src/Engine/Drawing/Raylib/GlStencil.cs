using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// The handful of OpenGL 1.0 stencil entry points the drawing library does not wrap, taken from the system GL
/// library that the window's context already uses. Unavailable means masks do not clip.
/// </summary>
internal sealed unsafe class GlStencil
{
    public const int Equal = 0x0202, Less = 0x0201, Always = 0x0207;
    public const int Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03;
    private const int StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x00000400, DepthBufferBit = 0x00000100;

    private readonly delegate* unmanaged<int, int, uint, void> _func;
    private readonly delegate* unmanaged<int, int, int, void> _op;
    private readonly delegate* unmanaged<uint, void> _mask;
    private readonly delegate* unmanaged<int, void> _clearValue;
    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<int, void> _enable;
    private readonly delegate* unmanaged<int, void> _disable;

    private GlStencil(IntPtr lib)
    {
        _func = (delegate* unmanaged<int, int, uint, void>)NativeLibrary.GetExport(lib, "glStencilFunc");
        _op = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glStencilOp");
        _mask = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glStencilMask");
        _clearValue = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glClear");
        _enable = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glEnable");
        _disable = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "glDisable");
    }

    public static GlStencil? TryLoad() => SystemGl.TryLoad(lib => new GlStencil(lib));

    public void ClearBuffer()
    {
        _mask(0xFF);
        _clearValue(0);
        // with the depth beside it: a packed depth and stencil buffer cleared whole is one fill, the stencil alone a
        // read and a write of every pixel
        _clear(StencilBufferBit | DepthBufferBit);
    }

    public void Enable() => _enable(StencilTest);
    public void Disable() => _disable(StencilTest);
    public void Func(int func, int reference) => _func(func, reference, 0xFF);
    public void Op(int pass) => _op(Keep, Keep, pass);
}
