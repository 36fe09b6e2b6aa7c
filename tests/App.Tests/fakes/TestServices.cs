/*
 * Builds one AppServices from the settings file and whatever a test passes in. Most arguments left
 * null are replaced by a fake or an empty default, while push, webPages, stream and pdfViews stay
 * null, so a test that needs one of those must supply it.
 */
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Fakes;

/// <summary>App services over fakes and a temporary data folder.</summary>
public static class TestServices
{
    /// <summary>
    /// The default data folder has a new GUID in its path, so two calls never share files. The
    /// default clock stands still at 0 until a test passes its own.
    /// </summary>
    public static AppServices Make(IPreferences? prefs = null, IWebClient? web = null, IReachability? reach = null,
        Func<double>? clock = null, IDataFolder? folder = null, ILog? log = null, ILaunchArguments? launch = null,
        Brelmont.Platform.Push.IPushClient? push = null, Brelmont.Platform.WebPage.IWebPageHost? webPages = null, Brelmont.Platform.Media.IStreamPlayer? stream = null,
        Func<Brelmont.Platform.Pdf.PdfView>? pdfViews = null)
    {
        // Read once per call, since both ciphers below take their keys from this same object.
        var settings = TestSettings.Shipped();
        return new AppServices
        {
            Settings = settings,
            Preferences = prefs ?? new MemoryPreferences(),
            DataFolder = folder ?? new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-tests", Guid.NewGuid().ToString("N"))),
            Web = web ?? new ScriptedWebClient(),
            Device = new FakeDevice(),
            Reachability = reach ?? new FakeReachability(),
            Launch = launch ?? new LaunchArguments(new Dictionary<string, string>()),
            WebPages = webPages,
            StreamPlayer = stream,
            PdfViews = pdfViews,
            Log = log ?? new MemoryLog(),
            Clock = clock ?? (() => 0),
            Push = push,
            FieldCipher = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv),
            FileCipher = new Encryption(settings.FileCipherPassPhrase, Convert.FromBase64String(settings.FileCipherSaltBase64)),
        };
    }
}
