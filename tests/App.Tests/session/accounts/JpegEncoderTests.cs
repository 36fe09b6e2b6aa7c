/*
 * Encodes a synthetic gradient with JpegEncoder and decodes it with ImageCodec, so the two must
 * agree on size and, within a tolerance, on colour.
 */
using Brelmont.Engine.Drawing.Images;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

public sealed class JpegEncoderTests
{
    /// <summary>
    /// 13 by 21 is not a multiple of the 8-pixel JPEG block, so it covers partly filled edge
    /// blocks.
    /// </summary>
    [Theory]
    [InlineData(16, 16)]
    [InlineData(13, 21)]
    public void An_encoded_picture_decodes_to_the_same_size_and_close_colours(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var o = (y * width + x) * 4;
            rgba[o] = (byte)(x * 255 / width);
            rgba[o + 1] = (byte)(y * 255 / height);
            rgba[o + 2] = 200;
            rgba[o + 3] = 255;
        }

        var jpeg = JpegEncoder.Encode(width, height, rgba);
        // FF D8 is the JPEG start-of-image marker.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        var back = ImageCodec.Decode(jpeg);

        Assert.Equal((width, height), (back.Width, back.Height));
        var worst = 0;
        // Alpha is skipped because JPEG does not store it.
        for (var i = 0; i < rgba.Length; i += 4)
            for (var c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(back.Pixels[i + c] - rgba[i + c]));
        Assert.InRange(worst, 0, 12);
    }
}
