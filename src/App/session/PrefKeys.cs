/*
 * Names the preference entries that the session code shares, so that writers and readers use the
 * same key. PLayerRecordKeys writes first-run defaults under some of them, and GameData and
 * LoginRecordBuilder read them back. Changing a key's text would cut the app off from values
 * already stored under it.
 */
namespace Brelmont.Scripts;

/// <summary>Preference keys of the session and sign-in.</summary>
public static class PrefKeys
{
    public const string ServerUrl = "serverURL";
    public const string IsLogIn = "IsLogIn";
    public const string Token = "token";
    public const string TokenPellars = "tokenPellars";
    public const string Username = "username";
    public const string IsUserSSO = "isUserSSO";
    public const string LoginWithMS = "LoginWithMS";
    public const string LoginWithApple = "LoginWithApple";
    public const string LoginWithGoogle = "LoginWithGoogle";
    public const string AppleUserId = "AppleUserId";
    public const string GoogleUserId = "GoogleUserId";
    public const string AuthenticationStatus = "authenticationStatus";
    public const string SsoSystem = "sso_system";
    public const string Email = "email";
    public const string Fname = "Fname";
    public const string Lname = "Lname";
    /// <summary>
    /// Kept as the text "true" or "false" and parsed by LoginRecordBuilder, unlike IsUserSSO, which
    /// is read with GetBool.
    /// </summary>
    public const string CancelAccountDeletion = "cancel_account_deletion";
    public const string CancelAccountDeletionOtp = "cancel_account_deletion_otp";
    public const string ShowOfflineNotification = "ShowOfflineNotification";

    public const string IsCewIdVerified = "isCewIdVerified";
    public const string CrewId = "CrewId";
    public const string AppVersion = "AppVersion";
    public const string DiagnosticFlag = "diagnostic_flag";
}
