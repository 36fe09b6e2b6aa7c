/*
 * Answers one POST route with the course behind a notification. The handler reads the JSON body,
 * decrypts the user id and token, checks that both name the same user and looks up the course.
 * CourseRecords.Build then makes the record from the course, its category and that user's
 * progress.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// What opening a notification asks beyond the lists: the course record of a course notification. QHSE
/// attachments (picture, PDF, video) are the sample media under /media.
/// </summary>
internal static class QhseEndpoints
{
    public const string NotificationCoursePath = "/v4/get_video_details";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(NotificationCoursePath, (HttpRequest request) => NotificationCourseAsync(request, context));
    }

    private static async Task<IResult> NotificationCourseAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);
        var userId = context.FieldCipher.TryDecrypt(body.Text("userid"));
        var token = context.FieldCipher.TryDecrypt(body.Text("token"));
        var state = context.State;
        // An empty or undecryptable token counts as no session and is not looked up.
        var user = string.IsNullOrEmpty(token) ? null : state.UserForToken(token);
        if (user is null || user.Id != userId) return SessionCheck.Ended();

        var course = state.FindCourse(body.Text("videoid"));
        if (course is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "This course is no longer available." });
        JsonObject record;
        // Progress and category are read and the record built under one lock, so that a change
        // made under Gate cannot fall in between.
        lock (state.Gate)
            record = CourseRecords.Build(course, state.ProgressOf(user, course), state.FindCategory(course.CategoryId),
                SandboxContext.BaseOf(request), context.FieldCipher);
        // Success is the string "200" here, not "success", and the single record still goes inside
        // an array.
        return JsonIo.Answer(new JsonObject { ["status"] = "200", ["videos"] = new JsonArray { record } });
    }
}
