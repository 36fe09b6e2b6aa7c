/*
 * Binds libVLC's C functions to static function-pointer fields and mirrors the native structures
 * the players read. Bind has to succeed before a field is called, since the fields are null until
 * then; VlcMedia.Open takes VlcRuntime.Handle first for that reason. Calls work on raw handles
 * whose release is left to the caller, and track arrays and description lists have release calls
 * of their own. Strings go in as Utf8 copies that the caller frees, and callbacks get back the
 * data pointer given at registration.
 */
using System.Runtime.InteropServices;

namespace Brelmont.Platform.Media;

/// <summary>
/// The libVLC 3 calls the players make, as unmanaged function pointers taken from the library. Every
/// signature is blittable (handles, numbers, UTF-8 pointers and callbacks), so the ahead-of-time build
/// compiles the calls and nothing on the way to the first picture is compiled at run time.
/// </summary>
internal static unsafe class VlcNative
{
    // Event types.
    public const int MediaParsedChanged = 3;
    /// <summary>
    /// These numbers are passed to EventAttach and come back in Event.Type, so they must equal the
    /// library's own event numbers; a wrong one would subscribe to a different event.
    /// </summary>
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
    /// <summary>
    /// Compared with MediaTrack.Type before its Video pointer is followed, as in VlcMedia.IsVideo.
    /// </summary>
    public const int TrackVideo = 1;

    // Parse status reported by a media's parse.
    public const int ParsedDone = 4;

    // Instance, media, player, then the player's picture and event callbacks, in libVLC's argument order.
    public static delegate* unmanaged[Cdecl]<int, byte**, IntPtr> New;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> Release;
    /// <summary>
    /// Returns null when there is no error. The text belongs to libVLC and to the calling thread,
    /// so read it on the thread whose call failed and do not free it.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<byte*> ErrorMessage;
    /// <summary>
    /// Needs an address with a scheme, while MediaNewPath takes a plain file path; VlcMedia.Open
    /// chooses between them. Both return zero on failure.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> MediaNewLocation;
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr> MediaNewPath;
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, void> MediaAddOption;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> MediaRelease;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> MediaEventManager;
    public static delegate* unmanaged[Cdecl]<IntPtr, long> MediaDuration;
    /// <summary>
    /// The arguments after the media are flags and a timeout in milliseconds. A result of 0 means
    /// only that parsing has begun; the outcome comes with MediaParsedChanged and is read through
    /// MediaParsedStatus.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int> MediaParse;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> MediaParsedStatus;
    /// <summary>(media, out tracks): fills the second argument with an array of track pointers; returns their count.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr**, uint> MediaTracks;
    /// <summary>
    /// Needs the same array and count that MediaTracks returned. The tracks die with the array, so
    /// copy their values out first, as VlcMedia.VideoTracks does.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr*, uint, void> MediaTracksRelease;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> PlayerNew;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> PlayerRelease;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> PlayerEventManager;
    /// <summary>
    /// The player takes its own reference to the media, so the caller still has to release the one
    /// it holds.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> PlayerSetMedia;
    /// <summary>0 when playback starts, -1 on error.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> PlayerPlay;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> PlayerSetPause;
    /// <summary>
    /// Waits for the player's threads in libVLC 3, so calling it from inside a libVLC callback can
    /// deadlock.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, void> PlayerStop;
    /// <summary>
    /// Takes milliseconds: a seek to 2.5 seconds passes 2500.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, long, void> PlayerSetTime;
    public static delegate* unmanaged[Cdecl]<IntPtr, float> PlayerFps;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> AudioSetVolume;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> AudioSetMute;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> VideoGetSpu;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> VideoSetSpu;
    /// <summary>A linked list of <see cref="TrackDescription"/>; released with <see cref="TrackDescriptionsRelease"/>.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, TrackDescription*> VideoSpuDescriptions;
    public static delegate* unmanaged[Cdecl]<TrackDescription*, void> TrackDescriptionsRelease;
    public static delegate* unmanaged[Cdecl]<IntPtr, uint, void> VideoSetKeyInput;
    public static delegate* unmanaged[Cdecl]<IntPtr, uint, void> VideoSetMouseInput;
    /// <summary>
    /// The callbacks are lock, unlock and display, then the data pointer given to each. Lock fills
    /// in the plane addresses and returns a picture handle, which unlock and display receive.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, void>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>, IntPtr, void> VideoSetCallbacks;
    /// <summary>
    /// The first callback negotiates the format through pointers to the data pointer, chroma,
    /// width, height, pitches and lines, and returns the number of picture buffers, 0 for failure.
    /// The second cleans up after that format.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr*, byte*, uint*, uint*, uint*, uint*, uint>, delegate* unmanaged[Cdecl]<IntPtr, void>, void> VideoSetFormatCallbacks;
    /// <summary>0 when attached.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int, delegate* unmanaged[Cdecl]<Event*, IntPtr, void>, IntPtr, int> EventAttach;
    /// <summary>
    /// Takes the same event, callback and data pointer as the attach; otherwise the registration is
    /// not found and stays in place.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int, delegate* unmanaged[Cdecl]<Event*, IntPtr, void>, IntPtr, void> EventDetach;

    private static IntPtr _library;

    /// <summary>Loads libVLC and binds every call above; throws <see cref="DllNotFoundException"/> or
    /// <see cref="EntryPointNotFoundException"/> where it or a call is missing. Bound by hand: the runtime's
    /// own binding of a first imported call searched for the library again for 4-8 ms.</summary>
    public static void Bind()
    {
        if (_library != IntPtr.Zero) return;
        // Linux needs the versioned name, as the plain one usually comes only with development
        // packages. Elsewhere the runtime tries the platform's own suffix on the name.
        var lib = NativeLibrary.Load(OperatingSystem.IsLinux() ? "libvlc.so.5" : "libvlc");
        // The compiler checks each cast against its field, but nothing checks either against the C
        // function. A wrong parameter list still binds and then corrupts the call, so change field
        // and cast together against the library's header.
        New = (delegate* unmanaged[Cdecl]<int, byte**, IntPtr>)Export(lib, "libvlc_new");
        Release = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "libvlc_release");
        ErrorMessage = (delegate* unmanaged[Cdecl]<byte*>)Export(lib, "libvlc_errmsg");
        MediaNewLocation = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)Export(lib, "libvlc_media_new_location");
        MediaNewPath = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr>)Export(lib, "libvlc_media_new_path");
        MediaAddOption = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)Export(lib, "libvlc_media_add_option");
        MediaRelease = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "libvlc_media_release");
        MediaEventManager = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Export(lib, "libvlc_media_event_manager");
        MediaDuration = (delegate* unmanaged[Cdecl]<IntPtr, long>)Export(lib, "libvlc_media_get_duration");
        MediaParse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Export(lib, "libvlc_media_parse_with_options");
        MediaParsedStatus = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "libvlc_media_get_parsed_status");
        MediaTracks = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr**, uint>)Export(lib, "libvlc_media_tracks_get");
        MediaTracksRelease = (delegate* unmanaged[Cdecl]<IntPtr*, uint, void>)Export(lib, "libvlc_media_tracks_release");
        PlayerNew = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Export(lib, "libvlc_media_player_new");
        PlayerRelease = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "libvlc_media_player_release");
        PlayerEventManager = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Export(lib, "libvlc_media_player_event_manager");
        PlayerSetMedia = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Export(lib, "libvlc_media_player_set_media");
        PlayerPlay = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "libvlc_media_player_play");
        PlayerSetPause = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Export(lib, "libvlc_media_player_set_pause");
        PlayerStop = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(lib, "libvlc_media_player_stop");
        PlayerSetTime = (delegate* unmanaged[Cdecl]<IntPtr, long, void>)Export(lib, "libvlc_media_player_set_time");
        PlayerFps = (delegate* unmanaged[Cdecl]<IntPtr, float>)Export(lib, "libvlc_media_player_get_fps");
        AudioSetVolume = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export(lib, "libvlc_audio_set_volume");
        AudioSetMute = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Export(lib, "libvlc_audio_set_mute");
        VideoGetSpu = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(lib, "libvlc_video_get_spu");
        VideoSetSpu = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export(lib, "libvlc_video_set_spu");
        VideoSpuDescriptions = (delegate* unmanaged[Cdecl]<IntPtr, TrackDescription*>)Export(lib, "libvlc_video_get_spu_description");
        TrackDescriptionsRelease = (delegate* unmanaged[Cdecl]<TrackDescription*, void>)Export(lib, "libvlc_track_description_list_release");
        VideoSetKeyInput = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)Export(lib, "libvlc_video_set_key_input");
        VideoSetMouseInput = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)Export(lib, "libvlc_video_set_mouse_input");
        VideoSetCallbacks = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr*, void>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>, IntPtr, void>)Export(lib, "libvlc_video_set_callbacks");
        VideoSetFormatCallbacks = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr*, byte*, uint*, uint*, uint*, uint*, uint>, delegate* unmanaged[Cdecl]<IntPtr, void>, void>)Export(lib, "libvlc_video_set_format_callbacks");
        EventAttach = (delegate* unmanaged[Cdecl]<IntPtr, int, delegate* unmanaged[Cdecl]<Event*, IntPtr, void>, IntPtr, int>)Export(lib, "libvlc_event_attach");
        EventDetach = (delegate* unmanaged[Cdecl]<IntPtr, int, delegate* unmanaged[Cdecl]<Event*, IntPtr, void>, IntPtr, void>)Export(lib, "libvlc_event_detach");
        // Set last, so a failed export leaves it zero and the next Bind starts over instead of
        // returning with some calls still null.
        _library = lib;
    }

    /// <summary>
    /// GetExport throws for a missing name, so Bind stops there rather than storing a null pointer
    /// that would crash at its first call.
    /// </summary>
    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);

    /// <summary>The head of libVLC's event: its type, the object that sent it, then its values.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Event
    {
        /// <summary>
        /// Field order and sizes follow the C struct. In a 64-bit process the sequential layout
        /// pads this to 8 bytes, which puts Sender at offset 8 and Value at 16.
        /// </summary>
        public int Type;
        public IntPtr Sender;
        public long Value;   // the first 8 bytes of the event's values

        /// <summary>
        /// The native values are a union, and a float fills only the first 4 bytes, so its bits are
        /// reinterpreted, not converted. A buffering value of 100 arrives as 0x42C80000; a numeric
        /// cast would give 1120403456.
        /// </summary>
        public readonly float FloatValue => BitConverter.Int32BitsToSingle((int)Value);
        /// <summary>
        /// Drops the upper 4 bytes, which are not part of a 32-bit value and may hold anything.
        /// </summary>
        public readonly int IntValue => (int)Value;
    }

    /// <summary>
    /// Covers only the head of the native track. That works because tracks are reached through an
    /// array of pointers; stepping through them by this struct's size would go wrong.
    /// </summary>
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
        /// <summary>
        /// Height comes before width in libVLC's struct; swapping the two would transpose the
        /// picture size.
        /// </summary>
        public uint Height;
        public uint Width;
        public uint SarNum;
        public uint SarDen;
        /// <summary>
        /// The rate is a fraction, such as 30000/1001 for about 29.97 frames a second. Either part
        /// can be 0 while unknown, so test both before dividing.
        /// </summary>
        public uint FrameRateNum;
        public uint FrameRateDen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct TrackDescription
    {
        /// <summary>
        /// A negative id marks the entry that turns subtitles off; VlcPlayback.TextTracks filters
        /// it out.
        /// </summary>
        public int Id;
        public byte* Name;
        /// <summary>
        /// Null ends the list. One release call on the head frees all entries and their names, so
        /// copy the names before it.
        /// </summary>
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
