using System.Globalization;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// Every value of one course record, worked out before anything is written to the store. A whole number
/// that cannot be read takes its default, so one bad value costs neither the course nor the rest of its page.
/// </summary>
public sealed class CourseRecord
{
    public string Id = "", Courtesy = "", CertificateName = "", Name = "", Category = "", CategoryArray = "",
        CategoryId = "", Url = "", Url720 = "", Url1080 = "", Thumbnail = "", Duration = "", Views = "",
        ExpiryDate = "", HasQuiz = "", IsFavourite = "", IsRecommended = "", IsAssigned = "",
        IsLearningPathway = "", IsRequested = "", State = "", IsCertificateApplicable = "", IsNewUpload = "",
        IsTrending = "", Status = "", Description = "", SubtitleLanguages = "",
        SubtitlesPresent = "", SubtitlesOn = "", SubtitleLanguage = "", AccessType = "", FeedbackUsers = "",
        Type = "", CompletionPercentage = "", CompletedOn = "", UserViews = "", AssignedOn = "", WatchTime = "",
        IsRelevant = "", UsefulPercentage = "";

    /// <summary>The subtitle files' addresses and the quiz, JSON texts built when they are read.</summary>
    public JsonSlice SubtitleUrlsJson = JsonSlice.OfText(""), QuizJson = JsonSlice.OfText("");

    public string SubtitleLanguageUrls
    {
        get => SubtitleUrlsJson.ToJsonText();
        set => SubtitleUrlsJson = JsonSlice.OfText(value);
    }

    public string QuizDetails
    {
        get => QuizJson.ToJsonText();
        set => QuizJson = JsonSlice.OfText(value);
    }

    /// <summary>The whole record as the course cache keeps it; its text is built when the cache is written.</summary>
    public JsonSlice Json = JsonSlice.OfText("");

    public string JsonText
    {
        get => Json.ToJsonText();
        set => Json = JsonSlice.OfText(value);
    }

    public int Points, LastFrame;

    /// <summary>Reads a record; an unreadable whole number reads as 0 and is told to <paramref name="unreadable"/>.</summary>
    public static CourseRecord Read(JNode record, EncryptionDecryption fieldCipher, Action<string>? unreadable = null)
    {
        string V(string key) => record[key].Value;
        string Or(string key, string fallback, bool nullToo = false)
        {
            var v = record[key].Value;
            return v == "" || (nullToo && v == "null") ? fallback : v;
        }

        // Keys are read in the order the server writes them: each lookup then starts where the last ended.
        var id = V("id");
        var name = V("name");
        var category = record["category"];
        var categoryId = V("category_id");
        var duration = V("duration");
        var urls = new string[3];
        DecipherAddresses(record, fieldCipher, urls);
        var thumbnail = record["thumbnail"].AddressValue;
        var views = record["views"].AddressValue;
        var expiryDate = V("video_expirydate");
        var hasQuiz = V("has_quiz");
        var isFavourite = V("is_favourite");
        var isRecommended = V("is_recommended");
        var isAssigned = V("is_assigned");
        var isRequested = V("is_requested");
        var isNewUpload = V("is_newupload");
        var isTrending = V("is_treding");
        var status = V("videoStatus");
        var description = Videodata.RemoveSpecailCharFromString(V("discription"));
        var points = V("videopoints");
        var frame = V("VideoLastFrame");
        return new CourseRecord
        {
            Id = id,
            Name = name,
            CategoryArray = category.ToJsonText(),
            Category = Videodata.CategoryName(category[0].Value),
            CategoryId = categoryId,
            Duration = duration,
            Url = urls[0],
            Url720 = urls[1],
            Url1080 = urls[2],
            Thumbnail = thumbnail == "null" ? "" : thumbnail,
            Views = views,
            ExpiryDate = expiryDate,
            HasQuiz = hasQuiz,
            IsFavourite = isFavourite,
            IsRecommended = isRecommended,
            IsAssigned = isAssigned,
            IsRequested = isRequested,
            IsNewUpload = isNewUpload,
            IsTrending = isTrending,
            Status = status,
            Description = description,
            Points = WholeNumber(id, "videopoints", points, unreadable),
            LastFrame = WholeNumber(id, "VideoLastFrame", frame, unreadable),
            AssignedOn = V("assignedOn"),
            IsRelevant = V("is_already_give_feedback"),
            UsefulPercentage = V("usefullper"),
            FeedbackUsers = V("totalfeedbackusers"),
            Type = V("Type"),
            CompletionPercentage = Or("completionPercentage", "0"),
            WatchTime = V("videowatchtime"),
            SubtitlesPresent = Or("subtitlespresent", "false", nullToo: true),
            SubtitlesOn = Or("issubtitlesOn", "false", nullToo: true),
            SubtitleLanguage = Or("subtitlescurrentselectedlanguage", "Off", nullToo: true),
            SubtitleLanguages = record["subtitleslanguage"].ToJsonText(),
            SubtitleUrlsJson = record["subtitleslanguageurlsCSV"].Slice(),
            IsCertificateApplicable = Or("is_certificate_applicable", "0"),
            Courtesy = V("courtesy"),
            CertificateName = V("certificate_name"),
            AccessType = Or("course_access_type", "1"),
            IsLearningPathway = V("is_LearningPathway"),
            CompletedOn = V("completedOn"),
            UserViews = V("userViews"),
            State = V("state"),
            QuizJson = record["quizDetails"].Slice(),
            Json = record.Slice(),
        };
    }

    // The three addresses are read into one buffer and deciphered together, without a text made of each.
    private static void DecipherAddresses(JNode record, EncryptionDecryption fieldCipher, Span<string> urls)
    {
        Span<char> texts = stackalloc char[768];
        Span<int> lengths = stackalloc int[3];
        var at = 0;
        for (var k = 0; k < 3; k++)
        {
            var n = record[AddressKeys[k]].CopyAddressValue(texts[at..]);
            if (n < 0)
            {
                fieldCipher.AESDecryption([record["url"].AddressValue, record["url720"].AddressValue, record["url1080"].AddressValue], urls);
                return;
            }
            lengths[k] = n;
            at += n;
        }
        fieldCipher.AESDecryption(texts[..at], lengths, urls);
    }

    private static readonly string[] AddressKeys = ["url", "url720", "url1080"];

    private static int WholeNumber(string id, string key, string text, Action<string>? unreadable)
    {
        if (text is "" or "null") return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        unreadable?.Invoke("course " + id + ": " + key + " is not a whole number: " + text);
        return 0;
    }
}
