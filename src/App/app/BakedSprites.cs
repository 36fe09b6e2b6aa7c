using Microsoft.Win32.SafeHandles;
using System.Text;

namespace Brelmont.Scripts;

/// <summary>
/// The painted icons as the build painted them, in one file beside the app: painting them from their shapes
/// took a fifth of a second of start-up CPU. The file names the builds of the app and the engine that painted
/// it and is used only by them, so a change to a shape is never shown stale; without the file (a test's
/// output folder) or with a damaged one, the icons are painted as before.
/// </summary>
internal static class BakedSprites
{
    public const string FileName = "sprites.baked";
    private static readonly byte[] Magic = "BRSPRITE"u8.ToArray();
    private const int Version = 1;
    private const int MaxSide = 4096;

    private static readonly object Gate = new();
    private static Pictures? _loaded;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>What ties a file to the build that wrote it: the app's and the engine's builds, whose code paints.</summary>
    public static byte[] ThisBuild { get; } =
    [
        .. typeof(BakedSprites).Assembly.ManifestModule.ModuleVersionId.ToByteArray(),
        .. typeof(Brelmont.Engine.Drawing.Texture).Assembly.ManifestModule.ModuleVersionId.ToByteArray(),
    ];

    /// <summary>Every picture the build paints ahead, by key.</summary>
    public static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> Paintings() =>
        AppSprites.Paintings().Concat(ShellRestSprites.Paintings()).Concat(DashboardSprites.Paintings()).Concat(ShellSprites.Paintings());

    /// <summary>The baked pixels of a key, handed over once (the caller owns them); null when there are none.</summary>
    public static byte[]? Take(string key, int width, int height)
    {
        lock (Gate)
        {
            _loaded ??= Read(DefaultPath, ThisBuild) ?? Pictures.None;
            return _loaded.Take(key, width, height);
        }
    }

    /// <summary>Paints every picture and writes them, the way the build does after compiling the app.</summary>
    public static void Write(string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var temp = path + ".tmp";
        using (var writer = new BinaryWriter(File.Create(temp), Encoding.UTF8))
        {
            var paintings = Paintings().ToList();
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(ThisBuild);
            writer.Write(paintings.Count);
            foreach (var (key, width, height, paint) in paintings)
            {
                if (!seen.Add(key)) throw new InvalidOperationException("two pictures are baked as '" + key + "'");
                var pixels = paint();
                if (pixels.Length != width * height * 4) throw new InvalidOperationException("'" + key + "' is not " + width + "x" + height);
                writer.Write(key);
                writer.Write(width);
                writer.Write(height);
                writer.Write(pixels);
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The pictures of a file written by the given build; null for a missing, damaged or other build's file.</summary>
    internal static Pictures? Read(string path, byte[] build)
    {
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path);
            using var reader = new BinaryReader(new FileStream(file, FileAccess.Read, 1, false), Encoding.UTF8, leaveOpen: true);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadInt32() != Version) return Refuse(file);
            if (!reader.ReadBytes(build.Length).AsSpan().SequenceEqual(build)) return Refuse(file);
            var count = reader.ReadInt32();
            if (count < 0 || count > 10_000) return Refuse(file);
            var length = reader.BaseStream.Length;
            var index = new Dictionary<string, (int, int, long)>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide) return Refuse(file);
                var at = reader.BaseStream.Position;
                if (at + width * height * 4L > length) return Refuse(file);
                index[key] = (width, height, at);
                reader.BaseStream.Seek(width * height * 4L, SeekOrigin.Current);
            }
            return reader.BaseStream.Position == length ? new Pictures(file, index) : Refuse(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            file?.Dispose();
            return null;
        }
    }

    private static Pictures? Refuse(SafeFileHandle file)
    {
        file.Dispose();
        return null;
    }

    /// <summary>
    /// Where each picture lies in the file: a picture is read when it is taken, so the icons no screen shows
    /// are never held in memory. The file stays open while pictures are left to take.
    /// </summary>
    internal sealed class Pictures(SafeFileHandle? file, Dictionary<string, (int Width, int Height, long Offset)> index)
    {
        public static readonly Pictures None = new(null, new());

        public IEnumerable<string> Keys => index.Keys;

        public (int Width, int Height) SizeOf(string key) => (index[key].Width, index[key].Height);

        /// <summary>The pixels of a key, handed over once; null when there are none or they cannot be read.</summary>
        public byte[]? Take(string key, int width, int height)
        {
            if (file is null || !index.Remove(key, out var at)) return null;
            try
            {
                if (at.Width != width || at.Height != height) return null;
                var pixels = new byte[width * height * 4];
                for (int done = 0, n; done < pixels.Length; done += n)
                    if ((n = RandomAccess.Read(file, pixels.AsSpan(done), at.Offset + done)) == 0) return null;
                return pixels;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            finally
            {
                if (index.Count == 0) file.Dispose();
            }
        }
    }
}
