/*
 * Exercises the survey endpoints end to end over HTTP: the JSON list, the HTML page that a
 * survey's address opens, and the form post that answers it. The list is fetched by ListAsync and
 * reduced to id and status pairs by Surveys, so tests compare plain values. Page tests first take
 * a session token straight from the server's state, then fill the placeholders of a seeded address
 * as the app would. The seeded data is part of the contract: user 101 is anna.marsh, and surveys
 * 301 to 306 have fixed states for that user.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Quiz;

public sealed class SurveyEndpointTests : SandboxHost
{
    /// <summary>
    /// The user id travels encrypted while the status filter is plain text. An answer other than
    /// 200 fails the test here, before any parsing.
    /// </summary>
    private async Task<JsonObject> ListAsync(string status, string userId = "101")
    {
        var (code, text) = await PostJsonAsync(QuizEndpoints.SurveyListPath, new JsonObject
        {
            ["userid"] = Enc(userId), ["status"] = status, ["version"] = "4.2.0", ["channel"] = "tvanto",
        });
        Assert.Equal(200, code);
        return JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>
    /// Keeps the order of the answer, which the filter test relies on because it compares the ids
    /// as a sequence.
    /// </summary>
    private static List<(string Id, string Status)> Surveys(JsonObject answer) =>
        answer["SurveyData"]!.AsArray().Select(s => (s!["id"]!.ToString(), s["status"]!.ToString())).ToList();

    /// <summary>
    /// The three status rows split the six ids without overlap: 301, 305 and 306 are active, 302 is
    /// submitted, 303 and 304 have ended.
    /// </summary>
    [Theory]
    [InlineData("All", new[] { "301", "302", "303", "304", "305", "306" })]
    [InlineData("Active", new[] { "301", "305", "306" })]
    [InlineData("Submitted", new[] { "302" })]
    [InlineData("Ended", new[] { "303", "304" })]
    public async Task The_list_filters_by_the_users_own_status(string filter, string[] ids)
    {
        var answer = await ListAsync(filter);
        Assert.Equal(ids, Surveys(answer).Select(s => s.Id));
        Assert.All(Surveys(answer), s => Assert.True(filter == "All" || s.Status == filter));
        // The app treats "error" and "Fail" anywhere in the list as a failed answer.
        Assert.DoesNotContain("error", answer.ToJsonString());
        Assert.DoesNotContain("Fail", answer.ToJsonString());
    }

    [Fact]
    public async Task Answering_a_survey_page_moves_it_to_submitted_for_that_user_only()
    {
        var survey = (await ListAsync("Active"))["SurveyData"]!.AsArray().First(s => s!["id"]!.ToString() == "301")!;
        var token = Server.State.IssueToken(Server.State.FindUser("anna.marsh")!);
        // The seeded address carries the literal words "userid" and "surveyid" as placeholders.
        // The token is appended with "&", so the address must already hold a query string.
        var address = survey["url"]!.ToString().Replace("userid", "101").Replace("surveyid", "301") + "&token=" + token;
        var page = await Http.GetStringAsync(address);
        Assert.Contains("<form", page);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["q0"] = "Well rested", ["q1"] = "Faster internet" });
        using var reply = await Http.PostAsync(address, form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        Assert.Contains(("301", "Submitted"), Surveys(await ListAsync("All")));
        // User 102 never posted anything, so the same survey must still be active there; a status
        // kept per survey instead of per user would fail here.
        Assert.Contains(("301", "Active"), Surveys(await ListAsync("All", "102")));
        // Once answered, the same address shows the thanks text to a plain GET.
        Assert.Contains("Thank you", await Http.GetStringAsync(address));
    }

    [Fact]
    public async Task Every_seeded_survey_alert_opens_a_page_the_sandbox_serves()
    {
        var token = Server.State.IssueToken(Server.State.FindUser("anna.marsh")!);
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(Server.State.SeedFolder, Sandbox.Data.NotificationStore.SeedFile)))!.AsArray();
        // Only notification types 4, 5 and 6 are checked. The NotEmpty check below keeps the loop
        // from passing without opening a single page.
        var alerts = seed.Select(n => n!.AsObject()).Where(n => n["notificationType"]!.ToString() is "4" or "5" or "6").ToList();
        Assert.NotEmpty(alerts);
        foreach (var alert in alerts)
        {
            // The app puts the user and the alert's subtitle (the survey id) into the address, then the token.
            var address = alert["attachmentURL"]!.ToString().Replace(Sandbox.Data.NotificationStore.BasePlaceholder, Server.BaseUrl)
                .Replace("userid", "101").Replace("surveyid", alert["subTitle"]!.ToString()) + "&token=" + token;
            using var reply = await Http.GetAsync(address);
            Assert.True(reply.StatusCode == HttpStatusCode.OK, alert["NotificationId"] + ": " + reply.StatusCode);
            Assert.Contains("<h1>", await reply.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [InlineData("wrong-token", "101", HttpStatusCode.Unauthorized)]
    [InlineData(null, "102", HttpStatusCode.Unauthorized)]
    public async Task A_survey_page_opens_only_with_the_users_own_session(string? token, string userId, HttpStatusCode expected)
    {
        // A null token stands for a real session of anna.marsh. Paired with user 102 it must still
        // be refused, so a valid token alone is not enough.
        token ??= Server.State.IssueToken(Server.State.FindUser("anna.marsh")!);
        using var reply = await Http.GetAsync($"{Server.BaseUrl}{QuizEndpoints.SurveyPagePath}?u={userId}&s=301&token={token}");
        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task An_ended_survey_takes_no_answers()
    {
        var token = Server.State.IssueToken(Server.State.FindUser("anna.marsh")!);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["q0"] = "yes" });
        // Survey 303 is in the ended group. The token goes only in the form here, and the expected
        // 409 rather than 401 shows that the session was accepted before the survey's state
        // refused the answer.
        using var reply = await Http.PostAsync($"{Server.BaseUrl}{QuizEndpoints.SurveyPagePath}?u=101&s=303", form);
        Assert.Equal(HttpStatusCode.Conflict, reply.StatusCode);
    }
}
