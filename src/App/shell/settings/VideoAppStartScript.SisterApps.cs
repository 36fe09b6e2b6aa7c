using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The links to the sister apps. This machine has no installed sister apps, so a link opens the app's store page.</summary>
public partial class VideoAppStartScript
{
    [SceneRef(Optional = true)] public SceneObject? otherPanelwarningPopup;

    /// <summary>The hand-over a sister app would be started with; the store page is opened instead.</summary>
    public string OpenApp(string bundleId, string appUrl)
    {
        var handOver = "";
        try
        {
            var prefs = Services.Preferences;
            var token = bundleId == Services.Settings.PellarAppId ? prefs.GetString(PrefKeys.TokenPellars) : prefs.GetString(PrefKeys.Token);
            handOver = SisterAppHandOver.Write(prefs, (_gd ?? GameData.Instance)?.appIdentifier ?? "", token);
            if (appUrl != "") Services.Opener?.OpenUrl(appUrl);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, exception::::: " + e.Message);
        }
        return handOver;
    }

    public void OpenQORApp()
    {
        try
        {
            if (canAccessQOR) OpenApp(Services.Settings.VesselInspectionAppId, Services.Settings.VesselInspectionStoreUrl);
            else OpenAppSupportPopUp();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OpenTHPollarApp()
    {
        try
        {
            // A demo visitor has no account to hand over, so it is asked to get in touch instead.
            if (ViewDemoScript.ISDemoUser) ViewDemoScript.Instance?.EnableContactPopup();
            else if (canAccessPellar) OpenApp(Services.Settings.PellarAppId, Services.Settings.PellarStoreUrl);
            else OpenAppSupportPopUp();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OpenAppSupportPopUp() => StartAnimationPanel(otherPanelwarningPopup, "Show", 0);

    public void HideOtherAppPopup() => StartAnimationPanel(otherPanelwarningPopup, "Hide", 0);
}
