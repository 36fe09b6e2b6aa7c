/*
 * Feeds HiddenTriangles short command lists and checks which triangles it marks as painted over by
 * later commands. Find walks the whole list for a given window area; afterwards Of gives one flag
 * per triangle of the mesh at a command index, and Over gives the opaque boxes drawn later across
 * the layer at an index. The helpers build the meshes: plain quads, rounded cards without declared
 * bands, and rounded cards with them. Both results are looked up by position in the list, so the
 * order of the commands is part of each case.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

public class HiddenTrianglesTests
{
    private static readonly RectF Window = new(0, 0, 540, 960);
    private static readonly Color32 Red = new(200, 30, 60, 255);
    private static readonly Color32 Grey = new(90, 90, 90, 255);

    /// <summary>
    /// The box is a quad of two triangles, so a count of 2 in the frames below means it is hidden
    /// whole.
    /// </summary>
    private static MeshCommand Box(float x, float y, float w, float h, Color32 color, Texture? texture = null)
    {
        var mesh = new MeshBuffer();
        Shapes.Quad(mesh, new RectF(x, y, w, h), new RectF(0, 0, 1, 1), color);
        var command = mesh.ToCommand();
        return texture is null ? command : command with { Texture = texture };
    }

    /// <summary>
    /// No solid bands are passed here, so the finder has just the triangles and their vertex
    /// colours to go by.
    /// </summary>
    private static MeshCommand Rounded(float x, float y, float w, float h, Color32 color)
    {
        var mesh = new MeshBuilder();
        mesh.AddRoundedRect(new RectF(x, y, w, h), 12, color, 1);
        return new MeshCommand(null, mesh.Vertices[..mesh.VertexCount], mesh.VertexCount, mesh.Indices[..mesh.IndexCount], mesh.IndexCount);
    }

    // as a card hands it to the window: with the bands it knows it fills
    private static MeshCommand RoundedWithBands(float x, float y, float w, float h, Color32 color)
    {
        var mesh = new MeshBuilder();
        mesh.AddRoundedRect(new RectF(x, y, w, h), 12, color, 1);
        return new MeshCommand(null, mesh.Vertices[..mesh.VertexCount], mesh.VertexCount, mesh.Indices[..mesh.IndexCount], mesh.IndexCount,
            mesh.Solid.ToArray());
    }

    /// <summary>How many triangles of the first command are left out.</summary>
    private static int HiddenOfFirst(params DrawCommand[] commands)
    {
        // The lower mesh has to stand first in the list, since its flags are read back under index
        // 0.
        var finder = new HiddenTriangles();
        finder.Find(commands, 0, Window);
        return finder.Of(0).ToArray().Count(h => h);
    }

    /// <summary>
    /// The number is the count of hidden triangles of the first command. In the band case the grey
    /// box spans x 26 to 40 while the card's straight middle starts at 24 + 12 = 36, so neither the
    /// middle nor the side alone covers it, but the wide band does. In the corner case the box, 25
    /// to 33 by 146 to 154, lies within the 12-unit corner square, which the bands leave out.
    /// </summary>
    public static TheoryData<string, DrawCommand[], int> Frames => new()
    {
        { "under a later opaque box", [Box(20, 20, 100, 100, Grey), Box(10, 10, 200, 200, Red)], 2 },
        { "under one that is translucent", [Box(20, 20, 100, 100, Grey), Box(10, 10, 200, 200, Red with { A = 254 })], 0 },
        { "under a picture, which may have clear pixels", [Box(20, 20, 100, 100, Grey), Box(10, 10, 200, 200, Red, new Texture(2, 2))], 0 },
        { "under a box cut short by its clip",
            [Box(20, 20, 100, 100, Grey), new PushClipCommand(new RectF(0, 0, 540, 60)), Box(10, 10, 200, 200, Red), PopClipCommand.Instance], 0 },
        { "under a box inside a mask, which shows only in the mask's shape",
            [Box(20, 20, 100, 100, Grey), new BeginMaskShapeCommand(false), Box(0, 0, 50, 50, Red), EndMaskShapeCommand.Instance,
                Box(10, 10, 200, 200, Red), PopMaskCommand.Instance], 0 },
        { "only partly under the box", [Box(20, 20, 300, 100, Grey), Box(10, 10, 200, 200, Red)], 0 },
        { "under a box drawn before it", [Box(20, 20, 100, 100, Grey), Box(10, 10, 200, 200, Red), Box(20, 20, 100, 100, Grey)], 2 },
        { "under a card's band, beside its middle", [Box(26, 200, 14, 40, Grey), RoundedWithBands(24, 145, 301, 170, Red)], 2 },
        { "under a card's corner, outside its bands", [Box(25, 146, 8, 8, Grey), RoundedWithBands(24, 145, 301, 170, Red)], 0 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_mesh_is_left_out_only_where_a_later_opaque_box_paints_over_it(string frame, DrawCommand[] commands, int hidden)
    {
        Assert.True(hidden == HiddenOfFirst(commands), frame);
    }

    [Fact]
    public void A_mask_shape_under_an_opaque_box_still_writes_its_mask()
    {
        var finder = new HiddenTriangles();
        DrawCommand[] commands =
        [
            new BeginMaskShapeCommand(false), Box(20, 20, 100, 100, Grey), EndMaskShapeCommand.Instance,
            Box(10, 10, 200, 200, Red), PopMaskCommand.Instance, Box(0, 0, 300, 300, Red),
        ];
        finder.Find(commands, 0, Window);
        // Index 1 is the box inside the mask shape. The last red box covers it, is opaque and
        // comes after the mask has ended, so as an ordinary mesh it would be hidden; leaving it
        // out would lose the mask for what is drawn between.
        Assert.DoesNotContain(true, finder.Of(1).ToArray());
    }

    // Two rounded cards of one shape, one over the other: the middle of the lower one is painted over, its soft
    // rim and its corners are not (the upper one's rim blends over them).
    [Fact]
    public void A_rounded_card_under_another_keeps_its_rim_and_loses_its_middle()
    {
        var lower = Rounded(24, 145, 301, 170, Grey);
        var finder = new HiddenTriangles();
        finder.Find([lower, Rounded(24, 145, 301, 170, Red)], 0, Window);
        var hidden = finder.Of(0).ToArray();
        Assert.Equal(lower.IndexCount / 3, hidden.Length);
        for (int t = 0; t < hidden.Length; t++)
        {
            // Three indices make a triangle; one corner with alpha below 255 puts it in the soft
            // rim.
            bool rim = Enumerable.Range(0, 3).Any(k => lower.Vertices[lower.Indices[3 * t + k]].Color.A != 255);
            if (rim) Assert.False(hidden[t], $"rim triangle {t} left out");
        }
        // The exact count keeps the loop above from passing when nothing is hidden at all.
        Assert.Equal(2, hidden.Count(h => h));
    }

    /// <summary>
    /// The number is how many opaque boxes the layer is told of. The first bar spans y 150 to 240
    /// and the layer y 20 to 220, so they overlap by 70; the bar at y 400 misses it.
    /// </summary>
    public static TheoryData<string, DrawCommand[], int> Layers => new()
    {
        { "under a bar drawn after it", [Layer(20, 20, 300, 200), Box(0, 150, 540, 90, Grey)], 1 },
        { "under a translucent bar", [Layer(20, 20, 300, 200), Box(0, 150, 540, 90, Grey with { A = 200 })], 0 },
        { "over a bar drawn before it", [Box(0, 150, 540, 90, Grey), Layer(20, 20, 300, 200)], 0 },
        { "beside a bar", [Layer(20, 20, 300, 200), Box(0, 400, 540, 90, Grey)], 0 },
    };

    private static LayerCommand Layer(float x, float y, float w, float h) =>
        new(new object(), 1, [], new RectF(x, y, w, h), new System.Numerics.Vector2(0, 0));

    // The window leaves out of a layer's picture what an opaque box drawn after it paints over.
    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_is_told_the_opaque_boxes_drawn_over_it_later(string frame, DrawCommand[] commands, int over)
    {
        var finder = new HiddenTriangles();
        finder.Find(commands, 0, Window);
        // The layer is looked up because it is not first in every case: with the bar drawn before
        // it, it has index 1.
        int layer = Array.FindIndex(commands, c => c is LayerCommand);
        Assert.True(over == finder.Over(layer).Length, frame);
    }
}
