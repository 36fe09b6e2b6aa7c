using Brelmont.Platform.Json;
using Brelmont.Platform.Preferences;

namespace Brelmont.Scripts;

/// <summary>The session record that travels between this app and its sister apps in the launch extra "arg1".</summary>
public sealed class LoginUserwithToken
{
    public string username = "";
    public string token = "";
    public string sso = "";
    public string sso_system = "";
    public string password = "";
    public string callingAppBundleId = "";
}

/// <summary>Reading an incoming hand-over and writing an outgoing one.</summary>
public static class SisterAppHandOver
{
    public const string Extra = "arg1";

    /// <summary>The record when the text is one from a sister app, else null.</summary>
    public static LoginUserwithToken? Read(string? extra, IReadOnlyCollection<string> sisterApps)
    {
        if (string.IsNullOrEmpty(extra) || !JsonNodeReader.TryParse(extra, out var root, out _)
            || root.Kind != System.Text.Json.JsonValueKind.Object) return null;
        var record = new LoginUserwithToken
        {
            callingAppBundleId = root["callingAppBundleId"].Value,
            token = root["token"].Value,
            username = root["username"].Value,
            sso = root["sso"].Value,
            sso_system = root["sso_system"].Value,
            password = root["password"].Value,
        };
        return record.callingAppBundleId != "" && sisterApps.Contains(record.callingAppBundleId) ? record : null;
    }

    /// <summary>
    /// The outgoing record. It never carries the password: the sister app signs in with the session token,
    /// and a password handed to another program is a password out of this app's keeping.
    /// </summary>
    public static string Write(IPreferences prefs, string thisApp, string token)
    {
        if (!prefs.HasKey(PrefKeys.Username) || !prefs.HasKey(PrefKeys.Token)) return "";
        var ssoSystem = prefs.GetString("sso_system");
        return RequestJsonWriter.Write(new LoginUserwithToken
        {
            username = prefs.GetString(PrefKeys.Username),
            token = token,
            sso = prefs.GetBool(PrefKeys.IsUserSSO) ? "True" : "False",
            sso_system = ssoSystem == "" ? "manual" : ssoSystem,
            password = "",
            callingAppBundleId = thisApp,
        });
    }
}

public sealed partial class UserManagementController
{
    /// <summary>
    /// Signs in with a handed-over session. The token goes to the server in the request only; it is
    /// stored when the server's answer accepts the session and hands back the session token.
    /// </summary>
    public bool SignInFromHandOver(string? extra)
    {
        try
        {
            var settings = Services.Settings;
            var record = SisterAppHandOver.Read(extra, new[] { settings.VesselInspectionAppId, settings.PellarAppId, settings.MediaPlayerAppId }.Where(s => s != "").ToList());
            if (record == null) return false;
            GetOtherscriptsReferences();
            var gd = _gd ?? GameData.Instance!;
            var prefs = Services.Preferences;
            gd.UserPassword = record.password;
            if (record.sso != "")
            {
                var sso = bool.Parse(record.sso);
                gd.isUserSSO = sso;
                prefs.SetBool(PrefKeys.IsUserSSO, sso);
                if (sso) prefs.SetString("authenticationStatus", "success");
            }
            if (record.sso_system == "manual") prefs.SetString("sso_system", "");
            else
            {
                prefs.SetString("sso_system", record.sso_system);
                switch (record.sso_system)
                {
                    case "apple":
                        prefs.SetString("AppleUserId", record.username);
                        LoginWithApple = true;
                        prefs.SetBool(PrefKeys.LoginWithApple, true);
                        break;
                    case "google":
                        prefs.SetString("GoogleUserId", record.username);
                        LoginWithGoogle = true;
                        prefs.SetBool(PrefKeys.LoginWithGoogle, true);
                        break;
                    case "microsoft":
                        LoginWithMS = true;
                        prefs.SetBool(PrefKeys.LoginWithMS, true);
                        break;
                }
            }
            _sc?.ActivateLoadingBar();
            gd.SSOUserName = "";
            var body = Records().WithToken(record.username, record.password);
            body.token = (_ed ?? Services.FieldCipher).AESEncryption(record.token);
            UserName = record.username;
            gd.userName = record.username;
            gd.Password = record.password;
            StartCoroutine(loginUserAPI(RequestJsonWriter.Write(body)));
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Services.Log.Write("Exception:- " + e.Message);
            return false;
        }
    }
}
