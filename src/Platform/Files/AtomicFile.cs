namespace Brelmont.Platform.Files;

/// <summary>
/// Writes a whole file so that readers see either the old or the new content, never half of one:
/// the bytes go to a temporary file beside the target, are flushed to disk, then renamed over it.
/// New files are private to the user (0600) unless a mode is given.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp~";

    public static void WriteAllBytes(string fullPath, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        PrivateFiles.CreateDirectory(dir);
        var temp = TempPathFor(fullPath);
        try
        {
            var options = PrivateFiles.NewFile();
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string fullPath, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(fullPath, System.Text.Encoding.UTF8.GetBytes(text), mode);

    /// <summary>A fresh temporary name in the target's own folder (a rename across file systems is not atomic).</summary>
    public static string TempPathFor(string fullPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        return Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
    }

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
