/*
 * Tests how a session passes between this app and its sister apps, in both directions. Incoming
 * records are JSON strings given to SignInFromHandOver, which starts a token sign-in that the
 * sandbox then accepts or refuses. Outgoing ones are checked in the text from
 * SisterAppHandOver.Write and in the extras given to a RecordingLauncher, which replaces the real
 * launcher so that no program is started. A test must install that launcher after booting and
 * before it opens an app.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class HandOverTests : AccountFlowTests
{
    /// <summary>
    /// Builds the record as raw JSON, so arguments are inserted without escaping and must not
    /// contain quotes. The sso flag is a string here, not a JSON boolean.
    /// </summary>
    private static string Extra(string from, string sso = "False", string system = "manual", string token = "handed-token") =>
        $"{{\"username\":\"anna.marsh\",\"token\":\"{token}\",\"sso\":\"{sso}\",\"sso_system\":\"{system}\",\"password\":\"\",\"callingAppBundleId\":\"{from}\"}}";

    /// <summary>
    /// The three cases are no record, text that is not JSON, and valid JSON that lacks
    /// callingAppBundleId and so names no sender.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"username\":\"anna.marsh\",\"token\":\"t\"}")]
    public void A_missing_or_foreign_hand_over_is_ignored_and_touches_nothing(string? extra)
    {
        using var app = Boot();
        Assert.False(UserManagementController.Instance!.SignInFromHandOver(extra));
        Assert.False(app.Prefs.HasKey("sso_system"));
        Assert.Empty(Posts(UserManagementController.LoginPath));
    }

    [Fact]
    public void A_refused_hand_over_leaves_the_stored_token_as_it_was()
    {
        using var app = Boot();
        // Stored first so that an overwrite by the handed token would show up at the end.
        app.Prefs.SetString("token", "my-own-token");
        var from = app.Services.Settings.PellarAppId;
        // True means only that the record was taken up and a sign-in begun; the server's refusal
        // comes later.
        Assert.True(UserManagementController.Instance!.SignInFromHandOver(Extra(from, token: "forged")));
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the token sign-in");
        app.Engine.Step(5);

        // The handed token did reach the server, which proves that the stored values below
        // survived a real refusal and not a skipped request.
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
        // The preferences hold a password at this point, so its absence from the text is the work
        // of Write.
        var text = SisterAppHandOver.Write(prefs, "com.this.app", "t1");

        Assert.Contains("\"password\":\"\"", text);
        Assert.DoesNotContain("Harbour", text);
        Assert.Contains("\"sso_system\":\"manual\"", text);
        // With no stored user and an empty token there is no session to pass on, and the result is
        // an empty string instead of a record.
        Assert.Equal("", SisterAppHandOver.Write(new MemoryPreferences(), "com.this.app", ""));
    }
}

/// <summary>A launcher that knows a given set of installed apps and records what it started.</summary>
internal sealed class RecordingLauncher : Brelmont.Platform.Device.ISisterAppLauncher
{
    public readonly HashSet<string> Installed = new();
    public readonly List<(string App, IReadOnlyDictionary<string, string> Extras)> Started = new();

    /// <summary>
    /// Null stands for not installed; otherwise the list is a made-up start command that is never
    /// run.
    /// </summary>
    public IReadOnlyList<string>? Find(string appId) => Installed.Contains(appId) ? ["/opt/" + appId] : null;

    public bool Launch(string appId, IReadOnlyDictionary<string, string> extras)
    {
        // An app that is not installed leaves no entry, so Started lists successful launches
        // alone.
        if (!Installed.Contains(appId)) return false;
        Started.Add((appId, extras));
        return true;
    }

    public static RecordingLauncher Install(TestApp app)
    {
        var launcher = new RecordingLauncher();
        // Replaces the launcher on services that already exist. Reflection finds the property by
        // name and nameof keeps that name in step with a rename, but the property must keep a
        // setter or SetValue throws.
        typeof(AppServices).GetProperty(nameof(AppServices.SisterApps))!.SetValue(app.Services, launcher);
        return launcher;
    }
}

[Collection(WholeAppCollection.Name)]
public sealed class SisterAppLaunchTests : AccountFlowTests
{
    /// <summary>
    /// Attribute arguments must be constants, while the app ids come from the settings of a booted
    /// app; IdOf turns one into the other.
    /// </summary>
    public enum Sister { VesselInspection, Pellar, MediaPlayer }

    private static string IdOf(TestApp app, Sister sister) => sister switch
    {
        Sister.VesselInspection => app.Services.Settings.VesselInspectionAppId,
        Sister.Pellar => app.Services.Settings.PellarAppId,
        _ => app.Services.Settings.MediaPlayerAppId,
    };

    [Theory]
    [InlineData(Sister.VesselInspection)]
    [InlineData(Sister.Pellar)]
    [InlineData(Sister.MediaPlayer)]
    public void Each_sister_app_can_hand_a_session_in(Sister sister)
    {
        using var app = Boot();
        var from = IdOf(app, sister);
        // Guards the test itself: with an empty id the record would name no sender.
        Assert.NotEqual("", from);
        var extra = $"{{\"username\":\"anna.marsh\",\"token\":\"handed\",\"sso\":\"true\",\"sso_system\":\"google\",\"password\":\"\",\"callingAppBundleId\":\"{from}\"}}";
        Assert.True(UserManagementController.Instance!.SignInFromHandOver(extra));
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1, "the token sign-in");

        Assert.Equal("handed", Plain(app, LastBody(UserManagementController.LoginPath), "token"));
        // With sso_system set to google, the user name is also stored as the Google user id and
        // the session is marked as a Google login.
        Assert.Equal("anna.marsh", app.Prefs.GetString("GoogleUserId"));
        Assert.Equal("success", app.Prefs.GetString("authenticationStatus"));
        Assert.True(UserManagementController.Instance.LoginWithGoogle);
    }

    /// <summary>
    /// The token depends on the target: the inspection app gets the stored token, Pellar the one
    /// under tokenPellars, and the media player an empty one. The rows without an installed app
    /// carry null because no record is written to compare.
    /// </summary>
    [Theory]
    [InlineData(Sister.VesselInspection, true, "session-token")]
    [InlineData(Sister.Pellar, true, "pellar-token")]
    [InlineData(Sister.MediaPlayer, true, "")]
    [InlineData(Sister.VesselInspection, false, null)]
    [InlineData(Sister.Pellar, false, null)]
    [InlineData(Sister.MediaPlayer, false, null)]
    public void An_installed_sister_app_starts_with_the_session_and_a_missing_one_opens_its_store_page(
        Sister sister, bool installed, string? token)
    {
        using var app = Boot();
        var launcher = RecordingLauncher.Install(app);
        var opener = OutsideLinksTests.Install(app);
        var id = IdOf(app, sister);
        if (installed) launcher.Installed.Add(id);
        // The two tokens differ so that a mix-up between the apps is visible.
        app.Prefs.SetString("username", "anna.marsh");
        app.Prefs.SetString("token", "session-token");
        app.Prefs.SetString("tokenPellars", "pellar-token");
        const string store = "https://store.example/app";

        VideoAppStartScript.Instance!.OpenApp(id, store);

        if (installed)
        {
            var (started, extras) = Assert.Single(launcher.Started);
            Assert.Equal(id, started);
            var record = System.Text.Json.JsonDocument.Parse(extras["arg1"]).RootElement;
            Assert.Equal(token, record.GetProperty("token").GetString());
            Assert.Equal("anna.marsh", record.GetProperty("username").GetString());
            Assert.Equal(GameData.Instance!.appIdentifier, record.GetProperty("callingAppBundleId").GetString());
            Assert.Empty(opener.Opened);
        }
        else
        {
            Assert.Empty(launcher.Started);
            // The media player is the exception: when it is missing, nothing is opened even though
            // a store address was passed.
            Assert.Equal(sister == Sister.MediaPlayer ? Array.Empty<string>() : [store], opener.Opened);
        }
    }

    [Theory]
    [InlineData(true, "AppInstalled")]
    [InlineData(false, "AppNotInstalled")]
    public void The_migration_prompt_starts_the_general_edition_or_opens_its_store_page(bool installed, string result)
    {
        using var app = Boot();
        var launcher = RecordingLauncher.Install(app);
        var opener = OutsideLinksTests.Install(app);
        var general = app.Services.Settings.GeneralEditionId;
        if (installed) launcher.Installed.Add(general);

        Assert.Equal(result, VideoAppStartScript.Instance!.GetOrvaneAppInfo(""));

        if (installed)
        {
            var (started, extras) = Assert.Single(launcher.Started);
            // Here arg2 carries a fixed marker telling the started edition why it was opened.
            Assert.Equal((general, "openOrvaneApp"), (started, extras["arg2"]));
            Assert.Empty(opener.Opened);
        }
        else
        {
            Assert.Equal([app.Services.Settings.GeneralStoreUrl], opener.Opened);
        }
    }
}
