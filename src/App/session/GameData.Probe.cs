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
                var ok = done.Result == WebResultKind.Success;
                stpwVideo.Stop();
                OnProbeAnswer(ok, stpwVideo.ElapsedMilliseconds, Text);
            }
            op.Completed += Answer;
            if (op.IsDone) Answer(op);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    private void OnProbeAnswer(bool reachable, long elapsedMs, string text)
    {
        try
        {
            var verdict = ServerProbeVerdict.For(reachable, elapsedMs, text);
            if (verdict == null) return;
            SetUIAfterInternetCheck(text);
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            vsc?.SetNoInternetPopupTexts(verdict.Title, verdict.Message);
            (_UMc ?? UserManagementController.Instance)?.ShowNoInternetPanel();
        }
        catch (Exception e)
        {
            LogError(e);
        }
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
