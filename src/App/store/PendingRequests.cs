using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.Platform.Files;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>One kept request: its own id, the server path it goes to, its JSON body, and how often the server refused it.</summary>
public sealed record PendingRequest(string Id, string RequestPath, string Body, int Refusals = 0);

/// <summary>
/// Requests that must reach the server (progress reports, quiz submissions), kept enciphered in one file of
/// the data folder, oldest first, rewritten whole (temporary file, then rename) on every change.
///
/// Write-ahead: a request is added before it is sent and removed only when the server's answer says it
/// was taken (<see cref="Taken"/>), so a quit, a kill or a dropped connection while it is out loses
/// nothing. Each request is one entry under its own id: a resend finds and removes that same entry and
/// never adds another, so a kill during a resend cannot leave two.
/// </summary>
public sealed class PendingRequests
{
    /// <summary>After this many explicit refusals ("status" other than "success") a request is given up, so it cannot block the rest.</summary>
    public const int MaxRefusals = 5;

    private readonly IDataFolder _folder;
    private readonly Encryption _cipher;
    private List<PendingRequest>? _entries;

    public PendingRequests(IDataFolder folder, Encryption cipher, string path)
    {
        _folder = folder;
        _cipher = cipher;
        Path = path;
    }

    /// <summary>The data-folder path of the store file.</summary>
    public string Path { get; }

    public int Count => Entries().Count;

    /// <summary>The kept requests, oldest first.</summary>
    public IReadOnlyList<PendingRequest> All => Entries().ToArray();

    public string? Peek() => Entries().Count > 0 ? Entries()[0].Body : null;

    /// <summary>Keeps a request on disk (before it is sent) and gives its entry.</summary>
    public PendingRequest Add(string requestPath, string body)
    {
        var entry = new PendingRequest(Guid.NewGuid().ToString("N"), requestPath, body);
        Entries().Add(entry);
        Save();
        return entry;
    }

    /// <summary>Removes the entry once the server took it; false when it was not there.</summary>
    public bool Remove(string id)
    {
        var removed = Entries().RemoveAll(e => e.Id == id) > 0;
        if (removed) Save();
        return removed;
    }

    /// <summary>Counts one explicit refusal; the entry goes when it reaches <see cref="MaxRefusals"/>.</summary>
    /// <returns>True when the entry was given up.</returns>
    public bool Refused(string id)
    {
        var list = Entries();
        var at = list.FindIndex(e => e.Id == id);
        if (at < 0) return false;
        var refusals = list[at].Refusals + 1;
        var givenUp = refusals >= MaxRefusals;
        if (givenUp) list.RemoveAt(at);
        else list[at] = list[at] with { Refusals = refusals };
        Save();
        return givenUp;
    }

    /// <summary>The server took the request: HTTP 200 with a JSON answer whose "status" is "success".</summary>
    public static bool Taken(WebRequestOperation op) =>
        op.Result == WebResultKind.Success && op.ResponseCode == 200 && StatusOf(op.Text) == "success";

    /// <summary>The server read the request and said no (HTTP 200, a JSON answer with another status): a retry will not help soon.</summary>
    public static bool Refused(WebRequestOperation op) =>
        op.Result == WebResultKind.Success && op.ResponseCode == 200 && StatusOf(op.Text) is { } s && s != "success";

    private static string? StatusOf(string text)
    {
        try
        {
            return JsonNode.Parse(text.TrimStart('\uFEFF')) is JsonObject o && o["status"] is JsonValue v
                   && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private List<PendingRequest> Entries()
    {
        if (_entries != null) return _entries;
        _entries = new List<PendingRequest>();
        if (!_folder.FileExists(Path)) return _entries;
        JsonArray list;
        var stored = _folder.ReadAllText(Path);
        try
        {
            list = JsonNode.Parse(_cipher.Decrypt(stored)) as JsonArray ?? throw new JsonException("not a list");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or System.Security.Cryptography.CryptographicException)
        {
            // Kept aside for a later look rather than overwritten by the next report.
            _folder.WriteAllText(Path + ".unreadable", stored);
            _folder.DeleteFile(Path);
            throw new InvalidDataException("kept requests unreadable, set aside: " + e.Message, e);
        }
        foreach (var item in list)
        {
            if (item is not JsonObject o) continue;
            if (o["body"] is JsonValue body && body.TryGetValue<string>(out var text))
                _entries.Add(new PendingRequest((string?)o["id"] ?? Guid.NewGuid().ToString("N"),
                    (string?)o["path"] ?? Videodata.ViewedVideoPath, text, (int?)o["refusals"] ?? 0));
            else
                // An older store kept bare progress-report bodies.
                _entries.Add(new PendingRequest(Guid.NewGuid().ToString("N"), Videodata.ViewedVideoPath, o.ToJsonString()));
        }
        return _entries;
    }

    private void Save()
    {
        var list = new JsonArray();
        foreach (var e in _entries!)
            list.Add(new JsonObject { ["id"] = e.Id, ["path"] = e.RequestPath, ["body"] = e.Body, ["refusals"] = e.Refusals });
        var directory = System.IO.Path.GetDirectoryName(Path.Replace('\\', '/'))?.Replace('\\', '/');
        if (!string.IsNullOrEmpty(directory)) _folder.CreateDirectory(directory);
        _folder.WriteAllText(Path, _cipher.Encrypt(list.ToJsonString()));
    }
}
