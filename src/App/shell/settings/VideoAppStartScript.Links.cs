using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>Buttons that leave the app for a web page, and the about panel with its three detail panels.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? SupportPanel;
    [SceneRef] public SceneObject? AboutPanel;
    [SceneRef] public SceneObject? OrvanePanelpanel;
    [SceneRef] public SceneObject? TarrowHelmundpanel;
    [SceneRef] public SceneObject? THVantoPanel;

    public void OpenPrivacyPolicy() => OpenAddress(Services.Settings.MakerPrivacyPolicyUrl);
    public void OpenTermsOfServices() => OpenAddress(Services.Settings.MakerTermsUrl);
    public void OnClkOrvanKi() => OpenAddress(Services.Settings.MakerWebsiteUrl);
    public void OnClkTarrowHelmun() => OpenAddress(Services.Settings.ClientWebsiteUrl);
    public void OpenTarrowHelmundPrivacyPolicy() => OpenAddress(Services.Settings.ClientOffshorePrivacyPolicyUrl);

    private void OpenAddress(string address)
    {
        try
        {
            // The address is a setting, so a build without it keeps its button inert rather than opening "".
            if (address != "") Services.Opener?.OpenUrl(address);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OpenSupportPanel() => Popup(SupportPanel, true);
    public void CloseSupportPanel() => Popup(SupportPanel, false);
    public void EnableAboutpopup() => Popup(AboutPanel, true);
    public void DisableAboutPanelpopup() => Popup(AboutPanel, false);

    public void EnableOrvanePanelpanelpopup() => AboutDetail(OrvanePanelpanel, true);
    public void DisableOrvanePanelpanelpopup() => AboutDetail(OrvanePanelpanel, false);
    public void EnableTarrowHelmundpanelpopup() => AboutDetail(TarrowHelmundpanel, true);
    public void DisableTarrowHelmundpanelPanelgpopup() => AboutDetail(TarrowHelmundpanel, false);
    public void EnableTHVantoPanelpopup() => AboutDetail(THVantoPanel, true);
    public void DisableTHVantoPanelpopup() => AboutDetail(THVantoPanel, false);

    /// <summary>The about panel and a detail panel form two levels: one of them shows at a time.</summary>
    private void AboutDetail(SceneObject? detail, bool open)
    {
        Popup(AboutPanel, !open);
        Popup(detail, open);
    }
}
