using System.Runtime.InteropServices;

namespace Brelmont.Platform.Media;

/// <summary>
/// The libVLC 3 calls the players make. Every signature is blittable (handles, numbers, UTF-8 pointers and
/// unmanaged function pointers), so the ahead-of-time build holds the call stubs and nothing on the way to
/// the first picture is compiled at run time.
/// </summary>
internal static unsafe partial class VlcNative
{
    private const string Lib = "libvlc.so.5";

    // Event types.
    public const int MediaParsedChanged = 3;
    public const int PlayerBuffering = 0x103;
    public const int PlayerPlaying = 0x104;
    public const int PlayerPaused = 0x105;
    public const int PlayerEndReached = 0x109;
    public const int PlayerEncounteredError = 0x10A;
    public const int PlayerTimeChanged = 0x10B;
    public const int PlayerSeekableChanged = 0x10D;
    public const int PlayerLengthChanged = 0x111;
    public const int PlayerEsAdded = 0x114;

    // Track types.
    public const int TrackAudio = 0;
    public const int TrackVideo = 1;

    // Parse status reported by a media's parse.
    public const int ParsedDone = 4;

    [LibraryImport(Lib, EntryPoint = "libvlc_new")]
    public static partial IntPtr New(int argc, byte** argv);

    [LibraryImport(Lib, EntryPoint = "libvlc_release")]
    public static partial void Release(IntPtr instance);

    [LibraryImport(Lib, EntryPoint = "libvlc_errmsg")]
    public static partial byte* ErrorMessage();

    [LibraryImport(Lib, EntryPoint = "libvlc_media_new_location")]
    public static partial IntPtr MediaNewLocation(IntPtr instance, byte* mrl);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_new_path")]
    public static partial IntPtr MediaNewPath(IntPtr instance, byte* path);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_add_option")]
    public static partial void MediaAddOption(IntPtr media, byte* option);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_release")]
    public static partial void MediaRelease(IntPtr media);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_event_manager")]
    public static partial IntPtr MediaEventManager(IntPtr media);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_get_duration")]
    public static partial long MediaDuration(IntPtr media);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_parse_with_options")]
    public static partial int MediaParse(IntPtr media, int flags, int timeoutMs);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_get_parsed_status")]
    public static partial int MediaParsedStatus(IntPtr media);

    /// <summary>Fills <paramref name="tracks"/> with an array of track pointers; returns their count.</summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_tracks_get")]
    public static partial uint MediaTracks(IntPtr media, IntPtr** tracks);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_tracks_release")]
    public static partial void MediaTracksRelease(IntPtr* tracks, uint count);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_new")]
    public static partial IntPtr PlayerNew(IntPtr instance);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_release")]
    public static partial void PlayerRelease(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_event_manager")]
    public static partial IntPtr PlayerEventManager(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_set_media")]
    public static partial void PlayerSetMedia(IntPtr player, IntPtr media);

    /// <summary>0 when playback starts, -1 on error.</summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_play")]
    public static partial int PlayerPlay(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_set_pause")]
    public static partial void PlayerSetPause(IntPtr player, int pause);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_stop")]
    public static partial void PlayerStop(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_set_time")]
    public static partial void PlayerSetTime(IntPtr player, long milliseconds);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_get_fps")]
    public static partial float PlayerFps(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_audio_set_volume")]
    public static partial int AudioSetVolume(IntPtr player, int volume);

    [LibraryImport(Lib, EntryPoint = "libvlc_audio_set_mute")]
    public static partial void AudioSetMute(IntPtr player, int mute);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_get_spu")]
    public static partial int VideoGetSpu(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_spu")]
    public static partial int VideoSetSpu(IntPtr player, int id);

    /// <summary>A linked list of <see cref="TrackDescription"/>; released with <see cref="TrackDescriptionsRelease"/>.</summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_video_get_spu_description")]
    public static partial TrackDescription* VideoSpuDescriptions(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_track_description_list_release")]
    public static partial void TrackDescriptionsRelease(TrackDescription* list);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_key_input")]
    public static partial void VideoSetKeyInput(IntPtr player, uint on);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_mouse_input")]
    public static partial void VideoSetMouseInput(IntPtr player, uint on);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_callbacks")]
    public static partial void VideoSetCallbacks(IntPtr player,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr> lockPicture,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, void> unlockPicture,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> display,
        IntPtr opaque);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_format_callbacks")]
    public static partial void VideoSetFormatCallbacks(IntPtr player,
        delegate* unmanaged[Cdecl]<IntPtr*, byte*, uint*, uint*, uint*, uint*, uint> setup,
        delegate* unmanaged[Cdecl]<IntPtr, void> cleanup);

    /// <summary>0 when attached.</summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_event_attach")]
    public static partial int EventAttach(IntPtr eventManager, int type, delegate* unmanaged[Cdecl]<Event*, IntPtr, void> callback, IntPtr data);

    [LibraryImport(Lib, EntryPoint = "libvlc_event_detach")]
    public static partial void EventDetach(IntPtr eventManager, int type, delegate* unmanaged[Cdecl]<Event*, IntPtr, void> callback, IntPtr data);

    /// <summary>The head of libVLC's event: its type, the object that sent it, then its values.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        public int Type;
        public IntPtr Sender;
        public long Value;   // the first 8 bytes of the event's values

        public readonly float FloatValue => BitConverter.Int32BitsToSingle((int)Value);
        public readonly int IntValue => (int)Value;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MediaTrack
    {
        public uint Codec;
        public uint OriginalFourcc;
        public int Id;
        public int Type;
        public int Profile;
        public int Level;
        public VideoTrack* Video;   // the audio, video or subtitle part by Type
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct VideoTrack
    {
        public uint Height;
        public uint Width;
        public uint SarNum;
        public uint SarDen;
        public uint FrameRateNum;
        public uint FrameRateDen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct TrackDescription
    {
        public int Id;
        public byte* Name;
        public TrackDescription* Next;
    }

    /// <summary>A NUL-terminated UTF-8 copy of <paramref name="text"/> on the native heap; free with <see cref="Marshal.FreeCoTaskMem"/>.</summary>
    public static byte* Utf8(string text) => (byte*)Marshal.StringToCoTaskMemUTF8(text);

    public static string LastError()
    {
        var message = ErrorMessage();
        return message == null ? "" : Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
    }
}
