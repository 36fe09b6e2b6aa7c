using Brelmont.Engine.Scene;
using Brelmont.Platform.Device;

namespace Brelmont.Scripts;

/// <summary>
/// Session state for the whole run: server base, edition, the signed-in user and the per-user labels
/// and switches of the sign-in answer; plus the immediate reachability check and the timed server probe.
/// </summary>
public sealed partial class GameData : Behaviour
{
    /// <summary>A probe that gets no answer within this time counts as unreachable, so it can never hang.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    public static GameData? Instance { get; private set; }
    public static bool LearningPathwayFlag;
    public static bool Isinternetavailable;

    [NonSerialized] public UserManagementController? _UMc;
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public playvideo? _Pv;
    [NonSerialized] public startscript? _SC;

    [NonSerialized] public Encryption? encryption;
    public bool PdfOrientation;
    public bool IsOrientationalive;
    public bool isMailVerified;
    public bool isPhVerified;
    public bool isCewIdVerified;
    public bool isCrewIdVerified;
    public bool isUserSSO;
    public string userDOB = "";
    public string AppVersion = "";
    public string token = "";
    public string serial = "";
    public string profileURL = "";
    public string userFirstName = "";
    public string userSecondName = "";
    public string rank = "";
    public string Organization = "";
    public string userId = "";
    public string userName = "";
    public string userDomain = "";
    public string ProfileUsername = "";
    public string UserPhoneNum = "";
    public string diagnostic_flag = "";
    public string userPhoneNumber = "";
    public string userEmailAddress = "";
    public string countryCode = "";
    public string PhoneNumOTP = "";
    public string MailOTP = "";
    public string EditOTP = "";
    public string OTP = "";
    public string SubmitMailOTP = "";
    public string Password = "";
    public string SubtitlesBgColorCode = "";
    public string SubtitlesFontColorCode = "";
    public string registerNum = "";
    public string CrewId = "";
    public string EnglishVersionUrl = "";
    public string HindiVersionUrl = "";
    public string IPServer = "";
    public string UserPassword = "";
    public string ButtonTextLearningPathway = "";
    public string VantoAlertText = "";
    public string VantoAssignedText = "";
    public string LoginH_KGKey = "";
    public string SSOUserName = "";
    public string under_review_category_id = "";
    public bool iscontent_reviewer;
    public bool isCollaborator_User;
    public ClockStopwatch stpwVideo = new(() => 0);
    public string InitialServer = "";
    public bool isOrvaneVantoApp;
    public string appIdentifier = "";
    public string appChannel = "";

    private AppServices Services => AppServices.Require();

    internal static void ResetStatics()
    {
        Instance = null;
        LearningPathwayFlag = false;
        Isinternetavailable = false;
    }

    protected override void Awake()
    {
        if (!Create(Services.Device.AppIdentifier)) Destroy(SceneObject);
    }

    protected override void Start()
    {
        _UMc = UserManagementController.Instance;
        _VSc = VideoAppStartScript.Instance;
        _Pv = playvideo.Instance;
        _SC = startscript.Instance;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Creation: server base, edition, registration, credential, single-sign-on flag.</summary>
    /// <returns>False when another instance is registered and this copy should go.</returns>
    public bool Create(string applicationIdentifier)
    {
        var settings = Services.Settings;
        var prefs = Services.Preferences;
        InitialServer = settings.ProductionServer;
        IPServer = prefs.HasKey(PrefKeys.ServerUrl) ? prefs.GetString(PrefKeys.ServerUrl) : settings.ProductionServer;
        if (!Brelmont.Platform.Web.ServerAddress.IsAllowed(IPServer))
        {
            // A kept switch to a plain-http host is not followed: back to the configured server.
            Services.Log.Write(Brelmont.Platform.Web.ServerAddress.Refusal("The kept server address", IPServer));
            prefs.DeleteKey(PrefKeys.ServerUrl);
            IPServer = settings.ProductionServer;
        }

        appIdentifier = applicationIdentifier;
        if (appIdentifier == settings.ClientEditionId)
        {
            isOrvaneVantoApp = false;
            appChannel = "tvanto";
        }
        else if (appIdentifier == settings.GeneralEditionId)
        {
            isOrvaneVantoApp = true;
            appChannel = "ovanto";
        }

        if (Instance != null && !ReferenceEquals(Instance, this)) return false;
        Instance = this;

        LoginH_KGKey = settings.AppCredential;
        isUserSSO = prefs.GetBool(PrefKeys.IsUserSSO);
        stpwVideo = new ClockStopwatch(Services.Clock);
        encryption = Services.FileCipher;
        return true;
    }

    /// <summary>Immediate check of the platform's reachability; the callback runs before this returns.</summary>
    public void CheckInternetConnection(Action<bool> action)
    {
        Isinternetavailable = Services.Reachability.Current != NetworkReachability.NotReachable;
        action(Isinternetavailable);
    }

    private void LogError(Exception e) => Services.LogError(e);

    /// <summary>Whole seconds from the Unix epoch to the date taken as universal time.</summary>
    public static double ConvertToUnixTimestamp(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        return Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
    }
}
