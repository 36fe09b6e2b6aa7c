/*
 * Covers password changes, the settings switches, streaming quality and what happens when saving
 * the settings fails. Opening the settings panel can itself send saves, because switches slide to
 * their stored positions, so tests that count posts first wait for that to end or take a baseline.
 * The password tests share ChangePassword, which fills in the popup and leaves the waiting to the
 * caller. The failure test puts a fault layer between app and sandbox server and uses home loads
 * to trigger the next try.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class SettingsTests : AccountFlowTests
{
    private const string PasswordPath = UserManagementController.ChangePasswordPath;

    /// <summary>
    /// Returns right after the click without waiting for a request. Callers should be signed in,
    /// since the request names the user and carries a token.
    /// </summary>
    private static void ChangePassword(TestApp app, string old, string next, string confirm)
    {
        var d = app.Driver;
        VideoAppStartScript.Instance!.EnableChangePasswordPopup();
        app.Engine.Step(20);
        d.Type("ChangePasswordPopup/ChangeOldPass", old);
        d.Type("ChangePasswordPopup/ChangeNewPass", next);
        d.Type("ChangePasswordPopup/ConfirmNewPass", confirm);
        d.Click("ChangePasswordPopup/Card/OkButton");
    }

    [Fact]
    public void A_password_change_sends_both_passwords_and_the_new_one_signs_in()
    {
        using var app = Boot();
        SignIn(app);
        ChangePassword(app, AnnaPassword, "Calm-Sea-4", "Calm-Sea-4");
        WaitForPost(app, PasswordPath);
        app.Engine.Step(20);

        var body = LastBody(PasswordPath);
        Assert.Equal(["username", "new_password", "old_password", "token", "version", "channel", "source"], Fields(body));
        Assert.Equal(AnnaPassword, Plain(app, body, "old_password"));
        Assert.Equal("Calm-Sea-4", Plain(app, body, "new_password"));
        Assert.Equal("", Text(body, "source"));
        // The header may carry a charset after a semicolon, so the part before it is what gets
        // compared.
        Assert.Equal("application/json", Posts(PasswordPath)[0].Headers.First(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value.Split(';')[0]);
        Assert.True(app.IsActive("ChangePasswordSucess"));
        Assert.False(app.IsActive("ChangePasswordPopup"));
        // The new password is checked against the hash the server now holds, which proves the
        // change without a second sign-in.
        Assert.True(global::Sandbox.Crypto.PasswordHasher.Verify("Calm-Sea-4", Sandbox.State.FindUser("anna.marsh")!.PasswordHash));
    }

    [Fact]
    public void A_refused_change_shows_the_server_message_and_keeps_the_popup()
    {
        using var app = Boot();
        SignIn(app);
        ChangePassword(app, "not-my-password", "Calm-Sea-4", "Calm-Sea-4");
        WaitForPost(app, PasswordPath);
        app.Engine.Step(5);

        // The server, not the app, finds the old password wrong, so the message arrives after the
        // post and the popup stays open for another try.
        Assert.Equal("The old password is not correct.", app.Driver.TextOf("ChangePasswordPopup/ChangePassErrorText"));
        Assert.True(app.IsActive("ChangePasswordPopup"));
    }

    /// <summary>
    /// A null message means the change is accepted. The first three rows put one fault in each: an
    /// empty old password, an empty new one, then three characters where four are needed. With abcd
    /// the length passes and the confirmation decides.
    /// </summary>
    [Theory]
    [InlineData("", "abcd", "abcd", "Please enter current password.")]
    [InlineData("old1", "", "abcd", "Please enter new password.")]
    [InlineData("old1", "abc", "abc", "New password must be at least 4 characters long.")]
    [InlineData("old1", "abcd", "", "Please enter confirm password.")]
    [InlineData("old1", "abcd", "abce", "New password and confirm password does not match.")]
    [InlineData("old1", "abcd", "abcd", null)]
    public void Settings_change_rules(string old, string next, string confirm, string? message) =>
        Assert.Equal(message, AccountRules.SettingsChange(old, next, confirm));

    [Fact]
    public void A_switch_applies_its_setting_at_once_and_sends_the_settings_when_it_has_slid()
    {
        using var app = Boot();
        SignIn(app);
        // The feed's answer brings the user's settings: it must be in before the switches are read.
        app.WaitFor(() => !Videodata.Instance!.firstHomePanelFlag, "the first home load to be joined");
        var shell = VideoAppStartScript.Instance!;
        // Taken before the panel opens, because the sliding switches start adding saves from then
        // on.
        var savesBefore = Posts(Videodata.SettingsPath).Count;
        shell.OpenSettingspanel();
        // Each switch that slides to the stored setting saves the settings when it arrives.
        var switches = app.Driver.Find("SettingsPanel").GetComponentsInChildren<ToggleController>(includeInactive: true);
        // Counted before more frames run, while the switches are still moving. With one earlier
        // save and two sliding switches, the wait below needs three posts.
        var sliding = switches.Count(t => t.switching);
        app.WaitFor(() => switches.All(t => !t.switching) && Posts(Videodata.SettingsPath).Count >= savesBefore + sliding,
            "the switches to settle and their saves to arrive");
        var autoPlayBefore = shell.autoPlay;
        // The opening saves are cleared away, so the wait for exactly one post below concerns the
        // clicked switch.
        Sandbox.ClearRequests();

        app.Driver.Click("SettingsPanel/AutoPlayToggle");
        // The setting flips with the click, but the save waits until the slide is over, so no post
        // may exist yet.
        Assert.Equal(!autoPlayBefore, shell.autoPlay);
        Assert.Empty(Posts(Videodata.SettingsPath));
        app.Driver.StepSeconds(0.7);
        app.WaitFor(() => Posts(Videodata.SettingsPath).Count == 1, "the settings save");

        var body = LastBody(Videodata.SettingsPath);
        Assert.Equal(["userid", "Tokenid", "videoQuality", "streamWiFi", "notifiyMobileData", "autoPlay", "version", "channel"], Fields(body));
        Assert.Equal("anna.marsh", Plain(app, body, "userid"));
        Assert.Equal(!autoPlayBefore, body.GetProperty("autoPlay").GetBoolean());
        Assert.Equal(!autoPlayBefore, app.Driver.Find("SettingsPanel/AutoPlayToggle").GetComponent<ToggleController>()!.isOn);
        // Auto play lives in the settings sent to the server. A local copy under the switch's name
        // must not appear.
        Assert.False(app.Prefs.HasKey("AutoPlayToggle"));
    }

    [Fact]
    public void Turning_the_speed_check_off_stores_false_at_once()
    {
        using var app = Boot();
        SignIn(app);
        // The choice is kept as the text true or false in the preferences and has to be there
        // before the panel opens, so that the switch comes up on.
        app.Prefs.SetString("AlwaysCheckInternetToggle", "true");
        var shell = VideoAppStartScript.Instance!;
        shell.settingsFlag = false;
        shell.OpenSettingspanel();
        app.Driver.StepSeconds(1);
        var toggle = app.Driver.Find("SettingsPanel/AlwaysCheckInternetToggle").GetComponent<ToggleController>()!;
        Assert.True(toggle.isOn);

        app.Driver.Click("SettingsPanel/AlwaysCheckInternetToggle");
        // Read with no stepping in between: the new value must not wait for the switch to finish
        // sliding.
        Assert.Equal("false", app.Prefs.GetString("AlwaysCheckInternetToggle"));
        Assert.False(shell.CheckInternetSpeedAlways);
    }

    [Fact]
    public void A_quality_is_stored_sent_and_cannot_be_picked_twice()
    {
        using var app = Boot();
        SignIn(app);
        var shell = VideoAppStartScript.Instance!;
        shell.OpenSettingspanel();
        app.Engine.Step(30);
        // The test needs a start at 720p, so that picking 1080p is a real change and 720p can be
        // seen to become pickable again.
        Assert.True(app.Driver.Find("StreamingToggle/720p").GetComponent<Toggle>()!.IsOn);

        app.Driver.Click("StreamingToggle/1080p");
        // The quotes are part of the search, so it matches 1080p as a whole JSON text value. Saves
        // caused by opening the panel do not satisfy it.
        app.WaitFor(() => Posts(Videodata.SettingsPath).Any(p => p.Body.Contains("\"1080p\"")), "the settings save");

        Assert.Equal("1080p", app.Prefs.GetString("StreamingQuality"));
        Assert.False(app.Driver.Find("StreamingToggle/1080p").GetComponent<Toggle>()!.Interactable);
        Assert.True(app.Driver.Find("StreamingToggle/720p").GetComponent<Toggle>()!.Interactable);
    }

    [Fact]
    public void A_failed_settings_save_is_said_and_kept_over_the_servers_older_values_until_it_is_sent()
    {
        // Declared before the app so that it is disposed after it, and the app never outlives the
        // web layer it uses.
        using var web = new Fakes.PathFaults();
        using var app = TestApp.Boot(Sandbox.BaseUrl, web: web);
        app.Engine.Step(5);
        SignIn(app);
        var shell = VideoAppStartScript.Instance!;
        // The switches must slide to the server's values, so the home load must have brought them first.
        app.WaitFor(() => shell.StreamingQuality != "", "the server's settings from the home load");
        // The fault starts after the home load, so sign-in and the server's settings arrive
        // normally and just the saves fail.
        web.Fail(Videodata.SettingsPath, Brelmont.Platform.Web.FakeAnswer.Status(500, "<html>Internal Server Error</html>"));
        shell.OpenSettingspanel();
        app.Driver.StepSeconds(1.5);
        // The switches sliding to the server's own values send those; nothing of the user's was lost.
        Assert.False(app.IsActive("WarningPopup"));
        Assert.False(app.Prefs.HasKey(Videodata.UnsavedSettingsKey));
        // Switches sliding into place may have failed to save already. Later waits compare with
        // this number to find the failure caused by the user's own choice.
        var synced = web.Failed;

        app.Driver.Click("StreamingToggle/1080p");
        app.WaitFor(() => web.Failed > synced, "the failed save");
        app.Engine.Step(5);

        Assert.True(app.IsActive("WarningPopup"));
        Assert.Equal("Settings not saved", app.Driver.TextOf("WarningPopup/Card/Title"));
        Assert.StartsWith("The server could not answer (HTTP 500).", app.Driver.TextOf("WarningPopup/Card/Message"));

        // The next home load brings the server's 720p: the user's unsaved 1080p stays and is sent again.
        var loads = Posts("/v4/enrolled_courses").Count;
        var tries = web.Failed;
        Videodata.Instance!.GetHomeButtonAPIData();
        // Both are needed: the load alone would not show that the kept choice was sent again, and
        // the failed try alone would not show that the server's older value had arrived.
        app.WaitFor(() => Posts("/v4/enrolled_courses").Count > loads && web.Failed > tries, "the home load and the next try");
        app.Engine.Step(5);
        Assert.Equal("1080p", shell.StreamingQuality);
        Assert.Equal("1080p", app.Prefs.GetString("StreamingQuality"));

        // Healing the path sends nothing by itself here. The home load that follows is what sets
        // off the next try.
        web.Heal(Videodata.SettingsPath);
        Videodata.Instance!.GetHomeButtonAPIData();
        app.WaitFor(() => Posts(Videodata.SettingsPath).Any(p => p.Body.Contains("\"1080p\"")), "the save reaching the server");
        // A separate wait, because the server records the post before the app has its answer and
        // can drop the kept choice.
        app.WaitFor(() => !app.Prefs.HasKey(Videodata.UnsavedSettingsKey), "the kept choice let go");
    }
}
