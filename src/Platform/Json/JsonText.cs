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
}
