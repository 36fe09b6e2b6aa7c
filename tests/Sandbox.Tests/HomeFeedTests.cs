/*
 * Checks the course feed and the progress reports that change it, over HTTP and as the seeded
 * users. HomeBody makes a feed request, FeedAsync signs in and sends it, and Buckets opens the
 * answer into named rows of course records. The progress tests send ProgressBody and then look
 * either at the next feed or directly at the server's state. Much of what is checked is the exact
 * shape the app relies on: numbers sent as text, the order of the rows, and names that a plain
 * text search must find without confusion.
 */
using System.Text.Json.Nodes;

namespace Sandbox.Tests;

public class HomeFeedTests : SandboxHost
{
    /// <summary>
    /// Serves both as the expected order of the rows and as the order in which names are searched
    /// for, where the first hit wins.
    /// </summary>
    private static readonly string[] EnrolledOrder = ["AssignedVideos", "RequestedVideos", "FavoriteVideos", "UnderReview", "LearningPathway"];
    /// <summary>
    /// The search order over both feeds' names. NewUploads and TrendingVideos stand in the middle,
    /// so a record may be misread here although it passes with the shorter list.
    /// </summary>
    private static readonly string[] PagingOrder = ["AssignedVideos", "RequestedVideos", "NewUploads", "TrendingVideos", "FavoriteVideos", "UnderReview", "LearningPathway"];

    /// <summary>
    /// Numbers travel as text. The page size is fixed at 10, which the limits checked below depend
    /// on.
    /// </summary>
    private JsonObject HomeBody(string username, string token, int start = 0, string tag = "") => new()
    {
        ["username"] = Enc(username),
        ["startindex"] = start.ToString(),
        ["numberofrecord"] = "10",
        ["tag"] = tag,
        ["token"] = Enc(token),
        ["version"] = "4.2.0",
        ["channel"] = "tvanto",
        ["isregister"] = "",
    };

    /// <summary>
    /// Returns the raw text next to the parsed answer because some checks search the text itself.
    /// Any status but 200 fails here, so refusals have to be tested with PostAsync.
    /// </summary>
    private async Task<(string Token, JsonNode Answer, string Text)> FeedAsync(string path, string user, string password, int start = 0, string tag = "")
    {
        var token = await SignInAsync(user, password);
        var (status, text) = await PostAsync(path, HomeBody(user, token, start, tag).ToJsonString());
        Assert.Equal(200, status);
        return (token, JsonNode.Parse(text)!, text);
    }

    /// <summary>
    /// Each element of "videos" is an object with one property, the row's name, holding its
    /// records. Single throws if an element ever carries two names.
    /// </summary>
    private static IEnumerable<(string Bucket, JsonArray Records)> Buckets(JsonNode answer) =>
        answer["videos"]!.AsArray().Select(e => e!.AsObject().Single()).Select(p => (p.Key, p.Value!.AsArray()));

    [Fact]
    public async Task First_enrolled_load_carries_rows_categories_counts_and_settings()
    {
        var (_, answer, text) = await FeedAsync("/v4/enrolled_courses", "anna.marsh", "Harbour-Light-1");

        Assert.Equal(Server.State.Categories.Count, answer["categories"]!.AsArray().Count);
        Assert.Equal("720p", answer["userSetting"]!["videoQuality"]!.GetValue<string>());
        Assert.Equal(Server.State.Courses.Count.ToString(), answer["totalCourse"]!.GetValue<string>());
        // The total covers the user's whole assigned list: it exceeds 10 although the row below
        // carries just 10 records.
        Assert.True(int.Parse(answer["assignedvideostotal"]!.GetValue<string>()) > 10);
        // This proves only that the name occurs somewhere in the answer, not what its value is.
        Assert.Contains("underreviewtotal", text);

        var buckets = Buckets(answer).ToList();
        // Rows without records must still be sent: this user has nothing under UnderReview or
        // LearningPathway, yet both names are expected.
        Assert.Equal(EnrolledOrder, buckets.Select(b => b.Bucket));
        Assert.All(buckets, b => Assert.True(b.Records.Count <= 10));
        Assert.Equal(10, buckets[0].Records.Count);
    }

    [Fact]
    public async Task Course_records_read_back_as_the_app_reads_them()
    {
        var (_, answer, _) = await FeedAsync("/v4/enrolled_courses", "anna.marsh", "Harbour-Light-1");
        var records = Buckets(answer).SelectMany(b => b.Records).Select(r => r!.AsObject()).ToList();

        Assert.All(records, r =>
        {
            // A whole-number field that does not read as one makes the app drop the record.
            Assert.True(int.TryParse(r["videopoints"]!.GetValue<string>(), out _));
            Assert.True(int.TryParse(r["VideoLastFrame"]!.GetValue<string>(), out _));
            // The media address is encrypted and the thumbnail address is plain, so only this one
            // has to be decrypted before it is compared.
            Assert.StartsWith(Server.BaseUrl + "/media/", Server.FieldCipher.Decrypt(r["url"]!.GetValue<string>()));
            Assert.Equal($"{Server.BaseUrl}/thumbnails/{r["id"]!.GetValue<string>()}.png", r["thumbnail"]!.GetValue<string>());
            // Equality ties the two together both ways: no quiz details without the flag, and no
            // flag without the details.
            Assert.Equal(r["has_quiz"]!.GetValue<string>() == "true", r.ContainsKey("quizDetails"));
        });
    }

    [Theory]
    [InlineData("/v4/enrolled_courses", "enrolled")]
    [InlineData("/v4/suggested_courses", "suggested")]
    public async Task Every_bucket_is_found_under_its_own_name_by_the_apps_word_test(string path, string kind)
    {
        var (_, answer, _) = await FeedAsync(path, "eva.review", "Review-Board-5");
        var order = kind == "enrolled" ? EnrolledOrder : ["NewUploads", "TrendingVideos"];

        foreach (var element in answer["videos"]!.AsArray())
        {
            var own = element!.AsObject().Single().Key;
            var text = element.ToJsonString();
            // The whole element is searched as text, names and values alike. If a course under
            // UnderReview had "AssignedVideos" anywhere in its fields, the earlier name would win
            // and the row would be taken for the wrong one.
            Assert.Equal(own, order.First(text.Contains));
            Assert.Equal(own, PagingOrder.First(text.Contains));
        }
    }

    [Fact]
    public async Task Suggested_load_carries_new_uploads_and_trending()
    {
        var (_, answer, _) = await FeedAsync("/v4/suggested_courses", "ben.okafor", "Open-Sea-22");
        var buckets = Buckets(answer).ToList();
        Assert.Equal(["NewUploads", "TrendingVideos"], buckets.Select(b => b.Bucket));
        Assert.All(buckets, b => Assert.NotEmpty(b.Records));
    }

    [Theory]
    [InlineData("chen.li", "Pathway-Star-3", "LearningPathway", true)]
    [InlineData("anna.marsh", "Harbour-Light-1", "LearningPathway", false)]
    [InlineData("eva.review", "Review-Board-5", "UnderReview", true)]
    [InlineData("anna.marsh", "Harbour-Light-1", "UnderReview", false)]
    public async Task Pathway_and_review_rows_belong_to_their_users(string user, string password, string bucket, bool filled)
    {
        var (_, answer, _) = await FeedAsync("/v4/enrolled_courses", user, password);
        // Single demands that the row is present even where it should be empty, so a missing row
        // fails instead of counting as empty.
        Assert.Equal(filled, Buckets(answer).Single(b => b.Bucket == bucket).Records.Count > 0);
    }

    [Fact]
    public async Task Pages_follow_startindex_and_end_without_the_word_videos()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        // Reuses one session for all pages, so only the start index differs between requests.
        async Task<JsonNode> Page(int start) =>
            JsonNode.Parse((await PostAsync("/v4/enrolled_courses", HomeBody("anna.marsh", token, start, "assigned").ToJsonString())).Text)!;

        // With a tag the answer holds one row instead of the full set, hence Single.
        var first = Buckets(await Page(0)).Single();
        var second = Buckets(await Page(10)).Single();
        Assert.Equal("AssignedVideos", second.Bucket);
        var firstIds = first.Records.Select(r => r!["id"]!.GetValue<string>()).ToList();
        var secondIds = second.Records.Select(r => r!["id"]!.GetValue<string>()).ToList();
        // The start index counts records, not pages: 0 covers the first ten and 10 begins with the
        // eleventh. A shared id would mean that the pages overlap.
        Assert.Empty(firstIds.Intersect(secondIds));

        var (_, endText) = await PostAsync("/v4/enrolled_courses", HomeBody("anna.marsh", token, 1000, "assigned").ToJsonString());
        Assert.Equal("false", JsonNode.Parse(endText)!["is_data_found"]!.GetValue<string>());
        // The search is case-sensitive and covers the whole text, so even a count field such as
        // "assignedvideostotal" would break the end answer.
        Assert.DoesNotContain("videos", endText);
    }

    [Fact]
    public async Task Recommended_page_comes_under_the_favourites_name()
    {
        var (_, answer, _) = await FeedAsync("/v4/suggested_courses", "anna.marsh", "Harbour-Light-1", tag: "recommended");
        var bucket = Buckets(answer).Single();
        // The row's name doesn't tell recommended courses from favourites; the flag on each record
        // does.
        Assert.Equal("FavoriteVideos", bucket.Bucket);
        Assert.All(bucket.Records, r => Assert.Equal("true", r!["is_recommended"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("/v4/enrolled_courses")]
    [InlineData("/v4/suggested_courses")]
    public async Task Feed_refuses_an_unknown_session(string path)
    {
        // The token is encrypted like a real one but belongs to no session.
        var (status, _) = await PostAsync(path, HomeBody("anna.marsh", "0000").ToJsonString());
        Assert.Equal(401, status);
    }

    /// <summary>
    /// The names differ from the feed request: userid and tokenid here, username and token there.
    /// The two times use different separators, and is_endpoint is a real boolean among text values.
    /// </summary>
    private JsonObject ProgressBody(string token, string courseId, string status, string user = "anna.marsh") => new()
    {
        ["userid"] = Enc(user),
        ["tokenid"] = Enc(token),
        ["videoid"] = courseId,
        ["videoname"] = "x",
        ["category"] = "x",
        ["videostatus"] = status,
        ["starttime"] = "26/12/2026 09:00:00",
        ["endtime"] = "26-12-2026 09:05:00",
        ["videospenttime"] = "300",
        ["is_endpoint"] = true,
        ["VideoLastFrame"] = "0",
        ["videopoints"] = "10",
        ["videowatchtime"] = "180",
        ["issubtitlesOn"] = "true",
        ["subtitlescurrentselectedlanguage"] = "English",
        ["channel"] = "tvanto",
        ["version"] = "4.2.0",
        ["completion_percentage"] = "",
    };

    [Fact]
    public async Task Progress_report_is_recorded_and_shows_in_the_next_feed()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        // Starting from a course that is in neither of these statuses makes sure that the 6 seen
        // later comes from the report.
        var courseId = Server.State.Courses.First(c => c.Assigned && c.Status is not ("6" or "7")).Id;

        var (status, text) = await PostJsonAsync("/v2/viewed_video", ProgressBody(token, courseId, "6"));
        Assert.Equal(200, status);
        Assert.Equal("success", JsonNode.Parse(text)!["status"]!.GetValue<string>());

        var (_, feed) = await PostAsync("/v4/enrolled_courses", HomeBody("anna.marsh", token, tag: "assigned").ToJsonString());
        // The feed sends at most ten records from the start, so the chosen course has to be among
        // the user's first ten assigned ones.
        var record = Buckets(JsonNode.Parse(feed)!).Single().Records.Single(r => r!["id"]!.GetValue<string>() == courseId)!;
        Assert.Equal("6", record["videoStatus"]!.GetValue<string>());
        // The report left completion_percentage empty, so the 100 is worked out by the server.
        Assert.Equal("100", record["completionPercentage"]!.GetValue<string>());
        Assert.Equal("1", record["userViews"]!.GetValue<string>());
        // This is the report's videowatchtime; its videospenttime was 300 and must not end up
        // here.
        Assert.Equal("180", record["videowatchtime"]!.GetValue<string>());
        // Unix seconds as text, as the app reads it.
        var completedOn = record["completedOn"]!.GetValue<string>();
        // NumberStyles.None allows digits only, so a sign, a space or a decimal point fails.
        Assert.True(long.TryParse(completedOn, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
            out var seconds), completedOn);
        // The time is compared with the present, not with the endtime sent, and the hour on each
        // side leaves room for a slow run.
        Assert.InRange(DateTimeOffset.FromUnixTimeSeconds(seconds), DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddHours(1));
    }

    [Theory]
    [InlineData("99999", "6", "Unknown course.")]
    [InlineData("2001", "9", "Unknown course status.")]
    [InlineData("2001", "", "Unknown course status.")]
    public async Task Progress_report_for_an_unknown_course_or_status_changes_nothing(string courseId, string status, string message)
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var (_, text) = await PostJsonAsync("/v2/viewed_video", ProgressBody(token, courseId, status));
        Assert.Equal(message, JsonNode.Parse(text)!["message"]!.GetValue<string>());
        var course = Server.State.FindCourse("2001")!;
        // Without a recorded report a user's progress shows the course's own status. Course 2001
        // is checked in each case, also when the report named an unknown one.
        Assert.Equal(course.Status, Server.State.ProgressOf(Server.State.FindUser("anna.marsh")!, course).Status);
    }

    [Fact]
    public async Task Progress_report_of_another_users_session_is_refused()
    {
        var token = await SignInAsync("chen.li", "Pathway-Star-3");
        // The session is live but belongs to another user than the one named in the body, so a
        // valid token alone is not enough.
        var (status, _) = await PostJsonAsync("/v2/viewed_video", ProgressBody(token, "2001", "6", user: "anna.marsh"));
        Assert.Equal(401, status);
    }

    [Fact]
    public async Task The_same_viewing_sent_again_counts_once()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var courseId = Server.State.Courses.First(c => c.Assigned && c.Status is not ("6" or "7")).Id;

        for (var i = 0; i < 2; i++)
        {
            var (status, text) = await PostJsonAsync("/v2/viewed_video", ProgressBody(token, courseId, "3"));
            // The repeat gets the same success as the first report, so a sender that tries again
            // sees no error.
            Assert.Equal((200, "success"), (status, JsonNode.Parse(text)!["status"]!.GetValue<string>()));
        }
        var progress = Server.State.ProgressOf(Server.State.FindUser("anna.marsh")!, Server.State.FindCourse(courseId)!);
        // Two equal reports leave a count of one, which shows that the second was recognised and
        // not added.
        Assert.Equal(1, progress.Reports);
    }
}
