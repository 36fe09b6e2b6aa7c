/*
 * Reads the character map, glyph advances and vertical metrics out of a font file's bytes and
 * answers lookups from them. Load reads the file and hands it to Parse, which runs ParseCore and
 * turns reads past the end into InvalidDataException. ParseCore finds the tables through the
 * directory, and ReadCmap picks one character map and fills a dictionary from it. An instance is
 * not changed after construction, so it can be shared between threads. Results are in font units;
 * callers multiply by the pixel size and divide by UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: units per em, vertical metrics,
/// per-glyph advances and the character map. Parsed once on the CPU, no window required.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Indexed by glyph id, one entry per long metric, so it can be shorter than the font's glyph
    /// count.
    /// </summary>
    private readonly ushort[] _advances;
    /// <summary>
    /// Holds no entry for glyph 0, because both cmap readers skip it; HasGlyph relies on this.
    /// </summary>
    private readonly Dictionary<int, int> _glyphByCodepoint;

    public int UnitsPerEm { get; }

    /// <summary>Horizontal-header ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>Horizontal-header descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    private TrueTypeFont(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, int> cmap)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphByCodepoint = cmap;
    }

    /// <summary>
    /// File and access errors become InvalidDataException, so callers handle an unreadable file and
    /// a malformed one alike; the first error stays as the inner exception.
    /// </summary>
    public static TrueTypeFont Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read font file '{path}': {e.Message}", e);
        }
        return Parse(data, path);
    }

    public static TrueTypeFont Parse(byte[] data, string name = "font")
    {
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Slicing or decoding beyond the data throws one of these, so the table readers need
            // no length checks of their own.
            throw new InvalidDataException($"'{name}' is not a readable TrueType font (truncated table)", e);
        }
    }

    /// <summary>Glyph index for a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphByCodepoint.TryGetValue(codepoint, out int g) ? g : 0;

    public bool HasGlyph(int codepoint) => _glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>Advance of a code point in font units; control characters (line breaks and the like) take no room.</summary>
    public int CodepointAdvanceUnits(int codepoint) =>
        codepoint < 0x20 || codepoint == 0x7F ? 0 : AdvanceUnits(GlyphIndex(codepoint));

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        // With no entries the upper bound below would be -1, and Math.Clamp throws when the
        // minimum exceeds the maximum.
        if (_advances.Length == 0) return 0;
        // Glyphs past the last long metric share its advance.
        return _advances[Math.Clamp(glyph, 0, _advances.Length - 1)];
    }

    private static TrueTypeFont ParseCore(byte[] data)
    {
        var span = new ReadOnlySpan<byte>(data);
        int fontStart = 0;
        if (span.Length >= 12 && span[..4].SequenceEqual("ttcf"u8))
            fontStart = (int)U32(span, 12); // first face of a collection

        uint version = U32(span, fontStart);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");

        int numTables = U16(span, fontStart + 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            // The directory header takes 12 bytes and each record 16, so record 2 starts 44 bytes
            // after fontStart.
            int rec = fontStart + 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            // Table offsets count from the start of the file, even in a collection, so fontStart
            // is not added.
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }

        int Table(string tag) => tables.TryGetValue(tag, out var t)
            ? t.Offset
            : throw new InvalidDataException($"font has no '{tag}' table");

        int head = Table("head");
        int unitsPerEm = U16(span, head + 18);
        // Metrics are divided by this value, so zero is refused here.
        if (unitsPerEm == 0) throw new InvalidDataException("font has zero units per em");

        int hhea = Table("hhea");
        int ascender = S16(span, hhea + 4);
        int descender = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int numberOfHMetrics = U16(span, hhea + 34);

        int hmtx = Table("hmtx");
        var advances = new ushort[numberOfHMetrics];
        // Each record is four bytes, an advance followed by a side bearing that is skipped.
        for (int i = 0; i < numberOfHMetrics; i++) advances[i] = U16(span, hmtx + i * 4);

        var cmap = ReadCmap(span, Table("cmap"));
        return new TrueTypeFont(unitsPerEm, ascender, descender, lineGap, advances, cmap);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            // Subtable offsets count from the start of the cmap table.
            int sub = cmap + (int)U32(s, rec + 4);
            int format = U16(s, sub);
            // Prefer full-repertoire maps, then the BMP; symbol fonts (icons) use Windows encoding 0.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) or (0, 3, 4) => 3,
                (0, _, 4) => 2,
                (3, 0, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked maps, and an unsupported
            // one, at -1, is never chosen.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("font has no usable Unicode character map");

        var map = new Dictionary<int, int>();
        // Only formats 12 and 4 get a rank, so anything else here is format 4.
        if (U16(s, best) == 12) ReadFormat12(s, best, map);
        else ReadFormat4(s, best, map);
        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, int sub, Dictionary<int, int> map)
    {
        int segCount = U16(s, sub + 6) / 2;
        // Four parallel arrays follow the header, with two padding bytes after the first. With
        // three segments they start at sub + 14, 22, 28 and 34.
        int ends = sub + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int i = 0; i < segCount; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            int delta = S16(s, deltas + i * 2);
            int rangeAt = ranges + i * 2, rangeOffset = U16(s, rangeAt);
            if (start > end) continue;
            // 0xFFFF only closes the segment list and is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own position in the ranges array: offset 4 for
                    // the third character of a segment reads 8 bytes past rangeAt.
                    glyph = U16(s, rangeAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> s, int sub, Dictionary<int, int> map)
    {
        int groups = (int)U32(s, sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int g = sub + 16 + i * 12;
            int start = (int)U32(s, g), end = (int)U32(s, g + 4), glyph = (int)U32(s, g + 8);
            // Skips reversed groups and those wider than the Unicode range, which also bounds the
            // loop below.
            if (end < start || end - start > 0x10FFFF) continue;
            // Glyph ids rise with the code points: a group from 0x1F600 at glyph 500 maps 0x1F602
            // to 502.
            for (int c = start; c <= end; c++)
                if (glyph + (c - start) != 0) map[c] = glyph + (c - start);
        }
    }

    /// <summary>
    /// Font files store numbers big-endian, whatever the machine's own order.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
