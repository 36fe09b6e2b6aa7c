/*
 * Runs a browser sign-in with an authorization code and PKCE, then reads the user's claims from
 * the id token. AuthorizeAsync opens the browser, waits on a local listener and returns a result
 * that holds the code, the verifier and the redirect address but no id token yet. The caller posts
 * TokenRequestBody made from that result and passes the HTTP status and text to FromTokenAnswer,
 * which ends in FromIdToken. Nothing is kept between these steps except what the ProviderResult
 * carries, so the same result must go from the first step to the second.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brelmont.Scripts;

/// <summary>What a provider sign-in ended with.</summary>
public sealed record ProviderResult(bool Cancelled, string Error, string IdToken, string UserId, string Email, string Name,
    string GivenName, string FamilyName, string Picture)
{
    /// <summary>
    /// These three are filled by AuthorizeAsync for the exchange step; results built from an id
    /// token leave them empty.
    /// </summary>
    public string Code { get; init; } = "";
    public string Verifier { get; init; } = "";
    public string RedirectUri { get; init; } = "";

    public static ProviderResult Failed(string error) => new(false, error, "", "", "", "", "", "", "");
    public static readonly ProviderResult Cancel = new(true, "", "", "", "", "", "", "", "");
    /// <summary>
    /// This is also true after AuthorizeAsync, when there is a code but IdToken is still empty, so
    /// it means that the step worked and not that the user is known.
    /// </summary>
    public bool Succeeded => !Cancelled && Error == "";
}

/// <summary>
/// A provider sign-in as a desktop program does it: the system browser opens the provider's page, the
/// provider sends the browser back to a one-shot listener on the loopback address with a code, which is
/// then exchanged with its PKCE verifier for an id token. The state value ties the answer to this request.
/// </summary>
public sealed class ProviderSignIn
{
    private readonly Func<string, bool> openBrowser;
    private readonly TimeSpan wait;

    public ProviderSignIn(Func<string, bool> openBrowser, TimeSpan? wait = null)
    {
        this.openBrowser = openBrowser;
        this.wait = wait ?? TimeSpan.FromMinutes(5);
    }

    /// <summary>
    /// Base64 in the URL alphabet without padding: 32 bytes give 44 characters ending in one "=",
    /// so 43 remain, and 16 bytes give 22.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The hash is taken over the verifier's text, not over the random bytes behind it, because the
    /// provider repeats it on the text sent in the exchange.
    /// </summary>
    public static string ChallengeFor(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Waits off the frame loop for the browser to come back with a code; the caller exchanges it.</summary>
    public async Task<ProviderResult> AuthorizeAsync(string authorizeUrl, string clientId, string scope, CancellationToken cancel = default)
    {
        if (authorizeUrl == "") return ProviderResult.Failed("This sign-in is not set up.");
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        // The port is chosen first because the listener's prefix and the redirect address must
        // both name it.
        var port = FreePort();
        var redirect = $"http://127.0.0.1:{port}/callback";
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        // Listening starts before the browser opens, so even an immediate redirect finds the port
        // answering.
        listener.Start();

        // An address that already has a query is continued with "&". The state and the challenge
        // need no escaping, as Base64Url yields only letters, digits, "-" and "_".
        var url = authorizeUrl + (authorizeUrl.Contains('?') ? "&" : "?") + string.Join("&",
            "response_type=code", "client_id=" + Uri.EscapeDataString(clientId), "redirect_uri=" + Uri.EscapeDataString(redirect),
            "scope=" + Uri.EscapeDataString(scope), "state=" + state, "code_challenge=" + ChallengeFor(verifier),
            "code_challenge_method=S256");
        if (!openBrowser(url)) return ProviderResult.Failed("The browser could not be opened.");

        var contextTask = listener.GetContextAsync();
        // WhenAny does not throw when the delay is cancelled, so a timeout and a cancelled token
        // both arrive here as the delay finishing first, and both return Cancel.
        var finished = await Task.WhenAny(contextTask, Task.Delay(wait, cancel));
        if (finished != contextTask) return ProviderResult.Cancel;
        var context = await contextTask;
        var query = System.Web.HttpUtility.ParseQueryString(context.Request.Url?.Query ?? "");
        // The browser gets its closing page before the answer is judged, so the user sees it
        // whether the sign-in worked or not.
        await Reply(context.Response, "You can close this window and return to the app.");

        // State is compared before the error or the code is read, so nothing from an unrelated
        // answer is used. A missing state is null and fails too.
        if (query["state"] != state) return ProviderResult.Failed("The sign-in answer did not match this request.");
        // A refusal by the user, "access_denied", counts as cancelling and not as an error to
        // show; other errors prefer the provider's description over its bare error code.
        if (query["error"] is { } error)
            return error == "access_denied" ? ProviderResult.Cancel : ProviderResult.Failed(query["error_description"] ?? error);
        var code = query["code"] ?? "";
        if (code == "") return ProviderResult.Failed("The provider sent no code.");
        return new ProviderResult(false, "", "", "", "", "", "", "", "") { Code = code, Verifier = verifier, RedirectUri = redirect };
    }

    /// <summary>The form that exchanges the code for the id token.</summary>
    public static string TokenRequestBody(ProviderResult authorized, string clientId) => string.Join("&",
        "grant_type=authorization_code", "code=" + Uri.EscapeDataString(authorized.Code),
        "redirect_uri=" + Uri.EscapeDataString(authorized.RedirectUri), "client_id=" + Uri.EscapeDataString(clientId),
        "code_verifier=" + Uri.EscapeDataString(authorized.Verifier));

    /// <summary>The token answer's id token, or the provider's reason.</summary>
    public static ProviderResult FromTokenAnswer(long status, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // Both a 200 status and an id_token are required; an answer lacking either is treated
            // as a refusal, with the provider's description if it sent one.
            if (status == 200 && root.TryGetProperty("id_token", out var idToken)) return FromIdToken(idToken.GetString() ?? "");
            return Failed(root.TryGetProperty("error_description", out var d) ? d.GetString() ?? "" : "The sign-in could not be completed.");
        }
        catch (JsonException)
        {
            return Failed("The provider's answer could not be read.");
        }
    }

    private static ProviderResult Failed(string error) => ProviderResult.Failed(error);

    /// <summary>The claims of an id token. Its signature is for the server to check, which receives the sign-in.</summary>
    public static ProviderResult FromIdToken(string idToken)
    {
        // A token is header.payload.signature; two parts are enough here because only the payload
        // is read.
        var parts = idToken.Split('.');
        if (parts.Length < 2) return ProviderResult.Failed("The provider's answer could not be read.");
        var payload = parts[1].Replace('-', '+').Replace('_', '/');
        // Restores the padding that the URL form drops: a length of 10 gets two "=", 11 gets one,
        // and 12 gets none thanks to the outer % 4.
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        using var doc = JsonDocument.Parse(Convert.FromBase64String(payload));
        // A claim that is absent or not a string reads as empty text, so optional ones such as the
        // picture cannot fail the sign-in.
        string Claim(string name) => doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        return new ProviderResult(false, "", idToken, Claim("sub"), Claim("email"), Claim("name"), Claim("given_name"), Claim("family_name"), Claim("picture"));
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port; the probe must be stopped before
        // returning so that the HTTP listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task Reply(HttpListenerResponse response, string message)
    {
        var bytes = Encoding.UTF8.GetBytes("<html><body><p>" + WebUtility.HtmlEncode(message) + "</p></body></html>");
        response.ContentType = "text/html; charset=utf-8";
        // The length counts encoded bytes, not characters, and is set before writing because the
        // headers go out with the body.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }
}
