/*
 * Gives the dashboard tests a booted scene with a signed-in user, and the JSON to answer its
 * requests with. The web client holds what the app sends; a test calls Open, finds requests by
 * path through Posts, and completes them with Answer or AnswerText, which also step the engine so
 * the app handles the reply. ProfileAnswers builds the bodies: Summary is the base, and Bars and
 * Table are a summary with one more part. Dispose the harness to close the app.
 */
using System.Text.Json.Nodes;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The real scene with a signed-in user of one dashboard kind and answers the test writes.</summary>
internal sealed class DashboardHarness : IDisposable
{
    /// <summary>
    /// Requests stay open here until a test completes them, which lets a test look at the screen
    /// while the app is waiting.
    /// </summary>
    public ScriptedWebClient Web { get; } = new();
    public TestApp App { get; }

    public DashboardHarness(DashboardUserKind kind)
    {
        // Boot has to come first, as the lines below use the Instance objects of the running
        // scene.
        App = TestApp.Boot(web: Web);
        var gd = GameData.Instance!;
        gd.userName = "chen.li";
        gd.token = "tok-9";
        gd.ProfileUsername = "Chen Li";
        gd.rank = "Master";
        // The two flags together make the kind: NoPathway is false and false, PathwayIndividual
        // true and false, PathwayFullAccess true and true. This one is static, so it is written
        // for every kind and not left as an earlier test had it.
        GameData.LearningPathwayFlag = kind != DashboardUserKind.NoPathway;
        Main.IsFullAccess = kind == DashboardUserKind.PathwayFullAccess;
        // Names and ids are added in the same order: Safety goes with 14, Cargo Handling with 13.
        // Keep both lists equally long.
        Courses.categories_List.AddRange(["Safety", "Cargo Handling"]);
        Courses.categoryid_List.AddRange(["14", "13"]);
        App.Engine.Step();
    }

    public void Dispose() => App.Dispose();

    public static VideoAppStartScript Main => VideoAppStartScript.Instance!;
    public static Videodata Courses => Videodata.Instance!;

    /// <summary>
    /// Matches the end of the address, so the server part does not matter. Finished requests are
    /// included, in the order of Web.Requests.
    /// </summary>
    public List<(WebRequestOperation Op, string Body)> Posts(string path) =>
        Web.Requests.Where(r => r.Op.Method == "POST" && r.Op.Url.EndsWith(path, StringComparison.Ordinal)).Select(r => (r.Op, r.Body)).ToList();

    public void Open()
    {
        Main.EnableProfilePanel();
        App.Engine.Step();
    }

    /// <summary>Answers the oldest open request of that path.</summary>
    public void Answer(string path, JsonNode? answer, long status = 200, WebResultKind result = WebResultKind.Success)
    {
        // First throws when no request of that path is open, so answering too early or once too
        // often fails right here.
        var (op, _) = Posts(path).First(p => !p.Op.IsDone);
        // A null answer becomes an empty body, as used for a lost connection.
        op.Complete(result, status, [], answer?.ToJsonString() ?? "", "");
        App.Engine.Step(2);
    }

    /// <summary>
    /// For bodies that are not JSON or must be sent letter by letter; the web result is a success
    /// with status 200.
    /// </summary>
    public void AnswerText(string path, string text)
    {
        var (op, _) = Posts(path).First(p => !p.Op.IsDone);
        op.Complete(WebResultKind.Success, 200, [], text, "");
        App.Engine.Step(2);
    }

    public static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Content;

    public bool LoadingBarShown => startscript.Instance!.IsLoadingBarShown;
}

/// <summary>Dashboard answers in the server's form.</summary>
internal static class ProfileAnswers
{
    /// <summary>
    /// The change runs last, so a test can replace or remove any field. Numbers are text here, and
    /// "Cargo  Handling" has two spaces where the harness's own category list has one.
    /// </summary>
    public static JsonObject Summary(Action<JsonObject>? change = null)
    {
        var data = new JsonObject
        {
            ["cat_names"] = new JsonArray("Safety", "Cargo  Handling"),
            ["unwatchedvideo"] = "4", ["watchedvideo"] = "5", ["inprogress"] = "3",
            ["totalwatchtime"] = "12h 05m",
            ["assignedvideos"] = "10", ["assignedwatchedvideo"] = "3",
            ["assigned_earned_score"] = "30", ["assigned_possible_score"] = "100",
            ["learningpathwayvideos"] = "8", ["learningpathwaywatchedvideo"] = "0",
            ["learning_pathway_earned_score"] = "0", ["learning_pathway_possible_score"] = "80",
            ["requestedvideos"] = "6", ["requestedwatchedvideo"] = "2",
            ["learning_ninja_earned_score"] = "20",
            ["assigned_leaderboard_position"] = "1", ["learning_pathway_leaderboard_position"] = "4", ["learning_ninja_leaderboard_position"] = "2",
            ["assigned_leaderboard_position_clr"] = "#D4A017", ["learning_pathway_leaderboard_position_clr"] = "#4C8BF5",
            ["learning_ninja_leaderboard_position_clr"] = "#9E9E9E",
            ["assignedPending"] = "7", ["requestedPending"] = "4", ["initiativescore"] = "50",
        };
        change?.Invoke(data);
        return new JsonObject { ["status"] = "success", ["profileData"] = data };
    }

    /// <summary>
    /// Bars(60, 120) gives the bars D0 with 60 and D1 with 120. The time is a JSON number, unlike
    /// the text values of the summary.
    /// </summary>
    public static JsonObject Bars(params int[] seconds) => Summary(d =>
    {
        d["ChartTime"] = "04 Mar - 10 Mar 2024";
        d["LearningPathwayVideo"] = "8";
        d["watchtimechart"] = new JsonArray(seconds.Select((s, i) => (JsonNode)new JsonObject
        {
            ["tag"] = "D" + i, ["totaltime"] = s, ["hovertag"] = "Day " + i,
        }).ToArray());
    });

    /// <summary>
    /// A JSON node can have only one parent, so a row object cannot be put into two tables; make a
    /// new Row for each.
    /// </summary>
    public static JsonObject Table(params JsonObject[] rows) => Summary(d => d["pointearned"] = new JsonArray(rows.Cast<JsonNode>().ToArray()));

    /// <summary>
    /// Scores are text and the watched and video counts are numbers. The keys are data: respelling
    /// one, such as assginedscore, changes the answer the app gets.
    /// </summary>
    public static JsonObject Row(string name = "Safety", Action<JsonObject>? change = null)
    {
        var row = new JsonObject
        {
            ["categoryname"] = name, ["score"] = "20", ["Totalscore"] = "50",
            ["assginedscore"] = "20", ["assignedTotalscore"] = "50",
            ["learningpathwayscore"] = "5", ["learningpathwayTotalscore"] = "15",
            ["unassginedscore"] = "0", ["unassginedTotalscore"] = "10",
            ["assginedWatched"] = 2, ["assignedvideos"] = 4,
            ["LearningPathwayWatched"] = 0, ["learningpathwayvideos"] = 3,
            ["requestedWatched"] = 1, ["requestedvideos"] = 4,
        };
        change?.Invoke(row);
        return row;
    }
}
