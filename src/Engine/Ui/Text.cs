using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Overflow, Truncate }

/// <summary>
/// Text in the rectangle: regular or bold face, size in canvas units, alignment, wrapping, line spacing and
/// rich-text markup. Layout is rebuilt only when the text, its settings or the rectangle's width change.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 40;
    private bool _bold;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1;
    private bool _richText = true;
    private bool _ellipsis;
    [NonSerialized] private string _shown = "";
    [NonSerialized] private Vector2 _layoutBox;

    [NonSerialized] private TextLayout? _layout;
    [NonSerialized] private float _layoutWidth = float.NaN;
    [NonSerialized] private int _layoutKey = -1;
    [NonSerialized] private int _settingsVersion;
    [NonSerialized] private IFontMetrics? _layoutMetrics;
    [NonSerialized] private readonly List<TextCommand> _commands = new();
    [NonSerialized] private readonly List<RectF> _commandBounds = new();
    [NonSerialized] private Matrix3x2 _commandMatrix;
    [NonSerialized] private float _commandAlpha = -1;
    [NonSerialized] private int _commandKey = -1;
    [NonSerialized] private int _caretIndex = -1;
    [NonSerialized] private bool _caretHidden;
    [NonSerialized] private int _selectionStart;
    [NonSerialized] private int _selectionEnd;
    [NonSerialized] private float? _horizontalScroll;
    [NonSerialized] private bool _clipToRect;
    [NonSerialized] private float _preferredWidth;
    [NonSerialized] private int _preferredWidthKey = -1;
    [NonSerialized] private IFontMetrics? _preferredWidthMetrics;

    public Text() => Color = new Color32(0x1E, 0x1E, 0x1E, 255);

    public string Content { get => _text; set { value ??= ""; if (_text != value) { _text = value; Changed(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); Changed(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Changed(); } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool RichText { get => _richText; set { _richText = value; Changed(); } }

    /// <summary>A text that does not fit its rectangle is cut and ends in "…" (a name in a card); the content stays whole.</summary>
    public bool Ellipsis { get => _ellipsis; set { if (_ellipsis != value) { _ellipsis = value; Changed(); } } }

    /// <summary>What is drawn: the content, or its cut head ending in "…".</summary>
    public string Shown { get { _ = Layout; return _shown; } }

    /// <summary>Draws a caret before this visible character (input fields); -1 hides it.</summary>
    public int CaretIndex { get => _caretIndex; set { if (_caretIndex != value) { _caretIndex = value; Changed(); } } }

    /// <summary>The off half of the caret's blink: the caret keeps its place but is not drawn.</summary>
    public bool CaretHidden { get => _caretHidden; set { if (_caretHidden != value) { _caretHidden = value; SetVerticesDirty(); } } }

    /// <summary>Highlights the visible characters from start (inclusive) to end (exclusive); equal values clear it.</summary>
    public void SetSelection(int start, int end)
    {
        if (start > end) (start, end) = (end, start);
        if (_selectionStart == start && _selectionEnd == end) return;
        _selectionStart = start;
        _selectionEnd = end;
        Changed();
    }

    public (int Start, int End) Selection => (_selectionStart, _selectionEnd);

    public Color32 SelectionColor { get; set; } = new(0x33, 0x90, 0xFF, 0x66);

    /// <summary>
    /// For one-line fields: a line wider than the rectangle starts this far left of it (canvas units) instead of
    /// following the alignment; null turns scrolling off.
    /// </summary>
    public float? HorizontalScroll
    {
        get => _horizontalScroll;
        set { if (_horizontalScroll != value) { _horizontalScroll = value; Changed(); } }
    }

    /// <summary>Draws nothing outside the rectangle's width (text scrolled inside a field).</summary>
    public bool ClipToRect { get => _clipToRect; set { if (_clipToRect != value) { _clipToRect = value; Changed(); } } }

    /// <summary>The visible character whose caret position is nearest a window point (the line under it first).</summary>
    public int CharacterIndexAt(Vector2 windowPx)
    {
        var layout = Layout;
        if (layout.Lines.Count == 0) return 0;
        var local = Rect.ScreenToLocal(windowPx);
        var rect = Rect.LocalRect;
        LaidLine line = layout.Lines[^1];
        foreach (var l in layout.Lines)
        {
            var o = LineOrigin(layout, l, rect);
            if (local.Y >= o.Y - l.Height) { line = l; break; }
        }
        var origin = LineOrigin(layout, line, rect);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < line.VisualCaretX.Count; i++)
        {
            float d = MathF.Abs(origin.X + line.VisualCaretX[i] - local.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return line.FirstChar + best;
    }

    /// <summary>Where a caret before a visible character stands, from its line's start, in canvas units.</summary>
    public float CaretOffset(int index)
    {
        foreach (var l in Layout.Lines)
            if (index >= l.FirstChar && index <= l.FirstChar + l.CharCount)
                return l.VisualCaretX[Math.Clamp(index - l.FirstChar, 0, l.VisualCaretX.Count - 1)];
        return 0;
    }

    private void Changed()
    {
        _settingsVersion++;
        SetAllDirty();
    }

    private static IFontMetrics Metrics => EngineCore.Current?.Metrics ?? FixedAdvanceMetrics.Default;
    private static IFontLocator Fonts => EngineCore.Current?.Fonts ?? DefaultFonts.Instance;

    /// <summary>The face the text draws with when no markup overrides it.</summary>
    public FontFace Font => _bold ? Fonts.Bold : Fonts.Regular;

    /// <summary>The layout for the rectangle's current width.</summary>
    public TextLayout Layout
    {
        get
        {
            float width = _horizontalOverflow == HorizontalWrapMode.Wrap ? Rect.LocalRect.Width : 0;
            var metrics = Metrics;
            var box = _ellipsis ? Rect.Size : default;
            if (_layout == null || _layoutKey != _settingsVersion || _layoutWidth != width || !ReferenceEquals(metrics, _layoutMetrics)
                || box != _layoutBox)
            {
                _layout = Build(metrics, _text, width);
                _shown = _text;
                if (_ellipsis && !Fits(_layout, box)) (_layout, _shown) = CutToFit(metrics, width, box);
                _layoutBox = box;
                _layoutKey = _settingsVersion;
                _layoutWidth = width;
                _layoutMetrics = metrics;
            }
            return _layout;
        }
    }

    private TextLayout Build(IFontMetrics metrics, string text, float width) =>
        TextLayout.Build(metrics, Fonts, text, _richText, _fontSize, _bold, Color32.White, width,
            _horizontalOverflow == HorizontalWrapMode.Wrap, _lineSpacing);

    // one line always counts as fitting in height: a box a little short of a line still shows its one line
    private static bool Fits(TextLayout layout, Vector2 box) =>
        layout.Lines.TrueForAll(l => l.Width <= box.X + 0.5f) && (layout.Lines.Count <= 1 || layout.Height <= box.Y + 0.5f);

    /// <summary>The longest head of the content, whole characters, that fits the box with "…" after it.</summary>
    private (TextLayout, string) CutToFit(IFontMetrics metrics, float width, Vector2 box)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
        if (starts.Length == 0) return (Build(metrics, _text, width), _text);
        int low = 0, high = starts.Length - 1;
        string Head(int n) => _text[..starts[n]].TrimEnd() + "…";
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (Fits(Build(metrics, Head(mid), width), box)) low = mid; else high = mid - 1;
        }
        string shown = Head(low);
        return (Build(metrics, shown, width), shown);
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var metrics = Metrics;
            if (_preferredWidthKey != _settingsVersion || !ReferenceEquals(metrics, _preferredWidthMetrics))
            {
                _preferredWidth = TextLayout.Build(metrics, Fonts, _text, _richText, _fontSize, _bold, Color32.White, 0, false, _lineSpacing).Width;
                _preferredWidthKey = _settingsVersion;
                _preferredWidthMetrics = metrics;
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => Layout.Height;

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    /// <summary>Visible characters of <see cref="Content"/> that fit the rectangle with the current settings.</summary>
    public int CharactersThatFit() => CharactersThatFit(_text, Rect.Size);

    /// <summary>Visible characters of a text that would fit a box of this size with this component's settings.</summary>
    public int CharactersThatFit(string text, Vector2 box)
    {
        var layout = TextLayout.Build(Metrics, Fonts, text, _richText, _fontSize, _bold, Color32.White, box.X,
            _horizontalOverflow == HorizontalWrapMode.Wrap, _lineSpacing);
        if (_horizontalOverflow == HorizontalWrapMode.Overflow && layout.Lines.Count == 1)
        {
            var line = layout.Lines[0];
            int n = 0;
            while (n < line.CharCount && line.CaretX[n + 1] <= box.X + 0.01f) n++;
            return layout.Height <= box.Y + 0.01f ? n : 0;
        }
        return layout.CharactersFitting(box.Y);
    }

    /// <summary>Advance of each UTF-16 unit of a plain text shaped at this component's size and face, in canvas
    /// units (a cluster's advance on its first unit).</summary>
    public float[] GetCharacterAdvances(string text) => Metrics.ShapeAdvances(Font, text, _fontSize);

    /// <summary>Width of a plain text on one line at this component's size and face.</summary>
    public float MeasureWidth(string text)
    {
        float w = 0;
        foreach (var a in GetCharacterAdvances(text)) w += a;
        return w;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        // text is drawn as text commands; the mesh only carries the selection and the caret
        if (_selectionEnd > _selectionStart) AddSelection(mesh, rect);
        if (_caretIndex < 0 || _caretHidden) return;
        var layout = Layout;
        var (line, x) = CaretPosition(layout);
        if (line == null) return;
        var origin = LineOrigin(layout, line, rect);
        float caretW = MathF.Max(2f / MathF.Max(PixelScale, 1e-3f), _fontSize * 0.06f);
        float top = origin.Y, h = line.Height;
        mesh.AddRect(new RectF(origin.X + x - caretW / 2, top - h, caretW, h), EffectiveColor, Vector2.Zero, Vector2.One);
    }

    private void AddSelection(MeshBuilder mesh, RectF rect)
    {
        var layout = Layout;
        foreach (var line in layout.Lines)
        {
            var origin = LineOrigin(layout, line, rect);
            for (int i = 0; i < line.CharCount; i++)
            {
                int index = line.FirstChar + i;
                if (index < _selectionStart || index >= _selectionEnd) continue;
                float w = line.CaretX[i + 1] - line.CaretX[i];
                if (w <= 0) continue;
                mesh.AddRect(new RectF(origin.X + line.CharLeftX[i], origin.Y - line.Height, w, line.Height), SelectionColor,
                    Vector2.Zero, Vector2.One);
            }
        }
    }

    private (LaidLine? Line, float X) CaretPosition(TextLayout layout)
    {
        LaidLine? last = null;
        foreach (var l in layout.Lines)
        {
            last = l;
            if (_caretIndex >= l.FirstChar && _caretIndex <= l.FirstChar + l.CharCount)
                return (l, l.VisualCaretX[Math.Clamp(_caretIndex - l.FirstChar, 0, l.VisualCaretX.Count - 1)]);
        }
        return last == null ? (null, 0) : (last, last.VisualCaretX[^1]);
    }

    /// <summary>Top-left of a line in local coordinates (Y up).</summary>
    // The run's line box in window pixels, widened by half an em for glyphs that reach past their advance.
    // The local box around every run placed, for the out-of-view test of text that only moved.
    [NonSerialized] private Vector2 _runsMin = new(float.MaxValue), _runsMax = new(float.MinValue);

    private static RectF MovedBox(Vector2 min, Vector2 max, Matrix3x2 matrix) =>
        RunBounds(new Vector2(min.X, max.Y), max.X - min.X, max.Y - min.Y, 0, matrix);

    private static RectF RunBounds(Vector2 topLeft, float width, float height, float size, Matrix3x2 matrix)
    {
        float m = size * 0.5f;
        Vector2 a = Vector2.Transform(new Vector2(topLeft.X - m, topLeft.Y + m), matrix);
        Vector2 b = Vector2.Transform(new Vector2(topLeft.X + width + m, topLeft.Y + m), matrix);
        Vector2 c = Vector2.Transform(new Vector2(topLeft.X - m, topLeft.Y - height - m), matrix);
        Vector2 d = Vector2.Transform(new Vector2(topLeft.X + width + m, topLeft.Y - height - m), matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private Vector2 LineOrigin(TextLayout layout, LaidLine line, RectF rect)
    {
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - line.Width) / 2, _ => rect.Right - line.Width };
        if (_horizontalScroll is float scroll && line.Width > rect.Width) x = rect.X - scroll;
        float blockTop = row switch
        {
            0 => rect.Bottom,
            1 => rect.Bottom - (rect.Height - layout.Height) / 2,
            _ => rect.Y + layout.Height,
        };
        return new Vector2(x, blockTop - line.Top);
    }

    /// <summary>How far the text's own rotation and its parents' turn its lines on the screen (radians, clockwise).</summary>
    private static float TurnOf(Matrix3x2 matrix)
    {
        float turn = MathF.Atan2(matrix.M12, matrix.M11);
        return MathF.Abs(turn) < 1e-4f ? 0 : turn;
    }

    internal override void Emit(DrawListBuilder builder, float alpha)
    {
        var matrix = Rect.WorldMatrix;
        var layout = Layout;
        int key = HashCode.Combine(_layoutKey, _layoutWidth, Color, Tint, Rect.LocalRect, _settingsVersion);
        // Text that only moved and now lies out of view is left out before its runs are placed again.
        if (_commandKey == key && _commandAlpha == alpha && _commandMatrix != matrix && _runsMin.X <= _runsMax.X
            && !builder.IsVisible(MovedBox(_runsMin, _runsMax, matrix)))
        {
            if (_caretIndex >= 0 || _selectionEnd > _selectionStart) base.Emit(builder, alpha);
            return;
        }
        if (_commandKey != key || _commandAlpha != alpha || _commandMatrix != matrix)
        {
            _commands.Clear();
            _commandBounds.Clear();
            _runsMin = new Vector2(float.MaxValue);
            _runsMax = new Vector2(float.MinValue);
            var rect = Rect.LocalRect;
            float scale = PixelScale;
            var tint = EffectiveColor;
            float turn = TurnOf(matrix);
            foreach (var line in layout.Lines)
            {
                if (_verticalOverflow == VerticalWrapMode.Truncate && line.Top + line.Height > rect.Height + 0.01f) break;
                var origin = LineOrigin(layout, line, rect);
                foreach (var run in line.Runs)
                {
                    if (string.IsNullOrWhiteSpace(run.Text)) continue;
                    var local = new Vector2(origin.X + run.X, origin.Y - (line.Ascent - run.Ascent));
                    var px = Vector2.Transform(local, matrix);
                    var c = Multiply(run.Color, tint);
                    if (alpha < 1) c = c.WithAlpha(alpha);
                    if (c.A == 0) continue;
                    _commands.Add(new TextCommand(run.Font, run.Text, px, run.Size * scale, c, run.RightToLeft, turn));
                    _commandBounds.Add(RunBounds(local, run.Width, line.Height, run.Size, matrix));
                    var box = RunBounds(local, run.Width, line.Height, run.Size, Matrix3x2.Identity);
                    _runsMin = Vector2.Min(_runsMin, new Vector2(box.X, box.Y));
                    _runsMax = Vector2.Max(_runsMax, new Vector2(box.Right, box.Bottom));
                }
            }
            _commandKey = key;
            _commandAlpha = alpha;
            _commandMatrix = matrix;
        }
        // Selection and caret go under the glyphs, so selected text stays readable.
        if (_caretIndex >= 0 || _selectionEnd > _selectionStart) base.Emit(builder, alpha);
        bool clip = _clipToRect && _commands.Count > 0;
        if (clip)
        {
            var box = Rect.WorldRect;
            float margin = _fontSize * PixelScale; // glyphs may reach above and below the line box
            builder.PushClip(new RectF(box.X, box.Y - margin, box.Width, box.Height + 2 * margin));
        }
        for (int i = 0; i < _commands.Count; i++)
            if (builder.IsVisible(_commandBounds[i])) builder.Add(_commands[i], null, _commandBounds[i]);
        if (clip) builder.PopClip();
    }
}
