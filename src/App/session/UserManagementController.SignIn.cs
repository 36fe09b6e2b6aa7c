using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

public sealed partial class UserManagementController
{
    public const string LoginPath = "/v3/kvrx-login";
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(120);
    private static readonly Dictionary<string, string> JsonHeader = new() { ["Content-Type"] = "application/json" };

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
            GetOtherscriptsReferences();
            var prefs = Services.Preferences;
            _sc?.ActivateLoadingBar();
            var gd = _gd!;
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
            if (!requestforReactivateAccount)
            {
                if (user == "") { ShowLoginError("Please enter username."); return; }
                if (password == "" && otp == "") { ShowLoginError("Please enter password or OTP."); return; }
            }
            ErrorMessageText?.SetActive(false);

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
            var kind = LoginRecordBuilder.ReplayKindFor(gd.isUserSSO, LoginWithApple, LoginWithMS, LoginWithGoogle);
            switch (kind)
            {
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

    /// <summary>Posts a sign-in body and handles the answer on a later frame.</summary>
    public IEnumerator loginUserAPI(string data)
    {
        var gd = _gd ?? GameData.Instance!;
        var op = Services.Web.Post(gd.IPServer + LoginPath, data, JsonHeader, SignInTimeout);
        yield return op;
        OnSignInAnswer(op);
    }

    private void OnSignInAnswer(WebRequestOperation op)
    {
        try
        {
            var prefs = Services.Preferences;
            // The reactivation flags of a sign-in request are used once.
            if (op.ResponseCode != 603)
            {
                prefs.SetString(PrefKeys.CancelAccountDeletion, "false");
                prefs.SetString(PrefKeys.CancelAccountDeletionOtp, "");
                prefs.Save();
            }
            _sc?.DeactivateLoadingBar();
            if (op.Result == WebResultKind.ConnectionError)
            {
                (_VSc ?? VideoAppStartScript.Instance)?.ShowLoginErrorPoup();
                return;
            }
            var text = Videodata.BOMParsingData(op.Text);
            if (op.ResponseCode == 200 && text.Contains("token"))
            {
                OnSignedIn(text);
                return;
            }
            if (op.ResponseCode == 200)
            {
                _gd!.IPServer = _gd.InitialServer;
                _sc?.ShowLogInPanel();
            }
            var message = JsonNodeReader.TryParse(text, out var root, out _) ? root["message"].Value : "";
            if (message != "") ShowLoginError(message);
            else (_VSc ?? VideoAppStartScript.Instance)?.ShowLoginErrorPoup();
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>A successful answer; filling the session from it belongs to the sign-in answer handling.</summary>
    partial void OnSignedInAnswer(string answerText);

    private void OnSignedIn(string answerText) => OnSignedInAnswer(answerText);

    private void ShowLoginError(string message)
    {
        _sc?.DeactivateLoadingBar();
        if (ErrorMessageText == null) return;
        ErrorMessageText.SetActive(true);
        var text = ErrorMessageText.GetComponent<Brelmont.Engine.Ui.Text>();
        if (text != null) text.Content = message;
    }
}
