using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.Platform.Files;

namespace Brelmont.Platform.Preferences;

/// <summary>
/// Preferences in "prefs.json" of the data folder: {"texts": {...}, "ints": {...}}. A key is either a
/// text or an integer, never both, so reading it as the other kind gives the default. The file is
/// written whole on <see cref="Save"/> and on dispose. Session tokens go to the <see cref="ProtectedStore"/>
/// instead; a token found in clear in an older prefs.json is still read and moved there.
/// </summary>
public sealed class FilePreferences : IPreferences, IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The keys whose values never reach prefs.json in clear: session tokens, the push ids, one-time codes
    /// and the user's personal fields.
    /// </summary>
    public static readonly IReadOnlySet<string> SecretKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "token", "tokenPellars", "UserPushIDToken", Push.DesktopPushClient.TokenKey, "cancel_account_deletion_otp",
        "username", "email", "phone", "uID", "Fname", "Lname", "CrewId", "AppleUserId", "GoogleUserId",
    };

    private readonly string _path;
    private readonly ProtectedStore _secrets;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _disposed;

    public FilePreferences(IDataFolder folder, ILog log, Func<string>? machineId = null)
    {
        _path = folder.FullPath("/" + FileName);
        _log = log;
        _secrets = new ProtectedStore(folder.Root, log, machineId);
        Load();
        MigrateClearSecrets();
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _texts.ContainsKey(key) || _ints.ContainsKey(key) || (IsSecret(key) && _secrets.Contains(key));
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (IsSecret(key) && _secrets.Get(key) is { } secret) return secret;
            return _texts.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (_gate)
        {
            _ints.Remove(key);
            if (IsSecret(key))
            {
                _texts.Remove(key);
                _secrets.Set(key, value);
                return;
            }
            _texts[key] = value;
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _texts.Remove(key);
            if (IsSecret(key)) _secrets.Delete(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= _texts.Remove(key) | _ints.Remove(key);
            if (IsSecret(key)) _secrets.Delete(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _texts.Clear();
            _ints.Clear();
            _secrets.Clear();
            _dirty = true;
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            // names sorted as an array: ordering the pairs with LINQ had its generic code over them compiled as a
            // first run quit
            var texts = new JsonObject();
            foreach (var key in Sorted(_texts.Keys)) texts[key] = _texts[key];
            var ints = new JsonObject();
            foreach (var key in Sorted(_ints.Keys)) ints[key] = _ints[key];
            var root = new JsonObject { ["texts"] = texts, ["ints"] = ints };
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
    }

    private static string[] Sorted(ICollection<string> keys)
    {
        var sorted = new string[keys.Count];
        keys.CopyTo(sorted, 0);
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_dirty) Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences could not be saved: {e.Message}");
        }
    }

    private static bool IsSecret(string key) => SecretKeys.Contains(key);

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            if (root["texts"] is JsonObject texts)
                foreach (var (key, node) in texts)
                    _texts[key] = node?.GetValue<string>() ?? throw new JsonException($"text \"{key}\" is null");
            if (root["ints"] is JsonObject ints)
                foreach (var (key, node) in ints)
                    _ints[key] = node?.GetValue<int>() ?? throw new JsonException($"integer \"{key}\" is null");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException
                                      or IOException or UnauthorizedAccessException)
        {
            _texts.Clear();
            _ints.Clear();
            KeepCorruptCopy();
            _log.Write($"Preferences file unreadable, using defaults: {e.Message}");
        }
    }

    // The broken file is kept beside the new one so nothing is lost for a later look.
    private void KeepCorruptCopy()
    {
        try { File.Copy(_path, _path + ".corrupt", overwrite: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void MigrateClearSecrets()
    {
        var found = false;
        foreach (var key in SecretKeys)
        {
            if (!_texts.Remove(key, out var value)) continue;
            found = true;
            if (!_secrets.Contains(key)) _secrets.Set(key, value);
        }
        if (found) Save();
    }
}
