/*
 * Counts, for one learner and under the state lock, the assigned courses in each category that
 * CourseFeed.IsCompleted does not accept, and attaches the resulting alerts to the answer object
 * the caller passes in.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sandbox.Data;

namespace Sandbox.Api;

/// <summary>
/// The alerts of the enrolled-courses answer: one category alert per category with assigned courses
/// still to do (severity by how many), and one general message.
/// </summary>
internal static class AlertFeed
{
    public static void Add(JsonObject answer, SandboxState state, SeedUser user)
    {
        var categories = new JsonArray();
        lock (state.Gate)
        {
            foreach (var category in state.Categories)
            {
                var pending = state.Courses.Count(c => c.CategoryId == category.Id && c.Assigned
                                                       && !CourseFeed.IsCompleted(state.ProgressOf(user, c)));
                if (pending == 0) continue;
                // The limits are tested from the top down, so the first match wins: 9 pending
                // gives highest, 5 gives high, 3 gives medium and 2 gives low.
                var severity = pending >= 8 ? "highest" : pending >= 5 ? "high" : pending >= 3 ? "medium" : "low";
                // The count is read before this entry is added, so the first category with pending
                // courses carries its severity and later ones carry none.
                categories.Add(new JsonObject
                {
                    ["categoryId"] = category.Id,
                    ["category"] = category.Name,
                    ["alertSeverity"] = categories.Count == 0 ? severity : "none",
                    ["alertText"] = pending.ToString(CultureInfo.InvariantCulture) + " " + category.Name + " courses are waiting for you",
                    ["pendingVideosCount"] = pending.ToString(CultureInfo.InvariantCulture),
                });
            }
        }
        answer["myCategoryAlerts"] = categories;
        answer["myAppAlert"] = new JsonArray
        {
            new JsonObject { ["alertSeverity"] = "low", ["alertText"] = "Courses watched offline are reported when you are back online." },
        };
    }
}
