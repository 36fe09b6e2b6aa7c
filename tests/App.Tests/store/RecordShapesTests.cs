/*
 * Feeds hand-written JSON records to the store and checks what ends up in its lists, its quiz
 * dictionary and the log. File is the shared way in: it hands over records either one by one from
 * a parsed tree or as the answer to a home load, and the two must give the same cells. Shapes and
 * LeftOut pair each case with both routes, so a difference between the two readers shows up as a
 * failure on one of them. The last two tests use the home load alone and check that an answer
 * which breaks part-way files no course at all.
 */
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

/// <summary>
/// Records of unusual shape (escaped or repeated keys, values of the wrong type, deep nesting) read the
/// same whether they are filed from a parsed answer or read while a home-feed answer is parsed.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class RecordShapesTests : IDisposable
{
    private readonly FakeWebClient web = new();
    private readonly StoreHarness h;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own client and harness,
    /// and Dispose ends that harness after the case.
    /// </summary>
    public RecordShapesTests() => h = new StoreHarness(web);

    public void Dispose() => h.Dispose();

    public enum Route { ParsedAnswer, HomeFeed }

    /// <summary>
    /// Takes raw JSON records, puts them in the AssignedVideos bucket and brings them into the
    /// store by the chosen route. When it returns, filing is over and the store can be read.
    /// </summary>
    private void File(Route route, params string[] records)
    {
        var videos = Buckets(("AssignedVideos", records));
        if (route == Route.ParsedAnswer)
        {
            var root = JsonNodeReader.Parse("{\"videos\":" + videos + "}");
            // The records are filed in array order, j being the place in the bucket, so positions
            // in the store lists follow the order of the arguments.
            for (var j = 0; j < records.Length; j++) h.Store.SetHomeTilesData(root, 0, j, "AssignedVideos", false);
            return;
        }
        // Both answers are set before the load starts. The suggested one is empty, so every course
        // found afterwards came from the records under test.
        web.Route(Enr, FakeAnswer.Ok(Enrolled(videos)));
        web.Route(Sug, FakeAnswer.Ok(Suggested("[]")));
        h.Store.GetHomeApiDataForHomePageInitially();
        // The load goes on over later frames. Without running them the lists would still be empty
        // when the test reads them.
        h.Frames();
    }

    /// <summary>
    /// Wraps one text in depth arrays: Nested(2) gives [["x"]]. The tests rely on 200 levels being
    /// read and 300 being refused, so a change to the nesting limit has to stay between those two
    /// or change them as well.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + "\"x\"" + new string(']', depth);

    /// <summary>
    /// Each case holds a label, a raw record, a function that picks the cells to look at, and the
    /// text they must give. Cells joined with "|" let one case check several lists at once.
    /// </summary>
    public static TheoryData<Route, string, string, Func<Videodata, string>, string> Shapes()
    {
        var cases = new (string What, string Record, Func<Videodata, string> Cell, string Expected)[]
        {
            ("a key written with escapes", "{\"i\\u0064\":\"c1\",\"n\\u0061me\":\"Escaped\"}", s => s.videoName_List[0], "Escaped"),
            ("a key with an escaped slash", "{\"id\":\"c1\",\"\\/name\":\"Slash\",\"name\":\"Plain\"}", s => s.videoName_List[0], "Plain"),
            ("a repeated key", "{\"id\":\"c1\",\"name\":\"First\",\"duration\":\"1:00\",\"name\":\"Second\"}", s => s.videoName_List[0], "First"),
            ("a number for a text", "{\"id\":7,\"name\":-1.5e3}", s => s.videoid_List[0] + "|" + s.videoName_List[0], "7|-1.5e3"),
            ("true, false and null for texts", "{\"id\":\"c1\",\"name\":true,\"duration\":false,\"views\":null}",
                s => s.videoName_List[0] + "|" + s.videoDuration_List[0] + "|" + s.videoViews_List[0], "true|false|null"),
            ("an object for a text", "{\"id\":\"c1\",\"name\":{\"a\":\"b\\\"c\",\"d\":[1,\"e\"]}}", s => s.videoName_List[0], "{a:b\\c,d:[1,e]}"),
            ("a spaced array for a text", "{\"id\":\"c1\",\"name\":[ \"a\" , 2 ]}", s => s.videoName_List[0], "[a,2]"),
            ("a text for the category list", "{\"id\":\"c1\",\"category\":\"Safety\"}",
                s => s.CataegoryArray_List[0] + "|" + s.videoCategory_List[0], "\"Safety\"|"),
            ("an object for the category list", "{\"id\":\"c1\",\"category\":{\"x\":\"Deck\"}}",
                s => s.CataegoryArray_List[0] + "|" + s.videoCategory_List[0], "{\"x\":\"Deck\"}|Deck"),
            ("a list in the category list", "{\"id\":\"c1\",\"category\":[[\"A\",\"B\"],\"C\"]}",
                s => s.CataegoryArray_List[0] + "|" + s.videoCategory_List[0], "[[\"A\",\"B\"],\"C\"]|[A,B]"),
            ("a number in the category list", "{\"id\":\"c1\",\"category\":[4]}", s => s.videoCategory_List[0], "4"),
            ("an empty category list", "{\"id\":\"c1\",\"category\":[]}", s => s.CataegoryArray_List[0] + "|" + s.videoCategory_List[0], "[]|"),
            ("a text for the subtitle languages", "{\"id\":\"c1\",\"subtitleslanguage\":\"English\"}", s => s.videoSubtitleLanguages_List[0], "\"English\""),
            ("a text for the subtitle addresses", "{\"id\":\"c1\",\"subtitleslanguageurlsCSV\":\"a\\/b\"}", s => s.videoSubtitleLanguagesURLs_List[0], "\"a/b\""),
            ("a number for the quiz", "{\"id\":\"c1\",\"quizDetails\":5}", s => s.QuizData_Dict["c1"], "5"),
            ("a list for the quiz", "{\"id\":\"c1\",\"quizDetails\":[{\"q\":\"\\u0041\\/B\"}]}", s => s.QuizData_Dict["c1"], "[{\"q\":\"A/B\"}]"),
            ("a deeply nested quiz", "{\"id\":\"c1\",\"quizDetails\":" + Nested(200) + "}", s => s.QuizData_Dict["c1"], Nested(200)),
            ("a number for the points", "{\"id\":\"c1\",\"videopoints\":12,\"VideoLastFrame\":-3}",
                s => s.VideoPoints_List[0] + "|" + s.VideoLastPlayedFrameList[0], "12|-3"),
            ("a text that needs the full decoder", "{\"id\":\"c1\",\"name\":\"caf\\u00e9 \\\"x\\\" \\\\ \\t\"}", s => s.videoName_List[0], "café \\x\\ \\\\ \\t"),
            ("escapes in the thumbnail", "{\"id\":\"c1\",\"thumbnail\":\"https:\\/\\/cdn.test\\/a\\u0062.png\"}", s => s.videothumbnailUrl_List[0], "https://cdn.test/ab.png"),
            ("a spaced record for the cache", "{ \"id\" : \"c1\" ,\n \"name\" : \"Spaced\" }", s => s.HomeAPINodeDataList[0].ToJsonText(),
                "{\"id\":\"c1\",\"name\":\"Spaced\"}"),
            ("an escaped record for the cache", "{\"id\":\"c1\",\"name\":\"a\\/b \\u0041\"}", s => s.HomeAPINodeDataList[0].ToJsonText(),
                "{\"id\":\"c1\",\"name\":\"a/b A\"}"),
        };
        var data = new TheoryData<Route, string, string, Func<Videodata, string>, string>();
        // Taking the routes from the enum runs a newly added one through these cases by itself,
        // but File treats any value other than ParsedAnswer as the home feed.
        foreach (var route in Enum.GetValues<Route>())
            foreach (var (what, record, cell, expected) in cases) data.Add(route, what, record, cell, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_unusual_record_reads_by_the_same_rules(Route route, string what, string record, Func<Videodata, string> cell, string expected)
    {
        File(route, record);
        // Assert.True is used so that the case label and the value found appear in the failure.
        // The cell function runs twice, so it must do nothing but read.
        Assert.True(expected == cell(h.Store), what + ": " + cell(h.Store));
    }

    public static TheoryData<Route, string, string> LeftOut()
    {
        // The addresses are raw JSON, so a text carries its own quotes. In the third case each
        // side of the colon is well-formed Base64, but four characters give 3 bytes, which do not
        // fill a cipher block.
        var cases = new (string What, string Address)[]
        {
            ("a number", "123"),
            ("text that is not Base64", "\"not base64!\""),
            ("Base64 that is not whole blocks", "\"YWJj:YWJj\""),
            ("an object", "{\"a\":1}"),
        };
        var data = new TheoryData<Route, string, string>();
        foreach (var route in Enum.GetValues<Route>())
            foreach (var (what, address) in cases) data.Add(route, what, address);
        return data;
    }

    [Theory]
    [MemberData(nameof(LeftOut))]
    public void A_course_whose_address_does_not_decipher_is_left_out_and_the_next_kept(Route route, string what, string address)
    {
        // The bad course also has points that are not a number, which gives the log check at the
        // end something to catch. The good course comes second, to show that filing goes on after
        // one is dropped.
        File(route, Course("bad", ("url720", address), ("videopoints", "\"x\"")), Course("good"));
        // Both the main list and the row list must lack the bad course. An id left in just one of
        // them would point at a course that is not there.
        Assert.True(new[] { "good" }.SequenceEqual(h.Store.videoid_List), what);
        Assert.Equal(new[] { "good" }, h.Store.assinedVideoDataList);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error"));
        // The course is left out before its other values are told about.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("videopoints"));
    }

    [Theory]
    [InlineData(Route.ParsedAnswer)]
    [InlineData(Route.HomeFeed)]
    public void Unreadable_numbers_are_told_in_the_order_the_courses_are_filed(Route route)
    {
        // Each course has one unreadable number, in a different field, so each log line can be
        // tied to its course and the order of the two is plain.
        File(route, Course("c1", ("videopoints", "\"p1\"")), Course("c2", ("VideoLastFrame", "\"f2\"")));
        var told = h.Log.Lines.Where(l => l.Contains("not a whole number")).ToArray();
        Assert.Equal(2, told.Length);
        Assert.Contains("course c1: videopoints", told[0]);
        Assert.Contains("course c2: VideoLastFrame", told[1]);
    }

    [Fact]
    public void Nesting_past_the_limit_inside_a_record_fails_the_load_and_files_nothing()
    {
        // The first course is sound and comes before the broken one, so an empty store proves that
        // courses read before the failure are not kept either.
        File(Route.HomeFeed, Course("c0"), "{\"id\":\"c1\",\"quizDetails\":" + Nested(300) + "}");
        Assert.NotEmpty(h.Shell.LoadFailures);
        Assert.Empty(h.Store.videoid_List);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("not a whole number"));
    }

    [Fact]
    public void A_record_cut_short_fails_the_load_and_files_nothing()
    {
        var answer = Enrolled(Buckets(("AssignedVideos", [Course("c0"), Course("c1")])));
        // The answer ends just before the first quoted c1, so c0 has gone by and the second record
        // has lost its id value. If that text were not in the answer, IndexOf would give -1 and
        // the slice would throw.
        web.Route(Enr, FakeAnswer.Ok(answer[..answer.IndexOf("\"c1\"", StringComparison.Ordinal)]));
        web.Route(Sug, FakeAnswer.Ok(Suggested("[]")));
        h.Store.GetHomeApiDataForHomePageInitially();
        h.Frames();
        Assert.NotEmpty(h.Shell.LoadFailures);
        Assert.Empty(h.Store.videoid_List);
    }
}
