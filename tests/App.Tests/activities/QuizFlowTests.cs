/*
 * Drives the quiz through its real panels with QuizHarness: a test writes a course with quiz JSON
 * into the store, opens the start panel with Open, presses Start, then clicks options, types
 * answers and steps time. The builders Choice, Written and Quiz make that JSON, so a test states
 * only the values that matter to it. Outcomes are read in three places: the panels, the
 * controller's lists and static counters, and the body of the request sent to the server. Time
 * moves only when the harness steps frames, so waits such as 0.3 or 1.5 seconds must stay between
 * a click and the panel it brings up.
 */
using System.Text.Json;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

/// <summary>The quiz driven on the real panels: start panel, questions, answer checking, result, tiles and leaving early.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// scene, store and log, and Dispose tears them down again. The app keeps its state in statics,
    /// which is why two harnesses must not be alive at once.
    /// </summary>
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Values go into the JSON as they stand, without escaping, so a quote or backslash in an
    /// argument would break the quiz. The options array needs four entries, because indexes 0 to 3
    /// are read; an empty string stands for an option that is not offered. The right answer is
    /// given by its text, not by its letter.
    /// </summary>
    private static string Choice(string id, string text, string right, string[] options, string marks = "10", string feedback = "", string type = "2", string url = "") =>
        $$"""{"id":"{{id}}","question":"{{text}}","Content":[{"text":"{{text}}","url":"{{url}}","type":"{{type}}"}],"options":{"A":"{{options[0]}}","B":"{{options[1]}}","C":"{{options[2]}}","D":"{{options[3]}}"},"correct_option":"{{right}}","markes":"{{marks}}","feedback":"{{feedback}}"}""";

    /// <summary>
    /// A written question has no options and no correct_option, and its marks are "0". The
    /// last_response key is left out altogether when no earlier answer is given, so the reader also
    /// meets content without that key.
    /// </summary>
    private static string Written(string id, string text, string flag = "true", string feedback = "Noted", string lastResponse = "") =>
        $$"""{"id":"{{id}}","question":"{{text}}","is_descriptive":"{{flag}}","Content":[{"text":"{{text}}","url":"","type":"2"{{(lastResponse == "" ? "" : ",\"last_response\":\"" + lastResponse + "\"")}}}],"markes":"0","feedback":"{{feedback}}"}""";

    /// <summary>
    /// The question count follows from the questions passed in, while the maximum of 20 points and
    /// the time of 5 minutes are fixed. A test that needs another time replaces that text in the
    /// result, and one whose count must differ from its questions writes the JSON itself.
    /// </summary>
    private static string Quiz(string grade, params string[] questions) =>
        $$"""{"id":"q1","name":"Watch quiz","quizimgurl":"","totalquestions":"{{questions.Length}}","maxpoints":"20","totaltime":"5","gradeTopass":"{{grade}}","questions":[{{string.Join(",", questions)}}]}""";

    /// <summary>
    /// Each choice is worth 10 and the pass grade is 10, so one right choice passes and none fails,
    /// whatever is written in the third answer. The first question's last option is empty, and the
    /// written question has no feedback.
    /// </summary>
    private static readonly string TwoChoicesAndWritten = Quiz("10",
        Choice("1", "Who keeps the log?", "The officer", ["The officer", "The pilot", "The agent", ""], feedback: "The officer keeps it."),
        Choice("2", "When?", "Every watch", ["Once", "Every watch", "Never", "In port"], feedback: "At every watch."),
        Written("3", "Describe the first step.", feedback: ""));

    private void Open(string id) => h.Quiz.EnableQuizStartPanel(id);

    /// <summary>
    /// The wait of 0.6 seconds is 36 frames; the tests touch the question panel only after it. Open
    /// must come first, since the button belongs to the start panel.
    /// </summary>
    private void Start()
    {
        h.Driver.Click("QuizStartPanel/StartButton");
        h.Seconds(0.6);
    }

    /// <summary>
    /// The rows cover the edges of each format: a maximum of 0 shows as a dash, a count below ten
    /// gets a leading zero, and 90 minutes stay 90:00 instead of turning into hours. The expected
    /// spacings fit 210 minus 20 per question: 10 questions give 10, 5 give 110 and 12 give -30,
    /// where the bullets overlap.
    /// </summary>
    [Theory]
    [InlineData("10", "0", "1.5", "10", "-", "01:30", 10f)]
    [InlineData("5", "5", "90", "05", "5", "90:00", 110f)]
    [InlineData("12", "40", "5", "12", "40", "05:00", -30f)]
    public void The_start_panel_shows_the_quiz_facts_and_one_bullet_per_question(string count, string max, string minutes,
        string countText, string maxText, string timeText, float spacing)
    {
        // The question list is empty while totalquestions holds the count, so the bullets checked
        // below can only come from the stated number.
        h.AddCourse("2011", "5", $$"""{"id":"q1","name":"Watch quiz","quizimgurl":"","totalquestions":"{{count}}","maxpoints":"{{max}}","totaltime":"{{minutes}}","gradeTopass":"0","questions":[]}""");
        Open("2011");
        h.Frames(30);
        Assert.True(h.Driver.IsActive("QuizStartPanel"));
        Assert.Equal("Watch quiz", h.Driver.TextOf("QuizStartPanel/Card/QuizName"));
        Assert.Equal("Course 2011", h.Driver.TextOf("QuizStartPanel/Card/CourseTitle"));
        Assert.Equal((countText, maxText, timeText), (h.Driver.TextOf("QuizStartPanel/Card/Facts/QuizQuestionsFact/Value"),
            h.Driver.TextOf("QuizStartPanel/Card/Facts/QuizPointsFact/Value"), h.Driver.TextOf("QuizStartPanel/Card/Facts/QuizTimeFact/Value")));
        // Destroyed children can still be listed until the engine removes them, so they are
        // filtered out before counting.
        var bullets = h.Quiz.QuizBulletContainer!.Children.Where(c => !c.IsPendingDestroy).ToList();
        Assert.Equal(Enumerable.Range(1, int.Parse(count)).Select(n => n.ToString()), bullets.Select(b => b.GetChild(0).GetComponent<Text>()!.Content));
        Assert.Equal(spacing, h.Quiz.QuizBulletContainer.GetComponent<Brelmont.Engine.Layouts.HorizontalLayoutGroup>()!.Spacing);
        Assert.False(VideoAppStartScript.AppQuitBool);
    }

    [Fact]
    public void Questions_are_read_by_the_reading_rule_and_a_second_quiz_leaves_nothing_of_the_first()
    {
        // The three questions differ in how they are described: a plain choice, a written one
        // flagged with a capital "True", and one with no flag, no feedback and only options A and
        // B.
        h.AddCourse("1", "5", Quiz("0",
            Choice("1", "Slash a/b?", "a/b", ["a/b", "c", "", ""]),
            Written("2", "Why?", flag: "True", lastResponse: "Because"),
            """{"id":"3","question":"No flag","Content":[{"text":"Plain","url":"","type":"2"}],"options":{"A":"x","B":"y"},"correct_option":"x","markes":"5"}"""));
        h.AddCourse("2", "5", Quiz("0", Choice("9", "Only one", "yes", ["yes", "no", "", ""])));
        Open("1");
        // A missing flag reads as "false", while a given one is kept with its own spelling, so
        // code that compares it has to accept both "true" and "True".
        Assert.Equal(["false", "True", "false"], h.Quiz.is_descriptive_List);
        // Each choice question adds exactly four entries, padded with empty strings, and the
        // written one adds none: 4 + 0 + 4 = 8. A question's options therefore can't be found by
        // multiplying its number by four when a written question comes before it.
        Assert.Equal(["a/b", "c", "", "", "x", "y", "", ""], h.Quiz.QuestoinOption_List);
        Assert.Equal(["", "Because", ""], h.Quiz.descriptive_last_response_List);
        // These two lists are read by the same index, so a question without an earlier answer must
        // still add an empty entry.
        Assert.Equal(h.Quiz.VideoQuizQuestoin_List.Count, h.Quiz.descriptive_last_response_List.Count);
        // a learner reading the log must not find the answers there
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("correct_option"));
        Assert.Contains(h.Log.DebugLines, l => l.Contains("correct_option"));

        // Opening the second course without finishing the first shows that the lists are cleared
        // on opening; otherwise four questions and twelve options would be left.
        Open("2");
        Assert.Equal(["Only one"], h.Quiz.VideoQuizQuestoin_List);
        Assert.Equal(["yes"], h.Quiz.QuizCorrectAnswer_List);
        Assert.Equal(4, h.Quiz.QuestoinOption_List.Count);
    }

    [Fact]
    public void A_passed_quiz_writes_the_status_counts_the_home_row_refreshes_tiles_and_sends_every_answer()
    {
        // The course is both assigned and on the learning pathway, which makes it possible to see
        // which home row counts the pass. Status "5" is the pending quiz that a pass turns into
        // "6".
        var i = h.AddCourse("2011", "5", TwoChoicesAndWritten, points: 15, assigned: true, pathway: true);
        // Of 9 assigned videos 3 are completed, so the pass has to bring the heading to 4 of 9.
        h.Main.SetHomeRowTotals(new HomeRowTotals(9, 3, 4, 1, 6, 2, 0, 0));
        var assignedTile = h.AddTile("2011", h.Main.MyAssaignedVideoContent!);
        var trendingTile = h.AddTile("2011", h.Main.TrendingVideoContent!);
        // The order of the children matters: the completion text is looked for at index 1, so Days
        // must be added before Done. Done starts hidden so that the test can see it being switched
        // on.
        var status = new SceneObject("Status", h.Engine.Root);
        status.AddComponent<Image>();
        new SceneObject("Days", status).AddComponent<Text>();
        new SceneObject("Done", status).AddComponent<Text>().SceneObject.SetActive(false);
        h.Main.DesStatusButton = status;

        Open("2011");
        Start();
        Assert.True(h.Driver.IsActive("QuizQuestionPanel"));
        Assert.Equal("Who keeps the log?", h.Driver.TextOf("QuizQuestionPanel/Scroll/Body/TextArea/Question"));
        Assert.Equal(("The officer", "The pilot", "The agent"), (h.OptionText(0), h.OptionText(1), h.OptionText(2)));
        // The fourth option's text is empty, so its button is hidden instead of shown blank.
        Assert.False(h.Option(3).ActiveSelf);
        Assert.False(h.Quiz.NextButton!.Interactable);

        // A right choice opens no popup although the question has feedback; feedback for choices
        // appears only after a wrong one. The learner moves on with Next.
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        Assert.Equal(h.Quiz.QuizOptionSprite[1], h.OptionLook(0));
        Assert.Equal(QuizControllerScript.RightBullet, h.BulletColour(0));
        Assert.False(h.Quiz.DescriptiveAnswerPopupPanel!.ActiveSelf);
        Assert.Equal(10, QuizControllerScript.QuizPoints);
        h.Driver.Click("QuizQuestionPanel/NextButton");

        // "Once" is wrong here. Sprite 2 marks the wrong pick and sprite 3 the right answer that
        // was missed, while sprite 1 above marked a right pick.
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        Assert.Equal((h.Quiz.QuizOptionSprite[2], h.Quiz.QuizOptionSprite[3]), (h.OptionLook(0), h.OptionLook(1)));
        Assert.Equal(QuizControllerScript.WrongBullet, h.BulletColour(1));
        h.Seconds(0.3);
        Assert.True(h.Driver.IsActive("DescriptiveAnswerPopupPanel"));
        Assert.Equal("At every watch.", h.Driver.TextOf("DescriptiveAnswerPopupPanel/Body/DescriptiveExactAnswerText"));
        // Closing the popup itself leads to the next question, so no click on Next follows.
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(0.4);

        Assert.True(h.Driver.IsActive("QuizQuestionPanel/Scroll/Body/DescriptiveTextarea"));
        // For a written question Next is enabled before anything is typed, because the answer is
        // checked only when Next is pressed.
        Assert.True(h.Quiz.NextButton.Interactable);
        // The quotes and the comma are there to show that the answer survives being put into the
        // JSON body; it is compared after parsing further down.
        h.Driver.Type("QuizQuestionPanel/Scroll/Body/DescriptiveTextarea", "Check the \"log\", then report!");
        h.Driver.Click("QuizQuestionPanel/NextButton");
        Assert.Equal(QuizControllerScript.WrittenBullet, h.BulletColour(2));
        Assert.Equal(10, QuizControllerScript.QuizPoints);
        h.Seconds(0.3);
        // The popup opens for a written answer even though this question's feedback is empty, and
        // it has to be closed before the result can appear.
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(1.5);

        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/PassMark"));
        Assert.False(h.Driver.IsActive("QuizQuestionPanel"));
        // The two figures are different things: 10 are the marks earned in the quiz, 15 the points
        // of the course, given in full for a pass.
        Assert.Equal(("10", "15"), (h.Driver.TextOf("QuizResultPanel/Card/Facts/QuizPointsFact/Value"),
            h.Driver.TextOf("QuizResultPanel/Card/Facts/QuizCoursePointsFact/Value")));
        Assert.Equal("6", h.Store.VideoStatus_List[i]);
        // The day in the text comes from the fixed Now that the harness sets, so the expected
        // string doesn't depend on when the test runs.
        Assert.Equal("Completed\n<Size='22'>(26-Dec-26, 1 Time)</size>", status.GetChild(1).GetComponent<Text>()!.Content);
        Assert.True(status.GetChild(1).ActiveSelf);
        Assert.Equal(h.Main.VideoStatusSprite[6], status.GetComponent<Image>()!.Sprite);
        // Assigned wins over the learning pathway; the counter moves with its text.
        Assert.Equal("Assigned (4/ 9)", h.Driver.TextOf("AssignedVideoCanvas/Heading/Label"));
        Assert.Equal((4, 2), (h.Main.RowTotals.completedAssignedVideos, h.Main.RowTotals.CompletedLearningPathwayVideo));
        // The course has a tile in two rows and both must change. One listener on each shows that
        // the refresh replaced the old click action; a second one would run two actions on a
        // single click.
        foreach (var tile in new[] { assignedTile, trendingTile })
        {
            Assert.Equal(h.Main.VideoStatusSprite[6], tile.GetChild(5).GetChild(0).GetComponent<Image>()!.Sprite);
            Assert.Equal(1, tile.GetComponent<Button>()!.OnClick.ListenerCount);
        }

        // Assert.Single also proves that the result was sent only once. The count of 2 right
        // answers is one right choice plus the written answer, which counts as right but adds
        // nothing to the 10 marks.
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        Assert.Equal(("Passed", "10", "15", "2"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("totalmarks").GetString(),
            body.GetProperty("videopoints").GetString(), body.GetProperty("noofquestioncorrect").GetString()));
        // The user id and token travel encrypted, so they are decrypted with the same cipher and
        // compared with the values the harness put into GameData.
        Assert.Equal("101", h.Services.FieldCipher.AESDecryption(body.GetProperty("userid").GetString()!));
        Assert.Equal("tok-1", h.Services.FieldCipher.AESDecryption(body.GetProperty("tokenid").GetString()!));
        var answers = body.GetProperty("questions").EnumerateArray().Select(q => (q.GetProperty("answer").GetString(), q.GetProperty("graderight").GetBoolean())).ToList();
        Assert.Equal([("The officer", true), ("Once", false), ("Check the \"log\", then report!", true)], answers);
        // The answers are cleared once sent, so that a later attempt doesn't start with them.
        Assert.Empty(h.Quiz.UserAnswers_List);

        h.Driver.Click("QuizResultPanel/CloseButton");
        h.Frames(30);
        Assert.True(h.Driver.IsActive("CongrtasPointsPanel"));
        Assert.Equal(0, QuizControllerScript.QuestionNumber);
        // After the pass the tile's new action selects the course without offering the quiz again.
        trendingTile.GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(5);
        Assert.False(h.Driver.IsActive("QuizStartPanel"));
        Assert.Equal("2011", h.Main.CurrentVideoId);
    }

    [Fact]
    public void A_failed_quiz_keeps_the_quiz_pending_sends_no_course_points_and_leads_nowhere_with_the_course_page_closed()
    {
        var i = h.AddCourse("2011", "5", TwoChoicesAndWritten, points: 15, assigned: true);
        var tile = h.AddTile("2011", h.Main.MyAssaignedVideoContent!);
        Open("2011");
        Start();
        // Both choices are wrong, so 0 marks stand against a grade of 10. Each popup has to be
        // closed to reach the next question.
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionB");
        h.Seconds(0.3);
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(0.4);
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        h.Seconds(0.3);
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(0.4);
        h.Driver.Type("QuizQuestionPanel/Scroll/Body/DescriptiveTextarea", "Report it");
        h.Driver.Click("QuizQuestionPanel/NextButton");
        h.Seconds(0.3);
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(1.5);

        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/FailMark"));
        Assert.Equal("5", h.Store.VideoStatus_List[i]);
        Assert.Equal("0", h.Driver.TextOf("QuizResultPanel/Card/Facts/QuizCoursePointsFact/Value"));
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        // One answer still counts as right, the written one, but it brings no marks, so it can't
        // lift the quiz over the grade.
        Assert.Equal(("failed", "0", "0", "1"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("videopoints").GetString(),
            body.GetProperty("totalmarks").GetString(), body.GetProperty("noofquestioncorrect").GetString()));
        Assert.Equal(h.Main.VideoStatusSprite[5], tile.GetChild(5).GetChild(0).GetComponent<Image>()!.Sprite);

        // No course page was opened in this test, so closing a failed result must show neither the
        // points panel nor a course page.
        h.Driver.Click("QuizResultPanel/CloseButton");
        h.Frames(30);
        Assert.False(h.Driver.IsActive("CongrtasPointsPanel"));
        Assert.False(h.Driver.IsActive("VideoDescriptionPanel"));
    }

    [Fact]
    public void Written_answers_are_refused_until_they_hold_allowed_characters_and_earn_no_points()
    {
        // A grade of 1 with a single written question can't be reached, since written answers earn
        // 0; the accepted answer therefore still ends on the fail mark.
        h.AddCourse("7", "5", Quiz("1", Written("1", "Say it", feedback: "")));
        Open("7");
        Start();
        const string field = "QuizQuestionPanel/Scroll/Body/DescriptiveTextarea";
        h.Driver.Click("QuizQuestionPanel/NextButton");
        Assert.Equal(QuizRules.EmptyAnswerMessage, h.Driver.TextOf("QuizQuestionPanel/Scroll/Body/ErrorText"));
        // The text holds an accented letter and a tab, and the accepted version below has neither.
        // A refusal leaves the answer list empty, so pressing Next again can't record an answer
        // twice.
        h.Driver.Type(field, "Café\tau lait");
        h.Driver.Click("QuizQuestionPanel/NextButton");
        Assert.Equal(QuizRules.RefusedCharactersMessage, h.Driver.TextOf("QuizQuestionPanel/Scroll/Body/ErrorText"));
        Assert.Empty(h.Quiz.UserAnswers_List);
        // Typing alone clears the old message, before Next is pressed again.
        h.Driver.Type(field, "Cafe au lait");
        Assert.Equal("", h.Driver.TextOf("QuizQuestionPanel/Scroll/Body/ErrorText"));
        h.Driver.Click("QuizQuestionPanel/NextButton");
        h.Seconds(0.3);
        Assert.True(h.Driver.IsActive("DescriptiveAnswerPopupPanel"));
        Assert.Equal(["Cafe au lait"], h.Quiz.UserAnswers_List);
        Assert.Equal((0, 1), (QuizControllerScript.QuizPoints, h.Quiz.correctansCount));
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(1.5);
        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/FailMark"));
    }

    [Fact]
    public void A_written_answer_over_the_limit_is_said_kept_in_its_field_and_never_logged()
    {
        h.AddCourse("7", "5", Quiz("1", Written("1", "Say it", feedback: "")));
        Open("7");
        Start();
        const string field = "QuizQuestionPanel/Scroll/Body/DescriptiveTextarea";
        // "Marker " has 7 characters, so adding the limit minus 6 gives exactly one too many: 7 +
        // 9,994 = 10,001. The word also serves as the text to search for in the log.
        var tooLong = "Marker " + new string('a', QuizRules.MaxWrittenAnswerLength - 6);
        h.Driver.Type(field, tooLong);
        h.Driver.Click("QuizQuestionPanel/NextButton");
        Assert.Equal("Your answer has 10,001 characters; please keep it to 10,000.", h.Driver.TextOf("QuizQuestionPanel/Scroll/Body/ErrorText"));
        // The refused text stays whole in the field, so the learner can shorten it and nothing is
        // cut off silently.
        Assert.Equal(tooLong, h.Quiz.DescriptiveTextareaText!.Text);
        Assert.Empty(h.Quiz.UserAnswers_List);

        // Exactly 10,000 characters are accepted, so the limit itself is allowed.
        h.Driver.Type(field, tooLong[..QuizRules.MaxWrittenAnswerLength]);
        h.Driver.Click("QuizQuestionPanel/NextButton");
        h.Seconds(0.3);
        h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
        h.Seconds(1.5);
        Assert.Contains("Marker", Assert.Single(h.Submissions()).Body, StringComparison.Ordinal);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Marker", StringComparison.Ordinal));
    }

    [Fact]
    public void A_written_answer_question_opens_with_its_own_earlier_answer()
    {
        // The first question shows two pieces of content, each with an earlier answer; the second has none.
        var twoParts = """{"id":"1","question":"First","is_descriptive":"true","Content":[{"text":"Part one","url":"","type":"2","last_response":"Old"},{"text":"First","url":"","type":"2","last_response":"Mine"}],"markes":"0","feedback":""}""";
        h.AddCourse("7", "5", Quiz("0", twoParts, Written("2", "Again"), Written("3", "Last", lastResponse: "Before")));
        Open("7");
        Start();
        // The field shows the answer of the second content piece, the one whose text equals the
        // question, and not "Old" from the first piece.
        Assert.Equal("Mine", h.Quiz.DescriptiveTextareaText!.Text);
        // Each round answers the open question and checks the field of the next one. The empty
        // string for the second question shows that neither "Mine" nor the typed "Done" is carried
        // over.
        foreach (var expected in new[] { "", "Before" })
        {
            h.Driver.Type("QuizQuestionPanel/Scroll/Body/DescriptiveTextarea", "Done");
            h.Driver.Click("QuizQuestionPanel/NextButton");
            h.Seconds(0.3);
            h.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
            h.Seconds(0.4);
            Assert.Equal(expected, h.Quiz.DescriptiveTextareaText.Text);
        }
        // neither the earlier answers nor the typed one reach the log, not even its debug lines
        Assert.DoesNotContain(h.Log.Lines.Concat(h.Log.DebugLines), l => l.Contains("Mine") || l.Contains("Before") || l.Contains("Done"));
    }

    [Fact]
    public void A_wrong_choice_that_matches_no_option_marks_none_and_without_feedback_opens_no_popup()
    {
        // The right answer equals none of the four options and the feedback is empty, so there is
        // nothing to highlight and nothing to show in a popup.
        h.AddCourse("7", "5", Quiz("0", Choice("1", "Q", "nothing like it", ["a", "b", "c", "d"])));
        Open("7");
        Start();
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionC");
        h.Seconds(0.3);
        // Only the picked option C takes the wrong look; the other three keep sprite 0, the
        // neutral one.
        Assert.Equal([h.Quiz.QuizOptionSprite[0], h.Quiz.QuizOptionSprite[0], h.Quiz.QuizOptionSprite[2], h.Quiz.QuizOptionSprite[0]],
            Enumerable.Range(0, 4).Select(h.OptionLook));
        Assert.False(h.Quiz.DescriptiveAnswerPopupPanel!.ActiveSelf);
        Assert.Equal(["False"], h.Quiz.Graderight_List);
        // One choice locks all four buttons, so an answer can't be changed after it has been
        // marked.
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(h.Option(k).GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void A_bad_mark_earns_nothing_for_its_answer_and_keeps_later_questions_in_step()
    {
        // The first and third marks are not numbers, while each answer is right: 0 + 5 + 0 gives 5
        // points, just the grade, with 3 right answers. If a bad mark were skipped instead of
        // counted as 0, the second question would be scored with the wrong entry.
        h.AddCourse("7", "5", Quiz("5",
            Choice("1", "Q1", "a", ["a", "b", "", ""], marks: ""),
            Choice("2", "Q2", "b", ["a", "b", "", ""], marks: "5"),
            Choice("3", "Q3", "a", ["a", "b", "", ""], marks: "x2")));
        Open("7");
        Start();
        foreach (var option in new[] { "OptionA", "OptionB", "OptionA" })
        {
            h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/" + option);
            h.Driver.Click("QuizQuestionPanel/NextButton");
        }
        h.Seconds(1.5);
        Assert.Equal((5, 3), (QuizControllerScript.QuizPoints, h.Quiz.correctansCount));
        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/PassMark"));
        var records = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement.GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal(["a", "b", "a"], records.Select(r => r.GetProperty("answer").GetString()));
        Assert.All(records, r => Assert.True(r.GetProperty("graderight").GetBoolean()));
        Assert.Equal(2, h.Log.Lines.Count(l => l.StartsWith("Vorel, error marks that are no whole number")));
    }

    [Fact]
    public void Time_counts_only_while_a_question_is_open_and_running_out_opens_the_result()
    {
        // Half a minute gives 30 seconds on the clock, and with a grade of 0 the marks alone could
        // never fail the quiz.
        var quiz = Quiz("0", Choice("1", "Q1", "a", ["a", "b", "", ""]), Choice("2", "Q2", "a", ["a", "b", "", ""]))
            .Replace("\"totaltime\":\"5\"", "\"totaltime\":\"0.5\"");
        h.AddCourse("7", "5", quiz);
        Open("7");
        Start();
        h.Seconds(10);
        var shown = h.Driver.TextOf("QuizQuestionPanel/Header/Countdown/Value");
        // Start has already stepped 0.6 seconds, so 30 - 10.6 leaves 19.4, shown as 0:19.
        Assert.Equal("0:19", shown);
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        // The wait of 30 seconds is longer than the time left; the clock stands still once the
        // question is answered and runs again after Next.
        h.Seconds(30);
        Assert.Equal(shown, h.Driver.TextOf("QuizQuestionPanel/Header/Countdown/Value"));
        Assert.False(h.Quiz.QuizResultPanel!.ActiveSelf);
        h.Driver.Click("QuizQuestionPanel/NextButton");
        // About 0.9 of the 19.4 seconds remain after this step, so the result must still be
        // closed; the next 1.5 seconds use them up.
        h.Seconds(18.5);
        Assert.False(h.Quiz.QuizResultPanel.ActiveSelf);
        h.Seconds(1.5);
        Assert.True(h.Quiz.QuizResultPanel.ActiveSelf);
        Assert.False(QuizControllerScript.flag);
        // Enough points to pass, but the clock ended it: failed here and on the server, the second question unanswered.
        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/FailMark"));
        Assert.Equal("5", h.Store.VideoStatus_List[h.Store.IndexOfCourse("7")]);
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        Assert.Equal(("failed", "10", "0"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("totalmarks").GetString(),
            body.GetProperty("videopoints").GetString()));
        // The question that was open when time ran out is still sent, with an empty answer graded
        // false, so the records match the quiz in number and order.
        var records = body.GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal(["a", ""], records.Select(r => r.GetProperty("answer").GetString()));
        Assert.Equal([true, false], records.Select(r => r.GetProperty("graderight").GetBoolean()));
    }

    [Fact]
    public void A_quiz_without_questions_goes_from_start_straight_to_the_result()
    {
        // With no questions the score is 0 against a grade of 0, which passes, and the body still
        // carries an empty questions array.
        h.AddCourse("7", "5", Quiz("0"));
        Open("7");
        Start();
        h.Seconds(1.5);
        Assert.True(h.Driver.IsActive("QuizResultPanel/Card/PassMark"));
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        Assert.Equal(0, body.GetProperty("questions").GetArrayLength());
    }

    [Fact]
    public void Leaving_from_the_start_panel_shows_the_course_page_without_reopening_the_quiz_and_sends_nothing()
    {
        var i = h.AddCourse("7", "5", TwoChoicesAndWritten);
        Open("7");
        h.Frames(30);
        h.Driver.Click("QuizStartPanel/Header/Back");
        h.Seconds(0.4);
        h.Driver.Click("QuizCancelPopup/Card/Confirm");
        h.Seconds(1);
        // Nothing was answered or sent, so the status stays at "5"; the flag is what keeps the
        // course page from opening the quiz again at once.
        Assert.True(h.Main.PlayQuizVideoAginBool);
        Assert.False(h.Quiz.QuizStartPanel!.ActiveSelf);
        Assert.True(h.Driver.IsActive("VideoDescriptionPanel"));
        Assert.Equal("5", h.Store.VideoStatus_List[i]);
        Assert.Empty(h.Submissions());
    }

    [Fact]
    public void Leaving_a_running_quiz_keeps_it_pending_and_tells_the_server_it_failed()
    {
        // The course begins with "6", the status a pass writes, so the "5" expected below shows
        // that leaving a running quiz sets it back to pending.
        var i = h.AddCourse("7", "6", TwoChoicesAndWritten);
        Open("7");
        Start();
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        h.Driver.Click("QuizQuestionPanel/Header/Close");
        h.Seconds(0.4);
        Assert.Equal("Course 7", h.Driver.TextOf("QuizCancelPopup/Card/Line1"));
        h.Driver.Click("QuizCancelPopup/Card/Confirm");
        h.Seconds(1);
        Assert.Equal("5", h.Store.VideoStatus_List[i]);
        Assert.Equal("failed", h.Quiz.quizstatus);
        Assert.False(h.Quiz.QuizQuestionPanel!.ActiveSelf);
        Assert.False(QuizControllerScript.flag);
        var body = JsonDocument.Parse(Assert.Single(h.Submissions()).Body).RootElement;
        // The right choice had earned marks, yet leaving sends 0 marks and 0 right answers, and
        // the three records below are blank, including the question already answered.
        Assert.Equal(("failed", "0", "0"), (body.GetProperty("quizstatus").GetString(), body.GetProperty("totalmarks").GetString(),
            body.GetProperty("noofquestioncorrect").GetString()));
        Assert.Equal(["", "", ""], body.GetProperty("questions").EnumerateArray().Select(r => r.GetProperty("answer").GetString()));
        Assert.True(h.Driver.IsActive("VideoDescriptionPanel"));
    }
}
