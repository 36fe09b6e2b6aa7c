/*
 * Gives endpoint tests a running server, an HTTP client and the request bodies they send. xUnit
 * creates a new instance for each test case and awaits InitializeAsync before it and DisposeAsync
 * after it, so derived tests in this form do not share server state. Body builders encrypt
 * selected fields with the running server's own cipher, and the post helpers return the status and
 * text without judging them. SignInAsync joins these pieces and yields the token that later
 * requests need.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests;

/// <summary>A sandbox on a free port for one test, with a client and request builders shaped like the app's.</summary>
public abstract class SandboxHost : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so constructors and field initializers of derived
    /// classes must not touch it or call Enc.
    /// </summary>
    protected SandboxServer Server { get; set; } = null!;
    protected HttpClient Http { get; } = new();

    /// <summary>
    /// Virtual so that a derived class can start the server with other options; an override has to
    /// assign Server itself. Port 0 lets the system pick a free port, so that tests running side by
    /// side do not collide.
    /// </summary>
    public virtual async Task InitializeAsync() => Server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null, testMode: true);

    public async Task DisposeAsync()
    {
        // The client goes first, which closes its kept-alive connections before the server shuts
        // down.
        Http.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>
    /// Works only while Server is set, because the key belongs to that server's FieldCipher.
    /// </summary>
    protected string Enc(string value) => Server.FieldCipher.Encrypt(value);

    /// <summary>The full sign-in record, fields in the order the app writes them.</summary>
    protected JsonObject LoginBody(
        string username = "", string password = "", string token = "", string otp = "",
        string loginMethod = "manual", string ssoSystem = "", string authenticationStatus = "",
        string name = "", string email = "", string profileId = "",
        bool cancelDeletion = false, string cancelDeletionCode = "", string? credential = null) => new()
    {
        ["username"] = Enc(username),
        ["password"] = Enc(password),
        ["deviceId"] = Enc("device-1"),
        ["deviceModel"] = "Test Model",
        ["operatingSystem"] = "Linux",
        ["service"] = "moodle_mobile_app",
        ["deviceName"] = "android",
        ["domain"] = "sarvex",
        ["serialnumber"] = Enc("device-1"),
        ["version"] = "4.2.0",
        ["appid"] = "com.tarrowhelmund.vanto",
        ["authenticationStatus"] = authenticationStatus,
        ["name"] = Enc(name),
        ["email"] = Enc(email),
        ["login_method"] = loginMethod,
        ["sso_system"] = ssoSystem,
        ["user_profile_id"] = Enc(profileId),
        ["h_kg"] = credential ?? Server.Settings.AppCredential,
        ["cancel_account_deletion"] = cancelDeletion,
        ["cancel_account_deletion_otp"] = cancelDeletionCode,
        ["channel"] = "tvanto",
        ["account_login_otp"] = Enc(otp),
        ["manual_login_type"] = otp.Length > 0 ? "otp" : "Password",
        ["token"] = Enc(token),
    };

    /// <summary>The shorter record of the token sign-in.</summary>
    protected JsonObject TokenLoginBody(string username, string token, string password = "") => new()
    {
        ["username"] = Enc(username),
        ["password"] = Enc(password),
        ["token"] = Enc(token),
        ["deviceId"] = Enc("device-1"),
        ["deviceModel"] = "Test Model",
        ["operatingSystem"] = "Linux",
        ["service"] = "moodle_mobile_app",
        ["deviceName"] = "android",
        ["domain"] = "sarvex",
        ["serialnumber"] = Enc("device-1"),
        ["version"] = "4.2.0",
        ["appid"] = "com.tarrowhelmund.vanto",
        ["login_method"] = "manual",
        ["sso_system"] = "",
        ["user_profile_id"] = "",
        ["h_kg"] = Server.Settings.AppCredential,
        ["authenticationStatus"] = "",
        ["cancel_account_deletion"] = false,
        ["cancel_account_deletion_otp"] = "",
        ["channel"] = "tvanto",
    };

    /// <summary>Posts raw UTF-8 JSON without a content type, as several of the app's requests do.</summary>
    protected async Task<(int Status, string Text)> PostAsync(string path, string body, string? baseUrl = null)
    {
        // ByteArrayContent adds no Content-Type header, whereas StringContent would add text/plain
        // by itself.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using var response = await Http.PostAsync((baseUrl ?? Server.BaseUrl) + path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The counterpart of PostAsync for requests that do declare JSON. A null baseUrl means the
    /// host's own server; another address sends the same body to a second server.
    /// </summary>
    protected async Task<(int Status, string Text)> PostJsonAsync(string path, JsonNode body, string? baseUrl = null)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        // Replaces the text/plain type with charset that StringContent sets, leaving a bare
        // application/json.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await Http.PostAsync((baseUrl ?? Server.BaseUrl) + path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends the login record through PostAsync, hence without a content type, and leaves the
    /// status to the caller so that refused sign-ins can be tested too.
    /// </summary>
    protected Task<(int Status, string Text)> LoginAsync(JsonObject body, string? baseUrl = null) =>
        PostAsync(LoginEndpoint.Path, body.ToJsonString(), baseUrl);

    /// <summary>Signs in with a password and gives the plain session token.</summary>
    protected async Task<string> SignInAsync(string username, string password)
    {
        // Every other field keeps its default, so the record says "manual" login, and the empty
        // otp turns manual_login_type into "Password".
        var (status, text) = await LoginAsync(LoginBody(username, password));
        Assert.Equal(200, status);
        // The answer holds the token encrypted. Callers get it in plain form and must pass it
        // through Enc again when they put it in a request body.
        return Server.FieldCipher.Decrypt(JsonNode.Parse(text)!["token"]!.GetValue<string>());
    }
}
