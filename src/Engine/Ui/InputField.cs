using System.Text;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>How an edit went, as a phone's on-screen keyboard reports it: Escape stands for its cancel key.</summary>
public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

/// <summary>
/// An editable text box: focus by click, typing, Backspace/Delete/Left/Right/Home/End, Enter submits a
/// single-line field. Shift with the arrows, Home and End, a mouse drag and Ctrl+A select; Ctrl+C, Ctrl+X and
/// Ctrl+V copy, cut and paste, and the middle button pastes the primary selection. A one-line field keeps its
/// text on one line and scrolls it to keep the caret in view. Password fields show one mask character per
/// character and never hand their text to the clipboard. The label is a child Text ("Text" by default) and the
/// hint a child "Placeholder" shown while the field is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string _text = "";

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The field got focus; carries its text.</summary>
    public UiEvent<string> OnFocus { get; private set; } = new();

    /// <summary>Visible on focus; Done, Canceled or LostFocus just before OnEndEdit.</summary>
    public UiEvent<KeyboardStatus> OnKeyboardStatusChanged { get; private set; } = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }

    /// <summary>Maximum characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Shorthand for ContentType.Password.</summary>
    public bool Password
    {
        get => ContentType == ContentType.Password;
        set => ContentType = value ? ContentType.Password : ContentType == ContentType.Password ? ContentType.Standard : ContentType;
    }

    [NonSerialized] private int _caret;
    [NonSerialized] private int _anchor;
    [NonSerialized] private float _scroll;
    [NonSerialized] private bool _offerSelection;
    [NonSerialized] private IDragHandler? _forwardDrag;
    [NonSerialized] private KeyboardStatus? _endStatus;
    [NonSerialized] private double _blinkFrom;
    [NonSerialized] private double _lastPressAt = double.NegativeInfinity;
    [NonSerialized] private int _lastPressIndex = -1;

    /// <summary>Half a blink: the caret shows this long, then hides as long; any edit or move shows it again.</summary>
    public const double CaretBlinkSeconds = 0.53;

    /// <summary>Two presses this close in time, on the same character, select the word there.</summary>
    public const double DoubleClickSeconds = 0.5;

    public bool IsFocused { get; private set; }

    /// <summary>Where the caret stands, in UTF-16 units of <see cref="Text"/>; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length)); UpdateLabel(); }
    }

    /// <summary>The selected stretch of <see cref="Text"/> (UTF-16 units); empty when start equals end.</summary>
    public (int Start, int End) Selection => (Math.Min(_anchor, _caret), Math.Max(_anchor, _caret));

    public string SelectedText => Selection is var (a, b) && b > a ? _text[a..b] : "";

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private bool IsSingleLine => LineType == LineType.SingleLine;

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What the label shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, Visible(_text.Length)) : _text;

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= SceneObject.Find("Text")?.GetComponent<Text>() ?? SceneObject.GetComponentInChildren<Text>(true);
        Placeholder ??= SceneObject.Find("Placeholder")?.GetComponent<Graphic>();
        if (ReferenceEquals(TextComponent, Placeholder)) TextComponent = null;
        if (TextComponent != null && IsSingleLine)
        {
            // One line that scrolls inside the box, never wrapping out of it or over the next field.
            TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            TextComponent.ClipToRect = true;
        }
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Content = DisplayText;
            TextComponent.CaretIndex = IsFocused ? Visible(_caret) : -1;
            _blinkFrom = EngineCore.Current?.UnscaledTime ?? 0;
            TextComponent.CaretHidden = false;
            var (a, b) = Selection;
            if (IsFocused) TextComponent.SetSelection(Visible(a), Visible(b));
            else TextComponent.SetSelection(0, 0);
            UpdateScroll();
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Keeps the caret inside the box: the text moves under it as the caret nears either edge.</summary>
    private void UpdateScroll()
    {
        if (TextComponent == null || !IsSingleLine) return;
        float scroll = 0;
        float width = TextComponent.Rect.LocalRect.Width;
        // an unfocused field shows its start: its text is laid out when it is drawn, not here
        if (IsFocused && width > 0 && TextComponent.Layout.Lines is { Count: > 0 } lines)
        {
            float caret = TextComponent.CaretOffset(Visible(_caret));
            scroll = _scroll;
            if (caret - scroll > width) scroll = caret - width;
            if (caret - scroll < 0) scroll = caret;
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, lines[0].Width - width));
        }
        _scroll = scroll;
        TextComponent.HorizontalScroll = scroll;
    }

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var events = EngineCore.Current?.Events;
        if (events != null) events.SetSelected(SceneObject); else OnSelect();
    }

    /// <summary>Ends editing: focus goes away and OnEndEdit runs.</summary>
    public void DeactivateInputField()
    {
        var events = EngineCore.Current?.Events;
        if (events != null && ReferenceEquals(events.Selected, SceneObject)) events.SetSelected(null);
        else if (IsFocused) OnDeselect();
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (TextComponent == null) return;
        int at = IndexAt(e.Position);
        double now = EngineCore.Current?.UnscaledTime ?? 0;
        bool second = now - _lastPressAt <= DoubleClickSeconds && Math.Abs(at - _lastPressIndex) <= 1;
        _lastPressAt = second ? double.NegativeInfinity : now;
        _lastPressIndex = at;
        if (!IsFocused) return;
        if (second)
        {
            SelectWordAt(at);
            return;
        }
        var input = EngineCore.Current?.Input;
        bool shift = input != null && (input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift));
        _caret = at;
        if (!shift) _anchor = at;
        UpdateLabel();
    }

    /// <summary>Selects the run of letters and digits at the index (or of other characters there); a password whole.</summary>
    private void SelectWordAt(int index)
    {
        if (Password || _text.Length == 0)
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        else
        {
            int at = Math.Clamp(index, 0, _text.Length - 1);
            if (index == _text.Length && at > 0) at--;
            int kind = CharKind(_text[at]);
            int start = at, end = at + 1;
            while (start > 0 && CharKind(_text[start - 1]) == kind) start--;
            while (end < _text.Length && CharKind(_text[end]) == kind) end++;
            _anchor = start;
            _caret = end;
        }
        _offerSelection = true;
        UpdateLabel();
    }

    /// <summary>0 a word character (letters, digits, marks, surrogate halves of one), 1 a space, 2 anything else.</summary>
    private static int CharKind(char c) =>
        char.IsWhiteSpace(c) ? 1
        : char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is
            System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark ? 0
        : 2;

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        _offerSelection = true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // A mostly vertical drag scrolls the page the field sits on; a sideways one selects text.
        var delta = e.Position - e.PressPosition;
        _forwardDrag = null;
        if (MathF.Abs(delta.Y) > MathF.Abs(delta.X) && SceneObject.Parent is { } parent)
        {
            _forwardDrag = EventSystem.FindHandler<IDragHandler>(parent);
            var owner = (_forwardDrag as Component)?.SceneObject;
            if (owner != null) EventSystem.FindHandler<IBeginDragHandler>(owner)?.OnBeginDrag(e);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (_forwardDrag != null) { _forwardDrag.OnDrag(e); return; }
        if (!IsFocused || TextComponent == null) return;
        _caret = IndexAt(e.Position);
        UpdateLabel();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_forwardDrag != null)
        {
            var owner = (_forwardDrag as Component)?.SceneObject;
            if (owner != null) EventSystem.FindHandler<IEndDragHandler>(owner)?.OnEndDrag(e);
            _forwardDrag = null;
            return;
        }
        _offerSelection = true;
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _endStatus = null;
        _caret = _anchor = _text.Length;
        UpdateLabel();
        OnFocus.Invoke(_text);
        OnKeyboardStatusChanged.Invoke(KeyboardStatus.Visible);
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        UpdateLabel();
        var status = _endStatus ?? KeyboardStatus.LostFocus;
        _endStatus = null;
        OnKeyboardStatusChanged.Invoke(status);
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        var engine = EngineCore.Current;
        var input = engine?.Input;
        if (input == null) return;
        if (input.ButtonsPressed[(int)PointerButton.Middle]) PastePrimaryAt(engine!, input.PointerPosition);
        if (!IsFocused) return;
        if (!ReadOnly && input.TypedText.Length > 0) Insert(input.TypedText);
        foreach (var key in input.KeysPressed) HandleKey(key, input);
        if (_offerSelection && !Shift(input) && !input.ButtonsDown[(int)PointerButton.Left]) OfferSelection(engine!);
        UpdateScroll(); // the box may have been resized
        Blink(engine!.UnscaledTime);
    }

    private void Blink(double now)
    {
        if (TextComponent == null) return;
        bool selected = Selection is var (a, b) && b > a;
        TextComponent.CaretHidden = !selected && (long)((now - _blinkFrom) / CaretBlinkSeconds) % 2 == 1;
    }

    private static bool Shift(InputSnapshot input) => input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);

    private void HandleKey(Key key, InputSnapshot input)
    {
        bool ctrl = input.KeysDown.Contains(Key.LeftControl) || input.KeysDown.Contains(Key.RightControl);
        bool shift = Shift(input);
        var (start, end) = Selection;
        bool selected = end > start;
        switch (key)
        {
            case Key.Backspace when !ReadOnly && selected:
            case Key.Delete when !ReadOnly && selected:
                ReplaceSelection("");
                break;
            case Key.Backspace when !ReadOnly && _caret > 0:
            {
                int from = Previous(_caret);
                _caret = _anchor = from;
                SetText(_text.Remove(from, Next(from) - from), true);
                break;
            }
            case Key.Delete when !ReadOnly && _caret < _text.Length:
                SetText(_text.Remove(_caret, Next(_caret) - _caret), true);
                break;
            case Key.Left: MoveCaret(!shift && selected ? start : Previous(_caret), shift); break;
            case Key.Right: MoveCaret(!shift && selected ? end : Next(_caret), shift); break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(_text.Length, shift); break;
            case Key.Enter when LineType == LineType.MultiLineNewline:
                if (!ReadOnly) Insert("\n");
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                EndEditing(KeyboardStatus.Done);
                break;
            case Key.Escape:
                // the key only leaves the field: the back key must not also close the screen under it
                input.KeysTaken.Add(Key.Escape);
                EndEditing(KeyboardStatus.Canceled);
                break;
            case Key.A when ctrl:
                _anchor = 0;
                _caret = _text.Length;
                _offerSelection = true;
                UpdateLabel();
                break;
            case Key.C when ctrl && selected && !Password:
                EngineCore.Current?.Clipboard.SetText(SelectedText);
                break;
            case Key.X when ctrl && selected && !Password && !ReadOnly:
                EngineCore.Current?.Clipboard.SetText(SelectedText);
                ReplaceSelection("");
                break;
            case Key.V when ctrl && !ReadOnly:
                if (EngineCore.Current?.Clipboard.GetText() is { Length: > 0 } pasted) Insert(pasted);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        else _offerSelection = true;
        UpdateLabel();
    }

    /// <summary>A middle click on the field focuses it, puts the caret there and pastes the primary selection.</summary>
    private void PastePrimaryAt(EngineCore engine, System.Numerics.Vector2 point)
    {
        if (ReadOnly || !IsInteractable()) return;
        var hit = engine.Events.RaycastObject(point);
        bool onField = false;
        for (var o = hit; o != null && !onField; o = o.Parent) onField = ReferenceEquals(o, SceneObject);
        if (!onField) return;
        if (!IsFocused) ActivateInputField();
        if (!IsFocused) return;
        if (TextComponent != null) _caret = _anchor = IndexAt(point);
        UpdateLabel();
        engine.Clipboard.RequestPrimary(text =>
        {
            if (IsFocused && !ReadOnly && text.Length > 0) Insert(text);
        });
    }

    /// <summary>A finished selection becomes the primary selection, as elsewhere on the desktop; never a password.</summary>
    private void OfferSelection(EngineCore engine)
    {
        _offerSelection = false;
        if (Password || SelectedText.Length == 0) return;
        engine.Clipboard.SetPrimary(SelectedText);
    }

    private int IndexAt(System.Numerics.Vector2 windowPx) => FromVisible(TextComponent!.CharacterIndexAt(windowPx));

    private void EndEditing(KeyboardStatus status)
    {
        _endStatus = status;
        DeactivateInputField();
    }

    private void ReplaceSelection(string with)
    {
        var (start, end) = Selection;
        _caret = _anchor = start;
        SetText(_text.Remove(start, end - start), true);
        if (with.Length > 0) Insert(with);
    }

    /// <summary>Inserts typed or pasted text at the caret in place of the selection, keeping only characters the
    /// content type allows.</summary>
    public void Insert(string typed)
    {
        var (selStart, selEnd) = Selection;
        string current = _text;
        if (selEnd > selStart && !ReadOnly)
        {
            current = current.Remove(selStart, selEnd - selStart);
            _caret = _anchor = selStart;
        }
        var sb = new StringBuilder();
        foreach (char ch in typed)
        {
            if (ch == '\r' || (ch == '\n' && LineType != LineType.MultiLineNewline)) continue;
            if (CharacterLimit > 0 && current.Length + sb.Length >= CharacterLimit) break;
            string before = current[.._caret] + sb;
            if (Accepts(ch, before, current)) sb.Append(ch);
        }
        // A limit that cuts between the halves of a surrogate pair drops the lone half.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        if (sb.Length == 0)
        {
            if (!ReferenceEquals(current, _text)) SetText(current, true);
            return;
        }
        string next = current.Insert(_caret, sb.ToString());
        _caret += sb.Length;
        _anchor = _caret;
        SetText(next, true);
    }

    /// <summary>Characters shown before a UTF-16 position (a surrogate pair shows as one).</summary>
    private int Visible(int utf16)
    {
        int n = 0;
        for (int i = 0; i < utf16 && i < _text.Length; i++)
            if (!(char.IsLowSurrogate(_text[i]) && i > 0 && char.IsHighSurrogate(_text[i - 1]))) n++;
        return n;
    }

    private int FromVisible(int visible)
    {
        int i = 0;
        for (int n = 0; n < visible && i < _text.Length; n++) i = Next(i);
        return i;
    }

    private int Next(int i) => i >= _text.Length ? _text.Length : i + (char.IsSurrogatePair(_text, i) ? 2 : 1);

    private int Previous(int i) => i <= 0 ? 0 : i - (i >= 2 && char.IsSurrogatePair(_text, i - 2) ? 2 : 1);

    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private bool Accepts(char ch, string before, string all) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && before.Length == 0 && !all.StartsWith('-')),
        ContentType.DecimalNumber => char.IsDigit(ch) || (ch == '-' && before.Length == 0 && !all.StartsWith('-')) || (ch == '.' && !all.Contains('.') && !before.Contains('.')),
        ContentType.Pin => char.IsDigit(ch),
        ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        ContentType.EmailAddress => !char.IsWhiteSpace(ch),
        _ => !char.IsControl(ch) || ch == '\n' || char.IsSurrogate(ch),
    };
}
