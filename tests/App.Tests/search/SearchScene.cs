/*
 * Boots the whole app on a fake web client and lets a test drive the search screen and read it
 * back. The constructor fills in a fixed user and server, fixes the search clock, routes the
 * catalogue and search addresses and loads the catalogue. A test then queues answers, acts through
 * Open, the typing helpers or a button's OnClick, lets time pass with Settle, and reads tiles,
 * labels or the last request body. The answer builders at the end write the JSON the fake server
 * returns. The app's objects are reached through static Instance properties, so dispose one scene
 * before making the next.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Search;

/// <summary>The whole app on a scripted server: search answers are queued and handed out in order.</summary>
public sealed class SearchScene : IDisposable
{
    public const string Server = "https://server.test";
    public const string SearchUrl = Server + SearchVideoController.SearchPath;
    public const string FiltersUrl = Server + SearchVideoController.SearchFiltersPath;

    /// <summary>
    /// Irregular on purpose: one id is a number, one name has two spaces, and the raw string keeps
    /// the backslashes so that JSON decodes them to a double slash. Course Title and Keyword have
    /// no array of their own, as their children are typed words.
    /// </summary>
    public const string Catalogue = """
        {"status":"success","adv_filter_options":{"ParentFilterNames":["Categories","Classification","Course Title","Keyword"],
         "Categories":[{"id":11,"name":"Bridge  Watch"},{"id":"12","name":"Engine Room"},{"id":"13","name":"Deck \/\/ Cargo"}],
         "Classification":[{"id":"1","name":"Video"},{"id":"3","name":"PDF"}]}}
        """;

    public readonly FakeWebClient Web = new();
    public readonly TestApp App;
    public readonly Queue<FakeAnswer> SearchAnswers = new();
    public readonly List<string> LoadingBar = new();

    public SearchVideoController Search => SearchVideoController.Instance!;
    public Videodata Store => Videodata.Instance!;
    public VideoAppStartScript Main => VideoAppStartScript.Instance!;

    public SearchScene(string catalogue = Catalogue)
    {
        App = TestApp.Boot(Server, Web);
        App.Engine.Step(3);
        var gd = GameData.Instance!;
        gd.userName = "sara.deck";
        gd.token = "tok-77";
        gd.IPServer = Server;
        gd.appChannel = "tvanto";
        gd.AppVersion = "4.2.0";
        Main.userAccessType = 0;
        Store.SearchNow = () => new DateTime(2026, 3, 5, 12, 0, 0);
        Search.SetLoadingBar = on => LoadingBar.Add(on ? "show" : "hide");
        // Tests ask the next pages themselves; a short list would otherwise ask at once when its tiles arrive.
        Store.SearchVideoScrollview!.GetComponent<PagingScrollView>()!.TilesContent = null;
        Web.Route(FiltersUrl, FakeAnswer.Ok(catalogue));
        // A search with nothing queued gets a connection failure, so a test must enqueue its
        // answer before the action that sends the request.
        Web.Route(SearchUrl, _ => SearchAnswers.Count > 0 ? SearchAnswers.Dequeue() : FakeAnswer.ConnectionFailure());
        // Comes after both routes because it requests the catalogue; the two steps let the answer
        // arrive and the parent tiles be built.
        Search.CreateSearchFilterData();
        App.Engine.Step(2);
    }

    public IReadOnlyList<FakeRequest> Searches => Web.Requests.Where(r => r.Url == SearchUrl).ToList();

    /// <summary>
    /// Parses the newest body at each read, and throws when no search has been sent yet.
    /// </summary>
    public JsonElement LastSearch => JsonDocument.Parse(Searches[^1].Body).RootElement.Clone();

    /// <summary>
    /// Keys keep the order in which they were sent, and tests compare them as a list. ToDictionary
    /// throws on a repeated name, so reading this also proves that each parent was sent once.
    /// </summary>
    public Dictionary<string, string[]> LastOptions =>
        LastSearch.GetProperty("adv_filter_options").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetString()!).ToArray());

    /// <summary>Opens the screen with its default search answered by the given text.</summary>
    public void Open(string answer)
    {
        // Queued first because opening the panel sends the default search.
        SearchAnswers.Enqueue(FakeAnswer.Ok(answer));
        Search.EnableSearchPanel();
        Settle();
    }

    /// <summary>
    /// Runs 0.7 seconds of app time instead of one frame, for actions whose request and tile
    /// building need longer.
    /// </summary>
    public void Settle() => App.Driver.StepSeconds(0.7);

    public UpdateInfinteScrollVariable Paging => Store.SearchVideoScrollview!.GetComponent<UpdateInfinteScrollVariable>()!;

    /// <summary>The courses of the result list, in order (it makes tiles only for those on screen).</summary>
    public List<string> Tiles => Main.RecycledTiles(Search.searchResultContent)!.Ids.ToList();

    /// <summary>The result tiles on screen.</summary>
    public List<SceneObject> ShownResults => Main.RecycledTiles(Search.searchResultContent)!.ShownTiles.ToList();

    public static List<SceneObject> Live(SceneObject? container) => SearchVideoController.LiveChildren(container).ToList();

    /// <summary>
    /// Catalogue children are named by filter id, such as "12" for Engine Room, while parents are
    /// named by their catalogue name. First throws when there is no such tile and takes the earlier
    /// of two with one name.
    /// </summary>
    public SceneObject Child(string name) => Live(Search.ChildFilterContent).First(c => c.Name == name);

    public SceneObject Parent(string name) => Live(Search.ParentFilterContent).First(c => c.Name == name);

    public static string Label(SceneObject tile) => tile.GetChild(0).GetComponent<Text>()!.Content;

    /// <summary>
    /// Relies on the tile's child order: 0 is the label and 1 the tick. On a parent tile, child 1
    /// is the mark that clears it.
    /// </summary>
    public static bool Ticked(SceneObject child) => child.GetChild(1).ActiveSelf;

    public bool IsShown(string searchPanelChild) => Search.SearchPanel!.Find(searchPanelChild)!.ActiveSelf;

    public string ResultText => Search.ResultText!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Setting Text alone already filters the children shown; the call after it turns the words
    /// into filters. It serves the Keyword parent as well as Course Title.
    /// </summary>
    public void TypeInFilterBox(string text)
    {
        Search.SearchCourseTitleInputBox!.Text = text;
        Search.CreateCoureTitleFilterData();
    }

    public void TypeInSearchBox(string text)
    {
        Search.SearchInputBox!.Text = text;
        Search.OnEnterKeyword();
        Search.CreateKeywordFilterData();
    }

    public void Dispose() => App.Dispose();

    // ---- answers ----

    public static string Record(string id, string status = "1", string name = "", string type = "1", string certificate = "0",
        string requested = "false", string pathway = "false", string access = "2", string expiry = "", string views = "3") =>
        $$"""
        {"id":"{{id}}","name":"{{(name == "" ? "Course " + id : name)}}","category":["Navigation"],"category_id":"11","duration":"02:30",
         "url":"","url720":"","url1080":"","thumbnail":"","views":"{{views}}","video_expirydate":"{{expiry}}","has_quiz":"false",
         "is_favourite":"false","is_recommended":"false","is_assigned":"false","is_requested":"{{requested}}","is_newupload":"false",
         "is_treding":"false","videoStatus":"{{status}}","uploadon":"","discription":"About {{id}}","videopoints":"5","VideoLastFrame":"0",
         "assignedOn":"","is_already_give_feedback":"false","usefullper":"0","totalfeedbackusers":"0","Type":"{{type}}",
         "completionPercentage":"0","videowatchtime":"","subtitlespresent":"false","issubtitlesOn":"false",
         "subtitlescurrentselectedlanguage":"Off","subtitleslanguage":[],"subtitleslanguageurlsCSV":[],
         "is_certificate_applicable":"{{certificate}}","courtesy":"","certificate_name":"","course_access_type":"{{access}}",
         "is_LearningPathway":"{{pathway}}","completedOn":"","userViews":"0","state":""}
        """;

    /// <summary>
    /// The total is given apart from the records, so an answer can announce more courses than it
    /// carries.
    /// </summary>
    public static string Found(int total, params string[] records) =>
        $$"""{"status":"success","is_data_found":"true","total_searched":"{{total}}","videos":[{{string.Join(",", records)}}]}""";

    /// <summary>
    /// The total equals the number of records, so the answer claims to be complete. The lambda is
    /// needed because a method with optional parameters does not convert to a one-argument
    /// delegate.
    /// </summary>
    public static string Page(params string[] ids) => Found(ids.Length, ids.Select(id => Record(id)).ToArray());

    /// <summary>
    /// The status is still success; is_data_found alone tells that nothing matched.
    /// </summary>
    public const string NotFound = """{"status":"success","is_data_found":"false","message":"No courses found."}""";
}
