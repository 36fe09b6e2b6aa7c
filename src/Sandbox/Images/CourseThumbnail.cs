/*
 * Draws a two-tone PNG from a course id and a category colour. Render derives the pattern and its
 * size from the id, fills an RGB buffer with the base or lightened colour, and hands it to
 * PngWriter.Encode. Nothing is random, so equal inputs give equal pixels.
 */
using System.Globalization;

namespace Sandbox.Images;

/// <summary>A course picture: the category's colour with a lighter pattern that differs from course to course.</summary>
public static class CourseThumbnail
{
    public const int Width = 320;
    public const int Height = 180;

    public static byte[] Render(string courseId, string colour)
    {
        var (r, g, b) = ParseColour(colour);
        var (lr, lg, lb) = (Lighten(r), Lighten(g), Lighten(b));
        // An id that is not a plain int falls back to its length, so such ids of equal length
        // share a pattern. Id "7" gives pattern 3, diamonds, with size 12 + 2 * 6 = 24. Patterns
        // repeat every 20 numbers.
        var seed = int.TryParse(courseId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : courseId.Length;
        var pattern = seed % 4;
        var size = 12 + seed % 5 * 6;

        var pixels = new byte[Width * Height * 3];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var light = pattern switch
                {
                    0 => (x + y) / size % 2 == 0,                         // diagonal stripes
                    1 => x / size % 2 == 0,                               // vertical bars
                    2 => (x / size + y / size) % 2 == 0,                  // checks
                    _ => Math.Abs(x % size - size / 2) + Math.Abs(y % size - size / 2) < size / 3, // diamonds
                };
                var i = (y * Width + x) * 3;
                pixels[i] = light ? lr : r;
                pixels[i + 1] = light ? lg : g;
                pixels[i + 2] = light ? lb : b;
            }
        }
        return PngWriter.Encode(Width, Height, pixels);
    }

    /// <summary>
    /// Moves a channel two fifths of the way to 255: 51 becomes 51 + 408 / 5 = 132, and 255 stays
    /// put.
    /// </summary>
    private static byte Lighten(byte c) => (byte)(c + (255 - c) * 2 / 5);

    private static (byte R, byte G, byte B) ParseColour(string colour)
    {
        var hex = colour.TrimStart('#');
        if (hex.Length == 6 && int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return (0x33, 0x66, 0x99);
    }
}
