using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>What the quiz changes on the main screen beyond the course page: the home row's completion count.</summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// The home row that holds the course counts one more completed course; the counter itself moves
    /// too, so that a second pass shows two more rather than one.
    /// </summary>
    internal void ShowQuizCompletionOnHomeRow(int i)
    {
        var vd = Store;
        var gd = _gd ?? GameData.Instance;
        var t = RowTotals;
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (vd.isAssigned_List[i] == "true")
        {
            RowTotals = t = t with { completedAssignedVideos = t.completedAssignedVideos + 1 };
            SetRowHeading(HomeRow.Assigned, (gd?.VantoAssignedText ?? "") + " (" + N(t.completedAssignedVideos) + "/ " + N(t.totalAssignedVideos) + ")");
        }
        else if (vd.isRequested_List[i] == "true")
        {
            RowTotals = t = t with { completedReqestedVideos = t.completedReqestedVideos + 1 };
            SetRowHeading(HomeRow.Requested, (gd?.ButtonTextLearningPathway ?? "") + " (" + N(t.completedReqestedVideos) + "/ " + N(t.totalRequestedVideos) + ")");
        }
        else if (vd.isLearningPathway_List[i] == "true")
        {
            RowTotals = t = t with { CompletedLearningPathwayVideo = t.CompletedLearningPathwayVideo + 1 };
            SetRowHeading(HomeRow.LearningPathway, "Learning Pathway (" + N(t.CompletedLearningPathwayVideo) + "/ " + N(t.TotalLearningPathwayVideos) + ")");
        }
        else if (vd.isUnderReview_List[i] == "1")
        {
            RowTotals = t = t with { CompletedUnderReviewVideos = t.CompletedUnderReviewVideos + 1 };
            SetRowHeading(HomeRow.UnderReview, "Under Review (" + N(t.CompletedUnderReviewVideos) + "/ " + N(t.TotalUnderReviewVideos) + ")");
        }
    }
}
