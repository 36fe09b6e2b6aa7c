using System.Text.RegularExpressions;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The sign-in controller: the start-up reachability and session check, the offline entry, the
/// app-wide no-internet popup and the sign-in paths.
/// </summary>
public sealed partial class UserManagementController : Behaviour
{
    public static UserManagementController? Instance { get; private set; }

    /// <summary>The user name of the sign-in under way.</summary>
    public static string UserName = "";

    /// <summary>
    /// A local part (a quoted string, or a run of the allowed characters with no dot at either end
    /// and no two dots together), "@", and a domain whose last part is letters and dots from a letter
    /// to a letter; matched whole, letter case ignored.
    /// </summary>
    public static Regex ValidEmailRegex => ValidEmail();

    // made at build time: the controller's statics are set up as the app starts
    [GeneratedRegex(
        @"^(?:""(?:[^""\r\\]|\\[""\r\\])*""|(?!\.)(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]|\.(?!\.))*(?<!\.))" +
        @"@[a-z0-9][\w.-]*[a-z0-9]\.[a-z][a-z.]*[a-z]$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex ValidEmail();

    [NonSerialized] public GameData? _gd;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public OfflineNotificationManager? _ONM;
    [NonSerialized] public EncryptionDecryption? _ed;

    public bool LoginWithMS;
    public bool LoginWithApple;
    public bool LoginWithGoogle;
    public bool InternetAccess;
    public DateTime umcLoginTime;
    public bool isLoginFromOtherApp;
    public string LoginUserCheckFilePath = "";
    public string MS_username = "";
    public string MS_emailId = "";
    public string MSActivePanel = "";
    public string manual_login_type = "Password";
    public bool requestforReactivateAccount;
    public string isFirstAccess = "";
    public bool IsMailIdAdded;
    public bool isMobileNumAdded;

    [SceneRef] public InputField? usernameInputBox;
    [SceneRef] public InputField? passwordInputBox;
    [SceneRef] public InputField? OTP_For_login;
    [SceneRef] public InputField? SignInDomainInputField;
    [SceneRef] public SceneObject? ErrorMessageText;
    [SceneRef] public Text? errorphonenumtext;

    /// <summary>The login panel's way back into the offline viewer; offered only when the start found no network.</summary>
    [SceneRef] public SceneObject? OfflineEntry;

    [NonSerialized] private bool enabledOnce;

    internal static void ResetStatics()
    {
        Instance = null;
        UserName = "";
    }

    private AppServices Services => AppServices.Require();

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        try
        {
            var prefs = Services.Preferences;
            LoginWithMS = prefs.GetBool(PrefKeys.LoginWithMS);
            LoginWithApple = prefs.GetBool(PrefKeys.LoginWithApple);
            LoginWithGoogle = prefs.GetBool(PrefKeys.LoginWithGoogle);

            _ONM ??= OfflineNotificationManager.Instance;
            GetOtherscriptsReferences();

            if (Instance != null && !ReferenceEquals(Instance, this))
            {
                Destroy(SceneObject);
                return;
            }
            Instance = this;

            umcLoginTime = DateTime.Now;
            (_gd ?? GameData.Instance)!.CheckInternetConnection(OnStartupReachability);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void OnStartupReachability(bool reachable)
    {
        OfflineEntry?.SetActive(!reachable);
        if (reachable)
        {
            InternetAccess = true;
            CheckLoginSSO();
            (_ONM ?? OfflineNotificationManager.Instance)?.GetOfflineNotificationReadData();
        }
        else
        {
            InternetAccess = false;
            OpenOfflineNotificationPanel();
        }
    }

    protected override void Start()
    {
        try
        {
            var folder = Services.DataFolder;
            LoginUserCheckFilePath = folder.FullPath("/LoginUserCheck.txt");
            if (!folder.FileExists("/LoginUserCheck.txt")) folder.WriteAllText("/LoginUserCheck.txt", "");

            _gd = GameData.Instance;
            _sc = startscript.Instance;
            _VSc = VideoAppStartScript.Instance;
            _vd = Videodata.Instance;
            _ed = EncryptionDecryption.Instance;
            _ONM ??= OfflineNotificationManager.Instance;
            theWelcomeBriefing ??= FindWelcomeBriefing();

            // A replay or hand-over under way continues; its answer leaves the login panel for home.
            _sc?.Loginpanel?.SetActive(true);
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

    public void GetOtherscriptsReferences()
    {
        _VSc ??= VideoAppStartScript.Instance;
        _gd ??= GameData.Instance;
        _vd ??= Videodata.Instance;
        _ed ??= EncryptionDecryption.Instance;
        _sc ??= startscript.Instance;
    }

    /// <summary>The session check: a sister-app hand-over first, then the stored session, else the login panel.</summary>
    public void CheckLoginSSO()
    {
        try
        {
            var prefs = Services.Preferences;
            GetOtherscriptsReferences();
            if (_VSc != null && _VSc.ReceiveDataFromOtherAppForLogin())
            {
                isLoginFromOtherApp = true;
                _sc?.Loginpanel?.SetActive(true);
            }
            else
            {
                switch (StartupDecision.StoredSession(prefs, internetAvailable: true))
                {
                    case StartupStep.ReplayStoredSession:
                        _gd!.token = prefs.GetString(PrefKeys.Token);
                        StartFetchdata();
                        break;
                    case StartupStep.LoginPanelWithoutUsername:
                        _gd!.token = prefs.GetString(PrefKeys.Token);
                        _sc?.Loginpanel?.SetActive(true);
                        _sc?.DeactivateLoadingBar();
                        break;
                    default:
                        _sc?.Loginpanel?.SetActive(true);
                        break;
                }
            }
            if (_sc?.EmailOtpInputBox is { } email)
                email.OnEndEdit.AddListener(_ => SetDomainOnsignUpScreen(email));
            if ((_VSc ?? VideoAppStartScript.Instance)?.EditEmailId is { } editMail)
                editMail.OnEndEdit.AddListener(_ => SetDomainOnEditProfileScreen(editMail));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Sets the organisation domain from the sign-up e-mail; the domain lookup comes with its flow.</summary>
    public void SetDomainOnsignUpScreen(InputField emailBox) => SetDomainFromSignUpMail(emailBox);

    public void StartFetchdata()
    {
        if (GameData.Isinternetavailable)
        {
            loginUserFromPlayerPref();
        }
        else
        {
            _sc?.DeactivateLoadingBar();
            _sc?.ShowNoInternetPanel();
        }
    }

    public void LoginToFetchdata() => StartFetchdata();

    /// <summary>The offline entry: the offline viewer when the last sign-in allowed it, else a popup.</summary>
    public void OpenOfflineNotificationPanel()
    {
        try
        {
            _ONM ??= OfflineNotificationManager.Instance;
            switch (StartupDecision.OfflineEntry(Services.Preferences, InternetAccess))
            {
                case StartupStep.OfflineViewer:
                    if (_ONM != null) _ONM.StartCoroutine(_ONM.GetNotificationVideoDataAPI());
                    break;
                case StartupStep.WarningPopup:
                    (_VSc ?? VideoAppStartScript.Instance)?.ShowWarningPoup("Something went wrong",
                        "Please wait a few minutes before you try again.");
                    break;
                default:
                    ShowNoInternetPanel();
                    break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Hides the loading bar and opens the app-wide no-internet popup; the caller sets its texts.</summary>
    public void ShowNoInternetPanel()
    {
        try
        {
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            vsc?.StartAnimationPanel(vsc.OfflineNotificationNoInternetPopup, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
