/*
 * Draws one scene with a real window and reads single pixels back to check shapes, text, textures,
 * clips and masks. The command list is built once, with its areas apart on a 540 by 960 window, so
 * that each probe point belongs to one feature. It is rendered, saved as a PNG and loaded again,
 * which takes the screenshot path and the codec into the test. The same list is then rendered
 * twice more after its texture has changed and after it has been disposed.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public class RaylibWindowTests
{
    private static readonly Color32 Background = new(240, 240, 240, 255);
    private static readonly Color32 CardRed = new(200, 30, 60, 255);
    private static readonly Color32 Green = new(0, 200, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 220, 255);
    private static readonly Color32 Orange = new(250, 140, 0, 255);
    private static readonly Color32 Purple = new(120, 0, 160, 255);
    private static readonly Color32 Teal = new(0, 150, 150, 255);

    private static MeshCommand Mesh(Action<MeshBuffer> build, Texture? texture = null)
    {
        var mesh = new MeshBuffer();
        build(mesh);
        return mesh.ToCommand(texture);
    }

    private static Color32 Pixel(Texture t, int x, int y)
    {
        // Rows run from the top with four bytes a pixel: at width 540, point 190, 140 starts at
        // byte (140 * 540 + 190) * 4 = 303160.
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    private static void AssertColour(Color32 expected, Color32 actual, string where)
    {
        // Each channel may be off by 3, to allow for rounding in drawing; alpha is not compared.
        bool close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(close, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void Window_draws_shapes_text_textures_clips_and_masks_and_screenshots_them()
    {
        var fonts = new FontconfigLocator();
        using var backend = new RaylibBackend("window test");
        Assert.Equal(new Vector2(540, 960), backend.Size);

        // 2 x 2 checker: green and blue, so each quarter of the quad shows one texel.
        var checker = new Texture(2, 2, [0, 200, 0, 255, 0, 0, 220, 255, 0, 0, 220, 255, 0, 200, 0, 255], "checker");
        var list = new DrawList { ClearColor = Background };
        list.Add(Mesh(m => Shapes.RoundedRect(m, new RectF(40, 40, 300, 200), CornerRadii.All(24), CardRed)));
        list.Add(new TextCommand(fonts.Bold, "Screenshot 123", new Vector2(40, 280), 40, new Color32(30, 30, 30, 255)));
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(40, 400, 200, 200), new RectF(0, 0, 1, 1), Color32.White), checker));

        list.Add(new PushClipCommand(new RectF(300, 400, 100, 100)));
        list.Add(new PushClipCommand(new RectF(350, 300, 200, 150))); // nested: only 350..400 x 400..450 remains
        // The quad spans 250 to 500 by 350 to 600, larger than both clips, so its visible edges
        // come from the clips alone.
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(250, 350, 250, 250), default, Orange)));
        list.Add(PopClipCommand.Instance);
        list.Add(PopClipCommand.Instance);

        list.Add(new BeginMaskShapeCommand(Inverted: false));
        list.Add(Mesh(m => Shapes.Circle(m, new Vector2(450, 750), 60, Color32.White)));
        list.Add(EndMaskShapeCommand.Instance);
        // The square reaches 10 units past the circle on each side, so its corners show whether
        // the mask cuts.
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(380, 680, 140, 140), default, Purple)));
        list.Add(PopMaskCommand.Instance);
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(40, 880, 20, 20), default, Purple))); // after the pop: unmasked

        // Inverted: a round hole punched in a square.
        list.Add(new BeginMaskShapeCommand(Inverted: true));
        list.Add(Mesh(m => Shapes.Circle(m, new Vector2(120, 700), 40, Color32.White)));
        list.Add(EndMaskShapeCommand.Instance);
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(60, 640, 120, 120), default, Teal)));
        list.Add(PopMaskCommand.Instance);

        // Nested: content shows only where a square and a circle overlap; after the inner pop, in the square.
        list.Add(new BeginMaskShapeCommand(Inverted: false));
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(200, 640, 120, 120), default, Color32.White)));
        list.Add(EndMaskShapeCommand.Instance);
        list.Add(new BeginMaskShapeCommand(Inverted: false));
        // The circle is centred on the square's lower right corner, so they share just the quarter
        // from 270 to 320 by 710 to 760.
        list.Add(Mesh(m => Shapes.Circle(m, new Vector2(320, 760), 50, Color32.White)));
        list.Add(EndMaskShapeCommand.Instance);
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(180, 620, 200, 200), default, Orange)));
        list.Add(PopMaskCommand.Instance);
        // This small quad straddles the square's upper left corner at 200, 640: one part must show
        // and the rest must not, which proves that the pop restored the outer mask and did not
        // remove masking.
        list.Add(Mesh(m => Shapes.Quad(m, new RectF(190, 630, 20, 20), default, Blue)));
        list.Add(PopMaskCommand.Instance);

        // Drawing the same list three times lets a clip or mask left open by one frame spoil the
        // next, and the screenshot shows the last.
        for (int frame = 0; frame < 3; frame++)
        {
            backend.PollInput();
            backend.Render(list);
        }
        Assert.False(backend.CloseRequested);

        // The process id keeps test runs going on side by side from writing to the same file.
        string file = Path.Combine(Path.GetTempPath(), $"window-test-{Environment.ProcessId}.png");
        try
        {
            backend.SaveScreenshot(file);
            var shot = ImageCodec.LoadFile(file);
            Assert.Equal((540, 960), (shot.Width, shot.Height));

            var distinct = new HashSet<Color32>();
            for (int i = 0; i < shot.Pixels.Length; i += 4)
                distinct.Add(new Color32(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2], shot.Pixels[i + 3]));
            // A blank window would show a single colour; the scene has seven flat colours and the
            // dark text.
            Assert.True(distinct.Count >= 6, $"only {distinct.Count} colours on screen");

            AssertColour(CardRed, Pixel(shot, 190, 140), "card centre");
            AssertColour(Background, Pixel(shot, 41, 41), "rounded-off card corner");
            // The quad covers 40 to 240 by 400 to 600, so a texel is 100 pixels wide and the
            // probes sit at texel centres, away from any smoothing between them.
            AssertColour(Green, Pixel(shot, 90, 450), "texture top-left texel");
            AssertColour(Blue, Pixel(shot, 190, 450), "texture top-right texel");
            AssertColour(Green, Pixel(shot, 190, 550), "texture bottom-right texel");

            int dark = 0, rightmost = 0;
            for (int y = 280; y < 340; y++)
                for (int x = 40; x < 400; x++)
                    if (Pixel(shot, x, y).R < 80) { dark++; rightmost = Math.Max(rightmost, x); }
            Assert.True(dark > 500, $"text line shows only {dark} dark pixels");
            // The drawn line ends where the metrics say it does (less the last glyph's side bearing).
            float measured = 40 + ((ShapedFontMetrics)backend.Metrics).MeasureRun(fonts.Bold, "Screenshot 123", 40);
            Assert.InRange(rightmost, measured - 6, measured + 1);

            AssertColour(Orange, Pixel(shot, 375, 425), "inside both clips");
            // Point 320, 425 is inside the outer clip, which starts at 300, but left of the inner
            // one at 350; it would be orange if the inner clip replaced nothing.
            AssertColour(Background, Pixel(shot, 320, 425), "outside the inner clip");
            AssertColour(Background, Pixel(shot, 375, 470), "outside the inner clip, below");

            AssertColour(Purple, Pixel(shot, 450, 750), "inside the mask");
            AssertColour(Background, Pixel(shot, 385, 685), "outside the round mask");
            AssertColour(Purple, Pixel(shot, 50, 890), "drawn after the mask ended");

            AssertColour(Background, Pixel(shot, 120, 700), "in the hole of the inverted mask");
            AssertColour(Teal, Pixel(shot, 65, 645), "around the hole");

            AssertColour(Orange, Pixel(shot, 300, 740), "inside both nested masks");
            AssertColour(Background, Pixel(shot, 210, 650), "inside the outer mask only");
            // Point 340, 780 lies in the circle but outside the square, so it would be orange if
            // the inner mask replaced the outer one instead of narrowing it.
            AssertColour(Background, Pixel(shot, 340, 780), "inside the inner mask only");
            AssertColour(Blue, Pixel(shot, 205, 640), "outer mask after the inner pop");
            AssertColour(Background, Pixel(shot, 195, 640), "outside the outer mask after the inner pop");
        }
        finally
        {
            File.Delete(file);
        }

        // New pixels on the same texture reach the screen; a disposed texture is simply no longer drawn.
        checker.SetPixels(1, 1, [250, 140, 0, 255]);
        backend.Render(list);
        AssertColour(Orange, Pixel(backend.CaptureFrame(), 90, 450), "re-uploaded texture");
        checker.Dispose();
        // The list still holds the command with the disposed texture, so Render has to pass over
        // it without failing.
        backend.Render(list);
        AssertColour(Background, Pixel(backend.CaptureFrame(), 90, 450), "disposed texture");
    }
}
