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

        // The ink of a capital H at a known pixel size is the yardstick: ink grows with the square of the size,
        // and summing the antialiased coverage, unlike counting rows, does not jump by whole pixels.
        var reference = new DrawList { ClearColor = Color32.White };
        reference.Add(new TextCommand(fonts.Regular, "H", new Vector2(width / 2f, height / 2f - ReferencePixels), ReferencePixels, Color32.Black));
        float referenceInk = Ink(Draw(backend, reference));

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
        float ink = Ink(backend.CaptureFrame());

        float drawnPixels = MathF.Sqrt(ink / referenceInk) * ReferencePixels;
        Assert.True(drawnPixels >= ReadablePixels,
            $"a size-{SmallestTextSize} text is drawn {drawnPixels:0.0} px tall in a {width}x{height} window");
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

    // The dark coverage around the window's centre, in pixels' worth, on a white page. Only the centre is read:
    // a window taller than the screen is not drawn in full at its edges.
    private static float Ink(Texture shot)
    {
        double sum = 0;
        int cx = shot.Width / 2, cy = shot.Height / 2;
        for (int y = Math.Max(0, cy - 150); y < Math.Min(shot.Height, cy + 150); y++)
            for (int x = Math.Max(0, cx - 250); x < Math.Min(shot.Width, cx + 250); x++)
                sum += (255 - shot.Pixels[(y * shot.Width + x) * 4]) / 255.0;
        Assert.True(sum > 1, "no text was drawn");
        return (float)sum;
    }
}
