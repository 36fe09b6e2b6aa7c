/*
 * Opens and closes the search screen and its filter panel, fetches the filter catalogue and turns
 * it into parent tiles. CreateSearchFilterData posts the request, OnSearchFiltersAnswer stores the
 * delivered text, and SetSearchParentFiltersUI builds tiles from it whose taps lead to the
 * selection methods. The stored text is parsed again when a catalogue parent opens, so it has to
 * outlive the building of the tiles. Start registers the instance with the session objects and the
 * paging hook. The scene helpers rely on one tile layout: the label at child 0, the tick or clear
 * button at child 1.
 */
using Brelmont.Engine.Runtime;
using System.Collections;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The search screen: opening and closing it and its filter panel, the filter catalogue the server
/// sends once per sign-in and the parent filter tiles built from it. The selection, the requests and
/// the result list are in the other partial files.
/// </summary>
public sealed partial class SearchVideoController : Behaviour, ISignOutReset
{
    public const string SearchFiltersPath = "/v2/SearchFiltersdata";

    public static readonly Color32 SelectedLabel = new(0x00, 0x70, 0xC0, 255);
    public static readonly Color32 PlainLabel = new(0, 0, 0, 255);
    public static readonly Color32 OpenParentBackground = new(255, 255, 255, 255);
    public static readonly Color32 OtherParentBackground = new(0, 0, 0, 0);

    private static SearchVideoController? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static SearchVideoController? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    /// <summary>
    /// Start fills these from the shared instances only where they are empty, so a value assigned
    /// beforehand is kept.
    /// </summary>
    [NonSerialized] public UImanager? _UM;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public EncryptionDecryption? _ed;
    [NonSerialized] public startscript? _sc;

    /// <summary>
    /// Child id to parent name. For a typed word the word itself is the id.
    /// </summary>
    public Dictionary<string, string> SelectedFilters = new();
    /// <summary>
    /// Child id to the text shown for it; entries are added and removed together with those in
    /// SelectedFilters.
    /// </summary>
    public Dictionary<string, string> SelectedChildFilters = new();
    /// <summary>
    /// Parent name to count, held as text. A missing key differs from "0": ClearFilter empties the
    /// box and remembered words only for the latter.
    /// </summary>
    public Dictionary<string, string> FiltersCount = new();
    public List<string> ParentFilter_List = new();
    public List<string> ChildFilterName_List = new();
    /// <summary>
    /// Ids of the listed children, at the same positions as their names in ChildFilterName_List.
    /// </summary>
    public List<string> ChildFilterId_List = new();
    public List<string> TempList = new();

    [SceneRef] public SceneObject? SearchPanel;
    [SceneRef] public SceneObject? SearchFiltersPanel;
    public SceneObject? ParentFilterPrefab;
    public SceneObject? ChildFilterPrefab;
    [SceneRef] public SceneObject? ParentFilterContent;
    [SceneRef] public SceneObject? ChildFilterContent;
    [NonSerialized] public SceneObject? newListItem;
    [SceneRef] public SceneObject? TotalCountText;
    [SceneRef] public SceneObject? ShowresultButton;
    public SceneObject? SelectedFilterPrefab;
    [SceneRef] public SceneObject? ResultFilterContent;
    [SceneRef] public SceneObject? ChildFilterSearchBox;
    [SceneRef] public SceneObject? FilterBadgeIcon;
    [SceneRef] public SceneObject? ResultFilterPanel;
    [SceneRef] public SceneObject? ResultText;
    [SceneRef] public InputField? SearchInputBox;
    [SceneRef] public InputField? SearchCourseTitleInputBox;
    [SceneRef] public SceneObject? searchResultContent;

    public string SearchFiltersResponse = "";
    /// <summary>
    /// The open parent, which is also the one typed words are filed under.
    /// </summary>
    public string SelectedParentFilter = "";
    /// <summary>
    /// The last course-title words, joined by spaces, used to refill the box when that parent is
    /// reopened.
    /// </summary>
    public string PreviousSelectedText = "";
    public string PreviousKeywordText = "";
    /// <summary>The number of selected filters: always the size of the selection map, so it cannot drift.</summary>
    public int TotalCount => SelectedFilters.Count;
    public bool FiltersApplied;
    /// <summary>
    /// At most one of the two modes is set: one means typed words, neither means a catalogue
    /// parent.
    /// </summary>
    public bool CourseTitleBaseSearch;
    public bool CourseKeywordBaseSearch;

    /// <summary>Shows or hides the app's loading bar; the pre-login controller's unless a test sets one.</summary>
    [NonSerialized] public Action<bool>? SetLoadingBar;

    internal static void ResetInstance() => Instance = null;

    private static AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        // The first instance to register stays; a later copy destroys its own scene object and
        // does not take over the reference.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        _UM ??= UImanager.Instance;
        _gd ??= GameData.Instance;
        _ed ??= EncryptionDecryption.Instance;
        _vd ??= Videodata.Instance;
        _sc ??= startscript.Instance;
        if (_vd != null) _vd.SearchReset = this;
        // A static hook would keep this object reachable after its screen is gone, so OnDestroy
        // takes it back.
        PagedListLoaders.SearchPage = CreateSearchInputDataPagingScrollView;
    }

    protected override void OnDestroy()
    {
        // A duplicate rejected in Awake stops here and leaves the surviving instance and its hook
        // alone.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        // Delegates are equal when target and method match, so a hook set by another object is not
        // removed.
        if (PagedListLoaders.SearchPage == CreateSearchInputDataPagingScrollView) PagedListLoaders.SearchPage = null;
    }

    private UImanager? Ui => _UM ?? UImanager.Instance;
    private Videodata? Vd => _vd ?? Videodata.Instance;
    /// <summary>
    /// Falls back to the shared instance for calls made before Start. With neither present it
    /// throws, which CreateSearchFilterData catches and logs.
    /// </summary>
    private GameData Gd => _gd ?? GameData.Instance ?? throw new InvalidOperationException("no session state");
    private EncryptionDecryption Cipher => _ed ?? EncryptionDecryption.Instance ?? Services.FieldCipher;

    // ---- the screen ----

    public void EnableSearchPanel()
    {
        ClearList(searchResultContent);
        SetBoxText(SearchCourseTitleInputBox, "");
        SetBoxText(SearchInputBox, "");
        CourseKeywordBaseSearch = false;
        FiltersApplied = false;
        CourseTitleBaseSearch = false;
        // The search made below sends the selection, so the maps are emptied before it.
        ClearSelectionMaps();
        // Hidden directly, because SetTotalCountAndEnableShowResultButton is not run on this path.
        FilterBadgeIcon?.SetActive(false);
        ResetSearchPagingScrollViewVariables();
        CreateSearchInputDataDefault();
        if (SearchPanel?.Find("HeaderBackground/SearchButton") is { } searchButton)
            searchButton.Rect.LocalScale = Vector2.One;
        SearchPanel?.SetActive(true);
        Ui?.SearchPanelComeInAnim();
    }

    public void DisableSearchPanel()
    {
        // Also empties the boxes, remembered words and chips, so none of them carry over to the
        // next opening.
        ClearAllFilter();
        // Set here as well because ClearAllFilter logs a failure instead of throwing, and may have
        // stopped before it reached this flag.
        FiltersApplied = false;
        Ui?.SearchPanelOutAnim();
    }

    public void EnableSearchFilterPanel()
    {
        SearchFiltersPanel?.SetActive(true);
        Ui?.SearchFilterPanelComeInAnim();
        // A tile's name is its catalogue name, so it can be used to open the parent. Before a
        // catalogue has arrived there is no tile and nothing opens.
        if (FirstLiveChild(ParentFilterContent) is { } first) setSearchChildFilters(first.Name);
    }

    public void DisableSearchFilterPanel()
    {
        // Returns to keyword mode, because words typed in the search screen's box are filed under
        // SelectedParentFilter.
        SelectedParentFilter = SearchFilterRules.Keyword;
        CourseTitleBaseSearch = false;
        CourseKeywordBaseSearch = true;
        Ui?.SearchFilterPanelOutAnim();
        SetFiltersOnResultPage();
        SetReultPageUI();
    }

    /// <summary>The clear button of the search box: drops the typed keywords and their chips; no search.</summary>
    public void OnclickCloseButtonOfsearch()
    {
        if (!SearchFilterRules.HasWords(SearchInputBox?.Text)) return;
        // Chips go before ClearFilter, which empties the map that lists them. Chips are named by
        // shown text, and looking one up by key works because a keyword's key and text are the
        // same word.
        foreach (var key in SelectedFilters.Where(p => p.Value == SearchFilterRules.Keyword).Select(p => p.Key).ToList())
            if (FindLiveChild(ResultFilterContent, key) is { } chip) Destroy(chip);
        ClearFilter(SearchFilterRules.Keyword);
        ClearKeywordContent();
        SetReultPageUI();
    }

    // ---- the filter catalogue ----

    public void CreateSearchFilterData()
    {
        try
        {
            var gd = Gd;
            var cipher = Cipher;
            var record = new SearchFilterAPI
            {
                username = cipher.AESEncryption(gd.userName),
                token = cipher.AESEncryption(gd.token),
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            };
            StartCoroutine(SendRequestForSearchFilters(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestForSearchFilters(string inputdata)
    {
        var op = Services.Web.Post(Gd.IPServer + SearchFiltersPath, inputdata, JsonHeaders, Videodata.RequestTimeout);
        // Waits for the operation to end; the answer handler then tells a delivered answer from
        // the other outcomes.
        yield return op;
        OnSearchFiltersAnswer(op);
    }

    internal void OnSearchFiltersAnswer(WebRequestOperation op)
    {
        // The filters are an aid to the search: without them the search itself still works, so a failure is logged only.
        var outcome = RequestOutcome.OfText(op);
        if (outcome is not RequestOutcome.Delivered)
        {
            Services.LogError(outcome.LogLine("search filters"));
            return;
        }
        try
        {
            // Stored before the tiles are built, as the builder reads this field and not the
            // operation.
            SearchFiltersResponse = op.Text;
            SetSearchParentFiltersUI();
        }
        catch (Exception e)
        {
            Services.Log.Write("Search Filter API Exception:- " + e.Message);
        }
    }

    /// <summary>
    /// Names and tiles are cleared before parsing, so an answer that fails to parse leaves the
    /// panel empty rather than showing an earlier catalogue.
    /// </summary>
    public void SetSearchParentFiltersUI()
    {
        ParentFilter_List.Clear();
        ClearList(ParentFilterContent);
        var root = JsonNodeReader.Parse(Videodata.BOMParsingData(SearchFiltersResponse));
        // This array gives the parents and their order: ["Level","Keyword"] yields two tiles,
        // Level first. A catalogue parent's name is also the key beside this array that
        // setSearchChildFilters looks up.
        var names = root["adv_filter_options"]["ParentFilterNames"];
        if (ParentFilterContent == null || ParentFilterPrefab == null) return;
        for (var k = 0; k < names.Count; k++)
        {
            var name = names[k].Value;
            var tile = SceneObject.Instantiate(ParentFilterPrefab, ParentFilterContent);
            newListItem = tile;
            tile.SetActive(true);
            tile.Name = name;
            tile.Rect.LocalScale = Vector2.One;
            ParentFilter_List.Add(name);
            SetLabel(tile, name);
            WireParentTile(tile, name);
        }
    }

    /// <summary>
    /// Chooses the tap and clear actions by name: the two typed-word parents open in their own
    /// mode, and any other name opens as a catalogue parent.
    /// </summary>
    private void WireParentTile(SceneObject tile, string name)
    {
        var tap = tile.GetComponent<Button>();
        var clear = tile.ChildCount > 1 ? tile.GetChild(1).GetComponent<Button>() : null;
        // Earlier listeners are dropped so that one press runs one handler.
        tap?.OnClick.RemoveAllListeners();
        clear?.OnClick.RemoveAllListeners();
        switch (name)
        {
            case SearchFilterRules.CourseTitle:
                tap?.OnClick.AddListener(() => SelectCourseTitleFilter(name));
                // ClearFilter comes first because it removes the selection and updates the counts;
                // ClearContent only takes away the tiles and the box text.
                clear?.OnClick.AddListener(() => { ClearFilter(name); ClearContent(); });
                break;
            case SearchFilterRules.Keyword:
                tap?.OnClick.AddListener(() => SelectKeyWordFilter(name));
                clear?.OnClick.AddListener(() => { ClearFilter(name); ClearKeywordContent(); });
                break;
            default:
                tap?.OnClick.AddListener(() => setSearchChildFilters(name));
                // Catalogue children stay listed after a clear; ClearFilter unticks them if their
                // parent is open.
                clear?.OnClick.AddListener(() => ClearFilter(name));
                break;
        }
    }

    // ---- marking the open parent ----

    public void SetParentFilterBackgroundAndText(string ParentFilterName)
    {
        SetUI(ParentFilterName);
        foreach (var tile in LiveChildren(ParentFilterContent))
            if (tile.GetComponent<Image>() is { } background)
                background.Color = tile.Name == ParentFilterName ? OpenParentBackground : OtherParentBackground;
    }

    /// <summary>
    /// Fits the child list to the space left by the optional search box. The viewport is the parent
    /// of ChildFilterContent; without one, only the box is switched.
    /// </summary>
    public void SetUI(string filtername)
    {
        var withBox = SearchFilterRules.HasChildSearchBox(filtername);
        ChildFilterSearchBox?.SetActive(withBox);
        if (ChildFilterContent?.Parent is not { } viewport) return;
        viewport.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Anchors at opposite corners make the viewport follow its parent's size, so the offsets
        // below act as margins.
        viewport.Rect.AnchorMin = Vector2.Zero;
        viewport.Rect.AnchorMax = Vector2.One;
        // under the search box (80 units, its upright share of the list area) in any window shape
        viewport.Rect.OffsetMin = Vector2.Zero;
        // In a parent 600 units high the list gets 520 with the box and the full 600 without it.
        viewport.Rect.OffsetMax = new Vector2(0, withBox ? -80 : 0);
    }

    /// <summary>
    /// Redraws earlier choices from the maps onto the current tiles. It adds child ticks but does
    /// not remove them, so child tiles should be freshly built or already in step.
    /// </summary>
    public void SetPreviousSelectedData(string ParentFilterName)
    {
        foreach (var tile in LiveChildren(ParentFilterContent))
            SetLabelColour(tile, tile.Name == ParentFilterName ? SelectedLabel : PlainLabel);

        for (var k = 0; k < ChildFilterId_List.Count; k++)
        {
            var key = ChildFilterId_List[k];
            if (!SelectedFilters.ContainsKey(key)) continue;
            foreach (var tile in LiveChildren(ChildFilterContent).Where(t => t.Name == key))
            {
                SetLabelColour(tile, SelectedLabel);
                if (tile.ChildCount > 1) tile.GetChild(1).SetActive(true);
            }
        }

        foreach (var parent in ParentFilter_List)
        {
            if (!FiltersCount.ContainsKey(parent)) continue;
            var n = SearchFilterRules.CountOf(FiltersCount, parent);
            // A negative count or a missing tile is skipped. At 0 the clear button is hidden;
            // above 0 it is left as it was.
            if (n < 0 || FindLiveChild(ParentFilterContent, parent) is not { } tile) continue;
            SetLabel(tile, SearchFilterRules.ParentLabel(parent, n));
            if (n == 0) ClearMark(tile)?.SetActive(false);
        }

        SetTotalCountAndEnableShowResultButton();
    }

    // ---- sign-out ----

    /// <summary>
    /// Empties the screen's containers, boxes and selection and resets the counts and modes; the remembered
    /// words stay until the screen next closes.
    /// </summary>
    public void ResetForSignOut()
    {
        ClearList(searchResultContent);
        ClearList(ResultFilterContent);
        ClearList(ChildFilterContent);
        // Parent tiles come from the catalogue answer, so the panel stays without them until
        // SetSearchParentFiltersUI runs again.
        ClearList(ParentFilterContent);
        SetBoxText(SearchInputBox, "");
        SetBoxText(SearchCourseTitleInputBox, "");
        // The next user starts with nothing selected.
        ClearSelectionMaps();
        CourseTitleBaseSearch = false;
        CourseKeywordBaseSearch = false;
        FiltersApplied = false;
        FilterBadgeIcon?.SetActive(false);
        ResetSearchPagingScrollViewVariables();
    }

    /// <summary>
    /// Empties the three maps together, since a label or count without its selection entry would
    /// mislead later lookups. TotalCount drops to 0, but callers have to update the badge
    /// themselves.
    /// </summary>
    private void ClearSelectionMaps()
    {
        SelectedFilters.Clear();
        SelectedChildFilters.Clear();
        FiltersCount.Clear();
    }

    // ---- scene helpers ----

    private static readonly IReadOnlyDictionary<string, string> JsonHeaders =
        new Dictionary<string, string> { ["Content-Type"] = "application/json" };

    /// <summary>Children not already on their way out; a cleared container may still hold them this frame.</summary>
    internal static IEnumerable<SceneObject> LiveChildren(SceneObject? container) =>
        container == null ? [] : container.Children.Where(c => !c.IsPendingDestroy).ToList();

    /// <summary>
    /// Gives the first match in child order, or null; if two children share a name, the later one
    /// is not reached.
    /// </summary>
    internal static SceneObject? FindLiveChild(SceneObject? container, string name) =>
        LiveChildren(container).FirstOrDefault(c => c.Name == name);

    private static SceneObject? FirstLiveChild(SceneObject? container) => LiveChildren(container).FirstOrDefault();

    /// <summary>
    /// The text may sit on child 0 itself or deeper inside it. A tile without children has no
    /// label, and the two setters below then do nothing.
    /// </summary>
    private static Text? LabelOf(SceneObject tile) =>
        tile.ChildCount > 0 ? tile.GetChild(0).GetComponent<Text>() ?? tile.GetChild(0).GetComponentInChildren<Text>() : null;

    private static void SetLabel(SceneObject tile, string text)
    {
        if (LabelOf(tile) is { } label) label.Content = text;
    }

    private static void SetLabelColour(SceneObject tile, Color32 colour)
    {
        if (LabelOf(tile) is { } label) label.Color = colour;
    }

    /// <summary>
    /// Null when the tile has fewer than two children, which is why callers use a conditional call.
    /// </summary>
    private static SceneObject? ClearMark(SceneObject tile) => tile.ChildCount > 1 ? tile.GetChild(1) : null;

    private static void SetBoxText(InputField? box, string text)
    {
        if (box != null) box.Text = text;
    }

    /// <summary>
    /// Prefers a Text on the object itself and falls back to one inside it; with neither, or with
    /// no object, nothing changes.
    /// </summary>
    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Text>() is { } t) t.Content = text;
        else if (obj?.GetComponentInChildren<Text>() is { } inner) inner.Content = text;
    }

    private void ShowLoadingBar(bool on)
    {
        // A delegate set here replaces the real bar entirely, so only one of the two is called.
        if (SetLoadingBar != null) { SetLoadingBar(on); return; }
        var bar = _sc ?? startscript.Instance;
        if (on) bar?.ActivateLoadingBar();
        else bar?.DeactivateLoadingBar();
    }
}
