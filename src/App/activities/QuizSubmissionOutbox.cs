using System.Text;
using System.Text.Json;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>One quiz submission on its way: written to disk before it is sent, removed once the server took it.</summary>
public sealed record QuizSubmissionEntry(string Id, string Body);

/// <summary>
/// Quiz submissions that have not reached the server yet, oldest first, kept enciphered in one file of
/// the data folder and rewritten whole on every change. An unreadable file is
/// kept aside rather than overwritten, so a result is never lost to a damaged copy.
/// </summary>
public sealed class QuizSubmissionOutbox
{
    private readonly IDataFolder _folder;
    private readonly Encryption _cipher;
    private List<QuizSubmissionEntry>? _entries;

    public QuizSubmissionOutbox(IDataFolder folder, Encryption cipher, string path)
    {
        _folder = folder;
        _cipher = cipher;
        Path = path;
    }

    public string Path { get; }

    public IReadOnlyList<QuizSubmissionEntry> Entries => Load();

    /// <summary>Keeps the body and returns its entry; the caller sends it afterwards.</summary>
    public QuizSubmissionEntry Add(string body)
    {
        var entry = new QuizSubmissionEntry(Guid.NewGuid().ToString("N"), body);
        Load().Add(entry);
        Save();
        return entry;
    }

    public void Remove(string id)
    {
        if (Load().RemoveAll(e => e.Id == id) > 0) Save();
    }

    private List<QuizSubmissionEntry> Load()
    {
        if (_entries != null) return _entries;
        var entries = new List<QuizSubmissionEntry>();
        if (_folder.FileExists(Path))
        {
            var text = _folder.ReadAllText(Path);
            try
            {
                using var doc = JsonDocument.Parse(_cipher.Decrypt(text));
                foreach (var e in doc.RootElement.EnumerateArray())
                    entries.Add(new QuizSubmissionEntry(e.GetProperty("id").GetString()!, e.GetProperty("body").GetString()!));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException
                                          or System.Security.Cryptography.CryptographicException)
            {
                _folder.WriteAllText(Path + ".unreadable", text);
                AppServices.Current?.LogError("kept quiz submissions could not be read: " + e.Message);
            }
        }
        _entries = entries;
        return entries;
    }

    private void Save()
    {
        var plain = new StringBuilder("[");
        for (var i = 0; i < _entries!.Count; i++)
        {
            if (i > 0) plain.Append(',');
            plain.Append("{\"id\":").Append(JsonText.Quote(_entries[i].Id)).Append(",\"body\":").Append(JsonText.Quote(_entries[i].Body)).Append('}');
        }
        plain.Append(']');
        var directory = System.IO.Path.GetDirectoryName(Path)?.Replace('\\', '/');
        if (!string.IsNullOrEmpty(directory)) _folder.CreateDirectory(directory);
        _folder.WriteAllText(Path, _cipher.Encrypt(plain.ToString()));
    }
}
