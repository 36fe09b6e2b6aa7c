using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing;

/// <summary>
/// CPU-side RGBA pixels that any component can draw. The backend uploads them to the GPU lazily and again
/// whenever <see cref="Version"/> changes (video frames, PDF pages). Rows run top to bottom.
/// </summary>
public sealed class Texture : IDisposable
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The RGBA pixels; gone once a <see cref="DrawOnly"/> picture is in the window.</summary>
    public byte[] Pixels
    {
        get
        {
            if (PixelsReleased) throw new InvalidOperationException($"the pixels of '{Name}' were let go once the window had them");
            return _coverage is null ? _pixels : WhiteWith(_coverage);
        }
        private set
        {
            _pixels = value;
            _coverage = null;
        }
    }
    private byte[] _pixels;
    // A draw-only picture that is white throughout (an icon to tint) keeps only its alpha until it is drawn.
    private byte[]? _coverage;

    /// <summary>
    /// A picture that is only drawn, never read back or changed in place: once the window holds its own copy,
    /// the pixels here are let go (sprites and decoded thumbnails would otherwise be kept twice). Until then a
    /// white one keeps a quarter of the bytes.
    /// </summary>
    public bool DrawOnly
    {
        get => _drawOnly;
        set
        {
            _drawOnly = value;
            if (value && !PixelsReleased && _coverage is null) KeepAlphaIfWhite();
            else if (!value && _coverage is not null) Pixels = WhiteWith(_coverage);
        }
    }
    private bool _drawOnly;

    /// <summary>True once the window took the pixels of a <see cref="DrawOnly"/> picture and they were let go.</summary>
    public bool PixelsReleased { get; private set; }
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
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
    }

    /// <summary>Replaces the pixels (same or new size) and marks the texture for re-upload.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsReleased = false;
        Version++;
    }

    /// <summary>Marks the current buffer as changed after writing into <see cref="Pixels"/> in place.</summary>
    public void MarkChanged()
    {
        if (PixelsReleased || _coverage is not null)
            throw new InvalidOperationException($"'{Name}' is a draw-only picture: its pixels cannot be changed in place");
        Version++;
    }

    /// <summary>Called by the backend once it holds its own copy of an unchanged picture.</summary>
    internal void ReleasePixelsIfDrawOnly()
    {
        if (!DrawOnly || Version != 0) return;
        _pixels = [];
        _coverage = null;
        PixelsReleased = true;
    }

    private void KeepAlphaIfWhite()
    {
        if (!BitConverter.IsLittleEndian) return;
        var pixels = MemoryMarshal.Cast<byte, uint>(_pixels);
        foreach (var p in pixels)
            if ((p | 0xFF000000u) != 0xFFFFFFFFu) return;
        var coverage = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) coverage[i] = (byte)(pixels[i] >> 24);
        _coverage = coverage;
        _pixels = [];
    }

    private static byte[] WhiteWith(byte[] coverage)
    {
        var rgba = new byte[coverage.Length * 4];
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (var i = 0; i < coverage.Length; i++) pixels[i] = 0x00FFFFFFu | ((uint)coverage[i] << 24);
        return rgba;
    }

    public event Action<Texture>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
