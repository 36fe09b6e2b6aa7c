using Brelmont.Engine.Drawing.Fonts;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>One face rasterised at one pixel size into a GPU texture, with where each glyph sits in it.</summary>
internal sealed class GlyphAtlas : IDisposable
{
    public readonly record struct Glyph(float U0, float V0, float U1, float V1, float Width, float Height, float OffsetX, float OffsetY);

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private Font _font;

    /// <summary>The size the rasteriser was asked for: ascender to descender, in pixels.</summary>
    public int RasterSize { get; }

    /// <summary>The em size those glyphs were drawn at.</summary>
    public float EmSize { get; }

    /// <summary>Distance from a glyph's offset origin down to the baseline, in atlas pixels.</summary>
    public float BaselineOffset { get; }

    public HashSet<int> Loaded { get; } = new();
    public Texture2D Texture => _font.Texture;
    public long LastUsed { get; set; }

    private GlyphAtlas(int rasterSize, float emSize, float baselineOffset)
    {
        RasterSize = rasterSize;
        EmSize = emSize;
        BaselineOffset = baselineOffset;
    }

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterises the given code points; the caller has checked that the face has them.</summary>
    public static unsafe GlyphAtlas Load(byte[] fontFile, string fileType, TrueTypeFont metrics, int rasterSize, IReadOnlyCollection<int> codepoints)
    {
        int height = metrics.Ascender - metrics.Descender;
        // The rasteriser scales so that ascender-to-descender is the requested size, and puts the baseline at
        // the truncated scaled ascender below each glyph's offset origin.
        float scale = rasterSize / (float)height;
        var atlas = new GlyphAtlas(rasterSize, rasterSize * metrics.UnitsPerEm / (float)height, MathF.Truncate(metrics.Ascender * scale));

        int[] cps = codepoints.ToArray();
        Font font;
        fixed (byte* data = fontFile)
        fixed (int* list = cps)
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0"))
            font = RL.LoadFontFromMemory((sbyte*)type, data, fontFile.Length, rasterSize, list, cps.Length);
        if (font.Glyphs == null || font.Texture.Id == 0)
            throw new InvalidOperationException($"could not rasterise the font at {rasterSize} px");
        atlas._font = font;
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        float tw = font.Texture.Width, th = font.Texture.Height;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            atlas.Loaded.Add(info.Value);
            if (rec.Width <= 0 || rec.Height <= 0) continue; // blank glyph such as the space
            // Take the padding around each glyph too, so bilinear sampling never cuts an edge pixel.
            float x = rec.X - pad, y = rec.Y - pad, w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
            atlas._glyphs[info.Value] = new Glyph(x / tw, y / th, (x + w) / tw, (y + h) / th, w, h, info.OffsetX - pad, info.OffsetY - pad);
        }
        return atlas;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) RL.UnloadFont(_font);
        _font = default;
    }
}

/// <summary>
/// Atlases per face and size bucket, loaded on demand so text is rasterised at the size it is shown.
/// A code point met for the first time is added to the face's set and the atlas is rebuilt.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    private const int MaxAtlases = 24;
    private const int MaxRasterSize = 320;

    // Above this size a full repertoire would make atlases of tens of megabytes: large text (titles, splash
    // numbers) gets only the characters actually met at that size.
    private const int FullRepertoireMaxSize = 96;

    private readonly Dictionary<(string Path, int Size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<string, HashSet<int>> _wanted = new();
    private readonly Dictionary<(string Path, int Size), HashSet<int>> _metAtSize = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private long _clock;

    /// <summary>The atlas to draw <paramref name="text"/> at <paramref name="pixelSize"/> (em), holding every glyph it needs.</summary>
    public GlyphAtlas Get(FontFace face, TrueTypeFont metrics, float pixelSize, string text)
    {
        int height = metrics.Ascender - metrics.Descender;
        int size = Math.Clamp((int)MathF.Round(pixelSize * height / metrics.UnitsPerEm), 1, MaxRasterSize);
        var key = (face.Path, size);
        var wanted = Wanted(face, metrics);
        HashSet<int>? met = null;
        if (size > FullRepertoireMaxSize && !_metAtSize.TryGetValue(key, out met)) _metAtSize[key] = met = new HashSet<int>();

        _atlases.TryGetValue(key, out var atlas);
        bool stale = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!metrics.HasGlyph(cp)) continue; // drawn as a gap of the missing glyph's advance
            wanted.Add(cp);
            met?.Add(cp);
            if (atlas is not null && !atlas.Loaded.Contains(cp)) stale = true;
        }
        if (atlas is not null && stale)
        {
            atlas.Dispose();
            _atlases.Remove(key);
            atlas = null;
        }
        if (atlas is null)
        {
            if (_atlases.Count >= MaxAtlases) EvictOldest();
            atlas = GlyphAtlas.Load(File(face), FileType(face.Path), metrics, size, met ?? wanted);
            _atlases[key] = atlas;
        }
        atlas.LastUsed = ++_clock;
        return atlas;
    }

    private HashSet<int> Wanted(FontFace face, TrueTypeFont metrics)
    {
        if (_wanted.TryGetValue(face.Path, out var set)) return set;
        set = new HashSet<int>();
        // A face without Latin letters is the icon font: start it with the named icons instead.
        IEnumerable<int> start = metrics.HasGlyph('a') ? TextRepertoire() : IconGlyphs.ByName.Values;
        foreach (int cp in start)
            if (metrics.HasGlyph(cp)) set.Add(cp);
        _wanted[face.Path] = set;
        return set;
    }

    /// <summary>Latin-1, Latin Extended-A and the punctuation the app's texts use.</summary>
    internal static IEnumerable<int> TextRepertoire()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        foreach (int c in "“”‘’‚„–—…•€₹′″‹›«»·×÷°™©®")
            yield return c;
    }

    private byte[] File(FontFace face)
    {
        if (!_files.TryGetValue(face.Path, out var bytes))
        {
            bytes = System.IO.File.ReadAllBytes(face.Path);
            _files[face.Path] = bytes;
        }
        return bytes;
    }

    private static string FileType(string path) =>
        path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";

    private void EvictOldest()
    {
        var oldest = _atlases.MinBy(kv => kv.Value.LastUsed);
        oldest.Value.Dispose();
        _atlases.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
    }
}
