/*
 * Boots the whole app against a sandbox server and checks what it does at start and at sign-in:
 * defaults written, a stored session replayed, the offline viewer or popup chosen, and the login
 * form sent or refused. A test seeds preferences and files through Boot, then steps frames or
 * waits for an effect, and reads the scene, the preferences and the requests the server recorded.
 * Bodies are deciphered with the app's own field cipher. Tests that expect nothing to be sent run
 * extra frames first, so that a late request would still be noticed.
 */
using System.Text.Json;
using Brelmont.App.Tests.Session;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.WholeApp;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the app is
/// reached through static instances.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class StartupTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    /// <summary>
    /// xUnit creates a new class instance for each test case, so each one gets its own server with
    /// an empty request list. Port 0 lets the system pick a free port.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    /// <summary>
    /// Returns a snapshot, so a wait has to call it again on each check to see new posts.
    /// </summary>
    private IReadOnlyList<Sandbox.Hosting.RecordedRequest> LoginPosts() =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == UserManagementController.LoginPath).ToList();

    [Fact]
    public void A_first_start_writes_the_defaults_and_shows_the_login_panel_without_sending()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(30);

        Assert.Equal("false", app.Prefs.GetString("IsLogIn"));
        Assert.Equal("false", app.Prefs.GetString("cancel_account_deletion"));
        Assert.True(app.Prefs.HasKey("cancel_account_deletion_otp"));
        Assert.Equal("false", app.Prefs.GetString("isCewIdVerified"));
        Assert.Equal("false", app.Prefs.GetString("diagnostic_flag"));
        Assert.True(app.Prefs.HasKey("CrewId") && app.Prefs.HasKey("AppVersion"));
        Assert.True(app.IsActive("Loginpanel/Card/UserName"));
        Assert.True(app.Folder.FileExists("/LoginUserCheck.txt"));
        Assert.False(app.IsActive("Loginpanel/OfflineEntry"));
        // Covers requests to any path, not just the login path.
        Assert.Empty(sandbox.Requests);
    }

    [Fact]
    public void A_stored_session_is_replayed_once_with_the_stored_name_and_token()
    {
        // The session must be in the preferences before the app starts, since the replay is
        // decided during startup and no test input triggers it.
        using var app = TestApp.Boot(sandbox.BaseUrl, seed: (prefs, _) =>
        {
            prefs.SetString("IsLogIn", "true");
            prefs.SetString("token", "stored-token-1");
            prefs.SetString("username", "anna.marsh");
        });
        Assert.True(app.IsActive("Loginpanel"));
        // The post alone shows only that the request arrived; the hidden loading bar shows that
        // the answer was handled as well. The frames that follow give a second replay the chance
        // to appear, which Single would then reject.
        app.WaitFor(() => LoginPosts().Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the replay's answer");
        app.Engine.Step(30);

        var post = Assert.Single(LoginPosts());
        var body = JsonDocument.Parse(post.Body).RootElement;
        // Compares names and order with the same list the login record tests use, so a changed
        // field must be changed there too.
        Assert.Equal(LoginRecordTests.LoginFields, body.EnumerateObject().Select(p => p.Name));
        var ed = app.Services.FieldCipher;
        Assert.Equal("anna.marsh", ed.AESDecryption(body.GetProperty("username").GetString()));
        Assert.Equal("stored-token-1", ed.AESDecryption(body.GetProperty("token").GetString()));
        Assert.Equal("", body.GetProperty("password").GetString());
        Assert.Equal("manual", body.GetProperty("login_method").GetString());
        Assert.Equal(app.Services.Settings.AppCredential, body.GetProperty("h_kg").GetString());
        // The part after a semicolon, such as a charset, is cut off before comparing.
        Assert.Equal("application/json", post.Headers.First(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value.Split(';')[0]);
    }

    /// <summary>
    /// Each row breaks one condition. In the first the user name is there but the flag is True with
    /// a capital, and the comparison is case-sensitive; in the second the flag is right but no user
    /// name is stored.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    public void No_replay_without_an_exact_flag_and_a_user_name(string isLogIn, bool withUserName)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl, seed: (prefs, _) =>
        {
            prefs.SetString("IsLogIn", isLogIn);
            prefs.SetString("token", "stored-token-1");
            if (withUserName) prefs.SetString("username", "anna.marsh");
        });
        app.Engine.Step(30);
        // HTTP runs in real time and not on the engine's clock, so a wrongly sent post needs a
        // real pause to reach the server before the list is checked.
        Thread.Sleep(200);
        app.Engine.Step(5);

        Assert.Empty(LoginPosts());
        Assert.True(app.IsActive("Loginpanel"));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }

    [Fact]
    public void Without_a_network_and_no_saved_viewer_the_no_internet_popup_opens()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl, reachable: false, seed: (prefs, _) =>
        {
            prefs.SetString("IsLogIn", "true");
            prefs.SetString("token", "t");
            prefs.SetString("username", "anna.marsh");
            // This flag rules out the viewer at start, so the popup opens instead, although the
            // login panel still offers the viewer entry.
            prefs.SetString("ShowOfflineNotification", "false");
        });
        app.Engine.Step(30);

        Assert.True(app.IsActive("OfflineNotificationNoInternetPopup"));
        Assert.False(app.IsActive("OfflineNotificationPanel"));
        Assert.True(app.IsActive("Loginpanel/OfflineEntry"), "the login panel offers the viewer again");
        Assert.Empty(sandbox.Requests);
    }

    /// <summary>
    /// Both rows allow the offline viewer and differ only in whether a notification store exists.
    /// Without one there is nothing to show, and the no-internet popup takes the viewer's place.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Without_a_network_a_signed_in_user_allowed_offline_gets_the_viewer(bool storeHasNotifications, bool viewerOpens)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl, reachable: false, seed: (prefs, folder) =>
        {
            prefs.SetString("IsLogIn", "true");
            prefs.SetString("ShowOfflineNotification", "true");
            if (!storeHasNotifications) return;
            var json = "{\"Notifications\":[{\"NotificationId\":\"7\",\"notificationTitle\":\"Drill\",\"notificationRead\":\"2\"}]}";
            // Enciphered with the sandbox's file cipher, so the viewer opens only if the app's
            // cipher can read what the sandbox wrote.
            folder.WriteAllText(OfflineNotificationManager.StorePath, sandbox.FileCipher.Encrypt(json));
        });
        app.Engine.Step(30);

        Assert.Equal(viewerOpens, app.IsActive("OfflineNotificationPanel"));
        Assert.Equal(!viewerOpens, app.IsActive("OfflineNotificationNoInternetPopup"));
        Assert.Empty(sandbox.Requests);
    }

    [Fact]
    public void At_start_the_ids_read_offline_are_collected()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl, seed: (_, folder) =>
        {
            var json = "{\"Notifications\":[{\"NotificationId\":\"7\",\"notificationRead\":\"2\"},{\"NotificationId\":\"8\",\"notificationRead\":\"1\"}]}";
            folder.WriteAllText(OfflineNotificationManager.StorePath, sandbox.FileCipher.Encrypt(json));
        });
        // Entry 7 has notificationRead 2 and is collected; entry 8 has 1 and is not. No frame is
        // stepped after Boot, so the list must be complete when Boot returns.
        Assert.Equal(["7"], OfflineNotificationManager.Instance!.OfflineNotificationReadId_List);
    }

    [Fact]
    public void The_login_form_sends_the_typed_name_and_password()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Driver.Type("Loginpanel/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Password", "Harbour-Light-1");
        app.Driver.Click("Loginpanel/Login");
        app.WaitFor(() => LoginPosts().Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the sign-in answer");

        var body = JsonDocument.Parse(LoginPosts()[0].Body).RootElement;
        var ed = app.Services.FieldCipher;
        Assert.Equal("anna.marsh", ed.AESDecryption(body.GetProperty("username").GetString()));
        Assert.Equal("Harbour-Light-1", ed.AESDecryption(body.GetProperty("password").GetString()));
        Assert.Equal("Password", body.GetProperty("manual_login_type").GetString());
        // The typed password must not show up in any log line, including those written while the
        // request was built and answered.
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("Harbour-Light-1"));
    }

    [Theory]
    [InlineData("", "secret", "Please enter username.")]
    [InlineData("anna.marsh", "", "Please enter password or OTP.")]
    public void The_login_form_refuses_empty_fields_without_sending(string user, string password, string message)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        // An empty value means that the field is not touched at all, as when a user presses the
        // button straight away.
        if (user != "") app.Driver.Type("Loginpanel/UserName", user);
        if (password != "") app.Driver.Type("Loginpanel/Password", password);
        app.Driver.Click("Loginpanel/Login");
        app.Engine.Step(5);

        Assert.Equal(message, app.Driver.TextOf("Loginpanel/ErrorMessage"));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
        Assert.Empty(LoginPosts());
    }

    /// <summary>
    /// Each character outside ASCII reaches the server as one question mark: the ü in the first
    /// row, the en dash in the second. The form still sends such a password and does not show the
    /// PasswordNotSendable message.
    /// </summary>
    [Theory]
    [InlineData("Hafen-Lücht-1", "Hafen-L?cht-1")]
    [InlineData("Harbour\u2013Light-1", "Harbour?Light-1")]
    public void A_password_beyond_ascii_is_sent_as_the_field_cipher_carries_it(string typed, string carried)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Driver.Type("Loginpanel/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Password", typed);
        app.Driver.Click("Loginpanel/Login");
        app.WaitFor(() => LoginPosts().Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the sign-in answer");

        var body = JsonDocument.Parse(LoginPosts()[0].Body).RootElement;
        Assert.Equal(carried, app.Services.FieldCipher.AESDecryption(body.GetProperty("password").GetString()));
        Assert.NotEqual(UserManagementController.PasswordNotSendable, app.Driver.TextOf("Loginpanel/ErrorMessage"));
    }

    [Fact]
    public void A_refused_sign_in_shows_the_server_message_under_the_form()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Driver.Type("Loginpanel/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Password", "wrong-password");
        app.Driver.Click("Loginpanel/Login");
        // Waits for either outcome, so an error shown in the wrong place fails at the assertion
        // below with its own message and not as a timeout.
        app.WaitFor(() => app.IsActive("Loginpanel/ErrorMessage") || app.IsActive("LoginErrorPopup"), "the refusal");

        Assert.True(app.IsActive("Loginpanel/ErrorMessage"), "the server's message goes under the form");
        Assert.NotEqual("", app.Driver.TextOf("Loginpanel/ErrorMessage"));
        // The refusal must leave the default written at first start unchanged.
        Assert.Equal("false", app.Prefs.GetString("cancel_account_deletion"));
    }

    [Fact]
    public void A_sign_in_without_a_server_shows_the_login_error_popup()
    {
        // Nothing is expected to listen on this local port, so the request fails without an
        // answer. That leads to the popup, whereas a refusal answered by the server goes under the
        // form.
        using var app = TestApp.Boot("http://127.0.0.1:9");
        app.Driver.Type("Loginpanel/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Password", "x");
        app.Driver.Click("Loginpanel/Login");
        app.WaitFor(() => app.IsActive("LoginErrorPopup"), "the login error popup");

        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }
}
