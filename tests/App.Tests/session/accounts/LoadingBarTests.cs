/*
 * Shows a screen, raises the loading bar over it and checks that a click on the screen's button is
 * stopped by the bar.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Testing;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The loading bar covers every screen, also those laid out after it.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class LoadingBarTests : AccountFlowTests
{
    [Theory]
    [InlineData("SingleOtpPanel", "SingleOtpPanel/Card/SingleVerifyOTPBtn")]
    [InlineData("EditProfilePanel", "EditProfilePanel/Card/SaveProfile")]
    [InlineData("VerifyOrganisationPopUp", "VerifyOrganisationPopUp/Card/VerifyButton")]
    public void The_bar_is_drawn_over_the_screen_and_takes_its_clicks(string screen, string button)
    {
        using var app = Boot();
        app.Driver.Find(screen).SetActive(true);
        startscript.Instance!.ActivateLoadingBar();
        // Lets layout and draw order settle before the click is tried.
        app.Engine.Step(3);
        // The driver throws when something else covers the target, and its message names what is
        // in the way.
        var e = Assert.Throws<DriverException>(() => app.Driver.Click(button));
        Assert.Contains("LoadingBar", e.Message);
    }
}
