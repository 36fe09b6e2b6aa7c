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

        var entry = new Entry { Owner = this };
        Upload(texture, entry);
        texture.BackendHandle = entry;
        texture.Disposed += OnDisposed;
        _live.Add(texture);
        return entry.Gpu.Id;
    }

    private static unsafe void Upload(Texture texture, Entry entry)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Gpu = RL.LoadTextureFromImage(image);
        }
        entry.Width = texture.Width;
        entry.Height = texture.Height;
        entry.Version = texture.Version;
        // Pictures that never change (thumbnails, sprites) get mip levels so they shrink without shimmer;
        // streaming ones (video frames, pages) would pay for them on every update.
        entry.Mipmapped = texture.Version == 0 && Math.Max(texture.Width, texture.Height) > 1;
        if (entry.Mipmapped) RL.GenTextureMipmaps(ref entry.Gpu);
        RL.SetTextureFilter(entry.Gpu, entry.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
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
