using System.Text;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The text functions every answer handler and screen uses.</summary>
public sealed partial class Videodata
{
    /// <summary>The answer text without a leading UTF-8 byte-order mark, ready for the JSON reader.</summary>
    public static string BOMParsingData(string data)
    {
        try
        {
            // A decoded mark is the single character U+FEFF; its three bytes are EF BB BF.
            return data.Length > 0 && data[0] == '\uFEFF' ? data[1..] : data;
        }
        catch (Exception e)
        {
            AppServices.Current?.LogError(e);
            return data;
        }
    }

    /// <summary>Category names: an escaped double slash becomes one slash, runs of spaces one space, ends trimmed.</summary>
    public static string NormalizeString(string inputString)
    {
        var text = inputString.Replace("\\/\\/", "/");
        return string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// A category name as read from an answer. The reader has already turned the server's escaped
    /// slashes into plain ones; they are written back so that an escaped double slash reads as one.
    /// </summary>
    internal static string CategoryName(string value)
    {
        // Most names hold no slash, backslash or extra space, and come out as they are.
        if (value.AsSpan().IndexOfAny('/', '\\') < 0 && !value.Contains("  ") && (value.Length == 0 || (value[0] != ' ' && value[^1] != ' ')))
            return value;
        return NormalizeString(value.Replace("/", "\\/")).Replace("\\", "");
    }

    /// <summary>
    /// Descriptions and notification texts: escapes and a few HTML entities to characters, as the passes
    /// "\\r", "\\n", "\\t", "\\" and then "&amp;#39;", "&amp;quot;", "&amp;amp;", "&amp;rsquo;", "&amp;ndash;" would
    /// replace them one after another.
    /// </summary>
    public static string RemoveSpecailCharFromString(string stringvariable)
    {
        // Every pattern starts with a backslash or an ampersand; most texts hold neither.
        var text = stringvariable.AsSpan();
        if (text.IndexOfAny('\\', '&') < 0) return stringvariable;
        var rented = text.Length > 1024 ? System.Buffers.ArrayPool<char>.Shared.Rent(text.Length) : null;
        var buffer = rented ?? stackalloc char[text.Length];
        try
        {
            text.CopyTo(buffer);
            return RemoveSpecialChars(buffer[..text.Length]);
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>The same for a text in a buffer, which the passes overwrite; both only shorten the text.</summary>
    internal static string RemoveSpecialChars(Span<char> text)
    {
        var n = WithoutBackslashes(text);
        n = WithoutEntities(text[..n]);
        return new string(text[..n]);
    }

    // The backslash passes in one: each of them leaves no backslash for an earlier one to find, and the
    // last turns every backslash left into a space.
    private static int WithoutBackslashes(Span<char> text)
    {
        var o = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                text[o++] = c;
                continue;
            }
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            switch (next)
            {
                case 'r': text[o++] = '\r'; i++; break;
                case 'n': text[o++] = '\n'; i++; break;
                case 't': i++; break;
                default: text[o++] = ' '; break;
            }
        }
        return o;
    }

    // The entity passes in one. Entities hold no ampersand past their first letter, so matches never
    // overlap; only the ampersand that "&amp;amp;" leaves can start a later pass's entity.
    private static int WithoutEntities(Span<char> text)
    {
        var o = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '&')
            {
                text[o++] = c;
                continue;
            }
            var rest = text[(i + 1)..];
            if (rest.StartsWith("#39;")) { text[o++] = '\''; i += 4; }
            else if (rest.StartsWith("quot;")) { text[o++] = '"'; i += 5; }
            else if (rest.StartsWith("amp;"))
            {
                i += 4;
                var after = text[(i + 1)..];
                if (after.StartsWith("rsquo;")) { text[o++] = '\''; i += 6; }
                else if (after.StartsWith("ndash;")) { text[o++] = '-'; i += 6; }
                else text[o++] = '&';
            }
            else if (rest.StartsWith("rsquo;")) { text[o++] = '\''; i += 6; }
            else if (rest.StartsWith("ndash;")) { text[o++] = '-'; i += 6; }
            else text[o++] = c;
        }
        return o;
    }

    /// <summary>The text as it stands when it fits its box, else cut to the box's width with "...".</summary>
    public static string CheckStringFit(string inputString, Text textBox) =>
        CheckStringFit(inputString, TextBoxMeasure.Of(textBox));

    public static string AdjustTextToFitInTextBox(string inputString, Text textComponent) =>
        AdjustTextToFitInTextBox(inputString, TextBoxMeasure.Of(textComponent));

    internal static string CheckStringFit(string inputString, ITextBoxMeasure box)
    {
        var (preferredWidth, preferredHeight) = box.Measure(inputString);
        return preferredWidth > box.Width || preferredHeight > box.Height
            ? AdjustTextToFitInTextBox(inputString, box)
            : inputString;
    }

    internal static string AdjustTextToFitInTextBox(string inputString, ITextBoxMeasure box)
    {
        var (preferredWidth, _) = box.Measure(inputString);
        if (preferredWidth <= box.Width || inputString.Length == 0) return inputString;
        var averageCharacterWidth = preferredWidth / inputString.Length;
        var n = (int)(box.Width / averageCharacterWidth) - 3;
        return n >= 1 && n <= inputString.Length ? inputString[..n] + "..." : inputString;
    }
}

/// <summary>A text box's size and the preferred size of a text in it.</summary>
internal interface ITextBoxMeasure
{
    float Width { get; }
    float Height { get; }
    (float Width, float Height) Measure(string text);
}

internal sealed class TextBoxMeasure : ITextBoxMeasure
{
    private readonly Text _text;
    private TextBoxMeasure(Text text) => _text = text;

    public static ITextBoxMeasure Of(Text text) => new TextBoxMeasure(text);

    public float Width => _text.Rect.Size.X;
    public float Height => _text.Rect.Size.Y;

    public (float Width, float Height) Measure(string text)
    {
        _text.Content = text;
        return (_text.PreferredWidth, _text.PreferredHeight);
    }
}
