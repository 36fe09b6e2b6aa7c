/*
 * Drives the whole app through its screen against a sandbox server running in the same process,
 * and checks both what is shown and what was sent. Each test boots the app, mostly signs in
 * through SignInByForm, and waits on conditions rather than fixed times. Expected rows are not
 * written down: AnswerTo sends a recorded request body to the sandbox again, and BucketIds reads
 * the course ids from its reply. HomeRowProbe gives the matching courses from the screen, while
 * sandbox.Requests shows the calls the app made.
 */
using System.Text;
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Flows;

/// <summary>
/// The home feed driven through the screen against the sandbox: sign in by the form, the rows and their
/// tiles, paging a row, the Home button, signing out from the More menu and a restart with the kept session.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class HomeFeedFlowTests : IAsyncLifetime
{
    private const string User = "anna.marsh", Password = "Harbour-Light-1";
    private const string Enrolled = Videodata.EnrolledCoursesPath, Suggested = Videodata.SuggestedCoursesPath;
    /// <summary>
    /// Compared as a sequence, so the order of the JSON fields counts as well as their names. The
    /// page request further down lacks the final isregister.
    /// </summary>
    private static readonly string[] FeedFields = ["username", "startindex", "numberofrecord", "tag", "token", "version", "channel", "isregister"];
    private static readonly string[] LogOutFields = ["userid", "serialnumber", "service", "token", "version", "channel"];
    private static readonly string[] PageFields = ["username", "startindex", "numberofrecord", "tag", "token", "version", "channel"];

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private SandboxServer sandbox = null!;
    private readonly HttpClient http = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address has to be read from BaseUrl.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync()
    {
        http.Dispose();
        await sandbox.DisposeAsync();
    }

    /// <summary>
    /// Returns a copy in order of arrival, which later requests do not change. AnswerTo posts to
    /// the same sandbox, so tests take their counts and lists before they call it.
    /// </summary>
    private List<Sandbox.Hosting.RecordedRequest> Posts(string path) =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == path).ToList();

    private static Videodata Store => Videodata.Instance!;

    /// <summary>
    /// The panel alone is not enough: the first-load flag must be cleared, the loading bar gone and
    /// the course cache on disk. A test that went on earlier could find rows half filled or no
    /// cache file to read.
    /// </summary>
    private static void WaitForHome(TestApp app) =>
        app.WaitFor(() => app.IsActive("HomePanel") && !Store.firstHomePanelFlag && !startscript.Instance!.IsLoadingBarShown
                          && app.Folder.FileExists(Videodata.CourseCachePath), "home with both feed answers joined");

    private void SignInByForm(TestApp app)
    {
        app.Engine.Step(5);
        app.Driver.Type("Loginpanel/Card/UserName", User);
        app.Driver.Type("Loginpanel/Card/Password", Password);
        app.Driver.Click("Loginpanel/Card/Login");
        WaitForHome(app);
    }

    /// <summary>What the server answers to a body the app sent, asked again outside the app.</summary>
    private JsonElement AnswerTo(string path, string body)
    {
        // The body goes out unchanged, with the user name and token still enciphered, so the
        // sandbox answers as it did for the app. The JSON content type is set here even for page
        // requests, which the app sends without one.
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = http.PostAsync(sandbox.BaseUrl.TrimEnd('/') + path, content).GetAwaiter().GetResult();
        // Clone gives an element that no longer depends on the document it was parsed from.
        return JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    /// <summary>
    /// The videos array holds objects keyed by bucket name, so the entries without this bucket are
    /// skipped first. Ids keep the server's order, which the rows must follow.
    /// </summary>
    private static List<string> BucketIds(JsonElement answer, string bucket) =>
        answer.GetProperty("videos").EnumerateArray()
            .Where(e => e.TryGetProperty(bucket, out _))
            .SelectMany(e => e.GetProperty(bucket).EnumerateArray().Select(c => c.GetProperty("id").GetString()!))
            .ToList();

    /// <summary>The courses of a home row, in its order; only those on screen have a tile.</summary>
    private static List<string> Courses(TestApp app, string container) => HomeRowProbe.Courses(app.Driver.Find(container));

    /// <summary>
    /// Gives null when the course has no tile on screen, so a wait can poll it while the row is
    /// being rebuilt.
    /// </summary>
    private static string? TitleShown(TestApp app, string container, string id) =>
        HomeRowProbe.ShownTiles(app.Driver.Find(container)).FirstOrDefault(t => t.Name == id) is { } tile ? Title(tile) : null;

    private static string Title(SceneObject tile) => tile.GetChild(VideoAppStartScript.TileChild.Title).GetComponent<Text>()!.Content;

    [Fact]
    public void Signing_in_by_the_form_shows_the_servers_rows_with_their_tiles_and_thumbnails()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);

        var token = app.Prefs.GetString("token");
        var ed = app.Services.FieldCipher;
        foreach (var path in new[] { Enrolled, Suggested })
        {
            // Single also checks that signing in asks each feed exactly once.
            var post = Assert.Single(Posts(path));
            Assert.StartsWith("application/json", post.Headers["Content-Type"]);
            var body = JsonDocument.Parse(post.Body).RootElement;
            Assert.Equal(FeedFields, body.EnumerateObject().Select(p => p.Name));
            Assert.Equal(User, sandbox.FieldCipher.Decrypt(body.GetProperty("username").GetString()));
            Assert.Equal(token, sandbox.FieldCipher.Decrypt(body.GetProperty("token").GetString()));
            // Decrypting on the sandbox's side shows that the server can read the field. This line
            // also needs the app's cipher to give the same text for the same input.
            Assert.Equal(ed.AESEncryption(User), body.GetProperty("username").GetString());
            // Start and size are sent as strings, not numbers; the empty tag asks for all buckets
            // rather than one row.
            Assert.Equal(("0", "10", ""), (body.GetProperty("startindex").GetString(), body.GetProperty("numberofrecord").GetString(),
                body.GetProperty("tag").GetString()));
        }

        // The body at index 0 is the app's own, since it arrived before this repeat.
        var enrolled = AnswerTo(Enrolled, Posts(Enrolled)[0].Body);
        var suggested = AnswerTo(Suggested, Posts(Suggested)[0].Body);
        // Pairs each row with the feed that fills it: assigned and requested courses come with the
        // enrolled answer, new uploads and trending ones with the suggested answer.
        var rows = new (string Bucket, JsonElement Answer, string Canvas, string Content)[]
        {
            ("AssignedVideos", enrolled, "AssignedVideoCanvas", "AssignScrollView/AssignedVideoContent"),
            ("RequestedVideos", enrolled, "RequestedVideoCanvas", "RequestedScrollView/RequestedVideoContent"),
            ("NewUploads", suggested, "NewUploadVideoCanvas", "NewUploadScrollView/NewUploadVideoContent"),
            ("TrendingVideos", suggested, "TrendingVideoCanvas", "TrendingScrollView/TrendingVideoContent"),
        };
        foreach (var (bucket, answer, canvas, content) in rows)
        {
            var ids = BucketIds(answer, bucket);
            // Two empty lists would compare equal below and prove nothing.
            Assert.NotEmpty(ids);
            Assert.True(app.IsActive(canvas), canvas);
            Assert.Equal(ids, Courses(app, content));
        }

        // The counts arrive as JSON strings; GetString would throw on a bare number.
        static string Count(JsonElement a, string key) => a.GetProperty(key).GetString()!;
        Assert.Equal($"Assigned ({Count(enrolled, "assignedvideoscompleted")}/ {Count(enrolled, "assignedvideostotal")})",
            app.Driver.TextOf("AssignedVideoCanvas/Heading/Label"));
        Assert.Equal($"Requested ({Count(enrolled, "requestedvideoscompleted")}/ {Count(enrolled, "requestedvideostotal")})",
            app.Driver.TextOf("RequestedVideoCanvas/Heading/Label"));
        // The name line carries the rank under the name; both lines fit the header box.
        var nameLine = app.Driver.Find("TopMenuButtons/HomeUserNameText").GetComponent<Text>()!;
        Assert.Equal("Anna Marsh\n<size='25'>Chief Officer</size>", nameLine.Content);
        // The half unit allows for rounding in the text layout.
        Assert.True(nameLine.PreferredHeight <= nameLine.Rect.Size.Y + 0.5f, nameLine.PreferredHeight + " > " + nameLine.Rect.Size.Y);
        Assert.False(app.IsActive("NoDataOnHomePagePanel"));

        // A tile shows its course's own title and, once fetched, its own thumbnail from the picture cache.
        var first = HomeRowProbe.ShownTiles(app.Driver.Find("AssignScrollView/AssignedVideoContent"))[0];
        // Takes the first course of the first entry with this bucket, which must be the one on the
        // row's first tile.
        var record = enrolled.GetProperty("videos").EnumerateArray().First(e => e.TryGetProperty("AssignedVideos", out _))
            .GetProperty("AssignedVideos")[0];
        Assert.Equal(record.GetProperty("name").GetString(), Title(first));
        var picture = first.Find("Thumbnail/Picture")!.GetComponent<Image>()!;
        // Home does not wait for pictures, so the thumbnail may come later. The sprite's name is
        // its cache path, so this picture cannot be mistaken for another course's.
        app.WaitFor(() => picture.Sprite?.Name == ImageController.CachePath(first.Name), "the thumbnail");
        Assert.True(File.Exists(ImageController.CachePath(first.Name)));
    }

    // The rows are filled before home takes a landscape window's width: they grow without a scroll event.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 1080)]
    public void A_landscape_home_fills_the_width_of_its_rows_with_tiles(int width, int height)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        // The window is resized before signing in, so the rows are filled with the landscape size
        // already set.
        app.Driver.Resize(width, height);
        SignInByForm(app);
        app.Engine.Step(3);

        var row = VideoAppStartScript.Instance!.TileContainer(HomeRow.Assigned)!;
        // Climbs from the tile container to the nearest ancestor with a PagingScrollView, whose
        // width is the visible part of the row. The climb assumes there is one and throws at the
        // top of the scene otherwise.
        var view = row.Parent!;
        while (view.GetComponent<PagingScrollView>() == null) view = view.Parent!;
        var shown = HomeRowProbe.ShownTiles(row);
        var rightmost = shown.Max(t => t.Rect.AnchoredPosition.X + t.Rect.Size.X);
        // a row can show no more courses than it holds: in a very wide window all of them may fit
        var held = VideoAppStartScript.Instance.HomeRowOf(row)!.Count;
        // Tiles must reach the smaller of the visible width and the content's own width. With a
        // view of 1920 and a content of 3000 the last tile must end at 1920 or beyond; with a
        // content of 1500, at 1500. Showing every course the row holds passes too.
        Assert.True(rightmost >= Math.Min(view.Rect.Size.X, row.Rect.Size.X) || shown.Count == held,
            $"{shown.Count} of {held} tiles end at {rightmost} in a row {view.Rect.Size.X} wide");
    }

    [Fact]
    public void The_course_cache_reads_back_through_the_file_cipher_in_store_order()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);

        // The file must be complete before it is read, or it could lack the newest records.
        Store.WaitForCourseCache();
        var stored = app.Folder.ReadAllText(Videodata.CourseCachePath);
        // A readable key name would mean the JSON was written without the cipher.
        Assert.DoesNotContain("\"videos\"", stored, StringComparison.Ordinal);
        var cached = JsonNodeReader.Parse(sandbox.FileCipher.Decrypt(stored))["videos"];
        // Ids and names are both compared in order, so a record written at the wrong index shows
        // up even when all the courses are there.
        Assert.Equal(Store.videoid_List, cached.Children.Select(c => c["id"].Value));
        Assert.Equal(Store.videoName_List, cached.Children.Select(c => c["name"].Value));
    }

    [Fact]
    public void Scrolling_a_row_past_half_way_asks_the_next_pages_and_appends_their_tiles()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);
        const string content = "AssignScrollView/AssignedVideoContent";
        var before = Courses(app, content);
        // Matches the ten records the first request asks for, and fixes the start index of the
        // next page at 10.
        Assert.Equal(10, before.Count);

        // Two scrolls past half way; a row that is still past half way once its page is in may ask the next one itself.
        for (var page = 1; page <= 2; page++)
        {
            // The count is taken before the scroll because the loading object is also inactive
            // before a page is asked for. Waiting on that alone could end at once.
            var asked = Posts(Enrolled).Count;
            app.Driver.Scroll("AssignScrollView", 0.8f);
            app.WaitFor(() => Posts(Enrolled).Count > asked && !app.IsActive(content + "/Loading"), "page " + page);
        }
        // Gives a page that the row asked for by itself some frames to arrive before requests and
        // tiles are compared.
        app.Engine.Step(10);

        // Drops the sign-in's request. ToList fixes the set now, so the AnswerTo calls below
        // cannot add to it.
        var pages = Posts(Enrolled).Skip(1).ToList();
        Assert.True(pages.Count >= 2);
        var expected = new List<string>(before);
        for (var k = 0; k < pages.Count; k++)
        {
            var post = pages[k];
            // Unlike the sign-in feeds, page requests go out without a content type.
            Assert.False(post.Headers.ContainsKey("Content-Type"));
            var body = JsonDocument.Parse(post.Body).RootElement;
            Assert.Equal(PageFields, body.EnumerateObject().Select(p => p.Name));
            // The first page request (k = 0) starts at 10 and the second (k = 1) at 20, so a
            // skipped or repeated page fails here.
            Assert.Equal(((k + 1) * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), body.GetProperty("startindex").GetString());
            Assert.Equal("assigned", body.GetProperty("tag").GetString());
            Assert.Equal(User, sandbox.FieldCipher.Decrypt(body.GetProperty("username").GetString()));
            // A row lists a course once, so ids it already has are left out. The filter runs while
            // the ids are being added, so a repeat within one page is dropped as well.
            expected.AddRange(BucketIds(AnswerTo(Enrolled, post.Body), "AssignedVideos").Where(id => !expected.Contains(id)));
        }
        before = Courses(app, content);
        Assert.Equal(expected, before);
        // More than 20 means the first page and at least two further ones added courses.
        Assert.True(before.Count > 20);

        // The new courses reached the cache too.
        Store.WaitForCourseCache();
        var cached = JsonNodeReader.Parse(sandbox.FileCipher.Decrypt(app.Folder.ReadAllText(Videodata.CourseCachePath)))["videos"];
        // The first argument is the expected subset: the cache also holds the courses of other
        // rows, so equality would be too strict.
        Assert.Superset(before.ToHashSet(), cached.Children.Select(c => c["id"].Value).ToHashSet());
    }

    [Fact]
    public void The_home_button_refreshes_the_first_page_in_place_and_paging_starts_again()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);
        const string content = "AssignScrollView/AssignedVideoContent";
        var firstPage = Courses(app, content);
        app.Driver.Scroll("AssignScrollView", 0.8f);
        app.WaitFor(() => Courses(app, content).Count > 10 && !app.IsActive(content + "/Loading"), "a second page");
        // Empties the record of requests, so the counts below cover only the refresh and what
        // follows it.
        sandbox.ClearRequests();

        // A course the server renamed meanwhile shows its new title on the same tile.
        lock (sandbox.State.Gate) sandbox.State.FindCourse(firstPage[0])!.Name = "Renamed on the server";
        app.Driver.Click("footerPanel/Footertransform/HomeButton");
        // Waits for the new title as well as the request, because the request is recorded before
        // its answer reaches the tile.
        app.WaitFor(() => Posts(Suggested).Count == 1 && TitleShown(app, content, firstPage[0]) == "Renamed on the server", "the refresh");
        app.Engine.Step(3);

        var enrolled = Assert.Single(Posts(Enrolled));
        // The suggested feed must not be asked before the enrolled one; equal times are allowed
        // because the clock may not tell them apart.
        Assert.True(Posts(Suggested)[0].Time >= enrolled.Time);
        var body = JsonDocument.Parse(enrolled.Body).RootElement;
        Assert.Equal(FeedFields, body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("0", ""), (body.GetProperty("startindex").GetString(), body.GetProperty("isregister").GetString()));
        // The tiles added by the second page are gone, and the first ten stand in their old order.
        Assert.Equal(firstPage, Courses(app, content));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
        Assert.True(app.IsActive("HomePanel"));

        // The row pages again from its second page, with its loading object still in place.
        app.Driver.Scroll("AssignScrollView", 0.8f);
        app.WaitFor(() => Posts(Enrolled).Count == 2, "the page after the refresh");
        // Start index 10 and not 20 shows that the refresh put the row's paging position back.
        Assert.Equal("10", JsonDocument.Parse(Posts(Enrolled)[1].Body).RootElement.GetProperty("startindex").GetString());
        // The refresh clears tiles from this same container, and paging needs the loading object
        // to survive that.
        Assert.NotNull(app.Driver.TryFind(content + "/Loading"));
        app.WaitFor(() => Courses(app, content).Count > 10 && !app.IsActive(content + "/Loading"), "its tiles");
    }

    [Fact]
    public void Signing_out_from_the_more_menu_shows_the_login_screen_and_clears_the_user()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);

        app.Driver.Click("footerPanel/Footertransform/MoreButton");
        Assert.Equal("Sign out", app.Driver.TextOf("MoreButtonBackground/Menu/SignOutButton/Icon/Label"));
        app.Driver.Click("MoreButtonBackground/Menu/SignOutButton");
        // Gives the sign-out question time to appear, so that the check below does not miss it.
        app.Engine.Step(30);
        // Where the scene has the sign-out question, the entry asks it first.
        if (app.IsActive("signoutPopup")) app.Driver.Click("signoutPopup/Card/OkButton");
        app.WaitFor(() => app.IsActive("Loginpanel/Card/UserName") && !startscript.Instance!.IsLoadingBarShown, "the login screen");
        app.Engine.Step(3);

        var body = JsonDocument.Parse(Assert.Single(Posts(UserManagementController.LogoutPath)).Body).RootElement;
        Assert.Equal(LogOutFields, body.EnumerateObject().Select(p => p.Name));
        Assert.False(app.IsActive("HomePanel"));
        Assert.False(app.IsActive("footerPanel"));
        Assert.False(app.IsActive("MoreButtonBackground"));
        // These are the three values that the restart test hands over to get home without typing,
        // so leaving them behind would keep the session alive.
        foreach (var key in new[] { "IsLogIn", "token", "username" }) Assert.False(app.Prefs.HasKey(key), key);
        Assert.False(app.Folder.DirectoryExists("/UserInfo/" + User));
        Assert.False(app.Folder.FileExists(Videodata.CourseCachePath));
        Assert.Empty(Courses(app, "AssignScrollView/AssignedVideoContent"));
        // The store is emptied as well as the row; otherwise the next user's first load would add
        // to the old courses.
        Assert.Empty(Store.videoid_List);
    }

    [Fact]
    public void A_restart_with_the_kept_session_shows_home_without_typing()
    {
        Dictionary<string, string> kept;
        // The first app is disposed at the end of this block, before the second boots, so the
        // session values are copied out while it still runs.
        using (var first = TestApp.Boot(sandbox.BaseUrl))
        {
            SignInByForm(first);
            kept = new[] { "IsLogIn", "token", "username" }.ToDictionary(k => k, k => first.Prefs.GetString(k));
        }
        sandbox.ClearRequests();

        // The seed sets the kept values in the preferences of the new app, which finds them there
        // when it starts.
        using var app = TestApp.Boot(sandbox.BaseUrl, seed: (prefs, _) =>
        {
            foreach (var (key, value) in kept) prefs.SetString(key, value);
        });
        WaitForHome(app);

        // The kept session is still checked with the server by one login request, though the form
        // is not shown or filled in.
        Assert.Single(Posts(UserManagementController.LoginPath));
        Assert.False(app.IsActive("Loginpanel"));
        Assert.Equal("", app.Driver.TextOf("Loginpanel/Card/UserName"));
        var ids = BucketIds(AnswerTo(Enrolled, Posts(Enrolled)[0].Body), "AssignedVideos");
        Assert.Equal(ids, Courses(app, "AssignScrollView/AssignedVideoContent"));
    }

    [Fact]
    public void A_title_too_long_for_two_lines_fills_both_and_ends_with_an_ellipsis()
    {
        const string longName = "Enclosed Space Entry and Rescue: Permits, Gas Testing, Ventilation, Standby Watch and Recovery Drills";
        // An assigned course is picked because its row is on home. The rename comes before the
        // boot, so the first feed already carries the long name.
        var renamed = sandbox.State.Courses.First(c => c.Assigned);
        // The sandbox answers requests on other threads, so its state is changed only while
        // holding its lock.
        lock (sandbox.State.Gate) renamed.Name = longName;
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignInByForm(app);

        // Tiles are named after their course id, so the search goes by object name over the
        // buttons of all rows.
        var tile = app.Driver.Find("homeContentPanel").GetComponentsInChildren<Button>(true)
            .Select(b => b.SceneObject).First(o => o.Name == renamed.Id);
        var title = tile.GetChild(VideoAppStartScript.TileChild.Title).GetComponent<Text>()!;
        Assert.EndsWith("...", title.Content);
        // With the three dots and any space before them removed, the rest must be the start of the
        // full name: the title is cut, not reworded.
        Assert.StartsWith(title.Content[..^3].TrimEnd(), longName);
        var lines = title.Layout.Lines;
        // One line would mean the text was cut too early, three that it runs out of its box.
        Assert.Equal(2, lines.Count);
        Assert.True(title.PreferredHeight <= title.Rect.Size.Y + 0.5f);
        // The second line is used, not left to a few characters.
        Assert.True(title.Content.Length > 40, title.Content);
    }
}
