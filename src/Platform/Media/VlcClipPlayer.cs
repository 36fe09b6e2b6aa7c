/*
 * Presents one playback as a clip player, with a frame-number view of its time and a separate
 * prepare step. Prepare opens Url paused; the playback's events come back through OnEvent, which
 * ends the request once IsPrepared holds and then plays if PlayOnEnable is set. Play without open
 * media takes the same route. Stop closes the media, so a later Play prepares it again.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Media;

/// <summary>The simple clip player on libVLC. <see cref="Prepare"/> loads the clip and stops on its first
/// picture; <see cref="IsPrepared"/> turns true once its length, rate and size are known.</summary>
public sealed class VlcClipPlayer : IClipPlayer, IDisposable
{
    private readonly VlcPlayback _playback;
    private bool _enabled = true;
    /// <summary>
    /// True from Prepare until the clip is ready, fails or is stopped. It keeps a second Prepare
    /// from reopening the same address and limits the automatic start to one per request.
    /// </summary>
    private bool _prepareRequested;

    public VlcClipPlayer(IMainThreadDispatcher dispatcher, ILog log)
    {
        _playback = new VlcPlayback(dispatcher, log);
        _playback.Event += OnEvent;
    }

    public string Url { get; set; } = "";
    public bool PlayOnEnable { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Disabling closes the media, so enabling plays only a clip that was prepared while
            // disabled.
            if (!value) Stop();
            else if (PlayOnEnable && IsPrepared) Play();
        }
    }

    public void Prepare()
    {
        if (_playback.HasMedia && _playback.Address == Url && (IsPrepared || _prepareRequested)) return;
        _prepareRequested = true;
        if (!_playback.Open(Url, startPaused: true))
        {
            _prepareRequested = false;
            ErrorReceived?.Invoke(this, "the clip address is not usable");
        }
    }

    public bool IsPrepared => _playback.HasMedia && (_playback.HasStarted || (_playback.IsPaused && !_playback.IsOpening))
                              && _playback.Duration > 0 && _playback.FrameRate > 0 && _playback.Width > 0;

    public long FrameCount => FrameMath.FrameCount(_playback.Duration, _playback.FrameRate);
    public double FrameRate => _playback.FrameRate;

    public long Frame
    {
        get
        {
            var frame = FrameMath.FrameAt(_playback.CurrentTime, _playback.FrameRate);
            var count = FrameCount;
            // The clock can reach the clip's full length, which lies past the last picture: with
            // 300 frames the highest number reported is 299. While the count is unknown the frame
            // goes out unlimited.
            return count > 0 ? Math.Min(frame, count - 1) : frame;
        }
        set => _playback.Seek(FrameMath.TimeOf(Math.Max(0, value), _playback.FrameRate));
    }

    public double Time
    {
        get => _playback.CurrentTime;
        set => _playback.Seek(value);
    }

    public double Length => _playback.Duration;
    public int Width => _playback.Width;
    public int Height => _playback.Height;
    public Texture? Texture => _playback.Texture;
    public bool IsPlaying => _playback.IsPlaying;

    public void Play()
    {
        if (!_playback.HasMedia)
        {
            if (string.IsNullOrEmpty(Url)) return;
            PlayOnEnable = true;
            Prepare();
            return;
        }
        _playback.Play();
    }

    public void Pause() => _playback.Pause();

    public void Stop()
    {
        _prepareRequested = false;
        _playback.Close();
    }

    public event Action<IClipPlayer>? LoopPointReached;
    public event Action<IClipPlayer, string>? ErrorReceived;

    private void OnEvent(MediaPlayerEventKind kind, int code)
    {
        switch (kind)
        {
            case MediaPlayerEventKind.ReadyToPlay:
            case MediaPlayerEventKind.MetaDataReady:
                // The pause and the last missing length, rate or size can come in either order, so
                // both events repeat the test.
                if (_prepareRequested && IsPrepared)
                {
                    _prepareRequested = false;
                    if (PlayOnEnable && _enabled) _playback.Play();
                }
                break;
            case MediaPlayerEventKind.FinishedPlaying:
                LoopPointReached?.Invoke(this);
                break;
            case MediaPlayerEventKind.Error:
                _prepareRequested = false;
                ErrorReceived?.Invoke(this, _playback.LastError);
                break;
        }
    }

    public void Dispose() => _playback.Dispose();
}
