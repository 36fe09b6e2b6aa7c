/*
 * Runs an authorization-code sign-in for two providers over one shared dictionary of grants.
 * Without a login_hint the authorize route shows a page of linked accounts, whose links call the
 * same route again with a hint. With a hint it stores a Grant under a random code and redirects to
 * the calling program, which then posts the code to the token route. That route removes the grant,
 * checks it against the request and builds the id token from the user's record.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Plays the Google and Apple sign-in providers for a desktop program: an authorization page that
/// redirects to the program's loopback address with a code, and a token exchange that checks the
/// code verifier (PKCE, S256) before it hands out an id token for the linked user.
/// </summary>
public static class ProviderEndpoints
{
    public static string AuthorizePath(string provider) => $"/oauth/{provider}/authorize";
    public static string TokenPath(string provider) => $"/oauth/{provider}/token";

    /// <summary>
    /// What the token request is checked against. UserId is the user's id at the provider, taken
    /// from the Sso entry, not the sandbox's own user id.
    /// </summary>
    private sealed record Grant(string Provider, string UserId, string RedirectUri, string Challenge, string ClientId);

    internal static void Map(WebApplication app, SandboxContext context)
    {
        // Both providers share this dictionary, which is why a Grant names its provider. Access is
        // guarded by locking the dictionary.
        var grants = new Dictionary<string, Grant>(StringComparer.Ordinal);
        foreach (var provider in new[] { "google", "apple" })
        {
            app.MapGet(AuthorizePath(provider), (HttpRequest r) => Authorize(r, provider, context, grants));
            app.MapPost(TokenPath(provider), (HttpRequest r) => TokenAsync(r, provider, context, grants));
        }
    }

    private static bool IsLoopback(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == "http" && IPAddress.TryParse(u.Host, out var ip) && IPAddress.IsLoopback(ip);

    private static IResult Authorize(HttpRequest r, string provider, SandboxContext context, Dictionary<string, Grant> grants)
    {
        var q = r.Query;
        string redirect = q["redirect_uri"].ToString(), state = q["state"].ToString(), challenge = q["code_challenge"].ToString();
        // Answered directly with a 400 instead of an error redirect, since the redirect address
        // itself may be what failed the check.
        if (!IsLoopback(redirect) || challenge == "" || q["code_challenge_method"] != "S256" || q["response_type"] != "code")
            return Results.Text("This sign-in request is not valid.", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        var hint = q["login_hint"].ToString();
        if (hint == "")
            return Results.Text(ChooserPage(r, provider, context), "text/html");
        if (hint == "cancel")
            return Results.Redirect($"{redirect}?error=access_denied&state={Uri.EscapeDataString(state)}");
        var user = context.State.FindUser(hint);
        // The user must exist and be linked to this provider; otherwise the program gets the
        // error, with its state value, at its own address.
        if (user is null || !user.Sso.TryGetValue(provider, out var providerId))
            return Results.Redirect($"{redirect}?error=invalid_request&error_description={Uri.EscapeDataString("This account cannot sign in with " + provider + ".")}&state={Uri.EscapeDataString(state)}");
        // Sixteen random bytes give 32 hex digits, which need no escaping in the redirect URL.
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        lock (grants) grants[code] = new Grant(provider, providerId, redirect, challenge, q["client_id"].ToString());
        return Results.Redirect($"{redirect}?code={code}&state={Uri.EscapeDataString(state)}");
    }

    private static string ChooserPage(HttpRequest r, string provider, SandboxContext context)
    {
        List<SeedUser> linked;
        // ToList runs the query while the lock is held; a lazy query would walk the user list
        // after its release.
        lock (context.State.Gate) linked = context.State.Users.Where(u => u.Sso.ContainsKey(provider)).ToList();
        var sb = new StringBuilder($"<html><body><h1>Sign in with {provider} (sandbox)</h1><ul>");
        // Each link repeats the current query and adds the hint. The user name is escaped for the
        // URL first, then the whole link for the HTML attribute. Authorize has already required
        // several parameters, so a query exists and "&" can follow it.
        foreach (var u in linked)
            sb.Append($"<li><a href=\"{WebUtility.HtmlEncode(r.Path + r.QueryString.Value + "&login_hint=" + Uri.EscapeDataString(u.Username))}\">{WebUtility.HtmlEncode(u.FirstName + " " + u.LastName)}</a></li>");
        sb.Append($"<li><a href=\"{WebUtility.HtmlEncode(r.Path + r.QueryString.Value + "&login_hint=cancel")}\">Cancel</a></li></ul></body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// The unpadded URL-safe Base64 that both PKCE and JWT use: the bytes FB FF give "+/8=" and end
    /// up as "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static async Task<IResult> TokenAsync(HttpRequest r, string provider, SandboxContext context, Dictionary<string, Grant> grants)
    {
        var form = await r.ReadFormAsync();
        string code = form["code"].ToString(), verifier = form["code_verifier"].ToString();
        Grant? grant;
        // The code is removed whatever follows, so it works once and a failed exchange uses it up.
        // A grant issued by the other provider is treated as missing.
        lock (grants)
            if (grants.Remove(code, out grant) && grant.Provider != provider) grant = null;
        if (form["grant_type"] != "authorization_code" || grant is null || form["redirect_uri"] != grant.RedirectUri
            || Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))) != grant.Challenge)
            return Results.Json(new { error = "invalid_grant", error_description = "The sign-in could not be completed." }, statusCode: StatusCodes.Status400BadRequest);
        // The grant was made from a user's own Sso entry for this provider, which is why a match
        // is expected here.
        var user = context.State.FindUserBySso(provider, grant.UserId)!;
        var payload = new JsonObject
        {
            ["iss"] = $"{r.Scheme}://{r.Host}/oauth/{provider}",
            ["aud"] = grant.ClientId,
            ["sub"] = grant.UserId,
            ["email"] = user.Email,
            ["name"] = user.FirstName + " " + user.LastName,
            ["given_name"] = user.FirstName,
            ["family_name"] = user.LastName,
            ["picture"] = "",
        };
        // A JWT is header, payload and signature joined by dots. With alg "none" the signature is
        // empty, hence the trailing dot.
        var idToken = Base64Url("{\"alg\":\"none\",\"typ\":\"JWT\"}"u8.ToArray()) + "." + Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString())) + ".";
        return JsonIo.Answer(new JsonObject { ["id_token"] = idToken, ["token_type"] = "Bearer", ["expires_in"] = 3600 });
    }
}
