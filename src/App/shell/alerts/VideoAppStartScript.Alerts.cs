/*
 * Turns the alert arrays of a server answer into closable tiles on two home-screen bars, and opens
 * the video list of an alert category. The two GetDataFor methods filter the entries into parallel
 * lists, set the flag that says whether a bar has content, and have the tiles built from those
 * lists. Closing a tile removes its list entries as well, and the last one to go hides the bar and
 * refreshes the home header. Tapping a category tile or a badge button ends in
 * OpenAlertCategoryList, which resets paging, switches panels and requests the videos.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The two alert bars of the home header, the badge buttons and the alert category list.</summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// The four category lists are parallel: index i in each describes the same alert. They must be
    /// cleared, added to and removed from together, or a tile would show the text or severity of
    /// another alert. The two app alert lists below follow the same rule.
    /// </summary>
    public List<string> CategoryAlertIDList = new();
    public List<string> CategoryAlertSeverityList = new();
    public List<string> CategoryAlertTextList = new();
    public List<string> CategoryAlertNameList = new();
    public List<string> NormalAlertTextList = new();
    public List<string> NormalAlertSeverityList = new();

    /// <summary>The app alert bar's tiles by the index of their entry in the two app alert lists.</summary>
    private readonly List<SceneObject> _normalAlertTiles = new();
    /// <summary>
    /// Name and id of the category whose list was opened last; both go back to empty when
    /// DisableCategoryAlertVideoListPanel runs.
    /// </summary>
    public string AlertCategoryName = "";
    public string AlertCategoryID = "";
    /// <summary>
    /// The last colour SetImageColor parsed; a rejected colour string leaves it as it was.
    /// </summary>
    public Color32 BackgroundColor;

    [SceneRef("template:CategoryAlertTile")] public SceneObject? CategoryAlertTile;
    [SceneRef("template:NormalAlertTile")] public SceneObject? NormalAlertTile;
    [SceneRef] public SceneObject? BriefingButton;
    [SceneRef] public SceneObject? SMSManualButton;
    [SceneRef("BriefingCategoryTilesList")] public SceneObject? Briefingcontent;
    [SceneRef] public SceneObject? BriefingLoadingObj;

    /// <summary>Severity icons: 0 highest, 1 high and medium, 2 low.</summary>
    public List<Sprite?> CatAlerticon = new();

    public void GetDataForMyCategoryAlerts(string data) =>
        GetDataForMyCategoryAlerts(JsonNodeReader.Parse(Videodata.BOMParsingData(data))["myCategoryAlerts"]);

    /// <summary>The category alerts of an answer already parsed: the array itself, so the answer is not read again.</summary>
    public void GetDataForMyCategoryAlerts(JNode alerts)
    {
        // The lists are emptied before reading, so a second answer replaces the first instead of
        // adding to it.
        CategoryAlertIDList.Clear();
        CategoryAlertSeverityList.Clear();
        CategoryAlertTextList.Clear();
        CategoryAlertNameList.Clear();
        foreach (var alert in alerts.Children)
        {
            var id = alert["categoryId"].Value;
            var severity = alert["alertSeverity"].Value;
            var text = alert["alertText"].Value;
            var name = alert["category"].Value;
            var pending = alert["pendingVideosCount"].Value;
            // One alert with a count that is no whole number is dropped; the others and the rest of the answer stand.
            if (!int.TryParse(pending, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                Services.LogError("category alert " + id + " dropped: its pending count is not a whole number");
                continue;
            }
            // The badge is set before the filter below, because the count matters even without a
            // tile: severity "none" with a count of "4" for "Briefing" adds nothing to the lists,
            // yet the badge shows 4.
            SetBadgesOnButtons(pending, id, name);
            if (!AlertSeverity.IsShown(severity, text)) continue;
            CategoryAlertIDList.Add(id);
            CategoryAlertSeverityList.Add(severity);
            CategoryAlertTextList.Add(text);
            CategoryAlertNameList.Add(name);
        }
        boolshowCategoryAlert = CategoryAlertIDList.Count > 0;
        if (boolshowCategoryAlert) setCategoryAlertData();
    }

    public void GetDataForNormalAlerts(string data) =>
        GetDataForNormalAlerts(JsonNodeReader.Parse(Videodata.BOMParsingData(data))["myAppAlert"]);

    /// <summary>The app alerts of an answer already parsed: the array itself.</summary>
    public void GetDataForNormalAlerts(JNode alerts)
    {
        NormalAlertTextList.Clear();
        NormalAlertSeverityList.Clear();
        foreach (var alert in alerts.Children)
        {
            var severity = alert["alertSeverity"].Value;
            var text = alert["alertText"].Value;
            if (!AlertSeverity.IsShown(severity, text)) continue;
            // Text and severity are added only after the filter has passed, which keeps both lists
            // the same length.
            NormalAlertTextList.Add(text);
            NormalAlertSeverityList.Add(severity);
        }
        boolshowNormalAlert = NormalAlertTextList.Count > 0;
        if (boolshowNormalAlert) SetNormalAlertData();
    }

    public void SetBadgesOnButtons(string PendingVideoCount, string Catid, string category)
    {
        // Throws on text that is no whole number. GetDataForMyCategoryAlerts has already tested
        // the string with the same number style and culture; any other caller must do likewise.
        var count = int.Parse(PendingVideoCount, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var button = category switch
        {
            "SMS Manuals" => SMSManualButton,
            "Briefing" => BriefingButton,
            _ => null,
        };
        // Categories other than the two named have no button, so they end here, as does a button
        // without a badge object.
        if (button?.Find("Body/Badge") is not { } badge) return;
        // Zero and negative counts hide the badge, so one left from an earlier answer disappears.
        if (count <= 0) { badge.SetActive(false); return; }
        badge.SetActive(true);
        if (badge.ChildCount > 0 && badge.GetChild(0).GetComponent<Text>() is { } label) label.Content = PendingVideoCount;
    }

    public void setCategoryAlertData()
    {
        if (CategoryAlertParent == null || CategoryAlertTile == null) return;
        ClearChildren(CategoryAlertParent);
        // Runs from the last entry to the first, so three alerts are instantiated in the order 2,
        // 1, 0.
        for (int i = CategoryAlertIDList.Count - 1; i >= 0; i--)
        {
            // Locals of the loop body, so the listeners below keep the values of their own tile.
            // Capturing i instead would leave them all with -1, its value once the loop has ended.
            var id = CategoryAlertIDList[i];
            var name = CategoryAlertNameList[i];
            var tile = SceneObject.Instantiate(CategoryAlertTile, CategoryAlertParent);
            tile.SetActive(true);
            tile.Rect.LocalScale = Vector2.One;
            // Both icon slots start hidden; only a known severity turns one of them on further
            // down.
            tile.GetChild(1).SetActive(false);
            tile.GetChild(3).SetActive(false);
            tile.Rect.OffsetMax = Vector2.Zero;
            tile.Rect.OffsetMin = new Vector2(0, -112);
            // The name carries the category id, which AlertTileCloseButtonPressed compares to find
            // the tiles to destroy. Renaming a tile would break closing it.
            tile.Name = id;

            var tap = tile.GetComponent<Button>()!;
            tap.OnClick.RemoveAllListeners();
            tap.OnClick.AddListener(() => OpenAlertCategoryList(name, id));
            var close = tile.GetChild(2).GetComponent<Button>()!;
            close.OnClick.RemoveAllListeners();
            close.OnClick.AddListener(() => AlertTileCloseButtonPressed(id));

            // The filter lets through severities the style table does not know. The buttons are
            // wired before this point, so such a tile can still be opened and closed.
            if (AlertSeverity.Style(CategoryAlertSeverityList[i]) is not { } style) continue;
            // For "low" this picks child 1 and hides child 3; for "high" it is the other way
            // round.
            var shown = tile.GetChild(style.LowSlot ? 1 : 3);
            shown.SetActive(true);
            tile.GetChild(style.LowSlot ? 3 : 1).SetActive(false);
            if (shown.GetComponent<Image>() is { } icon) icon.Sprite = SeverityIcon(style.IconIndex);
            SetImageColor(style.Colour, tile);
            WriteText(tile.GetChild(0), CategoryAlertTextList[i]);
        }
    }

    public void SetNormalAlertData()
    {
        if (NormalAlertParent == null || NormalAlertTile == null) return;
        ClearChildren(NormalAlertParent);
        _normalAlertTiles.Clear();
        // Filled by list index although the tiles are created back to front, so
        // _normalAlertTiles[i] belongs to NormalAlertTextList[i]. Adding tiles to the list as they
        // are created would reverse that match.
        var tiles = new SceneObject[NormalAlertTextList.Count];
        for (int i = NormalAlertTextList.Count - 1; i >= 0; i--)
        {
            var text = NormalAlertTextList[i];
            var tile = SceneObject.Instantiate(NormalAlertTile, NormalAlertParent);
            // Stored before the severity check can skip the rest, so the array has no gaps.
            tiles[i] = tile;
            tile.SetActive(true);
            tile.Rect.LocalScale = Vector2.One;
            tile.Rect.OffsetMax = Vector2.Zero;
            tile.Rect.OffsetMin = new Vector2(0, -112);
            var close = tile.GetChild(2).GetComponent<Button>()!;
            close.OnClick.RemoveAllListeners();
            // Two alerts may carry the same text: the button closes its own tile.
            close.OnClick.AddListener(() => CloseNormalAlertTile(tile));

            if (AlertSeverity.Style(NormalAlertSeverityList[i]) is not { } style) continue;
            var icon = tile.GetChild(1);
            if (icon.GetComponent<Image>() is { } image) image.Sprite = SeverityIcon(style.IconIndex);
            // Tints the icon child, whereas a category tile is tinted as a whole.
            SetImageColor(style.Colour, icon);
            WriteText(tile.GetChild(0), text);
        }
        _normalAlertTiles.AddRange(tiles);
    }

    public void SetImageColor(string bgcolor, SceneObject HomeObj)
    {
        // The leading # is required here, so a colour name such as "red" is ignored whatever the
        // parser would make of it.
        if (string.IsNullOrEmpty(bgcolor) || !bgcolor.StartsWith('#') || !HtmlColor.TryParse(bgcolor, out var colour)) return;
        BackgroundColor = colour;
        if (HomeObj.GetComponent<Image>() is { } image) image.Color = colour;
    }

    public void AlertTileCloseButtonPressed(string Id)
    {
        // Every tile of the id goes, so every entry of the id goes with them: no bar is left up without a tile.
        for (var at = CategoryAlertIDList.IndexOf(Id); at >= 0; at = CategoryAlertIDList.IndexOf(Id))
        {
            CategoryAlertIDList.RemoveAt(at);
            CategoryAlertSeverityList.RemoveAt(at);
            CategoryAlertTextList.RemoveAt(at);
            CategoryAlertNameList.RemoveAt(at);
        }
        if (CategoryAlertIDList.Count == 0)
        {
            CategoryAlertParent?.SetActive(false);
            boolshowCategoryAlert = false;
            SetHomePanelHeader();
        }
        if (CategoryAlertParent == null) return;
        // Loops over a copy, since destroying a tile may change the collection being read.
        foreach (var tile in CategoryAlertParent.Children.ToList())
            if (tile.Name == Id) SceneObject.Destroy(tile);
    }

    /// <summary>Closes the first app alert tile that shows the text.</summary>
    public void NormalAlertTileCloseButtonPressed(string text)
    {
        var at = NormalAlertTextList.IndexOf(text);
        if (at < 0) return;
        // An entry can exist without a tile, as when the bar's parent or template was missing at
        // build time; then only the list entry is removed.
        if (at < _normalAlertTiles.Count) CloseNormalAlertTile(_normalAlertTiles[at]);
        else RemoveNormalAlert(at);
    }

    private void CloseNormalAlertTile(SceneObject tile)
    {
        // The position is looked up at the time of the press, because earlier closings shift it:
        // with tiles A, B, C, closing A moves C from 2 to 1. A tile already closed is no longer
        // found, so a second press does nothing.
        var at = _normalAlertTiles.IndexOf(tile);
        if (at < 0) return;
        _normalAlertTiles.RemoveAt(at);
        SceneObject.Destroy(tile);
        RemoveNormalAlert(at);
    }

    private void RemoveNormalAlert(int at)
    {
        // The lists can be shorter than the tile list: an answer with no alert to show empties
        // them without rebuilding the tiles. Closing such a leftover tile removes no entry but
        // still hides the bar.
        if (at < NormalAlertTextList.Count)
        {
            NormalAlertTextList.RemoveAt(at);
            NormalAlertSeverityList.RemoveAt(at);
        }
        if (NormalAlertTextList.Count > 0) return;
        NormalAlertParent?.SetActive(false);
        boolshowNormalAlert = false;
        SetHomePanelHeader();
    }

    public void OpenAlertCategoryList(string categoryName, string CatID)
    {
        WriteText(BriefingHeading, categoryName);
        AlertCategoryName = categoryName;
        AlertCategoryID = CatID;
        var vd = _vd ?? Videodata.Instance;
        if (vd?.BriefingScrollView?.GetComponent<UpdateInfinteScrollVariable>() is { } paging)
        {
            // Paging restarts for the new category; otherwise the index reached in the previous
            // one would carry over.
            paging.index = 0;
            paging.GetDataFlag = true;
        }
        ClearChildren(Briefingcontent);
        EnableCategoryAlertVideoListPanel();
        // Requested last, because both the clearing above and EnableCategoryAlertVideoListPanel
        // empty the container and would wipe tiles already filled in.
        vd?.GetBriefingAssignedData(CatID, 0, Briefingcontent, vd.BriefingScrollView, BriefingLoadingObj);
    }

    public void BrefingButtonPressed() => OpenAlertCategoryByName("Briefing");

    public void SMSManualsButtonPressed() => OpenAlertCategoryByName("SMS Manuals");

    private void OpenAlertCategoryByName(string name)
    {
        var vd = Videodata.Instance;
        if (vd == null) return;
        // Names and ids are matched by position. A name that is not listed, or has no id at its
        // position, opens nothing.
        var at = vd.categories_List.IndexOf(name);
        if (at < 0 || at >= vd.categoryid_List.Count) return;
        OpenAlertCategoryList(name, vd.categoryid_List[at]);
    }

    public void EnableCategoryAlertVideoListPanel()
    {
        // An exception is logged and skips the remaining steps; panels already switched stay
        // switched.
        try
        {
            AppQuitBool = false;
            ShellPanel("EditProfilePopup")?.SetActive(false);
            ClearChildren(Briefingcontent);
            ShellPanel("VideoListPanel")?.SetActive(false);
            breifingPanel?.SetActive(true);
            Slide(u => u.breifingListComeInAnim(), null);
            foreach (var name in new[] { "Loginpanel", "HomePanel", "ProfilePanel" }) ShellPanel(name)?.SetActive(false);
            ShellPanel("footerPanel")?.SetActive(true);
            ShellPanel("SettingsPanel")?.SetActive(false);
            SetFooterButtonsUI("LibraryButton");
            SetReassignAssignButtontext();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void DisableCategoryAlertVideoListPanel()
    {
        try
        {
            // Forgets the open category before going back to the home panel.
            AlertCategoryName = "";
            AlertCategoryID = "";
            AppQuitBool = false;
            ShellPanel("EditProfilePopup")?.SetActive(false);
            breifingPanel?.Find("BreifingNoResultFoundPanel")?.SetActive(false);
            Slide(u => u.brefingListOutAnim(), null);
            breifingPanel?.SetActive(false);
            HomeButtonPressed();
            EnableHomePanel();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void ResetVerticalScrollVariables()
    {
        try
        {
            if (Verticalscrollview?.GetComponent<UpdateInfinteScrollVariable>() is not { } paging) return;
            paging.VerticalscrollBool = true;
            paging.verticalScrollIndex = 0;
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>The heading text of the alert category list.</summary>
    private SceneObject? BriefingHeading => breifingPanel?.Find("HeaderBackground/BriefingHeading");

    /// <summary>
    /// An index past the end of the icon list gives null, so a short list costs the icon, not the
    /// tile. Only the upper end is checked; the style table supplies 0 to 2.
    /// </summary>
    private Sprite? SeverityIcon(int index) => index < CatAlerticon.Count ? CatAlerticon[index] : null;

    private static void ClearChildren(SceneObject? container)
    {
        if (container == null) return;
        // A container with a recycled tile list is emptied through that list, and its children are
        // not destroyed here. Without one, or with no Instance, the children are destroyed one by
        // one from a copy.
        if (Instance?.RecycledTiles(container) is { } recycled)
        {
            recycled.Clear();
            return;
        }
        foreach (var child in container.Children.ToList()) SceneObject.Destroy(child);
    }

    /// <summary>
    /// Does nothing when the object is null or has no Text, so callers may pass the result of a
    /// failed lookup.
    /// </summary>
    private static void WriteText(SceneObject? obj, string value)
    {
        if (obj?.GetComponent<Text>() is { } text) text.Content = value;
    }
}
