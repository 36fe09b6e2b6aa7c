/*
 * Exercises FakeWebClient, which answers from registered routes instead of a network: a test
 * registers routes, sends a request, then reads the returned operation or the recorded request.
 * Without a dispatcher the answer is there when the call returns; with one it waits for the next
 * pump.
 */
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Web;

public sealed class FakeWebClientTests
{
    [Fact]
    public void Routes_answer_by_exact_url_then_longest_prefix_then_fallback()
    {
        // The short prefix is registered before the longer one that also matches x.php, so the
        // echo shows that length decides, not order. The other host matches no route and falls
        // back to a connection error.
        var web = new FakeWebClient()
            .Route("https://s/v3/kvrx-login", FakeAnswer.Ok("{\"token\":\"t\"}"))
            .RoutePrefix("https://s/", _ => FakeAnswer.Status(404, "nope"))
            .RoutePrefix("https://s/sarvwebservice/", r => FakeAnswer.Ok("echo " + r.Body));

        var login = web.Post("https://s/v3/kvrx-login", "{}");
        var script = web.Post("https://s/sarvwebservice/x.php", "body");
        var other = web.Get("https://s/other");
        var elsewhere = web.Get("https://elsewhere/");

        Assert.Equal(("{\"token\":\"t\"}", WebResultKind.Success), (login.Text, login.Result));
        Assert.Equal("echo body", script.Text);
        Assert.Equal((WebResultKind.ProtocolError, 404L, "nope"), (other.Result, other.ResponseCode, other.Text));
        Assert.Equal(WebResultKind.ConnectionError, elsewhere.Result);
    }

    [Fact]
    public void Requests_are_recorded_with_body_headers_and_time_out()
    {
        var web = new FakeWebClient();
        // No route is registered, so recording does not depend on a match.
        web.Post("https://s/a", "{\"x\":1}", new Dictionary<string, string> { ["Content-Type"] = "application/json" }, TimeSpan.FromSeconds(120));

        var request = web.LastTo("https://s/a")!;
        Assert.Equal("POST", request.Method);
        Assert.Equal("{\"x\":1}", request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(TimeSpan.FromSeconds(120), request.Timeout);
    }

    [Fact]
    public void With_a_dispatcher_answers_arrive_on_the_next_pump_and_downloads_land_on_disk()
    {
        using var dir = new TempDir();
        var loop = new ManualDispatcher();
        var web = new FakeWebClient(loop).Route("https://s/f.pdf", FakeAnswer.Data(new byte[] { 1, 2 }));

        // Nothing here creates the sub folder, so the download has to.
        var op = web.Download("https://s/f.pdf", dir.File("sub/f.pdf"));
        Assert.False(op.IsDone);
        loop.Pump();

        Assert.True(op.IsDone);
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(dir.File("sub/f.pdf")));
    }
}
