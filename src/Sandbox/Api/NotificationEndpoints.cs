using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Device registration, the notification and alert lists with paging, read marking, the push inbox the
/// desktop push stand-in polls, and a test control that pushes a message to a user.
/// </summary>
internal static class NotificationEndpoints
{
    public const string ListPath = "/sarvwebservice/notification/v2/get_notification_listN.php";
    public const string MarkAsReadPath = "/sarvwebservice/notification/notification_mark_as_readNew.php";
    public const string AttachmentPath = "/sarvwebservice/notification/mark_notification_attachement_status.php";
    public const string RegisterWithoutUserPath = "/sarvwebservice/register_device_without_user.php";
    public const string RegisterWithUserPath = "/sarvwebservice/register_device_for_notification.php";
    public const string InboxPath = "/push/v1/inbox";
    public const string PushControlPath = TestControlEndpoints.Prefix + "push";
    public const string FooterMessage = "You can see 15 days of history.";

    public static void Map(WebApplication app, SandboxContext context)
    {
        // Fetched once when the routes are mapped and captured by the handlers, while
        // AddUnreadCounts looks the store up by the same state on each call.
        var store = NotificationStore.For(context.State);

        app.MapPost(ListPath, async (HttpRequest request) =>
        {
            var body = await JsonIo.ReadObjectAsync(request);
            if (body is null) return Error("The request could not be read.", StatusCodes.Status400BadRequest);
            if (UserOf(body, "userid", "token", context) is not { } user) return Error(SessionCheck.EndedMessage, StatusCodes.Status401Unauthorized);
            // Reads made while the app was offline are recorded before the list is drawn up below.
            // They are recorded even when the filter then turns out to be unknown, and a null
            // entry counts as the id "".
            if (body["OfflineNotificationReadIds"] is JsonArray offline)
                foreach (var id in offline.Select(n => n?.GetValue<string>() ?? ""))
                    store.MarkRead(user.Id, id);
            var filter = body.Text("filter");
            // Matched exactly, capitals included, so "alert" is refused like a missing filter.
            if (filter is not ("Notification" or "Alert")) return Error("Unknown filter.", StatusCodes.Status400BadRequest);
            var start = Number(body.Text("startindex"), 0);
            // With WholeLists the page size the app asked for is ignored and everything from the
            // start index on is returned; otherwise a missing or unreadable size means 10.
            var count = context.WholeLists ? int.MaxValue : Number(body.Text("numberofnotification"), 10);
            // The first page is exempt from this failure. The order of the tests matters: the
            // store is consulted just for further pages of users marked to fail, so other requests
            // cannot influence its decision.
            if (start > 0 && user.FailsNotificationPages && store.FailsThisFurtherPage())
                return Error("The list is busy. Please try again.", StatusCodes.Status500InternalServerError);
            var page = new JsonArray();
            // The start index counts items, not pages: start 10 with count 10 gives the 11th to
            // 20th items. A start beyond the end gives an empty list, which is still a success.
            foreach (var item in store.ListFor(user.Id, filter, SandboxContext.BaseOf(request)).Skip(start).Take(count)) page.Add(item);
            return JsonIo.Answer(new JsonObject
            {
                ["status"] = "success",
                ["footermessage"] = FooterMessage,
                ["Notifications"] = page,
            });
        });

        // Both marking routes share Mark and differ in the store method and in the path.
        app.MapPost(MarkAsReadPath, async (HttpRequest request) => await Mark(request, context, (user, id) => store.MarkRead(user, id)));
        app.MapPost(AttachmentPath, async (HttpRequest request) => await Mark(request, context, store.MarkAttachmentOpened));

        app.MapPost(RegisterWithoutUserPath, async (HttpRequest request) =>
        {
            var body = await JsonIo.ReadObjectAsync(request);
            if (body is null) return Error("The request could not be read.", StatusCodes.Status400BadRequest);
            // A missing push id or one that cannot be deciphered becomes "". It is then not
            // registered, yet the app still gets a success.
            var pushId = context.FieldCipher.TryDecrypt(body.Text("pushid")) ?? "";
            if (pushId != "") store.RegisterAnonymous(pushId);
            return JsonIo.Answer(new JsonObject { ["status"] = "success" });
        });

        app.MapPost(RegisterWithUserPath, async (HttpRequest request) =>
        {
            var body = await JsonIo.ReadObjectAsync(request);
            if (body is null) return Error("The request could not be read.", StatusCodes.Status400BadRequest);
            // This route carries the session token as "tokenid", where the list and marking routes
            // use "token".
            if (UserOf(body, "userid", "tokenid", context) is not { } user) return Error(SessionCheck.EndedMessage, StatusCodes.Status401Unauthorized);
            var id = store.RegisterForUser(body.Text("pushid"), user.Id);
            return JsonIo.Answer(new JsonObject { ["status"] = "success", ["deviceinfoId"] = id });
        });

        app.MapPost(InboxPath, async (HttpRequest request) =>
        {
            var body = await JsonIo.ReadObjectAsync(request);
            // An unreadable body and a missing push id both end up as "" and get the same 400
            // answer.
            var pushId = body?.Text("pushid") ?? "";
            if (pushId == "") return Error("No push id.", StatusCodes.Status400BadRequest);
            return JsonIo.Answer(new JsonObject { ["messages"] = store.TakeInbox(pushId) });
        });

        // {"username": .., "notification": {item}, "opened": bool}, or "pushid" in place of the user name.
        app.MapPost(PushControlPath, async (HttpRequest request) =>
        {
            var body = await JsonIo.ReadObjectAsync(request);
            // An unreadable body fails this pattern too, so body is known to be non-null from here
            // on.
            if (body?["notification"] is not JsonObject item) return Error("No notification.", StatusCodes.Status400BadRequest);
            // Counts a JSON true and nothing else; the string "true" or a missing member gives
            // false.
            var opened = body["opened"] is JsonValue o && o.TryGetValue<bool>(out var b) && b;
            var baseUrl = SandboxContext.BaseOf(request);
            // A push id takes precedence over a user name when both are sent, and no account is
            // looked up for it.
            if (body.Text("pushid") is { Length: > 0 } pushId)
            {
                // The item still belongs to the request body, and a JsonNode with a parent cannot
                // be added to another object, hence the clone.
                store.Enqueue(pushId, new JsonObject { ["Notification"] = item.DeepClone() }, opened);
                return JsonIo.Answer(new JsonObject { ["status"] = "success", ["delivered"] = 1 });
            }
            if (context.State.FindUser(body.Text("username")) is not { } user) return Error("No such user.", StatusCodes.Status404NotFound);
            var delivered = store.Push(user.Id, item, opened, baseUrl);
            return JsonIo.Answer(new JsonObject { ["status"] = "success", ["delivered"] = delivered });
        });
    }

    /// <summary>The unread counts the sign-in answer carries for this user.</summary>
    public static void AddUnreadCounts(JsonObject signInAnswer, SeedUser user, SandboxContext context)
    {
        // Replaces the "0" values that LoginAnswers.Success wrote, so it must run after it. The
        // counts go out as strings, like the values they replace.
        var (notifications, alerts) = NotificationStore.For(context.State).UnreadCounts(user.Id);
        signInAnswer["NotificationUnreadCount"] = notifications.ToString(System.Globalization.CultureInfo.InvariantCulture);
        signInAnswer["AlertUnreadCount"] = alerts.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<IResult> Mark(HttpRequest request, SandboxContext context, Func<string, string, bool> mark)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Error("The request could not be read.", StatusCodes.Status400BadRequest);
        if (UserOf(body, "userid", "token", context) is not { } user) return Error(SessionCheck.EndedMessage, StatusCodes.Status401Unauthorized);
        // The delegate's result says whether the message id was accepted. A rejected id is
        // reported in the body as "fail", with HTTP 200.
        return mark(user.Id, body.Text("messageid"))
            ? JsonIo.Answer(new JsonObject { ["status"] = "success", ["message"] = "Marked" })
            : JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "Invalid notification id" });
    }

    /// <summary>The user when the enciphered id belongs to the enciphered live session token.</summary>
    private static SeedUser? UserOf(JsonObject body, string userField, string tokenField, SandboxContext context)
    {
        var id = context.FieldCipher.TryDecrypt(body.Text(userField));
        var token = context.FieldCipher.TryDecrypt(body.Text(tokenField));
        // A field that is missing, empty or undecipherable ends here, before the state is asked
        // for a session.
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return null;
        var user = context.State.UserForToken(token);
        // The token decides who the user is and the id must agree with it, so a live token cannot
        // be used with another user's id.
        return user is not null && user.Id == id ? user : null;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so the result cannot be negative: "25" gives 25,
    /// while "-5", " 5", "" and the too large "3000000000" all give the fallback.
    /// </summary>
    private static int Number(string text, int fallback) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static IResult Error(string message, int status) =>
        JsonIo.Answer(new JsonObject { ["status"] = "error", ["message"] = message }, status);
}
