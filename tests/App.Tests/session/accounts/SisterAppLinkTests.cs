/*
 * Boots the whole app for each row, sets the two access rights and the demo flag, follows one
 * sister link and checks where it led. The recording opener and the flags are put in place before
 * the link is followed. Each row checks the store page and both popups, so the two outcomes that
 * are not expected must be absent as well.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The two sister-app links: the store page with the right, the support popup without it, and the
/// contact popup for a demo visitor on the Pellar link only.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SisterAppLinkTests : AccountFlowTests
{
    public enum Shown { StorePage, SupportPopup, ContactPopup }

    [Theory]
    [InlineData("qor", true, false, Shown.StorePage)]
    [InlineData("qor", false, false, Shown.SupportPopup)]
    [InlineData("qor", true, true, Shown.StorePage)]
    [InlineData("pellar", true, false, Shown.StorePage)]
    [InlineData("pellar", false, false, Shown.SupportPopup)]
    [InlineData("pellar", true, true, Shown.ContactPopup)]
    public void A_sister_app_link_goes_by_right_and_demo_mode(string sister, bool right, bool demo, Shown expected)
    {
        using var app = Boot();
        var opener = OutsideLinksTests.Install(app);
        var shell = VideoAppStartScript.Instance!;
        // Only the sister under test can have its right set. A link that read the other app's flag
        // would therefore show the support popup in the rows that expect the store page.
        shell.canAccessQOR = sister == "qor" && right;
        shell.canAccessPellar = sister == "pellar" && right;
        ViewDemoScript.ISDemoUser = demo;

        if (sister == "qor") shell.OpenQORApp();
        else shell.OpenTHPollarApp();
        app.Driver.StepSeconds(1);

        var settings = app.Services.Settings;
        var store = sister == "qor" ? settings.VesselInspectionStoreUrl : settings.PellarStoreUrl;
        Assert.StartsWith("https://", store);
        // The whole list is compared, so a store page opened twice fails too.
        Assert.Equal(expected == Shown.StorePage ? [store] : Array.Empty<string>(), opener.Opened);
        Assert.Equal(expected == Shown.SupportPopup, shell.otherPanelwarningPopup!.ActiveSelf);
        Assert.Equal(expected == Shown.ContactPopup, ViewDemoScript.Instance!.contactPopup!.ActiveSelf);
    }
}
