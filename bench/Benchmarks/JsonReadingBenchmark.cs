/*
 * Builds one synthetic course answer in memory and measures two ways of reading it. Setup must run
 * before either benchmark method, since both read the string it stores. The baseline only parses
 * that text and looks up one array, while the other method also fetches every value, so their
 * ratio covers parsing plus access.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brelmont.Platform.Json;

namespace Benchmarks;

/// <summary>Reading a 1,000-record course answer with the app's reader against a bare parse of the same text.</summary>
[MemoryDiagnoser]
public class JsonReadingBenchmark
{
    /// <summary>
    /// Used both to write the records and to read them back, so a key added here is generated and
    /// measured with no other change.
    /// </summary>
    private static readonly string[] Keys =
    {
        "id", "name", "category_id", "duration", "url", "url720", "url1080", "thumbnail", "views",
        "video_expirydate", "has_quiz", "is_favourite", "is_recommended", "is_assigned", "is_requested",
        "is_newupload", "is_treding", "videoStatus", "discription", "videopoints", "VideoLastFrame", "assignedOn",
        "is_already_give_feedback", "usefullper", "totalfeedbackusers", "Type", "completionPercentage",
        "videowatchtime", "subtitlespresent", "issubtitlesOn", "subtitlescurrentselectedlanguage",
        "is_certificate_applicable", "courtesy", "certificate_name", "course_access_type", "is_LearningPathway",
        "completedOn", "userViews", "state",
    };

    private string _answer = "";

    [GlobalSetup]
    public void Setup() => _answer = CourseAnswer(1000);

    /// <summary>
    /// Zero records still give valid JSON, with an empty TrendingVideos array.
    /// </summary>
    internal static string CourseAnswer(int records)
    {
        var sb = new StringBuilder("{\"status\":\"success\",\"videos\":[{\"TrendingVideos\":[");
        for (var r = 0; r < records; r++)
        {
            if (r > 0) sb.Append(',');
            sb.Append('{');
            for (var k = 0; k < Keys.Length; k++)
            {
                if (k > 0) sb.Append(',');
                sb.Append('"').Append(Keys[k]).Append("\":\"");
                // Slashes are written as \/ so that the reader has escapes to decode; other values
                // are plain, such as "name value 7".
                sb.Append(Keys[k] == "thumbnail" ? $"https:\\/\\/cdn.example\\/thumb\\/{r}.png" : $"{Keys[k]} value {r}");
                sb.Append('"');
            }
            sb.Append(",\"category\":[\"Safety\"],\"subtitleslanguage\":[\"English\",\"Hindi\"]");
            sb.Append(",\"quizDetails\":{\"quiz_id\":\"").Append(r).Append("\",\"questions\":[]}}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int BareJsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(_answer);
        // Gives 1 whatever the record count, because videos holds a single object wrapping the
        // bucket.
        return doc.RootElement.GetProperty("videos").GetArrayLength();
    }

    [Benchmark]
    public int ReadEveryCourseValue()
    {
        var root = JsonNodeReader.Parse(_answer);
        var bucket = root["videos"][0]["TrendingVideos"];
        var total = 0;
        for (var j = 0; j < bucket.Count; j++)
        {
            var record = bucket[j];
            // Summing lengths into the returned total keeps the reads from being optimised away.
            foreach (var key in Keys) total += record[key].Value.Length;
            total += record["category"].ToJsonText().Length + record["quizDetails"].ToJsonText().Length;
        }
        return total;
    }
}
