using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>What the quiz changes on the main screen beyond the course page: the home row's completion count.</summary>
public partial class VideoAppStartScript
{
    /// <summary>The home row that holds the course shows one more completed course; the counters stay.</summary>
    internal void ShowQuizCompletionOnHomeRow(int i)
    {
        var vd = Store;
        var gd = _gd ?? GameData.Instance;
        var t = RowTotals;
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (vd.isAssigned_List[i] == "true")
            SetRowHeading(HomeRow.Assigned, (gd?.VantoAssignedText ?? "") + " (" + N(t.completedAssignedVideos + 1) + "/ " + N(t.totalAssignedVideos) + ")");
        else if (vd.isRequested_List[i] == "true")
            SetRowHeading(HomeRow.Requested, (gd?.ButtonTextLearningPathway ?? "") + " (" + N(t.completedReqestedVideos + 1) + "/ " + N(t.totalRequestedVideos) + ")");
        else if (vd.isLearningPathway_List[i] == "true")
            SetRowHeading(HomeRow.LearningPathway, "Learning Pathway (" + N(t.CompletedLearningPathwayVideo + 1) + "/ " + N(t.TotalLearningPathwayVideos) + ")");
        else if (vd.isUnderReview_List[i] == "1")
            SetRowHeading(HomeRow.UnderReview, "Under Review (" + N(t.CompletedUnderReviewVideos + 1) + "/ " + N(t.TotalUnderReviewVideos) + ")");
    }
}
