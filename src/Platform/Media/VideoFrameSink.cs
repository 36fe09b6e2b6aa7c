using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Brelmont.Engine.Drawing;
using LibVLCSharp.Shared;

namespace Brelmont.Platform.Media;

/// <summary>
/// Receives decoded pictures from libVLC's decoder thread and hands the newest one to a texture on the
/// frame loop. libVLC writes B,G,R,X; each picture is converted to RGBA once, on the decoder thread, into
/// a spare buffer, so the frame loop only swaps arrays.
/// </summary>
internal sealed class VideoFrameSink : IDisposable
{
    private const uint MaxSide = 4096;

    private readonly object _gate = new();
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;

    private byte[]? _decodeBuffer;
    private GCHandle _decodePin;
    private byte[] _back = Array.Empty<byte>();
    private byte[] _ready = Array.Empty<byte>();
    private byte[] _shown = Array.Empty<byte>();
    private int _width, _height;
    private int _bufferWidth, _bufferHeight;
    private bool _hasNew;
    private long _framesDecoded;

    /// <summary>Raised on the decoder thread after each picture; keep it short.</summary>
    public Action? FrameArrived;

    /// <summary>Raised on the decoder thread when the picture size is set.</summary>
    public Action<int, int>? FormatChanged;

    /// <summary>Picture sizes the media says it has. Decoders hand over buffers padded to their block
    /// size (1088 rows for 1080); the picture is cut to the matching size.</summary>
    public Func<IReadOnlyList<(int Width, int Height)>>? KnownSizes;

    public VideoFrameSink()
    {
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _unlock = (_, _, _) => { };
        _display = OnDisplay;
    }

    public long FramesDecoded => Interlocked.Read(ref _framesDecoded);

    /// <summary>Picture formats set so far; a new one means a new decoder (after a seek in a stream).</summary>
    public int FormatCount => Volatile.Read(ref _formatCount);

    /// <summary>Pictures shown before the last format was set.</summary>
    public long FramesAtLastFormat => Interlocked.Read(ref _framesAtLastFormat);

    private int _formatCount;
    private long _framesAtLastFormat;

    public void Attach(MediaPlayer player)
    {
        player.SetVideoFormatCallbacks(_format, _cleanup);
        player.SetVideoCallbacks(_lock, _unlock, _display);
    }

    /// <summary>Puts the newest picture into <paramref name="texture"/> (made on the first picture).
    /// Frame loop only. True when a new picture was shown.</summary>
    public bool Publish(ref Texture? texture)
    {
        int w, h;
        byte[] pixels;
        lock (_gate)
        {
            if (!_hasNew) return false;
            _hasNew = false;
            (_ready, _shown) = (_shown, _ready);
            pixels = _shown;
            w = _width;
            h = _height;
        }
        if (pixels.Length != w * h * 4) return false;
        if (texture == null || texture.IsDisposed) texture = new Texture(w, h, pixels, "video");
        else texture.SetPixels(w, h, pixels);
        return true;
    }

    private (int, int) VisibleSize(int width, int height)
    {
        try
        {
            foreach (var (w, h) in KnownSizes?.Invoke() ?? Array.Empty<(int, int)>())
                if (w > 0 && h > 0 && w <= width && h <= height && width - w < 32 && height - h < 32) return (w, h);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The media went away while the picture was being set up; keep the buffer's size.
        }
        return (width, height);
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        if (width == 0 || height == 0) return 0;
        if (width > MaxSide || height > MaxSide)
        {
            var scale = Math.Min((double)MaxSide / width, (double)MaxSide / height);
            width = (uint)(width * scale) & ~1u;
            height = (uint)(height * scale) & ~1u;
        }
        pitches = width * 4;
        lines = height;
        var (visibleWidth, visibleHeight) = VisibleSize((int)width, (int)height);
        var size = checked((int)(pitches * lines));
        var visible = visibleWidth * visibleHeight * 4;
        lock (_gate)
        {
            FreeDecodeBuffer();
            _decodeBuffer = new byte[size];
            _decodePin = GCHandle.Alloc(_decodeBuffer, GCHandleType.Pinned);
            _back = new byte[visible];
            _ready = new byte[visible];
            _shown = new byte[visible];
            _bufferWidth = (int)width;
            _bufferHeight = (int)height;
            _width = visibleWidth;
            _height = visibleHeight;
            _hasNew = false;
        }
        Interlocked.Exchange(ref _framesAtLastFormat, FramesDecoded);
        Interlocked.Increment(ref _formatCount);
        FormatChanged?.Invoke(visibleWidth, visibleHeight);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        lock (_gate) FreeDecodeBuffer();
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        // Only the decoder thread touches the decode buffer between format and cleanup.
        Marshal.WriteIntPtr(planes, _decodePin.IsAllocated ? _decodePin.AddrOfPinnedObject() : IntPtr.Zero);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var source = _decodeBuffer;
        if (source == null) return;
        var rowBytes = _width * 4;
        var pitch = _bufferWidth * 4;
        if (_back.Length != rowBytes * _height || source.Length < pitch * _height) return;
        if (pitch == rowBytes) ConvertBgrxToRgba(source.AsSpan(0, _back.Length), _back);
        else
            for (var y = 0; y < _height; y++)
                ConvertBgrxToRgba(source.AsSpan(y * pitch, rowBytes), _back.AsSpan(y * rowBytes, rowBytes));
        lock (_gate)
        {
            (_back, _ready) = (_ready, _back);
            _hasNew = true;
        }
        Interlocked.Increment(ref _framesDecoded);
        FrameArrived?.Invoke();
    }

    /// <summary>B,G,R,X bytes to R,G,B,A with opaque alpha.</summary>
    internal static void ConvertBgrxToRgba(ReadOnlySpan<byte> bgrx, Span<byte> rgba)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var shuffle = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            for (; i + 16 <= bgrx.Length; i += 16)
            {
                var v = Vector128.Create(bgrx.Slice(i, 16));
                (Vector128.Shuffle(v, shuffle) | alpha).CopyTo(rgba.Slice(i, 16));
            }
        }
        for (; i + 4 <= bgrx.Length; i += 4)
        {
            rgba[i] = bgrx[i + 2];
            rgba[i + 1] = bgrx[i + 1];
            rgba[i + 2] = bgrx[i];
            rgba[i + 3] = 255;
        }
    }

    /// <summary>
    /// Lets go of every picture buffer once the media is stopped; the next format makes new ones. A 1080p
    /// stream holds four of about 8 MB each, too much to keep between courses.
    /// </summary>
    public void ReleaseBuffers()
    {
        lock (_gate)
        {
            FreeDecodeBuffer();
            _back = _ready = _shown = Array.Empty<byte>();
            _width = _height = _bufferWidth = _bufferHeight = 0;
            _hasNew = false;
        }
    }

    private void FreeDecodeBuffer()
    {
        if (_decodePin.IsAllocated) _decodePin.Free();
        _decodeBuffer = null;
    }

    public void Dispose()
    {
        lock (_gate) FreeDecodeBuffer();
    }
}
