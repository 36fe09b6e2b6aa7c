/*
 * Decides whether to show the update prompt and the migration prompt, and fills in their texts.
 * IsApplicationUpdated compares the device's app version with the one held in GameData, while
 * IsOrvaneApplicationUpdated follows migrationPanelState, which must be set with its heading and
 * text before the call. Both open their panel through the shared Show and Hide animations of this
 * class.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>The app-update and migration prompts the sign-in answer drives.</summary>
public sealed partial class startscript
{
    [SceneRef] public SceneObject? AppUpdatedPanel;
    [SceneRef] public SceneObject? OrvaneAppUpdatedPanel;
    public string migrationAppHeading = "";
    public string migrationAppText = "";
    public string migrationPanelState = "";

    /// <summary>The running edition's name in the prompt.</summary>
    public static string EditionName(bool generalEdition) => generalEdition ? "orvaneVanto" : "ThVanto";

    /// <summary>
    /// The two versions have the same type, so swapping them would compile and give a wrong
    /// message: the newer one comes first.
    /// </summary>
    public static string UpdateText(AppVersionNumber latest, AppVersionNumber installed, bool generalEdition) =>
        "A newer version (v" + latest + ") of the " + EditionName(generalEdition) + " app is now available. \nThe version of app currently installed on your phone is v"
        + installed + ". \nPlease update your app for better experience.";

    /// <summary>Shows the update prompt when the server names a newer version; a version that cannot be read shows nothing.</summary>
    public void IsApplicationUpdated()
    {
        var gd = _gd ?? GameData.Instance;
        var services = AppServices.Current;
        if (gd == null || services == null) return;
        var installed = AppVersionNumber.TryParse(services.Device.AppVersion);
        var latest = AppVersionNumber.TryParse(gd.AppVersion);
        if (installed == null || latest == null)
        {
            services.Log.Write("update check: the version \"" + gd.AppVersion + "\" could not be read; no prompt");
            return;
        }
        // Zero means equal and a positive result means the installed app is newer; neither
        // prompts. Installed 2.3 against latest 2.4 compares below zero and goes on.
        if (installed.CompareTo(latest) >= 0) return;
        if (AppUpdatedPanel?.FindDeep("AppUpdateText")?.GetComponent<Text>() is { } t)
            t.Content = UpdateText(latest, installed, gd.isOrvaneVantoApp);
        ShowAppUpdatedPanel();
    }

    public void ShowAppUpdatedPanel() => Show(AppUpdatedPanel);

    /// <summary>
    /// The check matters because Hide switches its panel on to play the animation, so a closed
    /// prompt would flash up.
    /// </summary>
    public void HideAppUpdationPanel()
    {
        if (AppUpdatedPanel is { ActiveSelf: true }) Hide(AppUpdatedPanel);
    }

    public void IsOrvaneApplicationUpdated()
    {
        // An empty state or "0" means no prompt. Any other value shows the panel, even one the
        // Cancel step below does not know.
        if (migrationPanelState is "" or "0") return;
        if (OrvaneAppUpdatedPanel?.FindDeep("HeadingText")?.GetComponent<Text>() is { } h) h.Content = migrationAppHeading;
        if (OrvaneAppUpdatedPanel?.FindDeep("DescText")?.GetComponent<Text>() is { } d) d.Content = migrationAppText;
        var cancel = OrvaneAppUpdatedPanel?.FindDeep("Cancel");
        // State "1" leaves Cancel usable and opaque (alpha 255); "2" disables it and dims it to
        // alpha 144, so the prompt cannot be dismissed with it. Other states leave the button as
        // it was.
        if (migrationPanelState is "1" or "2" && cancel != null)
        {
            var enabled = migrationPanelState == "1";
            if (cancel.GetComponent<Button>() is { } b) b.Interactable = enabled;
            if (cancel.GetComponent<Image>() is { } i) i.Color = new Color32(144, 144, 144, (byte)(enabled ? 255 : 144));
        }
        ShowOrvaneAppUpdatedPanel();
    }

    public void ShowOrvaneAppUpdatedPanel() => Show(OrvaneAppUpdatedPanel);

    public void HideOrvaneAppUpdationPanel()
    {
        if (OrvaneAppUpdatedPanel is { ActiveSelf: true }) Hide(OrvaneAppUpdatedPanel);
    }

    /// <summary>A new mail to the support address, from the pre-login screens.</summary>
    public void OnClkSupportOrvanKi() => AppServices.Require().Opener?.OpenMail("mailto:" + AppServices.Require().Settings.SupportMail);
}
