namespace Brelmont.Scripts;

/// <summary>What the back key can see and do on the main screen.</summary>
public interface IBackScreens
{
    /// <summary>A text field has the keyboard; it leaves the field on the key itself.</summary>
    bool FieldFocused { get; }

    /// <summary>The course player covers the whole window.</summary>
    bool PlayerFullScreen { get; }

    /// <summary>The name of the topmost screen that has a back control of its own, or null.</summary>
    string? ScreenWithBackControl { get; }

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
    void LeaveFullScreen();

    /// <summary>Presses the topmost screen's own back control.</summary>
    void PressScreenBack();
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
    void Quit();
}

/// <summary>Which step of the chain took the key.</summary>
public enum BackStep
{
    LeftField, ClosedPopup, LeftFullScreen, PressedScreenBack, LeftCoursePage, ClosedCourseList, ClosedSearchFilters, ClosedSearch, ClosedHelpPlayer,
    ClosedMicrosoftSignIn, ClosedScormPlayer, ReturnedHome, AskedToQuit, Quit,
}

/// <summary>
/// The back key takes one step a press: out of the focused field, else the popup on top of everything (the
/// quit question, a menu, a viewer), else out of full screen, else back one screen as that screen's own back
/// control goes (asking where it asks), else the fixed chain of the main screens. Only Home asks before quitting.
/// </summary>
public static class BackChain
{
    public static BackStep Run(IBackScreens s)
    {
        if (s.FieldFocused) return BackStep.LeftField;
        if (s.TopmostPopup != null) { s.CloseTopmostPopup(); return BackStep.ClosedPopup; }
        if (s.PlayerFullScreen) { s.LeaveFullScreen(); return BackStep.LeftFullScreen; }
        if (s.ScreenWithBackControl != null) { s.PressScreenBack(); return BackStep.PressedScreenBack; }
        // the package's page lies over the course page and closes as its close buttons close it
        if (s.ScormPlayerOpen) { s.CloseScormPlayer(); return BackStep.ClosedScormPlayer; }
        if (s.CoursePageOpen) { s.LeaveCoursePage(); return BackStep.LeftCoursePage; }
        if (s.LibraryOpen && s.CourseListOpen && !s.SearchOpen) { s.ShowLibrary(); return BackStep.ClosedCourseList; }
        if (s.SearchFiltersOpen) { s.CloseSearchFilters(); return BackStep.ClosedSearchFilters; }
        if (s.SearchOpen) { s.CloseSearch(); return BackStep.ClosedSearch; }
        if (s.HelpPlayerOpen) { s.CloseHelpPlayer(); return BackStep.ClosedHelpPlayer; }

        s.CloseOtherCategoriesPopup();
        s.CloseAccountDeletionPopups();
        s.CloseLeaderboards();

        if (!s.AnyMainScreenOpen) { s.Quit(); return BackStep.Quit; }
        if (s.MicrosoftSignInOpen) { s.CloseMicrosoftSignIn(); return BackStep.ClosedMicrosoftSignIn; }
        if (!s.OnHome || s.SurveyOpen) { s.ReturnHome(); return BackStep.ReturnedHome; }
        if (s.CoursePlaying) s.StopCourse();
        s.AskToQuit();
        return BackStep.AskedToQuit;
    }
}
