using SkiaSharp;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Rasterises glyphs by glyph id at a whole-pixel em size into straight-alpha RGBA: text glyphs as white coverage
/// to be tinted, colour glyphs with their own colours. It touches no GL, so glyphs can be drawn on any thread;
/// one instance is used by one thread at a time.
/// </summary>
public sealed class GlyphRaster : IDisposable
{
    /// <summary>The glyph's box in pixels and where its top-left lies from the pen on the baseline.</summary>
    public readonly record struct Shape(int Width, int Height, int Left, int Top, bool Color);

    private const int Pad = 1;

    private readonly Dictionary<(int FaceId, int Size), SKFont> _fonts = new();
    private readonly Dictionary<int, (SKTypeface? Face, bool Color)> _typefaces = new();
    // made at the first glyph: making it loads the rasterising library
    private SKPaint? _paint;
    private SKBitmap? _scratch;
    private SKCanvas? _scratchCanvas;
    private Shape _last;

    /// <summary>One number for a face, a size and a glyph, as glyphs are looked up by.</summary>
    public static ulong Key(int faceId, int size, uint glyph) => ((ulong)(uint)faceId << 42) | ((ulong)(uint)size << 32) | glyph;

    /// <summary>Draws a glyph into the scratch picture; false for a blank glyph (a space) or one that cannot be drawn,
    /// or one larger than <paramref name="maxSide"/>. <see cref="CopyStraight"/> then takes its pixels.</summary>
    public bool Rasterise(FontFace face, int faceId, uint glyph, int size, int maxSide, out Shape shape)
    {
        shape = default;
        var (typeface, color) = Typeface(face, faceId);
        if (typeface is null || glyph == 0 || glyph > ushort.MaxValue) return false;
        var font = Font(typeface, faceId, size);
        ReadOnlySpan<ushort> ids = [(ushort)glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return false;
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (w > maxSide || h > maxSide) return false;

        Scratch(w, h);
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
        shape = _last = new Shape(w, h, left, top, color);
        return true;
    }

    /// <summary>The last rasterised glyph's pixels as straight alpha, rows packed: Width x Height x 4 bytes.</summary>
    public void CopyStraight(Span<byte> packed)
    {
        var (w, h, _, _, color) = _last;
        var src = _scratch!.GetPixelSpan();
        int stride = _scratch.RowBytes;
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

    private void Scratch(int w, int h)
    {
        if (_scratch is not null && _scratch.Width >= w && _scratch.Height >= h) return;
        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
        int side = Math.Max(256, Math.Max(w, h));
        _scratch = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        _scratchCanvas = new SKCanvas(_scratch);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _scratchCanvas?.Dispose();
        _scratch?.Dispose();
        _paint?.Dispose();
        foreach (var (face, _) in _typefaces.Values) face?.Dispose();
        _typefaces.Clear();
    }
}
