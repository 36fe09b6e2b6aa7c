/*
 * Tests the store's reading of single course records and its bookkeeping around them. The File
 * helper wraps records in one bucket of an answer and files them one by one through
 * SetHomeTilesData, so a second call acts as a later answer reaching the same store. The tests
 * then look at the parallel lists, the row lists and counts, the records kept for the cache and
 * the tiles built in the fake shell. Each case starts with an empty store, because xUnit creates
 * the class anew.
 */
using Brelmont.Platform.Json;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

[Collection(WholeAppCollection.Name)]
public sealed class CourseParserTests : IDisposable
{
    private readonly StoreHarness h = new();
    private Videodata Store => h.Store;

    public void Dispose() => h.Dispose();

    private void File(string bucket, params string[] records)
    {
        var root = JsonNodeReader.Parse("{\"videos\":" + Buckets((bucket, records)) + "}");
        for (var j = 0; j < records.Length; j++) Store.SetHomeTilesData(root, 0, j, bucket, false);
    }

    /// <summary>
    /// The second value is raw JSON: a C# null gives no value, "null" is the JSON literal, and
    /// "\"null\"" is a string of four letters. All three can mean "nothing here", and the last
    /// column shows the default each cell then takes. In the description, entities such as
    /// &amp;amp; and &amp;#39; are decoded and \n becomes a real line break.
    /// </summary>
    public static TheoryData<string, string?, Func<Videodata, string>, string> Readings => new()
    {
        { "thumbnail", null, s => s.videothumbnailUrl_List[0], "" },
        { "thumbnail", "\"null\"", s => s.videothumbnailUrl_List[0], "" },
        { "thumbnail", "\"https:\\/\\/cdn.test\\/a.png\"", s => s.videothumbnailUrl_List[0], "https://cdn.test/a.png" },
        { "course_access_type", null, s => s.courseaccessType_List[0], "1" },
        { "subtitlescurrentselectedlanguage", null, s => s.VideoSubtitlesCurrentSelectedLanguage_List[0], "Off" },
        { "subtitlescurrentselectedlanguage", "null", s => s.VideoSubtitlesCurrentSelectedLanguage_List[0], "Off" },
        { "subtitlespresent", "\"\"", s => s.videoSubtitlesPresent_List[0], "false" },
        { "issubtitlesOn", "null", s => s.videoIsSubtitlesOn_List[0], "false" },
        { "completionPercentage", null, s => s.completionPercentage_List[0], "0" },
        { "is_certificate_applicable", null, s => s.isCertificateApplicable_List[0], "0" },
        { "videopoints", null, s => s.VideoPoints_List[0].ToString(), "0" },
        { "videopoints", "\"null\"", s => s.VideoPoints_List[0].ToString(), "0" },
        { "videopoints", "25", s => s.VideoPoints_List[0].ToString(), "25" },
        { "VideoLastFrame", "\"null\"", s => s.VideoLastPlayedFrameList[0].ToString(), "0" },
        { "category", "[\"  Fire \\/\\/ Safety  \",\"Deck\"]", s => s.videoCategory_List[0], "Fire / Safety" },
        { "category", "[\"Fire\",\"Deck\"]", s => s.CataegoryArray_List[0], "[\"Fire\",\"Deck\"]" },
        { "discription", "\"Line one\\nTom&amp;Jerry &#39;x&#39;\"", s => s.VideoDescription_List[0], "Line one\nTom&Jerry 'x'" },
        { "subtitleslanguage", "[\"English\",\"Hindi\"]", s => s.videoSubtitleLanguages_List[0], "[\"English\",\"Hindi\"]" },
        { "quizDetails", null, s => s.QuizData_Dict["c1"], "" },
        { "quizDetails", "{\"quiz_id\":\"7\"}", s => s.QuizData_Dict["c1"], "{\"quiz_id\":\"7\"}" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Record_values_follow_the_reading_rules(string key, string? json, Func<Videodata, string> cell, string expected)
    {
        File("AssignedVideos", Course("c1", (key, json)));
        Assert.Equal(expected, cell(Store));
    }

    [Fact]
    public void Stream_addresses_are_deciphered_and_a_missing_one_is_empty()
    {
        // Slashes are escaped as in a server answer, so this also checks that unescaping comes
        // before deciphering.
        var url = h.Enc("https://media.test/c1/base.m3u8").Replace("/", "\\/");
        File("AssignedVideos", Course("c1", ("url", $"\"{url}\""), ("url720", "\"\"")));
        Assert.Equal("https://media.test/c1/base.m3u8", Store.videoUrl_List[0]);
        Assert.Equal("", Store.videoUrl720_List[0]);
        // The test gives no url1080, and the cell is still filled with an empty string, keeping
        // the address lists in step with the ids.
        Assert.Equal("", Store.videoUrl1080_List[0]);
    }

    /// <summary>
    /// All four read as 0, but only text that is present and is not a whole number, such as "2.5"
    /// or "abc", is logged. A missing or empty value is normal and stays quiet.
    /// </summary>
    [Theory]
    [InlineData("videopoints", "\"2.5\"", true)]
    [InlineData("VideoLastFrame", null, false)]
    [InlineData("VideoLastFrame", "\"\"", false)]
    [InlineData("VideoLastFrame", "\"abc\"", true)]
    public void An_unreadable_whole_number_reads_as_zero_and_the_course_and_the_next_are_kept(string key, string? json, bool logged)
    {
        File("AssignedVideos", Course("bad", (key, json)), Course("good"));
        // The faulty course keeps its place at index 0, so the number checked below belongs to it
        // and the good course follows at 1.
        Assert.Equal(new[] { "bad", "good" }, Store.videoid_List);
        Assert.Equal(new[] { "bad", "good" }, Store.assinedVideoDataList);
        Assert.Equal(2, Store.AssignedCount);
        Assert.Equal(0, key == "videopoints" ? Store.VideoPoints_List[0] : Store.VideoLastPlayedFrameList[0]);
        Assert.Equal(logged, h.Log.Lines.Any(l => l.StartsWith("Vorel, error") && l.Contains(key)));
    }

    [Fact]
    public void A_known_course_is_overwritten_in_place_and_the_cache_keeps_its_newest_record()
    {
        File("AssignedVideos", Course("c1"), Course("c2"));
        // The same id arrives in another bucket, so its cells and cached record are replaced at
        // index 0 and nothing is appended; the course also joins the favourites row.
        File("FavoriteVideos", Course("c1", ("name", "\"Renamed\""), ("videoStatus", "\"6\"")));

        Assert.Equal(new[] { "c1", "c2" }, Store.videoid_List);
        Assert.Equal("Renamed", Store.videoName_List[0]);
        Assert.Equal("6", Store.VideoStatus_List[0]);
        Assert.Equal(2, Store.videoCount);
        // This list must stay as long as the id list, since the same index picks a course's cells
        // and its cached record.
        Assert.Equal(2, Store.HomeAPINodeDataList.Count);
        Assert.Contains("Renamed", Store.HomeAPINodeDataList[0].ToJsonText());
        Assert.Equal(1, Store.Favouritecount);
        Assert.Equal(new[] { "c1" }, Store.favoriteVideoDataList);
    }

    [Fact]
    public void A_record_counts_each_time_it_arrives_but_is_listed_once_in_its_row()
    {
        // The count goes up with each record and the row list only with each new id, so two copies
        // of c1 give 2 and one entry.
        File("AssignedVideos", Course("c1"), Course("c1"));
        Assert.Equal(2, Store.AssignedCount);
        Assert.Equal(new[] { "c1" }, Store.assinedVideoDataList);
    }

    [Fact]
    public void A_bucket_outside_the_rows_stores_the_course_in_no_row()
    {
        // The course must still be stored, though this bucket belongs to no home row and so raises
        // no row's count.
        File("Recommended", Course("c1"));
        Assert.Equal(new[] { "c1" }, Store.videoid_List);
        Assert.All(HomeRows.All, row => Assert.Empty(Store.RowIds(row)));
        Assert.All(HomeRows.All, row => Assert.Equal(0, Store.RowCount(row)));
    }

    [Fact]
    public void Tiles_are_built_during_a_first_load_only_and_once_per_row()
    {
        File("AssignedVideos", Course("c1"));
        // Filing the same course again during the first load must not build a second tile for it.
        File("AssignedVideos", Course("c1"));
        Assert.Equal(new[] { "c1" }, h.Shell.Tiles(HomeRow.Assigned));

        // Clearing the flag ends the first load. From here c2 still enters the row's list, but no
        // tile is built for it.
        Store.firstHomePanelFlag = false;
        File("AssignedVideos", Course("c2"));
        Assert.Equal(new[] { "c1" }, h.Shell.Tiles(HomeRow.Assigned));
        Assert.Equal(new[] { "c1", "c2" }, Store.assinedVideoDataList);
    }

    [Fact]
    public void Page_records_are_listed_once_in_the_page_list()
    {
        var root = JsonNodeReader.Parse("{\"videos\":" + Buckets(("TrendingVideos", [Course("c1"), Course("c1"), Course("c2")])) + "}");
        // The last argument marks the records as a page, which sends their ids to
        // PagingScrollView_videoidList. The repeated c1 is listed once there.
        for (var j = 0; j < 3; j++) Store.SetHomeTilesData(root, 0, j, "TrendingVideos", true);
        Assert.Equal(new[] { "c1", "c2" }, Store.PagingScrollView_videoidList);
    }
}
