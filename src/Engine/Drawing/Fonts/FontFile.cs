using System.Collections.Concurrent;
using HarfBuzzSharp;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// One face of a font file opened with the shaping library: vertical metrics, character map and advances in
/// font units, and the shaping font itself. Opened once per face and shared; no window needed.
/// </summary>
public sealed class FontFile
{
    // Font files do not change while the app runs; every caller shares the opened faces.
    private static readonly ConcurrentDictionary<(string Path, int Index), Lazy<FontFile>> Cache = new();

    // Held so the shaping font's file data stays alive as long as the font.
    private readonly Blob _blob;
    private readonly Face _face;

    private static int _lastId;

    internal HarfBuzzSharp.Font Shaping { get; }

    /// <summary>A small number that names this face for the life of the process (cheap cache keys).</summary>
    public int Id { get; } = Interlocked.Increment(ref _lastId);

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    private FontFile(Blob blob, Face face, HarfBuzzSharp.Font font)
    {
        _blob = blob;
        _face = face;
        Shaping = font;
        UnitsPerEm = face.UnitsPerEm;
        font.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        LineGap = extents.LineGap;
    }

    /// <summary>The opened face; throws <see cref="InvalidDataException"/> when the file is missing or unusable.</summary>
    public static FontFile Get(FontFace face)
    {
        var lazy = Cache.GetOrAdd((face.Path, face.Index), k => new Lazy<FontFile>(() => Load(k.Path, k.Index)));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // Let a later call retry (the font may be installed meanwhile) rather than caching the failure.
            Cache.TryRemove(new KeyValuePair<(string, int), Lazy<FontFile>>((face.Path, face.Index), lazy));
            throw;
        }
    }

    public static FontFile Load(string path, int index = 0)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"cannot read font file '{path}': not found");
        var blob = Blob.FromFile(path);
        var face = new Face(blob, index);
        // The library answers an unreadable file with an empty face rather than an error.
        if (face.GlyphCount == 0 || face.UnitsPerEm == 0 || blob.Length < 12)
        {
            face.Dispose();
            blob.Dispose();
            throw new InvalidDataException($"'{path}' is not a readable TrueType or OpenType font");
        }
        var font = new HarfBuzzSharp.Font(face);
        font.SetFunctionsOpenType();
        return new FontFile(blob, face, font);
    }

    public bool HasGlyph(int codepoint) => Shaping.TryGetNominalGlyph(codepoint, out _);

    /// <summary>Glyph index for a code point; 0 (the missing glyph) when the face has none.</summary>
    public uint GlyphIndex(int codepoint) => Shaping.TryGetNominalGlyph(codepoint, out uint g) ? g : 0;

    /// <summary>Advance of a code point in font units; control characters (line breaks and the like) take no room.</summary>
    public int CodepointAdvanceUnits(int codepoint) =>
        codepoint < 0x20 || codepoint == 0x7F ? 0 : Shaping.GetHorizontalGlyphAdvance(GlyphIndex(codepoint));
}
