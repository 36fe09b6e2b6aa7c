namespace Brelmont.Scripts;

/// <summary>Asks for a one-time code: for signing in ("login") or for reactivating an account.</summary>
public sealed class verifyOTPForAccountReactivation
{
    public string username = "";
    public string otp_purpose = "";
    public string appid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>Asks for the sign-up codes for a user name, an e-mail and an optional mobile number.</summary>
public sealed class OTPJSONAPI
{
    public string phone = "";
    public string email = "";
    public string username = "";
    public string countrycode = "";
    public string version = "";
    public string channel = "";
}

/// <summary>The registration form with the codes the user matched.</summary>
public sealed class RegisterUserJSONAPI
{
    public string phone = "";
    public string name = "";
    public string lastname = "";
    public string dob = "";
    public string rank = "";
    public string email_otp = "";
    public string phone_otp = "";
    public string email = "";
    public string username = "";
    public string password = "";
    public string origanization = "";
    public string countrycode = "";
    public string crewid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>Asks for a recovery code for a user name.</summary>
public sealed class ForgotJSONAPI
{
    public string username = "";
    public string channel = "";
    public string version = "";
}

/// <summary>Sets a new password with the recovery code.</summary>
public sealed class ResetPasswordJSONAPI
{
    public string username = "";
    public string password = "";
    public string otp = "";
    public string version = "";
    public string channel = "";
}

/// <summary>A password change, on first login ("login") or from the settings.</summary>
public sealed class ChangePasswordAPI
{
    public string username = "";
    public string new_password = "";
    public string old_password = "";
    public string token = "";
    public string version = "";
    public string channel = "";
    public string source = "";
}
