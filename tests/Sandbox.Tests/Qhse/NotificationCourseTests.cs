/*
 * Asks for a single course record with a user id, a session token and a course id, and checks what
 * comes back. AskAsync enciphers the user id and token and sends the course id as plain text. The
 * tests cover a known course, a caller whose id and session do not fit together, and an unknown
 * course.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Qhse;

/// <summary>The course record a course notification asks for, by the signed-in user's id and session.</summary>
public sealed class NotificationCourseTests : SandboxHost
{
    private Task<(int Status, string Text)> AskAsync(string userId, string token, string courseId) =>
        PostJsonAsync(QhseEndpoints.NotificationCoursePath, new JsonObject
        {
            ["userid"] = Enc(userId), ["token"] = Enc(token), ["videoid"] = courseId, ["version"] = "4.2.0", ["channel"] = "tvanto",
        });

    [Fact]
    public async Task A_signed_in_user_gets_the_course_record_with_its_stream_addresses_enciphered()
    {
        var user = Server.State.FindUser("anna.marsh")!;
        var course = Server.State.Courses.First(c => c.Type == "1");
        var (status, text) = await AskAsync(user.Id, Server.State.IssueToken(user), course.Id);

        Assert.Equal(200, status);
        var record = JsonNode.Parse(text)!["videos"]![0]!;
        Assert.Equal(course.Id, record["id"]!.ToString());
        Assert.Equal(course.CategoryId, record["category_id"]!.ToString());
        // The stream address must decipher to some text; a plain address in this field would break
        // the rule that it travels enciphered.
        Assert.NotEqual("", Server.FieldCipher.TryDecrypt(record["url"]!.ToString()));
        Assert.Contains("VideoLastFrame", text);
    }

    /// <summary>
    /// The first row pairs a live session with an id that is not its owner's; the second sends
    /// neither id nor token.
    /// </summary>
    [Theory]
    [InlineData("wrong-user", true)]
    [InlineData("", false)]
    public async Task Another_users_id_or_no_session_is_refused(string userId, bool withToken)
    {
        var user = Server.State.FindUser("anna.marsh")!;
        var (status, _) = await AskAsync(userId, withToken ? Server.State.IssueToken(user) : "", Server.State.Courses[0].Id);
        Assert.Equal((int)HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task An_unknown_course_gives_an_answer_without_videos()
    {
        var user = Server.State.FindUser("anna.marsh")!;
        var (status, text) = await AskAsync(user.Id, Server.State.IssueToken(user), "no-such-course");
        // An unknown course is not an HTTP error. The answer is still 200, and the missing videos
        // entry is what tells the caller.
        Assert.Equal(200, status);
        Assert.DoesNotContain("videos", text);
    }
}
