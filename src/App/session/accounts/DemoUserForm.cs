/*
 * Holds a guest's contact details, feedback and rating next to sign-in fields in one flat object,
 * so that a single body can serve both uses. Strings start as "" and flags as false, so a field
 * left unset is not null.
 */
namespace Brelmont.Scripts;

/// <summary>A visitor's guest details; the same body then stands for the visitor's sign-in.</summary>
public sealed class DemoUserForm
{
    public string name = "";
    public string organization = "";
    public string email = "";
    public string phone = "";
    public string feedbackmessage = "";
    public string rating = "";
    public string device = "";
    public bool consent;
    public string version = "";
    public string channel = "";
    /// <summary>
    /// The fields from here to h_kg have the same names as their counterparts in DeleteAccountAPI,
    /// so keep the two in step when renaming.
    /// </summary>
    public string username = "";
    public string password = "";
    public string deviceId = "";
    public string deviceModel = "";
    public string operatingSystem = "";
    public string service = "";
    public string deviceName = "";
    public string domain = "";
    public string serialnumber = "";
    public string appid = "";
    public string authenticationStatus = "";
    public string login_method = "";
    public string sso_system = "";
    public string user_profile_id = "";
    public string h_kg = "";
    public bool cancel_account_deletion;
    public string cancel_account_deletion_otp = "";
    public string account_login_otp = "";
    public string manual_login_type = "";
    public string token = "";
    public string ipAddress = "";
}
