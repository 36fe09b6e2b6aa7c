/*
 * Feeds two course records to the store and compares what it keeps with what the records say.
 * Fixture builds each record twice, as the server's text and as the compact text expected in the
 * cache; FileFixture files the server's text straight into the store. The store holds a course as
 * one entry in each of many parallel lists, so index 0 is the full record and index 1 the sparse
 * one. The last test takes the same answer through the web requests instead and reads the cache
 * file.
 */
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

/// <summary>
/// Every cell the store keeps for two courses of one answer: a compact record holding every key with
/// escapes, non-ASCII text and a bare number, and a spaced-out one with nulls, blanks and missing keys.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class CourseFieldsTests : IDisposable
{
    private readonly FakeWebClient web = new();
    /// <summary>
    /// Built in the constructor because it needs web, and a field initialiser cannot refer to
    /// another instance field.
    /// </summary>
    private readonly StoreHarness h;

    public CourseFieldsTests() => h = new StoreHarness(web);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// JSON allows a slash to be written as \/ and the server's text does so; the parser must turn
    /// it back before the cipher text can be deciphered.
    /// </summary>
    private static string Esc(string cipherText) => cipherText.Replace("/", "\\/");

    // The record's bytes as the server sends them, and its compact text as the cache keeps it.
    private (string Answer, string[] Cached) Fixture()
    {
        // The addresses are enciphered once and the same variables go into both texts, so the two
        // can differ only in their escapes.
        var url = h.Enc("https://media.test/c1/base.m3u8");
        var url720 = h.Enc("https://media.test/c1/720.m3u8");
        var en = h.Enc("https://cdn.test/en.csv");
        var hi = h.Enc("https://cdn.test/hi.csv");
        const string tail =
            "\"video_expirydate\":\"31-12-2027\",\"has_quiz\":\"true\",\"is_favourite\":\"false\",\"is_recommended\":\"false\"," +
            "\"is_assigned\":\"true\",\"is_requested\":\"false\",\"is_newupload\":\"false\",\"is_treding\":\"true\",\"videoStatus\":\"2\"," +
            "\"uploadon\":\"2026-01-05\",\"discription\":\"Tanks &amp; voids\\nPermit\",\"videopoints\":\"25\",\"VideoLastFrame\":\"7\"," +
            "\"assignedOn\":\"2026-02-01\",\"is_already_give_feedback\":\"false\",\"usefullper\":\"87\",\"totalfeedbackusers\":\"31\"," +
            "\"Type\":\"1\",\"completionPercentage\":\"40\",\"videowatchtime\":\"00:10\",\"subtitlespresent\":\"true\",\"issubtitlesOn\":\"true\"," +
            "\"subtitlescurrentselectedlanguage\":\"Hindi\",\"subtitleslanguage\":[\"English\",\"Hindi\"],";
        const string end =
            "\"is_certificate_applicable\":\"1\",\"courtesy\":\"Courtesy of the fleet\",\"certificate_name\":\"cert_x\"," +
            "\"course_access_type\":\"2\",\"is_LearningPathway\":\"false\",\"completedOn\":\"\",\"userViews\":\"3\",\"state\":\"1\",";
        var first =
            "{\"id\":\"c1\",\"name\":\"Zoë 日本 \\\"quoted\\\"\",\"category\":[\" Fire \\/\\/ Safety \",\"Deck\"],\"category_id\":\"3\"," +
            $"\"duration\":\"12:30\",\"url\":\"{Esc(url)}\",\"url720\":\"{Esc(url720)}\",\"url1080\":\"\",\"thumbnail\":\"https:\\/\\/cdn.test\\/t.png\"," +
            "\"views\":12," + tail + $"\"subtitleslanguageurlsCSV\":[\"{Esc(en)}\",\"{Esc(hi)}\"]," + end +
            "\"quizDetails\":{\"quiz_id\":\"7\",\"questions\":[{\"q\":\"Gas test \\u0041?\",\"a\":[\"Yes\",\"No\"]}]}}";
        var firstCached =
            "{\"id\":\"c1\",\"name\":\"Zoë 日本 \\\"quoted\\\"\",\"category\":[\" Fire // Safety \",\"Deck\"],\"category_id\":\"3\"," +
            $"\"duration\":\"12:30\",\"url\":\"{url}\",\"url720\":\"{url720}\",\"url1080\":\"\",\"thumbnail\":\"https://cdn.test/t.png\"," +
            "\"views\":12," + tail + $"\"subtitleslanguageurlsCSV\":[\"{en}\",\"{hi}\"]," + end +
            "\"quizDetails\":{\"quiz_id\":\"7\",\"questions\":[{\"q\":\"Gas test A?\",\"a\":[\"Yes\",\"No\"]}]}}";
        // Spaces and line breaks between tokens, a null, an empty string, the quoted word "null"
        // and absent keys each take a different way through the reader, and all appear here.
        const string second =
            "{ \"id\" : \"c2\",\n  \"name\": \"Second\", \"category\": [ ],\n \"videopoints\": null, \"VideoLastFrame\": \"\", \"thumbnail\": \"null\"," +
            " \"subtitlespresent\": null, \"issubtitlesOn\": \"\", \"subtitlescurrentselectedlanguage\": null, \"completionPercentage\": \"\"," +
            " \"quizDetails\": { \"quiz_id\" : 8 }, \"subtitleslanguage\": null }";
        // Only the spacing goes. Nulls stay null, "null" stays a string, the number 8 stays bare,
        // and absent keys are not filled in with the defaults that the cells get.
        const string secondCached =
            "{\"id\":\"c2\",\"name\":\"Second\",\"category\":[],\"videopoints\":null,\"VideoLastFrame\":\"\",\"thumbnail\":\"null\"," +
            "\"subtitlespresent\":null,\"issubtitlesOn\":\"\",\"subtitlescurrentselectedlanguage\":null,\"completionPercentage\":\"\"," +
            "\"quizDetails\":{\"quiz_id\":8},\"subtitleslanguage\":null}";
        // The order fixes the indices used throughout: c1 lands at 0 and c2 at 1.
        return (Buckets(("AssignedVideos", [first, second])), [firstCached, secondCached]);
    }

    private void FileFixture()
    {
        var root = JsonNodeReader.Parse("{\"videos\":" + Fixture().Answer + "}");
        // Each call files one record, j being its place in the bucket, so the loop has to run in
        // order for c1 to come first.
        for (var j = 0; j < 2; j++) h.Store.SetHomeTilesData(root, 0, j, "AssignedVideos", false);
    }

    /// <summary>
    /// Each row gives a cell's label, how to read it, and its value for c1 and for c2. Most cells
    /// missing from c2 read as empty, but some have defaults: access type "1", subtitle language
    /// "Off", both subtitle flags "false", and completion, certificate flag, points and last frame
    /// "0". The name loses its quote marks but keeps the backslashes before them. The category is
    /// the first array entry, trimmed, with // made /, so " Fire // Safety " reads "Fire / Safety".
    /// A null language list reads as the text "null".
    /// </summary>
    public static TheoryData<string, Func<Videodata, int, string>, string, string> Cells => new()
    {
        { "id", (s, i) => s.videoid_List[i], "c1", "c2" },
        { "courtesy", (s, i) => s.videocourtesyText_List[i], "Courtesy of the fleet", "" },
        { "certificate name", (s, i) => s.videocertificate_name_List[i], "cert_x", "" },
        { "name", (s, i) => s.videoName_List[i], "Zoë 日本 \\quoted\\", "Second" },
        { "category", (s, i) => s.videoCategory_List[i], "Fire / Safety", "" },
        { "category array", (s, i) => s.CataegoryArray_List[i], "[\" Fire // Safety \",\"Deck\"]", "[]" },
        { "category id", (s, i) => s.videoCategoryID_List[i], "3", "" },
        { "base address", (s, i) => s.videoUrl_List[i], "https://media.test/c1/base.m3u8", "" },
        { "720p address", (s, i) => s.videoUrl720_List[i], "https://media.test/c1/720.m3u8", "" },
        { "1080p address", (s, i) => s.videoUrl1080_List[i], "", "" },
        { "thumbnail", (s, i) => s.videothumbnailUrl_List[i], "https://cdn.test/t.png", "" },
        { "duration", (s, i) => s.videoDuration_List[i], "12:30", "" },
        { "views", (s, i) => s.videoViews_List[i], "12", "" },
        { "expiry", (s, i) => s.videoExpiryDate_List[i], "31-12-2027", "" },
        { "quiz flag", (s, i) => s.hasQuiz_List[i], "true", "" },
        { "favourite", (s, i) => s.isFavourite_List[i], "false", "" },
        { "recommended", (s, i) => s.isrecomended_List[i], "false", "" },
        { "assigned", (s, i) => s.isAssigned_List[i], "true", "" },
        { "learning pathway", (s, i) => s.isLearningPathway_List[i], "false", "" },
        { "requested", (s, i) => s.isRequested_List[i], "false", "" },
        { "state", (s, i) => s.isUnderReview_List[i], "1", "" },
        { "certificate applicable", (s, i) => s.isCertificateApplicable_List[i], "1", "0" },
        { "new upload", (s, i) => s.isnewUpload_List[i], "false", "" },
        { "trending", (s, i) => s.istrending_List[i], "true", "" },
        { "status", (s, i) => s.VideoStatus_List[i], "2", "" },
        { "description", (s, i) => s.VideoDescription_List[i], "Tanks & voids\nPermit", "" },
        { "subtitle languages", (s, i) => s.videoSubtitleLanguages_List[i], "[\"English\",\"Hindi\"]", "null" },
        { "subtitles present", (s, i) => s.videoSubtitlesPresent_List[i], "true", "false" },
        { "subtitles on", (s, i) => s.videoIsSubtitlesOn_List[i], "true", "false" },
        { "subtitle language", (s, i) => s.VideoSubtitlesCurrentSelectedLanguage_List[i], "Hindi", "Off" },
        { "access type", (s, i) => s.courseaccessType_List[i], "2", "1" },
        { "feedback users", (s, i) => s.ReleventOpinion_List[i], "31", "" },
        { "type", (s, i) => s.videotype_List[i], "1", "" },
        { "completion", (s, i) => s.completionPercentage_List[i], "40", "0" },
        { "points", (s, i) => s.VideoPoints_List[i].ToString(), "25", "0" },
        { "last frame", (s, i) => s.VideoLastPlayedFrameList[i].ToString(), "7", "0" },
        { "completed on", (s, i) => s.videocompletedOn_List[i], "", "" },
        { "user views", (s, i) => s.videouserViews_List[i], "3", "" },
        { "assigned on", (s, i) => s.AssignedOn_List[i], "2026-02-01", "" },
        { "watch time", (s, i) => s.VideoSpentTime_List[i], "00:10", "" },
        { "feedback given", (s, i) => s.isRelevant_List[i], "false", "" },
        { "useful per cent", (s, i) => s.RevelentPercentage_List[i], "87", "" },
        { "quiz", (s, i) => s.QuizData_Dict[s.videoid_List[i]], "{\"quiz_id\":\"7\",\"questions\":[{\"q\":\"Gas test A?\",\"a\":[\"Yes\",\"No\"]}]}", "{\"quiz_id\":8}" },
    };

    /// <summary>
    /// The label goes into the failure message, since a delegate would not say which cell was
    /// wrong. That is also why the test compares inside Assert.True.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void Every_cell_of_a_course_reads_as_its_record_says(string cell, Func<Videodata, int, string> read, string first, string second)
    {
        FileFixture();
        Assert.True(first == read(h.Store, 0), cell + " of the first course: " + read(h.Store, 0));
        Assert.True(second == read(h.Store, 1), cell + " of the second course: " + read(h.Store, 1));
    }

    [Fact]
    public void Subtitle_addresses_stay_in_their_cipher_form()
    {
        FileFixture();
        // Stream addresses are deciphered when filed, but these are not: the cell is the array's
        // compact text with the cipher text inside. The comparison works because Enc gives the
        // same text for the same address each time.
        Assert.Equal($"[\"{h.Enc("https://cdn.test/en.csv")}\",\"{h.Enc("https://cdn.test/hi.csv")}\"]", h.Store.videoSubtitleLanguagesURLs_List[0]);
        // The key is absent from c2 and reads as empty, unlike the null subtitleslanguage, which
        // reads as "null".
        Assert.Equal("", h.Store.videoSubtitleLanguagesURLs_List[1]);
    }

    [Fact]
    public void The_course_cache_holds_each_record_as_compact_text()
    {
        var (answer, cached) = Fixture();
        // Both routes are set before the load starts. The suggested feed answers with an empty
        // list, so the two enrolled records are all that the cache can hold.
        web.Route(Enr, FakeAnswer.Ok(Enrolled(answer)));
        web.Route(Sug, FakeAnswer.Ok(Suggested("[]")));
        h.Store.GetHomeApiDataForHomePageInitially();
        h.Frames();

        // The whole text is compared, so key order, record order and the lack of spaces all count.
        Assert.Equal("{\"videos\":[" + string.Join(",", cached) + "]}", h.ReadCache());
    }
}
