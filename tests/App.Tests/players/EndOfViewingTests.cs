/*
 * Checks what is reported and stored when a viewing ends, whether the stream plays out, fails,
 * stalls, drops or is left by the user. Each report test builds a PlayerHarness, adds a course,
 * moves the fake player and then compares the report sent with the Store columns at the index
 * AddCourse returned. PlayToEnd covers viewings that reach their length, EndBy the ways they can
 * break. The expected statuses are 6 for a completion, 5 when a quiz follows, 7 kept on a repeat
 * and 3 for part-way. Frames must run after an end before the reports are read.
 */
using System.Text.Json;
using Brelmont.Platform.Media;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

[Collection(WholeAppCollection.Name)]
public class EndOfViewingTests
{
    /// <summary>
    /// The report's property names in the order they are written. The comparison is by sequence, so
    /// adding, renaming or moving a field in the report fails the test until this list follows.
    /// </summary>
    private static readonly string[] ReportFields =
    [
        "userid", "tokenid", "videoid", "videoname", "category", "videostatus", "starttime", "endtime",
        "videospenttime", "is_endpoint", "VideoLastFrame", "videopoints", "videowatchtime", "issubtitlesOn",
        "subtitlescurrentselectedlanguage", "channel", "version", "completion_percentage",
    ];

    /// <summary>
    /// Plays half a second past the length, so 60 s of stream gets 60.5 s of play and the end is
    /// surely reached. The single report is asserted here, so call it only on a harness that has
    /// sent none yet.
    /// </summary>
    private static JsonElement PlayToEnd(PlayerHarness h, string id, double seconds = 60)
    {
        h.Open(id);
        h.Player.MediaDuration = seconds;
        h.StartAndPlay(seconds + 0.5);
        h.Frames(2);
        return Assert.Single(h.Reports());
    }

    [Fact]
    public void A_first_completion_reports_six_with_points_length_and_endpoint()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "1", points: 25, userViews: "0", duration: "02:30");
        var report = PlayToEnd(h, "100");

        Assert.Equal(ReportFields, report.EnumerateObject().Select(p => p.Name));
        Assert.Equal("100", PlayerHarness.S(report, "videoid"));
        Assert.Equal("6", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("true", PlayerHarness.S(report, "is_endpoint"));
        Assert.Equal("0", PlayerHarness.S(report, "VideoLastFrame"));
        Assert.Equal("25", PlayerHarness.S(report, "videopoints"));
        // The record's "02:30" gives 2 × 60 + 30 = 150, so the watched time of a completion comes
        // from the record and not from the 60 s stream.
        Assert.Equal("150", PlayerHarness.S(report, "videowatchtime"));
        // Time spent is what was really played, about 60.5 s, and the range leaves room for frame
        // steps. The invariant culture keeps the decimal point readable on any machine.
        Assert.InRange(float.Parse(PlayerHarness.S(report, "videospenttime"), System.Globalization.CultureInfo.InvariantCulture), 59f, 61.5f);
        // The user id travels encrypted, so it is decrypted before it is compared.
        Assert.Equal("anna.marsh", h.Services.FieldCipher.AESDecryption(PlayerHarness.S(report, "userid")));

        Assert.Equal("6", h.Store.VideoStatus_List[i]);
        Assert.Equal("1", h.Store.videouserViews_List[i]);
        Assert.Equal(h.Now.ToUnixTimeSeconds().ToString(), h.Store.videocompletedOn_List[i]);
        // The stored frame is 0 and not the position at the end, matching the VideoLastFrame in
        // the report.
        Assert.Equal(0, h.Store.VideoLastPlayedFrameList[i]);
        Assert.StartsWith("Completed\n<Size='22'>(" + CompletionText.Date(h.Now) + ", 1 Time)", h.CompletedText);
        Assert.Same(h.Icons[6], h.StatusButton.GetComponent<Brelmont.Engine.Ui.Image>()!.Sprite);
    }

    [Fact]
    public void A_course_with_a_quiz_reports_five_and_opens_the_quiz_start()
    {
        using var h = new PlayerHarness();
        // With a quiz the video alone does not complete the course: points are 0, the view count
        // stays at 2 and no completion date is stored.
        var i = h.AddCourse("100", quiz: true, userViews: "2");
        var report = PlayToEnd(h, "100");
        Assert.Equal("5", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("0", PlayerHarness.S(report, "videopoints"));
        Assert.Equal(["100"], h.QuizOpened);
        Assert.Equal("5", h.Store.VideoStatus_List[i]);
        Assert.Equal("2", h.Store.videouserViews_List[i]);
        Assert.Equal("", h.Store.videocompletedOn_List[i]);
    }

    [Fact]
    public void A_repeat_viewing_keeps_seven_and_the_status_column()
    {
        using var h = new PlayerHarness();
        // Status 7 must survive another full viewing, while the view count still goes from 4 to 5.
        var i = h.AddCourse("100", status: "7", userViews: "4", completedOn: "1700000000");
        var report = PlayToEnd(h, "100");
        Assert.Equal("7", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("150", PlayerHarness.S(report, "videowatchtime"));
        Assert.Equal("7", h.Store.VideoStatus_List[i]);
        Assert.Equal("5", h.Store.videouserViews_List[i]);
        Assert.Contains("5 Times", h.CompletedText);
    }

    [Fact]
    public void Leaving_early_reports_three_with_the_closing_frame()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "1");
        h.Open("100");
        h.StartAndPlay(12);
        // The media is closed before stopVideo runs, as in the other tests that leave a course, so
        // the position must have been kept somewhere other than the open player.
        h.Player.CloseMedia();
        h.Pv.stopVideo();
        h.Frames(2);
        var report = Assert.Single(h.Reports());
        Assert.Equal("3", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("false", PlayerHarness.S(report, "is_endpoint"));
        Assert.Equal("0", PlayerHarness.S(report, "videopoints"));
        var frame = int.Parse(PlayerHarness.S(report, "VideoLastFrame"));
        // Frames are counted at 30 a second: 12 s × 30 = 360, with 5 frames allowed either way.
        Assert.InRange(frame, 355, 365);
        Assert.Equal(frame, h.Store.VideoLastPlayedFrameList[i]);
        Assert.Equal("3", h.Store.VideoStatus_List[i]);
    }

    [Fact]
    public void A_stream_cut_off_well_before_its_length_is_left_part_way_not_completed_and_resumes_there()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "1", points: 25);
        h.Open("100");
        h.Player.MediaDuration = 60;
        h.StartAndPlay(20);
        h.Player.BreakOff();
        h.Frames(2);

        var report = Assert.Single(h.Reports());
        Assert.Equal(("3", "false", "0"),
            (PlayerHarness.S(report, "videostatus"), PlayerHarness.S(report, "is_endpoint"), PlayerHarness.S(report, "videopoints")));
        var frame = int.Parse(PlayerHarness.S(report, "VideoLastFrame"));
        // 20 s × 30 = 600, with 10 frames of tolerance. Both the report and the store must hold
        // this frame for the course to resume there.
        Assert.InRange(frame, 590, 610);
        Assert.Equal(("3", frame), (h.Store.VideoStatus_List[i], h.Store.VideoLastPlayedFrameList[i]));
        Assert.Equal("", h.Store.videocompletedOn_List[i]);
        Assert.False(h.Pv.IsEndReached);
    }

    /// <summary>
    /// None means that the player's own end is left to do the work. The other three are each
    /// followed by a finish event in EndBy.
    /// </summary>
    public enum Break { None, Error, Stall, Drop }

    /// <summary>How a viewing ends: the stream's own length (infinite: unknown), the record's, how far it played, how it stopped.</summary>
    public static TheoryData<string, double, string, double, Break, bool> Endings => new()
    {
        { "played to its known length", 60, "01:00", 61, Break.None, true },
        { "a drop with a known length", 60, "01:00", 20, Break.Drop, false },
        { "an error with a known length", 60, "01:00", 20, Break.Error, false },
        { "an error a second before the end", 60, "01:00", 59, Break.Error, false },
        { "a stall with a known length", 60, "01:00", 20, Break.Stall, false },
        { "played to the record's length, the stream's unknown", double.PositiveInfinity, "01:00", 59, Break.Drop, true },
        { "a drop with only the record's length", double.PositiveInfinity, "01:00", 20, Break.Drop, false },
        { "an error with only the record's length", double.PositiveInfinity, "01:00", 20, Break.Error, false },
        { "a stall with only the record's length", double.PositiveInfinity, "01:00", 20, Break.Stall, false },
        { "no length known at all", double.PositiveInfinity, "", 59, Break.Drop, false },
    };

    /// <summary>
    /// Ends a viewing in the given way and runs the frames that let the report go out. Drop has no
    /// case in the switch because the finish event sent after it, far from the length, is the whole
    /// of a drop.
    /// </summary>
    private static void EndBy(PlayerHarness h, Break how)
    {
        switch (how)
        {
            case Break.Error:
                h.Player.Raise(MediaPlayerEventKind.Error, MediaErrorCode.PlaybackFailed);
                break;
            case Break.Stall:
                h.Player.Raise(MediaPlayerEventKind.Stalled);
                // These two seconds pass while stalled and must not count as progress: after 20 s
                // of play the expected frame stays near 600 and not 660.
                h.Play(2);
                break;
        }
        // The player jumps its position to the length as it gives its end event, whatever arrived.
        if (how != Break.None) h.Player.Raise(MediaPlayerEventKind.FinishedPlaying);
        h.Frames(2);
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_viewing_is_complete_only_when_the_position_played_reached_the_length(
        string what, double streamLength, string recordLength, double played, Break how, bool complete)
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "1", points: 25, duration: recordLength);
        h.Open("100");
        h.Player.MediaDuration = streamLength;
        // The rows show that 59 of 60 s counts as complete when the stream merely ends there and
        // the record gives the length, but not when an error came first. With no length from
        // either side nothing can be complete.
        h.StartAndPlay(played);
        EndBy(h, how);

        var report = Assert.Single(h.Reports());
        // Written as Assert.True so that a failure names the row through its description, which
        // Assert.Equal would not show.
        Assert.True((complete ? "6" : "3") == PlayerHarness.S(report, "videostatus"), what);
        Assert.Equal(complete ? "true" : "false", PlayerHarness.S(report, "is_endpoint"));
        Assert.Equal(complete ? "25" : "0", PlayerHarness.S(report, "videopoints"));
        // The checks below concern only a part-way viewing.
        if (complete) return;
        var frame = int.Parse(PlayerHarness.S(report, "VideoLastFrame"));
        // For 59 s played the range is 1760 to 1780, around 59 × 30 = 1770.
        Assert.InRange(frame, played * 30 - 10, played * 30 + 10);
        // The watched time is in whole seconds and may lose up to one to rounding down, but it may
        // not exceed what was played.
        Assert.InRange(int.Parse(PlayerHarness.S(report, "videowatchtime")), played - 1, played);
        Assert.Equal(("3", frame, ""), (h.Store.VideoStatus_List[i], h.Store.VideoLastPlayedFrameList[i], h.Store.videocompletedOn_List[i]));
        Assert.Contains(h.Log.Lines, l => l.Contains("kept as left part-way"));
    }

    [Theory]
    [InlineData(Break.None)]
    [InlineData(Break.Drop)]
    public void An_end_event_the_player_repeats_sends_no_second_report(Break how)
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "1", userViews: "0");
        h.Open("100");
        h.Player.MediaDuration = 60;
        // 61 s passes the 60 s length and 20 s falls well short, so the repeated event is tried
        // after a completion and after a break.
        h.StartAndPlay(how == Break.None ? 61 : 20);
        EndBy(h, how);
        for (var n = 0; n < 5; n++) h.Player.Raise(MediaPlayerEventKind.FinishedPlaying);
        h.Frames(2);

        Assert.Single(h.Reports());
        // A count above 1 would mean that a repeated end event was counted as another view; after
        // a drop the count must stay at 0.
        Assert.Equal(how == Break.None ? "1" : "0", h.Store.videouserViews_List[i]);
        // Leaving afterwards closes nothing twice either.
        h.Player.CloseMedia();
        h.Pv.stopVideo();
        h.Frames(2);
        Assert.Single(h.Reports());
    }

    [Fact]
    public void Leaving_a_replay_from_the_replay_button_reports_and_stores_the_position()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "6", points: 15);
        PlayToEnd(h, "100");

        h.Handler.ReplayVideo();
        // The end flag is static and still set from the first viewing, so this checks that the
        // replay itself clears it.
        Assert.False(MediaPlayerStatusHandler.isVideoEnd);
        h.Play(10);
        h.Player.CloseMedia();
        h.Pv.stopVideo();
        h.Frames(2);

        // The first report is the completion sent by PlayToEnd, the second comes from leaving the
        // replay.
        Assert.Equal(2, h.Reports().Count);
        var left = h.Reports()[1];
        // A completed course left part-way keeps status 6 instead of falling back to 3; only the
        // endpoint flag tells that the end was not reached.
        Assert.Equal(("6", "false"), (PlayerHarness.S(left, "videostatus"), PlayerHarness.S(left, "is_endpoint")));
        var frame = int.Parse(PlayerHarness.S(left, "VideoLastFrame"));
        // Only the replay's 10 s count: 10 × 30 = 300.
        Assert.InRange(frame, 290, 310);
        Assert.Equal(frame, h.Store.VideoLastPlayedFrameList[i]);
    }

    [Fact]
    public void A_course_with_a_quiz_watched_to_its_end_reports_the_time_watched()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100", quiz: true, duration: "02:30");
        // The record says 150 s and the stream runs 90 s. With a quiz the report gives the 90 s
        // watched, whereas a plain completion gives the record's length.
        var report = PlayToEnd(h, "100", seconds: 90);
        Assert.Equal(("5", "90"), (PlayerHarness.S(report, "videostatus"), PlayerHarness.S(report, "videowatchtime")));
    }

    [Fact]
    public void Leaving_after_the_end_sends_no_second_report()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        PlayToEnd(h, "100");
        // Set by hand to stand for leaving after the end; stopVideo must clear it again without
        // sending anything.
        h.Pv.IsEndReached = true;
        h.Pv.stopVideo();
        h.Frames(2);
        Assert.Single(h.Reports());
        Assert.False(h.Pv.IsEndReached);
    }

    [Fact]
    public void Leaving_a_completed_course_counts_a_view_and_reports_its_points()
    {
        using var h = new PlayerHarness();
        // The view count can hold the text "null". It stays so in the store when the course is
        // left, and the page shows it as 0.
        var i = h.AddCourse("100", status: "6", points: 15, userViews: "null");
        h.Open("100");
        h.StartAndPlay(3);
        h.Player.CloseMedia();
        h.Pv.stopVideo();
        h.Frames(2);
        var report = Assert.Single(h.Reports());
        Assert.Equal("6", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("15", PlayerHarness.S(report, "videopoints"));
        // Only 3 s were played, yet a completed course reports its full length of 150 s.
        Assert.Equal("150", PlayerHarness.S(report, "videowatchtime"));
        Assert.Equal("null", h.Store.videouserViews_List[i]);
        Assert.Contains("0 Time", h.CompletedText);
    }

    [Fact]
    public void Leaving_a_scorm_or_pdf_course_reports_nothing()
    {
        using var h = new PlayerHarness();
        // Type "2" marks a course that is not a video, so there is no position to report, and
        // leaving also has to clear the scorm flag.
        h.AddCourse("200", type: "2");
        h.Open("200");
        h.Pv.stopVideo();
        h.Frames(2);
        Assert.Empty(h.Reports());
        Assert.False(h.Pv.scorm);
    }

    [Fact]
    public void The_subtitle_choice_travels_with_the_report()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100");
        h.Open("100");
        h.Pv.IsSubtitlesOn = true;
        h.Pv.CurrentSubtitlesLanguage = "Hindi";
        // The course is left without being played, and its report still goes out with the subtitle
        // choice.
        h.Player.CloseMedia();
        h.Pv.stopVideo();
        h.Frames(2);
        var report = Assert.Single(h.Reports());
        Assert.Equal("true", PlayerHarness.S(report, "issubtitlesOn"));
        Assert.Equal("Hindi", PlayerHarness.S(report, "subtitlescurrentselectedlanguage"));
        // The store holds the capitalised "True" while the report reads "true", so code that
        // compares the stored column must expect that form.
        Assert.Equal("True", h.Store.videoIsSubtitlesOn_List[i]);
        Assert.Equal("Hindi", h.Store.VideoSubtitlesCurrentSelectedLanguage_List[i]);
    }

    [Fact]
    public void A_course_from_search_results_that_ends_clears_the_search_flag()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.AddCourse("300");
        // While this static flag is set, the course from the search (300) takes precedence over
        // the main page's current course (100). Once the viewing ends the flag is cleared and
        // CurrentCourseId gives 100 again.
        Videodata.searchVideoFlag = true;
        h.Store.searchCurrentVideoId = "300";
        h.Main.CurrentVideoId = "100";
        h.Pv.OpenCurrentCourse("");
        h.Player.MediaDuration = 5;
        h.StartAndPlay(6);
        h.Frames(2);
        Assert.Equal("300", PlayerHarness.S(Assert.Single(h.Reports()), "videoid"));
        Assert.False(Videodata.searchVideoFlag);
        Assert.Equal("100", h.Pv.CurrentCourseId());
    }

    /// <summary>
    /// Colon-separated parts are read from the right as seconds, minutes and hours: "00:01:30.5" is
    /// 60 + 30.5 = 90.5, and a lone "75" is plain seconds.
    /// </summary>
    [Theory]
    [InlineData("00:01:30.5", 90.5f)]
    [InlineData("75", 75f)]
    [InlineData("01:00:00", 3600f)]
    public void Clock_texts_read_as_seconds(string text, float seconds) =>
        Assert.Equal(seconds, new PlayerHarnessFreeClock().Read(text), 3);

    /// <summary>
    /// Gives the one-expression test above a harness that is still disposed after each reading.
    /// </summary>
    private sealed class PlayerHarnessFreeClock
    {
        public float Read(string text)
        {
            using var h = new PlayerHarness();
            return h.Pv.CalculateVideoCurrentTime(text);
        }
    }
}
