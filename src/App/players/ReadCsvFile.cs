using Brelmont.Engine.Runtime;
using System.Collections;
using System.Globalization;
using System.Text;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// Subtitle cue files: fetched once per language and course into the cache folder, read into two
/// parallel lists (start time in seconds, text).
/// </summary>
public sealed class ReadCsvFile : Behaviour
{
    private static ReadCsvFile? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ReadCsvFile? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetInstance() => Instance = null;

    public const string CacheFolder = "/UserInfo/SubtitlesCSVFiles";

    public List<float> SubtitleTimeList = new();
    public List<string> SubtitleTextList = new();
    public string CSVDirectorypath = "";
    public string CSVFilePath = "";

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The cache file of a language of a course; both parts are made single safe names.</summary>
    public static string FilePath(string language, string videoId) =>
        CacheFolder + "/" + SafeName.Segment(language + "_" + videoId) + ".csv";

    /// <summary>
    /// Fetches one file. Only a whole, successful answer is kept, and only while the course that asked is
    /// still the one playing; a failure keeps the cues that are there.
    /// </summary>
    public IEnumerator DownloadCSVFileFromUrl(string CSVFileUrl, string VideoID, string LanguageName)
    {
        WebRequestOperation? op = null;
        try
        {
            CSVDirectorypath = CacheFolder;
            Services.DataFolder.CreateDirectory(CacheFolder);
            op = Services.Web.Get(CSVFileUrl);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        if (op == null) yield break;
        yield return op;
        try
        {
            if (op.Result == WebResultKind.ConnectionError)
            {
                Services.Log.Write("Vorel, Error:- " + op.Error);
                yield break;
            }
            if (op.ResponseCode != 200)
            {
                Services.Log.Write("Vorel, Error:- subtitles answered " + op.ResponseCode);
                yield break;
            }
            // The learner may have moved on to another course or another language while the file was on its way.
            if (SubtitlesManager.Instance is { } sm
                && (sm.SubtilesCurrentVideoID != VideoID || sm.subtitlescurrentselectedlanguage != LanguageName)) yield break;
            CSVFilePath = FilePath(LanguageName, VideoID);
            Services.DataFolder.WriteAllBytes(CSVFilePath, op.Bytes);
            ReadCsvFileDataIntoLists(CSVFilePath);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void ReadCsvFileDataIntoLists(string FilePath)
    {
        try
        {
            var cues = SubtitleCues.Parse(DecodeText(Services.DataFolder.ReadAllBytes(FilePath)), out var error);
            SubtitleTimeList = cues.Times;
            SubtitleTextList = cues.Texts;
            if (error != null) Services.LogError(error);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public float CalculateSubtitlesStandardTime(string videotime) => SubtitleCues.TimeOf(videotime);

    /// <summary>UTF-8 unless a byte-order mark names another Unicode encoding.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>Cue lines "time|text": a header "Time|Text" is skipped, a line with only a time ends the file.</summary>
public static class SubtitleCues
{
    public static (List<float> Times, List<string> Texts) Parse(string content, out string? error)
    {
        error = null;
        var times = new List<float>();
        var texts = new List<string>();
        foreach (var raw in content.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var fields = line.Split('|');
            if (fields.Length >= 2 && fields[0] == "Time" && fields[1] == "Text") continue;
            float t;
            try
            {
                t = TimeOf(fields[0]);
            }
            catch (FormatException e)
            {
                error = e.Message;
                break;
            }
            times.Add(t);
            if (fields.Length < 2) break;
            texts.Add(fields[1].Trim());
        }
        return (times, texts);
    }

    /// <summary>Seconds of "s", "s.f", "m:s[.f]", "h:m:s[.f]" or "h:m:s:f" (f the decimal digits).</summary>
    public static float TimeOf(string videotime)
    {
        var parts = videotime.Split(':');
        if (parts.Length > 4) throw new FormatException("not a cue time: " + videotime);
        string whole, fraction;
        int lead = 0;
        if (parts.Length == 4)
        {
            lead = Int(parts[0]) * 3600 + Int(parts[1]) * 60 + Int(parts[2]);
            return Number(lead.ToString(CultureInfo.InvariantCulture) + "." + parts[3]);
        }
        var secondsPart = parts[^1];
        if (parts.Length == 3) lead = Int(parts[0]) * 3600 + Int(parts[1]) * 60;
        else if (parts.Length == 2) lead = Int(parts[0]) * 60;
        var dot = secondsPart.IndexOf('.');
        whole = dot < 0 ? secondsPart : secondsPart[..dot];
        fraction = dot < 0 ? "" : secondsPart[(dot + 1)..];
        var text = (lead + Int(whole)).ToString(CultureInfo.InvariantCulture) + (fraction.Length > 0 ? "." + fraction : "");
        return Number(text);
    }

    private static int Int(string s) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException("not a whole number: " + s);

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException("not a cue time: " + s);

    /// <summary>Index of the cue shown at a time, or -1 for none (the later cue wins a shared time).</summary>
    /// <param name="cues">
    /// How many cues have a text. A file that ends with a time alone has one time more than cues, its end; a
    /// file without that line shows its last cue from its time to the end of the video.
    /// </param>
    public static int CueAt(IReadOnlyList<float> times, float now, int cues = -1)
    {
        if (times.Count == 0 || now < times[0]) return -1;
        var openLast = cues >= 0 && cues >= times.Count;
        var found = -1;
        for (var i = 0; i < times.Count; i++)
        {
            if (i == times.Count - 1)
            {
                if (now >= times[i]) found = openLast ? i : -1;
            }
            else if (times[i] <= now && now <= times[i + 1]) found = i;
        }
        return found;
    }
}
