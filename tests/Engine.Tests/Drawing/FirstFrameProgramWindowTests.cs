using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>The first frame draws untextured shapes with the textured program: the same pixels as the flat one.</summary>
[Collection(WindowCollection.Name)]
public class FirstFrameProgramWindowTests
{
    [WindowFact]
    public void Untextured_shapes_draw_the_same_pixels_with_either_program()
    {
        var fonts = new FontconfigLocator();
        var list = new DrawList { ClearColor = new Color32(242, 242, 242, 255) };
        var shapes = new MeshBuffer();
        // a large opaque card (drawn without blending), soft rims, a shadow and see-through fills over text
        Shapes.Shadow(shapes, new RectF(30, 30, 340, 180), 16, 12, new Vector2(0, 4), new Color32(0, 0, 0, 60));
        Shapes.RoundedRect(shapes, new RectF(30, 30, 340, 180), 16, Color32.White);
        Shapes.Circle(shapes, new Vector2(90, 90), 40, new Color32(243, 174, 26, 255));
        list.Add(shapes.ToCommand());
        list.Add(new TextCommand(fonts.Bold, "Log in", new Vector2(150, 70), 28, new Color32(30, 30, 30, 255)));
        var over = new MeshBuffer();
        Shapes.RoundedRect(over, new RectF(140, 60, 200, 60), 12, new Color32(20, 90, 200, 110));
        Shapes.RoundedRectOutline(over, new RectF(50, 150, 300, 40), 8, 2, new Color32(120, 120, 120, 200));
        list.Add(over.ToCommand());

        using var backend = new RaylibBackend("first frame program", 400, 240);
        backend.PollInput();
        backend.Render(list);
        var flat = backend.CaptureFrame().Pixels; // drawn again after the first frame: the flat program
        backend.FlatAsTextured = true;
        var textured = backend.CaptureFrame().Pixels;

        int differing = 0;
        for (int i = 0; i < flat.Length; i++) if (flat[i] != textured[i]) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ between the programs");
    }
}
