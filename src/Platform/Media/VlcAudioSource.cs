/*
 * Plays the current quiz clip through one playback and short sounds through another, so that a
 * sound leaves the clip's position alone. Assigning a clip only closes the old media and stores
 * the new clip; the first Play or a set of Time opens it. Stop closes both playbacks, so the next
 * Play opens the clip again from its start.
 */
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Media;

/// <summary>Quiz audio on libVLC: one player for the clip, a second one for short sounds over it.</summary>
public sealed class VlcAudioSource : IAudioSource, IDisposable
{
    private readonly VlcPlayback _main;
    private readonly VlcPlayback _oneShot;
    private AudioClip? _clip;

    public VlcAudioSource(IMainThreadDispatcher dispatcher, ILog log)
    {
        _main = new VlcPlayback(dispatcher, log);
        _oneShot = new VlcPlayback(dispatcher, log);
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _main.Close();
            _clip = value;
        }
    }

    public bool IsPlaying => _main.IsPlaying || (_main.IsOpening && !_main.StartPaused);

    public void Play()
    {
        if (_clip == null) return;
        if (!_main.HasMedia) _main.Open(_clip.FilePath, startPaused: false);
        else _main.Play();
    }

    public void Pause() => _main.Pause();

    public void Stop()
    {
        _main.Close();
        _oneShot.Close();
    }

    public double Time
    {
        get => _main.HasMedia ? _main.CurrentTime : 0;
        set
        {
            if (_clip == null) return;
            var target = Math.Clamp(value, 0, _clip.Length);
            // Opened paused so that setting a time does not start playback; Seek then keeps the
            // target until the media has started.
            if (!_main.HasMedia) _main.Open(_clip.FilePath, startPaused: true);
            _main.Seek(target);
        }
    }

    public void PlayOneShot(AudioClip clip) => _oneShot.Open(clip.FilePath, startPaused: false);

    public void Dispose()
    {
        _main.Dispose();
        _oneShot.Dispose();
    }
}
