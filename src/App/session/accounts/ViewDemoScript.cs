/*
 * Takes a visitor from the demo form to a signed-in demo session. The form is checked and posted,
 * and the raw answer and its code are kept while a popup reports the result; closing a success
 * popup, by button or by timer, hands them to UserManagementController as a sign-in answer. A
 * returning visitor skips the popup and signs in by mail through a coroutine. The contact popups
 * at the end are separate and share one method that picks address and wording by the kind of user.
 */
using Brelmont.Engine.Runtime;
using System.Collections;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// Demo mode: the visitor form, the guest-details request, the popups that report it, the demo
/// sign-in from its answer, and the contact popups that stand in for locked content.
/// </summary>
public sealed partial class ViewDemoScript : Behaviour
{
    public const string GuestDetailsPath = "/sarvwebservice/save_guest_details.php";

    private static ViewDemoScript? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ViewDemoScript? Instance
    {
        // Reading this can do work: with no instance yet, it completes the current scene so that
        // Awake gets the chance to set one. The result can still be null, so callers have to check
        // it.
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }
    /// <summary>
    /// Static, so these flags outlive the scene object. Videodata reads both through the delegates
    /// set in Start.
    /// </summary>
    public static bool ISDemoUser;
    public static bool isRegister;
    public static string ipAddress = "";

    [SceneRef] public InputField? DemoUserName;
    [SceneRef] public InputField? DemoUserOrganization;
    [SceneRef] public InputField? DemoUserEmail;
    [SceneRef] public InputField? DemoUserPhone;
    [SceneRef] public SceneObject? ConsentCheckBox;
    public bool ConsentBool = true;
    [SceneRef] public Text? ErrorText;
    [SceneRef] public SceneObject? ViewDemoForm;
    [SceneRef] public SceneObject? LoginAccessPopup;
    [SceneRef] public Button? LoginAccessPopupOkButton;
    [SceneRef] public Image? loginAccessSprite;
    [SceneRef] public Text? SuccessMessageText;
    [SceneRef] public SceneObject? contactPopup;
    [SceneRef] public SceneObject? CourseContactPopup;

    public string name = "", org = "", email = "", phone = "";
    /// <summary>
    /// The body and HTTP code of the last successful guest-details answer, kept from the opening of
    /// the popup until its closing uses them to sign in.
    /// </summary>
    public string DataLogin = "";
    public long codelogin;
    /// <summary>
    /// True while a successful answer is waiting for its sign-in. It is set when the success popup
    /// opens and cleared by its close, by a refusal and by a new submission.
    /// </summary>
    public bool isloginfrom;

    /// <summary>
    /// Clears the instance through the setter, which does not complete the scene as the getter
    /// would. ipAddress keeps its value.
    /// </summary>
    internal static void ResetStatics()
    {
        Instance = null;
        ISDemoUser = false;
        isRegister = false;
    }

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        // The first live instance wins: a later copy destroys its own scene object and returns
        // before it can register. An instance whose scene object is already destroyed does not
        // count, so a new one may take its place.
        if (Instance != null && !ReferenceEquals(Instance, this) && !Instance.SceneObject.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (Videodata.Instance is { } vd)
        {
            // Passed as delegates, not values, so Videodata sees the flags as they are when it
            // asks, not as they were at start.
            vd.IsDemoUser = () => ISDemoUser;
            vd.DemoIsRegister = () => isRegister;
        }
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the instance that stayed.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Keeps the sent value and the picture in step; the first child of the box is the tick.
    /// Without a box or a child the value still changes.
    /// </summary>
    private void SetTick(bool on)
    {
        ConsentBool = on;
        if (ConsentCheckBox is { ChildCount: > 0 }) ConsentCheckBox.GetChild(0).SetActive(on);
    }

    /// <summary>
    /// Opens the form in its starting state: no error, consent ticked and the four boxes empty. A
    /// failed request does not come through here, so what was typed then remains.
    /// </summary>
    public void EnableViewDemoForm()
    {
        try
        {
            if (ErrorText != null) ErrorText.Content = "";
            SetTick(true);
            Popups.Open(ViewDemoForm);
            foreach (var box in new[] { DemoUserName, DemoUserOrganization, DemoUserEmail, DemoUserPhone })
                if (box != null) box.Text = "";
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableViewDemoForm() => Popups.Close(ViewDemoForm);

    public void OnConsentCheckBoxClick() => SetTick(!ConsentBool);

    /// <summary>
    /// Checks the form, copies the visitor into the shared game data and posts the guest details.
    /// The name is required. The mail may be empty, but if present it has to be a valid address.
    /// </summary>
    public void CreateDemoFormInputDataForAPI()
    {
        try
        {
            // Drops a sign-in still waiting from an earlier answer, so a popup closed later cannot
            // run it while this request is under way.
            isloginfrom = false;
            var typedName = DemoUserName?.Text ?? "";
            var typedMail = DemoUserEmail?.Text ?? "";
            if (typedName == "")
            {
                if (ErrorText != null) ErrorText.Content = "Please enter your name.";
                return;
            }
            if (typedMail != "" && !AccountRules.IsEmail(typedMail))
            {
                if (ErrorText != null) ErrorText.Content = "Please enter valid email address.";
                return;
            }
            startscript.Instance?.ActivateLoadingBar();
            name = typedName;
            org = DemoUserOrganization?.Text ?? "";
            email = typedMail;
            phone = DemoUserPhone?.Text ?? "";
            var gd = GameData.Instance!;
            var prefs = Services.Preferences;
            gd.serial = Services.Device.DeviceId;
            prefs.SetString("authenticationStatus", "success");
            prefs.SetString("login_method", "sso");
            // The typed name becomes the user name in the three places that hold one;
            // CreateAccountandLoginUser fills the same three.
            gd.SSOUserName = UserManagementController.UserName = gd.userName = typedName;
            var cipher = Services.FieldCipher;
            // The server receives the mail twice, as email and as username, while the typed name
            // goes in name. The cancel flag is stored as text: "True" gives true, while a missing
            // value or "1" does not parse and gives false.
            var record = new DemoUserForm
            {
                name = cipher.AESEncryption(name),
                organization = org,
                email = cipher.AESEncryption(email),
                phone = phone,
                device = "Android",
                consent = ConsentBool,
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
                username = cipher.AESEncryption(email),
                deviceId = cipher.AESEncryption(Services.Device.DeviceId),
                deviceModel = Services.Device.Model,
                operatingSystem = Services.Device.OperatingSystem,
                service = "moodle_mobile_app",
                deviceName = "android",
                domain = "sarvex",
                serialnumber = cipher.AESEncryption(gd.serial),
                appid = gd.appIdentifier,
                authenticationStatus = "success",
                login_method = "sso",
                sso_system = "microsoft",
                h_kg = gd.LoginH_KGKey,
                cancel_account_deletion = bool.TryParse(prefs.GetString(PrefKeys.CancelAccountDeletion), out var c) && c,
                cancel_account_deletion_otp = prefs.GetString(PrefKeys.CancelAccountDeletionOtp),
                ipAddress = ipAddress,
            };
            SendRequestToSaveDemoUserData(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // A failure before the request starts brings no answer, so the bar has to come down
            // here.
            startscript.Instance?.DeactivateLoadingBar();
        }
    }

    public void SendRequestToSaveDemoUserData(string data) => StartCoroutine(GuestDetails(data));

    private IEnumerator GuestDetails(string data)
    {
        var op = AccountPost.SendHoldingBar(GuestDetailsPath, data, AccountPost.Usual);
        yield return op;
        // The answer doubles as a sign-in answer, whose refusals come as HTTP 600-604 with a readable body.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        try
        {
            // The first two branches can both end in GuestDetailsAnswer, because a refused request
            // may still carry a usable body. The last two have only a failure to report.
            outcome.Match(
                delivered => GuestDetailsAnswer(new AccountAnswer(delivered, op)),
                refused => GuestDetailsRefused(op, outcome),
                _ => GuestDetailsFailed(outcome),
                _ => GuestDetailsFailed(outcome));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void GuestDetailsRefused(WebRequestOperation op, RequestOutcome outcome)
    {
        var answer = AccountAnswer.From(op);
        // IPStatus is what marks a body as a guest-details answer. With it, a refusal is shown in
        // the popup with the server's message; without it, the form reports the failure.
        if (answer.Readable && answer.Has("IPStatus")) GuestDetailsAnswer(answer);
        else GuestDetailsFailed(outcome);
    }

    /// <summary>The form stays open with what the visitor typed and says what failed.</summary>
    private void GuestDetailsFailed(RequestOutcome outcome)
    {
        Services.Log.Write(outcome.LogLine("guest details"));
        if (ErrorText != null) ErrorText.Content = outcome.Says;
    }

    /// <summary>
    /// Turns a usable answer into a popup. From the moment IPStatus is found the form closes,
    /// whether the visitor was accepted or not.
    /// </summary>
    private void GuestDetailsAnswer(AccountAnswer answer)
    {
        if (!answer.Has("IPStatus"))
        {
            GuestDetailsFailed(new RequestOutcome.Unreadable(false, "the answer has no status"));
            return;
        }
        DisableViewDemoForm();
        // Turns a written backslash and n into a line break, then removes a backslash left after a
        // full stop. The order matters: in "Done.\nBye" the second step, run first, would take the
        // backslash and leave "Done.nBye".
        var message = answer.Has("IPMessage")
            ? answer["IPMessage"].Replace("\\n", "\n").Replace(".\\", ".")
            : "";
        // The raw text and code go along because the same answer is used again as a sign-in answer
        // when the popup closes. A refusal passes its message alone.
        if (answer["IPStatus"] == "success") EnableSuccessLoginAccessPopup(message, answer.Text, answer.Code);
        else EnableFailLoginAccessPopup(message);
    }

    /// <summary>
    /// Stores the answer, shows the green popup and arms the sign-in. The sign-in itself waits for
    /// the popup to close, so that the visitor can read the message first.
    /// </summary>
    public void EnableSuccessLoginAccessPopup(string message, string data, long code)
    {
        DataLogin = data;
        codelogin = code;
        Popups.Open(LoginAccessPopup);
        if (loginAccessSprite != null) loginAccessSprite.Color = new Color32(57, 181, 74, 255);
        if (SuccessMessageText != null) SuccessMessageText.Content = message;
        Rewire();
        isloginfrom = true;
        // Closes the popup after 2.5 seconds if the visitor has not. When OK came first, this
        // later call finds the popup closed and does nothing.
        Invoke(nameof(HideLoginAccesspopup), 2.5f);
    }

    /// <summary>
    /// The grey counterpart. With isloginfrom false, closing it starts no sign-in, and with no
    /// timer it stays up until it is closed.
    /// </summary>
    public void EnableFailLoginAccessPopup(string message)
    {
        isloginfrom = false;
        Popups.Open(LoginAccessPopup);
        if (loginAccessSprite != null) loginAccessSprite.Color = new Color32(122, 122, 122, 255);
        if (SuccessMessageText != null) SuccessMessageText.Content = message;
        Rewire();
    }

    /// <summary>
    /// Removes the old listeners before adding one, so a popup opened several times still reacts
    /// once to a click.
    /// </summary>
    private void Rewire()
    {
        if (LoginAccessPopupOkButton == null) return;
        LoginAccessPopupOkButton.OnClick.RemoveAllListeners();
        LoginAccessPopupOkButton.OnClick.AddListener(HideLoginAccesspopup);
    }

    /// <summary>
    /// Closes the popup for both the OK button and the timer, and runs the waiting sign-in on the
    /// way.
    /// </summary>
    public void HideLoginAccesspopup()
    {
        // Read once at the start, so the three steps below agree on whether this call is the one
        // that closes the popup.
        var wasOpen = LoginAccessPopup is { ActiveSelf: true };
        if (wasOpen)
        {
            if (SuccessMessageText != null) SuccessMessageText.Content = "";
            LoginAccessPopupOkButton?.OnClick.RemoveAllListeners();
        }
        // The sign-in runs once: from the first close while the popup is still up.
        if (isloginfrom && wasOpen)
        {
            // Cleared before the call, so a second close that arrives during the sign-in does not
            // start another one.
            isloginfrom = false;
            calllogindatasetfunction(DataLogin, codelogin);
        }
        if (wasOpen) Popups.Close(LoginAccessPopup);
    }

    /// <summary>
    /// Signs in from the kept answer and leaves the popup open; with the popup closed it does
    /// nothing.
    /// </summary>
    public void calllogin()
    {
        if (LoginAccessPopup is { ActiveSelf: true }) calllogindatasetfunction(DataLogin, codelogin);
    }

    public void calllogindatasetfunction(string data, long responseCode)
    {
        // These codes carry a body that the sign-in code can read, refusals included. Any other
        // code, 602 among them, ends with a message on the form's error line.
        if (responseCode is 200 or 600 or 601 or 603 or 604) loginUserAPI(data, responseCode);
        else if (ErrorText != null) ErrorText.Content = "Something went wrong";
    }

    /// <summary>The guest-details answer doubles as a sign-in answer; demo mode comes from it.</summary>
    public void loginUserAPI(string data, long code)
    {
        try
        {
            // This and the two shell flags are set before the answer is handled, so code that runs
            // during the sign-in already sees them.
            isRegister = true;
            startscript.Instance?.DeactivateLoadingBar();
            var shell = VideoAppStartScript.Instance;
            if (shell != null) shell.OpenWelcomeMessage = true;
            if (shell != null) shell.settingsFlag = false;
            UserManagementController.Instance?.HandleSignInAnswerText(data, code);
            // Saved after the answer has been handled, so that preferences written along the way
            // are included.
            Services.Preferences.Save();
        }
        catch (Exception e)
        {
            Services.LogError(e);
            startscript.Instance?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// The mail goes first and the name second; both are strings, so the compiler would not notice
    /// a swap.
    /// </summary>
    public void OnSubmitDemoFormData() => CreateAccountandLoginUser(DemoUserEmail?.Text ?? "", DemoUserName?.Text ?? "");

    /// <summary>A visitor who tried the demo before signs in by e-mail through the ordinary sign-in answer.</summary>
    public void CreateAccountandLoginUser(string email, string name)
    {
        // Fetched outside the try so that the catch can use it to take the bar down.
        var sc = startscript.Instance;
        try
        {
            sc?.ActivateLoadingBar();
            var gd = GameData.Instance!;
            var prefs = Services.Preferences;
            gd.serial = Services.Device.DeviceId;
            prefs.SetString(PrefKeys.AuthenticationStatus, "success");
            prefs.SetString("login_method", "sso");
            // The shared user name is read from the form's box, while the name parameter goes into
            // the request record. A caller that passes another name changes the record alone.
            var typed = DemoUserName?.Text ?? "";
            gd.SSOUserName = typed;
            UserManagementController.UserName = typed;
            gd.userName = typed;
            var umc = UserManagementController.Instance!;
            // The catch below covers building the record, not what the coroutine does after its
            // first wait.
            StartCoroutine(SignInReturningVisitor(umc, RequestJsonWriter.Write(umc.DemoVisitorRecord(name, email))));
        }
        catch (Exception e)
        {
            sc?.DeactivateLoadingBar();
            Services.LogError(e);
        }
    }

    /// <summary>The form makes way for Home once the session is granted; a refusal leaves it for another try.</summary>
    private System.Collections.IEnumerator SignInReturningVisitor(UserManagementController umc, string body)
    {
        yield return umc.loginUserAPI(body);
        // The awaited coroutine returns no result, so the token in GameData shows whether a
        // session was granted. The form may have been closed meanwhile, hence the second check.
        if (GameData.Instance is { token: not "" } && ViewDemoForm is { ActiveSelf: true }) DisableViewDemoForm();
    }

    public void EnableContactPopup() => OpenContact(contactPopup);
    public void EnableContactPopupForCourse() => OpenContact(CourseContactPopup);
    public void DisableContactPopup() => Popups.Close(contactPopup);
    public void DisableContactPopupForCourse() => Popups.Close(CourseContactPopup);

    /// <summary>
    /// Opens either contact popup and fills it by looking up its parts by name. Parts that are not
    /// found are skipped, so the two popups need not have the same layout.
    /// </summary>
    private void OpenContact(SceneObject? popup)
    {
        try
        {
            Popups.Open(popup);
            // Without game data the comparison with true gives false, so the demo wording and the
            // sales address are used.
            var collaborator = GameData.Instance?.isCollaborator_User == true;
            var settings = Services.Settings;
            var address = collaborator ? settings.SupportMail : settings.SalesMail;
            var message = collaborator
                ? "This is the Collaborators version of app. For more detail or sales enquiry please contact"
                : "This is a demo version of the app. For more detail or sales enquiry please contact";
            if (popup?.FindDeep("Message")?.GetComponent<Text>() is { } m) m.Content = message;
            if (popup?.FindDeep("MailLink")?.GetComponent<Text>() is { } l)
                l.Content = "<size='45'><a href='mailto: " + address + "'>" + address + "</a></Size>";
            if (popup?.FindDeep("MailLink")?.GetComponent<Button>() is { } b)
            {
                // Old listeners go first, so that reopening the popup leaves one mail action, for
                // the address chosen this time.
                b.OnClick.RemoveAllListeners();
                b.OnClick.AddListener(() => Services.Opener?.OpenMail("mailto:" + address));
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Uses the support address for all users, unlike the contact popups, which give demo visitors
    /// the sales address.
    /// </summary>
    public void SupportButtonClicked() => Services.Opener?.OpenMail("mailto:" + Services.Settings.SupportMail);
}
