/*
 * Runs the search screen in the booted app against the sandbox server, with clicks, typing,
 * scrolling and keys as a user would make them. SignedInWithSearchOpen brings the app to the
 * opened screen with its default search answered. After that a test acts, waits for the next POST
 * and its answer, and then compares the request body with what the screen shows. The POST counts
 * run on from that opening search, so a test's own first search is number 2.
 */
using System.Text.Json;
using Brelmont.App.Tests.Accounts;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Search;

/// <summary>The search screen against the sandbox: catalogue, default search, paging, filters, empty and failed answers.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SearchFlowTests : AccountFlowTests
{
    private const string SearchPath = "/v4/videos_search";

    private static SearchVideoController Search => SearchVideoController.Instance!;

    // The result list holds its courses as ids and makes tiles only for those on screen.
    private static List<string> TileNames(SceneObject? container) =>
        VideoAppStartScript.Instance?.RecycledTiles(container)?.Ids.ToList() ?? SearchVideoController.LiveChildren(container).Select(c => c.Name).ToList();

    /// <summary>
    /// The order of the waits matters. The filter catalogue must be loaded before the screen opens,
    /// and the opening search must be sent and answered before a test acts, or its answer could
    /// overwrite what the test does. The caller disposes the app.
    /// </summary>
    private TestApp SignedInWithSearchOpen()
    {
        var app = Boot();
        SignIn(app);
        app.WaitFor(() => Search.ParentFilter_List.Count > 0, "the filter catalogue");
        app.Driver.Click("searchButton");
        WaitForPost(app, SearchPath);
        WaitForAnswer(app);
        app.Driver.StepSeconds(1);
        return app;
    }

    private static JsonElement Options(JsonElement body) => body.GetProperty("adv_filter_options");

    /// <summary>
    /// Reads the filter options as one string array for each key, so an option that is not an array
    /// makes the test fail here.
    /// </summary>
    private static Dictionary<string, string[]> OptionLists(JsonElement body) =>
        Options(body).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetString()!).ToArray());

    [Fact]
    public void Sign_in_loads_the_catalogue_and_opening_the_screen_sends_the_default_search()
    {
        using var app = SignedInWithSearchOpen();
        Assert.Equal(["Categories", "Classification", "Course Title", "Keyword"], Search.ParentFilter_List);
        // The filter column must show the catalogue's names in the same order as the list behind
        // it.
        Assert.Equal(Search.ParentFilter_List, TileNames(Search.ParentFilterContent));

        var body = LastBody(SearchPath);
        Assert.Equal(["username", "token", "adv_filter_options", "StartIndex", "numberofrecord", "version", "channel"], Fields(body));
        Assert.Equal("anna.marsh", Plain(app, body, "username"));
        Assert.Equal(JsonValueKind.Number, body.GetProperty("StartIndex").ValueKind);
        Assert.Equal("10", Text(body, "numberofrecord"));
        Assert.Equal(SearchFilterRules.DefaultKeys, Options(body).EnumerateObject().Select(p => p.Name));
        // The default search still sends all its keys, each with an empty list, instead of leaving
        // out the unused ones.
        Assert.All(OptionLists(body).Values, Assert.Empty);
        // The body is sent as JSON with line breaks, not as one compact line.
        Assert.Contains("\n", Posts(SearchPath)[^1].Body);

        Assert.True(app.IsActive("SearchPanel/SearchResults"));
        Assert.Equal(10, TileNames(Search.searchResultContent).Count);
        Assert.EndsWith(" results", app.Driver.TextOf("SearchPanel/SearchResults/ResultText"));
    }

    [Fact]
    public void Scrolling_asks_the_next_pages_and_appends_their_tiles_until_the_server_says_no_more()
    {
        using var app = SignedInWithSearchOpen();
        var count = app.Driver.TextOf("SearchPanel/SearchResults/ResultText");
        var firstPage = TileNames(Search.searchResultContent);

        for (var page = 1; page <= 2; page++)
        {
            // Position 1 is the top and 0.1 is close to the bottom. Going back to the top first
            // gives each turn a fresh move down, which is what asks for the next page.
            app.Driver.Scroll("SearchVideoScrollview", 1f);
            app.Driver.Scroll("SearchVideoScrollview", 0.1f);
            WaitForPost(app, SearchPath, page + 1);
            app.WaitFor(() => TileNames(Search.searchResultContent).Count == 10 * (page + 1), "page " + page);
            // Page 1 asks from 10 and page 2 from 20. The POST number is one higher than the page
            // because the opening search was the first.
            Assert.Equal(10 * page, LastBody(SearchPath).GetProperty("StartIndex").GetInt32());
        }
        Assert.Equal(firstPage, TileNames(Search.searchResultContent).Take(10));
        Assert.Equal(count, app.Driver.TextOf("SearchPanel/SearchResults/ResultText"));
        // After three pages of ten the store's list matches the last ten tiles, not all thirty.
        Assert.Equal(Videodata.Instance!.searchVideoID_List, TileNames(Search.searchResultContent).Skip(20));

        Search.CreateSearchInputDataDefault();
        // The fourth POST follows the opening search and two next pages. As a first page it cuts
        // the list back to ten and returns the scroll position to the top.
        WaitForPost(app, SearchPath, 4);
        WaitForAnswer(app);
        Assert.Equal(firstPage, TileNames(Search.searchResultContent));
        Assert.Equal(1f, Videodata.Instance.SearchVideoScrollview!.GetComponent<Brelmont.Engine.Ui.ScrollRect>()!.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Chosen_filters_go_out_per_parent_and_removing_a_chip_searches_again()
    {
        using var app = SignedInWithSearchOpen();
        var d = app.Driver;
        d.Click("SearchPanel/HeaderBackground/FilterButton");
        d.StepSeconds(1);
        Assert.Equal("Categories", Search.SelectedParentFilter);
        var firstCategory = SearchVideoController.LiveChildren(Search.ChildFilterContent).First();
        d.Click("ChildFilterContent/" + firstCategory.Name);
        Assert.Equal("Categories (1)", d.TextOf("ParentFilterContent/Categories/Label"));
        Assert.True(d.IsActive("FilterBadgeIcon"));

        d.Click("ParentFilterContent/Course Title");
        // The spaces at the ends and between the words are cleaned up, and each word counts as a
        // filter: two here and one category make the total of 3.
        d.Type("SearchCourseTitleInputBox", "  Bridge   Introduction ");
        Assert.Equal("Bridge Introduction", Search.SearchCourseTitleInputBox!.Text);
        Assert.Equal("Course Title (2)", d.TextOf("ParentFilterContent/Course Title/Label"));
        Assert.Equal(3, Search.TotalCount);

        d.Click("ShowresultButton");
        WaitForPost(app, SearchPath, 2);
        WaitForAnswer(app);
        var lists = OptionLists(LastBody(SearchPath));
        // The request uses the key "CourseTitle" where the screen shows "Course Title", so the
        // label cannot stand in for the key.
        Assert.Equal(["Categories", "Classification", "CourseTitle", "Keyword"], lists.Keys);
        Assert.Equal([firstCategory.Name], lists["Categories"]);
        Assert.Equal(["Bridge", "Introduction"], lists["CourseTitle"]);
        Assert.Empty(lists["Classification"]);
        Assert.True(d.IsActive("SearchPanel/ResultFilterPanel"));
        Assert.Equal(3, TileNames(Search.ResultFilterContent).Count);

        d.StepSeconds(1);
        // Removing a chip sends a search by itself, with no press of the result button. The other
        // title word and the category must survive, which leaves 3 - 1 = 2 chips.
        d.Click("ResultFilterContent/Bridge/Remove");
        WaitForPost(app, SearchPath, 3);
        WaitForAnswer(app);
        lists = OptionLists(LastBody(SearchPath));
        Assert.Equal(["Introduction"], lists["CourseTitle"]);
        Assert.Equal(["Introduction"], Search.PreviousSelectedText.Split(' '));
        Assert.Equal(2, TileNames(Search.ResultFilterContent).Count);
    }

    [Fact]
    public void A_search_that_finds_nothing_shows_the_empty_state_and_ends_the_paging()
    {
        using var app = SignedInWithSearchOpen();
        app.Driver.Type("SearchPanel/HeaderBackground/SearchBox", "zzqqxx");
        app.Driver.Click("SearchPanel/HeaderBackground/SearchButton");
        WaitForPost(app, SearchPath, 2);
        WaitForAnswer(app);

        Assert.Equal(["zzqqxx"], OptionLists(LastBody(SearchPath))["Keyword"]);
        Assert.True(app.IsActive("NoResultFoundPanel"));
        Assert.False(app.IsActive("SearchPanel/SearchResults"));
        // The result area is hidden at this point, but its count line must still be updated so it
        // holds no old number.
        Assert.Equal("0 result", app.Driver.TextOf("SearchPanel/SearchResults/ResultText"));
        Assert.Empty(TileNames(Search.searchResultContent));
        // With the flag off, scrolling asks for no further page of a search that found nothing.
        Assert.False(Videodata.Instance!.SearchVideoScrollview!.GetComponent<UpdateInfinteScrollVariable>()!.GetDataFlag);
    }

    [Fact]
    public void A_failed_search_hides_the_loading_bar_and_keeps_the_screen_working()
    {
        using var app = SignedInWithSearchOpen();
        app.Driver.Type("SearchPanel/HeaderBackground/SearchBox", SandboxSearchError);
        app.Driver.Click("SearchPanel/HeaderBackground/SearchButton");
        WaitForPost(app, SearchPath, 2);
        WaitForAnswer(app);
        Assert.False(startscript.Instance!.IsLoadingBarShown);
        // The results of the opening search stay, and the failure is said.
        Assert.Equal(10, TileNames(Search.searchResultContent).Count);
        Assert.True(VideoAppStartScript.Instance!.LoadFailureShown);
        // The popup is closed, and its closing awaited, before the test uses the search screen
        // again.
        app.Driver.Click("LoadFailedPopup/Card/Close");
        app.WaitFor(() => !VideoAppStartScript.Instance!.LoadFailureShown, "the failure popup closed");

        app.Driver.Click("SearchPanel/HeaderBackground/ClearButton");
        Assert.Equal("", Search.SearchInputBox!.Text);
        // The total goes back to 0 with the text, so the next search goes out without the word
        // that made the server fail.
        Assert.Equal(0, Search.TotalCount);
        Search.CreateSearchInputDataDefault();
        WaitForPost(app, SearchPath, 3);
        WaitForAnswer(app);
        Assert.Equal(10, TileNames(Search.searchResultContent).Count);
    }

    [Fact]
    public void Quitting_after_a_search_writes_the_history_file_that_the_settings_screen_clears()
    {
        using var app = SignedInWithSearchOpen();
        app.Driver.Type("SearchPanel/HeaderBackground/SearchBox", "ballast");
        var shell = VideoAppStartScript.Instance!;
        // Replaced with an empty action so that QuitApp can run its saving steps without ending
        // the test process.
        shell.QuitProgram = () => { };
        shell.QuitApp();

        // The file's path depends on the user's first name, so the test builds it with the app's
        // own method.
        var path = QuitSteps.SearchHistoryPath(GameData.Instance!.userFirstName);
        using var saved = JsonDocument.Parse(app.Services.DataFolder.ReadAllText(path));
        Assert.Equal(shell.Homesearchlist, saved.RootElement.GetProperty("HomeSearchData").EnumerateArray().Select(e => e.GetString()));

        shell.ClearHistoryYesButton();
        Assert.False(app.Services.DataFolder.FileExists(path));
    }

    /// <summary>
    /// Typing this word as a search makes the sandbox answer with a failure.
    /// </summary>
    private const string SandboxSearchError = "servererror";

    [Fact]
    public void Back_closes_the_filter_panel_then_the_screen_and_clears_the_selection()
    {
        using var app = SignedInWithSearchOpen();
        var d = app.Driver;
        d.Click("SearchPanel/HeaderBackground/FilterButton");
        d.StepSeconds(1);
        d.Click("ChildFilterContent/" + SearchVideoController.LiveChildren(Search.ChildFilterContent).First().Name);

        // The first Escape closes the filter panel alone and sets the chosen parent back to
        // "Keyword"; the search screen under it stays open.
        d.Key(Brelmont.Engine.Input.Key.Escape);
        d.StepSeconds(1);
        Assert.False(app.IsActive("SearchFiltersPanel"));
        Assert.True(app.IsActive("SearchPanel"));
        Assert.Equal("Keyword", Search.SelectedParentFilter);
        Assert.True(Search.CourseKeywordBaseSearch);

        // The second Escape leaves the screen, and the category picked above must go with it, so
        // the next visit starts with no filters.
        d.Key(Brelmont.Engine.Input.Key.Escape);
        d.StepSeconds(1);
        Assert.False(app.IsActive("SearchPanel"));
        Assert.Empty(Search.SelectedFilters);
        Assert.Equal(0, Search.TotalCount);
    }
}
