/*
 * Plays nothing real: the test sets the clip's length, rate and size and moves time by hand. The
 * clip player goes from idle through Prepare to CompletePrepare, which makes it ready, and Stop
 * takes it back to idle. Its position is kept in seconds, and frame numbers are worked out from it
 * through FrameMath. The audio source has no prepare step and reaches its end without an event.
 */
using Brelmont.Engine.Drawing;

namespace Brelmont.Platform.Media;

/// <summary>
/// A clip player for tests: <see cref="Prepare"/> waits until the test calls <see cref="CompletePrepare"/>
/// (or <see cref="FailPrepare"/>), and <see cref="Advance"/> moves the clock while it plays, raising the
/// end event at the last frame.
/// </summary>
public sealed class FakeClipPlayer : IClipPlayer
{
    private double _time;
    private bool _preparing;

    public string Url { get; set; } = "";
    public bool PlayOnEnable { get; set; }

    private bool _enabled = true;
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Stop also clears IsPrepared, so enabling starts playback here just when the clip was
            // prepared while the player was disabled.
            if (!value) Stop();
            else if (PlayOnEnable && IsPrepared) Play();
        }
    }

    /// <summary>What a prepared clip reports.</summary>
    public double ClipLength { get; set; } = 10;
    public double ClipFrameRate { get; set; } = 30;
    public int ClipWidth { get; set; } = 640;
    public int ClipHeight { get; set; } = 360;

    public int PrepareCount { get; private set; }
    public List<long> FrameSeeks { get; } = new();

    public void Prepare()
    {
        // Counted before the early return, so calls on a prepared clip show up too.
        PrepareCount++;
        if (IsPrepared) return;
        _preparing = true;
    }

    public void CompletePrepare()
    {
        if (!_preparing) throw new InvalidOperationException("Prepare was not called");
        _preparing = false;
        IsPrepared = true;
        _time = 0;
        Texture ??= new Texture(ClipWidth, ClipHeight, name: "clip");
        if (PlayOnEnable && _enabled) IsPlaying = true;
    }

    public void FailPrepare(string message)
    {
        _preparing = false;
        ErrorReceived?.Invoke(this, message);
    }

    public bool IsPrepared { get; private set; }
    public long FrameCount => IsPrepared ? FrameMath.FrameCount(ClipLength, ClipFrameRate) : 0;
    public double FrameRate => IsPrepared ? ClipFrameRate : 0;

    public long Frame
    {
        get
        {
            var count = FrameCount;
            var frame = (long)FrameMath.FrameAt(_time, ClipFrameRate);
            // At the very end the time rounds to one past the last frame: 10 s at 30 gives 300,
            // held to 299. Unprepared, the count is 0 and no cap applies.
            return count > 0 ? Math.Min(frame, count - 1) : frame;
        }
        set
        {
            // Records the frame as asked, before clamping to the clip; setting Time directly adds
            // nothing here.
            FrameSeeks.Add(value);
            Time = FrameMath.TimeOf(value, ClipFrameRate);
        }
    }

    public double Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, ClipLength);
    }

    public double Length => IsPrepared ? ClipLength : 0;
    public int Width => IsPrepared ? ClipWidth : 0;
    public int Height => IsPrepared ? ClipHeight : 0;
    public Texture? Texture { get; private set; }
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (!IsPrepared)
        {
            // Carries the request over the wait: CompletePrepare reads it to start playback, and
            // it stays set afterwards.
            PlayOnEnable = true;
            Prepare();
            return;
        }
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
        // Cancels a pending prepare, so CompletePrepare throws until Prepare is called again.
        _preparing = false;
        _time = 0;
    }

    /// <summary>One frame of the loop.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying) return;
        _time = Math.Min(_time + seconds, ClipLength);
        if (_time < ClipLength) return;
        // Cleared before the event, so a handler sees a stopped player and its own call to Play
        // holds.
        IsPlaying = false;
        LoopPointReached?.Invoke(this);
    }

    public event Action<IClipPlayer>? LoopPointReached;
    public event Action<IClipPlayer, string>? ErrorReceived;
}

/// <summary>An audio source for tests: a clock moved by <see cref="Advance"/>, and the short sounds played.</summary>
public sealed class FakeAudioSource : IAudioSource
{
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            IsPlaying = false;
            Time = 0;
        }
    }

    public bool IsPlaying { get; private set; }
    public List<AudioClip> OneShots { get; } = new();

    public void Play() => IsPlaying = _clip != null;
    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    private double _time;
    public double Time
    {
        get => _time;
        // Without a clip there is no length to clamp to, so any position becomes 0.
        set => _time = _clip == null ? 0 : Math.Clamp(value, 0, _clip.Length);
    }

    public void PlayOneShot(AudioClip clip) => OneShots.Add(clip);

    public void Advance(double seconds)
    {
        if (!IsPlaying || _clip == null) return;
        _time = Math.Min(_time + seconds, _clip.Length);
        // In a 3 s clip, 2.8 plus 0.5 is held to 3 and stops; the position stays there, not
        // rewound.
        if (_time >= _clip.Length) IsPlaying = false;
    }
}
