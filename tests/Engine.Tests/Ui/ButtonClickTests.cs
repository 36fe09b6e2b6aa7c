/*
 * Sends made-up input snapshots through an engine and checks which buttons and input fields react.
 * Scene builds an engine with one button and steps it once, and the tests then aim at the button's
 * WorldCenter. Tap and FastTap queue snapshots and step the frames that consume them: Tap spreads
 * press and release over two frames, FastTap puts both into one. TapBy picks between the two from
 * the theory data.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class ButtonClickTests
{
    private static void Tap(Brelmont.Engine.Runtime.EngineCore e, Vector2 px)
    {
        var down = new InputSnapshot { PointerPosition = px };
        down.ButtonsPressed[0] = true;
        down.ButtonsDown[0] = true;
        // ButtonsDown stays false here, since the button is up again once its release is reported.
        var up = new InputSnapshot { PointerPosition = px };
        up.ButtonsReleased[0] = true;
        e.InjectInput(down);
        e.InjectInput(up);
        e.Step(2);
    }

    /// <summary>A touchpad tap: the press and its release arrive in the same frame.</summary>
    private static void FastTap(Brelmont.Engine.Runtime.EngineCore e, Vector2 px)
    {
        var tap = new InputSnapshot { PointerPosition = px };
        tap.ButtonsPressed[0] = true;
        // Only the press and the release are set, not ButtonsDown: no frame sees the button held,
        // so a click has to come from these two alone.
        tap.ButtonsReleased[0] = true;
        e.InjectInput(tap);
        e.Step();
    }

    private static (Brelmont.Engine.Runtime.EngineCore, Button, SceneObject) Scene()
    {
        var e = TestEngine.Create(540, 960);
        var o = e.Box("Login", new Vector2(400, 120));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        e.Step();
        return (e, b, o);
    }

    [Fact]
    public void ClickAtCentreRunsListeners()
    {
        var (e, b, o) = Scene();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Tap(e, o.Rect.WorldCenter);
        Assert.Equal(1, clicks);
        // A tap near the corner of the screen misses the button, so the count has to stay at 1.
        Tap(e, new Vector2(5, 5));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each name must match a case of the switch in NoClickWhenBlocked. A name without a case would
    /// block nothing, and the tap would click.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "overlay", "inactive", "not interactable", "group not interactable" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NoClickWhenBlocked(string blocker)
    {
        var (e, b, o) = Scene();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        switch (blocker)
        {
            case "overlay":
                var overlay = new SceneObject("Overlay", e.Root);
                overlay.Rect.Stretch();
                // With alpha 0 the overlay can't be seen, yet it must still catch the tap: opacity
                // plays no part in what the pointer hits.
                overlay.AddComponent<Image>().Color = new Color32(0, 0, 0, 0);
                break;
            case "inactive": o.SetActive(false); break;
            case "not interactable": b.Interactable = false; break;
            case "group not interactable": o.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        Tap(e, o.Rect.WorldCenter);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void OverlayThatDoesNotBlockRaycastsLetsClickThrough()
    {
        var (e, b, o) = Scene();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var overlay = new SceneObject("Overlay", e.Root);
        overlay.Rect.Stretch();
        overlay.AddComponent<Image>();
        // Apart from its colour this is the overlay that blocks the click in NoClickWhenBlocked,
        // so only the group's setting lets the tap through.
        overlay.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(e, o.Rect.WorldCenter);
        Assert.Equal(1, clicks);
    }

    public static TheoryData<string> TapKinds => new() { "two frames", "one frame" };

    private static void TapBy(string kind, Brelmont.Engine.Runtime.EngineCore e, Vector2 px)
    {
        if (kind == "one frame") FastTap(e, px);
        else Tap(e, px);
    }

    [Theory]
    [MemberData(nameof(TapKinds))]
    public void A_tap_clicks_once_however_its_press_and_release_arrive(string kind)
    {
        var (e, b, o) = Scene();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        TapBy(kind, e, o.Rect.WorldCenter);
        Assert.Equal(1, clicks);
        // Three more frames without a tap: a press or release left over from the first would show
        // up as a second click.
        e.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [MemberData(nameof(TapKinds))]
    public void A_tap_on_another_field_moves_the_typing_there(string kind)
    {
        using var e = TestEngine.Create(540, 960);
        // Builds a field 120 units high. The two are placed 300 units apart, so they don't overlap
        // and a tap can hit only one. The Text child exists before InputField is added, and
        // nothing here links them by hand.
        InputField Field(string name, float y)
        {
            var o = e.Box(name, new Vector2(600, 120));
            o.Rect.AnchoredPosition = new Vector2(0, y);
            o.AddComponent<Image>();
            var label = new SceneObject("Text", o);
            label.Rect.Stretch();
            label.AddComponent<Text>();
            return o.AddComponent<InputField>();
        }
        var user = Field("UserName", 300);
        var password = Field("Password", 0);
        e.Step();
        TapBy(kind, e, user.SceneObject.Rect.WorldCenter);
        // Typed text names no target. It goes to the field that the tap before it selected, so the
        // tap must come first.
        e.InjectInput(new InputSnapshot { TypedText = "alice" });
        e.Step();
        TapBy(kind, e, password.SceneObject.Rect.WorldCenter);
        e.InjectInput(new InputSnapshot { TypedText = "secret" });
        e.Step();
        // Had the second tap left the typing where it was, the user field would hold both words.
        Assert.Equal("alice", user.Text);
        Assert.Equal("secret", password.Text);
    }
}
