using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// A parsed answer as one flat table of rows over its UTF-8 bytes, one row per value. A container's
/// children follow it and are chained by <see cref="Row.Next"/>. Strings stay as raw bytes until read.
/// Lookups remember where they last found something, so reading a record's keys in the order the
/// server writes them, or walking an array by index, costs one step per read.
/// </summary>
internal sealed class JTree
{
    internal const int FlagEscaped = 1 << 8, FlagNameEscaped = 1 << 9;

    // An object read ahead by the record reader: one row, its members not in the table.
    private const int FlagOpaque = 1 << 11;

    // A container whose bytes hold whitespace between tokens: its text cannot be copied from them.
    private const int FlagSpaced = 1 << 10;

    internal struct Row
    {
        public int Flags;        // low byte: JsonValueKind
        public int Start;        // value bytes (strings without quotes)
        public int Length;       // byte length; for containers the number of children
        public int NameStart;    // member name bytes, when the row is an object member
        public int NameLength;
        public int Next;         // next sibling row, -1 at the end
        public int Aux;          // containers: their entry in the lookup state
        public int End;          // containers: the byte after their closing bracket
        public int EndRow;       // containers: the first row after their last descendant

        public readonly JsonValueKind Kind => (JsonValueKind)(Flags & 0xFF);
    }

    private static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    /// <summary>Where the last lookups in a container ended.</summary>
    internal struct Lookup
    {
        public int NameHint;     // objects: the child row to try first for a key
        public long Cursor;      // (index << 32) | row of the child last reached by index
    }

    private readonly AnswerBytes _bytes;
    private readonly byte[] Utf8;
    private readonly int Utf8Length;
    private Row[] Rows;
    public int Count;
    private Lookup[] _lookups;
    private int _lookupCount;

    // The big buffers come from the shared pool and go back when the tree is collected (the bytes once
    // no slice of them is left either): answers are parsed often and nodes give no sign of when the
    // caller is done with them.
    private JTree(string text, bool readAhead)
    {
        // Answers are nearly all ASCII: room for a little more than a byte a char saves counting first.
        _bytes = new AnswerBytes(Math.Max(16, text.Length + text.Length / 8));
        if (!Encoding.UTF8.TryGetBytes(text, _bytes.Utf8, out Utf8Length))
        {
            _bytes.Release();
            _bytes = new AnswerBytes(Encoding.UTF8.GetByteCount(text));
            Utf8Length = Encoding.UTF8.GetBytes(text, _bytes.Utf8);
        }
        Utf8 = _bytes.Utf8;
        // Answers run at about 25-30 bytes a value: room for all of them saves a copy of the table.
        Rows = ArrayPool<Row>.Shared.Rent(Math.Max(16, Utf8Length / (readAhead ? RecordBytesPerRow : 24)));
        _lookups = ArrayPool<Lookup>.Shared.Rent(Math.Max(4, Rows.Length / 16));
    }

    // An answer already in UTF-8: parsed where it lies, with no copy and no trip through a string. Its
    // records read ahead take one row each, so such an answer starts with room for far fewer rows.
    private JTree(byte[] utf8, bool readAhead)
    {
        _bytes = new AnswerBytes(utf8);
        Utf8 = utf8;
        Utf8Length = utf8.Length;
        Rows = ArrayPool<Row>.Shared.Rent(Math.Max(16, Utf8Length / (readAhead ? RecordBytesPerRow : 24)));
        _lookups = ArrayPool<Lookup>.Shared.Rent(Math.Max(4, Rows.Length / 16));
    }

    // A record read ahead, opened when someone walks it: a tree of its own over the same bytes.
    private JTree(AnswerBytes bytes, int start, int end)
    {
        _bytes = bytes;
        Utf8 = bytes.Utf8;
        Utf8Length = end;
        Rows = ArrayPool<Row>.Shared.Rent(Math.Max(16, (end - start) / 24));
        _lookups = ArrayPool<Lookup>.Shared.Rent(Math.Max(4, Rows.Length / 16));
    }

    ~JTree()
    {
        try
        {
            ArrayPool<Row>.Shared.Return(Rows);
            ArrayPool<Lookup>.Shared.Return(_lookups);
        }
        catch (ArgumentException)
        {
            // Not a pooled size after all: the collector takes it.
        }
    }

    public static JTree Parse(string text, RecordLists? records = null)
    {
        var tree = new JTree(text, records != null);
        tree.Build(0, records);
        return tree;
    }

    /// <summary>Parses UTF-8 bytes, a leading byte-order mark skipped; the bytes must not change while the tree lives.</summary>
    public static JTree Parse(byte[] utf8, RecordLists? records = null)
    {
        var tree = new JTree(utf8, records != null);
        var from = utf8.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        tree.Build(from, records);
        return tree;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // A record of an answer is rarely under a few hundred bytes; the table grows if it is.
    private const int RecordBytesPerRow = 256;

    // What a container is to the record lists being looked for.
    private const byte NoRole = 0, ListsRole = 1, ElementRole = 2, RecordArrayRole = 3;

    private void Build(int from, RecordLists? records) => Build(new Building(from, records), Utf8Length, final: true);

    /// <summary>Where a parse stands between the blocks of bytes it is given.</summary>
    private sealed class Building(int from, RecordLists? records)
    {
        public readonly RecordLists? Records = records;
        // Per open container: its row, its last child so far and its role.
        public readonly int[] Containers = new int[Options.MaxDepth + 1];
        public readonly int[] LastChild = new int[Options.MaxDepth + 1];
        public readonly byte[] Roles = new byte[Options.MaxDepth + 1];
        // Whitespace gaps seen so far, and the count when each open container began.
        public readonly int[] GapsAtOpen = new int[Options.MaxDepth + 1];
        public int Depth, NameStart, NameLength, NameFlag, Gaps, Consumed = from;
        // The first byte the reader has not taken yet, and its state there.
        public int BlockStart = from;
        public JsonReaderState State = new(Options);
    }

    // Parses the bytes from where the last block ended up to upTo; the last block is final.
    private void Build(Building b, int upTo, bool final)
    {
        var from = b.BlockStart;
        var reader = new Utf8JsonReader(Utf8.AsSpan(from, upTo - from), final, b.State);
        var records = b.Records;
        Span<int> containers = b.Containers, lastChild = b.LastChild, gapsAtOpen = b.GapsAtOpen;
        Span<byte> roles = b.Roles;
        var depth = b.Depth;
        int nameStart = b.NameStart, nameLength = b.NameLength, nameFlag = b.NameFlag, gaps = b.Gaps, consumed = b.Consumed;

        while (reader.Read())
        {
            var token = reader.TokenType;
            var tokenStart = from + (int)reader.TokenStartIndex;
            if (HasWhitespace(consumed, tokenStart)) gaps++;
            consumed = from + (int)reader.BytesConsumed;
            if (token == JsonTokenType.PropertyName)
            {
                nameStart = tokenStart + 1;
                nameLength = reader.ValueSpan.Length;
                nameFlag = reader.ValueIsEscaped ? FlagNameEscaped : 0;
                continue;
            }
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                depth--;
                ref var closed = ref Rows[containers[depth]];
                closed.End = consumed;
                closed.EndRow = Count;
                if (gaps != gapsAtOpen[depth]) closed.Flags |= FlagSpaced;
                continue;
            }

            var row = Add();
            ref var r = ref Rows[row];
            r.Next = -1;
            r.NameStart = nameStart;
            r.NameLength = nameLength;
            r.Flags = nameFlag;
            nameStart = nameLength = nameFlag = 0;
            switch (token)
            {
                case JsonTokenType.String:
                    r.Flags |= (int)JsonValueKind.String | (reader.ValueIsEscaped ? FlagEscaped : 0);
                    r.Start = tokenStart + 1;
                    r.Length = reader.ValueSpan.Length;
                    break;
                case JsonTokenType.Number:
                    r.Flags |= (int)JsonValueKind.Number;
                    r.Start = tokenStart;
                    r.Length = reader.ValueSpan.Length;
                    break;
                case JsonTokenType.True: r.Flags |= (int)JsonValueKind.True; break;
                case JsonTokenType.False: r.Flags |= (int)JsonValueKind.False; break;
                case JsonTokenType.Null: r.Flags |= (int)JsonValueKind.Null; break;
                case JsonTokenType.StartObject: r.Flags |= (int)JsonValueKind.Object; r.Start = tokenStart; break;
                case JsonTokenType.StartArray: r.Flags |= (int)JsonValueKind.Array; r.Start = tokenStart; break;
            }

            var parentRole = NoRole;
            if (depth > 0)
            {
                var parent = containers[depth - 1];
                if (Rows[parent].Length != 0) Rows[lastChild[depth - 1]].Next = row;
                Rows[parent].Length++;
                lastChild[depth - 1] = row;
                parentRole = roles[depth - 1];
            }
            if (records != null && token == JsonTokenType.StartObject && parentRole == RecordArrayRole)
            {
                ReadAhead(ref reader, row, records, from, ref consumed, ref gaps);
                continue;
            }
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                if (_lookupCount == _lookups.Length) GrowLookups();
                Rows[row].Aux = _lookupCount;
                // The first child sits right after its container: that is index 0.
                _lookups[_lookupCount++] = new Lookup { NameHint = row + 1, Cursor = row + 1 };
                containers[depth] = row;
                gapsAtOpen[depth] = gaps;
                roles[depth] = records == null ? NoRole : RoleOf(token, depth, parentRole, row, records);
                depth++;
            }
        }
        (b.Depth, b.NameStart, b.NameLength, b.NameFlag, b.Gaps, b.Consumed) = (depth, nameStart, nameLength, nameFlag, gaps, consumed);
        b.BlockStart = from + (int)reader.BytesConsumed;
        b.State = reader.CurrentState;
    }

    /// <summary>
    /// A tree of bytes that arrive in order into <paramref name="utf8"/>, an array of their whole length: each
    /// block is parsed as it comes (<see cref="Arrived"/>), the last once all are in (<see cref="EndParse"/>).
    /// </summary>
    public static JTree StartParse(byte[] utf8, RecordLists? records) => new(utf8, records != null) { _arriving = new Arrival(records) };

    private Arrival? _arriving;

    // What has arrived of a tree parsed as it arrives: where its safe end is, and how the bytes scanned so far stand.
    private sealed class Arrival(RecordLists? records)
    {
        public readonly RecordLists? Records = records;
        public Building? Building;
        // A record is handed to its reader whole: blocks end only where no record is open (outside strings, at
        // most this deep).
        public readonly int SafeDepth = records == null ? int.MaxValue : records.Elements ? 2 : 4;
        public int Scanned, Depth, SafeEnd;
        public bool InString, Escaped;
    }

    /// <summary>The first <paramref name="length"/> bytes are in: parses what can be parsed of them.</summary>
    public void Arrived(int length)
    {
        var a = _arriving ?? throw new InvalidOperationException("not a tree parsed as it arrives");
        if (a.Building == null)
        {
            if (length < Utf8Bom.Length) return;
            a.Building = new Building(Utf8.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0, a.Records);
        }
        Scan(a, length);
        if (a.SafeEnd > a.Building.BlockStart) Build(a.Building, a.SafeEnd, final: false);
    }

    /// <summary>All the bytes are in: parses the rest.</summary>
    public void EndParse()
    {
        var a = _arriving ?? throw new InvalidOperationException("not a tree parsed as it arrives");
        _arriving = null;
        Build(a.Building ?? new Building(Utf8.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0, a.Records), Utf8Length, final: true);
    }

    private static readonly SearchValues<byte> Structural = SearchValues.Create("\"{}[]"u8);

    // Follows strings and brackets over the new bytes; a position outside strings no deeper than the safe
    // depth is one a block may end at.
    private void Scan(Arrival a, int length)
    {
        var i = Math.Max(a.Scanned, a.Building!.BlockStart);
        var bytes = Utf8.AsSpan(0, length);
        while (i < length)
        {
            if (a.InString)
            {
                if (a.Escaped)
                {
                    a.Escaped = false;
                    i++;
                    continue;
                }
                var k = bytes[i..].IndexOfAny((byte)'"', (byte)'\\');
                if (k < 0)
                {
                    i = length;
                    break;
                }
                i += k + 1;
                if (bytes[i - 1] == '\\') a.Escaped = true;
                else
                {
                    a.InString = false;
                    if (a.Depth <= a.SafeDepth) a.SafeEnd = i;
                }
                continue;
            }
            var j = bytes[i..].IndexOfAny(Structural);
            if (j < 0)
            {
                if (a.Depth <= a.SafeDepth) a.SafeEnd = length;
                i = length;
                break;
            }
            i += j + 1;
            switch (bytes[i - 1])
            {
                case (byte)'"': a.InString = true; break;
                case (byte)'{' or (byte)'[': a.Depth++; break;
                default: a.Depth--; break;
            }
            if (!a.InString && a.Depth <= a.SafeDepth) a.SafeEnd = i;
        }
        a.Scanned = i;
    }

    private byte RoleOf(JsonTokenType token, int depth, byte parentRole, int row, RecordLists records)
    {
        ref var r = ref Rows[row];
        if (token == JsonTokenType.StartArray && depth == 1 && (r.Flags & FlagNameEscaped) == 0
            && Utf8.AsSpan(r.NameStart, r.NameLength).SequenceEqual(records.MemberUtf8))
            return records.Elements ? RecordArrayRole : ListsRole;
        if (token == JsonTokenType.StartObject && parentRole == ListsRole) return ElementRole;
        if (token == JsonTokenType.StartArray && parentRole == ElementRole) return RecordArrayRole;
        return NoRole;
    }

    // A record is read by the caller's reader as the parse meets it, and stays one row until walked.
    private void ReadAhead(ref Utf8JsonReader reader, int row, RecordLists records, int from, ref int consumed, ref int gaps)
    {
        var record = new JsonRecord(reader, _bytes, from, Rows[row].Start);
        var result = records.Read(ref record);
        reader = record.Finish();
        ref var r = ref Rows[row];
        r.Flags |= FlagOpaque | (record.Spaced ? FlagSpaced : 0);
        r.End = record.End;
        r.EndRow = row + 1;
        (_readAhead ??= new List<object?>()).Add(result);
        r.Aux = _readAhead.Count - 1;
        consumed = record.End;
        if (record.Spaced) gaps++;
    }

    private List<object?>? _readAhead;
    private Dictionary<int, JTree>? _opened;
    private readonly Lock _openGate = new();

    public bool IsOpaque(int row)
    {
        var opaque = (Rows[row].Flags & FlagOpaque) != 0;
        GC.KeepAlive(this);
        return opaque;
    }

    /// <summary>What the record reader gave for a record read ahead; null for any other row.</summary>
    public object? ReadAheadOf(int row)
    {
        ref var r = ref Rows[row];
        var result = (r.Flags & FlagOpaque) != 0 ? _readAhead![r.Aux] : null;
        GC.KeepAlive(this);
        return result;
    }

    /// <summary>A record read ahead as a tree of its own (its root is row 0), made the first time it is walked.</summary>
    public JTree Open(int row)
    {
        lock (_openGate)
        {
            _opened ??= new Dictionary<int, JTree>();
            if (!_opened.TryGetValue(row, out var tree))
            {
                ref var r = ref Rows[row];
                tree = new JTree(_bytes, r.Start, r.End);
                tree.Build(r.Start, null);
                _opened[row] = tree;
            }
            GC.KeepAlive(this);
            return tree;
        }
    }

    /// <summary>The bytes of an object row, for reading its members forward.</summary>
    public (AnswerBytes Bytes, int Start, int End) ObjectBytes(int row)
    {
        ref var r = ref Rows[row];
        var bytes = (_bytes, r.Start, r.End);
        GC.KeepAlive(this);
        return bytes;
    }

    private void GrowLookups()
    {
        var bigger = ArrayPool<Lookup>.Shared.Rent(_lookups.Length * 2);
        _lookups.AsSpan(0, _lookupCount).CopyTo(bigger);
        ArrayPool<Lookup>.Shared.Return(_lookups);
        _lookups = bigger;
    }

    // Between two tokens only separators and whitespace can stand.
    private bool HasWhitespace(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (Utf8[i] is not ((byte)',' or (byte)':')) return true;
        }
        return false;
    }

    private int Add()
    {
        if (Count == Rows.Length)
        {
            var bigger = ArrayPool<Row>.Shared.Rent(Rows.Length * 2);
            Rows.AsSpan(0, Count).CopyTo(bigger);
            ArrayPool<Row>.Shared.Return(Rows);
            Rows = bigger;
        }
        Rows[Count] = default;
        return Count++;
    }

    // Every read of the pooled buffers ends with GC.KeepAlive(this): without it the tree could be
    // collected, and its buffers handed to another parse, while a read of them is still under way.

    public JsonValueKind Kind(int row)
    {
        var kind = Rows[row].Kind;
        GC.KeepAlive(this);
        return kind;
    }

    /// <summary>Children of a container.</summary>
    public int ChildCount(int row)
    {
        var count = Rows[row].Length;
        GC.KeepAlive(this);
        return count;
    }

    public int FirstChild(int row) => ChildCount(row) > 0 ? row + 1 : -1;

    public int Next(int row)
    {
        var next = Rows[row].Next;
        GC.KeepAlive(this);
        return next;
    }

    /// <summary>The text of a number, or of true, false and null.</summary>
    public string ScalarText(int row)
    {
        ref var r = ref Rows[row];
        var text = Utf8Values.ScalarText(r.Kind, Utf8.AsSpan(r.Start, r.Length));
        GC.KeepAlive(this);
        return text;
    }

    /// <summary>A string row's value text: its JSON form without the double quotes.</summary>
    public string StringValueText(int row)
    {
        ref var r = ref Rows[row];
        var text = Utf8Values.StringValueText(Utf8, r.Start, r.Length, (r.Flags & FlagEscaped) != 0);
        GC.KeepAlive(this);
        return text;
    }

    /// <summary>The string value of a row, unescaped.</summary>
    public string GetString(int row)
    {
        ref var r = ref Rows[row];
        var text = Utf8Values.GetString(Utf8, r.Start, r.Length, (r.Flags & FlagEscaped) != 0);
        GC.KeepAlive(this);
        return text;
    }

    public string GetName(int row)
    {
        ref var r = ref Rows[row];
        var text = (r.Flags & FlagNameEscaped) == 0
            ? Encoding.UTF8.GetString(Utf8, r.NameStart, r.NameLength)
            : Unescape(r.NameStart, r.NameLength);
        GC.KeepAlive(this);
        return text;
    }

    /// <summary>Whether a word can be looked for in a row's bytes instead of its text (see <see cref="JNode.FirstInJsonText"/>).</summary>
    public bool WordSearchable(int row)
    {
        var searchable = Rows[row].Kind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.String or JsonValueKind.Number
                         && RawBytes(row).IndexOf("\\u"u8) < 0;
        GC.KeepAlive(this);
        return searchable;
    }

    /// <summary>Whether a searchable row's bytes hold a word of ASCII letters, digits and underscores; null for any other text.</summary>
    public bool? ContainsWord(int row, string word)
    {
        if (word.Length is 0 or > 256) return null;
        Span<byte> needle = stackalloc byte[word.Length];
        for (var i = 0; i < word.Length; i++)
        {
            if (!char.IsAsciiLetterOrDigit(word[i]) && word[i] != '_') return null;
            needle[i] = (byte)word[i];
        }
        var found = RawBytes(row).IndexOf(needle) >= 0;
        GC.KeepAlive(this);
        return found;
    }

    private ReadOnlySpan<byte> RawBytes(int row)
    {
        ref var r = ref Rows[row];
        return r.Kind is JsonValueKind.Object or JsonValueKind.Array ? Utf8.AsSpan(r.Start, r.End - r.Start) : Utf8.AsSpan(r.Start, r.Length);
    }

    /// <summary>
    /// A string row's value text without backslashes, written into a buffer; -1 when it does not fit
    /// or needs the full decoder.
    /// </summary>
    public int CopyAddress(int row, Span<char> destination)
    {
        ref var r = ref Rows[row];
        var n = Utf8Values.CopyAddress(Utf8.AsSpan(r.Start, r.Length), (r.Flags & FlagEscaped) != 0, destination);
        GC.KeepAlive(this);
        return n;
    }

    private string Unescape(int start, int length)
    {
        var text = Utf8Values.Unescape(Utf8, start, length);
        GC.KeepAlive(this);
        return text;
    }

    /// <summary>The child of a container at a position; -1 past the end.</summary>
    public int ChildAt(int container, int index)
    {
        ref var c = ref Rows[container];
        if ((uint)index >= (uint)c.Length) return -1;
        ref var lookup = ref _lookups[c.Aux];
        var cursor = Volatile.Read(ref lookup.Cursor);
        var at = (int)(cursor >> 32);
        var row = (int)cursor;
        if (index < at)
        {
            at = 0;
            row = container + 1;
        }
        for (; at < index; at++) row = Rows[row].Next;
        Volatile.Write(ref lookup.Cursor, ((long)index << 32) | (uint)row);
        GC.KeepAlive(this);
        return row;
    }

    /// <summary>The member row of an object for a key, -1 when absent.</summary>
    public int Member(int obj, string key)
    {
        ref var o = ref Rows[obj];
        if (o.Length == 0) return -1;
        ref var lookup = ref _lookups[o.Aux];
        var first = obj + 1;
        var start = lookup.NameHint;
        var row = start;
        var asciiKey = -1; // worked out when a name first fails to match byte for char
        do
        {
            if (NameEquals(row, key, ref asciiKey))
            {
                var next = Rows[row].Next;
                lookup.NameHint = next < 0 ? first : next;
                GC.KeepAlive(this);
                return row;
            }
            row = Rows[row].Next;
            if (row < 0) row = first;
        } while (row != start);
        GC.KeepAlive(this);
        return -1;
    }

    private bool NameEquals(int row, string key, ref int asciiKey)
    {
        ref var r = ref Rows[row];
        if ((r.Flags & FlagNameEscaped) != 0) return GetName(row) == key;
        var name = Utf8.AsSpan(r.NameStart, r.NameLength);
        // Keys are nearly always ASCII: then the bytes must match the chars one for one, and only a
        // key with other letters needs its name decoded.
        var equal = name.Length == key.Length && Ascii.Equals(name, key);
        if (!equal)
        {
            if (asciiKey < 0) asciiKey = Ascii.IsValid(key) ? 1 : 0;
            equal = asciiKey == 0 && Encoding.UTF8.GetString(name) == key;
        }
        GC.KeepAlive(this);
        return equal;
    }

    /// <summary>A container kept past the tree, sharing its bytes.</summary>
    public JsonSlice Slice(int row)
    {
        ref var c = ref Rows[row];
        var slice = new JsonSlice(_bytes, c.Start, c.End - c.Start, (c.Flags & FlagSpaced) != 0);
        GC.KeepAlive(this);
        return slice;
    }

    /// <summary>
    /// A container's compact JSON text (or, without quotes, that text with every double quote removed)
    /// taken from its bytes: unescaped strings are copied, escaped ones written again with only the
    /// escapes JSON requires. Null when the bytes hold whitespace between tokens.
    /// </summary>
    public string? ContainerText(int row, bool quotes)
    {
        ref var c = ref Rows[row];
        if ((c.Flags & FlagOpaque) != 0) return ReadAheadText(row, quotes);
        if ((c.Flags & FlagSpaced) != 0)
        {
            GC.KeepAlive(this);
            return null;
        }
        // A short container without escapes is its own compact text, and is often repeated ("[\"Safety\"]").
        var raw = Utf8.AsSpan(c.Start, c.End - c.Start);
        if (quotes && raw.Length <= RepeatedTexts.MaxBytes && raw.IndexOf((byte)'\\') < 0)
        {
            var text = RepeatedTexts.Get(raw);
            GC.KeepAlive(this);
            return text;
        }
        // Each escaped form is at least as long in bytes as its rewritten form in chars, and a UTF-8
        // byte sequence never decodes to more chars than bytes: the raw length bounds the text.
        var buffer = ArrayPool<char>.Shared.Rent(c.End - c.Start);
        try
        {
            var o = 0;
            var at = c.Start;
            for (var k = row + 1; k < c.EndRow; k++)
            {
                ref var r = ref Rows[k];
                if ((r.Flags & FlagNameEscaped) != 0)
                {
                    o += CopyRaw(at, r.NameStart - 1, buffer.AsSpan(o), quotes);
                    o += WriteEscaped(r.NameStart, r.NameLength, buffer.AsSpan(o), quotes);
                    at = r.NameStart + r.NameLength + 1;
                }
                if ((r.Flags & FlagOpaque) != 0)
                {
                    o += CopyRaw(at, r.Start, buffer.AsSpan(o), quotes);
                    o += WriteReadAhead(k, buffer.AsSpan(o), quotes);
                    at = r.End;
                    continue;
                }
                if ((r.Flags & FlagEscaped) != 0)
                {
                    o += CopyRaw(at, r.Start - 1, buffer.AsSpan(o), quotes);
                    o += WriteEscaped(r.Start, r.Length, buffer.AsSpan(o), quotes);
                    at = r.Start + r.Length + 1;
                }
            }
            o += CopyRaw(at, c.End, buffer.AsSpan(o), quotes);
            return new string(buffer, 0, o);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
            GC.KeepAlive(this);
        }
    }

    // A record read ahead has no rows for its strings: its text is written from its bytes.
    private string ReadAheadText(int row, bool quotes)
    {
        var text = Slice(row).ToJsonText();
        return quotes ? text : text.Replace("\"", "");
    }

    private int WriteReadAhead(int row, Span<char> destination, bool quotes)
    {
        var n = Slice(row).WriteTo(destination);
        return quotes ? n : WithoutQuotes(destination[..n]);
    }

    private static int WithoutQuotes(Span<char> text)
    {
        var kept = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '"') text[kept++] = text[i];
        }
        return kept;
    }

    private int CopyRaw(int from, int to, Span<char> destination, bool quotes)
    {
        var n = Encoding.UTF8.GetChars(Utf8.AsSpan(from, to - from), destination);
        // Outside escaped strings a double quote is always a string's delimiter.
        return quotes ? n : WithoutQuotes(destination[..n]);
    }

    private int WriteEscaped(int start, int length, Span<char> destination, bool quotes)
    {
        var o = 0;
        if (quotes) destination[o++] = '"';
        var n = JsonText.RewriteEscapedAscii(Utf8.AsSpan(start, length), destination[o..], quotes ? EscapeForm.Quoted : EscapeForm.Unquoted);
        o += n >= 0 ? n : JsonText.WriteEscaped(Unescape(start, length), destination[o..], quotes);
        if (quotes) destination[o++] = '"';
        GC.KeepAlive(this);
        return o;
    }
}

/// <summary>An answer's bytes, shared by its tree and the slices kept of it; back to the pool when all are gone.</summary>
internal sealed class AnswerBytes
{
    public readonly byte[] Utf8;

    private readonly bool _pooled;

    public AnswerBytes(int length)
    {
        Utf8 = ArrayPool<byte>.Shared.Rent(length);
        _pooled = true;
    }

    /// <summary>Bytes the caller owns: never given to the pool.</summary>
    public AnswerBytes(byte[] owned)
    {
        Utf8 = owned;
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives the bytes back at once; only before anything has read them.</summary>
    public void Release()
    {
        GC.SuppressFinalize(this);
        if (_pooled) ArrayPool<byte>.Shared.Return(Utf8);
    }

    ~AnswerBytes()
    {
        try
        {
            ArrayPool<byte>.Shared.Return(Utf8);
        }
        catch (ArgumentException)
        {
            // Not a pooled size after all: the collector takes it.
        }
    }
}
