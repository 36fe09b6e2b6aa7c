/*
 * Draws text in a real window and judges the captured frame by counting pixels. The first test
 * checks colours by thresholds inside boxes around the text and the emoji. The second draws more
 * large glyphs than a first page holds and compares each one's ink with the same glyph drawn by
 * Skia from the same font file. Each test opens its own window, so its glyph pages start out
 * empty.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using SkiaSharp;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>
/// Text glyphs live in pages of one byte a pixel that must still tint like white coverage; colour glyphs live in
/// pages of their own; a first page that fills up hands over to a larger one without losing a glyph.
/// </summary>
[Collection(WindowCollection.Name)]
public class GlyphPagesWindowTests
{
    private static readonly Color32 Red = new(220, 0, 0, 255);

    /// <summary>
    /// Renders the list twice before capturing, so the picture shows a frame after the first one,
    /// with the glyphs already in their pages.
    /// </summary>
    private static Texture Draw(RaylibBackend backend, DrawList list)
    {
        for (int frame = 0; frame < 2; frame++)
        {
            backend.PollInput();
            backend.Render(list);
        }
        return backend.CaptureFrame();
    }

    /// <summary>
    /// Counts the pixels in the box whose red, green and blue pass the test. The right and bottom
    /// edges are left out, so boxes side by side share no pixel. The box must lie within the shot,
    /// as nothing here clamps it.
    /// </summary>
    private static int Count(Texture shot, RectF box, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                int i = (y * shot.Width + x) * 4;
                if (test(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])) n++;
            }
        return n;
    }

    [WindowFact]
    public void Tinted_text_and_a_colour_glyph_after_it_each_keep_their_colours()
    {
        var fonts = new FontconfigLocator();
        using var backend = new RaylibBackend("glyph pages", 600, 300);
        var list = new DrawList { ClearColor = Color32.White };
        list.Add(new TextCommand(fonts.Regular, "Hamburg", new Vector2(20, 20), 60, Red));
        // a blue square emoji, drawn white-tinted by the caller as colour glyphs are
        list.Add(new TextCommand(fonts.Regular, "\U0001F7E6", new Vector2(20, 150), 80, Color32.Black));
        var shot = Draw(backend, list);

        var text = new RectF(10, 10, 560, 110);
        // The thresholds leave out the pale pixels at the glyph edges, where red blends into the
        // white background.
        int red = Count(shot, text, (r, g, b) => r > 150 && g < 90 && b < 90);
        // a coverage page read as grey would darken each glyph's whole box instead of tinting its ink
        int dark = Count(shot, text, (r, g, b) => r < 90 && g < 90 && b < 90);
        Assert.True(red > 300, $"the red text put {red} red pixels on the screen");
        Assert.True(dark == 0, $"the red text left {dark} dark pixels");

        int blue = Count(shot, new RectF(10, 140, 200, 150), (r, g, b) => b > 150 && r < 120);
        Assert.True(blue > 500, $"the colour glyph after the text drew {blue} blue pixels");
    }

    [WindowFact]
    public void Glyphs_past_the_first_page_draw_as_much_ink_as_the_rasteriser_gives_them()
    {
        const float size = 110;
        // more than a first page holds at this size
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345678";
        var fonts = new FontconfigLocator();
        using var backend = new RaylibBackend("glyph pages", 900, 600);
        var list = new DrawList { ClearColor = Color32.White };
        var cells = new List<RectF>();
        for (int i = 0; i < letters.Length; i++)
        {
            // Seven cells a row: the 35 letters fill five rows, 896 by 600 px, which fits the 900
            // by 600 window. Letter 8, for example, gets the cell at (128, 120).
            var cell = new RectF(i % 7 * 128, i / 7 * 120, 128, 120);
            cells.Add(cell);
            // Starts 30 px above the cell to make up for the empty space over the capitals, so
            // that the ink falls inside the cell being measured.
            list.Add(new TextCommand(fonts.Regular, letters[i].ToString(), new Vector2(cell.X + 12, cell.Y - 30), size, Color32.Black));
        }
        var shot = Draw(backend, list);

        using var typeface = SKTypeface.FromFile(fonts.Regular.Path, fonts.Regular.Index);
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        var failures = new List<string>();
        for (int i = 0; i < letters.Length; i++)
        {
            double drawn = Ink(shot, cells[i]);
            double reference = ReferenceInk(font, letters[i]);
            // Allows a tenth either way for differences in antialiasing. A lost glyph has no ink,
            // which gives a difference of 1 and fails; failures are gathered so that one run names
            // each bad letter.
            if (Math.Abs(drawn / reference - 1) > 0.1) failures.Add($"{letters[i]}: ink {drawn:F0} against {reference:F0}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Adds up how dark the box is, in whole pixels: black counts 1, white 0, and an edge pixel of
    /// 127 about 0.5. Reading red alone is enough for black text on white.
    /// </summary>
    private static double Ink(Texture shot, RectF box)
    {
        double sum = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
                sum += (255 - shot.Pixels[(y * shot.Width + x) * 4]) / 255.0;
        return sum;
    }

    private static double ReferenceInk(SKFont font, char letter)
    {
        // Leaves room on each side of a glyph of size 110 drawn from (40, 150), so nothing is cut
        // off the reference.
        using var bitmap = new SKBitmap(new SKImageInfo(200, 200, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            // An opaque white ground makes the sum in this method comparable with the one taken
            // from the window.
            canvas.Clear(SKColors.White);
            canvas.DrawText(letter.ToString(), 40, 150, SKTextAlign.Left, font, paint);
        }
        double sum = 0;
        var pixels = bitmap.GetPixelSpan();
        // Steps four bytes at a time to read red, the first channel of Rgba8888 and the same one
        // Ink reads.
        for (int i = 0; i < pixels.Length; i += 4) sum += (255 - pixels[i]) / 255.0;
        return sum;
    }
}
