using System.Text.Json;

namespace Brelmont.Platform.Json;

/// <summary>
/// Parses answer text into a <see cref="JNode"/> tree. Strings come back unescaped and are written out
/// again with only the escapes JSON requires, so a server's "\/" never survives into the app's texts.
/// </summary>
public static class JsonNodeReader
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 256 };

    /// <summary>The root node; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static JNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The document is not disposed: nodes keep pointing into it for as long as the caller holds them.
        var doc = JsonDocument.Parse(text, Options);
        return new JNode(doc.RootElement);
    }

    public static bool TryParse(string text, out JNode node, out string error)
    {
        try
        {
            node = Parse(text);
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
