/*
 * Paints rounded cards pixel by pixel and hands them out as sprites, for the quiz's answer options
 * and for the tabs and rows of the survey screen. Card does the painting for both classes. Each
 * public method builds its array on the first call and returns that same array afterwards, so
 * callers share it and pick a look by its position.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The four looks of an answer option, painted once: rounded cards with their fill and outline.</summary>
public static class QuizSprites
{
    private const int Size = 96, Radius = 24, Line = 4;

    private static Sprite?[]? _looks;

    public static Sprite?[] OptionLooks() => _looks ??=
    [
        Card("quiz_option_normal", new Color32(255, 255, 255, 255), new Color32(200, 200, 200, 255)),
        Card("quiz_option_right", new Color32(57, 181, 74, 255), new Color32(57, 181, 74, 255)),
        Card("quiz_option_wrong", new Color32(224, 64, 64, 255), new Color32(224, 64, 64, 255)),
        Card("quiz_option_answer", new Color32(232, 247, 234, 255), new Color32(57, 181, 74, 255)),
    ];

    internal static Sprite Card(string name, Color32 fill, Color32 outline)
    {
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // The nearest point of the inner square that starts one radius in from each side.
                // Along a straight edge only one coordinate is clamped, in a corner both are,
                // which is what rounds the corner.
                var c = new Vector2(Math.Clamp(x + 0.5f, Radius, Size - Radius), Math.Clamp(y + 0.5f, Radius, Size - Radius));
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                var coverage = Math.Clamp(Radius - d + 0.5f, 0, 1);
                // The same soft edge moved in by the line's width. For the row y = 48, x = 3 gives
                // d = 20.5 and inner 0 (outline), x = 4 gives d = 19.5 and inner 1 (fill).
                var inner = Math.Clamp(Radius - Line - d + 0.5f, 0, 1);
                var i = (y * Size + x) * 4;
                px[i] = Mix(outline.R, fill.R, inner);
                px[i + 1] = Mix(outline.G, fill.G, inner);
                px[i + 2] = Mix(outline.B, fill.B, inner);
                px[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        // The border equals the corner radius, so the rounded corners lie wholly inside it.
        return new Sprite(new Texture(Size, Size, px, name), border: new Vector4(Radius, Radius, Radius, Radius), name: name);
    }

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}

/// <summary>The survey screen's tab looks and row backgrounds.</summary>
public static class SurveySprites
{
    // the information blue of the palette: one accent family, no third colour
    private static readonly Color32 InfoBlue = new(0x00, 0x70, 0xC0, 255);
    private static Sprite?[]? _tabs, _rows;

    /// <summary>First tab, other tab, first tab selected, other tab selected.</summary>
    public static Sprite?[] TabLooks() => _tabs ??=
    [
        QuizSprites.Card("survey_tab_first", Color32.White, InfoBlue),
        QuizSprites.Card("survey_tab", Color32.White, InfoBlue),
        QuizSprites.Card("survey_tab_first_on", InfoBlue, InfoBlue),
        QuizSprites.Card("survey_tab_on", InfoBlue, InfoBlue),
    ];

    /// <summary>A survey not ended, a survey ended.</summary>
    public static Sprite?[] RowBackgrounds() => _rows ??=
    [
        QuizSprites.Card("survey_row", Color32.White, new Color32(0, 179, 79, 255)),
        QuizSprites.Card("survey_row_ended", new Color32(245, 245, 245, 255), new Color32(200, 200, 200, 255)),
    ];
}
