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
    private static Dictionary<string, (int Width, int Height, byte[] Pixels)>? _loaded;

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
            _loaded ??= Read(DefaultPath, ThisBuild) ?? new();
            if (!_loaded.Remove(key, out var baked)) return null;
            return baked.Width == width && baked.Height == height ? baked.Pixels : null;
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
    internal static Dictionary<string, (int Width, int Height, byte[] Pixels)>? Read(string path, byte[] build)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadInt32() != Version) return null;
            if (!reader.ReadBytes(build.Length).AsSpan().SequenceEqual(build)) return null;
            var count = reader.ReadInt32();
            if (count < 0 || count > 10_000) return null;
            var pictures = new Dictionary<string, (int, int, byte[])>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide) return null;
                var pixels = reader.ReadBytes(width * height * 4);
                if (pixels.Length != width * height * 4) return null;
                pictures[key] = (width, height, pixels);
            }
            return reader.BaseStream.Position == reader.BaseStream.Length ? pictures : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return null;
        }
    }
}
