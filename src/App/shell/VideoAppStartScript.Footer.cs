/*
 * Switches between the home, library and profile screens and keeps the footer tabs and the More
 * menu in step with them. The screen methods send overlays away through UImanager's slides, switch
 * the main panels on or off directly, and call SetFooterButtonsUI with the name of the tab to
 * highlight. No field records the current screen: MoreButtonUIClosed works it out from which
 * panels are active. The larger handlers catch and log exceptions, so a step that throws leaves
 * the steps after it undone.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Switching between the main screens, the footer tabs' highlight and the More menu.</summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// Used for idle labels and for the More tab's icon; the other tabs' idle icons take
    /// IdleIconColour instead.
    /// </summary>
    public static readonly Color32 IdleGrey = new(132, 132, 132, 255);
    public static readonly Color32 GeneralEditionBlue = new(0, 112, 192, 255);

    [SceneRef] public SceneObject? HomePanel;
    [SceneRef] public SceneObject? ProfilePanel;
    [SceneRef] public SceneObject? VideoCategoryPanel;
    [SceneRef] public SceneObject? VideoListPanel;
    [SceneRef] public SceneObject? breifingPanel;
    [SceneRef] public SceneObject? footerPanel;
    /// <summary>
    /// Its children are matched by object name in SetFooterButtonsUI, so renaming a tab in the
    /// layout stops it being highlighted.
    /// </summary>
    [SceneRef] public SceneObject? Footertransform;
    [SceneRef] public SceneObject? GuestFootertransform;
    /// <summary>
    /// Child 1 must be the menu holding the buttons; SetMoreButtonsUI reaches it by that position.
    /// </summary>
    [SceneRef] public SceneObject? MoreButtonBackground;
    [SceneRef] public SceneObject? homeContentPanel;
    [SceneRef] public SceneObject? noVideosFoundPanel;
    // the account actions are rows of the settings screen, not a popup menu
    [SceneRef(Optional = true)] public SceneObject? EditProfilePopup;
    [SceneRef] public SceneObject? InitiativeScorePopup;
    [SceneRef] public Button? QuestionMarkButtoon;
    // set from the dashboard's templates once they are built
    public Sprite? QuestionImageDark;
    public Sprite? QuestionImageBlue;

    /// <summary>The edition's blue made light enough to read on the dark footer and menu.</summary>
    public static readonly Color32 GeneralEditionBlueOnDark = new(0x4D, 0xA3, 0xE0, 255);

    /// <summary>The colour of the selected tab: the theme's accent, blue in the general edition.</summary>
    public Color32 SelectedColour =>
        (_gd ?? GameData.Instance)?.isOrvaneVantoApp == true ? GeneralEditionBlueOnDark : ThemeColour;

    /// <summary>The edition theme's accent; the theme sets it at start.</summary>
    public Color32 ThemeColour = ShellSprites.Accent;

    /// <summary>
    /// Opens home as a fresh start: it leaves a running quiz, runs the first sign-in steps if they
    /// are due and shows the welcome panel. HomeButtonPressed does none of these, but asks
    /// Videodata for the home data again.
    /// </summary>
    public void EnableHomePanel()
    {
        try
        {
            QuizControllerScript.IfBuilt?.LeaveQuiz();
            HomePanel?.SetActive(true);
            if (SelectionscreenFlag) ResetDataOnFooterButtons();
            CloseInitiativeScorePopup();
            SendInitiativeScoreRequest();
            IsWifiPopupEnabled = true;
            IsstreamingPopupEnabled = true;
            AppQuitBool = true;
            // Falls back to the shared instance while the cached reference is null. That getter
            // may first complete the current scene, and can still return null.
            var ui = _UI ?? UImanager.Instance;
            if (ui != null)
            {
                // The quiz slides use UImanager's backing fields, so quiz screens that were never
                // built are not built just to be hidden. Info and Settings are switched off 0.3 s
                // after the call, search and notifications after 0.6 s, so they stay visible while
                // they leave.
                ui.CategoryListOutAnim();
                ui.QuizStartPanelOutAnim();
                ui.QuizQuestionPanelOutAnim();
                ui.QuizResultPanelOutAnim();
                ui.InfoOutAnim();
                ui.SettingsOutAnim();
                ui.NotificationPanelOutAnim();
                ui.SearchPanelOutAnim();
                ui.VideoPlayerPanelOutAnim();
            }
            SetFooterButtonsUI("HomeButton");
            LoginPanel?.SetActive(false);
            ProfilePanel?.SetActive(false);
            VideoCategoryPanel?.SetActive(false);
            footerPanel?.SetActive(true);
            // UImanager's CategoryListPanel is bound to the scene name VideoListPanel, so the
            // panel slid out above is also switched off at once here.
            VideoListPanel?.SetActive(false);
            ResetRowScales();
            if (homeloginFlag)
            {
                // The flag is lowered only after the steps return. If one throws, the catch below
                // ends the method with the flag still set, and the next call runs them again.
                RunFirstLoginSteps();
                homeloginFlag = false;
            }
            ShowWelcomePanel();
            RunUpdateChecks();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Handles a return to home. The video list is only slid out, not switched off as in
    /// EnableHomePanel, and the selection is cleared through SetFooterButtonsUI.
    /// </summary>
    public void HomeButtonPressed()
    {
        try
        {
            CloseHomeLeaderBoardPopup();
            CloseInitiativeScorePopup();
            SendInitiativeScoreRequest();
            noVideosFoundPanel?.SetActive(false);
            EditProfilePopup?.SetActive(false);
            var ui = _UI ?? UImanager.Instance;
            ui?.brefingListOutAnim();
            // Switched off straight away, so the slide started just above is not seen.
            breifingPanel?.SetActive(false);
            (_vd ?? Videodata.Instance)?.GetHomeButtonAPIData();
            if (ui != null)
            {
                ui.InfoOutAnim();
                ui.SettingsOutAnim();
                ui.CategoryListOutAnim();
                ui.AnnotationOutAnim();
            }
            AppQuitBool = true;
            IsWifiPopupEnabled = true;
            IsstreamingPopupEnabled = true;
            HomePanel?.SetActive(true);
            SetFooterButtonsUI("HomeButton");
            LoginPanel?.SetActive(false);
            ProfilePanel?.SetActive(false);
            VideoCategoryPanel?.SetActive(false);
            footerPanel?.SetActive(true);
            ResetRowScales();
            RunUpdateChecks();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Opens the library. Unlike the home methods it lowers AppQuitBool, and it leaves the update
    /// checks and row scales alone.
    /// </summary>
    public void EnablevideoCategoryPanel()
    {
        try
        {
            CloseHomeLeaderBoardPopup();
            if (SelectionscreenFlag) ResetDataOnFooterButtons();
            AppQuitBool = false;
            EditProfilePopup?.SetActive(false);
            noVideosFoundPanel?.SetActive(false);
            var ui = _UI ?? UImanager.Instance;
            ui?.CategoryListOutAnim();
            ui?.brefingListOutAnim();
            breifingPanel?.SetActive(false);
            VideoCategoryPanel?.SetActive(true);
            ui?.InfoOutAnim();
            ui?.SettingsOutAnim();
            ui?.AnnotationOutAnim();
            LoginPanel?.SetActive(false);
            HomePanel?.SetActive(false);
            ProfilePanel?.SetActive(false);
            footerPanel?.SetActive(true);
            VideoListPanel?.SetActive(false);
            SetFooterButtonsUI("LibraryButton");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The Profile tab; the profile screen's area opens it.</summary>
    public void ProfileButtonPressed() => EnableProfilePanel();

    public void ResetDataOnFooterButtons()
    {
        try
        {
            // These two calls come before the null check, so tiles get their play listeners back
            // and the selection is dropped even without a list panel.
            ADDPlayVideoListenersOnTiles();
            ResetSelectionData();
            if (VideoListPanel == null) return;
            VideoListPanel.Find("SelectionHeaderBackground")?.SetActive(false);
            VideoListPanel.Find("HeaderBackground")?.SetActive(true);
            // The header was switched off two lines up, so this relies on Find returning inactive
            // children. The count label must be its first child.
            if (VideoListPanel.Find("SelectionHeaderBackground")?.GetChild(0).GetComponent<Text>() is { } count) count.Content = "";
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Highlights the tab whose object name equals the argument; an empty or unknown name leaves
    /// them all idle. It drops the current selection first, even when the footer is missing. Each
    /// ordinary tab needs its label as child 0 and its icon as child 1.
    /// </summary>
    public void SetFooterButtonsUI(string buttonname)
    {
        try
        {
            ResetSelectionData();
            var footer = userType == 2 ? GuestFootertransform : Footertransform;
            if (footer == null) return;
            var selected = SelectedColour;
            foreach (var tab in footer.Children)
            {
                if (tab.Name == "TopLine") continue;
                var on = tab.Name == buttonname;
                if (tab.Name == "MoreButton")
                {
                    // The More tab is built differently: its icon is child 0 and the label sits
                    // inside that icon, so it is coloured here and skips the general case.
                    var image = tab.GetChild(0);
                    SetColour(image.GetComponent<Image>(), on ? selected : IdleGrey);
                    SetColour(image.GetChild(0).GetComponent<Text>(), on ? selected : IdleGrey);
                    continue;
                }
                if (tab.GetChild(0).GetComponent<Text>() is { } label)
                {
                    label.Bold = on;
                    label.Color = on ? selected : IdleGrey;
                }
                // Idle icons are white in the scene's own tint; the footer's icons draw grey on white cards.
                SetColour(tab.GetChild(1).GetComponent<Image>(), on ? selected : IdleIconColour);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The idle icon tint; white on a dark footer, grey on the light one this scene uses.</summary>
    public Color32 IdleIconColour = Color32.White;

    /// <summary>
    /// Recolours the menu's buttons and then always closes the menu. A caller that wants it open
    /// must switch it on afterwards, as EnableMoreButtons does. Each button needs its icon as child
    /// 0, with the label inside the icon.
    /// </summary>
    public void SetMoreButtonsUI(string buttonname)
    {
        try
        {
            if (MoreButtonBackground == null) return;
            var menu = MoreButtonBackground.GetChild(1);
            var selected = SelectedColour;
            foreach (var button in menu.Children)
            {
                if (button.Name == "BG") continue;
                var colour = button.Name == buttonname ? selected : MenuIdleColour;
                var image = button.GetChild(0);
                SetColour(image.GetComponent<Image>(), colour);
                SetColour(image.GetChild(0).GetComponent<Text>(), colour);
            }
            MoreButtonBackground.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The idle colour of the More menu's buttons: white on a dark menu.</summary>
    public Color32 MenuIdleColour = Color32.White;

    public void EnableMoreButtons()
    {
        try
        {
            CloseHomeLeaderBoardPopup();
            var infoOpen = (_UI ?? UImanager.Instance)?.InfoPanel is { ActiveSelf: true };
            if (MoreButtonBackground is { ActiveSelf: true })
            {
                // Picks the footer tab from the active panels but does not look at Info, so with
                // Info open the next block replaces its choice with the More tab and the Info
                // entry.
                MoreButtonUIClosed();
                if (infoOpen)
                {
                    SetMoreButtonsUI("InfoButton");
                    SetFooterButtonsUI("MoreButton");
                }
                else
                {
                    SetMoreButtonsUI("");
                }
                return;
            }
            SetFooterButtonsUI("MoreButton");
            SetMoreButtonsUI(infoOpen ? "InfoButton" : "");
            // Has to come last, because SetMoreButtonsUI has just switched the menu off.
            MoreButtonBackground?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void MoreButtonUIClosed()
    {
        try
        {
            var settings = (_UI ?? UImanager.Instance)?.SettingsPanel;
            // The first match wins. Settings is tested before the main screens because it can
            // slide in over one that is still active: with Settings and Home both on, the name is
            // SettingsButton. The library tab covers both the category and the briefing panel.
            var name = settings is { ActiveSelf: true } ? "SettingsButton"
                : HomePanel is { ActiveSelf: true } ? "HomeButton"
                : VideoCategoryPanel is { ActiveSelf: true } || breifingPanel is { ActiveSelf: true } ? "LibraryButton"
                : ProfilePanel is { ActiveSelf: true } ? "ProfileButton"
                : "";
            SetFooterButtonsUI(name);
            SetMoreButtonsUI("");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A More-menu entry: highlight it, close the menu, then let its screen's area open it.</summary>
    public void MoreMenuItemPressed(string buttonname)
    {
        // Runs first so that the menu is closed before the chosen screen opens. A name outside the
        // switch only closes the menu.
        SetMoreButtonsUI(buttonname);
        switch (buttonname)
        {
            case "InfoButton": EnableInfoPanel(); break;
            case "NotificationButton": EnableNotificationPanel(); break;
            case "AlertButton": EnableAlertPanel(); break;
            case "SettingsButton": EnableSettingsPanel(); break;
            case "SignOutButton": SignOutFromMenu(); break;
        }
    }

    /// <summary>Asks first when the scene has the sign-out question, else signs out at once.</summary>
    private void SignOutFromMenu()
    {
        // With the question present, this only opens it and signs nobody out yet.
        if (signoutPopup != null) { EnableSignOutPanel(); return; }
        (_UMc ?? UserManagementController.Instance)?.signOutVideoApp();
    }

    public void CloseInitiativeScorePopup()
    {
        try
        {
            if (HomeInitiativescoreObj is { ChildCount: > 0 }) HomeInitiativescoreObj.GetChild(0).SetActive(false);
            if (QuestionMarkButtoon != null)
            {
                // Clearing first keeps repeated calls from stacking handlers, so one press opens
                // the help once. It also removes listeners added elsewhere.
                QuestionMarkButtoon.OnClick.RemoveAllListeners();
                QuestionMarkButtoon.OnClick.AddListener(OpenInitiativeScoreHelp);
                // The dark picture arrives only when the dashboard's templates are built; until
                // then the icon keeps its sprite.
                if (QuestionMarkButtoon.SceneObject.ChildCount > 0
                    && QuestionMarkButtoon.SceneObject.GetChild(0).GetComponent<Image>() is { } icon && QuestionImageDark != null)
                    icon.Sprite = QuestionImageDark;
            }
            InitiativeScorePopup?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void OpenInitiativeScoreHelp() => OpenInitiativeScorePopup();

    private void CloseHomeLeaderBoardPopup() => disableHomeLeaderBoardPopupPanel();

    /// <summary>
    /// Does nothing when neither the cached reference nor the shared Videodata instance exists.
    /// </summary>
    private void SendInitiativeScoreRequest() => (_vd ?? Videodata.Instance)?.CreateDataForInitiativeScore();

    /// <summary>Password-change suggestion (forced or offered) and the welcome picture, once per sign-in.</summary>
    private void RunFirstLoginSteps()
    {
        // EnableHomePanel calls ShowWelcomePanel after these steps, so the picture has been asked
        // for by then.
        LoadWelcomePicture();
        (_UMc ?? UserManagementController.Instance)?.showPasswordSugesstionPopup();
    }

    private void RunUpdateChecks()
    {
        // Both checks are called whatever the first one returns.
        var sc = _sc ?? startscript.Instance;
        sc?.IsApplicationUpdated();
        sc?.IsOrvaneApplicationUpdated();
    }

    private void ResetRowScales()
    {
        if (homeContentPanel == null) return;
        // The scaled part of a row is child 1; rows with fewer than two children are passed over,
        // so GetChild(1) stays in range.
        foreach (var row in homeContentPanel.Children)
            if (row.ChildCount > 1) row.GetChild(1).Rect.LocalScale = Vector2.One;
    }

    private static void SetColour(Graphic? graphic, Color32 colour)
    {
        // Callers pass GetComponent results straight in, so a tab or button lacking that component
        // is skipped and the loop carries on.
        if (graphic != null) graphic.Color = colour;
    }
}
