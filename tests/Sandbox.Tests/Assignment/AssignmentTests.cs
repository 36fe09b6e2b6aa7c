/*
 * Tests the three paths that enrol in, reassign and give back courses, against seeded users with
 * different rights. A test usually picks a seeded course by its status, access type or requested
 * flag, sends the request through AsUserAsync or PostAsync, and then checks both the answer and
 * the progress held in Server.State. Refusals arrive as HTTP 200 with a "403" status inside the
 * JSON, while a token of another user gives a real 401. The choice of courses depends on the seed
 * data, so a change there can make a lookup throw.
 */
using System.Text.Json.Nodes;
using Sandbox.Api;
using Sandbox.Data;

namespace Sandbox.Tests.Assignment;

public class AssignmentTests : SandboxHost
{
    private const string Anna = "anna.marsh", AnnaPassword = "Harbour-Light-1";

    /// <summary>
    /// Sign-in passwords for AsUserAsync; a user missing here makes it throw before any request is
    /// sent.
    /// </summary>
    private static readonly Dictionary<string, string> Passwords = new()
    {
        ["anna.marsh"] = AnnaPassword,
        ["ben.okafor"] = "Open-Sea-22",
        ["chen.li"] = "Pathway-Star-3",
        ["tomas.lead"] = "Bridge-Watch-10",
        ["rosa.limited"] = "Narrow-Channel-11",
    };

    /// <summary>
    /// First throws when no seeded course fits, so a gap in the seed data fails the test at once.
    /// </summary>
    private SeedCourse Course(Func<SeedCourse, bool> where) => Server.State.Courses.First(where);

    private SeedUser User(string name) => Server.State.FindUser(name)!;

    /// <summary>
    /// Sends the course ids as an array and expects HTTP 200 even for a refusal, whose outcome is
    /// in the returned JSON. A test that expects another HTTP code has to call PostJsonAsync
    /// itself.
    /// </summary>
    private async Task<JsonObject> PostAsync(string path, string user, string token, string[] ids, bool withUserId = false)
    {
        var body = new JsonObject { ["username"] = Enc(user), ["courseid"] = new JsonArray(ids.Select(i => (JsonNode?)i).ToArray()), ["token"] = Enc(token) };
        if (withUserId) body["userid"] = Enc(User(user).Id);
        body["channel"] = "tvanto";
        body["version"] = "4.2.0";
        var (status, text) = await PostJsonAsync(path, body);
        Assert.Equal(200, status);
        return JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>
    /// Signs in afresh for the call and adds the user id only on the unassign path.
    /// </summary>
    private async Task<JsonObject> AsUserAsync(string user, string path, params string[] ids) =>
        await PostAsync(path, user, await SignInAsync(user, Passwords[user]), ids, path == AssignmentEndpoints.SelfUnassignPath);

    private static string S(JsonNode? node) => node!.GetValue<string>();

    [Fact]
    public async Task An_unlocked_course_comes_back_assigned_and_shows_in_the_requested_row()
    {
        // Not being requested beforehand matters: otherwise the course could be in the requested
        // row without the enrolment having put it there.
        var locked = Course(c => c.Status == "0" && !c.Requested);
        var token = await SignInAsync(Anna, AnnaPassword);
        var answer = await PostAsync(AssignmentEndpoints.EnrollPath, Anna, token, [locked.Id]);

        Assert.Equal("200", S(answer["status"]));
        var item = Assert.Single(answer["data"]!.AsArray())!;
        Assert.Equal(locked.Id, S(item["courseid"]));
        Assert.Equal(locked.Points.ToString(), S(item["videopoints"]));
        var expiry = DateTime.ParseExact(S(item["video_expirydate"]), "yyyy-MM-dd", null);
        // The expiry is a date without a time, counted from today; a run that crosses midnight
        // between request and check would differ by a day.
        Assert.Equal(DateTime.Today.AddDays(AssignmentEndpoints.AssignedDays), expiry);

        var feed = new JsonObject
        {
            ["username"] = Enc(Anna), ["startindex"] = "0", ["numberofrecord"] = "100", ["tag"] = "requested",
            ["token"] = Enc(token), ["version"] = "4.2.0", ["channel"] = "tvanto", ["isregister"] = "",
        };
        // Reads the feed back with the same token; the tag "requested" and 100 records are meant
        // to bring the new course into view.
        var (_, text) = await base.PostAsync("/v4/enrolled_courses", feed.ToJsonString());
        // Single fails both when the course is missing from the row and when it is listed twice.
        var record = JsonNode.Parse(text)!["videos"]![0]!["RequestedVideos"]!.AsArray().Single(r => S(r!["id"]) == locked.Id)!;
        Assert.Equal(("1", "true", S(item["video_expirydate"])), (S(record["videoStatus"]), S(record["is_requested"]), S(record["video_expirydate"])));
    }

    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // user, path, which course, the refusal text
        { "rosa.limited", AssignmentEndpoints.EnrollPath, "closed", AssignmentEndpoints.NothingAssigned },
        { "rosa.limited", AssignmentEndpoints.ReassignPath, "closed", AssignmentEndpoints.NothingReassigned },
        { "anna.marsh", AssignmentEndpoints.ReassignPath, "locked", AssignmentEndpoints.NothingReassigned },
        // The unassign action is offered when the learning-pathway word matches the user's access.
        { "anna.marsh", AssignmentEndpoints.SelfUnassignPath, "requested", AssignmentEndpoints.UnassignRefusal },
        { "rosa.limited", AssignmentEndpoints.SelfUnassignPath, "requested", AssignmentEndpoints.UnassignRefusal },
        { "tomas.lead", AssignmentEndpoints.SelfUnassignPath, "completed", AssignmentEndpoints.NothingReleased },
    };

    /// <summary>
    /// Turns the word in the refusal table into a seeded course; a word not named here, "requested"
    /// included, falls to the last arm. In the patterns, "or" joins only the status values, so
    /// Requested &amp;&amp; Status is "6" or "7" still needs the requested flag for both.
    /// </summary>
    private SeedCourse Pick(string kind) => kind switch
    {
        "closed" => Course(c => c.AccessType == "1" && c.Status == "4"),
        "locked" => Course(c => c.Status == "0"),
        "completed" => Course(c => c.Requested && c.Status is "6" or "7"),
        _ => Course(c => c.Requested && c.Status is "1" or "2"),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Requests_the_users_rights_do_not_allow_are_refused_and_change_nothing(string user, string path, string kind, string text)
    {
        var course = Pick(kind);
        var before = Server.State.ProgressOf(User(user), course);
        // The values are copied out before the request, since comparing a progress object with
        // itself later would hide a change.
        var (status, requested) = (before.Status, before.Requested);

        var answer = await AsUserAsync(user, path, course.Id);

        Assert.Equal("403", S(answer["status"]));
        Assert.Equal(text, S(answer["message"]));
        Assert.Empty(answer["data"]!.AsArray());
        var after = Server.State.ProgressOf(User(user), course);
        Assert.Equal((status, requested), (after.Status, after.Requested));
    }

    [Theory]
    [InlineData("ben.okafor")]
    [InlineData("chen.li")]
    [InlineData("tomas.lead")]
    public async Task Users_shown_the_unassign_action_give_back_requested_courses_but_keep_completed_ones(string user)
    {
        // Status "1" or "2" stands for a course still open to be given back here, "6" or "7" for
        // one that has to stay.
        var open = Course(c => c.Requested && c.Status is "1" or "2");
        var done = Course(c => c.Requested && c.Status is "6" or "7");
        // Three ids go in: an open course, a completed one and an id expected to match nothing.
        // Only the first may come back, and the request as a whole still answers "200".
        var answer = await AsUserAsync(user, AssignmentEndpoints.SelfUnassignPath, open.Id, done.Id, "9999");

        Assert.Equal("200", S(answer["status"]));
        Assert.Equal([open.Id], answer["data"]!.AsArray().Select(S));
        var progress = Server.State.ProgressOf(User(user), open);
        Assert.False(progress.Requested);
        // Giving a course back clears the requested flag but leaves its status as seeded.
        Assert.Equal(open.Status, progress.Status);
        Assert.True(Server.State.ProgressOf(User(user), done).Requested);
    }

    [Fact]
    public async Task A_limited_user_gets_the_open_courses_of_a_selection_and_not_the_closed_ones()
    {
        // Both courses have status "0" and differ in access type, so that type decides which one
        // rosa.limited gets.
        var closed = Course(c => c.AccessType == "1" && c.Status == "0");
        var open = Course(c => c.AccessType == "2" && c.Status == "0");
        var answer = await AsUserAsync("rosa.limited", AssignmentEndpoints.EnrollPath, closed.Id, open.Id);

        Assert.Equal([open.Id], answer["data"]!.AsArray().Select(n => S(n!["courseid"])));
        Assert.Equal("0", Server.State.ProgressOf(User("rosa.limited"), closed).Status);
    }

    [Fact]
    public async Task A_reassign_gives_every_course_the_same_new_expiry_and_status_1()
    {
        // Two courses, so that the shared expiry and the order of the returned ids can be seen;
        // ids must come back in the order sent.
        var expired = Server.State.Courses.Where(c => c.Status == "4").Take(2).ToList();
        var answer = await AsUserAsync(Anna, AssignmentEndpoints.ReassignPath, expired.Select(c => c.Id).ToArray());

        Assert.Equal("200", S(answer["status"]));
        Assert.Equal(expired.Select(c => c.Id), answer["data"]!.AsArray().Select(S));
        Assert.Equal(DateTime.Today.AddDays(AssignmentEndpoints.AssignedDays).ToString("yyyy-MM-dd"), S(answer["video_expirydate"]));
        // The points are the highest of the selection and not the sum: courses of 10 and 20 points
        // would give "20", not "30".
        Assert.Equal(expired.Max(c => c.Points).ToString(), S(answer["videopoints"]));
        Assert.All(expired, c => Assert.Equal(("1", true), (Server.State.ProgressOf(User(Anna), c).Status, Server.State.ProgressOf(User(Anna), c).Requested)));
    }

    [Theory]
    [InlineData(AssignmentEndpoints.EnrollPath)]
    [InlineData(AssignmentEndpoints.ReassignPath)]
    [InlineData(AssignmentEndpoints.SelfUnassignPath)]
    public async Task A_demo_visitor_is_assigned_nothing(string path)
    {
        // This visitor is not among the users with a password in the table above, so the test adds
        // the user itself and issues the token directly instead of signing in.
        var guest = new SeedUser { Id = "950", Username = "guest.visitor", UserType = "2", Organization = "Individual" };
        // The gate is held while the list grows, because the server handles requests on the same
        // state.
        lock (Server.State.Gate) Server.State.Users.Add(guest);
        var token = Server.State.IssueToken(guest);
        // Access type "2" is the kind even a limited user can enrol in, so the refusal comes from
        // the visitor and not from the course.
        var course = Course(c => c.Status == "4" && c.AccessType == "2");

        var answer = await PostAsync(path, guest.Username, token, [course.Id], withUserId: true);

        // The unassign path answers the visitor with its general refusal; the other two have a
        // text for guests.
        Assert.Equal(path == AssignmentEndpoints.SelfUnassignPath ? AssignmentEndpoints.UnassignRefusal : AssignmentEndpoints.GuestRefusal,
            S(answer["message"]));
        Assert.Equal("4", Server.State.ProgressOf(guest, course).Status);
    }

    [Theory]
    [InlineData(AssignmentEndpoints.EnrollPath)]
    [InlineData(AssignmentEndpoints.ReassignPath)]
    [InlineData(AssignmentEndpoints.SelfUnassignPath)]
    public async Task Another_users_token_is_refused(string path)
    {
        var token = await SignInAsync("ben.okafor", "Open-Sea-22");
        // The username is Anna's but the token was issued to ben.okafor, and this mismatch alone
        // has to give the 401.
        var body = new JsonObject { ["username"] = Enc(Anna), ["courseid"] = new JsonArray("2001"), ["token"] = Enc(token), ["userid"] = Enc("101") };
        var (status, _) = await PostJsonAsync(path, body);
        Assert.Equal(401, status);
    }

    [Fact]
    public async Task The_players_enrol_report_on_the_same_path_changes_nothing()
    {
        var locked = Course(c => c.Status == "0");
        var token = await SignInAsync(Anna, AnnaPassword);
        // Here courseid is a single string and a videostatus comes with it, unlike the array the
        // enrolment requests send. The answer's status is the word "success" instead of "200".
        var body = new JsonObject
        {
            ["username"] = Enc(Anna), ["courseid"] = locked.Id, ["categoryid"] = locked.CategoryId, ["token"] = Enc(token),
            ["videostatus"] = "2", ["channel"] = "tvanto", ["version"] = "4.2.0",
        };
        var (status, text) = await PostJsonAsync(AssignmentEndpoints.EnrollPath, body);
        Assert.Equal((200, "success"), (status, S(JsonNode.Parse(text)!["status"])));
        // Although "2" was reported and the answer was a success, the stored status must still be
        // "0".
        Assert.Equal("0", Server.State.ProgressOf(User(Anna), locked).Status);
    }
}
