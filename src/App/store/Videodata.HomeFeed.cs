using System.Collections;
using System.Globalization;
using Brelmont.Engine.Runtime;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The first home-feed load: two requests side by side, their answers, the join and the course cache.</summary>
public sealed partial class Videodata
{
    public const string EnrolledCoursesPath = "/v4/enrolled_courses";
    public const string SuggestedCoursesPath = "/v4/suggested_courses";
    public const string CourseCachePath = "/UserInfo/userjson.txt";

    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(120);
    internal static readonly IReadOnlyDictionary<string, string> JsonHeader =
        new Dictionary<string, string> { ["Content-Type"] = "application/json" };

    private const string EnrolledFailurePrefix = "Vorel, Script:- videodata function-name :- GetEnrolledCourseData():- ";
    private const string SuggestedFailurePrefix = "Vorel, Script:- videodata function-name :- GetSuggestedCourseData():- ";

    /// <summary>Starts the first home-feed load after a sign-in.</summary>
    public void GetHomeApiDataForHomePageInitially()
    {
        firstHomePanelFlag = true;
        GetEnrolledCourse_SuggestedCourse_Data();
        Guard(() => ShowLoadingBar(true));
        Guard(() => Shell?.SetHomePanelHeader());
        Guard(() => Shell?.EnableHomePanel());
        Guard(() => Shell?.firebaseMessage());
    }

    public void GetEnrolledCourse_SuggestedCourse_Data()
    {
        try
        {
            var data = HomeRequestData();
            if (Gd.isCollaborator_User)
            {
                SuggestedCourseAPIbool = true;
                StartCoroutine(GetEnrolledCourseData(data));
                return;
            }
            StartCoroutine(GetEnrolledCourseData(data));
            StartCoroutine(GetSuggestedCourseData(data));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private string HomeRequestData() =>
        RequestJsonWriter.Write(HomeRecord(IsDemoUser() ? (DemoIsRegister() ? "true" : "false") : ""));

    internal HomeJSONAPI HomeRecord(string isregister)
    {
        var gd = Gd;
        var cipher = Services.FieldCipher;
        return new HomeJSONAPI
        {
            username = cipher.AESEncryption(gd.userName),
            startindex = "0",
            numberofrecord = "10",
            tag = "",
            token = cipher.AESEncryption(gd.token),
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
            isregister = isregister,
        };
    }

    public IEnumerator GetEnrolledCourseData(string APIInputData)
    {
        var op = Services.Web.PostForList(Gd.IPServer + EnrolledCoursesPath, APIInputData, JsonHeader, RequestTimeout);
        yield return op;
        OnEnrolledCourseAnswer(op);
    }

    public IEnumerator GetSuggestedCourseData(string APIInputData)
    {
        var op = Services.Web.PostForList(Gd.IPServer + SuggestedCoursesPath, APIInputData, JsonHeader, RequestTimeout);
        yield return op;
        OnSuggestedCourseAnswer(op);
    }

    /// <summary>The enrolled-courses answer of the first load.</summary>
    public void OnEnrolledCourseAnswer(WebRequestOperation op)
    {
        try
        {
            HideLoadingBar();
            if (!Delivered(op) || !ReadableFeed(op, out var root))
            {
                ShowFeedFailure(op, GetEnrolledCourseData);
                return;
            }
            ApplyEnrolledSummary(op, root);
            Shell?.SetSettingsPanel();
            Shell?.SetHomePanelHeader();
            if (op.AnswerHolds("videos")) ReadEnrolledBuckets(root, rebuildRows: false);
            ApplyTotalCourses(op, root);
            EnrolledCourseAPIbool = true;
            SetHomepanelTilesWithData();
            SendPendingProgressReports();
        }
        catch (Exception e)
        {
            Services.Log.Write(EnrolledFailurePrefix + e.Message);
            ShowFeedFailure(op, GetEnrolledCourseData);
        }
    }

    /// <summary>The suggested-courses answer of the first load.</summary>
    public void OnSuggestedCourseAnswer(WebRequestOperation op)
    {
        try
        {
            HideLoadingBar();
            if (!Delivered(op) || !ReadableFeed(op, out var root))
            {
                ShowFeedFailure(op, GetSuggestedCourseData);
                return;
            }
            if (!op.AnswerHolds("videos")) return;
            ReadSuggestedBuckets(root, rebuildRows: false);
            SuggestedCourseAPIbool = true;
            SetHomepanelTilesWithData();
        }
        catch (Exception e)
        {
            Services.Log.Write(SuggestedFailurePrefix + e.Message);
            ShowFeedFailure(op, GetSuggestedCourseData);
        }
    }

    /// <summary>Alerts, counts, categories and settings of an enrolled-courses answer (first load and refresh).</summary>
    private void ApplyEnrolledSummary(WebRequestOperation op, JNode root, Action? beforeCategories = null)
    {
        var shell = Shell;
        if (op.AnswerHolds("myCategoryAlerts")) shell?.GetDataForMyCategoryAlerts(root["myCategoryAlerts"]);
        if (op.AnswerHolds("myAppAlert")) shell?.GetDataForNormalAlerts(root["myAppAlert"]);
        if (op.AnswerHolds("categories"))
        {
            beforeCategories?.Invoke();
            ApplyRowTotals(root);
            var categories = root["categories"];
            categoriesCount = categories.Count;
            for (var c = 0; c < categories.Count; c++)
            {
                var cat = categories[c];
                UpsertCategory(cat["id"].Value, CategoryName(cat["category"].Value),
                    cat["totalvideos"].Value, cat["noOfvideo"].Value, cat["Viewed"].Value,
                    NullAsEmpty(cat["thumbnailUrl"].AddressValue));
            }
        }
        if (op.AnswerHolds("userSetting")) ApplyUserSetting(root["userSetting"]);
    }

    private void ApplyRowTotals(JNode root)
    {
        string Count(string key, bool emptyIsZero = false)
        {
            var v = root[key].Value;
            return emptyIsZero && v == "" ? "0" : v;
        }
        var assignedTotal = Count("assignedvideostotal");
        var assignedDone = Count("assignedvideoscompleted");
        var requestedTotal = Count("requestedvideostotal");
        var requestedDone = Count("requestedvideoscompleted");
        var pathwayTotal = Count("learningpathwaytotal");
        var pathwayDone = Count("learningpathwaycompleted");
        var reviewTotal = Count("underreviewtotal", emptyIsZero: true);
        var reviewDone = Count("underreviewcompleted", emptyIsZero: true);
        var gd = Gd;
        Shell?.SetHomeRowLabels(new HomeRowLabels(
            RowButtonText(gd.VantoAssignedText, assignedDone, assignedTotal),
            RowButtonText(gd.ButtonTextLearningPathway, requestedDone, requestedTotal),
            RowButtonText("Learning Pathway", pathwayDone, pathwayTotal),
            RowButtonText("Under Review", reviewDone, reviewTotal)));
        static int N(string v) => int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Shell?.SetHomeRowTotals(new HomeRowTotals(N(assignedTotal), N(assignedDone), N(requestedTotal), N(requestedDone),
            N(pathwayTotal), N(pathwayDone), N(reviewTotal), N(reviewDone)));
    }

    /// <summary>A known category id is overwritten in place, a new one appended.</summary>
    private static string NullAsEmpty(string value) => value == "null" ? "" : value;

    private void UpsertCategory(string id, string name, string total, string assigned, string viewed, string thumbnail)
    {
        var k = categoryid_List.IndexOf(id);
        Put(categoryid_List, k, id);
        Put(categories_List, k, name);
        Put(categories_TotalVideoList, k, total);
        Put(categories_noOfvideoList, k, assigned);
        Put(categories_ViewedVideo, k, viewed);
        Put(categories_thumbnailUrl_List, k, thumbnail);
    }

    private void ApplyUserSetting(JNode setting)
    {
        var quality = setting["videoQuality"].Value;
        var valid = quality != "" && quality.Contains('p');
        var (wifi, mobile, auto) = (setting["streamWiFi"].Value == "true", setting["notifiyMobileData"].Value == "true",
            setting["autoPlay"].Value == "true");
        if (KeepsUnsavedSettings(valid ? quality : "360p", wifi, mobile, auto)) return;
        if (valid)
        {
            Services.Preferences.SetString("StreamingQuality", quality);
            Services.Preferences.Save();
        }
        Shell?.ApplyUserSettings(wifi, mobile, auto, valid ? quality : "360p");
    }

    private static readonly string[] EnrolledBuckets =
        ["AssignedVideos", "RequestedVideos", "FavoriteVideos", "UnderReview", "LearningPathway"];
    private static readonly string[] SuggestedBuckets = ["NewUploads", "TrendingVideos"];

    /// <summary>
    /// Files every record of the answer's buckets. The counters of the answer's rows start again, so a
    /// second load does not count its courses twice; with <paramref name="rebuildRows"/> the row id
    /// lists start again too, so a course that left a bucket leaves its row.
    /// </summary>
    private void ReadEnrolledBuckets(JNode root, bool rebuildRows) => ReadBuckets(root, EnrolledBuckets, rebuildRows);

    internal void ReadSuggestedBuckets(JNode root, bool rebuildRows) => ReadBuckets(root, SuggestedBuckets, rebuildRows);

    private void ReadBuckets(JNode root, string[] bucketOrder, bool rebuildRows)
    {
        foreach (var bucket in bucketOrder)
        {
            var row = HomeRows.ForBucket(bucket)!.Value;
            SetRowCount(row, 0);
            if (rebuildRows) RowIds(row).Clear();
        }
        var videos = root["videos"];
        _filing = new();
        for (var i = 0; i < videos.Count; i++)
        {
            var element = videos[i];
            if (FirstBucketIn(element, bucketOrder) is not { } bucket) continue;
            var records = element[bucket];
            MakeRoomForCourses(records.Count);
            for (var j = 0; j < records.Count; j++) SetHomeTilesData(records[j], bucket, false);
        }
        _filing = null;
    }

    /// <summary>The first of the names that the element's JSON text contains, records included.</summary>
    internal static string? FirstBucketIn(JNode element, string[] names) => element.FirstInJsonText(names);

    private void ApplyTotalCourses(WebRequestOperation op, JNode root)
    {
        if (!op.AnswerHolds("totalCategory")) return;
        totalCoursesCount = root["totalCourse"].Value;
        if (totalCoursesCount != "") Shell?.SetLibraryHeading(LibraryHeadingText(totalCoursesCount));
    }

    /// <summary>Every frame: once both first-load answers are in, the load is joined.</summary>
    public void JoinFirstHomeLoad()
    {
        if (!EnrolledCourseAPIbool || !SuggestedCourseAPIbool) return;
        EnrolledCourseAPIbool = false;
        SuggestedCourseAPIbool = false;
        HomePageResponsesSetSuccessfully();
    }

    public void HomePageResponsesSetSuccessfully()
    {
        Guard(() =>
        {
            if (Gd.rank == "") ShowNoRankPanel?.Invoke();
        });
        SaveHomeAPIData();
        Guard(() => Invoke(nameof(VideoNotificationPlay), 1f));
        Guard(() => Shell?.poulateCategoryScreen());
        firstHomePanelFlag = false;
    }

    /// <summary>Called by name after a joined load: opens a course a push message is waiting with.</summary>
    private void VideoNotificationPlay() => OpenPendingNotificationCourse();

    /// <summary>The notification manager's part: fetch and open the pushed course, if any.</summary>
    partial void OpenPendingNotificationCourse();

    /// <summary>Writes the course cache from the store's record texts, enciphered, replacing the file whole.</summary>
    public void SaveHomeAPIData()
    {
        try
        {
            var folder = Services.DataFolder;
            folder.CreateDirectory("/thumbnail");
            folder.CreateDirectory("/UserInfo");
            folder.CreateDirectory("/UserInfo/" + SafeName.Segment(Gd.userName) + "/");
            WriteCourseCache(TakeStoreAsMergeList() ? tempList : HomeAPINodeDataList);
        }
        catch (Exception e)
        {
            Services.LogError(e);
            return;
        }
        Guard(() => SetSubtitleColours?.Invoke(Gd.SubtitlesBgColorCode, Gd.SubtitlesFontColorCode));
    }

    // Cache writes run on a worker, one after another, so the frame that joins a load does not wait for them;
    // whoever reads or deletes the file first waits for the writes asked before (WaitForCourseCache).
    private readonly SerialWrites _cacheWrites = new();

    /// <summary>
    /// Writes the records as the course cache, replacing the file whole. The records' texts are built on the
    /// worker from a copy of the list and enciphered into the file as they are made, never joined or held whole.
    /// </summary>
    private void WriteCourseCache(IReadOnlyList<JsonSlice> records)
    {
        var snapshot = records.ToArray();
        var folder = Services.DataFolder;
        var cipher = FileCipher;
        var number = ++_cacheWritesAsked;
        _mergeListWrite = ReferenceEquals(records, tempList) ? number : 0;
        var stamps = _cacheStamps;
        QueueCacheWrite(() =>
        {
            folder.WriteStreamed(CourseCachePath, file => cipher.EncryptToBase64(CacheParts(snapshot), file));
            stamps.Written(number, folder.FullPath(CourseCachePath));
        }, () => stamps.Failed(number));
    }

    // The cache written from the store is what the next page would read back from it; held as the merge list,
    // the page needs no read. Each record text stands at its course's row (both are added together).
    private bool TakeStoreAsMergeList()
    {
        if (HomeAPINodeDataList.Count != videoid_List.Count) return false;
        ClearTempList();
        for (var i = 0; i < HomeAPINodeDataList.Count; i++) AddToTempList(videoid_List[i], HomeAPINodeDataList[i]);
        return true;
    }

    /// <summary>A write behind the cache writes asked before; its failure is logged on the frame loop.</summary>
    private void QueueCacheWrite(Action write, Action? failed = null)
    {
        var services = Services;
        var loop = EngineCore.Current?.Dispatcher;
        _cacheWrites.Enqueue(write, e =>
        {
            failed?.Invoke();
            if (loop != null) loop.Post(() => services.LogError(e));
            else services.LogError(e);
        });
    }

    // The number of the cache write that took the merge list as it stands (0 once the list changed after it),
    // so a page can merge into the list in memory instead of reading, deciphering and parsing the whole file.
    private int _mergeListWrite;
    private int _cacheWritesAsked;
    private readonly CourseCacheStamps _cacheStamps = new();

    /// <summary>Whether the merge list is what the course cache file holds: the latest write took it as it
    /// stands and is still running, or left the file that is there now.</summary>
    private bool MergeListIsCached() =>
        _mergeListWrite != 0 && _mergeListWrite == _cacheWritesAsked
        && _cacheStamps.Holds(_mergeListWrite, Services.DataFolder.FullPath(CourseCachePath));

    /// <summary>The cache text in pieces: the frame around the records' texts, with commas between them; each
    /// record's text is made only when the cipher comes to it, so the texts are never all held at once.</summary>
    private static IEnumerable<string> CacheParts(JsonSlice[] records)
    {
        yield return "{\"videos\":[";
        for (var i = 0; i < records.Length; i++)
        {
            if (i > 0) yield return ",";
            yield return records[i].ToJsonText();
        }
        yield return "]}";
    }

    /// <summary>Returns once every course cache write asked so far is on disk (or has failed and said so).</summary>
    public void WaitForCourseCache() => _cacheWrites.Wait();

    /// <summary>A cache write still running at quit is finished, so the next start offline finds this sign-in's courses.</summary>
    protected override void OnApplicationQuit() => WaitForCourseCache();

    private static bool Delivered(WebRequestOperation op) =>
        op.Result != WebResultKind.ConnectionError && op.ResponseCode == 200;

    /// <summary>
    /// A feed answer the steps can read: one JSON object, its status (when given) "success" and its course
    /// lists (when given) a list. An error page sent with 200, a cut, empty or undecodable answer is a
    /// failed load, not an empty home.
    /// </summary>
    private static bool ReadableFeed(WebRequestOperation op, out JNode root)
    {
        root = JNode.Missing;
        return (op.Bytes.Length == 0 || System.Text.Unicode.Utf8.IsValid(op.Bytes))
            && JsonNodeReader.TryParseAnswer(op.Bytes, op.Bytes.Length > 0 ? "" : op.Text, FeedRecords(), out root, out _) && root.Kind == System.Text.Json.JsonValueKind.Object
            && (root["status"].IsMissing || root["status"].Kind == System.Text.Json.JsonValueKind.String && root["status"].Value == "success")
            && (root["videos"].IsMissing || root["videos"].Kind == System.Text.Json.JsonValueKind.Array);
    }

    /// <summary>How a feed answer's course records are read: as the parse meets them, straight from its bytes.</summary>
    private static RecordLists FeedRecords() => CourseReadAhead.Lists(Services.FieldCipher);

    /// <summary>A feed answer parsed with its course records read as the parse meets them.</summary>
    internal static JNode ParseFeed(string text) => JsonNodeReader.Parse(BOMParsingData(text), FeedRecords());

    /// <summary>A feed answer parsed from its bytes (from its text only when it came without them).</summary>
    internal static JNode ParseFeed(WebRequestOperation op) =>
        op.Bytes.Length > 0 ? JsonNodeReader.Parse(op.Bytes, FeedRecords()) : ParseFeed(op.Text);

    /// <summary>"Try again" asks once more for the half of the first load that failed; the other half's answer is kept for the join.</summary>
    private void ShowFeedFailure(WebRequestOperation op, Func<string, IEnumerator> request)
    {
        // A machine that refused the connection is the server down, not the user's connection.
        var description = op.Result != WebResultKind.ConnectionError ? "Please try again later."
            : op.IsDone && RequestOutcome.OfRecord(op) is RequestOutcome.Unreachable { Reason: UnreachableReason.ServerDown }
                ? ServerProbeVerdict.ServerDownMessage
                : "Slow or no Internet connection. \nPlease check your internet settings.";
        Action retry = () =>
        {
            ShowLoadingBar(true);
            StartCoroutine(request(HomeRequestData()));
        };
        Shell?.ShowLoadFailure(retry, description);
        // The library says what failed in the outcome's words: the server, the connection or the answer.
        var says = op.IsDone ? RequestOutcome.OfRecord(op).Says : "";
        CatalogueScreens?.LibraryFeedFailed(says != "" ? says : description, retry);
    }

    private void HideLoadingBar() => ShowLoadingBar(false);

    private void ShowLoadingBar(bool on)
    {
        if (SetLoadingBar != null) { SetLoadingBar(on); return; }
        var bar = _sc ?? startscript.Instance;
        if (on) bar?.ActivateLoadingBar();
        else bar?.DeactivateLoadingBar();
    }

    private static void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
