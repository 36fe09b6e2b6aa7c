using Brelmont.Platform.Files;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// The two answer sounds, written once as short WAV tones into the data folder (the app ships no sound
/// files), each whole to a temporary file and renamed into place.
/// </summary>
public static class QuizSounds
{
    public const string Folder = "Sounds";
    private const int Rate = 22050;

    public static (AudioClip Correct, AudioClip Incorrect) Ensure(IDataFolder folder) =>
        (Write(folder, "quiz_correct.wav", [660, 880], 0.16),
         Write(folder, "quiz_incorrect.wav", [330, 247], 0.2));

    private static AudioClip Write(IDataFolder folder, string name, double[] tones, double toneSeconds) =>
        SoundFile.Ensure(folder, Folder + "/" + name, tones.Length * toneSeconds, () => Wav(tones, toneSeconds));

    /// <summary>16-bit mono PCM: the tones one after the other, each faded in and out.</summary>
    internal static byte[] Wav(double[] tones, double toneSeconds)
    {
        var perTone = (int)(Rate * toneSeconds);
        var samples = perTone * tones.Length;
        var pcm = new short[samples];
        for (var t = 0; t < tones.Length; t++)
            for (var i = 0; i < perTone; i++)
            {
                var fade = Math.Min(1.0, Math.Min(i, perTone - i) / (Rate * 0.01));
                var v = Math.Sin(2 * Math.PI * tones[t] * i / Rate) * fade * 0.4;
                pcm[t * perTone + i] = (short)(v * short.MaxValue);
            }
        return SoundFile.Mono16(pcm, Rate);
    }
}
