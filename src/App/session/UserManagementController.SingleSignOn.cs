/*
 * Carries a sign-in at Microsoft, Apple or Google over into the app's own sign-in request. Apple
 * and Google arrive with a credential: their handlers note the provider in the flags, GameData and
 * preferences, then post a SingleSignOn record through loginUserAPI. Microsoft takes two calls:
 * LoginwithMSAccount opens the page and remembers the panel, and OnMSLoginPageMessage later reads
 * the result and goes on through loginUserFromPlayerPref. The provider flags are kept in memory
 * and in the preferences, from which OnEnable reloads them at the next start.
 */
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The single-sign-on paths up to the sign-in request: the Microsoft page's result, Apple and Google.</summary>
public sealed partial class UserManagementController
{
    public const string MicrosoftPagePath = "/sarvwebservice/sso.php?client=mobile";

    [NonSerialized] public GoogleCredentials? googleCredentials;
    [NonSerialized] public AppleIdCredential? AppleUserCrentials;

    /// <summary>Opens the Microsoft sign-in page from the login ("LogInPannel") or sign-up ("SignUpPanel") panel.</summary>
    public void LoginwithMSAccount(string activePanel)
    {
        try
        {
            GetOtherscriptsReferences();
            LoginWithApple = LoginWithMS = false;
            // The page answers later, in OnMSLoginPageMessage, which uses this to choose where an
            // error is shown.
            MSActivePanel = activePanel;
            _sc?.ActivateLoadingBar();
            // The page itself is shown by the web-page host of the account flows, when the app has one.
            OpenMSLoginPage(_gd!.IPServer + MicrosoftPagePath);
            var shell = _VSc ?? VideoAppStartScript.Instance;
            // The panel names are compared exactly, double "n" included; any other name leaves
            // both panels as they are.
            if (activePanel == "LogInPannel") shell?.LoginPanel?.SetActive(false);
            else if (activePanel == "SignUpPanel") shell?.signuppanel?.SetActive(false);
            _sc?.DeactivateLoadingBar();
            // Reached only if opening the page did not throw, so a failed attempt leaves the flag
            // off.
            LoginWithMS = true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// The Microsoft page's one message: a link whose query holds, by position, the status, a message, the
    /// user name and (when present) the e-mail.
    /// </summary>
    public void OnMSLoginPageMessage(string message)
    {
        try
        {
            (_VSc ?? VideoAppStartScript.Instance)?.DisableMSaccountPanel();
            if (string.IsNullOrEmpty(message)) return;
            // Without a "?" the query is empty, which yields no pairs and ends at the count test
            // below.
            var query = message.IndexOf('?') is var q and >= 0 ? message[(q + 1)..] : "";
            var pairs = query.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.IndexOf('=') is var eq and >= 0 ? Uri.UnescapeDataString(p[(eq + 1)..].Replace('+', ' ')) : "")
                .ToList();
            // Too short a result is dropped before any preference is touched.
            if (pairs.Count < 3) return;
            var (status, text, userName) = (pairs[0], pairs[1], pairs[2]);
            var prefs = Services.Preferences;
            prefs.SetString(PrefKeys.AuthenticationStatus, status);
            // Only the exact word signs in: "unsuccessful" holds it too.
            if (status == "success")
            {
                _gd!.isUserSSO = true;
                prefs.SetBool(PrefKeys.IsUserSSO, true);
                LoginWithMS = true;
                prefs.SetBool(PrefKeys.LoginWithMS, true);
                // With exactly three values the name goes into the stored Username; with an e-mail
                // as well, both go into the MS_ fields and the stored Username is not written.
                if (pairs.Count == 3)
                {
                    prefs.SetString(PrefKeys.Username, userName);
                }
                else
                {
                    MS_username = userName;
                    MS_emailId = pairs[3];
                }
                // The same path StartFetchdata takes to replay a stored session, so flags and
                // names have to be set before it.
                loginUserFromPlayerPref();
                return;
            }
            var shown = text == "" ? "Something went wrong" : text;
            if (MSActivePanel == "SignUpPanel")
            {
                if (errorphonenumtext != null) errorphonenumtext.Content = shown;
            }
            else if (ErrorMessageText != null)
            {
                ShowLoginError(shown);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HandleForSuccessAppleLogin(AppleIdCredential? appleIdCredential)
    {
        try
        {
            GetOtherscriptsReferences();
            // Cleared before the null test, so a missing credential ends with both flags off and
            // nothing stored.
            LoginWithApple = LoginWithMS = false;
            if (appleIdCredential == null) return;
            var gd = _gd!;
            var prefs = Services.Preferences;
            AppleUserCrentials = appleIdCredential;
            // A fixed label, not the person's name; the wipe at sign-out blanks it.
            gd.SSOUserName = "SSO Apple User";
            gd.isUserSSO = true;
            LoginWithApple = true;
            prefs.SetBool(PrefKeys.LoginWithApple, true);
            prefs.SetBool(PrefKeys.IsUserSSO, true);
            _sc?.ActivateLoadingBar();
            prefs.SetString(PrefKeys.AppleUserId, appleIdCredential.User);
            var email = appleIdCredential.Email ?? "";
            // Apple passes on e-mail and name only when the user first authorises the app. A
            // missing value must therefore not overwrite the stored one, though the request then
            // carries "".
            if (appleIdCredential.Email != null)
            {
                prefs.SetString(PrefKeys.Email, email);
                gd.userEmailAddress = email;
            }
            var name = "";
            if (appleIdCredential.HasFullName)
            {
                if (!string.IsNullOrEmpty(appleIdCredential.GivenName))
                {
                    prefs.SetString(PrefKeys.Fname, appleIdCredential.GivenName);
                    gd.userFirstName = appleIdCredential.GivenName;
                }
                if (!string.IsNullOrEmpty(appleIdCredential.FamilyName))
                {
                    prefs.SetString(PrefKeys.Lname, appleIdCredential.FamilyName);
                    gd.userSecondName = appleIdCredential.FamilyName;
                }
                // Joined from GameData, so a part Apple left out falls back on what is already
                // there. "Ana" with an empty second name gives "Ana " with a trailing space.
                name = gd.userFirstName + " " + gd.userSecondName;
            }
            gd.serial = Services.Device.DeviceId;
            prefs.SetString(PrefKeys.AuthenticationStatus, "success");
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(Records().SingleSignOn("apple", name, email))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // The bar was switched on before the request was built, so a failure in between has to
            // take it down here.
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Also serves Google failures. The login panel is tried first, then the mobile number panel;
    /// if neither is active in the scene, the message is not shown.
    /// </summary>
    public void HandleForFailedAppleLogin(string loginError)
    {
        var shown = string.IsNullOrEmpty(loginError) ? "Something went wrong" : loginError;
        if (_sc?.Loginpanel is { ActiveInHierarchy: true }) ShowLoginError(shown);
        else if (_sc?.MoblieNoPanel is { ActiveInHierarchy: true } && errorphonenumtext != null) errorphonenumtext.Content = shown;
    }

    public void HandleForSuccessGoogleLogin(GoogleCredentials? credentials)
    {
        try
        {
            GetOtherscriptsReferences();
            var gd = _gd!;
            var prefs = Services.Preferences;
            gd.isUserSSO = true;
            prefs.SetBool(PrefKeys.IsUserSSO, true);
            LoginWithApple = LoginWithMS = LoginWithGoogle = false;
            if (credentials == null) return;
            googleCredentials = credentials;
            gd.SSOUserName = "SSO Google User";
            LoginWithGoogle = true;
            prefs.SetBool(PrefKeys.LoginWithGoogle, true);
            _sc?.ActivateLoadingBar();
            prefs.SetString(PrefKeys.GoogleUserId, credentials.UserId);
            // An empty e-mail keeps the stored address, while the request below still sends the
            // empty value.
            if (credentials.Email != "")
            {
                prefs.SetString(PrefKeys.Email, credentials.Email);
                gd.userEmailAddress = credentials.Email;
            }
            // Static, so a name from an earlier sign-in would otherwise stay for this one.
            UserName = "";
            gd.serial = Services.Device.DeviceId;
            prefs.SetString(PrefKeys.AuthenticationStatus, "success");
            prefs.SetString(PrefKeys.SsoSystem, "google");
            // The provider word matches the one just stored under SsoSystem; change the two
            // together.
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(
                Records().SingleSignOn("google", credentials.DisplayName, credentials.Email))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>Shows the provider's message, like the Apple handler, rather than an earlier line's text.</summary>
    public void HandleForFailedGoogleLogin(string loginError) => HandleForFailedAppleLogin(loginError);
}
