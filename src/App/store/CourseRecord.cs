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
    public static CourseRecord Read(JNode record, EncryptionDecryption fieldCipher, Action<string>? unreadable = null) =>
        record.ReadAsRecord((ref JsonRecord r) => Read(ref r, fieldCipher, unreadable));

    // The keys in the order the server writes them: each is then found at the first comparison.
    private enum K
    {
        Id, Name, Category, CategoryId, Duration, Url, Url720, Url1080, Thumbnail, Views, ExpiryDate, HasQuiz,
        IsFavourite, IsRecommended, IsAssigned, IsRequested, IsNewUpload, IsTrending, Status, Description, Points,
        LastFrame, AssignedOn, IsRelevant, UsefulPercentage, FeedbackUsers, Type, CompletionPercentage, WatchTime,
        SubtitlesPresent, SubtitlesOn, SubtitleLanguage, SubtitleLanguages, SubtitleUrls, IsCertificateApplicable,
        Courtesy, CertificateName, AccessType, IsLearningPathway, CompletedOn, UserViews, State, Quiz,
    }

    private static readonly JsonKeys Keys = new(
        "id", "name", "category", "category_id", "duration", "url", "url720", "url1080", "thumbnail", "views",
        "video_expirydate", "has_quiz", "is_favourite", "is_recommended", "is_assigned", "is_requested", "is_newupload",
        "is_treding", "videoStatus", "discription", "videopoints", "VideoLastFrame", "assignedOn",
        "is_already_give_feedback", "usefullper", "totalfeedbackusers", "Type", "completionPercentage", "videowatchtime",
        "subtitlespresent", "issubtitlesOn", "subtitlescurrentselectedlanguage", "subtitleslanguage",
        "subtitleslanguageurlsCSV", "is_certificate_applicable", "courtesy", "certificate_name", "course_access_type",
        "is_LearningPathway", "completedOn", "userViews", "state", "quizDetails");

    /// <summary>
    /// Reads a record member by member from its bytes. A key the record repeats is read where it first
    /// stands. Throws when an address does not decipher; callers leave the course out.
    /// </summary>
    public static CourseRecord Read(ref JsonRecord record, EncryptionDecryption fieldCipher, Action<string>? unreadable = null)
    {
        var c = ReadFields(ref record, out var url, out var url720, out var url1080, out var points, out var frame);
        var urls = new string[3];
        DecipherAddresses(url, url720, url1080, fieldCipher, urls);
        c.SetAddresses(urls);
        c.SetWholeNumbers(points, frame, unreadable);
        return c;
    }

    internal void SetAddresses(ReadOnlySpan<string> urls) => (Url, Url720, Url1080) = (urls[0], urls[1], urls[2]);

    /// <summary>The points and last frame from their texts, once the addresses have deciphered.</summary>
    internal void SetWholeNumbers(string points, string frame, Action<string>? unreadable)
    {
        var told = SetWholeNumbers(points, frame);
        if (told != null && unreadable != null) foreach (var text in told) unreadable(text);
    }

    /// <summary>The same; what was unreadable, or null.</summary>
    internal string[]? SetWholeNumbers(string points, string frame)
    {
        Points = WholeNumber(Id, "videopoints", points, out var badPoints);
        LastFrame = WholeNumber(Id, "VideoLastFrame", frame, out var badFrame);
        return badPoints == null && badFrame == null ? null
            : badPoints == null ? [badFrame!] : badFrame == null ? [badPoints] : [badPoints, badFrame];
    }

    /// <summary>Every value but the deciphered addresses and the two whole numbers, whose texts are handed out.</summary>
    internal static CourseRecord ReadFields(ref JsonRecord record, out JsonRecordValue url, out JsonRecordValue url720,
        out JsonRecordValue url1080, out string points, out string frame)
    {
        var c = new CourseRecord();
        JsonRecordValue category = default;
        url = url720 = url1080 = default;
        points = frame = "";
        var seen = 0UL;
        while (record.NextMember())
        {
            var k = record.Key(Keys);
            if (k < 0 || (seen & (1UL << k)) != 0) continue;
            seen |= 1UL << k;
            var v = record.ReadValue();
            switch ((K)k)
            {
                case K.Id: c.Id = v.Value; break;
                case K.Name: c.Name = v.Value; break;
                case K.Category: category = v; break;
                case K.CategoryId: c.CategoryId = v.Value; break;
                case K.Duration: c.Duration = v.Value; break;
                case K.Url: url = v; break;
                case K.Url720: url720 = v; break;
                case K.Url1080: url1080 = v; break;
                case K.Thumbnail: c.Thumbnail = v.AddressValue; break;
                case K.Views: c.Views = v.AddressValue; break;
                case K.ExpiryDate: c.ExpiryDate = v.Value; break;
                case K.HasQuiz: c.HasQuiz = v.Value; break;
                case K.IsFavourite: c.IsFavourite = v.Value; break;
                case K.IsRecommended: c.IsRecommended = v.Value; break;
                case K.IsAssigned: c.IsAssigned = v.Value; break;
                case K.IsRequested: c.IsRequested = v.Value; break;
                case K.IsNewUpload: c.IsNewUpload = v.Value; break;
                case K.IsTrending: c.IsTrending = v.Value; break;
                case K.Status: c.Status = v.Value; break;
                case K.Description: c.Description = ReadDescription(v); break;
                case K.Points: points = v.Value; break;
                case K.LastFrame: frame = v.Value; break;
                case K.AssignedOn: c.AssignedOn = v.Value; break;
                case K.IsRelevant: c.IsRelevant = v.Value; break;
                case K.UsefulPercentage: c.UsefulPercentage = v.Value; break;
                case K.FeedbackUsers: c.FeedbackUsers = v.Value; break;
                case K.Type: c.Type = v.Value; break;
                case K.CompletionPercentage: c.CompletionPercentage = v.Value; break;
                case K.WatchTime: c.WatchTime = v.Value; break;
                case K.SubtitlesPresent: c.SubtitlesPresent = v.Value; break;
                case K.SubtitlesOn: c.SubtitlesOn = v.Value; break;
                case K.SubtitleLanguage: c.SubtitleLanguage = v.Value; break;
                case K.SubtitleLanguages: c.SubtitleLanguages = v.ToJsonText(); break;
                case K.SubtitleUrls: c.SubtitleUrlsJson = v.Slice(); break;
                case K.IsCertificateApplicable: c.IsCertificateApplicable = v.Value; break;
                case K.Courtesy: c.Courtesy = v.Value; break;
                case K.CertificateName: c.CertificateName = v.Value; break;
                case K.AccessType: c.AccessType = v.Value; break;
                case K.IsLearningPathway: c.IsLearningPathway = v.Value; break;
                case K.CompletedOn: c.CompletedOn = v.Value; break;
                case K.UserViews: c.UserViews = v.Value; break;
                case K.State: c.State = v.Value; break;
                case K.Quiz: c.QuizJson = v.Slice(); break;
            }
        }
        c.Json = record.Slice();
        c.CategoryArray = category.ToJsonText();
        c.Category = Videodata.CategoryName(category.First.Value);
        if (c.Thumbnail == "null") c.Thumbnail = "";
        c.CompletionPercentage = Or(c.CompletionPercentage, "0");
        c.SubtitlesPresent = Or(c.SubtitlesPresent, "false", nullToo: true);
        c.SubtitlesOn = Or(c.SubtitlesOn, "false", nullToo: true);
        c.SubtitleLanguage = Or(c.SubtitleLanguage, "Off", nullToo: true);
        c.IsCertificateApplicable = Or(c.IsCertificateApplicable, "0");
        c.AccessType = Or(c.AccessType, "1");
        return c;
    }

    // The description's value text goes through its escape and entity passes in one buffer.
    private static string ReadDescription(JsonRecordValue value)
    {
        Span<char> buffer = stackalloc char[1024];
        var n = value.CopyValue(buffer);
        if (n < 0) return Videodata.RemoveSpecailCharFromString(value.Value);
        // A text without either keeps the value's own (often shared) string.
        return buffer[..n].IndexOfAny('\\', '&') < 0 ? value.Value : Videodata.RemoveSpecialChars(buffer[..n]);
    }

    private static string Or(string value, string fallback, bool nullToo = false) =>
        value == "" || (nullToo && value == "null") ? fallback : value;

    // The three addresses are read into one buffer and deciphered together, without a text made of each.
    private static void DecipherAddresses(JsonRecordValue url, JsonRecordValue url720, JsonRecordValue url1080,
        EncryptionDecryption fieldCipher, Span<string> urls)
    {
        Span<char> texts = stackalloc char[768];
        Span<int> lengths = stackalloc int[3];
        var at = 0;
        for (var k = 0; k < 3; k++)
        {
            var n = (k == 0 ? url : k == 1 ? url720 : url1080).CopyAddressValue(texts[at..]);
            if (n < 0)
            {
                fieldCipher.AESDecryption([url.AddressValue, url720.AddressValue, url1080.AddressValue], urls);
                return;
            }
            lengths[k] = n;
            at += n;
        }
        fieldCipher.AESDecryption(texts[..at], lengths, urls);
    }

    private static int WholeNumber(string id, string key, string text, out string? unreadable)
    {
        unreadable = null;
        if (text is "" or "null") return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        unreadable = "course " + id + ": " + key + " is not a whole number: " + text;
        return 0;
    }
}

/// <summary>
/// A course record read while its feed answer was parsed, kept until the course is filed. Its stream
/// addresses are deciphered with every other record's of the answer when the first course is taken;
/// only then is what was unreadable in it told, or, when an address did not decipher, why the course is
/// left out, so an answer that turns out not to be JSON tells nothing and deciphers nothing.
/// </summary>
internal sealed class CourseReadAhead
{
    private readonly CourseRecord _course;
    private readonly FeedAddresses _addresses;
    private readonly int _slot;
    private readonly string _points, _frame;
    private bool _done;
    private string[]? _unreadable;

    private CourseReadAhead(CourseRecord course, FeedAddresses addresses, int slot, string points, string frame)
    {
        _course = course;
        _addresses = addresses;
        _slot = slot;
        _points = points;
        _frame = frame;
    }

    /// <summary>The feed's course lists (root "videos", then a bucket's array), deciphered with <paramref name="fieldCipher"/>.</summary>
    public static RecordLists Lists(EncryptionDecryption fieldCipher)
    {
        var addresses = new FeedAddresses(fieldCipher);
        return new RecordLists("videos", (ref JsonRecord record) =>
        {
            var course = CourseRecord.ReadFields(ref record, out var url, out var url720, out var url1080, out var points, out var frame);
            return new CourseReadAhead(course, addresses, addresses.Add(url, url720, url1080), points, frame);
        });
    }

    /// <summary>The course; throws what kept it out. Then <see cref="Unreadable"/> says what in it was unreadable.</summary>
    public CourseRecord Course
    {
        get
        {
            lock (_addresses)
            {
                if (_done) return _course;
                Span<string> urls = ["", "", ""];
                _addresses.Get(_slot, urls);
                _course.SetAddresses(urls);
                _unreadable = _course.SetWholeNumbers(_points, _frame);
                _done = true;
                return _course;
            }
        }
    }

    public IReadOnlyList<string> Unreadable => _unreadable ?? [];
}

/// <summary>The stream addresses of one feed answer's records, deciphered together the first time one is asked for.</summary>
internal sealed class FeedAddresses(EncryptionDecryption fieldCipher)
{
    // Pooled while the answer is read, given back once deciphered.
    private char[] _texts = System.Buffers.ArrayPool<char>.Shared.Rent(16 * 1024);
    private int _used;
    private readonly List<int> _lengths = new();
    private string[]? _plain;
    private Exception?[]? _failures;

    /// <summary>Keeps a record's three address texts; the record's slot.</summary>
    public int Add(JsonRecordValue url, JsonRecordValue url720, JsonRecordValue url1080)
    {
        var slot = _lengths.Count / 3;
        Keep(url);
        Keep(url720);
        Keep(url1080);
        return slot;
    }

    private void Keep(JsonRecordValue address)
    {
        Room(1024);
        var n = address.CopyAddressValue(_texts.AsSpan(_used));
        if (n < 0)
        {
            var text = address.AddressValue;
            Room(text.Length);
            text.CopyTo(_texts.AsSpan(_used));
            n = text.Length;
        }
        _used += n;
        _lengths.Add(n);
    }

    private void Room(int chars)
    {
        if (_texts.Length - _used >= chars) return;
        var bigger = System.Buffers.ArrayPool<char>.Shared.Rent(Math.Max(_texts.Length * 2, _used + chars));
        _texts.AsSpan(0, _used).CopyTo(bigger);
        System.Buffers.ArrayPool<char>.Shared.Return(_texts);
        _texts = bigger;
    }

    /// <summary>A record's three addresses; throws what kept them from deciphering.</summary>
    public void Get(int slot, Span<string> urls)
    {
        // Callers hold this object's lock.
        if (_plain == null)
        {
            _plain = new string[_lengths.Count];
            _failures = new Exception?[_lengths.Count / 3];
            fieldCipher.AESDecryption(_texts.AsSpan(0, _used), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lengths), 3, _plain, _failures);
            System.Buffers.ArrayPool<char>.Shared.Return(_texts);
            _texts = [];
        }
        if (_failures![slot] is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        _plain.AsSpan(slot * 3, 3).CopyTo(urls);
    }
}
