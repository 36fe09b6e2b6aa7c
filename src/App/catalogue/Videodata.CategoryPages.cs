using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>A page of one category's courses.</summary>
public sealed class VerticalScrollAPI
{
    public string username = "";
    public string categoryid = "";
    public string token = "";
    public string startindex = "";
    public string numberofrecord = "";
    public string version = "";
    public string channel = "";
}

/// <summary>A page of the user's own courses of a category.</summary>
public sealed class CategoryVideosData
{
    public string username = "";
    public string token = "";
    public int startIndex;
    public string numberofrecord = "";
    public List<string> coursetypeid = new();
    public List<string> categoryId = new();
    public List<string> assignmentType = new();
    public string version = "";
    public string channel = "";
}

/// <summary>
/// The category course lists and the my-courses list, page by page: each page goes into the store, the
/// courses new to the store into the course cache, and the answer's text into the category copy.
/// </summary>
public sealed partial class Videodata
{
    public const string CategoryPagePath = "/v4/getVideosForCategory";
    public const string MyCoursesPath = "/v4/my-courses";
    public const string CategoryCopyPath = "/UserInfo/catdata.txt";
    public const int MyCoursesPageSize = 20;

    private VideoAppStartScript? CatalogueScreens => _VSc ?? VideoAppStartScript.Instance;

    public void GetCategoryPagingScrollViewData(SceneObject content, string categoryid, int index, SceneObject? Parent,
        string numberofrecords, SceneObject? LoadingObj)
    {
        try
        {
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var data = RequestJsonWriter.Write(new VerticalScrollAPI
            {
                username = cipher.AESEncryption(gd.userName),
                categoryid = categoryid,
                token = cipher.AESEncryption(gd.token),
                startindex = index.ToString(CultureInfo.InvariantCulture),
                numberofrecord = numberofrecords,
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            });
            var pageSize = int.TryParse(numberofrecords, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 10;
            StartCoroutine(AskCategoryPage(data, content, Parent, LoadingObj, new PageAsked(index, pageSize,
                () => GetCategoryPagingScrollViewData(content, categoryid, index, Parent, numberofrecords, LoadingObj))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestForCategoryPagingScrollView(string data, SceneObject content, SceneObject? Parent, SceneObject? LoadingObj) =>
        AskCategoryPage(data, content, Parent, LoadingObj, null);

    /// <summary>A page as asked: where it starts, how long it is, and how to ask it again.</summary>
    private sealed record PageAsked(int Index, int Size, Action AskAgain);

    private IEnumerator AskCategoryPage(string data, SceneObject content, SceneObject? Parent, SceneObject? LoadingObj, PageAsked? asked)
    {
        var op = Services.Web.PostForList(Gd.IPServer + CategoryPagePath, data, null, RequestTimeout);
        yield return op;
        OnCategoryPageAnswer(op, content, Parent, LoadingObj, asked);
    }

    private void OnCategoryPageAnswer(WebRequestOperation op, SceneObject content, SceneObject? Parent, SceneObject? LoadingObj,
        PageAsked? asked)
    {
        var vsc = CatalogueScreens;
        try
        {
            var outcome = CategoryPageOf(op);
            if (outcome is not RequestOutcome.Delivered { Root: var root })
            {
                Services.LogError(outcome.LogLine("category page"));
                CategoryPageFailed(vsc, content, Parent, LoadingObj, asked, outcome);
                return;
            }
            if (root["is_data_found"].Value != "true")
            {
                HideLoadingBar();
                LoadingObj?.SetActive(false);
                ApplyEmptyListPanels(vsc);
                return;
            }
            if (vsc != null) vsc.categoryListPanelFirstTime = false;
            var videos = root["videos"];
            if (videos.Count > 0 && vsc != null)
            {
                if (vsc.VideoListPanel is { ActiveInHierarchy: true }) vsc.noVideosFoundPanel?.SetActive(false);
                if (vsc.IsCoursePageOpen) vsc.otherVideoContentNoDataPanel?.SetActive(false);
            }
            ReadCacheIntoMergeList();
            WriteCategoryCopy(op);
            if (op.AnswerHolds("videos"))
            {
                FilePage(videos);
                if (content.Name == "OtherVideoContent") vsc?.CreateOtherPagingScrollViewData(PagingScrollView_videoidList, content);
                else vsc?.CreateCategoryPagingScrollViewData(PagingScrollView_videoidList, content);
            }
            WriteCourseCache(tempList);
            LoadingObj?.SetActive(false);
            ArmVertical(Parent, true);
            HideLoadingBar();
        }
        catch (Exception e)
        {
            LoadingObj?.SetActive(false);
            HideLoadingBar();
            Guard(() => ApplyEmptyListPanels(vsc));
            Services.LogError(e);
        }
    }

    /// <summary>
    /// A page that did not come (no connection, an HTTP error, an answer that is not one): the list says so
    /// instead of showing itself empty, its place in the paging goes back so that the next scroll asks the
    /// same page again, and "Try again" asks it at once.
    /// </summary>
    private void CategoryPageFailed(VideoAppStartScript? vsc, SceneObject content, SceneObject? parent, SceneObject? loading,
        PageAsked? asked, RequestOutcome outcome)
    {
        loading?.SetActive(false);
        HideLoadingBar();
        if (vsc != null)
        {
            vsc.noVideosFoundPanel?.SetActive(false);
            vsc.otherVideoContentNoDataPanel?.SetActive(false);
        }
        var state = parent?.GetComponent<UpdateInfinteScrollVariable>();
        if (state != null && asked != null && state.verticalScrollIndex == asked.Index && asked.Index >= asked.Size)
            state.verticalScrollIndex = asked.Index - asked.Size;
        ArmVertical(parent, true);
        if (vsc == null || asked == null) return;
        // The course page's own list says it in its place: the page has one message of its own to give.
        if (ReferenceEquals(content, vsc.OtherVideoContent) && vsc.IsCoursePageOpen)
        {
            vsc.ShowOtherListFailure(outcome.Says);
            return;
        }
        vsc.ShowLoadFailure(() =>
        {
            if (state != null)
            {
                state.VerticalscrollBool = false;
                state.verticalScrollIndex = asked.Index;
            }
            loading?.SetActive(true);
            asked.AskAgain();
        }, PageFailureText(outcome));
    }

    /// <summary>
    /// A category page as one outcome. The end of the data is an <c>is_data_found</c> other than "true",
    /// whatever the status beside it; without that mark a failing status is the server's refusal, and an
    /// answer with neither, or with courses that are not a list, is not a page.
    /// </summary>
    private static RequestOutcome CategoryPageOf(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op, _ => false);
        if (outcome is not RequestOutcome.Delivered { Root: var root } delivered) return outcome;
        var found = root["is_data_found"];
        if (found.Kind != JsonValueKind.String)
        {
            var status = root["status"];
            if (status.Kind == JsonValueKind.String && RequestOutcome.DefaultFailStatus(status.Value))
                return new RequestOutcome.Refused(delivered.Code, MessageOf(root), status.Value);
            return new RequestOutcome.Unreadable(false, "The page answer has no is_data_found");
        }
        if (found.Value == "true" && !root["videos"].IsMissing && root["videos"].Kind != JsonValueKind.Array)
            return new RequestOutcome.Unreadable(false, "The page answer's videos is not a list");
        return outcome;
    }

    /// <summary>A my-courses page as one outcome: a failing status is a refusal, courses that are not a list no page.</summary>
    private static RequestOutcome MyCoursesPageOf(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op);
        if (outcome is not RequestOutcome.Delivered { Root: var root }) return outcome;
        var courses = root["myCourses"];
        return courses.IsMissing || courses.Kind == JsonValueKind.Array
            ? outcome
            : new RequestOutcome.Unreadable(false, "The page answer's myCourses is not a list");
    }

    private static string MessageOf(JNode root) =>
        root["message"].Kind == JsonValueKind.String ? root["message"].Value.Trim() : "";

    /// <summary>The list screen's and the course page's empty panels, by what their containers hold.</summary>
    private static void ApplyEmptyListPanels(VideoAppStartScript? vsc)
    {
        if (vsc == null) return;
        var listShown = vsc.VideoListPanel is { ActiveInHierarchy: true };
        vsc.noVideosFoundPanel?.SetActive(listShown && LiveChildren(vsc.VideoListContent) == 0);
        vsc.ResetOtherListPanelText();
        vsc.otherVideoContentNoDataPanel?.SetActive(vsc.IsCoursePageOpen && LiveChildren(vsc.OtherVideoContent) == 1);
    }

    internal static int LiveChildren(SceneObject? container) =>
        VideoAppStartScript.Instance?.RecycledTiles(container) is { } recycled ? recycled.Count
        : container == null ? 0 : container.Children.Count(c => !c.IsPendingDestroy && !IsListLoadingObject(container, c));

    // A paged list may keep its loading marker among its tiles; it is not a tile.
    private static bool IsListLoadingObject(SceneObject container, SceneObject child) =>
        container.Parent?.GetComponent<PagingScrollView>() is { LoadingObj: { } loading } && ReferenceEquals(loading, child);

    private static void ArmVertical(SceneObject? holder, bool on)
    {
        if (holder?.GetComponent<UpdateInfinteScrollVariable>() is { } state) state.VerticalscrollBool = on;
    }

    private static void ArmGetData(SceneObject? holder, bool on)
    {
        if (holder?.GetComponent<UpdateInfinteScrollVariable>() is { } state) state.GetDataFlag = on;
    }

    /// <summary>
    /// The course cache's records, in order, as the merge list. No cache yet, or one that cannot be read, is an
    /// empty one: the rewrite after the page then replaces it with a sound file.
    /// </summary>
    private void ReadCacheIntoMergeList()
    {
        if (MergeListIsCached()) return;
        WaitForCourseCache();
        ClearTempList();
        if (!Services.DataFolder.FileExists(CourseCachePath)) return;
        try
        {
            var cached = JsonNodeReader.Parse(FileCipher.Decrypt(Services.DataFolder.ReadAllText(CourseCachePath)))["videos"];
            for (var k = 0; k < cached.Count; k++)
                if (cached[k].Kind == System.Text.Json.JsonValueKind.Object) AddToTempList(cached[k]["id"].Value, cached[k].ToJsonText());
        }
        catch (Exception e)
        {
            ClearTempList();
            Services.LogError("the course cache cannot be read and is started afresh: " + e.Message);
        }
    }

    /// <summary>The page's answer as the category copy, enciphered on the cache writes' worker.</summary>
    private void WriteCategoryCopy(WebRequestOperation op)
    {
        var folder = Services.DataFolder;
        var cipher = FileCipher;
        QueueCacheWrite(() => folder.WriteStreamed(CategoryCopyPath, file => cipher.EncryptToBase64([op.Text], file)));
    }

    /// <summary>Every record of a page into the store, in answer order; the page's ids as they came.</summary>
    private void FilePage(JNode records)
    {
        PagingScrollView_videoidList.Clear();
        var cipher = Services.FieldCipher;
        for (var k = 0; k < records.Count; k++)
        {
            var record = CourseRecord.Read(records[k], cipher, Services.LogError);
            PagingScrollView_videoidList.Add(record.Id);
            WriteCourse(record);
        }
    }

    public void GetBriefingAssignedData(string CatId, int index, SceneObject? content, SceneObject? Parent, SceneObject? LoadingObj)
    {
        try
        {
            ShowLoadingBar(true);
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var data = RequestJsonWriter.Write(new CategoryVideosData
            {
                username = cipher.AESEncryption(gd.userName),
                token = cipher.AESEncryption(gd.token),
                startIndex = index,
                numberofrecord = MyCoursesPageSize.ToString(CultureInfo.InvariantCulture),
                categoryId = [CatId],
                assignmentType = ["1"],
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            });
            StartCoroutine(AskMyCoursesPage(data, content, Parent, LoadingObj, new PageAsked(index, MyCoursesPageSize,
                () => GetBriefingAssignedData(CatId, index, content, Parent, LoadingObj))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestforAssignedBreifingCourses(string data, SceneObject? content, SceneObject? Parent, SceneObject? LoadingObj) =>
        AskMyCoursesPage(data, content, Parent, LoadingObj, null);

    private IEnumerator AskMyCoursesPage(string data, SceneObject? content, SceneObject? Parent, SceneObject? LoadingObj, PageAsked? asked)
    {
        var op = Services.Web.PostForList(Gd.IPServer + MyCoursesPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnMyCoursesAnswer(op, content, Parent, LoadingObj, asked);
    }

    private void OnMyCoursesAnswer(WebRequestOperation op, SceneObject? content, SceneObject? Parent, SceneObject? LoadingObj, PageAsked? asked)
    {
        var vsc = CatalogueScreens;
        try
        {
            var outcome = MyCoursesPageOf(op);
            if (outcome is not RequestOutcome.Delivered { Root: var root })
            {
                Services.LogError(outcome.LogLine("my-courses page"));
                MyCoursesPageFailed(vsc, Parent, LoadingObj, asked, outcome);
                return;
            }
            var courses = root["myCourses"];
            var emptyPanel = vsc?.breifingPanel?.Find("BreifingNoResultFoundPanel");
            if (courses.Count == 0)
            {
                HideLoadingBar();
                LoadingObj?.SetActive(false);
                if (LiveChildren(vsc?.Briefingcontent) == 0) emptyPanel?.SetActive(true);
                return;
            }
            vsc?.SetBriefingTitle(vsc.AlertCategoryName + " (" + root["totalCompletedCourses"].Value + "/ " + root["totalCourses"].Value + ")");
            emptyPanel?.SetActive(false);
            ReadCacheIntoMergeList();
            WriteCategoryCopy(op);
            if (op.AnswerHolds("myCourses"))
            {
                FilePage(courses);
                if (content != null) vsc?.CreateCategoryPagingScrollViewData(PagingScrollView_videoidList, content);
            }
            WriteCourseCache(tempList);
            LoadingObj?.SetActive(false);
            ArmGetData(Parent, true);
            HideLoadingBar();
        }
        catch (Exception e)
        {
            LoadingObj?.SetActive(false);
            HideLoadingBar();
            Services.LogError(e);
        }
    }

    /// <summary>The my-courses twin of a failed category page: said, stepped back, offered again.</summary>
    private void MyCoursesPageFailed(VideoAppStartScript? vsc, SceneObject? parent, SceneObject? loading, PageAsked? asked,
        RequestOutcome outcome)
    {
        loading?.SetActive(false);
        HideLoadingBar();
        vsc?.breifingPanel?.Find("BreifingNoResultFoundPanel")?.SetActive(false);
        var state = parent?.GetComponent<UpdateInfinteScrollVariable>();
        if (state != null && asked != null && state.index == asked.Index && asked.Index >= asked.Size) state.index = asked.Index - asked.Size;
        ArmGetData(parent, true);
        if (vsc == null || asked == null) return;
        vsc.ShowLoadFailure(() =>
        {
            if (state != null)
            {
                state.GetDataFlag = false;
                state.index = asked.Index;
            }
            asked.AskAgain();
        }, PageFailureText(outcome));
    }
}
