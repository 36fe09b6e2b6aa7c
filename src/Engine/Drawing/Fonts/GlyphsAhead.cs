namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>A text expected on the first frame: its face, its run's text and direction, and its whole-pixel size.</summary>
public readonly record struct TextAhead(FontFace Face, string Text, bool RightToLeft, int PixelSize);

/// <summary>A glyph rasterised ahead: its box and straight-alpha pixels, as <see cref="GlyphRaster"/> gives them.</summary>
public sealed record RasterGlyph(GlyphRaster.Shape Shape, byte[] Pixels);

/// <summary>
/// The glyphs of the texts the first frame is expected to show, shaped and rasterised on a worker while the window
/// opens, since the rasterising library draws one glyph at a time under its one lock. The window's atlas takes them
/// as it first meets them; a text drawn at another size than expected is rasterised there as before.
/// </summary>
public static class GlyphsAhead
{
    private static Task<Dictionary<ulong, RasterGlyph?>>? _ahead;

    /// <summary>Starts the work on a worker; a start before replaces what an earlier one left.</summary>
    public static void Start(Func<IReadOnlyList<TextAhead>> texts) =>
        Volatile.Write(ref _ahead, Task.Run(() => Rasterise(texts())));

    internal static Dictionary<ulong, RasterGlyph?> Rasterise(IReadOnlyList<TextAhead> texts)
    {
        var glyphs = new Dictionary<ulong, RasterGlyph?>();
        using var raster = new GlyphRaster();
        foreach (var (face, text, rightToLeft, pixelSize) in texts)
        {
            ShapedText shaped;
            try
            {
                shaped = TextShaper.Shape(face, text, rightToLeft);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                continue; // an unusable face is reported where the text is drawn
            }
            int size = Math.Clamp(pixelSize, 1, MaxRasterSize);
            foreach (var g in shaped.Glyphs)
            {
                if (g.Glyph == 0) continue;
                ulong key = GlyphRaster.Key(g.FaceId, size, g.Glyph);
                if (glyphs.ContainsKey(key)) continue;
                RasterGlyph? done = null;
                if (raster.Rasterise(g.Face, g.FaceId, g.Glyph, size, int.MaxValue, out var shape))
                {
                    var pixels = new byte[shape.Width * shape.Height * 4];
                    raster.CopyStraight(pixels);
                    done = new RasterGlyph(shape, pixels);
                }
                glyphs[key] = done;
            }
        }
        return glyphs;
    }

    /// <summary>The largest whole-pixel size glyphs are rasterised at.</summary>
    public const int MaxRasterSize = 320;

    /// <summary>
    /// A glyph rasterised ahead, taken out (null when it is blank); false when it was not among them. Waits for work
    /// still running: it has the glyphs this thread would otherwise rasterise under the same lock.
    /// </summary>
    public static bool TryTake(ulong key, out RasterGlyph? glyph)
    {
        glyph = null;
        if (Volatile.Read(ref _ahead) is not { } ahead) return false;
        Dictionary<ulong, RasterGlyph?> glyphs;
        try
        {
            glyphs = ahead.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // only a head start: the atlas rasterises them itself
            Forget();
            return false;
        }
        return glyphs.Remove(key, out glyph);
    }

    /// <summary>Lets the glyphs no frame took go (after the first frame).</summary>
    public static void Forget() => Volatile.Write(ref _ahead, null);
}
