using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Media;

/// <summary>
/// The course video player on libVLC; pictures and events reach the frame loop through the dispatcher.
/// </summary>
public sealed class VlcStreamPlayer : IStreamPlayer, IDisposable
{
    private readonly VlcPlayback _playback;
    private readonly MediaEventHandlers _handlers = new();

    public VlcStreamPlayer(IMainThreadDispatcher dispatcher, ILog log)
    {
        _playback = new VlcPlayback(dispatcher, log);
        _playback.Event += (kind, code) => _handlers.Raise(this, kind, code);
    }

    public string Address => _playback.Address;

    public bool OpenMedia(string pathOrUrl, bool autoPlay = true, int startFrame = 0)
    {
        if (!VlcPlayback.IsAcceptableAddress(pathOrUrl)) return false;
        Close();
        return _playback.Open(pathOrUrl, startPaused: !autoPlay, startFrame);
    }

    /// <summary>Stops the course's media and gives the memory its pictures and decoders held back to the system.</summary>
    public void CloseMedia()
    {
        if (!_playback.HasMedia) return;
        Close();
        MemoryGiveBack.Now();
    }

    private void Close() => _playback.Close(() => _handlers.Raise(this, MediaPlayerEventKind.Closing));

    /// <summary>Closes the media and disposes the native player; memory is given back once both are gone.</summary>
    public void ForceRelease()
    {
        var hadMedia = _playback.HasMedia;
        Close();
        _playback.Release();
        if (hadMedia) MemoryGiveBack.Now();
    }

    public bool Looping { get => _playback.Looping; set => _playback.Looping = value; }

    public void Play() => _playback.Play();
    public void Pause() => _playback.Pause();
    public void SeekToTime(double seconds) => _playback.Seek(seconds);
    public void SeekToFrame(int frame) => _playback.SeekToFrame(frame);

    public double CurrentTime => _playback.CurrentTime;
    // Until the media's rate shows, nothing is known to have played past the frame it opened at.
    public int CurrentFrame => VideoFrameRate > 0 ? FrameMath.FrameAt(CurrentTime, VideoFrameRate) : (int)Math.Min(int.MaxValue, _playback.StartFrame);
    public double Duration => _playback.HasStarted && _playback.Duration <= 0 && !_playback.IsSeekable ? double.PositiveInfinity : _playback.Duration;
    public TimeRange TimelineRange => new(0, Duration);

    /// <summary>libVLC does not say how far ahead it has read; what has played is the part known to be there.</summary>
    public IReadOnlyList<TimeRange> BufferedRanges =>
        _playback.HasStarted ? new[] { new TimeRange(0, CurrentTime) } : Array.Empty<TimeRange>();

    public bool HasMedia => _playback.HasMedia;
    public bool HasMetadata => _playback.HasMetadata;
    public bool IsPlaying => _playback.IsPlaying && !_playback.IsStalled;
    public bool IsPaused => _playback.IsPaused;
    public bool IsSeeking => _playback.IsSeeking;
    public bool IsPlaybackStalled => _playback.IsStalled || (_playback.IsOpening && !_playback.StartPaused);
    public bool IsFinished => _playback.IsFinished;
    public string LastError => _playback.LastError;

    public float Volume { get => _playback.Volume; set => _playback.SetVolume(value); }
    public bool IsMuted { get => _playback.IsMuted; set => _playback.SetMute(value); }

    public int TextTrackCount => _playback.TextTracks().Length;

    public int ActiveTextTrack
    {
        get
        {
            var id = _playback.ActiveTextTrackId;
            return id < 0 ? -1 : Array.FindIndex(_playback.TextTracks(), t => t.Id == id);
        }
    }

    public string TextTrackName(int index)
    {
        var tracks = _playback.TextTracks();
        return index >= 0 && index < tracks.Length ? tracks[index].Name : "";
    }

    public void SelectTextTrack(int index)
    {
        var tracks = _playback.TextTracks();
        _playback.SetTextTrack(index >= 0 && index < tracks.Length ? tracks[index].Id : -1);
    }

    public void LimitPictureSize(int width, int height) => _playback.LimitPictureSize(width, height);

    public int VideoWidth => _playback.Width;
    public int VideoHeight => _playback.Height;
    public double VideoFrameRate => _playback.FrameRate;
    public Texture? VideoTexture => _playback.Texture;

    /// <summary>Pictures decoded since the player was made (for diagnostics and benchmarks).</summary>
    public long FramesDecoded => _playback.FramesDecoded;

    /// <summary>Bytes of picture buffers the player holds.</summary>
    internal long PictureBufferBytes => _playback.PictureBufferBytes;

    public void AddEventHandler(MediaPlayerEventHandler handler) => _handlers.Add(handler);
    public void RemoveEventHandler(MediaPlayerEventHandler handler) => _handlers.Remove(handler);

    public void Dispose()
    {
        CloseMedia();
        _playback.Dispose();
    }
}
