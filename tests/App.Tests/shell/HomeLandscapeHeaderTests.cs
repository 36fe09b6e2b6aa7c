using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>
/// Home in a short landscape window against the sandbox: the alert bars scroll away with the rows and the top menu
/// shrinks, so a whole row fits between the menu and the footer; an upright window keeps its header pinned.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class HomeLandscapeHeaderTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private TestApp SignedIn(int width, int height)
    {
        var app = TestApp.Boot(sandbox.BaseUrl);
        app.Driver.Resize(width, height);
        app.Engine.Step(5);
        app.Driver.Type("Loginpanel/Card/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Card/Password", "Harbour-Light-1");
        app.Driver.Click("Loginpanel/Card/Login");
        app.WaitFor(() => app.IsActive("HomePanel") && app.IsActive("CategoryAlertParent") && !startscript.Instance!.IsLoadingBarShown,
            "home with its alert bars");
        app.Engine.StepSeconds(1);
        return app;
    }

    private static void ScrollBy(TestApp app, float units)
    {
        var scroll = app.Driver.Find("HomePanelScroll").GetComponent<ScrollRect>()!;
        scroll.StopMovement();
        var content = app.Driver.Find("homeContentPanel").Rect;
        content.AnchoredPosition = content.AnchoredPosition with { Y = units };
        app.Engine.Step(3);
    }

    /// <summary>Where the lower bar's card ends: a bar's box keeps a margin of 12 under its card.</summary>
    private static float BarsBottom(TestApp app) =>
        new[] { "CategoryAlertParent", "NormalAlertParent" }.Select(app.Driver.Find).Where(b => b.ActiveInHierarchy)
            .Max(b => b.Rect.CanvasRect.Bottom) - 12 - 1;

    [Fact]
    public void In_a_short_landscape_window_the_bars_scroll_away_and_a_whole_row_shows()
    {
        using var app = SignedIn(960, 540);
        var bars = app.Driver.Find("CategoryAlertParent").Rect;
        var menu = app.Driver.Find("TopMenuButtons").Rect;
        var rows = app.Driver.Find("HomePanelScroll").Rect;
        var row = app.Driver.Find("AssignedVideoCanvas").Rect;
        var footer = app.Driver.Find("footerPanel").Rect;
        float barsTop = bars.CanvasRect.Y, menuHeight = menu.CanvasRect.Height;

        // unscrolled, the bars sit above the first row inside the scrolling area, right under the menu
        Assert.Equal(menu.CanvasRect.Bottom, rows.CanvasRect.Y, 1);
        Assert.True(row.CanvasRect.Y >= BarsBottom(app), "the first row starts under the bars");

        ScrollBy(app, 400);

        Assert.True(bars.CanvasRect.Bottom <= menu.CanvasRect.Bottom + 1, "the bars scrolled away under the menu");
        Assert.Equal(barsTop - 400 - HomeLandscapeHeader.MenuShrink, bars.CanvasRect.Y, 1);
        Assert.Equal(menuHeight - HomeLandscapeHeader.MenuShrink, menu.CanvasRect.Height, 1);
        Assert.Equal(menu.CanvasRect.Bottom, rows.CanvasRect.Y, 1);
        Assert.Equal(0, app.Driver.Find("HomeOrganisationText").GetComponent<Text>()!.Color.A);

        // some scroll position shows the whole first row between the menu and the footer
        ScrollBy(app, row.CanvasRect.Y - rows.CanvasRect.Y + 400);
        Assert.True(row.CanvasRect.Y >= rows.CanvasRect.Y - 1 && row.CanvasRect.Bottom <= footer.CanvasRect.Y + 1,
            $"the row {row.CanvasRect} does not fit between {rows.CanvasRect.Y} and {footer.CanvasRect.Y}");

        // back at the top, everything is where it was
        ScrollBy(app, 0);
        Assert.Equal(barsTop, bars.CanvasRect.Y, 1);
        Assert.Equal(menuHeight, menu.CanvasRect.Height, 1);
    }

    [Fact]
    public void An_upright_window_keeps_the_bars_and_the_menu_in_place()
    {
        using var app = SignedIn(540, 960);
        var bars = app.Driver.Find("CategoryAlertParent").Rect;
        var menu = app.Driver.Find("TopMenuButtons").Rect;
        var rows = app.Driver.Find("HomePanelScroll").Rect;
        var (barsAt, menuAt, rowsTop) = (bars.CanvasRect, menu.CanvasRect, rows.CanvasRect.Y);
        Assert.True(app.Driver.Find("AssignedVideoCanvas").Rect.CanvasRect.Y >= BarsBottom(app), "the first row starts under the bars");

        ScrollBy(app, 400);

        Assert.Equal(barsAt, bars.CanvasRect);
        Assert.Equal(menuAt, menu.CanvasRect);
        Assert.Equal(rowsTop, rows.CanvasRect.Y, 1);
    }
}
