using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The other courses of the open course's category under the course page, ten a page; the open course's
/// own tile stays in the list, hidden. The ids in arrival order are what the next course is chosen from.
/// </summary>
public partial class VideoAppStartScript
{
    public string LastVideoIdinOTherScroll = "";
    public static bool isNewData;

    /// <summary>Tells that the category has no other courses.</summary>
    [SceneRef("OtherNoVideoFoundPanel")] public SceneObject? otherVideoContentNoDataPanel;
    [SceneRef] public SceneObject? OtherVideoLoadingObj;
    [SceneRef] public SceneObject? DesOtherList;
    [SceneRef] public SceneObject? VideoDescriptionTextScrollView;

    /// <summary>What the course opening being shown has said of its failures.</summary>
    public readonly CourseOpeningNotice CourseNotice = new();

    /// <summary>How long a failed stream waits for the opening's server probe to say why.</summary>
    public const float ProbeWaitSeconds = 3f;

    /// <summary>A new course opens: it may say one failure of its own.</summary>
    public void BeginCourseOpening() => CourseNotice.Begin();

    /// <summary>
    /// The opening course's stream failed. With the server or the connection down, the probe says that instead;
    /// otherwise the stream's own failure is said, once.
    /// </summary>
    public void CourseVideoFailed(string title, string text)
    {
        CourseNotice.VideoFailed(() => ShowWarningPoup(title, text));
        if (!CourseNotice.Said) StartCoroutine(ExpireCourseNotice());
    }

    private System.Collections.IEnumerator ExpireCourseNotice()
    {
        yield return new Brelmont.Engine.Runtime.WaitForSeconds(ProbeWaitSeconds);
        CourseNotice.Expire();
    }

    public const string OtherListEmptyText = "No other courses in this category yet.";
    public const string OtherListFailedText = "The other courses of this category could not be loaded.";

    /// <summary>
    /// The page's list says in its own place that it could not be loaded, so that the course page keeps one
    /// message of its own; its next scroll asks again.
    /// </summary>
    public void ShowOtherListFailure(string says)
    {
        if (otherVideoContentNoDataPanel == null) return;
        WriteText(otherVideoContentNoDataPanel.Find("Text"), OtherListFailedText + " " + says);
        otherVideoContentNoDataPanel.SetActive(true);
    }

    /// <summary>The list's panel back to its empty-list text.</summary>
    public void ResetOtherListPanelText() => WriteText(otherVideoContentNoDataPanel?.Find("Text"), OtherListEmptyText);

    public static readonly Vector2 LessListAnchorMax = new(1, 0.38175f);
    public static readonly Vector2 MoreListAnchorMax = new(1, 0.3102084f);

    public void CreateOtherPagingScrollViewData(List<string> PagingScrollView_VideoIdList, SceneObject Content)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            isNewData = false;
            // Only the course page's own list feeds the next-course choice; a full-screen list that pages
            // through here builds its tiles and nothing else.
            var ownList = ReferenceEquals(Content, OtherVideoContent);
            var recycled = RecycledTiles(Content);
            using var batch = recycled?.Batch();
            foreach (var id in PagingScrollView_VideoIdList.ToList())
            {
                if (ownList && !OtherScroll_VideoIdList.Contains(id)) OtherScroll_VideoIdList.Add(id);
                var row = vd.IndexOfCourse(id);
                if (row < 0) continue;
                isNewData = recycled?.Contains(id) ?? TilesOfCourse(Content, id).Count > 0;
                if (!isNewData) SetCategoryList(row, Content);
            }
            if (SelectionscreenFlag) HandPageToSelection(PagingScrollView_VideoIdList);
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
            if (!ownList) return;
            var ids = OtherScroll_VideoIdList;
            if (ids.Count == 0) return;
            LastVideoIdinOTherScroll = ids.Count == 1 ? ids[0] : ids[^2];
            ListAreaLoadingMarker()?.SetActive(false);
            ResetOtherListPanelText();
            otherVideoContentNoDataPanel?.SetActive(Videodata.LiveChildren(OtherVideoContent) == 1);

            var scroll = (vd.OtherScrollView)?.GetComponent<UpdateInfinteScrollVariable>();
            string? anchorCategory = LastVideoIdinOTherScroll == CurrentVideoId ? CurrentVideoCategory
                : LastVideoIdinOTherScroll == vd.searchCurrentVideoId ? vd.searchCurrentVideoCategory : null;
            if (anchorCategory != null && OtherVideoContent != null && CategoryIdOf(vd, anchorCategory) is { } anchorCategoryId)
            {
                var index = scroll == null ? OtherListPageSize : scroll.verticalScrollIndex += OtherListPageSize;
                vd.GetCategoryPagingScrollViewData(OtherVideoContent, anchorCategoryId, index, vd.OtherScrollView, "10",
                    verticalscrollLoadinObj);
            }
            HideOpenCourseTile(vd);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public const int OtherListPageSize = 10;

    /// <summary>The id of a category by its name: its position in the category list; null for a category the list lacks.</summary>
    internal static string? CategoryIdOf(Videodata vd, string categoryName)
    {
        var at = vd.categories_List.IndexOf(categoryName);
        return at >= 0 && at < vd.categoryid_List.Count ? vd.categoryid_List[at] : null;
    }

    /// <summary>Only the open course's tile is hidden: the page's course, or the search opening's.</summary>
    private void HideOpenCourseTile(Videodata vd) => ShowOnlyOtherCourses(CurrentVideoId, vd.searchCurrentVideoId);

    /// <summary>The list keeps the open courses among its ids, for the next-course choice, but shows no tile for them.</summary>
    private void ShowOnlyOtherCourses(params string[] openIds)
    {
        if (RecycledTiles(OtherVideoContent) is { } recycled)
        {
            recycled.Hide(openIds);
            return;
        }
        if (OtherVideoContent == null) return;
        foreach (var tile in OtherVideoContent.Children) tile.SetActive(!openIds.Contains(tile.Name));
    }

    /// <summary>The list area's own loading marker: child 5 of the page's child 2.</summary>
    private SceneObject? ListAreaLoadingMarker() =>
        VideoDescriptionPanel is { ChildCount: > 2 } page && page.GetChild(2) is { ChildCount: > 5 } area ? area.GetChild(5) : null;

    public void ResetOtherScrollVariables()
    {
        try
        {
            var state = (_vd ?? Videodata.Instance)?.OtherScrollView?.GetComponent<UpdateInfinteScrollVariable>();
            if (state == null) return;
            state.VerticalscrollBool = true;
            state.verticalScrollIndex = 0;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void ResetOtherScrollViewLessButton()
    {
        try
        {
            VideoDescriptionTextScrollView?.SetActive(false);
            if (VideoDescriptionPanel is { ChildCount: > 1 } page) page.GetChild(1).SetActive(true);
            SetListAnchors(LessListAnchorMax);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetOtherScrollViewMoreButton()
    {
        try
        {
            SetListAnchors(MoreListAnchorMax);
            if (VideoDescriptionPanel is { ChildCount: > 1 } page) page.GetChild(1).SetActive(false);
            VideoDescriptionTextScrollView?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void SetListAnchors(Vector2 anchorMax)
    {
        if (DesOtherList == null) return;
        var rect = DesOtherList.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    public void EnableVideoNamePanelForListTile(SceneObject Parentpanel, string videoid, string VideoName)
    {
        try
        {
            var popout = ChildNamed(Parentpanel, videoid)?.GetChild(11) ?? throw new InvalidOperationException("no tile " + videoid);
            StartAnimationPanel(popout, "Show", 0);
            if (popout.Child("Box/Inner/FullName").GetComponent<Text>() is { } text) text.Content = VideoName;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableVideoNamePanelForListTile(SceneObject Parentpanel, string videoid)
    {
        try
        {
            var popout = ChildNamed(Parentpanel, videoid)?.GetChild(11) ?? throw new InvalidOperationException("no tile " + videoid);
            StartAnimationPanel(popout, "Hide", 1);
            if (popout.Child("Box/Inner/FullName").GetComponent<Text>() is { } text) text.Content = "";
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
