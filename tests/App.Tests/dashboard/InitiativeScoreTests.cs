/*
 * Checks the score request and how its answer changes the home strip, the badges and the help
 * popup. SendAndAnswer is the usual path: it starts the request, completes it with a prepared
 * answer and steps the engine so that the app applies it. Tests about order or broken bodies do
 * these steps by hand. Several tests first send a good answer, so that the strip has known texts
 * such as "120" and "3/ 10" which a later bad answer must leave alone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The score request and its answer on the real scene, with answers the test writes.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class InitiativeScoreTests : IDisposable
{
    private readonly ScriptedWebClient web = new();
    private readonly TestApp app;

    /// <summary>
    /// xUnit makes a new object for each test case, so every case boots its own app and starts with
    /// an unfilled strip.
    /// </summary>
    public InitiativeScoreTests()
    {
        app = TestApp.Boot(web: web);
        var gd = GameData.Instance!;
        gd.userName = "chen.li";
        gd.token = "tok-9";
        // Static, so it is set here and not taken as an earlier test left it.
        GameData.LearningPathwayFlag = true;
    }

    public void Dispose() => app.Dispose();

    private static VideoAppStartScript Shell => VideoAppStartScript.Instance!;
    private static SceneObject Strip => Shell.HomeInitiativescoreObj!;
    private static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Content;
    /// <summary>
    /// A row of the strip holds its badge as child 0 and its score text as child 1; this and Badge
    /// rely on that order.
    /// </summary>
    private static string RowScore(int row) => TextOf(Strip.GetChild(row).GetChild(1));
    private static SceneObject Badge(int row) => Strip.GetChild(row).GetChild(0);

    /// <summary>Sends the request and answers it; returns what was posted.</summary>
    private (WebRequestOperation Op, string Body) SendAndAnswer(JsonNode? answer, long status = 200)
    {
        // Earlier requests are removed so that Single below sees only the one sent now, and fails
        // if none or two go out.
        web.Requests.Clear();
        Videodata.Instance!.CreateDataForInitiativeScore();
        var (op, body, _) = Assert.Single(web.Requests);
        op.Complete(WebResultKind.Success, status, [], answer?.ToJsonString() ?? "", "");
        app.Engine.Step();
        return (op, body);
    }

    private JsonObject Answer(int rows = 3, Action<JsonObject>? change = null) => ScoreAnswers.Answer(app.Services.FieldCipher, rows, change);

    [Fact]
    public void An_answer_overtaken_by_a_later_one_is_dropped()
    {
        web.Requests.Clear();
        Videodata.Instance!.CreateDataForInitiativeScore();
        Videodata.Instance.CreateDataForInitiativeScore();
        Assert.Equal(2, web.Requests.Count);
        // The list is in sending order. The newer request is answered first with 95, the older
        // afterwards with 80, and 95 must stay.
        var (older, newer) = (web.Requests[0].Op, web.Requests[1].Op);
        newer.Complete(WebResultKind.Success, 200, [], Answer(change: a => a["initiativescore"] = "95").ToJsonString(), "");
        app.Engine.Step();
        older.Complete(WebResultKind.Success, 200, [], Answer(change: a => a["initiativescore"] = "80").ToJsonString(), "");
        app.Engine.Step(2);
        Assert.Equal("95", TextOf(Strip.GetChild(1).GetChild(1)));
    }

    [Fact]
    public void The_request_carries_the_fields_in_order_and_the_answer_fills_the_strip()
    {
        var (op, body) = SendAndAnswer(Answer());

        Assert.Equal(GameData.Instance!.IPServer + Videodata.InitiativeScorePath, op.Url);
        var sent = JsonDocument.Parse(body).RootElement;
        // Compares names as a sequence, so a field added, missing or moved fails.
        Assert.Equal(["username", "token", "channel", "version"], sent.EnumerateObject().Select(p => p.Name));
        // User name and token travel encrypted; they are decrypted with the app's own cipher to
        // compare them.
        Assert.Equal("chen.li", app.Services.FieldCipher.AESDecryption(sent.GetProperty("username").GetString()));
        Assert.Equal("tok-9", app.Services.FieldCipher.AESDecryption(sent.GetProperty("token").GetString()));
        // The score loads in the background: no loading bar may be up after it.
        Assert.False(startscript.Instance!.IsLoadingBarShown);

        Assert.Equal("120", TextOf(Strip.GetChild(VideoAppStartScript.StripChild.Total).GetChild(1)));
        Assert.Equal("3/ 10", RowScore(VideoAppStartScript.StripChild.Assigned));
        Assert.Equal("4/ 12", RowScore(VideoAppStartScript.StripChild.LearningPathway));
        Assert.Equal("6", RowScore(VideoAppStartScript.StripChild.LearningNinja));
        Assert.Equal("2", TextOf(Badge(VideoAppStartScript.StripChild.Assigned).GetChild(0)));
        Assert.Equal("0", TextOf(Badge(VideoAppStartScript.StripChild.LearningPathway).GetChild(0)));
        Assert.Equal(new Color32(255, 0, 0, 255), Badge(VideoAppStartScript.StripChild.Assigned).GetComponent<Image>()!.Color);

        var help = Shell.InitiativeScorePopup!.GetChild(1).GetChild(0);
        Assert.Equal(["Assigned help", "Pathway/help", "Ninja help"], VideoAppStartScript.HelpEntries.Select(i => TextOf(help.GetChild(i))));
    }

    /// <summary>
    /// The dash depends on the text and not on the number: "0" becomes "-", while "00" and "0.0"
    /// are shown as they came. So 0 of 10 reads "-/ 10" and 5 of 40 reads "5/ 40".
    /// </summary>
    [Theory]
    [InlineData("0", "10", "-/ 10")]
    [InlineData("0", "0", "-/ -")]
    [InlineData("00", "0.0", "00/ 0.0")]
    [InlineData("5", "40", "5/ 40")]
    public void A_zero_score_shows_a_dash_and_nothing_else_does(string earned, string possible, string shown)
    {
        SendAndAnswer(Answer(change: a =>
        {
            a["assigned_earned_score"] = earned;
            a["assigned_possible_score"] = possible;
            a["initiativescore"] = earned;
        }));

        Assert.Equal(shown, RowScore(VideoAppStartScript.StripChild.Assigned));
        Assert.Equal(earned == "0" ? "-" : earned, TextOf(Strip.GetChild(VideoAppStartScript.StripChild.Total).GetChild(1)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("seaweed")]
    public void An_empty_or_unknown_colour_leaves_the_badge_as_it_was(string colour)
    {
        var badge = Badge(VideoAppStartScript.StripChild.LearningNinja).GetComponent<Image>()!;
        // Taken before the answer, so the test holds whatever colour the scene gives the badge.
        var before = badge.Color;
        SendAndAnswer(Answer(change: a => a["learning_ninja_leaderboard_position_clr"] = colour));
        Assert.Equal(before, badge.Color);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void A_failed_answer_changes_nothing_and_logs_nothing(long status)
    {
        SendAndAnswer(Answer());
        // Counted after the good answer, so only lines added by the failed one would make a
        // difference.
        var logged = app.Log.Lines.Count;

        // The body is well formed and carries 999, so only the status can keep it off the strip.
        SendAndAnswer(Answer(change: a => a["initiativescore"] = 999), status);

        Assert.Equal("120", TextOf(Strip.GetChild(VideoAppStartScript.StripChild.Total).GetChild(1)));
        Assert.Equal(logged, app.Log.Lines.Count);
    }

    [Fact]
    public void An_answer_that_is_not_json_is_logged_once_and_the_strip_keeps_its_texts()
    {
        SendAndAnswer(Answer());
        web.Requests.Clear();
        Videodata.Instance!.CreateDataForInitiativeScore();
        // The transfer itself succeeds with status 200; only reading the body as JSON can fail.
        web.Requests[0].Op.Complete(WebResultKind.Success, 200, [], "<html>busy</html>", "");
        app.Engine.Step();

        Assert.Single(app.Log.Lines, l => l.StartsWith("Vorel, error"));
        Assert.Equal("3/ 10", RowScore(VideoAppStartScript.StripChild.Assigned));
    }

    [Fact]
    public void The_question_mark_opens_and_closes_the_help_and_every_answer_closes_it()
    {
        var button = Shell.QuestionMarkButtoon!;
        // The icon is the button's first child and shows the state: blue while the help is open,
        // dark while it is closed.
        var icon = button.SceneObject.GetChild(0).GetComponent<Image>()!;

        button.OnClick.Invoke();
        Assert.True(Shell.InitiativeScorePopup!.ActiveSelf);
        Assert.True(Strip.GetChild(VideoAppStartScript.StripChild.Overlay).ActiveSelf);
        Assert.Same(Shell.QuestionImageBlue, icon.Sprite);

        button.OnClick.Invoke();
        Assert.False(Shell.InitiativeScorePopup.ActiveSelf);
        Assert.False(Strip.GetChild(VideoAppStartScript.StripChild.Overlay).ActiveSelf);
        Assert.Same(Shell.QuestionImageDark, icon.Sprite);

        // Opened a third time so that the answer has an open popup to close.
        button.OnClick.Invoke();
        SendAndAnswer(Answer());
        Assert.False(Shell.InitiativeScorePopup.ActiveSelf);
        Assert.Same(Shell.QuestionImageDark, icon.Sprite);
    }
}
