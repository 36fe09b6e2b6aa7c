/*
 * Checks the JSON text that QuizSubmission.Build makes from the parsed quiz, the outcome and two
 * lists holding the answers and grades by question position. Most tests go through the Build
 * helper, which parses the result back so that fields can be compared by value and kind; the first
 * works on the raw text as well. The shared Quiz constant packs the awkward inputs into four
 * questions, so a change to it affects several tests.
 */
using System.Text.Json;
using Brelmont.Platform.Json;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

public sealed class QuizSubmissionTests
{
    /// <summary>
    /// The order counts, since the names are compared as a sequence.
    /// </summary>
    private static readonly string[] TopFields =
    [
        "noofquestioncorrect", "quizstate", "videopoints", "quizid", "userid", "tokenid", "totalmarks", "quizstatus",
        "channel", "version", "courseid", "userPlayReqdForQuiz", "questions",
    ];

    private static readonly string[] QuestionFields = ["id", "question", "options", "answer", "graderight", "currentpage", "state", "is_descriptive"];

    /// <summary>
    /// Question 1 has slashes and quotes in its texts, 2 is a written one, 3 lacks a flag and two
    /// options, and 4 has a bare number as its id and a flag that is neither true nor false.
    /// </summary>
    private const string Quiz = """
        {"id":"q9","questions":[
          {"id":"1","question":"Pick a/b","options":{"A":"a/b","B":"c","C":"He said \"hi\"","D":""},"correct_option":"a/b"},
          {"id":"2","question":"Write","is_descriptive":"True","options":{"A":"x"}},
          {"id":"3","question":"Again","options":{"A":"y","B":"z"}},
          {"id":4,"question":"Numbered","is_descriptive":"maybe","options":{"A":"p","B":"q","C":"r","D":"s"}}
        ]}
        """;

    /// <summary>
    /// The three parameters end up in the body as quizstatus, totalmarks and videopoints. The count
    /// of right answers is fixed at 3 and is not worked out from the grades a test passes.
    /// </summary>
    private static QuizOutcome Outcome(string status = "Passed", int points = 20, int course = 15) =>
        new(3, course, "U:IV", "T:IV", points, status, "tvanto", "4.2.0", "2011");

    /// <summary>
    /// Clone gives an element that does not depend on the lifetime of the JsonDocument it came
    /// from.
    /// </summary>
    private static JsonElement Build(string quiz, IReadOnlyList<string> answers, IReadOnlyList<string> grades, QuizOutcome? o = null) =>
        JsonDocument.Parse(QuizSubmission.Build(JsonNodeReader.Parse(quiz), o ?? Outcome(), answers, grades)).RootElement.Clone();

    [Fact]
    public void The_body_carries_every_field_in_order_with_numbers_as_texts_and_booleans_bare()
    {
        var text = QuizSubmission.Build(JsonNodeReader.Parse(Quiz), Outcome("failed", 7, 0),
            ["a/b", "Keep\n\"watch\"", "z", "q"], ["True", "True", "False", "False"]);
        // The body must be compact, with no space after a colon or comma. The line break in the
        // second answer has to appear as a backslash and an n, since a raw one is not valid inside
        // a JSON string.
        Assert.DoesNotContain("\": ", text);
        Assert.DoesNotContain(", \"", text);
        Assert.DoesNotContain("\n", text.Replace("\\n", ""));
        var body = JsonDocument.Parse(text).RootElement;
        Assert.Equal(TopFields, body.EnumerateObject().Select(p => p.Name));
        // The state is finished even though this outcome failed; passing or failing shows in
        // quizstatus alone.
        Assert.Equal(("3", "finished", "0", "q9"), (body.GetProperty("noofquestioncorrect").GetString(), body.GetProperty("quizstate").GetString(),
            body.GetProperty("videopoints").GetString(), body.GetProperty("quizid").GetString()));
        Assert.Equal(("7", "failed", "2011"), (body.GetProperty("totalmarks").GetString(), body.GetProperty("quizstatus").GetString(),
            body.GetProperty("courseid").GetString()));
        // Compares the kind, because a quoted "false" would read the same but be a string.
        Assert.Equal(JsonValueKind.False, body.GetProperty("userPlayReqdForQuiz").ValueKind);

        var q = body.GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal(4, q.Count);
        Assert.All(q, r => Assert.Equal(QuestionFields, r.EnumerateObject().Select(p => p.Name)));
        // Pages count from 1, so they are the list position plus one.
        Assert.Equal(["1", "2", "3", "4"], q.Select(r => r.GetProperty("currentpage").GetString()));
        // The grades come in as the texts True and False and must go out as bare booleans.
        Assert.Equal([true, true, false, false], q.Select(r => r.GetProperty("graderight").GetBoolean()));
        Assert.All(q, r => Assert.Equal("complete", r.GetProperty("state").GetString()));
    }

    [Fact]
    public void Written_answers_get_an_empty_options_object_and_their_flag_as_read()
    {
        var q = Build(Quiz, ["a/b", "text", "z", "q"], ["True", "True", "False", "False"]).GetProperty("questions").EnumerateArray().ToList();
        // A missing flag becomes false, while True and even maybe are passed on with their
        // spelling unchanged.
        Assert.Equal(["false", "True", "false", "maybe"], q.Select(r => r.GetProperty("is_descriptive").GetString()));
        // The quiz gives this question an option A, which must be dropped because it is a written
        // one.
        Assert.Empty(q[1].GetProperty("options").EnumerateObject());
        Assert.Equal(["A", "B", "C", "D"], q[2].GetProperty("options").EnumerateObject().Select(p => p.Name));
        // Question 3 has just A and B; the missing two are filled in as empty texts so that the
        // four keys are there.
        Assert.Equal(("", ""), (q[2].GetProperty("options").GetProperty("C").GetString(), q[2].GetProperty("options").GetProperty("D").GetString()));
        Assert.Equal("4", q[3].GetProperty("id").GetString());
    }

    [Fact]
    public void Quotes_slashes_and_line_breaks_in_quiz_texts_and_answers_keep_the_body_valid_and_the_texts_whole()
    {
        // In the raw quiz text option C reads \"hi\", and taking out the quotes leaves \hi\, which
        // is the answer passed here. The second answer is a written one, so its quotes, backslash
        // and line break must come back exactly as typed.
        var q = Build(Quiz, ["He said \\hi\\", "Line one\n\"quoted\" \\ end", "z", "q"], ["False", "True", "False", "False"])
            .GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal("Pick a/b", q[0].GetProperty("question").GetString());
        Assert.Equal("He said \"hi\"", q[0].GetProperty("options").GetProperty("C").GetString());
        // The chosen option as shown (quotes removed by the reading rule) goes back as the quiz data holds it.
        Assert.Equal("He said \"hi\"", q[0].GetProperty("answer").GetString());
        Assert.Equal("Line one\n\"quoted\" \\ end", q[1].GetProperty("answer").GetString());
    }

    /// <summary>
    /// The questions field must still be there: GetProperty would throw if it were left out.
    /// </summary>
    [Fact]
    public void A_quiz_without_questions_sends_an_empty_array() =>
        Assert.Equal(0, Build("""{"id":"q1","questions":[]}""", [], []).GetProperty("questions").GetArrayLength());

    /// <summary>
    /// The lists may be shorter than the quiz. With 3 recorded, the first three records carry a/b
    /// and true and the fourth an empty answer and false; with 0, the four records are like that.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Questions_left_unanswered_go_with_an_empty_answer_that_is_not_right(int recorded)
    {
        // The same answer is used for each question, so it also shows that a text matching none of
        // a question's options is sent on unchanged.
        var answers = Enumerable.Repeat("a/b", recorded).ToList();
        var grades = Enumerable.Repeat("True", recorded).ToList();
        var records = Build(Quiz, answers, grades).GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal(4, records.Count);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < recorded), records.Select(r => r.GetProperty("graderight").GetBoolean()));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < recorded ? "a/b" : ""), records.Select(r => r.GetProperty("answer").GetString()));
    }
}
