using Brelmont.Engine.Drawing;

namespace Brelmont.Platform.Media;

/// <summary>
/// The player of streamed course videos. Every call is made on the frame loop and every event is delivered
/// there, except <see cref="MediaPlayerEventKind.Closing"/>, which runs inside <see cref="CloseMedia"/> while
/// the position can still be read.
/// </summary>
public interface IStreamPlayer
{
    /// <summary>Opens an absolute path or an http(s) address; false when it is refused outright (empty,
    /// not absolute, unsupported scheme). Problems found later (missing file, unreachable server) arrive
    /// as <see cref="MediaPlayerEventKind.Error"/>. From <paramref name="startFrame"/> on, the media is read
    /// from that frame at once, and a first <see cref="SeekToFrame"/> to it moves nothing.</summary>
    bool OpenMedia(string pathOrUrl, bool autoPlay = true, int startFrame = 0);

    /// <summary>Drops the open media; safe when nothing is open.</summary>
    void CloseMedia();

    /// <summary>Closes and releases the native player too; the next open builds a new one.</summary>
    void ForceRelease();

    bool Looping { get; set; }

    void Play();
    void Pause();
    void SeekToTime(double seconds);
    void SeekToFrame(int frame);

    /// <summary>Seconds from the start of the media.</summary>
    double CurrentTime { get; }

    /// <summary>Frame of <see cref="CurrentTime"/> at <see cref="VideoFrameRate"/>.</summary>
    int CurrentFrame { get; }

    /// <summary>Length in seconds; 0 while unknown, infinite for a live stream.</summary>
    double Duration { get; }

    TimeRange TimelineRange { get; }

    /// <summary>Parts of the timeline that can play without waiting for the network.</summary>
    IReadOnlyList<TimeRange> BufferedRanges { get; }

    bool HasMedia { get; }
    bool HasMetadata { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool IsSeeking { get; }
    bool IsPlaybackStalled { get; }
    bool IsFinished { get; }

    /// <summary>Text of the last error, "" when none.</summary>
    string LastError { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }
    bool IsMuted { get; set; }

    int TextTrackCount { get; }

    /// <summary>Index of the shown text track, -1 when none is shown.</summary>
    int ActiveTextTrack { get; }
    string TextTrackName(int index);

    /// <summary>Shows track <paramref name="index"/>; -1 shows none.</summary>
    void SelectTextTrack(int index);

    /// <summary>The largest size the pictures are drawn at: media opened from now on is decoded into
    /// pictures that fit within it (0 x 0: the media's own size). <see cref="VideoWidth"/> and
    /// <see cref="VideoHeight"/> stay the media's.</summary>
    void LimitPictureSize(int width, int height);

    int VideoWidth { get; }
    int VideoHeight { get; }
    double VideoFrameRate { get; }

    /// <summary>The current picture (RGBA); null until the first frame.</summary>
    Texture? VideoTexture { get; }

    void AddEventHandler(MediaPlayerEventHandler handler);
    void RemoveEventHandler(MediaPlayerEventHandler handler);
}
