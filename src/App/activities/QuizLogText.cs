using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brelmont.Scripts;

/// <summary>The quiz data as a debug line may show it: the learner's earlier written answers blanked.</summary>
public static class QuizLogText
{
    public const string LearnerAnswerKey = "last_response";

    public static string WithoutLearnerAnswers(string json)
    {
        try
        {
            var root = JsonNode.Parse(json);
            Blank(root);
            return root?.ToJsonString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Shown whole only when it can be cleaned; a debug line is not worth the risk.
            return "(not shown: " + e.GetType().Name + ")";
        }
    }

    private static void Blank(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (key == LearnerAnswerKey) obj[key] = "";
                    else Blank(obj[key]);
                }
                break;
            case JsonArray list:
                foreach (var item in list) Blank(item);
                break;
        }
    }
}
