/*
 * Runs an account deletion from the confirmation to the local wipe. ShowDeleteaccountPopup opens
 * the password popup or the single-sign-on one, by GameData's isUserSSO. The matching confirm
 * handler raises the loading bar, closes its popup and starts DeleteAccountAPIRequest with
 * Record() as JSON. That coroutine wipes local data only on a success answer, shows a message for
 * each outcome and lowers the bar. currentPasswordText carries the password between these steps,
 * because closing the popup empties the field.
 */
using Brelmont.Engine.Runtime;
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// A signed-in user's request to delete the account: the confirmation (password, or a button for
/// single sign-on), the request, and on acceptance the sign-out and the wipe of everything local.
/// Also the popup with the server's word when a sign-in reactivates an account.
/// </summary>
public sealed class DeleteAccount : Behaviour
{
    public const string DeletePath = "/v4/delete-account";
    public const string SomethingWentWrong = "Something went wrong.";

    private static DeleteAccount? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static DeleteAccount? Instance
    {
        // Reading this can place scene objects, and it still gives null when none of them
        // registers here, so callers must allow for null.
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    [SceneRef] public SceneObject? PasswordErrorText;
    /// <summary>
    /// The popup needs a descendant named "AccountDeletionMessage", and accountDeletionPopUp one
    /// named "Long_ResetPasswordText". With another name the popup still opens, but its text is not
    /// updated.
    /// </summary>
    [SceneRef] public SceneObject? SSO_accountDeletionPopUp;
    [SceneRef] public SceneObject? accountDeletionPopUp;
    [SceneRef] public SceneObject? serverResponsePopUp;
    [SceneRef] public SceneObject? RectiveserverResponsePopUp;
    [SceneRef] public InputField? password;
    /// <summary>
    /// The only place Record() takes the password from. It outlives the emptied field and is reset
    /// after a success or a "500"/"601" refusal.
    /// </summary>
    public string currentPasswordText = "";

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        // A second live instance destroys its own scene object and does not register; one whose
        // object is already destroyed is replaced instead.
        if (Instance != null && !ReferenceEquals(Instance, this) && !Instance.SceneObject.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // The duplicate that Awake destroys also comes through here, and without this check it
        // would unregister the instance still in use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void SetNamedText(SceneObject? popup, string name, string value)
    {
        // A missing popup, child or Text component makes this a silent no-op.
        if (popup?.FindDeep(name)?.GetComponent<Text>() is { } t) t.Content = value;
    }

    /// <summary>The confirmation text for the popup and the user's situation.</summary>
    public static string ConfirmationText(bool sso, bool alreadyRequested, bool fullAccess, bool generalEdition)
    {
        // The reminder needs both flags. With alreadyRequested true but fullAccess false this test
        // fails and the next one returns the 30-day text, so a user without full access gets that
        // text whether or not a request was made before.
        if (alreadyRequested && fullAccess)
            return "You have already requested for your account deletion. Your manager and the Vanto support have already been informed."
                   + (sso ? "\nDo you want to send a reminder?" : "\n Do you want to send a reminder?");
        if (!fullAccess)
            return "Your account will be suspended for 30 days. After that, it will be permanently deleted.\nDo you want to continue?";
        var support = generalEdition ? "orvaneVanto" : "ThVanto";
        return "An email will be sent to your manager and the " + support + " support" + (sso ? ", " : " ")
               + "informing about your intent to delete your account.";
    }

    public void ShowDeleteaccountPopup()
    {
        try
        {
            var shell = VideoAppStartScript.Instance;
            shell?.DisableEditProfilePopup();
            var gd = GameData.Instance!;
            // Text that does not parse as a boolean counts as no earlier request.
            var requested = bool.TryParse(Services.Preferences.GetString("account_deletion_requested"), out var r) && r;
            var text = ConfirmationText(gd.isUserSSO, requested, shell?.IsFullAccess ?? false, gd.isOrvaneVantoApp);
            if (gd.isUserSSO)
            {
                SetNamedText(SSO_accountDeletionPopUp, "AccountDeletionMessage", text);
                Popups.Open(SSO_accountDeletionPopUp);
            }
            else
            {
                SetNamedText(accountDeletionPopUp, "Long_ResetPasswordText", text);
                // Clears the message a refused attempt may have left, since the same popup object
                // is opened again.
                HideErrorText();
                Popups.Open(accountDeletionPopUp);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Records the password as typed; emptying the field on close must not erase it.</summary>
    public void currentpassword(InputField field)
    {
        // Until a field is known, even an empty text is recorded; after that only a non-empty one
        // replaces the recorded password.
        if (field.Text != "" || password == null) currentPasswordText = field.Text;
        password = field;
    }

    public void ShowHidePassword(InputField field) => startscript.Instance?.ShowHidePassword(field);

    public void HideErrorText() => PasswordErrorText?.SetActive(false);

    public void ConfirmButtonClicked()
    {
        try
        {
            // Takes the field's present text over the recorded one, so the check below and
            // Record() work on the same value.
            if (password != null && password.Text != "") currentPasswordText = password.Text;
            if (AccountRules.Deletion(currentPasswordText) is { } problem)
            {
                PasswordErrorText?.SetActive(true);
                if (PasswordErrorText?.GetComponent<Text>() is { } t) t.Content = problem;
                return;
            }
            startscript.Instance?.ActivateLoadingBar();
            // Closing empties the field, so the password must already be in currentPasswordText
            // here; Record() runs after this and does not look at the field.
            HideDeleteaccountPopup();
            CreateInputDataForDeleteAccount();
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // If building the request throws, the coroutine that normally lowers the bar never
            // starts, so it is lowered here.
            startscript.Instance?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// No password is checked on this path; the request goes out with login_method "sso" and the
    /// stored token.
    /// </summary>
    public void ConfirmButtonClickedForSSOuser()
    {
        try
        {
            HideSSO_accountDeletionPopUpPopup();
            startscript.Instance?.ActivateLoadingBar();
            CreateInputDataForDeleteAccount();
        }
        catch (Exception e)
        {
            Services.LogError(e);
            startscript.Instance?.DeactivateLoadingBar();
        }
    }

    public void HideDeleteaccountPopup()
    {
        Popups.Close(accountDeletionPopUp);
        clear(password);
    }

    public void HideSSO_accountDeletionPopUpPopup() => Popups.Close(SSO_accountDeletionPopUp);

    public void clear(InputField? field)
    {
        if (field != null) field.Text = "";
    }

    public DeleteAccountAPI Record()
    {
        var gd = GameData.Instance!;
        var prefs = Services.Preferences;
        var cipher = Services.FieldCipher;
        var um = UserManagementController.Instance;
        // Only the user name, the token and a non-empty password pass through the field cipher; an
        // empty password stays "". For user_profile_id the Apple flag is tested before the Google
        // one, and with neither set it is "". request_again is false when the preference does not
        // parse as a boolean.
        return new DeleteAccountAPI
        {
            username = cipher.AESEncryption(gd.userName),
            password = currentPasswordText == "" ? "" : cipher.AESEncryption(currentPasswordText),
            deviceId = "",
            deviceModel = Services.Device.Model,
            operatingSystem = Services.Device.OperatingSystem,
            service = "moodle_mobile_app",
            deviceName = "android",
            domain = "sarvex",
            serialnumber = gd.serial,
            version = Services.Device.AppVersion,
            appid = gd.appIdentifier,
            token = cipher.AESEncryption(prefs.GetString(PrefKeys.Token)),
            authenticationStatus = prefs.GetString("authenticationStatus"),
            name = "",
            email = "",
            login_method = gd.isUserSSO ? "sso" : "manual",
            sso_system = prefs.GetString("sso_system"),
            user_profile_id = um?.LoginWithApple == true ? prefs.GetString("AppleUserId")
                : um?.LoginWithGoogle == true ? prefs.GetString("GoogleUserId") : "",
            h_kg = gd.LoginH_KGKey,
            request_again = bool.TryParse(prefs.GetString("account_deletion_requested"), out var again) && again,
            channel = gd.appChannel,
        };
    }

    /// <summary>
    /// Record() and the JSON writing run before the coroutine exists, so their exceptions reach the
    /// confirm handler's catch.
    /// </summary>
    public void CreateInputDataForDeleteAccount() => StartCoroutine(DeleteAccountAPIRequest(RequestJsonWriter.Write(Record())));

    private IEnumerator DeleteAccountAPIRequest(string data)
    {
        var op = AccountPost.Send(DeletePath, data, AccountPost.Usual);
        yield return op;
        // C# does not allow a yield inside a try that has a catch, so the request is sent and
        // awaited above and only the handling of its answer is guarded.
        try
        {
            var answer = AccountAnswer.From(op);
            if (answer.ConnectionFailed)
            {
                ShowServerResponsePopup(SomethingWentWrong);
            }
            else if (answer.Code == 200 && answer.IsSuccess)
            {
                var um = UserManagementController.Instance;
                // The sign-out body is built while the session and preferences still exist; the
                // wipe below clears them before the request is sent.
                var signOut = um != null ? RequestJsonWriter.Write(um.SignOutRecord()) : null;
                // The folder is found through GameData's userName, so it goes before the session
                // is cleared.
                Delete_User_Related_Folders();
                HideDeleteaccountSucessPopup();
                if (um != null && signOut != null) um.StartCoroutine(um.SignOutCoroutine(signOut));
                ShowServerResponsePopup(answer["message"]);
                currentPasswordText = "";
            }
            else if (answer.Code == 200 && answer["status"] == "fail" && answer["statusCode"] is "500" or "601")
            {
                ShowServerResponsePopup(answer["message"]);
                currentPasswordText = "";
            }
            else
            {
                ShowServerResponsePopup(SomethingWentWrong);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            ShowServerResponsePopup(e.Message);
        }
        // Placed after the try and catch so that the bar comes down after a success, a refusal and
        // a caught exception alike.
        startscript.Instance?.DeactivateLoadingBar();
    }

    /// <summary>
    /// Removes the user's whole folder (the stored sign-in answer included) and the certificates. A user
    /// name that gives no safe folder removes nothing, so no other user's files can go with it.
    /// </summary>
    public void Delete_User_Related_Folders()
    {
        try
        {
            var folder = Services.DataFolder;
            // Both outcomes go on to the certificates, which are therefore removed even when no
            // user folder is found.
            if (UserFolder.For(GameData.Instance?.userName) is { } userFolder) folder.DeleteDirectory(userFolder);
            else Services.Log.Write("account deletion: no user folder for this user name; none removed");
            folder.DeleteDirectory("/UserInfo/Certificates/");
        }
        catch (Exception e)
        {
            Services.Log.Write("Something went wrong during  File Deletion from persistent path " + e.Message);
        }
    }

    /// <summary>The local wipe after an accepted deletion: the session, the lists and every preference.</summary>
    public void HideDeleteaccountSucessPopup()
    {
        var prefs = Services.Preferences;
        var folder = Services.DataFolder;
        // A failed folder deletion is only logged, so the session and the preferences are still
        // cleared below.
        try
        {
            folder.DeleteDirectory("/UserInfo/SubtitlesCSVFiles/");
            folder.DeleteDirectory("/UserInfo/OfflineNotification/");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        UserManagementController.Instance?.Clearalldataonswitching();
        // The preferences written below must come after this call, which would otherwise erase
        // them.
        prefs.DeleteAll();
        // The session flag and its stored preference are reset together so that they agree.
        if (GameData.Instance is { } gd) gd.isUserSSO = false;
        prefs.SetBool(PrefKeys.IsUserSSO, false);
        prefs.SetString(PrefKeys.CancelAccountDeletion, "false");
        prefs.SetString(PrefKeys.CancelAccountDeletionOtp, "");
        prefs.Save();
    }

    public void ShowServerResponsePopup(string message)
    {
        // The text is set before opening, so the popup does not appear with the previous message.
        SetNamedText(serverResponsePopUp, "SucessMessage", message);
        Popups.Open(serverResponsePopUp);
    }

    public void HideServerResponsePopup() => Popups.Close(serverResponsePopUp);

    public void ShowReactiveServerResponsePopup(string message)
    {
        SetNamedText(RectiveserverResponsePopUp, "SucessMessage", message);
        Popups.Open(RectiveserverResponsePopUp);
    }

    public void HideReactiveServerResponsePopup() => Popups.Close(RectiveserverResponsePopUp);

    public void DisableAllDeleteAccountpopupsonEscape()
    {
        var um = UserManagementController.Instance;
        // Two of the panels belong to the sign-in controller and are null without it; the pattern
        // below skips null entries as well as inactive popups.
        foreach (var popup in new[] { accountDeletionPopUp, serverResponsePopUp, SSO_accountDeletionPopUp,
                     um?.CancelAccountDeletionPanel, um?.Account_Reactivate_OTPPanel, RectiveserverResponsePopUp })
            if (popup is { ActiveSelf: true }) Popups.Close(popup);
    }
}
