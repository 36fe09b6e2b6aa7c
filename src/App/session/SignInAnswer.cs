using System.Globalization;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// A sign-in answer with the reading rules of the server's answers: "contains" is plain containment in the
/// raw text, a value is its node's text without double quotes, a clean value also without backslashes,
/// and a cipher value is the clean value through the field cipher.
/// </summary>
public sealed class SignInAnswer
{
    public string Raw { get; }
    public JNode Root { get; }
    private readonly EncryptionDecryption ed;

    public SignInAnswer(string raw, JNode root, EncryptionDecryption ed)
    {
        Raw = raw;
        Root = root;
        this.ed = ed;
    }

    /// <summary>Parses the downloaded text after dropping a leading byte-order mark.</summary>
    public static SignInAnswer Parse(string downloaded, EncryptionDecryption ed)
    {
        var text = Videodata.BOMParsingData(downloaded);
        return new SignInAnswer(text, JsonNodeReader.Parse(text), ed);
    }

    /// <summary>
    /// A session was granted: the answer is an object with a non-empty text member "token". The word
    /// alone elsewhere in the answer (a message, "serverUserToken") grants nothing.
    /// </summary>
    public static bool GrantsSession(string downloaded)
    {
        if (!JsonNodeReader.TryParse(Videodata.BOMParsingData(downloaded), out var root, out _)) return false;
        var token = root["token"];
        return token.Kind == System.Text.Json.JsonValueKind.String && token.Value.Trim() != "";
    }

    public bool Contains(string key) => Raw.Contains(key, StringComparison.Ordinal);

    public JNode Node(string path)
    {
        var node = Root;
        foreach (var part in path.Split('.'))
        {
            var bracket = part.IndexOf('[');
            if (bracket < 0)
            {
                node = node[part];
                continue;
            }
            node = node[part[..bracket]];
            node = node[int.Parse(part[(bracket + 1)..^1], CultureInfo.InvariantCulture)];
        }
        return node;
    }

    public string Text(string path) => Node(path).Value;

    public string Clean(string path) => Node(path).AddressValue;

    /// <summary>Deciphers a value; a malformed one throws, as the field cipher does.</summary>
    public string Cipher(string path) => ed.AESDecryption(Clean(path));

    /// <summary>A whole number sent as text or number; anything else throws.</summary>
    public int WholeNumber(string path) =>
        int.Parse(Text(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public IEnumerable<string> Elements(string path, bool clean) =>
        Node(path).Children.Select(n => clean ? n.AddressValue : n.Value);

    /// <summary>
    /// Whole seconds since 1970 UTC as the calendar date "dd/MM/yyyy"; "" stays "". A birthday is a date, not
    /// an instant: read through the machine's zone it would fall a day early west of UTC, and every save
    /// would send that earlier day back.
    /// </summary>
    public static string DateOfBirth(string seconds)
    {
        if (seconds == "") return "";
        var value = long.Parse(seconds.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return DateTimeOffset.FromUnixTimeSeconds(value).UtcDateTime.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>Full access unless the organisation names "Other" or "Individual" (letter case as written).</summary>
    public static bool IsFullAccess(string organization) =>
        !organization.Contains("Other", StringComparison.Ordinal) && !organization.Contains("Individual", StringComparison.Ordinal);
}
