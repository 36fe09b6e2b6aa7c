/*
 * Boots the whole app against a local sandbox server, opens a course and leaves it from the Wi-Fi
 * question by one of three ways. The course's status and view count are noted before the visit and
 * compared after it, and the sandbox's request list shows whether a viewing report was sent. xUnit
 * starts a new sandbox before each case and disposes it afterwards, so requests do not carry over.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Players;

/// <summary>A course page left from the Wi-Fi question, before anything played, leaves no trace on the server.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class WifiQuestionExitTests : IAsyncLifetime
{
    private const string Safety = "14";
    private SandboxServer sandbox = null!;

    /// <summary>
    /// Port 0 asks for a free port, so the test reads the real address from BaseUrl.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private static VideoAppStartScript Main => VideoAppStartScript.Instance!;
    private static Videodata Store => Videodata.Instance!;

    [Theory]
    [InlineData("WifiPopup/Card/Later")]
    [InlineData("WifiPopup/Card/Settings")]
    [InlineData("Escape")]
    public void Leaving_before_playing_sends_no_report_and_counts_no_view(string way)
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        app.SignInToHome();
        app.Driver.Click("LibraryButton");
        app.Engine.Step(3);
        app.Driver.Click("CategoriesContent/" + Safety);
        app.WaitFor(() => Main.VideoListContent!.ChildCount > 1 && !startscript.Instance!.IsLoadingBarShown, "the category list");
        // The course is taken from the sandbox's own data, leaving out statuses 6 and 7, so the
        // test depends on no fixed course id.
        var id = sandbox.State.Courses.First(c => c.CategoryId == Safety && c.Status != "6" && c.Status != "7").Id;
        int at = Store.IndexOfCourse(id);
        var (status, views) = (Store.VideoStatus_List[at], Store.videoViews_List[at]);

        app.ScrollUntilShown("VideoListScroll", "CategoryTilesList/" + id);
        app.Driver.Click("CategoryTilesList/" + id);
        app.WaitFor(() => Main.IsCoursePageOpen && app.IsActive("WifiPopup/Card"), "the Wi-Fi question over the course page");
        if (way == "Escape") app.Driver.Key(Key.Escape);
        else app.Driver.Click(way);
        app.WaitFor(() => !Main.IsCoursePageOpen, "the course page closed");
        // Gives a late report time to arrive; without this wait the check below could pass too
        // early.
        app.Driver.StepSeconds(1);

        Assert.DoesNotContain(sandbox.Requests, r => r.Path == Videodata.ViewedVideoPath);
        // The row is looked up again by id, because the position found before the visit may no
        // longer fit the store's lists.
        at = Store.IndexOfCourse(id);
        Assert.Equal(status, Store.VideoStatus_List[at]);
        Assert.Equal(views, Store.videoViews_List[at]);
        Assert.False(app.IsActive("WifiPopup"));
    }
}
