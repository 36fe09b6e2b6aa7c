/*
 * Shows one course in a popup, either to request a locked course or to assign an expired one
 * again, and turns the confirming tap into a call to the store. No separate field remembers the
 * course: opening writes its id into the dialog's name, and the request methods read it back from
 * there. They then fill the same lists that selection mode uses for many courses, here with one
 * entry. Each step catches and logs its own failures, so callers see no exception.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The unlock popup of a locked course and the reassign popup of an expired one. While open, the dialog
/// object carries the course id as its name; closed, it is named "ImageDialog".
/// </summary>
public partial class VideoAppStartScript
{
    public const string ClosedDialogName = "ImageDialog";

    /// <summary>Child 1 is the dialog: course name (3), category (4), points note (7).</summary>
    [SceneRef] public SceneObject? UnlockVideoPopup;
    [SceneRef] public Image? UnlockVideoImage;
    [SceneRef] public SceneObject? ExpireVideoPopup;
    [SceneRef] public Image? ExpireVideoImage;

    public void EnableUnlockVideoPopup(string id) => OpenCoursePopup(UnlockVideoPopup, UnlockVideoImage, id, reassign: false);

    public void EnableExpireVideoPopup(string id) => OpenCoursePopup(ExpireVideoPopup, ExpireVideoImage, id, reassign: true);

    /// <summary>
    /// Serves both popups, so both dialogs need the same child names. An id missing from the store
    /// throws before the popup is shown, and the catch turns that into a log entry.
    /// </summary>
    private void OpenCoursePopup(SceneObject? popup, Image? picture, string id, bool reassign)
    {
        try
        {
            var vd = Store;
            var row = vd.IndexOfCourse(id);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + id);
            var images = _IMGC ?? ImageController.Instance;
            images?.DownloadOrLoadImage(ImageController.CachePath(id), picture, vd.videothumbnailUrl_List[row], images.DefaultVideoImage);
            StartAnimationPanel(popup, "Show", 0);
            // the dialog (the popup's second child) carries the course id as its name while open
            var dialog = popup!.GetChild(1);
            var underReview = vd.videoCategoryID_List[row] == ((_gd ?? GameData.Instance)?.under_review_category_id ?? "");
            SetTextOf(dialog.Child("PointsNote"), SelectionRules.PointsNote(underReview, vd.VideoPoints_List[row], reassign));
            dialog.Name = id;
            SetTextOf(dialog.Child("CourseName"), vd.videoName_List[row]);
            SetTextOf(dialog.Child("CategoryName"), SelectionRules.ShortCategory(vd.videoCategory_List[row]));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public const string UnknownCategoryText = "This course cannot be requested: its category is not known.";

    /// <summary>
    /// Takes the course from the dialog's name, so it must run while the popup is open; after
    /// closing, the name is ClosedDialogName and no longer a course id.
    /// </summary>
    public void RequestToUnlockVideo()
    {
        try
        {
            var vd = Store;
            var id = UnlockVideoPopup!.GetChild(1).Name;
            var row = vd.IndexOfCourse(id);
            if (row < 0) throw new InvalidOperationException("course not in the store: " + id);
            // A course of a category the library does not list still carries its own category id.
            var category = vd.IndexOfCategory(vd.videoCategory_List[row]);
            var categoryId = category >= 0 ? vd.categoryid_List[category] : vd.videoCategoryID_List[row];
            // The text "null" counts as missing too. The learner sees the refusal, and the throw
            // then leaves the method before the lists change or anything is sent.
            if (categoryId is "" or "null")
            {
                ShowAssignmentRefusal(UnknownCategoryText);
                throw new InvalidOperationException("course without a category id: " + id);
            }
            var status = vd.VideoStatus_List[row];
            // The three lists are emptied and refilled together, so position 0 describes the same
            // course in each and leftovers of an earlier request are not sent along.
            UnLockvideoid_List.Clear();
            UnlockvideoCatID_List.Clear();
            Unlockvideostatus_List.Clear();
            UnLockvideoid_List.Add(id);
            UnlockvideoCatID_List.Add(categoryId);
            Unlockvideostatus_List.Add(status);
            vd.SendRequestToUnlockVideo();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void RequestToReassignExpireVideo()
    {
        try
        {
            var id = ExpireVideoPopup!.GetChild(1).Name;
            ExpireVideoId_List.Clear();
            ExpireVideoId_List.Add(id);
            Store.SendRequestToReassignExpireVideo();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableUnloackVideoPopup() => CloseCoursePopup(UnlockVideoPopup, UnlockVideoImage);

    public void DisableExpireVideoPopup() => CloseCoursePopup(ExpireVideoPopup, ExpireVideoImage);

    private void CloseCoursePopup(SceneObject? popup, Image? picture)
    {
        try
        {
            if (picture != null) picture.Sprite = (_IMGC ?? ImageController.Instance)?.DefaultVideoImage;
            popup!.GetChild(1).Name = ClosedDialogName;
            StartAnimationPanel(popup, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void playVideoOnAssignmentandReassignment(string Videoid)
    {
        try
        {
            poulateOtherVideoList(Videoid);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Runs after a failure too, because it stands outside the try; a page that could not open
        // is not tried again when the result popup closes.
        MultiplereassignVideoId = "";
    }
}
