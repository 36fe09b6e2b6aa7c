/*
 * Checks when the update and migration prompts appear and what they say. The tests set the
 * installed version, the latest version or the migration state on the running app, call the
 * startscript checks directly and step the engine before looking at the panels. The text test
 * calls a static method and needs no app.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class PromptTests : AccountFlowTests
{
    /// <summary>
    /// Parts are compared as numbers, so 1.9 is not newer than 1.10 while 4.10 is newer than 4.2.0.
    /// A further part counts as newer, as 1.2.0 does against 1.2, and an empty or unreadable
    /// version shows nothing.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("4.2.0", "4.2.0", false)]
    [InlineData("4.2.0", "4.10", true)]
    [InlineData("4.2.0", "", false)]
    [InlineData("4.2.0", "latest", false)]
    public void The_update_prompt_shows_only_for_a_readable_newer_version(string installed, string latest, bool shown)
    {
        using var app = Boot();
        ((Brelmont.App.Tests.Fakes.FakeDevice)app.Services.Device).AppVersion = installed;
        GameData.Instance!.AppVersion = latest;
        var sc = startscript.Instance!;
        // State "1" calls for the migration prompt in every row, which shows that it does not
        // depend on the version comparison.
        sc.migrationPanelState = "1";
        sc.IsApplicationUpdated();
        sc.IsOrvaneApplicationUpdated();
        app.Engine.Step(3);

        Assert.Equal(shown, app.IsActive("AppUpdatedPanel"));
        Assert.True(app.IsActive("OrvaneAppUpdatedPanel"));
    }

    [Fact]
    public void The_update_text_names_the_running_edition_and_both_versions()
    {
        // The text is built from the parsed numbers, so "1.02" appears as v1.2, while 1.2.0 keeps
        // its third part.
        var text = startscript.UpdateText(AppVersionNumber.TryParse("1.2.0")!, AppVersionNumber.TryParse("1.02")!, generalEdition: false);
        Assert.Equal("A newer version (v1.2.0) of the ThVanto app is now available. \nThe version of app currently installed on your phone is v1.2. \nPlease update your app for better experience.", text);
    }

    /// <summary>
    /// State "1" lets the user cancel, while "2" shows the button disabled and dimmed to alpha 144.
    /// Rows with a null cancelEnabled expect no panel, so their alpha is not read.
    /// </summary>
    [Theory]
    [InlineData("0", false, null, 0)]
    [InlineData("", false, null, 0)]
    [InlineData("1", true, true, 255)]
    [InlineData("2", true, false, 144)]
    public void The_migration_prompt_follows_its_state(string state, bool shown, bool? cancelEnabled, int alpha)
    {
        using var app = Boot();
        var sc = startscript.Instance!;
        sc.migrationPanelState = state;
        sc.migrationAppHeading = "Move to the general app";
        sc.IsOrvaneApplicationUpdated();
        app.Engine.Step(3);

        Assert.Equal(shown, app.IsActive("OrvaneAppUpdatedPanel"));
        if (cancelEnabled is { } enabled)
        {
            var cancel = app.Driver.Find("OrvaneAppUpdatedPanel/Cancel");
            Assert.Equal(enabled, cancel.GetComponent<Button>()!.Interactable);
            Assert.Equal(alpha, cancel.GetComponent<Image>()!.Color.A);
            Assert.Equal("Move to the general app", app.Driver.TextOf("OrvaneAppUpdatedPanel/HeadingText"));
        }
    }
}
