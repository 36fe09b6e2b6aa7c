/*
 * Holds the data of one sign-in request, filled by LoginRecordBuilder. LoginJSONAPI serves its
 * form, replay, single sign-on and demo methods, and LoginwithTokenJSONAPI serves WithToken. Texts
 * start as "" and not null, so a field that a sign-in path does not set stays empty. User name,
 * password, device id and token hold cipher text, while device model, version and channel stay
 * readable.
 */
namespace Brelmont.Scripts;

/// <summary>The sign-in record of the form, the stored-session replay and single sign-on.</summary>
public sealed class LoginJSONAPI
{
    public string username = "";
    public string password = "";
    public string deviceId = "";
    public string deviceModel = "";
    public string operatingSystem = "";
    public string service = "";
    public string deviceName = "";
    public string domain = "";
    public string serialnumber = "";
    public string version = "";
    public string appid = "";
    public string authenticationStatus = "";
    public string name = "";
    public string email = "";
    public string login_method = "";
    public string sso_system = "";
    /// <summary>
    /// Filled for Apple and Google; a Microsoft sign-in leaves it empty and carries username
    /// instead.
    /// </summary>
    public string user_profile_id = "";
    /// <summary>
    /// Copied from GameData.LoginH_KGKey, which GameData.Create takes from the settings.
    /// </summary>
    public string h_kg = "";
    public bool cancel_account_deletion;
    public string cancel_account_deletion_otp = "";
    public string channel = "";
    public string account_login_otp = "";
    public string manual_login_type = "";
    public string token = "";
}

/// <summary>The token sign-in record (sister-app hand-over and server switch).</summary>
public sealed class LoginwithTokenJSONAPI
{
    public string username = "";
    public string password = "";
    public string token = "";
    public string deviceId = "";
    public string deviceModel = "";
    public string operatingSystem = "";
    public string service = "";
    public string deviceName = "";
    public string domain = "";
    public string serialnumber = "";
    public string version = "";
    public string appid = "";
    public string login_method = "";
    public string sso_system = "";
    public string user_profile_id = "";
    public string h_kg = "";
    public string authenticationStatus = "";
    public bool cancel_account_deletion;
    public string cancel_account_deletion_otp = "";
    public string channel = "";
}
