/*
 * Drives the search controller in a SearchScene whose server answers are queued by the test. The
 * usual path is to open the screen with a first answer, enqueue the next one, start a request,
 * call Settle and then read the tiles, the count line, the paging flag and the store. An answer
 * has to be queued before the request that takes it. A first page replaces the list and a next
 * page adds to it, and the failure tests check that neither loses what is already shown.
 */
using System.Text.Json;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Search;

/// <summary>How first and next pages are asked for and how their answers change the result list.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SearchAnswerTests
{
    /// <summary>
    /// The total may come as a string or as a number, and a missing one reads as 0 even though the
    /// answer holds a record. The plural starts at 2, so zero reads "0 result".
    /// </summary>
    [Theory]
    [InlineData("\"total_searched\":\"2\",", "2 results")]
    [InlineData("\"total_searched\":\"15\",", "15 results")]
    [InlineData("\"total_searched\":\"1\",", "1 result")]
    [InlineData("\"total_searched\":0,", "0 result")]
    [InlineData("", "0 result")]
    public void The_count_line_reads_the_total_of_the_first_page(string total, string text)
    {
        using var s = new SearchScene();
        s.Open("{\"status\":\"success\"," + total + "\"is_data_found\":\"true\",\"videos\":[" + SearchScene.Record("A") + "]}");
        Assert.Equal(text, s.ResultText);
    }

    [Fact]
    public void The_request_carries_its_fields_in_order_with_the_start_as_a_number()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("B")));
        s.Search.CreateSearchInputDataPagingScrollView(20);
        s.Settle();

        var request = s.Searches[^1];
        var body = s.LastSearch;
        // EnumerateObject keeps the order of the JSON text, so this comparison checks the order of
        // the fields as well as their names.
        Assert.Equal(["username", "token", "adv_filter_options", "StartIndex", "numberofrecord", "version", "channel"],
            body.EnumerateObject().Select(p => p.Name));
        // The two paging fields differ in type: the start is a JSON number, the page size is the
        // string "10".
        Assert.Equal(JsonValueKind.Number, body.GetProperty("StartIndex").ValueKind);
        Assert.Equal(20, body.GetProperty("StartIndex").GetInt32());
        Assert.Equal("10", body.GetProperty("numberofrecord").GetString());
        Assert.Equal("sara.deck", s.App.Services.FieldCipher.AESDecryption(body.GetProperty("username").GetString()));
        Assert.Equal("tvanto", body.GetProperty("channel").GetString());
        Assert.Equal(SearchFilterRules.DefaultKeys, s.LastOptions.Keys);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(TimeSpan.FromSeconds(120), request.Timeout);
    }

    [Fact]
    public void A_next_page_appends_and_keeps_the_count_while_a_first_page_replaces_everything()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Found(12, SearchScene.Record("A"), SearchScene.Record("B")));
        // The total of 99 differs from the first page's 12 on purpose: a next page must not change
        // the count line.
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Found(99, SearchScene.Record("C"))));
        s.Search.CreateSearchInputDataPagingScrollView(10);
        s.Settle();
        Assert.Equal(["A", "B", "C"], s.Tiles);
        Assert.Equal("12 results", s.ResultText);
        // The store's list holds the ids of the latest page, here C, while the tiles hold those of
        // both pages.
        Assert.Equal(["C"], s.Store.searchVideoID_List);

        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("D")));
        s.Search.CreateSearchInputDataDefault();
        s.Settle();
        Assert.Equal(["D"], s.Tiles);
        // A new first page also puts the paging index back to 0; otherwise the next scroll would
        // start from the old search's position.
        Assert.Equal(0, s.Paging.index);
    }

    [Fact]
    public void A_first_page_without_results_shows_the_empty_panel_and_a_later_one_only_ends_the_paging()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.NotFound);
        Assert.True(s.IsShown("NoResultFoundPanel"));
        Assert.False(s.IsShown("SearchResults"));
        Assert.False(s.Paging.GetDataFlag);

        // Opening again with results must undo the empty panel, so the state left by an empty
        // search does not stick.
        s.Open(SearchScene.Page("A", "B"));
        Assert.False(s.IsShown("NoResultFoundPanel"));
        Assert.True(s.IsShown("SearchResults"));
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.NotFound));
        s.Search.CreateSearchInputDataPagingScrollView(10);
        s.Settle();
        Assert.Equal(["A", "B"], s.Tiles);
        Assert.True(s.IsShown("SearchResults"));
        Assert.False(s.IsShown("NoResultFoundPanel"));
        // "Not found" on a later page means the end of the list: the tiles stay and the flag goes
        // off, which stops further requests.
        Assert.False(s.Paging.GetDataFlag);
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    /// <summary>
    /// Differs from the not-found answer: the server says data was found, so an empty list does not
    /// end the paging, and the loading bar must still be hidden.
    /// </summary>
    [Fact]
    public void Data_found_with_an_empty_list_builds_nothing_and_keeps_paging_open()
    {
        using var s = new SearchScene();
        s.Open("""{"status":"success","is_data_found":"true","total_searched":"0","videos":[]}""");
        Assert.Empty(s.Tiles);
        Assert.True(s.Paging.GetDataFlag);
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    [Theory]
    [InlineData("connection")]
    [InlineData("500")]
    public void A_failed_next_page_is_asked_again_on_the_next_scroll(string failure)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        // What the paged list view does when the list is scrolled past half way.
        void ScrollPastHalf() => s.Search.CreateSearchInputDataPagingScrollView(PagingScrollView.Close(s.Paging, PagingField.GetData, 10));
        s.SearchAnswers.Enqueue(failure == "connection" ? FakeAnswer.ConnectionFailure() : FakeAnswer.Status(500, "{}"));
        ScrollPastHalf();
        s.Settle();
        // The failed request started at 10, and the one after it must start at 10 again. If the
        // failure left the paging closed or moved on, the second scroll would ask for nothing or
        // skip a page.
        Assert.Equal(10, s.LastSearch.GetProperty("StartIndex").GetInt32());
        Assert.True(s.Paging.GetDataFlag);
        Assert.False(s.Store.SearchVideoScrollview!.GetChild(1).ActiveSelf);
        Assert.Equal(["A"], s.Tiles);
        Assert.True(s.Main.LoadFailureShown);
        s.Main.CloseLoadFailure();

        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("B")));
        ScrollPastHalf();
        s.Settle();
        Assert.Equal(10, s.LastSearch.GetProperty("StartIndex").GetInt32());
        Assert.Equal(["A", "B"], s.Tiles);
    }

    /// <summary>
    /// Each row pairs a kind of failure with words the popup must contain. A "fail" status shows
    /// the server's own message, while valid JSON made of nulls is reported as unreadable, just
    /// like HTML.
    /// </summary>
    [Theory]
    [InlineData("connection", "No Internet connection")]
    [InlineData("503", "HTTP 503")]
    [InlineData("html", "could not be read")]
    [InlineData("fail", "Search is closed.")]
    [InlineData("nulls", "could not be read")]
    [InlineData("too large", "too large")]
    public void A_failed_first_page_keeps_the_results_says_so_and_try_again_searches_once_more(string failure, string said)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        s.SearchAnswers.Enqueue(failure switch
        {
            "connection" => FakeAnswer.ConnectionFailure(),
            "503" => FakeAnswer.Status(503, "busy"),
            "fail" => FakeAnswer.Ok("""{"status":"fail","message":"Search is closed."}"""),
            "nulls" => FakeAnswer.Ok("""{"status":null,"is_data_found":null,"videos":null}"""),
            "too large" => FakeAnswer.OverLimit(),
            _ => FakeAnswer.Ok("<html>Service Unavailable</html>"),
        });
        s.Search.CreateSearchInputDataDefault();
        s.Settle();

        Assert.Equal(["A"], s.Tiles);
        Assert.Equal("hide", s.LoadingBar[^1]);
        // The old count stays with the old tile, so the line still matches the list under it.
        Assert.Equal("1 result", s.ResultText);
        Assert.True(s.Main.LoadFailureShown);
        Assert.Contains(said, s.App.Driver.TextOf("LoadFailedPopup/Card/Message"));
        Assert.Single(s.App.Log.Lines, l => l.Contains("search: "));

        // The retry sends a new first-page search, so its two results replace A instead of
        // following it.
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("B", "C")));
        s.Main.RetryFailedLoads();
        s.Settle();
        Assert.Equal(["B", "C"], s.Tiles);
        Assert.Equal("2 results", s.ResultText);
        Assert.Equal("hide", s.LoadingBar[^1]);
        Assert.False(s.Main.LoadFailureShown);
    }

    [Fact]
    public void An_answer_to_an_older_search_is_dropped_and_the_newer_results_stay()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("OLD")));
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("NEW1", "NEW2")));
        var body = s.Search.SearchRequestBody(0, perParent: false);
        // The two searches are stepped by hand so the test decides the order. The first MoveNext
        // of each sends its request, so the older takes OLD from the queue and the newer takes the
        // NEW page. Both use the same body and start, so the contents of the request cannot tell
        // them apart.
        var older = s.Search.SendRequestForDefaultSearchResult(body, 0);
        var newer = s.Search.SendRequestForDefaultSearchResult(body, 0);
        older.MoveNext();
        newer.MoveNext();

        // The newer search is answered first; the older one's answer arrives after it.
        newer.MoveNext();
        older.MoveNext();
        s.Settle();

        Assert.Equal(["NEW1", "NEW2"], s.Tiles);
        Assert.Equal("2 results", s.ResultText);
    }

    [Fact]
    public void Search_results_overwrite_known_courses_and_note_the_new_ones_without_touching_the_course_cache()
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        // Cleared so the list afterwards shows what the second search alone has added; A is known
        // by then and must not appear in it.
        s.Store.newsearchVideoID_List.Clear();
        s.Open(SearchScene.Found(2, SearchScene.Record("A", status: "6", name: "Renamed course"), SearchScene.Record("N")));

        var row = s.Store.IndexOfCourse("A");
        Assert.Equal("6", s.Store.VideoStatus_List[row]);
        Assert.Equal("Renamed course", s.Store.videoName_List[row]);
        Assert.Equal(["N"], s.Store.newsearchVideoID_List);
        // The known course is updated in its own row; a second row with the same id would make
        // lookups by id ambiguous.
        Assert.Equal(1, s.Store.videoid_List.Count(id => id == "A"));
        Assert.False(s.App.Services.DataFolder.FileExists(Videodata.CourseCachePath));
    }

    [Fact]
    public void A_record_with_a_bad_number_logs_and_keeps_every_record()
    {
        using var s = new SearchScene();
        // Only B's last frame is made unreadable. It falls back to 0 with a log line, and the
        // record itself still gets its row and its tile.
        s.Open(SearchScene.Found(2, SearchScene.Record("A"), SearchScene.Record("B").Replace("\"VideoLastFrame\":\"0\"", "\"VideoLastFrame\":\"x\"")));
        Assert.True(s.Store.IndexOfCourse("A") >= 0);
        Assert.Equal(0, s.Store.VideoLastPlayedFrameList[s.Store.IndexOfCourse("B")]);
        Assert.Equal(["A", "B"], s.Tiles);
        Assert.Contains(s.App.Log.Lines, l => l.StartsWith("Vorel, error"));
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    [Fact]
    public void Clearing_a_container_spares_the_course_title_child()
    {
        using var s = new SearchScene();
        var box = new SceneObject("Box", s.App.Engine.Root);
        foreach (var name in new[] { "A", "CourseTitle", "B" }) new SceneObject(name, box);
        s.Search.ClearList(box);
        // Gives the removal a frame to take effect before the children are read.
        s.App.Engine.Step();
        Assert.Equal(["CourseTitle"], box.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The two tops differ by 316 - 164 = 152 units, the room the filter strip takes.
    /// </summary>
    [Theory]
    [InlineData(true, 316f)]
    [InlineData(false, 164f)]
    public void The_results_area_leaves_room_for_the_filter_strip_only_while_filters_apply(bool withFilter, float top)
    {
        using var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        if (withFilter) s.TypeInSearchBox("ballast");
        s.Search.SetReultPageUI();
        Assert.Equal(withFilter, s.Search.ResultFilterPanel!.ActiveSelf);
        // under the header and the strip, in units from the top, whatever the window's shape
        Assert.Equal(top, s.Search.SearchPanel!.Find("SearchResults")!.Rect.CanvasRect.Y, 1);
    }
}
