using System.Text.Json;
using Brelmont.Platform.Files;
using Brelmont.Platform.Push;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Push;

public sealed class DesktopPushClientTests : IDisposable
{
    private const string Server = "https://server.test";
    private readonly TempDir _dir = new();
    private readonly FakeWebClient _web = new();
    private readonly MemoryLog _log = new();
    private string _server = Server;

    private DesktopPushClient Client() => new(_web, new DataFolder(_dir.Path), () => _server, _log, pollSeconds: 5);

    private static string Inbox(params string[] messages) => "{\"messages\":[" + string.Join(",", messages) + "]}";

    private static string Message(string payload, bool opened = false) =>
        JsonSerializer.Serialize(new { data = new Dictionary<string, string> { ["NotificationData"] = payload, ["other"] = "x" }, opened });

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task The_token_is_kept_across_runs_and_raised_once_a_handler_subscribes()
    {
        var first = Client();
        Assert.Equal(PushAvailability.Available, await first.CheckDependenciesAsync());
        var tokens = new List<string>();
        first.Pump(0);
        first.TokenReceived += (_, t) => tokens.Add(t);
        first.Pump(0);
        first.Pump(1);

        var second = Client();
        await second.CheckDependenciesAsync();
        second.TokenReceived += (_, t) => tokens.Add(t);
        second.Pump(0);

        Assert.Equal(2, tokens.Count);
        Assert.Equal(tokens[0], tokens[1]);
        Assert.Equal(64, tokens[0].Length);
    }

    [Fact]
    public async Task With_the_protected_store_the_token_never_sits_in_a_plain_file_and_an_older_file_moves_in()
    {
        var folder = new DataFolder(_dir.Path);
        folder.WriteAllText(DesktopPushClient.TokenFile, new string('a', 64));
        string token;
        using (var prefs = new Brelmont.Platform.Preferences.FilePreferences(folder, _log, () => "machine"))
        {
            var client = new DesktopPushClient(_web, folder, () => _server, _log, tokenStore: prefs);
            await client.CheckDependenciesAsync();
            client.TokenReceived += (_, t) => token = t;
            token = prefs.GetString(DesktopPushClient.TokenKey);
        }

        Assert.Equal(new string('a', 64), token);
        Assert.False(folder.FileExists(DesktopPushClient.TokenFile));
        foreach (var file in Directory.GetFiles(_dir.Path))
            Assert.DoesNotContain(token, File.ReadAllText(file));
    }

    [Fact]
    public async Task Messages_come_from_the_configured_servers_inbox_every_poll_period()
    {
        _web.Route(Server + DesktopPushClient.InboxPath, FakeAnswer.Ok(Inbox(Message("{\"Notification\":{}}", opened: true))));
        var client = Client();
        await client.CheckDependenciesAsync();
        var got = new List<PushMessage>();
        client.MessageReceived += (_, m) => got.Add(m);
        client.TokenReceived += (_, _) => { };

        client.Pump(0);
        client.Pump(4.9);
        client.Pump(5);

        Assert.Equal(2, _web.Requests.Count);
        Assert.All(_web.Requests, r => Assert.Equal(Server + DesktopPushClient.InboxPath, r.Url));
        Assert.Equal(64, JsonDocument.Parse(_web.Requests[0].Body).RootElement.GetProperty("pushid").GetString()!.Length);
        Assert.Equal(2, got.Count);
        Assert.True(got[0].NotificationOpened);
        Assert.Equal("{\"Notification\":{}}", got[0].Data["NotificationData"]);
    }

    [Fact]
    public async Task Nothing_is_polled_before_the_check_or_without_a_message_handler()
    {
        var client = Client();
        client.MessageReceived += (_, _) => { };
        client.Pump(0);
        Assert.Empty(_web.Requests);

        var other = Client();
        await other.CheckDependenciesAsync();
        other.Pump(0);
        Assert.Empty(_web.Requests);
    }

    [Theory]
    [InlineData("https://server.test", "https://server.test/push/v1/inbox")]
    [InlineData("http://127.0.0.1:5445/fleet/", "http://127.0.0.1:5445/fleet/push/v1/inbox")]
    [InlineData("ftp://server.test", null)]
    [InlineData("https://user:secret@server.test", null)]
    [InlineData("https://server.test/?next=https://elsewhere.test", null)]
    [InlineData("server.test", null)]
    [InlineData("", null)]
    public void Only_a_plain_http_server_base_gives_an_inbox(string serverBase, string? inbox) =>
        Assert.Equal(inbox, DesktopPushClient.InboxAddress(serverBase));

    [Fact]
    public async Task A_server_base_that_is_not_plain_http_is_never_asked()
    {
        _server = "file:///etc";
        var client = Client();
        await client.CheckDependenciesAsync();
        client.MessageReceived += (_, _) => { };
        client.Pump(0);
        Assert.Empty(_web.Requests);
    }

    [Theory]
    [InlineData("not json", 0)]
    [InlineData("[]", 0)]
    [InlineData("{\"messages\":{}}", 0)]
    [InlineData("{\"messages\":[1,{\"data\":\"x\"},{\"opened\":true}]}", 0)]
    [InlineData("{\"messages\":[{\"data\":{\"NotificationData\":{\"Notification\":{}}}},{\"data\":{}}]}", 2)]
    public void Malformed_inbox_answers_give_only_their_readable_messages(string answer, int count)
    {
        var messages = DesktopPushClient.ReadMessages(answer, _log);
        Assert.Equal(count, messages.Count);
        if (count > 0) Assert.Equal("{\"Notification\":{}}", messages[0].Data["NotificationData"]);
    }

    [Fact]
    public async Task A_failed_poll_raises_nothing_and_the_next_period_polls_again()
    {
        var answers = new Queue<FakeAnswer>([FakeAnswer.ConnectionFailure(), FakeAnswer.Status(500, "{}"), FakeAnswer.Ok(Inbox(Message("p")))]);
        _web.Route(Server + DesktopPushClient.InboxPath, _ => answers.Dequeue());
        var client = Client();
        await client.CheckDependenciesAsync();
        var got = 0;
        client.MessageReceived += (_, _) => got++;
        client.Pump(0);
        client.Pump(5);
        Assert.Equal(0, got);
        client.Pump(10);
        Assert.Equal(1, got);
    }
}
