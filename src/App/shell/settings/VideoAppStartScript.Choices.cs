using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The language and play-HD choice popups and the clear-search-history confirmation of the settings screen.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? LanguagePopup;
    [SceneRef] public SceneObject? LanguageToggle;
    [SceneRef] public Text? LanguageText;
    [SceneRef] public SceneObject? PlayHDWifiPopup;
    [SceneRef] public SceneObject? PlayHDWifiToggle;
    [SceneRef] public Text? PlayHdText;
    [SceneRef] public SceneObject? ClearSearchHistoryPopup;
    // no screen lists the search history; clearing it empties the saved list only
    [SceneRef(Optional = true)] public SceneObject? searchHistoryButtonPanel;
    // no screen lists the search history; clearing it empties the saved list only
    [SceneRef(Optional = true)] public SceneObject? SearchHistoryPanel;

    public string Language = "";
    public string PlayHdWifiText = "";
    public string searchFilePath = "";

    private static readonly Color32 ChosenRing = new(0x00, 0x70, 0xC0, 255);
    private static readonly Color32 OtherRing = new(143, 143, 143, 255);

    public void EnableLanguagePopup() => Popup(LanguagePopup, true);
    public void DisableLanguagePopup() => Popup(LanguagePopup, false);
    public void EnablePlayHdWifiPopup() => Popup(PlayHDWifiPopup, true);
    public void DisablePlayHdWifiPopup() => Popup(PlayHDWifiPopup, false);

    public void SelectLanguage(SceneObject option)
    {
        try
        {
            // An option being turned off (another taking its place) is no choice.
            if (option.GetComponent<Toggle>() is { IsOn: false }) return;
            Language = Choose(option, LanguageText, "Language", LanguageToggle);
            DisableLanguagePopup();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SelectPlayHdWifi(SceneObject option)
    {
        try
        {
            // An option being turned off (another taking its place) is no choice.
            if (option.GetComponent<Toggle>() is { IsOn: false }) return;
            PlayHdWifiText = Choose(option, PlayHdText, "PlayHdWifiText", PlayHDWifiToggle);
            DisablePlayHdWifiPopup();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The app's own language, shown on the language row until another is chosen.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>
    /// The language and play-HD rows show the stored choice (and its option is marked), so a choice made before
    /// still shows after a restart; the language row shows the app's own language when none was chosen.
    /// </summary>
    public void ShowStoredChoices()
    {
        var prefs = Services.Preferences;
        ShowChoice(LanguageToggle, LanguageText, prefs.GetString("Language") is { Length: > 0 } language ? language : DefaultLanguage);
        if (prefs.GetString("PlayHdWifiText") is { Length: > 0 } hd) ShowChoice(PlayHDWifiToggle, PlayHdText, hd);
    }

    private void ShowChoice(SceneObject? options, Text? shown, string label)
    {
        if (shown != null) shown.Content = label;
        if (options == null) return;
        for (var i = 0; i < options.ChildCount; i++)
        {
            var child = options.GetChild(i);
            if (child.ChildCount > 1 && child.GetChild(1).GetComponent<Text>()?.Content == label) { Mark(child, options); return; }
        }
    }

    /// <summary>Stores the option's label and marks it: the chosen ring is coloured and cannot be tapped again.</summary>
    private string Choose(SceneObject option, Text? shown, string key, SceneObject? options)
    {
        var label = option.GetChild(1).GetComponent<Text>()?.Content ?? "";
        if (shown != null) shown.Content = label;
        Services.Preferences.SetString(key, label);
        Services.Preferences.Save();
        if (options != null) Mark(option, options);
        return label;
    }

    private static void Mark(SceneObject option, SceneObject options)
    {
        for (var i = 0; i < options.ChildCount; i++)
        {
            var child = options.GetChild(i);
            var chosen = child.Name == option.Name;
            var ring = child.ChildCount > 0 ? child.GetChild(0) : null;
            if (ring?.GetComponent<Image>() is { } ringImage) ringImage.Color = chosen ? ChosenRing : OtherRing;
            if (ring is { ChildCount: > 0 } && ring.GetChild(0).GetComponent<Image>() is { } dot) dot.Color = chosen ? ChosenRing : Color32.White;
            if (child.GetComponent<Toggle>() is not { } toggle) continue;
            // The option chosen before was out of the group while disabled: turn it off by hand, or two stay on.
            if (!chosen && toggle.IsOn) toggle.IsOn = false;
            toggle.Enabled = !chosen;
        }
    }

    public void EnableClearHistoryPopup() => Popup(ClearSearchHistoryPopup, true);
    public void DisableClearHistoryPopup() => Popup(ClearSearchHistoryPopup, false);

    public void ClearHistoryYesButton()
    {
        try
        {
            Homesearchlist.Clear();
            searchHistoryButtonPanel?.SetActive(false);
            SearchHistoryPanel?.SetActive(false);
            var relative = QuitSteps.SearchHistoryPath((_gd ?? GameData.Instance)?.userFirstName ?? "");
            searchFilePath = Services.DataFolder.FullPath(relative);
            if (Services.DataFolder.FileExists(relative)) Services.DataFolder.DeleteFile(relative);
            DisableClearHistoryPopup();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
