namespace Brelmont.Platform.Files;

/// <summary>
/// The data folder on disk. App paths such as "/UserInfo/userjson.txt" are taken relative to the root;
/// an absolute path already under the root is accepted as it is. Whatever the form, the resolved path
/// must stay inside the root, so ".." or a foreign absolute path cannot reach other files.
/// </summary>
public sealed class DataFolder : IDataFolder
{
    public const string FolderName = "brelmont";
    public const string EnvironmentVariable = "BRELMONT_DATA";

    public string Root { get; }

    public DataFolder(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        PrivateFiles.CreateDirectory(Root);
    }

    /// <summary>
    /// The root from a "--data DIR" flag, else the BRELMONT_DATA variable, else the user's data home
    /// ($XDG_DATA_HOME, else ~/.local/share) with a "brelmont" folder.
    /// </summary>
    public static string ResolveRoot(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data")
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new ArgumentException("--data needs a folder");
                return Path.GetFullPath(args[i + 1]);
            }
            if (args[i].StartsWith("--data=", StringComparison.Ordinal))
                return Path.GetFullPath(args[i]["--data=".Length..]);
        }
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, FolderName);
    }

    public static DataFolder FromCommandLine(IReadOnlyList<string> args, Func<string, string?>? environment = null) =>
        new(ResolveRoot(args, environment));

    public string FullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.IndexOf('\0') >= 0) throw new ArgumentException("Path holds a NUL character", nameof(relativePath));

        string candidate;
        if (IsUnderRoot(relativePath) && Path.IsPathRooted(relativePath))
            candidate = Path.GetFullPath(relativePath);
        else
            candidate = Path.GetFullPath(Path.Combine(Root, relativePath.TrimStart('/', '\\')));

        if (!IsUnderRoot(candidate))
            throw new ArgumentException($"Path leaves the data folder: {relativePath}", nameof(relativePath));
        return candidate;
    }

    private bool IsUnderRoot(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path, Root));
        return full == Root || full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Start-up tidy: leftover temporary files of cut-off writes go, and nothing stays readable by others.</summary>
    public void Tidy(ILog log)
    {
        var removed = PrivateFiles.TidyTree(Root, log);
        if (removed > 0) log.Write($"Data folder: removed {removed} leftover temporary file(s) of an interrupted write");
    }

    public bool FileExists(string relativePath) => File.Exists(FullPath(relativePath));
    public bool DirectoryExists(string relativePath) => Directory.Exists(FullPath(relativePath));
    public string ReadAllText(string relativePath) => File.ReadAllText(FullPath(relativePath));
    public byte[] ReadAllBytes(string relativePath) => File.ReadAllBytes(FullPath(relativePath));

    public void WriteAllText(string relativePath, string text) => AtomicFile.WriteAllText(FullPath(relativePath), text);
    public void WriteAllBytes(string relativePath, byte[] bytes) => AtomicFile.WriteAllBytes(FullPath(relativePath), bytes);

    public void WriteStreamed(string relativePath, Action<Stream> write) => AtomicFile.Write(FullPath(relativePath), write);

    public void DeleteFile(string relativePath)
    {
        var path = FullPath(relativePath);
        if (File.Exists(path)) File.Delete(path);
    }

    public void DeleteDirectory(string relativePath)
    {
        var path = FullPath(relativePath);
        if (path == Root) throw new ArgumentException("The data folder itself cannot be deleted", nameof(relativePath));
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    public void CreateDirectory(string relativePath) => PrivateFiles.CreateDirectory(FullPath(relativePath));

    public DateTime DirectoryCreationTimeUtc(string relativePath) => Directory.GetCreationTimeUtc(FullPath(relativePath));

    /// <summary>The files directly in a folder as app paths ("/Notification/Pdf/a.pdf"), sorted; none for a missing folder.</summary>
    public IReadOnlyList<string> ListFiles(string relativePath)
    {
        var path = FullPath(relativePath);
        if (!Directory.Exists(path)) return Array.Empty<string>();
        return Directory.GetFiles(path)
            .Where(f => !f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            .Select(f => "/" + Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }
}
