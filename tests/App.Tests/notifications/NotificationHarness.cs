/*
 * Boots the whole app over a fake web client and writes the session values straight into GameData,
 * so a test starts signed in without a login exchange. A test routes canned answers, opens a list
 * through Shell and steps the engine; it then reads Rows for what is shown and Posts for what was
 * sent. Manager and Shell look up static instances at each use, so dispose one harness before
 * booting the next.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Notifications;

/// <summary>The whole scene over a fake web client, with a signed-in session set by hand.</summary>
public sealed class NotificationHarness : IDisposable
{
    public const string Server = "https://server.test";
    public readonly FakeWebClient Web = new();
    public readonly TestApp App;

    public NotificationHarness()
    {
        App = TestApp.Boot(web: Web);
        var gd = GameData.Instance!;
        // Must equal the prefix that RouteList and Posts put before a path; otherwise the app's
        // requests would match neither.
        gd.IPServer = Server;
        gd.userId = "42";
        gd.token = "session-token";
        gd.appChannel = "tvanto";
        gd.AppVersion = "4.2.0";
    }

    public NotificationManager Manager => NotificationManager.Instance!;
    public VideoAppStartScript Shell => VideoAppStartScript.Instance!;

    /// <summary>The rows on screen, in list order.</summary>
    public List<SceneObject> Rows => Manager.Rows();

    /// <summary>Every row object under the list, shown or kept hidden in the pool.</summary>
    public List<SceneObject> RowObjects => Manager.NotificationPanelCOntent!.Children.Where(c => !c.IsPendingDestroy).ToList();

    /// <summary>
    /// Single throws when the id has no row or two, so a lookup also proves the row unique.
    /// </summary>
    public SceneObject Row(string id) => Rows.Single(r => r.Name == id);

    public static string RowText(SceneObject row, int line) => row.GetChild(1).GetChild(line).GetComponent<Text>()!.Content;

    public void RouteList(Func<FakeRequest, FakeAnswer> answer) => Web.Route(Server + NotificationManager.ListPath, answer);

    public List<FakeRequest> Posts(string path) => Web.Requests.Where(r => r.Url == Server + path).ToList();

    public static JsonElement Body(FakeRequest r) => JsonDocument.Parse(r.Body).RootElement;

    /// <summary>
    /// Values are written as quoted text, and tests swap fragments such as the empty thumbnailUrl
    /// by exact string replacement; a changed key or quoting would make those replacements do
    /// nothing.
    /// </summary>
    public static string Item(string id, string type = "7", string read = "0", string title = "Title", string attachmentType = "0",
        string url = "", string size = "", string sub = "Sub", string description = "Body") =>
        JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["NotificationId"] = id, ["notificationType"] = type, ["notificationTitle"] = title, ["messageTitle"] = "Heading",
            ["subTitle"] = sub, ["description"] = description, ["thumbnailUrl"] = "", ["attachmentType"] = attachmentType,
            ["attachmentURL"] = url, ["dateTime"] = "2026-12-20 10:00", ["notificationRead"] = read, ["attachmentsize"] = size,
        });

    public static string ListAnswer(params string[] items) =>
        "{\"status\":\"success\",\"Notifications\":[" + string.Join(",", items) + "]}";

    public void Dispose() => App.Dispose();
}
