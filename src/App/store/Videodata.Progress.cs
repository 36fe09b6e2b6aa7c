using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The progress report of one viewing and the enrol report. A report is kept on disk before it is sent
/// and until the server says it took it; a kept one is sent again after the next request that gets
/// through, so that no completion is lost.
/// </summary>
public sealed partial class Videodata
{
    public const string ViewedVideoPath = "/v2/viewed_video";
    public const string EnrollUserPath = "/v2/enrolluser";

    public void SubmitvideoData(string VideoId, string VideoStatus, bool is_Endpoint, string StartTime, string WatchTime,
        string EndTime, string VideoLastframe, string video_Points, string spenttime, bool subtitleon,
        string subtitleselectedlanguage, string completionpercentage)
    {
        try
        {
            var row = IndexOfCourse(VideoId);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + VideoId);
            SetStatusIconOnListTiles(VideoId, row, VideoStatus);
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var record = new SubmitVideoDataAPI
            {
                userid = cipher.AESEncryption(gd.userName),
                tokenid = cipher.AESEncryption(gd.token),
                videoid = VideoId,
                videoname = videoName_List[row],
                category = videoCategory_List[row],
                videostatus = VideoStatus,
                starttime = StartTime,
                endtime = EndTime,
                // The server's names cross here: the stopwatch seconds go as spent time, the position as watch time.
                videospenttime = WatchTime,
                is_endpoint = is_Endpoint,
                VideoLastFrame = VideoLastframe,
                videopoints = video_Points,
                videowatchtime = spenttime,
                issubtitlesOn = subtitleon ? "true" : "false",
                subtitlescurrentselectedlanguage = subtitleselectedlanguage == "Off" ? "" : subtitleselectedlanguage,
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
                completion_percentage = completionpercentage,
            };
            StartCoroutine(SubmitvideoDataCoroutine(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Every tile of the course in the same-category list shows the new status.</summary>
    private void SetStatusIconOnListTiles(string id, int row, string status)
    {
        if (Shell?.OtherVideoContent is not { } list) return;
        var sprites = Shell.VideoStatusSprite;
        // a recycled list shows the course in a tile only while it is on screen; one coming in later is filled from the store
        foreach (var tile in Shell.TilesOfCourse(list, id))
        {
            var icon = tile.GetChild(isCertificateApplicable_List[row] == "1" ? 6 : 5).Child("Status");
            var s = int.Parse(status, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var sprite = s == 7 ? 6 : s;
            if (s == 1 && isRequested_List[row] == "true" && sprites.Count > 7) sprite = 7;
            if (sprite < 0 || sprite >= sprites.Count) throw new IndexOutOfRangeException("no status picture for " + status);
            if (icon.GetComponent<Image>() is { } image) image.Sprite = sprites[sprite];
        }
    }

    /// <summary>
    /// Keeps the report on disk first (write-ahead), then sends it; it leaves the store only when the answer
    /// says it was taken, so a quit, a kill or a broken connection while it is out loses nothing.
    /// </summary>
    public IEnumerator SubmitvideoDataCoroutine(string data)
    {
        var answered = false;
        var kept = KeptRequests.Send(ViewedVideoPath, data, (_, _) => answered = true);
        if (kept != null) Services.Log.Debug("progress report kept: " + ReportKey(data) + ", key " + kept.Id);
        while (!answered) yield return null;
    }

    public void SubmitenrollData(string VideoId, string submitCategoryId, int videostatus)
    {
        try
        {
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var record = new SubmitEnrollDataAPI
            {
                username = cipher.AESEncryption(gd.userName),
                courseid = VideoId,
                categoryid = categoryid_List[IndexOfCategory(submitCategoryId)],
                token = cipher.AESEncryption(gd.token),
                videostatus = videostatus.ToString(CultureInfo.InvariantCulture),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SubmitEnrollDataCoroutine(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SubmitEnrollDataCoroutine(string data)
    {
        var op = Services.Web.Post(Gd.IPServer + EnrollUserPath, data, JsonHeader, RequestTimeout);
        yield return op;
        // Nothing is shown or retried; a failure is only logged.
        var outcome = RequestOutcome.OfRecord(op);
        if (!outcome.IsDelivered) Services.Log.Write(outcome.LogLine("Vorel, error enrol report"));
    }

    /// <summary>
    /// Another request got through: the kept requests go out again, one pass at a time, oldest first. One
    /// that is out already (its first send) is left to that send.
    /// </summary>
    public void SendPendingProgressReports()
    {
        try
        {
            KeptRequests.Resend(afterSuccess: true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The body a kept request goes with now: the same request in the current session.</summary>
    private string ResendBody(PendingRequest kept) =>
        kept.RequestPath == ViewedVideoPath ? WithCurrentSession(kept.Body)
        : kept.RequestPath == QuizControllerScript.SubmissionPath
            ? QuizSubmission.WithSession(kept.Body, Services.FieldCipher.AESEncryption(Gd.userId), Services.FieldCipher.AESEncryption(Gd.token))
            : kept.Body;

    /// <summary>Which viewing a report is about (course and start time; no identity, no token), for the log.</summary>
    internal static string ReportKey(string body)
    {
        using var doc = JsonDocument.Parse(body);
        var e = doc.RootElement;
        string S(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return $"course {S("videoid")}, status {S("videostatus")}, started {S("starttime")}";
    }

    /// <summary>A kept report travels with the session of its resend: the earlier token may have ended.</summary>
    private string WithCurrentSession(string kept)
    {
        using var doc = JsonDocument.Parse(kept);
        var e = doc.RootElement;
        string S(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        var gd = Gd;
        var cipher = Services.FieldCipher;
        return RequestJsonWriter.Write(new SubmitVideoDataAPI
        {
            userid = cipher.AESEncryption(gd.userName),
            tokenid = cipher.AESEncryption(gd.token),
            videoid = S("videoid"),
            videoname = S("videoname"),
            category = S("category"),
            videostatus = S("videostatus"),
            starttime = S("starttime"),
            endtime = S("endtime"),
            videospenttime = S("videospenttime"),
            is_endpoint = e.TryGetProperty("is_endpoint", out var end) && end.ValueKind == JsonValueKind.True,
            VideoLastFrame = S("VideoLastFrame"),
            videopoints = S("videopoints"),
            videowatchtime = S("videowatchtime"),
            issubtitlesOn = S("issubtitlesOn"),
            subtitlescurrentselectedlanguage = S("subtitlescurrentselectedlanguage"),
            channel = S("channel"),
            version = S("version"),
            completion_percentage = S("completion_percentage"),
        });
    }

    private PendingRequests? _pending;
    private KeptRequestQueue? _kept;

    /// <summary>
    /// The signed-in user's kept requests. Any request that must not be lost may be kept here (its entry
    /// names its path); <see cref="KeptRequests"/> sends and resends them all.
    /// </summary>
    public PendingRequests PendingReports()
    {
        var path = "/PendingReports/" + SafeName.Segment(Gd.userName) + ".txt";
        if (_pending?.Path != path) _pending = new PendingRequests(Services.DataFolder, FileCipher, path);
        return _pending;
    }

    /// <summary>Sends what must reach the server through the kept-request store: <see cref="KeptRequestQueue.Send"/>.</summary>
    public KeptRequestQueue KeptRequests => _kept ??= MakeKeptRequests();

    private KeptRequestQueue MakeKeptRequests()
    {
        var queue = new KeptRequestQueue(PendingReports, () => Services.Web, () => Gd.IPServer, ResendBody,
            () => Services.Clock(), Services.Log);
        queue.SetAside += SayNotSent;
        return queue;
    }

    public const string NotSentTitle = "Not sent";

    /// <summary>Said once, when a kept request is set aside: the server refused it again and again.</summary>
    private void SayNotSent(PendingRequest entry)
    {
        var what = entry.RequestPath == QuizControllerScript.SubmissionPath ? "A quiz result" : "A course progress report";
        Shell?.ShowWarningPoup(NotSentTitle, what + " was refused by the server and could not be sent. It is kept on this device.");
    }
}
