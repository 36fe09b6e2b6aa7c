/*
 * Answers the sign-in POST by passing the request through a fixed series of gates: readable JSON,
 * the app credential, a well-formed SignInRequest, then the verdict of SignInDecider. Each verdict
 * is turned into a body from LoginAnswers and an HTTP status. An accepted sign-in also issues a
 * token, may add a switch to the second address, and updates the user's first-access flag.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>The one sign-in address every sign-in path of the app posts to.</summary>
internal static class LoginEndpoint
{
    public const string Path = "/v3/kvrx-login";
    /// <summary>
    /// These codes are sent as the HTTP status itself, beyond the standard range that ends at 599.
    /// Refusals repeat the number as a string literal in the body, so change both together.
    /// </summary>
    public const int BadAppCredential = 600;
    public const int SessionExpired = 601;
    public const int PendingDeletion = 603;
    public const int ReactivationFailed = 604;

    public static void Map(WebApplication app, SandboxContext context) =>
        app.MapPost(Path, (HttpRequest request) => HandleAsync(request, context));

    private static async Task<IResult> HandleAsync(HttpRequest httpRequest, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(httpRequest);
        if (body is null)
            return JsonIo.Answer(LoginAnswers.Refusal("bad_request", "The sign-in request could not be read."), StatusCodes.Status400BadRequest);

        // A missing member reads as "", so it is refused like a wrong one unless the configured
        // credential is itself empty. The check comes before any field is deciphered.
        if (body.Text("h_kg") != context.Settings.AppCredential)
            return JsonIo.Answer(LoginAnswers.Refusal("600", "This app is not allowed to sign in. Please update the app."), BadAppCredential);

        var request = SignInRequest.From(body, context.FieldCipher);
        if (request is null)
            return JsonIo.Answer(LoginAnswers.Refusal("bad_request", "The sign-in request could not be read."), StatusCodes.Status400BadRequest);

        switch (SignInDecider.Decide(request, context.State))
        {
            // An ordinary refusal goes out with HTTP 200; "status" and "errorCode" in the body
            // carry the outcome.
            case SignInOutcome.Refused r:
                return JsonIo.Answer(LoginAnswers.Refusal(r.ErrorCode, r.Message));
            case SignInOutcome.SessionExpired s:
                return JsonIo.Answer(LoginAnswers.Refusal("601", s.Message), SessionExpired);
            case SignInOutcome.PendingDeletion p:
                return JsonIo.Answer(LoginAnswers.PendingDeletion(p.User), PendingDeletion);
            case SignInOutcome.ReactivationFailed f:
                return JsonIo.Answer(LoginAnswers.Refusal("604", f.Message), ReactivationFailed);
            case SignInOutcome.Accepted { User: var user }:
                var baseUrl = SandboxContext.BaseOf(httpRequest);
                var token = context.State.IssueToken(user);
                var serverSwitch = SwitchFor(httpRequest, user, context);
                var answer = LoginAnswers.Success(user, token, baseUrl, context.FieldCipher, serverSwitch);
                // Has to follow Success, which sets both counts to "0" and would otherwise
                // overwrite the real ones.
                NotificationEndpoints.AddUnreadCounts(answer, user, context);
                // Cleared after the answer is built, so this first answer still says "true". A
                // switched user keeps the flag, so that the sign-in on the second address can
                // still report the first access.
                if (serverSwitch is null) user.FirstAccess = false;
                return JsonIo.Answer(answer);
            default:
                throw new InvalidOperationException("Unhandled sign-in outcome.");
        }
    }

    /// <summary>
    /// Users marked for the switch, or everyone while a test switch is set, are sent on from the main address
    /// to the second one; a sign-in that already came in on the second address stays there.
    /// </summary>
    private static LoginAnswers.SwitchTo? SwitchFor(HttpRequest request, Data.SeedUser user, SandboxContext context)
    {
        if (request.PathBase.Equals(SandboxServer.SwitchedPathBase, StringComparison.OrdinalIgnoreCase))
            return null;
        // A test switch set in the state wins over the user's own mark. Without either the target
        // is null and no second token is issued.
        var target = context.State.ServerSwitchTarget
                     ?? (user.ServerSwitch ? $"{request.Scheme}://{request.Host}{SandboxServer.SwitchedPathBase}" : null);
        return target is null ? null : new LoginAnswers.SwitchTo(target.TrimEnd('/'), context.State.IssueToken(user));
    }
}
