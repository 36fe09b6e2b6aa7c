/*
 * Lets the learner tick several courses in the list and act on them together.
 * ReasignAssignVideosButtonClicked enters the mode: it wires the confirm button from the list's
 * heading, empties the lists, replaces the tile taps and swaps the headers. Each tap then adds or
 * removes one course in the ticked lists, which the confirm actions read later.
 * ADDPlayVideoListenersOnTiles gives the tiles their normal taps back, while ResetSelectionData
 * clears the lists, the label and any open popup, so a full exit needs both. SelectionscreenFlag
 * tells the pagers' callback whether new tiles should become check boxes.
 */
using System.Globalization;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Selection mode of the course list screen: the action button turns every tile into a check box, the
/// selection header counts the ticks, and leaving the mode gives every tile its normal tap back.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>Child of a list tile that carries the check box; its child 0 is the tick.</summary>
    public const int SelectionOverlayChild = 10;

    // Ticked courses, courses to reassign and courses to unlock: three parallel triples (id, status, category id).
    public readonly List<string> Selected_videoID_List = new();
    public readonly List<string> Selected_VideoStauts_List = new();
    public readonly List<string> Selected_CatId_List = new();
    public readonly List<string> ExpireVideoId_List = new();
    public readonly List<string> ExpireStatus_List = new();
    public readonly List<string> ExpireCat_List = new();
    public readonly List<string> UnLockvideoid_List = new();
    public readonly List<string> Unlockvideostatus_List = new();
    public readonly List<string> UnlockvideoCatID_List = new();

    /// <summary>The number of ticked courses: always the length of the ticked list, so it cannot drift.</summary>
    public int SelectionCount => Selected_videoID_List.Count;

    /// <summary>The pending assignment request was sent from selection mode.</summary>
    public bool MultiplereassignPopoup;

    /// <summary>The course whose page opens when the result popup closes.</summary>
    public string MultiplereassignVideoId = "";

    [SceneRef] public SceneObject? ReassignUnassignButton;
    [SceneRef] public SceneObject? AssignToMeButton;
    [SceneRef] public SceneObject? UnassignedToMeButton;

    /// <summary>
    /// Looked up by name at each use, so the header is found only once it sits under the list
    /// panel; until then the result is null and the callers skip it.
    /// </summary>
    private SceneObject? SelectionHeader => VideoListPanel?.Find("SelectionHeaderBackground");
    private SceneObject? NormalHeader => VideoListPanel?.Find("HeaderBackground");

    private void SetCountLabel(string text)
    {
        if (SelectionHeader is { ChildCount: > 0 } header && header.GetChild(0).GetComponent<Text>() is { } label) label.Content = text;
    }

    /// <summary>The count label as it reads now ("" before the mode was ever entered).</summary>
    public string SelectionCountLabel =>
        SelectionHeader is { ChildCount: > 0 } header && header.GetChild(0).GetComponent<Text>() is { } label ? label.Content : "";

    private void ShowSelectionHeader(bool selecting)
    {
        SelectionHeader?.SetActive(selecting);
        NormalHeader?.SetActive(!selecting);
    }

    /// <summary>
    /// Picks the check from the list's heading. "Trending" gives an "Assign" button whose confirm
    /// runs VerifyAssignedSelction; "Requested" gives "Reassign/ Unassign", with a confirm labelled
    /// "Reassign" that runs VerifyReAssignedSelction.
    /// </summary>
    public void SetReassignAssignButtontext()
    {
        try
        {
            var confirm = AssignToMeButton?.GetComponent<Button>();
            // Removed before the heading is looked at, so a repeated call does not stack a second
            // check, and a list without an action leaves the confirm button with none.
            confirm?.OnClick.RemoveAllListeners();
            if (SelectionRules.ActionFor(VideoListHeader) is not { } action)
            {
                ReassignUnassignButton?.SetActive(false);
                return;
            }
            ReassignUnassignButton?.SetActive(true);
            SetLabel(ReassignUnassignButton, action.ButtonLabel);
            if (action.Check == SelectionCheck.Reassign) confirm?.OnClick.AddListener(VerifyReAssignedSelction);
            else confirm?.OnClick.AddListener(VerifyAssignedSelction);
            SetLabel(AssignToMeButton, action.ConfirmLabel);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private static void SetLabel(SceneObject? button, string text)
    {
        if (button is { ChildCount: > 0 } && button.GetChild(0).GetComponent<Text>() is { } label) label.Content = text;
    }

    /// <summary>
    /// The order matters: callselectionFun empties the lists, so the count label written after it
    /// reads "0 Selected". The unassign button is decided last, from the same heading.
    /// </summary>
    public void ReasignAssignVideosButtonClicked()
    {
        try
        {
            SetReassignAssignButtontext();
            RemovePlayVideoListenersFromTile();
            callselectionFun();
            SetCountLabel(SelectionRules.CountLabel(SelectionCount));
            UnassignedToMeButton?.SetActive(SelectionRules.ShowsUnassign(VideoListHeader));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void RemovePlayVideoListenersFromTile()
    {
        try
        {
            var vd = Store;
            foreach (var tile in ListTiles())
            {
                var row = vd.IndexOfCourse(tile.Name);
                if (row >= 0 && IsRestrictedCourse(vd, row)) continue;
                tile.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void callselectionFun()
    {
        try
        {
            ClearAllSelectionLists();
            SelectionscreenFlag = true;
            AddSelectionListener();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void AddSelectionListener()
    {
        foreach (var tile in ListTiles()) MakeSelectable(tile);
        ShowSelectionHeader(true);
    }

    /// <summary>
    /// Also used for tiles that a pager adds later. The tap captures the tile and reads its name
    /// when tapped; the tick inside the overlay is left alone, so a tile that was already ticked
    /// stays so.
    /// </summary>
    private void MakeSelectable(SceneObject tile)
    {
        var tap = tile.GetComponent<Button>();
        if (tap != null)
        {
            tap.OnClick.RemoveAllListeners();
            tap.OnClick.AddListener(() => selectTilesForUnlock(tile));
        }
        tile.GetChild(SelectionOverlayChild).SetActive(true);
    }

    public void selectTilesForUnlock(SceneObject child)
    {
        try
        {
            var id = child.Name;
            var vd = Store;
            var row = vd.IndexOfCourse(id);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + id);
            var status = vd.VideoStatus_List[row];
            var categoryId = vd.categoryid_List[vd.IndexOfCategory(vd.videoCategory_List[row])];

            var tick = child.GetChild(SelectionOverlayChild).Child("Check");
            // The tick on screen decides the direction and the lists follow it. With courses A and
            // B ticked, tapping A finds position 0 and removes that position from all three lists,
            // leaving B at 0 in each.
            if (tick.ActiveSelf)
            {
                var at = Selected_videoID_List.IndexOf(id);
                if (at >= 0)
                {
                    Selected_videoID_List.RemoveAt(at);
                    Selected_VideoStauts_List.RemoveAt(at);
                    Selected_CatId_List.RemoveAt(at);
                }
                tick.SetActive(false);
            }
            else
            {
                // Guards against a second entry for a course whose tick is hidden while its id is
                // still listed.
                if (!Selected_videoID_List.Contains(id))
                {
                    Selected_videoID_List.Add(id);
                    Selected_VideoStauts_List.Add(status);
                    Selected_CatId_List.Add(categoryId);
                }
                tick.SetActive(true);
            }
            SetCountLabel(SelectionRules.CountLabel(SelectionCount));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Called by the list pagers with the course ids of the page they just added: while selecting, those
    /// tiles become check boxes too. Ticks, lists and count stay as they are.
    /// </summary>
    public void RemovePagingscrollviewTilesFun(List<string> ids)
    {
        try
        {
            if (!SelectionscreenFlag) return;
            foreach (var tile in ListTiles())
                if (ids.Contains(tile.Name)) MakeSelectable(tile);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Ends selection mode on the tiles and headers but leaves the ticked lists as they are;
    /// ResetSelectionData empties those. A course missing from the store, or a status or access
    /// type that is not a whole number, stops the loop and is logged.
    /// </summary>
    public void ADDPlayVideoListenersOnTiles()
    {
        try
        {
            SetCountLabel(SelectionRules.CountLabel(0));
            SelectionscreenFlag = false;
            ShowSelectionHeader(false);
            var vd = Store;
            foreach (var tile in ListTiles())
            {
                var row = vd.IndexOfCourse(tile.Name);
                if (row < 0) throw new InvalidOperationException("course not in the store: " + tile.Name);
                var status = int.Parse(vd.VideoStatus_List[row], NumberStyles.Integer, CultureInfo.InvariantCulture);
                // Access comes first: a restricted course gets the restricted popup whatever its
                // status. Otherwise status 4 opens the reassign popup, or the contact popup for a
                // demo user, and status 5 the quiz start.
                var tap = SelectionRules.RestoredTap(status, IsRestrictedCourse(vd, row), ViewDemoScript.ISDemoUser);
                var button = tile.GetComponent<Button>();
                if (button != null)
                {
                    button.OnClick.RemoveAllListeners();
                    var id = tile.Name;
                    button.OnClick.AddListener(() => OpenRestoredTap(tap, id));
                }
                var overlay = tile.GetChild(SelectionOverlayChild);
                overlay.SetActive(false);
                // Child 0 of the overlay is the tick; hiding it here keeps it in step with the
                // count of 0 and lets the next selection start with no ticks on screen.
                overlay.GetChild(0).SetActive(false);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Has its own try because it runs later, from the tap, when the try in
    /// ADDPlayVideoListenersOnTiles has long been left.
    /// </summary>
    private void OpenRestoredTap(ListTileTap tap, string id)
    {
        try
        {
            switch (tap)
            {
                case ListTileTap.RestrictedPopup: OpenRestricCourseAccessPopup(); break;
                case ListTileTap.QuizStart: OpenQuizStart(id); break;
                case ListTileTap.ContactPopup: ViewDemoScript.Instance?.EnableContactPopupForCourse(); break;
                case ListTileTap.ExpiredPopup: EnableExpireVideoPopup(id); break;
                case ListTileTap.UnlockPopup: EnableUnlockVideoPopup(id); break;
                default: poulateOtherVideoList(id); break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Clears what the mode leaves behind and can be called when nothing is open, since the popups
    /// are closed only if active. CloseErrorPopup also opens the course page still waiting in
    /// MultiplereassignVideoId, if there is one. Tile taps are not restored here.
    /// </summary>
    public void ResetSelectionData()
    {
        try
        {
            MultiplereassignPopoup = false;
            ShowSelectionHeader(false);
            SelectionscreenFlag = false;
            SetCountLabel("");
            ClearAllSelectionLists();
            if (UnassignedAssignedErrorPopup is { ActiveSelf: true }) CloseErrorPopup();
            if (UnassignedAssignedConfirmPopup is { ActiveSelf: true }) StartAnimationPanel(UnassignedAssignedConfirmPopup, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ClearAllSelectionLists()
    {
        Selected_videoID_List.Clear();
        Selected_VideoStauts_List.Clear();
        Selected_CatId_List.Clear();
        ClearAssignmentLists();
    }

    /// <summary>Empties the reassign and unlock lists (the assign answer does this after it used them).</summary>
    public void ClearAssignmentLists()
    {
        ExpireVideoId_List.Clear();
        ExpireStatus_List.Clear();
        ExpireCat_List.Clear();
        UnLockvideoid_List.Clear();
        Unlockvideostatus_List.Clear();
        UnlockvideoCatID_List.Clear();
    }

    /// <summary>Sign-out: the next user starts with nothing ticked.</summary>
    public void ClearSelectionForSignOut()
    {
        MultiplereassignPopoup = false;
        // Without this, closing the result popup after the next sign-in could open the previous
        // user's course.
        MultiplereassignVideoId = "";
        ClearAllSelectionLists();
    }

    /// <summary>
    /// A recycling list gives its shown tiles, a plain list its children without those about to be
    /// destroyed, and no list gives nothing. ToList takes a snapshot, so the callers loop over a
    /// fixed set while they change tiles.
    /// </summary>
    private IEnumerable<SceneObject> ListTiles() =>
        RecycledTiles(VideoListContent) is { } recycled ? recycled.ShownTiles.ToList()
        : VideoListContent == null ? [] : VideoListContent.Children.Where(t => !t.IsPendingDestroy).ToList();

    private bool IsRestrictedCourse(Videodata vd, int row) =>
        HomeTileRules.IsRestricted(int.Parse(vd.courseaccessType_List[row], NumberStyles.Integer, CultureInfo.InvariantCulture), userAccessType);
}
