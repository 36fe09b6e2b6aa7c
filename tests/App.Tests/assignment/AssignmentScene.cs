/*
 * Sets up the app's whole scene without a sign-in, for tests of the course lists, selection and
 * assignment requests. The constructor boots the app, fills the session and adds three categories;
 * a test then adds courses, scripts answers, opens a list and taps or clicks. Requests are read
 * back from the fake web client and results from the popups. Store, Session and Main go through
 * static instances, so they show the scene that is live at the time.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Assignment;

/// <summary>
/// The whole scene from the layout files with a signed-in session written straight into the session state
/// and the course store, and a scripted server: the list screen, the popups and the requests as they are.
/// </summary>
public sealed class AssignmentScene : IDisposable
{
    public const string Server = "https://server.test";
    public const string UnderReviewCategory = "99";

    public readonly FakeWebClient Web = new();
    public readonly TestApp App;
    public VideoAppStartScript Main => VideoAppStartScript.Instance!;
    public Videodata Store => Videodata.Instance!;
    public GameData Session => GameData.Instance!;
    public readonly List<string> LoadingBar = new();

    /// <summary>
    /// The flags choose the texts and rights the session starts with, and must be passed here
    /// because they are written before a list is opened.
    /// </summary>
    public AssignmentScene(bool fullAccess = true, bool learningPathway = false, int userAccessType = 0)
    {
        App = TestApp.Boot(Server, Web);
        // A few frames run before the session is written, so the scene's own start-up has passed
        // and is less likely to overwrite these values.
        App.Engine.Step(3);
        var gd = Session;
        gd.userName = "tomas.lead";
        gd.userId = "130";
        gd.token = "tok-130";
        gd.IPServer = Server;
        gd.appChannel = "tvanto";
        gd.AppVersion = "4.2.0";
        gd.VantoAssignedText = fullAccess ? "Assigned" : "Informative Videos";
        gd.ButtonTextLearningPathway = learningPathway ? "Ruvovove Ziriv" : "Requested";
        gd.under_review_category_id = UnderReviewCategory;
        Main.IsFullAccess = fullAccess;
        Main.userAccessType = userAccessType;
        // A fixed clock keeps expiry results the same on any day; the default expiry in AddCourse
        // lies 117 days after it.
        Main.LocalNow = () => new DateTime(2026, 3, 5, 12, 0, 0);
        Store.SetLoadingBar = on => LoadingBar.Add(on ? "show" : "hide");
        AddCategory("Navigation", "11");
        AddCategory("Deck and Cargo Operations Onboard", "12");
        AddCategory("Under Review", UnderReviewCategory);
        // A path without a scripted answer fails like a lost connection, so a test has to call
        // Answer before the step that sends the request.
        Web.Fallback = _ => FakeAnswer.ConnectionFailure();
    }

    /// <summary>
    /// Names and ids are parallel lists, so both must grow together to keep the same index for one
    /// category.
    /// </summary>
    public void AddCategory(string name, string id)
    {
        Store.categories_List.Add(name);
        Store.categoryid_List.Add(id);
    }

    /// <summary>
    /// Writes a full course record and returns its row in the store. Only what the tests vary is a
    /// parameter; the category also becomes a one-item JSON array, so Navigation is stored as
    /// ["Navigation"].
    /// </summary>
    public int AddCourse(string id, string status = "1", string category = "Navigation", string categoryId = "11",
        bool requested = false, string accessType = "2", int points = 15, string expiry = "2026-06-30", bool learningPathway = false)
    {
        var row = Store.WriteCourse(new CourseRecord
        {
            Id = id, Name = "Course " + id, Category = category, CategoryArray = "[\"" + category + "\"]", CategoryId = categoryId,
            Duration = "02:30", Views = "5", ExpiryDate = expiry, HasQuiz = "false", IsFavourite = "false", IsRecommended = "false",
            IsAssigned = "false", IsLearningPathway = learningPathway ? "true" : "false", IsRequested = requested ? "true" : "false",
            State = "", IsCertificateApplicable = "0", IsNewUpload = "false", IsTrending = "false", Status = status,
            Description = "About " + id, SubtitleLanguages = "null", SubtitleLanguageUrls = "null", SubtitlesPresent = "false",
            SubtitlesOn = "false", SubtitleLanguage = "Off", AccessType = accessType, Type = "1", CompletionPercentage = "0",
            CompletedOn = "", UserViews = "0", AssignedOn = "", WatchTime = "", IsRelevant = "true", Points = points,
            JsonText = "{\"id\":\"" + id + "\"}",
        });
        // The flag in the record doesn't put the course in the requested list; that list is filled
        // from these ids.
        if (requested) Store.requestedVideoDataList.Add(id);
        return row;
    }

    /// <summary>Opens the requested list (or another section) with the tiles of its id list.</summary>
    public void OpenRequestedList()
    {
        Main.poulateMyRequestedVideoList();
        App.Engine.Step(2);
    }

    /// <summary>
    /// Borrows the favourites screen, then replaces its heading and adds a tile for each id. The
    /// courses must have been added first, since each id is turned into a store row.
    /// </summary>
    public void OpenList(string heading, params string[] ids)
    {
        Main.poulateFavouriteVideoList();
        Driver.Find("VideoListPanel").GetChild(0).GetChild(0).GetComponent<Text>()!.Content = heading;
        foreach (var id in ids) Main.SetCategoryList(Store.IndexOfCourse(id), Main.VideoListContent!);
        // Comes after the heading and tiles, so the button's text is set with the list as the test
        // wants it.
        Main.SetReassignAssignButtontext();
        App.Engine.Step(2);
    }

    public Brelmont.Engine.Testing.Driver Driver => App.Driver;

    /// <summary>The list's tiles on screen (the list recycles its tiles; those back in its pool are not shown).</summary>
    public List<SceneObject> ListTiles =>
        Main.RecycledTiles(Main.VideoListContent)?.ShownTiles.ToList() ?? Main.VideoListContent!.Children.Where(t => !t.IsPendingDestroy).ToList();

    /// <summary>
    /// Throws when the course has no tile on screen, so it can't be used to show that a tile is
    /// gone.
    /// </summary>
    public SceneObject Tile(string id) => ListTiles.First(t => t.Name == id);

    /// <summary>
    /// The tick is the first child inside the selection overlay, so a tile can show the overlay and
    /// still be unticked.
    /// </summary>
    public static bool Ticked(SceneObject tile) => tile.GetChild(VideoAppStartScript.SelectionOverlayChild).GetChild(0).ActiveSelf;

    public static bool Overlay(SceneObject tile) => tile.GetChild(VideoAppStartScript.SelectionOverlayChild).ActiveSelf;

    /// <summary>
    /// Runs the tile's handler directly, then two frames so that its effects show.
    /// </summary>
    public void Tap(SceneObject tile)
    {
        tile.GetComponent<Button>()!.OnClick.Invoke();
        App.Engine.Step(2);
    }

    public void Click(string path)
    {
        Driver.Click(path);
        App.Engine.Step(2);
    }

    /// <summary>Frames until the scripted answers arrived and the popups finished their animations.</summary>
    public void Settle() => App.Driver.StepSeconds(0.6);

    public static string Text(SceneObject obj) => obj.GetComponent<Text>()!.Content;

    /// <summary>
    /// Found by position, the first child of the popup's second child, so a changed layout breaks
    /// it.
    /// </summary>
    public string ResultMessage => Text(Main.UnassignedAssignedErrorPopup!.GetChild(1).GetChild(0));

    /// <summary>The name of the result popup's picture: the tick or the warning.</summary>
    public string ResultIcon => Main.UnassignedAssignedErrorPopup!.FindDeep("Icon")!.GetComponent<Image>()!.Sprite?.Name ?? "";

        /// <summary>
        /// A popup that doesn't exist counts as closed.
        /// </summary>
        public bool IsOpen(SceneObject? popup) => popup is { ActiveSelf: true };

    /// <summary>
    /// Fails on no request and on a repeated one, and compares the full address, so a query string
    /// would not match.
    /// </summary>
    public FakeRequest Only(string path) => Assert.Single(Web.Requests, r => r.Url == Server + path);

    /// <summary>
    /// The clone doesn't depend on the parsed document, so it can be kept freely.
    /// </summary>
    public static JsonElement Body(FakeRequest request) => JsonDocument.Parse(request.Body).RootElement.Clone();

    /// <summary>
    /// Keeps the order in which the fields were sent.
    /// </summary>
    public static string[] Keys(JsonElement body) => body.EnumerateObject().Select(p => p.Name).ToArray();

    public static string[] Array(JsonElement body, string key) => body.GetProperty(key).EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Decrypts with the running app's own cipher, so it fits only fields that are sent encrypted.
    /// </summary>
    public string Plain(JsonElement body, string key) => App.Services.FieldCipher.AESDecryption(body.GetProperty(key).GetString()!);

    /// <summary>
    /// Scripts a successful answer; the overload below takes a ready answer, which may also be a
    /// failure.
    /// </summary>
    public void Answer(string path, string json) => Web.Route(Server + path, FakeAnswer.Ok(json));

    public void Answer(string path, FakeAnswer answer) => Web.Route(Server + path, answer);

    public void Dispose() => App.Dispose();
}
