/*
 * Checks cached layers without a window, in two halves. In the first, Scene builds a small tile on
 * a real EngineCore, and LayerBackend keeps each frame's commands; tests change the scene, step
 * the engine and read from the LayerCommand whether the layer was recorded again (its version
 * rises), only moved (its shift changes) or drawn directly. In the second, Pool drives
 * LayerTargets with strings in place of pictures, so that tests can follow which picture is made,
 * reused, redrawn or freed from frame to frame.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>When a cached layer is recorded again and when it only moves; what the window's picture pool gives back.</summary>
public class CachedLayerTests
{
    /// <summary>A backend that draws layers (unless told not to): keeps the last frame's commands, as the headless one does.</summary>
    internal sealed class LayerBackend(bool layers = true) : IRenderBackend
    {
        /// <summary>
        /// Headless and yet supporting layers: layer commands come through to LastCommands with no
        /// window open.
        /// </summary>
        public bool IsHeadless => true;
        public bool SupportsLayers => layers;
        public Vector2 Size => new(1080, 1920);
        public bool CloseRequested => false;
        public IFontMetrics Metrics { get; } = new FixedAdvanceMetrics();
        public List<DrawCommand> LastCommands { get; } = new();
        public InputSnapshot PollInput() => new();
        public void Render(DrawList list)
        {
            // The commands are copied into a list of its own, which holds only the latest frame; a
            // test must read what it needs before the next step.
            LastCommands.Clear();
            LastCommands.AddRange(list.Commands);
        }
        public void Idle() { }
        public void SaveScreenshot(string path) { }
        public void SetSize(int width, int height) { }
        public void Dispose() { }
    }

    /// <summary>A list holding one tile: a card with a label, an icon with a picture, and a badge.</summary>
    public sealed class Scene : IDisposable
    {
        internal readonly LayerBackend Backend = new();
        public readonly EngineCore Engine;
        public readonly SceneObject List, Tile, Label, Icon, Badge;
        public readonly CachedLayer Layer;
        public readonly Image Card, IconImage;
        public readonly Texture Picture = new(4, 4);

        public Scene()
        {
            Engine = new EngineCore(Backend, new SteppedClock());
            List = new SceneObject("List", Engine.Root);
            List.Rect.SizeDelta = new Vector2(800, 1200);
            Tile = new SceneObject("Tile", List);
            Tile.Rect.SizeDelta = new Vector2(400, 300);
            Card = Tile.AddComponent<Image>();
            Card.Radius = 24;
            Tile.AddComponent<Button>();
            Layer = Tile.AddComponent<CachedLayer>();
            Label = new SceneObject("Label", Tile);
            Label.Rect.SizeDelta = new Vector2(300, 60);
            var text = Label.AddComponent<Text>();
            text.Content = "Course 1";
            Icon = new SceneObject("Icon", Tile);
            Icon.Rect.SizeDelta = new Vector2(64, 64);
            Icon.Rect.AnchoredPosition = new Vector2(100, 80);
            IconImage = Icon.AddComponent<Image>();
            IconImage.Texture = Picture;
            Badge = new SceneObject("Badge", Tile);
            Badge.Rect.SizeDelta = new Vector2(40, 40);
            Badge.AddComponent<Image>().Color = new Color32(200, 30, 60, 255);
            // Two frames: the first records the layer and draws it directly, the second shows it
            // from its picture, so each test starts with a layer at rest.
            Engine.Step(2);
        }

        /// <summary>
        /// Null when the last frame had no layer command. More than one makes SingleOrDefault
        /// throw, so reading this also checks that the tile is not shown twice.
        /// </summary>
        public LayerCommand? Command => Backend.LastCommands.OfType<LayerCommand>().SingleOrDefault();

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The last value tells whether the change must record the layer again. The two moves are by
    /// whole pixels, which a shift can follow; the fade comes from an ancestor too, but it alters
    /// the colours drawn and so needs a recording.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "the list above scrolls", s => s.List.Rect.AnchoredPosition += new Vector2(0, 36), false },
        { "the tile itself moves", s => s.Tile.Rect.AnchoredPosition += new Vector2(-12, 5), false },
        { "a text changes", s => s.Label.GetComponent<Text>()!.Content = "Course 2", true },
        { "a picture arrives", s => s.IconImage.Texture = new Texture(8, 8), true },
        { "a picture's pixels change", s => s.Picture.MarkChanged(), true },
        { "a button tints the card (hover, press)", s => s.Card.Tint = new Color32(230, 230, 230, 255), true },
        { "the card's colour changes, its rim with it", s => s.Card.Color = new Color32(250, 240, 200, 255), true },
        { "a colour changes", s => s.Badge.GetComponent<Image>()!.Color = new Color32(0, 0, 220, 255), true },
        { "a child is hidden", s => s.Badge.SetActive(false), true },
        { "a child is added", s => new SceneObject("Mark", s.Tile).AddComponent<Image>(), true },
        { "a child is destroyed", s => SceneObject.Destroy(s.Badge), true },
        { "a child moves inside the tile", s => s.Icon.Rect.AnchoredPosition += new Vector2(10, 0), true },
        { "the tile is resized", s => s.Tile.Rect.SizeDelta = new Vector2(420, 300), true },
        { "a group above fades it", s => s.List.AddComponent<CanvasGroup>().Alpha = 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_layer_is_recorded_again_when_what_it_draws_changes_and_only_moved_when_it_or_an_ancestor_moves(
        string change, Action<Scene> apply, bool recordsAgain)
    {
        using var s = new Scene();
        var before = s.Command;
        Assert.NotNull(before);
        // Taken before the change, while the layer rests where it was recorded: the shift expected
        // later is counted from here.
        var place = s.Tile.Rect.WorldMatrix.Translation;

        apply(s);
        s.Engine.Step();
        if (recordsAgain)
        {
            // the frame that records it draws it directly and has its picture made for the frames after
            Assert.False(s.Command?.Shown, "a layer recorded in this frame is shown from its picture");
            Assert.Contains(s.Backend.LastCommands, c => c is MeshCommand);
        }
        // A second frame with no further change: a layer just recorded is now shown from its
        // picture, and one that only moved must stay as it is.
        s.Engine.Step();

        var after = s.Command;
        Assert.NotNull(after);
        // Exactly one more, though two frames have passed: the second frame must not record again.
        Assert.Equal(recordsAgain ? before.Version + 1 : before.Version, after.Version);
        if (!recordsAgain)
        {
            // the picture moves by the whole pixels the tile moved, and nothing of the tile is drawn apart from it
            Assert.Equal(s.Tile.Rect.WorldMatrix.Translation - place, after.Shift);
            // The tile is the only thing in the scene that draws, so any mesh or text command here
            // would come from it.
            Assert.DoesNotContain(s.Backend.LastCommands, c => c is MeshCommand or TextCommand);
        }
        _ = change;
    }

    [Fact]
    public void The_content_of_a_layer_is_what_its_subtree_draws_directly()
    {
        using var direct = new Scene();
        // With the layer off, the next step writes the tile's own commands to the list, in the
        // order in which the layer's content should hold them.
        direct.Layer.Enabled = false;
        direct.Engine.Step();
        using var cached = new Scene();

        var drawn = direct.Backend.LastCommands;
        var content = cached.Command!.Content;
        // Only the kinds of command and their order are compared, not their values.
        Assert.Equal(drawn.Select(c => c.GetType()), content.Select(c => c.GetType()));
        var area = cached.Command.Area;
        foreach (var mesh in content.OfType<MeshCommand>())
            for (int i = 0; i < mesh.VertexCount; i++)
                Assert.True(area.Contains(mesh.Vertices[i].Position), $"a corner at {mesh.Vertices[i].Position} lies outside the layer's area {area}");
        // The area's left and top edges must lie on even coordinates.
        Assert.Equal(0, area.X % 2);
        Assert.Equal(0, area.Y % 2);
    }

    [Fact]
    public void A_pointer_still_finds_the_tile_while_its_layer_is_only_shown()
    {
        using var s = new Scene();
        // A whole-pixel scroll, so this frame shows the picture and records nothing; the hit test
        // has to find the card where it is now.
        s.List.Rect.AnchoredPosition += new Vector2(0, 20);
        s.Engine.Step();
        var version = s.Command!.Version;
        // The tile is 400 x 300, so from its centre this point is 20 pixels inside one side and 30
        // inside another, on the card and off its children.
        var hit = s.Engine.Drawing.Raycast(s.Tile.Rect.WorldCenter + new Vector2(-180, 120));
        Assert.Same(s.Card, hit);
        Assert.Equal(version, s.Command!.Version);
    }

    [Fact]
    public void A_layer_that_comes_to_rest_between_pixels_is_recorded_again_where_it_rests()
    {
        using var s = new Scene();
        int version = s.Command!.Version;
        // Half a pixel cannot be made up by a whole-pixel shift. The first frame still shows the
        // old picture, since the layer may be on the move, and leaves the engine dirty so that
        // another frame follows.
        s.List.Rect.AnchoredPosition += new Vector2(0, 0.5f);
        s.Engine.Step();
        Assert.Equal(version, s.Command!.Version);
        Assert.True(s.Engine.IsDirty, "a frame showing a layer off its pixel phase asks for another");

        s.Engine.Step();
        Assert.Equal(version + 1, s.Command!.Version);
        // Recorded in its new place, the layer needs no shift, and with nothing left to correct
        // the engine goes quiet.
        Assert.Equal(Vector2.Zero, s.Command.Shift);
        Assert.False(s.Engine.IsDirty);
    }

    [Fact]
    public void A_layer_that_changes_every_frame_is_drawn_directly_and_kept_as_a_picture_once_it_holds_still()
    {
        using var s = new Scene();
        var text = s.Label.GetComponent<Text>()!;
        // The text becomes Course 10, 11 and 12, one a frame, so no recording lasts long enough to
        // be worth a picture.
        for (int frame = 0; frame < 3; frame++)
        {
            text.Content = $"Course {frame + 10}";
            s.Engine.Step();
        }
        // Unlike after a single change, there is no layer command at all: the tile comes only as
        // its own commands, with the newest text.
        Assert.Null(s.Command);
        Assert.Contains(s.Backend.LastCommands, c => c is TextCommand t && t.Text.Contains("12"));

        // One frame in which the tile moves but its content does not is enough to bring the
        // picture back, and the text is no longer sent by itself.
        s.List.Rect.AnchoredPosition += new Vector2(0, 10);
        s.Engine.Step();
        Assert.NotNull(s.Command);
        Assert.DoesNotContain(s.Backend.LastCommands, c => c is TextCommand);
    }

    /// <summary>
    /// The headless case has an empty action because the test builds another engine for it; only
    /// the mask case is applied to a Scene.
    /// </summary>
    public static TheoryData<string, Action<Scene>> DrawnDirectly => new()
    {
        { "headless", _ => { } },
        { "a mask inside the layer", s => s.Icon.AddComponent<Mask>() },
    };

    [Theory]
    [MemberData(nameof(DrawnDirectly))]
    public void A_subtree_is_drawn_as_it_is_without_a_window_or_with_a_mask_inside(string where, Action<Scene> apply)
    {
        if (where == "headless")
        {
            // This engine's backend does not take layers, so the CachedLayer component must leave
            // the tile's drawing as it is.
            using var e = TestEngine.Create();
            var tile = e.Box("Tile", new Vector2(400, 300));
            tile.AddComponent<Image>();
            tile.AddComponent<CachedLayer>();
            e.Step();
            Assert.DoesNotContain(e.Headless().LastCommands, c => c is LayerCommand);
            Assert.Contains(e.Headless().LastCommands, c => c is MeshCommand);
            return;
        }
        using var s = new Scene();
        apply(s);
        s.Engine.Step();
        Assert.Null(s.Command);
        Assert.Contains(s.Backend.LastCommands, c => c is BeginMaskShapeCommand);
        // The card, label, icon and badge must all remain hit targets when the layer falls back to
        // direct drawing.
        Assert.Equal(4, s.Engine.Drawing.HitOrder.Count(h => h.Graphic.SceneObject.Parent == s.Tile || h.Graphic.SceneObject == s.Tile));
    }

    [Fact]
    public void A_layer_out_of_view_is_left_out_and_recorded_once_it_comes_into_view()
    {
        using var s = new Scene();
        int version = s.Command!.Version;
        // 3000 is more than the 1920 height of the view, so the tile is wholly outside it. The
        // text changes in the same step, to show that a change out of view costs no recording.
        s.List.Rect.AnchoredPosition = new Vector2(0, 3000);
        s.Label.GetComponent<Text>()!.Content = "changed out of view";
        s.Engine.Step();
        Assert.Null(s.Command);
        // The version counts the layer's recordings, so the two agree as long as nothing new is
        // recorded.
        Assert.Equal(version, s.Layer.Recordings);

        s.List.Rect.AnchoredPosition = Vector2.Zero;
        s.Engine.Step();
        // The change made out of view was not lost: it is taken up by one recording on return.
        Assert.Equal(version + 1, s.Command!.Version);
    }

    // ---- the window's pool of pictures ----

    private sealed class Pool
    {
        /// <summary>
        /// Takes a name each time a picture is freed, so one freed twice would stand here twice.
        /// </summary>
        public readonly List<string> Freed = new();
        public readonly LayerTargets<string> Targets;
        private int _made;

        /// <summary>
        /// The running number gives each new picture its own name, so equal strings mean the same
        /// picture was handed out again.
        /// </summary>
        public Pool() => Targets = new LayerTargets<string>((w, h) => $"picture {++_made} {w}x{h}", Freed.Add);

        /// <summary>One frame showing these layers, each at a size and version.</summary>
        public List<(string Picture, bool Redraw)> Frame(params (object Key, int Width, int Height, int Version)[] shown)
        {
            Targets.BeginFrame();
            // ToList is needed here: Select is lazy, and without it the Get calls would run only
            // after EndFrame, when the pool had already taken the layers for not shown.
            var got = shown.Select(l => (Targets.Get(l.Key, l.Width, l.Height, l.Version, out bool redraw)!, redraw)).ToList();
            Targets.EndFrame();
            return got;
        }
    }

    [Fact]
    public void A_picture_is_drawn_again_only_for_a_new_version_and_given_back_once_its_layer_is_not_shown()
    {
        var pool = new Pool();
        object a = new(), b = new();
        var first = pool.Frame((a, 300, 280, 1))[0];
        Assert.True(first.Redraw);
        Assert.Equal((first.Picture, false), pool.Frame((a, 300, 280, 1))[0]);
        Assert.Equal((first.Picture, true), pool.Frame((a, 300, 280, 2))[0]);

        // a destroyed or recycled tile is simply not shown: its picture goes spare, and the next tile of its size takes it
        pool.Frame();
        // A frame that asks for no layer moves the picture from held to spare without freeing it.
        Assert.Equal((0, 1), (pool.Targets.HeldCount, pool.Targets.SpareCount));
        // The version is 1 again, but the key is new, so the picture still has another tile's
        // content and must be redrawn.
        Assert.Equal((first.Picture, true), pool.Frame((b, 300, 280, 1))[0]);
        Assert.Equal(1, pool.Targets.Made);

        // a layer that changed size swaps its picture for one of the new size
        var resized = pool.Frame((b, 320, 280, 2))[0];
        Assert.NotEqual(first.Picture, resized.Picture);
        Assert.True(resized.Redraw);
        // The picture of the old size went spare too; resizing frees nothing.
        Assert.Empty(pool.Freed);
    }

    [Fact]
    public void Freeing_the_spares_keeps_the_pictures_on_show_and_frees_each_spare_once()
    {
        var pool = new Pool();
        object shown = new(), gone = new(), next = new();
        var pictures = pool.Frame((shown, 300, 280, 1), (gone, 300, 280, 1)).Select(p => p.Picture).ToArray();
        // Only one of the two is shown now, so the other's picture becomes the one spare that
        // FreeSpare can take.
        pool.Frame((shown, 300, 280, 1));

        pool.Targets.FreeSpare();
        Assert.Equal([pictures[1]], pool.Freed);
        Assert.Equal((0, 1), (pool.Targets.SpareCount, pool.Targets.HeldCount));
        Assert.Equal((pictures[0], false), pool.Frame((shown, 300, 280, 1))[0]);

        // with no spare left a new layer gets a picture of its own, and disposing frees no picture twice
        Assert.Equal(("picture 3 300x280", true), pool.Frame((shown, 300, 280, 1), (next, 300, 280, 1))[1]);
        // Picture 2 was freed above, so only 1 and 3 are left. Three frees with three different
        // names prove that each went exactly once.
        pool.Targets.Dispose();
        Assert.Equal(3, pool.Freed.Distinct().Count());
        Assert.Equal(3, pool.Freed.Count);
    }

    /// <summary>
    /// Small pictures are held back by the number of spares, large ones by their bytes: at four
    /// bytes a pixel a 2048 square takes 16,777,216, and the expected count is how many of those
    /// fit in MaxSpareBytes.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Scrolls => new()
    {
        // what, layers a frame, frames, picture size; the spares kept at the end
        { "a list of small tiles scrolling", 20, 200, 100, LayerTargets<string>.MaxSpare },
        { "large layers, bounded by bytes", 3, 20, 2048, (int)(LayerTargets<string>.MaxSpareBytes / (2048L * 2048 * 4)) },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_pool_stays_bounded_while_new_layers_keep_coming(string what, int perFrame, int frames, int size, int spares)
    {
        var pool = new Pool();
        var tiles = Enumerable.Range(0, frames + perFrame).Select(_ => new object()).ToArray();
        for (int f = 0; f < frames; f++)
        {
            // The view moves on by one tile a frame: frame 0 shows tiles 0 to 19, frame 1 tiles 1
            // to 20. So in each later frame one layer goes and one never seen before comes.
            pool.Frame(Enumerable.Range(0, perFrame).Select(i => (tiles[f + i], size, size, 1)).ToArray());
            Assert.True(pool.Targets.SpareCount <= spares, $"{what}: {pool.Targets.SpareCount} spare after frame {f}");
        }
        Assert.Equal(perFrame, pool.Targets.HeldCount);
        // An empty frame turns all held pictures spare at once; those beyond the limit must be
        // freed, which leaves the spares exactly at it.
        pool.Frame();
        Assert.Equal(spares, pool.Targets.SpareCount);
        Assert.Equal(pool.Targets.Made - spares, pool.Freed.Count);
        // The one extra is for the overlap: in frame 1 the new tile asks for a picture while the
        // leaving tile's is not yet given back. After that, each newcomer can take the spare left
        // by the frame before.
        Assert.True(pool.Targets.Made <= perFrame + 1, $"{what}: {pool.Targets.Made} pictures made for {perFrame} shown at once");

        pool.Targets.Dispose();
        // Disposing frees the spares that were kept, so in the end as many pictures are freed as
        // were made.
        Assert.Equal(pool.Targets.Made, pool.Freed.Count);
    }
}
