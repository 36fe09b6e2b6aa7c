/*
 * Walks the authorization-code sign-in with a PKCE challenge against the sandbox's "google"
 * provider. AuthorizeUrl builds the first request, whose redirect carries the code and the state;
 * the code is then posted to the token path together with a verifier. The order matters, since the
 * code exists only after the authorize step. A second test sends a redirect address that is not
 * loopback and expects a 400.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Sandbox.Api;

namespace Sandbox.Tests.Accounts;

public class ProviderEndpointTests : SandboxHost
{
    /// <summary>
    /// Base64url as PKCE wants it: a 32-byte hash gives 44 characters ending in one "=", so 43
    /// remain.
    /// </summary>
    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The redirect is escaped here, but challenge and hint go in as they are, so pass only
    /// URL-safe text.
    /// </summary>
    private string AuthorizeUrl(string redirect, string challenge, string hint) =>
        Server.BaseUrl + ProviderEndpoints.AuthorizePath("google") + "?response_type=code&client_id=c&redirect_uri=" + Uri.EscapeDataString(redirect)
        + "&state=s1&code_challenge=" + challenge + "&code_challenge_method=S256&login_hint=" + hint;

    [Theory]
    [InlineData("right", HttpStatusCode.OK)]
    [InlineData("wrong", HttpStatusCode.BadRequest)]
    public async Task The_code_is_exchanged_only_with_its_verifier(string which, HttpStatusCode expected)
    {
        const string verifier = "a-verifier-of-enough-length-for-the-test-0001";
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Redirects are not followed, because the code and state are read from the Location header
        // itself.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await noRedirect.GetAsync(AuthorizeUrl("http://127.0.0.1:9/callback", challenge, "ben.okafor"));
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        var query = System.Web.HttpUtility.ParseQueryString(page.Headers.Location!.Query);
        Assert.Equal("s1", query["state"]);

        // The redirect_uri repeats the one sent to authorize. The wrong case adds an "x" to the
        // verifier, so its hash no longer matches the challenge.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = query["code"]!, ["redirect_uri"] = "http://127.0.0.1:9/callback",
            ["client_id"] = "c", ["code_verifier"] = which == "right" ? verifier : verifier + "x",
        });
        var token = await Http.PostAsync(Server.BaseUrl + ProviderEndpoints.TokenPath("google"), form);
        Assert.Equal(expected, token.StatusCode);
    }

    [Fact]
    public async Task Only_a_loopback_redirect_is_accepted()
    {
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await noRedirect.GetAsync(AuthorizeUrl("http://example.org/callback", "x", "ben.okafor"));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
    }
}
