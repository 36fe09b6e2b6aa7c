using System.Text;

namespace Brelmont.Platform.Json;

/// <summary>
/// The one way this app writes a JSON string: only the escapes JSON requires (double quote, backslash,
/// control characters). A slash and non-ASCII letters are written as they are, so "\/" from the server
/// reads back as "/" and "é" stays "é"; nothing the app reads or sends ever carries "\/".
/// </summary>
public static class JsonText
{
    public static string Quote(string? text)
    {
        var sb = new StringBuilder((text?.Length ?? 0) + 2);
        AppendQuoted(sb, text);
        return sb.ToString();
    }

    public static void AppendQuoted(StringBuilder sb, string? text)
    {
        sb.Append('"');
        AppendEscaped(sb, text ?? "");
        sb.Append('"');
    }

    public static bool NeedsEscape(char c) => c == '"' || c == '\\' || c < 0x20;

    public static void AppendEscaped(StringBuilder sb, string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) continue;
            sb.Append(text, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4")); break;
            }
        }
        sb.Append(text, start, text.Length - start);
    }

    /// <summary>
    /// The quoted form with every double quote removed, in one pass: the surrounding quotes go, and an
    /// escaped quote leaves its backslash. Text that needs no escape comes back as it is.
    /// </summary>
    public static string EscapedWithoutQuotes(string text)
    {
        var extra = 0;
        foreach (var c in text)
        {
            if (c < 0x20) extra += c is '\n' or '\r' or '\t' or '\b' or '\f' ? 1 : 5;
            else if (c == '\\') extra++;
        }
        if (extra == 0 && !text.Contains('"')) return text;
        return string.Create(text.Length + extra, text, static (span, source) => WriteEscaped(source, span, quotes: false));
    }

    /// <summary>
    /// Writes the escaped form of a text and returns its length. Without quotes an escaped double
    /// quote loses its quote and leaves the backslash, as in <see cref="EscapedWithoutQuotes"/>.
    /// </summary>
    public static int WriteEscaped(ReadOnlySpan<char> text, Span<char> destination, bool quotes)
    {
        var o = 0;
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    destination[o++] = '\\';
                    if (quotes) destination[o++] = '"';
                    break;
                case '\\': destination[o++] = '\\'; destination[o++] = '\\'; break;
                case '\n': destination[o++] = '\\'; destination[o++] = 'n'; break;
                case '\r': destination[o++] = '\\'; destination[o++] = 'r'; break;
                case '\t': destination[o++] = '\\'; destination[o++] = 't'; break;
                case '\b': destination[o++] = '\\'; destination[o++] = 'b'; break;
                case '\f': destination[o++] = '\\'; destination[o++] = 'f'; break;
                default:
                    if (c < 0x20)
                    {
                        destination[o++] = '\\';
                        destination[o++] = 'u';
                        ((int)c).TryFormat(destination.Slice(o, 4), out _, "x4");
                        o += 4;
                    }
                    else destination[o++] = c;
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// The escaped bytes of a JSON string (without its quotes) as the unescaped text, as the text
    /// <see cref="WriteEscaped"/> would give for it, quoted or not, in one pass and without decoding it
    /// first; never longer than the bytes. -1 for bytes this pass leaves to the full decoder: non-ASCII
    /// bytes and "\u" escapes.
    /// </summary>
    internal static int RewriteEscapedAscii(ReadOnlySpan<byte> raw, Span<char> destination, EscapeForm form)
    {
        var o = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b >= 0x80) return -1;
            if (b != '\\')
            {
                destination[o++] = (char)b;
                continue;
            }
            if (++i == raw.Length) return -1;
            var c = (char)raw[i];
            switch (c)
            {
                case '/':
                    destination[o++] = '/';
                    break;
                case '"':
                    if (form != EscapeForm.Unescaped) destination[o++] = '\\';
                    if (form != EscapeForm.Unquoted) destination[o++] = '"';
                    break;
                case '\\':
                    destination[o++] = '\\';
                    if (form != EscapeForm.Unescaped) destination[o++] = '\\';
                    break;
                case 'n' or 'r' or 't' or 'b' or 'f':
                    if (form == EscapeForm.Unescaped)
                    {
                        destination[o++] = c switch { 'n' => '\n', 'r' => '\r', 't' => '\t', 'b' => '\b', _ => '\f' };
                    }
                    else
                    {
                        destination[o++] = '\\';
                        destination[o++] = c;
                    }
                    break;
                default:
                    return -1;
            }
        }
        return o;
    }
}

/// <summary>What an escaped string is rewritten to: its text, its quoted JSON form's inside, or that form without double quotes.</summary>
internal enum EscapeForm
{
    Unescaped,
    Quoted,
    Unquoted,
}
