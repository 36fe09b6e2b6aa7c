using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// A member value read by <see cref="JsonRecord"/>: its kind and where its bytes stand in the answer.
/// Its texts are the ones a <see cref="JNode"/> of the same value gives (<see cref="JNode.Value"/>,
/// <see cref="JNode.ToJsonText"/>, <see cref="JNode.AddressValue"/>, <see cref="JNode.Slice"/>), built
/// when asked for; the default value stands for a missing member.
/// </summary>
public readonly struct JsonRecordValue
{
    private readonly AnswerBytes? _bytes;
    private readonly int _start, _length;
    private readonly JsonValueKind _kind;

    // Strings: escaped; objects and arrays: whitespace between their tokens.
    private readonly bool _flag;

    // Strings: the bytes between the quotes; numbers and literals: the token; containers: brackets and all.
    internal JsonRecordValue(AnswerBytes bytes, JsonValueKind kind, int start, int length, bool flag)
    {
        _bytes = bytes;
        _kind = kind;
        _start = start;
        _length = length;
        _flag = flag;
    }

    public bool IsMissing => _bytes == null;
    public JsonValueKind Kind => _kind;

    private bool IsContainer => _kind is JsonValueKind.Object or JsonValueKind.Array;

    /// <summary>The value's JSON text with every double quote removed.</summary>
    public string Value
    {
        get
        {
            if (_bytes == null) return "";
            var text = _kind switch
            {
                JsonValueKind.String => Utf8Values.StringValueText(_bytes.Utf8, _start, _length, _flag),
                JsonValueKind.Object or JsonValueKind.Array => ContainerSlice().ToJsonText().Replace("\"", ""),
                _ => Utf8Values.ScalarText(_kind, _bytes.Utf8.AsSpan(_start, _length)),
            };
            GC.KeepAlive(_bytes);
            return text;
        }
    }

    /// <summary><see cref="Value"/> without backslashes.</summary>
    public string AddressValue
    {
        get
        {
            var v = Value;
            return v.Contains('\\') ? v.Replace("\\", "") : v;
        }
    }

    /// <summary>
    /// For a string without escapes, a number, true or false: the UTF-8 bytes of <see cref="Value"/> as they stand
    /// in the answer, valid while the answer is. False for anything else, whose text must be made.
    /// </summary>
    public bool TryPlainUtf8(out ReadOnlySpan<byte> utf8)
    {
        var plain = _bytes != null && _kind switch
        {
            JsonValueKind.String => !_flag,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => true,
            _ => false,
        };
        utf8 = plain ? _bytes!.Utf8.AsSpan(_start, _length) : default;
        return plain;
    }

    /// <summary>The value's compact JSON text.</summary>
    public string ToJsonText()
    {
        if (_bytes == null) return "";
        string text;
        if (_kind == JsonValueKind.String) text = JsonText.Quote(Utf8Values.GetString(_bytes.Utf8, _start, _length, _flag));
        else if (!IsContainer) text = Utf8Values.ScalarText(_kind, _bytes.Utf8.AsSpan(_start, _length));
        else
        {
            // A short container without escapes is its own compact text, and is often repeated ("[\"Safety\"]").
            var raw = _bytes.Utf8.AsSpan(_start, _length);
            text = !_flag && raw.Length <= RepeatedTexts.MaxBytes && raw.IndexOf((byte)'\\') < 0
                ? RepeatedTexts.Get(raw)
                : ContainerSlice().ToJsonText();
        }
        GC.KeepAlive(_bytes);
        return text;
    }

    /// <summary>What <see cref="ToJsonText"/> gives, kept for later: an object or array shares the answer's bytes.</summary>
    public JsonSlice Slice() => IsContainer ? ContainerSlice() : JsonSlice.OfText(ToJsonText());

    /// <summary><see cref="AddressValue"/> written into a buffer; its length, or -1 when it does not fit.</summary>
    public int CopyAddressValue(Span<char> destination)
    {
        if (_kind == JsonValueKind.String)
        {
            var n = Utf8Values.CopyAddress(_bytes!.Utf8.AsSpan(_start, _length), _flag, destination);
            GC.KeepAlive(_bytes);
            if (n >= 0) return n;
        }
        var value = AddressValue;
        if (value.Length > destination.Length) return -1;
        value.CopyTo(destination);
        return value.Length;
    }

    /// <summary>
    /// A string's <see cref="Value"/> written into a buffer instead of made a string; its length, or -1
    /// for anything but a string, one that does not fit, or one that needs the full decoder.
    /// </summary>
    public int CopyValue(Span<char> destination)
    {
        if (_kind != JsonValueKind.String || _length > destination.Length) return -1;
        var raw = _bytes!.Utf8.AsSpan(_start, _length);
        var n = _flag ? JsonText.RewriteEscapedAscii(raw, destination, EscapeForm.Unquoted) : System.Text.Encoding.UTF8.GetChars(raw, destination);
        GC.KeepAlive(_bytes);
        return n;
    }

    /// <summary>An array's first element or an object's first member value; missing for anything else or when empty.</summary>
    public JsonRecordValue First
    {
        get
        {
            if (!IsContainer) return default;
            var reader = new Utf8JsonReader(_bytes!.Utf8.AsSpan(_start, _length), JsonRecord.Options);
            reader.Read();
            reader.Read();
            if (reader.TokenType == JsonTokenType.PropertyName) reader.Read();
            var tokenStart = _start + (int)reader.TokenStartIndex;
            var first = reader.TokenType switch
            {
                JsonTokenType.EndArray or JsonTokenType.EndObject => default,
                JsonTokenType.String => new JsonRecordValue(_bytes, JsonValueKind.String, tokenStart + 1, reader.ValueSpan.Length, reader.ValueIsEscaped),
                JsonTokenType.Number => new JsonRecordValue(_bytes, JsonValueKind.Number, tokenStart, reader.ValueSpan.Length, false),
                JsonTokenType.True => new JsonRecordValue(_bytes, JsonValueKind.True, tokenStart, 4, false),
                JsonTokenType.False => new JsonRecordValue(_bytes, JsonValueKind.False, tokenStart, 5, false),
                JsonTokenType.Null => new JsonRecordValue(_bytes, JsonValueKind.Null, tokenStart, 4, false),
                // A nested container is written token by token: its text is the same either way.
                _ => Nested(ref reader, tokenStart),
            };
            GC.KeepAlive(_bytes);
            return first;
        }
    }

    private JsonRecordValue Nested(ref Utf8JsonReader reader, int tokenStart)
    {
        var kind = reader.TokenType == JsonTokenType.StartObject ? JsonValueKind.Object : JsonValueKind.Array;
        reader.Skip();
        return new JsonRecordValue(_bytes!, kind, tokenStart, _start + (int)reader.BytesConsumed - tokenStart, true);
    }

    private JsonSlice ContainerSlice() => new(_bytes!, _start, _length, _flag);

    public override string ToString() => ToJsonText();
}
