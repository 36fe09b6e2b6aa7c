/*
 * Times how one synthetic feed answer becomes rows in a Videodata store, with a plain JsonDocument
 * parse of the same string as the baseline. Setup has to run first: it fills AppServices.Current
 * and builds the answer once, so neither the text building nor the encryption falls inside a
 * timing. Both benchmark methods then only read that string, and each returns a count from its
 * result so the work cannot be optimised away. FeedStages calls the same methods by hand, without
 * the BenchmarkDotNet runner, and takes the text through AnswerText.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// A 1,000-course home-feed answer parsed and filed into the course store the way the home feed files a
/// suggested answer (every column, the quiz map, the cache list, three deciphered stream addresses a
/// course, the home row) against a bare parse of the same text.
/// </summary>
[MemoryDiagnoser]
public class CourseFeedParsingBenchmark
{
    private const int Courses = 1000;
    private string _answer = "";

    /// <summary>The answer's text, once set up.</summary>
    internal string AnswerText => _answer;

    [GlobalSetup]
    public void Setup()
    {
        var settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")))!;
        // The Guid gives every set-up its own folder path, so runs do not share data on disk.
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-bench", Guid.NewGuid().ToString("N")));
        // One cipher object both encrypts the addresses in the answer and is registered as the
        // FieldCipher service, so whatever is deciphered through that service has the matching
        // key.
        var fieldCipher = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv);
        // ParseIntoCourseStore passes no services to the store it creates, so these have to be in
        // place before it runs. The clock is fixed at 0.
        AppServices.Current = new AppServices
        {
            Settings = settings,
            Preferences = new InMemoryPreferences(),
            DataFolder = folder,
            Web = new FakeWebClient(),
            Device = new DeviceInfo(folder, settings),
            Reachability = new ReachabilityProbe(),
            Launch = new LaunchArguments(new Dictionary<string, string>()),
            Log = new MemoryLog(),
            Clock = () => 0,
            FieldCipher = fieldCipher,
            FileCipher = new Encryption(settings.FileCipherPassPhrase, Convert.FromBase64String(settings.FileCipherSaltBase64)),
        };
        _answer = Answer(Courses, fieldCipher);
    }

    /// <summary>
    /// Produces one "videos" element whose only bucket is TrendingVideos. BareJsonDocumentParse
    /// walks exactly that path, so a change of shape here has to be followed there.
    /// </summary>
    private static string Answer(int records, EncryptionDecryption cipher)
    {
        var sb = new StringBuilder("{\"status\":\"success\",\"is_data_found\":\"true\",\"videos\":[{\"TrendingVideos\":[");
        for (var r = 0; r < records; r++)
        {
            if (r > 0) sb.Append(',');
            // The encrypted text is Base64 and may hold slashes. They are written as \/, which
            // JSON allows, so a parser has unescaping to do in these values as well.
            string Url(string variant) => cipher.AESEncryption($"https://media.example/hls/{r}/{variant}.m3u8").Replace("/", "\\/");
            // Ids run from 1000 to 1999 for r from 0 to 999, so no two records share one. Flags
            // and numbers are written as JSON strings, and doubled braces stand for single ones in
            // the interpolated parts.
            sb.Append($"{{\"id\":\"{1000 + r}\",\"name\":\"Course {r}: Enclosed space entry\",\"category\":[\"Safety\"],")
              .Append($"\"category_id\":\"3\",\"duration\":\"12:30\",\"url\":\"{Url("base")}\",\"url720\":\"{Url("720")}\",")
              .Append($"\"url1080\":\"{Url("1080")}\",\"thumbnail\":\"https:\\/\\/cdn.example\\/thumb\\/{r}.png\",\"views\":\"{r * 3}\",")
              .Append("\"video_expirydate\":\"31-12-2027\",\"has_quiz\":\"true\",\"is_favourite\":\"false\",\"is_recommended\":\"false\",")
              .Append("\"is_assigned\":\"true\",\"is_requested\":\"false\",\"is_newupload\":\"false\",\"is_treding\":\"true\",")
              .Append("\"videoStatus\":\"2\",\"uploadon\":\"2026-01-05\",\"discription\":\"Entering tanks &amp; voids safely.\\nPermit, gas test, rescue plan.\",")
              .Append($"\"videopoints\":\"{r % 50}\",\"VideoLastFrame\":\"0\",\"assignedOn\":\"2026-02-01\",\"is_already_give_feedback\":\"false\",")
              .Append("\"usefullper\":\"87\",\"totalfeedbackusers\":\"31\",\"Type\":\"1\",\"completionPercentage\":\"\",\"videowatchtime\":\"\",")
              .Append("\"subtitlespresent\":\"true\",\"issubtitlesOn\":\"false\",\"subtitlescurrentselectedlanguage\":\"Off\",")
              .Append("\"subtitleslanguage\":[\"English\",\"Hindi\"],\"subtitleslanguageurlsCSV\":[\"https:\\/\\/cdn.example\\/en.csv\",\"https:\\/\\/cdn.example\\/hi.csv\"],")
              .Append("\"is_certificate_applicable\":\"1\",\"courtesy\":\"Courtesy of the fleet\",\"certificate_name\":\"cert_enclosed\",")
              .Append("\"course_access_type\":\"1\",\"is_LearningPathway\":\"false\",\"completedOn\":\"\",\"userViews\":\"0\",\"state\":\"\",")
              .Append($"\"quizDetails\":{{\"quiz_id\":\"{r}\",\"questions\":[{{\"q\":\"Gas test first?\",\"a\":[\"Yes\",\"No\"]}}]}}}}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int BareJsonDocumentParse()
    {
        // Disposing returns the document's pooled buffers, which keeps the allocation figures of
        // the baseline steady between calls.
        using var doc = JsonDocument.Parse(_answer);
        return doc.RootElement.GetProperty("videos")[0].GetProperty("TrendingVideos").GetArrayLength();
    }

    [Benchmark]
    public int ParseIntoCourseStore()
    {
        // A new store for each call, so a run does not start with the rows of the one before.
        var store = new Videodata { firstHomePanelFlag = false };
        // Parsed as the feed parses its answers: the course records read as the parse meets them.
        var root = Videodata.ParseFeed(_answer);
        store.ReadSuggestedBuckets(root, rebuildRows: false);
        return store.videoid_List.Count;
    }
}
