/*
 * Exercises how course categories, paged course lists, the course cache and the course page behave
 * when the server answers well, badly or not at all. A test builds its own AssignmentScene, fills
 * the store's lists, scripts answers by path, calls the app's methods and runs Settle before it
 * looks at tiles, panels, requests and log lines. Answers are often chosen by a call counter, so
 * the order of requests decides which page fails. Some state is static, such as the demo flag and
 * the player instance; sharing one xUnit collection keeps these tests from running in parallel
 * with others in it.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>The catalogue's rules on the real scene with a scripted server.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class CatalogueSceneTests
{
    /// <summary>
    /// Builds one course record as JSON, with numbers and flags written as strings. The doubled
    /// dollar sign makes two braces mark an insertion, so single braces stay literal. Some tests
    /// swap exact fragments such as "videopoints":"5" by text replacement, so a change of spacing
    /// or default here would make those replacements do nothing.
    /// </summary>
    private static string Record(string id, string status = "1", string category = "Navigation", string categoryId = "11") =>
        $$"""{"id":"{{id}}","name":"Course {{id}}","category":["{{category}}"],"category_id":"{{categoryId}}","duration":"02:00","views":"3","videoStatus":"{{status}}","Type":"1","is_favourite":"false","is_certificate_applicable":"0","course_access_type":"2","videopoints":"5","VideoLastFrame":"0","discription":"About {{id}}","totalfeedbackusers":"2","usefullper":"50%","is_already_give_feedback":"false"}""";

    /// <summary>
    /// Wraps ready-made records in a successful page. The records are joined with commas and put in
    /// unescaped, so they must be valid JSON already; no records gives an empty videos array while
    /// is_data_found still says true.
    /// </summary>
    private static string Page(params string[] records) =>
        """{"status":"success","is_data_found":"true","videos":[""" + string.Join(",", records) + "]}";

    private static SceneObject? Child(SceneObject container, string name) => VideoAppStartScript.ChildNamed(container, name);

    // ---- the category screen ----

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(0, false)]
    public void More_than_five_categories_lay_out_as_a_grid_built_once_however_often_asked(int categories, bool grid)
    {
        // The scene comes with categories of its own, so names and ids are cleared first;
        // otherwise the count would not be exactly the number under test. Five is the last count
        // shown as a vertical list and six the first shown as a grid, while zero stays with the
        // vertical list.
        using var s = new AssignmentScene();
        s.Store.categories_List.Clear();
        s.Store.categoryid_List.Clear();
        for (var c = 0; c < categories; c++)
        {
            // The store keeps a category's fields in parallel lists, so name, id and the three
            // counts must be added together and in the same order. A list left short would shift
            // or lose the values of later tiles.
            s.AddCategory("Category " + c, "C" + c);
            s.Store.categories_TotalVideoList.Add("4");
            s.Store.categories_noOfvideoList.Add("2");
            s.Store.categories_ViewedVideo.Add("1");
        }
        s.Store.categoriesCount = categories;
        s.Main.poulateCategoryScreen();
        // The second call comes before Settle, with nothing in between to finish the first build.
        // If it built again without dropping the first set, six categories would leave twelve live
        // tiles and the count below would fail.
        s.Main.poulateCategoryScreen();
        s.Settle();

        // Just one of the two layouts may be visible, and the hidden one must hold no live tiles.
        // Checking both sides catches a build that fills the right layout but leaves tiles in the
        // other.
        Assert.Equal(grid, s.Main.CategoriesContent!.Parent!.ActiveSelf);
        Assert.Equal(!grid, s.Main.VideoCategoryVertical!.Parent!.ActiveSelf);
        Assert.Equal(grid ? categories : 0, Videodata.LiveChildren(s.Main.CategoriesContent));
        Assert.Equal(grid ? 0 : categories, Videodata.LiveChildren(s.Main.VideoCategoryVertical));
    }

    [Theory]
    [InlineData(true, false, "Navigation (4)", "Assigned: 2", true)]
    [InlineData(true, true, "Navigation", "Assigned: 2", true)]
    [InlineData(false, false, "Navigation", "Total Videos: 4", false)]
    public void A_category_tile_shows_the_counts_of_the_users_kind(bool fullAccess, bool demo, string title, string count, bool assignedLine)
    {
        using var s = new AssignmentScene(fullAccess);
        // The demo flag is static and outlives the scene, so the finally block puts it back even
        // when an assertion throws. Without that, tests run later would see a demo user.
        ViewDemoScript.ISDemoUser = demo;
        try
        {
            // Drops the second and third of the scene's categories from both lists, leaving the
            // one with id 11. Names and ids must be cut at the same positions to stay paired.
            s.Store.categories_List.RemoveRange(1, 2);
            s.Store.categoryid_List.RemoveRange(1, 2);
            s.Store.categories_TotalVideoList.Add("4");
            s.Store.categories_noOfvideoList.Add("2");
            s.Store.categories_ViewedVideo.Add("1");
            s.Store.categoriesCount = 1;
            s.Main.poulateCategoryScreen();

            var tile = s.Main.VideoCategoryVertical!.GetChild(0);
            // The tile and its button child both carry the category id as their name. The later
            // assertions find their texts by child position, so a reordered tile layout breaks
            // this test even if the screen looks the same.
            Assert.Equal(("11", "11"), (tile.Name, tile.GetChild(0).Name));
            Assert.Equal(title, AssignmentScene.Text(tile.GetChild(1)));
            // Child 2 holds the assigned count and child 4 the total count. With full access, demo
            // or not, child 2 reads "Assigned: 2" and child 4 is hidden; without it child 4 reads
            // "Total Videos: 4" and child 2 is hidden.
            Assert.Equal(count, AssignmentScene.Text(tile.GetChild(assignedLine ? 2 : 4)));
            Assert.False(tile.GetChild(assignedLine ? 4 : 2).ActiveSelf);
            Assert.Equal("Viewed: 1", AssignmentScene.Text(tile.GetChild(3)));

            tile.GetChild(0).GetComponent<Button>()!.OnClick.Invoke();
            s.Settle();
            // In demo mode the tile offers the contact popup and asks for no list.
            Assert.Equal(demo ? 0 : 1, s.Web.Requests.Count(r => r.Url.EndsWith(Videodata.CategoryPagePath)));
        }
        finally
        {
            ViewDemoScript.ISDemoUser = false;
        }
    }

    [Theory]
    [InlineData(0, "21")]
    [InlineData(1, "22")]
    public void Each_of_two_categories_of_one_name_opens_its_own_courses(int tile, string categoryId)
    {
        // Both categories are called Safety and differ only in id. A lookup by name would find the
        // same one for either tile, so one of the two cases would open the wrong courses.
        using var s = new AssignmentScene();
        s.Store.categories_List.Clear();
        s.Store.categoryid_List.Clear();
        foreach (var id in new[] { "21", "22" })
        {
            s.AddCategory("Safety", id);
            s.Store.categories_TotalVideoList.Add("4");
            s.Store.categories_noOfvideoList.Add("2");
            s.Store.categories_ViewedVideo.Add("1");
        }
        s.Store.categoriesCount = 2;
        s.Answer(Videodata.CategoryPagePath, """{"is_data_found":"false"}""");
        s.Main.poulateCategoryScreen();
        s.Settle();

        // Objects waiting to be destroyed can still be among the children, so they are filtered
        // out before indexing. Otherwise tile 0 could be a leftover and not the first category.
        var tiles = s.Main.VideoCategoryVertical!.Children.Where(t => !t.IsPendingDestroy).ToList();
        tiles[tile].GetChild(0).GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();

        // The id is checked twice: in the screen's own state and in the body of the request sent.
        // Agreement shows that the tapped tile's id reached the server and was not replaced on the
        // way.
        Assert.Equal(categoryId, s.Main.Verticalscrollcategoryid);
        Assert.Equal(categoryId, AssignmentScene.Body(s.Only(Videodata.CategoryPagePath)).GetProperty("categoryid").GetString());
    }

    // ---- the category course list's answers ----

    private static UpdateInfinteScrollVariable ListPaging(AssignmentScene s) => s.Main.Verticalscrollview!.GetComponent<UpdateInfinteScrollVariable>()!;

    /// <summary>
    /// Turns a short case name into a server answer, so that theory rows can stay readable. The ids
    /// matter only to "ok", which makes one record for each; the other names ignore them. A name
    /// without an arm of its own, such as "offline", becomes a connection failure.
    /// </summary>
    private static FakeAnswer Variant(string answer, params string[] ids) => answer switch
    {
        "ok" => FakeAnswer.Ok(Page(ids.Select(id => Record(id)).ToArray())),
        "end" => FakeAnswer.Ok("""{"status":"success","is_data_found":"false"}"""),
        "500" => FakeAnswer.Status(500, "{}"),
        "html" => FakeAnswer.Ok("<html><body>Bad gateway</body></html>"),
        "fail" => FakeAnswer.Ok("""{"status":"fail","message":"Your session has ended."}"""),
        "nulls" => FakeAnswer.Ok("""{"status":null,"is_data_found":null,"videos":null}"""),
        "wrong types" => FakeAnswer.Ok("""{"status":"success","is_data_found":"true","videos":{"id":"A"}}"""),
        "too large" => FakeAnswer.OverLimit(),
        _ => FakeAnswer.ConnectionFailure(),
    };

    /// <summary>
    /// Plays a user's scroll by setting the position and then calling the handler directly. The
    /// position has to be set first, because the handler is given only a default value and so
    /// learns nothing of the scroll from its argument.
    /// </summary>
    private static void ScrollPastHalf(SceneObject view)
    {
        view.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.2f;
        view.GetComponent<PagingScrollView>()!.OnScrollChange(default);
    }

    [Theory]
    [InlineData("ok", true, new[] { "A", "B", "C" })]
    [InlineData("end", false, new[] { "A", "B" })]
    public void A_further_page_arms_the_list_again_only_after_data(string answer, bool armed, string[] tiles)
    {
        // The first request gets courses A and B, and later ones get the case's answer. With "ok"
        // course C is appended and the list can ask again; with "end" the two tiles stay and the
        // list remains disarmed, so further scrolling has no more pages to ask for.
        using var s = new AssignmentScene();
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => calls++ == 0 ? Variant("ok", "A", "B") : Variant(answer, "C"));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();
        Assert.False(s.Main.categoryListPanelFirstTime);
        ScrollPastHalf(s.Main.Verticalscrollview!);
        // Looked at before Settle, while the second page is still on its way: the list must be
        // disarmed by then, or another scroll event could ask for the same page twice.
        Assert.False(ListPaging(s).VerticalscrollBool);
        s.Settle();

        // The start index grows by ten, the page size asked for, and not by the two courses
        // received. The server reads it as a string, hence the quoted numbers.
        Assert.Equal(["0", "10"], s.Web.Requests.Select(r => AssignmentScene.Body(r).GetProperty("startindex").GetString()));
        Assert.Equal(armed, ListPaging(s).VerticalscrollBool);
        Assert.Equal(tiles, s.ListTiles.Select(t => t.Name));
        Assert.False(s.Main.noVideosFoundPanel!.ActiveSelf);
        Assert.False(s.Main.verticalscrollLoadinObj!.ActiveSelf);
        Assert.False(s.Main.LoadFailureShown);
    }

    [Theory]
    [InlineData("500", true)]
    [InlineData("offline", true)]
    [InlineData("html", true)]
    [InlineData("offline", false)]
    public void A_lost_further_page_says_so_and_is_asked_again_by_the_next_scroll_or_try_again(string failure, bool tryAgain)
    {
        using var s = new AssignmentScene();
        var calls = 0;
        // The counter is raised before the switch, so call 1 is the first page, call 2 the lost
        // one and anything later the repeat. An unexpected extra request would use up an answer
        // early and show in the list of start indexes below.
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => ++calls switch
        {
            1 => Variant("ok", "A", "B"),
            2 => Variant(failure),
            _ => Variant("ok", "C"),
        });
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();
        ScrollPastHalf(s.Main.Verticalscrollview!);
        s.Settle();

        Assert.True(s.Main.LoadFailureShown);
        Assert.Equal(VideoAppStartScript.LoadFailedTitle, s.Driver.TextOf("LoadFailedPopup/Card/Title"));
        // The failure must leave what is already loaded: A and B stay, the empty panel stays
        // closed and both loading signs are gone. Only the popup tells of the loss.
        Assert.Equal(["A", "B"], s.ListTiles.Select(t => t.Name));
        Assert.False(s.Main.noVideosFoundPanel!.ActiveSelf);
        Assert.False(s.Main.verticalscrollLoadinObj!.ActiveSelf);
        Assert.Equal("hide", s.LoadingBar.Last());

        if (tryAgain) s.Main.RetryFailedLoads();
        else
        {
            s.Main.CloseLoadFailure();
            // The scroll event right after a page request is swallowed; a user's scroll brings several.
            ScrollPastHalf(s.Main.Verticalscrollview!);
            ScrollPastHalf(s.Main.Verticalscrollview!);
        }
        s.Settle();

        // The lost page is asked for again at 10, not skipped to 20, whichever way the repeat was
        // started. The index still stands at 10 afterwards, so the page that finally arrived was
        // counted once.
        Assert.Equal(["0", "10", "10"], s.Web.Requests.Select(r => AssignmentScene.Body(r).GetProperty("startindex").GetString()));
        Assert.Equal(["A", "B", "C"], s.ListTiles.Select(t => t.Name));
        Assert.False(s.Main.LoadFailureShown);
        Assert.True(ListPaging(s).VerticalscrollBool);
        Assert.Equal(10, ListPaging(s).verticalScrollIndex);
    }

    [Fact]
    public void With_selection_on_a_new_page_of_the_list_comes_in_ticking()
    {
        using var s = new AssignmentScene();
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => calls++ == 0 ? Variant("ok", "A") : Variant("ok", "B"));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();
        // Selection is switched on only after the first page is built, so course B is the one
        // whose tile is made while it is on. Its overlay must be there from the start, and a tap
        // must put its id among the selected ones.
        s.Main.SelectionscreenFlag = true;
        var view = s.Main.Verticalscrollview!;
        view.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.2f;
        view.GetComponent<PagingScrollView>()!.OnScrollChange(default);
        s.Settle();

        var tile = s.Tile("B");
        Assert.True(AssignmentScene.Overlay(tile));
        s.Tap(tile);
        Assert.Contains("B", s.Main.Selected_videoID_List);
    }

    [Fact]
    public void A_category_without_courses_shows_the_empty_panel_and_keeps_its_first_page_guard()
    {
        // An honest answer of no data differs from a failure: the empty panel opens and no popup
        // does. The first-page flag stays true, as it falls only once a page has brought courses,
        // and no copy of the category is written to disk.
        using var s = new AssignmentScene();
        s.Answer(Videodata.CategoryPagePath, Variant("end"));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        Assert.True(s.Main.categoryListPanelFirstTime);
        Assert.True(s.Main.noVideosFoundPanel!.ActiveSelf);
        Assert.False(s.Main.LoadFailureShown);
        Assert.Empty(s.ListTiles);
        Assert.Equal("hide", s.LoadingBar.Last());
        Assert.False(s.App.Folder.FileExists(Videodata.CategoryCopyPath));
    }

    [Fact]
    public void The_course_pages_list_says_its_failure_in_its_own_place_and_no_popup_over_the_page()
    {
        // The same path serves both the category screen and the list under an open course. Here
        // the failure belongs to the second, so its text goes into that list's own panel and the
        // page stays open without a popup over it.
        using var s = new AssignmentScene();
        s.AddCourse("C");
        s.Answer(Videodata.CategoryPagePath, Variant("500"));
        s.Main.poulateOtherVideoList("C");
        s.Settle();

        Assert.True(s.Main.IsCoursePageOpen);
        Assert.False(s.Main.LoadFailureShown);
        Assert.True(s.Main.otherVideoContentNoDataPanel!.ActiveSelf);
        Assert.Contains("HTTP 500", AssignmentScene.Text(s.Main.otherVideoContentNoDataPanel.Find("Text")!));
    }

    [Fact]
    public void A_library_whose_courses_did_not_arrive_says_so_and_its_try_again_loads_it()
    {
        using var s = new AssignmentScene();
        s.Store.categories_List.Clear();
        s.Store.categoryid_List.Clear();
        // Counts requests for enrolled courses: the first fails with status 500 and the next
        // brings one course. The suggested courses answer well throughout, so the library is empty
        // because of this one failure alone.
        var enrolled = 0;
        s.Web.Route(Store.Answers.Enr, _ => enrolled++ == 0 ? FakeAnswer.Status(500, "<html/>")
            : FakeAnswer.Ok(Store.Answers.Enrolled(Store.Answers.Buckets(("AssignedVideos", [Store.Answers.Course("c1")])))));
        s.Web.Route(Store.Answers.Sug, FakeAnswer.Ok(Store.Answers.Suggested("[]")));
        s.Store.GetHomeApiDataForHomePageInitially();
        s.Settle();
        // The failed home load has already raised its popup. It is closed before the library
        // opens, so what is checked below is the library's own message and its own retry button.
        s.Main.CloseLoadFailure();
        s.Main.EnablevideoCategoryPanel();
        s.Settle();

        Assert.True(s.Main.LibraryEmpty!.ActiveInHierarchy);
        Assert.Equal(VideoAppStartScript.LibraryFailedText + " The server could not answer (HTTP 500). Please try again later.",
            s.Driver.TextOf("LibraryEmpty/Message"));
        Assert.True(s.Driver.Find("LibraryEmpty/LibraryRetry").ActiveSelf);

        s.Click("LibraryEmpty/LibraryRetry");
        s.Settle();
        Assert.Equal(2, enrolled);
        Assert.False(s.Main.LibraryEmpty.ActiveSelf);
        // The tiles of both layouts are joined before comparing, so the test does not depend on
        // which one was chosen. A single tile named 3 also shows that the retry left no duplicate.
        Assert.Equal(["3"], s.Main.CategoriesContent!.Children.Concat(s.Main.VideoCategoryVertical!.Children).Select(c => c.Name));
    }

    [Theory]
    [InlineData("500", "HTTP 500")]
    [InlineData("offline", "No Internet connection")]
    [InlineData("html", "could not be read")]
    [InlineData("fail", "Your session has ended.")]
    [InlineData("nulls", "could not be read")]
    [InlineData("wrong types", "could not be read")]
    [InlineData("too large", "too large")]
    public void A_failed_first_page_is_no_empty_category_and_try_again_loads_it(string failure, string said)
    {
        // The cases cover a server error, no connection, a body that is not JSON, a refusal with a
        // message, null fields, an object where an array belongs and an oversized body. A refusal
        // shows the server's own words; null fields and a wrong shape are reported as unreadable,
        // like HTML.
        using var s = new AssignmentScene();
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => calls++ == 0 ? Variant(failure) : Variant("ok", "A"));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        Assert.True(s.Main.LoadFailureShown);
        Assert.Contains(said, s.Driver.TextOf("LoadFailedPopup/Card/Message"));
        // One failure must leave just one log line about the category page, so a layer that logs
        // it a second time fails here.
        Assert.Single(s.App.Log.Lines, l => l.Contains("category page"));
        Assert.False(s.Main.noVideosFoundPanel!.ActiveSelf);
        Assert.True(s.Main.categoryListPanelFirstTime);
        Assert.Empty(s.ListTiles);
        Assert.Equal("hide", s.LoadingBar.Last());

        s.Main.RetryFailedLoads();
        s.Settle();
        // The repeat starts from 0 again, as the first page never arrived. Only the first two
        // requests are compared, so a further page asked for after the retry would not disturb the
        // test.
        Assert.Equal(["0", "0"], s.Web.Requests.Take(2).Select(r => AssignmentScene.Body(r).GetProperty("startindex").GetString()));
        Assert.Equal("A", s.ListTiles[0].Name);
        Assert.False(s.Main.categoryListPanelFirstTime);
    }

    [Fact]
    public void An_unreadable_number_costs_only_its_own_value_and_the_page_still_builds()
    {
        using var s = new AssignmentScene();
        // Course A gets points of 2.5, which is no whole number, and course B an empty last frame;
        // C is untouched. Each bad field falls back to 0 while its neighbours keep their values,
        // so B still has 5 points and all three tiles appear.
        s.Answer(Videodata.CategoryPagePath, Page(
            Record("A").Replace("\"videopoints\":\"5\"", "\"videopoints\":\"2.5\""),
            Record("B").Replace("\"VideoLastFrame\":\"0\"", "\"VideoLastFrame\":\"\""),
            Record("C")));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        Assert.Equal(["A", "B", "C"], s.ListTiles.Select(t => t.Name));
        Assert.Equal(0, s.Store.VideoPoints_List[s.Store.IndexOfCourse("A")]);
        Assert.Equal(5, s.Store.VideoPoints_List[s.Store.IndexOfCourse("B")]);
        Assert.Equal(0, s.Store.VideoLastPlayedFrameList[s.Store.IndexOfCourse("B")]);
        Assert.False(s.Main.LoadFailureShown);
        Assert.Contains(s.App.Log.Lines, l => l.StartsWith("Vorel, error") && l.Contains("2.5"));
    }

    /// <summary>
    /// Three ways for the cache to be unusable: null means no file is written, the second text
    /// cannot be decrypted, and the third is valid JSON whose videos field is a string and not an
    /// array.
    /// </summary>
    public static TheoryData<string?> Caches => new()
    {
        null,
        "not the cipher's text",
        "{\"videos\":\"none\"}",
    };

    [Theory]
    [MemberData(nameof(Caches))]
    public void A_missing_or_damaged_course_cache_counts_as_empty_and_is_replaced_by_a_sound_one(string? cache)
    {
        using var s = new AssignmentScene();
        // Only the text that starts with a brace is encrypted. It must get through decryption so
        // that its wrong shape is what the app meets; the other text is written as it stands so
        // that decryption itself fails.
        if (cache != null)
            s.App.Folder.WriteAllText(Videodata.CourseCachePath, cache.StartsWith('{') ? s.App.Services.FileCipher.Encrypt(cache) : cache);
        s.Answer(Videodata.CategoryPagePath, Page(Record("A"), Record("B")));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        Assert.Equal(["A", "B"], s.ListTiles.Select(t => t.Name));
        Assert.False(s.Main.LoadFailureShown);
        // The cache file is read only after this wait, because the list can be complete on screen
        // before its cache has been written.
        s.Store.WaitForCourseCache();
        var ids = Brelmont.Platform.Json.JsonNodeReader.Parse(s.App.Services.FileCipher.Decrypt(s.App.Folder.ReadAllText(Videodata.CourseCachePath)))["videos"];
        Assert.Equal(["A", "B"], Enumerable.Range(0, ids.Count).Select(k => ids[k]["id"].Value));
    }

    [Fact]
    public void A_page_merges_only_new_courses_into_the_cache_and_shows_a_known_course_again()
    {
        // Course A is known to both the store and the cache, while N is new and appears twice in
        // the page. The store must grow by one only, though the list and its tiles keep the page's
        // three entries, repeats included.
        using var s = new AssignmentScene();
        s.AddCourse("A");
        s.App.Folder.WriteAllText(Videodata.CourseCachePath, s.App.Services.FileCipher.Encrypt("""{"videos":[{"id":"A","name":"old"}]}"""));
        s.Answer(Videodata.CategoryPagePath, Page(Record("A"), Record("N"), Record("N")));
        var count = s.Store.videoCount;
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        Assert.Equal(count + 1, s.Store.videoCount);
        Assert.Equal(["A", "N", "N"], s.Store.PagingScrollView_videoidList);
        Assert.Equal(["A", "N", "N"], s.ListTiles.Select(t => t.Name));
        s.Store.WaitForCourseCache();
        var cache = s.App.Services.FileCipher.Decrypt(s.App.Folder.ReadAllText(Videodata.CourseCachePath));
        var ids = Brelmont.Platform.Json.JsonNodeReader.Parse(cache)["videos"];
        // The cache holds one record per id, so N is kept once although it was sent twice.
        Assert.Equal(["A", "N"], Enumerable.Range(0, ids.Count).Select(k => ids[k]["id"].Value));
        // The page's record of a course already in the cache is the newer one and replaces it.
        Assert.Equal("Course A", ids[0]["name"].Value);
    }

    public static TheoryData<string, string[]> CacheChangesBetweenPages => new()
    {
        // nothing changed it: the second page merges into what the first left
        { "kept", ["A", "B", "C"] },
        // signing out deletes it: the next page starts a cache afresh
        { "deleted", ["C"] },
        // another writer replaced it: the next page merges into the file, not into what the app wrote last
        { "replaced", ["X", "C"] },
    };

    [Theory]
    [MemberData(nameof(CacheChangesBetweenPages))]
    public void A_later_page_merges_into_the_course_cache_on_disk(string change, string[] expected)
    {
        using var s = new AssignmentScene();
        s.Answer(Videodata.CategoryPagePath, Page(Record("A"), Record("B")));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();
        // Waits for the first page's write before the file is deleted or replaced. A write still
        // under way could otherwise land afterwards and undo the change. For "kept" neither
        // condition holds and the file stays as written.
        s.Store.WaitForCourseCache();
        if (change == "deleted") s.App.Folder.DeleteFile(Videodata.CourseCachePath);
        if (change == "replaced")
            s.App.Folder.WriteAllText(Videodata.CourseCachePath, s.App.Services.FileCipher.Encrypt("""{"videos":[{"id":"X","name":"other"}]}"""));

        // The path now answers with course C alone, and opening the category again brings that
        // page in. What the file holds at this moment decides the result: A and B stay before C, a
        // deleted file gives C alone, and a replaced one gives X and C.
        s.Answer(Videodata.CategoryPagePath, Page(Record("C")));
        s.Main.EnableCategoryvideoListPanel("Navigation");
        s.Settle();

        s.Store.WaitForCourseCache();
        var ids = Brelmont.Platform.Json.JsonNodeReader.Parse(s.App.Services.FileCipher.Decrypt(s.App.Folder.ReadAllText(Videodata.CourseCachePath)))["videos"];
        Assert.Equal(expected, Enumerable.Range(0, ids.Count).Select(k => ids[k]["id"].Value));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("html")]
    public void A_failed_page_of_the_favourites_list_says_so_and_try_again_asks_the_same_page(string failure)
    {
        using var s = new AssignmentScene();
        s.AddCourse("A");
        // The favourites list is filled from the store, so course A has its tile without a
        // request. The first call to the server is therefore already a further page, and that is
        // the one that fails.
        s.Store.favoriteVideoDataList.Add("A");
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.EnrolledCoursesPath, _ => calls++ == 0
            ? Variant(failure)
            : FakeAnswer.Ok("""{"status":"success","is_data_found":"true","videos":[{"FavoriteVideos":[""" + Record("F2") + "]}]}"));
        s.OpenList("Favourites");
        ScrollPastHalf(s.Main.Verticalscrollview!);
        s.Settle();

        Assert.True(s.Main.LoadFailureShown);
        Assert.Equal(["A"], s.ListTiles.Select(t => t.Name));
        s.Main.RetryFailedLoads();
        s.Settle();

        var starts = s.Web.Requests.Where(r => r.Url.EndsWith(Videodata.EnrolledCoursesPath))
            .Select(r => AssignmentScene.Body(r).GetProperty("startindex").GetString()).ToList();
        Assert.Equal(2, starts.Count);
        // The two start values are compared only with each other: what counts is that the retry
        // asks for the page that was lost, wherever that page begins.
        Assert.Equal(starts[0], starts[1]);
        Assert.Contains(s.ListTiles, t => t.Name == "F2");
        Assert.False(s.Main.LoadFailureShown);
    }

    // ---- the my-courses list ----

    [Fact]
    public void An_empty_my_courses_answer_shows_the_empty_panel_and_keeps_the_bare_title()
    {
        // With no courses the heading stays "Navigation", without the completed and total counts
        // that an answer with courses adds in brackets.
        using var s = new AssignmentScene();
        s.Answer(Videodata.MyCoursesPath, """{"status":"success","totalCourses":"0","totalCompletedCourses":"0","myCourses":[]}""");
        s.Main.OpenAlertCategoryList("Navigation", "11");
        s.Settle();

        Assert.True(s.Main.breifingPanel!.Find("BreifingNoResultFoundPanel")!.ActiveSelf);
        Assert.Equal("Navigation", s.Driver.TextOf("BriefingHeading"));
    }

    [Theory]
    [InlineData("500", 0)]
    [InlineData("offline", 0)]
    [InlineData("html", 0)]
    [InlineData("fail", 0)]
    [InlineData("too large", 0)]
    [InlineData("offline", 1)]
    public void A_failed_my_courses_page_says_so_and_try_again_asks_the_same_page(string failure, int failingPage)
    {
        using var s = new AssignmentScene();
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.MyCoursesPath, _ =>
        {
            // Calls are numbered from 0 and the one equal to failingPage fails. The others return
            // a course named after their call, so the tile's name later tells which request filled
            // it.
            var call = calls++;
            if (call == failingPage) return Variant(failure);
            return FakeAnswer.Ok($$"""{"totalCourses":"40","totalCompletedCourses":"1","myCourses":[{{Record("M" + call)}}]}""");
        });
        s.Main.OpenAlertCategoryList("Navigation", "11");
        s.Settle();
        // For a failing second page the first has to load and the list be scrolled before anything
        // goes wrong. For a failing first page, opening the list is enough.
        if (failingPage == 1)
        {
            ScrollPastHalf(s.Store.BriefingScrollView!);
            s.Settle();
        }

        Assert.True(s.Main.LoadFailureShown);
        Assert.False(s.Main.breifingPanel!.Find("BreifingNoResultFoundPanel")!.ActiveSelf);
        s.Main.RetryFailedLoads();
        s.Settle();

        var starts = s.Web.Requests.Where(r => r.Url.EndsWith(Videodata.MyCoursesPath))
            .Select(r => AssignmentScene.Body(r).GetProperty("startIndex").GetInt32()).ToList();
        // If call 0 fails the starts are 0 and 0; if call 1 fails they are 0, 20 and 20. Both
        // lists hold failingPage + 2 entries. The retry is call failingPage + 1, so its tile is M1
        // or M2.
        Assert.Equal(failingPage == 0 ? [0, 0] : [0, 20, 20], starts.Take(failingPage + 2));
        Assert.False(s.Main.LoadFailureShown);
        Assert.Contains(s.Main.Briefingcontent!.Children, t => !t.IsPendingDestroy && t.Name == "M" + (failingPage + 1));
    }

    [Fact]
    public void A_later_my_courses_page_appends_and_the_next_one_is_asked_twenty_further()
    {
        using var s = new AssignmentScene();
        var pages = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.MyCoursesPath, _ =>
        {
            // The counter rises before the name is made, so the answers bring M1 and then M2. The
            // completed count is one less than the page number: 0 for the first page and 1 for the
            // second.
            var record = Record("M" + ++pages);
            return FakeAnswer.Ok($$"""{"totalCourses":"40","totalCompletedCourses":"{{pages - 1}}","myCourses":[{{record}}]}""");
        });
        s.Main.OpenAlertCategoryList("Navigation", "11");
        s.Settle();
        var view = s.Store.BriefingScrollView!;
        view.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.2f;
        view.GetComponent<PagingScrollView>()!.OnScrollChange(default);
        s.Settle();

        var starts = s.Web.Requests.Where(r => r.Url.EndsWith(Videodata.MyCoursesPath))
            .Select(r => AssignmentScene.Body(r).GetProperty("startIndex").GetInt32());
        // The start index moves by twenty here, against ten in the category list, and is sent as a
        // number and not as a string.
        Assert.Equal([0, 20], starts);
        Assert.Equal(["M1", "M2"], s.Main.Briefingcontent!.Children.Select(t => t.Name));
        // The heading shows the 1 completed course of the second answer, so a later page must
        // update the counts as well as append its tile.
        Assert.Equal("Navigation (1/ 40)", s.Driver.TextOf("BriefingHeading"));
    }

    // ---- the same-category list under the course page ----

    private static void OpenPage(AssignmentScene s, string id)
    {
        // The Wi-Fi popup is switched off before the page is opened, so it cannot get in the way
        // of what the test looks at. Settle then lets the page's requests and their answers finish
        // before the caller goes on.
        s.Main.IsWifiPopupEnabled = false;
        s.Main.poulateOtherVideoList(id);
        s.Settle();
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void When_the_open_course_ends_the_first_page_the_next_page_is_asked_at_once(int position, bool asked)
    {
        // Ten courses P1 to P10 fill the first page. With P9 open a second request follows at
        // once, starting at 10; with P10 open there is only the one starting at 0. A second
        // request is told that there is no more data.
        using var s = new AssignmentScene();
        var ids = Enumerable.Range(1, 10).Select(n => "P" + n).ToList();
        foreach (var id in ids) s.AddCourse(id);
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => calls++ == 0
            ? FakeAnswer.Ok(Page(ids.Select(id => Record(id)).ToArray()))
            : FakeAnswer.Ok("""{"is_data_found":"false"}"""));
        OpenPage(s, ids[position - 1]);

        var starts = s.Web.Requests.Where(r => r.Url.EndsWith(Videodata.CategoryPagePath))
            .Select(r => AssignmentScene.Body(r).GetProperty("startindex").GetString()).ToList();
        Assert.Equal(asked ? ["0", "10"] : ["0"], starts);
        Assert.Equal(ids, s.Main.OtherScroll_VideoIdList);
        // the open course stays in the list but has no tile: the tiles shown are the others, in order
        var list = s.Main.RecycledTiles(s.Main.OtherVideoContent)!;
        Assert.Equal(ids, list.Ids);
        var shown = list.ShownTiles.Select(t => t.Name).ToList();
        Assert.NotEmpty(shown);
        // The list recycles its tiles, so only some of the ten may be shown at once. The expected
        // ids are therefore cut to the number shown, after the open course has been taken out.
        Assert.Equal(ids.Where(id => id != ids[position - 1]).Take(shown.Count), shown);
    }

    [Fact]
    public void The_only_course_of_a_category_is_listed_hidden_with_the_no_other_courses_panel()
    {
        using var s = new AssignmentScene();
        s.AddCourse("ONLY");
        s.Answer(Videodata.CategoryPagePath, Page(Record("ONLY")));
        OpenPage(s, "ONLY");

        // The id stays in the list's data even though it has no tile. The empty panel thus depends
        // on there being no other course to show, not on the list of ids being empty.
        Assert.Equal(["ONLY"], s.Main.OtherScroll_VideoIdList);
        Assert.Equal(["ONLY"], s.Main.RecycledTiles(s.Main.OtherVideoContent)!.Ids);
        Assert.Empty(s.Main.RecycledTiles(s.Main.OtherVideoContent)!.ShownTiles);
        Assert.True(s.Main.otherVideoContentNoDataPanel!.ActiveSelf);
        Assert.Equal("ONLY", s.Main.LastVideoIdinOTherScroll);
    }

    [Fact]
    public void A_course_in_no_known_category_plays_and_its_list_says_it_has_no_other_courses()
    {
        using var s = new AssignmentScene();
        // Category 77 is not among the scene's categories. AddCourse returns the course's row,
        // which is the index for setting further fields of the same course in the parallel lists.
        var row = s.AddCourse("LOST", category: "Retired Topics", categoryId: "77");
        s.Store.videoUrl_List[row] = "https://media.test/lost.m3u8";
        s.Store.ReleventOpinion_List[row] = "4";
        OpenPage(s, "LOST");

        Assert.Equal("https://media.test/lost.m3u8", s.Main.videourl);
        Assert.True(s.Main.otherVideoContentNoDataPanel!.ActiveSelf);
        // Without a known category there is nothing to ask the server for, so no page request may
        // go out. That must not count as an error either: the log stays free of the word, and the
        // video address is still set.
        Assert.DoesNotContain(s.Web.Requests, r => r.Url.EndsWith(Videodata.CategoryPagePath));
        Assert.DoesNotContain(s.App.Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));

        // Scrolling the empty list asks for no page either.
        s.Store.OtherScrollView!.GetComponent<PagingScrollView>()!.OnScrollChange(default);
        s.Settle();
        Assert.DoesNotContain(s.Web.Requests, r => r.Url.EndsWith(Videodata.CategoryPagePath));
    }

    [Fact]
    public void A_page_whose_courses_have_tiles_adds_none_and_repeats_no_id()
    {
        using var s = new AssignmentScene();
        s.AddCourse("A");
        s.AddCourse("B");
        s.Answer(Videodata.CategoryPagePath, Page(Record("A"), Record("B")));
        OpenPage(s, "A");
        // The same two ids come in again in reverse order. Ids already listed are skipped, so
        // neither the order nor the count changes, and B remains the one tile shown because A is
        // the open course.
        s.Main.CreateOtherPagingScrollViewData(["B", "A"], s.Main.OtherVideoContent!);

        Assert.Equal(["A", "B"], s.Main.OtherScroll_VideoIdList);
        Assert.Equal(["A", "B"], s.Main.RecycledTiles(s.Main.OtherVideoContent)!.Ids);
        Assert.Equal(["B"], s.Main.RecycledTiles(s.Main.OtherVideoContent)!.ShownTiles.Select(t => t.Name));
    }

    [Fact]
    public void More_then_less_gives_the_list_its_room_back()
    {
        using var s = new AssignmentScene();
        // The two buttons are each other's inverse: the first applies one anchor and shows the
        // description text, the second applies the other anchor and hides it. The description
        // panel's second child must be visible again at the end.
        s.Main.SetOtherScrollViewMoreButton();
        Assert.Equal(VideoAppStartScript.MoreListAnchorMax, s.Main.DesOtherList!.Rect.AnchorMax);
        Assert.True(s.Main.VideoDescriptionTextScrollView!.ActiveSelf);
        s.Main.ResetOtherScrollViewLessButton();
        Assert.Equal(VideoAppStartScript.LessListAnchorMax, s.Main.DesOtherList.Rect.AnchorMax);
        Assert.False(s.Main.VideoDescriptionTextScrollView.ActiveSelf);
        Assert.True(s.Main.VideoDescriptionPanel!.GetChild(1).ActiveSelf);
    }

    // ---- leaving the page ----

    [Theory]
    [InlineData("HomePanel", "refresh")]
    [InlineData("VideoListPanel", "")]
    [InlineData("breifingPanel", "")]
    [InlineData("", "first load")]
    public void Leaving_the_page_refreshes_only_a_home_screen_under_it(string underneath, string expected)
    {
        using var s = new AssignmentScene();
        s.AddCourse("A");
        var calls = 0;
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, _ => calls++ == 0 ? Variant("ok", "A") : Variant("end"));
        OpenPage(s, "A");
        // Shows the one panel whose name matches and hides the rest. An empty name matches none,
        // which sets up the case where no screen lies under the course page.
        foreach (var panel in new[] { s.Main.HomePanel, s.Main.VideoListPanel, s.Main.breifingPanel, s.Main.ProfilePanel })
            panel?.SetActive(panel.Name == underneath);
        // These values are set against the expected outcome: the flag is false, an id is in the
        // list and the replay flag is on. Only the act of leaving can then account for the changes
        // checked below.
        s.Store.firstHomePanelFlag = false;
        // The requests made so far are counted and later subtracted, so that only those caused by
        // leaving the page are judged.
        var before = s.Web.Requests.Count(r => r.Url.EndsWith(Videodata.EnrolledCoursesPath));
        s.Main.OtherScroll_VideoIdList.Add("A");
        s.Main.PlayQuizVideoAginBool = true;

        s.Main.StartBackFromCoursePage();
        s.Settle();

        var feed = s.Web.Requests.Count(r => r.Url.EndsWith(Videodata.EnrolledCoursesPath)) - before;
        // Both a home screen underneath and no screen at all lead to one request. The first-load
        // flag tells them apart: it is raised only when there was no screen to return to.
        Assert.Equal(expected == "" ? 0 : 1, feed);
        Assert.Equal(expected == "first load", s.Store.firstHomePanelFlag);
        Assert.Empty(s.Main.OtherScroll_VideoIdList);
        Assert.False(s.Main.PlayQuizVideoAginBool);
        Assert.True(s.Main.IsWifiPopupEnabled && s.Main.IsstreamingPopupEnabled);
        Assert.False(s.Main.IsCoursePageOpen);
        Assert.Equal(0, Videodata.LiveChildren(s.Main.OtherVideoContent));
    }

    [Fact]
    public void Closing_the_congratulations_of_a_completed_unrated_course_asks_for_its_rating()
    {
        using var s = new AssignmentScene();
        s.AddCourse("C", status: "7");
        // The course has to be marked as not yet rated, or there would be no opinion to ask for.
        // The row is looked up by id, because the parallel lists are indexed by position.
        s.Store.isRelevant_List[s.Store.IndexOfCourse("C")] = "false";
        s.Main.HideCongratsPanel("C");
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UsefulPanelPopup));
        Assert.Equal("C", s.Main.UsefulVideoId);
        Assert.Equal("You have successfully completed the course: <b>Course C\nPlease share your opinion.</b>",
            s.Driver.TextOf("UsefulPanelPopup/Card/Headline"));
    }

    // ---- the page opened from a search result or the quiz ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quiz_pending_course_from_search_goes_to_its_quiz_whatever_the_replay_flag(bool replay)
    {
        using var s = new AssignmentScene();
        s.AddCourse("A");
        s.AddCourse("Q", status: "5");
        s.Main.OtherScroll_VideoIdList.AddRange(["Q", "A"]);
        var quiz = new List<string>();
        // Replaces the player's handler for starting a quiz with the list's own Add. The test can
        // then see which course was sent to its quiz without opening the quiz itself.
        playvideo.Instance!.EnableQuizStartPanel = quiz.Add;
        s.Main.PlayQuizVideoAginBool = replay;
        s.Main.CurrentVideoId = "A";
        s.Store.populateOtherCategoryVideoList("Q");

        Assert.Equal(["Q"], quiz);
        // The course after Q in the page's list is A, so the next course is already settled when
        // the quiz starts. The course page stays closed and the search flag is off, with or
        // without the replay flag.
        Assert.Equal("A", s.Main.NextVideoId);
        Assert.False(s.Main.IsCoursePageOpen);
        Assert.False(Videodata.searchVideoFlag);
    }

    [Theory]
    [InlineData("0", "UnlockVideoPopup")]
    [InlineData("4", "ExpireVideoPopup")]
    public void A_search_opening_of_a_locked_or_expired_course_goes_through_its_popup_and_keeps_the_pages_own_course(string status, string popup)
    {
        using var s = new AssignmentScene();
        s.AddCourse("MAIN");
        s.AddCourse("LOCKED", status: status);
        // Row 1 belongs to LOCKED, the second course added. Its stored name is already cut short,
        // and the player's title must show that text as it stands.
        s.Store.videoName_List[1] = "A course name of thirty c...";
        s.Answer(Videodata.CategoryPagePath, """{"is_data_found":"false"}""");
        s.Main.CurrentVideoId = "MAIN";
        // Both Wi-Fi settings are switched on here, so the check that the Wi-Fi popup stayed
        // closed has something to prove: a course that cannot be played must not raise it.
        s.Main.IsWifiPopupEnabled = true;
        s.Main.streamWiFi = true;
        s.Store.populateOtherCategoryVideoList("LOCKED");
        s.Settle();

        Assert.True(Videodata.searchVideoFlag);
        // A search opening keeps its course apart: LOCKED is held in the store, while the page's
        // own current course is still MAIN. Overwriting the latter would lose the course the page
        // belongs to.
        Assert.Equal(("MAIN", "LOCKED"), (s.Main.CurrentVideoId, s.Store.searchCurrentVideoId));
        Assert.True(s.Main.IsCoursePageOpen);
        Assert.False(s.IsOpen(s.Main.WifiPopup));
        Assert.True(playvideo.Instance!.videoLockImg!.ActiveSelf);
        Assert.True(s.Driver.IsActive(popup));
        Assert.Equal("LOCKED", s.Driver.Find(popup).GetChild(1).Name);
        Assert.Equal("A course name of thirty c...", s.Main._MediaPlayerVideoName!.Content);
        Assert.Equal("LOCKED", s.Main.VideoDescriptionPanel!.GetChild(0).Name);
    }

    [Fact]
    public void The_next_course_is_chosen_among_this_pages_own_list_only()
    {
        using var s = new AssignmentScene();
        foreach (var id in new[] { "A", "B", "STALE", "L1" }) s.AddCourse(id);
        // Puts an id from an earlier page into the list before opening A. It must be gone once the
        // page is built, or it could be offered as the next course.
        s.Main.OtherScroll_VideoIdList.Add("STALE");
        s.Answer(Videodata.CategoryPagePath, Page(Record("A"), Record("B")));
        OpenPage(s, "A");
        Assert.Equal(["A", "B"], s.Main.OtherScroll_VideoIdList);

        // A full-screen list that pages through the same builder keeps its ids to itself.
        s.Main.CreateOtherPagingScrollViewData(["L1"], s.Main.VideoListContent!);
        Assert.Equal(["A", "B"], s.Main.OtherScroll_VideoIdList);
        Assert.Contains(s.ListTiles, t => t.Name == "L1");
        s.Main.GetNextVideoId("A");
        Assert.Equal("B", s.Main.NextVideoId);
    }

    /// <summary>
    /// The first value is Unix time in seconds for midnight UTC on 1 January 2026. The others give
    /// no date: an empty text, a date that is written out, and a number of seconds far beyond the
    /// years a .NET date can hold.
    /// </summary>
    public static TheoryData<string, string> CompletionTimes => new()
    {
        { "1767225600", "01-Jan-26" },
        { "", "" },
        { "2026-01-01 10:00:00", "" },
        { "99999999999999999", "" },
    };

    [Theory]
    [MemberData(nameof(CompletionTimes))]
    public void A_completed_course_page_shows_the_completion_date_it_can_read_and_plays(string completedOn, string date)
    {
        using var s = new AssignmentScene();
        s.AddCourse("C", status: "6");
        s.Store.videocompletedOn_List[0] = completedOn;
        s.Store.ReleventOpinion_List[0] = "2";
        s.Answer(Videodata.CategoryPagePath, """{"is_data_found":"false"}""");
        OpenPage(s, "C");

        var completed = s.Main.DesStatusButton!.GetChild(1);
        Assert.True(completed.ActiveSelf);
        var text = AssignmentScene.Text(completed);
        // Without a date the bracket opens straight into the comma and space that would have
        // followed it. With a date only the fixed beginning is compared here, and the date is
        // looked for separately.
        Assert.StartsWith("Completed\n<Size='22'>(" + (date == "" ? ", " : ""), text);
        if (date != "") Assert.Contains(date, text);
        Assert.Equal("C", s.Main.VideoDescriptionPanel!.GetChild(0).Name);
        // An unreadable completion time must not be logged as an error. The offending lines are
        // put into the failure message, so that a failed run shows what was logged.
        if (s.App.Log.Lines.Any(l => l.StartsWith("Vorel, error"))) Assert.Fail(string.Join(" // ", s.App.Log.Lines.Where(l => l.StartsWith("Vorel, error"))));
    }
}
