/*
 * Builds the part of the app that the player tests need, without a window, and offers helpers to
 * add courses, open them and run time. The constructor resets static state, creates engine, stream
 * and services, publishes the services, then adds the scripts and wires their references by hand.
 * Time moves only through helpers: Frames runs engine frames, Play moves the fake stream and the
 * engine together, and RunUntil waits in real time for a real player. Reports reads back what the
 * scripts sent to the server. Since the scripts use static state, only one harness may be live at
 * a time.
 */
using System.Globalization;
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

/// <summary>Wi-Fi as a test sets it.</summary>
public sealed class FakeWifi : IWifiState
{
    public bool IsOnWifi { get; set; }
}

/// <summary>
/// A headless engine with the course store, the main screen, the course player controller, the stream
/// player on a fake, the controls view and the subtitles, a fake web client and a stepped clock.
/// </summary>
public sealed class PlayerHarness : IDisposable
{
    public const string Server = "https://server.test";
    public readonly SteppedClock Clock = new();
    public readonly EngineCore Engine;
    public readonly IStreamPlayer Stream;
    /// <summary>
    /// Works only with the default fake; with a real player from the constructor's factory the cast
    /// throws, so such tests use Stream and RunUntil.
    /// </summary>
    public FakeStreamPlayer Player => (FakeStreamPlayer)Stream;
    /// <summary>
    /// Created even when the constructor is given another client. The services then use that other
    /// client, so Reports, which reads this one, doesn't see their requests.
    /// </summary>
    public readonly FakeWebClient Web;
    public readonly FakeWifi Wifi = new();
    public readonly MemoryLog Log = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly AppServices Services;
    public readonly Videodata Store;
    public readonly GameData Session;
    public readonly VideoAppStartScript Main;
    public readonly playvideo Pv;
    public readonly MediaPlayerStatusHandler Handler;
    public readonly MediaPlayerUI Controls;
    public readonly SubtitlesManager Subtitles;
    public readonly ReadCsvFile Csv;
    public readonly SceneObject StatusButton;
    /// <summary>
    /// Nine sprites whose texture names end in their index, so a test can tell which status icon
    /// was chosen.
    /// </summary>
    public readonly Sprite[] Icons = Enumerable.Range(0, 9).Select(i => new Sprite(new Texture(1, 1, name: "status" + i))).ToArray();
    public readonly List<string> QuizOpened = new();
    /// <summary>
    /// Main and Pv read this field through a lambda, so a test can change it at any time. The
    /// services' clock follows Clock instead.
    /// </summary>
    public DateTimeOffset Now = new(2026, 3, 5, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The player comes as a factory because it needs the dispatcher of the engine that is created
    /// in here.
    /// </summary>
    public PlayerHarness(Func<IMainThreadDispatcher, IStreamPlayer>? player = null, IWebClient? web = null)
    {
        // Must come before anything is built: static values left by an earlier test would
        // otherwise reach the new scripts.
        ResetPlayers();
        Engine = new EngineCore(new HeadlessBackend(), Clock);
        Stream = player?.Invoke(Engine.Dispatcher) ?? new FakeStreamPlayer();
        Web = new FakeWebClient(Engine.Dispatcher) { Fallback = _ => FakeAnswer.Ok("{\"status\":\"success\"}") };
        var client = web ?? Web;
        var basics = TestServices.Make(Prefs, client, log: Log);
        Services = new AppServices
        {
            Settings = basics.Settings, Preferences = Prefs, DataFolder = basics.DataFolder, Web = client,
            Device = basics.Device, Reachability = basics.Reachability, Launch = basics.Launch, Log = Log,
            Clock = () => Clock.Now, FieldCipher = basics.FieldCipher, FileCipher = basics.FileCipher,
            StreamPlayer = Stream, Wifi = Wifi,
        };
        // Set before the first component is added, so that scripts which look up the current
        // services find these.
        AppServices.Current = Services;
        Services.FieldCipher.Register();

        var root = new SceneObject("Controllers", Engine.Root);
        Session = root.AddComponent<GameData>();
        Session.userName = "anna.marsh";
        Session.userId = "7";
        Session.token = "tok-1";
        Session.IPServer = Server;
        Session.appChannel = "tvanto";
        Session.AppVersion = "4.2.0";
        Session.VantoAssignedText = "Assigned";
        Session.ButtonTextLearningPathway = "Requested";
        Session.under_review_category_id = "99";
        Store = root.AddComponent<Videodata>();
        Store._gd = Session;
        Store.SetLoadingBar = _ => { };
        Main = root.AddComponent<VideoAppStartScript>();
        Main.VideoStatusSprite = Icons;
        Main.Now = () => Now;
        Pv = new SceneObject("Player", Engine.Root).AddComponent<playvideo>();
        Pv.Now = () => Now;
        // Replaces the quiz panel with a list, so a test can see which course ids asked for a
        // quiz.
        Pv.EnableQuizStartPanel = id => QuizOpened.Add(id);
        Handler = Pv.SceneObject.AddComponent<MediaPlayerStatusHandler>();
        Controls = Pv.SceneObject.AddComponent<MediaPlayerUI>();
        Subtitles = Pv.SceneObject.AddComponent<SubtitlesManager>();
        Csv = Pv.SceneObject.AddComponent<ReadCsvFile>();
        Pv.videplaytime = new SceneObject("PlayTime", Pv.SceneObject).AddComponent<Text>();
        Pv.totaltime = new SceneObject("TotalTime", Pv.SceneObject).AddComponent<Text>();
        Handler._buttonTimeForward = new SceneObject("Forward", Pv.SceneObject).AddComponent<Button>();
        Handler._VideoGUI = new SceneObject("VideoPicture", Pv.SceneObject).AddComponent<Image>();
        Pv.sliderLayer = new SceneObject("SliderLayer", Pv.SceneObject);

        StatusButton = new SceneObject("StatusButton", Engine.Root);
        StatusButton.AddComponent<Image>();
        // The order of these two children matters: Days is child 0 and Completed is child 1, which
        // CompletedText fetches by index.
        new SceneObject("Days", StatusButton).AddComponent<Text>();
        new SceneObject("Completed", StatusButton).AddComponent<Text>();
        Main.DesStatusButton = StatusButton;
        // Runs only after all references above are set, so no script meets a missing one in its
        // first frames.
        Frames(2);
    }

    public string Enc(string plain) => Services.FieldCipher.AESEncryption(plain);

    /// <summary>Adds a video course to the store.</summary>
    public int AddCourse(string id, string status = "1", string type = "1", bool quiz = false, int points = 10,
        string userViews = "0", int lastFrame = 0, string category = "Navigation", string categoryId = "11",
        string url = "https://media.test/base.m3u8", string url720 = "https://media.test/720.m3u8",
        string url1080 = "https://media.test/1080.m3u8", string duration = "02:30", string completedOn = "",
        bool assigned = false, bool requested = false, string languages = "null", string languageUrls = "null",
        bool subtitlesOn = false, string language = "Off")
    {
        // Flags are stored as the strings true and false. The text null in languages, not a null
        // reference, means no subtitles, and SubtitlesPresent is derived from it: the default
        // gives false, any other text true.
        return Store.WriteCourse(new CourseRecord
        {
            Id = id, Name = "Course " + id, Category = category, CategoryArray = "[\"" + category + "\"]",
            CategoryId = categoryId, Url = url, Url720 = url720, Url1080 = url1080, Duration = duration,
            Views = "5", ExpiryDate = "", HasQuiz = quiz ? "true" : "false", IsFavourite = "false",
            IsRecommended = "false", IsAssigned = assigned ? "true" : "false", IsLearningPathway = "false",
            IsRequested = requested ? "true" : "false", State = "", IsCertificateApplicable = "0",
            IsNewUpload = "false", IsTrending = "false", Status = status, Description = "About " + id,
            SubtitleLanguages = languages, SubtitleLanguageUrls = languageUrls,
            SubtitlesPresent = languages == "null" ? "false" : "true", SubtitlesOn = subtitlesOn ? "true" : "false",
            SubtitleLanguage = language, AccessType = "1", Type = type, CompletionPercentage = "0",
            CompletedOn = completedOn, UserViews = userViews, AssignedOn = "", WatchTime = "", IsRelevant = "true",
            Points = points, LastFrame = lastFrame, JsonText = "{\"id\":\"" + id + "\"}",
        });
    }

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Engine.RunFrame();
    }

    /// <summary>Opens a course as the course page does once its gate lets it through.</summary>
    public void Open(string id)
    {
        // The id is set before the address is chosen and the course opened, because
        // OpenCurrentCourse receives only the address and not the course.
        Main.CurrentVideoId = id;
        Pv.OpenCurrentCourse(Main.SetVideoUrl(id));
    }

    /// <summary>The stream loads and starts; then the clock runs for the given seconds of playback.</summary>
    public void StartAndPlay(double seconds)
    {
        Player.Start();
        Play(seconds);
    }

    public void Play(double seconds)
    {
        // Each engine frame now lasts as long as each step of the stream, so script timers and
        // playback stay level.
        Clock.FrameDelta = 0.1;
        // The margin absorbs rounding: ten additions of 0.1 come to slightly less than 1, and
        // without it Play(1) would take an eleventh step.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.1)
        {
            // The stream moves first, so the scripts see the new position within the same frame.
            Player.Advance(0.1);
            Engine.RunFrame();
        }
        Clock.FrameDelta = 1.0 / 60;
    }

    /// <summary>
    /// Parses the bodies anew on each call, in the order they were sent. Clone frees each element
    /// from its document, so a test may keep it.
    /// </summary>
    public IReadOnlyList<JsonElement> Reports() =>
        Web.Requests.Where(r => r.Url == Server + Videodata.ViewedVideoPath)
            .Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    /// <summary>
    /// Lets a test compare text whichever way a value was sent: the number 6 and the string 6 both
    /// give 6. A missing property throws, which fails the test.
    /// </summary>
    public static string S(JsonElement e, string name) => e.GetProperty(name).ValueKind switch
    {
        JsonValueKind.String => e.GetProperty(name).GetString()!,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => e.GetProperty(name).GetRawText(),
    };

    public string CompletedText => StatusButton.GetChild(1).GetComponent<Text>()!.Content;

    /// <summary>
    /// Runs at both ends of a harness's life, so neither leftovers from before nor its own state
    /// reach another test.
    /// </summary>
    private static void ResetPlayers()
    {
        AppScene.ResetStatics();
        MediaPlayerStatusHandler.ResetStatics();
        MediaPlayerUI.ResetStatics();
        SubtitlesManager.ResetInstance();
        ReadCsvFile.ResetInstance();
        ScormPlayerScript.ResetInstance();
        Videodata.searchVideoFlag = false;
    }

    /// <summary>Runs frames in real time until the condition holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        // Uses the wall clock because a real player works at its own pace, while the engine's
        // clock only moves per frame. The short sleep leaves it processor time, and the timeout
        // turns a hang into a failure.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Engine.RunFrame();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        (Stream as IDisposable)?.Dispose();
        // The stream goes before the engine, because a real player was given the engine's
        // dispatcher.
        Engine.Dispose();
        ResetPlayers();
        // An IOException, such as from a folder that is already gone or still in use, must not
        // fail a test that has passed.
        try { Directory.Delete(Services.DataFolder.Root, recursive: true); } catch (IOException) { }
    }
}
