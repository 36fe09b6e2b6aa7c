/*
 * Drives an InputField through injected input snapshots and checks its text, caret, selection,
 * clipboard traffic and scrolling. Tests start from Field, which builds a fresh engine and hands
 * back the field together with the child Text that displays it. A snapshot takes effect when the
 * engine steps, so Send, Keys, Middle and Press each pair InjectInput with Step, and assertions
 * follow the step. The field's own state (Text, SelectedText, IsFocused) is compared with what the
 * label shows (Content, CaretIndex, Selection, HorizontalScroll). Pointer tests turn a character
 * index into a screen position from a fixed advance of 20 units in a label 600 units wide.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Both children exist before the InputField is added, and no code here assigns them to it, so
    /// their names "Text" and "Placeholder" should be kept. The closing step gives the field one
    /// frame before the test touches it.
    /// </summary>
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
        // Zero means no limit: the filter cases with 0 lose characters only to the content type,
        // while a limit of 5 cuts "abcdefgh" to "abcde".
        f.CharacterLimit = limit;
        e.Step();
        return (e, f, text);
    }

    /// <summary>
    /// Text and keys share one snapshot and so one frame. The keys go into KeysPressed but not
    /// KeysDown, so no modifier is held; use Keys for Shift or Ctrl combinations.
    /// </summary>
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
        // The placeholder shows while the field is empty and is switched off once there is text.
        Assert.True(hint.Enabled);

        var press = new InputSnapshot { PointerPosition = f.Rect.WorldCenter };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        Assert.True(f.IsFocused);

        // After "helo" the caret is at 4; Left moves it to 3, and the "l" goes in there, giving
        // "hello" with the caret back at 4.
        Send(e, "helo");
        Send(e, "", Key.Left);
        Send(e, "l");
        Assert.Equal("hello", f.Text);
        Assert.Equal(4, label.CaretIndex);
        // Two keys in one frame are handled in list order: Home then Delete removes the "h", and
        // End then Backspace removes the "o", which leaves "ell".
        Send(e, "", Key.Home, Key.Delete);
        Send(e, "", Key.End, Key.Backspace);
        Assert.Equal("ell", label.Content);
        Assert.False(hint.Enabled);
        Send(e, "", Key.Enter);
        Assert.False(f.IsFocused);
        // An index of -1 tells the label to show no caret, unlike 0, which is a caret before the
        // first character.
        Assert.Equal(-1, label.CaretIndex);
        Assert.Equal(new[] { "ell" }, ends);
        Assert.Equal("ell", changes[^1]);
    }

    /// <summary>
    /// Key.None stands for ending the edit from code instead of by a key. In the three cases the
    /// status must come before the end event, so a listener to OnEndEdit can already know how
    /// editing ended.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, KeyboardStatus.Done)]
    [InlineData(Key.Escape, KeyboardStatus.Canceled)]
    [InlineData(Key.None, KeyboardStatus.LostFocus)]
    public void FocusAndTheWayEditingEndsAreReportedBeforeEndEdit(Key ending, KeyboardStatus expected)
    {
        var (e, f, _) = Field();
        f.Text = "old";
        // One list collects all three events, because separate lists would lose the order between
        // them.
        var seen = new List<string>();
        f.OnFocus.AddListener(t => seen.Add("focus " + t));
        f.OnKeyboardStatusChanged.AddListener(s => seen.Add(s.ToString()));
        f.OnEndEdit.AddListener(t => seen.Add("end " + t));

        f.ActivateInputField();
        e.Step();
        Send(e, "x");
        // No step follows DeactivateInputField, so its events have to be raised inside the call
        // itself.
        if (ending == Key.None) f.DeactivateInputField(); else Send(e, "", ending);

        // The "x" lands behind "old", which shows that activation puts the caret at the end of the
        // existing text.
        Assert.Equal(new[] { "focus old", "Visible", expected.ToString(), "end oldx" }, seen);
    }

    [Fact]
    public void PasswordShowsOneMaskPerCharacter()
    {
        var (e, f, label) = Field(ContentType.Password);
        f.ActivateInputField();
        Send(e, "s3cr et");
        // The field keeps the real text and only the label is masked. The space counts too: seven
        // characters give seven asterisks.
        Assert.Equal("s3cr et", f.Text);
        Assert.Equal("*******", label.Content);
    }

    /// <summary>
    /// Filtering works character by character, dropping what does not fit and keeping the rest. In
    /// "-12a3-" the leading minus stays while the "a" and the later minus go; in "1.2.3" the second
    /// point goes, leaving "1.23".
    /// </summary>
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
        // The point (2, 2) lies outside the field, so this press takes the focus away, and the end
        // event still delivers the typed text.
        var press = new InputSnapshot { PointerPosition = new Vector2(2, 2) };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        Assert.False(f.IsFocused);
        Assert.Equal("x", ended);
    }

    /// <summary>Presses keys given as "Left", "S+Left" (with Shift) or "C+A" (with Ctrl), one frame each.</summary>
    private static void Keys(EngineCore e, string keys)
    {
        foreach (string token in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each token gets a new snapshot, so a modifier is held for its own token only and
            // must be repeated, as in "S+Left S+Left".
            var s = new InputSnapshot();
            string name = token;
            // One modifier per token: after "S+" is cut off, the rest is parsed as a key name, so
            // "S+C+A" would throw.
            if (token.StartsWith("S+")) { s.KeysDown.Add(Key.LeftShift); name = token[2..]; }
            if (token.StartsWith("C+")) { s.KeysDown.Add(Key.LeftControl); name = token[2..]; }
            // A name that Key does not define throws here, so a misspelt case fails instead of
            // pressing nothing.
            var key = Enum.Parse<Key>(name);
            s.KeysPressed.Add(key);
            s.KeysDown.Add(key);
            e.InjectInput(s);
            e.Step();
        }
    }

    /// <summary>
    /// The caret starts at the end of the initial text. For "hello", two Shift+Left select "lo",
    /// and typing "p" replaces it to give "help". In the "Home S+End S+Left" case the selection is
    /// anchored at 0 and its moving end goes from 5 back to 4, leaving "hell" selected.
    /// </summary>
    [Theory]
    [InlineData("hello", "S+Left S+Left", "p", "help", "")]
    [InlineData("hello", "C+A", "", "hello", "hello")]
    [InlineData("hello", "C+A Backspace", "", "", "")]
    [InlineData("hello", "S+Home Delete", "", "", "")]
    [InlineData("hello", "Home S+Right S+Right", "J", "Jllo", "")]
    [InlineData("hello", "S+Left S+Left Left", "X", "helXlo", "")] // an arrow collapses the selection to its edge
    [InlineData("hello", "Home S+End S+Left", "", "hello", "hell")]
    [InlineData("a😀b", "Left Backspace", "", "ab", "")] // a surrogate pair goes as one character
    public void Selection_follows_shift_keys_and_typing_replaces_it(string initial, string keys, string typed, string expected, string selected)
    {
        var (e, f, _) = Field();
        f.Text = initial;
        f.ActivateInputField();
        e.Step();
        Keys(e, keys);
        // Typing would replace the selection, so cases that check what is selected leave this out.
        if (typed.Length > 0) Send(e, typed);
        Assert.Equal(expected, f.Text);
        Assert.Equal(selected, f.SelectedText);
    }

    [Fact]
    public void Selection_is_drawn_under_the_selected_characters()
    {
        var (e, f, label) = Field();
        f.Text = "hello";
        f.ActivateInputField();
        e.Step();
        Keys(e, "S+Left S+Left");
        // The range is given low end first with the upper end exclusive, although the caret moved
        // leftwards from 5 to 3. Equal ends, as in (0, 0) below, mean nothing is selected.
        Assert.Equal((3, 5), label.Selection);
        f.DeactivateInputField();
        e.Step();
        Assert.Equal((0, 0), label.Selection);
    }

    /// <summary>
    /// With limit 6, "abcd" has room for two more characters, so "efghij" is cut to "ef". Line
    /// breaks are dropped without a space in their place, and the e-mail type drops the surrounding
    /// space as well. The last column is checked only for rows marked with "|".
    /// </summary>
    public static TheoryData<ContentType, int, string, string, string, string> PasteCases() => new()
    {
        // type, limit, text before (all selected when marked with |), clipboard, text after, clipboard after Ctrl+C
        { ContentType.Standard, 0, "ab", "cd", "abcd", "" },
        { ContentType.Standard, 0, "|old", "new", "new", "old" },
        { ContentType.Standard, 6, "abcd", "efghij", "abcdef", "" },
        { ContentType.EmailAddress, 0, "", " crew@ship.example\n", "crew@ship.example", "" },
        { ContentType.Standard, 0, "", "line one\nline two", "line oneline two", "" },
        { ContentType.Password, 0, "|secret", "s3cr3t", "s3cr3t", "" }, // pastes, but never copies out
    };

    [Theory]
    [MemberData(nameof(PasteCases))]
    public void Ctrl_V_pastes_into_the_field_and_Ctrl_C_copies_all_but_passwords(
        ContentType type, int limit, string before, string clipboard, string after, string copied)
    {
        var (e, f, label) = Field(type, limit);
        // The cast gives access to the in-memory clipboard's contents and throws if the test
        // engine is set up with another kind.
        var board = (MemoryClipboard)e.Clipboard;
        bool selectAll = before.StartsWith('|');
        f.Text = before.TrimStart('|');
        f.ActivateInputField();
        e.Step();
        if (selectAll)
        {
            Keys(e, "C+A");
            // Emptied first, so that whatever is found afterwards was put there by Ctrl+C.
            board.Text = "";
            Keys(e, "C+C");
            Assert.Equal(copied, board.Text);
            if (type != ContentType.Password) Assert.Equal(copied, board.Primary); // a finished selection is offered
            else Assert.Equal("", board.Primary);
        }
        // Set only after the copy check, since Ctrl+C would otherwise overwrite the text to be
        // pasted. In "|" rows everything is still selected, so the paste replaces it.
        board.Text = clipboard;
        Keys(e, "C+V");
        Assert.Equal(after, f.Text);
        if (type == ContentType.Password) Assert.Equal(new string('*', after.Length), label.Content);
    }

    [Fact]
    public void Ctrl_X_cuts_the_selection()
    {
        var (e, f, _) = Field();
        f.Text = "hello";
        f.ActivateInputField();
        e.Step();
        // The two Shift+Left select "lo"; the cut must both remove it from the field and leave it
        // on the clipboard.
        Keys(e, "S+Left S+Left C+X");
        Assert.Equal("hel", f.Text);
        Assert.Equal("lo", ((MemoryClipboard)e.Clipboard).Text);
    }

    private static void Middle(EngineCore e, Vector2 at)
    {
        var s = new InputSnapshot { PointerPosition = at };
        // PointerButton's value is the index into the button arrays. The press is marked as
        // pressed and as held in the same frame, and no release follows.
        s.ButtonsPressed[(int)PointerButton.Middle] = s.ButtonsDown[(int)PointerButton.Middle] = true;
        e.InjectInput(s);
        e.Step();
    }

    [Fact]
    public void Middle_click_pastes_the_primary_selection_where_it_points_and_only_into_the_field_under_it()
    {
        var (e, f, label) = Field();
        var other = e.Box("Other", new Vector2(600, 120));
        // Moved 400 units away so that the two boxes, each 120 high, do not overlap and a click
        // can hit only one of them.
        other.Rect.AnchoredPosition = new Vector2(0, 400);
        other.AddComponent<Image>();
        var otherLabel = new SceneObject("Text", other);
        otherLabel.Rect.Stretch();
        otherLabel.AddComponent<Text>();
        var otherField = other.AddComponent<InputField>();
        ((MemoryClipboard)e.Clipboard).Primary = "XY";
        f.Text = "abcd";
        e.Step();

        // The label is stretched over the field and left-aligned: each character is 20 units wide.
        var start = label.Rect.WorldRect;
        // Scales the 20 units of one character to screen size, taking the label's 600 units as its
        // width on screen.
        float perChar = 20 * start.Width / 600;
        // One pixel past the second character's end is nearest to index 2, so "XY" goes between
        // "ab" and "cd". The field was not activated before, so the click itself has to focus it.
        Middle(e, new Vector2(start.X + 2 * perChar + 1, start.Y + start.Height / 2));
        Assert.True(f.IsFocused);
        Assert.Equal("abXYcd", f.Text);
        Assert.Equal("", otherField.Text);

        Middle(e, new Vector2(2, 2)); // nothing there
        Assert.Equal("abXYcd", f.Text);
        Assert.Equal("", otherField.Text);
    }

    [Fact]
    public void The_caret_blinks_while_the_field_is_idle_and_shows_again_on_typing()
    {
        var (e, f, label) = Field();
        f.ActivateInputField();
        e.Step();
        Assert.False(label.CaretHidden);
        // One and a half intervals end in the middle of the second phase, where the caret is
        // hidden.
        e.StepSeconds(InputField.CaretBlinkSeconds * 1.5);
        Assert.True(label.CaretHidden);
        Assert.True(label.CaretIndex >= 0); // hidden, not moved
        Send(e, "a");
        Assert.False(label.CaretHidden);
        // Typing must restart the blink. Counted from the keystroke, 2.2 intervals fall in the
        // third phase, which is visible; without a restart the total would be about 3.7, in the
        // fourth phase, which is hidden.
        e.StepSeconds(InputField.CaretBlinkSeconds * 2.2);
        Assert.False(label.CaretHidden);
    }

    /// <summary>
    /// A whole left click takes two frames, press then release at the same point. The release lets
    /// a following Press count as a new click.
    /// </summary>
    private static void Press(EngineCore e, Vector2 at)
    {
        var press = new InputSnapshot { PointerPosition = at };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        var up = new InputSnapshot { PointerPosition = at };
        up.ButtonsReleased[0] = true;
        e.InjectInput(up);
        e.Step();
    }

    /// <summary>
    /// The unit selected is a run of like characters: letters, punctuation or spaces. Index 4 of
    /// "two  words" is the second space, and both spaces are taken. Index 2 of "ab" lies behind the
    /// last character and selects the word before it.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "john.doe@ship.com", 1, "john")]
    [InlineData(ContentType.Standard, "john.doe@ship.com", 4, ".")]
    [InlineData(ContentType.Standard, "two  words", 4, "  ")]
    [InlineData(ContentType.Standard, "ab", 2, "ab")]
    [InlineData(ContentType.Password, "secret pass", 2, "secret pass")]
    public void A_double_click_selects_the_word_under_the_pointer(ContentType type, string text, int charIndex, string selected)
    {
        var (e, f, label) = Field(type);
        f.Text = text;
        e.Step();
        var box = label.Rect.WorldRect;
        float perChar = 20 * box.Width / 600;
        // A quarter of the way into the character keeps the point clearly inside it and nearer to
        // its left edge.
        var at = new Vector2(box.X + charIndex * perChar + perChar / 4, box.Y + box.Height / 2);
        Press(e, at);
        Assert.True(f.IsFocused);
        Press(e, at);
        Assert.Equal(selected, f.SelectedText); // a password has no words to show, so it is selected whole
    }

    [Fact]
    public void Two_slow_clicks_only_move_the_caret()
    {
        var (e, f, label) = Field();
        f.Text = "john doe";
        e.Step();
        var box = label.Rect.WorldRect;
        float perChar = 20 * box.Width / 600;
        var at = new Vector2(box.X + perChar + perChar / 4, box.Y + box.Height / 2);
        Press(e, at);
        // Longer than the double-click time, so the second press counts as a new single click. At
        // 1.25 characters from the left, the nearest caret position is 1.
        e.StepSeconds(InputField.DoubleClickSeconds * 1.5);
        Press(e, at);
        Assert.Equal("", f.SelectedText);
        Assert.Equal(1, f.CaretPosition);
    }

    [Fact]
    public void A_mouse_drag_across_the_text_selects_it()
    {
        var (e, f, label) = Field();
        f.Text = "abcdef";
        e.Step();
        var box = label.Rect.WorldRect;
        float perChar = 20 * box.Width / 600, y = box.Y + box.Height / 2;
        // The press just behind "a" anchors the selection at 1, and the last move just behind "d"
        // takes its end to 4, so the characters 1 to 3, "bcd", are selected.
        var press = new InputSnapshot { PointerPosition = new Vector2(box.X + perChar + 1, y) };
        press.ButtonsPressed[0] = press.ButtonsDown[0] = true;
        e.InjectInput(press);
        e.Step();
        foreach (float x in new[] { box.X + 3 * perChar, box.X + 4 * perChar + 1 })
        {
            var move = new InputSnapshot { PointerPosition = new Vector2(x, y) };
            // The button is held but not newly pressed, which makes this frame part of the drag; a
            // new press would set the anchor again.
            move.ButtonsDown[0] = true;
            e.InjectInput(move);
            e.Step();
        }
        var up = new InputSnapshot { PointerPosition = new Vector2(box.X + 4 * perChar + 1, y) };
        up.ButtonsReleased[0] = true;
        e.InjectInput(up);
        e.Step();
        Assert.Equal("bcd", f.SelectedText);
        Assert.Equal("bcd", ((MemoryClipboard)e.Clipboard).Primary);
    }

    [Fact]
    public void Long_text_stays_on_one_line_and_scrolls_to_keep_the_caret_in_the_box()
    {
        var (e, f, label) = Field();
        f.ActivateInputField();
        e.Step();
        Send(e, "a.very.long.address.for.the.crew.member@shipping-company.example"); // 65 characters, 1300 units
        float width = label.Rect.LocalRect.Width;
        Assert.Single(label.Layout.Lines);
        // Caret offset minus scroll is the caret's place within the box, which must lie between
        // its edges. The small margin allows for float rounding.
        Assert.InRange(label.CaretOffset(label.CaretIndex) - label.HorizontalScroll!.Value, 0, width + 0.01f);
        Assert.True(label.HorizontalScroll > 0);

        // The label draws inside a clip of its own width.
        e.Step();
        // Single also requires that exactly one clip is pushed in the frame.
        var clip = e.Headless().LastCommands.OfType<PushClipCommand>().Single();
        var box = label.Rect.WorldRect;
        Assert.Equal(box.X, clip.Rect.X, 2);
        Assert.Equal(box.Width, clip.Rect.Width, 2);

        Keys(e, "Home");
        Assert.Equal(0f, label.HorizontalScroll);
        Keys(e, "End");
        Assert.True(label.HorizontalScroll > 0);
        f.DeactivateInputField();
        e.Step();
        Assert.Equal(0f, label.HorizontalScroll); // a field at rest shows the start of its text
    }
}
