using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brelmont.Engine.Drawing;

namespace Brelmont.Platform.Media;

/// <summary>
/// Receives decoded pictures from libVLC's decoder thread and hands the newest one to a texture on the
/// frame loop. libVLC writes R,G,B,A straight into one of two buffers of the picture's visible size: the
/// texture holds the other, so the frame loop only swaps them.
/// </summary>
internal sealed unsafe class VideoFrameSink : IDisposable
{
    private const uint MaxSide = 4096;

    private readonly object _gate = new();
    // libVLC's callbacks find this sink through it; freed when the sink is disposed, after its player.
    private GCHandle _self;

    // Pinned while they are the player's: libVLC writes through their addresses. _free is the one libVLC
    // writes into, and between a picture and the frame loop taking it, the newest picture; _shown is the
    // texture's. They are pinned by handle rather than made on the pinned heap, which is never compacted:
    // a small pinned object left beside them there kept their space from going back after a course.
    private Pinned _free = Pinned.None;
    private Pinned _shown = Pinned.None;
    private int _width, _height;
    // The media's own visible size, before a fit into the drawn size.
    private int _sourceWidth, _sourceHeight;
    private bool _hasNew;
    // Width and height packed: the decoder thread reads it as one value.
    private long _sizeLimit;
    private long _framesDecoded;

    /// <summary>Raised on the decoder thread after each picture; keep it short.</summary>
    public Action? FrameArrived;

    /// <summary>Raised on the decoder thread when the picture size is set.</summary>
    public Action<int, int>? FormatChanged;

    /// <summary>Picture sizes the media says it has (entries of 0 x 0 are not pictures). Decoders offer
    /// buffers padded to their block size (1088 rows for 1080); libVLC is asked for the matching visible
    /// size instead. A plain array: this runs on the way to the first picture, where each generic helper
    /// would be compiled first.</summary>
    public Func<VideoTrackInfo[]?>? KnownSizes;

    public long FramesDecoded => Interlocked.Read(ref _framesDecoded);

    /// <summary>Picture formats set so far; a new one means a new decoder (after a seek in a stream).</summary>
    public int FormatCount => Volatile.Read(ref _formatCount);

    /// <summary>Pictures shown before the last format was set.</summary>
    public long FramesAtLastFormat => Interlocked.Read(ref _framesAtLastFormat);

    /// <summary>Pictures of formats set from now on are scaled down to fit within this size, the largest they are
    /// drawn at, keeping their shape; 0 x 0 keeps the media's size. A 1080p picture drawn 540 wide needs a
    /// ninth of the buffers.</summary>
    public void LimitSize(int width, int height) =>
        Interlocked.Exchange(ref _sizeLimit, width > 0 && height > 0 ? (long)width << 32 | (uint)height : 0);

    /// <summary>Bytes of picture buffers held (for diagnostics and tests).</summary>
    public long BufferBytes
    {
        get { lock (_gate) return _free.Bytes.LongLength + _shown.Bytes.LongLength; }
    }

    private int _formatCount;
    private long _framesAtLastFormat;

    public void Attach(VlcPlayer player)
    {
        if (!_self.IsAllocated) _self = GCHandle.Alloc(this);
        VlcNative.VideoSetCallbacks(player.Handle, &LockPicture, &UnlockPicture, &DisplayPicture, GCHandle.ToIntPtr(_self));
        VlcNative.VideoSetFormatCallbacks(player.Handle, &SetUpFormat, &CleanUpFormat);
    }

    private static VideoFrameSink? From(IntPtr opaque) => GCHandle.FromIntPtr(opaque).Target as VideoFrameSink;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static uint SetUpFormat(IntPtr* opaque, byte* chroma, uint* width, uint* height, uint* pitches, uint* lines) =>
        From(*opaque)?.OnFormat(chroma, ref *width, ref *height, ref *pitches, ref *lines) ?? 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CleanUpFormat(IntPtr opaque) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr LockPicture(IntPtr opaque, IntPtr* planes)
    {
        *planes = From(opaque)?.OnLock() ?? IntPtr.Zero;
        return IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void UnlockPicture(IntPtr opaque, IntPtr picture, IntPtr* planes) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DisplayPicture(IntPtr opaque, IntPtr picture) => From(opaque)?.OnDisplay();

    /// <summary>Puts the newest picture into <paramref name="texture"/> (made on the first picture) and
    /// gives the media's size it shows. Frame loop only. True when a new picture was shown.</summary>
    public bool Publish(ref Texture? texture, out int sourceWidth, out int sourceHeight)
    {
        int w, h;
        byte[] pixels;
        lock (_gate)
        {
            (sourceWidth, sourceHeight) = (_sourceWidth, _sourceHeight);
            if (!_hasNew) return false;
            _hasNew = false;
            // The texture's old buffer is the next one written; it is not drawn again before the texture
            // takes the new one below, on this same frame loop.
            (_free, _shown) = (_shown, _free);
            pixels = _shown.Bytes;
            w = _width;
            h = _height;
        }
        if (pixels.Length != w * h * 4) return false;
        if (texture == null || texture.IsDisposed) texture = new Texture(w, h, pixels, "video");
        else texture.SetPixels(w, h, pixels);
        return true;
    }

    private (uint, uint) VisibleSize(uint width, uint height)
    {
        try
        {
            var sizes = KnownSizes?.Invoke();
            if (sizes != null)
                foreach (var track in sizes)
                {
                    var (w, h) = (track.Width, track.Height);
                    if (w > 0 && h > 0 && w <= width && h <= height && width - w < 32 && height - h < 32) return ((uint)w, (uint)h);
                }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The media went away while the picture was being set up; keep the decoder's size.
        }
        return (width, height);
    }

    private uint OnFormat(byte* chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        "RGBA"u8.CopyTo(new Span<byte>(chroma, 4));
        if (width == 0 || height == 0) return 0;
        (width, height) = VisibleSize(width, height);
        var (sourceWidth, sourceHeight) = ((int)width, (int)height);
        var limit = Interlocked.Read(ref _sizeLimit);
        (width, height) = Fit(width, height, MaxSide, MaxSide);
        if (limit != 0) (width, height) = Fit(width, height, (uint)(limit >> 32), (uint)limit);
        pitches = width * 4;
        lines = height;
        var size = checked((int)(pitches * lines));
        lock (_gate)
        {
            // A new decoder of the same size (a seek in a stream) writes into the buffers it had.
            if (_free.Bytes.Length != size) _free = _free.Replace(size);
            if (_shown.Bytes.Length != size) _shown = _shown.Replace(size);
            _width = (int)width;
            _height = (int)height;
            (_sourceWidth, _sourceHeight) = (sourceWidth, sourceHeight);
            _hasNew = false;
        }
        Interlocked.Exchange(ref _framesAtLastFormat, FramesDecoded);
        Interlocked.Increment(ref _formatCount);
        FormatChanged?.Invoke(sourceWidth, sourceHeight);
        return 1;
    }

    /// <summary>The size scaled down to fit within the bounds, its shape kept, sides even; libVLC scales to it.</summary>
    internal static (uint Width, uint Height) Fit(uint width, uint height, uint maxWidth, uint maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        var scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Max(2, (uint)(width * scale) & ~1u), Math.Max(2, (uint)(height * scale) & ~1u));
    }

    private IntPtr OnLock()
    {
        lock (_gate)
        {
            // An unpublished picture in this buffer is overwritten by a newer one.
            _hasNew = false;
            return _free.Address;
        }
    }

    private void OnDisplay()
    {
        lock (_gate)
        {
            if (_free.Bytes.Length == 0) return;
            _hasNew = true;
        }
        Interlocked.Increment(ref _framesDecoded);
        FrameArrived?.Invoke();
    }

    /// <summary>
    /// Lets go of both picture buffers once the media is stopped; the next format makes new ones. A 1080p
    /// stream holds two of about 8 MB each, too much to keep between courses.
    /// </summary>
    public void ReleaseBuffers()
    {
        lock (_gate)
        {
            _free = _free.Replace(0);
            _shown = _shown.Replace(0);
            _width = _height = _sourceWidth = _sourceHeight = 0;
            _hasNew = false;
        }
    }

    public void Dispose()
    {
        ReleaseBuffers();
        if (_self.IsAllocated) _self.Free();
    }

    /// <summary>A picture buffer and the handle that pins it.</summary>
    private readonly struct Pinned
    {
        public static readonly Pinned None = new(Array.Empty<byte>(), default);

        private readonly GCHandle _handle;

        private Pinned(byte[] bytes, GCHandle handle)
        {
            Bytes = bytes;
            _handle = handle;
        }

        public byte[] Bytes { get; }

        public IntPtr Address => _handle.IsAllocated ? _handle.AddrOfPinnedObject() : IntPtr.Zero;

        /// <summary>Unpins this buffer and makes one of <paramref name="size"/> bytes (none for 0).</summary>
        public Pinned Replace(int size)
        {
            if (_handle.IsAllocated) _handle.Free();
            if (size == 0) return None;
            var bytes = GC.AllocateUninitializedArray<byte>(size);
            return new Pinned(bytes, GCHandle.Alloc(bytes, GCHandleType.Pinned));
        }
    }
}
