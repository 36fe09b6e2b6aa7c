using System.Diagnostics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Media;

/// <summary>
/// One libVLC player with its picture, position clock and state, driven from the frame loop. libVLC calls
/// back on its own threads; every callback is posted to the frame loop and dropped there when it belongs
/// to media that has been closed since. The stream player and the clip player are thin faces over this.
/// </summary>
internal sealed class VlcPlayback : IDisposable
{
    // A seek is over when libVLC has the data at the target and a picture from there is shown; paused
    // local files sometimes show none, so a confirmed seek ends after a short wait in any case.
    private static readonly TimeSpan SeekFrameWait = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan SeekGiveUp = TimeSpan.FromSeconds(5);

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly VideoFrameSink _sink = new();
    private VlcPlayer? _player;
    private VlcMedia? _media;
    private int _generation;
    private int _publishPending;
    private Texture? _texture;

    // Position: the last known time, and while the clock runs the time since it was taken.
    private readonly PlaybackClock _clock = new();
    private long _framesAtOpen;
    private double _seekTarget = -1;
    private long _seekFramesAtConfirm;
    private int _seekFormatCount;
    private bool _seekSilent;
    private double _deferredSeek = -1;
    private bool _pausedSeekUnreported;
    private bool _seekTimeConfirmed;
    private bool _frameSeekStartReported;
    private readonly Stopwatch _sinceSeekConfirmed = new();
    private readonly Stopwatch _sinceSeekRequest = new();
    private volatile VlcMedia? _mediaForSizes;
    private double _pendingStartTime = -1;
    private long _pendingFrameSeek = -1;
    private bool _playAsked;
    private bool _runUpPlaying;

    // Where libVLC starts reading the open media (its start-time), and the frame that was asked for; a
    // seek there later would fetch the stream's first segments a second time.
    private double _inputStartsAt;
    private long _openedAtFrame = -1;

    /// <summary>The frame the open media was read from (0 from its start).</summary>
    public long StartFrame { get; private set; }

    // The rate that places an opening's start frame before the media's own rate is known: the last one
    // seen, as courses share one. A stream of another rate is sought again once its rate shows.
    private static double _rateForStart = 30;

    public VlcPlayback(IMainThreadDispatcher dispatcher, ILog log)
    {
        _dispatcher = dispatcher;
        _log = log;
        _sink.FrameArrived = OnFrameArrived;
    }

    public event Action<MediaPlayerEventKind, int>? Event;

    public string Address { get; private set; } = "";
    public bool HasMedia => _media != null;
    public bool IsOpening { get; private set; }
    public bool HasStarted { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFinished { get; private set; }
    public bool IsStalled { get; private set; }
    public bool IsSeeking => _seekTarget >= 0 || _pausedSeekUnreported || _pendingFrameSeek >= 0;
    public bool HasFirstFrame { get; private set; }
    public bool HasMetadata { get; private set; }
    public bool Looping { get; set; }
    public string LastError { get; private set; } = "";
    public double Duration { get; private set; }
    public double FrameRate { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsSeekable { get; private set; }
    public bool StartPaused { get; private set; }
    /// <summary>The picture of the open media; null until its first picture (the texture object itself is
    /// kept from one media to the next).</summary>
    public Texture? Texture => HasFirstFrame ? _texture : null;
    public long FramesDecoded => _sink.FramesDecoded;
    public long PictureBufferBytes => _sink.BufferBytes;

    public void LimitPictureSize(int width, int height) => _sink.LimitSize(width, height);

    /// <summary>Seconds: the seek target while seeking, otherwise the clock.</summary>
    public double CurrentTime
    {
        get
        {
            if (_seekTarget >= 0) return _seekTarget;
            var t = _clock.Now(_sink.FramesDecoded, FrameRate);
            return Duration > 0 && !double.IsInfinity(Duration) ? Math.Min(t, Duration) : t;
        }
    }

    public float Volume { get; private set; } = 1f;
    public bool IsMuted { get; private set; }

    public static bool IsAcceptableAddress(string pathOrUrl) => MediaAddress.IsAcceptable(pathOrUrl);

    /// <summary>Opens the media. With <paramref name="startPaused"/> it loads, shows its first picture
    /// and waits paused; otherwise it plays as soon as it can. From <paramref name="startFrame"/> on, it
    /// reads from there at once.</summary>
    public bool Open(string pathOrUrl, bool startPaused, long startFrame = 0)
    {
        if (!IsAcceptableAddress(pathOrUrl)) return false;
        Close();
        var player = EnsurePlayer();
        var options = new List<string>(2);
        if (startPaused) options.Add(":start-paused");
        if (startFrame > 0)
        {
            _inputStartsAt = FrameMath.TimeOf(startFrame, _rateForStart);
            _openedAtFrame = startFrame;
            StartFrame = startFrame;
            options.Add(":start-time=" + _inputStartsAt.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }
        _media = VlcMedia.Open(pathOrUrl, options.ToArray());
        _mediaForSizes = _media;
        Address = pathOrUrl;
        StartPaused = startPaused;
        _playAsked = _runUpPlaying = false;
        _framesAtOpen = _sink.FramesDecoded;
        _clock.StopAt(_inputStartsAt);
        IsOpening = true;
        player.SetMedia(_media);
        ApplyAudio(player);
        if (!player.Play())
        {
            Fail(MediaErrorCode.LoadFailed, "the player refused the media");
            return true;
        }
        return true;
    }

    /// <summary>Stops and forgets the media; <paramref name="beforeStop"/> runs first while the position
    /// is still readable.</summary>
    public void Close(Action? beforeStop = null)
    {
        if (_media == null) return;
        beforeStop?.Invoke();
        _generation++;
        _player?.Stop();
        _player!.SetMedia(null);
        _mediaForSizes = null;
        _media.Dispose();
        _media = null;
        // The stopped player no longer writes pictures: its buffers and texture go with the media.
        _sink.ReleaseBuffers();
        DropTexture();
        ResetState();
        _inputStartsAt = 0;
        StartFrame = 0;
    }

    /// <summary>Disposes the texture after taking its picture buffer from it: the last frame's draw list
    /// may still hold the texture object, and the buffer must not outlive the collection that follows.</summary>
    private void DropTexture()
    {
        if (_texture == null) return;
        if (!_texture.IsDisposed) _texture.SetPixels(1, 1, new byte[4]);
        _texture.Dispose();
        _texture = null;
    }

    public void Release()
    {
        Close();
        if (_player == null) return;
        _player.Dispose();
        _player = null;
    }

    public void Play()
    {
        if (_player == null || _media == null) return;
        _playAsked = true;
        if (IsFinished || !HasStarted && !IsOpening)
        {
            // Finished media starts a new run from the start (or from a time asked for meanwhile).
            _generation++;
            _player.Stop();
            var (start, address, duration, rate, width, height) = (_pendingStartTime, Address, Duration, FrameRate, Width, Height);
            ResetState();
            (_pendingStartTime, Address, Duration, FrameRate, Width, Height) = (start, address, duration, rate, width, height);
            if (_inputStartsAt > 0) ReadFromTheStart(address);
            _clock.StopAt(Math.Max(0, start));
            _framesAtOpen = _sink.FramesDecoded;
            IsOpening = true;
            StartPaused = false;
            _player.Play();
            return;
        }
        if (_deferredSeek >= 0)
        {
            var target = _deferredSeek;
            _deferredSeek = -1;
            StartSeek(target, silent: true);
        }
        _player.SetPause(false);
        if (StartPaused && !HasStarted) _player.Play();
        if (_runUpPlaying)
        {
            _runUpPlaying = false;
            MarkPlaying();
        }
    }

    /// <summary>A new run of media opened at a start time: libVLC keeps the time on the media, so the run
    /// gets a media of its own without it. The player is stopped.</summary>
    private void ReadFromTheStart(string address)
    {
        var media = VlcMedia.Open(address);
        _player!.SetMedia(media);
        _media!.Dispose();
        _media = media;
        _mediaForSizes = media;
        _inputStartsAt = 0;
        StartFrame = 0;
    }

    public void Pause()
    {
        if (_player == null || _media == null || IsFinished) return;
        _player.SetPause(true);
    }

    public void Seek(double seconds)
    {
        if (_player == null || _media == null || double.IsNaN(seconds)) return;
        _pendingFrameSeek = -1;
        _openedAtFrame = -1;
        if (Duration > 0 && !double.IsInfinity(Duration)) seconds = Math.Min(seconds, Duration);
        seconds = Math.Max(0, seconds);
        var preparedPaused = !HasStarted && IsPaused && !IsOpening;
        if (IsFinished || (!HasStarted && !preparedPaused))
        {
            _pendingStartTime = seconds;
            _clock.StopAt(seconds);
            return;
        }
        if (IsPaused)
        {
            // libVLC shows no new picture (files) or runs on past the target (streams) when it seeks while
            // paused, so a paused seek moves the position now and the stream when it plays again.
            _deferredSeek = seconds;
            _clock.StopAt(seconds);
            _pausedSeekUnreported = true;
            if (!_frameSeekStartReported) Event?.Invoke(MediaPlayerEventKind.StartedSeeking, 0);
            PostCurrent(() =>
            {
                if (!_pausedSeekUnreported) return;
                _pausedSeekUnreported = false;
                Event?.Invoke(MediaPlayerEventKind.FinishedSeeking, 0);
            });
            return;
        }
        StartSeek(seconds, silent: false);
    }

    /// <summary>Seeks to a picture number. The frame rate comes with the decoder's format, which can be a
    /// picture or two after playback started; until then the frame waits, and is sought as soon as the rate
    /// is known.</summary>
    public void SeekToFrame(long frame)
    {
        if (_player == null || _media == null) return;
        if (FrameRate <= 0) ReadVideoTrack();
        if (FrameRate > 0 || frame <= 0)
        {
            if (!IsWhereItOpened(frame)) Seek(FrameMath.TimeOf(frame, FrameRate));
            return;
        }
        var reported = _pendingFrameSeek >= 0;
        _pendingFrameSeek = frame;
        if (reported) return;
        Event?.Invoke(MediaPlayerEventKind.StartedSeeking, 0);
        After(SeekGiveUp, GiveUpFrameSeek);
    }

    /// <summary>A first seek to the frame the media was opened at, where libVLC already started reading.</summary>
    private bool IsWhereItOpened(long frame)
    {
        if (frame <= 0 || frame != _openedAtFrame) return false;
        _openedAtFrame = -1;
        return Math.Abs(FrameMath.TimeOf(frame, FrameRate) - _inputStartsAt) < 0.5 / FrameRate;
    }

    private void SeekPendingFrame()
    {
        if (_pendingFrameSeek < 0 || FrameRate <= 0) return;
        if (IsWhereItOpened(_pendingFrameSeek))
        {
            _pendingFrameSeek = -1;
            Event?.Invoke(MediaPlayerEventKind.FinishedSeeking, 0);
            return;
        }
        var target = FrameMath.TimeOf(_pendingFrameSeek, FrameRate);
        _pendingFrameSeek = -1;
        _frameSeekStartReported = true;
        try { Seek(target); }
        finally { _frameSeekStartReported = false; }
        // Seek does not move media that has not started or has finished: that seek is already over.
        if (!IsSeeking) Event?.Invoke(MediaPlayerEventKind.FinishedSeeking, 0);
    }

    /// <summary>Media whose frame rate never shows stays where it is.</summary>
    private void GiveUpFrameSeek()
    {
        if (_pendingFrameSeek < 0) return;
        _pendingFrameSeek = -1;
        _log.Write("media: no frame rate to seek by: " + Describe(Address));
        Event?.Invoke(MediaPlayerEventKind.FinishedSeeking, 0);
    }

    private void StartSeek(double seconds, bool silent)
    {
        _seekTarget = seconds;
        _seekSilent = silent;
        _seekTimeConfirmed = false;
        _seekFormatCount = _sink.FormatCount;
        _sinceSeekRequest.Restart();
        After(SeekGiveUp, CheckSeekTimeout);
        _clock.StopAt(seconds);
        _player!.SetTime((long)Math.Round(seconds * 1000));
        if (!silent && !_frameSeekStartReported) Event?.Invoke(MediaPlayerEventKind.StartedSeeking, 0);
    }

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);
        _player?.SetVolume((int)Math.Round(Volume * 100));
    }

    public void SetMute(bool muted)
    {
        IsMuted = muted;
        _player?.SetMute(muted);
    }

    public (int Id, string Name)[] TextTracks()
    {
        if (_player == null || _media == null) return Array.Empty<(int, string)>();
        return _player.SpuDescriptions().Where(d => d.Id >= 0).ToArray();
    }

    public int ActiveTextTrackId => _player == null || _media == null ? -1 : _player.Spu;

    public void SetTextTrack(int id)
    {
        _player?.SetSpu(id);
    }

    /// <summary>Ends a seek that libVLC confirmed but that brought no picture, or that it never confirmed.</summary>
    private void CheckSeekTimeout()
    {
        if (_seekTarget >= 0 && (_seekTimeConfirmed && _sinceSeekConfirmed.Elapsed >= SeekFrameWait || _sinceSeekRequest.Elapsed >= SeekGiveUp))
            FinishSeek();
    }

    /// <summary>Runs <paramref name="action"/> on the frame loop after a while, unless the media changed meanwhile.</summary>
    private void After(TimeSpan delay, Action action)
    {
        var generation = _generation;
        _ = Task.Delay(delay).ContinueWith(_ => _dispatcher.Post(() =>
        {
            if (generation == _generation && _media != null) action();
        }), TaskScheduler.Default);
    }

    private VlcPlayer EnsurePlayer()
    {
        if (_player != null) return _player;
        var player = new VlcPlayer();
        _sink.Attach(player);
        // Once pictures are shown, the size is the shown picture's; a new format counts when its first
        // picture arrives.
        _sink.FormatChanged = (w, h) => PostCurrent(() => { if (!HasFirstFrame) OnFormat(w, h); });
        _sink.KnownSizes = VideoTrackSizes;
        player.Playing = () => PostCurrent(OnPlaying);
        player.Paused = () => PostCurrent(OnPaused);
        player.EndReached = () => PostCurrent(OnEndReached);
        player.EncounteredError = () => PostCurrent(() => Fail(IsOpening && !HasStarted ? MediaErrorCode.LoadFailed : MediaErrorCode.PlaybackFailed,
            "the media could not be played"));
        player.Buffering = cache => PostCurrent(() => OnBuffering(cache));
        player.TimeChanged = t => PostCurrent(() => OnTimeChanged(t));
        player.LengthChanged = l => PostCurrent(() => OnLength(l));
        player.SeekableChanged = s => PostCurrent(() => IsSeekable = s);
        player.VideoTrackAdded = () => PostCurrent(ReadVideoTrack);
        _player = player;
        return player;
    }

    /// <summary>The media's video tracks; decoder thread.</summary>
    private VideoTrackInfo[]? VideoTrackSizes() => _mediaForSizes?.VideoTracks();

    private void ApplyAudio(VlcPlayer player)
    {
        player.SetVolume((int)Math.Round(Volume * 100));
        player.SetMute(IsMuted);
    }

    /// <summary>Hands a libVLC callback to the frame loop, tagged with the media it belongs to.</summary>
    private void PostCurrent(Action action)
    {
        var generation = Volatile.Read(ref _generation);
        _dispatcher.Post(() =>
        {
            if (generation != _generation || _media == null) return;
            action();
        });
    }

    private void OnFrameArrived()
    {
        if (Interlocked.Exchange(ref _publishPending, 1) == 1) return;
        PostCurrentFrame();
    }

    private void PostCurrentFrame()
    {
        var generation = Volatile.Read(ref _generation);
        _dispatcher.Post(() =>
        {
            Interlocked.Exchange(ref _publishPending, 0);
            if (generation != _generation || _media == null) return;
            if (!_sink.Publish(ref _texture, out var sourceWidth, out var sourceHeight)) return;
            if (sourceWidth != Width || sourceHeight != Height) OnFormat(sourceWidth, sourceHeight);
            if (!HasFirstFrame)
            {
                HasFirstFrame = true;
                if (IsPlaying && _seekTarget < 0) _clock.Start(_inputStartsAt, _framesAtOpen + 1);
                Event?.Invoke(MediaPlayerEventKind.FirstFrameReady, 0);
            }
            if (FrameRate <= 0) ReadVideoTrack();
            if (_seekTarget >= 0 && _seekTimeConfirmed && _sink.FramesDecoded >= FirstPictureAfterSeek()) FinishSeek();
        });
    }

    private void OnFormat(int width, int height)
    {
        if (width == Width && height == Height) return;
        var had = Width > 0;
        Width = width;
        Height = height;
        if (had) Event?.Invoke(MediaPlayerEventKind.ResolutionChanged, 0);
        CheckMetadata();
    }

    private void OnPlaying()
    {
        // Media opened to wait paused plays for a moment before libVLC pauses it; that start counts when
        // the pause comes, so the media never looks prepared while it still runs.
        if (StartPaused && IsOpening && !_playAsked)
        {
            _runUpPlaying = true;
            return;
        }
        MarkPlaying();
    }

    private void MarkPlaying()
    {
        IsPaused = false;
        IsPlaying = true;
        IsFinished = false;
        if (!HasStarted)
        {
            HasStarted = true;
            IsOpening = false;
            ReadVideoTrack();
            if (_pendingStartTime >= 0 && Math.Abs(_pendingStartTime - _inputStartsAt) > 0.001)
            {
                var start = _pendingStartTime;
                _pendingStartTime = -1;
                Event?.Invoke(MediaPlayerEventKind.Started, 0);
                Seek(start);
                return;
            }
            _pendingStartTime = -1;
            Event?.Invoke(MediaPlayerEventKind.Started, 0);
        }
        if (_seekTarget < 0 && !IsStalled)
        {
            // Until a picture arrives (and for sound alone) the clock runs on wall time.
            if (HasFirstFrame) _clock.Resume(_sink.FramesDecoded);
            else if (!_clock.IsRunning) _clock.Start(_clock.Now(0, 0), long.MaxValue);
        }
    }

    private void OnPaused()
    {
        if (_runUpPlaying)
        {
            _runUpPlaying = false;
            MarkPlaying();
        }
        _clock.Freeze(_sink.FramesDecoded, FrameRate);
        IsPlaying = false;
        IsPaused = true;
        if (IsOpening && StartPaused)
        {
            IsOpening = false;
            ReadVideoTrack();
            Event?.Invoke(MediaPlayerEventKind.ReadyToPlay, 0);
        }
    }

    private void OnEndReached()
    {
        if (Looping)
        {
            IsFinished = true;
            Play();
            return;
        }
        _seekTarget = -1;
        _clock.StopAt(Duration > 0 && !double.IsInfinity(Duration) ? Duration : CurrentTime);
        IsPlaying = false;
        IsPaused = false;
        IsStalled = false;
        IsFinished = true;
        Event?.Invoke(MediaPlayerEventKind.FinishedPlaying, 0);
    }

    private void OnBuffering(float cache)
    {
        if (_seekTarget >= 0)
        {
            if (cache >= 100f) ConfirmSeek();
            return;
        }
        if (!HasFirstFrame || IsFinished) return;
        if (cache < 100f && !IsStalled)
        {
            _clock.Freeze(_sink.FramesDecoded, FrameRate);
            IsStalled = true;
            Event?.Invoke(MediaPlayerEventKind.Stalled, 0);
        }
        else if (cache >= 100f && IsStalled)
        {
            IsStalled = false;
            if (IsPlaying && _seekTarget < 0) _clock.Resume(_sink.FramesDecoded);
            Event?.Invoke(MediaPlayerEventKind.Unstalled, 0);
        }
    }

    private void OnTimeChanged(long milliseconds)
    {
        var reported = milliseconds / 1000.0;
        if (_seekTarget >= 0)
        {
            // Local files report the new time instead of buffering.
            if (Math.Abs(reported - _seekTarget) < 1.0) ConfirmSeek();
            return;
        }
        // libVLC's time trails the picture; it is only trusted when it is clearly ahead of the count,
        // which happens when pictures were dropped.
        if (_clock.IsRunning && reported > CurrentTime + 0.5) _clock.Start(reported, _sink.FramesDecoded);
    }

    private void ConfirmSeek()
    {
        if (_seekTimeConfirmed) return;
        _seekTimeConfirmed = true;
        _seekFramesAtConfirm = _sink.FramesDecoded;
        _sinceSeekConfirmed.Restart();
        After(SeekFrameWait, CheckSeekTimeout);
    }

    /// <summary>Count of the first picture from the seek target. A stream builds a new decoder for the new
    /// position, whose first picture is the target's; a file keeps its decoder, and the one picture
    /// already on its way when libVLC confirmed is still from before.</summary>
    private long FirstPictureAfterSeek() =>
        _sink.FormatCount != _seekFormatCount ? _sink.FramesAtLastFormat + 1 : _seekFramesAtConfirm + 2;

    private void FinishSeek()
    {
        var target = _seekTarget;
        _seekTarget = -1;
        _seekTimeConfirmed = false;
        if (_deferredSeek >= 0) _clock.StopAt(_deferredSeek);
        else if (IsPlaying && !IsStalled) _clock.Start(target, Math.Min(FirstPictureAfterSeek(), _sink.FramesDecoded));
        else _clock.StopAt(target);
        if (_seekSilent) return;
        Event?.Invoke(MediaPlayerEventKind.FinishedSeeking, 0);
    }

    private void OnLength(long milliseconds)
    {
        if (milliseconds <= 0) return;
        Duration = milliseconds / 1000.0;
        CheckMetadata();
    }

    private void ReadVideoTrack()
    {
        if (_media == null) return;
        var tracks = _media.VideoTracks();
        if (tracks.Length > 0)
        {
            var video = tracks[0];
            if (video.FrameRateDen > 0 && video.FrameRateNum > 0) FrameRate = (double)video.FrameRateNum / video.FrameRateDen;
            if (Width == 0 && video.Width > 0) { Width = video.Width; Height = video.Height; }
        }
        if (FrameRate <= 0 && _player != null && _player.Fps > 0) FrameRate = _player.Fps;
        if (FrameRate > 0) _rateForStart = FrameRate;
        CheckMetadata();
        SeekPendingFrame();
    }

    private void CheckMetadata()
    {
        if (HasMetadata || Duration <= 0 || FrameRate <= 0 || Width <= 0) return;
        HasMetadata = true;
        Event?.Invoke(MediaPlayerEventKind.MetaDataReady, 0);
    }

    private void Fail(int code, string message)
    {
        LastError = message + ": " + Describe(Address);
        _log.Write("media: " + LastError);
        IsOpening = false;
        IsPlaying = false;
        IsPaused = false;
        _clock.Freeze(_sink.FramesDecoded, FrameRate);
        _seekTarget = -1;
        Event?.Invoke(MediaPlayerEventKind.Error, code);
    }

    /// <summary>Addresses may carry tokens in their query; logs show only the path.</summary>
    internal static string Describe(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri.GetLeftPart(UriPartial.Path);
        return Path.GetFileName(address);
    }

    private void ResetState()
    {
        Address = "";
        IsOpening = HasStarted = IsPlaying = IsPaused = IsFinished = IsStalled = false;
        HasFirstFrame = HasMetadata = IsSeekable = false;
        StartPaused = false;
        _seekTarget = -1;
        _seekTimeConfirmed = false;
        _deferredSeek = -1;
        _pausedSeekUnreported = false;
        _pendingStartTime = -1;
        _pendingFrameSeek = -1;
        _playAsked = _runUpPlaying = false;
        _openedAtFrame = -1;
        _clock.StopAt(0);
        Duration = 0;
        FrameRate = 0;
        Width = Height = 0;
        LastError = "";
    }

    public void Dispose()
    {
        Release();
        _sink.Dispose();
        DropTexture();
    }
}
