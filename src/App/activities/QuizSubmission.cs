using System.Globalization;
using System.Text;
using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The outcome of one quiz as the submission carries it, in the order the server reads it.</summary>
public sealed record QuizOutcome(
    int noofquestioncorrect, int videopoints, string userid, string tokenid, int totalmarks, string quizstatus,
    string channel, string version, string courseid);

/// <summary>
/// Writes the quiz submission: the outcome, then one record per question of the quiz data with the
/// answer given and whether it was right. The quiz's own texts go in as JSON strings of what the quiz
/// data holds, so a quote or a backslash in a question cannot break the body.
/// </summary>
public static class QuizSubmission
{
    private static readonly string[] OptionKeys = ["A", "B", "C", "D"];

    /// <summary>
    /// A question left unanswered (the clock ran out, the quiz was cancelled or left) goes with an empty
    /// answer that is not right, so the server always gets one record per question.
    /// </summary>
    public static string Build(JNode quiz, QuizOutcome o, IReadOnlyList<string> answers, IReadOnlyList<string> grades)
    {
        var questions = quiz["questions"];
        var count = questions.Count;

        var sb = new StringBuilder(256 + count * 192);
        sb.Append('{');
        Member(sb, "noofquestioncorrect", Number(o.noofquestioncorrect)).Append(',');
        Member(sb, "quizstate", JsonText.Quote("finished")).Append(',');
        Member(sb, "videopoints", Number(o.videopoints)).Append(',');
        Member(sb, "quizid", QuizText(quiz["id"])).Append(',');
        Member(sb, "userid", JsonText.Quote(o.userid)).Append(',');
        Member(sb, "tokenid", JsonText.Quote(o.tokenid)).Append(',');
        Member(sb, "totalmarks", Number(o.totalmarks)).Append(',');
        Member(sb, "quizstatus", JsonText.Quote(o.quizstatus)).Append(',');
        Member(sb, "channel", JsonText.Quote(o.channel)).Append(',');
        Member(sb, "version", JsonText.Quote(o.version)).Append(',');
        Member(sb, "courseid", JsonText.Quote(o.courseid)).Append(',');
        Member(sb, "userPlayReqdForQuiz", "false").Append(',');
        sb.Append("\"questions\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            QuestionRecord(sb, questions[i], i, i < answers.Count ? answers[i] : "", i < grades.Count ? grades[i] : "False");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private static void QuestionRecord(StringBuilder sb, JNode q, int i, string answer, string grade)
    {
        var hasFlag = q.ToJsonText().Contains("is_descriptive", StringComparison.Ordinal);
        var isDescriptive = hasFlag ? q["is_descriptive"].Value : "false";
        var written = QuizRules.IsWritten(isDescriptive);
        sb.Append('{');
        Member(sb, "id", QuizText(q["id"])).Append(',');
        Member(sb, "question", QuizText(q["question"])).Append(',');
        sb.Append("\"options\":{");
        if (!written)
        {
            var options = q["options"];
            for (var k = 0; k < OptionKeys.Length; k++)
            {
                if (k > 0) sb.Append(',');
                Member(sb, OptionKeys[k], QuizText(options[OptionKeys[k]]));
            }
        }
        sb.Append("},");
        Member(sb, "answer", written ? JsonText.Quote(answer) : ChosenOption(q["options"], answer)).Append(',');
        Member(sb, "graderight", grade.ToLowerInvariant() == "true" ? "true" : "false").Append(',');
        Member(sb, "currentpage", Number(i + 1)).Append(',');
        Member(sb, "state", JsonText.Quote("complete")).Append(',');
        Member(sb, "is_descriptive", JsonText.Quote(isDescriptive));
        sb.Append('}');
    }

    /// <summary>The chosen option as the quiz data holds it; the shown text when it matches no option.</summary>
    private static string ChosenOption(JNode options, string shown)
    {
        foreach (var key in OptionKeys)
            if (options[key] is { IsMissing: false } o && o.Value == shown) return QuizText(o);
        return JsonText.Quote(shown);
    }

    /// <summary>A string of the quiz data as it stands there; other values as their read text.</summary>
    private static string QuizText(JNode node) =>
        node.Kind == JsonValueKind.String ? node.ToJsonText() : JsonText.Quote(node.Value);

    /// <summary>A kept submission goes with the session of its sending: the earlier token may have ended.</summary>
    public static string WithSession(string body, string userid, string tokenid)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        var result = body;
        foreach (var (key, value) in new[] { ("userid", userid), ("tokenid", tokenid) })
        {
            var kept = root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var member = "\"" + key + "\":" + JsonText.Quote(kept);
            var at = result.IndexOf(member, StringComparison.Ordinal);
            if (at < 0) continue;
            result = result[..at] + "\"" + key + "\":" + JsonText.Quote(value) + result[(at + member.Length)..];
        }
        return result;
    }

    /// <summary>The course a submission is about (no identity, no answers), for the log.</summary>
    public static string CourseOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("courseid", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static string Number(int n) => JsonText.Quote(n.ToString(CultureInfo.InvariantCulture));

    private static StringBuilder Member(StringBuilder sb, string key, string jsonValue) =>
        sb.Append('"').Append(key).Append("\":").Append(jsonValue);
}
