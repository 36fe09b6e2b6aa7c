/*
 * Builds the fixture for tests of the course store without a screen: StoreHarness wires a headless
 * engine, test services, a session and the scene rows around one Videodata, and FakeShell stands
 * where the main screen would be and records what it is asked. A test chooses the web client,
 * starts an action on Store, pumps frames with RunUntil or Frames, and reads Shell, Store or the
 * cache. Answers builds the JSON such a client can return. Videodata.Instance and
 * AppServices.Current are static, so the constructor sets them up and Dispose clears them;
 * harnesses must not overlap.
 */
using System.Text;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Store;

/// <summary>
/// A headless engine with the course store on a scene object, its session and loading bar, a recording
/// main screen and a web client chosen by the test.
/// </summary>
public sealed class StoreHarness : IDisposable
{
    public readonly EngineCore Engine;
    public readonly SteppedClock Clock = new();
    public readonly AppServices Services;
    public readonly MemoryLog Log = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly Videodata Store;
    public readonly GameData Session;
    public bool LoadingBarShown;
    public readonly FakeShell Shell = new();
    public readonly SceneObject RowsParent;

    /// <summary>The app clock's seconds, as a test moves them.</summary>
    public double Now;

    /// <summary>
    /// A client passed as web wins, then the one makeWeb builds, then a plain FakeWebClient. The
    /// factory receives the engine's dispatcher, which is why the engine is created before the
    /// services.
    /// </summary>
    public StoreHarness(IWebClient? web = null, Func<IMainThreadDispatcher, IWebClient>? makeWeb = null)
    {
        Videodata.ResetInstance();
        Engine = new EngineCore(new HeadlessBackend(), Clock);
        // The lambda reads Now at each call, so assigning the field moves the app's time at once.
        // The engine runs on Clock instead, and the two do not move together.
        Services = TestServices.Make(Prefs, web ?? (makeWeb?.Invoke(Engine.Dispatcher)) ?? new FakeWebClient(), log: Log,
            clock: () => Now);
        // Set before the store component is added, so code that looks up the current services from
        // then on finds this harness's.
        AppServices.Current = Services;

        // IPServer must stay equal to the start of Answers.Enr and Answers.Sug; otherwise answers
        // registered under those addresses no longer match the requests.
        Session = new GameData
        {
            userName = "anna.marsh", token = "tok-1", IPServer = "https://server.test", appChannel = "tvanto",
            AppVersion = "4.2.0", rank = "Master", VantoAssignedText = "Assigned", ButtonTextLearningPathway = "Requested",
        };

        var obj = new SceneObject("Videodata", Engine.Root);
        Store = obj.AddComponent<Videodata>();
        // The collaborators are assigned by hand before the first frame, as the constructor runs
        // none.
        Store._gd = Session;
        Store.SetLoadingBar = on => LoadingBarShown = on;
        Store.Shell = Shell;

        // The header and the seven row canvases share this parent, so a test can look at their
        // order among siblings. The no-data panel hangs on the root and is not one of the rows.
        RowsParent = new SceneObject("HomeRows", Engine.Root);
        new SceneObject("Header", RowsParent);
        Store.UnderReviewVideoCanvas = new SceneObject("UnderReview", RowsParent);
        Store.AssignedVideoCanvas = new SceneObject("Assigned", RowsParent);
        Store.LearningPathwayCanvas = new SceneObject("LearningPathway", RowsParent);
        Store.RequestedVideoCanvas = new SceneObject("Requested", RowsParent);
        Store.NewUploadVideoCanvas = new SceneObject("NewUploads", RowsParent);
        Store.TrendingVideoCanvas = new SceneObject("Trending", RowsParent);
        Store.FavouriteVideoCanvas = new SceneObject("Favourites", RowsParent);
        Store.NoDataOnHomePagePanel = new SceneObject("NoData", Engine.Root);
    }

    public IDataFolder Folder => Services.DataFolder;

    /// <summary>Runs frames until the condition holds; real time passes for real web requests.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        // The deadline uses the wall clock, because a real web request takes real time whatever
        // Clock or Now say.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first frame, so one that already holds runs no frame.
        // With the default of 20 seconds and a 2 ms sleep, a failing wait gives up after at most
        // about 10,000 frames.
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Engine.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs frames without sleeping, which suits work that depends on frames alone and not on a
    /// network answer.
    /// </summary>
    public void Frames(int n = 3)
    {
        for (var i = 0; i < n; i++) Engine.RunFrame();
    }

    /// <summary>The stored course cache, deciphered.</summary>
    public string ReadCache()
    {
        // The wait keeps the read from racing a cache write that is still under way.
        Videodata.Instance!.WaitForCourseCache();
        return Services.FileCipher.Decrypt(Folder.ReadAllText(Videodata.CourseCachePath));
    }

    /// <summary>
    /// Enciphers a value with the harness's own field cipher, so a test can build or compare fields
    /// in the form the store handles.
    /// </summary>
    public string Enc(string plain) => Services.FieldCipher.AESEncryption(plain);

    /// <summary>
    /// The static references are cleared before the engine goes, so nothing can reach a disposed
    /// engine through them. The data folder is deleted last; an IOException, which includes a
    /// missing folder, is ignored, while other exceptions still reach the test.
    /// </summary>
    public void Dispose()
    {
        Videodata.ResetInstance();
        AppServices.Current = null;
        Engine.Dispose();
        try { Directory.Delete(Services.DataFolder.Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records what the store asks of the main screen and builds tiles named by course id.</summary>
public sealed class FakeShell : IHomeShell
{
    public readonly Dictionary<HomeRow, SceneObject> Containers = HomeRows.All.ToDictionary(r => r, r => new SceneObject(r + "Content"));
    /// <summary>
    /// Names of the calls in the order they came. Methods that carry a result, such as the totals,
    /// labels, settings and load failures, store it in their own member and add nothing here.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The retry delegate is kept with the message, so a test can invoke it as the retry button
    /// would.
    /// </summary>
    public readonly List<(string Message, Action Retry)> LoadFailures = new();
    public HomeRowLabels? Labels;
    public HomeRowTotals? Totals;
    public string? LibraryHeading;
    public (bool Wifi, bool Mobile, bool AutoPlay, string Quality)? Settings;
    public (string Org, string Name)? Header;
    public (string Path, string Url)? Picture;
    /// <summary>
    /// When this is null, tile building falls back to Videodata.Instance.
    /// </summary>
    public Videodata? Store;
    /// <summary>
    /// Makes ClearSignedOutState throw after it has recorded its call, to test how a sign-out copes
    /// with a failing screen.
    /// </summary>
    public bool ThrowOnSignOut;
    public SceneObject? OtherVideoContent { get; set; }
    /// <summary>
    /// Tiles marked for destruction can still be among the children, so they are filtered out; a
    /// null container gives an empty list.
    /// </summary>
    public List<SceneObject> TilesOfCourse(SceneObject? container, string id) =>
        container == null ? [] : container.Children.Where(t => t.Name == id && !t.IsPendingDestroy).ToList();
    public IReadOnlyList<Sprite?> VideoStatusSprite { get; set; } = Array.Empty<Sprite?>();

    public SceneObject? TileContainer(HomeRow row) => Containers[row];

    /// <summary>
    /// Names the tile after the id at this index of the store's list, so the index must be within
    /// videoid_List. It adds a tile at each call, without looking for one of the same name.
    /// </summary>
    public void setHomePanelData(int index, SceneObject container)
    {
        var store = Store ?? Videodata.Instance!;
        new SceneObject(store.videoid_List[index], container);
    }

    public void SetHomePanelHeader() => Calls.Add(nameof(SetHomePanelHeader));
    public void EnableHomePanel() => Calls.Add(nameof(EnableHomePanel));
    public void firebaseMessage() => Calls.Add(nameof(firebaseMessage));
    public void GetDataForMyCategoryAlerts(JNode alerts)
    {
        Calls.Add(nameof(GetDataForMyCategoryAlerts));
        // Converted to text at once, so the record cannot change if the node is altered later.
        AlertArrays.Add(alerts.ToJsonText());
    }

    public void GetDataForNormalAlerts(JNode alerts)
    {
        Calls.Add(nameof(GetDataForNormalAlerts));
        AlertArrays.Add(alerts.ToJsonText());
    }

    /// <summary>The alert arrays handed over, as JSON text, in order.</summary>
    public List<string> AlertArrays { get; } = new();
    public void SetSettingsPanel() => Calls.Add(nameof(SetSettingsPanel));
    public void poulateCategoryScreen() => Calls.Add(nameof(poulateCategoryScreen));
    public void UpdateAPIDataHomePanel() => Calls.Add(nameof(UpdateAPIDataHomePanel));

    /// <summary>
    /// Adds a tile only for an id the store knows and the content does not yet hold, so asking
    /// twice for the same ids leaves one tile each. An unknown id is skipped without an error.
    /// </summary>
    public void CreatePagingScrollViewData(List<string> ids, SceneObject content)
    {
        Calls.Add(nameof(CreatePagingScrollViewData));
        var store = Store ?? Videodata.Instance!;
        foreach (var id in ids)
            if (store.videoid_List.Contains(id) && content.Children.All(c => c.Name != id)) new SceneObject(id, content);
    }

    /// <summary>
    /// Forwards the work, so Calls receives CreatePagingScrollViewData and not the name of this
    /// method.
    /// </summary>
    public void CreateOtherPagingScrollViewData(List<string> ids, SceneObject content) => CreatePagingScrollViewData(ids, content);
    public void ShowWarningPoup(string Heading, string Description) => Calls.Add(nameof(ShowWarningPoup));
    public void ShowLoadFailure(Action retry, string message) => LoadFailures.Add((message, retry));

    public void setmyprofileonlogout() => Calls.Add(nameof(setmyprofileonlogout));

    public void ClearSignedOutState()
    {
        Calls.Add(nameof(ClearSignedOutState));
        if (ThrowOnSignOut) throw new InvalidOperationException("shell failed");
    }

    /// <summary>
    /// Only the latest totals are kept; null means that none were ever set.
    /// </summary>
    public void SetHomeRowTotals(HomeRowTotals totals) => Totals = totals;
    public void SetHomeRowLabels(HomeRowLabels labels) => Labels = labels;
    public void SetLibraryHeading(string text) => LibraryHeading = text;

    public void ApplyUserSettings(bool streamWiFi, bool notifiyMobileData, bool autoPlay, string StreamingQuality) =>
        Settings = (streamWiFi, notifiyMobileData, autoPlay, StreamingQuality);

    public void SetHomeHeaderTexts(string organisation, string nameLine) => Header = (organisation, nameLine);
    public void ShowHomeUserPicture(string imagePath, string imageUrl) => Picture = (imagePath, imageUrl);

    /// <summary>
    /// Gives the course ids of the live tiles in child order, so comparing with a store list checks
    /// the order as well.
    /// </summary>
    public string[] Tiles(HomeRow row) => Containers[row].Children.Where(c => !c.IsPendingDestroy).Select(c => c.Name).ToArray();
}

/// <summary>A paging state on a scroll view object.</summary>
public sealed class FakePagingState : Component, IPagingState
{
    public int index { get; set; }
    public bool GetDataFlag { get; set; } = true;
    public int recommendedindex { get; set; }
    public bool RecommendedGetDataFlag { get; set; } = true;
}

/// <summary>Course answers in the server's shape.</summary>
public static class Answers
{
    /// <summary>The two home-feed addresses of the harness's server.</summary>
    public const string Enr = "https://server.test/v4/enrolled_courses";
    public const string Sug = "https://server.test/v4/suggested_courses";

    /// <summary>A course record with overrides; a null value leaves the key out.</summary>
    public static string Course(string id, params (string Key, string? Json)[] overrides)
    {
        // The values are raw JSON, not plain text, so an override must bring its own quotes or
        // brackets.
        var fields = new Dictionary<string, string?>
        {
            ["id"] = $"\"{id}\"", ["name"] = $"\"Course {id}\"", ["category"] = "[\"Safety\"]", ["category_id"] = "\"3\"",
            ["videoStatus"] = "\"2\"", ["videopoints"] = "\"10\"", ["VideoLastFrame"] = "\"0\"", ["Type"] = "\"1\"",
        };
        // A known key is replaced, a new one is added, and a null stays in the dictionary until
        // the filter below drops it. Overriding name with null and videopoints with a quoted 5
        // gives a record without a name and with 5 points.
        foreach (var (key, json) in overrides) fields[key] = json;
        var sb = new StringBuilder("{");
        sb.AppendJoin(",", fields.Where(f => f.Value != null).Select(f => $"\"{f.Key}\":{f.Value}"));
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Each pair becomes an object of its own with a single key. Bucket A with records r1 and r2
    /// and bucket B with none give [{"A":[r1,r2]},{"B":[]}].
    /// </summary>
    public static string Buckets(params (string Bucket, string[] Records)[] buckets) =>
        "[" + string.Join(",", buckets.Select(b => $"{{\"{b.Bucket}\":[{string.Join(",", b.Records)}]}}")) + "]";

    /// <summary>
    /// The arguments are pasted in as raw JSON. A non-empty extra must start with a comma, because
    /// it follows the closing brace of userSetting directly. The under-review totals are empty
    /// strings, so each answer also exercises a count that is not a number.
    /// </summary>
    public static string Enrolled(string videos, string categories = "[{\"id\":\"3\",\"category\":\"Safety\",\"totalvideos\":\"12\",\"noOfvideo\":\"4\",\"Viewed\":\"1\"}]",
        string extra = "") =>
        "{\"status\":\"success\",\"assignedvideostotal\":\"4\",\"assignedvideoscompleted\":\"1\",\"requestedvideostotal\":\"2\"," +
        "\"requestedvideoscompleted\":\"0\",\"learningpathwaytotal\":\"3\",\"learningpathwaycompleted\":\"2\"," +
        "\"underreviewtotal\":\"\",\"underreviewcompleted\":\"\",\"categories\":" + categories +
        ",\"userSetting\":{\"streamWiFi\":\"true\",\"notifiyMobileData\":\"false\",\"autoPlay\":\"true\",\"videoQuality\":\"720p\"}" +
        extra + ",\"videos\":" + videos + ",\"totalCategory\":\"9\",\"totalCourse\":\"108\"}";

    public static string Suggested(string videos) => "{\"status\":\"success\",\"is_data_found\":\"true\",\"videos\":" + videos + "}";
}
