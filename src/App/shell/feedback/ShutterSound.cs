using Brelmont.Platform.Files;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>The camera-shutter click of a reviewer's screenshot, made once as a short WAV file in the data folder.</summary>
public static class ShutterSound
{
    public const string FilePath = "/Sounds/shutter.wav";
    private const int Rate = 22050;
    private const double Seconds = 0.18;

    public static AudioClip Get(IDataFolder folder) => SoundFile.Ensure(folder, FilePath, Seconds, Wav);

    /// <summary>Two short bursts of decaying noise, the opening and the closing of the shutter.</summary>
    public static byte[] Wav()
    {
        var samples = (int)(Rate * Seconds);
        var random = new Random(7);
        var pcm = new short[samples];
        foreach (var (start, length, loudness) in new[] { (0.0, 0.05, 0.9), (0.09, 0.07, 0.7) })
        {
            var from = (int)(start * Rate);
            var count = (int)(length * Rate);
            for (var i = 0; i < count && from + i < samples; i++)
            {
                var decay = Math.Exp(-i / (count / 6.0));
                pcm[from + i] = (short)Math.Clamp((random.NextDouble() * 2 - 1) * decay * loudness * short.MaxValue, short.MinValue, short.MaxValue);
            }
        }
        return SoundFile.Mono16(pcm, Rate);
    }
}
