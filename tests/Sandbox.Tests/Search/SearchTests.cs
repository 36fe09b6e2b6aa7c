/*
 * Tests the course search and the catalogue of filters offered for it. SearchAsync signs in, posts
 * a body built by SearchBody and returns the status with both the parsed and the raw answer, so
 * that failures can be inspected as well. Options builds the filter part, in which an empty list
 * means no restriction. Expected pages come from the server's own course list, while the totals of
 * the filter cases are fixed numbers tied to the seeded courses.
 */
using System.Text.Json.Nodes;

namespace Sandbox.Tests.Search;

public class SearchTests : SandboxHost
{
    /// <summary>
    /// Without options it still sends all four filter keys with empty lists. StartIndex goes out as
    /// a JSON number, numberofrecord as a string.
    /// </summary>
    private JsonObject SearchBody(string user, string token, int start = 0, JsonObject? options = null) => new()
    {
        ["username"] = Enc(user),
        ["token"] = Enc(token),
        ["adv_filter_options"] = options ?? new JsonObject
        {
            ["Categories"] = new JsonArray(), ["Classification"] = new JsonArray(),
            ["CourseTitle"] = new JsonArray(), ["Keyword"] = new JsonArray(),
        },
        ["StartIndex"] = start,
        ["numberofrecord"] = "10",
        ["version"] = "4.2.0",
        ["channel"] = "tvanto",
    };

    /// <summary>
    /// A filter left null becomes an empty array, so the keys are present in every request.
    /// </summary>
    private static JsonObject Options(string[]? categories = null, string[]? types = null, string[]? title = null, string[]? keywords = null)
    {
        static JsonArray A(string[]? items) => new((items ?? []).Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        return new JsonObject
        {
            ["Categories"] = A(categories), ["Classification"] = A(types), ["CourseTitle"] = A(title), ["Keyword"] = A(keywords),
        };
    }

    /// <summary>
    /// Each call opens a new session. Answer is null when the text is not JSON, which is why
    /// callers that expect success use it with "!".
    /// </summary>
    private async Task<(int Status, JsonNode? Answer, string Text)> SearchAsync(int start = 0, JsonObject? options = null)
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var (status, text) = await PostAsync("/v4/videos_search", SearchBody("anna.marsh", token, start, options).ToJsonString());
        JsonNode? answer = null;
        // A failure may carry a body that is not JSON; swallowing the parse error lets the caller
        // still check the status.
        try { answer = JsonNode.Parse(text); } catch (System.Text.Json.JsonException) { }
        return (status, answer, text);
    }

    private static string[] Ids(JsonNode answer) => answer["videos"]!.AsArray().Select(v => v!["id"]!.GetValue<string>()).ToArray();

    [Fact]
    public async Task The_catalogue_names_four_parents_with_children_for_the_two_catalogue_parents()
    {
        var (status, text) = await PostAsync("/v2/SearchFiltersdata", "{}");
        Assert.Equal(200, status);
        var options = JsonNode.Parse(text)!["adv_filter_options"]!;
        // The comparison is ordered. The parent is named "Course Title" with a space here, while
        // the key in a search request is "CourseTitle".
        Assert.Equal(["Categories", "Classification", "Course Title", "Keyword"],
            options["ParentFilterNames"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(Server.State.Categories.Count, options["Categories"]!.AsArray().Count);
        Assert.Equal(["1", "2", "3"], options["Classification"]!.AsArray().Select(n => n!["id"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Pages_of_ten_follow_the_start_index_and_a_page_past_the_end_says_no_data()
    {
        var first = await SearchAsync(0);
        var second = await SearchAsync(10);
        // The index is zero-based, so a start equal to the number of courses is the first position
        // past the end.
        var past = await SearchAsync(Server.State.Courses.Count);

        // The flag and the total are JSON strings; GetValue<string> would throw on a real boolean
        // or number.
        Assert.Equal("true", first.Answer!["is_data_found"]!.GetValue<string>());
        Assert.Equal(Server.State.Courses.Count.ToString(), first.Answer["total_searched"]!.GetValue<string>());
        Assert.Equal(Server.State.Courses.Take(10).Select(c => c.Id), Ids(first.Answer));
        // The start index counts courses, not pages: 10 skips the first ten and returns the
        // eleventh to the twentieth.
        Assert.Equal(Server.State.Courses.Skip(10).Take(10).Select(c => c.Id), Ids(second.Answer!));
        Assert.Equal("false", past.Answer!["is_data_found"]!.GetValue<string>());
        // The raw text is searched because the key has to be absent altogether, not just hold an
        // empty list.
        Assert.DoesNotContain("videos", past.Text);
    }

    /// <summary>
    /// Different filters must all match: category 11 with type 3 leaves 2 courses. Values inside
    /// one filter are alternatives, since a course has a single category and yet 11 with 12 finds
    /// 24.
    /// </summary>
    [Theory]
    [InlineData(new[] { "11" }, new[] { "3" }, new string[0], new string[0], 2)]
    [InlineData(new string[0], new string[0], new[] { "bridge" }, new string[0], 12)]
    [InlineData(new string[0], new string[0], new string[0], new[] { "zzqqxx" }, 0)]
    [InlineData(new[] { "11", "12" }, new string[0], new string[0], new string[0], 24)]
    public async Task Every_filled_filter_narrows_the_courses(string[] categories, string[] types, string[] title, string[] keywords, int total)
    {
        var (status, answer, _) = await SearchAsync(0, Options(categories, types, title, keywords));
        Assert.Equal(200, status);
        Assert.Equal(total.ToString(), answer!["total_searched"]!.GetValue<string>());
        // A search without matches is still a 200; only the flag turns to "false", as in the
        // "zzqqxx" case.
        Assert.Equal(total > 0 ? "true" : "false", answer["is_data_found"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_unknown_session_or_the_error_keyword_gets_a_failure_status()
    {
        // The token "0000" is encrypted properly like any other, so the 401 comes from the unknown
        // session and not from an unreadable field.
        var (ended, _) = await PostAsync("/v4/videos_search", SearchBody("anna.marsh", "0000").ToJsonString());
        // This search has a valid session, so the 500 is caused by the keyword "servererror"
        // alone.
        var (broken, _, _) = await SearchAsync(0, Options(keywords: ["servererror"]));
        var (unreadable, _) = await PostAsync("/v4/videos_search", "not json");
        Assert.Equal(401, ended);
        Assert.Equal(500, broken);
        Assert.Equal(400, unreadable);
    }
}
