using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// Parses answer text into a <see cref="JNode"/> tree. Strings come back unescaped and are written out
/// again with only the escapes JSON requires, so a server's "\/" never survives into the app's texts.
/// </summary>
public static class JsonNodeReader
{
    /// <summary>The root node; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static JNode Parse(string text) => Parse(text, null);

    /// <summary>The same, with the answer's records read forward as the parse meets them (see <see cref="RecordLists"/>).</summary>
    public static JNode Parse(string text, RecordLists? records)
    {
        ArgumentNullException.ThrowIfNull(text);
        var tree = JTree.Parse(text, records);
        if (tree.Count == 0) throw new JsonException("The answer holds no JSON value");
        return new JNode(tree, 0);
    }

    /// <summary>The root node of UTF-8 bytes (a leading byte-order mark skipped), read where they lie; the bytes must not change afterwards.</summary>
    public static JNode Parse(byte[] utf8, RecordLists? records = null)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        var tree = JTree.Parse(utf8, records);
        if (tree.Count == 0) throw new JsonException("The answer holds no JSON value");
        return new JNode(tree, 0);
    }

    /// <summary>
    /// An answer's root: from its bytes when it has them, so the text is never encoded back; from the text
    /// when only the text was given.
    /// </summary>
    public static bool TryParseAnswer(byte[] utf8, string text, RecordLists? records, out JNode node, out string error)
    {
        if (utf8.Length == 0) return TryParse(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, records, out node, out error);
        return TryRead(() => Parse(utf8, records), out node, out error);
    }

    public static bool TryParse(string text, out JNode node, out string error) => TryParse(text, null, out node, out error);

    public static bool TryParse(string text, RecordLists? records, out JNode node, out string error) =>
        TryRead(() => Parse(text, records), out node, out error);

    // A parse that fails gives the missing node and the reader's message rather than throwing.
    internal static bool TryRead(Func<JNode> parse, out JNode node, out string error)
    {
        try
        {
            node = parse();
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            node = JNode.Missing;
            error = e.Message;
            return false;
        }
    }
}

/// <summary>
/// An answer parsed as its UTF-8 bytes arrive, in order, into one array of their whole length, so that little of
/// the parse is left once the last byte is in. Its records are read as they complete; the outcome, root and
/// error are those a parse of the whole bytes gives.
/// </summary>
internal sealed class ArrivingParse
{
    private readonly JTree _tree;
    private JsonException? _failed;

    public ArrivingParse(byte[] utf8, RecordLists? records)
    {
        Utf8 = utf8;
        _tree = JTree.StartParse(utf8, records);
    }

    /// <summary>The array the bytes arrive in.</summary>
    public byte[] Utf8 { get; }

    /// <summary>The first <paramref name="length"/> bytes are in.</summary>
    public void Arrived(int length)
    {
        if (_failed != null) return;
        try
        {
            _tree.Arrived(length);
        }
        catch (JsonException e)
        {
            _failed = e;
        }
    }

    /// <summary>All the bytes are in: the root, or the parse's error.</summary>
    public bool TryEnd(out JNode node, out string error) => JsonNodeReader.TryRead(() =>
    {
        if (_failed != null) throw _failed;
        _tree.EndParse();
        if (_tree.Count == 0) throw new JsonException("The answer holds no JSON value");
        return new JNode(_tree, 0);
    }, out node, out error);
}
