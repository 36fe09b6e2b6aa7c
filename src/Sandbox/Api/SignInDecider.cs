using Sandbox.Crypto;
using Sandbox.Data;

namespace Sandbox.Api;

/// <summary>Who a sign-in request proves to be, or why it is refused.</summary>
public abstract record SignInOutcome
{
    public sealed record Accepted(SeedUser User) : SignInOutcome;
    /// <summary>HTTP 200 without a session: the app shows the message under the form.</summary>
    public sealed record Refused(string ErrorCode, string Message) : SignInOutcome;
    /// <summary>HTTP 601: a stored session the server no longer knows.</summary>
    public sealed record SessionExpired(string Message) : SignInOutcome;
    /// <summary>HTTP 603: the account waits for deletion; the app offers to keep it.</summary>
    public sealed record PendingDeletion(SeedUser User) : SignInOutcome;
    /// <summary>HTTP 604: a request to keep the account that did not go through.</summary>
    public sealed record ReactivationFailed(string Message) : SignInOutcome;
}

/// <summary>Checks a sign-in request against the seeded users and the open sessions.</summary>
public static class SignInDecider
{
    public const string InvalidLogin = "Invalid username or password.";

    public static SignInOutcome Decide(SignInRequest request, SandboxState state)
    {
        var outcome = request.IsSso ? IdentifySsoUser(request, state) : IdentifyManualUser(request, state);
        if (outcome is not SignInOutcome.Accepted { User: var user })
            return outcome;

        if (user.Deleted)
            return new SignInOutcome.Refused("account_deleted", "This account has been deleted.");

        lock (state.Gate)
        {
            if (!user.PendingDeletion)
                return outcome;
            if (!request.CancelAccountDeletion)
                return new SignInOutcome.PendingDeletion(user);

            // Single sign-on users prove themselves to the provider again; the others bring the mailed code.
            var codeMatches = state.ReactivationCodes.TryGetValue(user.Username, out var code)
                              && code.Length > 0 && code == request.CancelAccountDeletionCode;
            if (!request.IsSso && !codeMatches)
                return new SignInOutcome.ReactivationFailed("The reactivation code is not valid. Please request a new code.");

            user.PendingDeletion = false;
            state.ReactivationCodes.Remove(user.Username);
            return outcome;
        }
    }

    private static SignInOutcome IdentifyManualUser(SignInRequest request, SandboxState state)
    {
        var user = state.FindUser(request.Username);
        if (request.Password.Length > 0)
        {
            return user is not null && PasswordHasher.Verify(request.Password, user.PasswordHash)
                ? new SignInOutcome.Accepted(user)
                : new SignInOutcome.Refused("invalid_login", InvalidLogin);
        }

        if (request.OneTimePassword.Length > 0)
        {
            lock (state.Gate)
            {
                if (user is null || !state.LoginCodes.TryGetValue(user.Username, out var code) || code != request.OneTimePassword)
                    return new SignInOutcome.Refused("invalid_otp", "The one-time password is not valid.");
                state.LoginCodes.Remove(user.Username); // a code signs in once
                return new SignInOutcome.Accepted(user);
            }
        }

        if (request.Token.Length > 0)
        {
            var owner = state.UserForToken(request.Token);
            return owner is not null && user is not null && owner.Username == user.Username
                ? new SignInOutcome.Accepted(user)
                : new SignInOutcome.SessionExpired("Your session has ended. Please sign in again.");
        }

        // Keeping an account that waits for deletion: the mailed code stands in for the password.
        if (user is not null && request.CancelAccountDeletion)
        {
            lock (state.Gate)
            {
                if (state.ReactivationCodes.TryGetValue(user.Username, out var code) && code.Length > 0
                    && code == request.CancelAccountDeletionCode)
                    return new SignInOutcome.Accepted(user);
            }
            return new SignInOutcome.ReactivationFailed("The reactivation code is not valid. Please request a new code.");
        }

        return new SignInOutcome.Refused("invalid_login", request.Username.Length == 0
            ? "Please enter username."
            : "Please enter password or OTP.");
    }

    private static SignInOutcome IdentifySsoUser(SignInRequest request, SandboxState state)
    {
        if (!request.AuthenticationStatus.Contains("success", StringComparison.Ordinal))
            return new SignInOutcome.Refused("sso_failed", "The single sign-on was not completed.");

        var system = request.SsoSystem;
        SeedUser? user = system switch
        {
            "microsoft" => state.FindUser(request.Username) ?? state.FindUserByEmail(request.Email),
            "apple" or "google" => state.FindUserBySso(system, request.ProviderUserId) ?? state.FindUserByEmail(request.Email),
            _ => null,
        };
        return user is not null && user.Sso.ContainsKey(system)
            ? new SignInOutcome.Accepted(user)
            : new SignInOutcome.Refused("sso_unknown", "No account is linked to this sign-in.");
    }
}
