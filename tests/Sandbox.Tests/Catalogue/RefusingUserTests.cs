/*
 * Drives the requests of one seeded user through refusals, broken data and failing pages. The
 * first test posts one combined body to three paths and checks that the user's progress stays as
 * it was. The others read a category whose first record has bad numbers, and notification pages
 * that fail in turn. That turn is kept on the server between requests, so the order of the calls
 * decides the expected codes until a reset starts it over.
 */
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Catalogue;

/// <summary>The seeded user whose requests are refused, so that the app's refusal and failure paths can be walked.</summary>
public sealed class RefusingUserTests : SandboxHost
{
    private const string User = "karl.refused";

    private string Token() => Server.State.IssueToken(Server.State.FindUser(User)!);

    private string UserId => Server.State.FindUser(User)!.Id;

    private async Task<(int Status, JsonObject Answer)> Post(string path, JsonObject body)
    {
        var (status, text) = await PostAsync(path, body.ToJsonString());
        return (status, JsonNode.Parse(text)!.AsObject());
    }

    /// <summary>
    /// Looked up again at each use, so the first test stores the id once and keeps to it.
    /// </summary>
    private string Locked => Server.State.Courses.First(c => c.Status == "0").Id;

    /// <summary>
    /// Path, the key that holds the refusal text, and the text. The key differs: enrolling puts it
    /// under tecnicalStatus.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { CatalogueEndpoints.FavouritePath, "message", CatalogueEndpoints.FavouritesClosed },
        { AssignmentEndpoints.EnrollPath, "tecnicalStatus", AssignmentEndpoints.RequestsClosed },
        { AssignmentEndpoints.ReassignPath, "message", AssignmentEndpoints.ReassignsClosed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Favourites_unlocks_and_reassigns_are_refused_with_a_message_and_change_nothing(string path, string key, string message)
    {
        var course = Locked;
        var token = Token();
        // This one object is read before and after the request, so the check at the end relies on
        // it being the live progress and not a copy.
        var progress = Server.State.ProgressOf(Server.State.FindUser(User)!, Server.State.FindCourse(course)!);
        var before = (progress.Requested, progress.Favourite, progress.Status);
        // One body serves the three paths: videoid names the course for the favourite, the
        // courseid array for the other two.
        var body = new JsonObject
        {
            ["username"] = Enc(User), ["token"] = Enc(token), ["videoid"] = course, ["courseid"] = new JsonArray(course),
            ["categoryid"] = new JsonArray("11"), ["videostatus"] = new JsonArray("0"), ["version"] = "4.2.0", ["channel"] = "tvanto",
        };
        var (status, answer) = await Post(path, body);

        Assert.Equal(200, status);
        Assert.Equal(message, answer[key]!.GetValue<string>());
        // With HTTP 200 in place, the status word is what tells a refusal from a success.
        Assert.NotEqual("success", answer["status"]!.GetValue<string>());
        Assert.Equal(before, (progress.Requested, progress.Favourite, progress.Status));
    }

    [Fact]
    public async Task The_first_record_of_the_broken_category_has_unreadable_numbers_and_the_rest_are_sound()
    {
        var (_, answer) = await Post(CatalogueEndpoints.CategoryPath, new JsonObject
        {
            ["username"] = Enc(User), ["categoryid"] = "11", ["token"] = Enc(Token()), ["startindex"] = "0",
            ["numberofrecord"] = "10", ["version"] = "4.2.0", ["channel"] = "tvanto",
        });
        var videos = answer["videos"]!.AsArray();
        Assert.True(videos.Count > 1);
        // "12.5" and an empty string are both texts that int.TryParse rejects, which is what makes
        // this record unreadable as whole numbers.
        Assert.Equal(("12.5", ""), (videos[0]!["videopoints"]!.GetValue<string>(), videos[0]!["VideoLastFrame"]!.GetValue<string>()));
        Assert.All(videos.Skip(1), v => Assert.True(int.TryParse(v!["videopoints"]!.GetValue<string>(), out _)));
    }

    /// <summary>
    /// The start is a parameter because it decides the outcome: "0" is the first page, anything
    /// higher a further one.
    /// </summary>
    private JsonObject NotificationPage(string token, string start) => new()
    {
        ["userid"] = Enc(UserId), ["token"] = Enc(token), ["OfflineNotificationReadIds"] = new JsonArray(), ["version"] = "4.2.0",
        ["channel"] = "tvanto", ["startindex"] = start, ["numberofnotification"] = "10", ["filter"] = "Notification",
    };

    [Fact]
    public async Task Every_other_further_notification_page_fails()
    {
        var token = Token();
        var statuses = new List<int>();
        // Only further pages take turns: the first "10" fails, the second passes, "0" passes
        // without using up a turn, and "20" is the third further page, so it fails again.
        foreach (var start in new[] { "0", "10", "10", "0", "20" }) statuses.Add((await Post(NotificationEndpoints.ListPath, NotificationPage(token, start))).Status);
        Assert.Equal([200, 500, 200, 200, 500], statuses);
    }

    [Fact]
    public async Task A_reset_starts_the_failing_pages_again_with_a_failing_one()
    {
        // This failure uses up the first turn. Without the reset the next further page would pass,
        // so the second 500 proves that the turn was set back.
        Assert.Equal(500, (await Post(NotificationEndpoints.ListPath, NotificationPage(Token(), "10"))).Status);
        using (var reset = await Http.PostAsync(Server.BaseUrl + TestControlEndpoints.Prefix + "reset", null))
            Assert.Equal(System.Net.HttpStatusCode.OK, reset.StatusCode);
        // a reset ends the sessions: sign in again
        Assert.Equal(500, (await Post(NotificationEndpoints.ListPath, NotificationPage(Token(), "10"))).Status);
    }
}
