/*
 * Runs three dashboard tabs against six kinds of bad answer and checks the popup, the log, the
 * saved copy and the retry. Cases builds the pairs, Fail turns a failure's name into an answer,
 * and Says gives the words expected in the popup. The test then brings the chosen tab to its open
 * request, fails it, asks again through RetryFailedLoads and answers properly. The names of tabs
 * and failures are plain strings shared by these methods, so a renamed one must be changed in
 * each.
 */
using System.Text.Json.Nodes;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Dashboard.DashboardHarness;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>A dashboard request that brings nothing usable says so and can be asked again.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class DashboardFailureTests
{
    /// <summary>
    /// Completes the oldest open request of the path, so the request must have been sent before
    /// this is called.
    /// </summary>
    private static void Fail(DashboardHarness h, string path, string failure)
    {
        switch (failure)
        {
            case "500": h.Answer(path, new JsonObject { ["status"] = "fail" }, 500); break;
            case "offline": h.Answer(path, null, 0, WebResultKind.ConnectionError); break;
            case "fail status": h.Answer(path, new JsonObject { ["status"] = "fail", ["message"] = "Session expired" }); break;
            case "nulls": h.AnswerText(path, "{\"status\":null,\"message\":null,\"profileData\":null}"); break;
            // Valid JSON with a success status, but the fields hold objects, arrays, a boolean and
            // a number where ProfileAnswers gives text or lists of rows.
            case "wrong types": h.AnswerText(path, "{\"status\":\"success\",\"profileData\":{\"unwatchedvideo\":{},\"watchedvideo\":[1],\"inprogress\":true,\"watchtimechart\":7,\"pointearned\":\"x\",\"totalwatchtime\":{}}}"); break;
            default: h.AnswerText(path, "<html><body>Bad gateway</body></html>"); break;
        }
    }

    /// <summary>What the popup says after "Your dashboard could not be loaded.", by failure.</summary>
    private static string Says(string tab, string failure) => failure switch
    {
        "wrong types" when tab == "summary" => "could not be read",
        "500" => "HTTP 500",
        "offline" => "No Internet connection",
        "fail status" => "Session expired",
        "nulls" => Videodata.NoDashboardDataText,
        "wrong types" => Videodata.NoDashboardDataText,
        _ => "could not be read",
    };

    /// <summary>
    /// Three tabs times six failures make 18 cases. "html with 200" has no branch of its own in
    /// Fail or Says and takes their default.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var tab in new[] { "summary", "watch time", "points" })
            foreach (var failure in new[] { "500", "offline", "html with 200", "fail status", "nulls", "wrong types" })
                cases.Add(tab, failure);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_dashboard_answer_shows_the_failure_popup_and_try_again_fills_the_tab(string tab, string failure)
    {
        using var h = new DashboardHarness(DashboardUserKind.PathwayFullAccess);
        h.Open();
        // Watch time and points use the same request path; they differ in the file their copy goes
        // to and in the answer that fills them.
        var (path, copy, good) = tab switch
        {
            "summary" => (Videodata.ProfileScreenPath, Videodata.ProfileDataCopy, ProfileAnswers.Summary()),
            "watch time" => (Videodata.ProfileChartPath, Videodata.ProfileBarCopy, ProfileAnswers.Bars(60, 120)),
            _ => (Videodata.ProfileChartPath, Videodata.ProfileScoreCopy, ProfileAnswers.Table(ProfileAnswers.Row("Safety"))),
        };
        if (tab == "summary")
        {
            // The summary is repeated at once before the failure is said; a stated refusal or an answer
            // that arrived but cannot be shown is said at once.
            var attempts = failure is "fail status" or "wrong types" ? 1 : Videodata.SummaryRepeats + 1;
            for (var i = 0; i < attempts; i++)
            {
                // Checked before each failing answer, so a popup that came up while repeats were
                // still left would fail the test.
                Assert.False(Main.LoadFailureShown);
                Fail(h, path, failure);
            }
        }
        else
        {
            // Opening the dashboard has already asked for the summary. It is answered well here so
            // that only the tab's own request fails.
            h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
            if (tab == "watch time") Main.SetWatchTimeChart();
            else
            {
                Main.SetPointsEarnedTable();
                Courses.GetCategoryFilterData();
            }
            Fail(h, path, failure);
        }

        Assert.True(Main.LoadFailureShown);
        var message = h.App.Driver.TextOf("LoadFailedPopup/Card/Message");
        Assert.StartsWith(Videodata.DashboardFailedText + " ", message, StringComparison.Ordinal);
        Assert.Contains(Says(tab, failure), message, StringComparison.Ordinal);
        Assert.False(h.LoadingBarShown);
        // Both prefixes are counted together: one failure may be logged under either, but not
        // under both.
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, dashboard", StringComparison.Ordinal) || l.StartsWith("Vorel, error", StringComparison.Ordinal));
        // An answer that arrived whole is kept as the copy even when its values cannot be shown.
        Assert.Equal(failure == "wrong types" && tab == "summary", h.App.Folder.FileExists(copy));

        // Counted after the failure, because the summary has by then been sent several times in
        // some cases. Exactly one more request must follow the retry.
        var sent = h.Posts(path).Count;
        Main.RetryFailedLoads();
        h.App.Engine.Step();
        Assert.Equal(sent + 1, h.Posts(path).Count);
        Assert.True(h.LoadingBarShown);
        h.Answer(path, good);
        // Gives the scene more than half a second of its own time before the popup and the loading
        // bar are checked.
        h.App.Driver.StepSeconds(0.6);

        Assert.False(Main.LoadFailureShown);
        Assert.False(h.LoadingBarShown);
        // Holds for every failure: where the bad answer left no copy, the good one must write it.
        Assert.True(h.App.Folder.FileExists(copy));
    }
}
