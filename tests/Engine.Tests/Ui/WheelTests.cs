/*
 * Builds a page list with a sideways row inside it, turns the wheel one notch at a chosen point,
 * and checks which list's content moved. Build lays the scene out and steps the engine once before
 * it reads the page view's world rectangle, from which both pointer positions are worked out.
 * Wheel injects one input snapshot and steps again, since the step is what acts on it. Each test
 * compares content positions from before and after, and disposes the engine that Build handed
 * over.
 */
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

/// <summary>The wheel goes to the list under the pointer, the way it scrolls, wherever on the list the pointer is.</summary>
public class WheelTests
{
    /// <summary>
    /// A page list (up and down) over a screen background, holding a sideways row of tiles near its top and a gap
    /// with nothing drawn further down; optionally a popup over all of it.
    /// </summary>
    private sealed class Screen
    {
        public required EngineCore Engine;
        public required ScrollRect Page, Row;
        public required Vector2 OnRow, OnGap;
    }

    /// <summary>
    /// Makes the view a list that scrolls one way only, so a list that moves also shows which
    /// direction the wheel was taken for. The content is created here, and callers hang their own
    /// objects under it through Content.Owner.
    /// </summary>
    private static ScrollRect List(SceneObject view, Vector2 contentSize, bool vertical)
    {
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        content.Rect.SizeDelta = contentSize;
        var s = view.AddComponent<ScrollRect>();
        s.Content = content.Rect;
        s.Vertical = vertical;
        s.Horizontal = !vertical;
        // Without inertia the content can't glide on, so a changed position comes from the wheel
        // step alone.
        s.Inertia = false;
        return s;
    }

    private static Screen Build(bool popup = false)
    {
        var e = TestEngine.Create();
        var background = new SceneObject("Screen", e.Root);
        background.Rect.Stretch();
        background.AddComponent<Image>();
        var pageView = e.Box("PageView", new Vector2(1080, 1600), background);
        var page = List(pageView, new Vector2(1080, 4000), vertical: true);
        var rowView = new SceneObject("RowView", page.Content!.Owner);
        rowView.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        rowView.Rect.SizeDelta = new Vector2(1080, 400);
        var row = List(rowView, new Vector2(3000, 400), vertical: false);
        var tile = new SceneObject("Tile", row.Content!.Owner);
        tile.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        tile.Rect.SizeDelta = new Vector2(3000, 400);
        tile.AddComponent<Image>();
        // The popup joins the root after the background and so covers it; half-transparent as it
        // is, it must still keep the wheel from the lists.
        if (popup)
        {
            var cover = new SceneObject("Popup", e.Root);
            cover.Rect.Stretch();
            cover.AddComponent<Image>().Color = new Brelmont.Engine.Drawing.Color32(0, 0, 0, 128);
        }
        e.Step();
        float top = pageView.Rect.WorldRect.Y;
        // The row fills the first 400 units of the page, so top + 100 is on it, while top + 600 is
        // 200 below it and still inside the 1600 high view.
        return new Screen { Engine = e, Page = page, Row = row, OnRow = new Vector2(270, top + 100), OnGap = new Vector2(270, top + 600) };
    }

    private static void Wheel(EngineCore e, Vector2 at, bool shift = false)
    {
        var input = new InputSnapshot { PointerPosition = at, WheelDelta = -1 };
        if (shift) input.KeysDown.Add(Key.LeftShift);
        e.InjectInput(input);
        e.Step();
    }

    public static TheoryData<string, bool, string> Cases() => new()
    {
        // where the pointer is, Shift held, which list moves
        { "row", false, "page" },
        { "gap", false, "page" },
        { "row", true, "row" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_wheel_moves_the_list_under_the_pointer_its_way(string where, bool shift, string moves)
    {
        var s = Build();
        using var e = s.Engine;
        var page = s.Page.Content!.AnchoredPosition;
        var row = s.Row.Content!.AnchoredPosition;
        Wheel(e, where == "row" ? s.OnRow : s.OnGap, shift);
        // Both lists are checked each time, so moving the right one together with the other also
        // fails.
        Assert.Equal(moves == "page", s.Page.Content.AnchoredPosition != page);
        Assert.Equal(moves == "row", s.Row.Content.AnchoredPosition != row);
    }

    [Fact]
    public void A_list_under_a_popup_stays_where_it_is()
    {
        var s = Build(popup: true);
        using var e = s.Engine;
        var page = s.Page.Content!.AnchoredPosition;
        Wheel(e, s.OnGap);
        Wheel(e, s.OnRow);
        Assert.Equal(page, s.Page.Content.AnchoredPosition);
    }
}
