using System.Collections;
using System.Globalization;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Brings a course's tiles along after an assignment answer: found by name (the course id) in every row
/// and list, their badge and tap are rewritten in place; a given-back course leaves the requested row.
/// </summary>
public partial class VideoAppStartScript
{
    private const int HomeLockOverlay = 7, HomeProgress = 10;

    /// <summary>The search results' tile container.</summary>
    private static SceneObject? SearchResultTiles => SearchVideoController.Instance?.searchResultContent;

    /// <summary>The search screen shows its results.</summary>
    public bool SearchResultsShown =>
        ((_UI ?? UImanager.Instance)?.SearchPanel ?? SceneRoot.FindDeep("SearchPanel"))?.Find("SearchResults") is { ActiveInHierarchy: true };

    /// <summary>Adds courses to the requested row's total and relabels its button.</summary>
    public void AddRequestedCourses(int count)
    {
        RowTotals = RowTotals with { totalRequestedVideos = RowTotals.totalRequestedVideos + count };
        SetRowHeading(HomeRow.Requested, SelectionRules.RequestedRowLabel(RequestedRowWord, RowTotals.completedReqestedVideos,
            RowTotals.totalRequestedVideos));
    }

    private string RequestedRowWord => (_gd ?? GameData.Instance)?.ButtonTextLearningPathway ?? "";

    /// <summary>The requested row's button text as the home screen shows it.</summary>
    public string horizontalRequestedBtnText =>
        (_vd ?? Videodata.Instance)?.RowCanvas(HomeRow.Requested) is { ChildCount: > 0 } canvas
        && canvas.GetChild(0) is { ChildCount: > 0 } heading && heading.GetChild(0).GetComponent<Text>() is { } label
            ? label.Content
            : "";

    public void UpdateSelfAssignedData(string Videoid)
    {
        try
        {
            if (HomeRowOf(RequestedVideoContent) is { } requested)
            {
                if (requested.Remove(Videoid)) AddRequestedCourses(-1);
            }
            else
                foreach (var tile in TilesNamed(RequestedVideoContent, Videoid))
                {
                    AddRequestedCourses(-1);
                    Destroy(tile);
                }
            RemoveCourseTiles(VideoListContent, Videoid);
            RemoveCourseTiles(OtherVideoContent, Videoid);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Shows the requested row's section when its row has tiles, once this frame's changes took effect.</summary>
    public IEnumerator ShowHideReqSection()
    {
        yield return new WaitForSeconds(0.01f);
        try
        {
            var vd = _vd ?? Videodata.Instance;
            // The row also holds its paging marker, which is no course.
            var any = vd != null && RequestedVideoContent != null
                      && (HomeRowOf(RequestedVideoContent) is { } requested
                          ? requested.Ids.Any(id => vd.IndexOfCourse(id) >= 0)
                          : RequestedVideoContent.Children.Any(t => !t.IsPendingDestroy && vd.IndexOfCourse(t.Name) >= 0));
            vd?.RequestedVideoCanvas?.SetActive(any);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void UpdateLockVideoData(string Videoid)
    {
        try
        {
            var vd = Store;
            var row = vd.IndexOfCourse(Videoid);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + Videoid);
            var underReview = vd.videoCategoryID_List[row] == ((_gd ?? GameData.Instance)?.under_review_category_id ?? "");
            if (!underReview && RequestedVideoContent != null)
            {
                // A locked course may already sit in the requested row: it moves to the front, playable, once.
                if (HomeRowOf(RequestedVideoContent) is { } requested && requested.Contains(Videoid)) requested.MoveToFront(Videoid);
                var existing = TilesNamed(RequestedVideoContent, Videoid);
                foreach (var tile in existing)
                {
                    MakePlayable(tile, vd, row, homeTile: true);
                    tile.SetAsFirstSibling();
                }
                if (existing.Count == 0 && HomeRowOf(RequestedVideoContent)?.Contains(Videoid) != true)
                {
                    isUpdatingRequestPanel = true;
                    setHomePanelData(row, RequestedVideoContent);
                }
            }
            foreach (var row0 in new[] { NewUploadVideoContent, UnderReviewContent, LearningPathwayContent, TrendingVideoContent, FavouriteVideoContent })
                foreach (var tile in TilesNamed(row0, Videoid)) MakePlayable(tile, vd, row, homeTile: true);
            foreach (var list in new[] { VideoListContent, OtherVideoContent, SearchResultTiles, Briefingcontent })
                foreach (var tile in TilesNamed(list, Videoid)) MakePlayable(tile, vd, row, homeTile: false);
            (_vd ?? Videodata.Instance)?.HideLoadingBarNow();
            StartCoroutine(ShowHideReqSection());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Which parts of a tile a reassign uncovers, by the container it sits in.</summary>
    private enum Uncover { LockProgressAndIcon, LockOnly, Nothing }

    public void UpdateReassignedVideoData(string Videoid)
    {
        try
        {
            var vd = Store;
            var row = vd.IndexOfCourse(Videoid);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + Videoid);
            // The page's status button belongs to the course it shows, not to every course of a reassign.
            if (IsCoursePageOpen && CoursePageCourse == Videoid) RefreshStatusButton(vd, row);

            var containers = new (SceneObject? Container, Uncover Uncover)[]
            {
                (VideoListContent, Uncover.Nothing),
                (MyAssaignedVideoContent, Uncover.LockProgressAndIcon),
                (UnderReviewContent, Uncover.LockProgressAndIcon),
                (LearningPathwayContent, Uncover.LockProgressAndIcon),
                (RequestedVideoContent, Uncover.LockProgressAndIcon),
                (NewUploadVideoContent, Uncover.LockProgressAndIcon),
                (TrendingVideoContent, Uncover.LockProgressAndIcon),
                (FavouriteVideoContent, Uncover.LockProgressAndIcon),
                (SearchResultTiles, Uncover.LockOnly),
                (OtherVideoContent, Uncover.LockOnly),
                (Briefingcontent, Uncover.Nothing),
            };
            foreach (var (container, uncover) in containers)
                foreach (var tile in TilesNamed(container, Videoid))
                {
                    if (uncover == Uncover.LockOnly) tile.GetChild(HomeLockOverlay).SetActive(false);
                    MakePlayable(tile, vd, row, uncover == Uncover.LockProgressAndIcon);
                }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The course the open page shows: its header carries the course id.</summary>
    private string CoursePageCourse => VideoDescriptionPanel is { ChildCount: > 0 } page ? page.GetChild(0).Name : "";

    /// <summary>The course page's status button for the course just assigned again.</summary>
    private void RefreshStatusButton(Videodata vd, int row)
    {
        var button = DesStatusButton ?? throw new InvalidOperationException("no status button");
        var status = int.Parse(vd.VideoStatus_List[row], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var days = ReassignedStatusText.DaysLeft(vd.videoExpiryDate_List[row], LocalNow());
        var icon = button.GetComponent<Image>();
        void Icon(int index)
        {
            if (icon != null && index >= 0 && index < VideoStatusSprite.Count) icon.Sprite = VideoStatusSprite[index];
        }
        Icon(status == 7 ? 6 : status);
        var daysText = button.GetChild(0);
        var completedText = button.GetChild(1);
        if (status is 6 or 7)
        {
            daysText.SetActive(false);
            completedText.SetActive(true);
            SetTextOf(completedText, ReassignedStatusText.Completed(vd.videocompletedOn_List[row], vd.videouserViews_List[row], TimeZoneInfo.Local));
            return;
        }
        var line = ReassignedStatusText.DaysLine(days, vd.isLearningPathway_List[row] == "true");
        if (line == null) Icon(4);
        SetTextOf(daysText, line ?? "");
    }

    /// <summary>Status icon by the course's state, and a tap that opens the course page.</summary>
    private void MakePlayable(SceneObject tile, Videodata vd, int row, bool homeTile)
    {
        var bar = tile.GetChild(vd.isCertificateApplicable_List[row] == "1" ? TileChild.CertificateBar : TileChild.PlainBar);
        StatusButtonObj = bar.GetChild(0);
        if (homeTile)
        {
            tile.GetChild(HomeLockOverlay).SetActive(false);
            StatusButtonObj.SetActive(true);
            tile.GetChild(HomeProgress).SetActive(true);
        }
        var tap = tile.GetComponent<Button>();
        tap?.OnClick.RemoveAllListeners();
        var status = int.Parse(vd.VideoStatus_List[row], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var icon = status;
        if (status == 1 && vd.isRequested_List[row] == "true" && VideoStatusSprite.Count >= 8) icon = 7;
        if (icon < 0 || icon >= VideoStatusSprite.Count) throw new IndexOutOfRangeException("no status picture for " + status);
        if (StatusButtonObj.GetComponent<Image>() is { } image) image.Sprite = VideoStatusSprite[icon];
        var id = tile.Name;
        tap?.OnClick.AddListener(() => poulateOtherVideoList(id));
    }

    private List<SceneObject> TilesNamed(SceneObject? container, string id) => TilesOfCourse(container, id);
}
