/*
 * Runs the libVLC stream player through opening, playing, seeking, pausing, closing and failing,
 * on media from the shared local server. The constructor registers the driver's Handle with the
 * player, so the driver's Events list records what each test caused. Tests start an action, pump
 * until an event or state arrives, then check position, picture and event order. Because the list
 * keeps growing, a test that waits for the same kind of event twice clears it in between. Ranges
 * stand where real decoding makes exact times vary.
 */
using Brelmont.Platform.Media;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Media;

[Collection(RealMediaCollection.Name)]
public sealed class StreamPlayerTests : IDisposable
{
    /// <summary>
    /// The seek tolerance in seconds; the sample stream runs at 30 frames a second.
    /// </summary>
    private const double OneFrame = 1.0 / 30;
    private readonly MediaServer _server;
    private readonly ManualDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();
    private readonly VlcStreamPlayer _player;
    private readonly PlayerDriver _driver;

    public StreamPlayerTests(MediaServer server)
    {
        _server = server;
        _player = new VlcStreamPlayer(_dispatcher, _log);
        _driver = new PlayerDriver(_dispatcher);
        _player.AddEventHandler(_driver.Handle);
    }

    public void Dispose() => _player.Dispose();

    private string Hls => _server.Url("/media/video/sample/master.m3u8");

    /// <summary>
    /// Once this returns, VideoTexture can be read. MetaDataReady may still be on its way, so tests
    /// that need the media's size wait for it as well.
    /// </summary>
    private void OpenAndWaitForPicture(string url)
    {
        Assert.True(_player.OpenMedia(url));
        _driver.WaitFor(MediaPlayerEventKind.FirstFrameReady);
    }

    [VlcFact]
    public void Hls_stream_plays_to_its_end_with_started_first_frame_and_finished_in_order()
    {
        Assert.True(_player.OpenMedia(Hls, autoPlay: true));
        // Nothing has been pumped yet, so the player has to count as stalled straight after
        // opening.
        Assert.True(_player.IsPlaybackStalled);
        _driver.WaitFor(MediaPlayerEventKind.FirstFrameReady);
        _driver.WaitFor(MediaPlayerEventKind.MetaDataReady);

        Assert.Equal(30, _player.VideoFrameRate, 3);
        Assert.InRange(_player.Duration, 11.9, 12.1);
        var texture = Assert.IsType<Brelmont.Engine.Drawing.Texture>(_player.VideoTexture);
        Assert.Equal((_player.VideoWidth, _player.VideoHeight), (texture.Width, texture.Height));
        // A 16:9 check by cross-multiplying, which stays in whole numbers: for 1280x720 both sides
        // are 11520.
        Assert.Equal(16 * texture.Height, 9 * texture.Width);
        // Counting distinct pixel values tells a decoded picture from a plain fill without
        // comparing against a stored image.
        Assert.True(texture.Pixels.Distinct().Count() > 16, "the picture is blank");

        _driver.WaitFor(MediaPlayerEventKind.FinishedPlaying, 25000);
        // Only these three kinds are compared, because MetaDataReady may fall at a varying place
        // among them.
        var order = _driver.Events.Where(e => e is MediaPlayerEventKind.Started or MediaPlayerEventKind.FirstFrameReady
            or MediaPlayerEventKind.FinishedPlaying).ToList();
        Assert.Equal(new[] { MediaPlayerEventKind.Started, MediaPlayerEventKind.FirstFrameReady, MediaPlayerEventKind.FinishedPlaying }, order);
        Assert.True(_player.IsFinished);
        Assert.False(_player.IsPlaying);
        // 12 s at 30 a second make 360 frames; the last position read may lie a few frames short.
        Assert.InRange(_player.CurrentFrame, 355, 360);
        Assert.DoesNotContain(MediaPlayerEventKind.Error, _driver.Events);

        // Replay: back to the start and play again within the same opening.
        _driver.Events.Clear();
        _player.SeekToTime(0);
        _player.Play();
        _driver.WaitFor(MediaPlayerEventKind.Started);
        _driver.PumpUntil(() => _player.CurrentTime > 0.3, what: "replay moving");
        // The upper bound shows that the replay began at the start and not near the old end at 12
        // s.
        Assert.InRange(_player.CurrentTime, 0.3, 2);
        Assert.False(_player.IsFinished);
    }

    [VlcFact]
    public void Closing_lets_go_of_the_picture_and_the_next_opening_shows_its_own()
    {
        OpenAndWaitForPicture(Hls);
        var first = Assert.IsType<Brelmont.Engine.Drawing.Texture>(_player.VideoTexture);

        _player.CloseMedia();
        // The reference taken before closing is checked, since the player itself no longer gives
        // the texture out.
        Assert.True(first.IsDisposed);
        // A draw list may still hold the texture object; it must not keep the picture's pixels alive.
        Assert.True(first.Pixels.Length <= 4, "the closed texture still holds its picture");
        Assert.Null(_player.VideoTexture);

        _driver.Events.Clear();
        OpenAndWaitForPicture(_server.Url("/media/video/clip.mp4"));
        var second = Assert.IsType<Brelmont.Engine.Drawing.Texture>(_player.VideoTexture);
        Assert.False(second.IsDisposed);
        Assert.Equal((_player.VideoWidth, _player.VideoHeight), (second.Width, second.Height));
        Assert.True(second.Pixels.Distinct().Count() > 16, "the picture is blank");
    }

    [VlcFact]
    public void A_stream_keeps_two_picture_buffers_of_its_size_through_a_seek_and_none_once_closed()
    {
        // libVLC may set the picture size again in the first moments; the texture follows at its next picture.
        bool TwoPictures() => _player.VideoTexture is { } t && _player.PictureBufferBytes == 2L * t.Width * t.Height * 4;
        OpenAndWaitForPicture(_server.Url("/media/video/sample/720p/index.m3u8"));
        _driver.PumpUntil(TwoPictures, what: "two buffers of the picture's size");

        // A seek in a stream starts a new decoder; it still writes into two buffers.
        _player.SeekToTime(8);
        _driver.WaitFor(MediaPlayerEventKind.FinishedSeeking);
        // Waiting for more than five further pictures makes sure the buffers are measured after
        // decoding has gone on, not on what was there when the seek ended.
        var shown = _player.FramesDecoded;
        _driver.PumpUntil(() => _player.FramesDecoded > shown + 5, what: "pictures after the seek");
        _driver.PumpUntil(TwoPictures, what: "two buffers of the picture's size after the seek");

        _player.CloseMedia();
        Assert.Equal(0, _player.PictureBufferBytes);
    }

    [VlcFact]
    public void Pictures_fit_the_size_they_are_drawn_at_while_the_media_keeps_its_own()
    {
        // Set before opening, so the first picture already comes in the smaller size.
        _player.LimitPictureSize(540, 960);
        OpenAndWaitForPicture(_server.Url("/media/video/sample/1080p/index.m3u8"));
        _driver.WaitFor(MediaPlayerEventKind.MetaDataReady);

        // The decoder may pad the media's picture to its block size.
        Assert.Equal(1920, _player.VideoWidth);
        Assert.InRange(_player.VideoHeight, 1080, 1112);
        var texture = _player.VideoTexture!;
        Assert.Equal(540, texture.Width);
        // Width is the tighter bound, so height follows the media's shape: 540 * 1080 / 1920 is
        // 303 in whole numbers, and up to two rows less are allowed.
        Assert.InRange(texture.Height, 540 * _player.VideoHeight / 1920 - 2, 540 * _player.VideoHeight / 1920);
        Assert.True(texture.Pixels.Distinct().Count() > 16, "the picture is blank");
        // Two buffers of four bytes a pixel at the reduced size; at 540x303 that is 1,308,960
        // bytes.
        Assert.Equal(2L * texture.Width * texture.Height * 4, _player.PictureBufferBytes);

        // A picture smaller than the bounds keeps its size.
        _player.LimitPictureSize(1920, 1080);
        _driver.Events.Clear();
        OpenAndWaitForPicture(_server.Url("/media/video/sample/720p/index.m3u8"));
        _driver.WaitFor(MediaPlayerEventKind.MetaDataReady);
        Assert.Equal((_player.VideoWidth, _player.VideoHeight), (_player.VideoTexture!.Width, _player.VideoTexture.Height));
        Assert.Equal(1280, _player.VideoWidth);
    }

    [VlcFact]
    public void Text_tracks_of_the_media_can_be_shown_and_hidden()
    {
        OpenAndWaitForPicture(_server.Url("/media/video/clip.mp4"));
        // Text tracks may turn up later than the first picture, so their count is waited for.
        _driver.PumpUntil(() => _player.TextTrackCount > 0, what: "text track");

        Assert.Equal(1, _player.TextTrackCount);
        _player.SelectTextTrack(0);
        _driver.PumpUntil(() => _player.ActiveTextTrack == 0, what: "track shown");
        // -1 stands for no track, both when selecting and when reading the active one.
        _player.SelectTextTrack(-1);
        _driver.PumpUntil(() => _player.ActiveTextTrack == -1, what: "track hidden");
        // An index past the last track gives an empty name, not an exception.
        Assert.Equal("", _player.TextTrackName(5));
    }

    [VlcFact]
    public void Pause_holds_the_position_and_play_moves_it_on()
    {
        OpenAndWaitForPicture(Hls);
        _driver.PumpFor(500);
        _player.Pause();
        _driver.PumpUntil(() => _player.IsPaused, what: "paused");
        // Read only once the player says it is paused, because Pause takes effect later and the
        // position may move until then.
        var held = _player.CurrentTime;
        _driver.PumpFor(400);
        Assert.Equal(held, _player.CurrentTime, 3);
        Assert.False(_player.IsPlaying);

        // Pictures come back a varying while after the player says it plays again (longer on a busy
        // machine), so the test waits for the position to move and bounds it by the time that took.
        var sincePlay = System.Diagnostics.Stopwatch.StartNew();
        _player.Play();
        _driver.PumpUntil(() => _player.IsPlaying, what: "playing again");
        _driver.PumpUntil(() => _player.CurrentTime >= held + 0.3, what: "the position moving on");
        // The position cannot have moved much further than the time since Play; the 0.9 allows for
        // a coarse clock. A jump ahead would break the upper bound.
        Assert.InRange(_player.CurrentTime, held + 0.3, held + sincePlay.Elapsed.TotalSeconds + 0.9);
    }

    public static TheoryData<string, double, bool> Seeks => new()
    {
        // kind, target, paused first
        { "time", 5.0, false },
        { "time", 9.5, true },
        { "frame", 200, false },
        { "frame", 91, true },
    };

    [VlcTheory]
    [MemberData(nameof(Seeks))]
    public void Seek_lands_within_one_frame_and_reports_finished_seeking(string kind, double target, bool pausedFirst)
    {
        OpenAndWaitForPicture(Hls);
        if (pausedFirst)
        {
            _player.Pause();
            _driver.PumpUntil(() => _player.IsPaused, what: "paused");
        }
        // Drops the events of the opening, so the wait below can only be met by this seek.
        _driver.Events.Clear();
        if (kind == "time") _player.SeekToTime(target);
        else _player.SeekToFrame((int)target);
        // Checked before any pumping: the seek counts as running from the call itself.
        Assert.True(_player.IsSeeking);
        _driver.WaitFor(MediaPlayerEventKind.FinishedSeeking);
        Assert.False(_player.IsSeeking);

        // A playing stream moves on while the test reads it; a paused one must sit on the target.
        var moving = pausedFirst ? 0 : 0.2;
        // For 5.0 while playing the range is about 4.97 to 5.23; for 9.5 while paused it is 9.47
        // to 9.53.
        if (kind == "time") Assert.InRange(_player.CurrentTime, target - OneFrame, target + OneFrame + moving);
        else Assert.InRange(_player.CurrentFrame, (int)target, (int)target + (int)(moving * 30));
        Assert.Equal(pausedFirst, _player.IsPaused);

        if (!pausedFirst) return;
        // A paused seek moves the stream when it plays again: playback goes on from the target.
        var expected = kind == "time" ? target : target / 30;
        _player.Play();
        _driver.PumpUntil(() => _player.IsPlaying && !_player.IsSeeking, what: "playing from the target");
        Assert.InRange(_player.CurrentTime, expected - OneFrame, expected + 0.5);
    }

    [VlcFact]
    public void Opened_at_a_frame_it_plays_from_there_and_a_replay_goes_from_the_start()
    {
        Assert.True(_player.OpenMedia(Hls, autoPlay: true, startFrame: 240));
        _driver.WaitFor(MediaPlayerEventKind.FirstFrameReady);
        // Frame 240 is 8 s in; the 15 frames above it allow half a second of play before the test
        // reads the position.
        Assert.InRange(_player.CurrentFrame, 240, 255);

        // The resume the course page asks for on the start finds the stream already there.
        _player.SeekToFrame(240);
        _driver.PumpUntil(() => !_player.IsSeeking, what: "the resume over");
        Assert.InRange(_player.CurrentFrame, 240, 270);

        _driver.WaitFor(MediaPlayerEventKind.FinishedPlaying, 25000);
        // Without this, the Started of the first run would satisfy the wait below.
        _driver.Events.Clear();
        _player.SeekToTime(0);
        _player.Play();
        _driver.WaitFor(MediaPlayerEventKind.Started);
        _driver.PumpUntil(() => _player.IsPlaying && !_player.IsSeeking && _player.CurrentTime > 0.3, what: "replay moving");
        Assert.InRange(_player.CurrentTime, 0.3, 2);
    }

    [VlcFact]
    public void Closing_during_play_fires_inside_close_with_the_position_still_readable()
    {
        OpenAndWaitForPicture(Hls);
        _driver.PumpUntil(() => _player.CurrentTime > 0.5, what: "half a second of play");
        double timeAtClosing = -1;
        var frameAtClosing = -1;
        // Positions are stored here and checked after the close, when the player no longer has
        // media to read them from.
        _player.AddEventHandler((p, kind, _) =>
        {
            if (kind != MediaPlayerEventKind.Closing) return;
            timeAtClosing = p.CurrentTime;
            frameAtClosing = p.CurrentFrame;
        });

        _player.CloseMedia();

        Assert.InRange(timeAtClosing, 0.5, 3);
        // Both values were read in the same handler call, so they have to describe one moment: 0.5
        // s would be frame 15.
        Assert.Equal(FrameMath.FrameAt(timeAtClosing, 30), frameAtClosing);
        Assert.False(_player.HasMedia);
        // Pumping on after the close gives late callbacks a chance to show up before the list is
        // checked.
        _driver.PumpFor(300);
        Assert.Single(_driver.Events, MediaPlayerEventKind.Closing);
        Assert.DoesNotContain(MediaPlayerEventKind.FinishedPlaying, _driver.Events);
    }

    [VlcTheory]
    [InlineData("missing file")]
    [InlineData("missing on the server")]
    [InlineData("no server")]
    public void A_missing_address_reports_an_error_and_the_player_still_works(string which)
    {
        var url = which switch
        {
            "missing file" => Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid() + ".mp4"),
            "missing on the server" => _server.Url("/media/video/none/master.m3u8"),
            _ => "http://127.0.0.1:9/video.m3u8",
        };
        // Opening succeeds for any acceptable address; that nothing can be loaded from it shows
        // only later, as an event.
        Assert.True(_player.OpenMedia(url));
        _driver.WaitFor(MediaPlayerEventKind.Error);
        // Assert.Single also makes sure that the failure is reported once, not once for each
        // failed attempt.
        Assert.Equal(MediaErrorCode.LoadFailed, Assert.Single(_driver.ErrorCodes));
        Assert.NotEqual("", _player.LastError);
        Assert.DoesNotContain(MediaPlayerEventKind.Started, _driver.Events);

        OpenAndWaitForPicture(_server.Url("/media/video/clip.mp4"));
    }

    /// <summary>
    /// A plain Fact, so it runs even where libVLC or the sample media are missing; building and
    /// disposing the player must therefore work there too.
    /// </summary>
    [Fact]
    public void Addresses_that_cannot_be_media_are_refused_without_opening()
    {
        foreach (var address in new[] { "", "  ", "video/clip.mp4", "ftp://127.0.0.1/clip.mp4", "javascript:alert(1)" })
            Assert.False(_player.OpenMedia(address), address);
        Assert.False(_player.HasMedia);
        Assert.Empty(_driver.Events);
    }
}

/// <summary>
/// The theory counterpart of VlcFactAttribute: xUnit skips a test whose Skip text is set and shows
/// that text as the reason.
/// </summary>
public sealed class VlcTheoryAttribute : TheoryAttribute
{
    public VlcTheoryAttribute()
    {
        // libVLC is asked first, because reading Folder may run the script that makes the media,
        // which is wasted time when the tests cannot run anyway.
        if (!VlcRuntime.IsAvailable) Skip = VlcRuntime.UnavailableReason;
        else if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
    }
}
