using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

public sealed partial class GameData
{
    /// <summary>
    /// Timed probe of the server for the caller named by <paramref name="Text"/> ("callMe", "Profile").
    /// A slow or failed answer runs the caller's reaction and opens the no-internet popup.
    /// </summary>
    public void CheckInternetConnectionForEveryEvent(string Text)
    {
        try
        {
            // A second probe restarts the shared stopwatch, so the earlier one measures from the later start.
            stpwVideo.Restart();
            var op = Services.Web.Get(IPServer, timeout: ProbeTimeout);
            void Answer(WebRequestOperation done)
            {
                done.Completed -= Answer;
                // Any answer, an HTTP error too, means the server was reached; only no answer is a failure.
                var outcome = RequestOutcome.OfText(done);
                stpwVideo.Stop();
                if (outcome is RequestOutcome.Unreachable) Services.Log.Write(outcome.LogLine("Vorel, server probe"));
                OnProbeAnswer(outcome is not RequestOutcome.Unreachable, stpwVideo.ElapsedMilliseconds, Text,
                    outcome is RequestOutcome.Unreachable { Reason: UnreachableReason.ServerDown });
            }
            op.Completed += Answer;
            if (op.IsDone) Answer(op);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    private void OnProbeAnswer(bool reachable, long elapsedMs, string text, bool serverDown = false)
    {
        try
        {
            var verdict = ServerProbeVerdict.For(reachable, elapsedMs, text, serverDown);
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            // A course opening says one failure: an unreachable server is it, and a stream that failed meanwhile says nothing more.
            if (text == "callMe" && vsc != null)
            {
                vsc.CourseNotice.ProbeAnswered(reachable, () => ShowVerdict(verdict!, text, vsc));
                if (!reachable) return;
            }
            if (verdict == null) return;
            ShowVerdict(verdict, text, vsc);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    private void ShowVerdict(ServerProbeVerdict verdict, string text, VideoAppStartScript? vsc)
    {
        SetUIAfterInternetCheck(text);
        vsc?.SetNoInternetPopupTexts(verdict.Title, verdict.Message);
        (_UMc ?? UserManagementController.Instance)?.ShowNoInternetPanel();
    }

    /// <summary>The caller's own reaction to a slow or failed probe.</summary>
    public void SetUIAfterInternetCheck(string Text)
    {
        switch (Text)
        {
            case "callMe":
                var pv = _Pv ?? playvideo.Instance;
                if (pv == null || pv.scorm || pv.pdf) return;
                pv.TogglePlayback();
                break;
            case "Profile":
                (_SC ?? startscript.Instance)?.DeactivateLoadingBar();
                break;
        }
    }
}
