using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Layouts;

public sealed class LandscapeTests
{
    // A page whose list sits under its card upright and beside it in a wide window; the hidden panel's
    // place is kept for when it is opened; a slid-out panel keeps its slide.
    private const string Page = """
        <Layout>
          <Object name="Page" rect="stretch">
            <Object name="Card" rect="top" pivot="0.5,1" size="0,600">
              <Landscape anchorMin="0,0" anchorMax="0.5,1" offsets="0,0,0,0"/>
            </Object>
            <Object name="List" rect="stretch" offsets="0,0,0,600">
              <Landscape anchorMin="0.5,0" offsets="0,0,0,0"/>
            </Object>
            <Object name="Hidden" rect="center" size="900,900" active="false">
              <Landscape size="1400,800"/>
            </Object>
            <Object name="Slid" rect="stretch" pos="1500,0">
              <Landscape size="-200,0"/>
            </Object>
          </Object>
        </Layout>
        """;

    [Fact]
    public void Places_follow_the_window_through_turns_and_back()
    {
        using var e = TestEngine.Create(540, 960);
        var result = new LayoutLoader(e, Path.GetTempPath()).LoadText(Page, e.Root);
        Assert.Empty(result.Errors);
        e.Step();
        var card = Find(e, "Card");
        var list = Find(e, "List");
        var hidden = Find(e, "Hidden");
        var slid = Find(e, "Slid");
        var uprightCard = card.Rect.CanvasRect;
        var uprightList = list.Rect.CanvasRect;
        Assert.Equal(new RectF(0, 600, 1080, 1320), uprightList);

        e.Headless().SetSize(960, 540);
        e.Step();
        Assert.Equal(new RectF(0, 0, 960, 1080), card.Rect.CanvasRect);
        Assert.Equal(new RectF(960, 0, 960, 1080), list.Rect.CanvasRect);
        slid.Rect.AnchoredPosition = Vector2.Zero; // slid in while wide

        hidden.SetActive(true);
        e.Step();
        Assert.Equal(new Vector2(1400, 800), new Vector2(hidden.Rect.CanvasRect.Width, hidden.Rect.CanvasRect.Height));

        e.Headless().SetSize(540, 960);
        e.Step();
        Assert.Equal(uprightCard, card.Rect.CanvasRect);
        Assert.Equal(uprightList, list.Rect.CanvasRect);
        Assert.Equal(new Vector2(900, 900), new Vector2(hidden.Rect.CanvasRect.Width, hidden.Rect.CanvasRect.Height));
        Assert.Equal(Vector2.Zero, slid.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(0, 0), slid.Rect.SizeDelta);
    }

    private static SceneObject Find(EngineCore e, string name) =>
        e.Root.Descendants().Single(o => o.Name == name);
}
