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
        var stream = OpenTemp(fullPath, mode);
        try
        {
            stream.Write(bytes);
            Commit(stream, fullPath);
        }
        catch
        {
            Abandon(stream);
            throw;
        }
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, with the content written by <paramref name="write"/> into the temporary
    /// file as it is made, so a large file is never held whole; a throw leaves the old file as it was.
    /// </summary>
    public static void Write(string fullPath, Action<Stream> write, UnixFileMode? mode = null)
    {
        var stream = OpenTemp(fullPath, mode);
        try
        {
            write(stream);
            Commit(stream, fullPath);
        }
        catch
        {
            Abandon(stream);
            throw;
        }
    }

    private static FileStream OpenTemp(string fullPath, UnixFileMode? mode)
    {
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(fullPath))!);
        var options = PrivateFiles.NewFile();
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        return new FileStream(TempPathFor(fullPath), options);
    }

    private static void Commit(FileStream stream, string fullPath)
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        File.Move(stream.Name, fullPath, overwrite: true);
    }

    private static void Abandon(FileStream stream)
    {
        stream.Dispose();
        TryDelete(stream.Name);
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
