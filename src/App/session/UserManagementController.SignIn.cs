/*
 * Sends a sign-in to the server and sorts its answer. loginUser, loginUserFromPlayerPref and
 * loginUserUsingToken each build a record through Records and start loginUserAPI, which posts it
 * to gd.IPServer and passes the finished request to OnSignInAnswer. A granted session goes on to
 * OnSignedIn; other answers end in a message, a popup or the account-deletion panel. The body
 * travels along as text, because a server switch may post it again.
 */
using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

public sealed partial class UserManagementController
{
    /// <summary>
    /// Appended directly to gd.IPServer, so the leading slash is the only separator between address
    /// and path.
    /// </summary>
    public const string LoginPath = "/v3/kvrx-login";
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(120);
    private static readonly Dictionary<string, string> JsonHeader = new() { ["Content-Type"] = "application/json" };

    /// <summary>
    /// Builds a new builder for each request, so it works with the GameData and cipher that are
    /// current at that moment.
    /// </summary>
    private LoginRecordBuilder Records()
    {
        var s = Services;
        return new LoginRecordBuilder(_gd ?? GameData.Instance!, s.Device, s.Preferences, _ed ?? s.FieldCipher);
    }

    /// <summary>The user-name form with a password or a one-time password.</summary>
    public void loginUser()
    {
        try
        {
            // Has to run first: the code below relies on _gd being set and would otherwise throw
            // on its first use.
            GetOtherscriptsReferences();
            var prefs = Services.Preferences;
            _sc?.ActivateLoadingBar();
            var gd = _gd!;
            // The marks are cleared both in memory and in the preferences because both are read
            // later: ReplayKindFor takes the ones in memory, and ApplyUserDetail takes IsUserSSO
            // from the preferences. A leftover 1 there would count a password user's mail and
            // phone as verified.
            gd.SSOUserName = "";
            gd.isUserSSO = false;
            prefs.SetBool(PrefKeys.IsUserSSO, false);
            LoginWithApple = LoginWithMS = LoginWithGoogle = false;
            prefs.SetBool(PrefKeys.LoginWithApple, false);
            prefs.SetBool(PrefKeys.LoginWithMS, false);
            prefs.SetBool(PrefKeys.LoginWithGoogle, false);

            var user = usernameInputBox?.Text ?? "";
            var password = passwordInputBox?.Text ?? "";
            var otp = OTP_For_login?.Text ?? "";
            // A reactivation request may go out with empty fields. The flag is cleared once the
            // record is built, so the next attempt is checked again. The early returns need no
            // clean-up, since ShowLoginError lowers the loading bar.
            if (!requestforReactivateAccount)
            {
                if (user == "") { ShowLoginError("Please enter username."); return; }
                if (password == "" && otp == "") { ShowLoginError("Please enter password or OTP."); return; }
            }
            ErrorMessageText?.SetActive(false);

            // Kept in memory because SwitchServer looks at it to decide how to sign in on another
            // server.
            gd.UserPassword = password;
            gd.serial = Services.Device.DeviceId;
            UserName = user;
            gd.userName = user;
            var record = Records().Form(user, password, otp, manual_login_type);
            requestforReactivateAccount = false;
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>Replays the stored session; the column follows the stored single-sign-on flags.</summary>
    public void loginUserFromPlayerPref()
    {
        try
        {
            GetOtherscriptsReferences();
            var prefs = Services.Preferences;
            _sc?.ActivateLoadingBar();
            var gd = _gd!;
            gd.serial = Services.Device.DeviceId;
            // The kind comes from GameData and this object's flags, not from the preferences, so
            // these must be restored before the replay is called.
            var kind = LoginRecordBuilder.ReplayKindFor(gd.isUserSSO, LoginWithApple, LoginWithMS, LoginWithGoogle);
            switch (kind)
            {
                // A manual replay has no typed password, so one left in GameData is emptied. The
                // name comes from the preferences.
                case LoginRecordBuilder.ReplayKind.Manual:
                    gd.SSOUserName = "";
                    UserName = prefs.GetString(PrefKeys.Username);
                    gd.UserPassword = "";
                    gd.userName = UserName;
                    break;
                case LoginRecordBuilder.ReplayKind.Microsoft:
                    gd.SSOUserName = "SSO Microsoft User";
                    UserName = prefs.GetString(PrefKeys.Username);
                    gd.userName = UserName;
                    break;
                // Apple and Google set only the display label; unlike the two cases above, they
                // leave UserName and gd.userName as they are.
                case LoginRecordBuilder.ReplayKind.Apple:
                    gd.SSOUserName = "SSO Apple User";
                    break;
                case LoginRecordBuilder.ReplayKind.Google:
                    gd.SSOUserName = "SSO Google User";
                    break;
            }
            var record = Records().Replay(kind, MS_username, MS_emailId);
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>The token sign-in of a sister-app hand-over and of the server switch.</summary>
    public void loginUserUsingToken(string username, string tokenID, string password)
    {
        try
        {
            GetOtherscriptsReferences();
            _sc?.ActivateLoadingBar();
            var gd = _gd!;
            // Only the label is cleared. This method leaves the single-sign-on flags alone, so
            // ApplyUserDetail still treats such a user as verified after the token sign-in.
            gd.SSOUserName = "";
            var record = Records().WithToken(username, password);
            UserName = username;
            gd.userName = username;
            gd.Password = password;
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>The one-time password typed when the sign-in task started; a server switch reads it.</summary>
    public string tempOtpText = "";

    /// <summary>Posts a sign-in body and handles the answer on a later frame.</summary>
    public IEnumerator loginUserAPI(string data)
    {
        var gd = _gd ?? GameData.Instance!;
        // Copied before the wait, because the user can change the field while the request is
        // running and SwitchServer needs the value that belonged to this request.
        tempOtpText = OTP_For_login?.Text ?? "";
        var shell = _VSc ?? VideoAppStartScript.Instance;
        if (shell != null) shell.OpenWelcomeMessage = true;
        if (shell != null) shell.settingsFlag = false;
        var op = Services.Web.Post(gd.IPServer + LoginPath, data, JsonHeader, SignInTimeout);
        // Control comes back here when the request has finished. By then the try block of the
        // method that started the sign-in is long left, so the answer's handlers guard themselves.
        yield return op;
        OnSignInAnswer(op, data);
    }

    private void OnSignInAnswer(WebRequestOperation op, string requestBody)
    {
        var gd = _gd ?? GameData.Instance!;
        var shell = _VSc ?? VideoAppStartScript.Instance;
        // Without a connection there is no response code to sort by. The server address stays as
        // it is, unlike after a refusal.
        if (op.Result == WebResultKind.ConnectionError)
        {
            Guarded(() => shell?.ShowLoginErrorPoup());
            _sc?.DeactivateLoadingBar();
            ResetReactivationRequest();
            return;
        }
        switch (op.ResponseCode)
        {
            case 200:
                ResetReactivationRequest();
                // A 200 alone is not a sign-in: without a granted session it is handled as a
                // refusal.
                if (SignInAnswer.GrantsSession(op.Text))
                {
                    OnSignedIn(op.Text, requestBody);
                    return;
                }
                // An earlier switch may have pointed GameData at another server; after a refusal
                // the next attempt starts at the initial one again. A demo answer leaves the
                // address alone.
                if (!demoAnswer) gd.IPServer = gd.InitialServer;
                _sc?.DeactivateLoadingBar();
                Guarded(() =>
                {
                    _sc?.ShowLogInPanel();
                    // An empty message still matches, because only null is excluded. "Locked" goes
                    // to the error line, "" opens the login error popup, and a missing or null
                    // message counts as an unexpected answer.
                    if (MessageOf(op) is { } refusal) ShowMessageOrPopup(refusal);
                    else ShowUnexpectedAnswer(shell);
                });
                return;
            // The one outcome that leaves the reactivation preferences alone. The panel opens only
            // after the name and mail are in GameData, and an exception while reading them is
            // logged without opening it.
            case 603:
                _sc?.DeactivateLoadingBar();
                Guarded(() =>
                {
                    var root = JsonNodeReader.Parse(op.Text);
                    gd.userName = root["username"].Value;
                    gd.userEmailAddress = root["email"].Value;
                    ShowCancelAccountDeletionPanel(root["deletion_message"].Value);
                });
                return;
            // Unlike a refusal with 200, this does not call ShowLogInPanel and only adds the
            // message to what is on screen.
            case 600:
                if (!demoAnswer) gd.IPServer = gd.InitialServer;
                ResetReactivationRequest();
                _sc?.DeactivateLoadingBar();
                Guarded(() =>
                {
                    // Shown, not only written: a hidden line would leave the form looking untouched.
                    if (MessageOf(op) is { } message) ShowMessageOrPopup(message);
                    else ShowUnexpectedAnswer(shell);
                });
                return;
            case 601:
                if (!demoAnswer) gd.IPServer = gd.InitialServer;
                ResetReactivationRequest();
                _sc?.DeactivateLoadingBar();
                Guarded(() =>
                {
                    if (MessageOf(op) is { } message) ShowLoginError(message);
                    else ShowUnexpectedAnswer(shell);
                });
                return;
            // The message goes to the reactivation popup instead of the login form, and the server
            // address is kept. The reset comes last but is still reached when the popup throws,
            // because Guarded catches that.
            case 604:
                _sc?.DeactivateLoadingBar();
                Guarded(() =>
                {
                    if (MessageOf(op) is { } message) DeleteAccount.Instance?.ShowReactiveServerResponsePopup(message);
                    else ShowUnexpectedAnswer(shell);
                });
                ResetReactivationRequest();
                return;
            default:
                if (!demoAnswer) gd.IPServer = gd.InitialServer;
                ResetReactivationRequest();
                _sc?.DeactivateLoadingBar();
                // Has its own catch instead of Guarded, because a failure here must still show the
                // user something. The exception's text is added to the popup except for a demo
                // answer.
                try
                {
                    _sc?.ShowLogInPanel();
                    if (MessageOf(op) is { } message) ShowMessageOrPopup(message);
                    else ShowUnexpectedAnswer(shell);
                }
                catch (Exception e)
                {
                    shell?.ShowWarningPoup("Something went wrong", demoAnswer ? UnexpectedResult : UnexpectedResult + e.Message);
                }
                return;
        }
    }

    public const string PasswordNotSendable =
        "This password holds a character that cannot be sent. Please use the letters, digits and signs of an English keyboard.";

    private const string UnexpectedResult =
        "We have received unexpected result. Please verify your account details and try again after a few minutes.";

    /// <summary>
    /// The answer's "message" text; null when the answer is not a JSON object (an error page, a cut,
    /// empty or undecodable answer) or has no text message (missing, null, another type), so that no "null" and no blank
    /// is ever shown.
    /// </summary>
    private static string? MessageOf(WebRequestOperation op)
    {
        // Checked on the raw bytes, because decoding can replace invalid ones with a substitute
        // character, and the damaged text could then still parse as JSON.
        if (op.Bytes.Length > 0 && !System.Text.Unicode.Utf8.IsValid(op.Bytes)) return null;
        if (!JsonNodeReader.TryParse(Videodata.BOMParsingData(op.Text), out var root, out _)
            || root.Kind != System.Text.Json.JsonValueKind.Object) return null;
        // Reached only for an object: a body such as ["a"] is valid JSON but has already returned
        // null.
        var message = root["message"];
        return message.Kind == System.Text.Json.JsonValueKind.String ? message.Value : null;
    }

    private void ShowUnexpectedAnswer(VideoAppStartScript? shell)
    {
        Services.Log.Write("Vorel, error sign-in answer unreadable or without a message");
        shell?.ShowWarningPoup("Something went wrong", UnexpectedResult);
    }

    /// <summary>The server's message in the login error line, or the login error popup when it sent none.</summary>
    private void ShowMessageOrPopup(string message)
    {
        if (message == "")
        {
            (_VSc ?? VideoAppStartScript.Instance)?.ShowLoginErrorPoup();
            return;
        }
        ShowLoginError(message);
    }

    /// <summary>The reactivation flags of a sign-in request are used once.</summary>
    private void ResetReactivationRequest()
    {
        // Saved at once, so a restart does not repeat the request. This is separate from
        // requestforReactivateAccount, which loginUser clears itself.
        var prefs = Services.Preferences;
        prefs.SetString(PrefKeys.CancelAccountDeletion, "false");
        prefs.SetString(PrefKeys.CancelAccountDeletionOtp, "");
        prefs.Save();
    }

    /// <summary>
    /// Keeps a failing screen step from stopping the clean-up that follows it in OnSignInAnswer.
    /// </summary>
    private void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ShowLoginError(string message)
    {
        _sc?.DeactivateLoadingBar();
        ErrorMessageText?.SetActive(true);
        SetLoginErrorText(message);
    }

    private void SetLoginErrorText(string message)
    {
        // Looks on the object itself first and then among its children. If neither has a text
        // component, the message is dropped without an error.
        var text = ErrorMessageText?.GetComponent<Brelmont.Engine.Ui.Text>()
                   ?? ErrorMessageText?.GetComponentInChildren<Brelmont.Engine.Ui.Text>(true);
        if (text != null) text.Content = message;
    }
}
