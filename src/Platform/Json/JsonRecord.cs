using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>Reads one record forward; see <see cref="JsonRecord"/>.</summary>
public delegate T RecordReader<out T>(ref JsonRecord record);

/// <summary>
/// Where an answer keeps its records, and how each is read while the answer is parsed: every object in
/// an array held by an element of the root's <see cref="Member"/> array (root[Member][i][name][j]), or
/// with <see cref="OfElements"/> every object element of that array itself (root[Member][i]), is
/// handed to <see cref="Read"/> as the parse meets it, and stays one row of the tree, opened only if
/// it is walked; <see cref="JNode.ReadAhead"/> gives what the reader made of it. A reader that stops
/// early has the rest of its record skipped; an answer that is not JSON still fails the whole parse.
/// </summary>
public sealed class RecordLists
{
    public RecordLists(string member, RecordReader<object?> read) : this(member, read, elements: false)
    {
    }

    private RecordLists(string member, RecordReader<object?> read, bool elements)
    {
        Member = member;
        MemberUtf8 = Encoding.UTF8.GetBytes(member);
        Read = read;
        Elements = elements;
    }

    /// <summary>Records that are the elements of the root's member array.</summary>
    public static RecordLists OfElements(string member, RecordReader<object?> read) => new(member, read, elements: true);

    public string Member { get; }
    internal byte[] MemberUtf8 { get; }
    public RecordReader<object?> Read { get; }

    /// <summary>Whether the records are the member array's elements rather than inside them.</summary>
    public bool Elements { get; }
}

/// <summary>
/// The names a record reader looks for, matched as UTF-8 bytes. Looking names up in the order they
/// are listed, which is the order the server writes them, costs one comparison a member.
/// </summary>
public sealed class JsonKeys
{
    private readonly byte[][] _names;

    public JsonKeys(params string[] names)
    {
        if (names.Length > 64) throw new ArgumentException("at most 64 names", nameof(names));
        _names = names.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    public int Count => _names.Length;

    internal int Find(ReadOnlySpan<byte> name, int hint)
    {
        if ((uint)hint < (uint)_names.Length && name.SequenceEqual(_names[hint])) return hint;
        for (var k = 0; k < _names.Length; k++)
        {
            if (name.SequenceEqual(_names[k])) return k;
        }
        return -1;
    }
}

/// <summary>
/// One JSON object read member by member straight from the answer's bytes, without a tree: call
/// <see cref="NextMember"/>, then <see cref="Key"/> for which of the reader's names it is, then
/// <see cref="ReadValue"/> for its value or nothing to skip it. Values read as a tree's nodes do
/// (see <see cref="JsonRecordValue"/>). After the last member <see cref="Slice"/> is the whole object.
/// </summary>
public ref struct JsonRecord
{
    internal static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    // A copy of the caller's reader, handed back once the record is passed (a ref struct cannot be held by reference).
    private Utf8JsonReader _reader;
    private readonly AnswerBytes? _bytes;
    private readonly JsonSlice _whole;
    private readonly int _base, _start;
    private int _consumed, _end, _hint;
    private bool _spaced, _valuePending, _ended;

    /// <summary>A reader standing on the object's opening brace, over bytes that start at <paramref name="base"/>.</summary>
    internal JsonRecord(Utf8JsonReader reader, AnswerBytes bytes, int @base, int start)
    {
        _reader = reader;
        _bytes = bytes;
        _base = @base;
        _start = start;
        _consumed = start + 1;
        _whole = default;
    }

    /// <summary>An object without members standing for a value that is not an object.</summary>
    internal JsonRecord(JsonSlice whole)
    {
        _reader = default;
        _bytes = null;
        _whole = whole;
        _ended = true;
    }

    /// <summary>Whether whitespace stands between the object's tokens (then its text is written token by token).</summary>
    internal readonly bool Spaced => _spaced;

    /// <summary>The byte after the closing brace.</summary>
    internal readonly int End => _end;

    /// <summary>Moves to the next member; false after the last. A member whose value was not read is skipped.</summary>
    public bool NextMember()
    {
        if (_ended) return false;
        if (_valuePending) ReadValue();
        Step();
        if (_reader.TokenType == JsonTokenType.EndObject)
        {
            _ended = true;
            _end = _consumed;
            return false;
        }
        _valuePending = true;
        return true;
    }

    /// <summary>Which of <paramref name="keys"/> the current member's name is, or -1.</summary>
    public int Key(JsonKeys keys)
    {
        int k;
        if (!_reader.ValueIsEscaped) k = keys.Find(_reader.ValueSpan, _hint);
        else
        {
            var raw = _reader.ValueSpan;
            Span<byte> name = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
            k = keys.Find(name[.._reader.CopyString(name)], _hint);
        }
        if (k >= 0) _hint = k + 1;
        return k;
    }

    /// <summary>The current member's value.</summary>
    public JsonRecordValue ReadValue()
    {
        _valuePending = false;
        Step();
        var tokenStart = _base + (int)_reader.TokenStartIndex;
        switch (_reader.TokenType)
        {
            case JsonTokenType.String:
                return new JsonRecordValue(_bytes!, JsonValueKind.String, tokenStart + 1, _reader.ValueSpan.Length, _reader.ValueIsEscaped);
            case JsonTokenType.Number:
                return new JsonRecordValue(_bytes!, JsonValueKind.Number, tokenStart, _reader.ValueSpan.Length, false);
            case JsonTokenType.True: return new JsonRecordValue(_bytes!, JsonValueKind.True, tokenStart, 4, false);
            case JsonTokenType.False: return new JsonRecordValue(_bytes!, JsonValueKind.False, tokenStart, 5, false);
            case JsonTokenType.Null: return new JsonRecordValue(_bytes!, JsonValueKind.Null, tokenStart, 4, false);
        }
        var kind = _reader.TokenType == JsonTokenType.StartObject ? JsonValueKind.Object : JsonValueKind.Array;
        var depth = _reader.CurrentDepth;
        var spaced = false;
        do spaced |= Step();
        while (_reader.CurrentDepth > depth);
        return new JsonRecordValue(_bytes!, kind, tokenStart, _consumed - tokenStart, spaced);
    }

    /// <summary>The whole object, kept as its answer's bytes; once every member has been passed.</summary>
    public readonly JsonSlice Slice()
    {
        if (_bytes == null) return _whole;
        if (!_ended) throw new InvalidOperationException("the record has members left");
        return new JsonSlice(_bytes, _start, _end - _start, _spaced);
    }

    /// <summary>Passes the members left; the reader then stands on the closing brace.</summary>
    internal Utf8JsonReader Finish()
    {
        while (NextMember())
        {
        }
        return _reader;
    }

    // Reads a token; true when whitespace stood before it. Between two tokens only separators and
    // whitespace can stand.
    private bool Step()
    {
        if (!_reader.Read()) throw new JsonException("The record ends before its closing brace");
        var tokenStart = _base + (int)_reader.TokenStartIndex;
        var gap = false;
        var utf8 = _bytes!.Utf8;
        for (var i = _consumed; i < tokenStart; i++)
        {
            if (utf8[i] is not ((byte)',' or (byte)':'))
            {
                gap = true;
                break;
            }
        }
        _spaced |= gap;
        _consumed = _base + (int)_reader.BytesConsumed;
        return gap;
    }
}
