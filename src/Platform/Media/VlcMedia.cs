using System.Runtime.InteropServices;

namespace Brelmont.Platform.Media;

/// <summary>One libVLC media: a file or a stream address with its options.</summary>
internal sealed unsafe class VlcMedia : IDisposable
{
    private static readonly VideoTrackInfo[] NoTracks = new VideoTrackInfo[0];

    private IntPtr _handle;

    private VlcMedia(IntPtr handle) => _handle = handle;

    public IntPtr Handle => _handle;

    /// <summary>A local file by its path, anything else by its address (see <see cref="MediaAddress"/>).</summary>
    public static VlcMedia Open(string pathOrUrl, params string[] options)
    {
        // Taken first: it binds the calls, and a call reads its pointer before its arguments.
        var instance = VlcRuntime.Handle;
        var isPath = Path.IsPathFullyQualified(pathOrUrl);
        var text = VlcNative.Utf8(isPath ? pathOrUrl : MediaAddress.ForPlayer(pathOrUrl));
        IntPtr handle;
        try
        {
            handle = isPath ? VlcNative.MediaNewPath(instance, text) : VlcNative.MediaNewLocation(instance, text);
        }
        finally
        {
            Marshal.FreeCoTaskMem((IntPtr)text);
        }
        if (handle == IntPtr.Zero) throw new InvalidOperationException("libVLC refused the media: " + VlcNative.LastError());
        foreach (var option in options)
        {
            var o = VlcNative.Utf8(option);
            try { VlcNative.MediaAddOption(handle, o); }
            finally { Marshal.FreeCoTaskMem((IntPtr)o); }
        }
        return new VlcMedia(handle);
    }

    /// <summary>Milliseconds, or -1 while unknown.</summary>
    public long Duration => _handle == IntPtr.Zero ? -1 : VlcNative.MediaDuration(_handle);

    /// <summary>The media's video tracks as far as known: size and frame rate (0 where unknown). A plain
    /// array and no delegates: this runs on the decoder thread on the way to the first picture, where each
    /// generic helper over our own types would be compiled first.</summary>
    public VideoTrackInfo[] VideoTracks()
    {
        if (_handle == IntPtr.Zero) return NoTracks;
        IntPtr* tracks = null;
        var count = VlcNative.MediaTracks(_handle, &tracks);
        if (tracks == null) return NoTracks;
        // No native call in a finally block: the ahead-of-time compiler leaves such a method to the JIT. Nothing
        // between here and the release throws.
        var videos = 0;
        for (var i = 0; i < count; i++) if (IsVideo(tracks[i])) videos++;
        var found = videos == 0 ? NoTracks : new VideoTrackInfo[videos];
        for (int i = 0, n = 0; i < count; i++)
        {
            if (!IsVideo(tracks[i])) continue;
            var v = ((VlcNative.MediaTrack*)tracks[i])->Video;
            found[n++] = new VideoTrackInfo((int)v->Width, (int)v->Height, v->FrameRateNum, v->FrameRateDen);
        }
        VlcNative.MediaTracksRelease(tracks, count);
        return found;
    }

    private static bool IsVideo(IntPtr track) =>
        ((VlcNative.MediaTrack*)track)->Type == VlcNative.TrackVideo && ((VlcNative.MediaTrack*)track)->Video != null;

    public bool HasAudioTrack()
    {
        if (_handle == IntPtr.Zero) return false;
        IntPtr* tracks = null;
        var count = VlcNative.MediaTracks(_handle, &tracks);
        if (tracks == null) return false;
        var any = false;
        for (var i = 0; i < count; i++) any |= ((VlcNative.MediaTrack*)tracks[i])->Type == VlcNative.TrackAudio;
        VlcNative.MediaTracksRelease(tracks, count);
        return any;
    }

    /// <summary>Reads the local file's tracks and length; false when libVLC could not within the time.</summary>
    public Task<bool> ParseLocalAsync(int timeoutMs)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var handle = GCHandle.Alloc(done);
        var events = VlcNative.MediaEventManager(_handle);
        var data = GCHandle.ToIntPtr(handle);
        if (VlcNative.EventAttach(events, VlcNative.MediaParsedChanged, &OnParsed, data) != 0)
        {
            handle.Free();
            return Task.FromResult(false);
        }
        if (VlcNative.MediaParse(_handle, 0, timeoutMs) != 0) done.TrySetResult(false);
        return done.Task.ContinueWith(t =>
        {
            VlcNative.EventDetach(events, VlcNative.MediaParsedChanged, &OnParsed, data);
            handle.Free();
            return t.Result && VlcNative.MediaParsedStatus(_handle) == VlcNative.ParsedDone;
        }, TaskScheduler.Default);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnParsed(VlcNative.Event* e, IntPtr data)
    {
        if (GCHandle.FromIntPtr(data).Target is TaskCompletionSource<bool> done) done.TrySetResult(true);
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        VlcNative.MediaRelease(_handle);
        _handle = IntPtr.Zero;
    }
}

/// <summary>A video track's picture size and frame rate as the media describes it.</summary>
internal readonly record struct VideoTrackInfo(int Width, int Height, uint FrameRateNum, uint FrameRateDen);
