/*
 * Answers two POST routes: one lists the filter choices, the other returns one page of the courses
 * that pass the chosen filters. A search reads the JSON body, finds the user through SessionCheck,
 * turns adv_filter_options into a SearchFilter, and only then touches the course list. Courses,
 * categories and progress are shared state, so they are read under context.State.Gate, while the
 * answer is put together after the lock is released. SearchFilter keeps no reference to that
 * state; Matches judges one course at a time.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>The search filter catalogue and the filtered, paged course search.</summary>
internal static class SearchEndpoints
{
    public const string SearchFiltersPath = "/v2/SearchFiltersdata";
    public const string SearchPath = "/v4/videos_search";
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 100;

    /// <summary>A keyword that makes the search answer HTTP 500, to try the app's failure path.</summary>
    public const string ServerErrorKeyword = "servererror";

    /// <summary>The classification children: course type codes and their names.</summary>
    public static readonly (string Id, string Name)[] Classifications = [("1", "Video"), ("2", "SCORM"), ("3", "PDF")];

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(SearchFiltersPath, () => JsonIo.Answer(SearchFilters(context)));
        app.MapPost(SearchPath, (HttpRequest request) => SearchAsync(request, context));
    }

    private static JsonObject SearchFilters(SandboxContext context)
    {
        JsonArray categories;
        // ToArray runs the query while the lock is held; a lazy query that left the block would
        // read the shared list unguarded. Classifications is a fixed table and needs no lock.
        lock (context.State.Gate)
            categories = new JsonArray(context.State.Categories
                .Select(c => (JsonNode?)new JsonObject { ["id"] = c.Id, ["name"] = c.Name }).ToArray());
        return new JsonObject
        {
            ["status"] = "success",
            ["adv_filter_options"] = new JsonObject
            {
                ["ParentFilterNames"] = new JsonArray { "Categories", "Classification", "Course Title", "Keyword" },
                ["Categories"] = categories,
                ["Classification"] = new JsonArray(Classifications
                    .Select(c => (JsonNode?)new JsonObject { ["id"] = c.Id, ["name"] = c.Name }).ToArray()),
            },
        };
    }

    private static async Task<IResult> SearchAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);
        // The session is checked before filters and paging are read, so a request without a live
        // session gets the 401 answer even when it carries the error keyword.
        var user = SessionCheck.UserFor(body, "username", "token", context);
        if (user is null)
            return SessionCheck.Ended();

        var filters = SearchFilter.Read(body["adv_filter_options"] as JsonObject);
        // The keyword must equal the whole entry, ignoring case: "ServerError" fails the search,
        // while "servererror 2" is an ordinary keyword.
        if (filters.Keywords.Any(k => string.Equals(k, ServerErrorKeyword, StringComparison.OrdinalIgnoreCase)))
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The search is not available." }, StatusCodes.Status500InternalServerError);

        // StartIndex counts courses to skip, not pages, and a negative value becomes 0.
        var start = Number(body["StartIndex"], 0, 0, int.MaxValue);
        // A request for 250 records is cut to 100 and one for 0 is raised to 1; text that is no
        // integer gives the default of 10.
        var count = int.TryParse(body.Text("numberofrecord"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c)
            ? Math.Clamp(c, 1, MaxPageSize)
            : DefaultPageSize;

        var baseUrl = SandboxContext.BaseOf(request);
        var records = new JsonArray();
        int total;
        lock (context.State.Gate)
        {
            // One materialised list gives both the total and the page, so the two agree. With 25
            // matches, start 20 and count 10, five records are returned and the total is still 25.
            var found = context.State.Courses.Where(filters.Matches).ToList();
            total = found.Count;
            foreach (var course in found.Skip(start).Take(count))
                records.Add(CourseRecords.Build(course, context.State.ProgressOf(user, course),
                    context.State.Categories.FirstOrDefault(x => x.Id == course.CategoryId), baseUrl, context.FieldCipher));
        }

        // A page past the end says so without the word the app looks for before reading the courses.
        if (records.Count == 0)
            return JsonIo.Answer(new JsonObject
            {
                ["status"] = "success",
                ["is_data_found"] = "false",
                ["total_searched"] = total.ToString(CultureInfo.InvariantCulture),
                ["message"] = "No courses found.",
            });
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["is_data_found"] = "true",
            ["total_searched"] = total.ToString(CultureInfo.InvariantCulture),
            ["videos"] = records,
        });
    }

    /// <summary>
    /// Takes a JSON integer or a string holding one, then clamps it. A missing node, 2.5 or a value
    /// too large for int gives the fallback, not the nearest bound.
    /// </summary>
    private static int Number(JsonNode? node, int fallback, int min, int max)
    {
        if (node is JsonValue v && (v.TryGetValue<int>(out var n) ||
            (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n))))
            return Math.Clamp(n, min, max);
        return fallback;
    }
}

/// <summary>
/// The filters of one search. A course matches when it passes every filter that holds something:
/// its category, its type, a title word in its name, a keyword in its name or description.
/// </summary>
internal sealed class SearchFilter
{
    /// <summary>
    /// An empty list means no restriction, so a new filter matches every course.
    /// </summary>
    public List<string> Categories { get; } = new();
    public List<string> Classifications { get; } = new();
    public List<string> TitleWords { get; } = new();
    public List<string> Keywords { get; } = new();

    public static SearchFilter Read(JsonObject? options)
    {
        var filter = new SearchFilter();
        if (options is null) return filter;
        foreach (var (key, value) in options)
        {
            if (value is not JsonArray items) continue;
            // Entries that are not strings are kept as their JSON text, so the number 3 matches
            // the id "3". Nulls and empty strings drop out; an empty word would otherwise be found
            // in every name.
            var texts = items.Select(i => i is JsonValue v && v.TryGetValue<string>(out var s) ? s : i?.ToJsonString() ?? "")
                .Where(s => s.Length > 0);
            var target = key switch
            {
                "Categories" => filter.Categories,
                "Classification" => filter.Classifications,
                "CourseTitle" => filter.TitleWords,
                "Keyword" => filter.Keywords,
                _ => null,
            };
            // An unknown key has no target and is ignored, so it does not narrow the search.
            target?.AddRange(texts);
        }
        return filter;
    }

    /// <summary>
    /// Entries within one filter are alternatives, while the filters narrow each other:
    /// Classification "1" and "3" with Keyword "drill" finds courses of either type that mention
    /// "drill". Ids and types must be equal, words may be any part of the text.
    /// </summary>
    public bool Matches(SeedCourse course) =>
        (Categories.Count == 0 || Categories.Contains(course.CategoryId))
        && (Classifications.Count == 0 || Classifications.Contains(course.Type))
        && (TitleWords.Count == 0 || TitleWords.Any(w => Has(course.Name, w)))
        && (Keywords.Count == 0 || Keywords.Any(w => Has(course.Name, w) || Has(course.Description, w)));

    private static bool Has(string text, string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);
}
