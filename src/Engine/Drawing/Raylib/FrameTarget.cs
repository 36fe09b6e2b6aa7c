using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// A window-sized frame buffer with a colour picture and nothing else, that a frame is drawn into and then copied
/// to the window whole. A software GL takes its fast paths only where no depth or stencil buffer is bound (the
/// window has both): rectangles, and pictures shown pixel for pixel copied row by row. The frame is drawn upside
/// down and in the window's byte order, so that the copy to the window is a plain copy of rows, not a program
/// run for each pixel.
/// </summary>
internal sealed unsafe class FrameTarget : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x00004000;
    private const int Nearest = 0x2600;
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;

    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> _blit;
    private readonly delegate* unmanaged<int, uint, void> _bindTexture;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage;
    private RenderTexture2D _target;

    private FrameTarget(IntPtr lib)
    {
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(lib, "glBindFramebuffer");
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)NativeLibrary.GetExport(lib, "glBlitFramebuffer");
        _bindTexture = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(lib, "glBindTexture");
        _texImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(lib, "glTexImage2D");
    }

    public static FrameTarget? TryLoad() => SystemGl.TryLoad(lib => new FrameTarget(lib));

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>The target at this size, made anew when the window changed size; null when none can be made.</summary>
    public RenderTexture2D? At(int width, int height)
    {
        if (_target.Id != 0 && (Width != width || Height != height)) Free();
        if (_target.Id == 0 && !Make(width, height)) return null;
        return _target;
    }

    private bool Make(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        InWindowOrder(texture, width, height);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    /// <summary>
    /// Gives a texture new, empty storage whose bytes run blue, green, red, alpha, as the window's do (the GL keeps
    /// the order of the pixels it is given when the storage's own order is left to it): a software GL copies such a
    /// frame to the window row by row, and shows such a picture in it without a program for each pixel.
    /// </summary>
    public void InWindowOrder(uint texture, int width, int height)
    {
        _bindTexture(Texture2D, texture);
        _texImage(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Copies the whole picture, drawn upside down, to the window's back buffer the right way up.</summary>
    public void CopyToWindow()
    {
        Rlgl.DisableScissorTest();
        _bindFramebuffer(ReadFramebuffer, _target.Id);
        _bindFramebuffer(DrawFramebuffer, 0);
        _blit(0, 0, Width, Height, 0, Height, Width, 0, ColorBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    private void Free()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }

    public void Dispose() => Free();
}
