/*
 * Opens the profile screen, lays it out for the user's kind and switches its tabs.
 * EnableProfilePanel works out the kind, shows that layout, binds the chart fields to it and only
 * then asks the store for data. The tab methods change tabs through SelectTab, and
 * SetProfileCategoryDropDown rebuilds the category list when an answer arrives. The kind is worked
 * out afresh from the live flags on each use, while the bound fields keep the kind of the last
 * opening.
 */
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The profile screen: its opening, the layout of the user's kind with the chart parts bound to it, the
/// three tabs, the tab reset at sign-out and the category dropdown every dashboard answer rebuilds.
/// </summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? UserDetailsBg;
    [SceneRef] public SceneObject? UserDetailsBg_NonTh_OldVersion;
    [SceneRef] public SceneObject? THProfileChartScoreCard;
    [SceneRef] public SceneObject? THProfileDataObj;
    [SceneRef("LearningPathwayNonTHChartScoreCard")] public SceneObject? IndividualChartScoreCard;
    [SceneRef("LearningPathwayNonTHProfileDataObj")] public SceneObject? IndividualProfileDataObj;
    [SceneRef("NonTHChartScoreCard_OldVersion")] public SceneObject? NoPathwayChartScoreCard;
    [SceneRef("NonTHProfileDataObj_OldVersion")] public SceneObject? NoPathwayProfileDataObj;
    [SceneRef] public SceneObject? UserDetailsCanvas;
    [SceneRef] public Dropdown? NonThCategoryDropDown;
    [SceneRef] public Text? NonThCategoryDdlabelText;

    // Bound on every opening to the objects of the user's layout.
    [NonSerialized] public SceneObject? NonTHProfileChartScoreCard;
    /// <summary>
    /// ScoreCardsOf (individual kind) and SetCounterRows read this by child position and throw
    /// while it is null, so the screen must have been opened before their answers are shown.
    /// </summary>
    [NonSerialized] public SceneObject? NonTHProfileDataObj;
    [NonSerialized] public SceneObject? progressPieChart;
    [NonSerialized] public SceneObject? pieChartNoData;
    [NonSerialized] public SceneObject? watchTimeChart;
    [NonSerialized] public SceneObject? watchTimeNoData;
    [NonSerialized] public SceneObject? WeekButton;
    [NonSerialized] public SceneObject? MonthButton;
    [NonSerialized] public SceneObject? YearButton;
    [NonSerialized] public SceneObject? BarchartNextButton;

    /// <summary>The selected tab's sprite, then the other tabs'.</summary>
    public List<Sprite?> ProfileButtonSprites = new();

    /// <summary>The category the dashboard last asked for; kept across visits and sign-outs.</summary>
    public string ProfileUserSelectedCategory = "";

    /// <summary>The last request was for every category, so the positions mean something.</summary>
    public bool IsShow_Leaderboard_position;

    /// <summary>The dashboard's chart feeder.</summary>
    [NonSerialized] public PieChart? _pc;

    public static readonly Color32 SelectedTabCaption = new(255, 255, 255, 255);
    public static readonly Color32 TabCaption = new(0, 0, 0, 255);

    /// <summary>
    /// Nothing is cached: a change of either flag takes effect at the next read, but the bound
    /// parts follow only when EnableProfilePanel runs again.
    /// </summary>
    public DashboardUserKind DashboardKind => DashboardUserKinds.Of(GameData.LearningPathwayFlag, IsFullAccess);

    /// <summary>
    /// May return null when the scene gave no card; TabContents and TabButtons turn that into an
    /// exception.
    /// </summary>
    public SceneObject? ChartCard(DashboardUserKind kind) => kind switch
    {
        DashboardUserKind.PathwayFullAccess => THProfileChartScoreCard,
        DashboardUserKind.PathwayIndividual => IndividualChartScoreCard,
        _ => NoPathwayChartScoreCard,
    };

    /// <summary>The my-progress, watch-time and points-earned contents of the kind's chart card.</summary>
    public SceneObject[] TabContents(DashboardUserKind kind)
    {
        var card = ChartCard(kind) ?? throw new InvalidOperationException("no chart card for " + kind);
        // The individual card keeps its buttons in a strip at child 0, so its contents are
        // children 1 to 3. The other cards hold the buttons directly as children 0 to 2, which
        // puts the contents at 3 to 5.
        var first = kind == DashboardUserKind.PathwayIndividual ? 1 : 3;
        return [card.GetChild(first), card.GetChild(first + 1), card.GetChild(first + 2)];
    }

    /// <summary>
    /// Returns the buttons in the same order as TabContents, since SelectTab pairs the two arrays
    /// by index.
    /// </summary>
    public SceneObject[] TabButtons(DashboardUserKind kind)
    {
        var card = ChartCard(kind) ?? throw new InvalidOperationException("no chart card for " + kind);
        var strip = kind == DashboardUserKind.PathwayIndividual ? card.GetChild(0) : card;
        return [strip.GetChild(0), strip.GetChild(1), strip.GetChild(2)];
    }

    /// <summary>A tab's own parts: the individual card wraps them in one inner panel.</summary>
    private static SceneObject TabParts(DashboardUserKind kind, SceneObject content) =>
        kind == DashboardUserKind.PathwayIndividual ? content.GetChild(0) : content;

    /// <summary>
    /// The steps share one try block, so a failure is logged and skips the rest, including the data
    /// request at the end.
    /// </summary>
    public void EnableProfilePanel()
    {
        try
        {
            (_gd ?? GameData.Instance)?.CheckInternetConnectionForEveryEvent("Profile");
            disableHomeLeaderBoardPopupPanel();
            // Cheap to call on every opening: it returns at once after the templates were taken,
            // and tries again if the scene had none yet.
            EnsureDashboardTemplates();
            _pc ??= PieChart.Instance;
            _pc?.Setcharts();
            var kind = DashboardKind;
            ShowLayoutOf(kind);
            // Must run before the request at the end, because the answer is drawn into the parts
            // bound here.
            BindDashboardParts(kind);
            if (SelectionscreenFlag) ResetDataOnFooterButtons();

            var ui = _UI ?? UImanager.Instance;
            ui?.brefingListOutAnim();
            breifingPanel?.SetActive(false);
            AppQuitBool = false;
            EditProfilePopup?.SetActive(false);
            ProfilePanel?.SetActive(true);
            if (ui != null)
            {
                ui.InfoOutAnim();
                ui.SettingsOutAnim();
                ui.CategoryListOutAnim();
                // The loading bar raised after this stays up until an answer method, such as
                // SetProfileData, takes it down in its finally block.
                ui.AnnotationOutAnim();
            }
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            LoginPanel?.SetActive(false);
            HomePanel?.SetActive(false);
            VideoCategoryPanel?.SetActive(false);
            VideoListPanel?.SetActive(false);
            footerPanel?.SetActive(true);
            SetFooterButtonsUI("ProfileButton");

            var gd = _gd ?? GameData.Instance;
            // The header is optional: without it, or without the game data, the name and rank keep
            // their old text and the opening goes on.
            var header = ProfilePanel?.FindDeep("UserBGImageandData");
            if (header != null && gd != null)
            {
                if (header.FindDeep("ProfileNameText")?.GetComponent<Text>() is { } name) name.Content = gd.ProfileUsername;
                if (header.FindDeep("ProfileRankText")?.GetComponent<Text>() is { } rank) rank.Content = gd.rank;
            }
            Profileupload.Instance?.ShowProfilePicture();
            // Comes before the request so that a dropdown with an empty caption asks for "All".
            DefaultCategoryLabels();
            (_vd ?? Videodata.Instance)?.GetCategoryFilterData();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Exactly one details block, score data and chart card: those of the kind.</summary>
    private void ShowLayoutOf(DashboardUserKind kind)
    {
        // Both pathway kinds share one details block but have separate score data and chart cards.
        var pathway = kind != DashboardUserKind.NoPathway;
        UserDetailsBg?.SetActive(pathway);
        UserDetailsBg_NonTh_OldVersion?.SetActive(!pathway);
        THProfileDataObj?.SetActive(kind == DashboardUserKind.PathwayFullAccess);
        IndividualProfileDataObj?.SetActive(kind == DashboardUserKind.PathwayIndividual);
        THProfileChartScoreCard?.SetActive(kind == DashboardUserKind.PathwayFullAccess);
        IndividualChartScoreCard?.SetActive(kind == DashboardUserKind.PathwayIndividual);
        NoPathwayChartScoreCard?.SetActive(kind == DashboardUserKind.NoPathway);
    }

    /// <summary>
    /// Points the shared chart fields at the objects of this kind's card. It throws when the card
    /// is missing, through TabContents.
    /// </summary>
    private void BindDashboardParts(DashboardUserKind kind)
    {
        // Full access also gets the individual objects here, but its score cards are read from
        // THProfileDataObj instead.
        NonTHProfileChartScoreCard = kind == DashboardUserKind.NoPathway ? NoPathwayChartScoreCard : IndividualChartScoreCard;
        NonTHProfileDataObj = kind == DashboardUserKind.NoPathway ? NoPathwayProfileDataObj : IndividualProfileDataObj;
        var contents = TabContents(kind);
        // Only the first two tabs are bound; the points tab fills tables that have scene fields of
        // their own.
        var progress = TabParts(kind, contents[0]);
        var watch = TabParts(kind, contents[1]);
        progressPieChart = progress.FindDeep("PieChart");
        // Both tabs have a child called NoData, so each search starts in its own tab's part and
        // not at the card.
        pieChartNoData = progress.FindDeep("NoData");
        watchTimeChart = watch.FindDeep("BarChart");
        watchTimeNoData = watch.FindDeep("NoData");
        WeekButton = watch.FindDeep("WeekButton");
        MonthButton = watch.FindDeep("MonthButton");
        YearButton = watch.FindDeep("YearButton");
        BarchartNextButton = watch.FindDeep("NextButton");
    }

    // ---- tabs ----

    public void SetMyProgressPieChart()
    {
        try
        {
            EditProfilePopup?.SetActive(false);
            var pc = _pc ?? PieChart.Instance;
            if (pc is { setgraph: true }) pc.makeGraph();
            // The tab is shown first with what it already holds, and the request after it brings
            // fresh data on each call.
            SelectTab(DashboardKind, 0);
            (_vd ?? Videodata.Instance)?.GetCategoryFilterData();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetWatchTimeChart()
    {
        try
        {
            EditProfilePopup?.SetActive(false);
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            // An empty filter means no period is chosen yet, so the week around today is used. On
            // later visits the filter is set, and the chosen period and date are kept.
            if (vd.TimeFilter == "")
            {
                vd.TimeFilter = WatchTimePeriod.Week;
                // Set before the anchor, which is worked out from it.
                CurrentTime = DateTime.Now;
                vd.WatchTimeDate = WatchTimePeriod.Anchor(WatchTimePeriod.Week, CurrentTime);
                ColourPeriodButton(WeekButton, true);
            }
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            // A missing category label throws here, before the tab changes, so the tab that was
            // open stays shown.
            vd.GetWatchTimeFilterdata(CategoryLabelOfKind(), "Bar");
            SelectTab(DashboardKind, 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The points request itself comes from the tab's wiring, which also asks the store.</summary>
    public void SetPointsEarnedTable()
    {
        try
        {
            EditProfilePopup?.SetActive(false);
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            SelectTab(DashboardKind, 2);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Sign-out: the signing-out kind's card goes back to the my-progress tab; nothing is asked.</summary>
    public void ClearProfileScreen()
    {
        try
        {
            // The card is chosen from the live flags, so this must run before sign-out changes
            // them; otherwise another kind's card would be reset.
            SelectTab(DashboardKind, 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Walks the three tabs and makes just the chosen one active, so the contents cannot overlap.
    /// The tab number runs from 0 to 2: my progress, watch time, points earned. Any other number
    /// would switch all three off.
    /// </summary>
    private void SelectTab(DashboardUserKind kind, int tab)
    {
        var buttons = TabButtons(kind);
        var contents = TabContents(kind);
        for (var i = 0; i < 3; i++)
        {
            var on = i == tab;
            // Needs both the selected and the idle sprite. With fewer, the buttons keep their
            // images while captions and contents still switch.
            if (buttons[i].GetComponent<Image>() is { } image && ProfileButtonSprites.Count > 1)
                image.Sprite = ProfileButtonSprites[on ? 0 : 1];
            if (buttons[i].GetChild(0).GetComponent<Text>() is { } caption) caption.Color = on ? SelectedTabCaption : TabCaption;
            contents[i].SetActive(on);
        }
    }

    /// <summary>The category label the watch-time requests send: the kind's own dropdown label.</summary>
    private string CategoryLabelOfKind()
    {
        // The two pathway kinds share the store's label; only the no-pathway kind has its own.
        var label = DashboardKind == DashboardUserKind.NoPathway ? NonThCategoryDdlabelText : (_vd ?? Videodata.Instance)?.categoryDDLabelText;
        // Only a missing label or null text throws; an empty caption is passed on as it is.
        return label?.Content ?? throw new InvalidOperationException("no category label");
    }

    // ---- the category dropdown ----

    /// <summary>
    /// Rebuilds the kind's dropdown from the answer's category names and reselects the last asked category.
    /// The listener comes last, so the rebuild itself sends nothing.
    /// </summary>
    public void SetProfileCategoryDropDown(string data)
    {
        // Failures are caught and logged here, so a bad category list does not stop the caller
        // from showing the rest of the answer.
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var noPathway = DashboardKind == DashboardUserKind.NoPathway;
            var dropdown = (noPathway ? NonThCategoryDropDown : vd.Categorydropdown) ?? throw new InvalidOperationException("no category dropdown");
            var label = noPathway ? NonThCategoryDdlabelText : vd.categoryDDLabelText;
            // The handler is added again after each answer, so without this removal one choice
            // would send several requests.
            dropdown.OnValueChanged.RemoveAllListeners();
            dropdown.ClearOptions();
            // "All" goes in before the answer is parsed, so it takes index 0 and is there even if
            // the parsing fails.
            dropdown.AddOptions(["All"]);
            dropdown.SetValueWithoutNotify(0);
            if (label != null) label.Content = "All";

            var names = JsonNodeReader.Parse(Videodata.BOMParsingData(data))["profileData"]["cat_names"];
            // The names get the same clean-up as the full-access and no-pathway row captions. The
            // remembered category is compared with this cleaned text, so it must be stored in that
            // form.
            dropdown.AddOptions(names.Children.Select(n => Videodata.NormalizeString(n.Value).Replace("\\", "")).ToList());
            // With the options All, Safety and Sales, a remembered "Sales" gives 2. A category
            // that is not in the list gives -1.
            var at = dropdown.Options.FindIndex(o => o.Text == ProfileUserSelectedCategory);
            // When nothing matches, the dropdown and label stay on "All" as set above, and the
            // remembered category itself is left unchanged.
            if (at >= 0)
            {
                dropdown.SetValueWithoutNotify(at);
                if (label != null) label.Content = dropdown.Options[at].Text;
            }
            // The new index is ignored; any change simply makes the store send its category
            // request again.
            dropdown.OnValueChanged.AddListener(_ => vd.GetCategoryFilterData());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
