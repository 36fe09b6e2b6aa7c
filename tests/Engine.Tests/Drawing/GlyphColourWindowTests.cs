using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>Text glyphs are white coverage that takes the text's tint; a colour glyph drawn after them keeps its own colours.</summary>
[Collection(WindowCollection.Name)]
public class GlyphColourWindowTests
{
    private static readonly Color32 Red = new(220, 0, 0, 255);

    private static Texture Draw(RaylibBackend backend, DrawList list)
    {
        for (int frame = 0; frame < 2; frame++)
        {
            backend.PollInput();
            backend.Render(list);
        }
        return backend.CaptureFrame();
    }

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
        using var backend = new RaylibBackend("glyph colours", 600, 300);
        var list = new DrawList { ClearColor = Color32.White };
        list.Add(new TextCommand(fonts.Regular, "Hamburg", new Vector2(20, 20), 60, Red));
        // a blue square emoji, drawn white-tinted by the caller as colour glyphs are
        list.Add(new TextCommand(fonts.Regular, "\U0001F7E6", new Vector2(20, 150), 80, Color32.Black));
        var shot = Draw(backend, list);

        var text = new RectF(10, 10, 560, 110);
        int red = Count(shot, text, (r, g, b) => r > 150 && g < 90 && b < 90);
        // a coverage page read as grey would darken each glyph's whole box instead of tinting its ink
        int dark = Count(shot, text, (r, g, b) => r < 90 && g < 90 && b < 90);
        Assert.True(red > 300, $"the red text put {red} red pixels on the screen");
        Assert.True(dark == 0, $"the red text left {dark} dark pixels");

        int blue = Count(shot, new RectF(10, 140, 200, 150), (r, g, b) => b > 150 && r < 120);
        Assert.True(blue > 500, $"the colour glyph after the text drew {blue} blue pixels");
    }
}
