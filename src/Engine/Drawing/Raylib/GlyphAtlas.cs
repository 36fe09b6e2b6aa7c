using Brelmont.Engine.Drawing.Fonts;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Glyphs rasterised by glyph id (so shaped forms, ligatures and colour emoji draw as shaped) at the pixel size
/// they are shown, packed row by row into GPU pages as they are first met. Text glyphs are white coverage to
/// be tinted; colour glyphs keep their own colours.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Where a glyph sits in its page and where its top-left lies from the pen on the baseline, in raster pixels.</summary>
    public readonly record struct Glyph(int Page, float U0, float V0, float U1, float V1, float Width, float Height,
        float OffsetX, float OffsetY, bool Color);

    public const int MaxRasterSize = GlyphsAhead.MaxRasterSize;
    private const int PageSize = 1024;
    // Past this many pages the atlas starts over at the next frame rather than growing without end.
    private const int PageBudget = 8;

    private readonly List<Page> _pages = new();
    // its library is loaded at the first glyph, which the window's opening need not wait for
    private readonly GlyphRaster _raster = new();
    // Keyed by face id, size and glyph id packed into one number: this is looked up for every drawn glyph.
    private readonly Dictionary<ulong, Glyph?> _glyphs = new();
    private int _x, _y, _rowHeight;
    private bool _resetDue;
    // Glyphs rasterised since the last upload: the pages keep no pixels of their own, the GPU holds them.
    private readonly List<PendingGlyph> _pending = new();
    private byte[] _staging = new byte[StagingSize];
    private int _stagingUsed;
    private const int StagingSize = 64 * 1024;

    private readonly record struct PendingGlyph(int Page, int X, int Y, int Width, int Height, int Offset);

    public uint PageTexture(int page) => _pages[page].Texture.Id;

    /// <summary>Called before a frame draws: a full atlas is emptied here, never while a frame still uses it.</summary>
    public void BeginFrame()
    {
        if (!_resetDue) return;
        _resetDue = false;
        foreach (var p in _pages) RL.UnloadTexture(p.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _pending.Clear();
        _stagingUsed = 0;
        _x = _y = _rowHeight = 0;
    }

    /// <summary>The glyph at a whole-pixel em size; false for a blank glyph (a space) or one that cannot be drawn.</summary>
    public bool TryGet(in ShapedGlyph shaped, int size, out Glyph g)
    {
        ulong key = GlyphRaster.Key(shaped.FaceId, size, shaped.Glyph);
        if (!_glyphs.TryGetValue(key, out var known))
        {
            known = Rasterise(shaped.Face, shaped.FaceId, shaped.Glyph, size);
            _glyphs[key] = known;
        }
        g = known ?? default;
        return known is not null;
    }

    private Glyph? Rasterise(FontFace face, int faceId, uint glyph, int size)
    {
        if (GlyphsAhead.TryTake(GlyphRaster.Key(faceId, size, glyph), out var ahead))
        {
            if (ahead is null) return null;
            var (aw, ah, _, _, _) = ahead.Shape;
            if (aw > PageSize || ah > PageSize) return null;
            return Place(ahead.Shape, ahead.Pixels);
        }
        if (!_raster.Rasterise(face, faceId, glyph, size, PageSize, out var shape)) return null;
        return Place(shape, null);
    }

    /// <summary>Packs a rasterised glyph into the current page (a new one when it is full) and queues its pixels,
    /// taken from <paramref name="pixels"/> or else from the rasteriser's last glyph.</summary>
    private Glyph Place(GlyphRaster.Shape shape, byte[]? pixels)
    {
        var (w, h, left, top, color) = shape;
        if (_x + w > PageSize) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        if (_pages.Count == 0 || _y + h > PageSize)
        {
            NewPage();
            _x = _y = _rowHeight = 0;
        }
        Queue(w, h, _pages.Count - 1, _x, _y, pixels);
        var g = new Glyph(_pages.Count - 1, _x / (float)PageSize, _y / (float)PageSize, (_x + w) / (float)PageSize,
            (_y + h) / (float)PageSize, w, h, left, top, color);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return g;
    }

    /// <summary>Queues a rasterised glyph's straight-alpha pixels for its page.</summary>
    private void Queue(int w, int h, int page, int x, int y, byte[]? pixels)
    {
        int length = w * h * 4;
        if (_stagingUsed + length > _staging.Length) Array.Resize(ref _staging, Math.Max(_staging.Length * 2, _stagingUsed + length));
        _pending.Add(new PendingGlyph(page, x, y, w, h, _stagingUsed));
        var packed = _staging.AsSpan(_stagingUsed, length);
        _stagingUsed += length;
        if (pixels is not null) pixels.AsSpan(0, length).CopyTo(packed);
        else _raster.CopyStraight(packed);
    }

    /// <summary>Uploads the glyphs rasterised since the last call, each into its place; call before drawing them.</summary>
    public unsafe void Flush()
    {
        if (_pending.Count == 0) return;
        fixed (byte* staged = _staging)
            foreach (var g in _pending)
                RL.UpdateTextureRec(_pages[g.Page].Texture, new Rectangle(g.X, g.Y, g.Width, g.Height), staged + g.Offset);
        _pending.Clear();
        _stagingUsed = 0;
        // a first screen full of new text needs a large buffer once; it is not kept for the odd glyph after
        if (_staging.Length > StagingSize) _staging = new byte[StagingSize];
    }

    private void NewPage()
    {
        var image = RL.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0) throw new InvalidOperationException("could not create a glyph page");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(new Page(texture));
        if (_pages.Count >= PageBudget) _resetDue = true;
    }

    /// <summary>A GPU page of glyphs.</summary>
    private sealed class Page(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
    }

    public void Dispose()
    {
        foreach (var p in _pages) RL.UnloadTexture(p.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _raster.Dispose();
    }
}
