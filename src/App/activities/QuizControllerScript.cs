/*
 * Loads a quiz from the store, shows its start panel, runs the clock and holds the state that the
 * other quiz steps share. EnableQuizStartPanel sets Quizid and calls GetQuizData, which fills the
 * per-question lists and the static texts or, on bad data, empties them. StartQuiz then notes the
 * start time, sets _running and flag, and shows the questions through setQuestions. From there
 * Update counts down each frame and ends the quiz, by setQuizResultPage when time is up or by
 * LeaveQuiz when the question panel has been hidden.
 */
using System.Globalization;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// The quiz after a course: the start panel, one question after another with its media, the countdown,
/// grading against the pass mark, the submission and the result panel. Other screens open it with a
/// course id through <see cref="EnableQuizStartPanel"/>.
/// </summary>
public partial class QuizControllerScript : Behaviour
{
    /// <summary>
    /// Set in Awake, and cleared in OnDestroy or by ResetStatics. Reading it through Instance while
    /// null asks for the screen to be built; IfBuilt reads it without that effect.
    /// </summary>
    private static QuizControllerScript? _instance;

    // its screen is built the first time it is needed: asking for it builds it
    public static QuizControllerScript? Instance
    {
        get { if (_instance == null) OnDemandLayouts.Need(AppScene.ActivitiesFile); return _instance; }
        private set => _instance = value;
    }

    /// <summary>The controller if its screen has been built; what only tidies up after it asks this.</summary>
    public static QuizControllerScript? IfBuilt => _instance;

    /// <summary>
    /// While set, Update runs the countdown. StartQuiz sets it; the result page, both cancels and
    /// LeaveQuiz clear it.
    /// </summary>
    public static bool flag;
    /// <summary>
    /// While set, each frame's time is added to waitTime, which holds the countdown still.
    /// </summary>
    public static bool flag2;
    /// <summary>
    /// The score QuizPoints is checked against, read from "gradeTopass" in the quiz data.
    /// </summary>
    public static int GradeToPass;
    public static int QuestionNumber;
    public static int QuizPoints;
    /// <summary>
    /// The time limit in seconds, worked out from QuizTotalTime when the quiz starts.
    /// </summary>
    public static float TotalTime;
    public static string QuizName = "";
    /// <summary>
    /// Holds the course's title from the store, fitted to the start panel's text, rather than a
    /// category. The question and result panels reuse the same fitted text.
    /// </summary>
    public static string QuizCategory = "";
    public static string QuizmaxPoints = "";
    public static string QuizTotalTime = "";
    public static string QuizQuestionCount = "";

    /// <summary>
    /// Static values outlive a controller, so they are reset here by hand; a static field added
    /// above needs its reset here too.
    /// </summary>
    internal static void ResetStatics()
    {
        Instance = null;
        flag = flag2 = false;
        GradeToPass = QuestionNumber = QuizPoints = 0;
        TotalTime = 0;
        QuizName = QuizCategory = QuizmaxPoints = QuizTotalTime = QuizQuestionCount = "";
    }

    /// <summary>
    /// The course whose quiz is open. GetQuizData, the grading and the submission all look the
    /// course up by it, so it must stay unchanged until the result has been sent.
    /// </summary>
    public string Quizid = "";

    /// <summary>A quiz has started and not yet ended, by its answers, its clock, a cancel or the user leaving.</summary>
    private bool _running;

    /// <summary>The running quiz ended by its clock: it is reported failed and never completes the course by itself.</summary>
    private bool _endedByClock;
    /// <summary>
    /// Either "Passed" or "failed" once a quiz has ended, with just that capital;
    /// DisableQuizResultPanel compares it exactly.
    /// </summary>
    public string quizstatus = "";
    public int correctansCount;
    /// <summary>
    /// Seconds that do not count against the limit. StartQuiz does not zero it; it relies on
    /// closing the result, cancelling or leaving to have done so.
    /// </summary>
    public float waitTime;
    public float beginTime;
    public bool graderight;
    /// <summary>
    /// The parsed quiz data, kept because CreateQuizData builds the submission from it.
    /// </summary>
    [NonSerialized] public JNode jsonNode;
    public string QuizImgUrl = "";
    public string QuizMediaUrl = "";
    public bool Is_Descriptive;
    public bool ISVideoQuestion;
    public bool VideoProgress;
    public bool IsControlsEnabled;

    /// <summary>
    /// These references are filled in Start and may be null before it, so methods read them through
    /// Store, Main and Slides or fall back to the class's Instance.
    /// </summary>
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public playvideo? _pv;
    [NonSerialized] public EncryptionDecryption? _ed;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public UImanager? _UI;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public SearchVideoController? _SVC;
    [NonSerialized] public ImageController? _IMGC;

    [SceneRef] public SceneObject? QuizStartPanel;
    [SceneRef] public SceneObject? QuizQuestionPanel;
    [SceneRef] public SceneObject? QuizResultPanel;
    [SceneRef] public SceneObject? QuizCancelPopup;
    [SceneRef] public SceneObject? DescriptiveAnswerPopupPanel;
    [SceneRef] public SceneObject? QuizOptions;
    [SceneRef] public SceneObject? DescriptiveTextarea;
    [SceneRef] public InputField? DescriptiveTextareaText;
    [SceneRef] public Text? ErrorText;
    [SceneRef] public SceneObject? QuizBulletContainer;
    [SceneRef] public SceneObject? QuizBullet;
    [SceneRef] public SceneObject? PlayerScreen;
    [SceneRef] public SceneObject? dummyPanel;
    [SceneRef] public SceneObject? dummypanelLoading;
    [SceneRef] public SceneObject? AudioPlayerScreen;
    [SceneRef] public Image? QuizStartImg;
    [SceneRef] public Image? QuizResultImg;
    [SceneRef] public Text? DescriptiveExactAnswerText;
    [SceneRef] public Slider? VideoSlider;
    [SceneRef] public Slider? AudioSlider;

    // Texts and areas by role.
    [SceneRef("QuizStartPanel/Scroll/Card/QuizName")] public Text? StartQuizNameText;
    [SceneRef("QuizStartPanel/Scroll/Card/CourseTitle")] public Text? StartCourseTitleText;
    [SceneRef("QuizStartPanel/Scroll/Card/Facts/QuizQuestionsFact/Value")] public Text? StartQuestionCountText;
    [SceneRef("QuizStartPanel/Scroll/Card/Facts/QuizPointsFact/Value")] public Text? StartMaxPointsText;
    [SceneRef("QuizStartPanel/Scroll/Card/Facts/QuizTimeFact/Value")] public Text? StartTimeText;
    [SceneRef("QuizQuestionPanel/Header/QuizName")] public Text? QuestionQuizNameText;
    [SceneRef("QuizQuestionPanel/Header/CourseTitle")] public Text? QuestionCourseTitleText;
    [SceneRef("QuizQuestionPanel/Header/Countdown/Value")] public Text? CountdownText;
    [SceneRef("QuizQuestionPanel/Scroll/Body/VideoArea")] public SceneObject? VideoArea;
    [SceneRef("QuizQuestionPanel/Scroll/Body/ImageArea")] public SceneObject? ImageArea;
    [SceneRef("QuizQuestionPanel/Scroll/Body/TextArea")] public SceneObject? TextArea;
    [SceneRef("QuizQuestionPanel/Scroll/Body/AudioArea")] public SceneObject? AudioArea;
    [SceneRef("QuizQuestionPanel/Scroll/Body/ImageArea/QuizPicture")] public Image? QuestionPicture;
    [SceneRef("QuizQuestionPanel/Scroll/Body/AudioArea/QuizAudioLoading")] public SceneObject? AudioLoading;
    [SceneRef("QuizQuestionPanel/NextButton")] public Button? NextButton;
    [SceneRef("QuizResultPanel/Card/PassMark")] public SceneObject? PassMark;
    [SceneRef("QuizResultPanel/Card/FailMark")] public SceneObject? FailMark;
    [SceneRef("QuizResultPanel/Card/QuizName")] public Text? ResultQuizNameText;
    [SceneRef("QuizResultPanel/Card/CourseTitle")] public Text? ResultCourseTitleText;
    [SceneRef("QuizResultPanel/Card/Facts/QuizPointsFact/Value")] public Text? ResultPointsText;
    [SceneRef("QuizResultPanel/Card/Facts/QuizCoursePointsFact/Value")] public Text? ResultCoursePointsText;

    /// <summary>Option looks: normal, chosen and right, chosen and wrong, the right option after a wrong choice.</summary>
    [NonSerialized] public Sprite?[] QuizOptionSprite = [];
    [NonSerialized] public Sprite? ReplayIcon;
    [NonSerialized] public AudioClip? CorrectAnsAudio;
    [NonSerialized] public AudioClip? IncorrectAnsAudio;
    [NonSerialized] public IClipPlayer? videoPlayer;
    [NonSerialized] public IAudioSource? audioSource;

    /// <summary>The controller's own source (answer sounds); the audio controls have their own.</summary>
    [NonSerialized] private IAudioSource? _ownAudio;
    [NonSerialized] private IAudioSource? _controlsAudio;

    public List<string> VideoQuizQuestoin_List = new();
    public List<string> QuizQuestionType_List = new();
    public List<string> QUizMediaUrl_List = new();
    public List<string> is_descriptive_List = new();
    public List<string> descriptive_last_response_List = new();
    /// <summary>
    /// Four entries, A to D, for each question with options and none for a written one, so a
    /// question's number does not give its place. If question 0 is written and question 1 has
    /// options, those of question 1 are at 0 to 3.
    /// </summary>
    public List<string> QuestoinOption_List = new();
    public List<string> QuizCorrectAnswer_List = new();
    public List<string> QuizQuestionPoints_List = new();
    public List<string> FeedBackText_List = new();
    /// <summary>
    /// Emptied on loading a quiz and again once a submission has been built.
    /// </summary>
    public List<string> UserAnswers_List = new();
    public List<string> Graderight_List = new();

    private AppServices Services => AppServices.Require();
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        try
        {
            // A second controller removes its own object and returns before it creates any audio
            // source or player.
            if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
            Instance = this;
            var services = AppServices.Current;
            _ownAudio = services?.AudioSources?.Invoke();
            // Answer sounds and the audio controls have separate sources; this starts as the
            // controller's own, and Update puts it back whenever it is null.
            audioSource = _ownAudio;
            // A player, icon or option look assigned beforehand is kept; only missing ones are
            // created.
            videoPlayer ??= services?.ClipPlayers?.Invoke();
            ReplayIcon ??= PlayerIcons.Get("replay");
            if (QuizOptionSprite.Length == 0) QuizOptionSprite = QuizSprites.OptionLooks();
            if (services != null) (CorrectAnsAudio, IncorrectAnsAudio) = QuizSounds.Ensure(services.DataFolder);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    protected override void Start()
    {
        _VSc = VideoAppStartScript.Instance;
        _gd = GameData.Instance;
        _pv = playvideo.Instance;
        _ed = EncryptionDecryption.Instance;
        _vd = Videodata.Instance;
        _UI = UImanager.Instance;
        _sc = startscript.Instance;
        _SVC = SearchVideoController.Instance;
        _IMGC = ImageController.Instance;
        // Lets the video player open the quiz through a delegate; OnDestroy takes it back.
        if (_pv != null) _pv.EnableQuizStartPanel = EnableQuizStartPanel;
    }

    protected override void OnDestroy()
    {
        // Delegates are equal when target and method match, so the hook is removed only if it
        // still points to this controller.
        if (_pv != null && _pv.EnableQuizStartPanel == EnableQuizStartPanel) _pv.EnableQuizStartPanel = null;
        if (videoPlayer != null) videoPlayer.Enabled = false;
        (_ownAudio as IDisposable)?.Dispose();
        (_controlsAudio as IDisposable)?.Dispose();
        // A duplicate that is being destroyed must not clear the reference to the controller in
        // use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Throws when there is no store, whereas Main and Slides may return null and are called with a
    /// null check.
    /// </summary>
    private Videodata Store => _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
    private VideoAppStartScript? Main => _VSc ?? VideoAppStartScript.Instance;
    private UImanager? Slides => _UI ?? UImanager.Instance;

    // ---------------- start panel ----------------

    public void EnableQuizStartPanel(string VideoId)
    {
        try
        {
            // Before the quiz starts, confirming the popup only closes the start panel; StartQuiz
            // swaps in the cancel that reports a failure.
            SetOnlyAction(CancelConfirmButton, CancelFromQuizPopup);
            Main?.GetNextVideoId(VideoId);
            // Must be set before GetQuizData, which finds the quiz by this field.
            Quizid = VideoId;
            if (!GetQuizData(VideoId, QuizStartPanel))
            {
                // Nothing of an earlier quiz may open in its place.
                Main?.ShowWarningPoup(QuizRules.SomethingWentWrong, QuizRules.UnreadableQuizMessage);
                return;
            }
            VideoAppStartScript.AppQuitBool = false;
            QuizStartPanel?.SetActive(true);
            Slides?.QuizStartPanelComeInAnim();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Loads the quiz of <see cref="Quizid"/>; false, with nothing of any quiz kept, when its data cannot be read.</summary>
    public bool GetQuizData(string QuizID, SceneObject? QuizStartPanel)
    {
        try
        {
            // This also drops answers and grades left from an earlier quiz, so the lists start
            // level with each other.
            foreach (var list in PerQuestionLists) list.Clear();
            var vd = Store;
            var text = vd.QuizData_Dict.TryGetValue(Quizid, out var stored) ? stored : "";
            var root = JsonNodeReader.Parse(text);
            // Throwing here leads to the catch below, which empties everything and returns false.
            if (root.Kind != System.Text.Json.JsonValueKind.Object) throw new FormatException("the quiz data of " + Quizid + " is not an object");
            Services.Log.Debug("jsonnnode :-   " + QuizLogText.WithoutLearnerAnswers(text));
            // Every number is read before anything is kept, so a bad one leaves no half-loaded quiz.
            var questionCount = QuizRules.WholeNumber(root["totalquestions"].Value);
            var maxPoints = QuizRules.MaxPointsText(root["maxpoints"].Value);
            var totalTime = root["totaltime"].Value;
            // The result is not kept: the call lets an unreadable limit fail now, while the load
            // can still be refused, rather than in StartQuiz.
            QuizRules.LimitSeconds(totalTime);
            var gradeToPass = QuizRules.WholeNumber(root["gradeTopass"].Value);
            var row = vd.IndexOfCourse(Quizid);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + Quizid);
            jsonNode = root;

            foreach (var question in root["questions"].Children)
            {
                string shown = "", url = "", type = "", lastResponse = "";
                foreach (var content in question["Content"].Children)
                {
                    // With several content entries the last one decides text, address and type. An
                    // earlier answer stays unless a later entry has its own: if only the first of
                    // two entries has last_response, that answer is kept with the second entry's
                    // text.
                    shown = content["text"].Value;
                    url = content["url"].AddressValue;
                    type = content["type"].Value;
                    if (content.ToJsonText().Contains("last_response", StringComparison.Ordinal)) lastResponse = content["last_response"].Value;
                }
                // One earlier answer per question, so that each lands on its own question.
                descriptive_last_response_List.Add(lastResponse);
                // A question without this key counts as not written and therefore gets its four
                // options read.
                var isDescriptive = question.ToJsonText().Contains("is_descriptive", StringComparison.Ordinal)
                    ? question["is_descriptive"].Value : "false";
                is_descriptive_List.Add(isDescriptive);
                VideoQuizQuestoin_List.Add(shown);
                if (!QuizRules.IsWritten(isDescriptive))
                {
                    var options = question["options"];
                    foreach (var key in new[] { "A", "B", "C", "D" }) QuestoinOption_List.Add(options[key].Value);
                }
                // From here on each list gets one entry per question, written or not, so the
                // question number is the index in all of them.
                FeedBackText_List.Add(question["feedback"].AddressValue);
                QuizQuestionType_List.Add(type);
                QUizMediaUrl_List.Add(url);
                QuizCorrectAnswer_List.Add(question["correct_option"].Value);
                // The key is spelled "markes" in the quiz data and must be read that way.
                QuizQuestionPoints_List.Add(question["markes"].Value);
            }

            QuizName = root["name"].Value;
            QuizImgUrl = root["quizimgurl"].AddressValue;
            var images = _IMGC ?? ImageController.Instance;
            // The quiz picture is requested for the start and result panels alike, with the
            // default video image passed along for each.
            images?.DownloadOrLoadImage("", QuizStartImg, QuizImgUrl, images.DefaultVideoImage);
            images?.DownloadOrLoadImage("", QuizResultImg, QuizImgUrl, images.DefaultVideoImage);
            var title = vd.videoName_List[row];
            QuizCategory = StartCourseTitleText != null ? Videodata.CheckStringFit(title, StartCourseTitleText) : title;
            QuizQuestionCount = root["totalquestions"].Value;
            QuizmaxPoints = maxPoints;
            QuizTotalTime = totalTime;
            GradeToPass = gradeToPass;

            SetText(StartQuizNameText, QuizName);
            SetText(StartCourseTitleText, QuizCategory);
            SetText(StartQuestionCountText, QuizRules.QuestionCountText(QuizQuestionCount));
            SetText(StartMaxPointsText, QuizmaxPoints);
            SetText(StartTimeText, QuizRules.StartPanelTime(QuizTotalTime));
            // The number of bullets comes from "totalquestions", not from counting the questions
            // just read.
            BuildBullets(questionCount);
            return true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // A failure halfway through the questions would leave lists of uneven length, so
            // everything is emptied before false is returned.
            ForgetQuiz();
            return false;
        }
    }

    /// <summary>No name, time, pass mark or question of any quiz is left to show or grade.</summary>
    private void ForgetQuiz()
    {
        foreach (var list in PerQuestionLists) list.Clear();
        // An empty object replaces the earlier quiz's data, so that no submission can be built
        // from it.
        jsonNode = JsonNodeReader.Parse("{}");
        QuizName = QuizCategory = QuizmaxPoints = QuizTotalTime = QuizQuestionCount = "";
        GradeToPass = QuizPoints = QuestionNumber = 0;
        TotalTime = 0;
        correctansCount = 0;
        QuizImgUrl = "";
    }

    /// <summary>
    /// Replaces the row of numbered bullets, one per question. A count of 3 gives Bullet1, Bullet2
    /// and Bullet3, labelled 1 to 3; a count of 0 leaves the row empty.
    /// </summary>
    private void BuildBullets(int count)
    {
        if (QuizBulletContainer == null) return;
        if (QuizBulletContainer.GetComponent<HorizontalLayoutGroup>() is { } row) row.Spacing = QuizRules.BulletSpacing(count);
        // The children are copied to a list first, so that removing them does not disturb the
        // loop.
        foreach (var child in QuizBulletContainer.Children.ToList())
        {
            // Destruction waits until the end of the frame, so the old bullet is hidden now to
            // keep it from showing beside the new ones.
            child.SetActive(false);
            Destroy(child);
        }
        if (QuizBullet == null) return;
        for (var i = 1; i <= count; i++)
        {
            var bullet = SceneObject.Instantiate(QuizBullet, QuizBulletContainer);
            bullet.Name = "Bullet" + i.ToString(Invariant);
            bullet.SetActive(true);
            if (bullet.ChildCount > 0 && bullet.GetChild(0).GetComponent<Text>() is { } label) label.Content = i.ToString(Invariant);
        }
    }

    /// <summary>The bullets of this quiz; those of the quiz before go at the end of the frame.</summary>
    private List<SceneObject> Bullets() =>
        QuizBulletContainer?.Children.Where(c => !c.IsPendingDestroy).ToList() ?? new List<SceneObject>();

    /// <summary>
    /// GetQuizData and ForgetQuiz clear the lists through this array; a new per-question list must
    /// be added here or it will keep entries of the quiz before.
    /// </summary>
    private List<string>[] PerQuestionLists =>
    [
        VideoQuizQuestoin_List, QuizQuestionType_List, QUizMediaUrl_List, is_descriptive_List,
        descriptive_last_response_List, QuestoinOption_List, QuizCorrectAnswer_List, QuizQuestionPoints_List,
        FeedBackText_List, UserAnswers_List, Graderight_List,
    ];

    /// <summary>
    /// Begins the quiz last loaded by GetQuizData, taking the name, title and time limit from the
    /// static fields it filled.
    /// </summary>
    public void StartQuiz()
    {
        try
        {
            // From now on confirming the popup gives up a running quiz, which is reported as
            // failed.
            SetOnlyAction(CancelConfirmButton, CancelQuizFromQuestionPanel);
            beginTime = Time.CurrentTime;
            // Read before _running and flag are set, so if the limit cannot be read the countdown
            // does not start.
            TotalTime = QuizRules.LimitSeconds(QuizTotalTime);
            _running = true;
            _endedByClock = false;
            flag = true;
            // Must be visible by the next Update, which treats a hidden question panel during a
            // running quiz as the user leaving.
            QuizQuestionPanel?.SetActive(true);
            VideoAppStartScript.AppQuitBool = false;
            Slides?.QuizQuestionPanelComeInAnim();
            SetText(QuestionQuizNameText, QuizName);
            SetText(QuestionCourseTitleText, QuizCategory);
            setQuestions();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        // A question panel hidden by another screen means the user has left the quiz.
        if (_running && QuizQuestionPanel is { ActiveInHierarchy: false }) LeaveQuiz();
        // Added before the elapsed time is worked out, so a paused frame cancels itself: if the
        // clock and waitTime both grow by 0.5, elapsed stays the same.
        if (flag2) waitTime += Time.DeltaTime;
        if (flag)
        {
            // Started at 100, now 160, with 15 seconds waited: 45 have elapsed, and a limit of 60
            // leaves 15.
            var elapsed = Time.CurrentTime - beginTime - waitTime;
            var remaining = TotalTime - elapsed;
            if (elapsed >= TotalTime)
            {
                // Set before the call, because setQuizResultPage reads it to fail the quiz
                // whatever its score.
                _endedByClock = true;
                setQuizResultPage();
            }
            else SetText(CountdownText, QuizRules.Countdown(remaining));
        }
        UpdateVideoProgress();
        UpdateAudioSlider();
        if (audioSource == null) audioSource = _ownAudio;
    }

    public string FormatTime(float timeInSeconds) => QuizRules.FormatTime(timeInSeconds);

    // ---------------- helpers ----------------

    private Button? CancelConfirmButton => QuizCancelPopup?.Find("Card/Confirm")?.GetComponent<Button>();

    /// <summary>
    /// Replaces whatever the button did before, so that one tap cannot run the cancel of both the
    /// start and the question panel. A missing button is ignored.
    /// </summary>
    private static void SetOnlyAction(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// Texts come from scene references that may be absent, so a missing one is skipped instead of
    /// stopping the caller.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }
}
