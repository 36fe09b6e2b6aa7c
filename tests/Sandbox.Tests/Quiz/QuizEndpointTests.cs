/*
 * Submits finished quizzes to the completion route and checks the grade in the answer and the
 * course status kept in Server.State. Submission builds a full, correct body from the seeded quiz,
 * and each test changes only what it is about: the answers, the claimed status, the ids or the
 * number of questions. The course starts at status 5, pending, and moves to 6 only when a
 * submission passes. Tests therefore read StatusOf after the request, to see whether the server
 * accepted the result.
 */
using System.Text.Json.Nodes;
using Sandbox.Api;
using Sandbox.Data;

namespace Sandbox.Tests.Quiz;

public sealed class QuizEndpointTests : SandboxHost
{
    private const string Course = "2011", User = "anna.marsh";

    private string Token(string user = User) => Server.State.IssueToken(Server.State.FindUser(user)!);
    private string UserId(string user = User) => Server.State.FindUser(user)!.Id;
    private JsonObject QuizOf(string course) => Server.State.FindCourse(course)!.QuizDetails!;

    /// <summary>A submission as the app writes it, with the given answer per question (the right one when null).</summary>
    private JsonObject Submission(string course, string token, Func<JsonObject, string?>? answer = null, string status = "Passed",
        string? quizId = null, string? userId = null)
    {
        // The records are built from the seeded quiz, one per question and in its order, so the
        // submission fits the quiz unless a caller alters it.
        var quiz = QuizOf(course);
        var records = new JsonArray();
        var page = 1;
        // An answer function that returns null for a question falls back to the default too: fixed
        // words for a written question, the correct option for a choice.
        foreach (var q in quiz["questions"]!.AsArray().OfType<JsonObject>())
            records.Add(new JsonObject
            {
                ["id"] = QuizSeed.Text(q, "id"), ["question"] = QuizSeed.Text(q, "question"), ["options"] = new JsonObject(),
                ["answer"] = answer?.Invoke(q) ?? (QuizSeed.IsWritten(QuizSeed.Text(q, "is_descriptive")) ? "Some words" : QuizSeed.Text(q, "correct_option")),
                ["graderight"] = true, ["currentpage"] = (page++).ToString(), ["state"] = "complete",
                ["is_descriptive"] = QuizSeed.Text(q, "is_descriptive"),
            });
        // The claimed figures, such as 40 total marks, stay the same whatever answers are given. A
        // different figure in the server's answer therefore comes from its own grading.
        return new JsonObject
        {
            ["noofquestioncorrect"] = "5", ["quizstate"] = "finished", ["videopoints"] = "20", ["quizid"] = quizId ?? QuizSeed.Text(quiz, "id"),
            ["userid"] = Enc(userId ?? UserId()), ["tokenid"] = Enc(token), ["totalmarks"] = "40", ["quizstatus"] = status,
            ["channel"] = "tvanto", ["version"] = "4.2.0", ["courseid"] = course, ["userPlayReqdForQuiz"] = false, ["questions"] = records,
        };
    }

    private string StatusOf(string course, string user = User) =>
        Server.State.ProgressOf(Server.State.FindUser(user)!, Server.State.FindCourse(course)!).Status;

    [Fact]
    public void The_seeded_quiz_carries_every_question_kind()
    {
        var questions = QuizOf(Course)["questions"]!.AsArray().OfType<JsonObject>().ToList();
        // The type is taken from the last Content entry of each question. The set may hold further
        // types, but these four must be present.
        var types = questions.Select(q => QuizSeed.Text(q["Content"]!.AsArray().Last()!.AsObject(), "type")).ToHashSet();
        Assert.Superset(new HashSet<string> { "0", "1", "2", "3" }, types);
        Assert.Contains(questions, q => QuizSeed.IsWritten(QuizSeed.Text(q, "is_descriptive")));
        // The other tests rely on this starting status when they check that nothing changed.
        Assert.Equal("5", StatusOf(Course));
    }

    [Fact]
    public async Task Right_answers_pass_and_complete_the_course()
    {
        var (code, text) = await PostJsonAsync(QuizEndpoints.QuizCompletePath, Submission(Course, Token()));
        Assert.Equal(200, code);
        var answer = JsonNode.Parse(text)!;
        // All four choices are right at 10 points each, which gives 40; the written question adds
        // nothing.
        Assert.Equal(("Passed", "40", "6"), (answer["quizstatus"]!.ToString(), answer["totalmarks"]!.ToString(), answer["videoStatus"]!.ToString()));
        Assert.Equal("6", StatusOf(Course));
    }

    [Fact]
    public async Task The_server_grades_the_answers_itself_and_a_claimed_pass_with_wrong_answers_stays_pending()
    {
        // The body still claims Passed and 40 marks, while each answer is wrong, so the 0 and the
        // failed status show that the claims are ignored.
        var (code, text) = await PostJsonAsync(QuizEndpoints.QuizCompletePath, Submission(Course, Token(), q => "a wrong answer"));
        Assert.Equal(200, code);
        var answer = JsonNode.Parse(text)!;
        Assert.Equal(("failed", "0"), (answer["quizstatus"]!.ToString(), answer["totalmarks"]!.ToString()));
        Assert.Equal("5", StatusOf(Course));
    }

    [Fact]
    public async Task A_quiz_the_app_reports_failed_stays_pending_whatever_its_answers()
    {
        // The reverse case: all answers are right, yet the failed status reported by the app wins.
        // A pass needs both the reported status and enough points.
        var (code, text) = await PostJsonAsync(QuizEndpoints.QuizCompletePath, Submission(Course, Token(), status: "failed"));
        Assert.Equal(200, code);
        Assert.Equal("failed", JsonNode.Parse(text)!["quizstatus"]!.ToString());
        Assert.Equal("5", StatusOf(Course));
    }

    [Fact]
    public async Task Written_answers_earn_no_points_and_the_pass_mark_counts_only_choices()
    {
        // Two of four choices right: 20 points, exactly the pass mark.
        var right = 0;
        // The counter lives outside the lambda and advances only on choice questions, as written
        // ones are handled first. It reads 0 and 1 for the two right answers, then 2 and 3 for the
        // wrong ones.
        var (code, text) = await PostJsonAsync(QuizEndpoints.QuizCompletePath, Submission(Course, Token(),
            q => QuizSeed.IsWritten(QuizSeed.Text(q, "is_descriptive")) ? "words" : right++ < 2 ? QuizSeed.Text(q, "correct_option") : "no"));
        Assert.Equal(200, code);
        Assert.Equal(("Passed", "20"), (JsonNode.Parse(text)!["quizstatus"]!.ToString(), JsonNode.Parse(text)!["totalmarks"]!.ToString()));
    }

    /// <summary>
    /// Each row names one fault and its code: 401 for a session that does not fit the user, 404 for
    /// an unknown course, 409 for a quiz that does not match the course, 400 for an unreadable
    /// body.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "token", 401 }, { "user", 401 }, { "course", 404 }, { "quizid", 409 }, { "count", 409 }, { "body", 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Submissions_that_do_not_fit_are_refused_and_change_nothing(string fault, int expected)
    {
        var token = Token();
        // Each body carries one fault in an otherwise passing submission, so the refusal can only
        // come from that fault. The body case gives null, which sends broken JSON below.
        var body = fault switch
        {
            "token" => Submission(Course, "not-a-session"),
            "user" => Submission(Course, token, userId: UserId("ben.okafor")),
            "course" => Submission(Course, token).Also(b => b["courseid"] = "no-such-course"),
            "quizid" => Submission(Course, token, quizId: "q-other"),
            "count" => Submission(Course, token).Also(b => b["questions"]!.AsArray().RemoveAt(0)),
            _ => null,
        };
        var (code, text) = body is null
            ? await PostAsync(QuizEndpoints.QuizCompletePath, "{not json")
            : await PostJsonAsync(QuizEndpoints.QuizCompletePath, body);
        Assert.Equal(expected, code);
        Assert.Equal("fail", JsonNode.Parse(text)!["status"]!.ToString());
        // Without the fault these answers would have completed the course, so a status still at 5
        // proves that the refusal came before any change.
        Assert.Equal("5", StatusOf(Course));
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns the same instance, so an edit can be made inside an
    /// expression such as a switch arm.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
