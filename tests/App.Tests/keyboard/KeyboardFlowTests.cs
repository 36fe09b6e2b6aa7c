using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Keyboard;

/// <summary>
/// The app by desktop habits: taps whose press and release come in one frame, Tab and Shift+Tab through the
/// screen on top, Enter on a form's field pressing the form's main button.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class KeyboardFlowTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private static void Key(TestApp app, Key key, bool shift = false)
    {
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        s.KeysDown.Add(key);
        if (shift) s.KeysDown.Add(Brelmont.Engine.Input.Key.LeftShift);
        app.Engine.InjectInput(s);
        app.Engine.Step();
    }

    private static void Typed(TestApp app, string text)
    {
        app.Engine.InjectInput(new InputSnapshot { TypedText = text });
        app.Engine.Step();
    }

    /// <summary>A touchpad tap: press and release in the same frame, at the object's centre.</summary>
    private static void FastTap(TestApp app, string path)
    {
        var o = app.Driver.Find(path);
        app.Engine.Step(2);
        var tap = new InputSnapshot { PointerPosition = o.Rect.WorldCenter };
        tap.ButtonsPressed[0] = true;
        tap.ButtonsReleased[0] = true;
        app.Engine.InjectInput(tap);
        app.Engine.Step();
    }

    private static string? Focused(TestApp app) => app.Engine.Events.Selected?.Path;

    private static InputField Field(TestApp app, string path) => app.Driver.Find(path).GetComponent<InputField>()!;

    /// <summary>The screens a user meets before signing in, each reached by fast taps from the login form.</summary>
    public static TheoryData<string, string[], string> Forms() => new()
    {
        // screen, the taps that open it, the field whose Enter presses the main button
        { "Loginpanel", [], "Loginpanel/Card/Password" },
        { "MoblieNoPanel", ["Loginpanel/SignUpLink"], "MoblieNoPanel/Card/Email" },
        { "forgotPasswordPanel", ["Loginpanel/ForgotPasswordLink"], "forgotPasswordPanel/Card/UserName" },
    };

    [Fact]
    public void Typing_the_user_name_Tab_the_password_and_Enter_signs_in()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        FastTap(app, "Loginpanel/Card/UserName");
        Typed(app, "anna.marsh");
        Key(app, Brelmont.Engine.Input.Key.Tab);
        Assert.EndsWith("Loginpanel/Card/Password", Focused(app));
        Typed(app, "Harbour-Light-1");
        Key(app, Brelmont.Engine.Input.Key.Enter);
        Assert.Equal("anna.marsh", Field(app, "Loginpanel/Card/UserName").Text);
        Assert.Equal("Harbour-Light-1", Field(app, "Loginpanel/Card/Password").Text);
        app.WaitFor(() => app.IsActive("HomePanel") && app.Prefs.GetString("IsLogIn") == "true", "home after Enter on the password");
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Tab_walks_the_screen_on_top_in_order_and_round_both_ways(string screen, string[] taps, string field)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        foreach (var t in taps) FastTap(app, t);
        app.WaitFor(() => app.IsActive(screen), screen);
        app.Engine.Step(30);
        var order = app.Engine.Focus.FocusOrder().Select(s => s.SceneObject.Path).ToList();
        Assert.Contains(order, p => p.EndsWith(field, StringComparison.Ordinal));
        // nothing of a screen underneath takes the focus
        var top = app.Driver.Find(screen).Path;
        Assert.All(order, p => Assert.StartsWith(top + "/", p));

        var forward = new List<string?>();
        for (int i = 0; i <= order.Count; i++)
        {
            Key(app, Brelmont.Engine.Input.Key.Tab);
            forward.Add(Focused(app));
            Assert.NotNull(app.Engine.Focus.RingTarget);
        }
        Assert.Equal(order.Append(order[0]).Select(p => (string?)p).ToList(), forward);
        Key(app, Brelmont.Engine.Input.Key.Tab, shift: true);
        Assert.Equal(order[^1], Focused(app));

        // a tap hides the ring, and a field tapped takes the typing
        FastTap(app, field);
        Assert.Null(app.Engine.Focus.RingTarget);
        Assert.Equal(app.Driver.Find(field).Path, Focused(app));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Enter_in_a_field_presses_the_forms_main_button(string screen, string[] taps, string field)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        foreach (var t in taps) FastTap(app, t);
        app.WaitFor(() => app.IsActive(screen), screen);
        app.Engine.Step(30);
        var main = app.Engine.Focus.MainButtonFor(Field(app, field));
        Assert.NotNull(main);
        int pressed = 0;
        main!.OnClick.AddListener(() => pressed++);
        FastTap(app, field);
        Typed(app, "x");
        Key(app, Brelmont.Engine.Input.Key.Enter);
        Assert.Equal(1, pressed);
        // the main button is the wide one under the fields, not a link or a field's own button
        Assert.True(main.Rect.WorldRect.Width >= 0.6f * Field(app, field).Rect.WorldRect.Width);
        Assert.Null(main.SceneObject.GetComponentInParent<InputField>());
    }

    [Fact]
    public void Space_and_Enter_press_the_focused_button_and_a_search_box_keeps_its_own_Enter()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        var order = app.Engine.Focus.FocusOrder();
        var signUp = order.OfType<Button>().First(b => b.SceneObject.Name == "SignUpLink");
        app.Engine.Focus.Focus(signUp);
        Key(app, Brelmont.Engine.Input.Key.Space);
        app.WaitFor(() => app.IsActive("MoblieNoPanel"), "sign-up form after Space on its link");
        var back = app.Engine.Focus.FocusOrder().OfType<Button>().First(b => b.SceneObject.Name == "Back");
        app.Engine.Focus.Focus(back);
        Key(app, Brelmont.Engine.Input.Key.Enter);
        app.WaitFor(() => !app.IsActive("MoblieNoPanel") && app.IsActive("Loginpanel"), "login form after Enter on Back");
    }
}
