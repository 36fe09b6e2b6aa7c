/*
 * A first-in, first-out queue of JSON bodies, worked on in memory and mirrored to disk. Whichever
 * member is used first loads the file through Reports(); later calls share that list. Peek leaves
 * the head in place, so a report goes only when RemoveFirst is called.
 */
using System.Text;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// Progress reports that have not reached the server, oldest first, kept enciphered in one file of the
/// data folder and rewritten whole on every change.
/// </summary>
internal sealed class PendingProgressReports
{
    private readonly IDataFolder _folder;
    private readonly Encryption _cipher;
    private List<string>? _reports;

    public PendingProgressReports(IDataFolder folder, Encryption cipher, string path)
    {
        _folder = folder;
        _cipher = cipher;
        Path = path;
    }

    public string Path { get; }

    public int Count => Reports().Count;

    public string? Peek() => Reports().Count > 0 ? Reports()[0] : null;

    /// <summary>
    /// The body must be one valid JSON value, since Save writes it unquoted.
    /// </summary>
    public void Add(string body)
    {
        Reports().Add(body);
        Save();
    }

    public void RemoveFirst()
    {
        if (Reports().Count == 0) return;
        Reports().RemoveAt(0);
        Save();
    }

    private List<string> Reports()
    {
        if (_reports != null) return _reports;
        _reports = new List<string>();
        if (!_folder.FileExists(Path)) return _reports;
        var list = JsonNodeReader.Parse(_cipher.Decrypt(_folder.ReadAllText(Path)));
        foreach (var report in list.Children) _reports.Add(report.ToJsonText());
        return _reports;
    }

    /// <summary>
    /// Needs _reports loaded, so callers go through Reports() first.
    /// </summary>
    private void Save()
    {
        // Bodies {"a":1} and {"b":2} become [{"a":1},{"b":2}], which Reports() splits again.
        var plain = new StringBuilder("[");
        plain.AppendJoin(',', _reports!);
        plain.Append(']');
        // "data\x.bin" gives "data"; a bare file name gives "", so no folder is created.
        var directory = System.IO.Path.GetDirectoryName(Path.Replace('\\', '/'))?.Replace('\\', '/');
        if (!string.IsNullOrEmpty(directory)) _folder.CreateDirectory(directory);
        _folder.WriteAllText(Path, _cipher.Encrypt(plain.ToString()));
    }
}
