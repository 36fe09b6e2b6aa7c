/*
 * Takes quiz submissions and serves surveys, both as a JSON list and as HTML pages. A submission
 * goes through the Kept book of SandboxState, which is given the grading as a delegate;
 * QuizComplete checks the session, course and answers, grades them and updates the user's
 * progress. The survey page and its form post share PageParties, which resolves the user and
 * survey or returns a refusal. Surveys and their answers are held by state.Surveys.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// The quiz submission, graded again here from the submitted answers (a pass the device claims is only
/// compared; a failure it reports stands), the survey list by status and the survey pages with their answers.
/// </summary>
internal static class QuizEndpoints
{
    public const string QuizCompletePath = "/sarvwebservice/video_quizcomplete.php";
    public const string SurveyListPath = "/sarvwebservice/getsurvey.php";
    public const string SurveyPagePath = "/sarvwebservice/survey_page.php";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(QuizCompletePath, (HttpRequest request) => QuizCompleteAsync(request, context));
        app.MapPost(SurveyListPath, (HttpRequest request) => SurveyListAsync(request, context));
        app.MapGet(SurveyPagePath, (HttpRequest request) => SurveyPage(request, context));
        app.MapPost(SurveyPagePath, (HttpRequest request) => SurveyAnswerAsync(request, context));
    }

    /// <summary>
    /// Refusal for the survey list; the quiz path uses Refusal instead, because it has to return a
    /// KeptAnswer.
    /// </summary>
    private static IResult Refuse(int status, string message) =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = message }, status);

    // ---------------- quiz ----------------

    private static async Task<IResult> QuizCompleteAsync(HttpRequest request, SandboxContext context)
    {
        // Read before Take, since the grading delegate is synchronous. An unreadable body stays
        // null here and is refused inside QuizComplete.
        var body = await JsonIo.ReadObjectAsync(request);
        var key = request.Headers[KeptRequestBook.KeyHeader].ToString();
        // Grading is handed over as a delegate together with the path and the request's key
        // header, so it runs only when Take calls it.
        var (answer, code) = context.State.Kept.Take(QuizCompletePath, key, () => QuizComplete(body, context));
        return JsonIo.Answer(answer, code);
    }

    /// <summary>
    /// Carries false where a recorded attempt carries true. The identity stays empty until the user
    /// is known, because the attempt text starts with the user name.
    /// </summary>
    private static KeptAnswer Refusal(int status, string message, string identity = "") =>
        new(new JsonObject { ["status"] = "fail", ["message"] = message }, status, false, identity);

    /// <summary>Grades and records one quiz attempt.</summary>
    private static KeptAnswer QuizComplete(JsonObject? body, SandboxContext context)
    {
        if (body is null) return Refusal(StatusCodes.Status400BadRequest, "The request could not be read.");
        var state = context.State;
        var userId = context.FieldCipher.TryDecrypt(body.Text("userid"));
        var token = context.FieldCipher.TryDecrypt(body.Text("tokenid"));
        var user = string.IsNullOrEmpty(token) ? null : state.UserForToken(token);
        if (user is null || user.Id != userId) return Refusal(StatusCodes.Status401Unauthorized, "The session has ended. Please sign in again.");

        // One line that serves both as the identity of the kept answer and as the log text, for
        // example "kari: course 12, Passed, marks 80". The status and marks in it are the device's
        // claims, not the graded result.
        var attempt = user.Username + ": course " + body.Text("courseid") + ", " + body.Text("quizstatus") + ", marks " + body.Text("totalmarks");
        var course = state.FindCourse(body.Text("courseid"));
        if (course?.QuizDetails is null) return Refusal(StatusCodes.Status404NotFound, "This course has no quiz.", attempt);
        var quiz = course.QuizDetails;
        if (body.Text("quizid") != QuizSeed.Text(quiz, "id")) return Refusal(StatusCodes.Status409Conflict, "The quiz does not belong to this course.", attempt);
        if (body["questions"] is not JsonArray records) return Refusal(StatusCodes.Status400BadRequest, "The answers are missing.", attempt);

        // A quiz without a questions array counts as having none, so only an empty list of answers
        // fits it.
        var expected = (quiz["questions"] as JsonArray)?.Count ?? 0;
        var answers = new Dictionary<string, string>(StringComparer.Ordinal);
        // A repeated id overwrites the earlier answer and entries that are not objects are
        // skipped; the count check below relies on both.
        foreach (var record in records.OfType<JsonObject>())
            answers[record.Text("id")] = record.Text("answer");
        // Both counts are needed. For three questions, answers with the ids 1, 2 and 2 make three
        // records but only two distinct answers, and are refused.
        if (records.Count != expected || answers.Count != expected)
            return Refusal(StatusCodes.Status409Conflict, "The answers do not match the quiz's questions.", attempt);

        // Points come from the answers alone; the submitted totalmarks is used only for the
        // comparison and the attempt text.
        var points = QuizSeed.Grade(quiz, answers);
        // A gradeTopass that is not a whole number counts as 0.
        var grade = int.TryParse(QuizSeed.Text(quiz, "gradeTopass"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var g) ? g : 0;
        // The app reports a quiz it gave up or that ran out of time as failed; right answers alone do not pass it.
        var passed = points >= grade && body.Text("quizstatus") != "failed";
        var progress = state.ProgressOf(user, course);
        lock (state.Gate)
        {
            // Statuses 6 and 7 are kept: a later attempt, passed or failed, changes neither the
            // status nor the completion date. From another status, a pass sets 6 and a failure
            // sets 5.
            if (passed && progress.Status is not ("6" or "7"))
            {
                progress.Status = "6";
                progress.CompletedOn = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                progress.CompletionPercentage = "100";
            }
            else if (!passed && progress.Status is not ("6" or "7")) progress.Status = "5";
        }
        // The capital in "Passed" and the small letter in "failed" matter, because the device's
        // word is compared exactly.
        var verdict = passed ? "Passed" : "failed";
        // Affects only the message. A device that claims 80 marks where grading gives 60 still
        // gets a success answer, with 60 in it and the note about the server's grading.
        var agrees = body.Text("quizstatus") == verdict && body.Text("totalmarks") == points.ToString(CultureInfo.InvariantCulture);
        context.Log.Write("quiz attempt taken: " + attempt);
        return new KeptAnswer(new JsonObject
        {
            ["status"] = "success",
            ["quizstatus"] = verdict,
            ["totalmarks"] = points.ToString(CultureInfo.InvariantCulture),
            ["videoStatus"] = progress.Status,
            ["message"] = agrees ? "The quiz is recorded." : "The quiz is recorded with the server's grading.",
        }, StatusCodes.Status200OK, true, attempt);
    }

    // ---------------- surveys ----------------

    private static async Task<IResult> SurveyListAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Refuse(StatusCodes.Status400BadRequest, "The request could not be read.");
        var state = context.State;
        var userId = context.FieldCipher.TryDecrypt(body.Text("userid"));
        var user = string.IsNullOrEmpty(userId) ? null : state.FindUserById(userId);
        if (user is null) return Refuse(StatusCodes.Status404NotFound, "Unknown learner.");
        var filter = body.Text("status");
        // The words are matched exactly, including case. "All" is a filter only; the others are
        // compared with the status computed for each survey.
        if (filter is not ("All" or "Active" or "Submitted" or "Ended")) return Refuse(StatusCodes.Status400BadRequest, "Unknown survey status.");

        var baseUrl = SandboxContext.BaseOf(request);
        var list = new JsonArray();
        foreach (var survey in state.Surveys.Surveys)
        {
            // The status is worked out for this user and survey at the time of the request, not
            // read from a stored field.
            var status = state.Surveys.StatusFor(user, survey);
            if (filter != "All" && filter != status) continue;
            // Survey URLs are stored relative and get the server's base address in front; an empty
            // one stays empty, so the client does not receive a bare server address.
            list.Add(new JsonObject
            {
                ["id"] = survey.Id,
                ["title"] = survey.Title,
                ["startdate"] = survey.StartDate,
                ["status"] = status,
                ["enddate"] = survey.EndDate,
                ["description"] = survey.Description,
                ["url"] = survey.Url.Length == 0 ? "" : baseUrl + survey.Url,
                ["showresulttoparticipant"] = survey.ShowResultToParticipant ? "true" : "false",
            });
        }
        // No matching survey is still a success, with an empty list and no footer.
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["footermessage"] = list.Count == 0 ? "" : "Surveys help your company improve training on board.",
            ["SurveyData"] = list,
        });
    }

    // The page's query names hold neither "userid" nor "surveyid": the app replaces those words wherever they stand.

    /// <summary>The page of one survey for the signed-in user: a form while it is open, a thank-you once answered.</summary>
    private static IResult SurveyPage(HttpRequest request, SandboxContext context)
    {
        // PageParties returns either a refusal or both user and survey, so after the null check
        // below the two can be used with "!".
        var (user, survey, refusal) = PageParties(request.Query["u"].ToString(), request.Query["s"].ToString(),
            request.Query["token"].ToString(), context);
        if (refusal is not null) return refusal;
        var state = context.State;
        var html = new StringBuilder();
        html.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(survey!.Title))
            .Append("</title><style>body{font-family:sans-serif;margin:2em;color:#1e1e1e}label{display:block;margin:1em 0 .3em}")
            .Append("textarea{width:100%;height:5em}button{background:#F3AD1C;color:#fff;border:0;padding:.8em 2em;font-size:1.1em}</style></head><body>")
            .Append("<h1>").Append(WebUtility.HtmlEncode(survey.Title)).Append("</h1>");
        // The closed text takes precedence: a survey that has ended shows it even to a user who
        // answered.
        if (survey.Ended || state.Surveys.HasAnswered(user!, survey))
        {
            html.Append("<p id=\"done\">").Append(survey.Ended ? "This survey is closed." : "Thank you, your answers are recorded.").Append("</p>");
        }
        else
        {
            // The form has no action, so the browser posts to the page's own URL and keeps u and s
            // in the query. The token goes along as a hidden field, because SurveyAnswerAsync
            // reads it from the form.
            html.Append("<form method=\"post\"><input type=\"hidden\" name=\"token\" value=\"")
                .Append(WebUtility.HtmlEncode(request.Query["token"].ToString())).Append("\">");
            // Fields are named by position, q0, q1 and so on; SurveyAnswerAsync reads them back by
            // the same numbering.
            for (var i = 0; i < survey.Questions.Count; i++)
                html.Append("<label for=\"q").Append(i).Append("\">").Append(WebUtility.HtmlEncode(survey.Questions[i]))
                    .Append("</label><textarea id=\"q").Append(i).Append("\" name=\"q").Append(i).Append("\"></textarea>");
            html.Append("<p><button type=\"submit\">Send</button></p></form>");
        }
        html.Append("</body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    private static async Task<IResult> SurveyAnswerAsync(HttpRequest request, SandboxContext context)
    {
        // Tested first because ReadFormAsync throws when the body is not a form.
        if (!request.HasFormContentType) return Results.Text("The answers could not be read.", statusCode: StatusCodes.Status400BadRequest);
        var form = await request.ReadFormAsync();
        var (user, survey, refusal) = PageParties(request.Query["u"].ToString(), request.Query["s"].ToString(),
            form["token"].ToString(), context);
        if (refusal is not null) return refusal;
        // Checked again here, as the survey may have ended after the form was loaded.
        if (survey!.Ended) return Results.Text("This survey is closed.", statusCode: StatusCodes.Status409Conflict);
        var answers = new Dictionary<string, string>(StringComparer.Ordinal);
        // Answers are keyed by the question's text, not its number. A question left blank or
        // missing from the form is recorded as an empty string.
        for (var i = 0; i < survey.Questions.Count; i++) answers[survey.Questions[i]] = form["q" + i].ToString();
        context.State.Surveys.Answer(user!, survey, answers);
        return Results.Content("<!doctype html><html><body><p id=\"done\">Thank you, your answers are recorded.</p></body></html>",
            "text/html; charset=utf-8");
    }

    /// <summary>
    /// Resolves the user from the token and requires the id in the URL to match, so a link opened
    /// with another user's token ends in 401. The session is checked before the survey, so an
    /// unknown survey is reported only to a signed-in user.
    /// </summary>
    private static (SeedUser?, SeedSurvey?, IResult?) PageParties(string userId, string surveyId, string token, SandboxContext context)
    {
        var state = context.State;
        var user = state.UserForToken(token);
        if (user is null || user.Id != userId)
            return (null, null, Results.Text("<html><body>Session ended</body></html>", "text/html", statusCode: StatusCodes.Status401Unauthorized));
        var survey = state.Surveys.Find(surveyId);
        if (survey is null)
            return (null, null, Results.Text("<html><body>No such survey</body></html>", "text/html", statusCode: StatusCodes.Status404NotFound));
        return (user, survey, null);
    }
}
