/*
 * Drives sign-in, session replay and sign-out through the whole app and checks the requests,
 * preferences, files and panels that result. SignInFlowTests starts a sandbox server for each
 * test, types into the login form and waits on conditions while the app runs.
 * SignInAnswerFlowTests uses a scripted web client instead, where a test completes each request by
 * its index with the answer it wants. App state is read through static instances, so both classes
 * belong to the whole-app collection and dispose one app before booting the next. DataFolderChecks
 * looks at the permissions of the files the app wrote.
 */
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Session;

/// <summary>Signing in by the password form, replaying the stored session and signing out, against the sandbox.</summary>
[Collection(WholeAppCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SignInFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a sequence, so the order of the sign-out fields is part of the check.
    /// </summary>
    private static readonly string[] LogOutFields = ["userid", "serialnumber", "service", "token", "version", "channel"];

    private SandboxServer sandbox = null!;

    /// <summary>
    /// Runs before each test, so the recorded requests start empty and counts such as Assert.Single
    /// cover one test alone.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private string Base => sandbox.BaseUrl.TrimEnd('/');

    /// <summary>
    /// The path must match exactly, so a request to the switched address, which has a prefix, is
    /// not counted for the first one.
    /// </summary>
    private List<Sandbox.Hosting.RecordedRequest> Posts(string path) =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == path).ToList();

    /// <summary>
    /// Only types and clicks. The request finishes as the engine runs, so the caller has to wait
    /// for the outcome.
    /// </summary>
    private static void TypeAndLogIn(TestApp app, string user, string password)
    {
        app.Driver.Type("Loginpanel/Card/UserName", user);
        app.Driver.Type("Loginpanel/Card/Password", password);
        app.Driver.Click("Loginpanel/Card/Login");
    }

    /// <summary>
    /// Waits for three things together, because the server records a request before the app has
    /// handled its answer: the stored login flag, the first feed request and the loading bar gone.
    /// feedBase is the path prefix of the feed for a user who is moved to the second address.
    /// </summary>
    private void SignIn(TestApp app, string user, string password, string feedBase = "")
    {
        TypeAndLogIn(app, user, password);
        app.WaitFor(() => app.Prefs.GetString("IsLogIn") == "true"
                          && Posts(feedBase + "/v4/enrolled_courses").Count > 0 && !startscript.Instance!.IsLoadingBarShown,
            "the sign-in and the first home-feed answer");
    }

    [Fact]
    public void Password_form_sends_the_form_record_and_keeps_the_session_and_the_answer()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        SignIn(app, "anna.marsh", "Harbour-Light-1");

        var post = Assert.Single(Posts(UserManagementController.LoginPath));
        Assert.StartsWith("application/json", post.Headers["Content-Type"]);
        var body = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(LoginRecordTests.LoginFields, body.EnumerateObject().Select(p => p.Name));
        var ed = app.Services.FieldCipher;
        // The sandbox decrypts with its own cipher, which shows that app and server agree on the
        // key, not merely that the app agrees with itself.
        Assert.Equal("anna.marsh", sandbox.FieldCipher.Decrypt(body.GetProperty("username").GetString()));
        Assert.Equal("Harbour-Light-1", sandbox.FieldCipher.Decrypt(body.GetProperty("password").GetString()));
        Assert.Equal(ed.AESEncryption(app.Services.Device.DeviceId), body.GetProperty("deviceId").GetString());
        Assert.Equal("manual", body.GetProperty("login_method").GetString());
        Assert.Equal("Password", body.GetProperty("manual_login_type").GetString());
        Assert.Equal("", body.GetProperty("account_login_otp").GetString());
        Assert.False(body.GetProperty("cancel_account_deletion").GetBoolean());

        var gd = GameData.Instance!;
        var token = app.Prefs.GetString("token");
        Assert.NotEqual("", token);
        // The token lives in two places, the preferences for the next start and GameData for the
        // running app, and they must match.
        Assert.Equal(token, gd.token);
        Assert.Equal("anna.marsh", app.Prefs.GetString("username"));
        Assert.Equal("anna.marsh", gd.userName);
        Assert.Equal("Anna Marsh", gd.ProfileUsername);
        Assert.Equal("Assigned", gd.VantoAssignedText);
        Assert.Equal("Requested", gd.ButtonTextLearningPathway);
        Assert.Equal("None", app.Prefs.GetString("PasswordAction"));
        Assert.Equal("true", app.Prefs.GetString("ShowOfflineNotification"));
        Assert.Equal("Chief Officer", gd.rank);
        Assert.NotEqual("", gd.userDOB);

        // The home feed goes out with the granted session. The stored answer reads back through the file
        // cipher, whose key ships with the app: it keeps no token and no personal field.
        var feed = JsonDocument.Parse(Posts("/v4/enrolled_courses")[0].Body).RootElement;
        Assert.Equal(token, sandbox.FieldCipher.Decrypt(feed.GetProperty("token").GetString()));
        var storedText = sandbox.FileCipher.Decrypt(app.Folder.ReadAllText("/UserInfo/anna.marsh/loginData.txt"));
        var stored = JsonNodeReader.Parse(storedText);
        Assert.Equal("success", stored["status"].Value);
        // The quotes around names such as "token" limit the search to whole names, so a longer key
        // that contains the word does not trip it. The bare "anna" catches the user name or
        // address left in any value.
        foreach (var secret in new[] { "\"token\"", "tokenPellars", "userDetail", "\"email\"", "phone1", "crewid", "\"dob\"", "greetingsData", "anna" })
            Assert.DoesNotContain(secret, storedText);
        DataFolderChecks.AssertNothingReadableByOthers(app.Folder.Root);

        Assert.NotEmpty(Videodata.Instance!.videoid_List);
        Assert.True(app.IsActive("HomePanel"));
        Assert.False(app.IsActive("Loginpanel"));
        var shell = VideoAppStartScript.Instance!;
        Assert.True(shell.IsFullAccess && shell.loginInitFlag);
        Assert.False(shell.homeloginFlag);
    }

    /// <summary>
    /// An unknown user and a wrong password get the same message; only the deleted account is told
    /// something else.
    /// </summary>
    [Theory]
    [InlineData("anna.marsh", "wrong-password", "Invalid username or password.")]
    [InlineData("ivan.gone", "Closed-Door-9", "This account has been deleted.")]
    [InlineData("nobody.here", "whatever", "Invalid username or password.")]
    public void A_refused_sign_in_shows_the_servers_message_and_stores_nothing(string user, string password, string message)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        TypeAndLogIn(app, user, password);
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown,
            "the refusal");
        // The extra steps give a feed request or a file write that should not happen time to show
        // up before the checks for its absence.
        app.Engine.Step(3);

        Assert.True(app.IsActive("Loginpanel/Card/ErrorMessage"));
        Assert.Equal(message, app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
        Assert.NotEqual("true", app.Prefs.GetString("IsLogIn"));
        Assert.False(app.Prefs.HasKey("username"));
        Assert.False(app.Folder.DirectoryExists("/UserInfo/" + user));
        Assert.Equal(GameData.Instance!.InitialServer, GameData.Instance.IPServer);
        Assert.Empty(Posts("/v4/enrolled_courses"));
    }

    [Fact]
    public void An_account_pending_deletion_gets_no_session_and_keeps_who_asked()
    {
        // The app learns who asked, keeping the name and email in GameData, yet the login flag is
        // not set and no feed is requested.
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        TypeAndLogIn(app, "gita.leaving", "Goodbye-Port-7");
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown,
            "the pending-deletion answer");
        app.Engine.Step(3);

        var gd = GameData.Instance!;
        Assert.Equal("gita.leaving", gd.userName);
        Assert.Equal(sandbox.State.FindUser("gita.leaving")!.Email, gd.userEmailAddress);
        Assert.NotEqual("true", app.Prefs.GetString("IsLogIn"));
        Assert.Empty(Posts("/v4/enrolled_courses"));
    }

    [Fact]
    public void A_restart_replays_the_stored_session_without_typing()
    {
        // Declared outside the block because the first app is disposed before the second boots,
        // and what it stored has to be copied out while it is still alive.
        Dictionary<string, string> kept;
        string token;
        using (var first = TestApp.Boot(sandbox.BaseUrl))
        {
            first.Engine.Step(5);
            SignIn(first, "chen.li", "Pathway-Star-3");
            token = first.Prefs.GetString("token");
            // The two deletion keys come along because the replay reads them and fails to build
            // its record when cancel_account_deletion is missing.
            kept = new[] { "IsLogIn", "token", "username", "cancel_account_deletion", "cancel_account_deletion_otp" }
                .ToDictionary(k => k, k => first.Prefs.GetString(k));
            Assert.True(GameData.LearningPathwayFlag);
            Assert.Equal("Ruvovove Ziriv", GameData.Instance!.ButtonTextLearningPathway);
        }
        // Drops the typed sign-in from the record, so the single login request found below can
        // only be the replay.
        sandbox.ClearRequests();

        // The seed fills the preferences as part of the boot, and nothing is typed afterwards, so
        // the stored values alone must bring the user to Home.
        using var app = TestApp.Boot(sandbox.BaseUrl, seed: (prefs, _) =>
        {
            foreach (var (key, value) in kept) prefs.SetString(key, value);
        });
        app.WaitFor(() => Posts("/v4/enrolled_courses").Count > 0 && !startscript.Instance!.IsLoadingBarShown, "the replay");

        var body = JsonDocument.Parse(Assert.Single(Posts(UserManagementController.LoginPath)).Body).RootElement;
        Assert.Equal("chen.li", sandbox.FieldCipher.Decrypt(body.GetProperty("username").GetString()));
        // The replay proves the session with the token from the first run, since its password is
        // empty.
        Assert.Equal(token, sandbox.FieldCipher.Decrypt(body.GetProperty("token").GetString()));
        Assert.Equal("", body.GetProperty("password").GetString());
        Assert.Equal("chen.li", GameData.Instance!.userName);
        Assert.Equal("true", app.Prefs.GetString("IsLogIn"));
        Assert.True(app.IsActive("HomePanel"));
    }

    [Fact]
    public void A_user_sent_to_the_second_address_signs_in_there_and_keeps_it()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        SignIn(app, "hugo.fleet", "Second-Harbour-8", SandboxServer.SwitchedPathBase);

        var switched = Base + SandboxServer.SwitchedPathBase;
        // The sign-in takes two requests: the first address answers with the switch, and the app
        // then signs in once more at the second.
        Assert.Single(Posts(UserManagementController.LoginPath));
        Assert.Single(Posts(SandboxServer.SwitchedPathBase + UserManagementController.LoginPath));
        // GameData.Create reads this key at the next start, so the user stays on the second
        // address until sign-out removes it.
        Assert.Equal(switched, app.Prefs.GetString("serverURL"));
        Assert.Equal(switched, GameData.Instance!.IPServer);
        Assert.NotEmpty(Posts(SandboxServer.SwitchedPathBase + "/v4/enrolled_courses"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_out_wipes_the_session_and_the_users_folder_whether_or_not_the_server_answers(bool reachable)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        SignIn(app, "anna.marsh", "Harbour-Light-1");
        // Without this wait the later check that the cache is gone could pass because the file had
        // not been written yet.
        app.WaitFor(() => app.Folder.FileExists(Videodata.CourseCachePath), "the course cache");
        var gd = GameData.Instance!;
        // Sign-out blanks the token in GameData, so the values are copied first to compare with
        // what was sent.
        var token = gd.token;
        var userId = gd.userId;
        // Port 9 on this machine refuses the connection.
        if (!reachable) gd.IPServer = "http://127.0.0.1:9";

        UserManagementController.Instance!.signOutVideoApp();
        app.WaitFor(() => !app.Prefs.HasKey("IsLogIn"), "the account switch");
        app.Engine.Step(3);

        // With the server out of reach there is no request to inspect, but all the checks after
        // this block still apply: the local wipe must not depend on an answer.
        if (reachable)
        {
            var post = Assert.Single(Posts(UserManagementController.LogoutPath));
            // The body is JSON, yet this request goes out without a Content-Type header, unlike
            // the sign-in.
            Assert.False(post.Headers.ContainsKey("Content-Type"));
            var body = JsonDocument.Parse(post.Body).RootElement;
            Assert.Equal(LogOutFields, body.EnumerateObject().Select(p => p.Name));
            Assert.Equal(userId, sandbox.FieldCipher.Decrypt(body.GetProperty("userid").GetString()));
            Assert.Equal(token, sandbox.FieldCipher.Decrypt(body.GetProperty("token").GetString()));
            Assert.Equal("moodle_mobile_app", body.GetProperty("service").GetString());
        }
        foreach (var key in new[] { "token", "username", "uID", "Fname", "Lname", "serverURL" })
            Assert.False(app.Prefs.HasKey(key), key);
        Assert.Equal("", app.Prefs.GetString("login_method"));
        Assert.False(app.Prefs.GetBool("isUserSSO"));
        Assert.False(app.Folder.DirectoryExists("/UserInfo/anna.marsh"));
        Assert.False(app.Folder.FileExists(Videodata.CourseCachePath));
        Assert.Equal("", gd.token);
        Assert.Equal("", gd.userName);
        // In the unreachable row the address was changed by hand above, so this also shows that
        // the next sign-in starts from the initial server again.
        Assert.Equal(gd.InitialServer, gd.IPServer);
        Assert.Empty(Videodata.Instance!.videoid_List);
        Assert.True(app.IsActive("Loginpanel/Card/UserName"));
        Assert.False(app.IsActive("HomePanel"));
        Assert.False(VideoAppStartScript.Instance!.loginInitFlag);
        Assert.Equal("", app.Driver.TextOf("Loginpanel/Card/Password"));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }
}

/// <summary>Sign-in answers the sandbox does not give, played through a client that sends nothing.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SignInAnswerFlowTests
{
    /// <summary>
    /// Builds a successful sign-in body, with the token, id, names and rank encrypted and the
    /// organization and birth date plain. extra is placed after userDetail and inside the outer
    /// object, so it must start with a comma, as in ,"serverURL":"...".
    /// </summary>
    private static string Answer(EncryptionDecryption ed, string userName, string extra = "") =>
        "{\"status\":\"success\",\"token\":\"" + ed.AESEncryption("granted-1") + "\"," +
        "\"userDetail\":{\"id\":\"" + ed.AESEncryption("41") + "\",\"username\":\"" + ed.AESEncryption(userName) + "\"," +
        "\"firstname\":\"" + ed.AESEncryption("Ola") + "\",\"lastname\":\"" + ed.AESEncryption("Berg") + "\"," +
        "\"profile\":{\"rank\":\"" + ed.AESEncryption("Bosun") + "\",\"organization\":\"Individual\",\"dob\":\"\"}}" +
        extra + "}";

    /// <summary>
    /// The app comes back running and undisposed, so each caller wraps it in a using block. The
    /// address only serves to build request URLs.
    /// </summary>
    private static (TestApp App, ScriptedWebClient Web) Boot()
    {
        var web = new ScriptedWebClient();
        var app = TestApp.Boot("https://learn.example", web: web);
        app.Engine.Step(3);
        return (app, web);
    }

    /// <summary>
    /// index is the position in the order the requests were made, so 0 is the sign-in when nothing
    /// was sent before it. The steps afterwards let the app act on the answer, and checks can
    /// follow directly.
    /// </summary>
    private static void Answer(TestApp app, ScriptedWebClient web, int index, long code, string text)
    {
        web.Requests[index].Op.Complete(WebResultKind.Success, code, [], text, "");
        app.Engine.Step(3);
    }

    private static void LogIn(TestApp app, string user = "ola.berg")
    {
        app.Driver.Type("Loginpanel/Card/UserName", user);
        app.Driver.Type("Loginpanel/Card/Password", "secret-1");
        app.Driver.Click("Loginpanel/Card/Login");
    }

    /// <summary>
    /// Each row pairs a label with an answer; the label goes into the assertions so that a failure
    /// names its case.
    /// </summary>
    public static TheoryData<string, FakeAnswer> BadSignInAnswers =>
        BadAnswers.All("{\"status\":\"fail\",\"message\":\"Invalid username or password.\"}");

    [Theory]
    [MemberData(nameof(BadSignInAnswers))]
    public void A_sign_in_answer_without_a_readable_message_shows_the_generic_failure_never_a_blank_or_null(
        string what, FakeAnswer bad)
    {
        var (app, web) = Boot();
        using (app)
        {
            LogIn(app);
            // The text is decoded from the same bytes, so whichever of the two the app reads, it
            // sees the same answer.
            web.Requests[0].Op.Complete(bad.Kind, bad.Code, bad.Bytes, System.Text.Encoding.UTF8.GetString(bad.Bytes), bad.Error);
            app.Engine.Step(30);

            Assert.False(startscript.Instance!.IsLoadingBarShown, what);
            // A connection error has its own popup and ends the test here; any other bad answer
            // must reach the generic warning below.
            if (bad.Kind == WebResultKind.ConnectionError)
            {
                Assert.True(app.IsActive("LoginErrorPopup"), what);
                return;
            }
            Assert.True(app.IsActive("WarningPopup"), what);
            Assert.Equal("Something went wrong", app.Driver.TextOf("WarningPopup/Card/Title"));
            Assert.StartsWith("We have received unexpected result.", app.Driver.TextOf("WarningPopup/Card/Message"));
            Assert.False(app.IsActive("Loginpanel/ErrorMessage") && app.Driver.TextOf("Loginpanel/ErrorMessage") is "" or "null", what);
            // An empty token is turned into null first, so both null and empty pass and only a
            // token with text in it fails.
            Assert.Null(GameData.Instance!.token is "" ? null : GameData.Instance.token);
        }
    }

    [Theory]
    [InlineData("http://fleet.example")]
    [InlineData("ftp://fleet.example")]
    [InlineData("http://127.0.0.1:5317/fleet")]
    public void A_switch_to_an_address_that_is_not_https_is_ignored_and_logged(string target)
    {
        var (app, web) = Boot();
        using (app)
        {
            LogIn(app);
            // The answer is a valid sign-in that also names the new address, so ignoring the
            // switch must still leave the user signed in at the first one, as the checks below
            // require.
            Answer(app, web, 0, 200, Answer(app.Services.FieldCipher, "ola.berg", ",\"serverURL\":\"" + target + "\",\"serverUserToken\":\"k\""));

            Assert.DoesNotContain(web.Requests, r => r.Op.Url.StartsWith(target, StringComparison.Ordinal));
            Assert.False(app.Prefs.HasKey("serverURL"));
            Assert.Equal("https://learn.example", GameData.Instance!.IPServer);
            Assert.Equal("true", app.Prefs.GetString("IsLogIn"));
            Assert.Contains(app.Log.Lines, l => l.Contains("server switch", StringComparison.Ordinal));
            Assert.Contains(web.Requests, r => r.Op.Url == "https://learn.example/v4/enrolled_courses");
        }
    }

    /// <summary>
    /// The message is taken from the body although the status code is not 200, so the user reads
    /// the server's reason and not a generic failure.
    /// </summary>
    [Theory]
    [InlineData(600)]
    [InlineData(601)]
    [InlineData(502)]
    public void A_refusal_shows_its_message_in_the_visible_error_line(long code)
    {
        var (app, web) = Boot();
        using (app)
        {
            LogIn(app);
            Answer(app, web, 0, code, """{"status":"fail","errorCode":"x","message":"This app is not allowed to sign in."}""");

            Assert.True(app.IsActive("Loginpanel/Card/ErrorMessage"));
            Assert.Equal("This app is not allowed to sign in.", app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
            Assert.False(startscript.Instance!.IsLoadingBarShown);
            Assert.NotEqual("true", app.Prefs.GetString("IsLogIn"));
        }
    }

    [Fact]
    public void An_answer_that_only_mentions_token_is_a_refusal()
    {
        var (app, web) = Boot();
        using (app)
        {
            LogIn(app);
            // The word appears in the message and inside the name serverUserToken, but there is no
            // token field. A plain search of the text for "token" would take this for a success.
            Answer(app, web, 0, 200, """{"status":"fail","message":"Your token has expired.","serverUserToken":"x"}""");

            Assert.NotEqual("true", app.Prefs.GetString("IsLogIn"));
            Assert.Equal("Your token has expired.", app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
            // The sign-in is the only request, so no feed was asked for.
            Assert.Single(web.Requests);
        }
    }

    /// <summary>
    /// Joined to /UserInfo/, ".." leads to the folder above and an empty name to /UserInfo itself.
    /// Writing or deleting there would touch data that is not this user's.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("")]
    public void A_user_name_without_a_usable_folder_name_writes_and_deletes_nothing(string serverUserName)
    {
        var (app, web) = Boot();
        using (app)
        {
            // Sits beside the user folders as a witness: it is lost if sign-out deletes /UserInfo
            // or its parent.
            app.Folder.WriteAllText("/UserInfo/keep.txt", "other data");
            LogIn(app);
            Answer(app, web, 0, 200, Answer(app.Services.FieldCipher, serverUserName));

            Assert.Equal("true", app.Prefs.GetString("IsLogIn"));
            // Searches the whole data folder, because an unusable name could have put the file
            // outside /UserInfo.
            Assert.Empty(Directory.GetFiles(app.Folder.Root, "loginData.txt", SearchOption.AllDirectories));

            UserManagementController.Instance!.signOutVideoApp();
            // Looked up by address, since other requests went out after the sign-in and the
            // position is not known beforehand.
            var logout = web.Requests.FindIndex(r => r.Op.Url.EndsWith(UserManagementController.LogoutPath, StringComparison.Ordinal));
            Answer(app, web, logout, 200, """{"status":"true"}""");

            Assert.True(app.Folder.FileExists("/UserInfo/keep.txt"));
            Assert.False(app.Prefs.HasKey("token"));
        }
    }

    [Fact]
    public void A_forced_password_change_is_asked_after_every_sign_in_of_a_run()
    {
        var (app, web) = Boot();
        using (app)
        {
            var forced = Answer(app.Services.FieldCipher, "ola.berg",
                ",\"passwordAction\":{\"action\":\"ForceChange\",\"popupText\":\"Please choose a new password.\"}");
            LogIn(app);
            Answer(app, web, 0, 200, forced);
            Assert.True(app.IsActive("suggestedPasswordMessage"));

            // Hidden by hand, so the second check passes only if the popup is shown again.
            app.Driver.Find("suggestedPasswordMessage").SetActive(false);
            // Signs in again from the stored preferences within the same run, which would expose a
            // flag that allows the popup only once.
            UserManagementController.Instance!.loginUserFromPlayerPref();
            var again = web.Requests.FindLastIndex(r => r.Op.Url.EndsWith(UserManagementController.LoginPath, StringComparison.Ordinal));
            // Index 0 is the typed sign-in, so anything above it proves that a second one was
            // sent.
            Assert.True(again > 0);
            Answer(app, web, again, 200, forced);

            Assert.True(app.IsActive("suggestedPasswordMessage"));
            Assert.Equal("Please choose a new password.", app.Driver.TextOf("suggestedPasswordMessage/Card/Message"));
        }
    }

    [Fact]
    public void A_course_pushed_before_the_sign_in_opens_first_and_the_forced_password_change_still_follows()
    {
        var (app, web) = Boot();
        using (app)
        {
            // These statics are set before the sign-in, as if a push had arrived while the login
            // form was open.
            FirebaseController.videoPlayFlagOnNotify = true;
            FirebaseController.intentData =
                """{"Notification":{"NotificationId":"77","notificationType":"1","notificationRead":"0","attachmentURL":"505"}}""";
            LogIn(app);
            Answer(app, web, 0, 200, Answer(app.Services.FieldCipher, "ola.berg",
                ",\"passwordAction\":{\"action\":\"ForceChange\",\"popupText\":\"Please choose a new password.\"}"));

            Assert.Contains(web.Requests, r => r.Op.Url.EndsWith(NotificationManager.NotificationCoursePath, StringComparison.Ordinal));
            // The pushed course takes the place of the home feed, and the password popup is held
            // back rather than dropped, as the steps below show.
            Assert.DoesNotContain(web.Requests, r => r.Op.Url.EndsWith("/v4/enrolled_courses", StringComparison.Ordinal));
            Assert.False(app.IsActive("suggestedPasswordMessage"));

            // Leaving the pushed course for Home loads it, as the course page's back does.
            Videodata.Instance!.GetHomeApiDataForHomePageInitially();
            // No answer is scripted for the feed, so the held popup must appear once Home is asked
            // for, without waiting for the courses.
            app.Engine.Step(5);
            Assert.True(app.IsActive("suggestedPasswordMessage"));
            Assert.Equal("Please choose a new password.", app.Driver.TextOf("suggestedPasswordMessage/Card/Message"));
        }
    }

    /// <summary>
    /// Answer gives the organization "Individual", and this user ends up without full access and
    /// with other wording, where the sandbox user in the password form test keeps "Assigned".
    /// </summary>
    [Fact]
    public void Without_full_access_the_assigned_wording_reads_informative()
    {
        var (app, web) = Boot();
        using (app)
        {
            LogIn(app);
            Answer(app, web, 0, 200, Answer(app.Services.FieldCipher, "ola.berg"));

            var gd = GameData.Instance!;
            Assert.Equal("Individual", gd.Organization);
            Assert.Equal("Informative Videos", gd.VantoAssignedText);
            Assert.False(VideoAppStartScript.Instance!.IsFullAccess);
            // The answer holds no country code, so this is the value the app falls back on.
            Assert.Equal("+91", gd.countryCode);
            Assert.Equal("", gd.userDOB);
            // The profile name is the decrypted first and last name joined by a space.
            Assert.Equal("Ola Berg", gd.ProfileUsername);
            Assert.False(gd.isCollaborator_User);
        }
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class DataFolderChecks
{
    /// <summary>
    /// Passes when neither group nor others have any right on the folder or on anything below it,
    /// so the owner's own rights are not looked at.
    /// </summary>
    public static void AssertNothingReadableByOthers(string root)
    {
        // The mask covers the lower six permission bits. A file with mode 0600 leaves 0 and
        // passes; one with 0644 leaves 0044, read for group and others, and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        // The enumeration below lists only what is inside the folder, so the folder itself is
        // checked here.
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(root) & others);
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            Assert.True((File.GetUnixFileMode(entry) & others) == 0, $"{Path.GetRelativePath(root, entry)} is open to others");
    }
}
