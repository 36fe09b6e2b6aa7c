using System.Security.Cryptography;
using System.Text.Json;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Push;

/// <summary>
/// The desktop stand-in for the push service. The token is a random value kept in the data folder; messages
/// come from the inbox of the configured server only (POST of the token to <see cref="InboxPath"/>, answered
/// with {"messages":[{"data":{..texts..},"opened":bool}]}), polled from the frame loop. A message opened from
/// the tray on a phone reaches the desktop as the launch argument instead.
/// </summary>
public sealed class DesktopPushClient : IPushClient
{
    public const string InboxPath = "/push/v1/inbox";
    public const string TokenFile = "/push-token.txt";

    /// <summary>The preference (one of the protected ones) that holds the token when preferences are given.</summary>
    public const string TokenKey = "pushServiceToken";

    private static readonly Dictionary<string, string> JsonHeader = new() { ["Content-Type"] = "application/json" };

    private readonly IWebClient _web;
    private readonly IDataFolder _folder;
    private readonly Func<string> _serverBase;
    private readonly ILog _log;
    private readonly Preferences.IPreferences? _tokenStore;
    private readonly double _pollSeconds;
    private string? _token;
    private bool _tokenRaised;
    private bool _available;
    private double _nextPoll;
    private WebRequestOperation? _inFlight;
    private EventHandler<string>? _tokenReceived;

    /// <param name="serverBase">The configured server's base address, read at each poll.</param>
    /// <param name="tokenStore">Keeps the token out of the plain files; without it the token is a private file.</param>
    public DesktopPushClient(IWebClient web, IDataFolder folder, Func<string> serverBase, ILog log, double pollSeconds = 5,
        Preferences.IPreferences? tokenStore = null)
    {
        _tokenStore = tokenStore;
        _web = web;
        _folder = folder;
        _serverBase = serverBase;
        _log = log;
        _pollSeconds = pollSeconds;
    }

    public event EventHandler<string>? TokenReceived
    {
        add { _tokenReceived += value; _tokenRaised = false; }
        remove { _tokenReceived -= value; }
    }

    public event EventHandler<PushMessage>? MessageReceived;

    public Task<PushAvailability> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            _token = LoadOrMakeToken();
            _available = true;
            return PushAvailability.Available;
        }
        catch (IOException e)
        {
            _log.Write("push: no token store: " + e.Message);
            return PushAvailability.Failed;
        }
    });

    public void Pump(double now)
    {
        if (!_available || _token == null) return;
        if (!_tokenRaised && _tokenReceived != null)
        {
            _tokenRaised = true;
            _tokenReceived.Invoke(this, _token);
        }
        if (_inFlight != null || now < _nextPoll || MessageReceived == null) return;
        _nextPoll = now + _pollSeconds;
        if (InboxAddress(_serverBase()) is not { } url) return;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["pushid"] = _token }, PlatformJsonContext.Default.DictionaryStringString);
        var op = _web.Post(url, body, JsonHeader, TimeSpan.FromSeconds(30));
        _inFlight = op;
        if (op.IsDone) Delivered(op);
        else op.Completed += Delivered;
    }

    /// <summary>The inbox of a plain http(s) server base without credentials in it; null for anything else.</summary>
    public static string? InboxAddress(string serverBase)
    {
        if (!Uri.TryCreate(serverBase, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme is not ("http" or "https") || uri.UserInfo != "" || uri.Query != "" || uri.Fragment != "") return null;
        return serverBase.TrimEnd('/') + InboxPath;
    }

    private void Delivered(WebRequestOperation op)
    {
        if (!ReferenceEquals(op, _inFlight)) return;
        _inFlight = null;
        if (op.Result != WebResultKind.Success || op.ResponseCode != 200) return;
        foreach (var message in ReadMessages(op.Text, _log)) MessageReceived?.Invoke(this, message);
    }

    /// <summary>The messages of an inbox answer; a malformed message is skipped, a malformed answer gives none.</summary>
    public static List<PushMessage> ReadMessages(string answer, ILog log)
    {
        var messages = new List<PushMessage>();
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("messages", out var list) || list.ValueKind != JsonValueKind.Array)
                return messages;
            foreach (var m in list.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                {
                    log.Write("push: a message without data was skipped");
                    continue;
                }
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in data.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                var opened = m.TryGetProperty("opened", out var o) && o.ValueKind == JsonValueKind.True;
                messages.Add(new PushMessage(values, opened));
            }
        }
        catch (JsonException e)
        {
            log.Write("push: unreadable inbox answer: " + e.Message);
        }
        return messages;
    }

    private string LoadOrMakeToken()
    {
        var stored = _tokenStore?.GetString(TokenKey) ?? "";
        if (stored.Length < 32 && _folder.FileExists(TokenFile)) stored = _folder.ReadAllText(TokenFile).Trim();
        var token = stored.Length >= 32 ? stored : Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        if (_tokenStore == null)
        {
            if (token != stored) _folder.WriteAllText(TokenFile, token);
            return token;
        }
        if (_tokenStore.GetString(TokenKey) != token) _tokenStore.SetString(TokenKey, token);
        // A token an older version left in a plain file moves into the protected store.
        if (_folder.FileExists(TokenFile)) _folder.DeleteFile(TokenFile);
        return token;
    }
}
