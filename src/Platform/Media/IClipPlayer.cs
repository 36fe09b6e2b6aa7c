using Brelmont.Engine.Drawing;

namespace Brelmont.Platform.Media;

/// <summary>
/// The simple player of help videos, QHSE videos and quiz videos: set <see cref="Url"/>, call
/// <see cref="Prepare"/>, wait for <see cref="IsPrepared"/>, show <see cref="Texture"/>, play. Used on the
/// frame loop; its events arrive there.
/// </summary>
public interface IClipPlayer
{
    /// <summary>Absolute path or http(s) address of the clip.</summary>
    string Url { get; set; }

    /// <summary>Starts playing by itself once prepared, or when enabled while prepared.</summary>
    bool PlayOnEnable { get; set; }

    /// <summary>A disabled player (its panel hidden) stops.</summary>
    bool Enabled { get; set; }

    void Prepare();
    bool IsPrepared { get; }

    long FrameCount { get; }
    double FrameRate { get; }

    /// <summary>Current frame; setting it seeks.</summary>
    long Frame { get; set; }

    /// <summary>Current position in seconds; setting it seeks (clamped to the clip).</summary>
    double Time { get; set; }

    /// <summary>Length in seconds, 0 until prepared.</summary>
    double Length { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>The clip's picture; null until the first frame.</summary>
    Texture? Texture { get; }

    bool IsPlaying { get; }
    void Play();
    void Pause();

    /// <summary>Stops and goes back to the start; the clip must be prepared again.</summary>
    void Stop();

    /// <summary>The clip reached its last frame.</summary>
    event Action<IClipPlayer>? LoopPointReached;

    /// <summary>The clip could not be opened or played; the text says why.</summary>
    event Action<IClipPlayer, string>? ErrorReceived;
}

/// <summary>A downloaded audio clip ready to play.</summary>
public sealed class AudioClip
{
    public AudioClip(string filePath, double length)
    {
        FilePath = filePath;
        Length = length;
    }

    /// <summary>Local copy the player reads.</summary>
    public string FilePath { get; }

    /// <summary>Seconds.</summary>
    public double Length { get; }
}

/// <summary>Plays one clip with start, pause and position, and short sounds over it.</summary>
public interface IAudioSource
{
    AudioClip? Clip { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Stop();

    /// <summary>Position in seconds; setting it seeks.</summary>
    double Time { get; set; }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays now.</summary>
    void PlayOneShot(AudioClip clip);
}
