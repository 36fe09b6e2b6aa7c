using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Next pages of the home rows and of their full-screen lists, merged into the store and the course cache.</summary>
public sealed partial class Videodata
{
    private const int PageSize = 10;

    private static readonly string[] PageBuckets =
        ["AssignedVideos", "RequestedVideos", "NewUploads", "TrendingVideos", "FavoriteVideos", "UnderReview", "LearningPathway"];

    /// <summary>The address of a row page: suggested courses for new uploads and trending, else enrolled.</summary>
    public static string RowPagePath(string tag) =>
        tag is "newuploads" or "trending" ? SuggestedCoursesPath : EnrolledCoursesPath;

    public void GetPagingScrollViewData(SceneObject content, string filtername, int index, SceneObject ParentGameObj, SceneObject LoadingObj)
    {
        try
        {
            var data = RequestJsonWriter.Write(PageRecord<PagingScrollViewAPI>(filtername, index));
            StartCoroutine(SendRequestForPagingScrollView(data, content, ParentGameObj, LoadingObj,
                Gd.IPServer + RowPagePath(filtername), filtername));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestForPagingScrollView(string data, SceneObject content, SceneObject ParentGameObj,
        SceneObject LoadingObj, string WebUrl, string filtername = "")
    {
        var op = Services.Web.PostForList(WebUrl, data, null, RequestTimeout);
        yield return op;
        OnRowPageAnswer(op, content, ParentGameObj, LoadingObj, filtername);
    }

    public void OnRowPageAnswer(WebRequestOperation op, SceneObject content, SceneObject ParentGameObj,
        SceneObject LoadingObj, string filtername)
    {
        try
        {
            var outcome = PageOf(op);
            if (outcome is not RequestOutcome.Delivered page)
            {
                // Nothing readable came: the row is asked the same page again, by the next scroll or "Try again".
                PageFailed(outcome, LoadingObj, ParentGameObj, filtername, () =>
                {
                    Advance(ParentGameObj, filtername);
                    LoadingObj.SetActive(true);
                    GetPagingScrollViewData(content, filtername, PageIndex(ParentGameObj, filtername), ParentGameObj, LoadingObj);
                });
                return;
            }
            var root = page.Root;
            if (root["is_data_found"].Value != "true")
            {
                LoadingObj.SetActive(false);
                SetFlags(ParentGameObj, false);
                return;
            }
            MergePage(op, root);
            if (op.AnswerHolds("videos")) Shell?.CreatePagingScrollViewData(PagingScrollView_videoidList, content);
            LoadingObj.SetActive(false);
            SetFlags(ParentGameObj, true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// A page answer as one outcome. Its status is not read: the end of the data is told by
    /// <c>is_data_found</c> alone, whatever the status beside it.
    /// </summary>
    private static RequestOutcome PageOf(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op, _ => false);
        if (outcome is not RequestOutcome.Delivered { Root: var root }) return outcome;
        // A page without its end mark, or with courses that are not a list, is not a page.
        if (root["is_data_found"].Kind != JsonValueKind.String)
            return new RequestOutcome.Unreadable(false, "The page answer has no is_data_found");
        if (!root["videos"].IsMissing && root["videos"].Kind != JsonValueKind.Array)
            return new RequestOutcome.Unreadable(false, "The page answer's videos is not a list");
        return outcome;
    }

    /// <summary>A page that did not come: spinner and loading bar go, the list is armed again, and the user is told.</summary>
    private void PageFailed(RequestOutcome outcome, SceneObject LoadingObj, SceneObject holder, string filtername, Action retry)
    {
        Services.LogError(outcome.LogLine("home page of " + filtername));
        HideLoadingBar();
        LoadingObj.SetActive(false);
        Rearm(holder, filtername, stepBack: true);
        Shell?.ShowLoadFailure(retry, PageFailureText(outcome));
    }

    /// <summary>What the load-failure popup says for a page: what failed, in the outcome's own words.</summary>
    public static string PageFailureText(RequestOutcome outcome) => "The list could not be loaded. " + outcome.Says;

    private static int PageIndex(SceneObject holder, string tag) =>
        PagingState(holder) is not { } state ? 0 : tag == "recommended" ? state.recommendedindex : state.index;

    /// <summary>What the paged list view does before it asks: the flags off and the index one page on.</summary>
    private static void Advance(SceneObject holder, string tag)
    {
        if (PagingState(holder) is not { } state) return;
        state.GetDataFlag = false;
        state.RecommendedGetDataFlag = false;
        if (tag == "recommended") state.recommendedindex += PageSize;
        else state.index += PageSize;
    }

    public void GetInfiniteHomeVerticalScrollData(SceneObject content, string filtername, int index, SceneObject ParentGameObj,
        SceneObject HomeContent, SceneObject LoadingObj, string apiurl)
    {
        try
        {
            var data = RequestJsonWriter.Write(PageRecord<HomeVerticalPagingScrollViewAPI>(filtername, index));
            StartCoroutine(SendRequestInfiniteHomeVerticalScrollData(data, content, ParentGameObj, HomeContent, LoadingObj,
                apiurl, filtername));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestInfiniteHomeVerticalScrollData(string data, SceneObject content, SceneObject Parent,
        SceneObject HomeContent, SceneObject LoadingObj, string apiurl, string filtername = "")
    {
        var op = Services.Web.PostForList(Gd.IPServer + apiurl, data, null, RequestTimeout);
        yield return op;
        OnListPageAnswer(op, content, Parent, HomeContent, LoadingObj, filtername, () =>
        {
            Advance(Parent, filtername);
            LoadingObj.SetActive(true);
            StartCoroutine(SendRequestInfiniteHomeVerticalScrollData(data, content, Parent, HomeContent, LoadingObj, apiurl, filtername));
        });
    }

    public void OnListPageAnswer(WebRequestOperation op, SceneObject content, SceneObject Parent, SceneObject HomeContent,
        SceneObject LoadingObj, string filtername, Action? retry = null)
    {
        try
        {
            var outcome = PageOf(op);
            if (outcome is not RequestOutcome.Delivered page)
            {
                // The failed page goes back on the list's paging; "Try again" asks it at once.
                PageFailed(outcome, LoadingObj, Parent, filtername, retry ?? (() => { }));
                return;
            }
            var root = page.Root;
            if (root["is_data_found"].Value != "true")
            {
                LoadingObj.SetActive(false);
                return;
            }
            MergePage(op, root);
            if (op.AnswerHolds("videos"))
            {
                Shell?.CreateOtherPagingScrollViewData(PagingScrollView_videoidList, content);
                Shell?.CreatePagingScrollViewData(PagingScrollView_videoidList, HomeContent);
            }
            LoadingObj.SetActive(false);
            SetFlags(Parent, true);
            HideLoadingBar();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private T PageRecord<T>(string tag, int index) where T : new()
    {
        var gd = Gd;
        var cipher = Services.FieldCipher;
        var start = index.ToString(CultureInfo.InvariantCulture);
        object record = typeof(T) == typeof(PagingScrollViewAPI)
            ? new PagingScrollViewAPI
            {
                username = cipher.AESEncryption(gd.userName), startindex = start, numberofrecord = "10", tag = tag,
                token = cipher.AESEncryption(gd.token), version = Services.Device.AppVersion, channel = gd.appChannel,
            }
            : new HomeVerticalPagingScrollViewAPI
            {
                username = cipher.AESEncryption(gd.userName), startindex = start, numberofrecord = "10", tag = tag,
                token = cipher.AESEncryption(gd.token), version = Services.Device.AppVersion, channel = gd.appChannel,
            };
        return (T)record;
    }

    /// <summary>
    /// Files a page into the store and rewrites the course cache with it. No cache file yet, or one that
    /// cannot be read, means an empty cache; the page's courses are its first records.
    /// </summary>
    private void MergePage(WebRequestOperation op, JNode root)
    {
        ReadCacheIntoMergeList();
        if (!op.AnswerHolds("videos")) return;
        PagingScrollView_videoidList.Clear();
        var videos = root["videos"];
        for (var i = 0; i < videos.Count; i++)
        {
            if (FirstBucketIn(videos[i], PageBuckets) is not { } bucket) continue;
            var records = videos[i][bucket];
            for (var j = 0; j < records.Count; j++) SetHomeTilesData(records[j], bucket, true);
        }
        WriteCourseCache(tempList);
    }

    private static IPagingState? PagingState(SceneObject holder) => holder.GetComponent<IPagingState>();

    private static void SetFlags(SceneObject holder, bool on)
    {
        if (PagingState(holder) is not { } state) return;
        state.GetDataFlag = on;
        state.RecommendedGetDataFlag = on;
    }

    /// <summary>Arms the list again; the page that failed is asked again rather than skipped.</summary>
    private static void Rearm(SceneObject holder, string tag, bool stepBack)
    {
        if (PagingState(holder) is not { } state) return;
        if (stepBack)
        {
            if (tag == "recommended") state.recommendedindex = Math.Max(0, state.recommendedindex - PageSize);
            else state.index = Math.Max(0, state.index - PageSize);
        }
        state.GetDataFlag = true;
        state.RecommendedGetDataFlag = true;
    }

    /// <summary>Brings the seven rows back to their first page.</summary>
    public IEnumerator ResetPagingScrollViewVariables()
    {
        foreach (var row in HomeRows.All)
            if (RowScrollView(row)?.GetComponent<ScrollRect>() is { } scroll) scroll.HorizontalNormalizedPosition = 0;
        yield return new WaitForSeconds(0.01f);
        foreach (var row in HomeRows.All)
        {
            if (RowScrollView(row) is not { } view || PagingState(view) is not { } state) continue;
            state.GetDataFlag = true;
            state.index = 0;
            if (row != HomeRow.Favourites) continue;
            state.RecommendedGetDataFlag = true;
            state.recommendedindex = 0;
        }
    }
}
