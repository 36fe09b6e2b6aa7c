/*
 * Boots the whole app against a sandbox server, signs in, sets off requests from several
 * controllers and reads the version out of the bodies the server recorded. The sandbox announces a
 * version at sign-in that GameData.AppVersion then holds, while the device reports the installed
 * one. The two differ, so a body built from the wrong source is caught.
 */
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox;
using Sandbox.Api;

namespace Brelmont.App.Tests.Flows;

/// <summary>
/// The server names the latest app version at sign-in; requests must still say which version is installed.
/// The sandbox names a version different from the app's, so a request that sends the announced one shows.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class InstalledVersionFlowTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the app must be booted with the sandbox's
    /// BaseUrl.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    private bool Received(string path) => sandbox.Requests.Any(r => r.Method == "POST" && r.Path == path);

    /// <summary>Each request body that carries a version, with the version it sent.</summary>
    private List<(string Path, string Version)> SentVersions() =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Body.TrimStart().StartsWith('{'))
            .Select(r => (r.Path, Body: JsonDocument.Parse(r.Body).RootElement.Clone()))
            .Where(r => r.Body.TryGetProperty("version", out _))
            .Select(r => (r.Path, r.Body.GetProperty("version").GetString() ?? ""))
            .ToList();

    [Fact]
    public void Every_request_sends_the_installed_version_and_not_the_one_the_server_names()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        app.SignInToHome(seconds: 20);
        var store = Videodata.Instance!;
        var installed = app.Services.Device.AppVersion;
        // If the two versions were equal, the last check would pass whichever one was sent.
        Assert.NotEqual(installed, GameData.Instance!.AppVersion);
        Assert.Equal(LoginAnswers.LatestAppVersion, GameData.Instance.AppVersion);

        // Needs a loaded course list, which is why the sign-in goes all the way to Home first.
        var course = store.videoid_List[0];
        NotificationManager.Instance!.CreateDefaultNotificationAPIInputData();
        NotificationManager.Instance.CreateDefaultAlertAPIInputData();
        SearchVideoController.Instance!.CreateSearchInputDataDefault();
        store.SendFavoriteVideoData(course);
        store.CreateUsefulData(course, "1", "");
        store.GetCategoryFilterData();
        string[] paths =
        [
            Videodata.EnrolledCoursesPath, SearchVideoController.SearchFiltersPath, Videodata.InitiativeScorePath,
            NotificationManager.ListPath, SearchVideoController.SearchPath, Videodata.FavouritePath, Videodata.UsefulPath,
        ];
        app.WaitFor(() => paths.All(Received), "the notification, search, favourite, rating and score requests", 20);

        var sent = SentVersions();
        // The next check sees only bodies that have a version field, so a request that dropped the
        // field would slip past it; this one demands a versioned body for each path.
        Assert.All(paths, p => Assert.Contains(sent, s => s.Path == p));
        Assert.All(sent, s => Assert.True(s.Version == installed, $"{s.Path} sent version \"{s.Version}\""));
    }
}
