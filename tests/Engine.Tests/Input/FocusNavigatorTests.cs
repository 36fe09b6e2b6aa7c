using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Input;

public class FocusNavigatorTests
{
    /// <summary>A screen's own shortcut on Space, as a player's play and pause.</summary>
    private sealed class SpaceShortcut : Behaviour
    {
        public int Fired;
        protected override void Update()
        {
            if (InputState.GetKeyDown(Key.Space)) Fired++;
        }
    }

    private static void Press(EngineCore e, Key key)
    {
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        s.KeysDown.Add(key);
        e.InjectInput(s);
        e.Step();
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_on_a_focused_button_presses_it_and_goes_no_further(Key key)
    {
        using var e = TestEngine.Create();
        var o = e.Box("Play", new Vector2(300, 120));
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);
        var shortcut = new SceneObject("Player", e.Root).AddComponent<SpaceShortcut>();
        e.Step();
        Press(e, Key.Space);
        Assert.Equal((0, 1), (pressed, shortcut.Fired));

        Press(e, Key.Tab);
        Assert.Same(o, e.Events.Selected);
        Assert.Same(o, e.Focus.RingTarget);
        Press(e, key);
        Assert.Equal((1, 1), (pressed, shortcut.Fired));
    }
}
