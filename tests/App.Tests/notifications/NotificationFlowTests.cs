/*
 * Each test starts its own sandbox server and boots the app with a real DesktopPushClient that
 * polls it. Tests act through the screen or by posting a push to the sandbox, wait for the app to
 * catch up, then check the manager's lists and badges and the request bodies the sandbox recorded.
 * NotificationManager and FirebaseController are reached through static members, so the tests
 * share a collection, which xUnit does not run in parallel.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Device;
using Brelmont.Platform.Push;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Notifications;

/// <summary>
/// Push messages and the notification lists against the sandbox: the two device registrations, the panel
/// opened from the More menu with paging and read marking, and pushes arriving while the app runs.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class NotificationFlowTests : IAsyncLifetime
{
    private const string User = "anna.marsh", Password = "Harbour-Light-1";
    /// <summary>
    /// These names are compared as a sequence with the JSON sent, so a missing, extra or reordered
    /// field fails the test.
    /// </summary>
    private static readonly string[] WithoutUserFields = ["appid", "devicename", "devicemodel", "deviceplatform", "deviceversion", "pushid", "uuid", "channel"];
    private static readonly string[] WithUserFields = ["userid", "tokenid", "appid", "devicename", "devicemodel", "deviceplatform", "deviceversion", "pushid", "uuid", "version", "channel"];

    private SandboxServer sandbox = null!;
    private readonly HttpClient http = new();

    /// <summary>
    /// A new server for each test means its request log starts empty, which the Single() checks on
    /// registrations rely on.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null, testMode: true);

    public async Task DisposeAsync()
    {
        http.Dispose();
        await sandbox.DisposeAsync();
    }

    /// <summary>
    /// The server address is passed as a function, which gives "" while GameData has no instance
    /// and the current address afterwards. Polling every 0.2 seconds keeps the waits for pushes
    /// short.
    /// </summary>
    private TestApp Boot(ILaunchArguments? launch = null) =>
        TestApp.Boot(sandbox.BaseUrl, launch: launch,
            push: (web, folder, log) => new DesktopPushClient(web, folder, () => GameData.Instance?.IPServer ?? "", log, pollSeconds: 0.2));

    /// <summary>
    /// Keeps the order of the sandbox's log, so [^1] is the latest request to the path. Clone makes
    /// each element independent of the document it was parsed from.
    /// </summary>
    private List<JsonElement> Bodies(string path) =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == path).Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    private static NotificationManager Manager => NotificationManager.Instance!;

    private static void SignIn(TestApp app)
    {
        app.Engine.Step(5);
        app.SignInToHome(User, Password);
    }

    /// <summary>
    /// Sends a message for the test user through the sandbox. The type decides which badge it
    /// counts on: in these tests "7" raises the notification count and "4" the alert count.
    /// </summary>
    private void Push(string id, string type, bool opened = false)
    {
        var item = new JsonObject
        {
            ["NotificationId"] = id, ["notificationType"] = type, ["notificationTitle"] = "Pushed " + id, ["messageTitle"] = "Now",
            ["notificationRead"] = "0", ["attachmentType"] = "0",
        };
        var body = new JsonObject { ["username"] = User, ["notification"] = item, ["opened"] = opened };
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        // Blocks until the sandbox has replied, so the push is accepted before the test starts
        // waiting for its effect.
        using var reply = http.PostAsync(sandbox.BaseUrl + "/__sandbox/push", content).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode);
    }

    private static void OpenFromMoreMenu(TestApp app, string button)
    {
        app.Driver.Click("footerPanel/Footertransform/MoreButton");
        app.Engine.StepSeconds(0.3);
        app.Driver.Click("MoreButtonBackground/Menu/" + button);
        // Both conditions are needed: a hidden loading bar with no rows does not count as a loaded
        // page.
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown && Manager.Rows().Count > 0, "the first page");
        app.Engine.StepSeconds(0.5);
    }

    [Fact]
    public void The_device_registers_without_a_user_on_its_token_and_again_with_the_user_after_sign_in()
    {
        using var app = Boot();
        // Waited for before signing in, which shows that this registration needs no user.
        app.WaitFor(() => Bodies("/sarvwebservice/register_device_without_user.php").Count > 0, "the registration without a user");
        SignIn(app);
        // The preference is filled once the second registration has gone through, so it serves as
        // the signal to look at the bodies.
        app.WaitFor(() => app.Prefs.GetString("deviceinfoId") != "", "the registration with the user");

        var token = app.Folder.ReadAllText(DesktopPushClient.TokenFile).Trim();
        var without = Bodies("/sarvwebservice/register_device_without_user.php").Single();
        Assert.Equal(WithoutUserFields, without.EnumerateObject().Select(p => p.Name));
        // The two requests differ in what they encrypt: here the token is encrypted, while the one
        // with the user sends the token plain and encrypts the user id.
        Assert.Equal(token, app.Services.FieldCipher.AESDecryption(without.GetProperty("pushid").GetString()));
        Assert.Equal(("Linux", "Debian 12", "test-machine"),
            (without.GetProperty("deviceplatform").GetString(), without.GetProperty("deviceversion").GetString(), without.GetProperty("devicename").GetString()));

        var with = Bodies("/sarvwebservice/register_device_for_notification.php").Single();
        Assert.Equal(WithUserFields, with.EnumerateObject().Select(p => p.Name));
        Assert.Equal(token, with.GetProperty("pushid").GetString());
        Assert.Equal("101", app.Services.FieldCipher.AESDecryption(with.GetProperty("userid").GetString()));
        Assert.Equal(token, app.Prefs.GetString("UserPushIDToken"));
    }

    [Fact]
    public void Notifications_open_from_the_More_menu_page_in_and_a_tap_marks_the_row_read()
    {
        using var app = Boot();
        SignIn(app);
        // The starting count comes from the sandbox's data; later checks are relative to it. It
        // must be above 0 or the badge would have nothing to show.
        var unread = Manager.NotificationUnreadCount;
        Assert.True(unread > 0);
        Assert.True(Manager.Notificationbadge!.ActiveSelf);
        Assert.Equal(unread.ToString(), Manager.NotificationUnreadText!.Content);

        OpenFromMoreMenu(app, "NotificationButton");
        // The first page holds 10 items, so the next one is asked for with startindex "10".
        Assert.Equal(10, Manager.ItemCount);
        // only the rows on screen and a margin are built
        Assert.InRange(Manager.NotificationPanelCOntent!.ChildCount, 1, 9);
        // The rows built must be the first ones of the list, in list order.
        Assert.Equal(Manager.NotificationId_List.Take(Manager.Rows().Count), Manager.Rows().Select(r => r.Name));
        Assert.Equal("Notifications", Manager.unReadHeaderText!.Content);
        Assert.False(Manager.Notificationbadge!.ActiveSelf);

        // 0 is the end of the list, and reaching it loads the next page; 1 further down is the top
        // again.
        app.Driver.Scroll("NotificationScrollView", 0);
        app.WaitFor(() => Manager.ItemCount > 10, "the second page");
        Assert.Equal("10", Bodies(NotificationManager.ListPath)[^1].GetProperty("startindex").GetString());

        app.Driver.Scroll("NotificationScrollView", 1);
        // The first unread item. Its index stays valid while waiting because marking changes the
        // status in place.
        var i = Manager.NotificationReadStatus_List.IndexOf("0");
        var id = Manager.NotificationId_List[i];
        Manager.SendNotificationReadStatus(id);
        app.WaitFor(() => Manager.NotificationReadStatus_List[i] == "1", "the mark-as-read answer");
        Assert.Equal(unread - 1, Manager.NotificationUnreadCount);
        // Single also requires that the row is built, which is why the list was scrolled back to
        // the top.
        Assert.Equal(NotificationManager.ReadColour, Manager.Rows().Single(r => r.Name == id).GetComponent<Brelmont.Engine.Ui.Image>()!.Color);

        app.Driver.Click("NotificationPanel/TopBar/Close");
        app.Engine.StepSeconds(1);
        Assert.False(app.IsActive("NotificationPanel"));
        // Closing the panel also removes its rows.
        Assert.Empty(Manager.Rows());
    }

    [Fact]
    public void Pushes_arriving_while_running_count_on_their_badge_and_an_opened_one_opens_at_once()
    {
        using var app = Boot();
        SignIn(app);
        // The pushes are addressed to the user, so the test first waits until the device is
        // registered with that user.
        app.WaitFor(() => app.Prefs.GetString("deviceinfoId") != "", "the registration with the user");
        var notifications = Manager.NotificationUnreadCount;
        var alerts = Manager.AlertUnreadHeaderCount;

        Push("900", "7");
        app.WaitFor(() => Manager.NotificationUnreadCount == notifications + 1, "the QHSE push");
        Assert.Equal((notifications + 1).ToString(), Manager.NotificationUnreadText!.Content);
        // A push that was not opened only counts; it leaves no message pending.
        Assert.False(FirebaseController.videoPlayFlagOnNotify);

        Push("901", "4", opened: true);
        app.WaitFor(() => Manager.AlertUnreadHeaderCount == alerts + 1, "the alert push");
        Assert.True(Manager.AlertBadge!.ActiveSelf);
        // Signed in, an opened message is handed over at once rather than waiting for a resume.
        Assert.False(FirebaseController.videoPlayFlagOnNotify);
        Assert.Equal("901", NotificationItem.FromPayload(FirebaseController.intentData).NotificationId);
        app.WaitFor(() => UImanager.Instance!.SurveyPanel is { ActiveSelf: true }, "the survey screen of the opened push");
        // The alert raised its own count only: the notification count is still one above the
        // start.
        Assert.Equal(notifications + 1, Manager.NotificationUnreadCount);
    }

    [Fact]
    public void A_launch_with_notification_data_makes_it_pending_after_the_check_and_again_on_resume()
    {
        // Nobody signs in during this test, so the message stays pending instead of being opened.
        const string payload = "{\"Notification\":{\"NotificationId\":\"5\",\"notificationType\":\"1\"}}";
        var launch = new LaunchArguments(new Dictionary<string, string> { ["NotificationData"] = payload });
        using var app = Boot(launch);
        app.WaitFor(() => FirebaseController.videoPlayFlagOnNotify, "the launch extra");
        Assert.Equal(payload, FirebaseController.intentData);

        // Cleared by hand, so the second wait can pass only if resuming sets the flag again.
        FirebaseController.videoPlayFlagOnNotify = false;
        app.Engine.SetPaused(true);
        app.Engine.SetPaused(false);
        app.WaitFor(() => FirebaseController.videoPlayFlagOnNotify, "the extra read again on resume");
    }
}
