/*
 * Covers the server's general behaviour in two classes. ServerTests uses the shared host to check
 * binding, the request record, reset, logging and the generated thumbnails, whose PNG bytes are
 * taken apart by ReadChunks and verified with a separate checksum. MediaTests runs its own server
 * over a temporary folder to check content types, ranges, missing files and the switch that makes
 * app requests fail. Tests that inspect the log start a further server, because the host discards
 * its log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Sandbox.Images;

namespace Sandbox.Tests;

public class ServerTests : SandboxHost
{
    [Fact]
    public async Task Binds_to_loopback_on_a_free_port()
    {
        var uri = new Uri(Server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal("ok", await Http.GetStringAsync(Server.BaseUrl)); // the app's reachability probe
    }

    [Fact]
    public async Task Records_every_request_with_its_body_and_headers()
    {
        // The "é" takes two bytes in UTF-8, so the record matches only if the body is decoded as
        // UTF-8.
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + "/v2/SearchFiltersdata?x=1")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"token\":\"é\"}")),
        };
        request.Headers.Add("X-Probe", "yes");
        using var _ = await Http.SendAsync(request);

        // The server is fresh for this test, so this must be its only recorded request.
        var recorded = Assert.Single(Server.Requests);
        Assert.Equal("POST", recorded.Method);
        Assert.Equal("/v2/SearchFiltersdata", recorded.Path);
        Assert.Equal("?x=1", recorded.Query);
        // Sent as "X-Probe" and looked up in lower case: the record must find a header regardless
        // of the case used by the sender.
        Assert.Equal("yes", recorded.Headers["x-probe"]);
        Assert.Equal("{\"token\":\"é\"}", recorded.Body);

        Server.ClearRequests();
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task Outside_checks_read_the_record_and_reset_the_state()
    {
        // Leaves one recorded request and one open session, so that the reset has both to clear.
        await SignInAsync("anna.marsh", "Harbour-Light-1");

        using var list = JsonDocument.Parse(await Http.GetStringAsync(Server.BaseUrl + "/__sandbox/requests"));
        // A single entry also shows that reading the record does not add itself to it.
        var only = Assert.Single(list.RootElement.EnumerateArray());
        Assert.Equal("/v3/kvrx-login", only.GetProperty("path").GetString());

        // Departs from the seeded value on purpose; the user is looked up again after the reset to
        // see true restored.
        Server.State.FindUser("gita.leaving")!.PendingDeletion = false;
        using var reset = await Http.PostAsync(Server.BaseUrl + "/__sandbox/reset", null);
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Equal(0, Server.State.SessionCount);
        Assert.True(Server.State.FindUser("gita.leaving")!.PendingDeletion);
        // The reset request is not recorded either, or the list would hold one entry.
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData("GET", "/no/such/path")]
    [InlineData("POST", "/sarvwebservice/no_such_script.php")]
    public async Task Unknown_paths_answer_404_and_are_logged(string method, string path)
    {
        var log = new StringWriter();
        await using var server = await SandboxServer.StartAsync(port: 0, log: log);
        using var response = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), server.BaseUrl + path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains($"unknown path {method} {path}", log.ToString());
    }

    [Fact]
    public async Task Console_log_names_paths_but_never_bodies()
    {
        var log = new StringWriter();
        bool Logged()
        {
            lock (log) return log.ToString().Contains("POST /v3/kvrx-login -> 200", StringComparison.Ordinal);
        }
        // The body is encrypted by the host's server but posted to this second one, which must
        // still accept it with 200 for the awaited log line to appear.
        await using var server = await SandboxServer.StartAsync(port: 0, log: log);
        using var content = new StringContent(LoginBody("anna.marsh", "Harbour-Light-1").ToJsonString());
        using var _ = await Http.PostAsync(server.BaseUrl + "/v3/kvrx-login", content);

        // The line is written once the answer is out, so it may come a moment after the client has it.
        for (var i = 0; i < 100 && !Logged(); i++) await Task.Delay(20);
        // The loop gives up after 100 waits of 20 ms, about two seconds, so a missing line fails
        // here with a clear message.
        Assert.True(Logged(), "no line for the sign-in request");
        lock (log) Assert.DoesNotContain(Enc("Harbour-Light-1"), log.ToString());
    }

    [Fact]
    public async Task Thumbnails_are_valid_png_pictures()
    {
        var png = await Http.GetByteArrayAsync(Server.BaseUrl + "/thumbnails/2001.png");

        Assert.Equal(PngWriter.Signature, png[..8]);
        var chunks = ReadChunks(png);
        // Exactly one IDAT chunk is expected, which lets the code below treat chunks[1] as the
        // complete pixel stream.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));

        var header = chunks[0].Data;
        // In IHDR the width is at byte 0 and the height at byte 4, both big-endian. Byte 8 is the
        // bit depth and byte 9 the colour type, where 2 means RGB without alpha.
        var width = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(0));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
        Assert.Equal((CourseThumbnail.Width, CourseThumbnail.Height), (width, height));
        Assert.Equal(8, header[8]);
        Assert.Equal(2, header[9]);

        // PNG pixel data is in zlib format, with header and checksum, so a plain DeflateStream
        // would not read it.
        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var pixels = new MemoryStream();
        inflate.CopyTo(pixels);
        // Each row has one filter byte followed by three bytes per pixel, so a picture 4 pixels
        // wide would take 13 bytes a row.
        Assert.Equal(height * (1 + width * 3), pixels.Length);
    }

    [Fact]
    public async Task Thumbnails_differ_by_category_and_unknown_courses_have_none()
    {
        var first = await Http.GetByteArrayAsync(Server.BaseUrl + "/thumbnails/2001.png");  // category 11
        var second = await Http.GetByteArrayAsync(Server.BaseUrl + "/thumbnails/2002.png"); // category 12
        Assert.NotEqual(first, second);

        using var missing = await Http.GetAsync(Server.BaseUrl + "/thumbnails/99999.png");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// Walks the chunks after the 8-byte signature and checks each checksum on the way. A length
    /// that runs past the end throws and fails the test.
    /// </summary>
    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length field, hence the start
            // at at + 4 and the size 4 + length.
            Assert.Equal(crc, ReferenceCrc(png.AsSpan(at + 4, 4 + length)));
            chunks.Add((type, data));
            // Length, type and checksum take 4 bytes each, 12 in all. IHDR has 13 data bytes, so
            // the next chunk begins at 8 + 25 = 33.
            at += 12 + length;
        }
        return chunks;
    }

    /// <summary>
    /// Computes CRC-32 bit by bit, apart from the image code, so that a mistake there cannot
    /// confirm itself.
    /// </summary>
    private static uint ReferenceCrc(ReadOnlySpan<byte> bytes)
    {
        // The register starts with all bits set and is inverted at the end, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Negating the lowest bit gives a mask of all ones for 1 and zero for 0, so the
            // polynomial is mixed in only when a 1 is shifted out.
            for (var k = 0; k < 8; k++)
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}

/// <summary>
/// Does not derive from SandboxHost because the media folder must exist and be filled before the
/// server starts. xUnit gives each test case its own folder and server.
/// </summary>
public class MediaTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sandbox-media-").FullName;
    private SandboxServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        foreach (var name in new[] { "v/index.m3u8", "v/seg_000.ts", "clip.mp4", "doc.pdf", "s/English_sample.csv", "p/index.html", "p/sco.js", "t.png" })
        {
            var path = Path.Combine(_folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Every file holds the bytes 0 to 99 whatever its name, so the content type can only
            // come from the extension, and a byte's value equals its offset.
            File.WriteAllBytes(path, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        }
        _server = await SandboxServer.StartAsync(port: 0, mediaFolder: _folder, log: TextWriter.Null);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server is stopped before its folder is deleted, so that it no longer serves or holds
        // files there.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_answer_switch_fails_every_app_request_but_keeps_serving_media()
    {
        // Set while the server runs and effective from the next request. The paths include one
        // that normally answers 200 and one that answers 404, and both must now give 500.
        _server.AnswerStatus = 500;
        foreach (var path in new[] { "/", "/webservice/rest/server.php", "/thumbnails/1.png", "/no/such/path" })
        {
            using var failed = await _http.GetAsync(_server.BaseUrl + path);
            Assert.Equal(500, (int)failed.StatusCode);
        }
        using var media = await _http.GetAsync(_server.BaseUrl + "/media/clip.mp4");
        Assert.Equal(200, (int)media.StatusCode);
        Assert.Equal(100, (await media.Content.ReadAsByteArrayAsync()).Length);

        // Null ends the override and brings the normal answers back.
        _server.AnswerStatus = null;
        using var served = await _http.GetAsync(_server.BaseUrl + "/");
        Assert.Equal(200, (int)served.StatusCode);
    }

    [Theory]
    [InlineData("v/index.m3u8", "application/vnd.apple.mpegurl")]
    [InlineData("v/seg_000.ts", "video/mp2t")]
    [InlineData("clip.mp4", "video/mp4")]
    [InlineData("doc.pdf", "application/pdf")]
    [InlineData("s/English_sample.csv", "text/csv")]
    [InlineData("p/index.html", "text/html")]
    [InlineData("p/sco.js", "text/javascript")]
    [InlineData("t.png", "image/png")]
    public async Task Media_files_carry_their_content_type(string file, string type)
    {
        using var response = await _http.GetAsync($"{_server.BaseUrl}/media/{file}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Media_answers_range_requests()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/media/clip.mp4");
        // Both ends of a byte range are inclusive, so 10 to 19 asks for ten bytes, whose values
        // are again 10 to 19.
        request.Headers.Range = new RangeHeaderValue(10, 19);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Two rows climb out of the folder, one of them through a subfolder, one is an absolute path,
    /// and "v" exists but is a directory.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("v/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("v")]
    public void Media_names_outside_the_folder_or_not_files_resolve_to_nothing(string name)
    {
        // Puts a real file where the climbing names point, so a null result shows that the folder
        // limit works and not merely that the file is missing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.txt"), "x");
        // Calls Resolve directly, because a Uri would collapse the ".." segments before the
        // request was sent.
        Assert.Null(Sandbox.Hosting.MediaFiles.Resolve(_folder, name));
    }

    [Fact]
    public async Task Missing_media_is_404()
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/media/none.mp4");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
