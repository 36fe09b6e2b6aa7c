/*
 * Handles three POST routes that change a learner's CourseProgress for a list of course ids. Each
 * handler reads the JSON body, resolves the learner, applies the account-wide refusals, then walks
 * the distinct ids under the state lock and skips those that do not qualify. Ids that pass are
 * collected in data; an empty data array turns into a refusal, so a partly valid list still
 * succeeds. Enrolling and reassigning share Assign, which restarts the assignment period, while
 * unassigning clears just the Requested flag.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Unlocking and assigning courses, giving requested courses back and reassigning expired ones. The
/// learner's rights decide: guests get nothing, a course closed to the learner's access type is skipped,
/// and only learners who are shown the unassign action may give courses back.
/// </summary>
internal static class AssignmentEndpoints
{
    public const string EnrollPath = "/v2/enrolluser";
    public const string SelfUnassignPath = "/sarvwebservice/thvanto/v1/self_unassign_course.php";
    public const string ReassignPath = "/sarvwebservice/videos_re_assgin.php";

    /// <summary>How long a course stays assigned from the day it is (re)assigned.</summary>
    public const int AssignedDays = 90;

    public const string GuestRefusal = "Guest accounts cannot be assigned courses. Please contact us for full access.";
    public const string NothingAssigned = "None of the selected courses can be assigned to you.";
    public const string NothingReassigned = "None of the selected courses can be re-assigned to you.";
    public const string UnassignRefusal = "Your account cannot unassign courses.";
    public const string RequestsClosed = "Course requests are closed for your account. Please ask your fleet office.";
    public const string ReassignsClosed = "Reassigning is closed for your account. Please ask your fleet office.";
    public const string NothingReleased = "None of the selected courses could be unassigned.";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(EnrollPath, (HttpRequest request) => EnrollAsync(request, context));
        app.MapPost(SelfUnassignPath, (HttpRequest request) => SelfUnassignAsync(request, context));
        app.MapPost(ReassignPath, (HttpRequest request) => ReassignAsync(request, context));
    }

    /// <summary>
    /// An unreadable body is answered with HTTP 400, unlike Refused, which puts its 403 in the
    /// status field of the body.
    /// </summary>
    private static IResult Unreadable() =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);

    /// <summary>
    /// A missing or non-array field gives an empty list. Strings are taken as they are, other
    /// elements by their JSON text and null as an empty string, so [12, "12", null] gives "12",
    /// "12" and "".
    /// </summary>
    private static List<string> Texts(JsonObject body, string name) =>
        body[name] is JsonArray array
            ? array.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "").ToList()
            : [];

    public static bool IsGuest(SeedUser user) => user.UserType == "2";

    /// <summary>Courses of access type 1 are closed to learners of access type 1.</summary>
    public static bool IsClosedTo(SeedCourse course, SeedUser user) => course.AccessType == "1" && user.UserAccessType == "1";

    /// <summary>
    /// The app offers the unassign action on the requested list only when the list's heading word (chosen by the
    /// learning-pathway switch) matches the learner's access; the service holds learners to the same rule.
    /// </summary>
    public static bool MayUnassign(SeedUser user) => HasFullAccess(user) == user.LearningPathway;

    /// <summary>
    /// The match is a case-sensitive substring test on the organisation name, so "Others Ltd" has
    /// no full access. MayUnassign compares this result with LearningPathway: both true or both
    /// false allows unassigning, a mix refuses it.
    /// </summary>
    public static bool HasFullAccess(SeedUser user) =>
        !(user.Organization.Contains("Other", StringComparison.Ordinal) || user.Organization.Contains("Individual", StringComparison.Ordinal));

    private static async Task<IResult> EnrollAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        // The player's enrol report of one course shares the path; it carries the course id as text.
        if (body["courseid"] is not JsonArray) return JsonIo.Answer(new JsonObject { ["status"] = "success" });
        // The guest and closed-requests checks come after the single-course report has been
        // answered, so those learners still get success for a report.
        if (IsGuest(user)) return Refused(GuestRefusal);
        if (user.RefusesRequests) return Refused(RequestsClosed);

        var state = context.State;
        // One timestamp serves the whole request, so courses enrolled together share the same
        // start and expiry.
        var now = DateTime.Now;
        var data = new JsonArray();
        lock (state.Gate)
        {
            // Without Distinct a repeated id would be listed twice in data and counted twice in
            // the message.
            foreach (var id in Texts(body, "courseid").Distinct())
            {
                var course = state.FindCourse(id);
                if (course is null || IsClosedTo(course, user)) continue;
                var progress = state.ProgressOf(user, course);
                Assign(progress, now);
                data.Add(new JsonObject
                {
                    ["courseid"] = course.Id,
                    ["video_startdate"] = progress.AssignedOn,
                    ["video_expirydate"] = progress.ExpiryDate,
                    ["videopoints"] = course.Points.ToString(CultureInfo.InvariantCulture),
                });
            }
        }
        if (data.Count == 0) return Refused(NothingAssigned);
        var message = data.Count == 1 ? "The course has been assigned to you." : $"{data.Count} courses have been assigned to you.";
        return JsonIo.Answer(new JsonObject { ["status"] = "200", ["tecnicalStatus"] = message, ["message"] = message, ["data"] = data });
    }

    /// <summary>
    /// Call with state.Gate held, since several fields change together. Status 1 is not accepted by
    /// CourseFeed.IsCompleted, so a finished course counts as pending again. The expiry is a plain
    /// date: assigned on 1 January of a non-leap year, it reads 1 April, 90 days later. The
    /// invariant culture keeps the text independent of the server's locale.
    /// </summary>
    private static void Assign(CourseProgress progress, DateTime now)
    {
        progress.Status = "1";
        progress.Requested = true;
        progress.AssignedOn = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        progress.ExpiryDate = now.AddDays(AssignedDays).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    private static IResult Refused(string message) =>
        JsonIo.Answer(new JsonObject { ["status"] = "403", ["tecnicalStatus"] = message, ["message"] = message, ["data"] = new JsonArray() });

    private static async Task<IResult> ReassignAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        if (IsGuest(user)) return Refused(GuestRefusal);
        if (user.RefusesRequests) return Refused(ReassignsClosed);

        var state = context.State;
        var now = DateTime.Now;
        var data = new JsonArray();
        var points = 0;
        string expiry = "";
        lock (state.Gate)
        {
            foreach (var id in Texts(body, "courseid").Distinct())
            {
                var course = state.FindCourse(id);
                // A locked course has never been assigned, so there is nothing to assign again.
                if (course is null || IsClosedTo(course, user)) continue;
                var progress = state.ProgressOf(user, course);
                // Courses at status 0 are skipped, so reassigning cannot serve as a first
                // assignment; that goes through EnrollAsync.
                if (progress.Status == "0") continue;
                Assign(progress, now);
                // Every pass stores the same text, because Assign derives it from the shared now.
                // It stays empty if no course qualifies, and then the refusal below is returned.
                expiry = progress.ExpiryDate;
                // The answer has one points field for the whole list, so it holds the highest
                // value: courses worth 10, 30 and 20 points give 30.
                points = Math.Max(points, course.Points);
                // Here data holds bare ids, whereas EnrollAsync adds an object per course.
                data.Add(course.Id);
            }
        }
        if (data.Count == 0) return Refused(NothingReassigned);
        var message = data.Count == 1 ? "The course has been re-assigned to you." : $"{data.Count} courses have been re-assigned to you.";
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "200",
            ["message"] = message,
            ["data"] = data,
            ["video_expirydate"] = expiry,
            ["videopoints"] = points.ToString(CultureInfo.InvariantCulture),
        });
    }

    private static async Task<IResult> SelfUnassignAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        // The decrypted user id must name the same learner as the session, so a valid token cannot
        // be combined with another learner's id.
        if (user is null || context.FieldCipher.TryDecrypt(body.Text("userid")) != user.Id) return SessionCheck.Ended();
        if (IsGuest(user) || !MayUnassign(user)) return Refused(UnassignRefusal);

        var state = context.State;
        var data = new JsonArray();
        lock (state.Gate)
        {
            foreach (var id in Texts(body, "courseid").Distinct())
            {
                var course = state.FindCourse(id);
                if (course is null) continue;
                var progress = state.ProgressOf(user, course);
                // Fully watched courses stay: there is nothing left to give back.
                if (!progress.Requested || CourseFeed.IsCompleted(progress)) continue;
                // Status and dates are left alone, so progress survives. A course whose own
                // Assigned flag is set stays in the assigned row and in MyCoursesAsync, because
                // those also look at that flag.
                progress.Requested = false;
                data.Add(course.Id);
            }
        }
        if (data.Count == 0) return Refused(NothingReleased);
        var message = data.Count == 1 ? "The course has been unassigned." : $"{data.Count} courses have been unassigned.";
        return JsonIo.Answer(new JsonObject { ["status"] = "200", ["message"] = message, ["data"] = data });
    }
}
