using System.Collections.Concurrent;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Text metrics read straight from the font files, so the headless mode measures exactly what the window
/// draws: the window places every glyph at the advances given here.
/// </summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    // Font files do not change while the app runs; every instance shares the parsed tables.
    private static readonly ConcurrentDictionary<string, Lazy<TrueTypeFont>> Cache = new();

    public float Advance(FontFace font, int codepoint, float pixelSize)
    {
        var tt = Get(font);
        return tt.CodepointAdvanceUnits(codepoint) * pixelSize / tt.UnitsPerEm;
    }

    public float LineHeight(FontFace font, float pixelSize)
    {
        var tt = Get(font);
        return (tt.Ascender - tt.Descender + tt.LineGap) * pixelSize / tt.UnitsPerEm;
    }

    public float Ascent(FontFace font, float pixelSize)
    {
        var tt = Get(font);
        return tt.Ascender * pixelSize / tt.UnitsPerEm;
    }

    /// <summary>Width of a single-line run: the sum of its advances.</summary>
    public float MeasureRun(FontFace font, string text, float pixelSize)
    {
        var tt = Get(font);
        long units = 0;
        foreach (var rune in text.EnumerateRunes()) units += tt.CodepointAdvanceUnits(rune.Value);
        return units * pixelSize / tt.UnitsPerEm;
    }

    /// <summary>The parsed tables of a face; throws <see cref="InvalidDataException"/> when the file is unusable.</summary>
    public static TrueTypeFont Get(FontFace font)
    {
        var lazy = Cache.GetOrAdd(font.Path, p => new Lazy<TrueTypeFont>(() => TrueTypeFont.Load(p)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // Let a later call retry (the font may be installed meanwhile) rather than caching the failure.
            Cache.TryRemove(new KeyValuePair<string, Lazy<TrueTypeFont>>(font.Path, lazy));
            throw;
        }
    }
}
