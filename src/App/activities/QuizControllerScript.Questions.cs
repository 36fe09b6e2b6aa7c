/*
 * Runs the quiz as a queue: the current question is at the head of several parallel lists, and
 * heads are removed as they are used. setQuestions takes the question, type, media, options and
 * earlier answer and shows them. CheckCorrectAnswer then grades against the correct answer, marks
 * and feedback, which stay at the head until DropAnswerHeads removes them together. NextButton
 * leads on to setQuestions for a choice question, but submits the text of a written one, whose
 * feedback popup brings the next question when it is closed. All lists have to move in step, or a
 * question is graded with another one's data.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>One question at a time from the heads of the per-question lists, and the checking of its answer.</summary>
public partial class QuizControllerScript
{
    // the scenes' own success and error colours, not full-strength green and red
    public static readonly Color32 RightBullet = new(0x2E, 0x7D, 0x32, 255);
    public static readonly Color32 WrongBullet = new(0xC6, 0x28, 0x28, 255);
    public static readonly Color32 WrittenBullet = new(164, 164, 164, 255);

    /// <summary>
    /// The first four children, in scene order, are the options. The order matters because the
    /// option texts are handed out in it.
    /// </summary>
    private IEnumerable<SceneObject> OptionButtons =>
        QuizOptions?.Children.Take(4) ?? Enumerable.Empty<SceneObject>();

    public void setQuestions()
    {
        try
        {
            SetText(ErrorText, "");
            if (DescriptiveTextareaText != null) DescriptiveTextareaText.Text = "";
            ResetQuizMediaUI();
            dummyPanel?.SetActive(true);
            dummypanelLoading?.SetActive(true);
            PlayerScreen?.SetActive(false);
            AudioPlayerScreen?.SetActive(false);
            audioSource?.Stop();

            // CheckCorrectAnswer sets these two the other way round, so they tell an open question
            // from a checked one.
            flag = true;
            flag2 = false;
            // Off until an option is chosen. A written question turns it on again below, as there
            // it is the way to submit.
            if (NextButton != null) NextButton.Interactable = false;

            // At this point both lists are the same length if the last question was answered. With
            // 5 questions, showing the first leaves 4 questions and 5 answers, and checking it
            // leaves 4 and 4. If it was left unchecked, the counts stay 4 and 5, and its correct
            // answer is dropped here.
            if (QuizCorrectAnswer_List.Count != VideoQuizQuestoin_List.Count && QuizCorrectAnswer_List.Count > 0)
                QuizCorrectAnswer_List.RemoveAt(0);

            // The queue is empty: the results are set up, the number starts over, and the question
            // panel is switched off after a delay of 1.
            if (VideoQuizQuestoin_List.Count == 0)
            {
                QuestionNumber = 0;
                setQuizResultPage();
                Invoke(nameof(DisableQuizQuestionPanel), 1);
                return;
            }

            // Kept in a field because the list head is removed below, while replaying the media
            // needs the address later.
            QuizMediaUrl = QUizMediaUrl_List[0];
            var number = QuestionNumber + 1;
            // Undoes what the last check did to the options: they can be pressed again and have
            // their plain look.
            foreach (var option in OptionButtons)
            {
                if (option.GetComponent<Button>() is { } b) b.Interactable = true;
                SetLook(option, 0);
            }

            // Only type "0" sets this again, and UpdateVideoProgress looks for an ending only
            // while it is set.
            ISVideoQuestion = false;
            var question = VideoQuizQuestoin_List[0];
            // Type "0" is a video, "1" a picture, "2" plain text and "3" audio. Video and audio go
            // on loading in coroutines after this method returns.
            switch (QuizQuestionType_List[0])
            {
                case "0":
                    ISVideoQuestion = true;
                    ShowArea(VideoArea, question);
                    SetVideo(QuizMediaUrl);
                    break;
                case "1":
                    ShowArea(ImageArea, question);
                    var images = _IMGC ?? ImageController.Instance;
                    images?.DownloadOrLoadImage("", QuestionPicture, QuizMediaUrl, images.DefaultVideoImage);
                    break;
                case "2":
                    ShowArea(TextArea, question);
                    break;
                case "3":
                    ShowArea(AudioArea, question);
                    SetAudio(QuizMediaUrl);
                    break;
            }
            VideoQuizQuestoin_List.RemoveAt(0);
            QuizQuestionType_List.RemoveAt(0);
            QUizMediaUrl_List.RemoveAt(0);

            // A choice question takes one text per option button, empty ones included. With four
            // buttons, "Yes", "No", "" and "" show two of them and hide two, and all four texts
            // are used up, so the next question starts at its own first text.
            if (!QuizRules.IsWritten(is_descriptive_List[0]))
            {
                Services.Log.Debug("here non descriptive  " + QuestoinOption_List.Count);
                SetOnlyAction(NextButton, setQuestions);
                Is_Descriptive = false;
                QuizOptions?.SetActive(true);
                DescriptiveTextarea?.SetActive(false);
                if (QuestoinOption_List.Count > 0)
                    foreach (var option in OptionButtons)
                    {
                        var text = QuestoinOption_List.Count > 0 ? QuestoinOption_List[0] : "";
                        SetText(OptionText(option), text);
                        option.SetActive(text != "");
                        if (QuestoinOption_List.Count > 0) QuestoinOption_List.RemoveAt(0);
                    }
            }
            else
            {
                // Read here but removed further down for both kinds of question, since the list
                // holds an entry for each.
                var earlier = descriptive_last_response_List.Count > 0 ? descriptive_last_response_List[0] : "";
                // the learner's earlier answer stays out of the log
                Services.Log.Debug("here descriptive");
                if (NextButton != null) NextButton.Interactable = true;
                // Next submits the text and does not move on, so a refused answer keeps the
                // learner on this question.
                SetOnlyAction(NextButton, () => CheckCorrectAnswer(DescriptiveTextarea));
                Is_Descriptive = true;
                DescriptiveTextarea?.SetActive(true);
                if (DescriptiveTextareaText != null) DescriptiveTextareaText.Text = earlier;
                QuizOptions?.SetActive(false);
            }
            // Outside the branches on purpose: a choice question has its entry to drop as well.
            if (descriptive_last_response_List.Count > 0) descriptive_last_response_List.RemoveAt(0);
            is_descriptive_List.RemoveAt(0);
            // Advanced only after everything above has succeeded, so an exception leaves the old
            // number. It counts from 1 while a question is on show.
            QuestionNumber = number;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Showing one area hides the other three, so nothing remains of the previous question's kind.
    /// </summary>
    private void ShowArea(SceneObject? area, string question)
    {
        foreach (var a in new[] { VideoArea, ImageArea, TextArea, AudioArea })
            a?.SetActive(ReferenceEquals(a, area));
        SetText(area?.Find("Question")?.GetComponent<Text>(), question);
    }

    /// <summary>
    /// An option's text is its second child, and an option with fewer children has none.
    /// </summary>
    private static Text? OptionText(SceneObject option) =>
        option.ChildCount > 1 ? option.GetChild(1).GetComponent<Text>() : null;

    /// <summary>
    /// Look 0 is plain, 1 a right choice, 2 a wrong choice and 3 the right answer shown after a
    /// wrong choice. A look past the end of the sprite list leaves the image as it is.
    /// </summary>
    private void SetLook(SceneObject option, int look)
    {
        if (option.GetComponent<Image>() is { } image && look < QuizOptionSprite.Length) image.Sprite = QuizOptionSprite[look];
    }

    /// <summary>
    /// Bullets count from 0 and questions from 1, so question 1 colours bullet 0. A number without
    /// a bullet is passed over.
    /// </summary>
    private void ColourBullet(Color32 colour)
    {
        var bullets = Bullets();
        var at = QuestionNumber - 1;
        if (at >= 0 && at < bullets.Count && bullets[at].GetComponent<Image>() is { } image) image.Color = colour;
    }

    /// <summary>
    /// Grades the pressed option. For a written question the argument is not used, as the answer
    /// comes from the text field.
    /// </summary>
    public void CheckCorrectAnswer(SceneObject? button)
    {
        try
        {
            // Media still preparing or downloading must not start once the question is being
            // checked.
            ForgetQuestionMedia();
            videoPlayer?.Stop();
            dummyPanel?.SetActive(true);
            dummypanelLoading?.SetActive(false);
            PlayerScreen?.SetActive(false);
            AudioPlayerScreen?.SetActive(false);
            if (NextButton != null) NextButton.Interactable = true;
            flag = false;
            flag2 = true;

            if (Is_Descriptive)
            {
                var answer = DescriptiveTextareaText?.Text ?? "";
                // The three refusals return before any list is touched, so nothing is recorded and
                // the same question can be submitted again.
                if (answer == "")
                {
                    SetText(ErrorText, QuizRules.EmptyAnswerMessage);
                    return;
                }
                if (answer.Length > QuizRules.MaxWrittenAnswerLength)
                {
                    // The text stays in the field, to be cut by the learner.
                    SetText(ErrorText, QuizRules.TooLongAnswerMessage(answer.Length));
                    return;
                }
                if (!QuizRules.IsAllowedWrittenAnswer(answer))
                {
                    SetText(ErrorText, QuizRules.RefusedCharactersMessage);
                    return;
                }
                PlaySound(CorrectAnsAudio);
                // A written answer that passes the checks counts as right and is recorded as
                // "True", but adds nothing to QuizPoints.
                graderight = true;
                correctansCount++;
                ColourBullet(WrittenBullet);
                // Opened even when the feedback is empty, because closing this popup is what
                // brings the next question. The feedback is read before the heads are dropped.
                EnableDescriptiveAnswerPopupPanel(FeedBackText_List.Count > 0 ? FeedBackText_List[0] : "");
                UserAnswers_List.Add(answer);
                Graderight_List.Add("True");
                DropAnswerHeads();
                return;
            }

            // Locks the options after the first choice. A second one would be graded against the
            // next question's data, as the heads are gone by then.
            if (QuizCorrectAnswer_List.Count > 0)
                foreach (var option in OptionButtons)
                    if (option.GetComponent<Button>() is { } b) b.Interactable = false;
            var chosen = button != null ? OptionText(button)?.Content ?? "" : "";
            // Null when no correct answer is left. No chosen text equals null, so the answer then
            // counts as wrong, and no option is marked as the right one.
            var right = QuizCorrectAnswer_List.Count > 0 ? QuizCorrectAnswer_List[0] : null;
            // An exact comparison, in which case and spaces count.
            if (chosen == right)
            {
                PlaySound(CorrectAnsAudio);
                if (button != null) SetLook(button, 1);
                ColourBullet(RightBullet);
                var marks = QuizQuestionPoints_List.Count > 0 ? QuizQuestionPoints_List[0] : "";
                // A bad mark must not stop the answer from being recorded: the answer lists would go out of step.
                if (!int.TryParse(marks, System.Globalization.NumberStyles.AllowLeadingSign, Invariant, out _))
                    Services.LogError("marks that are no whole number count as no points: \"" + marks + "\"");
                QuizPoints += QuizRules.MarksOrZero(marks);
                graderight = true;
                correctansCount++;
            }
            else
            {
                PlaySound(IncorrectAnsAudio);
                if (button != null) SetLook(button, 2);
                ColourBullet(WrongBullet);
                // Matches by text, so if two options carry the right text, both are marked.
                foreach (var option in OptionButtons)
                    if (right != null && OptionText(option)?.Content == right) SetLook(option, 3);
                graderight = false;
                var feedback = FeedBackText_List.Count > 0 ? FeedBackText_List[0] : "";
                // Here the popup opens only when there is feedback. Without it the learner goes on
                // with NextButton.
                if (feedback != "") EnableDescriptiveAnswerPopupPanel(feedback);
            }
            // Choice and grade are added together, so the same index in both lists belongs to one
            // question.
            UserAnswers_List.Add(chosen);
            Graderight_List.Add(graderight ? "True" : "False");
            DropAnswerHeads();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Called once an answer has been recorded and the heads have been read. Each list is checked
    /// by itself, so one that is already empty does not stop the others from moving on.
    /// </summary>
    private void DropAnswerHeads()
    {
        if (QuizCorrectAnswer_List.Count > 0) QuizCorrectAnswer_List.RemoveAt(0);
        if (QuizQuestionPoints_List.Count > 0) QuizQuestionPoints_List.RemoveAt(0);
        if (FeedBackText_List.Count > 0) FeedBackText_List.RemoveAt(0);
    }

    /// <summary>
    /// Without a clip or an audio source the answer is graded in silence.
    /// </summary>
    private void PlaySound(AudioClip? clip)
    {
        if (clip != null) audioSource?.PlayOneShot(clip);
    }

    // ---------------- the answer popup ----------------

    public void EnableDescriptiveAnswerPopupPanel(string data)
    {
        // The text goes in first because the popup's shape follows from its height, which is read
        // in a later call after a delay of 0.1.
        SetText(DescriptiveExactAnswerText, data);
        Main?.StartAnimationPanel(DescriptiveAnswerPopupPanel, "Show", 0);
        Invoke(nameof(GetDescriptiveAnswerPopupPanelHeight), 0.1f);
    }

    public void GetDescriptiveAnswerPopupPanelHeight()
    {
        if (DescriptiveExactAnswerText == null) return;
        var h = DescriptiveExactAnswerText.SceneObject.Rect.Size.Y;
        // Taller text gives a smaller ratio and so a taller popup for its width: a height of 142
        // gives 824 / 412 = 2.0, and 554 gives 824 / 824 = 1.0.
        SetDescriptivePanelPopupUI(824f / (h + 270f));
    }

    public void SetDescriptivePanelPopupUI(float aspectRatio)
    {
        // The fitter sits on the popup's second child. The ratio stops at 0.5, which a text height
        // of 1378 reaches, so longer text does not stretch the popup further.
        if (DescriptiveAnswerPopupPanel is { ChildCount: > 1 } popup && popup.GetChild(1).GetComponent<AspectRatioFitter>() is { } fitter)
            fitter.AspectRatio = Math.Max(0.5f, aspectRatio);
    }

    public void DisbaleDescriptiveAnswerPopupPanel()
    {
        // The next question is set up before the popup starts to hide, so it is already in place
        // when the popup goes.
        setQuestions();
        Main?.StartAnimationPanel(DescriptiveAnswerPopupPanel, "Hide", 1);
    }

    public void OnEditDescriptiveTextbox()
    {
        // A refusal message goes away as soon as the learner edits the text.
        if (ErrorText is { Content.Length: > 0 }) ErrorText.Content = "";
    }
}
