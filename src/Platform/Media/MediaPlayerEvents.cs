namespace Brelmont.Platform.Media;

/// <summary>What a stream player reports. Every event arrives on the frame loop.</summary>
public enum MediaPlayerEventKind
{
    MetaDataReady,
    ReadyToPlay,
    Started,
    FirstFrameReady,
    FinishedPlaying,
    Closing,
    StartedSeeking,
    FinishedSeeking,
    Stalled,
    Unstalled,
    ResolutionChanged,
    Error,
}

/// <summary>Error codes carried by <see cref="MediaPlayerEventKind.Error"/>; 0 for every other event.</summary>
public static class MediaErrorCode
{
    public const int None = 0;

    /// <summary>The address could not be opened (missing file, unreachable server, unknown format).</summary>
    public const int LoadFailed = 100;

    /// <summary>The media was open and playback failed (broken stream, lost connection).</summary>
    public const int PlaybackFailed = 200;
}

public delegate void MediaPlayerEventHandler(IStreamPlayer player, MediaPlayerEventKind kind, int errorCode);

/// <summary>A span of the timeline in seconds. Duration is infinite for a live stream.</summary>
public readonly record struct TimeRange(double Start, double Duration)
{
    public double End => Start + Duration;
}

/// <summary>
/// Handlers of a player: adding one that is already there changes nothing, so a screen that opens a
/// stream twice still handles each event once.
/// </summary>
public sealed class MediaEventHandlers
{
    private readonly List<MediaPlayerEventHandler> _handlers = new();

    public int Count => _handlers.Count;

    public void Add(MediaPlayerEventHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void Remove(MediaPlayerEventHandler handler) => _handlers.Remove(handler);

    public void Clear() => _handlers.Clear();

    public void Raise(IStreamPlayer player, MediaPlayerEventKind kind, int errorCode = MediaErrorCode.None)
    {
        // A handler may subscribe or unsubscribe while the event is delivered.
        foreach (var handler in _handlers.ToArray()) handler(player, kind, errorCode);
    }
}
