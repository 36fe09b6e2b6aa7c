using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Which pair of fields of a paging record a list pages with.</summary>
public enum PagingField { GetData, Recommended, Vertical }

/// <summary>
/// The paged list view: when its list is scrolled past the middle and the list's record is open, it
/// shows the loading object, closes the record, steps its index and asks the list's owner for the next
/// page. The list is known by the name of its tile container (and the full-screen list by its heading).
/// A list fed through <see cref="InitData"/> instead gets recycled rows (see PagingScrollView.Rows.cs).
/// </summary>
public sealed partial class PagingScrollView : Behaviour, IDropHandler, IRecyclingListView
{
    public const int PageStep = 10;
    public const int BriefingPageStep = 20;

    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public GameData? _gd;

    /// <summary>The list's tile container; its name selects the list.</summary>
    public SceneObject? TilesContent;

    /// <summary>The list's loading indicator.</summary>
    public SceneObject? LoadingObj;

    public Action<Direction> OnPull = _ => { };

    /// <summary>While set, a scroll event keeps the armed pull directions.</summary>
    public bool lockScrollEvent;

    /// <summary>Set after a page request: the scroll event that follows is swallowed.</summary>
    public bool endScroll;

    private bool _isCanLoadUp, _isCanLoadDown;
    [NonSerialized] private ScrollRect? _scroll;
    [NonSerialized] private Action<Vector2>? _listener;

    protected override void Awake() => _scroll = GetComponent<ScrollRect>();

    protected override void Start()
    {
        _VSc = VideoAppStartScript.Instance;
        _vd = Videodata.Instance;
        _gd = GameData.Instance;
        _scroll ??= GetComponent<ScrollRect>();
        if (_scroll == null || _listener != null) return;
        _listener = OnScrollChange;
        _scroll.OnValueChanged.AddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (_scroll != null && _listener != null) _scroll.OnValueChanged.RemoveListener(_listener);
    }

    /// <summary>One page request, worked out from the list and its state.</summary>
    public sealed record PageRequest(
        bool Horizontal, UpdateInfinteScrollVariable Tested, UpdateInfinteScrollVariable Stepped,
        PagingField Field, int Step, Action<int> Load);

    public void OnScrollChange(Vector2 _)
    {
        try
        {
            if (_columns) ShowVisibleColumns(false);
            if (_recycling)
            {
                ShowVisibleRows(false);
                // a recycled list with a tile container still pages like the others
                if (TilesContent == null) return;
            }
            if (!lockScrollEvent)
            {
                _isCanLoadUp = false;
                _isCanLoadDown = false;
            }
            if (endScroll)
            {
                endScroll = false;
                return;
            }
            _isCanLoadUp = true;
            if (Resolve() is not { } request || _scroll == null) return;
            var past = request.Horizontal ? _scroll.HorizontalNormalizedPosition > 0.5f : _scroll.VerticalNormalizedPosition < 0.5f;
            if (!past || !IsOpen(request.Tested, request.Field)) return;
            LoadingObj?.SetActive(true);
            var next = Close(request.Stepped, request.Field, request.Step);
            request.Load(next);
            endScroll = true;
        }
        catch (Exception e)
        {
            AppServices.Current?.Log.Write("PagingScrollView OnScrollChange: " + e.Message);
        }
    }

    public void OnDrop(PointerEventData eventData)
    {
        try
        {
            if (_recycling)
            {
                PullAtEdge();
                return;
            }
            if (_isCanLoadUp) OnPull(Direction.Top);
            else if (_isCanLoadDown) OnPull(Direction.Bottom);
            lockScrollEvent = _isCanLoadUp = _isCanLoadDown = false;
        }
        catch (Exception e)
        {
            AppServices.Current?.Log.Write("PagingScrollView OnDrop: " + e.Message);
        }
    }

    public static bool IsOpen(UpdateInfinteScrollVariable record, PagingField field) => field switch
    {
        PagingField.Recommended => record.RecommendedGetDataFlag,
        PagingField.Vertical => record.VerticalscrollBool,
        _ => record.GetDataFlag,
    };

    /// <summary>Closes the record and steps its index; returns the start index of the page to ask for.</summary>
    public static int Close(UpdateInfinteScrollVariable record, PagingField field, int step)
    {
        switch (field)
        {
            case PagingField.Recommended:
                record.RecommendedGetDataFlag = false;
                return record.recommendedindex += step;
            case PagingField.Vertical:
                record.VerticalscrollBool = false;
                return record.verticalScrollIndex += step;
            default:
                record.GetDataFlag = false;
                return record.index += step;
        }
    }

    /// <summary>The page request this list makes, or null when the list does not page.</summary>
    public PageRequest? Resolve()
    {
        var vsc = _VSc ?? VideoAppStartScript.Instance;
        var vd = _vd ?? Videodata.Instance;
        var own = GetComponent<UpdateInfinteScrollVariable>();
        if (TilesContent == null || own == null || vsc == null) return null;
        var content = TilesContent;
        var name = content.Name;

        if (HomeRowTag(name, vsc.FavouritesToggleLabel) is { } row && vd != null)
        {
            var field = row.tag == "recommended" ? PagingField.Recommended : PagingField.GetData;
            var loading = LoadingObj;
            return new PageRequest(true, own, own, field, PageStep,
                i => vd.GetPagingScrollViewData(content, row.tag, i, SceneObject, loading!));
        }

        switch (name)
        {
            case "CategoryTilesList":
                return FullScreenList(vsc, vd, own, content);
            case "OtherVideoContent":
                // A course in no known category has no other courses to page through.
                return PagedListLoaders.CategoryPage is { } other && vsc.Verticalscrollcategoryid != ""
                    ? new PageRequest(false, own, own, PagingField.Vertical, PageStep,
                        i => other(content, vsc.Verticalscrollcategoryid, i, SceneObject, "10", LoadingObj))
                    : null;
            case "SearchContent":
                if (PagedListLoaders.SearchPage is not { } search || RecordOn(vd?.SearchVideoScrollview) is not { } searchRecord) return null;
                return new PageRequest(false, own, searchRecord, PagingField.GetData, PageStep, i => search(i));
            case "BriefingCategoryTilesList":
                if (PagedListLoaders.BriefingPage is not { } briefing || RecordOn(vd?.BriefingScrollView) is not { } briefingRecord) return null;
                return new PageRequest(false, briefingRecord, briefingRecord, PagingField.GetData, BriefingPageStep,
                    i => briefing(vsc.AlertCategoryID, i, vsc.Briefingcontent, vd!.BriefingScrollView, vsc.BriefingLoadingObj));
            case "NotificationContant":
                var loader = vsc.notificationButtonClicked ? PagedListLoaders.NotificationPage
                    : vsc.AlertButtonClicked ? PagedListLoaders.AlertPage : null;
                if (loader == null || RecordOn(PagedListLoaders.NotificationScrollView?.Invoke()) is not { } noteRecord) return null;
                var noteLoading = LoadingObj;
                return new PageRequest(false, own, noteRecord, PagingField.GetData, PageStep,
                    i => loader(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "10", noteLoading));
            default:
                return null;
        }
    }

    /// <summary>The tag a home row's container pages with; null for a container that is not a home row.</summary>
    public static (string tag, bool horizontal)? HomeRowTag(string containerName, string favouritesLabel) => containerName switch
    {
        "AssignedVideoContent" => ("assigned", true),
        "UnderReviewVideoContent" => ("underreview", true),
        "LearningPathwayContent" => ("LearningPathway", true),
        "RequestedVideoContent" => ("requested", true),
        "NewUploadVideoContent" => ("newuploads", true),
        "TrendingVideoContent" => ("trending", true),
        // Whatever the label names the favourites by, the row pages them; only "Recommended" switches.
        "FavouriteVideoContent" => (favouritesLabel == "Recommended" ? "recommended" : "favourites", true),
        _ => null,
    };

    /// <summary>A section of the home feed opened full screen shares its home row's record; anything else is a category.</summary>
    public static (HomeRow row, string tag, string path, bool recommended)? SectionOfHeader(string header, string assignedText)
    {
        if (assignedText != "" && header.Contains(assignedText)) return (HomeRow.Assigned, "assigned", Videodata.EnrolledCoursesPath, false);
        if (header.Contains("Under Review")) return (HomeRow.UnderReview, "underreview", Videodata.EnrolledCoursesPath, false);
        if (header.Contains("Learning Pathway")) return (HomeRow.LearningPathway, "learningpathway", Videodata.EnrolledCoursesPath, false);
        if (header.Contains("Requested") || header.Contains("Ruvovove Ziriv"))
            return (HomeRow.Requested, "requested", Videodata.EnrolledCoursesPath, false);
        return header switch
        {
            "New Uploads" => (HomeRow.NewUploads, "newuploads", Videodata.SuggestedCoursesPath, false),
            "Trending" => (HomeRow.Trending, "trending", Videodata.SuggestedCoursesPath, false),
            "Favourites" => (HomeRow.Favourites, "favourites", Videodata.EnrolledCoursesPath, false),
            "Recommended" => (HomeRow.Favourites, "recommended", Videodata.SuggestedCoursesPath, true),
            _ => null,
        };
    }

    private PageRequest? FullScreenList(VideoAppStartScript vsc, Videodata? vd, UpdateInfinteScrollVariable own, SceneObject content)
    {
        var header = vsc.VideoListHeader;
        var assigned = (_gd ?? GameData.Instance)?.VantoAssignedText ?? "";
        if (SectionOfHeader(header, assigned) is { } section)
        {
            if (vd?.RowScrollView(section.row) is not { } view || RecordOn(view) is not { } record) return null;
            var home = vsc.TileContainer(section.row);
            var loading = LoadingObj;
            if (home == null) return null;
            return new PageRequest(false, record, record, section.recommended ? PagingField.Recommended : PagingField.GetData, PageStep,
                i => vd.GetInfiniteHomeVerticalScrollData(content, section.tag, i, view, home, loading!, section.path));
        }
        if (vsc.categoryListPanelFirstTime || PagedListLoaders.CategoryPage is not { } category) return null;
        return new PageRequest(false, own, own, PagingField.Vertical, PageStep,
            i => category(content, vsc.Verticalscrollcategoryid, i, SceneObject, "10", LoadingObj));
    }

    private static UpdateInfinteScrollVariable? RecordOn(SceneObject? obj) => obj?.GetComponent<UpdateInfinteScrollVariable>();
}

public enum Direction { Top = 0, Bottom = 1 }
