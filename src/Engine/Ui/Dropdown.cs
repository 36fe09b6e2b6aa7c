/*
 * Keeps a selected index into a list of options, mirrors it in a caption, and lets the user change
 * it through a temporary list built under the engine's root object. The value setters and a click
 * on a row all go through Set, which clamps the index, refreshes the caption and then notifies.
 * Show builds the popup anew at each opening and Hide destroys it, so _popup is what tells open
 * from closed. Code that edits Options directly must call RefreshShownValue for the caption to
 * follow.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>
/// A choice among options shown in a caption; a click opens a list above everything else, a click on an
/// item picks it, a click outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed record OptionData(string Text, Sprite? Image = null);

    private int _value;

    public List<OptionData> Options { get; set; } = new();
    public UiEvent<int> OnValueChanged { get; private set; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>Most items visible before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public Color32 ListColor { get; set; } = Color32.White;

    [NonSerialized] private SceneObject? _popup;

    /// <summary>
    /// Hide clears the reference at once, but the popup can also be destroyed from elsewhere;
    /// without the two flags Show would then refuse to open again.
    /// </summary>
    public bool IsExpanded => _popup != null && !_popup.IsDestroyed && !_popup.IsPendingDestroy;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. An empty list gives 0, so the options
        // must be filled in before the value is set.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new Value and caption; setting the same index
        // again only refreshes the caption.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        // A caption assigned earlier is kept; otherwise the object named Label is tried first,
        // then a Text among the children.
        CaptionText ??= SceneObject.Find("Label")?.GetComponent<Text>() ?? SceneObject.GetComponentInChildren<Text>(true);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The popup hangs under the engine's root, not under this object, so it has to be closed
        // here explicitly.
        Hide();
    }

    public void RefreshShownValue()
    {
        // An index outside the list, as when Options is empty, gives null, which blanks the
        // caption and turns its image off.
        var opt = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Content = opt?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = opt?.Image;
            CaptionImage.Enabled = opt?.Image != null;
        }
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Resets the index without raising OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list under (or, near the bottom edge, above) the dropdown.</summary>
    public void Show()
    {
        var engine = EngineCore.Current;
        if (engine == null || IsExpanded || Options.Count == 0) return;
        var root = engine.Root;
        var canvasSize = engine.RootCanvas.CanvasSize;

        _popup = new SceneObject("Dropdown List", root);
        _popup.Rect.Stretch();
        var canvas = _popup.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        // Fills the root and draws nothing visible, but gives the button below an area to be hit,
        // so a click beside the list closes it.
        var blocker = _popup.AddComponent<Image>();
        blocker.Color = Color32.Transparent;
        _popup.AddComponent<Button>().OnClick.AddListener(Hide);

        var r = Rect.CanvasRect; // Y down from the top
        float itemH = MathF.Max(r.Height, 60);
        // A MaxVisibleItems of zero or less still shows one row.
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float listH = visible * itemH;
        float top = canvasSize.Y - r.Bottom; // distance from the bottom edge, Y up
        // Without room below, the list's bottom edge is put on the dropdown's top edge. On a
        // canvas 1080 high, a dropdown from 900 to 980 with a list of 320 has only 100 below it,
        // so top becomes 1080 - 900 + 320 = 500.
        if (top - listH < 0) top = canvasSize.Y - r.Y + listH;

        var list = new SceneObject("List", _popup);
        list.Rect.AnchorMin = list.Rect.AnchorMax = Vector2.Zero;
        list.Rect.Pivot = new Vector2(0, 1);
        list.Rect.AnchoredPosition = new Vector2(r.X, top);
        list.Rect.SizeDelta = new Vector2(r.Width, listH);
        var bg = list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.Radius = 12;
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = new SceneObject("Content", list);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, Options.Count * itemH);
        scroll.Content = content.Rect;

        float fontSize = CaptionText?.FontSize ?? 40;
        for (int i = 0; i < Options.Count; i++)
        {
            // The loop variable is shared by all the click handlers and would equal Options.Count
            // by the time one runs, so each row captures its own copy.
            int index = i;
            var item = new SceneObject($"Item {i}: {Options[i].Text}", content);
            item.Rect.AnchorMin = new Vector2(0, 1);
            item.Rect.AnchorMax = new Vector2(1, 1);
            item.Rect.Pivot = new Vector2(0.5f, 1);
            item.Rect.AnchoredPosition = new Vector2(0, -i * itemH);
            item.Rect.SizeDelta = new Vector2(0, itemH);
            var itemBg = item.AddComponent<Image>();
            itemBg.Color = i == _value ? new Color32(0, 0, 0, 20) : Color32.Transparent;
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new SceneObject("Item Label", item);
            label.Rect.Stretch();
            label.Rect.OffsetMin = new Vector2(24, 0);
            label.Rect.OffsetMax = new Vector2(-24, 0);
            var t = label.AddComponent<Text>();
            t.Content = Options[i].Text;
            t.FontSize = fontSize;
            t.Alignment = TextAnchor.MiddleLeft;
            // Lets the click reach the row's own image and button beneath the label.
            t.RaycastTarget = false;
        }
        // Only Options.Count - visible rows can scroll, and the check keeps that divisor above
        // zero. With 10 options, 6 visible and value 2, the position is 1 - 2/4 = 0.5.
        if (_value > 0 && Options.Count > visible) scroll.VerticalNormalizedPosition = 1 - (float)_value / (Options.Count - visible);
    }

    public void Hide()
    {
        if (_popup != null) SceneObject.Destroy(_popup);
        _popup = null;
    }
}
