/*
 * Gets glyph advances by having raylib load the font bytes at the given size, then copies each
 * AdvanceX into a managed array in codepoint order.
 */
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>The native rasteriser's own whole-pixel advances, to check the layout metrics against it.</summary>
internal static class RasteriserAdvances
{
    public static unsafe int[] Of(string fontPath, int rasterSize, int[] codepoints)
    {
        RaylibLog.Quiet();
        byte[] file = File.ReadAllBytes(fontPath);
        // Pinned because the loader reads both arrays through raw pointers, which a garbage
        // collection could otherwise leave stale.
        fixed (byte* data = file)
        fixed (int* list = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, rasterSize, list, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"rasteriser could not read '{fontPath}'");
            try
            {
                var advances = new int[codepoints.Length];
                for (int i = 0; i < advances.Length; i++) advances[i] = glyphs[i].AdvanceX;
                return advances;
            }
            finally
            {
                // The glyphs are native memory, so they are freed even if copying throws; the
                // count must match the load.
                RL.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }
}
