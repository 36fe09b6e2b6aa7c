/*
 * Drives the store's home load with canned web answers and checks the order of its two requests
 * and what a failure of either one does. Each test sets its routes first, starts the load, then
 * lets Frames run it before looking at the requests, the store's lists, the recorded shell calls
 * and the cache.
 */
using Brelmont.App.Tests.Store;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>The home feed loaded one request after the other.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SequentialHomeLoadTests : IDisposable
{
    private readonly FakeWebClient web = new();
    private readonly StoreHarness h;
    private const string Enr = "https://server.test/v4/enrolled_courses";
    private const string Sug = "https://server.test/v4/suggested_courses";

    public SequentialHomeLoadTests() => h = new StoreHarness(web);

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_requests_go_in_turn_for_every_user_and_home_shows_at_the_end(bool collaborator)
    {
        h.Session.isCollaborator_User = collaborator;
        web.Route(Enr, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c1")])))));
        web.Route(Sug, FakeAnswer.Ok(Suggested(Buckets(("TrendingVideos", [Course("t1")])))));

        h.Store.GetHomeScreenData();
        h.Frames();

        Assert.Equal(new[] { Enr, Sug }, web.Requests.Select(r => r.Url));
        // The enrolled course comes before the suggested one, matching the order of the requests.
        Assert.Equal(new[] { "c1", "t1" }, h.Store.videoid_List);
        Assert.Contains("EnableHomePanel", h.Shell.Calls);
        Assert.False(h.Store.firstHomePanelFlag);
        Assert.Contains("\"c1\"", h.ReadCache());
    }

    [Fact]
    public void A_failed_suggested_request_still_shows_home_with_the_enrolled_courses_cached()
    {
        web.Route(Enr, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c1")])))));
        // The enrolled answer has already arrived when this one fails, so c1 must still be listed
        // and cached, and home must still open.
        web.Route(Sug, FakeAnswer.Status(500));

        h.Store.GetHomeScreenData();
        h.Frames();

        Assert.Contains("EnableHomePanel", h.Shell.Calls);
        Assert.False(h.Store.firstHomePanelFlag);
        Assert.Equal(new[] { "c1" }, h.Store.assinedVideoDataList);
        Assert.Contains("\"c1\"", h.ReadCache());
    }

    [Fact]
    public void A_failed_enrolled_request_ends_the_load_before_the_suggested_one()
    {
        // No route is set for the suggested address, because the load has to stop here. The
        // request list below proves it was not asked for, and home is not opened.
        web.Route(Enr, FakeAnswer.Status(500));

        h.Store.GetHomeScreenData();
        h.Frames();

        Assert.Equal(new[] { Enr }, web.Requests.Select(r => r.Url));
        Assert.DoesNotContain("EnableHomePanel", h.Shell.Calls);
    }
}
