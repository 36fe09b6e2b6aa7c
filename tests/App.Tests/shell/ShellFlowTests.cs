/*
 * Boots the whole app against a sandbox server and works the category popup, the network switches
 * and the manual speed check. A test signs in where it needs the home screen, clicks through the
 * driver or calls the shell directly, and steps the engine so that animations and requests can
 * move on. Results are read from the scene and from the stored preferences.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Shell;

/// <summary>The shell's popups and headers driven through the screen against the sandbox.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ShellFlowTests : IAsyncLifetime
{
    private const string User = "anna.marsh", Password = "Harbour-Light-1";

    private SandboxServer sandbox = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests must take the address from BaseUrl.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private static void SignIn(TestApp app)
    {
        app.Engine.Step(5);
        app.SignInToHome(User, Password);
    }

    /// <summary>
    /// Reads the names from whichever list is showing: the short one holds its rows directly, the
    /// long one two levels deeper. Rows waiting to be destroyed are still among the children and
    /// are left out, or names from an earlier opening would be counted.
    /// </summary>
    private static List<string> ShownCategoryNames(TestApp app)
    {
        var body = app.Driver.Find("OtherCategoryNamepopup/Card");
        var list = body.GetChild(0).ActiveSelf ? body.GetChild(0).GetChild(1) : body.GetChild(1).GetChild(1).GetChild(0).GetChild(0);
        return list.Children.Where(c => !c.IsPendingDestroy).Select(c => c.GetChild(1).GetComponent<Text>()!.Content).ToList();
    }

    [Fact]
    public void A_tiles_more_button_lists_the_courses_categories_and_the_back_key_closes_the_list()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        SignIn(app);

        // Course 2001 shows no button for more categories, while course 2002 has one that opens
        // three names.
        Assert.False(app.IsActive("AssignedVideoContent/2001/Title/CategoryRow/Category/OtherCategories"));
        app.Driver.Click("AssignedVideoContent/2002/Title/CategoryRow/Category/OtherCategories");
        app.Engine.Step(3);

        Assert.True(app.IsActive("OtherCategoryNamepopup"));
        Assert.Equal(["Engine Room Operations", "Safety and Firefighting", "Leadership and Teamwork"], ShownCategoryNames(app));

        app.Driver.Key(Key.Escape);
        // Home has to be active still once the list is gone, so the back key closes the popup and
        // does not leave the screen.
        app.WaitFor(() => !app.IsActive("OtherCategoryNamepopup/Card/ShortList"), "the list to close");
        Assert.True(app.IsActive("HomePanel"));
    }

    /// <summary>
    /// Five names still fit the short list and six go to the long one. In the last row a run of
    /// three spaces shrinks to one, and the JSON escape for a slash is decoded.
    /// </summary>
    public static TheoryData<string, bool, string[]> CategoryArrays => new()
    {
        { """["A","B","C","D","E"]""", true, ["A", "B", "C", "D", "E"] },
        { """["A","B","C","D","E","F"]""", false, ["A", "B", "C", "D", "E", "F"] },
        { """["Cargo   Handling","Ship \/ Port"]""", true, ["Cargo Handling", "Ship / Port"] },
    };

    [Theory]
    [MemberData(nameof(CategoryArrays))]
    public void The_popup_uses_the_short_list_up_to_five_names_and_replaces_what_it_showed_before(string json, bool shortList, string[] names)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        var shell = VideoAppStartScript.Instance!;
        // Seven names and then one are shown first, without a frame between, so both lists have
        // held old rows that must not appear in the final result.
        shell.EnableOtherCategoriespopupPanel(JsonNodeReader.Parse("""["X","Y","Z","W","V","U","T"]"""));
        shell.EnableOtherCategoriespopupPanel(JsonNodeReader.Parse("""["Q"]"""));
        shell.EnableOtherCategoriespopupPanel(JsonNodeReader.Parse(json));
        app.Engine.Step(2);

        Assert.Equal(shortList, app.IsActive("OtherCategoryNamepopup/Card/ShortList"));
        Assert.Equal(!shortList, app.IsActive("OtherCategoryNamepopup/Card/LongList"));
        Assert.Equal(names, ShownCategoryNames(app));
    }

    /// <summary>
    /// Leaves the settings panel open with its switches at rest. The wait covers inactive switches
    /// too, and a click made while one is still moving would not start from a settled state.
    /// </summary>
    private static void OpenSettings(TestApp app)
    {
        SignIn(app);
        app.Driver.StepSeconds(1);
        VideoAppStartScript.Instance!.OpenSettingspanel();
        app.Driver.StepSeconds(1);
        app.WaitFor(() => app.Driver.Find("SettingsPanel").GetComponentsInChildren<ToggleController>(true).All(t => !t.switching),
            "the switches to settle");
    }

    /// <summary>
    /// Confirming the streaming switch turns on the internet check as well, but the internet check
    /// alone leaves streaming as it was.
    /// </summary>
    [Theory]
    [InlineData("AlwaysCheckInternetToggle", new[] { "AlwaysCheckInternetToggle" })]
    [InlineData("StreamBestOnWIFiToggle", new[] { "StreamBestOnWIFiToggle", "AlwaysCheckInternetToggle" })]
    public void A_network_switch_turns_on_only_after_the_data_warning_is_confirmed(string toggle, string[] turnedOn)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        OpenSettings(app);
        var before = new[] { "AlwaysCheckInternetToggle", "StreamBestOnWIFiToggle" }.ToDictionary(k => k, k => app.Prefs.GetString(k));
        // Neither preference may be on at the start, otherwise the later change would prove
        // nothing.
        Assert.All(before.Values, v => Assert.NotEqual("true", v));

        app.Driver.Click(toggle);
        app.Engine.StepSeconds(0.5);
        Assert.True(app.IsActive("InternetSpeedWarningpopup"));
        Assert.Equal(VideoAppStartScript.EachTimeWarning, app.Driver.TextOf("InternetSpeedWarningpopup/Card/Message"));
        // Both preferences must be untouched while the warning is open, because only the continue
        // button stores the change.
        Assert.Equal(before, before.Keys.ToDictionary(k => k, k => app.Prefs.GetString(k)));

        app.Driver.Click("InternetSpeedWarningpopup/Card/ContinueButton");
        app.Engine.StepSeconds(1.5);
        Assert.False(app.IsActive("InternetSpeedWarningpopup/Card"));
        // A switch outside turnedOn is compared with its exact earlier value, not merely with
        // being off.
        foreach (var key in before.Keys)
            Assert.Equal(turnedOn.Contains(key) ? "true" : before[key], app.Prefs.GetString(key));
    }

    [Fact]
    public void The_manual_speed_check_warns_of_the_data_then_shows_the_speed_and_the_recommended_quality()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        // The test image address is pointed at the sandbox before the check is started. Trimming
        // the end of BaseUrl avoids a double slash.
        app.Services.Settings.SpeedTestImageUrl = sandbox.BaseUrl.TrimEnd('/') + "/speedtest/image_250k.jpg";
        OpenSettings(app);

        app.Driver.Click("QualityHeading/SpeedCheckButton");
        app.Engine.StepSeconds(0.5);
        Assert.Equal(VideoAppStartScript.OnceWarning, app.Driver.TextOf("InternetSpeedWarningpopup/Card/Message"));
        app.Driver.Click("InternetSpeedWarningpopup/Card/ContinueButton");
        // The download takes real time, so this waits for the popup and does not count frames.
        app.WaitFor(() => app.IsActive("InternetSpeedSuccessPopup"), "the speed result");

        Assert.EndsWith(" Mbps", app.Driver.TextOf("InternetSpeedSuccessPopup/Card/Speed"));
        Assert.StartsWith("Recommended streaming quality: ", app.Driver.TextOf("InternetSpeedSuccessPopup/Card/Recommendation"));
        Assert.False(app.IsActive("WifiPopup"));
    }
}
