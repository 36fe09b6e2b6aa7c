/*
 * Covers the category list, the user's own courses, the favourite toggle and the usefulness
 * rating. Small builders make the request bodies, with tokens issued straight from Server.State
 * instead of through a sign-in, and Post returns the HTTP code, the parsed answer and the raw
 * text. Expected lists are worked out from the seeded courses and compared in order. Some tests
 * post twice on purpose, because the second answer depends on what the first one stored.
 */
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Catalogue;

public sealed class CatalogueEndpointTests : SandboxHost
{
    private const string User = "anna.marsh";

    private string Token(string user = User) => Server.State.IssueToken(Server.State.FindUser(user)!);

    /// <summary>
    /// A given token replaces the freshly issued one, which is how a test sends an ended session.
    /// The start is a string here, whereas MyCourses sends a number under the key startIndex.
    /// </summary>
    private JsonObject CategoryPage(string category, int start, string? token = null) => new()
    {
        ["username"] = Enc(User), ["categoryid"] = category, ["token"] = Enc(token ?? Token()),
        ["startindex"] = start.ToString(), ["numberofrecord"] = "10", ["version"] = "4.2.0", ["channel"] = "tvanto",
    };

    private JsonObject MyCourses(string category, int start) => new()
    {
        ["username"] = Enc(User), ["token"] = Enc(Token()), ["startIndex"] = start, ["numberofrecord"] = "20",
        ["coursetypeid"] = new JsonArray(), ["categoryId"] = new JsonArray(category), ["assignmentType"] = new JsonArray("1"),
        ["version"] = "4.2.0", ["channel"] = "tvanto",
    };

    private JsonObject Favourite(string course) => new()
    {
        ["username"] = Enc(User), ["videoid"] = course, ["token"] = Enc(Token()), ["channel"] = "tvanto", ["version"] = "4.2.0",
    };

    /// <summary>
    /// The rater is named by encrypted-style user id and not by username, so the user must exist in
    /// the seed even when the token is a bad one.
    /// </summary>
    private JsonObject Rating(string user, string course, string answer, string? token = null) => new()
    {
        ["userid"] = Enc(Server.State.FindUser(user)!.Id), ["token"] = Enc(token ?? Token(user)), ["videoid"] = course,
        ["videorelevance"] = answer, ["opinion"] = "", ["version"] = "4.2.0", ["channel"] = "tvanto",
    };

    /// <summary>
    /// The answer has to be a JSON object, even for an error code, or the parsing throws.
    /// </summary>
    private async Task<(int Status, JsonObject Answer, string Text)> Post(string path, JsonObject body)
    {
        var (status, text) = await PostAsync(path, body.ToJsonString());
        return (status, JsonNode.Parse(text)!.AsObject(), text);
    }

    private static List<string> Ids(JsonNode? array) => array!.AsArray().Select(c => c!["id"]!.GetValue<string>()).ToList();

    [Fact]
    public async Task A_category_pages_by_ten_and_its_end_has_no_courses_word()
    {
        // Seed order is the expected page order. With ten to a page, offsets 0 and 10 must cover
        // the category, so it may hold at most 20 courses.
        var expected = Server.State.Courses.Where(c => c.CategoryId == "14").Select(c => c.Id).ToList();
        var first = await Post(CatalogueEndpoints.CategoryPath, CategoryPage("14", 0));
        var second = await Post(CatalogueEndpoints.CategoryPath, CategoryPage("14", 10));
        var end = await Post(CatalogueEndpoints.CategoryPath, CategoryPage("14", 20));

        Assert.Equal("true", first.Answer["is_data_found"]!.GetValue<string>());
        Assert.Equal(expected.Take(10), Ids(first.Answer["videos"]));
        Assert.Equal(expected.Skip(10), Ids(second.Answer["videos"]));
        Assert.Equal(200, end.Status);
        Assert.Equal("false", end.Answer["is_data_found"]!.GetValue<string>());
        // The app keeps its course cache as it is only when the word is missing.
        Assert.DoesNotContain("videos", end.Text);
    }

    /// <summary>
    /// An unknown category with a good token gives 500; a known category with a bad token gives
    /// 401.
    /// </summary>
    [Theory]
    [InlineData("99", false, 500)]
    [InlineData("14", true, 401)]
    public async Task An_unknown_category_is_a_server_fault_and_an_ended_session_is_refused(string category, bool badToken, int status)
    {
        var (code, _, _) = await Post(CatalogueEndpoints.CategoryPath, CategoryPage(category, 0, badToken ? "stale" : null));
        Assert.Equal(status, code);
    }

    [Fact]
    public async Task My_courses_are_the_users_own_of_the_category_with_the_totals_of_all_pages()
    {
        var user = Server.State.FindUser(User)!;
        // The user's own courses are those seeded as assigned or requested. They have to fit in
        // one page of 20 for the comparison below to hold.
        var mine = Server.State.Courses.Where(c => c.CategoryId == "12" && (c.Assigned || c.Requested)).ToList();
        var (status, answer, _) = await Post(CatalogueEndpoints.MyCoursesPath, MyCourses("12", 0));

        Assert.Equal(200, status);
        Assert.Equal(mine.Select(c => c.Id), Ids(answer["myCourses"]));
        Assert.Equal(mine.Count.ToString(), answer["totalCourses"]!.GetValue<string>());
        // Completion is taken from this user's progress, not from the seeded course; "6" and "7"
        // both count.
        var done = mine.Count(c => Server.State.ProgressOf(user, c).Status is "6" or "7");
        Assert.Equal(done.ToString(), answer["totalCompletedCourses"]!.GetValue<string>());

        // Beyond the last course this path sends an empty array, unlike the category path, which
        // leaves its key out.
        var past = await Post(CatalogueEndpoints.MyCoursesPath, MyCourses("12", 20));
        Assert.Empty(past.Answer["myCourses"]!.AsArray());
        Assert.Equal(500, (await Post(CatalogueEndpoints.MyCoursesPath, MyCourses("99", 0))).Status);
    }

    [Fact]
    public async Task The_favourite_toggles_and_answers_with_the_state_it_now_holds()
    {
        // Starting from a course that is not a favourite fixes the order: the first post turns it
        // on and the second turns it off.
        var course = Server.State.Courses.First(c => !c.Favourite).Id;
        var on = (await Post(CatalogueEndpoints.FavouritePath, Favourite(course))).Answer;
        var off = (await Post(CatalogueEndpoints.FavouritePath, Favourite(course))).Answer;

        // The message is compared letter for letter: "Sucess" with a capital here, "sucess" for
        // ratings.
        Assert.Equal("Sucess", on["message"]!.GetValue<string>());
        Assert.Equal("true", on["favstatus"]!.GetValue<string>());
        Assert.Equal("false", off["favstatus"]!.GetValue<string>());
        Assert.NotEqual("Sucess", (await Post(CatalogueEndpoints.FavouritePath, Favourite("no-such"))).Answer["message"]!.GetValue<string>());
    }

    private string CourseWithStatus(string status, string category) =>
        Server.State.Courses.First(c => c.Status == status && c.CategoryId == category).Id;

    [Fact]
    public async Task A_completed_course_is_rated_once_and_the_answer_carries_the_new_share_and_count()
    {
        var course = CourseWithStatus("7", "14");
        var before = Server.State.FindCourse(course)!;
        // The opinions given so far are derived from the views: 60 views make 60 % 25 = 10, so the
        // first rating must answer "11".
        var opinions = before.Views % 25;

        var first = (await Post(CatalogueEndpoints.UsefulPath, Rating(User, course, "3"))).Answer;
        Assert.Equal("sucess", first["message"]!.GetValue<string>());
        Assert.Equal((opinions + 1).ToString(), first["totalfeedbackusers"]!.GetValue<string>());
        Assert.EndsWith("%", first["usefullper"]!.GetValue<string>());

        // A different answer is sent the second time, so a changed opinion is refused as well as a
        // repeated one.
        var again = (await Post(CatalogueEndpoints.UsefulPath, Rating(User, course, "1"))).Answer;
        Assert.Equal(CatalogueEndpoints.AlreadyRatedMessage, again["message"]!.GetValue<string>());

        // The rating must also reach the category feed. The course has to be among the first ten
        // of category 14 to be found there.
        var feed = await PostAsync(CatalogueEndpoints.CategoryPath, CategoryPage("14", 0).ToJsonString());
        var record = JsonNode.Parse(feed.Text)!["videos"]!.AsArray().First(c => c!["id"]!.GetValue<string>() == course)!;
        Assert.Equal("true", record["is_already_give_feedback"]!.GetValue<string>());
    }

    /// <summary>
    /// The first case has a valid answer but an unfinished course, the second a completed course
    /// but an answer that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("3", "1", CatalogueEndpoints.NotCompletedMessage)]
    [InlineData("7", "4", "Please choose an answer.")]
    public async Task A_rating_is_refused_for_an_unfinished_course_or_an_unknown_answer(string status, string answer, string message)
    {
        var (code, reply, _) = await Post(CatalogueEndpoints.UsefulPath, Rating(User, CourseWithStatus(status, "14"), answer));
        // The refusal is told by the message alone; the HTTP code stays 200.
        Assert.Equal(200, code);
        Assert.Equal(message, reply["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_course_under_review_may_be_rated_again_by_its_reviewer()
    {
        var course = CourseWithStatus("7", "14");
        // The same two-step rating that is refused for anna.marsh must succeed both times for
        // eva.review.
        Assert.Equal("sucess", (await Post(CatalogueEndpoints.UsefulPath, Rating("eva.review", course, "2"))).Answer["message"]!.GetValue<string>());
        Assert.Equal("sucess", (await Post(CatalogueEndpoints.UsefulPath, Rating("eva.review", course, "1"))).Answer["message"]!.GetValue<string>());
        Assert.Equal(401, (await Post(CatalogueEndpoints.UsefulPath, Rating("eva.review", course, "1", token: "stale"))).Status);
    }
}
