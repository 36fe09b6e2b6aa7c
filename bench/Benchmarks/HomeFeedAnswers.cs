/*
 * Writes by hand the JSON answers that BenchApp feeds to the app in place of a server. Enrolled
 * and Suggested open the root object and its "videos" array, let Bucket add one object per bucket,
 * and close both. Bucket writes its rows through Course and moves on a running course number that
 * the caller owns. CategoryListBenchmark builds its own page around Course. Course ids come
 * straight from that number, so callers have to pick ranges that do not overlap, and the cipher
 * passed in has to match the one the app deciphers with.
 */
using System.Text;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>Recorded-style answers of the sign-in and the two home-feed requests, for a given number of courses.</summary>
public static class HomeFeedAnswers
{
    /// <summary>
    /// BenchApp types this name into the login form, and SignIn sends the same name back encrypted,
    /// so the two agree.
    /// </summary>
    public const string UserName = "bench.user";

    /// <summary>
    /// The token and most user fields are encrypted, while status, organization and dob are plain.
    /// The encrypted values go in without escaping: Base64 holds no quote or backslash, and JSON
    /// accepts a bare slash.
    /// </summary>
    public static string SignIn(EncryptionDecryption ed) =>
        "{\"status\":\"success\",\"token\":\"" + ed.AESEncryption("bench-token-1") + "\"," +
        "\"userDetail\":{\"id\":\"" + ed.AESEncryption("77") + "\",\"username\":\"" + ed.AESEncryption(UserName) + "\"," +
        "\"firstname\":\"" + ed.AESEncryption("Mira") + "\",\"lastname\":\"" + ed.AESEncryption("Holt") + "\"," +
        "\"profile\":{\"rank\":\"" + ed.AESEncryption("Second Officer") + "\",\"organization\":\"Tarrow Fleet\",\"dob\":\"\"}}}";

    /// <summary>The enrolled answer: assigned, requested and favourite rows, counts, categories and settings.</summary>
    public static string Enrolled(EncryptionDecryption ed, int assigned, int requested, int favourites)
    {
        // Totals are JSON strings. The completed count is a whole-number division, so 30 assigned
        // gives 10. The category figures and totalCourse are fixed and do not follow the
        // arguments; 70 fits the home of SignInToHome70, which is 50 enrolled and 20 suggested
        // courses.
        var sb = new StringBuilder("{\"status\":\"success\",")
            .Append($"\"assignedvideostotal\":\"{assigned}\",\"assignedvideoscompleted\":\"{assigned / 3}\",")
            .Append($"\"requestedvideostotal\":\"{requested}\",\"requestedvideoscompleted\":\"0\",")
            .Append("\"learningpathwaytotal\":\"0\",\"learningpathwaycompleted\":\"0\",\"underreviewtotal\":\"\",\"underreviewcompleted\":\"\",")
            .Append("\"categories\":[{\"id\":\"3\",\"category\":\"Safety\",\"totalvideos\":\"40\",\"noOfvideo\":\"12\",\"Viewed\":\"4\"},")
            .Append("{\"id\":\"4\",\"category\":\"Navigation\",\"totalvideos\":\"30\",\"noOfvideo\":\"8\",\"Viewed\":\"2\"}],")
            .Append("\"userSetting\":{\"streamWiFi\":\"false\",\"notifiyMobileData\":\"true\",\"autoPlay\":\"true\",\"videoQuality\":\"720p\"},")
            .Append(Alerts)
            .Append("\"totalCategory\":\"2\",\"totalCourse\":\"70\",\"videos\":[");
        // One number runs through all three buckets. With 30, 10 and 10 rows they take 0 to 29, 30
        // to 39 and 40 to 49, which is why SignInToHome70 passes 50 as the first suggested number.
        var next = 0;
        Bucket(sb, ed, "AssignedVideos", ref next, assigned, first: true);
        Bucket(sb, ed, "RequestedVideos", ref next, requested);
        Bucket(sb, ed, "FavoriteVideos", ref next, favourites);
        return sb.Append("]}").ToString();
    }

    /// <summary>The two alert arrays the sandbox sends with every enrolled answer.</summary>
    private const string Alerts =
        "\"myCategoryAlerts\":[{\"categoryId\":\"3\",\"category\":\"Safety\",\"alertSeverity\":\"high\"," +
        "\"alertText\":\"8 Safety courses are waiting for you\",\"pendingVideosCount\":\"8\"}," +
        "{\"categoryId\":\"4\",\"category\":\"Navigation\",\"alertSeverity\":\"none\"," +
        "\"alertText\":\"6 Navigation courses are waiting for you\",\"pendingVideosCount\":\"6\"}]," +
        "\"myAppAlert\":[{\"alertSeverity\":\"low\",\"alertText\":\"Courses watched offline are reported when you are back online.\"}],";

    /// <summary>The suggested answer: new uploads and trending rows, numbered after the enrolled courses.</summary>
    public static string Suggested(EncryptionDecryption ed, int firstId, int newUploads, int trending)
    {
        var sb = new StringBuilder("{\"status\":\"success\",\"videos\":[");
        // From 50 with ten rows each, new uploads take 50 to 59 and trending 60 to 69.
        var next = firstId;
        Bucket(sb, ed, "NewUploads", ref next, newUploads, first: true);
        Bucket(sb, ed, "TrendingVideos", ref next, trending);
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Adds one object with a single property, the bucket's name, holding its rows. A count of zero
    /// gives an empty array and leaves the running number where it was.
    /// </summary>
    private static void Bucket(StringBuilder sb, EncryptionDecryption ed, string bucket, ref int next, int count, bool first = false)
    {
        // The comma goes before each bucket except the first, since JSON allows none at the start
        // or end of an array.
        if (!first) sb.Append(',');
        sb.Append("{\"").Append(bucket).Append("\":[");
        // k only decides on the comma, while next numbers the course. After the loop next is one
        // past the last row, ready for the following bucket.
        for (var k = 0; k < count; k++, next++)
        {
            if (k > 0) sb.Append(',');
            // The requested flag is the one field that depends on the bucket; the rest follow from
            // the number or are fixed.
            Course(sb, ed, next, bucket == "RequestedVideos" ? "true" : "false");
        }
        sb.Append("]}");
    }

    /// <summary>
    /// Appends one record without a separator, so the caller places the commas. For r = 57 the id
    /// is 1057, views 171, videoStatus 1 and videopoints 7.
    /// </summary>
    public static void Course(StringBuilder sb, EncryptionDecryption ed, int r, string requested = "false")
    {
        // Encryption comes first and escaping second: the backslashes belong to the JSON text and
        // are gone once it is parsed, leaving the cipher text intact.
        string Url(string variant) => ed.AESEncryption($"https://media.example/hls/{r}/{variant}.m3u8").Replace("/", "\\/");
        sb.Append($"{{\"id\":\"{1000 + r}\",\"name\":\"Course {r}: Enclosed space entry and rescue drills on board\",\"category\":[\"Safety\"],")
          .Append($"\"category_id\":\"3\",\"duration\":\"12:30\",\"url\":\"{Url("base")}\",\"url720\":\"{Url("720")}\",")
          .Append($"\"url1080\":\"{Url("1080")}\",\"thumbnail\":\"https:\\/\\/cdn.example\\/thumb\\/{r}.png\",\"views\":\"{r * 3}\",")
          .Append("\"video_expirydate\":\"31-12-2027\",\"has_quiz\":\"true\",\"is_favourite\":\"false\",\"is_recommended\":\"false\",")
          .Append($"\"is_assigned\":\"true\",\"is_requested\":\"{requested}\",\"is_newupload\":\"false\",\"is_treding\":\"true\",")
          .Append($"\"videoStatus\":\"{r % 7}\",\"uploadon\":\"2026-01-05\",\"discription\":\"Entering tanks &amp; voids safely.\\nPermit, gas test, rescue plan.\",")
          .Append($"\"videopoints\":\"{r % 50}\",\"VideoLastFrame\":\"0\",\"assignedOn\":\"2026-02-01\",\"is_already_give_feedback\":\"false\",")
          .Append("\"usefullper\":\"87\",\"totalfeedbackusers\":\"31\",\"Type\":\"1\",\"completionPercentage\":\"40\",\"videowatchtime\":\"\",")
          .Append("\"subtitlespresent\":\"true\",\"issubtitlesOn\":\"false\",\"subtitlescurrentselectedlanguage\":\"Off\",")
          .Append("\"subtitleslanguage\":[\"English\",\"Hindi\"],\"subtitleslanguageurlsCSV\":[\"https:\\/\\/cdn.example\\/en.csv\",\"https:\\/\\/cdn.example\\/hi.csv\"],")
          .Append("\"is_certificate_applicable\":\"1\",\"courtesy\":\"Courtesy of the fleet\",\"certificate_name\":\"cert_enclosed\",")
          .Append("\"course_access_type\":\"1\",\"is_LearningPathway\":\"false\",\"completedOn\":\"\",\"userViews\":\"0\",\"state\":\"\",")
          .Append($"\"quizDetails\":{{\"quiz_id\":\"{r}\",\"questions\":[{{\"q\":\"Gas test first?\",\"a\":[\"Yes\",\"No\"]}}]}}}}");
    }
}
