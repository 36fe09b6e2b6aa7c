using System.Text;
using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Ui;

/// <summary>One styled run on a laid-out line, in logical order (a right-to-left run is drawn right to left);
/// X is its left edge from the line's left edge, in canvas units.</summary>
public readonly record struct LaidRun(string Text, FontFace Font, float Size, Color32 Color, float X, float Width, float Ascent,
    bool RightToLeft = false);

/// <summary>One line: its runs, width, height (baseline to baseline) and ascent; the source characters it shows.</summary>
public sealed class LaidLine
{
    public List<LaidRun> Runs { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Ascent { get; internal set; }
    public float Top { get; internal set; }
    public int FirstChar { get; internal set; }
    public int CharCount { get; internal set; }

    /// <summary>Left edge of every shown character and the end of the line (CharCount + 1 entries), as the
    /// characters follow one another in reading order.</summary>
    public List<float> CaretX { get; } = new();

    /// <summary>Where a caret before each shown character (and at the line's end) stands on screen; differs from
    /// <see cref="CaretX"/> on lines with right-to-left text.</summary>
    public List<float> VisualCaretX { get; } = new();

    /// <summary>Left edge of every shown character on screen (CharCount entries).</summary>
    public List<float> CharLeftX { get; } = new();
}

/// <summary>
/// Greedy word wrapping of styled spans, each shaped as one piece by the font metrics; lines with right-to-left
/// text are put in visual order. Everything in canvas units.
/// </summary>
public sealed class TextLayout
{
    // A glyph points into its span's text rather than holding a string of its own.
    private readonly record struct Glyph(int Codepoint, string Source, int At, int Style, float Advance, byte Level = 0)
    {
        public int Units => Codepoint > 0xFFFF ? 2 : 1;
    }
    private readonly record struct StyleInfo(FontFace Font, float Size, Color32 Color, float LineHeight, float Ascent);

    public List<LaidLine> Lines { get; } = new();

    /// <summary>Number of visible characters (markup removed).</summary>
    public int CharCount { get; private set; }

    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>Lays out text; width &lt;= 0 or wrap false means no wrapping.</summary>
    public static TextLayout Build(IFontMetrics metrics, IFontLocator fonts, string text, bool rich, float size, bool bold,
        Color32 color, float wrapWidth, bool wrap, float lineSpacing)
    {
        var layout = new TextLayout();
        var spans = rich ? RichText.Parse(text) : new List<TextSpan> { new(text, false, false, null, null) };
        var styles = new List<StyleInfo>();
        // sized for the whole text up front: growing it would copy the glyphs several times over
        var glyphs = new List<Glyph>(text.Length);
        foreach (var span in spans)
        {
            var font = span.Bold || bold ? fonts.Bold : fonts.Regular;
            float s = span.Size ?? size;
            styles.Add(new StyleInfo(font, s, span.Color ?? color, metrics.LineHeight(font, s) * lineSpacing, metrics.Ascent(font, s)));
            int si = styles.Count - 1;
            var str = span.Text;
            var advances = metrics.ShapeAdvances(font, str, s);
            for (int i = 0; i < str.Length; i++)
            {
                int cp;
                int at = i;
                float adv = advances[i];
                if (char.IsHighSurrogate(str[i]) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
                {
                    cp = char.ConvertToUtf32(str[i], str[i + 1]);
                    adv += advances[i + 1];
                    i++;
                }
                else cp = str[i];
                if (cp == '\r') continue;
                glyphs.Add(new Glyph(cp, str, at, si, cp == '\n' ? 0 : adv));
            }
        }
        if (Bidi.HasRightToLeft(glyphs.Select(g => g.Codepoint))) ResolveLevels(glyphs);
        layout.CharCount = glyphs.Count;
        float emptyHeight = metrics.LineHeight(bold ? fonts.Bold : fonts.Regular, size) * lineSpacing;
        float emptyAscent = metrics.Ascent(bold ? fonts.Bold : fonts.Regular, size);

        bool doWrap = wrap && wrapWidth > 0;
        int lineStart = 0;
        while (lineStart <= glyphs.Count)
        {
            int end = lineStart; // exclusive end of shown glyphs
            int next;            // where the next line starts
            float w = 0;
            int lastSpace = -1;
            while (true)
            {
                if (end >= glyphs.Count) { next = glyphs.Count + 1; break; }
                var g = glyphs[end];
                if (g.Codepoint == '\n') { next = end + 1; break; }
                if (doWrap && w + g.Advance > wrapWidth + 0.01f && end > lineStart && g.Codepoint != ' ')
                {
                    if (lastSpace > lineStart) { next = lastSpace + 1; end = lastSpace; }
                    else next = end;
                    break;
                }
                if (g.Codepoint == ' ') lastSpace = end;
                w += g.Advance;
                end++;
            }
            layout.AddLine(glyphs, styles, lineStart, end, emptyHeight, emptyAscent);
            if (next > glyphs.Count) break;
            lineStart = next;
            if (lineStart == glyphs.Count && glyphs.Count > 0 && glyphs[^1].Codepoint == '\n')
            {
                layout.AddLine(glyphs, styles, lineStart, lineStart, emptyHeight, emptyAscent);
                break;
            }
        }
        float top = 0;
        foreach (var l in layout.Lines)
        {
            l.Top = top;
            top += l.Height;
            layout.Width = MathF.Max(layout.Width, l.Width);
        }
        layout.Height = top;
        return layout;
    }

    /// <summary>Sets every glyph's bidirectional level, paragraph by paragraph.</summary>
    private static void ResolveLevels(List<Glyph> glyphs)
    {
        int start = 0;
        while (start <= glyphs.Count)
        {
            int end = start;
            while (end < glyphs.Count && glyphs[end].Codepoint != '\n') end++;
            var cps = new int[end - start];
            for (int i = 0; i < cps.Length; i++) cps[i] = glyphs[start + i].Codepoint;
            var levels = Bidi.Levels(cps, Bidi.ParagraphLevel(cps));
            for (int i = 0; i < cps.Length; i++) glyphs[start + i] = glyphs[start + i] with { Level = levels[i] };
            start = end + 1;
        }
    }

    private void AddLine(List<Glyph> glyphs, List<StyleInfo> styles, int start, int end, float emptyHeight, float emptyAscent)
    {
        bool mixed = false;
        for (int i = start; i < end && !mixed; i++) mixed = glyphs[i].Level != 0;
        if (mixed)
        {
            AddVisualLine(glyphs, styles, start, end, emptyHeight, emptyAscent);
            return;
        }
        var line = new LaidLine { FirstChar = start, CharCount = end - start };
        float x = 0, height = 0, ascent = 0;
        // trailing spaces of a wrapped line do not count towards its width
        int visibleEnd = end;
        while (visibleEnd > start && glyphs[visibleEnd - 1].Codepoint == ' ') visibleEnd--;
        var sb = new StringBuilder(end - start);
        line.CaretX.Capacity = end - start + 1;
        line.VisualCaretX.Capacity = end - start + 1;
        line.CharLeftX.Capacity = end - start;
        int runStyle = -1;
        float runX = 0;
        void FlushRun()
        {
            if (runStyle < 0 || sb.Length == 0) return;
            var st = styles[runStyle];
            line.Runs.Add(new LaidRun(sb.ToString(), st.Font, st.Size, st.Color, runX, x - runX, st.Ascent));
            sb.Clear();
        }
        for (int i = start; i < end; i++)
        {
            var g = glyphs[i];
            if (g.Style != runStyle) { FlushRun(); runStyle = g.Style; runX = x; }
            line.CaretX.Add(x);
            sb.Append(g.Source, g.At, g.Units);
            x += g.Advance;
            var st = styles[g.Style];
            height = MathF.Max(height, st.LineHeight);
            ascent = MathF.Max(ascent, st.Ascent);
        }
        FlushRun();
        line.CaretX.Add(x);
        line.VisualCaretX.AddRange(line.CaretX);
        line.CharLeftX.AddRange(line.CaretX.Take(line.CharCount));
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += glyphs[i].Advance;
        line.Width = width;
        line.Height = height > 0 ? height : emptyHeight;
        line.Ascent = ascent > 0 ? ascent : emptyAscent;
        Lines.Add(line);
    }

    /// <summary>A line holding right-to-left text: runs of one style and level, placed in visual order.</summary>
    private void AddVisualLine(List<Glyph> glyphs, List<StyleInfo> styles, int start, int end, float emptyHeight, float emptyAscent)
    {
        var line = new LaidLine { FirstChar = start, CharCount = end - start };
        // Trailing spaces of a wrapped line neither count towards its width nor move its text.
        int visibleEnd = end;
        while (visibleEnd > start && glyphs[visibleEnd - 1].Codepoint == ' ') visibleEnd--;
        int n = visibleEnd - start;
        var levels = new byte[n];
        for (int i = 0; i < n; i++) levels[i] = glyphs[start + i].Level;
        int[] order = Bidi.VisualOrder(levels);

        var left = new float[end - start];
        float x = 0, height = 0, ascent = 0;
        for (int v = 0; v < n;)
        {
            int first = start + order[v];
            int style = glyphs[first].Style;
            byte level = glyphs[first].Level;
            int w = v;
            while (w < n && glyphs[start + order[w]].Style == style && glyphs[start + order[w]].Level == level) w++;
            float runX = x;
            for (int k = v; k < w; k++)
            {
                left[order[k]] = x;
                x += glyphs[start + order[k]].Advance;
            }
            bool rtl = (level & 1) == 1;
            var sb = new StringBuilder();
            // A right-to-left run lies reversed on screen; its text stays in reading order for shaping.
            for (int k = 0; k < w - v; k++)
            {
                var g = glyphs[start + order[rtl ? w - 1 - k : v + k]];
                sb.Append(g.Source, g.At, g.Units);
            }
            var st = styles[style];
            line.Runs.Add(new LaidRun(sb.ToString(), st.Font, st.Size, st.Color, runX, x - runX, st.Ascent, rtl));
            height = MathF.Max(height, st.LineHeight);
            ascent = MathF.Max(ascent, st.Ascent);
            v = w;
        }
        float width = x;
        for (int i = visibleEnd; i < end; i++)
        {
            left[i - start] = x;
            x += glyphs[i].Advance;
        }
        float logical = 0;
        for (int i = start; i < end; i++)
        {
            line.CaretX.Add(logical);
            logical += glyphs[i].Advance;
            var g = glyphs[i];
            line.VisualCaretX.Add((g.Level & 1) == 1 ? left[i - start] + g.Advance : left[i - start]);
        }
        line.CaretX.Add(logical);
        line.CharLeftX.AddRange(left);
        // The caret after the last character stands at that character's trailing edge.
        if (end > start)
        {
            var last = glyphs[end - 1];
            line.VisualCaretX.Add((last.Level & 1) == 1 ? left[end - 1 - start] : left[end - 1 - start] + last.Advance);
        }
        else line.VisualCaretX.Add(0);
        line.Width = width;
        line.Height = height > 0 ? height : emptyHeight;
        line.Ascent = ascent > 0 ? ascent : emptyAscent;
        Lines.Add(line);
    }

    /// <summary>How many visible characters are on lines that fit entirely within the height.</summary>
    public int CharactersFitting(float height)
    {
        int count = 0;
        foreach (var l in Lines)
        {
            if (l.Top + l.Height > height + 0.01f) break;
            count = l.FirstChar + l.CharCount;
        }
        return Math.Min(count, CharCount);
    }
}
