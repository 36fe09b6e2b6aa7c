using System.Buffers;
using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first draw, refreshed when the texture's version moves on,
/// released when the texture is disposed (on the drawing thread, whichever thread disposed it).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public required GpuTextures Owner;
        public Texture2D Gpu;
        public int Version;
        public int Width, Height;
        public bool Mipmapped;
        public float LastShrink = float.NaN;
    }

    private readonly HashSet<Texture> _live = new();
    private readonly ConcurrentQueue<Texture> _released = new();

    /// <summary>The GPU texture id for an engine texture, or 0 when it cannot be drawn (already disposed).</summary>
    public unsafe uint Get(Texture texture)
    {
        if (texture.IsDisposed) return 0;
        if (texture.BackendHandle is Entry e && e.Owner == this)
        {
            if (e.Version != texture.Version)
            {
                if (e.Width == texture.Width && e.Height == texture.Height)
                {
                    fixed (byte* p = texture.Pixels) RL.UpdateTexture(e.Gpu, p);
                    if (e.Mipmapped) RL.GenTextureMipmaps(ref e.Gpu);
                }
                else
                {
                    RL.UnloadTexture(e.Gpu);
                    Upload(texture, e);
                }
                e.Version = texture.Version;
            }
            return e.Gpu.Id;
        }

        // a picture whose pixels went to another window cannot be uploaded again
        if (texture.PixelsReleased) return 0;
        var entry = new Entry { Owner = this };
        Upload(texture, entry);
        if (entry.Gpu.Id != 0) texture.ReleasePixelsIfDrawOnly();
        texture.BackendHandle = entry;
        texture.Disposed += OnDisposed;
        _live.Add(texture);
        return entry.Gpu.Id;
    }

    /// <summary>
    /// The mip level to sample bilinearly for a draw that shows <paramref name="texelsPerPixel"/> texels of the
    /// texture across each window pixel, or -1 to sample its whole chain trilinearly: when it is not shrunk, has
    /// no levels, or was drawn at another size last time (a size that animates would jump from level to level).
    /// </summary>
    public int SteadyLevel(Texture texture, float texelsPerPixel)
    {
        if (texture.BackendHandle is not Entry { Mipmapped: true } e || e.Owner != this) return -1;
        bool steady = float.IsNaN(e.LastShrink) || MathF.Abs(texelsPerPixel - e.LastShrink) <= e.LastShrink * 0.001f;
        e.LastShrink = texelsPerPixel;
        return steady ? LevelFor(texelsPerPixel, e.Gpu.Mipmaps) : -1;
    }

    /// <summary>The level nearest in size to the drawn size (the one a nearest-level filter picks), or -1 when
    /// the texture is shown at its own size or larger.</summary>
    internal static int LevelFor(float texelsPerPixel, int levels)
    {
        if (!(texelsPerPixel > 1) || levels < 2) return -1;
        return Math.Min(levels - 1, (int)MathF.Round(MathF.Log2(texelsPerPixel), MidpointRounding.AwayFromZero));
    }

    private static unsafe void Upload(Texture texture, Entry entry)
    {
        // Pictures that never change (thumbnails, sprites) get mip levels so they shrink without shimmer;
        // streaming ones (video frames, pages) would pay for them on every update. The levels are made here
        // rather than by the GL: a software GL compiles its mipmap pass on first use, a tenth of a second
        // of the first frame.
        entry.Mipmapped = texture.Version == 0 && Math.Max(texture.Width, texture.Height) > 1;
        var levels = 1;
        // a pooled buffer: a thumbnail's chain is large enough to be a large-object allocation each upload
        var chain = entry.Mipmapped ? ArrayPool<byte>.Shared.Rent(MipChainLength(texture.Width, texture.Height, out levels)) : null;
        try
        {
            if (chain != null) MipChain(texture.Pixels, texture.Width, texture.Height, chain);
            fixed (byte* p = chain ?? texture.Pixels)
            {
                var image = new Image
                {
                    Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = RL.LoadTextureFromImage(image);
            }
        }
        finally
        {
            if (chain != null) ArrayPool<byte>.Shared.Return(chain);
        }
        entry.Width = texture.Width;
        entry.Height = texture.Height;
        entry.Version = texture.Version;
        RL.SetTextureFilter(entry.Gpu, entry.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
    }

    /// <summary>The bytes of the RGBA pixels and each smaller level down to 1x1 (halved, rounded down); the level
    /// count comes out.</summary>
    internal static int MipChainLength(int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return checked((int)total);
    }

    /// <summary>Writes into <paramref name="chain"/> the pixels followed by each smaller level, laid out one after
    /// another as the GL reads them, each pixel the mean of the up to four it covers.</summary>
    internal static void MipChain(byte[] pixels, int width, int height, byte[] chain)
    {
        MipChainLength(width, height, out var levels);
        Buffer.BlockCopy(pixels, 0, chain, 0, width * height * 4);
        int src = 0, sw = width, sh = height, dst = width * height * 4;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    private void OnDisposed(Texture texture) => _released.Enqueue(texture);

    /// <summary>Frees the GPU copies of textures disposed since the last call.</summary>
    public void ProcessReleases()
    {
        while (_released.TryDequeue(out var texture)) Release(texture);
    }

    private void Release(Texture texture)
    {
        texture.Disposed -= OnDisposed;
        _live.Remove(texture);
        if (texture.BackendHandle is Entry e && e.Owner == this)
        {
            RL.UnloadTexture(e.Gpu);
            texture.BackendHandle = null;
        }
    }

    public void Dispose()
    {
        ProcessReleases();
        foreach (var texture in _live.ToArray()) Release(texture);
    }
}
