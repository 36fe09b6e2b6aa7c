/*
 * Checks when the engine renders and how long a busy frame takes. The first test settles a small
 * scene, shows that further steps leave RenderCount alone, applies one named change and expects
 * exactly one render for the next step, then quiet again. The second times frames of a large scene
 * in which everything moves.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Runtime;

public class DirtyTrackingTests
{
    /// <summary>
    /// Each name must match a case in the switch of the test: an unmatched one changes nothing, and
    /// the test then fails for lack of a render.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "position", "activation", "text", "alpha", "new child", "texture pixels", "pointer press", "tween",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void IdleFramesDoNotRenderAndChangesDo(string change)
    {
        using var e = TestEngine.Create();
        var o = e.Box("Card", new Vector2(200, 200));
        var image = o.AddComponent<Image>();
        var tex = new Texture(2, 2);
        image.Texture = tex;
        var text = new SceneObject("Label", o).AddComponent<Text>();
        var group = o.AddComponent<CanvasGroup>();
        // The first frames draw the new scene, so the baseline is taken after them.
        e.Step(2);
        int renders = e.RenderCount;
        e.Step(3);
        Assert.Equal(renders, e.RenderCount);
        Assert.True(e.IdleCount >= 3);

        switch (change)
        {
            case "colour": image.Color = new Color32(1, 2, 3, 255); break;
            case "position": o.Rect.AnchoredPosition = new Vector2(10, 0); break;
            case "activation": text.SceneObject.SetActive(false); break;
            case "text": text.Content = "Hello"; break;
            case "alpha": group.Alpha = 0.5f; break;
            case "new child": new SceneObject("Extra", o); break;
            case "texture pixels": tex.MarkChanged(); break;
            case "pointer press":
                var s = new InputSnapshot { PointerPosition = new Vector2(3, 3) };
                // Input alone has to cause a frame, even though no object was altered.
                s.ButtonsPressed[0] = true;
                e.InjectInput(s);
                break;
            case "tween": Tween.MoveAnchored(o.Rect, new Vector2(0, 50), 0.1f); break;
        }
        e.Step();
        Assert.Equal(renders + 1, e.RenderCount);
        // Outlasts the 0.1 second tween, so its last frame is drawn before the count is taken as
        // settled.
        e.StepSeconds(0.2);
        int settled = e.RenderCount;
        e.Step(3);
        Assert.Equal(settled, e.RenderCount);
    }

    [Fact]
    public void LargeSceneBuildsAFrameQuickly()
    {
        using var e = TestEngine.Create();
        var list = new SceneObject("List", e.Root);
        list.Rect.Stretch();
        list.AddComponent<VerticalLayoutGroup>();
        // A tile and its four children make five objects, so 400 tiles give the 2,000 named in the
        // message.
        for (int i = 0; i < 400; i++)
        {
            var tile = new SceneObject($"Tile{i}", list);
            tile.AddComponent<Image>().Radius = 24;
            var title = new SceneObject("Title", tile);
            title.AddComponent<Text>().Content = $"Course number {i} with a long title";
            new SceneObject("Thumb", tile).AddComponent<Image>();
            new SceneObject("Badge", tile).AddComponent<Image>().Type = ImageType.Filled;
            new SceneObject("Views", tile).AddComponent<Text>().Content = "12 views";
        }
        // Building and first layout happen here, outside the timed runs.
        e.Step(3);
        // The best of several runs: a busy machine slows some runs down, a slow frame slows them all.
        const int runs = 6, frames = 10;
        double ms = double.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // The offset keeps rising across runs: run 0 ends at 9 and run 1 starts at 10, so
                // no frame repeats the position before it and is skipped as idle.
                list.Rect.AnchoredPosition = new Vector2(0, run * frames + i); // moves every tile: matrices and draw commands change
                e.Step();
            }
            // The time of a run is averaged over its 10 frames, and the lowest average is kept.
            ms = Math.Min(ms, watch.Elapsed.TotalMilliseconds / frames);
        }
        Console.WriteLine($"frame of 2,000 objects: {ms:0.000} ms");
        Assert.True(ms < 20, $"a frame of 2,000 objects took {ms:0.00} ms");
    }
}
