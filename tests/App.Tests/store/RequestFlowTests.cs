/*
 * Drives the store against a fake web client and checks the requests it sends, the rows, tiles and
 * cache file it changes, and the progress reports it keeps on disk. A test routes an answer to an
 * address, calls the store, then runs frames so that the answer is worked in; a later route to the
 * same address replaces the earlier one. FirstLoad and OneCourse fill the store, Row and Page set
 * up a page request, and Report sends one fixed progress report. Checks on a request alone need no
 * frames, because it goes out during the call itself. Reports follow a fixed path: written to
 * disk, sent, and removed once the server confirms them.
 */
using System.Text.Json;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

/// <summary>The home refresh, row and list paging, and the progress report.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RequestFlowTests : IDisposable
{
    private readonly FakeWebClient web = new();
    private readonly StoreHarness h;
    private Videodata Store => h.Store;
    private const string Viewed = "https://server.test/v2/viewed_video";

    public RequestFlowTests() => h = new StoreHarness(web);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Fills the store through a real home load. Both routes stay in place afterwards, so a test
    /// that changes one address still gets the first answer from the other.
    /// </summary>
    private void FirstLoad(string enrolled, string suggested)
    {
        web.Route(Enr, FakeAnswer.Ok(enrolled));
        web.Route(Sug, FakeAnswer.Ok(suggested));
        Store.GetHomeApiDataForHomePageInitially();
        h.Frames();
    }

    // ---- refresh ----

    [Fact]
    public void Refresh_updates_in_place_and_a_course_that_left_its_bucket_leaves_its_row()
    {
        FirstLoad(Enrolled(Buckets(("AssignedVideos", [Course("c1"), Course("c2")]))), Suggested(Buckets(("TrendingVideos", [Course("t1")]))));
        // In this second answer c1 is gone, c2 has status 6, and the categories are 3 and 5 with
        // totals 13 and 1. Each of these has its own check below.
        web.Route(Enr, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c2", ("videoStatus", "\"6\""))])),
            categories: "[{\"id\":\"3\",\"category\":\"Safety\",\"totalvideos\":\"13\",\"noOfvideo\":\"4\",\"Viewed\":\"2\"},{\"id\":\"5\",\"category\":\"Deck\",\"totalvideos\":\"1\",\"noOfvideo\":\"0\",\"Viewed\":\"0\"}]")));
        web.Route(Sug, FakeAnswer.Ok(Suggested(Buckets(("TrendingVideos", [Course("t2")])))));
        // Requests pile up over the whole test. The count taken here lets Skip(before) look at
        // those of the refresh alone.
        var before = web.Requests.Count;

        Store.GetHomeButtonAPIData();
        h.Frames();

        Assert.Equal(new[] { Enr, Sug }, web.Requests.Skip(before).Select(r => r.Url));
        // The row lists follow the newest answer: c1 leaves the assigned row, and t2 takes the
        // place of t1 in the trending row.
        Assert.Equal(new[] { "c2" }, Store.assinedVideoDataList);
        Assert.Equal(new[] { "t2" }, Store.trendingVideoDataList);
        Assert.Equal("6", Store.VideoStatus_List[Store.IndexOfCourse("c2")]);
        // A course that leaves its row keeps its place in the store. c1 stays at index 0 and t2 is
        // added at the end, so the positions of known courses, which IndexOfCourse gives and the
        // parallel lists share, do not shift.
        Assert.Equal(new[] { "c1", "c2", "t1", "t2" }, Store.videoid_List);
        Assert.Equal(new[] { "3", "5" }, Store.categoryid_List);
        Assert.Equal(new[] { "13", "1" }, Store.categories_TotalVideoList);
        // The panel update has to be the last call to the shell, after both answers are in the
        // store, or it would lay out old rows.
        Assert.Equal("UpdateAPIDataHomePanel", h.Shell.Calls.Last());
        Assert.All(web.Requests.Skip(before), r => Assert.Equal("", JsonNodeReader.Parse(r.Body)["isregister"].Value));
    }

    [Fact]
    public void Refresh_with_a_failed_suggested_answer_still_lays_out_and_keeps_those_rows()
    {
        FirstLoad(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))), Suggested(Buckets(("TrendingVideos", [Course("t1")]))));
        // Only the suggested address changes. The enrolled one goes on giving the answer of the
        // first load, so one half of the refresh succeeds and the other fails.
        web.Route(Sug, FakeAnswer.Status(500));

        Store.GetHomeButtonAPIData();
        h.Frames();

        // The failed half leaves its row as the last good answer made it. It neither empties the
        // row nor holds back the layout.
        Assert.Equal(1, Store.TrendingCount);
        Assert.Equal(new[] { "t1" }, Store.trendingVideoDataList);
        Assert.Equal("UpdateAPIDataHomePanel", h.Shell.Calls.Last());
    }

    /// <summary>
    /// For a collaborator the refresh skips the suggested request, so the panel update has to
    /// follow the enrolled answer directly. Waiting for a second answer would leave the home panel
    /// without its update.
    /// </summary>
    [Fact]
    public void A_collaborator_refresh_closes_after_the_enrolled_answer()
    {
        h.Session.isCollaborator_User = true;
        web.Route(Enr, FakeAnswer.Ok(Enrolled("[]")));
        Store.GetHomeButtonAPIData();
        h.Frames();
        Assert.Equal(new[] { Enr }, web.Requests.Select(r => r.Url));
        Assert.Equal("UpdateAPIDataHomePanel", h.Shell.Calls.Last());
    }

    // ---- paging ----

    private (SceneObject Holder, FakePagingState State, SceneObject Loading, SceneObject Content) Row(int index, string tagUsed = "assigned")
    {
        // The row is a holder with the paging state on it and a spinner as its child. The content
        // returned is the container of the assigned row, whatever the tag, so tiles are looked for
        // there.
        var holder = new SceneObject("AssignScrollView", h.Engine.Root);
        var state = holder.AddComponent<FakePagingState>();
        // The recommended row counts in a field of its own on the same component. A test must read
        // back the field that belongs to its tag.
        if (tagUsed == "recommended") state.recommendedindex = index; else state.index = index;
        // Both flags start as false, as they are while a page is being fetched. A flag that is
        // true afterwards shows that the store has allowed the next request.
        state.GetDataFlag = state.RecommendedGetDataFlag = false;
        var loading = new SceneObject("Loading", holder);
        return (holder, state, loading, h.Shell.Containers[HomeRow.Assigned]);
    }

    /// <summary>
    /// A successful page answer. The records go in the AssignedVideos bucket whatever tag the page
    /// was asked with.
    /// </summary>
    private static string Page(params string[] records) =>
        "{\"status\":\"success\",\"is_data_found\":\"true\",\"videos\":" + Buckets(("AssignedVideos", records)) + "}";

    /// <summary>
    /// The tag picks the address: assigned and recommended go to the enrolled one, newuploads and
    /// trending to the suggested one. No answer is routed and no frames run, because the request is
    /// the whole subject.
    /// </summary>
    [Theory]
    [InlineData("assigned", Enr)]
    [InlineData("recommended", Enr)]
    [InlineData("newuploads", Sug)]
    [InlineData("trending", Sug)]
    public void Row_page_asks_the_path_of_its_tag_without_a_content_type(string tag, string url)
    {
        var (holder, _, loading, content) = Row(10);
        Store.GetPagingScrollViewData(content, tag, 10, holder, loading);
        var r = Assert.Single(web.Requests);
        Assert.Equal(url, r.Url);
        Assert.Empty(r.Headers);
        // EnumerateObject gives the fields in the order they stand in the body, so this fixes
        // their order as well as their names.
        Assert.Equal(new[] { "username", "startindex", "numberofrecord", "tag", "token", "version", "channel" },
            JsonDocument.Parse(r.Body).RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("10", tag), (JsonNodeReader.Parse(r.Body)["startindex"].Value, JsonNodeReader.Parse(r.Body)["tag"].Value));
    }

    [Fact]
    public void A_page_without_a_cache_file_starts_the_cache_and_adds_its_tiles()
    {
        // No home load comes first, so there is no cache file yet and the page itself has to
        // create it.
        var (holder, state, loading, content) = Row(10);
        web.Route(Enr, FakeAnswer.Ok(Page(Course("p1"), Course("p2"))));

        Store.GetPagingScrollViewData(content, "assigned", 10, holder, loading);
        h.Frames();

        Assert.Equal(new[] { "p1", "p2" }, JsonNodeReader.Parse(h.ReadCache())["videos"].Children.Select(c => c["id"].Value));
        Assert.Equal(new[] { "p1", "p2" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.False(loading.ActiveSelf);
        Assert.True(state.GetDataFlag && state.RecommendedGetDataFlag);
    }

    [Fact]
    public void A_page_updates_a_known_course_in_place_and_the_cache_does_not_grow()
    {
        // The home load puts c1 in the cache. The page then brings c1 again under a new name,
        // along with the unknown p1.
        FirstLoad(Enrolled(Buckets(("AssignedVideos", [Course("c1")]))), Suggested("[]"));
        var (holder, _, loading, content) = Row(10);
        web.Route(Enr, FakeAnswer.Ok(Page(Course("c1", ("name", "\"Paged\"")), Course("p1"))));

        Store.GetPagingScrollViewData(content, "assigned", 10, holder, loading);
        h.Frames();

        var cached = JsonNodeReader.Parse(h.ReadCache())["videos"];
        // c1 is replaced where it stands and p1 is added after it, which leaves two entries.
        // Appending the page as it came would give three, with c1 twice.
        Assert.Equal(new[] { "c1", "p1" }, cached.Children.Select(c => c["id"].Value));
        Assert.Equal("Paged", cached[0]["name"].Value);
        Assert.Equal(new[] { "c1", "p1" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.Equal(new[] { "c1", "p1" }, Store.PagingScrollView_videoidList);
    }

    /// <summary>
    /// A failed page takes its index back by one page of ten, from 20 to 10, in the field that
    /// belongs to the tag. Left at 20, the index would count the missing page as loaded.
    /// </summary>
    [Theory]
    [InlineData(0, "assigned", 10)]
    [InlineData(500, "assigned", 10)]
    [InlineData(0, "recommended", 10)]
    public void A_failed_page_hides_the_spinner_and_is_asked_again(int code, string tag, int expectedIndex)
    {
        var (holder, state, loading, content) = Row(20, tag);
        // Code 0 stands for a request that never reached the server. The other codes are HTTP
        // statuses.
        web.Route(Enr, code == 0 ? FakeAnswer.ConnectionFailure() : FakeAnswer.Status(code));

        Store.GetPagingScrollViewData(content, tag, 20, holder, loading);
        h.Frames();

        Assert.False(loading.ActiveSelf);
        Assert.True(state.GetDataFlag && state.RecommendedGetDataFlag);
        Assert.Equal(expectedIndex, tag == "recommended" ? state.recommendedindex : state.index);
    }

    /// <summary>
    /// The broken answers are derived from a sound page with p1, so a tile found after one of them
    /// would have come from an answer that should not have been used.
    /// </summary>
    public static TheoryData<string, FakeAnswer> BadPages => Fakes.BadAnswers.All(Page(Course("p1")));

    [Theory]
    [MemberData(nameof(BadPages))]
    public void A_row_page_that_cannot_be_read_hides_its_spinner_rearms_and_says_so(string what, FakeAnswer answer)
    {
        var (holder, state, loading, content) = Row(20);
        web.Route(Enr, answer);

        Store.GetPagingScrollViewData(content, "assigned", 20, holder, loading);
        h.Frames();

        Assert.False(loading.ActiveSelf, what);
        Assert.True(state.GetDataFlag && state.RecommendedGetDataFlag, what);
        Assert.Equal(10, state.index);
        Assert.Empty(h.Shell.Tiles(HomeRow.Assigned));
        var failure = Assert.Single(h.Shell.LoadFailures);
        // The general sentence alone, with its trailing space, is what the message would be if no
        // reason followed it. The check makes sure that a reason does.
        Assert.NotEqual("The list could not be loaded. ", failure.Message);

        // "Try again" asks the same page, and a good answer brings its tile.
        web.Route(Enr, FakeAnswer.Ok(Page(Course("p1"))));
        // The retry keeps the start of the page that failed: it asks for 20 although the index has
        // gone back to 10. Building the request from the index would fetch the wrong page.
        failure.Retry();
        h.Frames();
        Assert.Equal("20", JsonNodeReader.Parse(web.Requests[^1].Body)["startindex"].Value);
        Assert.Equal(new[] { "p1" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_full_screen_list_page_that_cannot_be_read_hides_its_spinner_and_rearms()
    {
        var (holder, state, loading, home) = Row(20);
        var list = new SceneObject("CategoryTilesList", h.Engine.Root);
        // The server reports success here but sends a web page, so the failure shows only when the
        // body is parsed.
        web.Route(Enr, FakeAnswer.Ok("<html>Maintenance</html>"));

        // The caller passes the path for a full-screen list, whereas a row page finds its address
        // from the tag. Both the list and the home row are handed over, since a page may add tiles
        // to each.
        Store.GetInfiniteHomeVerticalScrollData(list, "assigned", 20, holder, home, loading, "/v4/enrolled_courses");
        h.Frames();

        Assert.False(loading.ActiveSelf);
        Assert.True(state.GetDataFlag);
        Assert.Contains("could not be read", Assert.Single(h.Shell.LoadFailures).Message);
    }

    [Fact]
    public void An_answer_refused_for_its_size_is_said_and_logged_once()
    {
        var (holder, _, loading, content) = Row(20);
        web.Route(Enr, FakeAnswer.OverLimit());

        Store.GetPagingScrollViewData(content, "assigned", 20, holder, loading);
        h.Frames();

        Assert.Contains("too large", Assert.Single(h.Shell.LoadFailures).Message);
        // Assert.Single fails on no line as well as on two, so the refusal must be logged and must
        // not be logged again by a later step.
        Assert.Single(h.Log.Lines, l => l.Contains("too large"));
    }

    [Fact]
    public void No_more_data_ends_the_paging_until_a_reset()
    {
        var (holder, state, loading, content) = Row(30);
        // This answer is sound but says there is nothing more. Unlike a failed page, it leaves
        // both flags false, so no further page is asked for.
        web.Route(Enr, FakeAnswer.Ok("{\"status\":\"success\",\"is_data_found\":\"false\"}"));
        Store.GetPagingScrollViewData(content, "assigned", 30, holder, loading);
        h.Frames();
        Assert.False(loading.ActiveSelf);
        Assert.False(state.GetDataFlag || state.RecommendedGetDataFlag);

        // The reset reaches the paging state through AssignScrollView, so the holder has to be set
        // before the coroutine starts.
        Store.AssignScrollView = holder;
        Store.StartCoroutine(Store.ResetPagingScrollViewVariables());
        // The reset runs as a coroutine, so time and frames must pass before it shows. The index
        // then goes from 30 to 0 and paging can begin again from the first page.
        h.Clock.Step(0.05);
        h.Frames();
        Assert.True(state.GetDataFlag);
        Assert.Equal(0, state.index);
    }

    [Fact]
    public void A_full_screen_list_page_reaches_the_list_and_the_home_row()
    {
        var (holder, state, loading, home) = Row(10);
        var list = new SceneObject("CategoryTilesList", h.Engine.Root);
        web.Route(Enr, FakeAnswer.Ok(Page(Course("p1"))));

        Store.GetInfiniteHomeVerticalScrollData(list, "assigned", 10, holder, home, loading, "/v4/enrolled_courses");
        h.Frames();

        // Tiles are named after the course id, so the names of the children show which courses
        // reached the list.
        Assert.Equal(new[] { "p1" }, list.Children.Select(c => c.Name));
        Assert.Equal(new[] { "p1" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.True(state.GetDataFlag);
        Assert.False(loading.ActiveSelf);
    }

    // ---- progress report ----

    private void OneCourse(string certificate = "0", string requested = "false")
    {
        // Both values are wrapped in quotes because the server sends them as texts: the argument 0
        // goes into the record as "0".
        FirstLoad(Enrolled(Buckets(("AssignedVideos", [Course("c1", ("is_certificate_applicable", $"\"{certificate}\""),
            ("is_requested", $"\"{requested}\""))]))), Suggested("[]"));
    }

    /// <summary>
    /// The spent time 95 and the watch time 120 differ, so a swap of the two fields would be
    /// noticed. Frames are left to the caller, which lets a test look at the request before its
    /// answer is worked in.
    /// </summary>
    private void Report(string status = "6", string language = "Off") =>
        Store.SubmitvideoData("c1", status, true, "26/12/2026 10:00", "95", "26-12-2026 10:02", "0", "10", "120", true, language, "");

    [Fact]
    public void Progress_report_sends_every_field_in_order_with_the_crossed_times()
    {
        OneCourse();
        web.Route(Viewed, FakeAnswer.Ok("{\"status\":\"success\"}"));
        Report(language: "Hindi");

        var r = web.LastTo(Viewed)!;
        Assert.Equal("application/json", r.Headers["Content-Type"]);
        var doc = JsonDocument.Parse(r.Body).RootElement;
        // The body is compared as an ordered list, so adding, dropping or moving a field breaks
        // this test.
        Assert.Equal(new[] { "userid", "tokenid", "videoid", "videoname", "category", "videostatus", "starttime", "endtime",
            "videospenttime", "is_endpoint", "VideoLastFrame", "videopoints", "videowatchtime", "issubtitlesOn",
            "subtitlescurrentselectedlanguage", "channel", "version", "completion_percentage" }, doc.EnumerateObject().Select(p => p.Name));
        // The user name travels encrypted. The expected text comes from the same harness cipher
        // instead of being written out here.
        Assert.Equal(h.Enc("anna.marsh"), doc.GetProperty("userid").GetString());
        Assert.Equal(("Course c1", "Safety", "95", "120", "true", "Hindi"),
            (doc.GetProperty("videoname").GetString(), doc.GetProperty("category").GetString(), doc.GetProperty("videospenttime").GetString(),
             doc.GetProperty("videowatchtime").GetString(), doc.GetProperty("issubtitlesOn").GetString(),
             doc.GetProperty("subtitlescurrentselectedlanguage").GetString()));
        // The end point flag is a JSON true, while issubtitlesOn above is the text "true";
        // GetString would throw on a real boolean. The two must not be brought into line with each
        // other.
        Assert.Equal(JsonValueKind.True, doc.GetProperty("is_endpoint").ValueKind);
    }

    /// <summary>
    /// Codes 1 and 3 show the picture of their own number and 7 shows picture 6. Picture 7 is for a
    /// course with a certificate that has been requested, which is why code 1 gives 7 in the second
    /// case. In the third case the request is set but no certificate applies, so code 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData("7", "0", "false", 8, 6)]
    [InlineData("1", "1", "true", 8, 7)]
    [InlineData("1", "0", "true", 7, 1)]
    [InlineData("3", "1", "false", 8, 3)]
    public void Status_icon_of_the_list_tiles_follows_the_new_code(string status, string certificate, string requested, int sprites, int shown)
    {
        OneCourse(certificate, requested);
        // The third case has seven pictures, so index 7 does not exist there and picking it would
        // fail.
        var pictures = Enumerable.Range(0, sprites).Select(i => new Sprite(new Texture(1, 1), name: "s" + i)).ToArray();
        h.Shell.VideoStatusSprite = pictures;
        var list = new SceneObject("OtherVideoContent", h.Engine.Root);
        h.Shell.OtherVideoContent = list;
        var icons = new List<Image>();
        // Two tiles carry the reported course with another between them. This shows that the
        // search goes on after the first match and passes over tiles of other courses.
        foreach (var name in new[] { "c1", "other", "c1" })
        {
            var tile = new SceneObject(name, list);
            for (var c = 0; c < 7; c++) new SceneObject("part" + c, tile);
            // The status icon sits under child 6 when a certificate applies and under child 5
            // otherwise, so the tile has to be built to match the course.
            icons.Add(new SceneObject("Status", tile.GetChild(certificate == "1" ? 6 : 5)).AddComponent<Image>());
        }

        Report(status);

        Assert.Same(pictures[shown], icons[0].Sprite);
        Assert.Null(icons[1].Sprite);
        Assert.Same(pictures[shown], icons[2].Sprite);
        // The icon rule does not touch what is sent: code 7 shows picture 6 but still goes out as
        // 7.
        Assert.Equal(status, JsonNodeReader.Parse(web.LastTo(Viewed)!.Body)["videostatus"].Value);
    }

    [Fact]
    public void A_report_for_a_course_the_store_lacks_is_not_sent()
    {
        // Nothing was loaded, so the store has no name or category to put in the report. It logs
        // an error and sends nothing.
        Store.SubmitvideoData("nope", "6", true, "", "", "", "", "", "", false, "Off", "");
        Assert.Empty(web.Requests);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void An_undelivered_report_is_kept_and_sent_with_the_next_session_after_a_successful_request(int code)
    {
        OneCourse();
        web.Route(Viewed, code == 0 ? FakeAnswer.ConnectionFailure() : FakeAnswer.Status(code));
        Report();
        h.Frames();
        Assert.Equal(1, Store.PendingReports().Count);

        // A later run: the kept report survives on disk and travels with the new token.
        h.Session.token = "tok-2";
        // The file is read by a new PendingRequests, so this proves what is on disk and not just
        // what the store holds in memory.
        Assert.Equal("c1", JsonNodeReader.Parse(Assert.Single(KeptOnDisk()).Body)["videoid"].Value);
        web.Route(Viewed, FakeAnswer.Ok("{\"status\":\"success\"}"));
        var before = web.Requests.Count;
        // Nothing asks for the resend here. A home load that succeeds sets it off, and the extra
        // frames give the report time to go out and be answered.
        Store.GetHomeApiDataForHomePageInitially();
        h.Frames(5);

        var resent = web.Requests.Skip(before).Where(r => r.Url == Viewed).ToList();
        var body = JsonNodeReader.Parse(Assert.Single(resent).Body);
        // The token is replaced when the kept report is resent, while the course and status stay
        // as first reported. Sending the stored body unchanged would carry the token of the
        // earlier session.
        Assert.Equal(h.Enc("tok-2"), body["tokenid"].Value);
        Assert.Equal(("c1", "6"), (body["videoid"].Value, body["videostatus"].Value));
        Assert.Equal(0, Store.PendingReports().Count);
        // Delivery leaves the file in place with an encrypted empty list, so a later start reads a
        // valid file with nothing to send.
        Assert.Equal("[]", h.Services.FileCipher.Decrypt(h.Folder.ReadAllText("/PendingReports/anna.marsh.txt")));
    }

    /// <summary>The kept requests as a fresh start reads them from disk.</summary>
    private IReadOnlyList<PendingRequest> KeptOnDisk() =>
        new PendingRequests(h.Folder, h.Services.FileCipher, "/PendingReports/anna.marsh.txt").All;

    /// <summary>
    /// The last value says whether the report counts as taken. That needs both a good HTTP status
    /// and a readable body whose status is the text "success": HTTP 500 with that very body is not
    /// enough, nor is true in place of the text. A leading byte-order mark does no harm.
    /// </summary>
    public static TheoryData<string, FakeAnswer, bool> ReportAnswers => new()
    {
        { "success", FakeAnswer.Ok("{\"status\":\"success\"}"), true },
        { "success after a byte-order mark", FakeAnswer.Ok("\uFEFF{\"status\":\"success\"}"), true },
        { "an error page sent with 200", FakeAnswer.Ok("<html><body>Service unavailable</body></html>"), false },
        { "a refusal sent with 200", FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"Unknown course.\"}"), false },
        { "an empty 200", FakeAnswer.Ok(""), false },
        { "a cut answer", FakeAnswer.Ok("{\"status\":\"succ"), false },
        { "a status that is not a text", FakeAnswer.Ok("{\"status\":true}"), false },
        { "HTTP 500", FakeAnswer.Status(500, "{\"status\":\"success\"}"), false },
        { "HTTP 503", FakeAnswer.Status(503), false },
        { "no connection", FakeAnswer.ConnectionFailure(), false },
    };

    [Theory]
    [MemberData(nameof(ReportAnswers))]
    public void A_report_is_on_disk_before_it_is_sent_and_leaves_only_when_the_server_says_it_took_it(
        string what, FakeAnswer answer, bool taken)
    {
        OneCourse();
        // The value -1 means the request never went out, which tells that apart from a request
        // sent with nothing on disk.
        var keptWhileOut = -1;
        web.Route(Viewed, _ =>
        {
            // The moment it is sent, a kill would lose nothing: the report is already on disk.
            keptWhileOut = KeptOnDisk().Count;
            return answer;
        });

        Report();
        h.Frames();

        // The count was taken inside the route, while the request was out. Writing the report
        // after sending it would give 0 here.
        Assert.Equal(1, keptWhileOut);
        Assert.True(taken ? KeptOnDisk().Count == 0 : KeptOnDisk().Count == 1, what);
    }

    [Fact]
    public void A_report_cut_off_by_a_kill_is_sent_on_the_next_start_once_and_kept_once()
    {
        OneCourse();
        // The first run ends while the report is out: the server never answers it.
        web.Route(Viewed, _ => FakeAnswer.ConnectionFailure("the app was killed"));
        Report();
        h.Frames();
        var kept = Assert.Single(KeptOnDisk());

        // Next start: two loads that get through both trigger the resend, a third one arrives while it is out.
        var delivered = new List<string>();
        web.Route(Viewed, r =>
        {
            delivered.Add(JsonNodeReader.Parse(r.Body)["videoid"].Value);
            // This asks for a resend while the same report is still unanswered. The store has to
            // ignore it, or the course would be delivered again from inside its own delivery.
            Store.SendPendingProgressReports();
            Assert.Single(KeptOnDisk());
            return FakeAnswer.Ok("{\"status\":\"success\"}");
        });
        // The first load delivers the kept report and the second finds none left. A report that
        // was not removed after its success would appear twice in delivered.
        Store.GetHomeApiDataForHomePageInitially();
        h.Frames(5);
        Store.GetHomeApiDataForHomePageInitially();
        h.Frames(5);

        Assert.Equal(new[] { "c1" }, delivered);
        Assert.Empty(KeptOnDisk());
        Assert.Equal("c1", JsonNodeReader.Parse(kept.Body)["videoid"].Value);
    }

    [Fact]
    public void A_report_the_server_keeps_refusing_is_set_aside_and_does_not_block_the_next()
    {
        OneCourse();
        web.Route(Viewed, FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"Unknown course.\"}"));
        Report("6");
        h.Frames();
        web.Route(Viewed, FakeAnswer.ConnectionFailure());
        Report("3");
        h.Frames();
        // One report was refused by the server and the other never reached it. Both are kept, with
        // the refused one first in line.
        Assert.Equal(2, KeptOnDisk().Count);

        var sent = new List<string>();
        // From here the server refuses status 6 each time and accepts 3. The list starts empty, so
        // the earlier attempts are not counted in it.
        web.Route(Viewed, r =>
        {
            var status = JsonNodeReader.Parse(r.Body)["videostatus"].Value;
            sent.Add(status);
            return FakeAnswer.Ok(status == "6" ? "{\"status\":\"fail\"}" : "{\"status\":\"success\"}");
        });
        // The refused report needs enough rounds to reach the limit. The frames after each call
        // let that round finish, since a call made while a report is out starts no second send.
        for (var i = 0; i < PendingRequests.MaxRefusals; i++)
        {
            Store.SendPendingProgressReports();
            h.Frames(3);
        }

        // Reaching the limit marks the report as set aside but does not delete it. It stays on
        // disk alone, because the report with status 3 was delivered, and just once.
        Assert.True(Assert.Single(KeptOnDisk()).SetAside);
        Assert.Equal(1, sent.Count(s => s == "3"));
        Assert.Contains(h.Log.Lines, l => l.Contains("set aside"));
    }

    [Fact]
    public void Enrol_report_carries_the_category_id_of_the_named_category()
    {
        OneCourse();
        // The caller gives the category by name. The store looks up its id among the loaded
        // categories, so Safety becomes 3, which is why OneCourse has to run first.
        Store.SubmitenrollData("c1", "Safety", 1);
        var body = JsonNodeReader.Parse(web.LastTo("https://server.test/v2/enrolluser")!.Body);
        Assert.Equal(("c1", "3", "1"), (body["courseid"].Value, body["categoryid"].Value, body["videostatus"].Value));
    }
}
