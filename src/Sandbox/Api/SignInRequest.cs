using System.Text.Json.Nodes;
using Sandbox.Crypto;

namespace Sandbox.Api;

/// <summary>
/// A sign-in body with its enciphered fields opened. Covers both records the app sends: the full one (password,
/// one-time password, stored-session replay, single sign-on) and the shorter token record, whose missing fields
/// read as empty.
/// </summary>
public sealed record SignInRequest(
    string Username,
    string Password,
    string Token,
    string OneTimePassword,
    string Name,
    string Email,
    string ProviderUserId,
    string LoginMethod,
    string SsoSystem,
    string AuthenticationStatus,
    string AppCredential,
    bool CancelAccountDeletion,
    string CancelAccountDeletionCode)
{
    public bool IsSso => LoginMethod == "sso";

    /// <summary>Null when a field that should be enciphered is not in the cipher's form.</summary>
    public static SignInRequest? From(JsonObject body, FieldCipher cipher)
    {
        string? Open(string name) => cipher.TryDecrypt(body.Text(name));
        var username = Open("username");
        var password = Open("password");
        var token = Open("token");
        var otp = Open("account_login_otp");
        var name = Open("name");
        var email = Open("email");
        var profileId = Open("user_profile_id");
        if (username is null || password is null || token is null || otp is null || name is null || email is null || profileId is null)
            return null;

        var cancel = body["cancel_account_deletion"] switch
        {
            JsonValue v when v.TryGetValue<bool>(out var b) => b,
            JsonValue v when v.TryGetValue<string>(out var s) => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };

        return new SignInRequest(
            username.Trim(), password, token, otp, name, email, profileId,
            body.Text("login_method"), body.Text("sso_system"), body.Text("authenticationStatus"), body.Text("h_kg"),
            cancel, body.Text("cancel_account_deletion_otp"));
    }
}
