using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public class WindowLibraryWindowTests
{
    // The display check made ahead holds a connection the first window closes once it is up; a later window
    // must make its own check rather than take that closed one again.
    [WindowFact]
    public void Display_checked_ahead_serves_the_first_window_and_later_ones_check_again()
    {
        WindowLibrary.LoadAhead();
        for (int round = 0; round < 2; round++)
        {
            using var backend = new RaylibBackend($"window library {round}", 200, 100);
            Assert.Equal(new Vector2(200, 100), backend.Size);
            backend.Render(new DrawList { ClearColor = new Color32(10, 20, 200, 255) });
            var frame = backend.CaptureFrame();
            Assert.Equal(200, frame.Pixels[2]);
        }
    }
}
