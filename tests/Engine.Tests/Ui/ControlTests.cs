/*
 * Runs UI controls inside an engine from TestEngine and checks their state, their events and what
 * they draw. Each test builds its own scene, sets properties or sends clicks, and steps the engine
 * where the result depends on a frame. Results are read from the controls, from
 * Events.RaycastObject or from the headless backend's LastCommands, whose order is the drawing
 * order.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class ControlTests
{
    [Fact]
    public void ShowAndHideAnimateOpacityAndScaleAndHideDeactivates()
    {
        using var e = TestEngine.Create();
        var popup = e.Box("Popup", new Vector2(800, 600));
        var group = popup.AddComponent<CanvasGroup>();
        var anim = popup.AddComponent<Animator>();
        var trigger = popup.AddComponent<AnimationTrigger>();
        var events = new List<string>();
        trigger.OnEndShowAnimation.AddListener(() => events.Add("shown"));
        trigger.OnEndHideAnimation.AddListener(() => events.Add("hidden"));
        popup.SetActive(false);

        group.Alpha = 0;
        // The test activates the popup itself before it sets the trigger, while the Hide animation
        // is expected to deactivate it without help.
        popup.SetActive(true);
        anim.SetTrigger("Show");
        e.StepSeconds(0.1);
        // After 0.1 s the fade is under way, and the wide range leaves room for its exact curve.
        // After 0.3 s in all it must have ended at exactly 1.
        Assert.InRange(group.Alpha, 0.1f, 0.95f);
        e.StepSeconds(0.2);
        Assert.Equal(1, group.Alpha);
        Assert.Equal(Vector2.One, popup.Rect.LocalScale);
        Assert.Equal(new[] { "shown" }, events);

        anim.SetTrigger("Hide");
        e.StepSeconds(0.3);
        Assert.Equal(0, group.Alpha);
        Assert.False(popup.ActiveSelf);
        // The list keeps the events in order, so a second "shown" during the hide would fail here
        // too.
        Assert.Equal(new[] { "shown", "hidden" }, events);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var e = TestEngine.Create();
        var groupObj = new SceneObject("Tabs", e.Root);
        var group = groupObj.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject($"Tab{i}", groupObj);
            var check = new SceneObject("Check", o).AddComponent<Image>();
            var t = o.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            return t;
        }).ToList();
        toggles[0].IsOn = true;
        // Nothing switches toggle 0 off by hand: the group must do it when toggle 2 goes on, and
        // the check mark of toggle 0 must go with it.
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Graphic!.Enabled);
        toggles[2].OnPointerClick(new PointerEventData()); // clicking the one that is on keeps it on
        Assert.True(toggles[2].IsOn);
        // Once switching off is allowed, the same click that had no effect before turns the last
        // toggle off and leaves none on.
        group.AllowSwitchOff = true;
        toggles[2].OnPointerClick(new PointerEventData());
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderClampsAndMovesItsFill()
    {
        using var e = TestEngine.Create();
        var o = e.Box("Volume", new Vector2(1000, 40));
        var fill = new SceneObject("Fill", o);
        var s = o.AddComponent<Slider>();
        s.FillRect = fill.Rect;
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        float? last = null;
        s.OnValueChanged.AddListener(v => last = v);
        s.Value = 3.6f;
        // WholeNumbers rounds 3.6 to 4. The fill's right anchor is the value's share of the range:
        // (4 - 0) / (10 - 0) = 0.4.
        Assert.Equal(4, s.Value);
        Assert.Equal(0.4f, fill.Rect.AnchorMax.X, 3);
        s.Value = 50;
        // 50 lies above MaxValue, so the listener must receive the clamped 10 and not the number
        // assigned.
        Assert.Equal(10, last);
    }

    [Fact]
    public void DropdownOpensAListAndPicksAnOption()
    {
        using var e = TestEngine.Create();
        var o = e.Box("Category", new Vector2(600, 100));
        o.AddComponent<Image>();
        var label = new SceneObject("Label", o).AddComponent<Text>();
        var dd = o.AddComponent<Dropdown>();
        dd.AddOptions(new[] { "All", "Safety", "Navigation" });
        int? picked = null;
        dd.OnValueChanged.AddListener(v => picked = v);
        e.Step();
        Assert.Equal("All", label.Content);

        var d = new Driver(e);
        d.Click("Category");
        Assert.True(dd.IsExpanded);
        // The path leads through objects of the opened list, so the first click has to come before
        // it. An item's name holds its index, counted from 0, and its text.
        d.Click("Dropdown List/List/Content/Item 2: Navigation");
        Assert.Equal(2, picked);
        Assert.Equal("Navigation", label.Content);
        // The value and label are right straight after the pick, but the list is only checked for
        // being closed after one more step.
        d.Step();
        Assert.False(dd.IsExpanded);

        dd.ClearOptions();
        // With no options left there is no text to show, so the label must not keep the old
        // choice.
        Assert.Equal("", label.Content);
    }

    [Fact]
    public void OverrideSortingCanvasDrawsAndHitsAboveLaterSiblings()
    {
        using var e = TestEngine.Create();
        var tooltip = e.Box("Tooltip", new Vector2(300, 300));
        tooltip.AddComponent<Image>().Color = new Color32(1, 0, 0, 255);
        var canvas = tooltip.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10;
        // The cover is larger than the tooltip and is added later, so without the sorting override
        // it would lie on top. The end of the test turns the override off to show just that.
        var cover = e.Box("Cover", new Vector2(600, 600));
        cover.AddComponent<Image>().Color = new Color32(0, 0, 1, 255);
        e.Step();
        Assert.Same(tooltip, e.Events.RaycastObject(tooltip.Rect.WorldCenter));
        var meshes = e.Headless().LastCommands.OfType<MeshCommand>().ToList();
        // The last mesh is drawn over the others, so it has to be the red tooltip.
        Assert.Equal(new Color32(1, 0, 0, 255), meshes[^1].Vertices[0].Color);
        canvas.OverrideSorting = false;
        e.Step();
        Assert.Same(cover, e.Events.RaycastObject(tooltip.Rect.WorldCenter));
    }

    [Fact]
    public void GroupAlphaMultipliesIntoVertexColours()
    {
        using var e = TestEngine.Create();
        var outer = e.Box("Outer", new Vector2(100, 100));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = e.Box("Inner", new Vector2(50, 50), outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Image>().Color = new Color32(10, 20, 30, 200);
        e.Step();
        var mesh = Assert.Single(e.Headless().LastCommands.OfType<MeshCommand>());
        // Both groups count towards the vertex alpha: 200 * 0.5 * 0.5 = 50. The outer box has no
        // graphic, hence the single mesh.
        Assert.Equal(50, mesh.Vertices[0].Color.A);
    }

    [Fact]
    public void MasksWrapTheirChildrenInClipAndStencilCommands()
    {
        using var e = TestEngine.Create();
        var clip = e.Box("Clip", new Vector2(400, 400));
        clip.AddComponent<RectMask>();
        var round = e.Box("Round", new Vector2(200, 200), clip);
        round.AddComponent<Image>().Radius = 100;
        // Hiding the mask's graphic doesn't remove its mesh: the shape is still emitted between
        // BeginMaskShape and EndMaskShape, since it defines the stencil. The second Mesh in the
        // expected list is the picture.
        round.AddComponent<Mask>().ShowMaskGraphic = false;
        e.Box("Picture", new Vector2(300, 300), round).AddComponent<Image>();
        e.Step();
        var kinds = e.Headless().LastCommands.Select(c => c.GetType().Name.Replace("Command", "")).ToArray();
        // The commands must nest: the mask opens inside the clip, so it has to be popped before
        // the clip is.
        Assert.Equal(new[] { "PushClip", "BeginMaskShape", "Mesh", "EndMaskShape", "Mesh", "PopMask", "PopClip" }, kinds);
        var push = (PushClipCommand)e.Headless().LastCommands[0];
        Assert.Equal(clip.Rect.WorldRect, push.Rect);
    }
}
