using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class InputFieldTests
{
    private static (EngineCore, InputField, Text) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var e = TestEngine.Create();
        var o = e.Box("Field", new Vector2(600, 120));
        o.AddComponent<Image>();
        var label = new SceneObject("Text", o);
        label.Rect.Stretch();
        var text = label.AddComponent<Text>();
        var hint = new SceneObject("Placeholder", o);
        hint.AddComponent<Text>().Content = "User name";
        var f = o.AddComponent<InputField>();
        f.ContentType = type;
        f.CharacterLimit = limit;
        e.Step();
        return (e, f, text);
    }

    private static void Send(EngineCore e, string typed = "", params Key[] keys)
    {
        var s = new InputSnapshot { TypedText = typed };
        s.KeysPressed.AddRange(keys);
        e.InjectInput(s);
        e.Step();
    }

    [Fact]
    public void ClickFocusesTypingEditsAndEnterEndsEditing()
    {
        var (e, f, label) = Field();
        var ends = new List<string>();
        var changes = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        f.OnValueChanged.AddListener(changes.Add);
        var hint = f.SceneObject.Find("Placeholder")!.GetComponent<Text>()!;
        Assert.True(hint.Enabled);

        var press = new InputSnapshot { PointerPosition = f.Rect.WorldCenter };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        Assert.True(f.IsFocused);

        Send(e, "helo");
        Send(e, "", Key.Left);
        Send(e, "l");
        Assert.Equal("hello", f.Text);
        Assert.Equal(4, label.CaretIndex);
        Send(e, "", Key.Home, Key.Delete);
        Send(e, "", Key.End, Key.Backspace);
        Assert.Equal("ell", label.Content);
        Assert.False(hint.Enabled);
        Send(e, "", Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(-1, label.CaretIndex);
        Assert.Equal(new[] { "ell" }, ends);
        Assert.Equal("ell", changes[^1]);
    }

    [Theory]
    [InlineData(Key.Enter, KeyboardStatus.Done)]
    [InlineData(Key.Escape, KeyboardStatus.Canceled)]
    [InlineData(Key.None, KeyboardStatus.LostFocus)]
    public void FocusAndTheWayEditingEndsAreReportedBeforeEndEdit(Key ending, KeyboardStatus expected)
    {
        var (e, f, _) = Field();
        f.Text = "old";
        var seen = new List<string>();
        f.OnFocus.AddListener(t => seen.Add("focus " + t));
        f.OnKeyboardStatusChanged.AddListener(s => seen.Add(s.ToString()));
        f.OnEndEdit.AddListener(t => seen.Add("end " + t));

        f.ActivateInputField();
        e.Step();
        Send(e, "x");
        if (ending == Key.None) f.DeactivateInputField(); else Send(e, "", ending);

        Assert.Equal(new[] { "focus old", "Visible", expected.ToString(), "end oldx" }, seen);
    }

    [Fact]
    public void PasswordShowsOneMaskPerCharacter()
    {
        var (e, f, label) = Field(ContentType.Password);
        f.ActivateInputField();
        Send(e, "s3cr et");
        Assert.Equal("s3cr et", f.Text);
        Assert.Equal("*******", label.Content);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(ContentType.Pin, 0, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    [InlineData(ContentType.EmailAddress, 0, "a b@c.d", "ab@c.d")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    public void ContentTypeAndLimitFilterTyping(ContentType type, int limit, string typed, string expected)
    {
        var (e, f, _) = Field(type, limit);
        f.ActivateInputField();
        Send(e, typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void ClickingElsewhereEndsEditing()
    {
        var (e, f, _) = Field();
        string? ended = null;
        f.OnEndEdit.AddListener(t => ended = t);
        f.ActivateInputField();
        Send(e, "x");
        var press = new InputSnapshot { PointerPosition = new Vector2(2, 2) };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        Assert.False(f.IsFocused);
        Assert.Equal("x", ended);
    }
}
