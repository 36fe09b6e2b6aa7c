using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Runtime;

/// <summary>
/// Runs a few frames of a small scene in a headless engine of its own, on a worker while the window opens: the
/// code a first frame needs (layout groups, text layout with markup, meshes of rounded, sliced and filled
/// images, clips and masks, the draw list, a press) then has been compiled before the frame loop's thread
/// gets there. Much of it is generic code over the engine's own value types, which the ahead-of-time build
/// cannot hold. It shares nothing with the app's scene.
/// </summary>
public static class FramePathWarmUp
{
    public static void Run()
    {
        using var engine = new EngineCore(new HeadlessBackend(new FixedAdvanceMetrics(), 540, 960), new SteppedClock());
        var panel = new SceneObject("Panel", engine.Root);
        panel.Rect.Stretch();
        panel.AddComponent<Image>().Radius = 24;
        panel.AddComponent<RectMask>();
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;

        var card = new SceneObject("Card", panel);
        card.AddComponent<LayoutElement>().PreferredHeight = 200;
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = SpriteLibrary.RoundedRect(64, 64, 16);
        cardImage.Type = ImageType.Sliced;
        card.AddComponent<CanvasGroup>().Alpha = 0.9f;
        card.AddComponent<Mask>();
        var title = new SceneObject("Title", card).AddComponent<Text>();
        title.Rect.Stretch();
        title.RichText = true;
        title.Content = "Sign in <b>to learn</b> <color=#F3AD1C>on board</color>, then keep on reading past the edge";

        var field = new SceneObject("Field", panel);
        field.AddComponent<LayoutElement>().PreferredHeight = 120;
        field.AddComponent<Image>().Radius = 12;
        var input = field.AddComponent<InputField>();
        var typed = new SceneObject("Text", field).AddComponent<Text>();
        typed.Rect.Stretch();
        input.TextComponent = typed;

        var bar = new SceneObject("Bar", panel);
        bar.AddComponent<LayoutElement>().PreferredHeight = 40;
        var fill = bar.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.4f;
        var button = new SceneObject("Button", panel);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        new SceneObject("Label", button).AddComponent<Text>().Content = "Log in";

        engine.Step();
        var press = new Input.InputSnapshot { PointerPosition = new Vector2(270, 900) };
        press.ButtonsPressed[0] = true;
        press.ButtonsDown[0] = true;
        engine.InjectInput(press);
        input.Text = "alice";
        engine.Step(2);
    }
}
