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
            var row = _tree!.Member(_row, key);
            return row < 0 ? default : new JNode(_tree, row);
        }
    }

    /// <summary>An array's element, or an object's member value in document order.</summary>
    public JNode this[int index]
    {
        get
        {
            if (Kind is not (JsonValueKind.Array or JsonValueKind.Object)) return default;
            var row = _tree!.ChildAt(_row, index);
            return row < 0 ? default : new JNode(_tree, row);
        }
    }

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Kind is JsonValueKind.Array or JsonValueKind.Object ? _tree!.ChildCount(_row) : 0;

    public IEnumerable<string> Keys
    {
        get
        {
            if (Kind != JsonValueKind.Object) yield break;
            for (var row = _tree!.FirstChild(_row); row >= 0; row = _tree.Next(row)) yield return _tree.GetName(row);
        }
    }

    /// <summary>An array's elements or an object's member values, in order.</summary>
    public IEnumerable<JNode> Children
    {
        get
        {
            if (Kind is not (JsonValueKind.Array or JsonValueKind.Object)) yield break;
            for (var row = _tree!.FirstChild(_row); row >= 0; row = _tree.Next(row)) yield return new JNode(_tree, row);
        }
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
