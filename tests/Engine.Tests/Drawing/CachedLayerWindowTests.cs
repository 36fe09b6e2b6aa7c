using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>A tile shown from its layer's picture looks as the tile drawn directly: translucent edges, text, clips, bars over it.</summary>
[Collection(WindowCollection.Name)]
public class CachedLayerWindowTests
{
    public static TheoryData<string, Vector2> Places => new()
    {
        { "where it was drawn", Vector2.Zero },
        { "scrolled by whole pixels, half out of the viewport", new Vector2(0, 290) },
        { "come to rest between pixels", new Vector2(3.25f, -41.5f) },
    };

    [WindowTheory]
    [MemberData(nameof(Places))]
    public void A_cached_tile_shows_the_pixels_of_the_tile_drawn_directly(string place, Vector2 scroll)
    {
        using var backend = new RaylibBackend("cached layer test");
        using var engine = new EngineCore(backend, new SteppedClock(), new FontconfigLocator());
        var page = new SceneObject("Page", engine.Root);
        page.Rect.Stretch();
        page.AddComponent<Image>().Color = new Color32(30, 120, 200, 255);
        var viewport = new SceneObject("Viewport", engine.Root);
        viewport.Rect.SizeDelta = new Vector2(900, 800);
        viewport.AddComponent<RectMask>();
        var list = new SceneObject("List", viewport);
        list.Rect.SizeDelta = new Vector2(900, 800);
        var tile = new SceneObject("Tile", list);
        tile.Rect.SizeDelta = new Vector2(601, 461);
        tile.Rect.AnchoredPosition = new Vector2(0.5f, 0);
        // a translucent card: its colour over the page must come out as it would blended directly
        var card = tile.AddComponent<Image>();
        card.Color = new Color32(255, 255, 255, 170);
        card.Radius = 40;
        var layer = tile.AddComponent<CachedLayer>();
        var band = new SceneObject("Band", tile);
        band.Rect.SizeDelta = new Vector2(500, 120);
        band.Rect.AnchoredPosition = new Vector2(0, 120);
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = new Color32(240, 80, 40, 255);
        bandImage.Radius = 30;
        var label = new SceneObject("Label", tile);
        label.Rect.SizeDelta = new Vector2(560, 120);
        label.Rect.AnchoredPosition = new Vector2(0, -100);
        var text = label.AddComponent<Text>();
        text.Content = "Enclosed space entry";
        text.FontSize = 44;
        text.Color = new Color32(20, 20, 20, 255);
        // an opaque bar drawn after the list, over the inside of the tile: what it covers of the picture is left out
        var bar = new SceneObject("Bar", engine.Root);
        bar.Rect.SizeDelta = new Vector2(300, 101);
        bar.Rect.AnchoredPosition = new Vector2(-60.25f, 250);
        bar.AddComponent<Image>().Color = new Color32(20, 20, 20, 255);

        Texture Shot(bool cached)
        {
            layer.Enabled = cached;
            list.Rect.AnchoredPosition = Vector2.Zero;
            engine.Step(2);
            list.Rect.AnchoredPosition = scroll;
            engine.Step(3);
            return backend.CaptureFrame();
        }

        var direct = Shot(false);
        var viaLayer = Shot(true);
        Assert.True(layer.Recordings > 0, "the layer was never recorded");
        Assert.Equal(1, backend.LayerPictures.Held);

        int differing = 0, worst = 0;
        for (int i = 0; i < direct.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(direct.Pixels[i + c] - viaLayer.Pixels[i + c]));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        // colours stored premultiplied in eight bits round once more at translucent pixels: one step at most, and
        // only at a few of the card's 69,000
        Assert.True(worst <= 1, $"{place}: a pixel differs by {worst}");
        Assert.True(differing < 1000, $"{place}: {differing} pixels differ");
    }

    // The parts of a picture shown without blending follow its content: a card that turns see-through is redrawn and
    // shows the page through it, all of it, as it does drawn directly.
    [WindowFact]
    public void A_cached_card_that_turns_see_through_shows_what_lies_under_it()
    {
        using var backend = new RaylibBackend("cached layer colour test");
        using var engine = new EngineCore(backend, new SteppedClock(), new FontconfigLocator());
        var page = new SceneObject("Page", engine.Root);
        page.Rect.Stretch();
        page.AddComponent<Image>().Color = new Color32(30, 120, 200, 255);
        var tile = new SceneObject("Tile", engine.Root);
        tile.Rect.SizeDelta = new Vector2(601, 461);
        var card = tile.AddComponent<Image>();
        card.Color = new Color32(255, 255, 255, 255);
        card.Radius = 40;
        var layer = tile.AddComponent<CachedLayer>();

        Texture Shot(bool cached)
        {
            layer.Enabled = cached;
            tile.Rect.AnchoredPosition = Vector2.Zero;
            card.Color = new Color32(255, 255, 255, 255);
            engine.Step(3);
            card.Color = new Color32(255, 255, 255, 90);
            engine.Step(3);
            // moved by whole pixels, the layer is shown from its picture
            tile.Rect.AnchoredPosition = new Vector2(40, 20);
            engine.Step(3);
            return backend.CaptureFrame();
        }

        var direct = Shot(false);
        var viaLayer = Shot(true);
        Assert.Equal(1, backend.LayerPictures.Held);
        int worst = 0;
        for (int i = 0; i < direct.Pixels.Length; i += 4)
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(direct.Pixels[i + c] - viaLayer.Pixels[i + c]));
        Assert.True(worst <= 1, $"a pixel differs by {worst}");
    }
}
