using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>The smallest text the screens use stays readable in every window shape a desktop gives.</summary>
[Collection(WindowCollection.Name)]
public class TextScaleWindowTests
{
    private const float SmallestTextSize = 28;
    private const float ReadablePixels = 14;
    private const float ReferencePixels = 100;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void Smallest_text_is_drawn_at_least_fourteen_pixels_tall(int width, int height)
    {
        using var backend = new RaylibBackend("text scale test", width, height);
        var fonts = new FontconfigLocator();

        // The capital H's ink at a known pixel size gives the font's cap height, so the ink of the scene's
        // text turns back into the drawn size of its line.
        var reference = new DrawList { ClearColor = Color32.White };
        reference.Add(new TextCommand(fonts.Regular, "H", new Vector2(width / 2f, height / 2f - ReferencePixels), ReferencePixels, Color32.Black));
        float referenceInk = InkHeight(Draw(backend, reference));

        using var engine = new EngineCore(backend, new SteppedClock(), fonts);
        var page = new SceneObject("Page", engine.Root);
        page.Rect.Stretch();
        page.AddComponent<Image>().Color = Color32.White;
        var label = new SceneObject("Label", engine.Root);
        label.Rect.SizeDelta = new Vector2(400, 200); // at the canvas centre, which is always on the screen
        var text = label.AddComponent<Text>();
        text.Content = "H";
        text.FontSize = SmallestTextSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color32.Black;
        engine.Step(3);
        float ink = InkHeight(backend.CaptureFrame());

        float drawnPixels = ink / referenceInk * ReferencePixels;
        Assert.True(drawnPixels >= ReadablePixels,
            $"a size-{SmallestTextSize} text is drawn {drawnPixels:0.0} px tall in a {width}x{height} window (ink {ink} px)");
    }

    private static Texture Draw(RaylibBackend backend, DrawList list)
    {
        for (int frame = 0; frame < 3; frame++)
        {
            backend.PollInput();
            backend.Render(list);
        }
        return backend.CaptureFrame();
    }

    // Rows holding a clearly dark pixel; antialiased rims below half strength do not count.
    private static float InkHeight(Texture shot)
    {
        int top = -1, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.Pixels[(y * shot.Width + x) * 4] < 128)
                {
                    if (top < 0) top = y;
                    bottom = y;
                    break;
                }
        Assert.True(top >= 0, "no text was drawn");
        return bottom - top + 1;
    }
}
