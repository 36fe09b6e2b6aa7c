/*
 * Moves the user between the info panel, the settings screen and the screens beneath them, and
 * keeps the settings controls in line with stored values. OpenSettingspanel slides the other
 * screens out, marks the footer tab and calls SetSettingsValues, which shows the stored quality
 * and requests a flip of each switch that differs from its setting. CloseSettingspanel uses
 * settingsFromInfo to decide where to return. The same code runs the sign-out and clear-cache
 * confirmations, empties the cache and brings up the login panel alone. Popup is the helper that
 * the class's other popups use too.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The settings screen, the info panel and the confirmations that hang off them.</summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// Shown as selected while no quality is stored; SetSettingsValues does not write it to the
    /// preferences.
    /// </summary>
    public const string DefaultStreamingQuality = "720p";

    [SceneRef] public SceneObject? SettingsPanel;
    [SceneRef] public SceneObject? StreamingToggle;
    /// <summary>
    /// The five switches are not wired by the scene: they are null until FindSwitches looks them up
    /// by name.
    /// </summary>
    [NonSerialized] public ToggleController? StreamOnWifiToggle;
    [NonSerialized] public ToggleController? StreamMobileDataToggle;
    [NonSerialized] public ToggleController? AutoPlayToggle;
    [NonSerialized] public ToggleController? CheckNetSpeedToggle;
    [NonSerialized] public ToggleController? StreamBestWIFiToggle;
    [SceneRef] public SceneObject? signoutPopup;
    [SceneRef] public SceneObject? ClearCachePopup;
    [SceneRef] public Text? InfoVersionText;

    /// <summary>
    /// True once the switches have been brought to the user's settings. It has to be false again
    /// for SetSettingsValues to align them for another user.
    /// </summary>
    public bool settingsFlag;
    public bool CheckInternetSpeedAlways;
    public bool streeamBestOnWiFi;
    /// <summary>
    /// Name of the switch that the speed warning is about; EnableInternetSpeedWarningpopup compares
    /// it with "StreamBestOnWIFiToggle" to decide what its continue button flips.
    /// </summary>
    public string selectedToggle = "";

    /// <summary>
    /// Opening passes "Show" with 0 and closing passes "Hide" with 1; keep each pair together when
    /// adding a popup.
    /// </summary>
    private void Popup(SceneObject? panel, bool open) => StartAnimationPanel(panel, open ? "Show" : "Hide", open ? 0 : 1);

    /// <summary>The info panel: the app version and the ways into settings and the account.</summary>
    public void EnableSettingsPanel()
    {
        try
        {
            disableHomeLeaderBoardPopupPanel();
            if (SelectionscreenFlag) ResetDataOnFooterButtons();
            if (InfoVersionText != null) InfoVersionText.Content = "v " + Services.Device.AppVersion;
            // With the info panel in front, the back key must not act as on Home.
            // DisableSettingsPanel sets the flag again once Home is uncovered.
            AppQuitBool = false;
            var ui = _UI ?? UImanager.Instance;
            ui?.brefingListOutAnim();
            breifingPanel?.SetActive(false);
            EditProfilePopup?.SetActive(false);
            ui?.InfoPanel?.SetActive(true);
            ui?.InfoComeInAnim();
            ui?.CategoryListOutAnim();
            ui?.AnnotationOutAnim();
            LoginPanel?.SetActive(false);
            footerPanel?.SetActive(true);
            // Only a full-access user whose type is not 2 gets the "more" buttons marked; all
            // others get the footer button.
            if (userType != 2 && IsFullAccess) SetMoreButtonsUI("InfoButton");
            else SetFooterButtonsUI("InfoButton");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void EnableInfoPanel() => EnableSettingsPanel();

    /// <summary>
    /// Remembers from opening to closing whether settings replaced the info panel.
    /// </summary>
    [NonSerialized] private bool settingsFromInfo;

    /// <summary>Every screen the settings screen replaces slides out.</summary>
    private static void SlideSecondaryPanelsOut(UImanager? ui)
    {
        if (ui == null) return;
        ui.CategoryListOutAnim();
        ui.QuizStartPanelOutAnim();
        ui.QuizQuestionPanelOutAnim();
        ui.QuizResultPanelOutAnim();
        ui.InfoOutAnim();
        ui.NotificationPanelOutAnim();
        ui.SearchPanelOutAnim();
        ui.VideoPlayerPanelOutAnim();
    }

    public void OpenSettingspanel()
    {
        try
        {
            var ui = _UI ?? UImanager.Instance;
            // Read before the panels slide out, because the info panel is one of them and its
            // active state may change.
            settingsFromInfo = ui?.InfoPanel is { ActiveSelf: true };
            SlideSecondaryPanelsOut(ui);
            SetFooterButtonsUI("SettingsButton");
            ui?.SettingsComeInAnim();
            SetSettingsValues();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Closes the secondary panels and marks the footer tab of the screen they uncover.</summary>
    public void DisableSettingsPanel()
    {
        try
        {
            var ui = _UI ?? UImanager.Instance;
            SlideSecondaryPanelsOut(ui);
            // The first active screen in this order wins: with Home and Profile both active, the
            // tab is "HomeButton". When none is active, the empty name is passed on.
            var tab = ui?.SettingsPanel is { ActiveSelf: true } ? "SettingsButton"
                : HomePanel is { ActiveSelf: true } ? "HomeButton"
                : VideoCategoryPanel is { ActiveSelf: true } || breifingPanel is { ActiveSelf: true } ? "LibraryButton"
                : ProfilePanel is { ActiveSelf: true } ? "ProfileButton"
                : "";
            // Back on Home, the back key asks before quitting again.
            if (tab == "HomeButton") AppQuitBool = true;
            SetFooterButtonsUI(tab);
            SetMoreButtonsUI("");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Slides settings out, then returns to the info panel or marks a footer tab: Home if that
    /// panel is active, otherwise info.
    /// </summary>
    public void CloseSettingspanel()
    {
        try
        {
            (_UI ?? UImanager.Instance)?.SettingsOutAnim();
            // Settings opened from the info panel go back to it.
            if (settingsFromInfo) EnableSettingsPanel();
            else SetFooterButtonsUI(HomePanel is { ActiveSelf: true } ? "HomeButton" : "InfoButton");
            settingsFromInfo = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Shows the stored quality and, once per sign-in, brings the switches to the user's settings.</summary>
    public void SetSettingsValues()
    {
        try
        {
            var prefs = Services.Preferences;
            var stored = prefs.GetString("StreamingQuality");
            // An empty stored value means no choice yet, so "720p" is marked. A stored name that
            // matches no option leaves all of them off and tappable.
            var choice = stored == "" ? DefaultStreamingQuality : stored;
            if (StreamingToggle != null)
                foreach (var option in StreamingToggle.Children)
                    if (option.Name == choice && option.GetComponent<Toggle>() is { } t)
                    {
                        // Set without notifying, so showing the stored value is not taken for a
                        // new choice. The chosen option is then locked, so a tap cannot turn it
                        // off and leave none selected.
                        t.SetIsOnWithoutNotify(true);
                        t.Interactable = false;
                    }
                    else if (option.GetComponent<Toggle>() is { } other)
                    {
                        other.SetIsOnWithoutNotify(false);
                        other.Interactable = true;
                    }
            // Has to run before the Bring calls, which silently skip a switch that has not been
            // found.
            FindSwitches();
            ShowStoredChoices();
            // Later visits skip this block, so the switches stay as the user left them.
            if (!settingsFlag)
            {
                Bring(StreamOnWifiToggle, streamWiFi);
                Bring(StreamMobileDataToggle, notifiyMobileData);
                Bring(AutoPlayToggle, autoPlay);
                // The last two settings are stored as text: only "true" means on; "false", an
                // empty value or anything else means off.
                Bring(CheckNetSpeedToggle, prefs.GetString("AlwaysCheckInternetToggle") == "true");
                Bring(StreamBestWIFiToggle, prefs.GetString("StreamBestOnWIFiToggle") == "true");
            }
            // Reached only when nothing above threw, so a failed attempt is repeated on the next
            // visit.
            settingsFlag = true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The switches are told apart by their objects' names, which pick the setting they change.</summary>
    private void FindSwitches()
    {
        // A switch already found is kept; one that is missing stays null and is looked up again on
        // the next call.
        ToggleController? Named(string name) => SettingsPanel?.FindDeep(name)?.GetComponent<ToggleController>();
        StreamOnWifiToggle ??= Named("StreamOnWIFiToggle");
        StreamMobileDataToggle ??= Named("MobileDataToggle");
        AutoPlayToggle ??= Named("AutoPlayToggle");
        CheckNetSpeedToggle ??= Named("AlwaysCheckInternetToggle");
        StreamBestWIFiToggle ??= Named("StreamBestOnWIFiToggle");
    }

    // A switch flips only when it is not already where the setting puts it; a second user in the
    // same run must not see the previous user's switches inverted.
    private static void Bring(ToggleController? toggle, bool on)
    {
        // Only raises the controller's request flag and leaves isOn alone. With isOn true and the
        // setting false the flag is raised; when both agree nothing happens.
        if (toggle != null && toggle.isOn != on) toggle.switching = true;
    }

    public void SelectStramingQuality(SceneObject gameObject)
    {
        try
        {
            // Picking one option can also report the option that was turned off; only the one now
            // on is handled.
            if (gameObject.GetComponent<Toggle>() is not { IsOn: true } || StreamingToggle == null) return;
            foreach (var option in StreamingToggle.Children)
            {
                if (option.GetComponent<Toggle>() is not { } t) continue;
                if (option.Name == gameObject.Name)
                {
                    // The choice is kept in the field and saved to the preferences before
                    // GetSettingsData runs. Locking this option and freeing the others repeats the
                    // state SetSettingsValues builds.
                    StreamingQuality = option.Name;
                    t.Interactable = false;
                    Services.Preferences.SetString("StreamingQuality", option.Name);
                    Services.Preferences.Save();
                    (_vd ?? Videodata.Instance)?.GetSettingsData();
                }
                else
                {
                    t.Interactable = true;
                }
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void EnableSignOutPanel()
    {
        DisableEditProfilePopup();
        Popup(signoutPopup, true);
    }

    public void DisableSignOutPanel()
    {
        RadioButtonSystem.Instance?.ResetToggle();
        Popup(signoutPopup, false);
    }

    public void HideSignOutPopup() => DisableSignOutPanel();

    public void EnableClearCachePopup() => Popup(ClearCachePopup, true);

    public void DisableClearCachePopup()
    {
        if (ClearCachePopup != null) Popup(ClearCachePopup, false);
    }

    /// <summary>The folders of cached content; the preference store beside them is kept.</summary>
    public static readonly string[] CacheFolders = ["/UserInfo", "/thumbnail", "/Notification", "/SubtitlesCSVFiles"];

    /// <summary>Deletes the app's cached content; the preference store stays, so the user stays signed in.</summary>
    public void ClearCache()
    {
        // Outside the try and ahead of the deletion, so the popup closes even if deleting fails.
        DisableClearCachePopup();
        try
        {
            var folder = Services.DataFolder;
            // One try covers both loops: the first exception ends the clearing, and whatever was
            // not reached stays on disk.
            foreach (var cache in CacheFolders) folder.DeleteDirectory(cache);
            // Search data lies as single files in the root, next to files that must stay, so only
            // names with this prefix are deleted.
            foreach (var file in folder.ListFiles("/"))
                if (file.StartsWith("/SearchData_", StringComparison.Ordinal)) folder.DeleteFile(file);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, ClearCache: " + e.Message);
        }
    }

    public void DisableEditProfilePopup() => EditProfilePopup?.SetActive(false);

    /// <summary>
    /// Toggles despite its name: a call while the popup is open closes it. Without a popup nothing
    /// happens.
    /// </summary>
    public void EnableEditProfilePopup() => EditProfilePopup?.SetActive(!(EditProfilePopup?.ActiveSelf ?? true));

    /// <summary>The login panel alone, after an account deletion or switch.</summary>
    public void Enableoginpanel()
    {
        LoginPanel?.SetActive(true);
        // Panels that are not wired are skipped. The info panel belongs to UImanager and is
        // therefore hidden separately below.
        foreach (var panel in new[] { HomePanel, ProfilePanel, VideoCategoryPanel, footerPanel, VideoListPanel, SettingsPanel })
            panel?.SetActive(false);
        (_UI ?? UImanager.Instance)?.InfoPanel?.SetActive(false);
    }
}
