/*
 * Serves a user's scores, leaderboard places and watch-time charts as JSON, with a test route that
 * queues failures. Map loads the seed once and builds one DashboardDesk for all the routes; Handle
 * uses up a queued failure first, then checks body and session, and only then calls the handler.
 * Scores come from Tallies, which walks the courses under State.Gate. Watch time is not read from
 * progress but computed by DaySeconds from a hash of user and day, so repeated requests agree. The
 * fault queues have a lock of their own.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// The initiative score with its leaderboard, and the three profile-dashboard answers (summary, watch-time
/// bars, points table), all made from the user's course progress and the dashboard seed. A test can make
/// the next answers of one path fail with a status of its choice.
/// </summary>
public static class DashboardEndpoints
{
    public const string InitiativeScorePath = "/sarvwebservice/initiative_score.php";
    public const string ProfileScreenPath = "/v2/Profilescreen";
    public const string ProfileChartPath = "/v2/Profilechart";

    /// <summary>POST {"path": "...", "status": 500, "count": 2}: the next answers of that path fail.</summary>
    public const string FaultsPath = TestControlEndpoints.Prefix + "dashboard-faults";

    internal static void Map(WebApplication app, SandboxContext context)
    {
        // The seed file is read here, once, so a change to it shows only after a restart. The
        // fault route and the three dashboard routes have to share this one desk, since the queued
        // failures live in it.
        var desk = new DashboardDesk(context, DashboardSeed.Load(SeedData.DefaultFolder));
        app.MapPost(FaultsPath, async (HttpRequest r) =>
        {
            var body = await JsonIo.ReadObjectAsync(r);
            if (body is null) return Results.BadRequest();
            // A missing status means 500 and a missing count means 1. Numbers are read as double
            // and cut to int. The path is kept as sent, and a failure is used only if it equals
            // one of the three path constants exactly.
            desk.Faults.Add(body.Text("path"), (int)(body["status"]?.GetValue<double>() ?? 500), (int)(body["count"]?.GetValue<double>() ?? 1));
            return Results.Json(new { status = "success" });
        });
        // The path is given twice, as the route and as the key under which Handle looks for
        // failures. The two have to match, or failures queued for the route would not reach it.
        app.MapPost(InitiativeScorePath, (HttpRequest r) => desk.Handle(r, InitiativeScorePath, desk.InitiativeScore));
        app.MapPost(ProfileScreenPath, (HttpRequest r) => desk.Handle(r, ProfileScreenPath, desk.Summary));
        app.MapPost(ProfileChartPath, (HttpRequest r) => desk.Handle(r, ProfileChartPath, desk.Chart));
    }
}

/// <summary>Answers that fail on request, by path, in order.</summary>
internal sealed class DashboardFaults
{
    /// <summary>
    /// Statuses still to be sent, per path, oldest first. The dictionary is also the lock object,
    /// because requests that add and requests that take can run at the same time.
    /// </summary>
    private readonly Dictionary<string, Queue<int>> _pending = new(StringComparer.Ordinal);

    /// <summary>
    /// Further calls for a path append to its queue: 500 twice and then 503 once makes the next
    /// three answers 500, 500, 503. A count of zero or less queues nothing.
    /// </summary>
    public void Add(string path, int status, int count)
    {
        lock (_pending)
        {
            if (!_pending.TryGetValue(path, out var q)) _pending[path] = q = new Queue<int>();
            for (var i = 0; i < count; i++) q.Enqueue(status);
        }
    }

    /// <summary>
    /// Takes one status off the path's queue, so each call uses up a failure. Null means none is
    /// waiting and the request goes on as usual.
    /// </summary>
    public int? Next(string path)
    {
        lock (_pending)
            return _pending.TryGetValue(path, out var q) && q.Count > 0 ? q.Dequeue() : null;
    }
}

/// <summary>
/// Scores of one rank, also used for a single user so that both can be compared by Positions.
/// Assigned and Pathway hold the earned score at index 0 and the possible score at index 1, so both
/// need two entries.
/// </summary>
internal sealed record RankGroup(string Rank, int[] Assigned, int[] Pathway, int Ninja)
{
    /// <summary>
    /// Adds earned scores only: Assigned [120, 400], Pathway [60, 180] and Ninja 20 give 200.
    /// </summary>
    public int Total => Assigned[0] + Pathway[0] + Ninja;
}

/// <summary>
/// HistoryDays counts today as its first day. A RestDayEvery of zero or less turns rest days off.
/// </summary>
internal sealed record WatchPattern(int HistoryDays, int MaxMinutesPerDay, int RestDayEvery);

internal sealed class DashboardSeed
{
    public JsonObject HelpText { get; init; } = new();
    public string[] PositionColours { get; init; } = ["#D4A017", "#9E9E9E", "#CD7F32", "#4C8BF5"];
    public List<RankGroup> RankGroups { get; init; } = new();
    public WatchPattern WatchTime { get; init; } = new(150, 70, 4);
    public Dictionary<string, int> PointPeriods { get; init; } = new();

    /// <summary>
    /// Without the file the initial values of the properties apply, including the four colours.
    /// With a file, a missing positionColours gives an empty list instead, and ColourOf then
    /// answers with empty strings. Each rank group in the file needs all four of its keys, and
    /// watchTime, when present, all three.
    /// </summary>
    public static DashboardSeed Load(string folder)
    {
        var path = Path.Combine(folder, "dashboard.json");
        if (!File.Exists(path)) return new DashboardSeed();
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        return new DashboardSeed
        {
            HelpText = root["helpText"]?.AsObject().DeepClone().AsObject() ?? new JsonObject(),
            PositionColours = root["positionColours"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? [],
            RankGroups = root["rankGroups"]?.AsArray().Select(n => new RankGroup(
                n!["rank"]!.GetValue<string>(),
                n["assigned"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray(),
                n["pathway"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray(),
                n["ninja"]!.GetValue<int>())).ToList() ?? new(),
            WatchTime = root["watchTime"] is JsonObject w
                ? new WatchPattern(w["historyDays"]!.GetValue<int>(), w["maxMinutesPerDay"]!.GetValue<int>(), w["restDayEvery"]!.GetValue<int>())
                : new WatchPattern(150, 70, 4),
            PointPeriods = root["pointPeriods"]?.AsObject().ToDictionary(p => p.Key, p => p.Value!.GetValue<int>()) ?? new(),
        };
    }
}

/// <summary>What one user has of one group of courses: counts and points.</summary>
internal readonly record struct Tally(int Courses, int Watched, int InProgress, int Earned, int Possible)
{
    /// <summary>
    /// Returns a new value, so the caller has to assign the result. Points count as possible for
    /// each course but as earned only when it is completed: a finished 10-point course and an
    /// unfinished 5-point one give Earned 10 and Possible 15.
    /// </summary>
    public Tally Add(bool completed, bool inProgress, int points) =>
        new(Courses + 1, Watched + (completed ? 1 : 0), InProgress + (inProgress ? 1 : 0), Earned + (completed ? points : 0), Possible + points);
}

internal sealed class DashboardDesk(SandboxContext context, DashboardSeed seed)
{
    /// <summary>
    /// Fixed culture for parsing and writing day and month names, so the charts do not depend on
    /// the server's own culture.
    /// </summary>
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-GB");
    public DashboardFaults Faults { get; } = new();

    private SandboxState State => context.State;

    public async Task<IResult> Handle(HttpRequest request, string path, Func<JsonObject, SeedUser, IResult> handler)
    {
        // Comes before the body and session checks, so a queued failure is answered, and used up,
        // even for a request that would have been refused anyway. Handlers can count on a readable
        // body and a known user.
        if (Faults.Next(path) is { } status)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "Service unavailable" }, status);
        var body = await JsonIo.ReadObjectAsync(request);
        if (body is null) return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = "The request could not be read." }, StatusCodes.Status400BadRequest);
        var user = SessionCheck.UserFor(body, "username", "token", context);
        return user is null ? SessionCheck.Ended() : handler(body, user);
    }

    // ---- initiative score ----

    public IResult InitiativeScore(JsonObject body, SeedUser user)
    {
        // No category and no period: the score covers the user's whole course list.
        var t = Tallies(user, null, null);
        var mine = new RankGroup(user.Rank, [t.Assigned.Earned, t.Assigned.Possible], [t.Pathway.Earned, t.Pathway.Possible], t.Ninja.Earned);
        // The help text is cloned because a JSON node can have only one parent, and the seed's
        // copy serves every later request too.
        var answer = new JsonObject
        {
            ["status"] = "success",
            ["helptext"] = seed.HelpText.DeepClone(),
            ["initiativescore"] = mine.Total,
        };
        // The user's own score is compared with the groups but not added to them, so neither the
        // rows nor the cumulative sums below include it.
        var groups = RankGroupsFor(user);
        AddScores(answer, mine, Positions(mine, groups));
        var rows = new JsonArray();
        foreach (var g in groups.OrderByDescending(g => g.Total))
        {
            // Where the encrypted rank has a slash, a backslash is put before it in the string
            // value itself, so a reader has to take it out before decrypting.
            var row = new JsonObject
            {
                ["rank"] = context.FieldCipher.Encrypt(g.Rank).Replace("/", "\\/"),
                ["total_score"] = g.Total.ToString(CultureInfo.InvariantCulture),
            };
            AddScores(row, g, Positions(g, groups));
            rows.Add(row);
        }
        answer["leaderboard"] = new JsonObject
        {
            ["rankwise"] = rows,
            ["commulative"] = new JsonObject
            {
                ["commulative_assigned_score"] = groups.Sum(g => g.Assigned[0]),
                ["commulative_lp_score"] = groups.Sum(g => g.Pathway[0]),
                ["commulative_ln_score"] = groups.Sum(g => g.Ninja),
                ["commulative_score"] = groups.Sum(g => g.Total),
            },
        };
        return JsonIo.Answer(answer);
    }

    /// <summary>
    /// The seeded rank groups; for a user seeded with a short leaderboard only the first of them, and for one seeded
    /// with a long leaderboard more after them, each scoring less than the one before and no more than the seeded
    /// groups' lowest in every score, so the seeded groups keep their places.
    /// </summary>
    private List<RankGroup> RankGroupsFor(SeedUser user)
    {
        // Works on a copy, because the groups added below are for this user only while the seed's
        // list is shared by all requests.
        var groups = seed.RankGroups.ToList();
        var seeded = groups.Count;
        // Zero means no special length and falls through to the full seeded list, as extra is then
        // not above zero.
        if (user.LeaderboardRanks > 0 && user.LeaderboardRanks < seeded) return groups.GetRange(0, user.LeaderboardRanks);
        var extra = user.LeaderboardRanks - seeded;
        if (extra <= 0) return groups;
        // Min throws on an empty list of value types, so the given number stands in when no groups
        // are seeded.
        int Lowest(Func<RankGroup, int> score, int none) => seeded == 0 ? none : seed.RankGroups.Min(score);
        var (assigned, pathway, ninja) = (Lowest(g => g.Assigned[0], 200), Lowest(g => g.Pathway[0], 100), Lowest(g => g.Ninja, 50));
        for (var k = 0; k < extra; k++)
        {
            // Runs down in even steps from extra/(extra+1), which is below 1, so an added group
            // does not pass the lowest seeded score. With 4 seeded groups, 6 wanted and a lowest
            // assigned score of 200, the shares are 2/3 and 1/3, giving "Crew group 5" 133 and
            // "Crew group 6" 66 after the cast cuts the fraction.
            var share = (double)(extra - k) / (extra + 1);
            groups.Add(new RankGroup("Crew group " + (seeded + k + 1).ToString(CultureInfo.InvariantCulture),
                [(int)(assigned * share), 400], [(int)(pathway * share), 180], (int)(ninja * share)));
        }
        return groups;
    }

    /// <summary>Where a score stands among the rank groups (1 is best), per score.</summary>
    private static (int Assigned, int Pathway, int Ninja) Positions(RankGroup g, List<RankGroup> groups) => (
        1 + groups.Count(o => o.Assigned[0] > g.Assigned[0]),
        1 + groups.Count(o => o.Pathway[0] > g.Pathway[0]),
        1 + groups.Count(o => o.Ninja > g.Ninja));

    /// <summary>
    /// Positions start at 1, and those past the end of the list reuse the last colour: with four
    /// colours, position 6 takes index 3.
    /// </summary>
    private string ColourOf(int position) =>
        seed.PositionColours.Length == 0 ? "" : seed.PositionColours[Math.Min(position, seed.PositionColours.Length) - 1];

    /// <summary>
    /// Used for the user's own block and for every leaderboard row, so both carry the same keys.
    /// </summary>
    private void AddScores(JsonObject o, RankGroup g, (int Assigned, int Pathway, int Ninja) at)
    {
        o["assigned_earned_score"] = g.Assigned[0].ToString(CultureInfo.InvariantCulture);
        o["assigned_possible_score"] = g.Assigned[1].ToString(CultureInfo.InvariantCulture);
        o["learning_pathway_earned_score"] = g.Pathway[0].ToString(CultureInfo.InvariantCulture);
        o["learning_pathway_possible_score"] = g.Pathway[1].ToString(CultureInfo.InvariantCulture);
        o["learning_ninja_earned_score"] = g.Ninja.ToString(CultureInfo.InvariantCulture);
        AddPositions(o, at);
    }

    /// <summary>
    /// Kept apart from AddScores because ProfileData writes scores of its own, for the chosen
    /// category and period, but needs these same position keys. Equal scores share a place: against
    /// groups of 300, 300 and 200, a score of 250 is third.
    /// </summary>
    private void AddPositions(JsonObject o, (int Assigned, int Pathway, int Ninja) at)
    {
        o["assigned_leaderboard_position"] = at.Assigned.ToString(CultureInfo.InvariantCulture);
        o["learning_pathway_leaderboard_position"] = at.Pathway.ToString(CultureInfo.InvariantCulture);
        o["learning_ninja_leaderboard_position"] = at.Ninja.ToString(CultureInfo.InvariantCulture);
        o["assigned_leaderboard_position_clr"] = ColourOf(at.Assigned);
        o["learning_pathway_leaderboard_position_clr"] = ColourOf(at.Pathway);
        o["learning_ninja_leaderboard_position_clr"] = ColourOf(at.Ninja);
    }

    // ---- the user's courses ----

    private sealed record Tallied(Tally All, Tally Assigned, Tally Pathway, Tally Ninja, Dictionary<string, (Tally All, Tally Assigned, Tally Pathway, Tally Ninja)> ByCategory);

    /// <summary>The user's assigned, pathway and requested courses, in one category or all; completions inside the period.</summary>
    private Tallied Tallies(SeedUser user, string? categoryId, int? periodDays)
    {
        // One course can belong to several groups but enters All once. A 10-point course both
        // assigned and requested adds 10 to All, 10 to Assigned and 10 to Ninja, so the groups can
        // add up to more than All.
        Tally all = default, assigned = default, pathway = default, ninja = default;
        var byCategory = new Dictionary<string, (Tally, Tally, Tally, Tally)>(StringComparer.Ordinal);
        // Held for the whole walk, since progress reports change the same progress objects under
        // this gate. The returned tallies are values of their own and can be used after it is
        // released.
        lock (State.Gate)
        {
            foreach (var c in State.Courses)
            {
                if (categoryId != null && c.CategoryId != categoryId) continue;
                var p = State.ProgressOf(user, c);
                // The course being on a pathway is not enough; the user must have the learning
                // pathway too.
                var lp = user.LearningPathway && c.LearningPathway;
                if (!c.Assigned && !p.Requested && !lp) continue;
                // With a period, the completion also needs a hashed day, 0 to 364, below the
                // number of days: day 45 is out for 30 days and in for 90. A course left out this
                // way still adds to Courses and Possible.
                var completed = CourseFeed.IsCompleted(p) && (periodDays is null || CompletedWithin(c, periodDays.Value));
                var inProgress = p.Status is "2" or "3" or "5";
                all = all.Add(completed, inProgress, c.Points);
                // A category seen for the first time leaves cat at its default, four zero tallies.
                // The tuple is a copy, so it has to be stored back at the end of the loop.
                byCategory.TryGetValue(c.CategoryId, out var cat);
                cat.Item1 = cat.Item1.Add(completed, inProgress, c.Points);
                if (c.Assigned) { assigned = assigned.Add(completed, inProgress, c.Points); cat.Item2 = cat.Item2.Add(completed, inProgress, c.Points); }
                if (lp) { pathway = pathway.Add(completed, inProgress, c.Points); cat.Item3 = cat.Item3.Add(completed, inProgress, c.Points); }
                if (p.Requested) { ninja = ninja.Add(completed, inProgress, c.Points); cat.Item4 = cat.Item4.Add(completed, inProgress, c.Points); }
                byCategory[c.CategoryId] = cat;
            }
        }
        return new Tallied(all, assigned, pathway, ninja, byCategory);
    }

    /// <summary>Seeded completions carry no date: each is placed on a fixed day of the last year.</summary>
    private static bool CompletedWithin(SeedCourse c, int days) => Hash("done", c.Id) % 365 < days;

    /// <summary>
    /// Lists categories in which the user has at least one counted course, in the state's order. It
    /// ignores the requested category, so the list stays the same while the user filters.
    /// </summary>
    private List<string> CategoryNames(SeedUser user)
    {
        var t = Tallies(user, null, null);
        lock (State.Gate)
            return State.Categories.Where(c => t.ByCategory.ContainsKey(c.Id)).Select(c => c.Name).ToList();
    }

    /// <summary>"All", a known category id, or null when the request names neither.</summary>
    private string? CategoryOf(JsonObject body, out bool known)
    {
        // Null stands for all categories in Tallies and DaySeconds. An unknown id is returned as
        // it came with known false, so callers have to check known before using the result.
        var id = body.Text("categoryid");
        known = id == "All" || State.FindCategory(id) != null;
        return id == "All" ? null : id;
    }

    // ---- summary ----

    public IResult Summary(JsonObject body, SeedUser user)
    {
        var category = CategoryOf(body, out var known);
        if (!known) return Fail("Unknown category");
        var data = ProfileData(user, category, null);
        var t = Tallies(user, category, null);
        // What is neither completed nor in progress: 10 courses with 4 watched and 3 in progress
        // leave 3.
        data["unwatchedvideo"] = S(t.All.Courses - t.All.Watched - t.All.InProgress);
        data["watchedvideo"] = S(t.All.Watched);
        data["inprogress"] = S(t.All.InProgress);
        data["learningpathwayvideos"] = S(t.Pathway.Courses);
        return Success(data);
    }

    /// <summary>The keys every dashboard answer carries: categories, total watch time, score cards, counters.</summary>
    private JsonObject ProfileData(SeedUser user, string? category, int? periodDays)
    {
        // Two tallies on purpose: t follows the requested category and period and fills the cards,
        // while all covers everything and serves only the leaderboard positions, because the rank
        // groups' scores are not split by category or period.
        var t = Tallies(user, category, periodDays);
        var all = Tallies(user, null, null);
        var mine = new RankGroup(user.Rank, [all.Assigned.Earned, all.Assigned.Possible], [all.Pathway.Earned, all.Pathway.Possible], all.Ninja.Earned);
        // For a user without the learning pathway the two pathway score keys are present with a
        // JSON null, not left out. The watch time follows the category but not the period.
        var data = new JsonObject
        {
            ["cat_names"] = new JsonArray(CategoryNames(user).Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()),
            ["totalwatchtime"] = FormatHours(TotalSeconds(user, category)),
            ["assignedvideos"] = S(t.Assigned.Courses),
            ["assignedwatchedvideo"] = S(t.Assigned.Watched),
            ["assignedPending"] = S(t.Assigned.Courses - t.Assigned.Watched),
            ["assigned_earned_score"] = S(t.Assigned.Earned),
            ["assigned_possible_score"] = S(t.Assigned.Possible),
            ["learningpathwaywatchedvideo"] = S(t.Pathway.Watched),
            ["learning_pathway_earned_score"] = user.LearningPathway ? S(t.Pathway.Earned) : null,
            ["learning_pathway_possible_score"] = user.LearningPathway ? S(t.Pathway.Possible) : null,
            ["requestedvideos"] = S(t.Ninja.Courses),
            ["requestedwatchedvideo"] = S(t.Ninja.Watched),
            ["requestedPending"] = S(t.Ninja.Courses - t.Ninja.Watched),
            ["learning_ninja_earned_score"] = S(t.Ninja.Earned),
            ["initiativescore"] = S(t.Assigned.Earned + t.Pathway.Earned + t.Ninja.Earned),
        };
        AddPositions(data, Positions(mine, RankGroupsFor(user)));
        return data;
    }

    // ---- watch-time bars and the points table ----

    public IResult Chart(JsonObject body, SeedUser user)
    {
        // The category is checked before the chart type, so a request wrong in both is told about
        // the category. Type names must match in case.
        var category = CategoryOf(body, out var known);
        if (!known) return Fail("Unknown category");
        return body.Text("charttype") switch
        {
            "Bar" => Bars(body, user, category),
            "Table" => Table(body, user, category),
            _ => Fail("Unknown chart type"),
        };
    }

    private IResult Bars(JsonObject body, SeedUser user, string? category)
    {
        var anchor = body.Text("time");
        var bars = new JsonArray();
        string caption;
        // The parsing sits in the case guards, so a time that does not fit its filter falls to the
        // default branch, just like an unknown filter.
        switch (body.Text("TimeFilter"))
        {
            case "W" when DateTime.TryParseExact(anchor, "dd MMMM yyyy", English, DateTimeStyles.None, out var day):
            {
                // Steps back to the Monday of the week. DayOfWeek starts with Sunday as 0, so
                // Wednesday (3) goes back (3+6)%7 = 2 days and Sunday goes back 6.
                var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
                for (var i = 0; i < 7; i++)
                {
                    var d = monday.AddDays(i);
                    bars.Add(Bar(d.ToString("ddd", English), d.ToString("ddd, dd MMM yyyy", English), DaySeconds(user, d, category)));
                }
                caption = monday.ToString("dd MMM", English) + " - " + monday.AddDays(6).ToString("dd MMM yyyy", English);
                break;
            }
            case "M" when DateTime.TryParseExact(anchor, "MMMM yyyy", English, DateTimeStyles.None, out var month):
            {
                var days = DateTime.DaysInMonth(month.Year, month.Month);
                // Blocks of seven days counted from the 1st, not calendar weeks. A month of 31
                // days gives 1-7, 8-14, 15-21, 22-28 and 29-31; one of 28 days gives four bars.
                for (var from = 1; from <= days; from += 7)
                {
                    var to = Math.Min(from + 6, days);
                    var seconds = 0;
                    for (var d = from; d <= to; d++) seconds += DaySeconds(user, new DateTime(month.Year, month.Month, d), category);
                    var first = new DateTime(month.Year, month.Month, from);
                    bars.Add(Bar($"{from}-{to}", first.ToString("dd MMM", English) + " - " + new DateTime(month.Year, month.Month, to).ToString("dd MMM yyyy", English), seconds));
                }
                caption = month.ToString("MMMM yyyy", English);
                break;
            }
            // Digits only, no sign or spaces. The range keeps the year within what DateTime
            // accepts.
            case "Y" when int.TryParse(anchor, NumberStyles.None, CultureInfo.InvariantCulture, out var year) && year is > 1900 and < 3000:
            {
                for (var m = 1; m <= 12; m++)
                {
                    var seconds = 0;
                    for (var d = 1; d <= DateTime.DaysInMonth(year, m); d++) seconds += DaySeconds(user, new DateTime(year, m, d), category);
                    var first = new DateTime(year, m, 1);
                    bars.Add(Bar(first.ToString("MMM", English), first.ToString("MMMM yyyy", English), seconds));
                }
                caption = year.ToString(CultureInfo.InvariantCulture);
                break;
            }
            default:
                return Fail("Unknown period");
        }
        // The cards next to the chart cover the category over all time, not just the charted week,
        // month or year.
        var data = ProfileData(user, category, null);
        data["ChartTime"] = caption;
        data["watchtimechart"] = bars;
        data["LearningPathwayVideo"] = S(Tallies(user, category, null).Pathway.Courses);
        return Success(data);
    }

    /// <summary>
    /// The total goes out as a number of seconds, unlike the counters of ProfileData, which are
    /// text.
    /// </summary>
    private static JsonObject Bar(string tag, string hover, int seconds) =>
        new() { ["tag"] = tag, ["totaltime"] = seconds, ["hovertag"] = hover };

    private IResult Table(JsonObject body, SeedUser user, string? category)
    {
        var period = body.Text("time");
        // A period that the seed does not list gives null, which means no time limit, and not an
        // error.
        int? days = seed.PointPeriods.TryGetValue(period, out var d) ? d : null;
        var data = ProfileData(user, category, days);
        var t = Tallies(user, category, days);
        data["learningpathwayvideos"] = S(t.Pathway.Courses);
        var rows = new JsonArray();
        List<SeedCategory> categories;
        // Copies the list under the gate so the rows can be built without holding it.
        lock (State.Gate) categories = State.Categories.ToList();
        foreach (var c in categories)
        {
            // Categories in which the user has no counted course get no row.
            if (!t.ByCategory.TryGetValue(c.Id, out var k)) continue;
            // The scores are sent as text and the six course counts after them as numbers.
            rows.Add(new JsonObject
            {
                ["categoryname"] = c.Name,
                ["score"] = S(k.All.Earned),
                ["Totalscore"] = S(k.All.Possible),
                ["assginedscore"] = S(k.Assigned.Earned),
                ["assignedTotalscore"] = S(k.Assigned.Possible),
                ["learningpathwayscore"] = S(k.Pathway.Earned),
                ["learningpathwayTotalscore"] = S(k.Pathway.Possible),
                ["unassginedscore"] = S(k.Ninja.Earned),
                ["unassginedTotalscore"] = S(k.Ninja.Possible),
                ["assginedWatched"] = k.Assigned.Watched,
                ["assignedvideos"] = k.Assigned.Courses,
                ["LearningPathwayWatched"] = k.Pathway.Watched,
                ["learningpathwayvideos"] = k.Pathway.Courses,
                ["requestedWatched"] = k.Ninja.Watched,
                ["requestedvideos"] = k.Ninja.Courses,
            });
        }
        data["pointearned"] = rows;
        return Success(data);
    }

    // ---- watch time ----

    /// <summary>
    /// Seconds watched on one day: nothing before the history starts or after today, a rest day now and then,
    /// less at weekends. One category gets its fixed share of the day.
    /// </summary>
    private int DaySeconds(SeedUser user, DateTime day, string? category)
    {
        var today = DateTime.Today;
        var w = seed.WatchTime;
        // With 150 days of history this lets through today and the 149 days before it, the same
        // days that TotalSeconds adds up.
        if (day.Date > today || day.Date <= today.AddDays(-w.HistoryDays)) return 0;
        var h = Hash(user.Username, day.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        // A RestDayEvery of 4 makes roughly one day in four empty. The check above zero also keeps
        // the remainder from dividing by zero.
        if (w.RestDayEvery > 0 && h % (uint)w.RestDayEvery == 0) return 0;
        var max = w.MaxMinutesPerDay * 60;
        if (day.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday) max /= 3;
        // Gives 0 up to max - 1: with 70 minutes that is at most 4199 seconds on a weekday and
        // 1399 at a weekend. Math.Max keeps the divisor at 1 or more when the seed allows no
        // minutes.
        var seconds = (int)(h / 7 % (uint)Math.Max(1, max));
        if (category == null) return seconds;
        List<string> ids;
        lock (State.Gate) ids = State.Categories.Select(c => c.Id).ToList();
        // Each category weighs 1 to 9, fixed per user and the same on all days. With weights 3, 5
        // and 2, a day of 3600 seconds gives the first one 3600*3/10 = 1080. Division cuts
        // fractions, so the categories can add up to slightly less than the day. Category ids have
        // to be unique, or ToDictionary throws.
        var weights = ids.ToDictionary(id => id, id => 1 + (int)(Hash(user.Username, id) % 9));
        return weights.TryGetValue(category, out var share) ? seconds * share / weights.Values.Sum() : 0;
    }

    /// <summary>
    /// Adds up the days one by one through DaySeconds, so the total agrees with the bars that cover
    /// the same days.
    /// </summary>
    private int TotalSeconds(SeedUser user, string? category)
    {
        var total = 0;
        var today = DateTime.Today;
        for (var i = 0; i < seed.WatchTime.HistoryDays; i++) total += DaySeconds(user, today.AddDays(-i), category);
        return total;
    }

    /// <summary>
    /// Leftover seconds are dropped and hours are not capped at a day: 7290 seconds give "2h 01m".
    /// </summary>
    private static string FormatHours(int seconds) =>
        $"{seconds / 3600}h {seconds / 60 % 60:D2}m";

    /// <summary>
    /// The bar between the parts keeps "ab" with "c" apart from "a" with "bc". The multiplication
    /// relies on uint wrapping around, so it must not run in a checked context. Any change here
    /// moves all generated watch times, rest days, category shares and completion days.
    /// </summary>
    private static uint Hash(string a, string b)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var ch in a + "|" + b) h = (h ^ ch) * 16777619u;
        return h;
    }

    private static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static IResult Success(JsonObject data) => JsonIo.Answer(new JsonObject { ["status"] = "success", ["profileData"] = data });

    private static IResult Fail(string message) =>
        JsonIo.Answer(new JsonObject { ["status"] = "fail", ["message"] = message }, StatusCodes.Status400BadRequest);
}
