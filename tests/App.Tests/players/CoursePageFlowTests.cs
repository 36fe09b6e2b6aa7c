/*
 * Runs the whole app against a sandbox server started for each test, opens a video course as a
 * home tile's tap would, and checks what the page shows and which progress reports reach the
 * server. A scripted FakeStreamPlayer stands in for the video, so a test moves the picture by
 * advancing the stream and the app by stepping the engine. OpenAndPlay carries a test through
 * sign-in, the Wi-Fi question and the first seconds of play, and ViewedReports reads back what was
 * posted. xUnit builds a new instance for each test, so stream and server state do not carry over.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Media;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Players;

/// <summary>A video course opened from Home in the whole app, its stream on a scripted player.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class CoursePageFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so a test does not see
    /// the null.
    /// </summary>
    private SandboxServer sandbox = null!;
    /// <summary>
    /// Exists before the app boots, so a test can set its length or make it refuse an address
    /// before the course is opened.
    /// </summary>
    private readonly FakeStreamPlayer stream = new();

    /// <summary>
    /// Port 0 by convention lets the system choose a free port, which is why the tests take the
    /// address from BaseUrl instead of a constant.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    /// <summary>
    /// Set by the test that stops the server itself, so that DisposeAsync does not dispose it a
    /// second time.
    /// </summary>
    private bool _sandboxStopped;

    public async Task DisposeAsync()
    {
        if (!_sandboxStopped) await sandbox.DisposeAsync();
    }

    /// <summary>Signs in, opens a course from its home tile and plays its stream for some seconds.</summary>
    private TestApp OpenAndPlay(double seconds, string course = "2002")
    {
        var app = TestApp.Boot(sandbox.BaseUrl, stream: stream);
        app.Engine.Step(5);
        app.SignInToHome();
        // What a home tile's tap does for a playable course (a completed one lies off screen).
        VideoAppStartScript.Instance!.poulateOtherVideoList(course);
        // The stream is not opened until this question is answered, so the wait has to come before
        // the click on its button.
        app.WaitFor(() => app.IsActive("WifiPopup"), "the Wi-Fi question");
        app.Driver.Click("WifiPopup/Card/Continue");
        // Both conditions matter: the stream must hold media before Start, and the popup must be
        // gone so that it does not cover later clicks.
        app.WaitFor(() => stream.HasMedia && !app.IsActive("WifiPopup"), "the stream to open");
        stream.Start();
        // Plays in half-second steps, rounding up: 12.4 takes 25 steps and ends at 12.5 s, while
        // 20 takes 40 and ends at exactly 20 s. The tiny margin keeps a length that lies a
        // rounding error above a multiple of 0.5 from adding a step.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.5)
        {
            // The stream moves before the engine steps, so each step of the app sees the new
            // position.
            stream.Advance(0.5);
            app.Engine.Step();
        }
        return app;
    }

    /// <summary>
    /// Parses the recorded requests afresh on each call, so it can be polled inside WaitFor. Clone
    /// detaches each element from its JsonDocument.
    /// </summary>
    private List<JsonElement> ViewedReports() =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == "/v2/viewed_video")
            .Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    [Fact]
    public void Leaving_a_course_part_way_reports_the_position_reached()
    {
        // The stream really stops at 12.5 s, so the "12" expected below shows that the watched
        // time is cut to whole seconds.
        using var app = OpenAndPlay(12.4);
        app.Driver.Click("PlayerArea");
        app.Driver.Click("BackButton");
        app.WaitFor(() => ViewedReports().Count > 0, "the progress report");

        // Single also fails when leaving the page posts the report twice.
        var report = ViewedReports().Single();
        Assert.Equal("2002", report.GetProperty("videoid").GetString());
        Assert.Equal("3", report.GetProperty("videostatus").GetString());
        Assert.Equal("12", report.GetProperty("videowatchtime").GetString());
        // The home tile's progress reads the watched time back as whole seconds.
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("Vorel, error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MediaErrorCode.LoadFailed)]
    [InlineData(MediaErrorCode.PlaybackFailed)]
    public void A_stream_that_fails_stops_its_spinner_and_says_so(int code)
    {
        using var app = OpenAndPlay(2);
        stream.Raise(MediaPlayerEventKind.Error, code);
        // The steps give the app time to handle the raised error before the popup and the spinner
        // are checked.
        app.Engine.Step(3);

        Assert.True(app.IsActive("WarningPopup"));
        Assert.Contains(app.Driver.Find("WarningPopup").GetComponentsInChildren<Brelmont.Engine.Ui.Text>(true),
            t => t.Content == VideoAppStartScript.VideoFailedText);
        Assert.False(app.IsActive("StallIndicator"));
        Assert.Single(app.Log.Lines, l => l.StartsWith("Vorel, error the course video could not be played", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_stopped_a_course_says_once_that_the_server_is_not_answering_and_its_page_stays_open()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl, stream: stream);
        app.Engine.Step(5);
        app.SignInToHome();
        // The server goes only after sign-in, so Home and its course list are already loaded and
        // opening the course is the first thing to meet the silence.
        await sandbox.DisposeAsync();
        _sandboxStopped = true;

        VideoAppStartScript.Instance!.poulateOtherVideoList("2002");
        app.WaitFor(() => app.IsActive("WifiPopup"), "the Wi-Fi question");
        app.Driver.Click("WifiPopup/Card/Continue");
        app.WaitFor(() => app.IsActive("OfflineNotificationNoInternetPopup"), "the probe's message");
        // The stream fails too, as it does with its server gone: nothing more is said.
        stream.Raise(MediaPlayerEventKind.Error, MediaErrorCode.LoadFailed);
        // The checks below are mostly that something did not appear. Without these extra steps
        // they would pass before a late popup or a second log line had its chance.
        app.Engine.Step(10);

        Assert.Equal(ServerProbeVerdict.ServerDownTitle, app.Driver.TextOf("OfflineNotificationNoInternetPopup/Card/Title"));
        Assert.False(app.IsActive("WarningPopup"));
        Assert.False(app.IsActive("LoadFailedPopup"));
        Assert.True(VideoAppStartScript.Instance.IsCoursePageOpen);
        // One probe line is expected although both the missing server and the stream's own error
        // could have started a probe.
        Assert.Single(app.Log.Lines, l => l.Contains("server probe: unreachable (ServerDown"));
    }

    [Fact]
    public void A_stream_that_stops_well_short_of_its_length_says_so_and_is_reported_part_way()
    {
        // No length is set, so the test relies on the fake's default being well beyond 20 s;
        // otherwise the break would count as a finish.
        using var app = OpenAndPlay(20);
        stream.BreakOff();
        app.WaitFor(() => ViewedReports().Count > 0, "the progress report");
        app.Engine.Step(3);

        Assert.True(app.IsActive("WarningPopup"));
        Assert.Contains(app.Driver.Find("WarningPopup").GetComponentsInChildren<Brelmont.Engine.Ui.Text>(true),
            t => t.Content == VideoAppStartScript.VideoFailedText);
        var report = ViewedReports().Single();
        // is_endpoint is read as a JSON boolean here, so a report carrying it as text would throw
        // instead of comparing.
        Assert.Equal(("3", false), (report.GetProperty("videostatus").GetString(), report.GetProperty("is_endpoint").GetBoolean()));
    }

    [Fact]
    public void A_course_whose_address_the_player_refuses_says_so_instead_of_spinning()
    {
        // Has to be set before the course is opened, because the player is asked about the address
        // at that point.
        stream.Accepts = _ => false;
        var app = TestApp.Boot(sandbox.BaseUrl, stream: stream);
        using (app)
        {
            app.Engine.Step(5);
            app.SignInToHome();
            VideoAppStartScript.Instance!.poulateOtherVideoList("2002");
            app.WaitFor(() => app.IsActive("WifiPopup"), "the Wi-Fi question");
            app.Driver.Click("WifiPopup/Card/Continue");
            app.WaitFor(() => app.IsActive("WarningPopup"), "the video's failure message");
            app.Engine.Step(3);
            Assert.False(app.IsActive("StallIndicator"));
        }
    }

    /// <summary>
    /// Each row gives course, button and the position expected after 20 s of play. For 2002 the
    /// forward button leaves 20 unchanged, for 2007 it gives 20 + 5 = 25, and back gives 20 - 5 =
    /// 15 for both.
    /// </summary>
    public static TheoryData<string, string, double> Jumps => new()
    {
        // A first viewing (assigned): the forward button is off; back always works.
        { "2002", "JumpForward", 20 },
        { "2002", "JumpBack", 15 },
        // A completed course may jump ahead.
        { "2007", "JumpForward", 25 },
        { "2007", "JumpBack", 15 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void The_jump_buttons_move_the_stream_by_five_seconds_and_forward_only_once_the_course_is_completed(string course, string button, double expected)
    {
        using var app = OpenAndPlay(20, course);
        app.Driver.Click("PlayerArea");
        app.Driver.Click(button);
        // Advancing by zero gives the fake player a turn without adding play time, so the expected
        // positions stay exact.
        stream.Advance(0);
        Assert.Equal(expected, stream.CurrentTime, 1);
    }

    /// <summary>A first-viewing drag from 20 s to 55 s, which the rule refuses.</summary>
    private void RefuseASkip(TestApp app)
    {
        var ui = app.Engine.Root.GetComponentInChildren<MediaPlayerUI>(true)!;
        ui.OnTimeSliderBeginDrag();
        ui.OnTimeSliderEndDrag();
        stream.Advance(0);
        ui.OnTimeSliderBeginDrag();
        // The value is set without its change event, so the drag handler called next by hand is
        // what picks it up. The slider holds a fraction of the length: 55 / 60 of a 60 s stream is
        // 55 s.
        ui._sliderTime!.SetValueWithoutNotify(55f / 60f);
        ui.OnTimeSliderDrag();
        ui.OnTimeSliderEndDrag();
        stream.Advance(0);
        app.Engine.Step(3);
    }

    [Fact]
    public void The_back_key_closes_the_skip_popup_first_and_then_leaves_the_course()
    {
        using var app = OpenAndPlay(20);
        RefuseASkip(app);
        Assert.True(app.IsActive("SkipPopup"));

        app.Driver.Key(Brelmont.Engine.Input.Key.Escape);
        // The popup needs time to close, so its card is checked only after 1.5 s.
        app.Driver.StepSeconds(1.5);
        Assert.False(app.IsActive("SkipPopup/Card"));
        // The course page must still be open here, which shows that one key press closes one layer
        // and not both.
        Assert.True(app.IsActive("VideoDescriptionPanel"));

        app.Driver.Key(Brelmont.Engine.Input.Key.Escape);
        app.Driver.StepSeconds(1.5);
        Assert.False(app.IsActive("VideoDescriptionPanel"));
    }

    [Theory]
    [InlineData("Continue", true)]
    [InlineData("Later", false)]
    public void A_refused_skip_pauses_the_course_under_the_skip_popup_until_continue(string button, bool playsOn)
    {
        using var app = OpenAndPlay(20);
        RefuseASkip(app);

        Assert.True(app.IsActive("SkipPopup"));
        Assert.Equal(playvideo.SkipMessage, app.Driver.TextOf("SkipPopup/Card/Message"));
        Assert.False(stream.IsPlaying);
        // The position is still 20 s and not the 55 s dragged to, so the jump was undone and not
        // merely paused.
        Assert.Equal(20, stream.CurrentTime, 1);
        // Five idle seconds show that the popup waits for an answer and does not close by itself.
        app.Engine.StepSeconds(5);
        Assert.True(app.IsActive("SkipPopup"));

        app.Driver.Click("SkipPopup/Card/" + button);
        app.WaitFor(() => !app.IsActive("SkipPopup"), "the skip popup to close");
        // Both buttons close the popup; they differ only in whether the stream plays on.
        Assert.Equal(playsOn, stream.IsPlaying);
    }

    [Fact]
    public void The_frame_button_cycles_the_picture_through_stretch_crop_and_fit()
    {
        using var app = OpenAndPlay(1);
        var picture = app.Driver.Find("VideoPicture").GetComponent<Brelmont.Engine.Ui.Image>()!;
        var seen = new List<Brelmont.Engine.Ui.ScaleMode>();
        // The mode is recorded after each tap, so the first entry is the result of one tap and not
        // the mode the page opened with.
        for (var i = 0; i < 3; i++)
        {
            app.Driver.Click("PlayerArea");
            app.Driver.Click("FrameToggle");
            seen.Add(picture.ScaleMode);
        }
        Assert.Equal([Brelmont.Engine.Ui.ScaleMode.Stretch, Brelmont.Engine.Ui.ScaleMode.Fill, Brelmont.Engine.Ui.ScaleMode.Fit], seen);
    }

    [Fact]
    public void Finishing_a_course_gives_its_home_tiles_the_completed_badge_and_counts_it_in_the_assigned_heading()
    {
        // A short stream, so that its end comes where it was played to.
        stream.MediaDuration = 3;
        // Playing 2 s of a 3 s stream is near enough to the end for the finish event below to
        // count as a completion, unlike the 20 s break-off above.
        using var app = OpenAndPlay(2);
        var heading = app.Driver.Find("AssignedVideoCanvas/Heading/Label").GetComponent<Brelmont.Engine.Ui.Text>()!;
        // Takes the done and total counts from the heading, whose format has a space after the
        // slash. From "(1/ 4)" it reads 1 and 4, and the heading must then end in "(2/ 4)".
        var counts = System.Text.RegularExpressions.Regex.Match(heading.Content, @"\((\d+)/ (\d+)\)");
        Assert.True(counts.Success, heading.Content);
        var shell = VideoAppStartScript.Instance!;
        // The course also sits in an open category list and in the my-courses list.
        var row2002 = Videodata.Instance!.IndexOfCourse("2002");
        shell.SetCategoryList(row2002, shell.VideoListContent!);
        shell.SetCategoryList(row2002, shell.Briefingcontent!);
        // The tile objects are collected before the course ends and checked afterwards, so the app
        // has to update these same objects; tiles rebuilt in their place would leave the collected
        // ones with the old badge.
        var tiles = new[] { "AssignedVideoContent", "LearningPathwayContent", "NewUploadVideoContent", "CategoryTilesList", "BriefingCategoryTilesList" }
            .SelectMany(row => app.Driver.Find(row).Children.Where(t => t.Name == "2002")).ToList();
        // Assert.All passes on an empty list, so these checks first prove that the three rows
        // really hold a tile. The other two rows may have none.
        Assert.Contains(tiles, t => t.Parent!.Name == "AssignedVideoContent");
        Assert.Contains(tiles, t => t.Parent!.Name == "CategoryTilesList");
        Assert.Contains(tiles, t => t.Parent!.Name == "BriefingCategoryTilesList");
        Assert.NotEmpty(tiles);

        stream.Raise(MediaPlayerEventKind.FinishedPlaying);
        app.Engine.Step(3);

        var done = int.Parse(counts.Groups[1].Value) + 1;
        Assert.EndsWith($"({done}/ {counts.Groups[2].Value})", heading.Content);
        // The status bar's place among the tile's children depends on the certificate flag: child
        // 6 when it is "1", otherwise child 5.
        var bar = Videodata.Instance!.isCertificateApplicable_List[Videodata.Instance.IndexOfCourse("2002")] == "1" ? 6 : 5;
        Assert.All(tiles, tile => Assert.Same(shell.VideoStatusSprite[6],
            tile.GetChild(bar).GetChild(0).GetComponent<Brelmont.Engine.Ui.Image>()!.Sprite));
    }

    [Fact]
    public void The_congratulations_share_button_captures_the_screen_once_for_two_quick_taps()
    {
        stream.MediaDuration = 3;
        using var app = OpenAndPlay(2);
        stream.Raise(MediaPlayerEventKind.FinishedPlaying);
        app.WaitFor(() => app.IsActive("CongrtasPointsPanel/Card/Share"), "the congratulations panel");
        var backend = (Brelmont.Engine.Runtime.HeadlessBackend)app.Engine.Backend;

        app.Driver.Click("CongrtasPointsPanel/Card/Share");
        // The test runs no engine step between the two taps, so the second must be ignored even
        // before the first capture is done.
        app.Driver.Click("CongrtasPointsPanel/Card/Share");
        app.Engine.StepSeconds(1);

        var capture = Assert.Single(backend.ScreenshotRequests);
        Assert.Equal(app.Folder.FullPath("/TH-VANTO_Profile.png"), capture);
    }
}
