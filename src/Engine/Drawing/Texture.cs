namespace Brelmont.Engine.Drawing;

/// <summary>
/// CPU-side RGBA pixels that any component can draw. The backend uploads them to the GPU lazily and again
/// whenever <see cref="Version"/> changes (video frames, PDF pages). Rows run top to bottom.
/// </summary>
public sealed class Texture : IDisposable
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    public string Name { get; }

    /// <summary>Backend-owned GPU handle; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public bool IsDisposed { get; private set; }

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
    }

    /// <summary>Replaces the pixels (same or new size) and marks the texture for re-upload.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the current buffer as changed after writing into <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    public event Action<Texture>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
