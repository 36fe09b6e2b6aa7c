/*
 * Builds the JSON of a score answer for the dashboard tests. Answer fills a complete object with
 * fixed figures and calls Row once for each leaderboard entry, and both return new objects, so a
 * case can alter its own without touching another's. The cipher is the caller's, because the ranks
 * have to be readable with the key the code under test uses.
 */
using System.Text.Json.Nodes;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>Initiative-score answers built in the server's form, with the parts a case changes.</summary>
internal static class ScoreAnswers
{
    /// <summary>
    /// The rank is encrypted first and its slashes are escaped afterwards. The backslash is part of
    /// the string value, so it survives JSON parsing and a reader has to drop it before decrypting.
    /// </summary>
    public static JsonObject Row(EncryptionDecryption cipher, string rank, string total = "50", string earned = "10", string possible = "20") => new()
    {
        ["rank"] = cipher.AESEncryption(rank).Replace("/", "\\/"),
        ["total_score"] = total,
        ["assigned_earned_score"] = earned,
        ["assigned_possible_score"] = possible,
        ["learning_pathway_earned_score"] = "5",
        ["learning_pathway_possible_score"] = "15",
        ["learning_ninja_earned_score"] = "7",
        ["assigned_leaderboard_position"] = "1",
        ["learning_pathway_leaderboard_position"] = "2",
        ["learning_ninja_leaderboard_position"] = "3",
        ["assigned_leaderboard_position_clr"] = "#D4A017",
        ["learning_pathway_leaderboard_position_clr"] = "",
        ["learning_ninja_leaderboard_position_clr"] = "#CD7F32",
    };

    public static JsonObject Answer(EncryptionDecryption cipher, int rows, Action<JsonObject>? change = null)
    {
        // Ranks run from "Rank 1" to "Rank " + rows, so 3 gives three entries and 0 an empty
        // array.
        var answer = new JsonObject
        {
            ["helptext"] = new JsonObject { ["Assigned"] = "Assigned help", ["LearningPathway"] = "Pathway\\/help", ["LearningNinja"] = "Ninja help" },
            ["initiativescore"] = 120,
            ["assigned_earned_score"] = "3",
            ["assigned_possible_score"] = "10",
            ["learning_pathway_earned_score"] = "4",
            ["learning_pathway_possible_score"] = "12",
            ["learning_ninja_earned_score"] = "6",
            ["assigned_leaderboard_position"] = "2",
            ["learning_pathway_leaderboard_position"] = "0",
            ["learning_ninja_leaderboard_position"] = "5",
            ["assigned_leaderboard_position_clr"] = "#FF0000",
            ["learning_pathway_leaderboard_position_clr"] = "",
            ["learning_ninja_leaderboard_position_clr"] = "seaweed",
            ["leaderboard"] = new JsonObject
            {
                ["rankwise"] = new JsonArray(Enumerable.Range(1, rows).Select(i => (JsonNode)Row(cipher, "Rank " + i)).ToArray()),
                ["commulative"] = new JsonObject
                {
                    ["commulative_assigned_score"] = "100", ["commulative_lp_score"] = "0",
                    ["commulative_ln_score"] = "30", ["commulative_score"] = 0,
                },
            },
        };
        // Runs last, on the finished object, so a case can overwrite or remove any field, rows
        // included.
        change?.Invoke(answer);
        return answer;
    }
}
