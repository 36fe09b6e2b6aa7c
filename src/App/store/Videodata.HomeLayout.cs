/*
 * Maps each home row to its id list, course count, empty flag, canvas and scroll view, and uses
 * these to lay out the home screen. The feed answers reset and fill the counts, then call
 * SetHomepanelTilesWithData, which shows the filled rows and records the others as empty. It hands
 * over to SetHomepanelTilesWithoutData, which hides the flagged rows and ends with the no-data
 * panel. The header and text helpers stand apart from that path.
 */
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>Home rows: which are shown and in what order, their button texts and the home header.</summary>
public sealed partial class Videodata
{
    /// <summary>
    /// Hands out the store's own list, not a copy: ReadBuckets clears it in place when rows are
    /// rebuilt, so a caller's change alters the row. The default arm serves Favourites.
    /// </summary>
    public List<string> RowIds(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewVideoDataList,
        HomeRow.Assigned => assinedVideoDataList,
        HomeRow.LearningPathway => LearningPathwayVideoDataList,
        HomeRow.Requested => requestedVideoDataList,
        HomeRow.NewUploads => newUploadVideoDataList,
        HomeRow.Trending => trendingVideoDataList,
        _ => favoriteVideoDataList,
    };

    /// <summary>
    /// Kept apart from the length of RowIds: ReadBuckets always sets the count back to 0 but clears
    /// the ids only on a rebuild, so the two need not agree.
    /// </summary>
    public int RowCount(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewCount,
        HomeRow.Assigned => AssignedCount,
        HomeRow.LearningPathway => LearningPathwayCount,
        HomeRow.Requested => requestedCount,
        HomeRow.NewUploads => newUploadCount,
        HomeRow.Trending => TrendingCount,
        _ => Favouritecount,
    };

    private void SetRowCount(HomeRow row, int value)
    {
        switch (row)
        {
            case HomeRow.UnderReview: UnderReviewCount = value; break;
            case HomeRow.Assigned: AssignedCount = value; break;
            case HomeRow.LearningPathway: LearningPathwayCount = value; break;
            case HomeRow.Requested: requestedCount = value; break;
            case HomeRow.NewUploads: newUploadCount = value; break;
            case HomeRow.Trending: TrendingCount = value; break;
            default: Favouritecount = value; break;
        }
    }

    /// <summary>
    /// Holds what the last layout pass decided, so it can lag behind RowCount until
    /// SetHomepanelTilesWithData runs again. Favourites uses RecommendedFlag.
    /// </summary>
    public bool RowEmptyFlag(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewFlag,
        HomeRow.Assigned => AssignFlag,
        HomeRow.LearningPathway => LearningPathwayFlag,
        HomeRow.Requested => RequestedFlag,
        HomeRow.NewUploads => NewUploadFlag,
        HomeRow.Trending => TrendingFlag,
        _ => RecommendedFlag,
    };

    private void SetRowEmptyFlag(HomeRow row, bool value)
    {
        switch (row)
        {
            case HomeRow.UnderReview: UnderReviewFlag = value; break;
            case HomeRow.Assigned: AssignFlag = value; break;
            case HomeRow.LearningPathway: LearningPathwayFlag = value; break;
            case HomeRow.Requested: RequestedFlag = value; break;
            case HomeRow.NewUploads: NewUploadFlag = value; break;
            case HomeRow.Trending: TrendingFlag = value; break;
            default: RecommendedFlag = value; break;
        }
    }

    public SceneObject? RowCanvas(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewVideoCanvas,
        HomeRow.Assigned => AssignedVideoCanvas,
        HomeRow.LearningPathway => LearningPathwayCanvas,
        HomeRow.Requested => RequestedVideoCanvas,
        HomeRow.NewUploads => NewUploadVideoCanvas,
        HomeRow.Trending => TrendingVideoCanvas,
        _ => FavouriteVideoCanvas,
    };

    public SceneObject? RowScrollView(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewScrollView,
        HomeRow.Assigned => AssignScrollView,
        HomeRow.LearningPathway => LearningPathwayScrollView,
        HomeRow.Requested => RequestedScrollView,
        HomeRow.NewUploads => NewUploadScrollView,
        HomeRow.Trending => TrendingScrollView,
        _ => FavScrollView,
    };

    /// <summary>
    /// The array order matters, since the layout loops turn it into the order on screen.
    /// </summary>
    private IReadOnlyList<HomeRow> RowsOfUser() => Gd.isCollaborator_User ? HomeRows.Collaborator : HomeRows.All;

    /// <summary>Shows the rows with courses first, in the fixed order, and hides the empty ones behind them.</summary>
    public void SetHomepanelTilesWithData()
    {
        try
        {
            var demo = IsDemoUser();
            foreach (var row in RowsOfUser())
            {
                var canvas = RowCanvas(row);
                var count = RowCount(row);
                // The pattern reads as demo and (NewUploads or Trending): a demo user has both
                // rows flagged empty whatever their counts, so the second pass hides them.
                if (demo && row is HomeRow.NewUploads or HomeRow.Trending)
                {
                    if (count > 0)
                    {
                        canvas?.SetActive(false);
                        canvas?.SetAsLastSibling();
                    }
                    SetRowEmptyFlag(row, true);
                    continue;
                }
                if (count > 0)
                {
                    canvas?.SetActive(true);
                    // Moving each filled row to the end in turn leaves them in enum order. With
                    // courses only in Assigned and Trending, Assigned moves last, then Trending
                    // moves behind it, and the empty rows follow in the next pass.
                    canvas?.SetAsLastSibling();
                    SetRowEmptyFlag(row, false);
                }
                else
                {
                    SetRowEmptyFlag(row, true);
                }
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Outside the try, so it runs even after a failure above; rows the loop did not reach then
        // keep their earlier flags.
        SetHomepanelTilesWithoutData();
    }

    /// <summary>
    /// Relies on the flags set by SetHomepanelTilesWithData, so call it after them.
    /// </summary>
    public void SetHomepanelTilesWithoutData()
    {
        try
        {
            foreach (var row in RowsOfUser())
            {
                if (!RowEmptyFlag(row)) continue;
                var canvas = RowCanvas(row);
                canvas?.SetAsLastSibling();
                canvas?.SetActive(false);
            }
            // These four rows are outside the collaborator's list, so neither loop touches them
            // and they must be switched off here.
            if (Gd.isCollaborator_User)
                foreach (var row in new[] { HomeRow.LearningPathway, HomeRow.Requested, HomeRow.NewUploads, HomeRow.Trending })
                    RowCanvas(row)?.SetActive(false);
            SetHomepanelNoDataMessage();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// One course in any of the seven rows is enough to hide the panel.
    /// </summary>
    public void SetHomepanelNoDataMessage() =>
        NoDataOnHomePagePanel?.SetActive(HomeRows.All.All(row => RowCount(row) == 0));

    /// <summary>"label (completed/ total)": the completed count first, then a slash and a space.</summary>
    public static string RowButtonText(string label, string completed, string total) =>
        label + " (" + completed + "/ " + total + ")";

    /// <summary>
    /// The text "120" gives "Library (120 Courses)", with the bracketed part in size 35.
    /// </summary>
    public static string LibraryHeadingText(string totalCourses) =>
        "Library<size='35'> (" + totalCourses + " Courses) </size>";

    /// <summary>Organisation, name and rank, and the user's picture in the home header.</summary>
    public void SetUserImageAndName()
    {
        try
        {
            var gd = Gd;
            // Without a main screen this throws into the catch below, so the header stays
            // unchanged and only a log line is written.
            var shell = Shell ?? throw new InvalidOperationException("no main screen");
            shell.SetHomeHeaderTexts(gd.Organization, gd.ProfileUsername + "\n<size='25'>" + gd.rank + "</size>");
            // Both an empty address and the text "false" count as no picture, and the empty
            // address selects the default one.
            if (gd.profileURL is "" or "false")
                shell.ShowHomeUserPicture("", "");
            else
                shell.ShowHomeUserPicture(
                    Services.DataFolder.FullPath("/thumbnail/image_" + SafeName.Segment(gd.userFirstName)), gd.profileURL);
        }
        catch (Exception e)
        {
            Services.Log.Write("exception:- " + e.Message);
        }
    }
}
