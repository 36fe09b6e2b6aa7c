/*
 * Renders textures through a real window to check when their pixel memory is given up. One list
 * holds a draw-only picture and an ordinary one, and is rendered again and again, so the later
 * frames show whether the window can still draw a picture whose pixels are gone. Captured frames
 * are compared at the middle of each quad.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public class DrawOnlyPixelsWindowTests
{
    private static readonly Color32 Green = new(0, 200, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 220, 255);
    private static readonly Color32 Orange = new(250, 140, 0, 255);

    private static Texture Solid(Color32 c, string name) => new(2, 2, [.. Enumerable.Repeat(new[] { c.R, c.G, c.B, c.A }, 4).SelectMany(p => p)], name);

    private static MeshCommand Quad(RectF where, Texture texture)
    {
        var mesh = new MeshBuffer();
        // Full texture coordinates and a white tint bring the texture's colour to the screen
        // unchanged.
        Shapes.Quad(mesh, where, new RectF(0, 0, 1, 1), Color32.White);
        return mesh.ToCommand(texture);
    }

    private static Color32 Pixel(Texture shot, int x, int y)
    {
        // Four bytes a pixel, row by row: in a shot 100 wide, (3, 2) starts at (2 * 100 + 3) * 4 =
        // 812.
        int i = (y * shot.Width + x) * 4;
        return new Color32(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2], shot.Pixels[i + 3]);
    }

    /// <summary>
    /// Allows 3 steps of difference in each colour channel and ignores alpha.
    /// </summary>
    private static void AssertColour(Color32 expected, Color32 actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{where}: expected {expected}, got {actual}");

    [WindowFact]
    public void A_draw_only_picture_lets_go_of_its_pixels_once_drawn_and_the_window_keeps_drawing_it()
    {
        using var backend = new RaylibBackend("draw-only test");
        var drawOnly = Solid(Green, "sprite");
        drawOnly.DrawOnly = true;
        var kept = Solid(Blue, "kept");
        var list = new DrawList { ClearColor = new Color32(240, 240, 240, 255) };
        list.Add(Quad(new RectF(40, 40, 100, 100), drawOnly));
        list.Add(Quad(new RectF(200, 40, 100, 100), kept));

        Assert.Equal(16, drawOnly.Pixels.Length);
        backend.Render(list);
        Assert.True(drawOnly.PixelsReleased);
        // Once released, reading the pixels or announcing a change to them throws instead of
        // handing out an empty picture.
        Assert.Throws<InvalidOperationException>(() => drawOnly.Pixels);
        Assert.Throws<InvalidOperationException>(drawOnly.MarkChanged);
        Assert.False(kept.PixelsReleased);
        Assert.Equal(16, kept.Pixels.Length);

        backend.Render(list);
        var shot = backend.CaptureFrame();
        AssertColour(Green, Pixel(shot, 90, 90), "the draw-only picture after its pixels went");
        AssertColour(Blue, Pixel(shot, 250, 90), "the picture that keeps its pixels");

        // new pixels are a changing picture: they are kept and reach the screen
        drawOnly.SetPixels(1, 1, [Orange.R, Orange.G, Orange.B, Orange.A]);
        // DrawOnly is still set here, yet this render must not release the 1 by 1 picture's 4
        // bytes.
        backend.Render(list);
        Assert.False(drawOnly.PixelsReleased);
        Assert.Equal(4, drawOnly.Pixels.Length);
        AssertColour(Orange, Pixel(backend.CaptureFrame(), 90, 90), "new pixels of a draw-only picture");
    }
}
