/*
 * Drives whole quizzes through the app's panels in a harness with a fake web, then checks the
 * panels, the home row and the submissions posted. Start opens a quiz and presses its start
 * button; Pass goes on to answer both questions correctly and waits for the result. The later
 * tests make delivery fail and follow the kept submission until it is sent or read again from
 * disk. Time moves only as the tests step frames or seconds, so those waits are part of each
 * scenario.
 */
using System.Text.Json;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

/// <summary>
/// How a quiz can end besides its last answer: data that cannot be read, the user leaving for another
/// screen, a pass counted on its home row, and a submission that cannot be delivered at once.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizEndingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one has its own
    /// harness, disposed afterwards.
    /// </summary>
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The defaults agree with Questions below: two questions at 10 marks make the maximum of 20. A
    /// test that changes one argument therefore breaks or alters just that field.
    /// </summary>
    private static string Quiz(string name = "Watch quiz", string count = "2", string max = "20", string minutes = "5", string grade = "10",
        string? questions = null) =>
        $$"""{"id":"q1","name":"{{name}}","quizimgurl":"","totalquestions":"{{count}}","maxpoints":"{{max}}","totaltime":"{{minutes}}","gradeTopass":"{{grade}}","questions":[{{questions ?? Questions}}]}""";

    /// <summary>
    /// The correct option is "a", the text of option A, in both questions, so clicking OptionA
    /// always scores.
    /// </summary>
    private const string Questions =
        """{"id":"1","question":"Q1","Content":[{"text":"Q1","url":"","type":"2"}],"options":{"A":"a","B":"b","C":"","D":""},"correct_option":"a","markes":"10","feedback":""},""" +
        """{"id":"2","question":"Q2","Content":[{"text":"Q2","url":"","type":"2"}],"options":{"A":"a","B":"b","C":"","D":""},"correct_option":"a","markes":"10","feedback":""}""";

    private void Start(string id)
    {
        h.Quiz.EnableQuizStartPanel(id);
        h.Frames(30);
        h.Driver.Click("QuizStartPanel/StartButton");
        h.Seconds(0.6);
    }

    private void Pass(string id)
    {
        Start(id);
        // Two rounds because the quiz has two questions. Both answers are right, giving 20 of 20
        // marks against a pass grade of 10.
        for (var k = 0; k < 2; k++)
        {
            h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
            h.Driver.Click("QuizQuestionPanel/NextButton");
        }
        h.Seconds(1.5);
    }

    /// <summary>
    /// The first two cases fail as a whole, being empty text and an array in place of an object.
    /// Each of the others is sound JSON with one number field holding a word.
    /// </summary>
    public static TheoryData<string> UnreadableQuizzes() => new()
    {
        "",
        "[1,2]",
        Quiz(max: "many"),
        Quiz(grade: "half"),
        Quiz(minutes: "soon"),
        Quiz(count: "two"),
    };

    [Theory]
    [MemberData(nameof(UnreadableQuizzes))]
    public void A_quiz_whose_data_cannot_be_read_says_so_and_keeps_nothing_of_the_quiz_before(string data)
    {
        // A readable quiz is opened first so that its name, time and grade are loaded; otherwise
        // the empty values checked below would prove nothing.
        h.AddCourse("1", "5", Quiz(name: "Earlier quiz", grade: "0"));
        h.AddCourse("2", "5", data);
        h.Quiz.EnableQuizStartPanel("1");
        h.Frames(30);
        h.Quiz.DisableQuizStartPanel();
        h.Frames(30);

        h.Quiz.EnableQuizStartPanel("2");
        h.Frames(30);
        Assert.False(h.Quiz.QuizStartPanel!.ActiveSelf);
        Assert.True(h.Driver.IsActive("WarningPopup"));
        Assert.Contains(h.Main.WarningPopup!.GetComponentsInChildren<Text>(true), t => t.Content == "Something went wrong");
        // These fields are static and outlast the panel, so they must be cleared when the second
        // quiz fails to load.
        Assert.Equal(("", "", 0), (QuizControllerScript.QuizName, QuizControllerScript.QuizTotalTime, QuizControllerScript.GradeToPass));
        Assert.Empty(h.Quiz.VideoQuizQuestoin_List);
        Assert.Empty(h.Quiz.QuizCorrectAnswer_List);
    }

    public static TheoryData<string> WaysOut() => new() { "footer Home", "back to Home", "quit" };

    private void Leave(string way)
    {
        switch (way)
        {
            case "footer Home": h.Main.EnableHomePanel(); break;
            case "back to Home": h.Main.EnableHomeBeforQuit(); break;
            default:
                // Replaced by an action that does nothing, so that quitting runs the app's own
                // steps without ending the program.
                h.Main.QuitProgram = () => { };
                h.Main.QuitApp();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_a_running_quiz_stops_it_and_its_result_never_opens_over_another_screen(string way)
    {
        // 0.2 minutes is 12 seconds. The 20 seconds stepped after leaving go past that limit, so a
        // timer still running would have had time to open the result.
        var i = h.AddCourse("7", "5", Quiz(minutes: "0.2"));
        Start("7");
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        h.Driver.Click("QuizQuestionPanel/NextButton");

        Leave(way);
        h.Seconds(20);
        Assert.False(QuizControllerScript.flag);
        Assert.All(new[] { h.Quiz.QuizStartPanel, h.Quiz.QuizQuestionPanel, h.Quiz.QuizResultPanel }, p => Assert.False(p!.ActiveSelf));
        Assert.Equal("5", h.Store.VideoStatus_List[i]);
        // Leaving sends exactly one submission. It is marked failed and lists both questions,
        // though only the first was answered.
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        Assert.Equal("failed", body.GetProperty("quizstatus").GetString());
        Assert.Equal(2, body.GetProperty("questions").GetArrayLength());
    }

    [Fact]
    public void Leaving_from_the_result_closes_it_and_the_passed_quiz_is_sent_once()
    {
        h.AddCourse("7", "5", Quiz());
        Pass("7");
        Assert.True(h.Quiz.QuizResultPanel!.ActiveSelf);
        h.Main.EnableHomePanel();
        h.Seconds(2);
        Assert.False(h.Quiz.QuizResultPanel.ActiveSelf);
        // Single fails on a second post, so closing the result by going Home must not submit the
        // quiz again.
        Assert.Equal("Passed", JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement.GetProperty("quizstatus").GetString());
    }

    [Fact]
    public void Each_pass_counts_on_its_home_row_and_in_the_row_s_counter()
    {
        h.AddCourse("1", "5", Quiz(), assigned: true);
        h.AddCourse("2", "5", Quiz(), assigned: true);
        // The row starts at 3 completed of 9 assigned. Two passes bring it to 5, which the heading
        // must show as "Assigned (5/ 9)".
        h.Main.SetHomeRowTotals(new HomeRowTotals(9, 3, 0, 0, 0, 0, 0, 0));
        Pass("1");
        h.Quiz.DisableQuizResultPanel();
        h.Frames(30);
        Pass("2");

        Assert.Equal(5, h.Main.RowTotals.completedAssignedVideos);
        Assert.Equal("Assigned (5/ 9)", h.Driver.TextOf("AssignedVideoCanvas/Heading/Label"));
    }

    private PendingRequests Kept => h.Store.PendingReports();

    /// <summary>
    /// Filtered by path because the queue can hold other kinds of request, which would upset the
    /// counts.
    /// </summary>
    private List<PendingRequest> KeptQuizzes() => Kept.All.Where(e => e.RequestPath == QuizControllerScript.SubmissionPath).ToList();

    [Fact]
    public void A_submission_that_cannot_be_delivered_is_kept_and_sent_with_the_next_request_that_gets_through()
    {
        var submission = QuizHarness.Server + QuizControllerScript.SubmissionPath;
        h.Web.Route(submission, FakeAnswer.ConnectionFailure());
        h.AddCourse("7", "5", Quiz());
        Pass("7");
        h.Frames(5);
        Assert.Single(h.Submissions());
        Assert.True(h.Services.DataFolder.FileExists(Kept.Path));
        // The field name must not be readable in the file, which shows that the kept body is not
        // stored as plain text.
        Assert.DoesNotContain("\"quizid\"", h.Services.DataFolder.ReadAllText(Kept.Path));
        var kept = Assert.Single(KeptQuizzes());

        // An error page keeps it too.
        h.Web.Route(submission, FakeAnswer.Status(500, "busy"));
        h.Store.SendPendingProgressReports();
        h.Frames(5);
        // Two posts so far: the one that lost its connection and the retry that got status 500.
        // Neither removes the entry.
        Assert.Equal(2, h.Submissions().Count);
        Assert.Single(KeptQuizzes());

        // A new session before the next request: the kept body goes with the new token.
        GameData.Instance!.token = "tok-2";
        h.Web.Route(submission, FakeAnswer.Ok("{\"status\":\"success\"}"));
        h.Web.Route(QuizHarness.Server + Videodata.InitiativeScorePath, FakeAnswer.Ok("{\"initiativescore\":\"5\"}"));
        // An ordinary request that succeeds is what sets off the resend; the test does not ask for
        // the pending reports itself here.
        h.Store.CreateDataForInitiativeScore();
        h.Frames(5);
        Assert.Equal(3, h.Submissions().Count);
        Assert.Empty(KeptQuizzes());
        var sent = JsonDocument.Parse(h.Submissions().Last().Body).RootElement;
        // The token is encrypted inside the body, so it is decrypted to show that the resend
        // carries the session's new token. The questions must still equal those first kept.
        Assert.Equal("tok-2", h.Services.FieldCipher.AESDecryption(sent.GetProperty("tokenid").GetString()!));
        Assert.Equal(JsonDocument.Parse(kept.Body).RootElement.GetProperty("questions").ToString(), sent.GetProperty("questions").ToString());
    }

    [Fact]
    public void A_kept_submission_outlives_a_restart()
    {
        h.Web.Route(QuizHarness.Server + QuizControllerScript.SubmissionPath, FakeAnswer.ConnectionFailure());
        h.AddCourse("7", "5", Quiz());
        Pass("7");
        // A second queue object over the same folder, cipher and path has only the file to read
        // from, as after a restart.
        var reread = new PendingRequests(h.Services.DataFolder, h.Services.FileCipher, Kept.Path);
        var entry = Assert.Single(reread.All, e => e.RequestPath == QuizControllerScript.SubmissionPath);
        Assert.Equal("Passed", JsonDocument.Parse(entry.Body).RootElement.GetProperty("quizstatus").GetString());
    }
}
