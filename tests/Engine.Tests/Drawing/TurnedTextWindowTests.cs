/*
 * Draws a row of capital H from the window's centre at three angles and judges the direction from
 * the box around its dark pixels. Ink scans the captured frame for that box and the pixel count,
 * and the test then compares the box's shape and position with what each angle should give. A
 * long, thin run is needed for this, since its proportions reveal the turn.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>A turned run is drawn along its turn, not level at its turned starting point.</summary>
[Collection(WindowCollection.Name)]
public class TurnedTextWindowTests
{
    private static (float MinX, float MaxX, float MinY, float MaxY, int Count) Ink(Texture shot)
    {
        // Without ink these limits stay at their extremes, so the caller checks the count before
        // using the box.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                int i = (y * shot.Width + x) * 4;
                // Red alone is enough for black on white; lighter antialiased pixels are left out
                // of the box.
                if (shot.Pixels[i] > 120) continue;
                n++;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        return (minX, maxX, minY, maxY, n);
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-45f)]
    public void A_run_is_drawn_along_its_turn(float degrees)
    {
        var fonts = new FontconfigLocator();
        using var backend = new RaylibBackend("turned text", 500, 500);
        var list = new DrawList { ClearColor = Color32.White };
        float turn = degrees * MathF.PI / 180;
        list.Add(new TextCommand(fonts.Regular, "HHHHHHHH", new Vector2(250, 250), 40, Color32.Black, Turn: turn));
        for (int frame = 0; frame < 2; frame++)
        {
            backend.PollInput();
            backend.Render(list);
        }
        var ink = Ink(backend.CaptureFrame());
        Assert.True(ink.Count > 200, $"the run put {ink.Count} dark pixels on the screen");
        float width = ink.MaxX - ink.MinX, height = ink.MaxY - ink.MinY;
        switch (degrees)
        {
            case 0:
                Assert.True(width > 3 * height, $"level: {width} x {height}");
                // The run starts at x 250, with two pixels of slack for antialiasing and rounding.
                Assert.True(ink.MinX >= 248, $"level text starts at x {ink.MinX}");
                break;
            case 90:
                // clockwise a quarter: it runs down from its start, its tops facing right
                Assert.True(height > 3 * width, $"a quarter turned: {width} x {height}");
                Assert.True(ink.MinY >= 248 && ink.MaxX <= 252, $"runs down from (250,250) to the left of it: x {ink.MinX}-{ink.MaxX}, y {ink.MinY}");
                break;
            default:
                // half a quarter counter-clockwise: it climbs to the right
                Assert.True(width > 100 && height > 100, $"turned -45: {width} x {height}");
                // Passing x 350 from a start at 250 takes about 141 pixels along a run at 45
                // degrees.
                Assert.True(ink.MinY < 200 && ink.MaxX > 350, $"climbs to the upper right: x up to {ink.MaxX}, y from {ink.MinY}");
                break;
        }
    }
}
