using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>A picture drawn smaller than its pixels samples one mip level; that choice must not stay with the
/// texture for its other draws.</summary>
[Collection(WindowCollection.Name)]
public class ShrunkPictureWindowTests
{
    private static readonly Color32 Background = new(0, 0, 200, 255);

    // one-pixel black and white squares: every level below the top one is an even grey
    private static Texture Checkerboard()
    {
        var pixels = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                byte v = (x + y) % 2 == 0 ? (byte)255 : (byte)0;
                int i = (y * 64 + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        return new Texture(64, 64, pixels, "checkerboard");
    }

    private static MeshCommand Picture(Texture texture, RectF rect)
    {
        var mesh = new MeshBuffer();
        Shapes.Quad(mesh, rect, new RectF(0, 0, 1, 1), Color32.White);
        return mesh.ToCommand(texture);
    }

    private static Texture Draw(RaylibBackend backend, params DrawCommand[] commands)
    {
        var list = new DrawList { ClearColor = Background };
        foreach (var command in commands) list.Add(command);
        backend.PollInput();
        backend.Render(list);
        return backend.CaptureFrame();
    }

    private static (int Min, int Max) Greys(Texture shot, RectF area)
    {
        int min = 255, max = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
            for (int x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                int v = shot.Pixels[(y * shot.Width + x) * 4];
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        return (min, max);
    }

    [WindowFact]
    public void A_picture_shrunk_in_one_draw_keeps_its_full_detail_in_the_next()
    {
        using var backend = new RaylibBackend("shrunk picture test");
        using var texture = Checkerboard();
        RectF small = new(10, 10, 16, 16), full = new(100, 10, 64, 64);

        // shrunk four times, then at its own size in the same frame
        var shot = Draw(backend, Picture(texture, small), Picture(texture, full));
        var (smallMin, smallMax) = Greys(shot, small);
        Assert.True(smallMin > 100 && smallMax < 156, $"shrunk: greys {smallMin}-{smallMax}, not an even grey");
        Assert.Equal((0, 255), Greys(shot, full));

        // the next frame, steady at the small size for a frame, then shown at its own size alone
        Draw(backend, Picture(texture, small));
        shot = Draw(backend, Picture(texture, full));
        Assert.Equal((0, 255), Greys(shot, full));
    }
}
