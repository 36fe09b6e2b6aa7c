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

    public static bool TryParse(string text, out JNode node, out string error) => TryParse(text, null, out node, out error);

    public static bool TryParse(string text, RecordLists? records, out JNode node, out string error)
    {
        try
        {
            node = Parse(text, records);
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
