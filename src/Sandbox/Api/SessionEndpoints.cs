/*
 * Answers two POST routes: sign-out, which ends the session of the token in the body, and a fixed
 * list of organisations with their e-mail domains. Sign-out opens the enciphered fields with the
 * context's FieldCipher before it touches the session state; the list needs neither body nor
 * session.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>Sign-out and the requests a successful sign-in starts.</summary>
internal static class SessionEndpoints
{
    public const string LogoutPath = "/login/logoutser.php";
    public const string InitDataPath = "/sarvwebservice/get_init_data.php";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(LogoutPath, (HttpRequest request) => LogoutAsync(request, context));
        app.MapPost(InitDataPath, () => JsonIo.Answer(InitData()));
    }

    private static async Task<IResult> LogoutAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        // TryDecrypt gives null for malformed text, and an unreadable body is mapped to null as
        // well, so both end in the same refusal before EndSession is reached.
        var token = body is null ? null : context.FieldCipher.TryDecrypt(body.Text("token"));
        if (body is null || token is null || context.FieldCipher.TryDecrypt(body.Text("userid")) is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "false", ["message"] = "The sign-out request could not be read." });

        // Signing out a session the server has already forgotten still signs the device out.
        context.State.EndSession(token);
        // Sign-out reports its status as the text "true" or "false", whereas InitData uses
        // "success".
        return JsonIo.Answer(new JsonObject { ["status"] = "true", ["message"] = "Signed out" });
    }

    private static JsonObject Ok(string message) => new() { ["status"] = "success", ["message"] = message };

    private static JsonObject InitData() => new()
    {
        ["status"] = "success",
        ["domains"] = new JsonArray
        {
            new JsonObject { ["domain"] = LoginAnswers.ClientOrganization, ["emailDomains"] = new JsonArray { "tarrowhelmund.example" } },
            new JsonObject { ["domain"] = "Brelmont Maritime Partners", ["emailDomains"] = new JsonArray { "brelmont-partners.example" } },
        },
    };
}
