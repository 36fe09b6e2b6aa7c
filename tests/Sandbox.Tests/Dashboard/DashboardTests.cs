/*
 * Checks the score, profile summary and chart answers over HTTP against the seeded users. Each
 * test builds a request with Body, which signs the user in first, and sends it with Ask, which
 * returns the status and the parsed JSON. Most assertions compare parts of one answer with each
 * other, such as rows with their total, so they hold when seeded amounts change; names, group
 * counts and captions are fixed by the seed or the calendar. The last test makes a path fail on
 * demand through the fault control.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Dashboard;

/// <summary>The score and profile-dashboard answers, made from each user's course progress.</summary>
public sealed class DashboardTests : SandboxHost
{
    /// <summary>
    /// Each call opens a new session and encrypts its token into the body. The change runs last, so
    /// it can overwrite a default field as well as add one.
    /// </summary>
    private async Task<JsonObject> Body(string user, string password, Action<JsonObject>? change = null)
    {
        var token = await SignInAsync(user, password);
        var body = new JsonObject
        {
            ["username"] = Enc(user), ["categoryname"] = "All", ["categoryid"] = "All", ["token"] = Enc(token),
            ["channel"] = "tvanto", ["version"] = "4.2.0",
        };
        change?.Invoke(body);
        return body;
    }

    private async Task<(int Status, JsonNode Answer)> Ask(string path, JsonObject body)
    {
        var (status, text) = await PostJsonAsync(path, body);
        return (status, JsonNode.Parse(text)!);
    }

    /// <summary>
    /// Going through ToString reads a JSON number and a number sent as text alike. A missing or
    /// null field throws and so fails the test.
    /// </summary>
    private static int N(JsonNode? n) => int.Parse(n!.ToString(), CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_score_needs_a_session_and_ranks_the_seeded_groups()
    {
        // The token is properly encrypted but was never issued, so the 401 comes from the session
        // lookup and not from unreadable input.
        var (refused, _) = await Ask(DashboardEndpoints.InitiativeScorePath, new JsonObject { ["username"] = Enc("chen.li"), ["token"] = Enc("made-up") });
        Assert.Equal(401, refused);

        var (status, answer) = await Ask(DashboardEndpoints.InitiativeScorePath, await Body("chen.li", "Pathway-Star-3"));
        Assert.Equal(200, status);
        var rows = answer["leaderboard"]!["rankwise"]!.AsArray();
        Assert.True(rows.Count >= 8, "enough rank groups for the scroll list");
        var totals = rows.Select(r => N(r!["total_score"])).ToList();
        // Comparing with a sorted copy lets groups with equal scores stand next to each other,
        // which a strict comparison of neighbours would refuse.
        Assert.Equal(totals.OrderByDescending(t => t), totals);
        // The rank arrives as field-cipher text with literal backslashes in it, even after JSON
        // parsing. They are not Base64 characters and must go before decryption.
        Assert.Equal("Master", Server.FieldCipher.Decrypt(rows[0]!["rank"]!.GetValue<string>().Replace("\\", "")));
        // The cumulative score has to cover exactly the rows sent, so leaving out a row without
        // lowering the sum fails here.
        Assert.Equal(totals.Sum(), N(answer["leaderboard"]!["commulative"]!["commulative_score"]));
        Assert.Equal(N(answer["assigned_earned_score"]) + N(answer["learning_pathway_earned_score"]) + N(answer["learning_ninja_earned_score"]),
            N(answer["initiativescore"]));
        Assert.StartsWith("#", answer["assigned_leaderboard_position_clr"]!.GetValue<string>());
    }

    /// <summary>
    /// One user has a longer list than the seeded groups and one a shorter list. At 200 the last
    /// group is a numbered filler; at 6 the list stops at a seeded name.
    /// </summary>
    [Theory]
    [InlineData("lars.ranks", "Long-Table-14", 200, "Crew group 200")]
    [InlineData("mette.short", "Short-Table-15", 6, "Second Engineer")]
    public async Task A_user_seeded_with_a_leaderboard_size_gets_that_many_groups_the_seeded_ones_first(string user, string password, int count, string last)
    {
        var (_, answer) = await Ask(DashboardEndpoints.InitiativeScorePath, await Body(user, password));
        var rows = answer["leaderboard"]!["rankwise"]!.AsArray();
        Assert.Equal(count, rows.Count);
        var ranks = rows.Select(r => Server.FieldCipher.Decrypt(r!["rank"]!.GetValue<string>().Replace("\\", ""))).ToList();
        // Distinct names show that the list was filled with new groups and not by repeating the
        // seeded ones.
        Assert.Equal(count, ranks.Distinct().Count());
        Assert.Equal(["Master", last], new[] { ranks[0], ranks[^1] });
        var totals = rows.Select(r => N(r!["total_score"])).ToList();
        Assert.Equal(totals.OrderByDescending(t => t), totals);
        Assert.Equal(totals.Sum(), N(answer["leaderboard"]!["commulative"]!["commulative_score"]));
    }

    [Theory]
    [InlineData("chen.li", "Pathway-Star-3")]
    [InlineData("ben.okafor", "Open-Sea-22")]
    [InlineData("kai.pathway", "Pathway-Solo-10")]
    public async Task The_summary_splits_the_user_s_courses_into_the_three_pie_counts(string user, string password)
    {
        var (status, answer) = await Ask(DashboardEndpoints.ProfileScreenPath, await Body(user, password));
        Assert.Equal(200, status);
        var d = answer["profileData"]!;
        // The three counts are the pie's slices. Only their sum is checked, as some users may have
        // nothing in one of them.
        var courses = N(d["unwatchedvideo"]) + N(d["watchedvideo"]) + N(d["inprogress"]);
        Assert.True(courses > 0);
        Assert.True(N(d["assignedwatchedvideo"]) <= N(d["assignedvideos"]));
        Assert.NotEmpty(d["cat_names"]!.AsArray());
    }

    [Fact]
    public async Task A_user_without_a_pathway_gets_null_pathway_scores()
    {
        var (_, answer) = await Ask(DashboardEndpoints.ProfileScreenPath, await Body("ben.okafor", "Open-Sea-22"));
        Assert.Null(answer["profileData"]!["learning_pathway_earned_score"]);
        // The indexer returns null for an absent key as well, so this line is what proves the
        // field is sent with an explicit null.
        Assert.True(answer["profileData"]!.AsObject().ContainsKey("learning_pathway_earned_score"));
    }

    /// <summary>
    /// 5 March 2024 is a Tuesday, so its week runs from Monday the 4th to Sunday the 10th with one
    /// bar a day. February 2024 has 29 days, one more than four weeks, hence five bars. A year has
    /// one bar a month.
    /// </summary>
    [Theory]
    [InlineData("W", "05 March 2024", 7, "04 Mar - 10 Mar 2024")]
    [InlineData("M", "February 2024", 5, "February 2024")]
    [InlineData("Y", "2024", 12, "2024")]
    public async Task Bars_follow_the_period_of_the_anchor(string filter, string anchor, int bars, string caption)
    {
        var (status, answer) = await Ask(DashboardEndpoints.ProfileChartPath, await Body("chen.li", "Pathway-Star-3", b =>
        {
            b["time"] = anchor;
            b["TimeFilter"] = filter;
            b["charttype"] = "Bar";
        }));
        Assert.Equal(200, status);
        Assert.Equal(bars, answer["profileData"]!["watchtimechart"]!.AsArray().Count);
        Assert.Equal(caption, answer["profileData"]!["ChartTime"]!.GetValue<string>());
    }

    [Fact]
    public async Task This_week_has_watch_time_and_days_to_come_have_none()
    {
        var today = DateTime.Today;
        var (_, answer) = await Ask(DashboardEndpoints.ProfileChartPath, await Body("chen.li", "Pathway-Star-3", b =>
        {
            // The culture is named so that the month is written in English whatever the machine's
            // own language.
            b["time"] = today.ToString("dd MMMM yyyy", CultureInfo.GetCultureInfo("en-GB"));
            b["TimeFilter"] = "W";
            b["charttype"] = "Bar";
        }));
        var bars = answer["profileData"]!["watchtimechart"]!.AsArray();
        // DayOfWeek starts at Sunday = 0, while the bars start at Monday. Adding 6 modulo 7 shifts
        // it: Wednesday 3 becomes 2 and Sunday 0 becomes 6.
        var todayIndex = ((int)today.DayOfWeek + 6) % 7;
        // On a Sunday nothing is left after the skip, and Assert.All passes on an empty list.
        Assert.All(bars.Skip(todayIndex + 1), b => Assert.Equal(0, N(b!["totaltime"])));
        var (_, year) = await Ask(DashboardEndpoints.ProfileChartPath, await Body("chen.li", "Pathway-Star-3", b =>
        {
            b["time"] = today.Year.ToString(CultureInfo.InvariantCulture);
            b["TimeFilter"] = "Y";
            b["charttype"] = "Bar";
        }));
        // Watch time above zero is looked for in the bars of the whole year, not in those of the
        // week.
        Assert.True(year["profileData"]!["watchtimechart"]!.AsArray().Sum(b => N(b!["totaltime"])) > 0);
    }

    [Fact]
    public async Task The_table_has_one_row_per_category_of_the_user_with_points_inside_their_totals()
    {
        var (status, answer) = await Ask(DashboardEndpoints.ProfileChartPath, await Body("chen.li", "Pathway-Star-3", b =>
        {
            // A table request carries no TimeFilter, and its time is the fixed text "All Time"
            // instead of a date.
            b["time"] = "All Time";
            b["charttype"] = "Table";
        }));
        Assert.Equal(200, status);
        var rows = answer["profileData"]!["pointearned"]!.AsArray();
        // Both lists come from the same answer, so the rule holds for any number of categories the
        // user has.
        Assert.Equal(answer["profileData"]!["cat_names"]!.AsArray().Count, rows.Count);
        Assert.All(rows, r =>
        {
            Assert.True(N(r!["score"]) <= N(r["Totalscore"]));
            Assert.True(N(r["requestedWatched"]) <= N(r["requestedvideos"]));
        });
    }

    [Theory]
    [InlineData("categoryid", "999", "Bar")]
    [InlineData("time", "sometime", "Bar")]
    [InlineData("charttype", "Pie", "Pie")]
    public async Task Unreadable_requests_are_refused(string key, string value, string chartType)
    {
        var (status, answer) = await Ask(DashboardEndpoints.ProfileChartPath, await Body("chen.li", "Pathway-Star-3", b =>
        {
            b["time"] = "2024";
            b["TimeFilter"] = "Y";
            b["charttype"] = chartType;
            // This assignment comes last and spoils one field of an otherwise readable request, so
            // the 400 can be put down to that field. For the Pie case it repeats the value already
            // set.
            b[key] = value;
        }));
        Assert.Equal(400, status);
        Assert.Equal("fail", answer["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task Faults_make_the_next_answers_of_a_path_fail_then_stop()
    {
        // The fault counts answers of this one path. The sign-in made by Body below goes to
        // another path and must not use up either of the two failures.
        await PostJsonAsync(DashboardEndpoints.FaultsPath, new JsonObject { ["path"] = DashboardEndpoints.ProfileScreenPath, ["status"] = 503, ["count"] = 2 });
        var body = await Body("chen.li", "Pathway-Star-3");
        Assert.Equal(503, (await Ask(DashboardEndpoints.ProfileScreenPath, body)).Status);
        Assert.Equal(503, (await Ask(DashboardEndpoints.ProfileScreenPath, body)).Status);
        // The third request has the same body as the two that failed, so only the used-up count
        // can explain the 200.
        Assert.Equal(200, (await Ask(DashboardEndpoints.ProfileScreenPath, body)).Status);
    }
}
