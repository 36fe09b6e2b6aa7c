using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The push state of the run: the pending opened payload, the push token, the count of arrived messages
/// on the two badges, the launch-intent read and the registration of the device without a user.
/// </summary>
public sealed partial class FirebaseController : Behaviour
{
    public const string PayloadKey = "NotificationData";
    public const string RegisterWithoutUserPath = "/sarvwebservice/register_device_without_user.php";

    private static FirebaseController? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static FirebaseController? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    /// <summary>The JSON text of the last opened message or launch extra; never cleared.</summary>
    public static string intentData = "";

    /// <summary>True while <see cref="intentData"/> waits to be opened.</summary>
    public static bool videoPlayFlagOnNotify;

    /// <summary>The push token as the last token event gave it.</summary>
    public static string firebaseTokenID = "";

    /// <summary>True once the push service's check has completed, whatever its outcome.</summary>
    public bool isAndroid;

    [NonSerialized] public NotificationManager? _NM;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public EncryptionDecryption? _ed;

    internal static void ResetStatics()
    {
        Instance = null;
        intentData = "";
        videoPlayFlagOnNotify = false;
        firebaseTokenID = "";
    }

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        _NM = NotificationManager.Instance;
        _gd = GameData.Instance;
        _ed = EncryptionDecryption.Instance ?? Services.FieldCipher;
    }

    protected override void Update()
    {
        try
        {
            Services.Push?.Pump(Services.Clock());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && isAndroid) StartCoroutine(LoadDataFromFCM());
    }

    /// <summary>Counts one arrived payload on the badge of its list: type "7" on Notifications, any other on Alerts.</summary>
    public void SetBadgeIconInRunningApp(string Data)
    {
        try
        {
            var nm = _NM ?? NotificationManager.Instance;
            if (nm == null) return;
            var type = JsonNodeReader.Parse(Data)["Notification"]["notificationType"].Value;
            if (NotificationCodes.IsQhse(type))
            {
                nm.NotificationUnreadCount += 1;
                nm.TurnonBageIconforNotification();
            }
            else
            {
                nm.AlertUnreadHeaderCount += 1;
                nm.TurnonBageIconforAlert();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Reads the launch extra one frame later; a non-empty one becomes the pending payload.</summary>
    public IEnumerator LoadDataFromFCM()
    {
        yield return new WaitForSeconds(0);
        try
        {
            var extra = Services.Launch.GetExtra(PayloadKey);
            if (string.IsNullOrEmpty(extra)) yield break;
            KeepOpenedPayload(extra);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, LoadDataFromFCM exception: " + e.Message);
        }
    }

    /// <summary>An opened message becomes the pending payload, replacing one not yet opened.</summary>
    public static void KeepOpenedPayload(string payload)
    {
        intentData = payload;
        videoPlayFlagOnNotify = true;
        HandOverWhileSignedIn();
    }

    /// <summary>
    /// The sign-in answer and the first home load hand a pending payload over only when it is there by
    /// then; one that arrives later, while the user is signed in, is handed over at once.
    /// </summary>
    private static void HandOverWhileSignedIn()
    {
        var shell = VideoAppStartScript.Instance;
        if (shell is not { loginInitFlag: true } || shell.LoginPanel is { ActiveInHierarchy: true }) return;
        shell.firebaseMessage();
    }
}
