/*
 * Turns a string with simple markup into a flat list of styled spans. Parse scans left to right,
 * gathering characters under one current style, and asks TryTag about each stretch between '<' and
 * '>'. A recognised tag ends the pending span and may change the style; anything else stays as
 * literal text. Strip joins the spans' text, so it drops exactly what Parse takes for a tag.
 */
using System.Globalization;
using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Ui;

/// <summary>A stretch of text with one style; null fields inherit the text component's settings.</summary>
public readonly record struct TextSpan(string Text, bool Bold, bool Italic, float? Size, Color32? Color);

/// <summary>
/// Splits markup into styled spans. Known tags (any letter case): &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (N may be
/// quoted with ' or "), &lt;color=#hex or name&gt; and their closing tags; anything else stays as text.
/// </summary>
public static class RichText
{
    private readonly record struct Style(bool Bold, bool Italic, float? Size, Color32? Color);

    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var stack = new List<(string Tag, Style Style)>();
        var style = new Style(false, false, null, null);
        var sb = new System.Text.StringBuilder();
        // Reads the style at the moment of the call, so it must run before the style changes. An
        // empty buffer adds no span: "<b></b>" gives an empty list.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), style.Bold, style.Italic, style.Size, style.Color));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                // With no '>' ahead this is -1 and the '<' is kept as text. A rejected body costs
                // only its '<': in "1 < 2 <b>x" the first try sees "2 <b", fails, and the scan
                // still reaches the real tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), style, out var tag, out var opening, out var next))
                {
                    Flush();
                    if (opening)
                    {
                        stack.Add((tag, style));
                        style = next;
                    }
                    else
                    {
                        // Closing a tag also drops those opened inside it. In "<b>x<i>y</b>z" the
                        // </b> restores the plain style saved before <b>, so z is plain, and a
                        // later </i> finds no match and vanishes without effect.
                        int at = stack.FindLastIndex(e => e.Tag == tag);
                        if (at >= 0)
                        {
                            style = stack[at].Style;
                            stack.RemoveRange(at, stack.Count - at);
                        }
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without the tags Parse understands.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static bool TryTag(string body, Style current, out string tag, out bool opening, out Style next)
    {
        next = current;
        opening = true;
        tag = "";
        string b = body.Trim();
        if (b.Length == 0) return false;
        if (b[0] == '/')
        {
            opening = false;
            tag = b[1..].Trim().ToLowerInvariant();
            return tag is "b" or "i" or "size" or "color";
        }
        string name = b, value = "";
        int eq = b.IndexOf('=');
        if (eq >= 0)
        {
            name = b[..eq].Trim();
            value = b[(eq + 1)..].Trim();
            // The length check keeps a lone quote from being sliced to a negative length.
            if (value.Length >= 2 && (value[0] == '\'' || value[0] == '"') && value[^1] == value[0]) value = value[1..^1];
        }
        tag = name.ToLowerInvariant();
        switch (tag)
        {
            case "b" when eq < 0: next = current with { Bold = true }; return true;
            case "i" when eq < 0: next = current with { Italic = true }; return true;
            case "size" when eq >= 0:
                // Invariant culture reads "1.5" alike in every locale; "20px" gives 20, while zero
                // and negative sizes leave the tag as text.
                if (float.TryParse(value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value,
                        NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
                {
                    next = current with { Size = size };
                    return true;
                }
                return false;
            case "color" when eq >= 0:
                if (HtmlColor.TryParse(value, out var c)) { next = current with { Color = c }; return true; }
                return false;
            default:
                return false;
        }
    }
}
