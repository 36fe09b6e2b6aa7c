/*
 * Drives the course store over a real HTTP client against a sandbox server in the same process, so
 * request bodies, ciphers and the written cache are checked end to end. InitializeAsync starts the
 * server first, then the harness, and gives the session a token issued by that server. A test
 * starts a load or a report, runs engine frames until an effect can be seen, and then compares the
 * store, the recording shell and the requests the server recorded.
 */
using System.Text.Json;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Store;

/// <summary>The first home load, a page and a progress report against the sandbox, over real HTTP.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SandboxHomeFeedTests : IAsyncLifetime
{
    private SandboxServer server = null!;
    private StoreHarness h = null!;
    /// <summary>
    /// Set by the factory lambda while the harness constructor runs. The harness does not dispose
    /// its web client, so DisposeAsync does it through this field.
    /// </summary>
    private HttpWebClient? client;

    public async Task InitializeAsync()
    {
        server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
        h = new StoreHarness(makeWeb: d => client = new HttpWebClient(d));
        var user = server.State.FindUser("anna.marsh")!;
        h.Session.userName = "anna.marsh";
        h.Session.token = server.State.IssueToken(user);
        // The slash is trimmed because the feed paths start with their own.
        h.Session.IPServer = server.BaseUrl.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The harness goes first, so the engine is gone before the client and the server it talks
        // to.
        h.Dispose();
        client?.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void First_load_fills_the_store_and_writes_the_cache_the_server_can_read()
    {
        h.Store.GetHomeApiDataForHomePageInitially();
        h.RunUntil(() => !h.Store.firstHomePanelFlag);

        var feed = server.Requests.Where(r => r.Path is "/v4/enrolled_courses" or "/v4/suggested_courses").ToList();
        Assert.Equal(2, feed.Count);
        foreach (var r in feed)
        {
            Assert.StartsWith("application/json", r.Headers.First(k => k.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value);
            var body = JsonDocument.Parse(r.Body).RootElement;
            // Sequence equality also checks the order, so moving a field in the request body fails
            // here.
            Assert.Equal(new[] { "username", "startindex", "numberofrecord", "tag", "token", "version", "channel", "isregister" },
                body.EnumerateObject().Select(p => p.Name));
            Assert.Equal("anna.marsh", server.FieldCipher.Decrypt(body.GetProperty("username").GetString()));
        }

        var store = h.Store;
        Assert.NotEmpty(store.videoid_List);
        Assert.Equal(store.videoid_List.Count, store.videoUrl_List.Count);
        Assert.All(store.videoUrl_List, url => Assert.StartsWith("http", url));
        // Two feeds supply courses; equal counts prove that no id was stored twice.
        Assert.Equal(store.videoid_List.Distinct().Count(), store.videoid_List.Count);

        // What was stored reads back through the server's own file cipher.
        Videodata.Instance!.WaitForCourseCache();
        var cached = JsonNodeReader.Parse(server.FileCipher.Decrypt(h.Folder.ReadAllText(Videodata.CourseCachePath)))["videos"];
        Assert.Equal(store.videoid_List, cached.Children.Select(c => c["id"].Value));

        // What the screen shows: the rows with courses are on, the no-data panel is off.
        Assert.False(store.NoDataOnHomePagePanel!.ActiveSelf);
        Assert.Equal(store.AssignedCount > 0, store.AssignedVideoCanvas!.ActiveSelf);
        Assert.Equal(store.assinedVideoDataList, h.Shell.Tiles(HomeRow.Assigned));
        Assert.StartsWith("Library<size='35'> (", h.Shell.LibraryHeading);
        Assert.NotEmpty(store.categories_List);
    }

    [Fact]
    public void A_progress_report_reaches_the_server_and_the_next_load_shows_it()
    {
        h.Store.GetHomeApiDataForHomePageInitially();
        h.RunUntil(() => !h.Store.firstHomePanelFlag);
        var id = h.Store.assinedVideoDataList[0];

        h.Store.SubmitvideoData(id, "6", true, "26/12/2026 10:00", "95", "26-12-2026 10:02", "0", "10", "120", false, "Off", "");
        h.RunUntil(() => server.Requests.Any(r => r.Path == "/v2/viewed_video"));
        // A recorded request proves arrival only. The extra frames let the answer come back and be
        // handled before the next load starts.
        h.Frames(20);

        h.Store.GetHomeButtonAPIData();
        h.RunUntil(() => h.Shell.Calls.Contains("UpdateAPIDataHomePanel"));
        Assert.Equal("6", h.Store.VideoStatus_List[h.Store.IndexOfCourse(id)]);
        Assert.Equal(0, h.Store.PendingReports().Count);
    }
}
