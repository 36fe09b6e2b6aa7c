using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>Finds the signed-in user of a request from its enciphered user name and session token.</summary>
internal static class SessionCheck
{
    public const string EndedMessage = "Your session has ended. Please sign in again.";

    /// <summary>The user when the token is a live session of the named user; else null.</summary>
    public static SeedUser? UserFor(JsonObject body, string usernameField, string tokenField, SandboxContext context)
    {
        var username = context.FieldCipher.TryDecrypt(body.Text(usernameField));
        var token = context.FieldCipher.TryDecrypt(body.Text(tokenField));
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(token)) return null;
        var user = context.State.UserForToken(token);
        return user is not null && string.Equals(user.Username, username, StringComparison.OrdinalIgnoreCase) ? user : null;
    }

    public static IResult Ended() =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = EndedMessage }, StatusCodes.Status401Unauthorized);
}
