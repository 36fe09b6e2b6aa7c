using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The course store: one cell per course in each parallel column, keyed by the position of the course id
/// in <see cref="videoid_List"/>; the categories; the seven home rows; the course cache scratch lists.
/// It is also the client of the course requests (other partial files).
/// </summary>
public sealed partial class Videodata : Behaviour
{
    private static Videodata? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static Videodata? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    /// <summary>The open course was started from the course page or the search results.</summary>
    public static bool searchVideoFlag;

    // Peers, copied at start.
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public UserManagementController? _UMc;
    [NonSerialized] public playvideo? _pv;

    /// <summary>The file cipher; falls back to the app's when the scene sets none.</summary>
    [NonSerialized] public Encryption? encryption;

    /// <summary>What the store asks of the main screen; the main screen controller when it offers it.</summary>
    [NonSerialized] public IHomeShell? Shell;

    /// <summary>The neighbours that keep per-user state the sign-out clears.</summary>
    [NonSerialized] public ISignOutReset? SearchReset;
    [NonSerialized] public ISignOutReset? NotificationReset;

    /// <summary>Demo mode and its registration flag, owned by the demo form.</summary>
    [NonSerialized] public Func<bool> IsDemoUser = () => false;
    [NonSerialized] public Func<bool> DemoIsRegister = () => false;

    /// <summary>The app-wide loading bar; the pre-login controller's unless a test sets its own.</summary>
    [NonSerialized] public Action<bool>? SetLoadingBar;

    /// <summary>Asks a user without a rank to set one (the pre-login controller's panel).</summary>
    [NonSerialized] public Action? ShowNoRankPanel;

    /// <summary>Applies the user's subtitle colours once the course cache is written.</summary>
    [NonSerialized] public Action<string, string>? SetSubtitleColours;

    // ---- per-course columns ----
    public List<string> videoid_List = new();
    public List<string> videocourtesyText_List = new();
    public List<string> videocertificate_name_List = new();
    public List<string> videoName_List = new();
    public List<string> videoCategory_List = new();
    public List<string> CataegoryArray_List = new();
    public List<string> videoCategoryID_List = new();
    public List<string> videoUrl_List = new();
    public List<string> videoUrl720_List = new();
    public List<string> videoUrl1080_List = new();
    public List<string> videothumbnailUrl_List = new();
    public List<string> videoDuration_List = new();
    public List<string> videoViews_List = new();
    public List<string> videoExpiryDate_List = new();
    public List<string> hasQuiz_List = new();
    public List<string> isFavourite_List = new();
    public List<string> isrecomended_List = new();
    public List<string> isAssigned_List = new();
    public List<string> isLearningPathway_List = new();
    public List<string> isRequested_List = new();
    public List<string> isUnderReview_List = new();
    public List<string> isCertificateApplicable_List = new();
    public List<string> isnewUpload_List = new();
    public List<string> istrending_List = new();
    public List<string> VideoStatus_List = new();
    public List<string> VideoDescription_List = new();
    public List<string> videoSubtitleLanguages_List = new();
    public JsonTextColumn videoSubtitleLanguagesURLs_List = new();
    public List<string> videoSubtitlesPresent_List = new();
    public List<string> videoIsSubtitlesOn_List = new();
    public List<string> VideoSubtitlesCurrentSelectedLanguage_List = new();
    public List<string> courseaccessType_List = new();
    public List<string> ReleventOpinion_List = new();
    public List<string> videotype_List = new();
    public List<string> completionPercentage_List = new();
    public List<int> VideoPoints_List = new();
    public List<int> VideoLastPlayedFrameList = new();
    public List<string> videocompletedOn_List = new();
    public List<string> videouserViews_List = new();
    public List<string> AssignedOn_List = new();
    public List<string> VideoSpentTime_List = new();
    public List<string> isRelevant_List = new();
    public List<string> RevelentPercentage_List = new();

    /// <summary>Course id to the JSON text of its quiz ("" when it has none).</summary>
    public QuizTexts QuizData_Dict = new();

    // ---- categories ----
    public List<string> categoryid_List = new();
    public List<string> categories_List = new();
    public List<string> categories_TotalVideoList = new();
    public List<string> categories_ViewedVideo = new();
    public List<string> categories_noOfvideoList = new();
    public List<string> categories_thumbnailUrl_List = new();
    public int categoriesCount;

    // ---- home rows: id lists, counters, empty flags, containers, scroll views ----
    public List<string> UnderReviewVideoDataList = new();
    public List<string> assinedVideoDataList = new();
    public List<string> LearningPathwayVideoDataList = new();
    public List<string> requestedVideoDataList = new();
    public List<string> newUploadVideoDataList = new();
    public List<string> trendingVideoDataList = new();
    public List<string> favoriteVideoDataList = new();

    public int UnderReviewCount, AssignedCount, LearningPathwayCount, requestedCount,
        newUploadCount, TrendingCount, Favouritecount;

    public bool UnderReviewFlag, AssignFlag, LearningPathwayFlag, RequestedFlag,
        NewUploadFlag, TrendingFlag, RecommendedFlag;

    [SceneRef] public SceneObject? UnderReviewVideoCanvas;
    [SceneRef] public SceneObject? AssignedVideoCanvas;
    [SceneRef] public SceneObject? LearningPathwayCanvas;
    [SceneRef] public SceneObject? RequestedVideoCanvas;
    [SceneRef] public SceneObject? NewUploadVideoCanvas;
    [SceneRef] public SceneObject? TrendingVideoCanvas;
    [SceneRef] public SceneObject? FavouriteVideoCanvas;
    [SceneRef] public SceneObject? NoDataOnHomePagePanel;

    [SceneRef] public SceneObject? UnderReviewScrollView;
    [SceneRef] public SceneObject? AssignScrollView;
    [SceneRef] public SceneObject? LearningPathwayScrollView;
    [SceneRef] public SceneObject? RequestedScrollView;
    [SceneRef] public SceneObject? NewUploadScrollView;
    [SceneRef] public SceneObject? TrendingScrollView;
    [SceneRef] public SceneObject? FavScrollView;

    // ---- load state ----
    public bool firstHomePanelFlag = true;
    public bool EnrolledCourseAPIbool, SuggestedCourseAPIbool;
    public bool loginFlag;
    public int videoCount;
    public string? totalCoursesCount;

    // ---- cache and paging scratch ----
    public List<JsonSlice> HomeAPINodeDataList = new();
    public List<JsonSlice> tempList = new();
    public List<string> PagingScrollView_videoidList = new();

    // ---- course page and search state ----
    public string searchCurrentVideoId = "";
    public string searchCurrentVideoCategory = "";
    public List<string> searchVideoID_List = new();
    public List<string> newsearchVideoID_List = new();
    [SceneRef] public SceneObject? OtherScrollView;
    [SceneRef] public SceneObject? SearchVideoScrollview;
    [SceneRef] public SceneObject? BriefingScrollView;

    // ---- dropdown and form state ----
    public List<string> OrganizationData_List = new();
    public List<string> RankData_List = new();

    // ---- profile dashboard state ----
    public string TimeFilter = "";
    public string WatchTimeDate = "";
    [SceneRef] public Dropdown? Categorydropdown;
    [SceneRef] public Text? categoryDDLabelText;

    internal static void ResetInstance()
    {
        Instance = null;
        searchVideoFlag = false;
    }

    private static AppServices Services => AppServices.Require();

    private Encryption FileCipher => encryption ?? Services.FileCipher;

    private GameData Gd => _gd ?? GameData.Instance ?? throw new InvalidOperationException("no session state");

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        try
        {
            setInitiallydata();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    protected override void Start()
    {
        _VSc ??= VideoAppStartScript.Instance;
        _gd ??= GameData.Instance;
        _sc ??= startscript.Instance;
        _UMc ??= UserManagementController.Instance;
        _pv ??= playvideo.Instance;
        Shell ??= (object?)_VSc as IHomeShell;
    }

    protected override void Update()
    {
        JoinFirstHomeLoad();
        _kept?.Tick();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // Course id to row; checked against videoid_List on every use, since other screens write the list too.
    private readonly Dictionary<string, int> _courseRows = new();

    /// <summary>Position of a course in the store, -1 when it is not there.</summary>
    public int IndexOfCourse(string id)
    {
        if (_courseRows.TryGetValue(id, out var row) && row < videoid_List.Count && videoid_List[row] == id) return row;
        if (_courseRows.Count == videoid_List.Count && (videoid_List.Count == 0 || IndexMatchesLast())) return -1;
        _courseRows.Clear();
        for (var i = 0; i < videoid_List.Count; i++) _courseRows.TryAdd(videoid_List[i], i);
        return _courseRows.TryGetValue(id, out row) ? row : -1;
    }

    private bool IndexMatchesLast()
    {
        var last = videoid_List.Count - 1;
        return _courseRows.TryGetValue(videoid_List[last], out var row) && row == last;
    }

    private void NoteCourseRow(string id, int row) => _courseRows[id] = row;

    /// <summary>Position of a category by its name, -1 when it is not there.</summary>
    public int IndexOfCategory(string name) => categories_List.IndexOf(name);

    /// <summary>Empties the store; run once at creation.</summary>
    public void setInitiallydata()
    {
        ClearCategoryColumns();
        Categorydropdown?.ClearOptions();
        if (categoryDDLabelText != null) categoryDDLabelText.Content = "All";
        ClearCourseColumns();
        foreach (var row in HomeRows.All) RowIds(row).Clear();
        HomeAPINodeDataList.Clear();
        ResetRowCounters();
    }

    /// <summary>
    /// Empties the store and the shared screen state of the user who signs out. Each part is cleared on
    /// its own: a neighbour that fails must not leave the previous user's courses behind.
    /// </summary>
    public void ClearHomeList()
    {
        var shell = Shell ?? (object?)(_VSc ?? VideoAppStartScript.Instance) as IHomeShell;
        Step(() => shell?.setmyprofileonlogout());
        Step(() => shell?.ClearSignedOutState());
        Step(() => SearchReset?.ResetForSignOut());
        Step(() =>
        {
            ClearCategoryColumns();
            OrganizationData_List.Clear();
            RankData_List.Clear();
        });
        Step(ClearCourseColumns);
        Step(() => NotificationReset?.ResetForSignOut());
        Step(() =>
        {
            foreach (var row in HomeRows.All) RowIds(row).Clear();
            HomeAPINodeDataList.Clear();
            ResetRowCounters();
        });

        static void Step(Action step)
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

    /// <summary>Destroys every child of a container, in child order.</summary>
    public void ClearList(SceneObject? container)
    {
        try
        {
            if (container == null) return;
            foreach (var child in container.Children.ToList()) Destroy(child);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ClearCategoryColumns()
    {
        categoryid_List.Clear();
        categories_List.Clear();
        categories_TotalVideoList.Clear();
        categories_ViewedVideo.Clear();
        categories_noOfvideoList.Clear();
        categories_thumbnailUrl_List.Clear();
    }

    private void ClearCourseColumns()
    {
        foreach (var column in TextColumns()) column.Clear();
        VideoPoints_List.Clear();
        VideoLastPlayedFrameList.Clear();
        videoSubtitleLanguagesURLs_List.Clear();
        QuizData_Dict.Clear();
    }

    private void ResetRowCounters()
    {
        foreach (var row in HomeRows.All) SetRowCount(row, 0);
        videoCount = 0;
    }

    /// <summary>Room in every column for this many more courses, so a big answer does not grow them step by step.</summary>
    internal void MakeRoomForCourses(int more)
    {
        var courses = videoid_List.Count + more;
        foreach (var column in TextColumns()) column.EnsureCapacity(courses);
        VideoPoints_List.EnsureCapacity(courses);
        VideoLastPlayedFrameList.EnsureCapacity(courses);
        HomeAPINodeDataList.EnsureCapacity(courses);
        tempList.EnsureCapacity(courses);
        _tempIndex.EnsureCapacity(courses);
        videoSubtitleLanguagesURLs_List.EnsureCapacity(courses);
        QuizData_Dict.EnsureCapacity(courses);
        _courseRows.EnsureCapacity(courses);
    }

    private IEnumerable<List<string>> TextColumns() =>
    [
        videoid_List, videocourtesyText_List, videocertificate_name_List, videoName_List, videoCategory_List,
        CataegoryArray_List, videoCategoryID_List, videoUrl_List, videoUrl720_List, videoUrl1080_List,
        videothumbnailUrl_List, videoDuration_List, videoViews_List, videoExpiryDate_List, hasQuiz_List,
        isFavourite_List, isrecomended_List, isAssigned_List, isLearningPathway_List, isRequested_List,
        isUnderReview_List, isCertificateApplicable_List, isnewUpload_List, istrending_List, VideoStatus_List,
        VideoDescription_List, videoSubtitleLanguages_List,
        videoSubtitlesPresent_List, videoIsSubtitlesOn_List, VideoSubtitlesCurrentSelectedLanguage_List,
        courseaccessType_List, ReleventOpinion_List, videotype_List, completionPercentage_List,
        videocompletedOn_List, videouserViews_List, AssignedOn_List, VideoSpentTime_List, isRelevant_List,
        RevelentPercentage_List,
    ];
}
