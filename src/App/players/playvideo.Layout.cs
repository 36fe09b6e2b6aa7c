using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>The player's layouts: portrait under the course page, full screen across the window, and the skip popup.</summary>
public sealed partial class playvideo
{
    /// <summary>The skip popup: child 1 is its card, with the text and the Later and Continue buttons.</summary>
    [SceneRef] public SceneObject? FF_SliderrPanel;
    [SceneRef] public Text? forwardWarningText;

    /// <summary>The picture of the stream; the frame button cycles its scale mode.</summary>
    [SceneRef] public Image? _VideoGUI;

    /// <summary>The video area and the page under it; full screen puts the area over the whole window.</summary>
    [SceneRef] public SceneObject? PlayerArea;

    public const string SkipMessage = "It is recommended to view the course completely. If you want to watch it later, tap on 'Later'.";

    /// <summary>The stream played when the skip popup paused it; Continue plays it on.</summary>
    [NonSerialized] public bool ResumeStreamAfterSkip;

    public bool IsSkipPopupOpen => FF_SliderrPanel is { ActiveInHierarchy: true };

    public void ShowPopUponFF_SliderButton(string buttonName)
    {
        try
        {
            if (scorm || pdf) return;
            if (buttonName is "FFButton" or "sliderButton" && forwardWarningText != null) forwardWarningText.Content = SkipMessage;
            VideoAppStartScript.Instance?.StartAnimationPanel(FF_SliderrPanel, "Show", 0);
            if (playpauseButton != null && playpauseSprite.Count > 0) playpauseButton.Sprite = playpauseSprite[0];
            videoPlayer.Pause();
            stpwVideo?.Stop();
            if (AppServices.Current?.StreamPlayer is { IsPlaying: true } stream)
            {
                stream.Pause();
                ResumeStreamAfterSkip = true;
            }
        }
        catch (Exception e) { AppServices.Current?.Log.Write("error" + e); }
    }

    public void HidePopUponFF_SliderButton(string str)
    {
        try
        {
            VideoAppStartScript.Instance?.StartAnimationPanel(FF_SliderrPanel, "Hide", 1);
            if (playpauseButton != null && playpauseSprite.Count > 1) playpauseButton.Sprite = playpauseSprite[1];
            var resume = ResumeStreamAfterSkip;
            ResumeStreamAfterSkip = false;
            if (str != "continue") return;
            videoPlayer.Play();
            stpwVideo?.Start();
            if (resume) AppServices.Current?.StreamPlayer?.Play();
        }
        catch (Exception e) { AppServices.Current?.Log.Write("error" + e); }
    }

    /// <summary>Stretch, then scale and crop, then scale to fit.</summary>
    public void ToggleVideoFrame()
    {
        if (_VideoGUI == null) return;
        _VideoGUI.ScaleMode = _VideoGUI.ScaleMode switch
        {
            ScaleMode.Stretch => ScaleMode.Fill,
            ScaleMode.Fill => ScaleMode.Fit,
            ScaleMode.Fit => ScaleMode.Stretch,
            var other => other,
        };
    }

    private bool? _wasWide;

    [NonSerialized] private Brelmont.Engine.Scene.Canvas? _turnsOf;

    /// <summary>A window turned wide shows the video full screen, turned tall again the page.</summary>
    protected override void Update()
    {
        var size = Brelmont.Engine.Runtime.EngineCore.Current?.Root.Rect.Size ?? Vector2.Zero;
        if (size.X <= 0 || size.Y <= 0) return;
        FollowWindow(size.X > size.Y);
    }

    // The player is placed for a turned window as it turns, before that frame is drawn: a place left over from the
    // other shape (the landscape place beside the page leaves no width in an upright window) is never drawn.
    private void FollowWindowTurns()
    {
        if (Brelmont.Engine.Runtime.EngineCore.Current?.RootCanvas is not { } canvas) return;
        _turnsOf = canvas;
        canvas.ShapeChanged += OnWindowTurned;
    }

    private void StopFollowingWindowTurns()
    {
        if (_turnsOf != null) _turnsOf.ShapeChanged -= OnWindowTurned;
        _turnsOf = null;
    }

    private void OnWindowTurned()
    {
        if (_turnsOf != null) FollowWindow(_turnsOf.IsLandscape);
    }

    private void FollowWindow(bool wide)
    {
        if (_wasWide != wide && _wasWide != null)
        {
            // a PDF or SCORM page has no picture to fill the window with: it keeps its page beside or under the card
            if ((VSc_IsCoursePageOpen() || fullscreen) && !pdf && !scorm) FollowWindowShape(wide);
            else Portrait(); // placed for the new shape, also before the page next opens
        }
        _wasWide = wide;
    }

    private static bool VSc_IsCoursePageOpen() => VideoAppStartScript.Instance?.IsCoursePageOpen == true;

    /// <summary>The window's shape decides: a wide window is landscape and shows the player full screen.</summary>
    public void FollowWindowShape(bool wide)
    {
        // upright again, the player is placed for the new shape even when it was beside the page, not full screen:
        // the landscape place would leave it no width in the upright window
        if (!wide) Portrait();
        else if (!landscapemode) ZoomIn();
    }

    public void ToggleFullScreen()
    {
        if (fullscreen) Portrait();
        else ZoomIn();
    }

    public void ZoomIn()
    {
        fullscreen = landscapemode = true;
        if (PlayerArea == null) return;
        PlayerArea.Rect.AnchorMin = Vector2.Zero;
        PlayerArea.Rect.AnchorMax = Vector2.One;
        PlayerArea.Rect.OffsetMin = Vector2.Zero;
        PlayerArea.Rect.OffsetMax = Vector2.Zero;
        PlayerArea.SetParent(PlayerArea.Parent, PlayerArea.Parent!.ChildCount - 1);
    }

    /// <summary>The width of the course page beside the player in a landscape window (its upright width).</summary>
    public const float PageWidthBesidePlayer = 1080;

    /// <summary>
    /// The player with its page: above the page in an upright window; in a landscape window beside it, the page
    /// keeping its upright width on the right (the scene places the page) and the player taking the rest.
    /// </summary>
    public void Portrait()
    {
        fullscreen = landscapemode = false;
        if (PlayerArea == null) return;
        if (Brelmont.Engine.Runtime.EngineCore.Current?.RootCanvas.IsLandscape == true)
        {
            PlayerArea.Rect.AnchorMin = Vector2.Zero;
            PlayerArea.Rect.AnchorMax = Vector2.One;
            PlayerArea.Rect.Pivot = new Vector2(0.5f, 0.5f);
            PlayerArea.Rect.OffsetMin = Vector2.Zero;
            PlayerArea.Rect.OffsetMax = new Vector2(-PageWidthBesidePlayer, 0);
            return;
        }
        PlayerArea.Rect.AnchorMin = new Vector2(0, 1);
        PlayerArea.Rect.AnchorMax = new Vector2(1, 1);
        PlayerArea.Rect.Pivot = new Vector2(0.5f, 1);
        PlayerArea.Rect.OffsetMin = new Vector2(0, -607.5f);
        PlayerArea.Rect.OffsetMax = Vector2.Zero;
    }
}
