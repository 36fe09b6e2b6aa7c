using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The library's category screen (a grid above five categories, else a list) and the course list of one
/// category, which the server sends page by page.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>Tile templates of the grid and of the list; both: 0 tap (its child 0 the picture), 1 title,
    /// 2 "Assigned: ", 3 "Viewed: ", 4 "Total Videos: ".</summary>
    public SceneObject? CategoryPanelPrefab;
    public SceneObject? CategoryVerticalPrefab;

    /// <summary>The course list screen's scroll view, which carries its paging state.</summary>
    [SceneRef("VideoListScroll")] public SceneObject? Verticalscrollview;
    [SceneRef("VideoListLoading")] public SceneObject? verticalscrollLoadinObj;

    /// <summary>Tiles built since the last home load.</summary>
    public int funcount;

    /// <summary>More categories than this lay out as a grid.</summary>
    public const int ListLayoutMaxCategories = 5;

    public void poulateCategoryScreen()
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var views = VideoCategoryPanel?.GetChild(1);
            var grid = vd.categoriesCount > ListLayoutMaxCategories;
            views?.GetChild(1).SetActive(grid);
            views?.GetChild(2).SetActive(!grid);
            _libraryRetries.Clear();
            ShowLibraryEmpty(vd.categoriesCount == 0, LibraryWaitingText);
            var template = (grid ? CategoryPanelPrefab : CategoryVerticalPrefab) ?? throw new InvalidOperationException("no category tile template");
            var container = (grid ? CategoriesContent : VideoCategoryVertical) ?? throw new InvalidOperationException("no category container");
            // Built again (a second first load of the feed), the screen replaces its tiles rather than doubling them.
            ClearList(CategoriesContent);
            ClearList(VideoCategoryVertical);
            var fullAccess = IsFullAccess;
            var demo = ViewDemoScript.ISDemoUser;
            for (var i = 0; i < vd.categoriesCount; i++)
            {
                funcount++;
                var tile = SceneObject.Instantiate(template, container);
                tile.SetActive(true);
                var id = vd.categoryid_List[i];
                var name = vd.categories_List[i];
                tile.Name = id;
                var tap = tile.GetChild(0);
                tap.Name = id;
                thumbnail = tap.GetChild(0).GetComponent<Image>();
                tile.Rect.LocalScale = new Vector2(1, 1);
                if (fullAccess)
                {
                    tile.GetChild(2).SetActive(true);
                    WriteText(tile.GetChild(2), "Assigned: " + vd.categories_noOfvideoList[i]);
                    tile.GetChild(4).SetActive(false);
                    WriteText(tile.GetChild(1), demo ? name : name + " (" + vd.categories_TotalVideoList[i] + ")");
                }
                else
                {
                    tile.GetChild(2).SetActive(false);
                    tile.GetChild(4).SetActive(true);
                    WriteText(tile.GetChild(4), "Total Videos: " + vd.categories_TotalVideoList[i]);
                    WriteText(tile.GetChild(1), name);
                }
                WriteText(tile.GetChild(3), "Viewed: " + vd.categories_ViewedVideo[i]);
                if (tap.GetComponent<Button>() is { } button)
                {
                    button.OnClick.RemoveAllListeners();
                    if (demo) button.OnClick.AddListener(() => ViewDemoScript.Instance?.EnableContactPopup());
                    else button.OnClick.AddListener(() => EnableCategoryvideoListPanel(name, id));
                }
                var images = _IMGC ?? ImageController.Instance;
                var picture = i < vd.categories_thumbnailUrl_List.Count ? vd.categories_thumbnailUrl_List[i] : "";
                if (images != null && thumbnail != null)
                    images.DownloadOrLoadImage(Services.DataFolder.Root + "/thumbnail/image_Cat" + SafeName.Segment(id), thumbnail,
                        picture, images.DefaultCategoryImage);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public const string LibraryWaitingText = "Categories will appear here once your courses have loaded.";
    public const string LibraryFailedText = "The library could not be loaded.";

    /// <summary>The feed requests that failed, each asked again by the library's "Try again".</summary>
    private readonly List<Action> _libraryRetries = new();

    /// <summary>
    /// The courses did not arrive, so the library has no categories to show: it says why and offers to ask
    /// again, instead of standing blank.
    /// </summary>
    public void LibraryFeedFailed(string reason, Action retry)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (vd is { categoriesCount: > 0 }) return;
            if (!_libraryRetries.Contains(retry)) _libraryRetries.Add(retry);
            ShowLibraryEmpty(true, LibraryFailedText + " " + reason);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The library's "Try again": the same request as the failure popup's, asked once.</summary>
    public void RetryLibrary()
    {
        var retries = _libraryRetries.ToList();
        _libraryRetries.Clear();
        ShowLibraryEmpty(true, LibraryWaitingText);
        foreach (var retry in retries)
        {
            if (_loadRetries.Remove(retry) && _loadRetries.Count == 0 && LoadFailureShown) StartAnimationPanel(_loadFailedPopup, "Hide", 1);
            try
            {
                retry();
            }
            catch (Exception e)
            {
                Services.LogError(e);
            }
        }
    }

    private void ShowLibraryEmpty(bool shown, string text)
    {
        LibraryEmpty?.SetActive(shown);
        if (LibraryEmpty?.Find("Message") is { } message) WriteText(message, text);
        LibraryEmpty?.Find("LibraryRetry")?.SetActive(_libraryRetries.Count > 0);
    }

    public void EnableCategoryvideoListPanel(string categoryFilter) => EnableCategoryvideoListPanel(categoryFilter, null);

    /// <summary>Opens a category's list; a tile passes its own category id, so two categories of one name each
    /// open their own courses.</summary>
    public void EnableCategoryvideoListPanel(string categoryFilter, string? categoryId)
    {
        try
        {
            categoryListPanelFirstTime = true;
            ResetVerticalScrollVariables();
            AppQuitBool = false;
            WriteText(ListHeading, categoryFilter);
            var search = ShellPanel("SearchPanel");
            if (search is { ActiveSelf: true }) search.SetActive(false);
            var back = ListBackButton;
            back?.OnClick.RemoveAllListeners();
            back?.OnClick.AddListener(EnablevideoCategoryPanel);
            EnablevideoListPanel();
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var at = categoryId != null ? vd.categoryid_List.IndexOf(categoryId) : vd.categories_List.IndexOf(categoryFilter);
            if (at < 0) throw new InvalidOperationException("no such category: " + categoryFilter);
            Verticalscrollcategoryid = vd.categoryid_List[at];
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            if (VideoListContent != null)
                vd.GetCategoryPagingScrollViewData(VideoListContent, Verticalscrollcategoryid, 0, Verticalscrollview, "10", verticalscrollLoadinObj);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>One page's tiles, in the page's order; a course shown already gets a second tile.</summary>
    public void CreateCategoryPagingScrollViewData(List<string> PagingScrollView_VideoIdList, SceneObject Content)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            using var batch = RecycledTiles(Content)?.Batch();
            foreach (var id in PagingScrollView_VideoIdList.ToList())
            {
                var row = vd.IndexOfCourse(id);
                if (row >= 0) SetCategoryList(row, Content);
            }
            if (SelectionscreenFlag) HandPageToSelection(PagingScrollView_VideoIdList);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Tile selection takes the new tiles of a page over.</summary>
    private void HandPageToSelection(List<string> ids) => RemovePagingscrollviewTilesFun(ids);

    public void SetBriefingTitle(string title)
    {
        if (breifingPanel?.Find("HeaderBackground/BriefingHeading") is { } heading) WriteText(heading, title);
    }

    /// <summary>Rebuilds the category list from the store, for the course page's category.</summary>
    public void RefereshData() => poulateCategoryVideoList(CurrentVideoCategory);

    public void poulateCategoryVideoList(string categoryFilter)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            ClearList(VideoListContent);
            WriteText(ListHeading, categoryFilter);
            if (VideoListContent == null) return;
            using var batch = RecycledTiles(VideoListContent)?.Batch();
            for (var i = 0; i < vd.videoCount && i < vd.videoCategory_List.Count; i++)
                if (vd.videoCategory_List[i] == categoryFilter) SetCategoryList(i, VideoListContent);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
