/*
 * Runs the real scene at a chosen window size, sends Ctrl with a key or the wheel, and compares
 * the canvas scale and the saved percentage. Preferences and data folder belong to the test and
 * not to the engine, so a test can call Stop and then Boot again to see what a new start restores.
 * Press works on the engine of the latest Boot.
 */
using System.Numerics;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>Ctrl with plus, minus, zero and the wheel on the real scene, and the zoom kept across starts.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class CanvasZoomTests : IDisposable
{
    /// <summary>
    /// Shared by all starts within one test. xUnit makes a new instance for each case, so no zoom
    /// carries over from one case to another.
    /// </summary>
    private readonly MemoryPreferences prefs = new();
    private EngineCore? engine;
    private DataFolder? folder;

    public void Dispose()
    {
        Stop();
        if (folder != null) try { Directory.Delete(folder.Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Clears the field after disposing, so that Dispose does not shut the same engine down again
    /// when a test has already stopped it.
    /// </summary>
    private void Stop()
    {
        engine?.Shutdown();
        engine?.Dispose();
        engine = null;
        AppScene.ResetStatics();
    }

    private Canvas Boot(int width, int height)
    {
        AppScene.ResetStatics();
        // Created at the first start and kept for later ones, so a restart finds the same folder.
        folder ??= new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-zoom", Guid.NewGuid().ToString("N")));
        engine = new EngineCore(new HeadlessBackend(null, width, height), new SteppedClock());
        var layout = AppScene.Build(engine, TestServices.Make(prefs: prefs, folder: folder));
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        engine.Step(3);
        return engine.RootCanvas;
    }

    private void Press(Key key, float wheel = 0)
    {
        var s = new InputSnapshot { WheelDelta = wheel, PointerPosition = engine!.Backend.Size / 2 };
        // The key counts as newly pressed and as held, while Ctrl is only held. Key.None leaves
        // Ctrl alone, for use with the wheel.
        if (key != Key.None) { s.KeysPressed.Add(key); s.KeysDown.Add(key); }
        s.KeysDown.Add(Key.LeftControl);
        engine!.InjectInput(s);
        engine.Step(2);
    }

    /// <summary>
    /// 16/28 is about 0.571 and holds for both large windows, so the default does not grow with the
    /// window. A short side of 540 pixels would then have just 945 canvas units; at 0.5 it has
    /// 1080, the least the canvas keeps.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16f / 28)]
    [InlineData(2560, 1440, 16f / 28)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(540, 960, 0.5f)]
    public void The_default_scale_makes_the_smallest_text_fourteen_to_sixteen_pixels(int width, int height, float scale)
    {
        var canvas = Boot(width, height);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Ctrl_plus_minus_and_zero_step_the_scale_and_the_preferences_keep_it()
    {
        var canvas = Boot(1920, 1080);
        float start = canvas.ScaleFactor;

        Press(Key.Plus);
        float bigger = canvas.ScaleFactor;
        Assert.True(bigger > start);
        // The preference holds the zoom as a whole percentage, with 100 for the default.
        Assert.Equal((int)MathF.Round(canvas.Zoom * 100), prefs.GetInt(CanvasZoom.PrefKey));

        Press(Key.Minus);
        Press(Key.Minus);
        Assert.True(canvas.ScaleFactor < start);

        // One step up, two down and two up end one step above the start, so the restarted app must
        // come up at the scale stored in "bigger".
        Press(Key.Plus);
        Press(Key.Plus);
        Stop();
        Assert.Equal(bigger, Boot(1920, 1080).ScaleFactor, 4);

        Press(Key.Zero);
        Assert.Equal(start, engine!.RootCanvas.ScaleFactor, 4);
        Assert.Equal(100, prefs.GetInt(CanvasZoom.PrefKey));
    }

    [Fact]
    public void Ctrl_with_the_wheel_zooms_and_leaves_the_list_where_it_was()
    {
        var canvas = Boot(1920, 1080);
        float start = canvas.ScaleFactor;
        var list = new SceneObject("ZoomList", engine!.Root);
        list.Rect.Stretch();
        list.AddComponent<Image>();
        var content = new SceneObject("Content", list);
        // Far taller than the window, so the list has room to scroll and an unmoved position means
        // something.
        content.Rect.SizeDelta = new Vector2(1000, 10000);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Horizontal = false;
        engine.Step(2);
        var before = content.Rect.AnchoredPosition;

        var s = new InputSnapshot { PointerPosition = engine.Backend.Size / 2 };
        engine.InjectInput(s);
        engine.Step(1);
        Press(Key.None, wheel: -1);
        // Ten more frames give a scroll time to show before the position is compared.
        engine.Step(10);

        Assert.True(canvas.ScaleFactor < start);
        Assert.Equal(before, content.Rect.AnchoredPosition);

        // the same wheel without Ctrl scrolls the list and keeps the zoom
        float zoomed = canvas.ScaleFactor;
        // Serves as the counter-check: the list can scroll under this pointer, so it was Ctrl that
        // held it still before.
        engine.InjectInput(new InputSnapshot { WheelDelta = -1, PointerPosition = engine.Backend.Size / 2 });
        engine.Step(10);
        Assert.NotEqual(before, content.Rect.AnchoredPosition);
        Assert.Equal(zoomed, canvas.ScaleFactor);
    }

    [Fact]
    public void Zooming_in_stops_where_the_canvas_keeps_1080_units_on_its_short_side()
    {
        // 540 pixels at a scale of 0.5 are already 1080 units, so there is no room to zoom in. The
        // refused step must leave the scale alone and save nothing: the preference still reads 0.
        var canvas = Boot(540, 960);

        Press(Key.Plus);

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(1080, canvas.CanvasSize.X, 1);
        Assert.Equal(0, prefs.GetInt(CanvasZoom.PrefKey));
    }
}
