namespace Brelmont.Platform.Files;

/// <summary>
/// Files and folders that only their owner may read: 0600 and 0700, given at creation so that no other
/// user can open them in the moment between creating and tightening.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates a folder and every missing parent as 0700; an existing folder is left as it is.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // The mode overload gives it to the last folder only; each missing parent gets it here.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var parent = Path.GetDirectoryName(full);
        if (parent != null && !Directory.Exists(parent)) CreateDirectory(parent);
        Directory.CreateDirectory(full, FolderMode);
    }

    /// <summary>Options for a new file (never an existing one) that only its owner can read.</summary>
    public static FileStreamOptions NewFile(bool async = false, int bufferSize = 4096)
    {
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None,
            BufferSize = bufferSize, Options = async ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>
    /// Start-up pass over a folder: removes the temporary files of writes that were cut off (a kill, a power
    /// loss) and takes group and other rights away from whatever an older version left readable.
    /// </summary>
    /// <returns>The number of leftover temporary files removed.</returns>
    public static int TidyTree(string root, ILog? log = null)
    {
        if (!Directory.Exists(root)) return 0;
        var removed = 0;
        Tighten(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions
                 { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            try
            {
                if (File.Exists(entry) && IsLeftoverTemp(Path.GetFileName(entry)))
                {
                    File.Delete(entry);
                    removed++;
                    continue;
                }
                Tighten(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"Data folder tidy skipped {Path.GetFileName(entry)}: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>The temporary names of our atomic writes: ".name.xxxxxxxx.tmp~" (see <see cref="AtomicFile.TempPathFor"/>).</summary>
    public static bool IsLeftoverTemp(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal);

    private static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersBits) != 0) File.SetUnixFileMode(path, mode & ~OthersBits);
    }
}
