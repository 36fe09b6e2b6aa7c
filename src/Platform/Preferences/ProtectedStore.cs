using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Preferences;

/// <summary>
/// Small secrets (session tokens) kept apart from the plain preference file.
///
/// Threat model: the values sit in "secrets.json", readable only by the user (0600), each sealed with
/// AES-256-GCM (the key name is bound in as associated data, so values cannot be swapped between keys).
/// The key is derived from a random per-install salt ("secrets.key", also 0600) and this machine's id,
/// so a copy of the data folder (a backup, a synced folder, a bug report with prefs attached) does not
/// give the tokens away on another machine, and other local users cannot read either file. It does not
/// protect against code running as this user or as root on this machine: they can read both files and
/// the machine id, as the app itself does.
/// </summary>
public sealed class ProtectedStore
{
    public const string SecretsFileName = "secrets.json";
    public const string SaltFileName = "secrets.key";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int NonceSize = 12, TagSize = 16, SaltSize = 32;
    private static JsonTypeInfo<Dictionary<string, string>> Sealed => PlatformJsonContext.Default.DictionaryStringString;
    private static readonly byte[] KeyInfo = Encoding.UTF8.GetBytes("brelmont protected store v1");

    private readonly string _secretsPath;
    private readonly string _saltPath;
    private readonly Func<string> _machineId;
    private readonly ILog _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private byte[]? _key;

    public ProtectedStore(string folder, ILog log, Func<string>? machineId = null)
    {
        PrivateFiles.CreateDirectory(folder);
        _secretsPath = Path.Combine(folder, SecretsFileName);
        _saltPath = Path.Combine(folder, SaltFileName);
        _machineId = machineId ?? ReadMachineId;
        _log = log;
        Load();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Runs a seal and an open of a throwaway value, so that the cipher library and the JSON reader a
    /// first load needs are loaded and compiled; a worker calls this while the app starts.</summary>
    public static void PrepareAhead()
    {
        var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, new byte[16], 32, new byte[SaltSize], KeyInfo);
        var text = JsonSerializer.Serialize(new Dictionary<string, string> { ["warm"] = Convert.ToBase64String(Seal(key, "warm", "up")) }, Sealed);
        foreach (var (name, sealedText) in JsonSerializer.Deserialize(text, Sealed)!)
            Open(key, name, Convert.FromBase64String(sealedText));
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        _values[key] = value;
        Persist();
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Persist();
    }

    public void Clear()
    {
        _values.Clear();
        if (File.Exists(_secretsPath)) File.Delete(_secretsPath);
    }

    private void Load()
    {
        if (!File.Exists(_secretsPath)) return;
        try
        {
            var sealedValues = JsonSerializer.Deserialize(File.ReadAllText(_secretsPath), Sealed)
                               ?? new Dictionary<string, string>();
            var key = Key();
            foreach (var (name, sealedText) in sealedValues)
                _values[name] = Open(key, name, Convert.FromBase64String(sealedText));
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or IOException
                                      or UnauthorizedAccessException or ArgumentException)
        {
            _values.Clear();
            _log.Write($"Protected store unreadable, starting empty ({e.GetType().Name})");
        }
    }

    private void Persist()
    {
        var key = Key();
        var sealedValues = _values.ToDictionary(kv => kv.Key, kv => Convert.ToBase64String(Seal(key, kv.Key, kv.Value)));
        AtomicFile.WriteAllText(_secretsPath, JsonSerializer.Serialize(sealedValues, Sealed), OwnerOnly);
    }

    private byte[] Key()
    {
        if (_key != null) return _key;
        byte[] salt;
        if (File.Exists(_saltPath) && new FileInfo(_saltPath).Length == SaltSize)
            salt = File.ReadAllBytes(_saltPath);
        else
        {
            salt = RandomNumberGenerator.GetBytes(SaltSize);
            AtomicFile.WriteAllBytes(_saltPath, salt, OwnerOnly);
        }
        _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(_machineId()), 32, salt, KeyInfo);
        return _key;
    }

    private static byte[] Seal(byte[] key, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var output = new byte[NonceSize + plain.Length + TagSize];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize, plain.Length), output.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        return output;
    }

    private static string Open(byte[] key, string name, byte[] sealedValue)
    {
        if (sealedValue.Length < NonceSize + TagSize) throw new CryptographicException("sealed value too short");
        var length = sealedValue.Length - NonceSize - TagSize;
        var plain = new byte[length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedValue.AsSpan(0, NonceSize), sealedValue.AsSpan(NonceSize, length),
            sealedValue.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(name));
        return Encoding.UTF8.GetString(plain);
    }

    private static string ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0) return id;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Without a machine id the salt alone keys the store; the file permissions still hold.
        return "";
    }
}
