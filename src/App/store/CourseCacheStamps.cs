namespace Brelmont.Scripts;

/// <summary>
/// What the latest finished course cache write left on disk: its number, and the file's length and time just
/// after it, so that a later look can tell whether the file is still the one it wrote. Written on the writes'
/// worker, read on the frame loop.
/// </summary>
internal sealed class CourseCacheStamps
{
    private readonly object _gate = new();
    private int _number;
    private long _length = -1;
    private DateTime _time;

    public void Written(int number, string fullPath)
    {
        var file = new FileInfo(fullPath);
        lock (_gate) (_number, _length, _time) = (number, file.Length, file.LastWriteTimeUtc);
    }

    public void Failed(int number)
    {
        lock (_gate) (_number, _length) = (number, -1);
    }

    /// <summary>True while write <paramref name="number"/> has not finished, or when it succeeded and the file
    /// at <paramref name="fullPath"/> is still the one it left.</summary>
    public bool Holds(int number, string fullPath)
    {
        int done;
        long length;
        DateTime time;
        lock (_gate) (done, length, time) = (_number, _length, _time);
        if (done < number) return true;
        if (done > number || length < 0) return false;
        var file = new FileInfo(fullPath);
        return file.Exists && file.Length == length && file.LastWriteTimeUtc == time;
    }
}
