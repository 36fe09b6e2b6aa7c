/*
 * Answers the paged home feed and takes in the progress reports that change what it shows.
 * FeedAsync serves both feed routes: it checks body and session, then sends either the one list
 * named by a tag or a page of each bucket, with records built by CourseRecords. ViewedAsync hands
 * each report to the state's Kept book, which is given Viewed as the work to run. Progress is read
 * and written under State.Gate, so a record is not built from a half-stored report.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>The home feed (the user's own rows and the suggested rows), its pages and the progress report.</summary>
internal static class HomeFeedEndpoints
{
    public const string EnrolledPath = "/v4/enrolled_courses";
    public const string SuggestedPath = "/v4/suggested_courses";
    public const string ViewedPath = "/v2/viewed_video";
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 100;

    public static void Map(WebApplication app, SandboxContext context)
    {
        // Both routes run the same code; only the enrolled one adds the summary, the alerts and
        // the totals.
        app.MapPost(EnrolledPath, (HttpRequest request) => FeedAsync(request, context, CourseFeed.EnrolledBuckets, withSummary: true));
        app.MapPost(SuggestedPath, (HttpRequest request) => FeedAsync(request, context, CourseFeed.SuggestedBuckets, withSummary: false));
        app.MapPost(ViewedPath, (HttpRequest request) => ViewedAsync(request, context));
    }

    private static async Task<IResult> FeedAsync(HttpRequest request, SandboxContext context, string[] buckets, bool withSummary)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null)
            return SessionCheck.Ended();

        var start = ReadNumber(body.Text("startindex"), 0, 0, int.MaxValue);
        // With WholeLists the requested size is ignored, but the start index still counts.
        // Otherwise "0" becomes 1, "500" becomes 100 and text that is not a number gives 10.
        var count = context.WholeLists ? int.MaxValue : ReadNumber(body.Text("numberofrecord"), DefaultPageSize, 1, MaxPageSize);
        var tag = body.Text("tag");
        var baseUrl = SandboxContext.BaseOf(request);

        // A tag asks for further records of a single list, so the answer has one bucket and no
        // summary.
        if (tag.Length > 0)
        {
            var target = CourseFeed.ForTag(tag);
            // An unknown tag and a page past the end both answer with success and is_data_found
            // "false", not with an error status.
            if (target is null)
                return JsonIo.Answer(NoMore("Unknown list tag."));
            var page = CourseFeed.Courses(context.State, user, target.Value.Bucket, target.Value.Recommended).Skip(start).Take(count).ToList();
            if (page.Count == 0)
                return JsonIo.Answer(NoMore("No more courses."));
            return JsonIo.Answer(new JsonObject
            {
                ["status"] = "success",
                ["is_data_found"] = "true",
                ["videos"] = new JsonArray { Bucket(target.Value.Bucket, page, user, baseUrl, context) },
            });
        }

        var elements = new JsonArray();
        var any = false;
        foreach (var bucket in buckets)
        {
            // The same start and size apply to each bucket separately. A bucket with nothing left
            // still adds its entry with an empty array, so the answer keeps one element per bucket
            // in the given order; is_data_found is "true" as soon as one of them has a course.
            var page = CourseFeed.Courses(context.State, user, bucket).Skip(start).Take(count).ToList();
            any |= page.Count > 0;
            elements.Add(Bucket(bucket, page, user, baseUrl, context));
        }

        var answer = new JsonObject { ["status"] = "success", ["is_data_found"] = any ? "true" : "false" };
        if (withSummary)
        {
            AddSummary(answer, user, context, baseUrl);
            AlertFeed.Add(answer, context.State, user);
        }
        answer["videos"] = elements;
        if (withSummary)
        {
            // Counts of the whole catalogue, whatever the user is enrolled in.
            lock (context.State.Gate)
            {
                answer["totalCategory"] = context.State.Categories.Count.ToString(CultureInfo.InvariantCulture);
                answer["totalCourse"] = context.State.Courses.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        return JsonIo.Answer(answer);
    }

    // Without the word "videos": the app then leaves its course cache as it is.
    private static JsonObject NoMore(string message) =>
        new() { ["status"] = "success", ["is_data_found"] = "false", ["message"] = message };

    private static JsonObject Bucket(string name, List<SeedCourse> courses, SeedUser user, string baseUrl, SandboxContext context)
    {
        var records = new JsonArray();
        // The gate covers the progress and category lookups as well as Build, which reads them. A
        // course whose category is not found is passed on with null and gets an empty category
        // name.
        lock (context.State.Gate)
        {
            foreach (var course in courses)
                records.Add(CourseRecords.Build(course, context.State.ProgressOf(user, course),
                    context.State.Categories.FirstOrDefault(c => c.Id == course.CategoryId), baseUrl, context.FieldCipher));
        }
        return new JsonObject { [name] = records };
    }

    private static void AddSummary(JsonObject answer, SeedUser user, SandboxContext context, string baseUrl)
    {
        var state = context.State;
        // Counts the full list of a bucket, not the page sent. The prefix is joined directly to
        // the ending: "assignedvideos" gives "assignedvideostotal" and "assignedvideoscompleted".
        void Counts(string prefix, string bucket)
        {
            var courses = CourseFeed.Courses(state, user, bucket);
            int completed;
            lock (state.Gate)
                completed = courses.Count(c => CourseFeed.IsCompleted(state.ProgressOf(user, c)));
            answer[prefix + "total"] = courses.Count.ToString(CultureInfo.InvariantCulture);
            answer[prefix + "completed"] = completed.ToString(CultureInfo.InvariantCulture);
        }
        Counts("assignedvideos", CourseFeed.Assigned);
        Counts("requestedvideos", CourseFeed.Requested);
        Counts("learningpathway", CourseFeed.LearningPathway);
        Counts("underreview", CourseFeed.UnderReview);

        var categories = new JsonArray();
        lock (state.Gate)
        {
            foreach (var category in state.Categories)
            {
                // Takes all courses of the category, so totalvideos covers the catalogue,
                // noOfvideo the assigned ones and Viewed those this user has viewed. The picture
                // is that of the first course; a category without courses gets the text "null",
                // not a JSON null.
                var inCategory = state.Courses.Where(c => c.CategoryId == category.Id).ToList();
                categories.Add(new JsonObject
                {
                    ["id"] = category.Id,
                    ["category"] = category.Name,
                    ["totalvideos"] = inCategory.Count.ToString(CultureInfo.InvariantCulture),
                    ["noOfvideo"] = inCategory.Count(c => c.Assigned).ToString(CultureInfo.InvariantCulture),
                    ["Viewed"] = inCategory.Count(c => CourseFeed.IsViewed(state.ProgressOf(user, c))).ToString(CultureInfo.InvariantCulture),
                    ["thumbnailUrl"] = inCategory.Count > 0 ? ThumbnailEndpoint.UrlFor(baseUrl, inCategory[0].Id) : "null",
                });
            }
        }
        answer["categories"] = categories;
        answer["userSetting"] = new JsonObject
        {
            ["streamWiFi"] = user.StreamWiFi ? "true" : "false",
            ["notifiyMobileData"] = user.NotifyMobileData ? "true" : "false",
            ["autoPlay"] = user.AutoPlay ? "true" : "false",
            ["videoQuality"] = user.VideoQuality,
        };
    }

    private static async Task<IResult> ViewedAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        // A missing header gives an empty string, and Viewed then treats the report as unkeyed.
        var key = request.Headers[KeptRequestBook.KeyHeader].ToString();
        var (answer, code) = context.State.Kept.Take(ViewedPath, key, () => Viewed(body, key.Length > 0, context));
        return JsonIo.Answer(answer, code);
    }

    /// <summary>Records one progress report; a keyed one is taken once by its key, an unkeyed one once by what it says.</summary>
    private static KeptAnswer Viewed(JsonObject? body, bool keyed, SandboxContext context)
    {
        // All checks come before anything is stored. An unreadable body and an ended session get
        // error codes, while an unknown course or status answers 200 with "fail" in the body. The
        // third value is true only on the last return, after progress was stored.
        if (body is null)
            return new KeptAnswer(Failure("The request could not be read."), StatusCodes.Status400BadRequest, false, "");
        var user = SessionCheck.UserFor(body, "userid", "tokenid", context);
        if (user is null)
            return new KeptAnswer(Failure(SessionCheck.EndedMessage), StatusCodes.Status401Unauthorized, false, "");

        var course = context.State.FindCourse(body.Text("videoid"));
        var status = body.Text("videostatus");
        if (course is null)
            return new KeptAnswer(Failure("Unknown course."), StatusCodes.Status200OK, false, "");
        // The length test comes first, so reading status[0] cannot fail on empty text. Just the
        // single digits 0 to 7 pass.
        if (status.Length != 1 || status[0] is < '0' or > '7')
            return new KeptAnswer(Failure("Unknown course status."), StatusCodes.Status200OK, false, "");

        // Which viewing was taken (no identity, no token): the fault-injection run counts these lines.
        var viewing = $"course {course.Id}, status {status}, started {body.Text("starttime")}";
        // Holds the user name, so it goes into the kept answer and not into the log lines, which
        // use viewing alone.
        var identity = user.Username + ": " + viewing + (body.Text("is_endpoint") == "true" ? ", to its end" : "");
        // An unkeyed report is told apart by its content; a PDF viewing carries no times, so only timed ones.
        if (!keyed && body.Text("starttime").Length > 0
            && !context.State.FirstReportOf(user.Username, course.Id, status, body.Text("starttime"), body.Text("endtime")))
        {
            context.Log.Write("progress report taken again: " + viewing);
            return new KeptAnswer(new JsonObject { ["status"] = "success", ["message"] = "Already recorded." }, StatusCodes.Status200OK, false, identity);
        }
        context.Log.Write("progress report taken: " + viewing);
        // The whole update is one step under the gate, so two reports on the same course cannot
        // lose a view count between them.
        lock (context.State.Gate)
        {
            var p = context.State.ProgressOf(user, course);
            // Has to be set before IsCompleted looks at the progress further down.
            p.Status = status;
            // Overwritten by each report: a missing or unreadable frame sets it back to 0, whereas
            // an empty watch time below keeps the old value.
            p.LastFrame = ReadNumber(body.Text("VideoLastFrame"), 0, 0, int.MaxValue);
            var watched = body.Text("videowatchtime");
            if (watched.Length > 0) p.WatchTime = watched;
            p.UserViews++;
            p.Reports++;
            p.SubtitlesOn = body.Text("issubtitlesOn") == "true";
            p.SubtitleLanguage = body.Text("subtitlescurrentselectedlanguage");
            var completion = body.Text("completion_percentage");
            // A completed course is stored as 100 whatever percentage was sent. The completion
            // time, in Unix seconds, is set only the first time, so watching again does not move
            // it. For other statuses an empty percentage leaves the stored one alone.
            if (CourseFeed.IsCompleted(p))
            {
                p.CompletionPercentage = "100";
                if (p.CompletedOn.Length == 0)
                    p.CompletedOn = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            }
            else if (completion.Length > 0)
            {
                p.CompletionPercentage = completion;
            }
        }
        return new KeptAnswer(new JsonObject { ["status"] = "success", ["message"] = "Progress saved" }, StatusCodes.Status200OK, true, identity);
    }

    private static JsonObject Failure(string message) => new() { ["status"] = "fail", ["message"] = message };

    /// <summary>
    /// Numbers outside the range are moved to its nearest end, so "-5" with a minimum of 0 gives 0.
    /// Text too large for an int does not parse and gives the fallback, not the maximum.
    /// </summary>
    private static int ReadNumber(string text, int fallback, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, min, max) : fallback;
}
