/*
 * Checks where HttpWebClient refuses to go on: redirects it must not follow and answers over the
 * size limit for their kind of request, along with the file modes of a download. Client and Server
 * create the parts a test needs and note them in _owned, which Dispose clears up after the test.
 * Finish pumps the shared loop until an operation is done, since results are delivered only there.
 * The theories run one scenario over a table of cases whose columns are explained above the rows.
 */
using System.Text;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Web;

/// <summary>
/// The last test reads Unix file modes, an API that is not supported on Windows.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RedirectAndLimitTests : IDisposable
{
    private readonly ManualDispatcher _loop = new();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Clients and servers in the order they were made; Dispose closes them before the temporary
    /// folder is removed.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Without limits the client is built with null for them and uses its own, which the course
    /// list test relies on.
    /// </summary>
    private HttpWebClient Client(AnswerLimits? limits = null)
    {
        var client = new HttpWebClient(_loop, limits: limits);
        _owned.Add(client);
        return client;
    }

    private TinyHttpServer Server(Func<RawRequest, System.Net.Sockets.NetworkStream, Task> respond)
    {
        var server = new TinyHttpServer(respond);
        _owned.Add(server);
        return server;
    }

    private WebRequestOperation Finish(WebRequestOperation op)
    {
        _loop.PumpUntil(() => op.IsDone);
        return op;
    }

    /// <summary>
    /// The row for a POST redirected within the same origin shows that the method alone is enough
    /// for a refusal. The GET rows differ only in origin and status.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Redirects => new()
    {
        // method, status, same origin, followed
        { "POST", 307, false, false },
        { "POST", 308, false, false },
        { "POST", 302, false, false },
        { "POST", 307, true, false },
        { "GET", 302, false, false },
        { "GET", 301, false, false },
        { "GET", 307, true, true },
        { "GET", 302, true, true },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Only_a_get_to_the_same_origin_is_followed_and_nothing_reaches_another_host(string method, int status, bool sameOrigin, bool followed)
    {
        var elsewhere = Server((_, s) => TinyHttpServer.Write(s, 200, "{\"status\":\"success\"}"));
        // Declared before it is assigned because the callback needs the server's own URL, which is
        // known only once the server exists. The callback runs on a request, and by then the
        // variable is set.
        TinyHttpServer? home = null;
        home = Server((r, s) => r.Path == "/moved"
            ? TinyHttpServer.Write(s, 200, "{\"status\":\"success\"}")
            : TinyHttpServer.Write(s, status, "", "Location: " + (sameOrigin ? home!.Url("/moved") : elsewhere.Url("/steal"))));
        var client = Client();
        // The token and the password in the body are what a wrongly followed redirect would carry
        // to the other server.
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Token"] = "secret-token" };

        var op = Finish(method == "GET"
            ? client.Get(home.Url("/feed"), headers, TimeSpan.FromSeconds(10))
            : client.Post(home.Url("/v3/kvrx-login"), "{\"password\":\"hunter2\"}", headers, TimeSpan.FromSeconds(10)));

        // Stands before the branch, so it holds for each row, followed or not.
        Assert.Empty(elsewhere.Requests);
        if (followed)
        {
            Assert.Equal(WebResultKind.Success, op.Result);
            // The last request is the one to /moved, and the caller's headers must still be on it.
            Assert.Equal("secret-token", home.Requests.Last().Header("X-Token"));
            return;
        }
        Assert.Equal(WebResultKind.ProtocolError, op.Result);
        // A refused redirect reports the redirect's own status, for example 307, and home sees
        // only the first request.
        Assert.Equal(status, op.ResponseCode);
        Assert.Contains("refused", op.Error);
        Assert.Single(home.Requests);
    }

    [Fact]
    public void A_redirect_loop_ends_in_a_failure()
    {
        TinyHttpServer? home = null;
        // Each answer points to /again, so only a bound on redirects kept by the client itself can
        // end this.
        home = Server((_, s) => TinyHttpServer.Write(s, 302, "", "Location: " + home!.Url("/again")));
        var op = Finish(Client().Get(home.Url("/start"), null, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebResultKind.ProtocolError, op.Result);
        Assert.Contains("Too many redirects", op.Error);
    }

    public static TheoryData<string, bool> Oversized => new()
    {
        // kind of request, length announced
        { "post", true },
        { "post", false },
        { "list", true },
        { "list", false },
        { "get", true },
        { "get", false },
        { "form", false },
        { "download", true },
        { "download", false },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_answer_over_its_limit_fails_clearly_and_is_not_kept(string kind, bool announced)
    {
        const int limit = 64 * 1024;
        // One byte over the limit, 65,537 against 65,536, the smallest answer that must be
        // refused.
        var body = new byte[limit + 1];
        var server = Server(async (_, s) =>
        {
            // With a Content-Length the client can refuse from the header alone. Without one the
            // body ends when the connection closes, so the excess shows only by counting bytes as
            // they are read.
            var head = announced
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(body);
        });
        // The limits are all set to the same value, so the error text is the same whichever one
        // applies to the request.
        var client = Client(new AnswerLimits { PostAnswer = limit, ListAnswer = limit, GetAnswer = limit, FormAnswer = limit, Download = limit });
        var target = _dir.File("big/video.mp4");
        var url = server.Url("/big");

        var op = Finish(kind switch
        {
            "post" => client.Post(url, "{}", null, TimeSpan.FromSeconds(10)),
            "list" => client.PostForList(url, "{}", null, TimeSpan.FromSeconds(10)),
            "get" => client.Get(url, null, TimeSpan.FromSeconds(10)),
            "form" => client.PostForm(url, [new FormPart("a", "b")], TimeSpan.FromSeconds(10)),
            _ => client.Download(url, target, TimeSpan.FromSeconds(10)),
        });

        Assert.Equal(WebResultKind.ConnectionError, op.Result);
        Assert.Equal("Answer larger than 65536 bytes refused", op.Error);
        Assert.Empty(op.Bytes);
        var folder = Path.GetDirectoryName(target)!;
        // The folder may or may not have been made before the refusal; if it exists, no partial
        // file may be in it.
        if (kind == "download" && Directory.Exists(folder)) Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void An_answer_at_its_limit_is_read_whole()
    {
        // 1000 ASCII letters are 1000 bytes, exactly the limit, which must still be allowed.
        var body = Encoding.UTF8.GetBytes(new string('x', 1000));
        var server = Server((_, s) => TinyHttpServer.Write(s, 200, body));
        var op = Finish(Client(new AnswerLimits { PostAnswer = 1000 }).Post(server.Url("/x"), "{}"));
        Assert.Equal(WebResultKind.Success, op.Result);
        Assert.Equal(body, op.Bytes);
    }

    // Ten thousand whole course rows: past the limit of an ordinary post, well within a course list's.
    private static byte[] LargeCourseList(int courses)
    {
        // Each row takes 919 bytes plus the digits of its id and a comma, so 10,000 rows come to
        // about 9.2 million bytes.
        var json = new StringBuilder("{\"status\":\"success\",\"videos\":[");
        for (var i = 0; i < courses; i++)
            json.Append(i == 0 ? "" : ",").Append("{\"id\":\"").Append(i).Append("\",\"name\":\"").Append('n', 900).Append("\"}");
        return Encoding.UTF8.GetBytes(json.Append("]}").ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_course_list_over_the_post_limit_is_read_and_parsed_whole(bool announced)
    {
        var body = LargeCourseList(10_000);
        // Guards the test's own premise: if the default post limit grew past this body, the
        // refusal below would prove nothing.
        Assert.True(body.Length > AnswerLimits.Default.PostAnswer);
        var server = Server(async (_, s) =>
        {
            var head = announced
                ? $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(body);
        });
        var client = Client();

        var list = Finish(client.PostForList(server.Url("/v4/enrolled_courses"), "{}", null, TimeSpan.FromSeconds(30)));
        // The same URL and body through an ordinary post must be refused, which shows that the
        // larger limit belongs to PostForList alone and not to the address.
        var post = Finish(client.Post(server.Url("/v4/enrolled_courses"), "{}", null, TimeSpan.FromSeconds(30)));

        Assert.Equal(WebResultKind.Success, list.Result);
        Assert.Equal(body, list.Bytes);
        var outcome = Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfRecord(list));
        Assert.Equal(10_000, outcome.Root["videos"].Count);
        // The last row has the id 9999, so the list was parsed to its end.
        Assert.Equal("9999", outcome.Root["videos"][9999]["id"].Value);
        Assert.True(post.IsTooLarge);
    }

    [Fact]
    public void A_download_and_its_folder_are_private_to_the_user()
    {
        var server = Server((_, s) => TinyHttpServer.Write(s, 200, "pdf"));
        var target = _dir.File("Notification/Pdf/doc.pdf");
        Finish(Client().Download(server.Url("/doc.pdf"), target));
        // Mode 600 for the file and 700 for its folder; a folder needs the execute bit to be
        // entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(target)!));
    }
}
