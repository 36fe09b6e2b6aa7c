/*
 * Drives the home page load of Videodata through a StoreHarness, with a FakeWebClient in place of
 * the server. A test routes answers for the enrolled and suggested feeds, calls Load, then reads
 * the store's lists, the calls recorded by the fake shell, the preferences and the cache file.
 * Routes, session values and store delegates have to be set before Load, because the load reads
 * them as it runs. The cases cover request bodies, the join of the two answers, failed or bad
 * answers, repeated loads and sign-out.
 */
using System.Text.Json;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

[Collection(WholeAppCollection.Name)]
public sealed class HomeFeedTests : IDisposable
{
    private readonly FakeWebClient web = new();
    private readonly StoreHarness h;
    private Videodata Store => h.Store;

    public HomeFeedTests() => h = new StoreHarness(web);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Starts the load and then steps the harness's frames, so the answers have been handled by the
    /// time a test asserts.
    /// </summary>
    private void Load()
    {
        Store.GetHomeApiDataForHomePageInitially();
        h.Frames();
    }

    /// <summary>
    /// Both routes hold fixed answers, so a test that loads twice gets the same feed twice.
    /// </summary>
    private void RouteFeed(string enrolled, string suggested)
    {
        web.Route(Enr, FakeAnswer.Ok(enrolled));
        web.Route(Sug, FakeAnswer.Ok(suggested));
    }

    /// <summary>
    /// Names come back in document order, so comparing them with an array checks the order of the
    /// fields as well as their presence.
    /// </summary>
    private static string[] Keys(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void First_load_sends_both_requests_with_the_enciphered_session()
    {
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))), Suggested(Buckets(("NewUploads", [Course("n1")]))));
        Load();

        // The order counts here: the enrolled request goes out before the suggested one.
        Assert.Equal(new[] { Enr, Sug }, web.Requests.Select(r => r.Url));
        foreach (var r in web.Requests)
        {
            Assert.Equal("application/json", Assert.Single(r.Headers).Value);
            Assert.Equal(TimeSpan.FromSeconds(120), r.Timeout);
            Assert.Equal(new[] { "username", "startindex", "numberofrecord", "tag", "token", "version", "channel", "isregister" }, Keys(r.Body));
            var body = JsonNodeReader.Parse(r.Body);
            // Only the user name and the token are compared in enciphered form; the remaining
            // fields travel as plain text.
            Assert.Equal(h.Enc("anna.marsh"), body["username"].Value);
            Assert.Equal(h.Enc("tok-1"), body["token"].Value);
            Assert.Equal(("0", "10", "", "4.2.0", "tvanto", ""),
                (body["startindex"].Value, body["numberofrecord"].Value, body["tag"].Value, body["version"].Value,
                 body["channel"].Value, body["isregister"].Value));
        }
        // Just the first three shell calls are pinned, which leaves later calls free to change.
        Assert.Equal(new[] { "SetHomePanelHeader", "EnableHomePanel", "firebaseMessage" }, h.Shell.Calls.Take(3));
    }

    [Fact]
    public void A_demo_user_sends_the_registration_flag()
    {
        // Both delegates are replaced before the load, since the flag is put into the body when
        // the request is built. No feed is routed because only the request bodies are read.
        Store.IsDemoUser = () => true;
        Store.DemoIsRegister = () => true;
        Load();
        Assert.All(web.Requests, r => Assert.Equal("true", JsonNodeReader.Parse(r.Body)["isregister"].Value));
    }

    [Fact]
    public void Joined_load_writes_the_cache_once_per_course_and_fills_the_category_screen()
    {
        // c1 sits in two enrolled buckets, the second time under the name "Newest", and c2 appears
        // in both feeds. The cache must therefore hold three courses out of five entries.
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1"), Course("c2")]), ("FavoriteVideos", [Course("c1", ("name", "\"Newest\""))]))),
            Suggested(Buckets(("NewUploads", [Course("n1")]), ("TrendingVideos", [Course("c2")]))));
        Load();

        var cached = JsonNodeReader.Parse(h.ReadCache())["videos"];
        // A repeated course keeps the place of its first appearance but takes the content of the
        // later one: c1 stays at index 0 and carries the name "Newest".
        Assert.Equal(new[] { "c1", "c2", "n1" }, cached.Children.Select(c => c["id"].Value));
        Assert.Equal("Newest", cached[0]["name"].Value);
        Assert.Contains("poulateCategoryScreen", h.Shell.Calls);
        // The flag falls only after a joined load; the failure tests below expect it to be still
        // true.
        Assert.False(Store.firstHomePanelFlag);
        Assert.False(Store.EnrolledCourseAPIbool || Store.SuggestedCourseAPIbool);
        Assert.False(h.LoadingBarShown);
        Assert.Equal(new[] { "c1", "c2" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.Equal(new[] { "c2" }, h.Shell.Tiles(HomeRow.Trending));
        Assert.True(h.Folder.DirectoryExists("/UserInfo/anna.marsh"));
    }

    [Fact]
    public void Enrolled_answer_sets_counts_labels_categories_settings_and_heading()
    {
        // Only `myAppAlert` is added, as an empty array. Its presence is enough for
        // GetDataForNormalAlerts to be called, while the category alerts call must stay out.
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1")])), extra: ",\"myAppAlert\":[]"), Suggested("[]"));
        Load();

        // Labels print the smaller progress figure first and the total second, while HomeRowTotals
        // takes each pair the other way round. Assigned is "1/ 4" in the label and 4, 1 in the
        // totals; the learning pathway is "2/ 3" and then 3, 2.
        Assert.Equal(new HomeRowLabels("Assigned (1/ 4)", "Requested (0/ 2)", "Learning Pathway (2/ 3)", "Under Review (0/ 0)"), h.Shell.Labels);
        Assert.Equal(new HomeRowTotals(4, 1, 2, 0, 3, 2, 0, 0), h.Shell.Totals);
        Assert.Equal("Library<size='35'> (108 Courses) </size>", h.Shell.LibraryHeading);
        Assert.Equal((true, false, true, "720p"), h.Shell.Settings);
        Assert.Equal("720p", h.Prefs.GetString("StreamingQuality"));
        Assert.Equal(new[] { "3" }, Store.categoryid_List);
        Assert.Equal(new[] { "Safety" }, Store.categories_List);
        Assert.Equal(1, Store.categoriesCount);
        Assert.Contains("GetDataForNormalAlerts", h.Shell.Calls);
        Assert.DoesNotContain("GetDataForMyCategoryAlerts", h.Shell.Calls);
    }

    [Fact]
    public void Both_alert_arrays_are_handed_over_from_the_feeds_own_parse()
    {
        const string category = "[{\"categoryId\":\"3\",\"alertSeverity\":\"High\",\"alertText\":\"Drill\",\"category\":\"Briefing\",\"pendingVideosCount\":\"2\"}]";
        const string app = "[{\"alertSeverity\":\"Low\",\"alertText\":\"Update\"}]";
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1")])),
            extra: ",\"myCategoryAlerts\":" + category + ",\"myAppAlert\":" + app), Suggested("[]"));
        Load();

        // The comparison is on exact JSON text, category array first, so a change in spacing or
        // field order during the hand-over would fail here.
        Assert.Equal(new[] { category, app }, h.Shell.AlertArrays);
    }

    [Theory]
    [InlineData("720", "360p")]
    [InlineData("", "360p")]
    [InlineData("1080p", "1080p")]
    public void Streaming_quality_without_the_letter_p_is_360p_for_the_run_only(string quality, string expected)
    {
        // A known stored value makes it visible whether the load writes the preference. With "720"
        // the shell gets 360p and "stored" survives; with "1080p" both the shell and the
        // preference get the new value.
        h.Prefs.SetString("StreamingQuality", "stored");
        RouteFeed(Enrolled("[]").Replace("\"720p\"", $"\"{quality}\""), Suggested("[]"));
        Load();
        Assert.Equal(expected, h.Shell.Settings!.Value.Quality);
        Assert.Equal(expected == "360p" ? "stored" : expected, h.Prefs.GetString("StreamingQuality"));
    }

    [Fact]
    public void A_bucket_element_is_filed_under_the_first_name_its_text_contains()
    {
        // The assigned element's course mentions "RequestedVideos" in its name; the test order puts assigned first.
        RouteFeed(Enrolled(Buckets(("RequestedVideos", [Course("r1", ("name", "\"AssignedVideos intro\""))]))), Suggested("[]"));
        Load();
        // The element's key is RequestedVideos, but its course name contains AssignedVideos, which
        // is tested first. The course r1 then ends up in neither row, nor in the list of video
        // ids.
        Assert.Empty(Store.requestedVideoDataList);
        Assert.Empty(Store.assinedVideoDataList);
        Assert.Empty(Store.videoid_List);
    }

    [Fact]
    public void A_collaborator_asks_for_enrolled_courses_only_and_the_join_follows()
    {
        // The suggested feed is routed all the same, so its absence from the requests comes from
        // the collaborator flag and not from a missing route. The join must not wait for an answer
        // that was never asked for.
        h.Session.isCollaborator_User = true;
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))), Suggested("[]"));
        Load();
        Assert.Equal(new[] { Enr }, web.Requests.Select(r => r.Url));
        // Waiting first keeps the file check from racing the cache write.
        Videodata.Instance!.WaitForCourseCache();
        Assert.True(h.Folder.FileExists(Videodata.CourseCachePath));
    }

    [Theory]
    [InlineData(500, "Please try again later.")]
    [InlineData(0, "Slow or no Internet connection. \nPlease check your internet settings.")]
    [InlineData(-1, "The server is not answering. Please try again later.")]
    public void A_failed_enrolled_answer_shows_a_popup_and_writes_no_cache(int code, string description)
    {
        // 0 and -1 are markers of this test, not HTTP codes: they select a connection failure and
        // a server that is down. Other values are sent as the HTTP status, so 500 takes the last
        // arm.
        web.Route(Enr, code switch { 0 => FakeAnswer.ConnectionFailure(), -1 => FakeAnswer.ServerDown(), _ => FakeAnswer.Status(code, "oops") });
        web.Route(Sug, FakeAnswer.Ok(Suggested(Buckets(("NewUploads", [Course("n1")])))));
        Load();

        // Assert.Single also demands that the failure is reported once and not once per step of
        // the load.
        Assert.Equal(description, Assert.Single(h.Shell.LoadFailures).Message);
        Assert.False(h.Folder.FileExists(Videodata.CourseCachePath));
        Assert.DoesNotContain("poulateCategoryScreen", h.Shell.Calls);
        Assert.True(Store.firstHomePanelFlag);
        // The suggested half arrived in good order, so its row is filled and shown even though the
        // join did not take place.
        Assert.Equal(new[] { "n1" }, Store.newUploadVideoDataList);
        Assert.True(Store.NewUploadVideoCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_second_first_load_duplicates_neither_categories_nor_tiles_nor_counts()
    {
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1"), Course("c2")]))), Suggested(Buckets(("NewUploads", [Course("n1")]))));
        Load();
        // The second load gets identical answers. Lists that were appended to instead of rebuilt
        // would show c1 and c2 twice, and the assigned count would be 4 instead of 2.
        Load();

        Assert.Equal(new[] { "3" }, Store.categoryid_List);
        Assert.Single(Store.categories_TotalVideoList);
        Assert.Equal(new[] { "c1", "c2" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.Equal(new[] { "n1" }, h.Shell.Tiles(HomeRow.NewUploads));
        Assert.Equal(2, Store.AssignedCount);
        Assert.Equal(1, Store.newUploadCount);
    }

    [Fact]
    public void A_user_without_a_rank_is_asked_for_one_at_the_join()
    {
        var asked = 0;
        Store.ShowNoRankPanel = () => asked++;
        // An empty rank stands for a user without one. The panel must be asked for once per load,
        // although two answers arrive.
        h.Session.rank = "";
        RouteFeed(Enrolled("[]"), Suggested("[]"));
        Load();
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Sign_out_clears_every_list_even_when_a_neighbour_fails()
    {
        RouteFeed(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))), Suggested(Buckets(("TrendingVideos", [Course("t1")]))));
        Load();
        // An entry is added by hand so that the later check for an empty list has something to
        // clear.
        Store.OrganizationData_List.Add("Org");
        // The shell will throw during ClearHomeList. The call must still return, empty the lists
        // and leave the error in the log.
        h.Shell.ThrowOnSignOut = true;

        Store.ClearHomeList();

        Assert.Empty(Store.videoid_List);
        Assert.Empty(Store.videoName_List);
        Assert.Empty(Store.VideoPoints_List);
        Assert.Empty(Store.QuizData_Dict);
        Assert.Empty(Store.categories_List);
        Assert.Empty(Store.OrganizationData_List);
        Assert.Empty(Store.HomeAPINodeDataList);
        // Rows are checked through HomeRows.All, so a row added there is covered without a change
        // here.
        Assert.All(HomeRows.All, row => Assert.Empty(Store.RowIds(row)));
        Assert.All(HomeRows.All, row => Assert.Equal(0, Store.RowCount(row)));
        Assert.Equal(0, Store.videoCount);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error") && l.EndsWith("shell failed"));
    }

    /// <summary>
    /// Both theories below share these cases, so the suggested feed is also tested with answers
    /// built from an enrolled body. The string names the case and is shown when the popup assertion
    /// fails.
    /// </summary>
    public static TheoryData<string, FakeAnswer> BadFeeds =>
        Fakes.BadAnswers.All(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))));

    [Theory]
    [MemberData(nameof(BadFeeds))]
    public void A_bad_enrolled_answer_shows_the_failure_popup_never_a_blank_home(string what, FakeAnswer answer)
    {
        web.Route(Enr, answer);
        web.Route(Sug, FakeAnswer.Ok(Suggested("[]")));
        Load();

        // At least one popup is asked for, not exactly one, because the cases fail in different
        // ways.
        Assert.True(h.Shell.LoadFailures.Count > 0, what);
        Assert.False(h.Folder.FileExists(Videodata.CourseCachePath));
        Assert.True(Store.firstHomePanelFlag);
    }

    [Theory]
    [MemberData(nameof(BadFeeds))]
    public void A_bad_suggested_answer_shows_the_failure_popup_and_keeps_the_enrolled_rows(string what, FakeAnswer answer)
    {
        // The enrolled half is valid here, and its row must survive the failure of the other half.
        web.Route(Enr, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c1")])))));
        web.Route(Sug, answer);
        Load();

        Assert.True(h.Shell.LoadFailures.Count > 0, what);
        Assert.Equal(new[] { "c1" }, Store.assinedVideoDataList);
    }
}
