using System.Text.Json.Nodes;

namespace Sandbox.Data;

/// <summary>
/// seed/quizzes.json: quizzes by course id that replace the generated ones, with media of every kind.
/// Media addresses in the seed are relative to the server base and are made whole when a course is sent.
/// </summary>
public static class QuizSeed
{
    public const string FileName = "quizzes.json";

    public static void Apply(string folder, List<SeedCourse> courses)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return;
        JsonObject quizzes;
        try
        {
            quizzes = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                      ?? throw new InvalidDataException($"The seed file {path} is not an object of quizzes by course id.");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"The seed file {path} is not valid: {e.Message}", e);
        }
        foreach (var (courseId, quiz) in quizzes)
        {
            var course = courses.FirstOrDefault(c => c.Id == courseId)
                         ?? throw new InvalidDataException($"{path}: no course {courseId}");
            course.QuizDetails = quiz as JsonObject ?? throw new InvalidDataException($"{path}: the quiz of {courseId} is not an object");
        }
    }

    /// <summary>The quiz as one user gets it: relative media addresses become whole.</summary>
    public static JsonObject ForRecord(JsonObject quiz, string baseUrl)
    {
        var copy = (JsonObject)quiz.DeepClone();
        MakeWhole(copy, "quizimgurl", baseUrl);
        if (copy["questions"] is JsonArray questions)
            foreach (var q in questions)
                if (q?["Content"] is JsonArray content)
                    foreach (var element in content.OfType<JsonObject>())
                        MakeWhole(element, "url", baseUrl);
        return copy;
    }

    private static void MakeWhole(JsonObject node, string key, string baseUrl)
    {
        if (node[key] is JsonValue v && v.TryGetValue<string>(out var url) && url.StartsWith('/'))
            node[key] = baseUrl + url;
    }

    /// <summary>The points a set of answers earns: the marks of every multiple-choice question answered with its right option.</summary>
    public static int Grade(JsonObject quiz, IReadOnlyDictionary<string, string> answersByQuestion)
    {
        var points = 0;
        if (quiz["questions"] is not JsonArray questions) return 0;
        foreach (var q in questions.OfType<JsonObject>())
        {
            if (IsWritten(Text(q, "is_descriptive"))) continue;
            if (!answersByQuestion.TryGetValue(Text(q, "id"), out var answer)) continue;
            if (answer == Text(q, "correct_option") && int.TryParse(Text(q, "markes"), out var marks)) points += marks;
        }
        return points;
    }

    public static bool IsWritten(string flag) => flag is "true" or "True";

    public static string Text(JsonObject o, string key) => o[key] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var node => node.ToJsonString(),
    };
}
