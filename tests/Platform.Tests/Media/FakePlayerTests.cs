/*
 * Pins down how the scripted stream and clip players behave, since tests that use them in place of
 * real players rest on that behaviour. Time moves only when a test calls Advance, so there is no
 * dispatcher, waiting or libVLC here, and each position can be worked out exactly.
 */
using Brelmont.Platform.Media;

namespace Brelmont.Platform.Tests.Media;

public sealed class FakePlayerTests
{
    [Fact]
    public void Scripted_stream_runs_started_seek_and_end_with_a_moving_clock()
    {
        var player = new FakeStreamPlayer { MediaDuration = 2 };
        var events = new List<MediaPlayerEventKind>();
        player.AddEventHandler((_, kind, _) => events.Add(kind));

        Assert.True(player.OpenMedia("http://127.0.0.1/v.m3u8"));
        Assert.True(player.IsPlaybackStalled);
        player.Start();
        player.SeekToFrame(30);
        Assert.True(player.IsSeeking);
        // Frame 30 is 1.0 s at 30 frames a second; the half second added after the seek gives 1.5.
        player.Advance(0.5);
        Assert.False(player.IsSeeking);
        Assert.Equal(1.5, player.CurrentTime, 6);
        // 1.5 + 1 passes the duration of 2, so the clock stops at the end, frame 60.
        player.Advance(1);

        Assert.Equal(new[]
        {
            MediaPlayerEventKind.MetaDataReady, MediaPlayerEventKind.Started, MediaPlayerEventKind.FirstFrameReady,
            MediaPlayerEventKind.FinishedSeeking, MediaPlayerEventKind.FinishedPlaying,
        }, events);
        Assert.True(player.IsFinished);
        Assert.Equal(60, player.CurrentFrame);
    }

    [Fact]
    public void Closing_reaches_the_handler_before_the_position_is_dropped()
    {
        var player = new FakeStreamPlayer();
        var frameAtClosing = -1;
        player.AddEventHandler((p, kind, _) => { if (kind == MediaPlayerEventKind.Closing) frameAtClosing = p.CurrentFrame; });
        player.OpenMedia("/videos/a.mp4");
        player.Start();
        player.Advance(2);

        player.CloseMedia();
        // The second close must do nothing: CloseCount stays at 1.
        player.CloseMedia();

        Assert.Equal(60, frameAtClosing);
        Assert.Equal(1, player.CloseCount);
        Assert.Equal(0, player.CurrentFrame);
    }

    [Fact]
    public void Fake_clip_prepares_on_command_and_ends_at_its_last_frame()
    {
        var clip = new FakeClipPlayer { ClipLength = 1, Url = "http://127.0.0.1/c.mp4" };
        var ends = 0;
        clip.LoopPointReached += _ => ends++;
        clip.Prepare();
        Assert.False(clip.IsPrepared);
        clip.CompletePrepare();
        Assert.Equal(30, clip.FrameCount);
        // Frame 15 is 0.5 s, so the first step of 0.4 reaches 0.9 and the second passes the length
        // of 1.
        clip.Frame = 15;
        clip.Play();
        clip.Advance(0.4);
        Assert.Equal(0, ends);
        clip.Advance(0.4);
        Assert.Equal(1, ends);
        Assert.Equal(29, clip.Frame);
        Assert.False(clip.IsPlaying);
    }
}
