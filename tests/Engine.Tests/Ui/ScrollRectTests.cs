/*
 * Tests ScrollRect by placing a large content rectangle inside a masked view and moving it by
 * normalized position, wheel and drag. List builds the pair for one axis and returns the engine,
 * the scroller and the content rectangle, whose AnchoredPosition is the measure of how far it has
 * scrolled. Pointer input is injected as a snapshot and takes effect on the following step. Limits
 * come from content size minus view size: 2000 units for the vertical list.
 */
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class ScrollRectTests
{
    // A 1080 x 1000 viewport over a 1080 x 3000 list whose top starts at the viewport's top.
    private static (EngineCore, ScrollRect, RectTransform) List(bool vertical = true)
    {
        var e = TestEngine.Create();
        var view = e.Box("View", new Vector2(1080, 1000));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        if (vertical)
        {
            // Anchors and pivot sit at the top edge, so AnchoredPosition.Y is 0 at the start of
            // the list and grows by the distance scrolled down.
            content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            content.Rect.SizeDelta = new Vector2(0, 3000);
        }
        else
        {
            // Here they sit at the left edge, so AnchoredPosition.X is 0 at the start and turns
            // negative as the list moves left.
            content.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            content.Rect.SizeDelta = new Vector2(4320, 0);
        }
        var s = view.AddComponent<ScrollRect>();
        s.Content = content.Rect;
        s.Horizontal = !vertical;
        s.Vertical = vertical;
        e.Step();
        return (e, s, content.Rect);
    }

    /// <summary>
    /// The vertical value runs from 1 at the top to 0 at the bottom, so the content's Y is (1 -
    /// value) * 2000: 0 gives 2000 and 0.5 gives 1000.
    /// </summary>
    [Fact]
    public void NormalizedPositionMapsToContentPlacement()
    {
        var (e, s, content) = List();
        Assert.Equal(1, s.VerticalNormalizedPosition, 3);
        s.VerticalNormalizedPosition = 0;
        Assert.Equal(2000, content.AnchoredPosition.Y, 2);
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(1000, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, s.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void WheelMovesAndIsClampedAndReportsChanges()
    {
        var (e, s, content) = List();
        var seen = new List<Vector2>();
        s.OnValueChanged.AddListener(seen.Add);
        void Wheel(float d)
        {
            // The pointer has to be over the view for the wheel to reach it.
            e.InjectInput(new InputSnapshot { PointerPosition = new Vector2(540, 960), WheelDelta = d });
            e.Step();
        }
        // One notch moves 120 units. Three notches back would reach -240 and are held at 0; thirty
        // notches down would make 3600 and are held at 2000.
        Wheel(-1);
        Assert.Equal(120, content.AnchoredPosition.Y, 2);
        Assert.Single(seen);
        Wheel(3);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        for (int i = 0; i < 30; i++) Wheel(-1);
        Assert.Equal(2000, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, seen[^1].Y, 3);
    }

    [Fact]
    public void DragMovesTheContentKeepsItInsideAndFlingsWithInertia()
    {
        var (e, s, content) = List(vertical: false);
        // The drag starts on a button inside the list, to show that the scroller takes over the
        // gesture and that the button then gets no click.
        var button = new SceneObject("Tile", content.Owner);
        button.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        button.Rect.AnchoredPosition = new Vector2(500, 0);
        button.Rect.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        e.Step();

        // window is 1080 px wide at scale 1: drag from the tile 300 px to the left over three frames
        var start = button.Rect.WorldCenter;
        void Pointer(Vector2 p, bool press = false, bool release = false)
        {
            var snap = new InputSnapshot { PointerPosition = p };
            snap.ButtonsPressed[0] = press;
            // Held in every frame but the release, so frames without flags continue the drag.
            snap.ButtonsDown[0] = !release;
            snap.ButtonsReleased[0] = release;
            e.InjectInput(snap);
            e.Step();
        }
        Pointer(start, press: true);
        Pointer(start - new Vector2(100, 0));
        Pointer(start - new Vector2(200, 0));
        Pointer(start - new Vector2(300, 0));
        // The content follows the pointer one to one, with nothing lost to the distance needed
        // before a drag begins.
        Assert.Equal(-300, content.AnchoredPosition.X, 1);
        Pointer(start - new Vector2(300, 0), release: true);
        Assert.Equal(0, clicks); // a drag is no click
        // Long enough for the fling to die out; the velocity must end at exactly zero, not merely
        // close to it.
        e.StepSeconds(6);
        Assert.True(content.AnchoredPosition.X < -300, "inertia carries the list on");
        Assert.Equal(Vector2.Zero, s.Velocity);

        // dragging the other way past the start stops at the left edge
        var from = new Vector2(100, start.Y);
        Pointer(from, press: true);
        Pointer(from + new Vector2(500, 0));
        Pointer(from + new Vector2(2000, 0));
        Pointer(from + new Vector2(2000, 0), release: true);
        // A second of free running shows that no leftover speed moves the list off its edge.
        e.StepSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.X, 1);
        Assert.Equal(0, s.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentShorterThanTheViewStaysAtTheTop()
    {
        var (e, s, content) = List();
        // At 400 units the content is shorter than the 1000 of the view, so there is no distance
        // to scroll and the wheel must leave it at 0.
        content.SizeDelta = new Vector2(0, 400);
        e.InjectInput(new InputSnapshot { PointerPosition = new Vector2(540, 960), WheelDelta = -1 });
        e.Step(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ClippedPartsOfTheListCannotBeClicked()
    {
        var (e, s, content) = List();
        var tile = new SceneObject("Below", content.Owner);
        tile.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        tile.Rect.AnchoredPosition = new Vector2(0, -1500); // under the viewport's bottom edge
        tile.Rect.SizeDelta = new Vector2(200, 200);
        tile.AddComponent<Image>();
        int clicks = 0;
        tile.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        e.Step();
        Assert.NotSame(tile, e.Events.RaycastObject(tile.Rect.WorldCenter));
        // The tile's centre is 1500 below the list's top, outside the 1000 units on view. Halfway
        // down the list has moved by 1000, which puts the tile 500 below the view's top, where the
        // raycast must find it.
        s.VerticalNormalizedPosition = 0.5f;
        e.Step();
        Assert.Same(tile, e.Events.RaycastObject(tile.Rect.WorldCenter));
    }
}
