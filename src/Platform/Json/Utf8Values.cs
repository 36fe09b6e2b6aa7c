using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// The text forms of one scalar value taken from an answer's UTF-8 bytes, shared by the parsed tree and
/// the forward record reader so both read a value the same way. A string is given by where the bytes
/// between its quotes start and how many there are; the quotes themselves stand around them.
/// </summary>
internal static class Utf8Values
{
    /// <summary>The text of a number, or of true, false and null.</summary>
    public static string ScalarText(JsonValueKind kind, ReadOnlySpan<byte> number) => kind switch
    {
        JsonValueKind.Number => RepeatedTexts.Get(number),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>A string's value text: its JSON form without the double quotes.</summary>
    public static string StringValueText(byte[] utf8, int start, int length, bool escaped) =>
        // Unescaped bytes cannot hold a quote, backslash or control character: nothing to escape.
        !escaped
            ? RepeatedTexts.Get(utf8.AsSpan(start, length))
            : Rewrite(utf8.AsSpan(start, length), EscapeForm.Unquoted) ?? JsonText.EscapedWithoutQuotes(Unescape(utf8, start, length));

    /// <summary>A string's value, unescaped.</summary>
    public static string GetString(byte[] utf8, int start, int length, bool escaped) =>
        !escaped
            ? RepeatedTexts.Get(utf8.AsSpan(start, length))
            : Rewrite(utf8.AsSpan(start, length), EscapeForm.Unescaped) ?? Unescape(utf8, start, length);

    /// <summary>
    /// A string's value text without backslashes, written into a buffer; -1 when it does not fit or
    /// needs the full decoder.
    /// </summary>
    public static int CopyAddress(ReadOnlySpan<byte> raw, bool escaped, Span<char> destination)
    {
        if (raw.Length > destination.Length) return -1;
        // Unescaped bytes hold no backslash or quote.
        if (!escaped) return Encoding.UTF8.GetChars(raw, destination);
        var n = JsonText.RewriteEscapedAscii(raw, destination, EscapeForm.Unquoted);
        if (n > 0 && destination[..n].Contains('\\'))
        {
            var kept = 0;
            for (var i = 0; i < n; i++)
            {
                if (destination[i] != '\\') destination[kept++] = destination[i];
            }
            n = kept;
        }
        return n;
    }

    // Most escaped strings are short ASCII with "\/" and the like: those are rewritten here in one pass.
    public static string? Rewrite(ReadOnlySpan<byte> raw, EscapeForm form)
    {
        var buffer = raw.Length <= 512 ? stackalloc char[raw.Length] : new char[raw.Length];
        var n = JsonText.RewriteEscapedAscii(raw, buffer, form);
        return n < 0 ? null : new string(buffer[..n]);
    }

    // Other escaped strings: the reader decodes them from the quoted bytes.
    public static string Unescape(byte[] utf8, int start, int length)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start - 1, length + 2));
        reader.Read();
        return reader.GetString()!;
    }
}
