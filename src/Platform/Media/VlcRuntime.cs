namespace Brelmont.Platform.Media;

/// <summary>
/// The one libVLC instance of the process, made on first use. Where libVLC is not installed,
/// <see cref="IsAvailable"/> is false and <see cref="UnavailableReason"/> says what is missing.
/// </summary>
public static class VlcRuntime
{
    // Made once under the lock; a plain lock rather than a Lazy of a tuple, whose generic code a fresh
    // process would compile on the way to its first picture.
    private static readonly object Gate = new();
    private static volatile bool _made;
    private static IntPtr _instance;
    private static string _reason = "";

    public static bool IsAvailable => Made() != IntPtr.Zero;

    public static string UnavailableReason
    {
        get
        {
            Made();
            return _reason;
        }
    }

    /// <summary>The native instance, kept for the life of the process.</summary>
    internal static IntPtr Handle =>
        Made() is var instance && instance != IntPtr.Zero ? instance : throw new InvalidOperationException("libVLC is not available: " + _reason);

    private static IntPtr Made()
    {
        if (_made) return _instance;
        lock (Gate)
        {
            if (!_made)
            {
                _instance = Create(out _reason);
                _made = true;
            }
        }
        return _instance;
    }

    /// <summary>Options every player shares. Pictures come through memory callbacks, so no video window;
    /// subtitles are drawn by the app from its own files, so none are searched beside the media. Two decoder
    /// threads play 1080p with room to spare; one per core (libVLC's default) holds pictures in each, about
    /// 10 MB a thread at 1080p.</summary>
    internal static string[] Options(bool hasSoundDevice)
    {
        var options = new List<string>
        {
            "--quiet", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats",
            "--no-sub-autodetect-file", "--no-lua", "--no-xlib", "--avcodec-hw=none", "--no-metadata-network-access",
            "--avcodec-threads=2",
        };
        if (!hasSoundDevice) options.Add("--aout=dummy");
        return options.ToArray();
    }

    /// <summary>A sound card or a sound server this user can reach.</summary>
    internal static bool HasSoundDevice()
    {
        if (Environment.GetEnvironmentVariable("BRELMONT_AUDIO") is "dummy" or "none") return false;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
    }

    private static IntPtr Create(out string reason)
    {
        const string install = "libVLC could not be loaded (install libvlc5 and vlc-plugin-base): ";
        try
        {
            MemoryGiveBack.KeepLargeBlocksMapped();
            VlcNative.Bind();
            var instance = New(Options(HasSoundDevice()));
            reason = instance != IntPtr.Zero ? "" : install + VlcNative.LastError();
            return instance;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = install + e.Message;
            return IntPtr.Zero;
        }
    }

    private static unsafe IntPtr New(string[] options)
    {
        var argv = stackalloc byte*[options.Length];
        for (var i = 0; i < options.Length; i++) argv[i] = VlcNative.Utf8(options[i]);
        try
        {
            return VlcNative.New(options.Length, argv);
        }
        finally
        {
            for (var i = 0; i < options.Length; i++) System.Runtime.InteropServices.Marshal.FreeCoTaskMem((IntPtr)argv[i]);
        }
    }
}
