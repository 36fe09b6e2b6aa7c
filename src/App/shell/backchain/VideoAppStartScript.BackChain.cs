/*
 * Ties the back key to the live scene: Update runs BackChain on this object, and the chain reads
 * the IBackScreens properties to pick a step and then calls the matching method, which forwards to
 * the public handlers that on-screen controls can use too. Panels are mostly looked up by name
 * from the scene root on each use, so a missing panel counts as closed. AppQuitBool carries the
 * current-screen state between presses and decides whether a press returns Home or asks to quit.
 * Both ways of quitting meet in RunQuitSteps, which does its work once.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The back key's chain, the quit question and what the app does when it quits.</summary>
public partial class VideoAppStartScript : IBackScreens
{
    /// <summary>True while Home is the current screen; the back key then asks before quitting.</summary>
    public static bool AppQuitBool;

    /// <summary>The home search history written at quit.</summary>
    public List<string> Homesearchlist = new();

    /// <summary>
    /// These references may be null; the helpers that use them accept null and then do nothing or
    /// report the panel as closed.
    /// </summary>
    [SceneRef] public SceneObject? AppExitPanel;
    [SceneRef] public SceneObject? OtherCategoryNamepopup;
    [SceneRef] public SceneObject? HomeLeaderboardParentObj;
    [SceneRef] public SceneObject? LeaderboardParentObj;
    [SceneRef] public SceneObject? LeaderoardHomeButton;
    [SceneRef] public SceneObject? LeaderBoardProfileButton;
    [SceneRef] public SceneObject? MSLoginPanel;
    [SceneRef] public SceneObject? OfflineNotificationPopup;

    /// <summary>Quits the program; the window host's request in a run, a recorder in tests.</summary>
    [NonSerialized] public Action? QuitProgram;

    /// <summary>
    /// Shared by QuitApp and OnApplicationQuit, so whichever comes first does the work and the
    /// other finds it done.
    /// </summary>
    private bool _quitStepsDone;

    /// <summary>The main screens the chain counts as open when their panel is active.</summary>
    private static readonly string[] MainScreens =
    [
        "HomePanel", "ProfilePanel", "VideoCategoryPanel", "VideoListPanel", "VideoDescriptionPanel",
        "SettingsPanel", "NotificationPanel", "breifingPanel",
    ];

    public void mobilebackbuttonclicked() => BackChain.Run(this);

    /// <summary>The back key: Escape, or the mouse's back button on the desktop.</summary>
    protected override void Update()
    {
        try
        {
            // Escape and the mouse button in the same frame still give one run of the chain, so
            // one step is taken.
            if (InputState.GetKeyDown(Key.Escape) || InputState.GetPointerDown(PointerButton.Back)) mobilebackbuttonclicked();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>Whether Home was the current screen when the course page opened over it.</summary>
    private bool _homeUnderCoursePage;

    /// <summary>Called as the course page opens; a page opened from within the page keeps what lay under the first.</summary>
    internal void NoteScreenUnderCoursePage()
    {
        // Must run before the page counts as open. Once it is open the guard keeps the first
        // value: Home, then page A, then page B from within A still remembers Home.
        if (!IsCoursePageOpen) _homeUnderCoursePage = AppQuitBool;
    }

    /// <summary>The page's own back control and the back key: the screen under the page is current again.</summary>
    public void onclickVideobackButton()
    {
        try
        {
            // The flag is restored before CloseCoursePage, because the guard needs the page to be
            // still open. With Home underneath it becomes true and a later press can ask to quit;
            // with another screen underneath it becomes false and the chain can still lead back
            // Home.
            if (IsCoursePageOpen) AppQuitBool = _homeUnderCoursePage;
            CloseCoursePage();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>Closes the course page without choosing the current screen; callers that switch screens themselves use it.</summary>
    public void CloseCoursePage()
    {
        try
        {
            SceneRoot.GetComponentInChildren<MediaPlayer>(true)?.CloseMedia();
            // A video that has already ended is not stopped again.
            if (!MediaPlayerStatusHandler.isVideoEnd) playvideo.Instance?.stopVideo();
            StartBackFromCoursePage();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void DisableOtherCategoriespopupPanel()
    {
        try
        {
            ResumeAfterOtherCategories();
            StartAnimationPanel(OtherCategoryNamepopup, "Hide", 1);
            // With no popup the comparison with 1 is false, so lists stays null. Otherwise the
            // popup's second child is taken and its first two children are hidden.
            var lists = OtherCategoryNamepopup?.ChildCount > 1 ? OtherCategoryNamepopup.GetChild(1) : null;
            if (lists != null)
                for (int i = 0; i < 2 && i < lists.ChildCount; i++) lists.GetChild(i).SetActive(false);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void disableHomeLeaderBoardPopupPanel() => CloseLeaderboard(HomeLeaderboardParentObj);

    public void disableProfileLeaderBoardPopupPanel() => CloseLeaderboard(LeaderboardParentObj);

    private void CloseLeaderboard(SceneObject? popup)
    {
        try
        {
            // The button colours are reset even when the popup is missing, since the null check
            // comes after them.
            SetImageColour(LeaderoardHomeButton, new Color32(142, 141, 141, 255));
            // The pattern also fails when GameData has no instance, and the profile button then
            // keeps its colour.
            if (GameData.Instance is { isOrvaneVantoApp: false })
                SetImageColour(LeaderBoardProfileButton, new Color32(255, 255, 255, 255));
            if (popup == null) return;
            popup.SetActive(false);
            // Child 0 is left alone and children 1 and 2 are hidden; a popup with two children has
            // just child 1 hidden.
            for (int i = 1; i <= 2 && i < popup.ChildCount; i++) popup.GetChild(i).SetActive(false);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void DisableMSaccountPanel()
    {
        try
        {
            var from = UserManagementController.Instance?.MSActivePanel;
            // Anything but "SignUpPanel", null included, leads back to the login screen. If the
            // chosen panel is not in the scene, "LoginPanel" is tried instead.
            SetActive(ShellPanel(from == "SignUpPanel" ? "signuppanel" : "Loginpanel") ?? ShellPanel("LoginPanel"), true);
            SetActive(MSLoginPanel, false);
            MicrosoftSignInPage.Instance?.Close();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>
    /// Brings the shell to Home from wherever it is: quiz and popups are left first, then panels
    /// slide out, Home and the footer are shown, and the remaining panels are switched off by name.
    /// It asks nothing itself; the question comes with a later press, when the chain finds OnHome
    /// true and no survey open.
    /// </summary>
    public void EnableHomeBeforQuit()
    {
        try
        {
            QuizControllerScript.IfBuilt?.LeaveQuiz();
            HideIfOpen(ShellPanel("UnassignedAssignedErrorPopup"));
            HideIfOpen(ShellPanel("UnassignedAssignedConfirmPopup"));
            Slide(u => u.brefingListOutAnim(), null);
            ResetSelectionData();
            CloseInitiativeScorePopup();
            Videodata.Instance?.CreateDataForInitiativeScore();
            AppQuitBool = true;

            foreach (var name in new[] { "OrvanePanelpanel", "THVantoPanel", "TarrowHelmundpanel", "AboutPanel", "TutorialPanel" })
                SetActive(ShellPanel(name), false);

            Slide(u => u.CategoryListOutAnim(), null);
            Slide(u => u.QuizStartPanelOutAnim(), null);
            Slide(u => u.QuizQuestionPanelOutAnim(), null);
            Slide(u => u.QuizResultPanelOutAnim(), null);
            // InfoPanel, SettingsPanel and NotificationPanel are in none of the name lists below,
            // so the fallback name is what closes them when there is no UImanager. A null fallback
            // means that nothing happens here without one.
            Slide(u => u.InfoOutAnim(), "InfoPanel");
            Slide(u => u.SettingsOutAnim(), "SettingsPanel");
            Slide(u => u.NotificationPanelOutAnim(), "NotificationPanel");
            Slide(u => u.SearchPanelOutAnim(), "SearchPanel");
            Slide(u => u.VideoPlayerPanelOutAnim(), null);
            Slide(u => u.AnnotationOutAnim(), null);
            UImanager.Instance?.SurveyPanelOutAnim();
            SurveyScript.IfBuilt?.RestWebView();

            foreach (var name in new[] { "StreamingQualityPopup", "FileSizeWarningPopup", "InternetSpeedWarningpopup",
                         "InternetSpeedSuccessPopup", "WifiPopup", "Feedbackpanel" })
                SetActive(ShellPanel(name), false);

            // HomePanel is one of MainScreens, so showing it makes AnyMainScreenOpen true; without
            // an open main screen the chain would quit without asking.
            SetActive(ShellPanel("HomePanel"), true);
            SetFooterButtonsUI("HomeButton");

            foreach (var name in new[] { "Loginpanel", "ProfilePanel", "VideoCategoryPanel" })
                SetActive(ShellPanel(name), false);
            SetActive(ShellPanel("footerPanel"), true);
            foreach (var name in new[]
                     {
                         "VideoListPanel", "breifingPanel", "VideoDescriptionPanel", "QuizResultPanel", "QuizStartPanel",
                         "QuizQuestionPanel", "EditProfilePanel", "ChangePasswordPopup", "EditProfilePopup",
                         "VerifyOrganisationPopUp", "CrewIdVeriFailedPopup", "CrewIdVeriSuccessPopup", "CalendarPanel",
                         "UnlockVideoPopup", "ExpireVideoPopup", "CongrtasPointsPanel", "signoutPopup", "SupportPanel",
                         "ClearSearchHistoryPopup", "profileuploadpanel", "confirmuploadpanel",
                     })
                SetActive(ShellPanel(name), false);

            SearchVideoController.Instance?.DisableSearchPanel();

            if (ShellPanel("homeContentPanel") is { } rows)
                foreach (var row in rows.Children)
                    if (row.ChildCount > 1) row.GetChild(1).Rect.LocalScale = System.Numerics.Vector2.One;

            disableHomeLeaderBoardPopupPanel();
            disableProfileLeaderBoardPopupPanel();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void EnableAppQuitPanel()
    {
        try
        {
            startscript.Instance?.DeactivateLoadingBar();
            StartAnimationPanel(AppExitPanel, "Show", 0);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void DisableAppQuitPanel() => StartAnimationPanel(AppExitPanel, "Hide", 1);

    public void QuitApp()
    {
        // The quit steps run before the request, so the cache and history are dealt with while the
        // program is still running. A set QuitProgram replaces the engine's request.
        RunQuitSteps();
        (QuitProgram ?? (() => EngineCore.Current?.RequestQuit()))();
    }

    public void DisableOfflineNotificationpopup() => StartAnimationPanel(OfflineNotificationPopup, "Hide", 1);

    public void offlineAppQuit()
    {
        try
        {
            startscript.Instance?.DeactivateLoadingBar();
            var offline = OfflineNotificationManager.Instance;
            var read = offline?.ReadedNotificationId_List;
            // The read list is saved before it is cleared, and an empty list is not saved at all.
            // The method ends by showing the quit question rather than quitting.
            if (read is { Count: > 0 }) offline?.SaveOfflineNotificationReadData();
            read?.Clear();
            EnableAppQuitPanel();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>
    /// Covers an end of the program that did not come through QuitApp; after QuitApp the flag makes
    /// this call return at once.
    /// </summary>
    protected override void OnApplicationQuit() => RunQuitSteps();

    /// <summary>The subtitle cache goes and the search history is written, once per run.</summary>
    private void RunQuitSteps()
    {
        if (_quitStepsDone) return;
        // Set before the work, so a failure is logged and not retried by the second caller.
        _quitStepsDone = true;
        try
        {
            QuizControllerScript.IfBuilt?.LeaveQuiz();
            QuitSteps.Run(Services.DataFolder, GameData.Instance?.userFirstName ?? "", Homesearchlist);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    // ---- what the chain reads and does ----

    bool IBackScreens.CoursePageOpen => IsOpen(ShellPanel("VideoDescriptionPanel"));
    bool IBackScreens.LibraryOpen => IsOpen(ShellPanel("VideoCategoryPanel"));
    bool IBackScreens.CourseListOpen => IsOpen(ShellPanel("VideoListPanel"));
    bool IBackScreens.SearchOpen => IsOpen(ShellPanel("SearchPanel"));
    bool IBackScreens.SearchFiltersOpen => IsOpen(ShellPanel("SearchFiltersPanel"));
    bool IBackScreens.HelpPlayerOpen => IsOpen(ShellPanel("UserGuideVideoPlayerPanel"));
    /// <summary>
    /// The login panel is not in MainScreens, so a press that gets this far with just the login
    /// screen open quits without a question.
    /// </summary>
    bool IBackScreens.AnyMainScreenOpen => MainScreens.Any(n => IsOpen(ShellPanel(n)));
    bool IBackScreens.MicrosoftSignInOpen => IsOpen(MSLoginPanel);
    bool IBackScreens.ScormPlayerOpen => IsOpen(ShellPanel("ScormAttachmentPanel"));
    /// <summary>
    /// Reads the flag, not whether HomePanel is active, so code that switches screens has to keep
    /// AppQuitBool in step.
    /// </summary>
    bool IBackScreens.OnHome => AppQuitBool;
    bool IBackScreens.SurveyOpen => IsOpen(ShellPanel("surveyPanel")) || IsOpen(ShellPanel("surveyWebViewPanel"));
    bool IBackScreens.CoursePlaying => playvideo.Instance?.videoPlayer.isPlaying == true;

    bool IBackScreens.FieldFocused => EngineCore.Current?.Events.Selected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>
    /// The page must be open as well, so a fullscreen flag still set after it closed does not take
    /// the key.
    /// </summary>
    bool IBackScreens.PlayerFullScreen => playvideo.Instance is { fullscreen: true } && IsCoursePageOpen;

    /// <summary>
    /// The chain just tests this name for null; PressScreenBack searches the scene again for the
    /// control to press.
    /// </summary>
    string? IBackScreens.ScreenWithBackControl => ScreenBackControl.FindScreen(SceneRoot)?.Name;

    void IBackScreens.LeaveFullScreen() => playvideo.Instance?.Portrait();

    void IBackScreens.PressScreenBack() => ScreenBackControl.PressBack(SceneRoot);

    void IBackScreens.Quit() => QuitApp();

    string? IBackScreens.TopmostPopup => TopmostPopup.Find(SceneRoot)?.Name;

    void IBackScreens.CloseTopmostPopup()
    {
        if (TopmostPopup.Find(SceneRoot) is { } popup) TopmostPopup.Dismiss(popup);
    }

    void IBackScreens.LeaveCoursePage() => onclickVideobackButton();

    void IBackScreens.ShowLibrary()
    {
        EnablevideoCategoryPanel();
    }

    void IBackScreens.CloseSearchFilters()
    {
        SearchVideoController.Instance?.DisableSearchFilterPanel();
    }

    void IBackScreens.CloseSearch()
    {
        SearchVideoController.Instance?.DisableSearchPanel();
    }

    void IBackScreens.CloseHelpPlayer()
    {
        UserGuideVideoPlayer.Instance?.disablevideopanel();
    }

    void IBackScreens.CloseOtherCategoriesPopup()
    {
        // The chain calls this without checking first, so the guard keeps a closed popup from
        // being resumed from and animated out.
        if (IsOpen(OtherCategoryNamepopup)) DisableOtherCategoriespopupPanel();
    }

    void IBackScreens.CloseAccountDeletionPopups() =>
        DeleteAccount.Instance?.DisableAllDeleteAccountpopupsonEscape();

    void IBackScreens.CloseLeaderboards()
    {
        // Runs unguarded on presses that reach this point; repeating it is harmless because it
        // sets the same colours and hides the same objects.
        disableHomeLeaderBoardPopupPanel();
        disableProfileLeaderBoardPopupPanel();
    }

    void IBackScreens.CloseMicrosoftSignIn() => DisableMSaccountPanel();

    void IBackScreens.CloseScormPlayer()
    {
        // Without a player script the panel is hidden directly; left open, it would keep
        // ScormPlayerOpen true and hold later presses at this step.
        if (ScormPlayerScript.Instance is { } scorm) scorm.DisableScormPlayerPanel();
        else SetActive(ShellPanel("ScormAttachmentPanel"), false);
    }

    void IBackScreens.ReturnHome() => EnableHomeBeforQuit();

    void IBackScreens.StopCourse() => playvideo.Instance?.stopVideo();

    void IBackScreens.AskToQuit() => EnableAppQuitPanel();

    // ---- helpers ----

    private SceneObject SceneRoot
    {
        get
        {
            // Climbs to the top of the hierarchy, so name lookups also reach panels outside this
            // object's own subtree.
            var o = SceneObject;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    /// <summary>A screen or popup of the main scene, found by its object name.</summary>
    internal SceneObject? ShellPanel(string name) => SceneRoot.FindDeep(name);

    /// <summary>
    /// An active panel under an inactive parent counts as closed, as does one waiting to be
    /// destroyed.
    /// </summary>
    private static bool IsOpen(SceneObject? panel) => panel is { ActiveInHierarchy: true, IsPendingDestroy: false };

    private static void SetActive(SceneObject? panel, bool on) => panel?.SetActive(on);

    private void HideIfOpen(SceneObject? popup)
    {
        // A popup that is not open gets no hide animation.
        if (IsOpen(popup)) StartAnimationPanel(popup, "Hide", 1);
    }

    /// <summary>A slide of the panel manager; without one the panel is simply closed.</summary>
    private void Slide(Action<UImanager> slide, string? fallbackPanel)
    {
        if (UImanager.Instance is { } manager) { slide(manager); return; }
        if (fallbackPanel != null) SetActive(ShellPanel(fallbackPanel), false);
    }

    private static void SetImageColour(SceneObject? obj, Color32 colour)
    {
        if (obj?.GetComponent<Image>() is { } image) image.Color = colour;
    }
}
