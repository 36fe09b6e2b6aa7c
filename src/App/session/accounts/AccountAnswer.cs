using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// One answer of an account request, read the way the app reads answers: membership by containment
/// of the name in the text, values with their double quotes removed, ciphered values without backslashes.
/// </summary>
public sealed class AccountAnswer
{
    private readonly JNode root;

    private AccountAnswer(WebRequestOperation op, string text, JNode root, bool readable)
    {
        Operation = op;
        Text = text;
        this.root = root;
        Readable = readable;
    }

    public WebRequestOperation Operation { get; }
    public string Text { get; }
    public bool Readable { get; }
    public bool ConnectionFailed => Operation.Result == WebResultKind.ConnectionError;
    public long Code => Operation.ResponseCode;

    /// <summary>A delivered answer, read once by the request's outcome.</summary>
    public AccountAnswer(RequestOutcome.Delivered delivered, WebRequestOperation op)
        : this(op, Videodata.BOMParsingData(delivered.Text), delivered.Root, readable: true)
    {
    }

    public static AccountAnswer From(WebRequestOperation op)
    {
        var text = Videodata.BOMParsingData(op.Text);
        var readable = JsonNodeReader.TryParse(text, out var root, out _) && root.Kind == System.Text.Json.JsonValueKind.Object;
        return new AccountAnswer(op, text, readable ? root : JNode.Missing, readable);
    }

    public bool Has(string name) => Text.Contains(name, StringComparison.Ordinal);

    public string this[string key] => root[key].Value;

    public JNode Node(string key) => root[key];

    /// <summary>A value in the field cipher's form, deciphered.</summary>
    public string Deciphered(string key, EncryptionDecryption cipher) => cipher.AESDecryption(root[key].AddressValue);

    public bool IsSuccess => Readable && root["status"].Value == "success";
}

/// <summary>How the account flows post: UTF-8 JSON to the server base plus a path.</summary>
public static class AccountPost
{
    public static readonly TimeSpan Usual = TimeSpan.FromSeconds(120);
    public static readonly TimeSpan Short = TimeSpan.FromSeconds(60);
    private static readonly Dictionary<string, string> JsonHeader = new() { ["Content-Type"] = "application/json" };

    public static WebRequestOperation Send(string path, string json, TimeSpan? timeout, bool jsonHeader = false)
    {
        var gd = GameData.Instance ?? throw new InvalidOperationException("The session state is not set up.");
        return AppServices.Require().Web.Post(gd.IPServer + path, json, jsonHeader ? JsonHeader : null, timeout);
    }

    /// <summary>As <see cref="Send"/>, with the loading bar held until the answer or the failure is in.</summary>
    public static WebRequestOperation SendHoldingBar(string path, string json, TimeSpan? timeout, bool jsonHeader = false)
    {
        var op = Send(path, json, timeout, jsonHeader);
        return startscript.Instance?.LoadingMark.Over(op) ?? op;
    }
}
