using SkiaSharp;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Opens the faces and loads the shaping and glyph-rasterising libraries on a worker while the window opens,
/// so that the first text measured or drawn on the frame loop's thread does not pay for them.
/// </summary>
public static class FontWarmUp
{
    public static void Run(IFontLocator fonts)
    {
        foreach (var face in new[] { fonts.Regular, fonts.Bold })
        {
            try
            {
                TextShaper.Shape(face, "Sign in");
                RasteriseOne(face);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // an unusable face is reported where the text first needs it
            }
        }
        if (fonts.Icons is { } icons)
        {
            try { FontFile.Get(icons); }
            catch (Exception e) when (e is InvalidDataException or IOException) { }
        }
    }

    // One glyph into a throwaway bitmap, the way the window's atlas draws them.
    private static void RasteriseOne(FontFace face)
    {
        using var typeface = SKTypeface.FromFile(face.Path, face.Index);
        if (typeface is null) return;
        using var font = new SKFont(typeface, 32) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
        using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        ReadOnlySpan<ushort> ids = [font.GetGlyph('S')];
        using var builder = new SKTextBlobBuilder();
        builder.AddRun(ids, font, new SKPoint(8, 40));
        using var blob = builder.Build();
        if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
    }
}
