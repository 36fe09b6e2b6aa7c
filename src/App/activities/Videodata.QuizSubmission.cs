using System.Collections;
using System.Globalization;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The quiz submission travels like a progress report: kept on disk before it is sent, until the server takes it.</summary>
public sealed partial class Videodata
{
    public IEnumerator SendQuizSubmission(string body)
    {
        PendingRequest? kept = null;
        try
        {
            kept = PendingReports().Add(QuizControllerScript.SubmissionPath, body);
            _inFlight.Add(kept.Id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Not kept (a full disk, an unreadable store): it is still sent once.
            Services.LogError(e);
        }
        var op = Services.Web.Post(Gd.IPServer + QuizControllerScript.SubmissionPath, body, JsonHeader, RequestTimeout);
        yield return op;
        if (kept != null) _inFlight.Remove(kept.Id);
        try
        {
            if (op.Result == WebResultKind.ConnectionError) Services.Log.Write("Something went wrong. Please try later.");
            if (op.ResponseCode == 200) Services.Log.Debug("quiz submitted: " + op.Text);
            else Services.Log.Write("quiz submission answered " + op.ResponseCode.ToString(CultureInfo.InvariantCulture) + ": " + op.Text);
            if (Settle(op, kept)) SendPendingProgressReports();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
