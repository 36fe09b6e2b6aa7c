using System.Globalization;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// Every value of one course record, worked out before anything is written to the store, so that a
/// record with a bad value changes nothing.
/// </summary>
public sealed class CourseRecord
{
    public string Id = "", Courtesy = "", CertificateName = "", Name = "", Category = "", CategoryArray = "",
        CategoryId = "", Url = "", Url720 = "", Url1080 = "", Thumbnail = "", Duration = "", Views = "",
        ExpiryDate = "", HasQuiz = "", IsFavourite = "", IsRecommended = "", IsAssigned = "",
        IsLearningPathway = "", IsRequested = "", State = "", IsCertificateApplicable = "", IsNewUpload = "",
        IsTrending = "", Status = "", Description = "", SubtitleLanguages = "", SubtitleLanguageUrls = "",
        SubtitlesPresent = "", SubtitlesOn = "", SubtitleLanguage = "", AccessType = "", FeedbackUsers = "",
        Type = "", CompletionPercentage = "", CompletedOn = "", UserViews = "", AssignedOn = "", WatchTime = "",
        IsRelevant = "", UsefulPercentage = "", QuizDetails = "", JsonText = "";

    public int Points, LastFrame;

    /// <summary>Reads a record; throws <see cref="FormatException"/> when a whole number is not one.</summary>
    public static CourseRecord Read(JNode record, EncryptionDecryption fieldCipher)
    {
        string V(string key) => record[key].Value;
        string Or(string key, string fallback, bool nullToo = false)
        {
            var v = record[key].Value;
            return v == "" || (nullToo && v == "null") ? fallback : v;
        }

        var thumbnail = record["thumbnail"].AddressValue;
        var points = V("videopoints");
        var frame = V("VideoLastFrame");
        var category = record["category"];
        return new CourseRecord
        {
            Id = V("id"),
            Name = V("name"),
            CategoryArray = category.ToJsonText(),
            Category = Videodata.CategoryName(category[0].Value),
            CategoryId = V("category_id"),
            Duration = V("duration"),
            Url = fieldCipher.AESDecryption(record["url"].AddressValue),
            Url720 = fieldCipher.AESDecryption(record["url720"].AddressValue),
            Url1080 = fieldCipher.AESDecryption(record["url1080"].AddressValue),
            Thumbnail = thumbnail == "null" ? "" : thumbnail,
            Views = record["views"].AddressValue,
            ExpiryDate = V("video_expirydate"),
            HasQuiz = V("has_quiz"),
            IsFavourite = V("is_favourite"),
            IsRecommended = V("is_recommended"),
            IsAssigned = V("is_assigned"),
            IsRequested = V("is_requested"),
            IsNewUpload = V("is_newupload"),
            IsTrending = V("is_treding"),
            Status = V("videoStatus"),
            Description = Videodata.RemoveSpecailCharFromString(V("discription")),
            Points = points is "" or "null" ? 0 : WholeNumber(points),
            LastFrame = frame == "null" ? 0 : WholeNumber(frame),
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
            SubtitleLanguageUrls = record["subtitleslanguageurlsCSV"].ToJsonText(),
            IsCertificateApplicable = Or("is_certificate_applicable", "0"),
            Courtesy = V("courtesy"),
            CertificateName = V("certificate_name"),
            AccessType = Or("course_access_type", "1"),
            IsLearningPathway = V("is_LearningPathway"),
            CompletedOn = V("completedOn"),
            UserViews = V("userViews"),
            State = V("state"),
            QuizDetails = record["quizDetails"].ToJsonText(),
            JsonText = record.ToJsonText(),
        };
    }

    private static int WholeNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("not a whole number: " + text);
}
