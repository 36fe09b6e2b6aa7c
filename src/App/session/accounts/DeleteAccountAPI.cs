/*
 * Carries the fields of the deletion request, which DeleteAccount.Record() fills and
 * RequestJsonWriter turns into the posted JSON.
 */
namespace Brelmont.Scripts;

/// <summary>The deletion request: who asks, proved by the password or the single-sign-on session.</summary>
public sealed class DeleteAccountAPI
{
    public string username = "";
    /// <summary>
    /// Ciphered, or "" when no password was recorded.
    /// </summary>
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
    public string token = "";
    public string authenticationStatus = "";
    public string name = "";
    public string email = "";
    public string login_method = "";
    public string sso_system = "";
    /// <summary>
    /// The stored Apple or Google user id, or "" for any other sign-in.
    /// </summary>
    public string user_profile_id = "";
    public string h_kg = "";
    public bool request_again;
    public string channel = "";
}
