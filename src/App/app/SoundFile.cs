/*
 * Writes a sound into the data folder the first time it is wanted and describes it as an audio
 * clip; Mono16 builds WAV bytes from samples.
 */
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>The short sounds the app makes itself (it ships no sound files): 16-bit mono WAV, written once into the data folder.</summary>
public static class SoundFile
{
    /// <summary>
    /// An existing file is kept whatever it holds, and make runs only when there is none. The
    /// length in seconds is the caller's figure, not read from the file.
    /// </summary>
    public static AudioClip Ensure(IDataFolder folder, string path, double seconds, Func<byte[]> make)
    {
        if (!folder.FileExists(path))
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) folder.CreateDirectory(dir);
            folder.WriteAllBytes(path, make());
        }
        return new AudioClip(folder.FullPath(path), seconds);
    }

    public static byte[] Mono16(ReadOnlySpan<short> pcm, int rate)
    {
        using var stream = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(stream);
        // The sizes count the bytes after them: 100 samples give 200 bytes of data, 236 here and a
        // file of 244.
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}
