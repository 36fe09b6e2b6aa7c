using Brelmont.Platform.Files;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>The camera-shutter click of a reviewer's screenshot, made once as a short WAV file in the data folder.</summary>
public static class ShutterSound
{
    public const string FilePath = "/Sounds/shutter.wav";
    private const int Rate = 22050;
    private const double Seconds = 0.18;

    public static AudioClip Get(IDataFolder folder)
    {
        if (!folder.FileExists(FilePath)) folder.WriteAllBytes(FilePath, Wav());
        return new AudioClip(folder.FullPath(FilePath), Seconds);
    }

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
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}
