/*
 * Checks that ImageCodec turns pictures into bytes and back without loss, and that bad input ends
 * in one kind of exception. Sample supplies a small picture that goes through PNG in memory and
 * through a file on disk, while a tiny embedded JPEG covers the other format. Pixels are compared
 * as rows of four bytes, red, green, blue and alpha, from the top left. Decode also takes a name,
 * which has to turn up in the error message.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;

namespace Brelmont.Engine.Tests.Drawing;

public class ImageCodecTests
{
    private static Texture Sample()
    {
        // 3 x 2 with distinct colours and partial alpha, so row order and channel order both show.
        byte[] px =
        [
            255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
            10, 20, 30, 128,  200, 100, 50, 0,  255, 255, 255, 255,
        ];
        return new Texture(3, 2, px, "sample");
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_row_order()
    {
        var original = Sample();
        // The last pixel but one has alpha 0 and colour 200, 100, 50, so the comparison also fails
        // if colour is dropped or multiplied by alpha.
        byte[] png = ImageCodec.EncodePng(original);
        var decoded = ImageCodec.Decode(png, "sample.png");
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    [Fact]
    public void Saved_png_file_reads_back_and_leaves_no_temporary_file()
    {
        string dir = Directory.CreateTempSubdirectory("codec").FullName;
        try
        {
            // The folder "sub" does not exist yet, so SavePng has to create it.
            string path = Path.Combine(dir, "sub", "pic.png");
            ImageCodec.SavePng(Sample(), path);
            Assert.Equal(Sample().Pixels, ImageCodec.LoadFile(path).Pixels);
            // The listing must hold the picture alone; a file left over from writing in steps
            // would show up here.
            Assert.Equal(["pic.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Jpeg_decodes_to_rgba()
    {
        // A 2 x 1 baseline JPEG, grey on the left and white on the right.
        byte[] jpeg = Convert.FromBase64String(TinyJpeg);
        var t = ImageCodec.Decode(jpeg);
        Assert.Equal((2, 1), (t.Width, t.Height));
        // Byte 3 is the alpha of the left pixel, which JPEG does not store and the decoder must
        // fill in. Bytes 0 and 4 are the red of the left and right pixels, compared by order
        // because JPEG is lossy.
        Assert.Equal(255, t.Pixels[3]);
        Assert.True(t.Pixels[4] > t.Pixels[0]);
    }

    /// <summary>
    /// The cut PNG keeps 40 bytes: 8 of signature, 25 of header chunk and 7 of the next chunk, so
    /// the size can be read but the pixels cannot.
    /// </summary>
    public static TheoryData<string, byte[]> BadData() => new()
    {
        { "empty", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "png cut short", ImageCodec.EncodePng(Sample())[..40] },
        { "jpeg signature then junk", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7] },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_fails_with_a_clear_exception(string what, byte[] data)
    {
        var e = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(data, what));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_missing_file_fails_with_the_same_exception()
    {
        Assert.Throws<ImageDecodeException>(() => ImageCodec.LoadFile("/nonexistent/picture.png"));
    }

    private const string TinyJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMU" +
        "FRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQU" +
        "FBQUFP/AABEIAAEAAgMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQEC" +
        "AwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVm" +
        "Z2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq" +
        "8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIy" +
        "gQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SF" +
        "hoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEA" +
        "AhEDEQA/AP0o+E//ACSzwb/2BrP/ANEJXV1ynwn/AOSWeDf+wNZ/+iErq6AP/9k=";
}
