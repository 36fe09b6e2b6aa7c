/*
 * Runs the server with 10,000 generated courses and 10,000 notifications and checks that whole
 * lists come back even though the requests ask for ten records. The overridden start-up sets the
 * scale, switches on whole lists and captures the log, where the server notes the size of each
 * finished answer. The HTTP tests sign in first and then count rows and bytes. The last test calls
 * the course generator directly to check how it shares courses among the rows.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sandbox.Data;

namespace Sandbox.Tests;

/// <summary>A sandbox seeded at scale that sends whole lists: the answers are as many and as big as asked.</summary>
public class ScaleTests : SandboxHost
{
    private const int Courses = 10_000;
    private const int Notifications = 10_000;
    /// <summary>
    /// Receives the server's log so that the feed test can look for the line about the finished
    /// answer.
    /// </summary>
    private readonly StringWriter _log = new();

    /// <summary>
    /// Does not call the base method, which would start a second server. The 7 is the number of
    /// enrolled tenths: 7,000 of the 10,000 courses land in the enrolled rows and 3,000 in the
    /// suggested ones.
    /// </summary>
    public override async Task InitializeAsync() =>
        Server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Synchronized(_log),
            scale: new SeedScale(Courses, 7, Notifications), wholeLists: true, noteAnswerEnds: true);

    /// <summary>
    /// Asks for ten records from index 0; the row counts below show that this limit is not applied
    /// when whole lists are on.
    /// </summary>
    private JsonObject HomeBody(string token) => new()
    {
        ["username"] = Enc("anna.marsh"), ["startindex"] = "0", ["numberofrecord"] = "10", ["tag"] = "",
        ["token"] = Enc(token), ["version"] = "4.2.0", ["channel"] = "tvanto", ["isregister"] = "",
    };

    /// <summary>
    /// Each element of "videos" must be an object with exactly one property, the row name with its
    /// array. Single throws on any other shape, and ToDictionary throws if a row name comes twice.
    /// </summary>
    private static Dictionary<string, int> RowSizes(JsonNode answer) =>
        answer["videos"]!.AsArray().Select(e => e!.AsObject().Single()).ToDictionary(p => p.Key, p => p.Value!.AsArray().Count);

    [Fact]
    public async Task Home_feeds_send_every_course_of_their_rows_in_one_answer()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var (_, enrolledText) = await PostAsync("/v4/enrolled_courses", HomeBody(token).ToJsonString());
        var (_, suggestedText) = await PostAsync("/v4/suggested_courses", HomeBody(token).ToJsonString());
        var enrolled = JsonNode.Parse(enrolledText)!;

        var own = RowSizes(enrolled);
        // 4000 + 2000 + 1000 gives the 7,000 enrolled courses. The last two rows must be present
        // but empty, since a missing key would throw.
        Assert.Equal((4000, 2000, 1000, 0, 0), (own["AssignedVideos"], own["RequestedVideos"], own["FavoriteVideos"], own["UnderReview"], own["LearningPathway"]));
        Assert.Equal("4000", enrolled["assignedvideostotal"]!.GetValue<string>());
        Assert.Equal(Courses.ToString(), enrolled["totalCourse"]!.GetValue<string>());
        var suggested = RowSizes(JsonNode.Parse(suggestedText)!);
        // The remaining 3,000 courses are split evenly between the two suggested rows.
        Assert.Equal((1500, 1500), (suggested["NewUploads"], suggested["TrendingVideos"]));
        // over the 8 MiB the app once read at most: the answer size a whole-row server sends at this scale
        var enrolledBytes = Encoding.UTF8.GetByteCount(enrolledText);
        // Both bounds are inclusive: 8 << 20 is 8,388,608 bytes and 12 << 20 is 12,582,912.
        Assert.InRange(enrolledBytes, 8 << 20, 12 << 20);
        // The logged size must equal the UTF-8 length of the text the client received, so the
        // number is the body alone, without headers.
        Assert.Contains($"answer end POST /v4/enrolled_courses: {enrolledBytes} bytes, last byte at ", _log.ToString());
    }

    [Fact]
    public async Task The_notification_list_is_sent_whole_and_the_alerts_stay_as_seeded()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        // Only the filter differs between the two calls; both ask for ten entries.
        JsonObject List(string filter) => new()
        {
            ["userid"] = Enc("101"), ["token"] = Enc(token), ["filter"] = filter, ["OfflineNotificationReadIds"] = new JsonArray(),
            ["version"] = "4.2.0", ["channel"] = "tvanto", ["startindex"] = "0", ["numberofnotification"] = "10",
        };
        var (_, text) = await PostJsonAsync("/sarvwebservice/notification/v2/get_notification_listN.php", List("Notification"));
        var items = JsonNode.Parse(text)!["Notifications"]!.AsArray();
        var (_, alertText) = await PostJsonAsync("/sarvwebservice/notification/v2/get_notification_listN.php", List("Alert"));

        Assert.Equal(Notifications, items.Count);
        // Distinct ids rule out a list that reaches the right length by repeating entries.
        Assert.Equal(Notifications, items.Select(i => i!["NotificationId"]!.GetValue<string>()).Distinct().Count());
        // The stored addresses carry a placeholder for the server's base address, which has to be
        // replaced in every item before sending.
        Assert.All(items, i => Assert.DoesNotContain(NotificationStore.BasePlaceholder, i!.ToJsonString()));
        Assert.NotEmpty(JsonNode.Parse(alertText)!["Notifications"]!.AsArray());
    }

    [Fact]
    public void Every_course_falls_in_one_row_and_the_shares_follow_the_enrolled_tenths()
    {
        var categories = Server.State.Categories;
        foreach (var tenths in new[] { 0, 5, 7, 10 })
        {
            var courses = CourseSeedGenerator.GenerateAtScale(categories, 1000, tenths);
            // Counts how many of the five flags are true. Zero would lose a course from the feeds,
            // and two would show it twice.
            Assert.All(courses, c => Assert.Equal(1, new[] { c.Assigned, c.Requested, c.Favourite, c.NewUpload, c.Trending }.Count(f => f)));
            // With 1,000 courses a tenth is 100, so 7 tenths must give exactly 700 enrolled
            // courses; 0 and 10 cover the ends, where one side gets nothing.
            Assert.Equal(tenths * 100, courses.Count(c => c.Assigned || c.Requested || c.Favourite));
            Assert.Equal(1000, courses.Select(c => c.Id).Distinct().Count());
        }
    }
}
