/*
 * Runs the player and PDF scripts with real decoders against a local sandbox server, to cover what
 * the fakes can't show: stream choice, segment downloads, resuming, completion and document
 * loading. The video tests pass a VlcStreamPlayer factory to PlayerHarness, add the sample course
 * and wait in real time with RunUntil. Their reports still go to the harness's fake web client,
 * where Reports finds them. The PDF test instead swaps in services with a real web client after
 * the harness is built.
 */
using Brelmont.Platform;
using Brelmont.Platform.Media;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Players;

/// <summary>The players on libVLC against the sandbox's HLS sample (12 s, 360p, 720p and 1080p variants).</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RealPlayerTests : IAsyncLifetime
{
    private SandboxServer _sandbox = null!;

    /// <summary>
    /// Each test gets its own server, so the request list that the segment test reads holds only
    /// that test's downloads.
    /// </summary>
    public async Task InitializeAsync() => _sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    /// <summary>
    /// The player gets the engine's dispatcher and a log of its own, so its lines don't mix with
    /// those in the harness's Log.
    /// </summary>
    private PlayerHarness Harness() => new(d => new VlcStreamPlayer(d, new MemoryLog()));

    private int AddSample(PlayerHarness h, int lastFrame = 0, bool only360 = false)
    {
        // All three variants differ only in one part of the path. With only360 the other two
        // addresses are empty, as for a course that offers a single quality.
        string Url(string q) => _sandbox.BaseUrl + "/media/video/sample/" + q + "/index.m3u8";
        return h.AddCourse("100", lastFrame: lastFrame, url: Url("360p"), url720: only360 ? "" : Url("720p"),
            url1080: only360 ? "" : Url("1080p"), duration: "00:12");
    }

    /// <summary>
    /// The last case asks for 1080p where only 360p exists and expects the 360p stream rather than
    /// a failure.
    /// </summary>
    [Theory]
    [InlineData("1080p", false, 1080)]
    [InlineData("720p", false, 720)]
    [InlineData("360p", false, 360)]
    [InlineData("1080p", true, 360)]
    public void The_quality_setting_picks_the_stream_that_plays(string quality, bool only360, int height)
    {
        using var h = Harness();
        AddSample(h, only360: only360);
        h.Main.StreamingQuality = quality;
        h.Open("100");
        // Texture and size come from the decoder some time after Open, so both are awaited before
        // the height is read.
        h.RunUntil(() => h.Stream.VideoTexture != null && h.Stream.VideoHeight > 0);
        // The decoder may pad the picture to its block size.
        Assert.InRange(h.Stream.VideoHeight, height, height + 32);
    }

    // A resume inside the first segments the stream reads ahead, and one past them.
    [Theory]
    [InlineData(0)]
    [InlineData(75)]
    [InlineData(150)]
    public void Opening_a_course_fetches_each_segment_once(int lastFrame)
    {
        using var h = Harness();
        AddSample(h, lastFrame: lastFrame);
        h.Main.StreamingQuality = "1080p";
        h.Open("100");
        // At 30 frames per second, 75 is 2.5 seconds and 150 is 5. Waiting for three more seconds
        // of playback lets segments after the resume point load too.
        var resumedAt = lastFrame / 30.0;
        h.RunUntil(() => MediaPlayerStatusHandler.isVideoPlaying && !h.Stream.IsSeeking && h.Stream.CurrentTime >= resumedAt + 3);

        var segments = _sandbox.Requests.Select(r => r.Path).Where(p => p.Contains("/seg_", StringComparison.Ordinal)).Order().ToList();
        Assert.NotEmpty(segments);
        Assert.All(segments, p => Assert.Contains("/1080p/", p));
        // The list is sorted and may hold repeats; it equals its distinct form only if no segment
        // was requested twice.
        Assert.Equal(segments.Distinct(), segments);
    }

    [Fact]
    public void A_course_resumes_at_its_frame_and_leaving_it_reports_the_position()
    {
        using var h = Harness();
        AddSample(h, lastFrame: 150);
        h.Open("100");
        // Frame 150 is 5 seconds in, and 165 is half a second later, so the reported position must
        // come from playback and not from the stored frame.
        h.RunUntil(() => MediaPlayerStatusHandler.isVideoPlaying && h.Stream.CurrentFrame >= 165);
        h.Stream.CloseMedia();
        h.Pv.stopVideo();
        // The report is sent while frames run, so it is looked for only after these two.
        h.Frames(2);
        var report = Assert.Single(h.Reports());
        Assert.Equal("3", PlayerHarness.S(report, "videostatus"));
        // The upper limit allows for playback going on until the close, yet stays below the 360
        // frames of the 12-second sample.
        Assert.InRange(int.Parse(PlayerHarness.S(report, "VideoLastFrame")), 165, 260);
    }

    [Fact]
    public void Watching_to_the_end_completes_the_course()
    {
        using var h = Harness();
        // Starts at 9 of 12 seconds, so the end is about 3 seconds away and the test stays short.
        AddSample(h, lastFrame: 270);
        h.Open("100");
        h.RunUntil(() => h.Reports().Count > 0, 40);
        Assert.Equal("6", PlayerHarness.S(h.Reports()[0], "videostatus"));
        Assert.True(MediaPlayerStatusHandler.isVideoEnd);
    }
}

/// <summary>The PDF course view on PDFium against the sandbox's PDF course document.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RealPdfCourseTests : IAsyncLifetime
{
    private SandboxServer _sandbox = null!;

    public async Task InitializeAsync() => _sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    [Fact]
    public void The_document_loads_from_the_course_address_and_its_pages_are_tracked()
    {
        HttpWebClient? web = null;
        using var h = new PlayerHarness(web: null);
        // The client needs the engine's dispatcher, so it can only be made after the harness,
        // which has meanwhile set itself up with its fake.
        web = new HttpWebClient(h.Engine.Dispatcher);
        var services = new Brelmont.Scripts.AppServices
        {
            Settings = h.Services.Settings, Preferences = h.Prefs, DataFolder = h.Services.DataFolder, Web = web,
            Device = h.Services.Device, Reachability = h.Services.Reachability, Launch = h.Services.Launch, Log = h.Log,
            Clock = h.Services.Clock, FieldCipher = h.Services.FieldCipher, FileCipher = h.Services.FileCipher,
            PdfViews = () => new Brelmont.Platform.Pdf.PdfView(web, h.Engine.Dispatcher, h.Log),
        };
        // Has to happen before the course is opened, so that the view gets the real client and the
        // PdfViews factory.
        Brelmont.Scripts.AppServices.Current = services;
        var user = _sandbox.State.FindUser("anna.marsh")!;
        // The address and a token issued by the sandbox replace the harness's made-up ones, which
        // the sandbox wouldn't know.
        h.Session.IPServer = _sandbox.BaseUrl;
        h.Session.token = _sandbox.State.IssueToken(user);
        var course = _sandbox.State.Courses.First(c => c.Type == "3").Id;
        h.AddCourse(course, type: "3");
        var panel = new Brelmont.Engine.Scene.SceneObject("Pages", h.Engine.Root);
        panel.Rect.SizeDelta = new System.Numerics.Vector2(1080, 1600);
        h.Main.PdfCourseView = panel.AddComponent<PdfCourseView>();
        h.Main.EnablePDfCoursePlayer(course);
        // The page count stays at zero until the document has loaded, which makes it the sign to
        // wait for.
        h.RunUntil(() => h.Main.PdfCourseView.Tracking.TotalPageCount > 0, 20);
        Assert.Equal(4, h.Main.PdfCourseView.Tracking.TotalPageCount);
        Assert.Equal("(1 of 4)", h.Main.PdfCourseView.Tracking.PageLabel);
        // The harness disposes only its stream and engine, so this client is released here, before
        // the engine whose dispatcher it uses.
        web.Dispose();
    }
}
