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
            if (!PeerLink.Call(this, "GetOrvaneAppInfo", "")) Services.Opener?.OpenUrl(Services.Settings.GeneralStoreUrl);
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
}
