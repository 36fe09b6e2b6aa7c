/*
 * Builds the whole app scene without a window for the quiz tests and gives them short ways to add
 * courses, step time and read the panels. The constructor clears the app's statics, creates
 * engine, fakes and services, builds the scene, steps three frames and only then fills in the
 * signed-in user. Nothing advances by itself: frames move through Frames and Seconds, and an audio
 * fetch ends when a test completes its request. The app's objects are reached through their static
 * Instance, so one harness must be disposed before the next is made. The web page fakes below
 * record what the app asks of them.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Web;
using Brelmont.Platform.WebPage;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

/// <summary>
/// The whole scene headless on a stepped clock with a fake web client, a fake clip player, fake audio
/// sources and fetches the test completes; courses are written straight into the store.
/// </summary>
public sealed class QuizHarness : IDisposable
{
    public const string Server = "https://server.test";
    public readonly SteppedClock Clock = new();
    public readonly EngineCore Engine;
    public readonly Driver Driver;
    public readonly FakeWebClient Web;
    public readonly MemoryLog Log = new();
    public readonly List<FakeAudioSource> AudioSources = new();
    /// <summary>
    /// Each request is kept beside its address so that a test can finish it when it chooses; until
    /// then the app sees the audio as still loading.
    /// </summary>
    public readonly List<(string Url, AudioClipRequest Request)> AudioFetches = new();
    public readonly FakeWebPages WebPages = new();
    public readonly AppServices Services;
    private readonly DataFolder _folder;

    public QuizHarness()
    {
        // The statics must be cleared before the scene is built, or the new scripts would meet
        // values left from an earlier test.
        AppScene.ResetStatics();
        Engine = new EngineCore(new HeadlessBackend(), Clock);
        // The fallback answers success to requests for which a test has set up nothing else.
        Web = new FakeWebClient(Engine.Dispatcher) { Fallback = _ => FakeAnswer.Ok("{\"status\":\"success\"}") };
        // A new Guid in the path gives each harness its own folder, so saved files can't leak from
        // one test into another.
        _folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-quiz-tests", Guid.NewGuid().ToString("N")));
        var basics = TestServices.Make(web: Web, log: Log, folder: _folder);
        // The settings, ciphers and device parts come from TestServices, while the media, audio
        // and web page parts are made here so that tests can reach them. The clock reads the
        // engine's time, so app timers move only with stepped frames.
        Services = new AppServices
        {
            Settings = basics.Settings, Preferences = basics.Preferences, DataFolder = _folder, Web = Web,
            Device = basics.Device, Reachability = basics.Reachability, Launch = basics.Launch, Log = Log,
            Clock = () => Engine.UnscaledTime, FieldCipher = basics.FieldCipher, FileCipher = basics.FileCipher,
            ClipPlayers = () => new FakeClipPlayer(),
            AudioSources = () =>
            {
                var source = new FakeAudioSource();
                AudioSources.Add(source);
                return source;
            },
            AudioClips = url =>
            {
                var request = new AudioClipRequest();
                AudioFetches.Add((url, request));
                return request;
            },
            WebPages = WebPages,
        };
        var layout = AppScene.Build(Engine, Services);
        // A layout error fails the test here with the full list, instead of later as a missing
        // object.
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        Driver = new Driver(Engine);
        // These frames run before GameData and the quiz controller are used, so the scripts have
        // started and the values set below aren't overwritten by their startup.
        Engine.Step(3);
        var gd = GameData.Instance!;
        gd.userId = "101";
        gd.userName = "anna.marsh";
        gd.token = "tok-1";
        gd.IPServer = Server;
        gd.appChannel = "tvanto";
        gd.AppVersion = "4.2.0";
        gd.VantoAssignedText = "Assigned";
        gd.ButtonTextLearningPathway = "Requested";
        Quiz.Now = () => new DateTime(2026, 12, 26, 9, 0, 0);
    }

    /// <summary>
    /// These look up the current Instance on each use instead of storing it, so they are valid only
    /// between the build and Dispose.
    /// </summary>
    public QuizControllerScript Quiz => QuizControllerScript.Instance!;
    public FakeClipPlayer Clip => (FakeClipPlayer)Quiz.videoPlayer!;
    public Videodata Store => Videodata.Instance!;
    public VideoAppStartScript Main => VideoAppStartScript.Instance!;

    /// <summary>
    /// Returns the course's index in the store, which tests use to read lists such as
    /// VideoStatus_List. The quiz is passed as raw JSON text and is parsed only when the app opens
    /// it.
    /// </summary>
    public int AddCourse(string id, string status, string quiz, int points = 15, bool assigned = false, bool requested = false,
        bool pathway = false, string underReview = "0", string certificate = "0")
    {
        var i = Store.WriteCourse(new CourseRecord
        {
            Id = id, Name = "Course " + id, Category = "Navigation", CategoryArray = "[\"Navigation\"]", CategoryId = "11",
            Url = "", Url720 = "", Url1080 = "", Duration = "02:30", Views = "5", ExpiryDate = "", HasQuiz = "true",
            IsFavourite = "false", IsRecommended = "false", IsAssigned = assigned ? "true" : "false",
            IsLearningPathway = pathway ? "true" : "false", IsRequested = requested ? "true" : "false", State = "",
            IsCertificateApplicable = certificate, IsNewUpload = "false", IsTrending = "false", Status = status,
            Description = "About " + id, SubtitleLanguages = "null", SubtitleLanguageUrls = "null", SubtitlesPresent = "false",
            SubtitlesOn = "false", SubtitleLanguage = "Off", AccessType = "1", Type = "1", CompletionPercentage = "0",
            CompletedOn = "", UserViews = "0", AssignedOn = "", WatchTime = "", IsRelevant = "true", Points = points,
            LastFrame = 0, QuizDetails = quiz, JsonText = "{\"id\":\"" + id + "\"}",
        });
        // The review state isn't part of the record, so it is set afterwards, at the index that
        // WriteCourse returned.
        Store.isUnderReview_List[i] = underReview;
        return i;
    }

    /// <summary>A tile of the course in a container, as the home rows build it.</summary>
    public SceneObject AddTile(string id, SceneObject container)
    {
        Main.setHomePanelData(Store.IndexOfCourse(id), container);
        Engine.Step();
        // Takes the last child with this name, which is the newest tile if the container already
        // holds one for the same course.
        return container.Children.Last(c => c.Name == id);
    }

    public void Frames(int n = 1) => Engine.Step(n);

    public void Seconds(double s)
    {
        // Sixty frames make a second, so 0.3 gives 18 and 18.5 gives 1,110. Rounding keeps a
        // product that falls just short of a whole number from losing a frame.
        var frames = (int)Math.Round(s * 60);
        Engine.Step(frames);
    }

    /// <summary>
    /// Options are taken by position, 0 for A up to 3 for D; child 1 of an option holds its text.
    /// </summary>
    public SceneObject Option(int k) => Quiz.QuizOptions!.GetChild(k);
    public string OptionText(int k) => Option(k).GetChild(1).GetComponent<Text>()!.Content;
    public Sprite? OptionLook(int k) => Option(k).GetComponent<Image>()!.Sprite;
    /// <summary>
    /// Bullets waiting to be destroyed are skipped, or index k could land on one left from an
    /// earlier quiz.
    /// </summary>
    public Color32 BulletColour(int k) => Quiz.QuizBulletContainer!.Children.Where(c => !c.IsPendingDestroy).ElementAt(k).GetComponent<Image>()!.Color;

    /// <summary>
    /// Filters by the exact submission address, because the app may send other requests through the
    /// same client.
    /// </summary>
    public IReadOnlyList<FakeRequest> Submissions() =>
        Web.Requests.Where(r => r.Url == Server + QuizControllerScript.SubmissionPath).ToList();

    /// <summary>
    /// The engine is shut down before the statics are cleared, so scripts that are closing can
    /// still reach their instances. A folder that can't be deleted is left behind, as that says
    /// nothing about the code under test.
    /// </summary>
    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Dispose();
        AppScene.ResetStatics();
        try { Directory.Delete(_folder.Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Web views that start at once and remember what they loaded.</summary>
public sealed class FakeWebPages : IWebPageHost
{
    public List<FakeWebView> Views { get; } = new();

    /// <summary>Sets up each new view (a start that fails, say).</summary>
    public Action<FakeWebView>? Starting { get; set; }

    public IWebView Create()
    {
        var view = new FakeWebView();
        // The setup runs before the view is handed out, so a start that fails is already visible
        // when the app first looks at it.
        Starting?.Invoke(view);
        Views.Add(view);
        return view;
    }
}

/// <summary>
/// A view is initialized from the moment it is created, so code that waits on IsDone goes on at
/// once. Loading only records the address and raises no event; a failed page has to be reported by
/// the test through FailLoad.
/// </summary>
public sealed class FakeWebView : IWebView
{
    public bool IsDone => IsInitialized || Failed;
    public bool IsInitialized { get; set; } = true;
    public bool Failed { get; set; }
    public string Error { get; set; } = "";
    public string InitialUrl { get; set; } = "";
    public string Url { get; private set; } = "";
    public List<string> Loaded { get; } = new();
    public void Load(string url) { Url = url; Loaded.Add(url); }
    /// <summary>The place last given, in window pixels; null before any.</summary>
    public (int X, int Y, int Width, int Height)? Frame { get; private set; }
    public bool Visible { get; private set; } = true;
    public void SetFrame(int x, int y, int width, int height) => Frame = (x, y, width, height);
    public void SetVisible(bool visible) => Visible = visible;
    public void Close() => IsClosed = true;
    public bool IsClosed { get; private set; }
    public void Dispose() => IsClosed = true;
    /// <summary>The page did not load, as the browser reports it.</summary>
    public void FailLoad(string reason) => LoadFailed?.Invoke(reason);
    /// <summary>
    /// The empty accessors satisfy the interface and drop the handler, so these events are never
    /// raised. LoadFailed is the one event that keeps its subscribers.
    /// </summary>
    public event Action? Initialized { add { } remove { } }
    public event Action<string>? PageLoaded { add { } remove { } }
    public event Action<string>? LoadFailed;
    public event Action<WebPageMessage>? MessageReceived { add { } remove { } }
}
