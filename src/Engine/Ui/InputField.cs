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
/// single-line field. Password fields show one mask character per character. The label is a child Text
/// ("Text" by default) and the hint a child "Placeholder" shown while the field is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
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
    [NonSerialized] private KeyboardStatus? _endStatus;

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); UpdateLabel(); }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What the label shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, _text.Length) : _text;

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= SceneObject.Find("Text")?.GetComponent<Text>() ?? SceneObject.GetComponentInChildren<Text>(true);
        Placeholder ??= SceneObject.Find("Placeholder")?.GetComponent<Graphic>();
        if (ReferenceEquals(TextComponent, Placeholder)) TextComponent = null;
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
            TextComponent.CaretIndex = IsFocused ? _caret : -1;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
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

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _endStatus = null;
        _caret = _text.Length;
        UpdateLabel();
        OnFocus.Invoke(_text);
        OnKeyboardStatusChanged.Invoke(KeyboardStatus.Visible);
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateLabel();
        var status = _endStatus ?? KeyboardStatus.LostFocus;
        _endStatus = null;
        OnKeyboardStatusChanged.Invoke(status);
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        var input = EngineCore.Current?.Input;
        if (input == null) return;
        if (!ReadOnly && input.TypedText.Length > 0) Insert(input.TypedText);
        foreach (var key in input.KeysPressed) HandleKey(key, input);
    }

    private void HandleKey(Key key, InputSnapshot input)
    {
        bool ctrl = input.KeysDown.Contains(Key.LeftControl) || input.KeysDown.Contains(Key.RightControl);
        switch (key)
        {
            case Key.Backspace when !ReadOnly && _caret > 0:
                _caret--;
                SetText(_text.Remove(_caret, 1), true);
                break;
            case Key.Delete when !ReadOnly && _caret < _text.Length:
                SetText(_text.Remove(_caret, 1), true);
                break;
            case Key.Left: CaretPosition = _caret - 1; break;
            case Key.Right: CaretPosition = _caret + 1; break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = _text.Length; break;
            case Key.Enter when LineType == LineType.MultiLineNewline:
                if (!ReadOnly) Insert("\n");
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                EndEditing(KeyboardStatus.Done);
                break;
            case Key.Escape:
                EndEditing(KeyboardStatus.Canceled);
                break;
            case Key.A when ctrl:
                CaretPosition = _text.Length;
                break;
        }
    }

    private void EndEditing(KeyboardStatus status)
    {
        _endStatus = status;
        DeactivateInputField();
    }

    /// <summary>Inserts typed text at the caret, keeping only characters the content type allows.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder();
        string current = _text;
        foreach (char ch in typed)
        {
            if (ch == '\r' || (ch == '\n' && LineType != LineType.MultiLineNewline)) continue;
            if (CharacterLimit > 0 && current.Length + sb.Length >= CharacterLimit) break;
            string before = current[.._caret] + sb;
            if (Accepts(ch, before, current)) sb.Append(ch);
        }
        if (sb.Length == 0) return;
        string next = current.Insert(_caret, sb.ToString());
        _caret += sb.Length;
        SetText(next, true);
    }

    private bool Accepts(char ch, string before, string all) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && before.Length == 0 && !all.StartsWith('-')),
        ContentType.DecimalNumber => char.IsDigit(ch) || (ch == '-' && before.Length == 0 && !all.StartsWith('-')) || (ch == '.' && !all.Contains('.') && !before.Contains('.')),
        ContentType.Pin => char.IsDigit(ch),
        ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        ContentType.EmailAddress => !char.IsWhiteSpace(ch),
        _ => !char.IsControl(ch) || ch == '\n',
    };
}
