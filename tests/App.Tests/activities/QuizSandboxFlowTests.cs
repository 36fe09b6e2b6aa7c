/*
 * Runs the whole app against a sandbox server started for each test, going through real HTTP from
 * the home screen to the server's stored progress. The app is booted with the server's address and
 * signed in, then driven by clicks, while Settle and WaitFor let engine time and requests move on.
 * Results are checked on both sides: in the app's panels and lists, and in the requests and state
 * the sandbox holds. One test replaces the server halfway, so the sandbox field always has to name
 * the one to be disposed.
 */
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Activities;

/// <summary>A quiz and a survey against the sandbox, from the signed-in home screen.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizSandboxFlowTests : IAsyncLifetime
{
    private const string Course = "2011";
    /// <summary>
    /// Compared as a sequence, so a field that moves fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] SubmissionFields =
    [
        "noofquestioncorrect", "quizstate", "videopoints", "quizid", "userid", "tokenid", "totalmarks", "quizstatus",
        "channel", "version", "courseid", "userPlayReqdForQuiz", "questions",
    ];

    private SandboxServer sandbox = null!;
    private readonly HttpClient http = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address has to be read from BaseUrl after
    /// the start.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync()
    {
        http.Dispose();
        await sandbox.DisposeAsync();
    }

    /// <summary>The survey page's own form, sent as the page would.</summary>
    private bool Succeeds(string address, HttpContent form)
    {
        // Blocks until the server has answered, so the survey is sent before the test goes on to
        // the submitted list.
        using var reply = http.PostAsync(address, form).GetAwaiter().GetResult();
        return reply.IsSuccessStatusCode;
    }

    private static void SignIn(TestApp app)
    {
        app.Engine.Step(5);
        app.SignInToHome();
    }

    /// <summary>
    /// Waits in the engine's unscaled time, not the wall clock. The end is fixed once at the start:
    /// called at 12.0 with 0.5, it returns when the engine reaches 12.5.
    /// </summary>
    private static void Settle(TestApp app, double seconds = 1)
    {
        var until = app.Engine.UnscaledTime + seconds;
        app.WaitFor(() => app.Engine.UnscaledTime >= until, "time to pass");
    }

    /// <summary>
    /// Answers one question and moves on to the next. The wait before the check gives the popup
    /// time to open; where it does, closing it moves the quiz on, otherwise the Next button does,
    /// so just one of the two is pressed.
    /// </summary>
    private static void Choose(TestApp app, string option)
    {
        app.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/" + option);
        Settle(app, 0.3);
        if (app.IsActive("DescriptiveAnswerPopupPanel"))
        {
            app.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
            Settle(app, 0.4);
        }
        else
        {
            app.Driver.Click("QuizQuestionPanel/NextButton");
            Settle(app, 0.2);
        }
    }

    [Fact]
    public void A_pending_quiz_taken_from_its_home_tile_is_graded_by_the_server_and_completes_the_course()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignIn(app);
        var vd = Videodata.Instance!;
        // The row index is kept so that the same entry can be read again after the quiz, when its
        // status must have gone from 5 to 6.
        var i = vd.IndexOfCourse(Course);
        Assert.Equal("5", vd.VideoStatus_List[i]);
        var tile = HomeRowProbe.ScrolledTo(app.Driver.Find("AssignScrollView/AssignedVideoContent"), Course);
        // Taken before the quiz, because the heading is later checked against these totals with
        // one more completed.
        var before = VideoAppStartScript.Instance!.RowTotals;

        tile.GetComponent<Button>()!.OnClick.Invoke();
        Settle(app, 0.5);
        Assert.True(app.IsActive("QuizStartPanel"));
        Assert.Equal(("05", "40", "10:00"), (app.Driver.TextOf("QuizStartPanel/Card/Facts/QuizQuestionsFact/Value"),
            app.Driver.TextOf("QuizStartPanel/Card/Facts/QuizPointsFact/Value"), app.Driver.TextOf("QuizStartPanel/Card/Facts/QuizTimeFact/Value")));
        app.Driver.Click("QuizStartPanel/StartButton");
        Settle(app, 0.6);

        // The first four questions each show a different area, which proves that the area is
        // switched from question to question. The options chosen are the right ones, as the full
        // 40 points further down depend on them.
        Assert.True(app.IsActive("QuizQuestionPanel/Scroll/Body/VideoArea"));
        Choose(app, "OptionA");
        Assert.True(app.IsActive("QuizQuestionPanel/Scroll/Body/ImageArea"));
        Choose(app, "OptionB");
        Assert.True(app.IsActive("QuizQuestionPanel/Scroll/Body/TextArea"));
        Choose(app, "OptionA");
        Assert.True(app.IsActive("QuizQuestionPanel/Scroll/Body/AudioArea"));
        Choose(app, "OptionA");
        // The fifth question is a written one whose text area is already filled, so Next hands in
        // that text without any typing.
        Assert.Equal("I walk round with the next engineer", QuizControllerScript.Instance!.DescriptiveTextareaText!.Text);
        app.Driver.Click("QuizQuestionPanel/NextButton");
        Settle(app, 0.3);
        app.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        // The submission travels over HTTP, so the test waits for it to reach the server, then
        // gives the app time to take in the answer.
        app.WaitFor(() => sandbox.Requests.Any(r => r.Path == "/sarvwebservice/video_quizcomplete.php"), "the submission");
        Settle(app, 1.2);

        Assert.True(app.IsActive("QuizResultPanel/Card/PassMark"));
        Assert.Equal("6", vd.VideoStatus_List[i]);
        // Single also proves that the quiz was sent just once.
        var post = sandbox.Requests.Single(r => r.Path == "/sarvwebservice/video_quizcomplete.php");
        var body = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(SubmissionFields, body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("Passed", "40", "5"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("totalmarks").GetString(),
            body.GetProperty("noofquestioncorrect").GetString()));
        var user = sandbox.State.FindUser("anna.marsh")!;
        // The server's own record must agree with the status the app shows.
        Assert.Equal("6", sandbox.State.ProgressOf(user, sandbox.State.FindCourse(Course)!).Status);

        // The sprite's index is the status number, so status 6 has to show the sprite at index 6.
        Assert.Same(VideoAppStartScript.Instance!.VideoStatusSprite[6], tile.GetChild(5).GetChild(0).GetComponent<Image>()!.Sprite);
        Assert.Equal($"Assigned ({before.completedAssignedVideos + 1}/ {before.totalAssignedVideos})",
            app.Driver.TextOf("AssignedVideoCanvas/Heading/Label"));

        app.Driver.Click("QuizResultPanel/CloseButton");
        Settle(app, 0.5);
        Assert.True(app.IsActive("CongrtasPointsPanel"));
        app.Driver.Click("CongrtasPointsPanel/Card/Ok");
        Settle(app, 0.5);
        // The same tile now acts differently: with the course completed it no longer opens the
        // quiz but makes the course the current video.
        tile.GetComponent<Button>()!.OnClick.Invoke();
        Settle(app, 0.5);
        Assert.False(app.IsActive("QuizStartPanel"));
        Assert.Equal(Course, VideoAppStartScript.Instance.CurrentVideoId);
    }

    [Fact]
    public async Task A_quiz_taken_while_the_server_is_down_arrives_once_it_is_back()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignIn(app);
        var tile = HomeRowProbe.ScrolledTo(app.Driver.Find("AssignScrollView/AssignedVideoContent"), Course);
        tile.GetComponent<Button>()!.OnClick.Invoke();
        Settle(app, 0.5);
        app.Driver.Click("QuizStartPanel/StartButton");
        Settle(app, 0.6);

        // Read before the server goes down, because the app keeps the address it was booted with
        // and the replacement must listen on the same port.
        var port = new Uri(sandbox.BaseUrl).Port;
        await sandbox.DisposeAsync();
        foreach (var option in new[] { "OptionA", "OptionB", "OptionA", "OptionA" }) Choose(app, option);
        app.Driver.Click("QuizQuestionPanel/NextButton");
        Settle(app, 0.3);
        app.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        var outbox = Videodata.Instance!.PendingReports();
        // Counts afresh at each call, so WaitFor can poll it. The path filter leaves out other
        // kinds of report that the outbox may hold.
        int KeptQuizzes() => outbox.All.Count(e => e.RequestPath == QuizControllerScript.SubmissionPath);
        // Three signs together mark the failure as fully handled: the result is on screen, one
        // submission is kept and the message is logged.
        app.WaitFor(() => app.IsActive("QuizResultPanel") && KeptQuizzes() == 1
                          && app.Log.Lines.Any(l => l == "Something went wrong. Please try later."), "the failed submission");
        // The kept submission must be on disk, not just in memory.
        Assert.True(app.Folder.FileExists(outbox.Path));

        Settle(app, 1.2);
        app.Driver.Click("QuizResultPanel/CloseButton");
        Settle(app, 0.5);
        app.Driver.Click("CongrtasPointsPanel/Card/Ok");
        Settle(app, 0.5);

        // Stored in the field so that DisposeAsync closes this server. Its request list starts
        // with the new instance, so the Single below counts just what arrived after the outage.
        sandbox = await SandboxServer.StartAsync(port: port, log: TextWriter.Null);
        // Home asks for the score strip; that answer getting through sends the kept submission.
        VideoAppStartScript.Instance!.EnableHomePanel();
        app.WaitFor(() => KeptQuizzes() == 0, "the kept submission to be delivered", seconds: 20);
        // The late delivery must carry the same result as one sent at once, and must not arrive
        // twice.
        var post = sandbox.Requests.Single(r => r.Path == "/sarvwebservice/video_quizcomplete.php");
        var body = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(("Passed", "40"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("totalmarks").GetString()));
        var user = sandbox.State.FindUser("anna.marsh")!;
        Assert.Equal("6", sandbox.State.ProgressOf(user, sandbox.State.FindCourse(Course)!).Status);
    }

    [Fact]
    public void A_survey_answered_on_its_page_shows_as_submitted_in_the_list()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignIn(app);
        UImanager.Instance!.SurveyPanelComeInAnim();
        // Both conditions are needed: the loading bar can be hidden before the request has begun,
        // when the list is still empty.
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown && SurveyScript.Instance!.surveyIDList.Count > 0, "the survey list");
        var survey = SurveyScript.Instance!;
        var k = survey.surveyIDList.IndexOf("301");
        Assert.Equal("Active", survey.surveyStatusList[k]);
        // The address carries the signed-in user's token at its end, and the form below repeats it
        // as a field.
        var address = survey.urlToOpen(survey.surveyurlList[k], "301");
        Assert.EndsWith("&token=" + GameData.Instance!.token, address);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = GameData.Instance.token, ["q0"] = "Rested", ["q1"] = "More films" });
        Assert.True(Succeeds(address, form));

        app.Driver.Click("surveyPanel/surveyFrontPanel/FilterSurveyButtonsBackground/Submitted");
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown && survey.surveyIDList.Contains("301"), "the submitted list");
        // Inactive rows are left out, so just what the user can see counts. In a row, child 0
        // holds the title and child 2 the status.
        var rows = survey.SurveyContentPanel!.Children.Where(r => r.ActiveSelf).ToList();
        Assert.Contains(rows, r => r.GetChild(0).GetComponent<Text>()!.Content == "Life on board this quarter"
                                   && r.GetChild(2).GetComponent<Text>()!.Content == "Submitted");
    }
}
