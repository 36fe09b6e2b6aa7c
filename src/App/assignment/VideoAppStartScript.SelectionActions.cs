/*
 * Turns the ticked courses into a request and reports what came of it. The three Verify...Selction
 * methods all go through Check, which opens the confirm popup and ties its button to the matching
 * action; that action prepares the lists it needs, calls the store and closes the popup. The other
 * popup is shared by the empty-selection message, refusals and results, so each use sets its
 * message, icon and button listeners anew. OpenResultPopup also ends selection mode.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The selection header's actions: check that something is ticked, ask for confirmation, hand the ticked
/// courses to the course store, and show the server's answer in the result popup.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>Child 1 is the dialog: title (0), body (1), confirm button (2).</summary>
    [SceneRef] public SceneObject? UnassignedAssignedConfirmPopup;

    /// <summary>The empty-selection and result popup. Child 1 is the dialog: message (0), button (1).</summary>
    [SceneRef] public SceneObject? UnassignedAssignedErrorPopup;

    public bool ResultPopupShown => UnassignedAssignedErrorPopup is { ActiveSelf: true };

    public void VerifyReAssignedSelction() => Check(SelectionCheck.Reassign, VerifySelectedVideosForReAssigned);

    public void VerifyAssignedSelction() => Check(SelectionCheck.Assign, VerifySelectedVideosForAssigned);

    public void VerifyUnassignedSelction() => Check(SelectionCheck.Unassign, UnassignedConfirmButtonClicked);

    /// <summary>
    /// Counts the ticks at the moment of the tap, so a confirm is offered only when something is
    /// selected. For Reassign, 0 ticks gives the "Please select atleast one course to reassign"
    /// message, 1 gives the title "Reassign 1 course?" and 3 gives "Reassign 3 courses?".
    /// </summary>
    private void Check(SelectionCheck check, Action confirm)
    {
        try
        {
            var n = SelectionCount;
            if (n < 1)
            {
                // Sets the tick again, since a refusal may have left the warning picture in the
                // shared popup.
                SetResultIcon("icon_check");
                OpenErrorPopup();
                var dialog = UnassignedAssignedErrorPopup!.Child("Card");
                var button = dialog.Child("OkButton").GetComponent<Button>()!;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(CloseErrorPopup);
                SetTextOf(dialog.Child("Message"), SelectionRules.EmptySelectionText(check));
                return;
            }
            OpenUnassignedAssignedConfirmPopup();
            var card = UnassignedAssignedConfirmPopup!.Child("Card");
            var question = SelectionRules.Question(check, n);
            SetTextOf(card.Child("Title"), question.Title);
            SetTextOf(card.Child("Body"), question.Body);
            var ok = card.Child("ConfirmButton").GetComponent<Button>()!;
            // The same button serves all three checks; without the removal an earlier check's
            // action would run along with this one.
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(() => confirm());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void VerifySelectedVideosForReAssigned()
    {
        try
        {
            for (var i = 0; i < Selected_VideoStauts_List.Count; i++)
            {
                ExpireVideoId_List.Add(Selected_videoID_List[i]);
                ExpireStatus_List.Add(Selected_VideoStauts_List[i]);
                ExpireCat_List.Add(Selected_CatId_List[i]);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        unlockPopupReAssignButtonClicked();
    }

    public void unlockPopupReAssignButtonClicked()
    {
        try
        {
            if (Selected_videoID_List.Count > 0)
            {
                // Set before sending, so that it is already true when the answer is handled.
                MultiplereassignPopoup = true;
                Store.SendRequestToReassignExpireVideo();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Outside the try, so the confirm popup goes away whether or not the request could be
        // sent.
        CloseUnassignedAssignedConfirmPopup();
    }

    /// <summary>
    /// Splits the ticked courses by status: "4" goes to the reassign lists, "0" to the unlock lists
    /// and other statuses to neither. Ticks with statuses "4", "0" and "5" give one course to
    /// reassign and one to unlock, and leave the third out. Each triple is filled in one go so that
    /// id, status and category stay matched by position.
    /// </summary>
    public void VerifySelectedVideosForAssigned()
    {
        try
        {
            for (var i = 0; i < Selected_VideoStauts_List.Count; i++)
            {
                var status = Selected_VideoStauts_List[i];
                if (status == "4")
                {
                    ExpireVideoId_List.Add(Selected_videoID_List[i]);
                    ExpireStatus_List.Add(status);
                    ExpireCat_List.Add(Selected_CatId_List[i]);
                }
                else if (status == "0")
                {
                    UnLockvideoid_List.Add(Selected_videoID_List[i]);
                    Unlockvideostatus_List.Add(status);
                    UnlockvideoCatID_List.Add(Selected_CatId_List[i]);
                }
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        unlockPopupAssignButtonClicked();
    }

    public void unlockPopupAssignButtonClicked()
    {
        try
        {
            if (Selected_videoID_List.Count > 0)
            {
                MultiplereassignPopoup = true;
                Store.SendRequestToAssignReassignVideo();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        CloseUnassignedAssignedConfirmPopup();
    }

    public void UnassignedConfirmButtonClicked()
    {
        try
        {
            // Like the other confirms: nothing ticked sends nothing (an empty list would reach the server).
            if (Selected_videoID_List.Count > 0) Store.RequestToSelfUnassignedVideo();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        CloseUnassignedAssignedConfirmPopup();
    }

    public void OpenUnassignedAssignedConfirmPopup() => StartAnimationPanel(UnassignedAssignedConfirmPopup, "Show", 0);

    public void CloseUnassignedAssignedConfirmPopup()
    {
        if (UnassignedAssignedConfirmPopup is { ActiveSelf: true }) StartAnimationPanel(UnassignedAssignedConfirmPopup, "Hide", 1);
    }

    public void OpenErrorPopup() => StartAnimationPanel(UnassignedAssignedErrorPopup, "Show", 0);

    public void CloseErrorPopup()
    {
        try
        {
            StartAnimationPanel(UnassignedAssignedErrorPopup, "Hide", 1);
            if (MultiplereassignVideoId != "")
            {
                var id = MultiplereassignVideoId;
                // Emptied before the page opens, so a second close, which ResetSelectionData makes
                // if the popup is still active, does not open the page again.
                MultiplereassignVideoId = "";
                poulateOtherVideoList(id);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// A single-course unlock or reassign that the server refused or that failed: its message, or the general
    /// one when it sent none, in the shared popup; nothing else changes and no selection is involved.
    /// </summary>
    public void ShowAssignmentRefusal(string message)
    {
        try
        {
            // A message already on screen stays; the later refusal is dropped rather than
            // replacing text and listeners the learner has not yet confirmed.
            if (ResultPopupShown) return;
            OpenErrorPopup();
            var dialog = UnassignedAssignedErrorPopup!.Child("Card");
            var button = dialog.Child("OkButton").GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(CloseErrorPopup);
            SetTextOf(dialog.Child("Message"), message);
            SetResultIcon("icon_alert");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The shared popup's picture: a warning for a refusal, the tick otherwise.</summary>
    private void SetResultIcon(string sprite)
    {
        // If the icon object, its image or the sprite is missing, the picture stays as it was and
        // the message still shows.
        if (UnassignedAssignedErrorPopup?.FindDeep("Icon")?.GetComponent<Image>() is { } icon &&
            Brelmont.Engine.Runtime.EngineCore.Current?.Sprites.Get(sprite) is { } picture)
            icon.Sprite = picture;
    }

    public void OpenReAssignedSuccessPopup(string message) => OpenResultPopup(message, failed: false);

    public void OpenUNAssignedSuccessPopup(string message) => OpenResultPopup(message, failed: false);

    /// <summary>The result of a selection's action: the tick when it went through, the warning when it did not.</summary>
    internal void OpenResultPopup(string message, bool failed)
    {
        try
        {
            SetResultIcon(failed ? "icon_alert" : "icon_check");
            OpenErrorPopup();
            // Ends selection mode at once, behind the popup: the tiles get their normal taps and
            // the normal header returns. The ticked lists stay filled until the learner confirms.
            ADDPlayVideoListenersOnTiles();
            var dialog = UnassignedAssignedErrorPopup!.Child("Card");
            var button = dialog.Child("OkButton").GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(CloseErrorPopup);
            // Besides closing, the button of a result also clears the lists, the label and
            // MultiplereassignPopoup; after an empty-selection message or a refusal it only
            // closes, so ticks survive those.
            button.OnClick.AddListener(ResetSelectionData);
            SetTextOf(dialog.Child("Message"), message);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
