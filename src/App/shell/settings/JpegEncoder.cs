/*
 * Turns RGBA pixels into a complete JPEG file in memory. Encode writes the header segments, then
 * takes the picture in 8 by 8 blocks, converts each to three colour planes and passes them to
 * Block, which transforms, quantises and Huffman-codes them through BitWriter. The code tables are
 * built once from the same arrays that go into the file, so a decoder derives identical codes.
 * Block order matters, because each component's first coefficient is stored as a difference from
 * the previous block's. BitWriter shares the stream with the segment writers, so headers must be
 * finished before it starts and Flush must precede the end marker.
 */
namespace Brelmont.Scripts;

/// <summary>
/// A baseline JPEG encoder (YCbCr 4:4:4, the standard Huffman tables) for the profile picture the server
/// takes as JPEG. Quality 100 uses quantisation steps of 1.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a place in the zigzag sequence to a row-major index: entry 2 is 8, which is row 1,
    /// column 0. The quantisation tables and the coefficients must both be written in this order.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] LumaQ =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQ =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// In the count arrays, entry n is the number of codes of length n + 1. The counts must add up
    /// to the length of the matching value array, which lists symbols from shortest code to
    /// longest.
    /// </summary>
    private static readonly byte[] DcLumaCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaCounts = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaCounts = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaCounts = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private readonly record struct Code(ushort Bits, byte Length);

    /// <summary>
    /// Codes of one length are consecutive, and the counter doubles on moving to the next length.
    /// For DcLumaCounts, the one 2-bit code is 00, the five 3-bit codes are 010 to 110, and the
    /// 4-bit code is 1110.
    /// </summary>
    private static Code[] BuildCodes(byte[] counts, byte[] values)
    {
        var codes = new Code[256];
        int code = 0, k = 0;
        for (var len = 1; len <= 16; len++)
        {
            for (var i = 0; i < counts[len - 1]; i++) codes[values[k++]] = new Code((ushort)code++, (byte)len);
            code <<= 1;
        }
        return codes;
    }

    /// <summary>
    /// Static initialisers run in textual order, so these four must stay below the count and value
    /// arrays; above them, BuildCodes would receive null.
    /// </summary>
    private static readonly Code[] DcLuma = BuildCodes(DcLumaCounts, DcValues);
    private static readonly Code[] DcChroma = BuildCodes(DcChromaCounts, DcValues);
    private static readonly Code[] AcLuma = BuildCodes(AcLumaCounts, AcLumaValues);
    private static readonly Code[] AcChroma = BuildCodes(AcChromaCounts, AcChromaValues);

    private static byte[] Scaled(byte[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        // Quality 50 gives a scale of 100 and leaves the table unchanged, and 25 gives 200, so 16
        // becomes 32. Quality 100 gives 0, which the clamp below lifts to 1, keeping the later
        // division valid.
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var q = new byte[64];
        for (var i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return q;
    }

    private sealed class BitWriter(Stream output)
    {
        /// <summary>
        /// The low count bits of buffer are waiting to be written. Fewer than 8 remain between
        /// calls, so adding a 16-bit code needs at most 23 bits and fits an int.
        /// </summary>
        private int buffer, count;

        public void Write(Code c) => Write(c.Bits, c.Length);

        public void Write(int bits, int length)
        {
            buffer = (buffer << length) | (bits & ((1 << length) - 1));
            count += length;
            while (count >= 8)
            {
                var b = (byte)(buffer >> (count - 8));
                output.WriteByte(b);
                // Inside the coded data a 0xFF byte needs a zero after it, or a decoder would read
                // it as the start of a marker.
                if (b == 0xFF) output.WriteByte(0);
                count -= 8;
            }
            buffer &= (1 << count) - 1;
        }

        /// <summary>Fills the last byte with one bits.</summary>
        public void Flush()
        {
            // With 3 bits waiting it adds five ones, completing the byte; on a byte boundary it
            // writes nothing.
            if (count > 0) Write((1 << (8 - count)) - 1, 8 - count);
        }
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom) as a JPEG file.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba, int quality = 100)
    {
        var lq = Scaled(LumaQ, quality);
        var cq = Scaled(ChromaQ, quality);
        using var ms = new MemoryStream();
        void Marker(int m) { ms.WriteByte(0xFF); ms.WriteByte((byte)m); }
        // JPEG stores its 16-bit numbers with the high byte first.
        void U16(int v) { ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }

        Marker(0xD8);
        Marker(0xE0); U16(16); ms.Write("JFIF\0"u8); ms.WriteByte(1); ms.WriteByte(1); ms.WriteByte(0); U16(1); U16(1); ms.WriteByte(0); ms.WriteByte(0);
        // A segment's length includes its own two bytes but not the marker. Here that is 2 plus
        // two tables of 65 bytes, an id and 64 steps.
        Marker(0xDB); U16(2 + 65 * 2);
        ms.WriteByte(0); foreach (var z in ZigZag) ms.WriteByte(lq[z]);
        ms.WriteByte(1); foreach (var z in ZigZag) ms.WriteByte(cq[z]);
        Marker(0xC0); U16(17); ms.WriteByte(8); U16(height); U16(width); ms.WriteByte(3);
        // The value 0x11 means one sample per pixel in both directions. Component 1 uses
        // quantisation table 0 and the other two share table 1, matching lq and cq in the Block
        // calls.
        for (var c = 1; c <= 3; c++) { ms.WriteByte((byte)c); ms.WriteByte(0x11); ms.WriteByte((byte)(c == 1 ? 0 : 1)); }
        void Huffman(int cls, int id, byte[] counts, byte[] values)
        {
            Marker(0xC4); U16(2 + 1 + 16 + values.Length); ms.WriteByte((byte)(cls << 4 | id)); ms.Write(counts); ms.Write(values);
        }
        Huffman(0, 0, DcLumaCounts, DcValues);
        Huffman(1, 0, AcLumaCounts, AcLumaValues);
        Huffman(0, 1, DcChromaCounts, DcValues);
        Huffman(1, 1, AcChromaCounts, AcChromaValues);
        Marker(0xDA); U16(12); ms.WriteByte(3);
        // The high half of the byte picks the DC table and the low half the AC table, by the ids
        // given in the Huffman calls above.
        for (var c = 1; c <= 3; c++) { ms.WriteByte((byte)c); ms.WriteByte((byte)(c == 1 ? 0x00 : 0x11)); }
        ms.WriteByte(0); ms.WriteByte(63); ms.WriteByte(0);

        var bits = new BitWriter(ms);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (var by = 0; by < height; by += 8)
        for (var bx = 0; bx < width; bx += 8)
        {
            for (var i = 0; i < 64; i++)
            {
                // Blocks that overhang the picture repeat its last column and row. At width 10,
                // the second block reads columns 8 and 9, then 9 six more times.
                var px = Math.Min(bx + (i & 7), width - 1);
                var py = Math.Min(by + (i >> 3), height - 1);
                var o = (py * width + px) * 4;
                float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                // Subtracting 128 centres brightness on zero. The two colour planes need no shift,
                // as their weights cancel out for grey.
                y[i] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                cb[i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                cr[i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
            dcY = Block(bits, y, lq, dcY, DcLuma, AcLuma);
            dcCb = Block(bits, cb, cq, dcCb, DcChroma, AcChroma);
            dcCr = Block(bits, cr, cq, dcCr, DcChroma, AcChroma);
        }
        bits.Flush();
        Marker(0xD9);
        return ms.ToArray();
    }

    /// <summary>
    /// The number of bits needed for the magnitude: 0 gives 0, and both 5 and -5 give 3.
    /// </summary>
    private static int Category(int v)
    {
        v = Math.Abs(v);
        var n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Negative values are shifted into the lower half of the size's range: with size 3, 5 is sent
    /// as 101 and -5 as -5 + 7 = 2, or 010. A leading 0 therefore tells the decoder the value is
    /// negative.
    /// </summary>
    private static int Amplitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    private static int Block(BitWriter bits, float[] data, byte[] q, int previousDc, Code[] dc, Code[] ac)
    {
        var coef = new int[64];
        for (var v = 0; v < 8; v++)
        for (var u = 0; u < 8; u++)
        {
            double sum = 0;
            // A direct cosine sum over all 64 samples for each of 64 coefficients, so a block
            // costs 4096 steps per plane.
            for (var yy = 0; yy < 8; yy++)
            for (var xx = 0; xx < 8; xx++)
                sum += data[yy * 8 + xx] * Math.Cos((2 * xx + 1) * u * Math.PI / 16) * Math.Cos((2 * yy + 1) * v * Math.PI / 16);
            var cu = u == 0 ? 1 / Math.Sqrt(2) : 1;
            var cv = v == 0 ? 1 / Math.Sqrt(2) : 1;
            coef[v * 8 + u] = (int)Math.Round(0.25 * cu * cv * sum / q[v * 8 + u]);
        }
        var diff = coef[0] - previousDc;
        var size = Category(diff);
        bits.Write(dc[size]);
        if (size > 0) bits.Write(Amplitude(diff, size), size);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = coef[ZigZag[k]];
            if (value == 0) { run++; continue; }
            // A symbol has four bits for the zero run, so longer runs are split into codes for
            // sixteen zeros. Eighteen zeros before a 3 give 0xF0, then 0x22 (run 2, size 2), then
            // the bits 11.
            while (run > 15) { bits.Write(ac[0xF0]); run -= 16; }
            var s = Category(value);
            bits.Write(ac[(run << 4) | s]);
            bits.Write(Amplitude(value, s), s);
            run = 0;
        }
        // Zeros at the end of the block are replaced by one end code. When the last coefficient is
        // not zero, run is 0 and no end code is written.
        if (run > 0) bits.Write(ac[0x00]);
        // The caller must keep this quantised value, not the difference, and pass it in for the
        // same component's next block.
        return coef[0];
    }
}
