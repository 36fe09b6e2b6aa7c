namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Makes a one-channel texture sample as white with its channel as alpha, so text coverage takes a byte a
/// pixel and still tints like a white picture. The drawing library only sets a grey swizzle for such textures,
/// so the entry point comes from the system GL library that the window's context already uses.
/// </summary>
internal sealed unsafe class GlCoverage
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private readonly delegate* unmanaged<int, int, int, void> _parameter;

    private GlCoverage(IntPtr lib) =>
        _parameter = (delegate* unmanaged<int, int, int, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "glTexParameteri");

    public static GlCoverage? TryLoad() => SystemGl.TryLoad(lib => new GlCoverage(lib));

    /// <summary>Sets the bound texture to read (1, 1, 1, red).</summary>
    public void UseAsWhiteCoverage()
    {
        _parameter(Texture2D, SwizzleR, One);
        _parameter(Texture2D, SwizzleG, One);
        _parameter(Texture2D, SwizzleB, One);
        _parameter(Texture2D, SwizzleA, Red);
    }
}
