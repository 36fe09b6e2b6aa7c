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

    private readonly List<Texture2D> _pages = new();
    // Keyed by face id, size and glyph id packed into one number: this is looked up for every drawn glyph.
    private readonly Dictionary<ulong, Glyph?> _glyphs = new();
    private readonly Dictionary<int, (SKTypeface? Face, bool Color)> _typefaces = new();
    private int _x, _y, _rowHeight;
    private bool _resetDue;

    public uint PageTexture(int page) => _pages[page].Id;

    /// <summary>Called before a frame draws: a full atlas is emptied here, never while a frame still uses it.</summary>
    public void BeginFrame()
    {
        if (!_resetDue) return;
        _resetDue = false;
        foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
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

    private unsafe Glyph? Rasterise(FontFace face, int faceId, uint glyph, int size)
    {
        var (typeface, color) = Typeface(face, faceId);
        if (typeface is null || glyph == 0 || glyph > ushort.MaxValue) return null;
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
        ushort[] ids = [(ushort)glyph];
        var widths = new float[1];
        var bounds = new SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return null;
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (w > PageSize || h > PageSize) return null;

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            canvas.Clear(SKColors.Transparent);
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
        }
        var pixels = bitmap.GetPixelSpan().ToArray();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            byte a = pixels[i + 3];
            if (!color) { pixels[i] = pixels[i + 1] = pixels[i + 2] = 255; continue; }
            if (a is 0 or 255) continue;
            // The drawing blends straight alpha: undo the premultiplication.
            pixels[i] = (byte)Math.Min(255, pixels[i] * 255 / a);
            pixels[i + 1] = (byte)Math.Min(255, pixels[i + 1] * 255 / a);
            pixels[i + 2] = (byte)Math.Min(255, pixels[i + 2] * 255 / a);
        }

        if (_x + w > PageSize) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        if (_pages.Count == 0 || _y + h > PageSize)
        {
            NewPage();
            _x = _y = _rowHeight = 0;
        }
        int page = _pages.Count - 1;
        fixed (byte* p = pixels)
            RL.UpdateTextureRec(_pages[page], new Rectangle(_x, _y, w, h), p);
        var g = new Glyph(page, _x / (float)PageSize, _y / (float)PageSize, (_x + w) / (float)PageSize, (_y + h) / (float)PageSize,
            w, h, left, top, color);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return g;
    }

    private unsafe void NewPage()
    {
        var image = RL.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0) throw new InvalidOperationException("could not create a glyph page");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        if (_pages.Count >= PageBudget) _resetDue = true;
    }

    public void Dispose()
    {
        foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
        foreach (var (face, _) in _typefaces.Values) face?.Dispose();
        _typefaces.Clear();
    }
}
