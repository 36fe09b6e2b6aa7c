/*
 * Warns about the data a speed test costs, starts the test and shows its result.
 * EnableInternetSpeedWarningpopup serves two cases with one popup: for a check each time, the
 * continue button flips settings switches; for a single check, it runs CheckMyInternetSpeed, which
 * closes the warning and starts the download test. SettingPanelNetSpeedPopUp then fills the result
 * popup from the measured speed and quality held by the class. Both popups rely on a fixed child
 * order, so a layout change has to keep it.
 */
using System.Globalization;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The data-cost warning before the speed test is run, and the result of a check from settings.</summary>
public partial class VideoAppStartScript
{
    public const string EachTimeWarning =
        "Each time course player is opened 250 KB of data will be used. To continue tap on 'Continue' or tap on 'Later'.";
    public const string OnceWarning =
        "It will use 250 KB of data. If you want to check it later, tap on 'Later' or tap on 'Continue'.";

    /// <summary>Under its child 1: child 1 the message, child 2 the continue button.</summary>
    [SceneRef] public SceneObject? InternetSpeedWarningpopup;

    /// <summary>Under its child 1: child 1 the speed, child 2 the recommendation.</summary>
    [SceneRef] public SceneObject? InternetSpeedSuccessPopup;

    /// <summary>
    /// True warns about a check at each opening of the player, false about one check now. A missing
    /// popup or button throws before anything is shown, so the user sees no half-prepared warning.
    /// </summary>
    public void EnableInternetSpeedWarningpopup(bool checkNetSpeedEachTime)
    {
        try
        {
            var card = (InternetSpeedWarningpopup ?? throw new InvalidOperationException("no speed warning popup")).GetChild(1);
            var proceed = card.GetChild(2).GetComponent<Button>() ?? throw new InvalidOperationException("no continue button");
            // The popup is reused, so listeners from the last opening must go; otherwise one tap
            // would also carry out the earlier choice.
            proceed.OnClick.RemoveAllListeners();
            Services.Log.Debug("selected toggle:- " + selectedToggle);
            FindSwitches();
            if (checkNetSpeedEachTime)
            {
                SetText(card.GetChild(1), EachTimeWarning);
                if (selectedToggle == "StreamBestOnWIFiToggle")
                {
                    // The switch is read when the button is tapped, not when the listener is
                    // added.
                    proceed.OnClick.AddListener(() => StreamBestWIFiToggle?.Switching());
                    // The speed-check switch is flipped along with the Wi-Fi one unless it is
                    // already on. With the preference "true" and the field true only the Wi-Fi
                    // switch flips; if the preference is "false" or the field is false, both do.
                    if (Services.Preferences.GetString(PlayerPrefKeys.AlwaysCheckInternet) == "false" || !CheckInternetSpeedAlways)
                        proceed.OnClick.AddListener(() => CheckNetSpeedToggle?.Switching());
                }
                else proceed.OnClick.AddListener(() => CheckNetSpeedToggle?.Switching());
            }
            else
            {
                SetText(card.GetChild(1), OnceWarning);
                proceed.OnClick.AddListener(CheckMyInternetSpeed);
            }
            // Shown last, when text and button already match the case.
            StartAnimationPanel(InternetSpeedWarningpopup, "Show", 0);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>The manual speed check of the settings screen.</summary>
    public void EnableSpeedCheckWarning() => EnableInternetSpeedWarningpopup(false);

    /// <summary>
    /// The warning is closed before the test starts; the test runs as a coroutine, so this call
    /// returns without a result.
    /// </summary>
    public void CheckMyInternetSpeed()
    {
        try
        {
            HideInternetSpeedWarningpopup();
            StartCoroutine(TestDownloadSpeed());
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void HideInternetSpeedWarningpopup()
    {
        try { StartAnimationPanel(InternetSpeedWarningpopup, "Hide", 1); }
        catch (Exception e) { Services.LogError(e); }
    }

    public void EnableInternetSpeedSuccesspopup()
    {
        try { StartAnimationPanel(InternetSpeedSuccessPopup, "Show", 0); }
        catch (Exception e) { Services.LogError(e); }
    }

    public void HideInternetSpeedSuccesspopup()
    {
        try { StartAnimationPanel(InternetSpeedSuccessPopup, "Hide", 1); }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>The result of a check from the settings screen; a failed test says so instead of a speed.</summary>
    private void SettingPanelNetSpeedPopUp(bool measured)
    {
        try
        {
            // Looked up before the popup is shown, so a missing popup is logged and nothing opens.
            var card = (InternetSpeedSuccessPopup ?? throw new InvalidOperationException("no speed result popup")).GetChild(1);
            EnableInternetSpeedSuccesspopup();
            // The number follows the user's culture: 12.5 reads "12,5 Mbps" where the decimal sign
            // is a comma. Without a measurement the speed field is not read, so an old value
            // cannot appear as a new result.
            SetText(card.GetChild(1), measured ? dataSpeedinMbps.ToString(CultureInfo.CurrentCulture) + " Mbps" : "Not measured");
            SetText(card.GetChild(2), measured ? SpeedClass.Recommendation(netSpeedQuality) : SpeedTestFailedMessage);
        }
        catch (Exception e) { Services.LogError(e); }
    }
}
