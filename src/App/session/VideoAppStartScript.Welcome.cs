using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The welcome briefing of a first access, its sender's picture and the tutorial that follows it.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? welcomeBriefingPanel;

    [NonSerialized] private WelcomeBriefing? _welcomeBriefing;

    /// <summary>The scene's welcome briefing view.</summary>
    public WelcomeBriefing? theWelcomeBriefing => _welcomeBriefing ??= FindInScene<WelcomeBriefing>();

    public void ShowWelcomePanel()
    {
        try
        {
            if ((_UMc ?? UserManagementController.Instance)?.isFirstAccess == "true")
                StartAnimationPanel(welcomeBriefingPanel, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The briefing's close button; on a first access the tutorial follows, once.</summary>
    public void HideWelcomeBriefingPanel()
    {
        try
        {
            Services.Log.Debug("Hide Welcome brieifing: " + welcomeBriefingPanel?.Name);
            StartAnimationPanel(welcomeBriefingPanel, "Hide", 1);
            if ((_UMc ?? UserManagementController.Instance) is { isFirstAccess: "true" } umc)
            {
                ShowTutorialPanel();
                umc.isFirstAccess = "false";
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A full-access user's first Home after sign-in fetches the sender's picture while the briefing runs.</summary>
    private void LoadWelcomePicture()
    {
        try
        {
            if (!IsFullAccess || theWelcomeBriefing is not { } briefing || !briefing.PictureDue(DateTime.Now)) return;
            var server = (_gd ?? GameData.Instance)?.IPServer ?? "";
            var images = _IMGC ?? ImageController.Instance;
            images?.DownloadOrLoadImage("", briefing.userImg, briefing.PictureAddress(server), images.DefaultProfileImage);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private T? FindInScene<T>() where T : Component
    {
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        return root.GetComponentInChildren<T>(true);
    }
}
