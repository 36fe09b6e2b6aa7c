using Brelmont.Engine.Drawing.Fonts;
using Raylib_cs;
using SkiaSharp;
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

    public const int MaxRasterSize = 320;
    private const int PageSize = 1024;
    private const int Pad = 1;
    // Past this many pages the atlas starts over at the next frame rather than growing without end.
    private const int PageBudget = 8;

    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int FaceId, int Size), SKFont> _fonts = new();
    // made at the first glyph: making it loads the rasterising library, which the window's opening need not wait for
    private SKPaint? _paint;
    private SKBitmap? _scratch;
    private SKCanvas? _scratchCanvas;
    // Keyed by face id, size and glyph id packed into one number: this is looked up for every drawn glyph.
    private readonly Dictionary<ulong, Glyph?> _glyphs = new();
    private readonly Dictionary<int, (SKTypeface? Face, bool Color)> _typefaces = new();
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
        ulong key = ((ulong)(uint)shaped.FaceId << 42) | ((ulong)(uint)size << 32) | shaped.Glyph;
        if (!_glyphs.TryGetValue(key, out var known))
        {
            known = Rasterise(shaped.Face, shaped.FaceId, shaped.Glyph, size);
            _glyphs[key] = known;
        }
        g = known ?? default;
        return known is not null;
    }

    private (SKTypeface? Face, bool Color) Typeface(FontFace face, int faceId)
    {
        if (_typefaces.TryGetValue(faceId, out var t)) return t;
        var typeface = SKTypeface.FromFile(face.Path, face.Index);
        bool color = false;
        if (typeface is not null)
        {
            foreach (uint tag in typeface.GetTableTags())
                if (tag is 0x43424454 /* CBDT */ or 0x434F4C52 /* COLR */ or 0x73626978 /* sbix */) color = true;
        }
        t = (typeface, color);
        _typefaces[faceId] = t;
        return t;
    }

    private SKFont Font(SKTypeface typeface, int faceId, int size)
    {
        if (_fonts.TryGetValue((faceId, size), out var font)) return font;
        font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
        _fonts[(faceId, size)] = font;
        return font;
    }

    private Glyph? Rasterise(FontFace face, int faceId, uint glyph, int size)
    {
        var (typeface, color) = Typeface(face, faceId);
        if (typeface is null || glyph == 0 || glyph > ushort.MaxValue) return null;
        var font = Font(typeface, faceId, size);
        ReadOnlySpan<ushort> ids = [(ushort)glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return null;
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (w > PageSize || h > PageSize) return null;

        var scratch = Scratch(w, h);
        _scratchCanvas!.Save();
        _scratchCanvas.ClipRect(new SKRect(0, 0, w, h));
        _scratchCanvas.Clear(SKColors.Transparent);
        using (var builder = new SKTextBlobBuilder())
        {
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            _paint ??= new SKPaint { Color = SKColors.White, IsAntialias = true };
            if (blob is not null) _scratchCanvas.DrawText(blob, 0, 0, _paint);
        }
        _scratchCanvas.Restore();

        if (_x + w > PageSize) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        if (_pages.Count == 0 || _y + h > PageSize)
        {
            NewPage();
            _x = _y = _rowHeight = 0;
        }
        CopyInto(scratch, w, h, _pages.Count - 1, _x, _y, color);
        var g = new Glyph(_pages.Count - 1, _x / (float)PageSize, _y / (float)PageSize, (_x + w) / (float)PageSize,
            (_y + h) / (float)PageSize, w, h, left, top, color);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return g;
    }

    private SKBitmap Scratch(int w, int h)
    {
        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            int side = Math.Max(256, Math.Max(w, h));
            _scratch = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        return _scratch;
    }

    /// <summary>Queues a rasterised glyph for its page as straight alpha: text white, colour kept.</summary>
    private void CopyInto(SKBitmap scratch, int w, int h, int page, int x, int y, bool color)
    {
        int length = w * h * 4;
        if (_stagingUsed + length > _staging.Length) Array.Resize(ref _staging, Math.Max(_staging.Length * 2, _stagingUsed + length));
        _pending.Add(new PendingGlyph(page, x, y, w, h, _stagingUsed));
        var packed = _staging.AsSpan(_stagingUsed, length);
        _stagingUsed += length;
        var src = scratch.GetPixelSpan();
        int stride = scratch.RowBytes;
        for (int row = 0; row < h; row++)
        {
            var from = src.Slice(row * stride, w * 4);
            var to = packed.Slice(row * w * 4, w * 4);
            for (int i = 0; i < from.Length; i += 4)
            {
                byte a = from[i + 3];
                to[i + 3] = a;
                if (!color) { to[i] = to[i + 1] = to[i + 2] = 255; continue; }
                if (a == 0) { to[i] = to[i + 1] = to[i + 2] = 0; continue; }
                // The drawing blends straight alpha: undo the premultiplication.
                to[i] = (byte)Math.Min(255, from[i] * 255 / a);
                to[i + 1] = (byte)Math.Min(255, from[i + 1] * 255 / a);
                to[i + 2] = (byte)Math.Min(255, from[i + 2] * 255 / a);
            }
        }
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
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
        _paint?.Dispose();
        foreach (var (face, _) in _typefaces.Values) face?.Dispose();
        _typefaces.Clear();
    }
}
