/*
 * Wraps one native player and turns its C callbacks into managed delegates. The constructor
 * creates the player, pins down a GC handle to itself and attaches one static callback for each
 * listened event type, passing that handle as the user data. When libVLC raises an event, the
 * callback turns the data back into the object and invokes the matching delegate, if one is set.
 * The control methods are thin calls on the same native pointer, which Dispose sets to zero after
 * undoing the constructor's steps.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brelmont.Platform.Media;

/// <summary>
/// One native libVLC player and the events the playback listens to. The events are raised on libVLC's
/// threads; the handlers only hand them on.
/// </summary>
internal sealed unsafe class VlcPlayer : IDisposable
{
    /// <summary>
    /// Drives both attaching and detaching, so the two stay matched. A type added here also needs a
    /// case in OnEvent, or its events are dropped there.
    /// </summary>
    private static readonly int[] Listened =
    {
        VlcNative.PlayerPlaying, VlcNative.PlayerPaused, VlcNative.PlayerEndReached, VlcNative.PlayerEncounteredError,
        VlcNative.PlayerBuffering, VlcNative.PlayerTimeChanged, VlcNative.PlayerLengthChanged,
        VlcNative.PlayerSeekableChanged, VlcNative.PlayerEsAdded,
    };

    private IntPtr _handle;
    private GCHandle _self;
    private readonly IntPtr _events;

    public Action? Playing, Paused, EndReached, EncounteredError, VideoTrackAdded;
    public Action<float>? Buffering;
    public Action<long>? TimeChanged, LengthChanged;
    public Action<bool>? SeekableChanged;

    public VlcPlayer()
    {
        // Taken first: it binds the calls, and a call reads its pointer before its arguments.
        var instance = VlcRuntime.Handle;
        _handle = VlcNative.PlayerNew(instance);
        if (_handle == IntPtr.Zero) throw new InvalidOperationException("libVLC made no player: " + VlcNative.LastError());
        // Pictures come through callbacks: keys and pointer belong to the app's window.
        VlcNative.VideoSetKeyInput(_handle, 0);
        VlcNative.VideoSetMouseInput(_handle, 0);
        // A normal GC handle gives native code a stable token for this object and also keeps it
        // reachable, so an undisposed player is not collected.
        _self = GCHandle.Alloc(this);
        _events = VlcNative.PlayerEventManager(_handle);
        foreach (var type in Listened) VlcNative.EventAttach(_events, type, &OnEvent, GCHandle.ToIntPtr(_self));
    }

    public IntPtr Handle => _handle;

    /// <summary>
    /// A null media passes a zero pointer, which leaves the player with no media.
    /// </summary>
    public void SetMedia(VlcMedia? media) => VlcNative.PlayerSetMedia(_handle, media?.Handle ?? IntPtr.Zero);
    /// <summary>
    /// libVLC returns 0 when playback was started and -1 on error, so true means started.
    /// </summary>
    public bool Play() => VlcNative.PlayerPlay(_handle) == 0;
    public void SetPause(bool pause) => VlcNative.PlayerSetPause(_handle, pause ? 1 : 0);
    public void Stop() => VlcNative.PlayerStop(_handle);
    public void SetTime(long milliseconds) => VlcNative.PlayerSetTime(_handle, milliseconds);
    public float Fps => VlcNative.PlayerFps(_handle);
    public void SetVolume(int volume) => VlcNative.AudioSetVolume(_handle, volume);
    public void SetMute(bool mute) => VlcNative.AudioSetMute(_handle, mute ? 1 : 0);
    public int Spu => VlcNative.VideoGetSpu(_handle);
    public void SetSpu(int id) => VlcNative.VideoSetSpu(_handle, id);

    /// <summary>The subtitle tracks libVLC offers, with their ids (the "disable" entry has id -1).</summary>
    public (int Id, string Name)[] SpuDescriptions()
    {
        var list = VlcNative.VideoSpuDescriptions(_handle);
        if (list == null) return Array.Empty<(int, string)>();
        var count = 0;
        // The native list is linked and carries no length, so one pass counts and a second fills
        // the array.
        for (var d = list; d != null; d = d->Next) count++;
        var result = new (int, string)[count];
        var i = 0;
        for (var d = list; d != null; d = d->Next)
            result[i++] = (d->Id, d->Name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)d->Name) ?? "");
        // Released only now, because the loop above reads the names from native memory; the result
        // holds managed strings.
        VlcNative.TrackDescriptionsRelease(list);
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnEvent(VlcNative.Event* e, IntPtr data)
    {
        if (GCHandle.FromIntPtr(data).Target is not VlcPlayer player) return;
        switch (e->Type)
        {
            case VlcNative.PlayerPlaying: player.Playing?.Invoke(); break;
            case VlcNative.PlayerPaused: player.Paused?.Invoke(); break;
            case VlcNative.PlayerEndReached: player.EndReached?.Invoke(); break;
            case VlcNative.PlayerEncounteredError: player.EncounteredError?.Invoke(); break;
            case VlcNative.PlayerBuffering: player.Buffering?.Invoke(e->FloatValue); break;
            case VlcNative.PlayerTimeChanged: player.TimeChanged?.Invoke(e->Value); break;
            case VlcNative.PlayerLengthChanged: player.LengthChanged?.Invoke(e->Value); break;
            case VlcNative.PlayerSeekableChanged: player.SeekableChanged?.Invoke(e->IntValue != 0); break;
            // An added audio or subtitle track also arrives here, but raises nothing.
            case VlcNative.PlayerEsAdded: if (e->IntValue == VlcNative.TrackVideo) player.VideoTrackAdded?.Invoke(); break;
        }
    }

    public void Dispose()
    {
        // A zero pointer marks a finished Dispose, so a second call does not release or free
        // twice.
        if (_handle == IntPtr.Zero) return;
        // Detaching takes the same type, callback and token as attaching. The token is freed last,
        // since OnEvent resolves it on each call.
        foreach (var type in Listened) VlcNative.EventDetach(_events, type, &OnEvent, GCHandle.ToIntPtr(_self));
        VlcNative.PlayerRelease(_handle);
        _handle = IntPtr.Zero;
        _self.Free();
    }
}
