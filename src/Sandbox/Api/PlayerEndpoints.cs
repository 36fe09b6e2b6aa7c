/*
 * Serves the course players: SCORM progress, PDF and certificate downloads, the speed-test bytes
 * and the SCORM launch page. Runtime calls are recorded elsewhere as a ScormAttempt in the state;
 * the progress route reads that attempt, merges it into the learner's course record and reports
 * the result. That record in turn decides whether Certificate releases a document. The PDF and
 * certificate routes share one sample file from the media folder and answer 404 when the folder or
 * the file is missing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;
using Sandbox.Media;

namespace Sandbox.Api;

/// <summary>
/// What the course players fetch beyond the feed: the SCORM progress, the PDF course document, the
/// certificate download and the speed-test image, and the SCORM launch that hosts the sample package.
/// </summary>
internal static class PlayerEndpoints
{
    public const string ScormProgressPath = "/sarvwebservice/getScormProgess.php";
    public const string PdfCoursePath = "/sarvwebservice/thvanto/v1/show_pdf.php";
    public const string CertificatePath = "/sarvwebservice/thvanto/v1/download_certificate.php";
    public const string SpeedTestPath = "/speedtest/image_250k.jpg";

    /// <summary>The course name under which a launch without a course id records its runtime calls.</summary>
    public const string LaunchCourse = "launch";

    /// <summary>
    /// 250 * 1024 is 256,000 bytes, the length of the body SpeedTestImage returns.
    /// </summary>
    public const int SpeedTestBytes = 250 * 1024;

    /// <summary>
    /// The media folder may be null; the routes are mapped all the same, and those that need a file
    /// from it answer 404.
    /// </summary>
    public static void Map(WebApplication app, SandboxContext context, string? mediaFolder)
    {
        app.MapPost(ScormProgressPath, (HttpRequest request) => ScormProgressAsync(request, context));
        app.MapGet(PdfCoursePath, (HttpRequest request) => PdfCourse(request, context, mediaFolder));
        app.MapGet(CertificatePath, (HttpRequest request) => Certificate(request, context, mediaFolder));
        app.MapGet(SpeedTestPath, () => Results.Bytes(SpeedTestImage(), "image/jpeg"));
        // The course record points at the package itself; launched with a session it gets the runtime page.
        app.MapGet(MediaEndpoints.PackagePath, (HttpRequest request) =>
        {
            var token = request.Query["token"].ToString();
            // Any non-empty token gets the player page; it is not checked against the live
            // sessions at this point.
            if (token.Length > 0)
                return Results.Content(MediaEndpoints.PlayerPage(LaunchCourse, token), "text/html; charset=utf-8");
            var file = mediaFolder == null ? null : MediaFiles.Resolve(mediaFolder, "scorm/package/index.html");
            return file != null && File.Exists(file) ? Results.File(file, "text/html; charset=utf-8") : Results.NotFound();
        });
    }

    private static async Task<IResult> ScormProgressAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        var courseId = body.Text("scormid");
        var state = context.State;
        var course = state.FindCourse(courseId);
        if (course is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "Unknown learner or course." }, StatusCodes.Status404NotFound);

        // An attempt under the course's own id is preferred. The fallback covers launches through
        // the package route above, which record under LaunchCourse because they know no course id.
        var attempt = state.Scorm.FindAnyToken(courseId) ?? state.Scorm.FindAnyToken(LaunchCourse);
        var owner = attempt is null ? null : state.UserForToken(attempt.Token);
        // The attempt was looked up by course and not by learner, so it counts just when its token
        // still leads to the user who is asking. Otherwise the learner is reported as not started:
        // progress 0, status "1".
        var (progress, status) = owner is not null && string.Equals(owner.Username, user.Username, StringComparison.OrdinalIgnoreCase)
            ? Progress(attempt!)
            : (0, "1");
        var record = state.ProgressOf(user, course);
        // The status test and the writes that depend on it stay under one lock, so that two
        // simultaneous requests that both take Gate cannot both see an unfinished record and set
        // CompletedOn twice.
        lock (state.Gate)
        {
            // "6" and "7" are final here: neither branch touches such a record, so a later attempt
            // cannot move its completion date or put it back to "3".
            if (status == "6" && record.Status is not ("6" or "7"))
            {
                record.Status = "6";
                record.CompletedOn = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                record.CompletionPercentage = "100";
            }
            else if (status == "3" && record.Status is not ("6" or "7")) record.Status = "3";
            // A finished record outranks the attempt: with the record at "7" and a new attempt at
            // "3", the answer says "7". An unfinished one leaves the attempt's status standing.
            status = record.Status is "6" or "7" ? record.Status : status;
        }
        return JsonIo.Answer(new JsonObject
        {
            ["lesson_progress"] = progress.ToString(CultureInfo.InvariantCulture),
            ["status"] = status,
        });
    }

    /// <summary>Progress as the platform reports it: 100 once completed or passed, 40 once started.</summary>
    private static (int, string) Progress(ScormAttempt attempt) =>
        !attempt.Initialized ? (0, "1") : attempt.LessonStatus is "completed" or "passed" ? (100, "6") : (40, "3");

    private static IResult PdfCourse(HttpRequest request, SandboxContext context, string? mediaFolder)
    {
        var user = context.State.UserForToken(request.Query["tokenid"].ToString());
        var course = context.State.FindCourse(request.Query["courseid"].ToString());
        if (user is null) return Results.Text("<html><body>Session ended</body></html>", "text/html", statusCode: StatusCodes.Status401Unauthorized);
        // The session is tested before this, so a request with neither a session nor a valid
        // course gets 401. Only a course of type "3" has a document on this route.
        if (course is null || course.Type != "3") return Results.Text("<html><body>No such document</body></html>", "text/html", statusCode: StatusCodes.Status404NotFound);
        var file = mediaFolder == null ? null : MediaFiles.Resolve(mediaFolder, "pdf/sample.pdf");
        return file != null && File.Exists(file) ? Results.File(file, "application/pdf") : Results.NotFound();
    }

    private static IResult Certificate(HttpRequest request, SandboxContext context, string? mediaFolder)
    {
        var state = context.State;
        var user = state.UserForToken(request.Query["tokenid"].ToString());
        var course = state.FindCourse(request.Query["courseid"].ToString());
        // The user id in the query must match the session's user, compared exactly; PdfCourse asks
        // for the token alone.
        if (user is null || user.Id != request.Query["userid"].ToString())
            return Results.Text("<html><body>Session ended</body></html>", "text/html", statusCode: StatusCodes.Status401Unauthorized);
        // The user is known to be non-null here, which ProgressOf relies on. The course must offer
        // a certificate and its record must have reached "6" or "7".
        if (course is null || !course.CertificateApplicable || state.ProgressOf(user, course).Status is not ("6" or "7"))
            return Results.Text("<html><body>No certificate</body></html>", "text/html", statusCode: StatusCodes.Status404NotFound);
        var file = mediaFolder == null ? null : MediaFiles.Resolve(mediaFolder, "pdf/sample.pdf");
        if (file == null || !File.Exists(file)) return Results.NotFound();
        // A course without a certificate name falls back to its id: id "12" is offered as
        // "certificate_12.pdf".
        var name = course.CertificateName.Length > 0 ? course.CertificateName : "certificate_" + course.Id;
        // Set after the last 404 exit, so a failed request does not carry a download header.
        // Results.File gets no download name and therefore leaves this header alone.
        request.HttpContext.Response.Headers["Content-Disposition"] = "attachment; filename=\"" + name + ".pdf\"";
        return Results.File(file, "application/pdf");
    }

    /// <summary>The same bytes on every call, so that every test downloads as much.</summary>
    internal static byte[] SpeedTestImage()
    {
        var bytes = new byte[SpeedTestBytes];
        // A fixed start value makes the sequence repeat on every call. It must not be zero,
        // because the shifts and XORs below would then yield nothing but zeros.
        var x = 0x2545F491u;
        for (var i = 0; i < bytes.Length; i++)
        {
            // A 32-bit xorshift step: bits pushed out of the uint are dropped, and the low byte of
            // each new state becomes one byte of output. Such noise hardly compresses, so the
            // transfer stays close to its full length.
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }
}
