using Brelmont.Engine.Drawing;

namespace Plotvane;

/// <summary>Glyph advances of the chart's fonts; the engine's font metrics in the window, a fake in tests.</summary>
public interface ITextMeasure
{
    float Advance(FontFace? font, int codepoint, float fontSize);
}

public static partial class Helper
{
    /// <summary>Sum of the advances of every character of a one-line text.</summary>
    public static float MeasureWidth(ITextMeasure measure, FontFace? font, float fontSize, string text)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += measure.Advance(font, rune.Value, fontSize);
        return w;
    }

    /// <summary>
    /// Cuts a text that does not fit to its first characters and "...", keeping twice the font size in reserve
    /// for the dots and a margin. A text of three characters or fewer is never cut.
    /// </summary>
    public static string TruncateText(ITextMeasure measure, FontFace? font, float fontSize, string text, float maxWidth)
    {
        float reserve = 2 * fontSize;
        float width = 0;
        for (int i = 0; i < text.Length - 3; i++)
        {
            if (width + reserve > maxWidth) return text[..i] + "...";
            width += measure.Advance(font, text[i], fontSize);
        }
        return text;
    }
}
