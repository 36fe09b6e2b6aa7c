/*
 * Drives course assignment through the real screens against a sandbox server, then checks three
 * places: what the screen says, what was posted, and what the server now holds. Each test signs a
 * user in, opens a list, turns on selection, ticks tiles and confirms. The user's rights are
 * applied by the server, so the choice of user decides the outcome. Answers arrive over later
 * frames, so a result is waited for before it is read.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Assignment;

/// <summary>The assignment flows through the screen against the sandbox, with the user's rights deciding on the server.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class AssignmentFlowTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, and BaseUrl then carries the real one. xUnit builds
    /// the class anew for each test, so one test's assignments don't reach the next.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    /// <summary>
    /// Gives the running app to the caller, who must dispose it; both tests do so with a using
    /// declaration.
    /// </summary>
    private static TestApp SignIn(string server, string user, string password)
    {
        var app = TestApp.Boot(server);
        app.Engine.Step(5);
        app.SignInToHome(user, password);
        return app;
    }

    /// <summary>
    /// Scrolls the See all button into view before clicking it, then waits until the list has at
    /// least one tile, since a click on a tile fails while the list is empty.
    /// </summary>
    private static void OpenRequestedList(TestApp app)
    {
        app.Driver.Scroll("HomePanelScroll", 0.6f);
        app.Engine.Step(2);
        app.Driver.Click("RequestedVideoCanvas/Heading/SeeAll");
        app.WaitFor(() => app.Driver.Find("CategoryTilesList").ChildCount > 0, "the requested list");
        app.Driver.StepSeconds(0.6);
    }

    private static string Message(TestApp app) => app.Driver.TextOf("UnassignedAssignedErrorPopup/Card/Message");

    /// <summary>
    /// Reads the server's own record, not the app's copy, so it shows what a request really
    /// changed. Both the user and the course must exist in the sandbox.
    /// </summary>
    private Sandbox.Data.CourseProgress Progress(string user, string course) =>
        sandbox.State.ProgressOf(sandbox.State.FindUser(user)!, sandbox.State.FindCourse(course)!);

    [Fact]
    public void A_team_lead_gives_two_courses_back_then_requests_a_locked_one()
    {
        using var app = SignIn(sandbox.BaseUrl, "tomas.lead", "Bridge-Watch-10");
        OpenRequestedList(app);
        app.Driver.Click("ReassignUnassignButton");
        app.Driver.Click("CategoryTilesList/2001");
        app.Driver.Click("CategoryTilesList/2009");
        Assert.Equal("2 Selected", app.Driver.TextOf("SelectionHeaderBackground/SelectionCount"));
        app.Driver.Click("SelectionHeaderBackground/UnassignedToMeButton");
        app.Driver.StepSeconds(0.6);
        app.Driver.Click("UnassignedAssignedConfirmPopup/Card/ConfirmButton");
        // The popup being active is not enough; the message must also be filled in, or the checks
        // below could read an empty text.
        app.WaitFor(() => app.IsActive("UnassignedAssignedErrorPopup") && Message(app) != "", "the unassign result");

        // Fails on a second post as well as on none, so the two ticked courses must go out in one
        // request.
        var post = Assert.Single(sandbox.Requests, r => r.Path == Videodata.SelfUnassignPath);
        var body = JsonDocument.Parse(post.Body).RootElement;
        Assert.Equal(["2001", "2009"], body.GetProperty("courseid").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("2 courses have been unassigned.", Message(app));
        Assert.False(Progress("tomas.lead", "2001").Requested);
        // A removed tile can still be listed among the children while it waits to be destroyed, so
        // such tiles are not counted.
        Assert.DoesNotContain(app.Driver.Find("CategoryTilesList").Children, t => t.Name is "2001" or "2009" && !t.IsPendingDestroy);

        app.Driver.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        app.Driver.StepSeconds(0.6);
        app.Driver.Click("CategoryTilesList/2019");
        app.Driver.StepSeconds(0.6);
        // The popup's second child is named after its course, which shows that the popup belongs
        // to the tapped tile.
        Assert.Equal("2019", app.Driver.Find("UnlockVideoPopup").GetChild(1).Name);
        app.Driver.Click("UnlockVideoPopup/RequestButton");
        app.WaitFor(() => VideoAppStartScript.Instance!.IsCoursePageOpen, "the unlocked course's page");

        Assert.Equal("2019", VideoAppStartScript.Instance!.CurrentVideoId);
        Assert.Equal("1", Progress("tomas.lead", "2019").Status);
        var store = Videodata.Instance!;
        // The app's store must agree with the server's status checked above.
        Assert.Equal("1", store.VideoStatus_List[store.IndexOfCourse("2019")]);
    }

    [Fact]
    public void A_limited_user_is_told_when_none_of_the_selected_courses_can_be_assigned()
    {
        using var app = SignIn(sandbox.BaseUrl, "rosa.limited", "Narrow-Channel-11");
        // Picked by its properties rather than by a fixed id; First throws if the sandbox has no
        // such course.
        var closed = sandbox.State.Courses.First(c => c.AccessType == "1" && c.Favourite);
        var main = VideoAppStartScript.Instance!;
        main.poulateFavouriteVideoList();
        app.WaitFor(() => app.Driver.Find("CategoryTilesList").Children.Any(t => t.Name == closed.Id), "the favourites list");
        app.Driver.StepSeconds(0.6);
        app.Driver.Click("ReassignUnassignButton");
        // A closed course can still be ticked: the server decides.
        app.Driver.Click("CategoryTilesList/" + closed.Id);
        app.Driver.Click("SelectionHeaderBackground/AssignToMeButton");
        app.Driver.StepSeconds(0.6);
        app.Driver.Click("UnassignedAssignedConfirmPopup/Card/ConfirmButton");
        app.WaitFor(() => app.IsActive("UnassignedAssignedErrorPopup") && Message(app) != "", "the assign result");

        Assert.Equal("None of the selected courses can be assigned to you.", Message(app));
        // Selection ends even though nothing was assigned.
        Assert.False(main.SelectionscreenFlag);
        // The server's status for this user still equals the course's own, so the refused request
        // left it alone.
        Assert.Equal(closed.Status, Progress("rosa.limited", closed.Id).Status);
    }
}
