/*
 * Sends push events and device registrations through a booted app whose web and push clients are
 * fakes. Rig prepares the push client, boots the app and waits for the push check; its Message and
 * Token then raise an event and step the engine, so the effects are there when a test asserts. An
 * arrived message ends in an unread counter, an opened one in static pending fields of
 * FirebaseController, and a token in the preferences and a posted registration. Because those
 * fields are static, the tests share one xUnit collection and do not run side by side.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Device;
using Brelmont.Platform.Push;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Notifications;

/// <summary>The push service's check, its token and message events, and the two device registrations, over fakes.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class PushGlueTests
{
    private const string Server = "https://server.test";
    private const string WithoutUser = Server + FirebaseController.RegisterWithoutUserPath;
    private const string WithUser = Server + DeviceRegistration.RegisterWithUserPath;

    private sealed class Rig : IDisposable
    {
        public readonly FakeWebClient Web = new();
        public readonly FakePushClient Push = new();
        public readonly TestApp App;

        /// <summary>
        /// The fake gets its availability and failure before the boot, since the check that reads
        /// them starts with the app. The server address is set afterwards, because
        /// GameData.Instance exists only once the app is up.
        /// </summary>
        public Rig(PushAvailability availability = PushAvailability.Available, Exception? failure = null, ILaunchArguments? launch = null)
        {
            Push.Availability = availability;
            Push.CheckFailure = failure;
            App = TestApp.Boot(web: Web, push: (_, _, _) => Push, launch: launch);
            GameData.Instance!.IPServer = Server;
            // The flag marks the end of the check, not its success: the rigs with a failing check
            // wait for it too.
            App.WaitFor(() => FirebaseController.Instance!.isAndroid, "the push check");
            App.Engine.Step(2);
        }

        public NotificationManager Manager => NotificationManager.Instance!;

        /// <summary>
        /// A null payload gives a message without the "NotificationData" key, which differs from
        /// one whose payload is empty.
        /// </summary>
        public void Message(string? payload, bool opened = false)
        {
            var data = payload == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["NotificationData"] = payload };
            Push.RaiseMessage(new PushMessage(data, opened));
            App.Engine.Step(2);
        }

        public void Token(string token)
        {
            Push.RaiseToken(token);
            App.Engine.Step(2);
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Id and type are put in without escaping, so they must be plain text such as digits.
    /// </summary>
    private static string Payload(string id, string type) => "{\"Notification\":{\"NotificationId\":\"" + id + "\",\"notificationType\":\"" + type + "\"}}";

    /// <summary>
    /// Only type 7 counts as a notification. Other types, and a message with no type at all, count
    /// as alerts, so 2 alerts become 3.
    /// </summary>
    [Theory]
    [InlineData("7", 1, 0)]
    [InlineData("1", 0, 1)]
    [InlineData("6", 0, 1)]
    [InlineData("10", 0, 1)]
    [InlineData("", 0, 1)]
    public void An_arrived_message_counts_on_the_badge_of_its_type(string type, int notifications, int alerts)
    {
        using var rig = new Rig();
        rig.Manager.NotificationUnreadCount = 0;
        rig.Manager.AlertUnreadHeaderCount = 2;
        rig.Message(type == "" ? "{\"Notification\":{}}" : Payload("1", type));
        Assert.Equal((notifications, 2 + alerts), (rig.Manager.NotificationUnreadCount, rig.Manager.AlertUnreadHeaderCount));
        Assert.Equal(notifications == 1, rig.Manager.Notificationbadge!.ActiveSelf);
        if (alerts == 1) Assert.Equal("3", rig.Manager.AlertUnreadText!.Content);
        else Assert.Equal("1", rig.Manager.NotificationUnreadText!.Content);
        // The message arrived but was not opened, so nothing may become pending.
        Assert.False(FirebaseController.videoPlayFlagOnNotify);
    }

    [Fact]
    public void Opened_messages_become_pending_and_the_later_one_wins()
    {
        using var rig = new Rig();
        rig.Message(Payload("1", "7"), opened: true);
        rig.Message(Payload("2", "1"), opened: true);
        Assert.True(FirebaseController.videoPlayFlagOnNotify);
        // There is one pending slot, and it holds the payload as the raw text that arrived.
        Assert.Equal(Payload("2", "1"), FirebaseController.intentData);
    }

    [Fact]
    public void A_message_without_the_payload_key_counts_nothing_and_an_opened_one_is_pending_empty()
    {
        using var rig = new Rig();
        rig.Manager.NotificationUnreadCount = 0;
        rig.Manager.AlertUnreadHeaderCount = 0;
        rig.Message(null, opened: true);
        Assert.Equal((0, 0), (rig.Manager.NotificationUnreadCount, rig.Manager.AlertUnreadHeaderCount));
        // Being opened is enough to set the flag; the missing payload becomes an empty string
        // rather than null or the text of an earlier message.
        Assert.True(FirebaseController.videoPlayFlagOnNotify);
        Assert.Equal("", FirebaseController.intentData);
    }

    [Fact]
    public void A_token_is_stored_and_registered_without_a_user_enciphered_and_an_empty_one_keeps_the_stored_token()
    {
        using var rig = new Rig();
        rig.Token("tok-1");
        rig.Token("");
        Assert.Equal("tok-1", rig.App.Prefs.GetString("UserPushIDToken"));
        var posts = rig.Web.Requests.Where(r => r.Url == WithoutUser).ToList();
        // The empty token is posted as well; only the stored value is protected from it.
        Assert.Equal(2, posts.Count);
        var ed = rig.App.Services.FieldCipher;
        // The posted token is enciphered, so it is deciphered with the app's own cipher before
        // comparing.
        Assert.Equal(["tok-1", ""], posts.Select(p => ed.AESDecryption(JsonDocument.Parse(p.Body).RootElement.GetProperty("pushid").GetString())));
    }

    [Theory]
    [InlineData(PushAvailability.MissingService, null)]
    [InlineData(PushAvailability.Available, "no play services")]
    public void A_failed_check_subscribes_nothing_and_still_reads_the_launch_extra(PushAvailability availability, string? thrown)
    {
        // The launch extra uses the same key as a push message but comes from the start of the
        // app, so it must become pending even when the push service cannot be used.
        var launch = new LaunchArguments(new Dictionary<string, string> { ["NotificationData"] = Payload("3", "7") });
        using var rig = new Rig(availability, thrown == null ? null : new InvalidOperationException(thrown), launch);
        Assert.False(rig.Push.HasTokenSubscriber || rig.Push.HasMessageSubscriber);
        Assert.True(FirebaseController.videoPlayFlagOnNotify);
    }

    /// <summary>
    /// The body is read on 200 and 501, and there a byte order mark or a numeric id does no harm.
    /// Valid JSON without the id overwrites "kept" with an empty string, whereas text that is not
    /// JSON, or a 500 with a good body, leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"deviceinfoId\":\"77\"}", "77")]
    [InlineData(501, "\uFEFF{\"deviceinfoId\":77}", "77")]
    [InlineData(200, "{\"status\":\"success\"}", "")]
    [InlineData(200, "not json", "kept")]
    [InlineData(500, "{\"deviceinfoId\":\"77\"}", "kept")]
    public void The_registration_with_the_user_keeps_the_servers_device_id_on_200_and_501(int code, string answer, string kept)
    {
        using var rig = new Rig();
        rig.App.Prefs.SetString("deviceinfoId", "kept");
        rig.Web.Route(WithUser, code == 200 ? FakeAnswer.Ok(answer) : FakeAnswer.Status(code, answer));
        Videodata.Instance!.SetInputNotificationData();
        rig.App.Engine.Step(3);
        Assert.Equal(kept, rig.App.Prefs.GetString("deviceinfoId"));
    }

    [Fact]
    public void The_registration_with_the_user_sends_the_stored_token_plain_or_else_the_current_one_and_stores_it()
    {
        using var rig = new Rig();
        rig.Web.Route(WithUser, FakeAnswer.Ok("{}"));
        FirebaseController.firebaseTokenID = "current";
        // Nothing is stored yet, so this call falls back to the current token; the one after
        // SetString must prefer the stored one.
        Videodata.Instance!.SetInputNotificationData();
        rig.App.Prefs.SetString("UserPushIDToken", "stored");
        Videodata.Instance!.SetInputNotificationData();
        rig.App.Engine.Step(3);

        var sent = rig.Web.Requests.Where(r => r.Url == WithUser).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("pushid").GetString());
        // The pushid is compared as sent, without deciphering, unlike in the registration without
        // a user.
        Assert.Equal(["current", "stored"], sent);
    }

    /// <summary>
    /// Text in brackets wins as the version: "Linux 6.1 (Debian 12)" gives "Debian 12". Without
    /// brackets it is what follows the first word, with extra spaces dropped, up to a slash: "One
    /// two/three four" gives "two".
    /// </summary>
    [Theory]
    [InlineData("Linux 6.1 (Debian 12)", "Linux", "Debian 12")]
    [InlineData("Linux 6.8 (Ubuntu 24.04)", "Linux", "Ubuntu 24.04")]
    [InlineData("Linux 6.1", "Linux", "6.1")]
    [InlineData("Linux", "Linux", "")]
    [InlineData("a  b c", "a", "b c")]
    [InlineData("One two/three four", "One", "two")]
    [InlineData("", "", "")]
    public void The_platform_is_the_first_word_and_the_version_the_systems_version_text_whole(string os, string platform, string version) =>
        Assert.Equal((platform, version), DeviceDescription.SystemWords(os));
}
