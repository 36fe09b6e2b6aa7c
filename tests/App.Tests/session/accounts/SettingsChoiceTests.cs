/*
 * Checks that a settings choice made in a popup is stored, shown on the settings screen and marked
 * in the list, and that clearing the search history removes both the list and its file. The tests
 * work without signing in, by activating the panel or calling the VideoAppStartScript instance
 * directly. Stored values are seeded or read through the app's preferences, which are the link
 * between a choice and what a restart shows. Most clicks are followed by a second of stepping so
 * the popup can open or close before it is read.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The language and play-HD choices and the clear-search-history confirmation.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SettingsChoiceTests : AccountFlowTests
{
    /// <summary>
    /// The option column holds object names, not the visible words. What gets stored and shown is
    /// the text of the option's label.
    /// </summary>
    [Theory]
    [InlineData("SettingsPanel/LanguageRow", "LanguagePopup", "LanguageToggle", "Hindi", "Language", "SettingsPanel/LanguageText")]
    [InlineData("SettingsPanel/PlayHdRow", "PlayHDWifiPopup", "PlayHDWifiToggle", "OnWiFionly", "PlayHdWifiText", "SettingsPanel/PlayHdText")]
    public void A_chosen_option_is_stored_shown_and_cannot_be_chosen_again(string row, string popup, string options, string option, string key, string shown)
    {
        using var app = Boot();
        var d = app.Driver;
        d.Find("SettingsPanel").SetActive(true);
        d.Click(row);
        d.StepSeconds(1);
        d.Click(popup + "/" + options + "/" + option);
        d.StepSeconds(1);
        var label = d.Find(popup + "/" + options + "/" + option + "/Label").GetComponent<Text>()!.Content;
        Assert.Equal(label, app.Prefs.GetString(key));
        Assert.Equal(label, d.TextOf(shown));
        Assert.False(app.IsActive(popup));
        // The chosen option's toggle is disabled and its siblings must be enabled, so a choice
        // made earlier does not stay locked.
        var toggles = d.Find(popup + "/" + options).Children.Select(c => (c.Name, c.GetComponent<Toggle>()!.Enabled)).ToList();
        Assert.All(toggles, t => Assert.Equal(t.Name != option, t.Enabled));
    }

    /// <summary>
    /// The value is written before the app boots, as if left by an earlier run. An empty stored
    /// language falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("Language", "Hindi", "SettingsPanel/LanguageText", "Hindi")]
    [InlineData("Language", "", "SettingsPanel/LanguageText", VideoAppStartScript.DefaultLanguage)]
    [InlineData("PlayHdWifiText", "On Wi-Fi only", "SettingsPanel/PlayHdText", "On Wi-Fi only")]
    public void The_settings_screen_shows_the_stored_choice_after_a_restart(string key, string stored, string shown, string expected)
    {
        using var app = TestApp.Boot(Sandbox.BaseUrl, seed: (prefs, _) => prefs.SetString(key, stored));
        app.Engine.Step(5);
        VideoAppStartScript.Instance!.SetSettingsValues();
        Assert.Equal(expected, app.Driver.TextOf(shown));
    }

    /// <summary>
    /// With false there is no saved file to delete, and clearing must still empty the list and
    /// close the popup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_the_history_empties_the_list_and_deletes_the_saved_file(bool saved)
    {
        using var app = Boot();
        // The history file belongs to a first name, so this must match the name used for the path
        // below, or the popup would clear another user's file.
        GameData.Instance!.userFirstName = "Ben";
        var shell = VideoAppStartScript.Instance!;
        shell.Homesearchlist.AddRange(["ballast", "mooring"]);
        var path = QuitSteps.SearchHistoryPath("Ben");
        if (saved) app.Services.DataFolder.WriteAllText(path, "ballast");
        shell.EnableClearHistoryPopup();
        app.Driver.StepSeconds(1);
        app.Driver.Click("ClearSearchHistoryPopup/Card/OkButton");
        app.Driver.StepSeconds(1);
        Assert.Empty(shell.Homesearchlist);
        Assert.False(app.Services.DataFolder.FileExists(path));
        Assert.False(app.IsActive("ClearSearchHistoryPopup"));
    }

    [Fact]
    public void The_chosen_language_is_ticked_and_lit_and_the_one_before_goes_back_to_white()
    {
        using var app = Boot();
        var d = app.Driver;
        var shell = VideoAppStartScript.Instance!;
        // Hindi is chosen first so that English has an earlier choice to undo. Filipino is never
        // chosen and shows that the tick does not spread.
        shell.EnableLanguagePopup();
        d.StepSeconds(1);
        d.Click("LanguagePopup/LanguageToggle/Hindi");
        d.StepSeconds(1);
        shell.EnableLanguagePopup();
        d.StepSeconds(1);
        d.Click("LanguagePopup/LanguageToggle/English");
        d.StepSeconds(1);

        // Colour and tick are set separately, so both are checked on the new choice and on the old
        // one.
        Assert.Equal(ToggleLanguageController.ChosenLabel, d.Find("LanguagePopup/LanguageToggle/English/Label").GetComponent<Text>()!.Color);
        Assert.True(d.Find("LanguagePopup/LanguageToggle/English/Tick").ActiveSelf);
        Assert.Equal(Color32.White, d.Find("LanguagePopup/LanguageToggle/Hindi/Label").GetComponent<Text>()!.Color);
        Assert.False(d.Find("LanguagePopup/LanguageToggle/Hindi/Tick").ActiveSelf);
        Assert.False(d.Find("LanguagePopup/LanguageToggle/Filipino/Tick").ActiveSelf);
    }
}
