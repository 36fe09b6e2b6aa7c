/*
 * Loads the home feed as a chain of two posts, the second started only from the first one's
 * answer. GetHomeScreenData posts for the enrolled courses, and their handler files the records,
 * redraws the tiles and, as its last step, calls GetHomeAPIData for the suggested courses. An
 * enrolled answer that is not delivered, or that throws on the way, ends the chain there. Once a
 * suggested answer is handled, good or bad, FinishSequentialLoad closes the load.
 * firstHomePanelFlag stays true from the first request until that closing step.
 */
using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The whole home feed loaded one request after the other: the enrolled courses, then from that
/// answer the suggested courses, whose step closes the load (course cache, Home, category screen).
/// </summary>
public sealed partial class Videodata
{
    private static readonly string[] SequentialEnrolledBuckets = EnrolledBuckets;

    public void GetHomeScreenData()
    {
        try
        {
            StartCoroutine(GetVideoDataAPI(RequestJsonWriter.Write(HomeRecord(""))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetVideoDataAPI(string data)
    {
        // Cleared before the request goes out because FinishSequentialLoad reads it at the end: if
        // it has been set by then, the home panel is not enabled.
        loginFlag = false;
        firstHomePanelFlag = true;
        var op = Services.Web.PostForList(Gd.IPServer + EnrolledCoursesPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnSequentialEnrolledAnswer(op);
    }

    public void OnSequentialEnrolledAnswer(WebRequestOperation op)
    {
        try
        {
            // Done before the delivery check, since the return below skips the HideLoadingBar
            // further down.
            if (op.Result == WebResultKind.ConnectionError) HideLoadingBar();
            if (!Delivered(op)) return;
            var root = ParseFeed(op);
            ApplyEnrolledSummary(op, root);
            if (op.AnswerHolds("userSetting"))
            {
                Shell?.SetSettingsPanel();
                Shell?.SetHomePanelHeader();
            }
            // The enrolled answer only adds to the rows; their counters and lists carry on from
            // where they stand.
            if (op.AnswerHolds("videos")) MergeBucketRecords(root, SequentialEnrolledBuckets);
            ApplyTotalCourses(op, root);
            SendPendingProgressReports();
            HideLoadingBar();
            // Draws the enrolled courses before the second request starts, so Home has content
            // while the suggested ones load. FinishSequentialLoad draws the tiles again with both.
            SetHomepanelTilesWithData();
            GetHomeAPIData();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void GetHomeAPIData()
    {
        try
        {
            StartCoroutine(GetHomeDataAPI(RequestJsonWriter.Write(HomeRecord(""))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetHomeDataAPI(string data)
    {
        var op = Services.Web.PostForList(Gd.IPServer + SuggestedCoursesPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnSequentialSuggestedAnswer(op);
    }

    public void OnSequentialSuggestedAnswer(WebRequestOperation op)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError) HideLoadingBar();
            if (Delivered(op) && op.AnswerHolds("videos"))
                ReadSuggestedBuckets(ParseFeed(op), rebuildRows: false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Kept outside the try, so a suggested answer that fails to parse is logged and the load
        // is still closed.
        FinishSequentialLoad();
    }

    /// <summary>Runs whatever the suggested answer was: the load always ends on Home with its cache written.</summary>
    private void FinishSequentialLoad()
    {
        try
        {
            SaveHomeAPIData();
            if (!loginFlag) Shell?.EnableHomePanel();
            firstHomePanelFlag = false;
            SetHomepanelTilesWithData();
            var screen = VideoAppStartScript.Instance;
            // Category tiles are rebuilt only when their number is off: 5 tiles for 6 categories
            // clears both containers and fills them again, while 6 for 6 leaves them alone, even
            // if a name has changed.
            if (screen?.CategoriesContent is { } tiles && tiles.ChildCount != categories_List.Count)
            {
                ClearList(tiles);
                ClearList(screen.VideoCategoryVertical);
                Shell?.poulateCategoryScreen();
            }
            Invoke(nameof(VideoNotificationPlay), 1f);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Files the answer's records without starting the rows' counters or lists again.</summary>
    private void MergeBucketRecords(JNode root, string[] bucketOrder)
    {
        var videos = root["videos"];
        for (var i = 0; i < videos.Count; i++)
        {
            var element = videos[i];
            // An element is filed under the single bucket found for it, and one without a bucket
            // is skipped.
            if (FirstBucketIn(element, bucketOrder) is not { } bucket) continue;
            var records = element[bucket];
            for (var j = 0; j < records.Count; j++) SetHomeTilesData(records[j], bucket, false);
        }
    }
}
