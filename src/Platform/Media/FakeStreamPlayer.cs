using Brelmont.Engine.Drawing;

namespace Brelmont.Platform.Media;

/// <summary>
/// A stream player for tests: it plays nothing, keeps a clock that <see cref="Advance"/> moves while it
/// plays, and raises events when the test says so. Events are raised at once, on the caller's thread,
/// which in a test stands for the frame loop.
/// </summary>
public sealed class FakeStreamPlayer : IStreamPlayer
{
    private readonly MediaEventHandlers _handlers = new();
    private readonly List<int> _textTrackIds = new();
    private double _time;
    private bool _pendingSeek;
    private bool _autoPlay;

    /// <summary>Decides which addresses open; by default every non-empty one.</summary>
    public Func<string, bool> Accepts { get; set; } = url => !string.IsNullOrWhiteSpace(url);

    /// <summary>Length of every media opened from now on.</summary>
    public double MediaDuration { get; set; } = 60;
    public double MediaFrameRate { get; set; } = 30;
    public int MediaWidth { get; set; } = 1280;
    public int MediaHeight { get; set; } = 720;

    /// <summary>Names of the text tracks the media carries.</summary>
    public List<string> MediaTextTracks { get; } = new();

    public List<string> OpenedUrls { get; } = new();

    /// <summary>The size pictures are fitted into, as last set.</summary>
    public (int Width, int Height) PictureSizeLimit { get; private set; }

    public void LimitPictureSize(int width, int height) => PictureSizeLimit = (width, height);

    /// <summary>The start frame of each opening.</summary>
    public List<int> OpenedStartFrames { get; } = new();

    /// <summary>Every seek asked for, in seconds.</summary>
    public List<double> Seeks { get; } = new();
    public int CloseCount { get; private set; }
    public int PlayCount { get; private set; }
    public int PauseCount { get; private set; }
    public string CurrentUrl { get; private set; } = "";

    public bool OpenMedia(string pathOrUrl, bool autoPlay = true, int startFrame = 0)
    {
        CloseMedia();
        OpenedUrls.Add(pathOrUrl);
        OpenedStartFrames.Add(startFrame);
        if (!Accepts(pathOrUrl)) return false;
        CurrentUrl = pathOrUrl;
        HasMedia = true;
        _autoPlay = autoPlay;
        IsPlaybackStalled = autoPlay;
        _time = FrameMath.TimeOf(startFrame, MediaFrameRate);
        return true;
    }

    public void CloseMedia()
    {
        if (!HasMedia) return;
        CloseCount++;
        _handlers.Raise(this, MediaPlayerEventKind.Closing);
        HasMedia = false;
        CurrentUrl = "";
        IsPlaying = IsPaused = IsSeeking = IsPlaybackStalled = IsFinished = HasMetadata = false;
        _pendingSeek = false;
        ActiveTextTrack = -1;
        _time = 0;
    }

    public void ForceRelease() => CloseMedia();

    public bool Looping { get; set; }

    public void Play()
    {
        PlayCount++;
        if (!HasMedia) return;
        if (IsFinished)
        {
            IsFinished = false;
            if (_time >= MediaDuration) _time = 0;
        }
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        PauseCount++;
        if (!HasMedia || IsFinished) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void SeekToTime(double seconds)
    {
        Seeks.Add(seconds);
        if (!HasMedia) return;
        _time = Math.Clamp(seconds, 0, MediaDuration);
        IsSeeking = true;
        _pendingSeek = true;
    }

    public void SeekToFrame(int frame) => SeekToTime(FrameMath.TimeOf(frame, MediaFrameRate));

    /// <summary>The media has loaded and starts: raises Started, then FirstFrameReady.</summary>
    public void Start()
    {
        if (!HasMedia) throw new InvalidOperationException("nothing is open");
        HasMetadata = true;
        IsPlaybackStalled = false;
        IsPlaying = _autoPlay;
        IsPaused = !_autoPlay;
        _textTrackIds.Clear();
        for (var i = 0; i < MediaTextTracks.Count; i++) _textTrackIds.Add(i);
        _handlers.Raise(this, MediaPlayerEventKind.MetaDataReady);
        _handlers.Raise(this, MediaPlayerEventKind.Started);
        _handlers.Raise(this, MediaPlayerEventKind.FirstFrameReady);
    }

    /// <summary>The stream ends where it is, short of its length, as it does when the connection drops.</summary>
    public void BreakOff()
    {
        IsPlaying = IsPaused = false;
        IsFinished = true;
        _handlers.Raise(this, MediaPlayerEventKind.FinishedPlaying, MediaErrorCode.None);
    }

    /// <summary>Raises any event, keeping the states in line with it.</summary>
    public void Raise(MediaPlayerEventKind kind, int errorCode = MediaErrorCode.None)
    {
        switch (kind)
        {
            case MediaPlayerEventKind.Stalled: IsPlaybackStalled = true; break;
            case MediaPlayerEventKind.Unstalled: IsPlaybackStalled = false; break;
            case MediaPlayerEventKind.FinishedSeeking: IsSeeking = false; _pendingSeek = false; break;
            case MediaPlayerEventKind.FinishedPlaying:
                _time = MediaDuration;
                IsPlaying = IsPaused = false;
                IsFinished = true;
                break;
            case MediaPlayerEventKind.Error:
                IsPlaying = IsPaused = false;
                LastError = "scripted error " + errorCode;
                break;
        }
        _handlers.Raise(this, kind, errorCode);
    }

    /// <summary>One frame of the loop: finishes a pending seek, then moves the clock while playing and
    /// ends (or loops) at the end of the media.</summary>
    public void Advance(double seconds)
    {
        if (!HasMedia) return;
        if (_pendingSeek) Raise(MediaPlayerEventKind.FinishedSeeking);
        if (!IsPlaying || IsPlaybackStalled) return;
        _time += seconds;
        if (_time < MediaDuration) return;
        if (Looping)
        {
            _time %= MediaDuration;
            return;
        }
        Raise(MediaPlayerEventKind.FinishedPlaying);
    }

    public double CurrentTime => _time;
    public int CurrentFrame => FrameMath.FrameAt(_time, MediaFrameRate);
    public double Duration => HasMetadata ? MediaDuration : 0;
    public TimeRange TimelineRange => new(0, Duration);
    public IReadOnlyList<TimeRange> BufferedRanges => HasMetadata ? new[] { new TimeRange(0, _time) } : Array.Empty<TimeRange>();
    public bool HasMedia { get; private set; }
    public bool HasMetadata { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsSeeking { get; private set; }
    public bool IsPlaybackStalled { get; set; }
    public bool IsFinished { get; private set; }
    public string LastError { get; private set; } = "";
    public float Volume { get; set; } = 1;
    public bool IsMuted { get; set; }
    public int TextTrackCount => HasMetadata ? _textTrackIds.Count : 0;
    public int ActiveTextTrack { get; private set; } = -1;
    public string TextTrackName(int index) => index >= 0 && index < TextTrackCount ? MediaTextTracks[index] : "";
    public void SelectTextTrack(int index) => ActiveTextTrack = index >= 0 && index < TextTrackCount ? index : -1;
    public int VideoWidth => HasMetadata ? MediaWidth : 0;
    public int VideoHeight => HasMetadata ? MediaHeight : 0;
    public double VideoFrameRate => HasMetadata ? MediaFrameRate : 0;
    public Texture? VideoTexture { get; set; }

    public int HandlerCount => _handlers.Count;
    public void AddEventHandler(MediaPlayerEventHandler handler) => _handlers.Add(handler);
    public void RemoveEventHandler(MediaPlayerEventHandler handler) => _handlers.Remove(handler);
}
