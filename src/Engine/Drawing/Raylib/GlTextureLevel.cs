using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Chooses which mip level the bound texture is sampled from. The drawing library only sets filters, not the
/// base level, so the entry point comes from the system GL library that the window's context already uses.
/// </summary>
internal sealed unsafe class GlTextureLevel
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, BaseLevel = 0x813C;
    private const int Linear = 0x2601, LinearMipmapLinear = 0x2703;

    private readonly delegate* unmanaged<int, int, int, void> _parameter;

    private GlTextureLevel(IntPtr lib) =>
        _parameter = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glTexParameteri");

    public static GlTextureLevel? TryLoad() => SystemGl.TryLoad(lib => new GlTextureLevel(lib));

    /// <summary>Samples the bound mipmapped texture bilinearly from one level, or (level below 0) trilinearly
    /// over its whole chain.</summary>
    public void Use(int level)
    {
        _parameter(Texture2D, BaseLevel, Math.Max(0, level));
        _parameter(Texture2D, MinFilter, level < 0 ? LinearMipmapLinear : Linear);
    }
}
