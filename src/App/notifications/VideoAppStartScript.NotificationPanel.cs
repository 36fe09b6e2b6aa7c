using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The notification panel: opened on Notifications or Alerts from the More menu, closed by its button.</summary>
public partial class VideoAppStartScript
{
    public const string QhseListArgument = "QHSE";
    public const string AlertListArgument = "All";

    [SceneRef] public SceneObject? NotificationPanel;
    [SceneRef] public SceneObject? NotificationErrorPopup;

    /// <summary>Whether Home was the current screen when the panel opened over it.</summary>
    private bool _onHomeUnderNotifications = true;

    /// <summary>The More menu's Notifications entry.</summary>
    public void EnableNotificationPanel() => EnableNotificationPanel(QhseListArgument);

    /// <summary>The More menu's Alerts entry.</summary>
    public void EnableAlertPanel() => EnableNotificationPanel(AlertListArgument);

    /// <param name="notificationtype">"QHSE" opens the Notifications list, "All" the Alerts list.</param>
    public void EnableNotificationPanel(string notificationtype)
    {
        try
        {
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            var nm = NotificationManager.Instance;
            if (!NotificationsShowing(nm)) _onHomeUnderNotifications = AppQuitBool;
            if (nm != null) nm.PanelOpen = true;
            // Each opening pages from the start, however the panel was left.
            nm?.ResetPagingScrollViewVariables();
            if (notificationtype == AlertListArgument)
            {
                nm?.CreateDefaultAlertAPIInputData();
                notificationButtonClicked = false;
                AlertButtonClicked = true;
                nm?.TurnOffbageIconForAlert();
            }
            else if (notificationtype == QhseListArgument)
            {
                nm?.CreateDefaultNotificationAPIInputData();
                notificationButtonClicked = true;
                AlertButtonClicked = false;
                nm?.TurnOffbageIconForNotification();
            }
            AppQuitBool = false;
            NotificationPanel?.Find("NotificationListPanel")?.SetActive(false);
            NotificationPanel?.Find("NoNotificationPanel")?.SetActive(false);
            EditProfilePopup?.SetActive(false);
            NotificationPanel?.SetActive(true);
            var ui = _UI ?? UImanager.Instance;
            // A close shortly before (Home closes the panel on every opening) must not hide it again.
            ui?.CancelInvoke(nameof(UImanager.HideNotificationPanel));
            ui?.NotificationPanelComeInAnim();
            SetMoreButtonsUI(notificationtype == QhseListArgument ? "NotificationButton" : "AlertButton");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideNotificationPanel()
    {
        try
        {
            var nm = NotificationManager.Instance;
            // The back key goes on as it did on the screen the panel covered: the quit question only over Home.
            if (NotificationsShowing(nm)) AppQuitBool = _onHomeUnderNotifications;
            if (nm != null) nm.PanelOpen = false;
            nm?.ResetPagingScrollViewVariables();
            nm?.ClearRows();
            var ui = _UI ?? UImanager.Instance;
            ui?.NotificationPanelOutAnim();
            SetFooterButtonsUI(VisibleScreenButton(ui));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // A footer tab slides the panel away without closing it, and it is turned off once out of view.
    private bool NotificationsShowing(NotificationManager? nm) => nm is { PanelOpen: true } && NotificationPanel is { ActiveSelf: true };

    /// <summary>The footer button of the screen under the panel; "" when none of them is showing.</summary>
    private string VisibleScreenButton(UImanager? ui)
    {
        if (MoreButtonBackground is { ActiveSelf: true } || ui?.InfoPanel is { ActiveSelf: true }) return "MoreButton";
        if ((ui?.SettingsPanel ?? SettingsPanel) is { ActiveSelf: true }) return "SettingsButton";
        if (HomePanel is { ActiveSelf: true }) return "HomeButton";
        if (VideoCategoryPanel is { ActiveSelf: true } || breifingPanel is { ActiveSelf: true }) return "LibraryButton";
        if (ProfilePanel is { ActiveSelf: true }) return "ProfileButton";
        return "";
    }

    public const string NotificationErrorText = "This course could not be opened. Please try again later.";

    public void EnableNotificationErrorpopup() => EnableNotificationErrorpopup(NotificationErrorText);

    /// <param name="message">What failed, in plain words; the popup keeps its title.</param>
    public void EnableNotificationErrorpopup(string message)
    {
        try
        {
            if (NotificationErrorPopup?.Find("Card/Message")?.GetComponent<Text>() is { } line)
                line.Content = message == "" ? NotificationErrorText : message;
            StartAnimationPanel(NotificationErrorPopup, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisableNotificationErrorpopup()
    {
        try
        {
            StartAnimationPanel(NotificationErrorPopup, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
