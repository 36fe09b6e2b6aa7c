/*
 * Gives the account tests a sandbox server, an app booted against it and helpers that read the
 * recorded requests. xUnit creates a new instance for each test case, so InitializeAsync and
 * DisposeAsync start and stop one server around each case. A test calls Boot, usually SignIn,
 * drives the screen, waits with WaitForPost or WaitForAnswer, and only then reads what was sent
 * through LastBody, Fields, Plain or Text.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Accounts;

/// <summary>A sandbox per test class and helpers to read what the app posted.</summary>
public abstract class AccountFlowTests : IAsyncLifetime
{
    protected SandboxServer Sandbox = null!;

    public async Task InitializeAsync() => Sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    public async Task DisposeAsync() => await Sandbox.DisposeAsync();

    protected TestApp Boot()
    {
        var app = TestApp.Boot(Sandbox.BaseUrl);
        app.Engine.Step(5);
        return app;
    }

    protected IReadOnlyList<Sandbox.Hosting.RecordedRequest> Posts(string path) =>
        Sandbox.Requests.Where(r => r.Method == "POST" && r.Path.TrimStart('/') == path.TrimStart('/')).ToList();

    /// <summary>
    /// Takes the newest post to the path. With none recorded the index throws, so wait for the post
    /// first.
    /// </summary>
    protected JsonElement LastBody(string path) => JsonDocument.Parse(Posts(path)[^1].Body).RootElement;

    protected static string[] Fields(JsonElement body) => body.EnumerateObject().Select(p => p.Name).ToArray();

    protected static string Plain(TestApp app, JsonElement body, string key) =>
        app.Services.FieldCipher.AESDecryption(body.GetProperty(key).GetString());

    protected static string Text(JsonElement body, string key) => body.GetProperty(key).GetString() ?? "";

    /// <summary>
    /// Counts posts since the sandbox started or its requests were cleared, so waiting for a second
    /// post to the same path needs count 2.
    /// </summary>
    protected void WaitForPost(TestApp app, string path, int count = 1) =>
        app.WaitFor(() => Posts(path).Count >= count && !startscript.Instance!.IsLoadingBarShown, "an answer from " + path);

    public const string AnnaPassword = "Harbour-Light-1";

    /// <summary>Signs in on the login form and waits for the session to be in place.</summary>
    protected void SignIn(TestApp app, string user = "anna.marsh", string password = AnnaPassword)
    {
        app.Driver.Type("Loginpanel/UserName", user);
        app.Driver.Type("Loginpanel/Card/Password", password);
        app.Driver.Click("Loginpanel/Card/Login");
        app.WaitFor(() => GameData.Instance!.token != "" && Posts("/v4/enrolled_courses").Count > 0
                          && !startscript.Instance!.IsLoadingBarShown, "the sign-in and the first home load");
        app.Driver.StepSeconds(1);
    }

    /// <summary>Waits for the loading bar to go after a post: the answer has been handled.</summary>
    protected static void WaitForAnswer(TestApp app)
    {
        // Stepping first gives the bar time to appear; otherwise the wait could pass before the
        // request has begun.
        app.Engine.Step(2);
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown, "the answer");
        app.Engine.Step(2);
    }
}
