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
/// </summary>
public readonly struct JNode
{
    private readonly JsonElement _element;
    private readonly bool _present;

    internal JNode(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    public static JNode Missing => default;

    public bool IsMissing => !_present;
    public bool IsNull => _present && _element.ValueKind == JsonValueKind.Null;
    public JsonValueKind Kind => _present ? _element.ValueKind : JsonValueKind.Undefined;

    public JNode this[string key] =>
        _present && _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var child)
            ? new JNode(child)
            : default;

    /// <summary>An array's element, or an object's member value in document order.</summary>
    public JNode this[int index]
    {
        get
        {
            if (!_present || index < 0) return default;
            if (_element.ValueKind == JsonValueKind.Array)
                return index < _element.GetArrayLength() ? new JNode(_element[index]) : default;
            if (_element.ValueKind == JsonValueKind.Object)
            {
                var i = 0;
                foreach (var member in _element.EnumerateObject())
                    if (i++ == index) return new JNode(member.Value);
            }
            return default;
        }
    }

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => _element.GetArrayLength(),
        JsonValueKind.Object => _element.EnumerateObject().Count(),
        _ => 0,
    };

    public IEnumerable<string> Keys
    {
        get
        {
            if (Kind != JsonValueKind.Object) yield break;
            foreach (var member in _element.EnumerateObject()) yield return member.Name;
        }
    }

    /// <summary>An array's elements or an object's member values, in order.</summary>
    public IEnumerable<JNode> Children
    {
        get
        {
            switch (Kind)
            {
                case JsonValueKind.Array:
                    foreach (var item in _element.EnumerateArray()) yield return new JNode(item);
                    break;
                case JsonValueKind.Object:
                    foreach (var member in _element.EnumerateObject()) yield return new JNode(member.Value);
                    break;
            }
        }
    }

    public bool TryGetElement(out JsonElement element)
    {
        element = _element;
        return _present;
    }

    public string ToJsonText()
    {
        if (!_present) return "";
        switch (_element.ValueKind)
        {
            case JsonValueKind.String:
                var s = _element.GetString()!;
                return JsonText.Quote(s);
            case JsonValueKind.Number:
                return _element.GetRawText();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return "null";
            default:
                var sb = new StringBuilder();
                AppendJson(sb, _element);
                return sb.ToString();
        }
    }

    /// <summary>The node's JSON text with every double quote removed; built on each read.</summary>
    public string Value
    {
        get
        {
            if (!_present) return "";
            if (_element.ValueKind == JsonValueKind.String)
            {
                var s = _element.GetString()!;
                // Most values need no escape at all: the text is the string itself.
                if (!s.AsSpan().ContainsAny(EscapedChars)) return s;
                return RemoveQuotes(JsonText.Quote(s));
            }
            return RemoveQuotes(ToJsonText());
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

    public override string ToString() => ToJsonText();

    private static readonly System.Buffers.SearchValues<char> EscapedChars = System.Buffers.SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    private static string RemoveQuotes(string text) => text.Contains('"') ? text.Replace("\"", "") : text;

    private static void AppendJson(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                var first = true;
                foreach (var member in e.EnumerateObject())
                {
                    if (!first) sb.Append(',');
                    first = false;
                    JsonText.AppendQuoted(sb, member.Name);
                    sb.Append(':');
                    AppendJson(sb, member.Value);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    AppendJson(sb, item);
                }
                sb.Append(']');
                break;
            case JsonValueKind.String: JsonText.AppendQuoted(sb, e.GetString()); break;
            case JsonValueKind.Number: sb.Append(e.GetRawText()); break;
            case JsonValueKind.True: sb.Append("true"); break;
            case JsonValueKind.False: sb.Append("false"); break;
            default: sb.Append("null"); break;
        }
    }
}
