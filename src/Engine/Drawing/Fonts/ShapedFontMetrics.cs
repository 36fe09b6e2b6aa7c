namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Text metrics from the font files through the shaping library, with the same fallback faces the window
/// draws with, so the headless mode measures exactly what the window shows.
/// </summary>
public sealed class ShapedFontMetrics : IFontMetrics
{
    public float Advance(FontFace font, int codepoint, float pixelSize)
    {
        FontFile.Get(font); // the text's own face must be readable; fallback faces only fill its gaps
        var face = FontFallback.FaceFor(font, codepoint);
        var file = FontFile.Get(face);
        return file.CodepointAdvanceUnits(codepoint) * pixelSize / file.UnitsPerEm;
    }

    public float LineHeight(FontFace font, float pixelSize)
    {
        var f = FontFile.Get(font);
        return (f.Ascender - f.Descender + f.LineGap) * pixelSize / f.UnitsPerEm;
    }

    public float Ascent(FontFace font, float pixelSize)
    {
        var f = FontFile.Get(font);
        return f.Ascender * pixelSize / f.UnitsPerEm;
    }

    public float[] ShapeAdvances(FontFace font, string text, float pixelSize)
    {
        var em = TextShaper.Shape(font, text).CharAdvances;
        var result = new float[em.Length];
        for (int i = 0; i < em.Length; i++) result[i] = em[i] * pixelSize;
        return result;
    }

    /// <summary>Width of a single-line run as shaped.</summary>
    public float MeasureRun(FontFace font, string text, float pixelSize) => TextShaper.Shape(font, text).Width * pixelSize;
}
