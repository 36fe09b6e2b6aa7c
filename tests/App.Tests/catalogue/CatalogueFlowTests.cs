/*
 * Runs the library screens from click to server and back. Each test boots the app against its own
 * in-process sandbox, signs in through SignedIn, or through OpenSafetyList which builds on it, and
 * then compares the posts the sandbox recorded, the course store and the tiles on screen. xunit
 * creates a new instance for each test, so InitializeAsync gives each one a fresh server and
 * counts of posts start from nothing. Answers come in while the engine runs, so results are
 * awaited with WaitFor before they are read. Main and Store go through static instances and can be
 * used only once the app has booted.
 */
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>
/// The library driven through the screen against the sandbox: the category screen, a category's course
/// list and its pages, the my-courses list, the favourite heart and the usefulness rating.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class CatalogueFlowTests : IAsyncLifetime
{
    private const string User = "anna.marsh", Password = "Harbour-Light-1";
    private const string Safety = "14", SafetyName = "Safety and Firefighting";
    /// <summary>
    /// The field lists are compared as sequences, so order and exact case are part of the check:
    /// this post says startindex where the my-courses post says startIndex.
    /// </summary>
    private static readonly string[] CategoryPageFields = ["username", "categoryid", "token", "startindex", "numberofrecord", "version", "channel"];
    private static readonly string[] MyCoursesFields =
        ["username", "token", "startIndex", "numberofrecord", "coursetypeid", "categoryId", "assignmentType", "version", "channel"];
    private static readonly string[] FavouriteFields = ["username", "videoid", "token", "channel", "version"];
    private static readonly string[] UsefulFields = ["userid", "token", "videoid", "videorelevance", "opinion", "version", "channel"];

    private SandboxServer sandbox = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why the app is booted with the address the
    /// sandbox reports.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    /// <summary>
    /// The result is a snapshot of the posts so far; a wait has to call this again on each try to
    /// see new ones.
    /// </summary>
    private List<Sandbox.Hosting.RecordedRequest> Posts(string path) =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == path).ToList();

    /// <summary>
    /// Clone frees the element from the lifetime of the document it was parsed from, so it can be
    /// returned on its own.
    /// </summary>
    private static JsonElement Body(Sandbox.Hosting.RecordedRequest r) => JsonDocument.Parse(r.Body).RootElement.Clone();

    private static IEnumerable<string> Fields(JsonElement body) => body.EnumerateObject().Select(p => p.Name);

    private static VideoAppStartScript Main => VideoAppStartScript.Instance!;
    private static Videodata Store => Videodata.Instance!;

    /// <summary>
    /// Signing in is not enough on its own: the course cache is written apart from the screen, so
    /// this also waits for its file. The caller disposes the app.
    /// </summary>
    private static TestApp SignedIn(SandboxServer sandbox)
    {
        var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        app.SignInToHome(User, Password);
        app.WaitFor(() => app.Folder.FileExists(Videodata.CourseCachePath), "the course cache written");
        return app;
    }

    /// <summary>
    /// The children can still include tiles already marked for destruction, which would spoil
    /// counts and order if they were kept.
    /// </summary>
    private static List<SceneObject> Tiles(SceneObject container) => container.Children.Where(c => !c.IsPendingDestroy).ToList();

    // The course list and the my-courses list hold their courses as ids and show tiles only for those on screen.
    private static List<string> Listed(SceneObject container) => Main.RecycledTiles(container)!.Ids.ToList();

    private static List<SceneObject> Shown(SceneObject container) => Main.RecycledTiles(container)!.ShownTiles.ToList();

    /// <summary>
    /// Ten is the page size of a category. The wait also covers the loading bar, so the caller gets
    /// a list that has finished its first load and not just one that has its ids.
    /// </summary>
    private TestApp OpenSafetyList()
    {
        var app = SignedIn(sandbox);
        app.Driver.Click("LibraryButton");
        app.Engine.Step(3);
        app.Driver.Click("CategoriesContent/" + Safety);
        app.WaitFor(() => Listed(Main.VideoListContent!).Count == 10 && !startscript.Instance!.IsLoadingBarShown, "the first page of the category");
        return app;
    }

    [Fact]
    public void The_library_shows_one_grid_tile_per_category_with_the_users_counts()
    {
        using var app = SignedIn(sandbox);
        app.Driver.Click("LibraryButton");
        app.Engine.Step(3);

        Assert.True(app.IsActive("LibraryBody/Categories"));
        Assert.False(app.IsActive("LibraryBody/CategoriesList"));
        var tiles = Tiles(Main.CategoriesContent!);
        // Tiles are named by category id, so this one comparison checks number, identity and order
        // against the server.
        Assert.Equal(sandbox.State.Categories.Select(c => c.Id), tiles.Select(t => t.Name));
        var safety = tiles.Single(t => t.Name == Safety);
        // The store keeps its category values in parallel lists, so one index serves the total,
        // assigned and viewed counts.
        var i = Store.categoryid_List.IndexOf(Safety);
        // The texts are found by their position in the tile, so moving a child of the tile changes
        // what this reads.
        string Text(int child) => safety.GetChild(child).GetComponent<Text>()!.Content;
        Assert.Equal(SafetyName + " (" + Store.categories_TotalVideoList[i] + ")", Text(1));
        Assert.Equal("Assigned: " + Store.categories_noOfvideoList[i], Text(2));
        Assert.Equal("Viewed: " + Store.categories_ViewedVideo[i], Text(3));
        Assert.False(safety.GetChild(4).ActiveSelf);
    }

    [Fact]
    public void A_category_pages_by_ten_as_the_list_is_scrolled_and_stops_at_the_end()
    {
        using var app = OpenSafetyList();
        Assert.Equal(SafetyName, Main.VideoListHeader);
        var first = Body(Assert.Single(Posts(Videodata.CategoryPagePath)));
        Assert.Equal(CategoryPageFields, Fields(first));
        // The user name travels encrypted, while category, start and page size are plain, with the
        // numbers sent as strings.
        Assert.Equal(User, sandbox.FieldCipher.Decrypt(first.GetProperty("username").GetString()));
        Assert.Equal((Safety, "0", "10"), (first.GetProperty("categoryid").GetString(), first.GetProperty("startindex").GetString(),
            first.GetProperty("numberofrecord").GetString()));
        var inCategory = sandbox.State.Courses.Where(c => c.CategoryId == Safety).Select(c => c.Id).ToList();
        Assert.Equal(inCategory.Take(10), Listed(Main.VideoListContent!));
        var shown = Shown(Main.VideoListContent!);
        // Ten ids are listed but fewer than ten tiles may exist, which proves that tiles are built
        // for the visible part and not for each course.
        Assert.InRange(shown.Count, 1, 9);
        Assert.Equal(inCategory.Take(shown.Count), shown.Select(t => t.Name));
        Assert.Equal(shown.Count, Tiles(Main.VideoListContent!).Count);

        // Lower values lie nearer the end of the list, and coming close to it is what asks for the
        // next page.
        app.Driver.Scroll("VideoListScroll", 0.2f);
        app.WaitFor(() => Listed(Main.VideoListContent!).Count == inCategory.Count, "the second page");
        Assert.Equal(inCategory, Listed(Main.VideoListContent!));

        // Going back up first makes the next move a fresh arrival at the end. That sends the third
        // post, with start 20, which finds no more courses and turns paging off.
        app.Driver.Scroll("VideoListScroll", 0.8f);
        app.Engine.Step(2);
        app.Driver.Scroll("VideoListScroll", 0.1f);
        app.WaitFor(() => Posts(Videodata.CategoryPagePath).Count == 3 && !app.IsActive("VideoListLoading"), "the page past the end");
        var paging = Main.Verticalscrollview!.GetComponent<UpdateInfinteScrollVariable>()!;
        Assert.False(paging.VerticalscrollBool);
        app.Driver.Scroll("VideoListScroll", 0.9f);
        app.Engine.Step(2);
        app.Driver.Scroll("VideoListScroll", 0.0f);
        // The extra steps give an unwanted fourth post time to turn up before the posts are
        // counted.
        app.Engine.Step(10);
        Assert.Equal(["0", "10", "20"], Posts(Videodata.CategoryPagePath).Select(p => Body(p).GetProperty("startindex").GetString()));

        // The copy is the last answer that had courses; the cache holds every course of the category.
        Store.WaitForCourseCache();
        var copy = sandbox.FileCipher.Decrypt(app.Folder.ReadAllText(Videodata.CategoryCopyPath));
        // The last course belongs to the second page, so finding it shows that the empty third
        // answer did not overwrite the copy.
        Assert.Contains("\"" + inCategory[^1] + "\"", copy);
        var cached = JsonNodeReader.Parse(sandbox.FileCipher.Decrypt(app.Folder.ReadAllText(Videodata.CourseCachePath)))["videos"];
        var cachedIds = Enumerable.Range(0, cached.Count).Select(k => cached[k]["id"].Value).ToList();
        Assert.Empty(inCategory.Except(cachedIds));
        // Pages are merged into the cache by course, so one that is already there must not appear
        // twice.
        Assert.Equal(cachedIds.Distinct().Count(), cachedIds.Count);
    }

    [Fact]
    public void My_courses_ask_twenty_at_a_time_and_title_the_list_with_the_servers_totals()
    {
        using var app = SignedIn(sandbox);
        Main.OpenAlertCategoryList("Engine Room Operations", "12");
        app.WaitFor(() => Posts(Videodata.MyCoursesPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the my-courses page");

        var post = Assert.Single(Posts(Videodata.MyCoursesPath));
        Assert.StartsWith("application/json", post.Headers["Content-Type"]);
        var body = Body(post);
        Assert.Equal(MyCoursesFields, Fields(body));
        // This post sends the start as a JSON number, unlike the category page, which sends it as
        // a string.
        Assert.Equal(JsonValueKind.Number, body.GetProperty("startIndex").ValueKind);
        // The filters are JSON arrays even for a single value, and an empty array stands where no
        // course type is chosen. The raw text is compared, so quotes and spacing count too.
        Assert.Equal("[]", body.GetProperty("coursetypeid").GetRawText());
        Assert.Equal("[\"12\"]", body.GetProperty("categoryId").GetRawText());
        Assert.Equal("[\"1\"]", body.GetProperty("assignmentType").GetRawText());

        var user = sandbox.State.FindUser(User)!;
        // The expected totals are worked out from the sandbox: the courses of the category that
        // are assigned or requested, of which those with status 6 or 7 for this user count as
        // done. With 2 done out of 5 the heading would end in "(2/ 5)".
        var mine = sandbox.State.Courses.Where(c => c.CategoryId == "12" && (c.Assigned || c.Requested)).ToList();
        var done = mine.Count(c => sandbox.State.ProgressOf(user, c).Status is "6" or "7");
        Assert.Equal($"Engine Room Operations ({done}/ {mine.Count})", app.Driver.TextOf("BriefingHeading"));
        Assert.Equal(mine.Select(c => c.Id), Listed(Main.Briefingcontent!));
        Assert.False(app.IsActive("BreifingNoResultFoundPanel"));
        Assert.True(Store.BriefingScrollView!.GetComponent<UpdateInfinteScrollVariable>()!.GetDataFlag);
    }

    /// <summary>
    /// The heart sits under a different bar when the course has a certificate, so its path has to
    /// be worked out for each course from the store.
    /// </summary>
    private static string HeartPath(string id) =>
        "CategoryTilesList/" + id + "/" + (Store.isCertificateApplicable_List[Store.IndexOfCourse(id)] == "1" ? "CertificateBar" : "Bar") + "/Favourite";

    private static Sprite? HeartSprite(string id) =>
        VideoAppStartScript.HeartOf(VideoAppStartScript.ChildNamed(Main.VideoListContent!, id)!, false,
            Store.isCertificateApplicable_List[Store.IndexOfCourse(id)] == "1")!.Sprite;

    [Fact]
    public void A_category_opened_while_the_library_slides_in_stays_on_screen()
    {
        using var app = OpenSafetyList();
        // The library's own slide is still due when the list opens; the list's slide is the one that holds.
        app.Driver.StepSeconds(2 * UImanager.SlideSeconds + 0.5);
        Assert.True(app.IsActive("VideoListPanel"));
        // The position is checked as well because a panel can be active and still lie outside the
        // screen.
        Assert.Equal(System.Numerics.Vector2.Zero, app.Driver.Find("VideoListPanel").Rect.AnchoredPosition);
    }

    [Fact]
    public void A_heart_marks_a_favourite_on_every_tile_and_puts_it_first_in_the_favourites_row()
    {
        using var app = OpenSafetyList();
        // A tile kept ready below the list's edge is not one a tap reaches.
        var view = app.Driver.Find("VideoListScroll").Rect.WorldRect;
        // The course must not be a favourite yet, as the test expects its first click to add and
        // its second to remove.
        var id = Shown(Main.VideoListContent!).Where(t => t.Rect.WorldRect.Bottom <= view.Bottom).Select(t => t.Name)
            .First(c => Store.isFavourite_List[Store.IndexOfCourse(c)] == "false");
        // the toast's popup is built the first time it shows
        string Toast() => app.Driver.TryFind("FavVideoPopup/Card/Text")?.GetComponent<Text>()?.Content ?? "";

        app.Driver.Click(HeartPath(id));
        // Toast and store are awaited separately, since the text can show before the server's
        // answer has changed the store.
        app.WaitFor(() => Toast() == VideoAppStartScript.FavouriteAddedText, "the added toast");
        app.WaitFor(() => Store.isFavourite_List[Store.IndexOfCourse(id)] == "true", "the favourite answer");
        var post = Assert.Single(Posts(Videodata.FavouritePath));
        Assert.StartsWith("application/json", post.Headers["Content-Type"]);
        Assert.Equal(FavouriteFields, Fields(Body(post)));
        Assert.Equal(id, Body(post).GetProperty("videoid").GetString());
        Assert.Contains(id, Store.favoriteVideoDataList);
        Assert.Equal(id, HomeRowProbe.Courses(Main.FavouriteVideoContent!).First());
        // Sprite 1 is the heart of a favourite and sprite 0 the other; the check is for the same
        // object, not for a similar one.
        Assert.Same(Main.FavouriteSprite[1], HeartSprite(id));
        app.Engine.Step(2);
        Assert.True(Store.FavouriteVideoCanvas!.ActiveSelf);
        // The toast closes by itself within this time, with no click.
        app.Driver.StepSeconds(2.5);
        Assert.False(app.IsActive("FavVideoPopup"));

        // The post has no field for on or off, so a second one for the same course reverses the
        // first.
        app.Driver.Click(HeartPath(id));
        app.WaitFor(() => Toast() == VideoAppStartScript.FavouriteRemovedText, "the removed toast");
        app.WaitFor(() => Store.isFavourite_List[Store.IndexOfCourse(id)] == "false", "the second favourite answer");
        app.Engine.Step(2);
        Assert.DoesNotContain(id, Store.favoriteVideoDataList);
        Assert.DoesNotContain(id, HomeRowProbe.Courses(Main.FavouriteVideoContent!));
        Assert.Same(Main.FavouriteSprite[0], HeartSprite(id));
    }

    [Fact]
    public void A_completed_course_is_rated_from_its_page_and_the_button_shows_the_new_share()
    {
        using var app = OpenSafetyList();
        var id = sandbox.State.Courses.First(c => c.CategoryId == Safety && c.Status == "7").Id;
        Main.autoPlay = false;
        // A tile exists only while its course is near the visible part, so the list is scrolled
        // until there is something to click.
        app.ScrollUntilShown("VideoListScroll", "CategoryTilesList/" + id);
        app.Driver.Click("CategoryTilesList/" + id);
        app.WaitFor(() => Main.IsCoursePageOpen && Main.CurrentVideoId == id, "the course page");
        // The popup is dismissed if it is up, so that the clicks below reach the course page.
        if (app.IsActive("WifiPopup")) app.Driver.Click("WifiPopup/Card/Continue");
        app.Driver.StepSeconds(1);
        // The page stays open although Home was left only a moment before.
        Assert.True(Main.IsCoursePageOpen);
        var button = Main.DesUsefullButton!;
        Assert.Equal(Videodata.UnratedColour, button.GetComponent<Image>()!.Color);

        // The parent's name is read from the button in use, so the path does not depend on which
        // part of the page holds it.
        app.Driver.Click("VideoDescriptionPanel/" + button.Parent!.Name + "/Usefulness");
        app.Engine.Step(2);
        Assert.True(app.IsActive("UsefulPanelPopup"));
        Assert.Contains("<b>" + Store.videoName_List[Store.IndexOfCourse(id)] + ".\nPlease share your opinion.</b>",
            app.Driver.TextOf("UsefulPanelPopup/Card/Headline"));
        app.Driver.Click("UsefulPanelPopup/Card/usefultoggle/Irrelevant");
        // A choice without a written opinion is refused with an error text. The single post
        // asserted further down shows that this first attempt sent nothing.
        app.Driver.Click("UsefulPanelPopup/Card/OkButton");
        Assert.Equal(VideoAppStartScript.EnterReviewText, app.Driver.TextOf("UsefulPanelPopup/Card/ErrorText"));
        app.Driver.Type("UsefulPanelPopup/Card/usefulInputField", "Too basic for me");
        app.Driver.Click("UsefulPanelPopup/Card/OkButton");
        // The flag turns "true" although the answer chosen was Irrelevant: it records that the
        // course was rated, not how.
        app.WaitFor(() => Store.isRelevant_List[Store.IndexOfCourse(id)] == "true", "the rating answer");

        var post = Assert.Single(Posts(Videodata.UsefulPath));
        // Unlike the my-courses and favourite posts, this one must go out without a content type.
        Assert.False(post.Headers.ContainsKey("Content-Type"));
        var body = Body(post);
        Assert.Equal(UsefulFields, Fields(body));
        // The user is named here by the server's id, encrypted, and not by the sign-in name that
        // the category page sends.
        Assert.Equal(sandbox.State.FindUser(User)!.Id, sandbox.FieldCipher.Decrypt(body.GetProperty("userid").GetString()));
        // The choice Irrelevant travels as "3".
        Assert.Equal(("3", "Too basic for me"), (body.GetProperty("videorelevance").GetString(), body.GetProperty("opinion").GetString()));
        var i = Store.IndexOfCourse(id);
        Assert.Equal(Videodata.RatedColour, button.GetComponent<Image>()!.Color);
        // Share and number of opinions are read from the store after the answer, so the button
        // must have been redrawn with the new values.
        Assert.Equal(Store.RevelentPercentage_List[i], button.GetChild(1).GetComponent<Text>()!.Content);
        Assert.Equal("(" + Store.ReleventOpinion_List[i] + " opinions)", button.GetChild(2).GetComponent<Text>()!.Content);

        app.Engine.Step(20);
        app.Driver.Click("VideoDescriptionPanel/" + button.Parent!.Name + "/Usefulness");
        app.Engine.Step(2);
        // Once the course is rated, the same button opens this popup instead of the form.
        Assert.True(app.IsActive("ReleventSuccessPopup"));
    }
}
