/*
 * Plays QHSE video messages on a fake clip player whose readiness and time the tests control.
 * OpenAndStart holds a message, opens the popup and reports the clip as prepared; Play then moves
 * clip and engine forward together in small steps. From there the tests use the controls of the
 * main script and compare the clip, the slider, the icons and the layout. Full-screen state is
 * held in a static of the script, so these tests belong to the collection that runs one after
 * another.
 */
using System.Numerics;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The QHSE video popup on a fake clip player: start, controls, end, closing, seeking and full screen.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QhseVideoPlayerTests : IDisposable
{
    private const string ClipUrl = QhseHarness.Server + "/media/video/clip.mp4";
    private readonly QhseHarness h = new();

    public void Dispose() => h.Dispose();

    private VideoAppStartScript Main => h.Main;

    /// <summary>
    /// The order matters: the message must be held before its id is opened, and one engine step
    /// must pass before the player is asked to prepare. Only then can CompletePrepare be called,
    /// and two more steps let the script start playback.
    /// </summary>
    private void OpenAndStart(int w = 640, int ht = 360)
    {
        h.Clip.ClipWidth = w;
        h.Clip.ClipHeight = ht;
        h.Hold(QhseHarness.Item("101", attachment: "2", url: ClipUrl, messageTitle: new string('m', 40)));
        Main.EnableQHSEVideoPopup("101");
        h.Engine.Step();
        // If opening failed early, the app's log becomes the failure message, since it holds the
        // reason.
        Assert.True(h.Clip.PrepareCount > 0, string.Join("\n", h.Log.Lines));
        h.Clip.CompletePrepare();
        h.Engine.Step(2);
    }

    /// <summary>
    /// Clip and engine advance in turn by a thirtieth of a second, so the script sees the clip move
    /// frame by frame instead of in one leap.
    /// </summary>
    private void Play(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 30.0)
        {
            h.Clip.Advance(1 / 30.0);
            h.Engine.Step();
        }
    }

    /// <summary>
    /// Both ways of not starting must end alike, with the cover gone and a warning shown. A failure
    /// does so within two steps; a silent clip does so when the time limit runs out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_that_cannot_open_or_does_not_get_ready_in_time_uncovers_and_says_so(bool fails)
    {
        h.Hold(QhseHarness.Item("101", attachment: "2", url: ClipUrl));
        Main.EnableQHSEVideoPopup("101");
        h.Engine.Step(2);
        Assert.True(Main.QhseWaitingCover!.ActiveSelf);
        if (fails) h.Clip.FailPrepare("cannot open the address");
        else h.Engine.StepSeconds(VideoAppStartScript.QhseClipPrepareLimitSeconds - 1);
        h.Engine.Step(2);
        // One check for both rows: after a failure the cover is already gone, while one second
        // before the limit it must still be there.
        Assert.Equal(fails, !Main.QhseWaitingCover.ActiveSelf);
        if (!fails) h.Engine.StepSeconds(2);

        Assert.False(Main.QhseWaitingCover.ActiveSelf);
        Assert.True(h.Shown(Main.WarningPopup));
        Assert.False(Main.QHSEInProgress);
        Assert.False(h.Clip.IsPlaying);
    }

    [Fact]
    public void Opening_plays_at_once_with_the_pause_icon_and_controls_that_hide_after_three_seconds()
    {
        OpenAndStart();
        Assert.True(h.Shown(Main.QhseVideoNotificationPopUp));
        Assert.Equal(ClipUrl, h.Clip.Url);
        Assert.True(h.Clip.IsPlaying);
        Assert.True(Main.QHSEInProgress);
        Assert.Same(PlayerIcons.Get("pause"), Main.QHSEPlayPause!.Sprite);
        Assert.False(Main.QhseWaitingCover!.ActiveSelf);
        Assert.Equal(4, Main.QhseOverlayControls.Count(c => c.ActiveSelf));
        // The 40-letter title is cut to 35 letters plus dots, as in the text-only popup.
        Assert.Equal(new string('m', 35) + "...", QhseHarness.TextOf(Main.QhseVideoNotificationPopUp!.GetChild(1).GetChild(0)));

        // 2.8 seconds and then 0.4 more put the two checks on either side of the three-second
        // limit.
        Play(2.8);
        Assert.True(Main.QhseOverlayControls.First().ActiveSelf);
        Play(0.4);
        Assert.Equal(0, Main.QhseOverlayControls.Count(c => c.ActiveSelf));
    }

    [Theory]
    [InlineData(1920, 1080, 760, 427.5)]
    [InlineData(720, 1280, 261.5625, 391)]
    public void The_picture_is_sized_for_the_clip(int w, int ht, float planeW, float planeH)
    {
        OpenAndStart(w, ht);
        Assert.Equal(planeW, Main.QhseVideoPlane!.Rect.SizeDelta.X, 0.001f);
        Assert.Equal(planeH, Main.QhseVideoPlane.Rect.SizeDelta.Y, 0.001f);
        Assert.Same(h.Clip.Texture, Main.QhseVideoPlane.Texture);
        // The slider runs in frames, not seconds, so its value can serve directly as a seek
        // target.
        Assert.Equal(h.Clip.FrameCount, (long)Main.slider!.MaxValue);
    }

    [Fact]
    public void At_the_end_the_picture_goes_blank_and_the_controls_show_with_the_play_icon()
    {
        OpenAndStart();
        // Longer than the fake clip, so the end is reached on the way.
        Play(11);
        Assert.Null(Main.QhseVideoPlane!.Texture);
        Assert.Equal(0, Main.slider!.Value);
        Assert.Same(PlayerIcons.Get("play"), Main.QHSEPlayPause!.Sprite);
        Assert.False(Main.QHSEInProgress);
        Assert.False(Main.notificatiovideoprogress);
        Assert.True(Main.QhseOverlayControls.First().ActiveSelf);

        // Play/pause after the end starts the clip again.
        Main.playpauseQHSE();
        h.Engine.Step();
        // A second prepare shows that the clip is opened anew rather than resumed at its last
        // frame.
        Assert.Equal(2, h.Clip.PrepareCount);
        Assert.Equal(ClipUrl, h.Clip.Url);
    }

    [Fact]
    public void Slider_follows_the_clip_and_play_pause_toggles()
    {
        OpenAndStart();
        Play(1);
        // One second of play must bring the slider, which counts frames, to somewhere between 25
        // and 31.
        Assert.InRange(Main.slider!.Value, 25, 31);
        Main.playpauseQHSE();
        Assert.False(h.Clip.IsPlaying);
        Assert.Same(PlayerIcons.Get("play"), Main.QHSEPlayPause!.Sprite);
        Main.playpauseQHSE();
        Assert.True(h.Clip.IsPlaying);
    }

    [Fact]
    public void Closing_stops_the_clip_and_reopening_starts_it_from_the_beginning()
    {
        OpenAndStart();
        Play(2);
        Main.HideQHSEVideoPopup();
        h.Settle();
        Assert.False(h.Shown(Main.QhseVideoNotificationPopUp));
        Assert.False(h.Clip.IsPlaying);
        // The cover is put back on closing, so a reopened popup does not show a bare player while
        // the clip gets ready.
        Assert.True(Main.QhseWaitingCover!.ActiveSelf);

        Main.EnableQHSEVideoPopup("101");
        h.Engine.Step();
        // Closing gave up the prepared clip, so the fake has to report readiness again before
        // playback can start.
        h.Clip.CompletePrepare();
        h.Engine.Step();
        Assert.Equal(0, h.Clip.Time, 3);
        Assert.True(h.Clip.IsPlaying);
    }

    /// <summary>
    /// The controls are hidden and shown again at 1 second. At 3.2 seconds they are gone, only 2.2
    /// seconds after that second showing, so showing them does not restart the running timer.
    /// </summary>
    [Fact]
    public void Controls_shown_again_within_three_seconds_hide_when_the_first_timer_ends()
    {
        OpenAndStart();
        Play(1);
        Main.QhseHideShowControls();
        Assert.False(Main.isActive);
        Main.QhseHideShowControls();
        Assert.True(Main.QhseOverlayControls.First().ActiveSelf);
        Play(2.2);
        Assert.False(Main.QhseOverlayControls.First().ActiveSelf);
    }

    [Fact]
    public void Dragging_pauses_seeks_to_the_release_point_and_plays_again()
    {
        OpenAndStart();
        Play(1);
        Main.NotiOnBeginDrag();
        Assert.False(h.Clip.IsPlaying);
        // A value between two frames: 150.5 has to end up as a seek to frame 150.
        Main.slider!.Value = 150.5f;
        h.Engine.Step();
        Main.NotiOnEndDrag();
        h.Engine.Step(2);
        Assert.Contains(150L, h.Clip.FrameSeeks);
        // Playback resumes a little after the seek, not in the same step, so some time must pass
        // before it is checked.
        h.Seconds(0.2);
        Assert.True(h.Clip.IsPlaying);
        Assert.False(Main.NotiIsdragged);
        Assert.Equal(150, h.Clip.Frame);
    }

    [Fact]
    public void Jumps_move_ten_seconds_and_stay_inside_the_clip()
    {
        OpenAndStart();
        Play(3);
        Main.NotiForwardVideo();
        // From about 3 seconds a jump of ten would land at 13, past the end, so the time must stop
        // between 9.9 and 10.
        Assert.InRange(h.Clip.Time, 12.9 - 3, 10);
        Main.NotiBackwardVideo();
        Main.NotiBackwardVideo();
        // The first jump back already reaches the start; the second must stay at 0 and not go
        // negative.
        Assert.Equal(0, h.Clip.Time, 3);
    }

    [Fact]
    public void Full_screen_turns_the_frame_and_twice_restores_the_portrait_layout()
    {
        OpenAndStart(1920, 1080);
        Main.OnclickNotificationFullScreen();
        var frame = Main.NotificationrawImage!.Rect;
        Assert.Equal(90, frame.Rotation);
        Assert.True(VideoAppStartScript.Notificatiofullscreen);
        Assert.True(Main.NotiBackButton!.ActiveSelf);
        // The landscape size of a 1920 by 1080 clip, with the height stretched by five percent:
        // 874.6875 * 1.05 is about 918.42.
        Assert.Equal(new Vector2(1555, 874.6875f * 1.05f), Main.NotificationRawImageVideo!.Rect.SizeDelta);
        // The frame carries the rotation. A turn on the video inside it would add to that and show
        // the picture upside down or upright.
        Assert.Equal(0, Main.NotificationRawImageVideo.Rect.Rotation);

        Main.OnclickNotificationFullScreen();
        Assert.Equal(0, frame.Rotation);
        Assert.Equal(new Vector2(0.0158f, 0.5553f), frame.AnchorMin);
        Assert.Equal(new Vector2(0.983f, 0.9753f), frame.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 1), frame.Pivot);
        // Back in portrait the size is used as computed, without the five percent. The slider has
        // to get its portrait size and place back too.
        Assert.Equal(new Vector2(753, 427.5f), Main.NotificationRawImageVideo.Rect.SizeDelta);
        Assert.Equal(new Vector2(740.5f, 20), Main.slider!.Rect.SizeDelta);
        Assert.Equal(new Vector2(8.87f, 10), Main.slider.Rect.AnchoredPosition);
        Assert.False(Main.NotiBackButton.ActiveSelf);
        Assert.False(VideoAppStartScript.Notificatiofullscreen);
    }

    [Fact]
    public void An_id_the_controller_does_not_hold_opens_nothing()
    {
        // No message is held, so no clip can be chosen; the call logs the error and leaves the
        // popup closed.
        Main.EnableQHSEVideoPopup("404");
        h.Settle();
        Assert.False(h.Shown(Main.QhseVideoNotificationPopUp));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error", StringComparison.Ordinal));
    }
}
