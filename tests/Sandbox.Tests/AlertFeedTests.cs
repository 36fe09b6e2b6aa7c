/*
 * Checks which course feeds carry alerts. EnrolledAsync signs in, posts the same body to the path
 * it is given and returns the parsed answer; one test sends it to the enrolled feed and expects
 * alerts, the other to the suggested feed and expects none.
 */
using System.Text.Json.Nodes;

namespace Sandbox.Tests;

public class AlertFeedTests : SandboxHost
{
    private async Task<JsonNode> EnrolledAsync(string path)
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var body = new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["startindex"] = "0", ["numberofrecord"] = "10", ["tag"] = "",
            ["token"] = Enc(token), ["version"] = "4.2.0", ["channel"] = "tvanto", ["isregister"] = "",
        };
        var (status, text) = await PostAsync(path, body.ToJsonString());
        Assert.Equal(200, status);
        return JsonNode.Parse(text)!;
    }

    [Fact]
    public async Task Enrolled_answer_carries_category_alerts_with_counts_and_an_app_alert()
    {
        var answer = await EnrolledAsync("/v4/enrolled_courses");

        var alerts = answer["myCategoryAlerts"]!.AsArray().Select(a => a!.AsObject()).ToList();
        Assert.NotEmpty(alerts);
        Assert.All(alerts, a =>
        {
            // Counts travel as strings, so they are parsed first; a category with nothing pending
            // must not be listed.
            Assert.True(int.Parse(a["pendingVideosCount"]!.GetValue<string>()) > 0);
            Assert.Contains(a["alertSeverity"]!.GetValue<string>(), new[] { "highest", "high", "medium", "low", "none" });
            Assert.Contains(a["categoryId"]!.GetValue<string>(), Server.State.Categories.Select(c => c.Id));
        });
        // The severity "none" is allowed for single alerts, but at least one has to be a real one.
        Assert.Contains(alerts, a => a["alertSeverity"]!.GetValue<string>() != "none");
        Assert.NotEmpty(answer["myAppAlert"]!.AsArray());
    }

    [Fact]
    public async Task Suggested_answer_has_no_alerts()
    {
        var answer = await EnrolledAsync("/v4/suggested_courses");
        // The indexer gives null for a missing key as well as for a JSON null, so either passes.
        Assert.Null(answer["myCategoryAlerts"]);
        Assert.Null(answer["myAppAlert"]);
    }
}
