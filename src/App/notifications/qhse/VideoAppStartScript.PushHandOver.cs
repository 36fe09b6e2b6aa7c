namespace Brelmont.Scripts;

/// <summary>Handing the pending push over to the notification controller: after sign-in, at the first home load and on resume.</summary>
public partial class VideoAppStartScript
{
    public const float PushReplaySeconds = 1.5f;

    public void firebaseMessage()
    {
        try
        {
            if (!FirebaseController.videoPlayFlagOnNotify) return;
            if ((FirebaseController.intentData ?? "") == "") return;
            playvideoOnNotify();
            FirebaseController.videoPlayFlagOnNotify = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void playvideoOnNotify() =>
        NotificationManager.Instance?.SetFCMData(FirebaseController.intentData ?? "");

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (loginInitFlag && LoginPanel is not { ActiveInHierarchy: true }) Invoke(nameof(firebaseMessage), PushReplaySeconds);
    }
}
