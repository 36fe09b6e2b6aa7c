namespace Brelmont.Scripts;

/// <summary>The playback settings saved on the server.</summary>
public sealed class SettingsAPI
{
    public string userid = "";
    public string Tokenid = "";
    public string videoQuality = "";
    public bool streamWiFi;
    public bool notifiyMobileData;
    public bool autoPlay;
    public string version = "";
    public string channel = "";
}

/// <summary>App feedback: a comment and a star rating.</summary>
public sealed class FeedbackDataAPI
{
    public string username = "";
    public string comment = "";
    public string rating = "";
    public string bundleIdentifer = "";
    public string version = "";
    public string channel = "";
}

/// <summary>The edited profile, also sent by the rank update.</summary>
public sealed class SubmitProfileData
{
    public string username = "";
    public string countrycode = "";
    public string name = "";
    public string email = "";
    public string phone = "";
    public string rank = "";
    public string crewid = "";
    public string dob = "";
    public string version = "";
    public string channel = "";
}

/// <summary>Organisation verification by crew id, or proceeding as another firm.</summary>
public sealed class SubmitCrewIdData
{
    public string userid = "";
    public string fullName = "";
    public string rank = "";
    public string organization = "";
    public string crewid = "";
    public string dob = "";
    public string channel = "";
    public string version = "";
}

/// <summary>Asks for a code to a phone number or an e-mail address of the signed-in user.</summary>
public sealed class VerifyPhoneAndEmail
{
    public string phone = "";
    public string userid = "";
    public string email = "";
    public string country_code = "";
    public string channel = "";
    public string version = "";
}

/// <summary>The code the user typed for a contact, for the server to check.</summary>
public sealed class VerifyOTP
{
    public string phone = "";
    public string userid = "";
    public string email = "";
    public string countrycode = "";
    public string otp = "";
    public string version = "";
    public string channel = "";
}
