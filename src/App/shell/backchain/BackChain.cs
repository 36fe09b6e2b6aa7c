namespace Brelmont.Scripts;

/// <summary>What the back key can see and do on the main screen.</summary>
public interface IBackScreens
{
    bool CoursePageOpen { get; }
    bool LibraryOpen { get; }
    bool CourseListOpen { get; }
    bool SearchOpen { get; }
    bool SearchFiltersOpen { get; }
    bool HelpPlayerOpen { get; }
    bool AnyMainScreenOpen { get; }
    bool MicrosoftSignInOpen { get; }
    bool ScormPlayerOpen { get; }
    bool OnHome { get; }
    bool SurveyOpen { get; }
    bool CoursePlaying { get; }

    /// <summary>The name of the popup or floating panel on top of everything, or null.</summary>
    string? TopmostPopup { get; }

    /// <summary>Dismisses the topmost popup as its own close button would.</summary>
    void CloseTopmostPopup();
    void LeaveCoursePage();
    void ShowLibrary();
    void CloseSearchFilters();
    void CloseSearch();
    void CloseHelpPlayer();
    void CloseOtherCategoriesPopup();
    void CloseAccountDeletionPopups();
    void CloseLeaderboards();
    void CloseMicrosoftSignIn();
    void CloseScormPlayer();
    void ReturnHome();
    void StopCourse();
    void AskToQuit();
}

/// <summary>Which step of the chain took the key.</summary>
public enum BackStep
{
    ClosedPopup, LeftCoursePage, ClosedCourseList, ClosedSearchFilters, ClosedSearch, ClosedHelpPlayer,
    ClosedMicrosoftSignIn, ClosedScormPlayer, ReturnedHome, AskedToQuit,
}

/// <summary>
/// The back key walks one fixed chain: the first open screen handles it. The popup on top of everything
/// (the quit question, a menu, a viewer) goes first, so the key never acts on what lies under it.
/// Popups that float over a screen are closed on the way without ending the chain.
/// </summary>
public static class BackChain
{
    public static BackStep Run(IBackScreens s)
    {
        if (s.TopmostPopup != null) { s.CloseTopmostPopup(); return BackStep.ClosedPopup; }
        if (s.CoursePageOpen) { s.LeaveCoursePage(); return BackStep.LeftCoursePage; }
        if (s.LibraryOpen && s.CourseListOpen && !s.SearchOpen) { s.ShowLibrary(); return BackStep.ClosedCourseList; }
        if (s.SearchFiltersOpen) { s.CloseSearchFilters(); return BackStep.ClosedSearchFilters; }
        if (s.SearchOpen) { s.CloseSearch(); return BackStep.ClosedSearch; }
        if (s.HelpPlayerOpen) { s.CloseHelpPlayer(); return BackStep.ClosedHelpPlayer; }

        s.CloseOtherCategoriesPopup();
        s.CloseAccountDeletionPopups();
        s.CloseLeaderboards();

        // on the login screen too the key asks first: a stray Escape must not close the app
        if (!s.AnyMainScreenOpen) { s.AskToQuit(); return BackStep.AskedToQuit; }
        if (s.MicrosoftSignInOpen) { s.CloseMicrosoftSignIn(); return BackStep.ClosedMicrosoftSignIn; }
        if (s.ScormPlayerOpen) { s.CloseScormPlayer(); return BackStep.ClosedScormPlayer; }
        if (!s.OnHome || s.SurveyOpen) { s.ReturnHome(); return BackStep.ReturnedHome; }
        if (s.CoursePlaying) s.StopCourse();
        s.AskToQuit();
        return BackStep.AskedToQuit;
    }
}
