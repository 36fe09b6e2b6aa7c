/*
 * Grades a finished quiz, records the course's new status, sends the outcome and closes the quiz
 * panels. The normal end is setQuizResultPage: it checks QuizPoints against GradeToPass, writes
 * the status and passes the result to CreateQuizData, which builds the body and starts the store's
 * send. Giving up goes through ReportCancelled, reached from the question panel's cancel and from
 * LeaveQuiz, and ends in the same CreateQuizData. That method reads the shared jsonNode and answer
 * lists, so they must still belong to this quiz when it runs. The exits then zero the counters and
 * clear flag, which stops the clock in Update.
 */
using System.Collections;
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The end of a quiz: grading, the course's new status, the submission, the result panel and leaving early.</summary>
public partial class QuizControllerScript
{
    public const string SubmissionPath = "/sarvwebservice/video_quizcomplete.php";

    /// <summary>The local time of the completion text; tests pin it.</summary>
    [NonSerialized] public Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// Grades what is already in QuizPoints; Update calls it when the time is up, after setting
    /// _endedByClock. An exception is logged and skips the remaining steps.
    /// </summary>
    public void setQuizResultPage()
    {
        try
        {
            VideoAppStartScript.AppQuitBool = false;
            // Must be false before the question panel is hidden a second later, or Update would
            // take the hidden panel for the user leaving and report a cancelled quiz as well.
            _running = false;
            // Copied and cleared at once, so that this timeout cannot carry over to another quiz
            // even if a later step throws.
            var endedByClock = _endedByClock;
            _endedByClock = false;
            foreach (var bullet in Bullets())
                if (bullet.GetComponent<Image>() is { } image) image.Color = Color32.White;
            // Stops the countdown in Update; left set, an expired clock would call this method
            // again on the next frame.
            flag = false;
            QuizResultPanel?.SetActive(true);
            Slides?.QuizResultPanelComeInAnim();
            // The question panel closes one second after the result opens; LeaveQuiz withdraws
            // this call if it is still waiting.
            Invoke(nameof(DisableQuizQuestionPanel), 1);

            var vd = Store;
            var vsc = Main;
            var i = vd.IndexOfCourse(Quizid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + Quizid);
            int coursePoints;
            // Read before the status is overwritten: a course that already stood at "6" or "7" is
            // not announced on the home row again.
            var before = vd.VideoStatus_List[i];
            // A quiz whose time ran out is failed whatever it scored: it never completes the course by itself.
            if (endedByClock || !QuizRules.Passed(QuizPoints, GradeToPass))
            {
                FailMark?.SetActive(true);
                PassMark?.SetActive(false);
                quizstatus = "failed";
                vd.VideoStatus_List[i] = "5";
                vsc?.SetStatusButtonIcon(5);
                coursePoints = 0;
            }
            else
            {
                PassMark?.SetActive(true);
                FailMark?.SetActive(false);
                quizstatus = "Passed";
                // Must be written before UpdateQuizData, which reads this entry to pick the tile's
                // picture.
                vd.VideoStatus_List[i] = "6";
                UpdateQuizData(Quizid);
                // The second child takes the completion text, so a button with fewer than two
                // children is left as it is.
                if (vsc?.DesStatusButton is { ChildCount: >= 2 } status)
                {
                    vsc.SetStatusButtonIcon(6);
                    status.GetChild(0).SetActive(false);
                    status.GetChild(1).SetActive(true);
                    SetText(status.GetChild(1).GetComponent<Text>(), QuizRules.CompletionText(Now()));
                }
                // These are the course's own points, not the quiz score: with QuizPoints at 8 and
                // a course worth 50, the submission carries a total of 8 and 50 video points. A
                // failed quiz carries 0 for the course.
                coursePoints = vd.VideoPoints_List[i];
                if (before is not ("6" or "7")) vsc?.ShowQuizCompletionOnHomeRow(i);
            }
            CreateQuizData(Quizid, QuizPoints, quizstatus, correctansCount, coursePoints);

            SetText(ResultQuizNameText, QuizName);
            SetText(ResultCourseTitleText, QuizCategory);
            SetText(ResultPointsText, QuizRules.ResultPointsText(QuizmaxPoints, QuizPoints));
            SetText(ResultCoursePointsText, coursePoints.ToString(Invariant));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void CreateQuizData(string QuizID, int total, string quizstatus, int correctansCount, int videopoints)
    {
        try
        {
            var gd = _gd ?? GameData.Instance;
            var cipher = _ed ?? Services.FieldCipher;
            // The user id and token go in encrypted; without game data, empty text is encrypted in
            // their place.
            var body = QuizSubmission.Build(jsonNode, new QuizOutcome(
                    correctansCount, videopoints, cipher.AESEncryption(gd?.userId ?? ""), cipher.AESEncryption(gd?.token ?? ""),
                    total, quizstatus, gd?.appChannel ?? "", Services.Device.AppVersion, QuizID),
                UserAnswers_List, Graderight_List);
            // Emptied only after the body has been built from them, so these answers do not turn
            // up in the next submission.
            UserAnswers_List.Clear();
            Graderight_List.Clear();
            // Kept before it is sent: a failed send, a crash or a quit loses no result.
            StartCoroutine(Store.SendQuizSubmission(body));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableQuizResultPanel()
    {
        try
        {
            var ui = Slides;
            ui?.QuizResultPanelOutAnim();
            ui?.QuizQuestionPanelOutAnim();
            ui?.QuizStartPanelOutAnim();
            QuizResultPanel?.SetActive(false);
            QuizStartPanel?.SetActive(false);
            QuizPoints = QuestionNumber = correctansCount = 0;
            waitTime = 0;
            flag = flag2 = false;
            // The comparison is case-sensitive and must match the "Passed" written by
            // setQuizResultPage; anything else loads the next video, provided the description
            // panel is open.
            if (quizstatus == "Passed") Main?.EnableCongratsPanel(Quizid);
            else if (Main?.VideoDescriptionPanel is { ActiveSelf: true }) Main.LoadNextVideo();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---------------- cancelling ----------------

    public void EnableQuizCancelPopup()
    {
        if (QuizCancelPopup == null) return;
        // The order of the "Line" texts matters: the first gets the course name from the store,
        // the second QuizCategory.
        var texts = QuizCancelPopup.GetComponentsInChildren<Text>(true).Where(t => t.SceneObject.Name.StartsWith("Line", StringComparison.Ordinal)).ToList();
        var vd = Store;
        var i = vd.IndexOfCourse(Quizid);
        if (texts.Count > 0 && i >= 0) texts[0].Content = vd.videoName_List[i];
        if (texts.Count > 1) texts[1].Content = QuizCategory;
        Main?.StartAnimationPanel(QuizCancelPopup, "Show", 0);
    }

    public void DisableQuizCancelPopup() => Main?.StartAnimationPanel(QuizCancelPopup, "Hide", 1);

    /// <summary>
    /// Cancels from the start panel, before any question is shown, so no status is written and
    /// nothing is submitted. EnableQuizStartPanel ties this to the popup's confirm button until
    /// StartQuiz swaps it.
    /// </summary>
    public void CancelFromQuizPopup()
    {
        try
        {
            if (Main is { } vsc) vsc.PlayQuizVideoAginBool = true;
            Main?.StartAnimationPanel(QuizCancelPopup, "Hide", 1);
            DisableQuizStartPanel();
            Main?.poulateOtherVideoList(Quizid);
            QuizPoints = QuestionNumber = correctansCount = 0;
            waitTime = 0;
            flag = flag2 = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void CancelQuizFromQuestionPanel()
    {
        try
        {
            if (Main is { } vsc) vsc.PlayQuizVideoAginBool = true;
            Main?.StartAnimationPanel(QuizCancelPopup, "Hide", 1);
            // Also sets QuizPoints to 0, which is why the resets below leave it out.
            ReportCancelled();
            DisableQuizQuestionPanel();
            DisableQuizStartPanel();
            Main?.poulateOtherVideoList(Quizid);
            QuestionNumber = correctansCount = 0;
            waitTime = 0;
            flag = flag2 = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A running quiz given up: failed with no points, every question sent unanswered.</summary>
    private void ReportCancelled()
    {
        _running = false;
        _endedByClock = false;
        quizstatus = "failed";
        var vd = Store;
        var i = vd.IndexOfCourse(Quizid);
        if (i >= 0) vd.VideoStatus_List[i] = "5";
        QuizPoints = 0;
        // Answers given so far are dropped before CreateQuizData reads the lists.
        UserAnswers_List.Clear();
        Graderight_List.Clear();
        correctansCount = 0;
        CreateQuizData(Quizid, 0, "failed", 0, 0);
    }

    /// <summary>
    /// The user has gone elsewhere (Home, the back key, quitting): a running quiz is given up as when
    /// cancelled, its countdown stops and every quiz panel closes, so no result opens over another screen.
    /// </summary>
    public void LeaveQuiz()
    {
        try
        {
            // A close still waiting from setQuizResultPage would otherwise hide a question panel
            // opened again within that second.
            CancelInvoke(nameof(DisableQuizQuestionPanel));
            // Leaving from the start or result panel submits nothing and keeps the stored status,
            // because _running is false there.
            if (_running) ReportCancelled();
            foreach (var panel in new[] { QuizStartPanel, QuizQuestionPanel, QuizResultPanel, QuizCancelPopup, DescriptiveAnswerPopupPanel })
                panel?.SetActive(false);
            ForgetQuestionMedia();
            videoPlayer?.Stop();
            VideoProgress = false;
            audioSource?.Stop();
            QuizPoints = QuestionNumber = correctansCount = 0;
            waitTime = 0;
            flag = flag2 = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableQuizStartPanel()
    {
        try
        {
            Slides?.QuizStartPanelOutAnim();
            QuizStartPanel?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableQuizQuestionPanel()
    {
        try
        {
            Slides?.QuizQuestionPanelOutAnim();
            QuizQuestionPanel?.SetActive(false);
            // A hidden question must not go on sounding.
            ForgetQuestionMedia();
            videoPlayer?.Stop();
            VideoProgress = false;
            audioSource?.Stop();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
