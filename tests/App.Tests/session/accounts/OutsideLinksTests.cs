/*
 * Checks where the links of the about and support panels lead by swapping the app's opener for one
 * that only records. OpenAbout boots, signs in and clicks through to the about panel, and Install
 * must run before the click under test so that the recorder receives it. The tests then compare
 * the recorded list with the addresses in the live settings.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Device;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The about and support panels and the pages and mail they hand to the system opener.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class OutsideLinksTests : AccountFlowTests
{
    /// <summary>
    /// Pages, files and mail go into one list in call order, so a single comparison shows what was
    /// opened and how often. Each method returns true, so the caller sees a successful opening.
    /// </summary>
    internal sealed class RecordingOpener : ISystemOpener
    {
        public readonly List<string> Opened = new();
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
        public bool OpenFile(string fullPath) { Opened.Add(fullPath); return true; }
        public bool OpenMail(string mailtoAddress) { Opened.Add(mailtoAddress); return true; }
    }

    internal static RecordingOpener Install(TestApp app)
    {
        var opener = new RecordingOpener();
        // Reflection also reaches a setter that is not open to ordinary code, and nameof makes a
        // rename of the property break the build and not the test run.
        typeof(Brelmont.Scripts.AppServices).GetProperty(nameof(Brelmont.Scripts.AppServices.Opener))!.SetValue(app.Services, opener);
        return opener;
    }

    /// <summary>
    /// The caller owns the returned app and disposes it. The second stepped after each click gives
    /// the next panel time to open before it is used.
    /// </summary>
    private TestApp OpenAbout()
    {
        var app = Boot();
        SignIn(app, "ben.okafor", "Open-Sea-22");
        app.Driver.Click("footerPanel/InfoButton");
        app.Driver.StepSeconds(1);
        app.Driver.Click("InfoPanel/TopBar/AboutButton");
        app.Driver.StepSeconds(1);
        return app;
    }

    [Theory]
    [InlineData("AboutPanel/Card/PrivacyPolicy", null, "MakerPrivacyPolicyUrl")]
    [InlineData("AboutPanel/Card/Terms", null, "MakerTermsUrl")]
    [InlineData("AboutPanel/Card/OffshorePrivacyPolicy", null, "ClientOffshorePrivacyPolicyUrl")]
    [InlineData("OrvanePanelpanel/Card/Website", "AboutPanel/Card/AboutMaker", "MakerWebsiteUrl")]
    [InlineData("TarrowHelmundpanel/Card/Website", "AboutPanel/Card/AboutClient", "ClientWebsiteUrl")]
    public void Each_link_opens_its_own_setting(string link, string? via, string setting)
    {
        using var app = OpenAbout();
        var opener = Install(app);
        // A null via means the link sits on the about panel itself. Otherwise that row is clicked
        // first to reach the detail panel holding the link.
        if (via != null)
        {
            app.Driver.Click(via);
            app.Driver.StepSeconds(1);
        }
        app.Driver.Click(link);
        var expected = (string)typeof(Brelmont.Platform.Settings.AppSettings).GetProperty(setting)!.GetValue(app.Services.Settings)!;
        // Without this check an unset address could match an equally empty recorded one.
        Assert.StartsWith("https://", expected);
        Assert.Equal([expected], opener.Opened);
    }

    [Theory]
    [InlineData("AboutMaker", "OrvanePanelpanel")]
    [InlineData("AboutClient", "TarrowHelmundpanel")]
    [InlineData("AboutEdition", "THVantoPanel")]
    public void A_detail_panel_replaces_the_about_panel_and_its_back_button_returns_to_it(string row, string detail)
    {
        using var app = OpenAbout();
        var d = app.Driver;
        d.Click("AboutPanel/Card/" + row);
        d.StepSeconds(1);
        Assert.True(app.IsActive(detail));
        Assert.False(app.IsActive("AboutPanel"));
        d.Click(detail + "/Card/OkButton");
        d.StepSeconds(1);
        Assert.False(app.IsActive(detail));
        Assert.True(app.IsActive("AboutPanel"));
    }

    [Fact]
    public void Every_support_button_writes_to_the_one_support_address()
    {
        using var app = OpenAbout();
        var opener = Install(app);
        app.Driver.Click("AboutPanel/Card/OkButton");
        app.Driver.StepSeconds(1);
        app.Driver.Click("InfoPanel/TopBar/SupportButton");
        app.Driver.StepSeconds(1);
        app.Driver.Click("SupportPanel/Card/MailSupport");
        // The other two ways to write to support are called directly, so three equal entries are
        // expected and a silent one shows as a shorter list.
        VideoAppStartScript.Instance!.SupportButtonClicked();
        startscript.Instance!.OnClkSupportOrvanKi();
        var mail = "mailto:" + app.Services.Settings.SupportMail;
        Assert.Equal([mail, mail, mail], opener.Opened);
    }

    [Fact]
    public void A_link_without_an_address_opens_nothing()
    {
        using var app = Boot();
        var opener = Install(app);
        // The address is emptied on the running app, just before the call that reads it.
        app.Services.Settings.MakerTermsUrl = "";
        VideoAppStartScript.Instance!.OpenTermsOfServices();
        Assert.Empty(opener.Opened);
    }
}
