/*
 * Serves four POST routes that page through courses, list a learner's own ones, toggle a favourite
 * and record a usefulness rating. Both listing handlers pick their page under the state lock and
 * hand it to Records, which joins each course with the learner's progress and category. The
 * favourite and rating handlers change progress inside one lock, so the answer reflects the state
 * they left. A rating is stored twice, on the progress for the repeat check and on the course,
 * where UsefulPercentage and Opinions read it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// The catalogue: a category's courses page by page, the user's own courses of a category, the favourite
/// toggle and the usefulness rating.
/// </summary>
public static class CatalogueEndpoints
{
    public const string CategoryPath = "/v4/getVideosForCategory";
    public const string MyCoursesPath = "/v4/my-courses";
    public const string FavouritePath = "/sarvwebservice/videos_favourite.php";
    public const string FavouritesClosed = "Favourites are closed for your account.";
    public const string UsefulPath = "/sarvwebservice/sendvideorelevant.php";

    public const string NotCompletedMessage = "Please complete the course before rating it.";
    public const string AlreadyRatedMessage = "You have already rated this course.";

    internal static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(CategoryPath, (HttpRequest request) => CategoryPageAsync(request, context));
        app.MapPost(MyCoursesPath, (HttpRequest request) => MyCoursesAsync(request, context));
        app.MapPost(FavouritePath, (HttpRequest request) => FavouriteAsync(request, context));
        app.MapPost(UsefulPath, (HttpRequest request) => UsefulAsync(request, context));
    }

    private static IResult Unreadable() =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);

    // A category the service does not know is a server fault there, not an empty list.
    private static IResult NoSuchCategory() =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "Category not found." }, StatusCodes.Status500InternalServerError);

    private static async Task<IResult> CategoryPageAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        var state = context.State;
        var categoryId = body.Text("categoryid");
        if (state.FindCategory(categoryId) is null) return NoSuchCategory();
        // Text that does not parse and negative values start at the beginning. No upper limit is
        // needed, because Skip past the end gives an empty page.
        var start = Number(body.Text("startindex"), 0, 0, int.MaxValue);
        var count = Number(body.Text("numberofrecord"), HomeFeedEndpoints.DefaultPageSize, 1, HomeFeedEndpoints.MaxPageSize);
        List<SeedCourse> page;
        lock (state.Gate) page = state.Courses.Where(c => c.CategoryId == categoryId).Skip(start).Take(count).ToList();
        // Running past the last course is a success with is_data_found false, so a caller paging
        // forward can tell the end from a failure. A known category without courses is answered
        // the same way.
        if (page.Count == 0)
            return JsonIo.Answer(new JsonObject { ["status"] = "success", ["is_data_found"] = "false", ["message"] = "No more courses." });
        var records = Records(page, user, SandboxContext.BaseOf(request), context);
        // A category seeded broken for this user: one record whose numbers cannot be read.
        if (start == 0 && user.BrokenRecordCategoryId == categoryId && records.Count > 0 && records[0] is JsonObject broken)
        {
            // A decimal and an empty text replace values in the built record, not in the course,
            // so the stored data stays intact.
            broken["videopoints"] = "12.5";
            broken["VideoLastFrame"] = "";
        }
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["is_data_found"] = "true",
            ["videos"] = records,
        });
    }

    private static async Task<IResult> MyCoursesAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        var state = context.State;
        var categoryIds = Texts(body["categoryId"]);
        // An empty list and a single unknown id both fail the request; known ids beside the
        // unknown one are not served.
        if (categoryIds.Count == 0 || categoryIds.Any(id => state.FindCategory(id) is null)) return NoSuchCategory();
        // Unlike CategoryPageAsync, the start is taken from a JSON integer, so 20 skips twenty
        // courses while the text "20" falls back to 0.
        var start = body["startIndex"] is JsonValue v && v.TryGetValue<int>(out var n) ? Math.Max(0, n) : 0;
        var count = Number(body.Text("numberofrecord"), 20, 1, HomeFeedEndpoints.MaxPageSize);
        List<SeedCourse> mine, page;
        int completed;
        lock (state.Gate)
        {
            mine = state.Courses.Where(c => categoryIds.Contains(c.CategoryId) && (c.Assigned || state.ProgressOf(user, c).Requested)).ToList();
            // Both totals cover the whole selection, not the page: with 45 courses, start 40 and
            // count 20, the page has 5 records and totalCourses is 45.
            completed = mine.Count(c => CourseFeed.IsCompleted(state.ProgressOf(user, c)));
            page = mine.Skip(start).Take(count).ToList();
        }
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["totalCourses"] = mine.Count.ToString(CultureInfo.InvariantCulture),
            ["totalCompletedCourses"] = completed.ToString(CultureInfo.InvariantCulture),
            ["myCourses"] = Records(page, user, SandboxContext.BaseOf(request), context),
        });
    }

    private static async Task<IResult> FavouriteAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null) return SessionCheck.Ended();
        var course = context.State.FindCourse(body.Text("videoid"));
        if (course is null) return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "Course not found." });
        if (user.RefusesRequests) return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = FavouritesClosed });
        bool now;
        lock (context.State.Gate)
        {
            var progress = context.State.ProgressOf(user, course);
            // This flips the stored value rather than setting a requested one, so sending the same
            // request twice restores the first state.
            progress.Favourite = !progress.Favourite;
            now = progress.Favourite;
        }
        // The service spells its success word so.
        return JsonIo.Answer(new JsonObject { ["status"] = "success", ["message"] = "Sucess", ["favstatus"] = now ? "true" : "false" });
    }

    private static async Task<IResult> UsefulAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return Unreadable();
        var state = context.State;
        var userId = context.FieldCipher.TryDecrypt(body.Text("userid"));
        var token = context.FieldCipher.TryDecrypt(body.Text("token"));
        var user = string.IsNullOrEmpty(token) ? null : state.UserForToken(token);
        if (user is null || user.Id != userId) return SessionCheck.Ended();
        var course = state.FindCourse(body.Text("videoid"));
        if (course is null) return Refused("Course not found.");
        var answer = body.Text("videorelevance");
        // UsefulPercentage weighs these as 1, 0.5 and 0. Its default case would count any other
        // text as 0, so other text is stopped here.
        if (answer is not ("1" or "2" or "3")) return Refused("Please choose an answer.");
        // The completed check, the repeat check and both writes share one lock, so two
        // simultaneous ratings cannot both pass as the first.
        lock (state.Gate)
        {
            var progress = state.ProgressOf(user, course);
            if (!CourseFeed.IsCompleted(progress)) return Refused(NotCompletedMessage);
            // The length test keeps an unset review category from matching a course with an empty
            // category id. In the category under review a repeat rating is accepted: UsefulRating
            // keeps the latest answer while Ratings grows by one more.
            var underReview = user.UnderReviewCategoryId.Length > 0 && course.CategoryId == user.UnderReviewCategoryId;
            if (progress.UsefulRating.Length > 0 && !underReview) return Refused(AlreadyRatedMessage);
            progress.UsefulRating = answer;
            course.Ratings.Add(answer);
            return JsonIo.Answer(new JsonObject
            {
                ["status"] = "success",
                ["message"] = "sucess",
                ["usefullper"] = UsefulPercentage(course),
                ["totalfeedbackusers"] = Opinions(course).ToString(CultureInfo.InvariantCulture),
            });
        }
    }

    private static IResult Refused(string message) => JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = message });

    /// <summary>The seeded number of opinions plus those given since the start.</summary>
    public static int Opinions(SeedCourse course) => course.Views % 25 + course.Ratings.Count;

    /// <summary>The percentage as display text. Relevant counts whole, not so relevant half, irrelevant nothing; the seeded opinions keep their share.</summary>
    public static string UsefulPercentage(SeedCourse course)
    {
        // For view counts from zero up, the share runs from 60 to 99. With 130 views it is 70,
        // since 130 % 40 is 10.
        var seededShare = 60 + course.Views % 40;
        // With no ratings and views divisible by 25, Opinions is 0, so this return also prevents a
        // division by zero.
        if (course.Ratings.Count == 0) return seededShare.ToString(CultureInfo.InvariantCulture) + "%";
        var seeded = course.Views % 25;
        // Continuing with 130 views, 5 seeded opinions at 70 percent give 3.5 points; ratings 1
        // and 2 add 1.5, making 5 points over 7 opinions, shown as 71%.
        var points = seeded * seededShare / 100.0 + course.Ratings.Sum(r => r switch { "1" => 1.0, "2" => 0.5, _ => 0.0 });
        return ((int)Math.Round(100 * points / Opinions(course))).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Takes the lock itself, so callers may pass a page picked under an earlier lock; progress is
    /// read here, at build time. The order of the courses is kept.
    /// </summary>
    private static JsonArray Records(List<SeedCourse> courses, SeedUser user, string baseUrl, SandboxContext context)
    {
        var records = new JsonArray();
        lock (context.State.Gate)
            foreach (var course in courses)
                records.Add(CourseRecords.Build(course, context.State.ProgressOf(user, course),
                    context.State.FindCategory(course.CategoryId), baseUrl, context.FieldCipher));
        return records;
    }

    private static List<string> Texts(JsonNode? node) =>
        node is JsonArray array
            ? array.Select(e => e is JsonValue v && v.TryGetValue<string>(out var s) ? s : e?.ToJsonString() ?? "").ToList()
            : [];

    /// <summary>
    /// Parsed values are clamped, so "0" with a minimum of 1 gives 1. Text that is not a number or
    /// overflows int gives the fallback, which is not clamped.
    /// </summary>
    private static int Number(string text, int fallback, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, min, max) : fallback;
}
