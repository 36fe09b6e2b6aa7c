/*
 * Tests the course player scripts on a fake stream player and a stepped clock, with no real media.
 * PlaybackTests covers opening, resuming, the stopwatch and clean-up; SeekRuleTests covers how far
 * a viewer may move on a first viewing. A test adds a course to a PlayerHarness, opens it, lets
 * playback run with StartAndPlay or Play, then reads the scripts' state or the fake's recorded
 * calls. The course must be in the store before Open. Expected positions rest on the fake's
 * timeline, which ends at 60 seconds.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Platform.Media;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

/// <summary>
/// The scripts keep state in static members, and xUnit doesn't run the tests of one collection in
/// parallel, so this attribute keeps them from disturbing one another.
/// </summary>
[Collection(WholeAppCollection.Name)]
public class PlaybackTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("", true)]
    [InlineData("3", true)]
    [InlineData("5", true)]
    [InlineData("6", false)]
    [InlineData("7", false)]
    public void The_first_viewing_rule_is_on_for_courses_not_completed(string status, bool ruleOn)
    {
        // The rule is a static flag, so every case needs a new harness, whose constructor resets
        // it before the course is opened.
        using var h = new PlayerHarness();
        h.AddCourse("100", status: status);
        h.Open("100");
        Assert.Equal(ruleOn, MediaPlayerUI.firstWatchAttempt);
        // The forward button is the visible side of the rule: while it is on, the button can't be
        // used.
        Assert.Equal(!ruleOn, h.Handler._buttonTimeForward!.Interactable);
    }

    /// <summary>
    /// Stored positions are frames at 30 per second, so frame 900 is 30.0 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(900, 30.0)]
    public void The_stream_resumes_at_the_stored_frame_once_per_opening(int frame, double seconds)
    {
        using var h = new PlayerHarness();
        h.AddCourse("100", lastFrame: frame);
        h.Open("100");
        // Opened there, so that the stream reads from the resume point at once.
        Assert.Equal(frame, Assert.Single(h.Player.OpenedStartFrames));
        h.Player.Start();
        // A course never watched starts where the stream starts: no seek, so no segment is fetched twice.
        double[] resumed = frame > 0 ? [seconds] : [];
        Assert.Equal(resumed, h.Player.Seeks);
        // Replay makes the stream report Started a second time. Only a seek to 0.0 may be added; a
        // second 30.0 would mean the resume point was applied again and the replay began midway.
        h.Handler.ReplayVideo();
        h.Player.Raise(MediaPlayerEventKind.Started);
        Assert.Equal([.. resumed, 0.0], h.Player.Seeks);
    }

    [Fact]
    public void Videos_get_the_controls_and_other_types_the_launch_areas()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100", type: "");
        h.AddCourse("200", type: "2");
        h.Open("100");
        Assert.False(h.Pv.scorm || h.Pv.pdf);
        // An empty type counts as video, so one address is opened. Type 2 sets scorm instead, and
        // the count below must still be one.
        Assert.Single(h.Player.OpenedUrls);
        h.Open("200");
        Assert.True(h.Pv.scorm);
        Assert.Single(h.Player.OpenedUrls);
    }

    [Fact]
    public void Two_openings_handle_each_event_once()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.Open("100");
        // Measured after the first opening rather than written as a number, so the test holds when
        // handlers are added. A second opening that subscribed again would raise the count.
        var once = h.Player.HandlerCount;
        h.Open("100");
        Assert.Equal(once, h.Player.HandlerCount);
    }

    [Fact]
    public void Leaving_a_course_lets_go_of_its_picture()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.Open("100");
        h.StartAndPlay(1);
        var picture = new Texture(4, 2, name: "video");
        h.Player.VideoTexture = picture;
        h.Frames(1);
        Assert.Same(picture, h.Handler._VideoGUI!.Texture);

        // Stream and Player are the same fake here; closing it must clear the image, or the old
        // picture would stay on the next course.
        h.Stream.CloseMedia();
        Assert.Null(h.Handler._VideoGUI.Texture);
    }

    [Fact]
    public void The_stopwatch_runs_only_while_the_stream_plays()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.Open("100");
        h.StartAndPlay(2);
        h.Player.Pause();
        h.Play(3);
        h.Player.Play();
        h.Play(1);
        // Two seconds before the pause and one after it make 3.0. Counting the three paused
        // seconds would give about 6, well outside the range, which only leaves room for a few
        // frames.
        Assert.InRange(h.Pv.stpwVideo!.ElapsedSeconds, 2.8, 3.3);
    }

    [Fact]
    public void The_scratch_folder_is_removed_only_for_a_safe_user_name()
    {
        using var h = new PlayerHarness();
        var folder = h.Services.DataFolder;
        folder.WriteAllText("/UserInfo/anna.marsh/VideoData/a.txt", "x");
        folder.WriteAllText("/UserInfo/keep.txt", "x");
        h.Handler.RemoveVideoData();
        Assert.False(folder.DirectoryExists("/UserInfo/anna.marsh/VideoData"));

        // Names with dots or separators could lead the delete out of one user's folder. The file
        // placed directly in UserInfo shows that none of them removed the parent.
        foreach (var name in new[] { "..", ".", "../UserInfo", "a/b", "" })
        {
            h.Session.userName = name;
            h.Handler.RemoveVideoData();
        }
        Assert.True(folder.FileExists("/UserInfo/keep.txt"));
    }
}

/// <summary>
/// On a first viewing (status 1) the furthest point reached is the limit for moving ahead, while
/// moving back is free; with status 6 there is no limit.
/// </summary>
[Collection(WholeAppCollection.Name)]
public class SeekRuleTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes it. The slider is added here because the
    /// harness builds none, and Drag needs it.
    /// </summary>
    private static PlayerHarness Playing(string status, double seconds)
    {
        var h = new PlayerHarness();
        h.AddCourse("100", status: status);
        h.Open("100");
        h.Controls._sliderTime = new Brelmont.Engine.Scene.SceneObject("Timeline", h.Engine.Root).AddComponent<Brelmont.Engine.Ui.Slider>();
        h.StartAndPlay(seconds);
        return h;
    }

    private static void Drag(PlayerHarness h, double toSeconds)
    {
        // Begin comes before the slider moves, because it records the position the drag started
        // from.
        h.Controls.OnTimeSliderBeginDrag();
        // The slider holds a share of the duration, not seconds: a drag to 20 of 60 seconds sets
        // about 0.333. Setting it without notice leaves OnTimeSliderDrag as the only report of the
        // move.
        h.Controls._sliderTime!.SetValueWithoutNotify((float)(toSeconds / h.Player.Duration));
        h.Controls.OnTimeSliderDrag();
        h.Controls.OnTimeSliderEndDrag();
        h.Player.Raise(MediaPlayerEventKind.FinishedSeeking);
    }

    [Fact]
    public void A_drag_past_the_furthest_point_is_refused_with_the_skip_popup()
    {
        using var h = Playing("1", 40);
        var watched = h.Player.CurrentTime;
        h.Controls.OnTimeSliderBeginDrag();
        Assert.Equal(watched, MediaPlayerUI.SliderDragBeginTime, 3);
        // Starting a drag during a first viewing switches the slider's Interactable off; the check
        // after the refused drag proves it is switched back on.
        Assert.False(h.Controls._sliderTime!.Interactable);
        h.Controls.OnTimeSliderEndDrag();

        Drag(h, 55);
        // With 40 seconds watched, 55 is refused and the position stays put, while the later drag
        // to 20 is accepted.
        Assert.Equal(watched, h.Player.CurrentTime, 3);
        Assert.Contains("Invalid drag time", h.Log.DebugLines);
        Assert.Contains("HandleinvalidSeek", h.Log.DebugLines);
        Assert.True(h.Controls._sliderTime.Interactable);

        Drag(h, 20);
        Assert.Equal(20, h.Player.CurrentTime, 1);
    }

    [Fact]
    public void A_drag_that_ends_exactly_at_the_mark_is_accepted()
    {
        using var h = Playing("1", 10);
        // A drag without movement only serves to record the mark. The log is then counted, so that
        // just the lines of the second drag are searched.
        h.Controls.OnTimeSliderBeginDrag();
        h.Controls.OnTimeSliderEndDrag();
        var mark = MediaPlayerUI.SliderDragBeginTime;
        var before = h.Log.DebugLines.Count;
        // The mark passes through a float share of the duration and back, so the limit has to
        // tolerate a tiny rounding difference.
        Drag(h, mark);
        Assert.DoesNotContain("Invalid drag time", h.Log.DebugLines.Skip(before));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("6", false)]
    public void The_seek_bar_layer_covers_the_part_not_reached_on_a_first_viewing(string status, bool shown)
    {
        using var h = Playing(status, 20);
        var layer = h.Pv.sliderLayer!;
        Assert.Equal(shown, layer.ActiveSelf);
        if (!shown) return;
        // The layer's left anchor is the share reached, 20 of 60 seconds or about 0.33, so it
        // covers the rest of the bar.
        Assert.Equal(20 / h.Player.Duration, layer.Rect.AnchorMin.X, 2);

        // A refused drag ahead leaves it where it was; going back does not give back what was reached.
        Drag(h, 50);
        Drag(h, 5);
        h.Frames();
        Assert.Equal(20 / h.Player.Duration, layer.Rect.AnchorMin.X, 2);
    }

    [Fact]
    public void The_seek_bar_layer_goes_at_the_first_completion()
    {
        using var h = Playing("1", 5);
        Assert.True(h.Pv.sliderLayer!.ActiveSelf);
        // Playing a whole duration on top of the first 5 seconds is sure to reach the end.
        h.Play(h.Player.Duration);
        h.Frames(2);
        Assert.True(h.Pv.IsEndReached);
        Assert.False(h.Pv.sliderLayer.ActiveSelf);
    }

    [Fact]
    public void Completed_courses_seek_freely()
    {
        using var h = Playing("6", 5);
        Drag(h, 50);
        Assert.Equal(50, h.Player.CurrentTime, 1);
    }

    [Fact]
    public void A_playing_stream_resumes_after_a_drag_and_a_paused_one_stays_paused()
    {
        using var h = Playing("6", 5);
        Drag(h, 20);
        Assert.True(h.Player.IsPlaying);
        h.Player.Pause();
        Drag(h, 30);
        Assert.False(h.Player.IsPlaying);
    }

    /// <summary>
    /// Cases in order: a jump ahead of the limit is held at 5, a jump back is allowed, a completed
    /// course jumps freely, 2 minus 5 stops at 0, and 58 plus 5 stops at 60.
    /// </summary>
    [Theory]
    [InlineData("1", 5, 5.0, 5.0)]
    [InlineData("1", 20, -5.0, 15.0)]
    [InlineData("6", 20, 5.0, 25.0)]
    [InlineData("6", 2, -5.0, 0.0)]
    [InlineData("6", 58, 5.0, 60.0)]
    public void Jump_keys_obey_the_rule_and_stay_within_the_timeline(string status, double at, double delta, double expected)
    {
        using var h = Playing(status, at);
        h.Controls.SeekRelative((float)delta);
        // Advancing by zero adds no playback time to the position being checked.
        h.Player.Advance(0);
        Assert.Equal(expected, h.Player.CurrentTime, 1);
    }

    [Fact]
    public void A_jump_back_then_forward_may_return_to_the_furthest_point()
    {
        using var h = Playing("1", 20);
        // From 20 the jumps go to 10, 15 and 20 again, since the limit is the furthest point and
        // not the current one. One more jump of 5 stays at 20.
        h.Controls.SeekRelative(-10);
        h.Controls.SeekRelative(5);
        h.Controls.SeekRelative(5);
        Assert.Equal(20, h.Player.CurrentTime, 1);
        h.Controls.SeekRelative(5);
        Assert.Equal(20, h.Player.CurrentTime, 1);
    }
}
