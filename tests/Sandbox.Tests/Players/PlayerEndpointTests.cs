/*
 * Checks the routes that serve course content: SCORM progress and its runtime, the PDF course,
 * certificates and the speed test image. Tokens are issued straight from Server.State, so no
 * sign-in request is involved. The SCORM tests report through the runtime route and read the
 * result through the progress route, which shows that both work on the same record per learner.
 * The certificate test sets the progress status in the state directly, and the requests that
 * follow see it.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Players;

public sealed class PlayerEndpointTests : SandboxHost
{
    /// <summary>
    /// Issues a new session on each call. A test that needs one session across several requests has
    /// to keep the result.
    /// </summary>
    private string Token(string user = "anna.marsh") => Server.State.IssueToken(Server.State.FindUser(user)!);

    /// <summary>
    /// Picks a seeded course by type, so tests need no fixed ids; First throws if the seed has no
    /// such course.
    /// </summary>
    private string CourseOfType(string type, bool certificate = false) =>
        Server.State.Courses.First(c => c.Type == type && (!certificate || c.CertificateApplicable)).Id;

    /// <summary>
    /// Sends the token exactly as given, so callers encipher it themselves and can also send an
    /// empty one.
    /// </summary>
    private Task<(int, string)> PostScormProgressAsync(string courseId, string user, string token) =>
        PostJsonAsync(PlayerEndpoints.ScormProgressPath, new JsonObject
        {
            ["username"] = Enc(user), ["scormid"] = courseId, ["channel"] = "tvanto", ["version"] = "4.2.0", ["token"] = token,
        });

    private async Task<JsonObject> ScormProgressAsync(string courseId, string user = "anna.marsh")
    {
        var (status, text) = await PostScormProgressAsync(courseId, user, Enc(Token(user)));
        Assert.Equal(200, status);
        return JsonNode.Parse(text)!.AsObject();
    }

    [Fact]
    public async Task Scorm_progress_is_given_only_to_the_session_of_the_named_learner()
    {
        var course = CourseOfType("2");
        // The three tokens are empty, unknown, and live but owned by another learner. The last is
        // the important one: a valid session must not open someone else's progress.
        foreach (var token in new[] { "", Enc("no-such-session"), Enc(Token("ben.okafor")) })
        {
            var (status, text) = await PostScormProgressAsync(course, "anna.marsh", token);
            Assert.Equal(401, status);
            Assert.Equal("fail", JsonNode.Parse(text)!["status"]!.ToString());
        }
    }

    /// <summary>
    /// Acts as the course package calling its runtime. The token goes in plain text here, unlike in
    /// the progress request, and values is left out entirely when there is nothing to record.
    /// </summary>
    private async Task RuntimeAsync(string token, string call, Dictionary<string, string>? values = null)
    {
        var body = new JsonObject { ["course"] = PlayerEndpoints.LaunchCourse, ["token"] = token, ["call"] = call };
        if (values != null) body["values"] = new JsonObject(values.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value)));
        var (status, _) = await PostJsonAsync("/media/scorm/runtime", body);
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task Scorm_progress_follows_what_the_package_recorded_for_that_learner()
    {
        var course = CourseOfType("2");
        var token = Token();
        // Confirms the starting point of 0, without which the later 40 could not be credited to
        // the commit.
        Assert.Equal("0", (await ScormProgressAsync(course))["lesson_progress"]!.ToString());

        await RuntimeAsync(token, "LMSInitialize");
        await RuntimeAsync(token, "LMSCommit", new() { ["cmi.core.lesson_status"] = "incomplete" });
        var started = await ScormProgressAsync(course);
        // The recorded lesson status decides both numbers: incomplete gives progress 40 and status
        // 3, completed gives 100 and 6.
        Assert.Equal("40", started["lesson_progress"]!.ToString());
        Assert.Equal("3", started["status"]!.ToString());
        // Another learner's progress in the same course must stay at 0 after the commit.
        Assert.Equal("0", (await ScormProgressAsync(course, "ben.okafor"))["lesson_progress"]!.ToString());

        await RuntimeAsync(token, "LMSCommit", new() { ["cmi.core.lesson_status"] = "completed" });
        var done = await ScormProgressAsync(course);
        Assert.Equal("100", done["lesson_progress"]!.ToString());
        Assert.Equal("6", done["status"]!.ToString());
        // Reads the state itself, to show that completion was stored on the learner's record and
        // not just worked out for the answer.
        Assert.Equal("6", Server.State.ProgressOf(Server.State.FindUser("anna.marsh")!, Server.State.FindCourse(course)!).Status);
    }

    [Fact]
    public async Task A_launch_with_a_session_gets_the_runtime_page()
    {
        var page = await Http.GetStringAsync(Server.BaseUrl + "/media/scorm/package/index.html?token=" + Token());
        // SCORM 1.2 content looks for an object named API on a window, so the page has to define
        // it for a package to report anything.
        Assert.Contains("window.API", page);
        Assert.Contains("\"launch\"", page);
    }

    [Fact]
    public async Task The_pdf_course_needs_a_live_session()
    {
        var course = CourseOfType("3");
        // The token is escaped because it goes into a query string, where characters such as a
        // plus sign would otherwise change meaning.
        var ok = await Http.GetAsync(Server.BaseUrl + PlayerEndpoints.PdfCoursePath + "?courseid=" + course + "&tokenid=" + Uri.EscapeDataString(Token()));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("application/pdf", ok.Content.Headers.ContentType!.MediaType);
        var refused = await Http.GetAsync(Server.BaseUrl + PlayerEndpoints.PdfCoursePath + "?courseid=" + course + "&tokenid=nope");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task A_certificate_comes_only_for_a_completed_course_with_its_file_name()
    {
        var user = Server.State.FindUser("anna.marsh")!;
        var seed = Server.State.Courses.First(c => c.CertificateApplicable);
        var url = Server.BaseUrl + PlayerEndpoints.CertificatePath + "?userid=" + user.Id + "&tokenid=" + Uri.EscapeDataString(Token()) + "&courseid=" + seed.Id;
        // Sets the status before each request instead of relying on the seed. The same address
        // gives 404 at status 1 and the certificate at status 6, so completion alone makes the
        // difference.
        Server.State.ProgressOf(user, seed).Status = "1";
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(url)).StatusCode);

        Server.State.ProgressOf(user, seed).Status = "6";
        var answer = await Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The header may carry the file name in quotes, which are trimmed before comparing.
        Assert.Equal(seed.CertificateName + ".pdf", answer.Content.Headers.ContentDisposition!.FileName!.Trim('"'));
    }

    [Fact]
    public async Task The_speed_test_image_is_a_quarter_megabyte()
    {
        var bytes = await Http.GetByteArrayAsync(Server.BaseUrl + PlayerEndpoints.SpeedTestPath);
        // The length is compared with the endpoint's own constant, so changing that constant does
        // not break this test.
        Assert.Equal(PlayerEndpoints.SpeedTestBytes, bytes.Length);
    }
}
