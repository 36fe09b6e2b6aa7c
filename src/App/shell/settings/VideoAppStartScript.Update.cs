using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The update prompt's button and the support mail.</summary>
public partial class VideoAppStartScript
{
    /// <summary>Opens the store page of the edition that is running, then closes the prompt.</summary>
    public void OpenAppUpdate()
    {
        try
        {
            var settings = Services.Settings;
            var general = (_gd ?? GameData.Instance)?.isOrvaneVantoApp ?? false;
            Services.Opener?.OpenUrl(general ? settings.GeneralStoreUrl : settings.ClientStoreUrl);
            startscript.Instance?.HideAppUpdationPanel();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The migration prompt's button: the general edition, or its store page when it is not there.</summary>
    public void OpenOrvaneAppUpdate()
    {
        try
        {
            GetOrvaneAppInfo("");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OnClickSupportOrvanKi()
    {
        try
        {
            SupportButtonClicked();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SupportButtonClicked() => Services.Opener?.OpenMail("mailto:" + Services.Settings.SupportMail);

    /// <summary>The main screen's no-internet popup.</summary>
    public void ShowNoInternetPanel() => StartAnimationPanel(OfflineNotificationNoInternetPopup, "Show", 0);

    /// <summary>Hands the user over to the general edition; its store page opens while it is not installed.</summary>
    public string GetOrvaneAppInfo(string cmd) => HandOverToGeneralEdition();
}
