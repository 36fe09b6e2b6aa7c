/*
 * Draws short command lists in a real window and reads single pixels back to check what the screen
 * shows. Each test opens its own RaylibBackend, fills a DrawList whose order is the painting
 * order, gets the captured frame from Draw, and compares chosen points through Pixel and
 * AssertColour. Tests that draw several frames keep one backend throughout, because what one frame
 * leaves behind for the next is the thing under test. Coordinates count from the window's top-left
 * corner.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>What the window shows when a frame's triangles go to the GL in bulk: big frames, clips between draws, the clear.</summary>
[Collection(WindowCollection.Name)]
public class BatchedDrawingWindowTests
{
    private static readonly Color32 Background = new(240, 240, 240, 255);
    private static readonly Color32 Red = new(200, 30, 60, 255);
    private static readonly Color32 Blue = new(0, 0, 220, 255);

    private static Color32 Pixel(Texture t, int x, int y)
    {
        // Rows lie one after another from the top, four bytes to a pixel: in a texture 540 wide,
        // (300, 100) starts at (100 * 540 + 300) * 4 = 217,200.
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    private static void AssertColour(Color32 expected, Color32 actual, string where)
    {
        // Two steps a channel leave room for rounding in the blend. Alpha is not compared.
        bool close = Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;
        Assert.True(close, $"{where}: expected {expected}, got {actual}");
    }

    private static Texture Draw(RaylibBackend backend, DrawList list)
    {
        backend.PollInput();
        backend.Render(list);
        return backend.CaptureFrame();
    }

    /// <summary>A grid of 2 x 2 pixel squares over the window's top 540 x 200 pixels, each its own four corners.</summary>
    private static void Grid(MeshBuffer mesh, Color32 color)
    {
        // 100 rows of 270 squares. The last square added is the one at the bottom right, so its
        // corners have the highest indices.
        for (int y = 0; y < 200; y += 2)
            for (int x = 0; x < 540; x += 2)
                Shapes.Quad(mesh, new RectF(x, y, 2, 2), default, color);
    }

    /// <summary>
    /// One mesh passes the 16-bit limit by itself; of the many, each row has only 1,080 corners and
    /// the limit is passed only if rows are gathered into one batch.
    /// </summary>
    public static TheoryData<string> Splits => new() { "one mesh", "many meshes" };

    // 27,000 squares are 108,000 corners: more than 16-bit indices reach from one start
    [WindowTheory]
    [MemberData(nameof(Splits))]
    public void A_frame_of_more_corners_than_sixteen_bit_indices_reach_is_drawn_to_its_last_triangle(string split)
    {
        using var backend = new RaylibBackend("batched drawing test");
        var list = new DrawList { ClearColor = Background };
        if (split == "one mesh")
        {
            var mesh = new MeshBuffer();
            Grid(mesh, Red);
            list.Add(mesh.ToCommand());
        }
        else
        {
            for (int y = 0; y < 200; y += 2)
            {
                var row = new MeshBuffer();
                for (int x = 0; x < 540; x += 2) Shapes.Quad(row, new RectF(x, y, 2, 2), default, Red);
                list.Add(row.ToCommand());
            }
        }
        list.Add(new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(100, 300, 50, 50), default, Blue)).ToCommand());

        var shot = Draw(backend, list);
        AssertColour(Red, Pixel(shot, 0, 0), "first square");
        AssertColour(Red, Pixel(shot, 300, 100), "a square in the middle");
        // This pixel belongs to the square with corners 107,996 to 107,999. Indices cut to 16 bits
        // would point at earlier corners and leave the place in the clear colour.
        AssertColour(Red, Pixel(shot, 539, 199), "last square");
        AssertColour(Background, Pixel(shot, 270, 250), "below the grid");
        AssertColour(Blue, Pixel(shot, 125, 325), "a mesh after the big ones");
    }

    [WindowFact]
    public void Clips_that_change_between_draws_of_one_texture_each_hold_for_their_own_draws()
    {
        using var backend = new RaylibBackend("batched drawing test");
        var list = new DrawList { ClearColor = Background };
        // Each band spans the full 540 pixels, so a band that looks narrower can only have been
        // cut by a clip.
        MeshCommand Band(float y, Color32 c) => new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(0, y, 540, 100), default, c)).ToCommand();
        list.Add(new PushClipCommand(new RectF(0, 0, 100, 960)));
        list.Add(Band(0, Red));
        list.Add(PopClipCommand.Instance);
        list.Add(new PushClipCommand(new RectF(200, 0, 100, 960)));
        list.Add(Band(200, Blue));
        list.Add(PopClipCommand.Instance);
        list.Add(Band(400, Red)); // no clip left

        var shot = Draw(backend, list);
        AssertColour(Red, Pixel(shot, 50, 50), "inside the first clip");
        AssertColour(Background, Pixel(shot, 150, 50), "outside the first clip");
        AssertColour(Blue, Pixel(shot, 250, 250), "inside the second clip");
        // The point lies in the second band and within the first clip's columns, so blue here
        // would mean that the second band was drawn with the first clip.
        AssertColour(Background, Pixel(shot, 50, 250), "outside the second clip");
        // x = 500 is outside both earlier clips: red shows here only if neither still holds.
        AssertColour(Red, Pixel(shot, 500, 450), "after the clips were popped");
    }

    /// <summary>
    /// One tall and one wide window: GL counts scissor rows from the bottom, so a clip worked out
    /// with the wrong height lands elsewhere.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new() { { 540, 960 }, { 960, 540 } };

    // Frames without a mask are drawn off-screen and copied to the window, frames with one straight into it: each
    // kind after the other shows its clips where they are and its mask as its own.
    [WindowTheory]
    [MemberData(nameof(WindowShapes))]
    public void Frames_with_and_without_a_mask_in_turn_show_their_clips_in_place(int width, int height)
    {
        using var backend = new RaylibBackend("batched drawing test", width, height);
        MeshCommand Box(RectF r, Color32 c) => new MeshBuffer().Also(m => Shapes.Quad(m, r, default, c)).ToCommand();
        DrawList Frame(bool masked)
        {
            var list = new DrawList { ClearColor = Background };
            // a clip low in the window and narrower than the box under it
            list.Add(new PushClipCommand(new RectF(100, height - 100, 100, 50)));
            list.Add(Box(new RectF(50, height - 150, 300, 150), Red));
            list.Add(PopClipCommand.Instance);
            if (masked)
            {
                // What is drawn between begin and end sets the mask's shape; the blue box after it
                // shows only there, at 20 to 40 each way, until the mask is popped.
                list.Add(new BeginMaskShapeCommand(Inverted: false));
                list.Add(Box(new RectF(20, 20, 20, 20), Color32.White));
                list.Add(EndMaskShapeCommand.Instance);
                list.Add(Box(new RectF(0, 0, 100, 100), Blue));
                list.Add(PopMaskCommand.Instance);
            }
            return list;
        }

        // The order covers both changes, plain to masked and masked to plain, on one backend, so
        // state left by one kind would show in the next.
        foreach (bool masked in new[] { false, true, false, true })
        {
            var shot = Draw(backend, Frame(masked));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            string kind = masked ? "masked frame" : "plain frame";
            // With a height of 960 the box covers x 50 to 350 and y 810 to 960, the clip x 100 to
            // 200 and y 860 to 910. This point and the three after it all lie in the box, so the
            // clip alone decides which of them are red.
            AssertColour(Red, Pixel(shot, 150, height - 75), $"{kind}: inside the clip");
            AssertColour(Background, Pixel(shot, 150, height - 125), $"{kind}: above the clip");
            AssertColour(Background, Pixel(shot, 150, height - 25), $"{kind}: below the clip");
            AssertColour(Background, Pixel(shot, 75, height - 75), $"{kind}: left of the clip");
            AssertColour(masked ? Blue : Background, Pixel(shot, 30, 30), $"{kind}: inside the mask");
            AssertColour(Background, Pixel(shot, 60, 60), $"{kind}: outside the mask");
        }
    }

    // Off-screen, a frame keeps the last one's pixels where its own opaque draws paint over them: where they no
    // longer do, the clear colour must show, not the frame before.
    [WindowFact]
    public void What_an_opaque_box_or_picture_covered_last_frame_shows_the_clear_colour_once_it_is_gone()
    {
        using var backend = new RaylibBackend("batched drawing test");
        MeshCommand Box(RectF r, Color32 c) => new MeshBuffer().Also(m => Shapes.Quad(m, r, default, c)).ToCommand();
        // The same key and version 1 go into all three frames, so the picture made in the first
        // still stands for the layer in the later two.
        var key = new object();
        var content = new List<DrawCommand> { Box(new RectF(300, 400, 200, 200), Blue) };
        var area = new RectF(298, 398, 204, 204);
        DrawList Frame(bool box, LayerCommand layer)
        {
            var list = new DrawList { ClearColor = Background };
            if (box) list.Add(Box(new RectF(100, 100, 200, 200), Red));
            // A layer that is not shown puts nothing on screen by itself, so its content has to be
            // in the list as ordinary commands ahead of it.
            if (!layer.Shown) list.Commands.AddRange(content);
            list.Add(layer);
            return list;
        }

        // drawn directly, its picture made after; then shown from the picture without the box; then moved left
        var first = Draw(backend, Frame(true, new LayerCommand(key, 1, content, area, default, Shown: false)));
        AssertColour(Red, Pixel(first, 200, 200), "the box");
        AssertColour(Blue, Pixel(first, 450, 500), "the layer drawn directly");
        var second = Draw(backend, Frame(false, new LayerCommand(key, 1, content, area, default)));
        // Nothing in this frame paints here, so red would be a pixel kept from the frame before.
        AssertColour(Background, Pixel(second, 200, 200), "where the box was");
        AssertColour(Blue, Pixel(second, 450, 500), "the layer's picture");
        var third = Draw(backend, Frame(false, new LayerCommand(key, 1, content, area, new Vector2(-200, 0))));
        AssertColour(Background, Pixel(third, 450, 500), "where the picture was");
        // The shift takes the content from x 300 to 500 over to x 100 to 300, which covers this
        // point and uncovers the one at x = 450.
        AssertColour(Blue, Pixel(third, 250, 500), "the picture moved");
        AssertColour(Background, Pixel(third, 200, 200), "where the box was, two frames on");
    }

    /// <summary>
    /// The second colour is worked out per channel as clear + (fill - clear) * 128 / 255: red 240 -
    /// 40 * 0.502 = 220, green 240 - 210 * 0.502 = 135, blue 240 - 180 * 0.502 = 150.
    /// </summary>
    public static TheoryData<byte, Color32> Bottoms => new()
    {
        { 255, Red },                                            // opaque: the window shows the fill itself
        { 128, new Color32(220, 135, 150, 255) },                // translucent: blended over the clear colour
    };

    [WindowTheory]
    [MemberData(nameof(Bottoms))]
    public void A_fill_of_the_whole_window_at_the_bottom_shows_as_it_would_be_blended(byte alpha, Color32 expected)
    {
        using var backend = new RaylibBackend("batched drawing test");
        var list = new DrawList { ClearColor = Background };
        // The fill reaches 10 pixels past each side of the 540 x 960 window, so even the corner
        // pixels are wholly covered.
        list.Add(new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(-10, -10, 560, 980), default, Red with { A = alpha })).ToCommand());
        list.Add(new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(100, 100, 50, 50), default, Blue)).ToCommand());

        var shot = Draw(backend, list);
        AssertColour(expected, Pixel(shot, 0, 0), "top-left corner");
        AssertColour(expected, Pixel(shot, 539, 959), "bottom-right corner");
        AssertColour(Blue, Pixel(shot, 125, 125), "drawn over the fill");
    }

    // A large opaque fill is drawn without blending; what is translucent around it must still blend, before and after.
    [WindowFact]
    public void Translucent_shapes_around_a_large_opaque_fill_blend_as_they_would_without_it()
    {
        using var backend = new RaylibBackend("batched drawing test");
        var half = Blue with { A = 128 };
        var list = new DrawList { ClearColor = Background };
        list.Add(new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(0, 0, 300, 100), default, half)).ToCommand());
        var fill = new MeshBuffer();
        // half a pixel off the grid: the soft left edge covers pixel column 100 by half
        Shapes.RoundedRect(fill, new RectF(100.5f, 50, 300, 300), new CornerRadii(20, 20, 20, 20), Red);
        list.Add(fill.ToCommand());
        list.Add(new MeshBuffer().Also(m => Shapes.Quad(m, new RectF(200, 200, 300, 100), default, half)).ToCommand());

        var shot = Draw(backend, list);
        AssertColour(new Color32(120, 120, 230, 255), Pixel(shot, 50, 50), "translucent before the fill, over the clear colour");
        // The first translucent quad also covers this point. Plain red shows that the fill was
        // painted after it and hides it, so drawing the opaque fill out of turn would fail here.
        AssertColour(Red, Pixel(shot, 150, 80), "the fill over it");
        // Half blue over red, not over the clear colour: 200 * 0.498 = 100, 30 * 0.498 = 15 and 60
        // + 160 * 0.502 = 140.
        AssertColour(new Color32(100, 15, 140, 255), Pixel(shot, 250, 250), "translucent after the fill, over it");
        AssertColour(new Color32(120, 120, 230, 255), Pixel(shot, 450, 250), "translucent after the fill, beside it");
        // The fill starts at 100.5, so it covers half of this pixel, and the colour equals red at
        // alpha 128 over the clear colour. Without blending, the edge would come out as full red.
        AssertColour(new Color32(220, 135, 150, 255), Pixel(shot, 100, 200), "the fill's soft left edge, blended over the clear colour");
    }

    [WindowFact]
    public void A_window_filling_gradient_at_the_bottom_keeps_its_colours()
    {
        using var backend = new RaylibBackend("batched drawing test");
        var mesh = new MeshBuffer();
        // All four corners are opaque but their colours differ from top to bottom, so a fill taken
        // for one flat colour would give both rows checked below the same colour.
        int a = mesh.AddVertex(new Vector2(0, 0), Red);
        int b = mesh.AddVertex(new Vector2(540, 0), Red);
        int c = mesh.AddVertex(new Vector2(540, 960), Blue);
        int d = mesh.AddVertex(new Vector2(0, 960), Blue);
        mesh.AddQuad(a, b, c, d);
        var list = new DrawList { ClearColor = Background };
        list.Add(mesh.ToCommand());

        var shot = Draw(backend, list);
        // Half a pixel from the edge the gradient has moved by 0.5 / 960 of its range, far less
        // than the tolerance.
        AssertColour(Red, Pixel(shot, 10, 0), "top row");
        AssertColour(Blue, Pixel(shot, 10, 959), "bottom row");
    }
}

internal static class MeshBufferTestExtensions
{
    /// <summary>
    /// Runs the build step and hands back the same mesh, so that a mesh can be made, filled and
    /// turned into a command in one expression.
    /// </summary>
    public static MeshBuffer Also(this MeshBuffer mesh, Action<MeshBuffer> build)
    {
        build(mesh);
        return mesh;
    }
}
