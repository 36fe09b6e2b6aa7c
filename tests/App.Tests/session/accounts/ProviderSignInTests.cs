/*
 * Runs the Google and Apple sign-ins against the sandbox's provider pages, with an HTTP client
 * standing in for the browser. BootWithProviders points the settings at the sandbox and installs
 * that browser before a button is clicked. A successful run goes from the authorize page back to
 * the app, on to the token exchange and then to the app's own login post. The last test checks the
 * answer parsing and the challenge without an app.
 */
using System.Net.Http;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class ProviderSignInTests : AccountFlowTests
{
    /// <summary>A browser that follows the provider page's redirect back to the app, as the given user.</summary>
    private static Func<string, bool> Browser(string loginHint) => url =>
    {
        // The request runs in the background and the opener returns at once, so the app is free to
        // receive the redirect, which HttpClient follows by default. The hint is added with "&"
        // because the address already carries a query.
        _ = Task.Run(async () =>
        {
            using var http = new HttpClient();
            await http.GetAsync(url + "&login_hint=" + Uri.EscapeDataString(loginHint));
        });
        return true;
    };

    private TestApp BootWithProviders(string loginHint)
    {
        var app = Boot();
        var s = app.Services.Settings;
        s.GoogleAuthorizeUrl = Sandbox.BaseUrl + ProviderEndpoints.AuthorizePath("google");
        s.GoogleTokenUrl = Sandbox.BaseUrl + ProviderEndpoints.TokenPath("google");
        s.AppleAuthorizeUrl = Sandbox.BaseUrl + ProviderEndpoints.AuthorizePath("apple");
        s.AppleTokenUrl = Sandbox.BaseUrl + ProviderEndpoints.TokenPath("apple");
        GoogleSignDemo.OpenBrowser = Browser(loginHint);
        return app;
    }

    [Theory]
    [InlineData("Loginpanel/GoogleSignIn", "google", "g-102")]
    [InlineData("Loginpanel/AppleSignIn", "apple", "a-102")]
    public void A_provider_sign_in_through_the_browser_signs_the_linked_user_in(string button, string system, string providerId)
    {
        using var app = BootWithProviders("ben.okafor");
        app.Driver.Click(button);
        // The post alone only shows that the login was sent. The token shows that its answer has
        // been taken in.
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1 && GameData.Instance!.token != "", "the single sign-on");

        var body = LastBody(UserManagementController.LoginPath);
        Assert.Equal("sso", Text(body, "login_method"));
        Assert.Equal(system, Text(body, "sso_system"));
        Assert.Equal(providerId, app.Prefs.GetString(system == "google" ? "GoogleUserId" : "AppleUserId"));
        Assert.Equal("ben.okafor", GameData.Instance!.userName);
        // Single also fails if the code was exchanged more than once.
        var token = Posts(ProviderEndpoints.TokenPath(system)).Single().Body;
        Assert.Contains("code_verifier=", token);
    }

    [Fact]
    public void A_cancelled_sign_in_changes_nothing_and_a_refused_one_shows_the_reason()
    {
        using var app = BootWithProviders("cancel");
        app.Driver.Click("Loginpanel/GoogleSignIn");
        app.Driver.StepSeconds(0.5);
        // The browser runs in real time and not on the engine's clock, so a real pause is needed
        // before the steps that let the app handle the cancel.
        Thread.Sleep(500);
        app.Engine.Step(5);
        Assert.Empty(Posts(UserManagementController.LoginPath));
        Assert.False(app.IsActive("Loginpanel/Card/ErrorMessage"));

        // The same app is used again, which shows that a cancelled attempt does not block the next
        // one.
        GoogleSignDemo.OpenBrowser = Browser("anna.marsh");
        app.Driver.Click("Loginpanel/GoogleSignIn");
        app.WaitFor(() => app.IsActive("Loginpanel/Card/ErrorMessage"), "the refusal");
        Assert.Equal("This account cannot sign in with google.", app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
        Assert.Empty(Posts(UserManagementController.LoginPath));
    }

    [Fact]
    public void The_challenge_is_the_standard_one_and_a_refused_exchange_gives_its_reason()
    {
        // When the answer carries both an error code and a description, the description is what
        // the user gets to see.
        var answer = ProviderSignIn.FromTokenAnswer(400, "{\"error\":\"invalid_grant\",\"error_description\":\"The sign-in could not be completed.\"}");
        Assert.False(answer.Succeeded);
        Assert.Equal("The sign-in could not be completed.", answer.Error);
        // This is the known example pair of the PKCE standard: the challenge is the SHA-256 hash
        // of the verifier in base64url without padding.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", ProviderSignIn.ChallengeFor("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));
    }
}
