using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>The player's layouts: portrait under the course page, full screen across the window, and the skip popup.</summary>
public sealed partial class playvideo
{
    /// <summary>The skip popup: child 1 holds the text.</summary>
    [SceneRef(Optional = true)] public SceneObject? FF_SliderrPanel;
    [SceneRef(Optional = true)] public Text? forwardWarningText;

    /// <summary>The video area and the page under it; full screen puts the area over the whole window.</summary>
    [SceneRef(Optional = true)] public SceneObject? PlayerArea;

    public const string SkipMessage = "You can not skip ahead while watching a course for the first time.";

    public void ShowPopUponFF_SliderButton(string from)
    {
        if (forwardWarningText != null) forwardWarningText.Content = SkipMessage;
        VideoAppStartScript.Instance?.StartAnimationPanel(FF_SliderrPanel, "Show", 0);
        Invoke(nameof(HideSkipPopup), 2.5f);
    }

    public void HideSkipPopup() => VideoAppStartScript.Instance?.StartAnimationPanel(FF_SliderrPanel, "Hide", 1);

    private bool? _wasWide;

    /// <summary>A window turned wide shows the video full screen, turned tall again the page.</summary>
    protected override void Update()
    {
        var size = Brelmont.Engine.Runtime.EngineCore.Current?.Root.Rect.Size ?? Vector2.Zero;
        if (size.X <= 0 || size.Y <= 0) return;
        var wide = size.X > size.Y;
        if (_wasWide != wide && _wasWide != null && (VSc_IsCoursePageOpen() || fullscreen)) FollowWindowShape(wide);
        _wasWide = wide;
    }

    private static bool VSc_IsCoursePageOpen() => VideoAppStartScript.Instance?.IsCoursePageOpen == true;

    /// <summary>The window's shape decides: a wide window is landscape and shows the player full screen.</summary>
    public void FollowWindowShape(bool wide)
    {
        if (wide == landscapemode) return;
        if (wide) ZoomIn();
        else Portrait();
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

    public void Portrait()
    {
        fullscreen = landscapemode = false;
        if (PlayerArea == null) return;
        PlayerArea.Rect.AnchorMin = new Vector2(0, 1);
        PlayerArea.Rect.AnchorMax = new Vector2(1, 1);
        PlayerArea.Rect.Pivot = new Vector2(0.5f, 1);
        PlayerArea.Rect.OffsetMin = new Vector2(0, -607.5f);
        PlayerArea.Rect.OffsetMax = Vector2.Zero;
    }
}
