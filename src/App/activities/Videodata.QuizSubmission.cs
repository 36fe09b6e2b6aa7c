/*
 * Passes a quiz's body to KeptRequests and waits, as a coroutine, until the answer callback has
 * run; the outcome goes only to the log, so the caller learns just that the wait is over.
 */
using System.Collections;
using System.Globalization;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The quiz submission travels like a progress report: kept on disk before it is sent, until the server takes it.</summary>
public sealed partial class Videodata
{
    public IEnumerator SendQuizSubmission(string body)
    {
        // The callback sets this before looking at the outcome, so a refusal ends the wait below
        // just as a delivery does.
        var answered = false;
        var kept = KeptRequests.Send(QuizControllerScript.SubmissionPath, body, (op, _) =>
        {
            answered = true;
            LogQuizAnswer(op);
        });
        // A null result skips only this log line; the loop still waits for the callback.
        if (kept != null) Services.Log.Write("quiz submission kept: course " + QuizSubmission.CourseOf(body) + ", key " + kept.Id);
        while (!answered) yield return null;
    }

    private void LogQuizAnswer(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfText(op);
        outcome.Match(
            delivered: d => Services.Log.Debug("quiz submitted: " + d.Text),
            refused: r => Services.Log.Write("quiz submission answered " + r.Code.ToString(CultureInfo.InvariantCulture) + ": " + op.Text),
            unreachable: _ => Services.Log.Write("Something went wrong. Please try later."),
            unreadable: x => Services.Log.Write(outcome.LogLine("quiz submission")));
    }
}
