/*
 * Checks that a request sent again under the same idempotency key is carried out once and answered
 * as before, for progress reports and quiz submissions alike. The theories run over both paths:
 * BodyFor picks the body, Send adds the key as a header, and Recorded tells how often the server
 * took the request. The server's book of kept requests supplies the counts per key. A second class
 * starts a server without test mode and checks that the control routes, which can reset state or
 * show what was sent, answer 404 there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sandbox.Api;
using Sandbox.Data;

namespace Sandbox.Tests;

/// <summary>Progress reports and quiz submissions sent with an idempotency key, and the counts kept of them.</summary>
public sealed class KeptRequestTests : SandboxHost
{
    /// <summary>
    /// This course must have quiz details in the seed, as Quiz builds its submission from them.
    /// </summary>
    private const string User = "anna.marsh", QuizCourse = "2011";

    /// <summary>
    /// Issues the session directly in the server's state, so no sign-in request is needed.
    /// </summary>
    private string Token() => Server.State.IssueToken(Server.State.FindUser(User)!);

    /// <summary>
    /// Reports on course 2001, the same course whose count Recorded reads; the two must be changed
    /// together.
    /// </summary>
    private JsonObject Progress(string token, string start = "26/12/2026 09:00:00") => new()
    {
        ["userid"] = Enc(User), ["tokenid"] = Enc(token), ["videoid"] = "2001", ["videoname"] = "x", ["category"] = "x",
        ["videostatus"] = "3", ["starttime"] = start, ["endtime"] = "26-12-2026 09:05:00", ["videospenttime"] = "300",
        ["is_endpoint"] = false, ["VideoLastFrame"] = "90", ["videopoints"] = "0", ["videowatchtime"] = "3",
        ["issubtitlesOn"] = "false", ["subtitlescurrentselectedlanguage"] = "", ["channel"] = "tvanto", ["version"] = "4.2.0",
        ["completion_percentage"] = "",
    };

    private JsonObject Quiz(string token)
    {
        var quiz = Server.State.FindCourse(QuizCourse)!.QuizDetails!;
        var records = new JsonArray();
        // Answers each seeded question wrongly, so the zero marks and the failed status sent below
        // agree with the records.
        foreach (var q in quiz["questions"]!.AsArray().OfType<JsonObject>())
            records.Add(new JsonObject { ["id"] = QuizSeed.Text(q, "id"), ["answer"] = "nothing right" });
        return new JsonObject
        {
            ["quizid"] = QuizSeed.Text(quiz, "id"), ["userid"] = Enc(Server.State.FindUser(User)!.Id), ["tokenid"] = Enc(token),
            ["totalmarks"] = "0", ["quizstatus"] = "failed", ["courseid"] = QuizCourse, ["questions"] = records,
        };
    }

    private async Task<(int Status, string Text)> Send(string path, JsonNode body, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        // The key travels in a header and leaves the body untouched, so the same body can be sent
        // under different keys. Null sends no key.
        if (key != null) request.Headers.Add(KeptRequestBook.KeyHeader, key);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Progress reports are counted in the user's own progress, which shows their real effect. Quiz
    /// submissions are counted by adding up what the book took on that path.
    /// </summary>
    private int Recorded(string path) =>
        path == HomeFeedEndpoints.ViewedPath
            ? Server.State.ProgressOf(Server.State.FindUser(User)!, Server.State.FindCourse("2001")!).Reports
            : Server.State.Kept.Snapshot().Where(k => k.Path == path).Sum(k => k.Taken);

    public static TheoryData<string> Paths => new() { HomeFeedEndpoints.ViewedPath, QuizEndpoints.QuizCompletePath };

    private JsonObject BodyFor(string path, string token) => path == HomeFeedEndpoints.ViewedPath ? Progress(token) : Quiz(token);

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_key_is_taken_once_and_a_repeat_gets_the_first_answer(string path)
    {
        var token = Token();
        var first = await Send(path, BodyFor(path, token), "k-1");
        var again = await Send(path, BodyFor(path, token), "k-1");

        Assert.Equal(200, first.Status);
        // Compares status and text together, so the repeat must return the first answer character
        // for character.
        Assert.Equal(first, again);
        Assert.Equal(1, Recorded(path));
        var counted = Assert.Single(Server.State.Kept.Snapshot(), k => k.Path == path);
        // Both requests count as arrivals, but one was taken and the other answered from the book:
        // 2 = 1 + 1.
        Assert.Equal(("k-1", 2, 1, 1), (counted.Key, counted.Arrivals, counted.Taken, counted.Replayed));
        Assert.StartsWith(User + ": course ", counted.Identity);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task The_same_body_under_a_new_key_is_recorded_again_and_shows_as_one_identity_under_two_keys(string path)
    {
        var token = Token();
        await Send(path, BodyFor(path, token), "k-1");
        await Send(path, BodyFor(path, token), "k-2");

        Assert.Equal(2, Recorded(path));
        var keys = Server.State.Kept.Snapshot().Where(k => k.Path == path).ToList();
        Assert.Equal(2, keys.Count);
        // The identity comes from who and what the request is about, not from the key, so a repeat
        // sent under a fresh key can be spotted.
        Assert.Single(keys.Select(k => k.Identity).Distinct());
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_refusal_takes_nothing_so_the_key_goes_through_with_a_live_session(string path)
    {
        var refused = await Send(path, BodyFor(path, "no-such-session"), "k-1");
        // The key is the same as in the refused request. Had the 401 been kept, it would be
        // replayed here instead of the 200.
        var taken = await Send(path, BodyFor(path, Token()), "k-1");

        Assert.Equal(401, refused.Status);
        Assert.Equal(200, taken.Status);
        Assert.Equal(1, Recorded(path));
    }

    [Fact]
    public async Task The_counts_are_served_to_tests()
    {
        await Send(HomeFeedEndpoints.ViewedPath, Progress(Token()), "k-9");
        using var doc = JsonDocument.Parse(await Http.GetStringAsync(Server.BaseUrl + TestControlEndpoints.KeptPath));
        // Assert.Single also demands that the book holds nothing else, so this needs a server
        // without earlier keyed requests.
        var row = Assert.Single(doc.RootElement.EnumerateArray());
        Assert.Equal(("k-9", 1), (row.GetProperty("key").GetString(), row.GetProperty("taken").GetInt32()));
    }
}

/// <summary>The test controls change what every client sees or reveal what was sent: without test mode they are not there.</summary>
public sealed class TestControlsOutsideTestModeTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so the tests never see the
    /// null.
    /// </summary>
    private SandboxServer _server = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// Test mode is not asked for here, which is the condition under test.
    /// </summary>
    public async Task InitializeAsync() => _server = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("POST", "/__sandbox/reset")]
    [InlineData("POST", "/fleet/__sandbox/reset")]
    [InlineData("POST", "/__sandbox/push")]
    [InlineData("POST", "/__sandbox/dashboard-faults")]
    [InlineData("GET", "/__sandbox/requests")]
    [InlineData("GET", "/__sandbox/kept")]
    public async Task Each_answers_404_and_changes_nothing(string method, string path)
    {
        var user = _server.State.FindUser("anna.marsh")!;
        // With at least one session open, a reset that went through would show as a changed count
        // below.
        _server.State.IssueToken(user);
        var sessions = _server.State.SessionCount;
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseUrl + path)
        {
            Content = method == "POST" ? new StringContent("{\"username\":\"anna.marsh\",\"notification\":{}}", Encoding.UTF8, "application/json") : null,
        };
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // An unknown route would give 404 as well; naming the switch shows that the answer comes
        // from the closed control.
        Assert.Contains("--test-mode", await response.Content.ReadAsStringAsync());
        Assert.Equal(sessions, _server.State.SessionCount);
    }
}
