using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// Stand-in for the course player controller: only the state the server probe touches. The players'
/// own work replaces it.
/// </summary>
public sealed partial class playvideo : Behaviour
{
    public static playvideo? Instance { get; private set; }

    internal static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        stpwVideo = new ClockStopwatch(AppServices.Require().Clock);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool scorm;
    public bool pdf;
    public ClipPlayerState videoPlayer = new();
    public ClockStopwatch? stpwVideo;

    /// <summary>0 is shown while the clip is paused, 1 while it plays.</summary>
    public int playpauseSpriteIndex;

    /// <summary>Pauses a playing clip or plays a paused one, with the button picture and watch timer.</summary>
    public void TogglePlayback()
    {
        if (videoPlayer.isPlaying)
        {
            playpauseSpriteIndex = 0;
            videoPlayer.Pause();
            stpwVideo?.Stop();
        }
        else
        {
            playpauseSpriteIndex = 1;
            videoPlayer.Play();
            stpwVideo?.Start();
        }
    }
}

/// <summary>The simple clip player's play state, until the media player is wired.</summary>
public sealed class ClipPlayerState
{
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Pause() => isPlaying = false;
}
