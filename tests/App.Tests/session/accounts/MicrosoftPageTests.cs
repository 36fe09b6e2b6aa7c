/*
 * Tests the Microsoft sign-in from the login panel, through the web page, to either a signed-in
 * session or a message back on the login panel. The Chromium tests boot the app with a real
 * headless host, open the page with OpenPage and then load an address that acts as the visitor's
 * choice of account. One further test boots without a host and needs no browser.
 */
using Brelmont.Platform;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.WebPage;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>Runs only where Chromium is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The check runs when the attribute is created, that is at test discovery, and setting Skip
    /// reports the test as skipped rather than failed.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (ChromiumLocator.Find(null) == null) Skip = "Chromium is not installed (apt-get install chromium)";
    }
}

/// <summary>The Microsoft sign-in page in the real web-page host, headless, against the sandbox's stand-in page.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class MicrosoftPageTests : AccountFlowTests
{
    private const string Error = "Loginpanel/Card/ErrorMessage";

    private TestApp BootWithBrowser()
    {
        // The host receives the engine's dispatcher, so the engine has to be stepped for page
        // events to reach the app.
        var app = TestApp.Boot(Sandbox.BaseUrl,
            webPages: engine => new ChromiumWebPageHost(new WebPageHostOptions { Headless = true }, engine.Dispatcher, new MemoryLog()));
        app.Engine.Step(5);
        return app;
    }

    /// <summary>Opens the page from the login panel and waits for the stand-in's form.</summary>
    private IWebView OpenPage(TestApp app)
    {
        app.Driver.Click("Loginpanel/MicrosoftSignIn");
        app.Engine.Step(2);
        Assert.True(app.IsActive("MSLoginPanel"));
        Assert.False(app.IsActive("Loginpanel"));
        // Keeps hold of the view now, because the page object drops its own reference once the
        // sign-in ends.
        var view = MicrosoftSignInPage.Instance!.View!;
        // Initialisation and navigation both finish outside the engine's steps, hence the generous
        // limit of 40.
        app.WaitFor(() => view.IsInitialized && view.Url.Contains(MicrosoftPageEndpoint.Path, StringComparison.Ordinal), "the Microsoft page", 40);
        return view;
    }

    /// <summary>
    /// The login hint is escaped because it is placed in a query string.
    /// </summary>
    private string PageUrl(string hint) =>
        Sandbox.BaseUrl + MicrosoftPageEndpoint.Path + "?client=mobile&login_hint=" + Uri.EscapeDataString(hint);

    [ChromiumFact]
    public void A_linked_account_chosen_on_the_page_is_signed_in_with_microsoft()
    {
        using var app = BootWithBrowser();
        var view = OpenPage(app);

        // The account the visitor would pick on the form.
        view.Load(PageUrl("anna.marsh"));
        app.WaitFor(() => GameData.Instance!.token != "" && Posts("/v4/enrolled_courses").Count > 0, "the Microsoft sign-in", 40);

        var body = LastBody("/v3/kvrx-login");
        Assert.Equal("microsoft", Text(body, "sso_system"));
        Assert.Equal("anna.marsh", Plain(app, body, "username"));
        Assert.Equal("anna.marsh", app.Prefs.GetString(PrefKeys.Username));
        Assert.True(app.Prefs.GetBool(PrefKeys.IsUserSSO));
        Assert.False(app.IsActive("MSLoginPanel"));
        // Dropping the reference is not enough: the view must also be closed, or the browser page
        // would live on.
        Assert.Null(MicrosoftSignInPage.Instance!.View);
        Assert.True(view.IsClosed);
    }

    [ChromiumFact]
    public void An_account_without_microsoft_comes_back_to_the_login_panel_with_the_page_message()
    {
        using var app = BootWithBrowser();
        var view = OpenPage(app);

        view.Load(PageUrl("ben.okafor"));
        app.WaitFor(() => app.IsActive("Loginpanel") && app.IsActive(Error), "the refusal", 40);

        Assert.Equal("No Microsoft account is linked to ben.okafor.", app.Driver.TextOf(Error));
        Assert.False(app.IsActive("MSLoginPanel"));
        // The refusal is settled on the page, so the app never sends a login request of its own.
        Assert.Empty(Posts("/v3/kvrx-login"));
    }

    [ChromiumFact]
    public void Leaving_the_panel_closes_the_page()
    {
        using var app = BootWithBrowser();
        var view = OpenPage(app);

        app.Driver.Click("MSLoginPanel/TopBar/Back");
        app.Engine.Step(2);

        Assert.True(view.IsClosed);
        Assert.True(app.IsActive("Loginpanel"));
        Assert.False(app.IsActive("MSLoginPanel"));
    }

    [Fact]
    public void Without_a_web_page_host_the_login_panel_says_the_page_cannot_open()
    {
        // The plain Boot supplies no web page host, so the click must end on the login panel with
        // a message instead of an empty page.
        using var app = Boot();
        app.Driver.Click("Loginpanel/MicrosoftSignIn");
        app.Engine.Step(3);

        Assert.True(app.IsActive("Loginpanel"));
        Assert.False(app.IsActive("MSLoginPanel"));
        Assert.Equal(MicrosoftSignInPage.Unavailable, app.Driver.TextOf(Error));
    }
}
