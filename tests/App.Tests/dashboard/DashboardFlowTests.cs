/*
 * Plays one user's path through the real app against a sandbox server started for the test: sign
 * in, home score strip, dashboard summary, watch time bars, points table. Expected values are
 * mostly not written down here; AnswerTo posts the app's own recorded request body again and the
 * screen is compared with that reply. The steps build on each other, since the counts of recorded
 * requests tell which request belongs to which click. WaitFor therefore looks for both the new
 * request and the hidden loading bar.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;
using Sandbox.Api;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>
/// Signed in by the form against the sandbox: the score strip after sign-in, then the dashboard from the
/// footer's Profile button through its three tabs, checked against what the server answers.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class DashboardFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs, hence the null!
    /// here.
    /// </summary>
    private SandboxServer sandbox = null!;
    private readonly HttpClient http = new();
    /// <summary>
    /// Read when the test object is made, before the test switches to its own language.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    public async Task InitializeAsync()
    {
        // Port 0 asks for any free port, so addresses have to be built from sandbox.BaseUrl.
        sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
    }

    public async Task DisposeAsync()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        http.Dispose();
        await sandbox.DisposeAsync();
    }

    private List<Sandbox.Hosting.RecordedRequest> Posts(string path) =>
        sandbox.Requests.Where(r => r.Method == "POST" && r.Path == path).ToList();

    /// <summary>
    /// Sends a recorded body straight to the server, past the app. It is a POST to the same server,
    /// so the test takes its counts and entries for a path before calling this for that path.
    /// </summary>
    private JsonElement AnswerTo(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = http.PostAsync(sandbox.BaseUrl + path, content).GetAwaiter().GetResult();
        // Clone gives an element that does not depend on the parsed document, so it can be
        // returned and read later.
        return JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    private static string TextOf(Brelmont.Engine.Scene.SceneObject o) => o.GetComponent<Text>()!.Content;

    /// <summary>
    /// Waits for the loading bar to go; the text only names the wait.
    /// </summary>
    private static void Settle(TestApp app, string what) =>
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown, what);

    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("ar-EG")]
    public void A_pathway_user_sees_the_server_s_scores_on_home_and_every_dashboard_tab(string desktopLanguage)
    {
        // Set before the app boots so that start-up runs in this language too. German, for one,
        // writes decimals with a comma, yet the texts on screen must match the server's.
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(desktopLanguage);
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        app.Driver.Type("Loginpanel/Card/UserName", "chen.li");
        app.Driver.Type("Loginpanel/Card/Password", "Pathway-Star-3");
        app.Driver.Click("Loginpanel/Card/Login");
        // A visible home panel is not enough: the score request must have reached the server and
        // its answer must have been taken in before the strip is read.
        app.WaitFor(() => app.IsActive("HomePanel") && Posts(DashboardEndpoints.InitiativeScorePath).Count >= 1
                          && VideoAppStartScript.Instance!.IsLeaderboardDataScrollble, "home with the score answer");

        var score = Posts(DashboardEndpoints.InitiativeScorePath).Last();
        // Fails only if the header is present and names JSON; a request without the header passes.
        Assert.False(score.Headers.ContainsKey("Content-Type") && score.Headers["Content-Type"].StartsWith("application/json"));
        var scores = AnswerTo(DashboardEndpoints.InitiativeScorePath, score.Body);
        var strip = VideoAppStartScript.Instance!.HomeInitiativescoreObj!;
        Assert.Equal(scores.GetProperty("initiativescore").ToString(), TextOf(strip.GetChild(1).GetChild(1)));

        Settle(app, "the home feed");
        app.Driver.Click("Footertransform/ProfileButton");
        // The server records a request before the app has handled the reply, so the hidden loading
        // bar is awaited as well.
        app.WaitFor(() => Posts(DashboardEndpoints.ProfileScreenPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the summary");
        var summary = AnswerTo(DashboardEndpoints.ProfileScreenPath, Posts(DashboardEndpoints.ProfileScreenPath)[0].Body).GetProperty("profileData");
        var card = VideoAppStartScript.Instance.THProfileDataObj!.GetChild(4);
        Assert.Equal(summary.GetProperty("assignedwatchedvideo").GetString() + "/ " + summary.GetProperty("assignedvideos").GetString(),
            TextOf(card.GetChild(0).GetChild(0)));
        // One option more than the server's categories, as the dropdown also has an entry that is
        // not among cat_names.
        Assert.Equal(summary.GetProperty("cat_names").GetArrayLength() + 1, Videodata.Instance!.Categorydropdown!.Options.Count);
        Assert.True(app.Folder.FileExists(Videodata.ProfileDataCopy));

        app.Driver.Click("THProfileChartScoreCard/WatchTimeButton");
        app.WaitFor(() => Posts(DashboardEndpoints.ProfileChartPath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the week's bars");
        var week = JsonDocument.Parse(Posts(DashboardEndpoints.ProfileChartPath)[0].Body).RootElement;
        Assert.Equal("W", week.GetProperty("TimeFilter").GetString());
        Assert.Equal(7, PieChart.Instance!.myBarChart!.chartData!.categories.Count);
        Assert.Equal(7, VideoAppStartScript.Instance.watchtimedata.Count);
        Assert.True(app.IsActive("THProfileChartScoreCard/WatchTime/BarChart"), "the week's bars are shown");
        foreach (var (code, button) in new[] { ("M", "MonthButton"), ("Y", "YearButton") })
        {
            // Taken before the click, so exactly one new request must come from this button.
            var before = Posts(DashboardEndpoints.ProfileChartPath).Count;
            app.Driver.Click("THProfileChartScoreCard/WatchTime/Periods/" + button);
            app.WaitFor(() => Posts(DashboardEndpoints.ProfileChartPath).Count == before + 1 && !startscript.Instance!.IsLoadingBarShown, code + " bars");
            Assert.Equal(code, JsonDocument.Parse(Posts(DashboardEndpoints.ProfileChartPath).Last().Body).RootElement.GetProperty("TimeFilter").GetString());
            Assert.True(PieChart.Instance!.myBarChart!.chartData!.categories.Count > 1, code + " has bars");
            Assert.True(app.IsActive("THProfileChartScoreCard/WatchTime/BarChart"), code + " bars are shown");
        }
        app.Driver.Click("THProfileChartScoreCard/WatchTime/Periods/WeekButton");
        // Only the loading bar is awaited here: the test does not say whether returning to the
        // week sends a request. That is why the count is read afresh afterwards.
        app.WaitFor(() => !startscript.Instance!.IsLoadingBarShown, "this week again");
        var sentSoFar = Posts(DashboardEndpoints.ProfileChartPath).Count;

        app.Driver.Click("THProfileChartScoreCard/WatchTime/BackButton");
        app.WaitFor(() => Posts(DashboardEndpoints.ProfileChartPath).Count == sentSoFar + 1 && !startscript.Instance!.IsLoadingBarShown, "last week's bars");
        // The list counts from 0, so the first request after sentSoFar earlier ones sits at that
        // index. With 4 sent before, last week is entry 4 and the points table entry 5.
        var lastWeek = JsonDocument.Parse(Posts(DashboardEndpoints.ProfileChartPath)[sentSoFar].Body).RootElement;
        // One step back means seven days earlier, written in the form that Anchor gives for a
        // week.
        Assert.Equal(WatchTimePeriod.Anchor("W", DateTime.Now.AddDays(-7)), lastWeek.GetProperty("time").GetString());
        // From a past week there must be a way forward again.
        Assert.True(app.IsActive("THProfileChartScoreCard/WatchTime/NextButton"));

        app.Driver.Click("THProfileChartScoreCard/PointsEarnedButton");
        app.WaitFor(() => Posts(DashboardEndpoints.ProfileChartPath).Count == sentSoFar + 2 && !startscript.Instance!.IsLoadingBarShown, "the points table");
        var table = Posts(DashboardEndpoints.ProfileChartPath)[sentSoFar + 1];
        var rows = AnswerTo(DashboardEndpoints.ProfileChartPath, table.Body).GetProperty("profileData").GetProperty("pointearned");
        Assert.Equal("7 Days", JsonDocument.Parse(table.Body).RootElement.GetProperty("time").GetString());
        // Lets the scene build the rows before they are read.
        app.Engine.Step(2);
        var shown = VideoAppStartScript.Instance.scoretableContent!.Children.Where(c => !c.IsPendingDestroy).ToList();
        // Compares rows in the server's order. A row named Safety with score 20 of 50 must read
        // "Safety (20/ 50)", with a space after the slash only.
        Assert.Equal(rows.EnumerateArray().Select(r => r.GetProperty("categoryname").GetString() + " (" + r.GetProperty("score").GetString()
            + "/ " + r.GetProperty("Totalscore").GetString() + ")"), shown.Select(r => TextOf(r.GetChild(0))));
    }
}
