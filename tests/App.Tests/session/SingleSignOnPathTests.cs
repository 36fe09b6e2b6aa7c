using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

/// <summary>The single-sign-on results as far as the sign-in request, through a client that sends nothing.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SingleSignOnPathTests : IDisposable
{
    private readonly ScriptedWebClient web = new();
    private readonly TestApp app;

    public SingleSignOnPathTests()
    {
        app = TestApp.Boot("https://learn.example", web: web, seed: (prefs, _) => prefs.SetString("username", "stored.user"));
        app.Engine.Step(3);
    }

    public void Dispose() => app.Dispose();

    private UserManagementController Um => UserManagementController.Instance!;

    private JsonElement SentBody()
    {
        var (op, body, _) = Assert.Single(web.Requests);
        Assert.Equal("https://learn.example" + UserManagementController.LoginPath, op.Url);
        var root = JsonDocument.Parse(body).RootElement;
        Assert.Equal(LoginRecordTests.LoginFields, root.EnumerateObject().Select(p => p.Name));
        return root;
    }

    private string Plain(JsonElement body, string field) => app.Services.FieldCipher.AESDecryption(body.GetProperty(field).GetString());

    [Fact]
    public void Apple_success_sends_the_apple_column_and_remembers_the_method()
    {
        Um.HandleForSuccessAppleLogin(new AppleIdCredential { User = "a-102", Email = "ben@example.org", GivenName = "Ben", FamilyName = "Okafor" });

        var body = SentBody();
        Assert.Equal("", body.GetProperty("username").GetString());
        Assert.Equal("Ben Okafor", Plain(body, "name"));
        Assert.Equal("ben@example.org", Plain(body, "email"));
        Assert.Equal("a-102", Plain(body, "user_profile_id"));
        Assert.Equal(("sso", "apple", "success"), (body.GetProperty("login_method").GetString(),
            body.GetProperty("sso_system").GetString(), body.GetProperty("authenticationStatus").GetString()));
        Assert.True(app.Prefs.GetBool("LoginWithApple") && app.Prefs.GetBool("isUserSSO"));
        Assert.Equal("SSO Apple User", GameData.Instance!.SSOUserName);
    }

    [Fact]
    public void Google_success_sends_the_google_column()
    {
        Um.HandleForSuccessGoogleLogin(new GoogleCredentials { UserId = "g-102", Email = "ben@example.org", DisplayName = "Ben O." });

        var body = SentBody();
        Assert.Equal("Ben O.", Plain(body, "name"));
        Assert.Equal("g-102", Plain(body, "user_profile_id"));
        Assert.Equal("google", body.GetProperty("sso_system").GetString());
        Assert.Equal("google", app.Prefs.GetString("sso_system"));
        Assert.True(app.Prefs.GetBool("LoginWithGoogle"));
    }

    [Theory]
    [InlineData("vanto://done?status=success&message=&user=anna.marsh", "anna.marsh", "", "")]
    [InlineData("vanto://done?s=success&m=ok&u=anna%20m&e=anna@example.org", "stored.user", "anna m", "anna@example.org")]
    public void Microsoft_success_replays_with_the_microsoft_column(string message, string sentUser, string name, string email)
    {
        Um.OnMSLoginPageMessage(message);

        var body = SentBody();
        Assert.Equal(sentUser, Plain(body, "username"));
        Assert.Equal(sentUser, app.Prefs.GetString("username"));
        Assert.Equal(name, Plain(body, "name"));
        Assert.Equal(email, Plain(body, "email"));
        Assert.Equal("microsoft", body.GetProperty("sso_system").GetString());
        Assert.Equal("success", body.GetProperty("authenticationStatus").GetString());
    }

    [Theory]
    [InlineData("vanto://done?status=failed&message=&user=x", "Something went wrong", "failed")]
    [InlineData("vanto://done?status=failed&message=Account%20locked&user=x", "Account locked", "failed")]
    [InlineData("vanto://done?status=unsuccessful&message=Not%20linked&user=x", "Not linked", "unsuccessful")]
    [InlineData("vanto://done?status=success%20pending&message=Wait&user=x", "Wait", "success pending")]
    public void Microsoft_failure_shows_the_message_on_the_login_panel(string message, string shown, string status)
    {
        Um.MSActivePanel = "LogInPannel";
        Um.OnMSLoginPageMessage(message);

        Assert.Empty(web.Requests);
        Assert.Equal(shown, app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
        Assert.Equal(status, app.Prefs.GetString("authenticationStatus"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("vanto://done?status=success&message=")]
    public void A_microsoft_message_without_three_values_sends_nothing(string message)
    {
        Um.OnMSLoginPageMessage(message);
        Assert.Empty(web.Requests);
    }
}

/// <summary>A single-sign-on user whose stored session was replayed at start, and whose account is pending deletion.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ReplayedSingleSignOnReactivationTests
{
    [Theory]
    [InlineData("LoginWithGoogle", "google")]
    [InlineData("LoginWithApple", "apple")]
    [InlineData("LoginWithMS", "microsoft")]
    public void Proceeding_replays_the_session_asking_for_reactivation_and_the_bar_ends_with_it(string method, string system)
    {
        var web = new ScriptedWebClient();
        using var app = TestApp.Boot("https://learn.example", web: web, seed: (prefs, _) =>
        {
            prefs.SetString("IsLogIn", "true");
            prefs.SetString("token", "stored-token");
            prefs.SetString("username", "sso.user");
            prefs.SetBool("isUserSSO", true);
            prefs.SetBool(method, true);
            prefs.SetString("cancel_account_deletion", "false");
        });
        app.Engine.Step(5);
        int SignIns() => web.Requests.Count(r => r.Op.Url.EndsWith(UserManagementController.LoginPath, StringComparison.Ordinal));
        var replay = web.Requests.Single(r => r.Op.Url.EndsWith(UserManagementController.LoginPath, StringComparison.Ordinal));
        replay.Op.Complete(Brelmont.Platform.Web.WebResultKind.Success, 603, [],
            """{"username":"sso.user","email":"sso@example.org","deletion_message":"Your account is pending deletion."}""", "");
        app.Engine.Step(20);
        Assert.True(app.IsActive("CancelAccountDeletionPanel"));

        app.Driver.Click("CancelAccountDeletionPanel/Card/OkButton");
        app.Engine.Step(3);

        Assert.Equal(2, SignIns());
        var (op, body, _) = web.Requests.Last(r => r.Op.Url.EndsWith(UserManagementController.LoginPath, StringComparison.Ordinal));
        var sent = JsonDocument.Parse(body).RootElement;
        Assert.True(sent.GetProperty("cancel_account_deletion").GetBoolean());
        Assert.Equal(system, sent.GetProperty("sso_system").GetString());
        Assert.True(startscript.Instance!.IsLoadingBarShown);

        op.Complete(Brelmont.Platform.Web.WebResultKind.Success, 604, [], """{"message":"Your account could not be reactivated."}""", "");
        app.Engine.Step(5);
        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }
}
