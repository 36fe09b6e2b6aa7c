using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

public partial class VideoAppStartScript
{
    /// <summary>Row templates of the points table, by user kind.</summary>
    public SceneObject? THScoreRowPrefab;
    public SceneObject? LearningPathwayNonThScoreRowPrefab;
    public SceneObject? NonTHScoreRowPrefab;

    private bool _dashboardTemplatesTaken;

    /// <summary>A dropdown that wakes without options shows an empty caption; the dashboard asks for "All" until one is chosen.</summary>
    private void DefaultCategoryLabels()
    {
        if (NonThCategoryDdlabelText is { Content: "" } own) own.Content = "All";
        if ((_vd ?? Videodata.Instance)?.categoryDDLabelText is { Content: "" } shared) shared.Content = "All";
    }

    /// <summary>Takes the dashboard templates and icons the scene gives, once; fields already set win.</summary>
    public void EnsureDashboardTemplates()
    {
        if (_dashboardTemplatesTaken) return;
        if (SceneRoot.GetComponentInChildren<DashboardTemplates>(true) is not { } t) return;
        _dashboardTemplatesTaken = true;
        LeaderboardRowPrefab ??= t.LeaderboardRow;
        LeaderboardFooterpanel ??= t.LeaderboardCumulative;
        THScoreRowPrefab ??= t.FullAccessPointsRow;
        LearningPathwayNonThScoreRowPrefab ??= t.IndividualPointsRow;
        NonTHScoreRowPrefab ??= t.NoPathwayPointsRow;
        QuestionImageDark ??= t.HelpClosedIcon ?? ShellSprites.Get("info");
        QuestionImageBlue ??= t.HelpOpenIcon ?? QuestionImageDark;
        if (ProfileButtonSprites.Count == 0 && t.TabSelected != null && t.TabIdle != null) ProfileButtonSprites = [t.TabSelected, t.TabIdle];
        // The question-mark button starts as the closed help's: a tap opens it.
        CloseInitiativeScorePopup();
    }
}
