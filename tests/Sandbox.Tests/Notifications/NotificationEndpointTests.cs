/*
 * Tests listing, marking read, device registration and push delivery of notifications over HTTP,
 * and compares the answers with the NotificationStore behind the server. Tests sign in first,
 * because the list, mark-read and user registration routes need a live session, and pass that
 * token on in enciphered form. ListBody and ListAsync build and send the list request that several
 * tests use to find an unread item or to confirm a change. A push enters through the control route
 * and is then seen both in the device's inbox and in the user's list.
 */
using System.Text.Json.Nodes;
using Sandbox.Data;

namespace Sandbox.Tests.Notifications;

public sealed class NotificationEndpointTests : SandboxHost
{
    private const string List = "/sarvwebservice/notification/v2/get_notification_listN.php";
    private const string MarkRead = "/sarvwebservice/notification/notification_mark_as_readNew.php";
    private const string RegisterWithUser = "/sarvwebservice/register_device_for_notification.php";
    private const string RegisterWithoutUser = "/sarvwebservice/register_device_without_user.php";
    private const string Inbox = "/push/v1/inbox";
    private const string PushControl = "/__sandbox/push";
    private const string AnnaId = "101";

    /// <summary>
    /// Looks the store up from the current server state on each use, so the tests read the data
    /// that belongs to this server.
    /// </summary>
    private NotificationStore Store => NotificationStore.For(Server.State);

    /// <summary>
    /// Only the user id and token are enciphered; the filter and paging values go as plain strings.
    /// Any ids in offline are those the app marked as read without a connection, and with none
    /// given the array is sent empty.
    /// </summary>
    private JsonObject ListBody(string token, string filter, string start = "0", string count = "10", params string[] offline) => new()
    {
        ["userid"] = Enc(AnnaId),
        ["token"] = Enc(token),
        ["filter"] = filter,
        ["OfflineNotificationReadIds"] = new JsonArray(offline.Select(o => (JsonNode?)o).ToArray()),
        ["version"] = "4.2.0",
        ["channel"] = "tvanto",
        ["startindex"] = start,
        ["numberofnotification"] = count,
    };

    /// <summary>
    /// Insists on 200 before parsing, so a test that expects a refusal has to call PostJsonAsync
    /// directly.
    /// </summary>
    private async Task<JsonArray> ListAsync(JsonObject body)
    {
        var (status, text) = await PostJsonAsync(List, body);
        Assert.Equal(200, status);
        return JsonNode.Parse(text)!["Notifications"]!.AsArray();
    }

    private static string Text(JsonNode? n, string key) => n![key]!.GetValue<string>();

    [Fact]
    public async Task Lists_split_by_type_page_by_start_and_count_and_carry_addresses_on_this_server()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var first = await ListAsync(ListBody(token, "Notification"));
        // Start is an item index and not a page number: with ten per page the second page starts
        // at 10. The two pages must share no id.
        var second = await ListAsync(ListBody(token, "Notification", "10"));
        var alerts = await ListAsync(ListBody(token, "Alert", "0", "50"));

        Assert.Equal(10, first.Count);
        Assert.NotEmpty(second);
        Assert.Empty(first.Select(n => Text(n, "NotificationId")).Intersect(second.Select(n => Text(n, "NotificationId"))));
        // Type 7 marks the entries of the Notification filter, and the Alert filter gives those of
        // other types.
        Assert.All(first.Concat(second), n => Assert.Equal("7", Text(n, "notificationType")));
        Assert.All(alerts, n => Assert.NotEqual("7", Text(n, "notificationType")));
        // Stored attachment addresses hold a placeholder for the server's base address, which must
        // be replaced before the list goes out.
        Assert.DoesNotContain(first, n => Text(n, "attachmentURL").Contains(NotificationStore.BasePlaceholder));
        Assert.Contains(first, n => Text(n, "attachmentURL").StartsWith(Server.BaseUrl));
    }

    [Fact]
    public async Task Marking_read_changes_the_read_code_and_the_unread_counts_of_the_sign_in_answer()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        // Taken before anything is marked, because the later checks expect exactly one less than
        // this count.
        var before = Store.UnreadCounts(AnnaId);
        var unread = (await ListAsync(ListBody(token, "Notification"))).First(n => Text(n, "notificationRead") == "0");
        var id = Text(unread, "NotificationId");

        var body = new JsonObject { ["userid"] = Enc(AnnaId), ["token"] = Enc(token), ["messageid"] = id, ["version"] = "4.2.0", ["channel"] = "tvanto" };
        var (_, text) = await PostJsonAsync(MarkRead, body);
        Assert.Contains("success", text);
        // Reuses the body with an id that does not exist. It must not report success, and since
        // the count below falls by one only, it must not change anything either.
        body["messageid"] = "no-such-id";
        (_, text) = await PostJsonAsync(MarkRead, body);
        Assert.DoesNotContain("success", text);

        Assert.Equal("1", Store.ReadCodeOf(AnnaId, id));
        Assert.Equal(before.Notifications - 1, Store.UnreadCounts(AnnaId).Notifications);
        // Signs in again because the unread count is part of the sign-in answer, where it is a
        // string: 12 unread before would give "11" now.
        var (_, login) = await LoginAsync(LoginBody("anna.marsh", "Harbour-Light-1"));
        Assert.Equal((before.Notifications - 1).ToString(), JsonNode.Parse(login)!["NotificationUnreadCount"]!.GetValue<string>());
    }

    [Fact]
    public async Task Ids_read_offline_are_marked_read_by_the_next_list_request()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var id = Text((await ListAsync(ListBody(token, "Notification"))).First(n => Text(n, "notificationRead") == "0"), "NotificationId");
        // Sends the unread id along with an ordinary list request; no mark-read call is made, so
        // the list route alone must have stored the change.
        await ListAsync(ListBody(token, "Notification", "0", "10", id));
        Assert.Equal("1", Store.ReadCodeOf(AnnaId, id));
    }

    [Theory]
    [InlineData(List)]
    [InlineData(MarkRead)]
    [InlineData(RegisterWithUser)]
    public async Task Requests_without_a_live_session_are_refused(string path)
    {
        // One body serves the three routes: registration reads the session from tokenid, the
        // others from token. The values are properly enciphered, so the 401 is due to the unknown
        // session and not to an unreadable field.
        var body = new JsonObject { ["userid"] = Enc(AnnaId), ["token"] = Enc("not-a-session"), ["tokenid"] = Enc("not-a-session"), ["filter"] = "Alert", ["messageid"] = "100" };
        var (status, text) = await PostJsonAsync(path, body);
        Assert.Equal(401, status);
        Assert.Contains("error", text);
    }

    [Fact]
    public async Task A_push_to_a_user_reaches_the_inbox_of_each_device_registered_with_the_user_once()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        // The same device registers twice, first without a user and an enciphered pushid, then
        // with a user and a plain one. The push below must still count one delivery.
        var (_, anonymous) = await PostJsonAsync(RegisterWithoutUser, new JsonObject { ["pushid"] = Enc("push-1") });
        Assert.Contains("success", anonymous);
        var (_, registered) = await PostJsonAsync(RegisterWithUser, new JsonObject { ["userid"] = Enc(AnnaId), ["tokenid"] = Enc(token), ["pushid"] = "push-1" });
        Assert.NotEqual("", JsonNode.Parse(registered)!["deviceinfoId"]!.GetValue<string>());

        var item = new JsonObject { ["NotificationId"] = "900", ["notificationType"] = "7", ["notificationTitle"] = "Drill", ["notificationRead"] = "0" };
        var (_, pushed) = await PostJsonAsync(PushControl, new JsonObject { ["username"] = "anna.marsh", ["notification"] = item, ["opened"] = true });
        Assert.Equal(1, JsonNode.Parse(pushed)!["delivered"]!.GetValue<int>());

        var (_, inbox) = await PostJsonAsync(Inbox, new JsonObject { ["pushid"] = "push-1" });
        // Single fails on no message as well as on two, which checks that the push was delivered
        // exactly once.
        var message = JsonNode.Parse(inbox)!["messages"]!.AsArray().Single()!;
        Assert.True(message["opened"]!.GetValue<bool>());
        // NotificationData is a string that itself holds JSON, so it needs a second parse.
        var payload = JsonNode.Parse(message["data"]!["NotificationData"]!.GetValue<string>())!;
        Assert.Equal("900", Text(payload["Notification"], "NotificationId"));
        // Reading the inbox empties it, so the second request finds nothing.
        var (_, again) = await PostJsonAsync(Inbox, new JsonObject { ["pushid"] = "push-1" });
        Assert.Empty(JsonNode.Parse(again)!["messages"]!.AsArray());

        // Asks for one item from index 0, so the pushed notification must stand first in the list.
        Assert.Contains(await ListAsync(ListBody(token, "Notification", "0", "1")), n => Text(n, "NotificationId") == "900");
    }
}
