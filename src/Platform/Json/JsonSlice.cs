using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// A value of a parsed answer kept to be written out later as its compact JSON text, the text
/// <see cref="JNode.ToJsonText"/> gives. An object or array keeps the answer's bytes it was read from
/// (they stay with it, nothing is copied) and is turned into text only when asked; any other value, or a
/// text handed in as it is, is kept as that text.
/// </summary>
public readonly struct JsonSlice
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    private readonly AnswerBytes? _bytes;
    private readonly string? _text;
    private readonly int _start, _length;
    private readonly bool _spaced;

    internal JsonSlice(AnswerBytes bytes, int start, int length, bool spaced)
    {
        _bytes = bytes;
        _start = start;
        _length = length;
        _spaced = spaced;
    }

    private JsonSlice(string text) => _text = text;

    /// <summary>A text kept as it stands; it is taken to be compact JSON already.</summary>
    public static JsonSlice OfText(string? text) => new(text ?? "");

    public string ToJsonText()
    {
        if (_bytes == null) return _text ?? "";
        var buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, _length));
        try
        {
            return new string(buffer, 0, WriteTo(buffer));
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    // A compact text is never longer in chars than the bytes it is written from: dropped whitespace and
    // escapes written again each take no more chars than they had bytes.
    internal int WriteTo(Span<char> destination)
    {
        if (_bytes == null)
        {
            var text = _text ?? "";
            text.CopyTo(destination);
            return text.Length;
        }
        var json = _bytes!.Utf8.AsSpan(_start, _length);
        var n = _spaced ? WriteTokens(json, destination)
            : json.IndexOf((byte)'\\') < 0 ? Encoding.UTF8.GetChars(json, destination)
            : json.IndexOf("\\u"u8) < 0 ? WriteWithSlashes(json, destination)
            : WriteWithEscapes(json, destination);
        // The bytes go back to the pool once their holder is collected: not before they are read.
        GC.KeepAlive(_bytes);
        return n;
    }

    // Without "\u" every escape JSON requires is written as it came; only "\/" becomes "/".
    private static int WriteWithSlashes(ReadOnlySpan<byte> json, Span<char> destination)
    {
        var n = Encoding.UTF8.GetChars(json, destination);
        var o = 0;
        for (var i = 0; i < n; i++)
        {
            var c = destination[i];
            if (c == '\\' && i + 1 < n)
            {
                var next = destination[++i];
                if (next != '/') destination[o++] = c;
                destination[o++] = next;
                continue;
            }
            destination[o++] = c;
        }
        return o;
    }

    // Bytes without whitespace between tokens: copied, with each escaped string written again with only
    // the escapes JSON requires.
    private static int WriteWithEscapes(ReadOnlySpan<byte> json, Span<char> destination)
    {
        var reader = new Utf8JsonReader(json, Options);
        int o = 0, at = 0;
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            var start = (int)reader.TokenStartIndex;
            o += Encoding.UTF8.GetChars(json[at..start], destination[o..]);
            o += WriteQuoted(reader.GetString()!, destination[o..]);
            at = start + reader.ValueSpan.Length + 2;
        }
        return o + Encoding.UTF8.GetChars(json[at..], destination[o..]);
    }

    // Spaced-out bytes: every token written again, separators between them.
    private static int WriteTokens(ReadOnlySpan<byte> json, Span<char> destination)
    {
        var reader = new Utf8JsonReader(json, Options);
        var o = 0;
        var afterValue = false;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                destination[o++] = token == JsonTokenType.EndObject ? '}' : ']';
                afterValue = true;
                continue;
            }
            if (afterValue) destination[o++] = ',';
            afterValue = true;
            switch (token)
            {
                case JsonTokenType.StartObject: destination[o++] = '{'; afterValue = false; break;
                case JsonTokenType.StartArray: destination[o++] = '['; afterValue = false; break;
                case JsonTokenType.PropertyName:
                    o += WriteString(ref reader, destination[o..]);
                    destination[o++] = ':';
                    afterValue = false;
                    break;
                case JsonTokenType.String: o += WriteString(ref reader, destination[o..]); break;
                default: o += Encoding.UTF8.GetChars(reader.ValueSpan, destination[o..]); break;
            }
        }
        return o;
    }

    private static int WriteString(ref Utf8JsonReader reader, Span<char> destination)
    {
        if (reader.ValueIsEscaped) return WriteQuoted(reader.GetString()!, destination);
        destination[0] = '"';
        var n = Encoding.UTF8.GetChars(reader.ValueSpan, destination[1..]);
        destination[n + 1] = '"';
        return n + 2;
    }

    private static int WriteQuoted(string text, Span<char> destination)
    {
        destination[0] = '"';
        var n = JsonText.WriteEscaped(text, destination[1..], quotes: true);
        destination[n + 1] = '"';
        return n + 2;
    }
}
