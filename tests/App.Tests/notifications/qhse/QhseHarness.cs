using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.Players;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>Records what is handed to the system's opener.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    public readonly List<string> Opened = new();
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public bool OpenFile(string fullPath) { Opened.Add(fullPath); return true; }
    public bool OpenMail(string mailtoAddress) { Opened.Add(mailtoAddress); return true; }
}

/// <summary>
/// The app's real scene headless on a stepped clock, not signed in, with a fake web client, a fake clip
/// player, Wi-Fi as the test sets it and a recording opener. Notifications are put into the notification
/// controller's lists directly, as a list answer or a push would.
/// </summary>
public sealed class QhseHarness : IDisposable
{
    public const string Server = "https://server.test";
    public readonly SteppedClock Clock = new(1 / 30.0);
    public readonly EngineCore Engine;
    public readonly Driver Driver;
    public readonly FakeWebClient Web;
    public readonly FakeClipPlayer Clip = new();
    public readonly FakeWifi Wifi = new();
    public readonly MemoryLog Log = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly RecordingOpener Opener = new();
    public readonly DataFolder Folder;
    public readonly AppServices Services;
    private readonly ISystemOpener _previousOpener;
    private readonly bool _ownsFolder;

    public static string NewDataRoot() => Path.Combine(Path.GetTempPath(), "brelmont-qhse-tests", Guid.NewGuid().ToString("N"));

    public QhseHarness(Action<MemoryPreferences, DataFolder>? seed = null, bool reachable = true, string? dataRoot = null,
        ILaunchArguments? launch = null)
    {
        AppScene.ResetStatics();
        Folder = new DataFolder(dataRoot ?? NewDataRoot());
        _ownsFolder = dataRoot == null;
        seed?.Invoke(Prefs, Folder);
        Engine = new EngineCore(new HeadlessBackend(), Clock);
        Web = new FakeWebClient(Engine.Dispatcher);
        var reach = new FakeReachability
        {
            Current = reachable ? NetworkReachability.ViaLocalNetwork : NetworkReachability.NotReachable,
        };
        var basics = TestServices.Make(Prefs, Web, reach, () => Engine.UnscaledTime, Folder, Log);
        basics.Settings.ProductionServer = Server;
        Services = new AppServices
        {
            Settings = basics.Settings, Preferences = Prefs, DataFolder = Folder, Web = Web, Device = basics.Device,
            Reachability = reach, Launch = launch ?? basics.Launch, Log = Log, Clock = () => Engine.UnscaledTime,
            FieldCipher = basics.FieldCipher, FileCipher = basics.FileCipher, ClipPlayers = () => new FakeClipPlayer(), Wifi = Wifi,
            Opener = Opener,
        };
        _previousOpener = AndroidOpenUrl.Opener;
        AndroidOpenUrl.Opener = Opener;
        var layout = AppScene.Build(Engine, Services);
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        if (NotificationManager.Instance == null)
            new SceneObject("NotificationControllers", Engine.Root).AddComponent<NotificationManager>();
        // The popup's own player; the help videos get players of their own.
        VideoAppStartScript.Instance!.QHSEVideoPlayer = Clip;
        Driver = new Driver(Engine);
        Engine.Step();
    }

    public VideoAppStartScript Main => VideoAppStartScript.Instance!;
    public NotificationManager Notifications => NotificationManager.Instance!;
    public OfflineNotificationManager Offline => OfflineNotificationManager.Instance!;

    /// <summary>A QHSE message with a picture and no attachment, changed as the test needs.</summary>
    public static NotificationItem Item(string id, string type = "7", string attachment = "1", string url = "",
        string picture = Server + "/media/thumbnail/sample_thumb.png", string read = "0", string size = "",
        string messageTitle = "Before any welding on deck", string description = "Check the permit first.") => new()
    {
        NotificationId = id,
        notificationType = type,
        notificationTitle = "Hot work permit",
        messageTitle = messageTitle,
        subTitle = "QHSE",
        description = description,
        thumbnailUrl = picture,
        attachmentType = attachment,
        attachmentURL = url,
        dateTime = "2026-12-24 09:00",
        notificationRead = read,
        attachmentsize = size,
    };

    public void Hold(params NotificationItem[] items)
    {
        foreach (var item in items) Notifications.AppendItem(item);
    }

    public void Seconds(double seconds) => Driver.StepSeconds((float)seconds);

    /// <summary>Frames enough for popups to open or close and routines and answers to run.</summary>
    public void Settle() => Seconds(0.6);

    /// <summary>Steps frames until the condition holds; work handed to workers needs real time, so it also sleeps.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    public bool Shown(SceneObject? popup) => popup is { ActiveInHierarchy: true };

    /// <summary>Whether an object of this name is showing anywhere in the scene.</summary>
    public bool IsShown(string name) => Engine.Root.FindDeep(name) is { ActiveInHierarchy: true };

    public static string TextOf(SceneObject obj) => obj.GetComponent<Text>()?.Content ?? obj.GetComponentInChildren<Text>(true)?.Content ?? "";

    public List<FakeRequest> RequestsTo(string path) => Web.Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        AndroidOpenUrl.Opener = _previousOpener;
        Engine.Shutdown();
        Engine.Dispose();
        AppScene.ResetStatics();
        if (_ownsFolder) DeleteDataRoot(Folder.Root);
    }

    public static void DeleteDataRoot(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
