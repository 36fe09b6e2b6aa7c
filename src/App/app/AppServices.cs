using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Pdf;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Push;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Web;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>
/// The platform services of this run. The composition root (or a test) sets <see cref="Current"/>
/// before the scene is built; controllers, which the engine creates from layout files, read it.
/// </summary>
public sealed class AppServices
{
    public static AppServices? Current { get; set; }

    public static AppServices Require() =>
        Current ?? throw new InvalidOperationException("the app's services are not set up");

    public required AppSettings Settings { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IDataFolder DataFolder { get; init; }
    public required IWebClient Web { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IReachability Reachability { get; init; }
    public required ILaunchArguments Launch { get; init; }
    public required ILog Log { get; init; }

    /// <summary>Seconds on the frame clock: real in the window, stepped in tests.</summary>
    public required Func<double> Clock { get; init; }

    /// <summary>The course video player; the players do nothing with video when it is missing.</summary>
    public IStreamPlayer? StreamPlayer { get; init; }

    /// <summary>Makes the simple clip players of the help videos.</summary>
    public Func<IClipPlayer>? ClipPlayers { get; init; }

    /// <summary>Makes the audio sources of the quiz's clips and answer sounds.</summary>
    public Func<IAudioSource>? AudioSources { get; init; }

    /// <summary>Fetches an audio clip by address.</summary>
    public Func<string, AudioClipRequest>? AudioClips { get; init; }

    public IWifiState Wifi { get; init; } = new NoWifi();

    /// <summary>Makes the web views of SCORM courses.</summary>
    public IWebPageHost? WebPages { get; init; }

    /// <summary>Makes the page view of PDF courses.</summary>
    public Func<PdfView>? PdfViews { get; init; }

    /// <summary>The push-messaging service; without one no token or message arrives.</summary>
    public IPushClient? Push { get; init; }

    /// <summary>Keeps the screen awake while the app runs; none in tests.</summary>
    public IScreenAwake? ScreenAwake { get; init; }

    /// <summary>Opens files (certificates) with the system's program.</summary>
    public ISystemOpener? Opener { get; init; }

    /// <summary>Starts the maker's other apps when they are installed here.</summary>
    public ISisterAppLauncher? SisterApps { get; init; }

    public required EncryptionDecryption FieldCipher { get; init; }
    public required Encryption FileCipher { get; init; }

    /// <summary>The one error line the app's handlers write; never with secrets in it.</summary>
    public void LogError(Exception e) => Log.Write("Vorel, error " + e.Message);

    public void LogError(string text) => Log.Write("Vorel, error " + text);
}

internal sealed class NoWifi : IWifiState
{
    public bool IsOnWifi => false;
}
