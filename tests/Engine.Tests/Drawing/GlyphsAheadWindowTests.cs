/*
 * Renders one list of texts in two fresh windows, first with an empty store of glyphs and then
 * after GlyphsAhead.Start, and compares the captured pixels byte for byte. Frame builds the same
 * commands for both runs, so a difference can come only from where the glyphs were made. The store
 * outlives a window, which is why the test clears it in a finally block.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>Glyphs rasterised ahead on a worker draw the first frame exactly as glyphs rasterised in it.</summary>
[Collection(WindowCollection.Name)]
public class GlyphsAheadWindowTests
{
    private static readonly FontconfigLocator Fonts = new();

    private static DrawList Frame()
    {
        var list = new DrawList { ClearColor = Color32.White };
        list.Add(new TextCommand(Fonts.Regular, "Enter your user name", new Vector2(20, 20), 20, new Color32(30, 30, 30, 255)));
        list.Add(new TextCommand(Fonts.Bold, "Log in", new Vector2(20, 60), 21, new Color32(200, 40, 0, 255)));
        // drawn at another size than made ahead: rasterised in the frame, packed between the glyphs made ahead
        list.Add(new TextCommand(Fonts.Regular, "Password", new Vector2(20, 100), 31.4f, Color32.Black));
        list.Add(new TextCommand(Fonts.Regular, "or \U0001F7E6 continue", new Vector2(20, 160), 40, Color32.Black));
        return list;
    }

    private static byte[] FirstFrame(string title)
    {
        // A new backend for each call makes the captured frame its first, with no glyphs left from
        // an earlier window.
        using var backend = new RaylibBackend(title, 400, 240);
        backend.PollInput();
        backend.Render(Frame());
        return backend.CaptureFrame().Pixels;
    }

    [WindowFact]
    public void The_first_frame_is_the_same_with_its_glyphs_made_ahead()
    {
        // This run has to come before Start, or it would take the glyphs made ahead as well.
        var inFrame = FirstFrame("glyphs in the frame");
        try
        {
            GlyphsAhead.Start(() =>
            [
                new TextAhead(Fonts.Regular, "Enter your user name", false, 20),
                new TextAhead(Fonts.Bold, "Log in", false, 21),
                new TextAhead(Fonts.Regular, "Password", false, 20),
                new TextAhead(Fonts.Regular, "or \U0001F7E6 continue", false, 40),
            ]);
            var ahead = FirstFrame("glyphs made ahead");
            Assert.True(inFrame.AsSpan().SequenceEqual(ahead), "the frame drawn with glyphs made ahead differs");
        }
        finally
        {
            GlyphsAhead.Forget();
        }
    }
}
