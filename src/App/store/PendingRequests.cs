using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.Platform.Files;

namespace Brelmont.Scripts;

/// <summary>
/// One kept request: its own id (also the idempotency key it is sent with), the server path it goes to,
/// its JSON body, how often the server refused it, and whether it was set aside after too many refusals.
/// </summary>
public sealed record PendingRequest(string Id, string RequestPath, string Body, int Refusals = 0, bool SetAside = false);

/// <summary>
/// Requests that must reach the server (progress reports, quiz submissions), kept enciphered in one file of
/// the data folder, oldest first, rewritten whole (temporary file, then rename) on every change.
///
/// Write-ahead: a request is added before it is sent and removed only when the server's answer says it
/// was taken (<see cref="KeptRequestQueue"/> sends them), so a quit, a kill or a dropped connection while it is out loses
/// nothing. Each request is one entry under its own id: a resend finds and removes that same entry and
/// never adds another, so a kill during a resend cannot leave two. A request the server keeps refusing is
/// set aside: it stays in the file for a later look but is not sent again.
/// </summary>
public sealed class PendingRequests
{
    /// <summary>After this many refusals (HTTP 4xx, or a "status" other than "success") a request is set aside.</summary>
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

    public bool Contains(string id) => Entries().Exists(e => e.Id == id);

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

    /// <summary>Counts one refusal; at <see cref="MaxRefusals"/> the entry is set aside (kept, not sent again).</summary>
    /// <returns>True when this refusal set the entry aside.</returns>
    public bool Refused(string id)
    {
        var list = Entries();
        var at = list.FindIndex(e => e.Id == id);
        if (at < 0 || list[at].SetAside) return false;
        var refusals = list[at].Refusals + 1;
        var setAside = refusals >= MaxRefusals;
        list[at] = list[at] with { Refusals = refusals, SetAside = setAside };
        Save();
        return setAside;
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
                    (string?)o["path"] ?? Videodata.ViewedVideoPath, text, (int?)o["refusals"] ?? 0,
                    (bool?)o["setAside"] ?? false));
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
        {
            var o = new JsonObject { ["id"] = e.Id, ["path"] = e.RequestPath, ["body"] = e.Body, ["refusals"] = e.Refusals };
            if (e.SetAside) o["setAside"] = true;
            list.Add((JsonNode)o);
        }
        var directory = System.IO.Path.GetDirectoryName(Path.Replace('\\', '/'))?.Replace('\\', '/');
        if (!string.IsNullOrEmpty(directory)) _folder.CreateDirectory(directory);
        _folder.WriteAllText(Path, _cipher.Encrypt(list.ToJsonString()));
    }
}
