using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The links to the sister apps. This machine has no installed sister apps, so a link opens the app's store page.</summary>
public partial class VideoAppStartScript
{
    [SceneRef("otherPanelwarningPopup")] private SceneObject? _otherPanelwarningPopup;
    public SceneObject? otherPanelwarningPopup { get => OnDemandLayouts.Need(ref _otherPanelwarningPopup, AppScene.CatalogueFile); set => _otherPanelwarningPopup = value; }

    /// <summary>
    /// Starts the sister app with the session when it is installed here, else opens its store page (the
    /// media player has none). Returns the hand-over text the app was, or would have been, started with.
    /// </summary>
    public string OpenApp(string bundleId, string appUrl)
    {
        var handOver = "";
        try
        {
            var settings = Services.Settings;
            var launcher = Services.SisterApps;
            IReadOnlyList<string>? installed;
            try
            {
                installed = launcher?.Find(bundleId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Services.Log.Write("Vorel, exception::::: " + e.Message);
                return "";
            }
            var prefs = Services.Preferences;
            var token = bundleId == settings.PellarAppId ? prefs.GetString(PrefKeys.TokenPellars)
                : bundleId == settings.MediaPlayerAppId ? ""
                : prefs.GetString(PrefKeys.Token);
            handOver = SisterAppHandOver.Write(prefs, (_gd ?? GameData.Instance)?.appIdentifier ?? "", token);
            if (installed == null)
            {
                if (appUrl != "" && bundleId != settings.MediaPlayerAppId) Services.Opener?.OpenUrl(appUrl);
                return handOver;
            }
            launcher!.Launch(bundleId, new Dictionary<string, string> { [SisterAppHandOver.Extra] = handOver });
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, exception::::: " + e.Message);
        }
        return handOver;
    }

    /// <summary>Hands the user over to the general edition; its store page opens while it is not installed.</summary>
    public string HandOverToGeneralEdition()
    {
        var settings = Services.Settings;
        var launcher = Services.SisterApps;
        try
        {
            if (launcher?.Find(settings.GeneralEditionId) == null)
            {
                Services.Opener?.OpenUrl(settings.GeneralStoreUrl);
                return "AppNotInstalled";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Write("Vorel, exception::::: " + e.Message);
            return "AppNotInstalled";
        }
        launcher.Launch(settings.GeneralEditionId, new Dictionary<string, string> { [GeneralEditionStartExtra] = "openOrvaneApp" });
        return "AppInstalled";
    }

    public const string GeneralEditionStartExtra = "arg2";

    /// <summary>The general edition started from the client edition's migration prompt greets a first access.</summary>
    public void ReceiveDataFromVantoAppOpenWelcome()
    {
        try
        {
            if (Services.Launch.GetExtra(GeneralEditionStartExtra) != null) ShowWelcomePanel();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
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

    public void HideOtherAppPopup() => StartAnimationPanel(_otherPanelwarningPopup, "Hide", 0);
}
