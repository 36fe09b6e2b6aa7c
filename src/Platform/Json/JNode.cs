using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// A read-only view of one node of a parsed answer. A key the object lacks, an index past the end of an
/// array and anything under such a node give a missing node, whose text is "".
///
/// Text forms (strings written by <see cref="JsonText"/>, so only required escapes, never "\/"):
/// <see cref="ToJsonText"/> is the node's compact JSON ("abc" in quotes, numbers and booleans bare,
/// null as null); <see cref="Value"/> is that text with every double quote removed, the app's way of
/// reading a value; <see cref="AddressValue"/> also drops every backslash, for addresses and names.
/// Texts are built when read, not at parse time. If an answer repeats a key in one object, which of
/// the two is read is not defined.
/// </summary>
public readonly struct JNode
{
    private readonly JTree? _tree;
    private readonly int _row;

    internal JNode(JTree tree, int row)
    {
        _tree = tree;
        _row = row;
    }

    public static JNode Missing => default;

    public bool IsMissing => _tree == null;
    public bool IsNull => Kind == JsonValueKind.Null;
    public JsonValueKind Kind => _tree == null ? JsonValueKind.Undefined : _tree.Kind(_row);

    public JNode this[string key]
    {
        get
        {
            if (Kind != JsonValueKind.Object) return default;
            var (tree, at) = Opened();
            var row = tree.Member(at, key);
            return row < 0 ? default : new JNode(tree, row);
        }
    }

    /// <summary>An array's element, or an object's member value in document order.</summary>
    public JNode this[int index]
    {
        get
        {
            if (Kind is not (JsonValueKind.Array or JsonValueKind.Object)) return default;
            var (tree, at) = Opened();
            var row = tree.ChildAt(at, index);
            return row < 0 ? default : new JNode(tree, row);
        }
    }

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count
    {
        get
        {
            if (Kind is not (JsonValueKind.Array or JsonValueKind.Object)) return 0;
            var (tree, at) = Opened();
            return tree.ChildCount(at);
        }
    }

    public IEnumerable<string> Keys
    {
        get
        {
            if (Kind != JsonValueKind.Object) yield break;
            var (tree, at) = Opened();
            for (var row = tree.FirstChild(at); row >= 0; row = tree.Next(row)) yield return tree.GetName(row);
        }
    }

    /// <summary>An array's elements or an object's member values, in order.</summary>
    public IEnumerable<JNode> Children
    {
        get
        {
            if (Kind is not (JsonValueKind.Array or JsonValueKind.Object)) yield break;
            var (tree, at) = Opened();
            for (var row = tree.FirstChild(at); row >= 0; row = tree.Next(row)) yield return new JNode(tree, row);
        }
    }

    // A record read ahead while its answer was parsed is opened into rows the first time it is walked.
    private (JTree Tree, int Row) Opened() => _tree!.IsOpaque(_row) ? (_tree.Open(_row), 0) : (_tree, _row);

    /// <summary>
    /// What the parse's record reader gave for this object when the answer was parsed with
    /// <see cref="RecordLists"/> and the object is one of their records; null otherwise.
    /// </summary>
    public object? ReadAhead => _tree?.ReadAheadOf(_row);

    /// <summary>
    /// Reads this object's members forward from the answer's bytes. Anything but an object reads as an
    /// object without members, whose <see cref="JsonRecord.Slice"/> is this node's own.
    /// </summary>
    public T ReadAsRecord<T>(RecordReader<T> read)
    {
        if (Kind != JsonValueKind.Object)
        {
            var empty = new JsonRecord(Slice());
            return read(ref empty);
        }
        var (bytes, start, end) = _tree!.ObjectBytes(_row);
        var reader = new Utf8JsonReader(bytes.Utf8.AsSpan(start, end - start), JsonRecord.Options);
        reader.Read();
        var record = new JsonRecord(reader, bytes, start, start);
        var result = read(ref record);
        GC.KeepAlive(bytes);
        return result;
    }

    public string ToJsonText()
    {
        if (_tree == null) return "";
        switch (Kind)
        {
            case JsonValueKind.String: return JsonText.Quote(_tree.GetString(_row));
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                return _tree.ContainerText(_row, quotes: true) ?? BuildJson(_tree, _row, quotes: true);
            default: return _tree.ScalarText(_row);
        }
    }

    /// <summary>
    /// What <see cref="ToJsonText"/> gives, kept for later: an object or array shares the answer's bytes
    /// and builds its text only when asked for it.
    /// </summary>
    public JsonSlice Slice() =>
        Kind is JsonValueKind.Object or JsonValueKind.Array ? _tree!.Slice(_row) : JsonSlice.OfText(ToJsonText());

    /// <summary>The node's JSON text with every double quote removed; built on each read.</summary>
    public string Value
    {
        get
        {
            if (_tree == null) return "";
            switch (_tree.Kind(_row))
            {
                case JsonValueKind.String:
                    return _tree.StringValueText(_row);
                case JsonValueKind.Object:
                case JsonValueKind.Array:
                    return _tree.ContainerText(_row, quotes: false) ?? BuildJson(_tree, _row, quotes: false);
                default:
                    return _tree.ScalarText(_row);
            }
        }
    }

    /// <summary>A string's value, unescaped; any other node's compact JSON text; "" for null and missing.</summary>
    public string Text => Kind switch
    {
        JsonValueKind.String => _tree!.GetString(_row),
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => ToJsonText(),
    };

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
    /// The first of <paramref name="texts"/> that <see cref="ToJsonText"/> contains (ordinal), or null.
    /// The text is not built where the answer's bytes tell: a text of ASCII letters, digits and
    /// underscores is in bytes without "\u" escapes exactly where it is in the compact text.
    /// </summary>
    public string? FirstInJsonText(ReadOnlySpan<string> texts)
    {
        var searchable = _tree != null && _tree.WordSearchable(_row);
        string? json = null;
        foreach (var text in texts)
        {
            var found = searchable && _tree!.ContainsWord(_row, text) is { } inBytes
                ? inBytes
                : (json ??= ToJsonText()).Contains(text, StringComparison.Ordinal);
            if (found) return text;
        }
        return null;
    }

    /// <summary>
    /// <see cref="AddressValue"/> written into <paramref name="destination"/> instead of made a string;
    /// its length, or -1 when it does not fit.
    /// </summary>
    public int CopyAddressValue(Span<char> destination)
    {
        if (Kind == JsonValueKind.String)
        {
            var n = _tree!.CopyAddress(_row, destination);
            if (n >= 0) return n;
        }
        var value = AddressValue;
        if (value.Length > destination.Length) return -1;
        value.CopyTo(destination);
        return value.Length;
    }

    public override string ToString() => ToJsonText();

    // Containers whose bytes are spaced out are written token by token.
    private static string BuildJson(JTree tree, int row, bool quotes)
    {
        var sb = new StringBuilder();
        AppendJson(sb, tree, row, quotes);
        return sb.ToString();
    }

    private static void AppendJson(StringBuilder sb, JTree tree, int row, bool quotes)
    {
        var kind = tree.Kind(row);
        if (tree.IsOpaque(row))
        {
            sb.Append(tree.ContainerText(row, quotes));
            return;
        }
        switch (kind)
        {
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                sb.Append(kind == JsonValueKind.Object ? '{' : '[');
                for (int child = tree.FirstChild(row), i = 0; child >= 0; child = tree.Next(child), i++)
                {
                    if (i > 0) sb.Append(',');
                    if (kind == JsonValueKind.Object)
                    {
                        AppendString(sb, tree.GetName(child), quotes);
                        sb.Append(':');
                    }
                    AppendJson(sb, tree, child, quotes);
                }
                sb.Append(kind == JsonValueKind.Object ? '}' : ']');
                break;
            case JsonValueKind.String:
                AppendString(sb, tree.GetString(row), quotes);
                break;
            default:
                sb.Append(tree.ScalarText(row));
                break;
        }
    }

    private static void AppendString(StringBuilder sb, string text, bool quotes)
    {
        if (quotes) JsonText.AppendQuoted(sb, text);
        else sb.Append(JsonText.EscapedWithoutQuotes(text));
    }
}
