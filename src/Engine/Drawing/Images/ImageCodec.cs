using Brelmont.Engine.Drawing.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Images;

/// <summary>PNG and JPEG to and from engine textures, on the CPU (no window needed, any thread).</summary>
public static class ImageCodec
{
    private static ReadOnlySpan<byte> PngMagic => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegMagic => [0xFF, 0xD8, 0xFF];

    /// <summary>Decodes PNG or JPEG bytes into RGBA pixels, top row first.</summary>
    /// <exception cref="ImageDecodeException">The bytes are not a complete PNG or JPEG picture.</exception>
    public static Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var image = Load(data, name);
        unsafe
        {
            try
            {
                RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                    throw new ImageDecodeException($"{Describe(name)} could not be converted to RGBA");
                var pixels = new byte[checked(image.Width * image.Height * 4)];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return new Texture(image.Width, image.Height, pixels, name);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
    }

    /// <summary>Whether PNG or JPEG bytes decode, for a picture that is only stored: its pixels are not kept.</summary>
    /// <exception cref="ImageDecodeException">The bytes are not a complete PNG or JPEG picture.</exception>
    public static void Check(ReadOnlySpan<byte> data, string name = "") => RL.UnloadImage(Load(data, name));

    // The picture as the library decodes it, in its own format; the caller unloads it.
    private static unsafe Image Load(ReadOnlySpan<byte> data, string name)
    {
        string type = data.StartsWith(PngMagic) ? ".png"
            : data.StartsWith(JpegMagic) ? ".jpg"
            : throw new ImageDecodeException($"{Describe(name)} is neither PNG nor JPEG ({data.Length} bytes)");
        RaylibLog.Quiet();
        Image image;
        fixed (byte* bytes = data)
        fixed (byte* ext = type == ".png" ? ".png\0"u8 : ".jpg\0"u8)
            image = RL.LoadImageFromMemory((sbyte*)ext, bytes, data.Length);
        if (image.Data != null && image.Width > 0 && image.Height > 0) return image;
        if (image.Data != null) RL.UnloadImage(image);
        throw new ImageDecodeException($"{Describe(name)} is a damaged or unsupported {type[1..].ToUpperInvariant()} file");
    }

    /// <summary>Reads and decodes a picture file.</summary>
    /// <exception cref="ImageDecodeException">The file is missing, unreadable or not a picture.</exception>
    public static Texture LoadFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageDecodeException($"cannot read picture '{path}': {e.Message}", e);
        }
        return Decode(data, Path.GetFileName(path));
    }

    /// <summary>Encodes a texture's current pixels as PNG.</summary>
    public static byte[] EncodePng(Texture texture) => EncodePng(texture.Width, texture.Height, texture.Pixels);

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        RaylibLog.Quiet();
        unsafe
        {
            fixed (byte* pixels = rgba)
            fixed (byte* ext = ".png\0"u8)
            {
                var image = new Image
                {
                    Data = pixels, Width = width, Height = height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                int size = 0;
                byte* png = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
                try
                {
                    return new ReadOnlySpan<byte>(png, size).ToArray();
                }
                finally
                {
                    RL.MemFree(png);
                }
            }
        }
    }

    /// <summary>Writes a texture as a PNG file through a temporary file, so a failed write leaves no half picture.</summary>
    public static void SavePng(Texture texture, string path) => WriteAtomically(path, EncodePng(texture));

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    private static string Describe(string name) => name.Length > 0 ? $"picture '{name}'" : "picture data";
}
