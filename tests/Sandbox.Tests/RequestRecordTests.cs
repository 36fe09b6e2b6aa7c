/*
 * Checks the server's request record in two respects: it cannot be read over HTTP when test mode
 * is off, and it stays bounded in both number of entries and body length. Each test starts its own
 * server, because the options differ.
 */
using System.Net;
using System.Text;
using Sandbox.Hosting;

namespace Sandbox.Tests;

public class RequestRecordTests
{
    [Fact]
    public async Task Outside_test_mode_the_record_is_not_served()
    {
        await using var server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
        using var http = new HttpClient();
        await http.PostAsync(server.BaseUrl + "/v3/kvrx-login", new StringContent("{\"password\":\"secret\"}"));

        using var answer = await http.GetAsync(server.BaseUrl + "/__sandbox/requests");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_record_keeps_only_the_latest_requests_and_cuts_long_bodies()
    {
        await using var server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null, recordCapacity: 3);
        using var http = new HttpClient();
        // Five GETs and the POST below make six requests. With a capacity of 3 the oldest three
        // drop out, leaving n=3, n=4 and the POST, whose query is empty.
        for (var i = 0; i < 5; i++)
            await http.GetAsync(server.BaseUrl + "/?n=" + i);
        // The body is ten characters over the limit and must be cut to exactly MaxBodyChars.
        await http.PostAsync(server.BaseUrl + "/big", new ByteArrayContent(Encoding.UTF8.GetBytes(new string('x', RequestLog.MaxBodyChars + 10))));

        var kept = server.Requests;
        Assert.Equal(new[] { "?n=3", "?n=4", "" }, kept.Select(r => r.Query));
        Assert.Equal(RequestLog.MaxBodyChars, kept[^1].Body.Length);
    }
}
