/*
 * Tests signing in with a hand-over from a sister app, and the text this app writes for one.
 * Incoming text goes to SignInFromHandOver on the booted app, and the tests then look at the login
 * posts and the stored preferences. The outgoing text is built by SisterAppHandOver from in-memory
 * preferences, without booting the app.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class HandOverTests : AccountFlowTests
{
    /// <summary>
    /// Builds a complete hand-over; only the calling app's id has no default, because acceptance is
    /// tested with a known one.
    /// </summary>
    private static string Extra(string from, string sso = "False", string system = "manual", string token = "handed-token") =>
        $"{{\"username\":\"anna.marsh\",\"token\":\"{token}\",\"sso\":\"{sso}\",\"sso_system\":\"{system}\",\"password\":\"\",\"callingAppBundleId\":\"{from}\"}}";

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"username\":\"anna.marsh\",\"token\":\"t\"}")]
    public void A_missing_or_foreign_hand_over_is_ignored_and_touches_nothing(string? extra)
    {
        using var app = Boot();
        // The third case is valid JSON but lacks the sso fields and the calling app's id, so
        // parsing alone is not enough to be accepted.
        Assert.False(UserManagementController.Instance!.SignInFromHandOver(extra));
        Assert.False(app.Prefs.HasKey("sso_system"));
        Assert.Empty(Posts(UserManagementController.LoginPath));
    }

    [Fact]
    public void A_refused_hand_over_leaves_the_stored_token_as_it_was()
    {
        using var app = Boot();
        app.Prefs.SetString("token", "my-own-token");
        var from = app.Services.Settings.PellarAppId;
        Assert.True(UserManagementController.Instance!.SignInFromHandOver(Extra(from, token: "forged")));
        // True above means only that the sign-in was begun. The outcome comes later, so the test
        // waits for the one login post and for the loading bar to go.
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the token sign-in");
        app.Engine.Step(5);

        Assert.Equal("forged", Plain(app, LastBody(UserManagementController.LoginPath), "token"));
        Assert.Equal("my-own-token", app.Prefs.GetString("token"));
        Assert.Equal("", app.Prefs.GetString("sso_system"));
    }

    [Fact]
    public void The_outgoing_hand_over_never_carries_the_password()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("username", "anna.marsh");
        prefs.SetString("token", "t1");
        prefs.SetString("password", "Harbour-Light-1");
        var text = SisterAppHandOver.Write(prefs, "com.this.app", "t1");

        Assert.Contains("\"password\":\"\"", text);
        Assert.DoesNotContain("Harbour", text);
        Assert.Contains("\"sso_system\":\"manual\"", text);
        // With no stored user and no token there is nothing to hand over, and the result is empty
        // text.
        Assert.Equal("", SisterAppHandOver.Write(new MemoryPreferences(), "com.this.app", ""));
    }
}
