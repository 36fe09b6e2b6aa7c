using LibVLCSharp.Shared;

namespace Brelmont.Platform.Media;

/// <summary>
/// The one libVLC instance of the process, made on first use. Where libVLC is not installed,
/// <see cref="IsAvailable"/> is false and <see cref="UnavailableReason"/> says what is missing.
/// </summary>
public static class VlcRuntime
{
    private static readonly Lazy<(LibVLC? Vlc, string Reason)> Instance = new(Create, isThreadSafe: true);

    public static bool IsAvailable => Instance.Value.Vlc != null;
    public static string UnavailableReason => Instance.Value.Reason;

    public static LibVLC LibVlc =>
        Instance.Value.Vlc ?? throw new InvalidOperationException("libVLC is not available: " + Instance.Value.Reason);

    /// <summary>Options every player shares. Pictures come through memory callbacks, so no video window;
    /// subtitles are drawn by the app from its own files, so none are searched beside the media.</summary>
    internal static string[] Options(bool hasSoundDevice)
    {
        var options = new List<string>
        {
            "--quiet", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", "--no-stats",
            "--no-sub-autodetect-file", "--no-lua", "--no-xlib", "--avcodec-hw=none", "--no-metadata-network-access",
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

    private static (LibVLC?, string) Create()
    {
        try
        {
            MemoryGiveBack.KeepLargeBlocksMapped();
            Core.Initialize();
            return (new LibVLC(Options(HasSoundDevice())), "");
        }
        catch (Exception e) when (e is DllNotFoundException or VLCException or TypeInitializationException
                                      or EntryPointNotFoundException or BadImageFormatException)
        {
            return (null, "libVLC could not be loaded (install libvlc5, libvlc-dev and vlc-plugin-base): " + e.Message);
        }
    }
}
