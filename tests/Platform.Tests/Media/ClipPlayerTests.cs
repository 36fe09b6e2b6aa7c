/*
 * Plays real clips and audio through libVLC, then checks the frame and text arithmetic and the
 * event handler list with no media at all. The player tests share one pattern: set a source, start
 * the work, then pump the ManualDispatcher given to the player through a PlayerDriver until a
 * condition holds or a timeout throws. Their collection supplies one shared MediaServer and turns
 * off parallel running. The helper tests stand outside that collection and need neither the server
 * nor libVLC.
 */
using Brelmont.Platform.Media;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Media;

[Collection(RealMediaCollection.Name)]
public sealed class ClipPlayerTests : IDisposable
{
    private readonly MediaServer _server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so dispatcher, log and player
    /// start fresh each time; only the server is shared.
    /// </summary>
    private readonly ManualDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();
    private readonly VlcClipPlayer _clip;
    private readonly PlayerDriver _driver;

    public ClipPlayerTests(MediaServer server)
    {
        _server = server;
        _clip = new VlcClipPlayer(_dispatcher, _log);
        _driver = new PlayerDriver(_dispatcher);
    }

    public void Dispose() => _clip.Dispose();

    [VlcTheory]
    [InlineData("served")]
    [InlineData("local file")]
    public void A_prepared_clip_reports_its_frames_and_size_and_plays_to_the_end_event(string where)
    {
        _clip.Url = where == "served" ? _server.Url("/media/video/clip.mp4") : SampleMedia.File("video/clip.mp4");
        // Counted rather than flagged: the wait below asks for exactly one end event.
        var ends = 0;
        _clip.LoopPointReached += _ => ends++;
        _clip.Prepare();
        _driver.PumpUntil(() => _clip.IsPrepared, what: "prepared");

        Assert.False(_clip.IsPlaying);
        Assert.Equal(180, _clip.FrameCount);
        Assert.Equal(30, _clip.FrameRate, 3);
        Assert.Equal((640, 360), (_clip.Width, _clip.Height));

        // Set before Play, so playback starts here: 180 - 150 leaves 30 frames, one second at 30 a
        // second, well inside the 8000 ms limit.
        _clip.Frame = 150;
        _driver.PumpFor(100);
        Assert.Equal(150, _clip.Frame);
        _clip.Play();
        _driver.PumpUntil(() => ends == 1, 8000, "end of clip");
        Assert.Equal((640, 360), (_clip.Texture!.Width, _clip.Texture.Height));
        // Frames count from zero, so the last of 180 is 179, and the clip stays on it after the
        // end.
        Assert.Equal(179, _clip.Frame);
        Assert.False(_clip.IsPlaying);
    }

    [VlcFact]
    public void A_clip_that_cannot_be_opened_reports_an_error_and_never_prepares()
    {
        _clip.Url = _server.Url("/media/video/none.mp4");
        var errors = new List<string>();
        _clip.ErrorReceived += (_, message) => errors.Add(message);
        _clip.Prepare();
        _driver.PumpUntil(() => errors.Count > 0, what: "error");
        Assert.False(_clip.IsPrepared);
        Assert.DoesNotContain("?", errors[0]);
    }

    [VlcFact]
    public void Audio_clip_is_fetched_with_its_length_and_plays_from_a_set_position()
    {
        var folder = Directory.CreateTempSubdirectory("audio-clips").FullName;
        try
        {
            var loader = new AudioClipLoader(new HttpWebClient(_dispatcher), _dispatcher, folder);
            var request = loader.Load(_server.Url("/media/audio/quiz.mp3"));
            // Both loads start before any pumping, so one wait covers the success and the failure.
            var missing = loader.Load(_server.Url("/media/audio/none.mp3"));
            _driver.PumpUntil(() => request.IsDone && missing.IsDone, what: "audio downloads");

            Assert.True(request.Succeeded, request.Error);
            Assert.InRange(request.Clip!.Length, 4.9, 5.1);
            Assert.False(missing.Succeeded);
            Assert.NotEqual("", missing.Error);

            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder.
            using var source = new VlcAudioSource(_dispatcher, _log);
            source.Clip = request.Clip;
            source.Play();
            _driver.PumpUntil(() => source.IsPlaying && source.Time > 0.2, what: "audio playing");
            source.Time = 3;
            _driver.PumpFor(300);
            // Playback runs on during the 300 ms of pumping, so about 3.3 is expected, with more
            // room above than below for a slow machine.
            Assert.InRange(source.Time, 2.9, 3.8);
            source.PlayOneShot(request.Clip);
            source.Pause();
            _driver.PumpUntil(() => !source.IsPlaying, what: "audio paused");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class MediaHelpersTests
{
    /// <summary>
    /// 6.6666 times 30 is 199.998, which truncation would turn into 199, while 6.68 gives 200.4. An
    /// unknown rate, a negative time and NaN all give frame 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 30.0, 0)]
    [InlineData(1.0, 30.0, 30)]
    [InlineData(6.6666, 30.0, 200)]   // a hair before frame 200 still reads 200
    [InlineData(6.68, 30.0, 200)]     // a hair after it too
    [InlineData(2.5, 0.0, 0)]         // unknown rate
    [InlineData(-1.0, 30.0, 0)]
    [InlineData(double.NaN, 30.0, 0)]
    public void Frame_of_a_time_rounds_to_the_nearest_frame(double seconds, double rate, int expected) =>
        Assert.Equal(expected, FrameMath.FrameAt(seconds, rate));

    [Theory]
    [InlineData(30.0)]
    [InlineData(29.97)]
    [InlineData(25.0)]
    [InlineData(60.0)]
    public void Seeking_to_a_frame_reads_back_the_same_frame(double rate)
    {
        // The round trip has to survive a rate such as 29.97, whose frame times are not exact in
        // binary, and a high frame number, where a small error in the rate would have grown.
        foreach (var frame in new[] { 0, 1, 29, 200, 359, 86399 })
            Assert.Equal(frame, FrameMath.FrameAt(FrameMath.TimeOf(frame, rate), rate));
    }

    [Theory]
    [InlineData(12.0, 30.0, 360)]
    [InlineData(0.0, 30.0, 0)]
    [InlineData(10.0, 0.0, 0)]
    [InlineData(double.PositiveInfinity, 30.0, 0)]
    public void Frame_count_of_a_clip(double length, double rate, long expected) =>
        Assert.Equal(expected, FrameMath.FrameCount(length, rate));

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 stays 0:59. Hours show only when there are some: 3725
    /// is 1 h, 2 min and 5 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(59.9, "0:59")]
    [InlineData(61.0, "1:01")]
    [InlineData(3725.0, "1:02:05")]
    [InlineData(-3.0, "0:00")]
    [InlineData(double.PositiveInfinity, "0:00")]
    public void Time_text(double seconds, string expected) => Assert.Equal(expected, MediaText.TimeText(seconds));

    /// <summary>
    /// The shorter side gives the name, so an upright 1080x1920 is still 1080p. The rate is rounded
    /// (29.97 to 30) and left out when it is zero.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 30.0, "1080p30")]
    [InlineData(1280, 720, 0.0, "720p")]
    [InlineData(640, 360, 29.97, "360p30")]
    [InlineData(1080, 1920, 60.0, "1080p60")]
    [InlineData(200, 100, 0.0, "200x100")]
    [InlineData(0, 0, 30.0, "")]
    public void Resolution_name(int width, int height, double rate, string expected) =>
        Assert.Equal(expected, MediaText.ResolutionName(width, height, rate));

    [Fact]
    public void A_handler_added_twice_hears_each_event_once()
    {
        var handlers = new MediaEventHandlers();
        var heard = 0;
        // Kept in a variable so that both Add calls get the same delegate; two separately written
        // lambdas would not compare equal.
        MediaPlayerEventHandler handler = (_, _, _) => heard++;
        handlers.Add(handler);
        handlers.Add(handler);
        handlers.Raise(new FakeStreamPlayer(), MediaPlayerEventKind.Started);
        Assert.Equal(1, heard);
    }
}
