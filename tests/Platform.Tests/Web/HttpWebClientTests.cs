/*
 * Runs HttpWebClient against small local servers and checks what goes over the wire, how answers
 * and failures map to results, and what downloads leave on disk. Operations finish only when the
 * shared ManualDispatcher is pumped, so a test starts a request, pumps until it is done and then
 * asserts. A server's respond callback writes the answer, by hand where the timing, length or cut
 * of the bytes matters. The loop, client and temporary folder are new for each test, because xUnit
 * builds a new instance of the class for each one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Web;

public sealed class HttpWebClientTests : IDisposable
{
    /// <summary>
    /// Stands in for the frame loop; the test thread pumps it, so completions run on that thread.
    /// </summary>
    private readonly ManualDispatcher _loop = new();
    private readonly HttpWebClient _client;
    private readonly TempDir _dir = new();

    public HttpWebClientTests() => _client = new HttpWebClient(_loop);

    /// <summary>
    /// The client goes first, so that it is closed before the folder its downloads write to is
    /// removed.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Pumps on the calling thread until the operation is done. Merely blocking here would hang,
    /// since completion is delivered by the loop that this thread has to run.
    /// </summary>
    private WebRequestOperation Finish(WebRequestOperation op)
    {
        _loop.PumpUntil(() => op.IsDone);
        return op;
    }

    [Fact]
    public void Post_sends_the_raw_utf8_body_with_exactly_the_given_headers()
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 200, "{\"status\":\"success\"}"));
        // The ë takes two bytes in UTF-8 and the slash could be escaped, so the byte comparison
        // below catches a wrong encoding or a rewritten body.
        var body = "{\"username\":\"Zoë\",\"url\":\"a/b\"}";

        var op = Finish(_client.Post(server.Url("/v3/kvrx-login"), body,
            new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Extra"] = "1" }, TimeSpan.FromSeconds(10)));

        Assert.Equal(WebResultKind.Success, op.Result);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("{\"status\":\"success\"}", op.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/v3/kvrx-login", request.Path);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body);
        Assert.Equal("application/json", request.Header("Content-Type"));
        // Compares the complete set of header names, lower-cased and sorted, so that a header
        // added by the client, such as a user agent, fails the test.
        Assert.Equal(new[] { "content-length", "content-type", "host", "x-extra" },
            request.Headers.Select(h => h.Name.ToLowerInvariant()).Order());
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void An_answer_to_read_is_parsed_on_the_worker_before_the_loop_has_it(int code, bool read)
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, code, "{\"list\":[{\"id\":1},{\"id\":2}]}"));
        var threads = new List<int>();
        // The reader is called once for each element of "list" and notes the thread it runs on:
        // two entries for the 200 answer, none for the 500.
        var records = Brelmont.Platform.Json.RecordLists.OfElements("list", (ref Brelmont.Platform.Json.JsonRecord r) =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            return null;
        });

        var op = Finish(_client.PostAndRead(server.Url("/list"), "{}", null, TimeSpan.FromSeconds(10), new AnswerReading(records)));
        // Handing over the same records object lets OfRecord take the parse already made. A second
        // parse would run on this thread and add its id to the list, which the assertions below
        // rule out.
        var outcome = RequestOutcome.OfRecord(op, null, records);

        Assert.Equal(read ? 2 : 0, threads.Count);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Equal(read, outcome.IsDelivered);
    }

    [Fact]
    public void An_answer_that_arrives_in_pieces_is_read_as_the_whole_answer()
    {
        // texts holding brackets, quotes and escapes, cut into pieces wherever the writes fall
        var items = Enumerable.Range(0, 300).Select(i => "{\"id\":\"" + i + "\",\"t\":\"a}]\\\" [{\\\\\\n" + new string('x', i) + "\"}");
        // The "end" member follows the list, so finding it later shows that parsing went on
        // correctly after the last element.
        var body = Encoding.UTF8.GetBytes("{\"status\":\"success\",\"list\":[" + string.Join(",", items) + "],\"end\":true}");
        using var server = new TinyHttpServer(async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            // Sends 7001 bytes at a time, a step unrelated to the length of the items, so the cuts
            // fall at varying places inside them. Math.Min shortens the last write to what is
            // left.
            for (var at = 0; at < body.Length; at += 7001)
            {
                await s.WriteAsync(body.AsMemory(at, Math.Min(7001, body.Length - at)));
                await s.FlushAsync();
                await Task.Delay(1);
            }
        });
        var records = Brelmont.Platform.Json.RecordLists.OfElements("list", (ref Brelmont.Platform.Json.JsonRecord r) =>
        {
            // Joins the values of an element's members into one string, so a value damaged at a
            // cut shows up in the comparison of ReadAhead.
            var texts = new List<string>();
            while (r.NextMember()) texts.Add(r.ReadValue().Value);
            return string.Join("|", texts);
        });

        var op = Finish(_client.PostAndRead(server.Url("/list"), "{}", null, TimeSpan.FromSeconds(10), new AnswerReading(records)));
        var root = Assert.IsType<RequestOutcome.Delivered>(RequestOutcome.OfRecord(op, null, records)).Root;

        // Parsing the same bytes in one go gives the reference that the pieced-together result
        // must equal, element by element.
        var whole = Brelmont.Platform.Json.JsonNodeReader.Parse(body, records);
        Assert.Equal(whole["list"].Children.Select(c => c.ReadAhead), root["list"].Children.Select(c => c.ReadAhead));
        Assert.Equal(300, root["list"].Count);
        Assert.Equal("true", root["end"].Value);
    }

    [Fact]
    public void Post_without_headers_sends_no_content_type()
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 200, "ok"));
        Finish(_client.Post(server.Url("/login/logoutser.php"), "{}"));
        // A post has a body here, yet the client must not make up a content type for it.
        Assert.Null(Assert.Single(server.Requests).Header("Content-Type"));
    }

    [Theory]
    [InlineData(200, WebResultKind.Success, "")]
    [InlineData(404, WebResultKind.ProtocolError, "HTTP/1.1 404")]
    [InlineData(500, WebResultKind.ProtocolError, "HTTP/1.1 500")]
    [InlineData(603, WebResultKind.ProtocolError, "HTTP/1.1 603")]
    public void Status_codes_map_to_results_and_error_bodies_stay_readable(int status, WebResultKind kind, string error)
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, status, "{\"message\":\"why\"}", "X-Answer: yes"));
        var op = Finish(_client.Get(server.Url("/any")));
        Assert.Equal(kind, op.Result);
        Assert.Equal(status, op.ResponseCode);
        Assert.Equal("{\"message\":\"why\"}", op.Text);
        Assert.StartsWith(error, op.Error);
        // The server sends "X-Answer" and the lookup uses lower case, so callers need not match
        // the case of the sent name.
        Assert.Equal("yes", op.ResponseHeaders["x-answer"]);
    }

    [Fact]
    public void Text_keeps_a_byte_order_mark_and_bytes_are_exact()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' };
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 200, bytes));
        var op = Finish(_client.Get(server.Url("/bom")));
        Assert.Equal("\uFEFF{}", op.Text);
        Assert.Equal(bytes, op.Bytes);
    }

    [Fact]
    public void Completion_happens_only_on_the_frame_loop()
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 200, "ok"));
        // No managed thread has the id -1, so the last assertion also fails if the event was never
        // raised.
        var completedOn = -1;
        var op = _client.Get(server.Url("/x"));
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // Leaves time for the answer to arrive without pumping the loop; the operation must still
        // not count as done.
        Thread.Sleep(300);
        Assert.False(op.IsDone);
        Finish(op);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    [Fact]
    public void A_slow_answer_past_the_time_out_is_a_connection_error()
    {
        using var server = new TinyHttpServer(async (_, s) =>
        {
            // Far longer than the 200 ms time-out below, so no status line arrives in time and the
            // response code stays 0.
            await Task.Delay(3000);
            await TinyHttpServer.Write(s, 200, "late");
        });
        var op = Finish(_client.Post(server.Url("/slow"), "{}", null, TimeSpan.FromMilliseconds(200)));
        Assert.Equal(WebResultKind.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("timeout", op.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Without_a_time_out_a_slow_answer_is_awaited()
    {
        using var server = new TinyHttpServer(async (_, s) =>
        {
            // With no time-out given, a delay of 700 ms must end in success.
            await Task.Delay(700);
            await TinyHttpServer.Write(s, 200, "late but fine");
        });
        var op = Finish(_client.Get(server.Url("/slow")));
        Assert.Equal(WebResultKind.Success, op.Result);
        Assert.Equal("late but fine", op.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    public void Unreachable_or_malformed_addresses_are_connection_errors(string kind)
    {
        string url;
        if (kind == "refused")
        {
            // Port 0 lets the system pick a free port. Stopping the listener then leaves a port
            // number on which nothing listens, so the connection is refused.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/x";
        }
        else url = kind;

        // For "not a url" the call must still return an operation that ends in an error, not throw
        // from Get itself.
        var op = Finish(_client.Get(url, null, TimeSpan.FromSeconds(5)));
        Assert.Equal(WebResultKind.ConnectionError, op.Result);
        Assert.Equal(0, op.ResponseCode);
        Assert.NotEmpty(op.Error);
    }

    [Fact]
    public void Multipart_upload_carries_text_and_file_parts()
    {
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 200, "{\"status\":\"success\"}"));
        var op = Finish(_client.PostForm(server.Url("/sarvwebservice/updateprofilepicture.php"), new[]
        {
            new FormPart("username", Text: "anna"),
            new FormPart("profile_picture", Data: new byte[] { 0x89, 0x50, 0x4E, 0x47 }, FileName: "me.png", ContentType: "image/png"),
        }));

        Assert.Equal(WebResultKind.Success, op.Result);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", request.Header("Content-Type"));
        var body = Encoding.Latin1.GetString(request.Body);
        Assert.Contains("name=username", body);
        Assert.Contains("anna", body);
        Assert.Contains("filename=me.png", body);
        Assert.Contains("Content-Type: image/png", body);
        Assert.Contains("\u0089PNG", body);
    }

    [Fact]
    public void Download_writes_the_file_whole_with_rising_progress()
    {
        var payload = new byte[600_000];
        // The fixed seed gives the same payload on each run on the same runtime.
        new Random(5).NextBytes(payload);
        using var server = new TinyHttpServer(async (_, s) =>
        {
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(head);
            // Six writes of 100,000 bytes with pauses between them give the loop time to see the
            // download part way.
            for (var i = 0; i < payload.Length; i += 100_000)
            {
                await s.WriteAsync(payload.AsMemory(i, 100_000));
                await s.FlushAsync();
                await Task.Delay(30);
            }
        });
        var target = _dir.File("Notification/Pdf/doc.pdf");
        var op = _client.Download(server.Url("/doc.pdf"), target);
        var seen = new List<float>();
        // PumpUntil calls this condition again and again, so it also serves to sample the
        // progress.
        _loop.PumpUntil(() =>
        {
            seen.Add(op.Progress);
            return op.IsDone;
        });

        Assert.Equal(WebResultKind.Success, op.Result);
        Assert.Equal(payload, File.ReadAllBytes(target));
        Assert.Contains(seen, p => p > 0 && p < 1);
        // Being equal to its own sorted copy means that the progress never fell; repeated values
        // are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, op.Progress);
        // The finished file must be alone in its folder, with no temporary file left beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_failed_download_keeps_the_old_file_and_leaves_no_temp_file()
    {
        var target = _dir.File("cert.pdf");
        File.WriteAllText(target, "old");
        using var server = new TinyHttpServer(async (_, s) =>
        {
            // Announces more than it sends, then hangs up.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\npartial"));
        });
        // Only the 7 bytes of "partial" come out of 1000 announced. Such a short answer must count
        // as a connection error, and the target must still hold its old content.
        var op = Finish(_client.Download(server.Url("/cert.pdf"), target, TimeSpan.FromSeconds(5)));

        Assert.Equal(WebResultKind.ConnectionError, op.Result);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void A_download_answered_with_an_error_status_writes_nothing()
    {
        var target = _dir.File("missing.pdf");
        using var server = new TinyHttpServer((_, s) => TinyHttpServer.Write(s, 404, "no such file"));
        var op = Finish(_client.Download(server.Url("/missing.pdf"), target));
        Assert.Equal(WebResultKind.ProtocolError, op.Result);
        // The body of an error answer goes to Text for the caller to read and is not written to
        // the target path.
        Assert.Equal("no such file", op.Text);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_download_cancelled_after_its_first_bytes_ends_cancelled_and_keeps_no_file()
    {
        // Keeps the server from closing the connection, so it is the cancel that ends the download
        // and not a cut answer. The 10-second limit stops the server callback from waiting forever
        // if the test fails early.
        var release = new TaskCompletionSource();
        using var server = new TinyHttpServer(async (_, s) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 250000\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(new byte[50_000]);
            await s.FlushAsync();
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
        });
        var target = _dir.File("image_spdTest");
        var op = _client.Download(server.Url("/image.jpg"), target);
        var reports = new List<(long Received, long Total)>();
        // Cancels from inside the first progress report, while 200,000 of the 250,000 announced
        // bytes are still unsent.
        op.ProgressChanged += o =>
        {
            reports.Add((o.BytesReceived, o.TotalBytes));
            o.Cancel();
        };
        _loop.PumpUntil(() => op.IsDone);
        // Lets the server callback end before the server is disposed.
        release.TrySetResult();

        Assert.True(op.IsCancelled);
        // A cancelled operation also carries ConnectionError, so callers that need to tell the two
        // apart must look at IsCancelled.
        Assert.Equal(WebResultKind.ConnectionError, op.Result);
        var first = reports[0];
        Assert.Equal(250_000, first.Total);
        // How many bytes the first report covers depends on how they arrive, so any count from 1
        // up to the 50,000 sent is accepted.
        Assert.InRange(first.Received, 1, 50_000);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }
}
