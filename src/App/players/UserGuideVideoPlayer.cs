/*
 * Plays a help clip in its own panel and keeps slider, times and layout in step with it. Playvideo
 * starts PlayTask, which prepares the clip and then sets slider range, sizes and buttons. From
 * there Update copies the clip's frame to the slider while VideoIsPlaying, copies the slider to
 * the clip while IsSliderInteracted, and starts ResumeTask once SetSliderValues is raised, checked
 * in that order. HelpSliderEvents raises the last two from pointer presses and releases. At the
 * clip's end the play button turns into a replay button, which goes through Playvideo again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// Plays the English and Hindi help videos on the simple clip player in a panel of its own: loading icon,
/// play/pause, seek slider, elapsed and total time, self-hiding controls, replay, and a zoom button that turns
/// the picture into a landscape layout. Nothing is reported to the server.
/// </summary>
public sealed class UserGuideVideoPlayer : Behaviour
{
    private static UserGuideVideoPlayer? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static UserGuideVideoPlayer? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetInstance() => Instance = null;

    private const string LoadingIconName = "LoadingIcon";
    private const float ControlsShownSeconds = 10f;

    [SceneRef] public SceneObject? UserGuideVideoPlayerPanel;

    /// <summary>The picture; children: 1 zoom, 2 play/pause, 3 time bar (0 elapsed, 2 total), 4 loading icon.</summary>
    [SceneRef] public Image? PlayerScreen;

    [SceneRef] public SceneObject? DummyPanel;
    [SceneRef] public Button? EnglishUserGuideVideoButton;
    [SceneRef] public Button? HindiUserGuideVideoButton;
    [SceneRef] public Slider? VideoSlider;

    /// <summary>Shown when a clip cannot be opened.</summary>
    [SceneRef] public Text? ErrorMessage;

    [NonSerialized] public IClipPlayer? videoPlayer;
    [NonSerialized] public Texture? DefaultPlayerScreen;
    [NonSerialized] public Sprite? ReplayIcon;

    // Peers, copied at start.
    [NonSerialized] public playvideo? _pv;
    [NonSerialized] public GameData? _gd;

    /// <summary>
    /// Holds the clip's address, which replay and a seek after the end hand back to Playvideo.
    /// </summary>
    public string CurrentVideoName = "";
    /// <summary>
    /// True while Update should copy the clip's frame to the slider; false during loading, a drag
    /// and a pause by the button.
    /// </summary>
    public bool VideoIsPlaying;
    public bool IsVideoPause;
    public bool IsSliderInteracted;
    /// <summary>
    /// Raised when the slider is released and consumed by the next Update that reaches it.
    /// </summary>
    public bool SetSliderValues;
    public bool IsVideoCompleted;
    /// <summary>
    /// Tells PlayTask to start at Draggedvalue, a frame number, instead of at the beginning.
    /// </summary>
    public bool PlayVideoAgainByslider;
    public float Draggedvalue;
    /// <summary>
    /// Besides driving Update, it decides whether HideControls leaves the loading icon visible.
    /// </summary>
    public bool VideoLoadingFlag;
    public bool VideoLoadingInitially;
    public bool IsControlsEnabled;
    /// <summary>
    /// 1 is portrait, 2 landscape left and 3 landscape right; CheckRotation applies it to each new
    /// clip.
    /// </summary>
    public int orientation = 1;
    public int TempFrameBeforeSkip;
    /// <summary>
    /// Zero until the first clip's sizes are computed, a case Portrait allows for.
    /// </summary>
    public float portwidth;
    public float landswidth;
    public float landsheight;
    public double totallength;
    [NonSerialized] public Coroutine? routine;

    /// <summary>The play task waiting for the clip; a new clip or closing replaces it.</summary>
    private Coroutine? _playTask;

    /// <summary>Whether the window is held landscape (left); the window's shape in the app.</summary>
    [NonSerialized] public Func<bool>? IsHeldLandscape;

    /// <summary>
    /// Both layouts hang from this one anchor, so their vertical positions are offsets from the
    /// parent's top edge.
    /// </summary>
    private static readonly Vector2 LayoutAnchor = new(0.5f, 1f);
    private static readonly Vector2 LayoutPivot = new(0.5f, 0.5f);

    protected override void Awake()
    {
        // A duplicate leaves before it creates a clip player or subscribes to one.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        orientation = 1;
        ReplayIcon ??= PlayerIcons.Get("replay");
        // A player assigned beforehand is kept. If the platform offers none the field stays null,
        // and Playvideo shows the error message.
        videoPlayer ??= AppServices.Current?.ClipPlayers?.Invoke();
        if (videoPlayer != null) videoPlayer.ErrorReceived += OnClipError;
    }

    protected override void Start()
    {
        _pv = playvideo.Instance;
        _gd = GameData.Instance;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null)
        {
            // Without this, a clip player that outlives this object would go on calling into it.
            videoPlayer.ErrorReceived -= OnClipError;
            videoPlayer.LoopPointReached -= EndReached;
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private SceneObject? Screen => PlayerScreen?.SceneObject;
    private SceneObject? ScreenChild(int i) => Screen is { } s && s.ChildCount > i ? s.GetChild(i) : null;
    private SceneObject? ZoomButton => ScreenChild(1);
    private SceneObject? PlayPauseButton => ScreenChild(2);
    private SceneObject? TimeBar => ScreenChild(3);
    /// <summary>
    /// Looked up by name first; position 4 is the fallback when no child bears the name.
    /// </summary>
    private SceneObject? LoadingIcon => Screen?.Find(LoadingIconName) ?? ScreenChild(4);

    /// <summary>
    /// Prefers the main player's sprite and falls back to the built-in icon when that list is too
    /// short or its entry is empty. 0 is play, 1 is pause.
    /// </summary>
    private Sprite PlayPauseIcon(int i) =>
        (_pv ?? playvideo.Instance) is { } pv && pv.playpauseSprite.Count > i && pv.playpauseSprite[i] is { } s
            ? s : PlayerIcons.Get(i == 0 ? "play" : "pause");

    /// <summary>
    /// 0 offers full screen and 1 offers shrinking, with the same fallback as the play icons.
    /// </summary>
    private Sprite ZoomIcon(int i) =>
        (_pv ?? playvideo.Instance) is { } pv && pv.ZoomInOut.Count > i && pv.ZoomInOut[i] is { } s
            ? s : PlayerIcons.Get(i == 0 ? "fullscreen" : "shrink");

    // ---- buttons ----

    public void SetVideoUrlsUserGuideButtons()
    {
        if (EnglishUserGuideVideoButton != null)
        {
            EnglishUserGuideVideoButton.OnClick.RemoveAllListeners();
            // The address is read at the tap, not at the binding, so one that reaches the session
            // later is still used.
            EnglishUserGuideVideoButton.OnClick.AddListener(() => Playvideo(Session?.EnglishVersionUrl ?? ""));
        }
        if (HindiUserGuideVideoButton != null)
        {
            HindiUserGuideVideoButton.OnClick.RemoveAllListeners();
            HindiUserGuideVideoButton.OnClick.AddListener(() => Playvideo(Session?.HindiVersionUrl ?? ""));
        }
    }

    private GameData? Session => _gd ?? GameData.Instance;

    // ---- playing ----

    public void Playvideo(string url)
    {
        // Must be set before HideControls below, which would otherwise hide the loading icon
        // together with the other children.
        VideoLoadingFlag = VideoLoadingInitially = true;
        VideoIsPlaying = IsVideoCompleted = false;
        ErrorMessage?.SceneObject.SetActive(false);
        LoadingIcon?.SetActive(true);
        HideControls();
        // An earlier task may still be waiting for its clip; left running, it would carry on
        // beside the new one.
        if (_playTask != null) StopCoroutine(_playTask);
        _playTask = StartCoroutine(PlayTask(url));
    }

    private IEnumerator PlayTask(string url)
    {
        UserGuideVideoPlayerPanel?.SetActive(true);
        IsVideoCompleted = false;
        CurrentVideoName = url;
        var vp = videoPlayer;
        if (vp == null || VideoSlider == null || PlayerScreen == null)
        {
            ShowError();
            yield break;
        }
        vp.Enabled = true;
        vp.PlayOnEnable = true;
        vp.Url = url;
        VideoSlider.Value = 0;
        // Removed before it is added, so that repeated plays leave a single subscription and the
        // end is handled once.
        vp.LoopPointReached -= EndReached;
        vp.LoopPointReached += EndReached;
        vp.Prepare();

        while (!vp.IsPrepared) yield return null;
        // Preparation is over, so there is no waiting task left to stop. The wait itself ends
        // early only when an error, a new clip or closing the panel stops this coroutine.
        _playTask = null;

        // The slider counts in frames, so its value can be used directly as a frame number.
        VideoSlider.MaxValue = vp.FrameCount;
        if (PlayVideoAgainByslider)
        {
            vp.Frame = (long)Math.Round(Draggedvalue);
            PlayVideoAgainByslider = false;
        }

        PlayerScreen.SceneObject.SetActive(true);
        vp.Play();
        PlayerScreen.Texture = vp.Texture;
        VideoIsPlaying = true;

        // 750 frames at 25 a second give 30 seconds; a rate of zero gives 0 instead of a division
        // by zero.
        totallength = vp.FrameRate > 0 ? vp.FrameCount / vp.FrameRate : 0;
        if (double.IsNaN(totallength) || double.IsInfinity(totallength)) totallength = 0;
        SetTimeText(2, totallength);

        // Has to come before CheckRotation, which places the picture with the sizes computed here.
        ComputeLayoutSizes(vp.Width, vp.Height);

        ShowControls();
        CheckRotation();

        if (PlayPauseButton?.GetComponent<Button>() is { } button)
        {
            // After a finished clip the button is still bound to ReplayVideo.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(PlayPauseVideo);
        }
        SetPlayPauseIcon(PlayPauseIcon(1));
    }

    /// <summary>Sizes of the portrait and landscape pictures for a clip of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    internal void ComputeLayoutSizes(int w, int h)
    {
        if (PlayerScreen == null) return;
        // A clip that does not report its size yet is laid out as 16:9 rather than collapsed.
        if (w <= 0 || h <= 0) (w, h) = (16, 9);
        var rect = PlayerScreen.Rect;
        var height = rect.SizeDelta.Y;
        // Compares the scale that fits the width 887 with the one that fits the current height. At
        // height 585, a 1920 x 1080 clip gives 0.46 against 0.54, so the width limits it: 887 x
        // 499 in portrait and 1555 x 875 in landscape. A 1080 x 1920 clip gives 0.82 against 0.30,
        // so the height limits it: about 329 wide in portrait and 499 x 887 in landscape.
        if (887f / w < height / h)
        {
            rect.SizeDelta = new Vector2(887, 887f * h / w);
            portwidth = 887;
            landswidth = 1555;
            landsheight = 1555f * h / w;
        }
        else
        {
            rect.SizeDelta = new Vector2(height * w / h, 550);
            portwidth = height * w / h;
            landsheight = 887;
            landswidth = 887f * w / h;
        }
        // A picture that is already turned takes the landscape size at once.
        if (rect.Rotation != 0) rect.SizeDelta = new Vector2(landswidth, landsheight);
    }

    private void OnClipError(IClipPlayer vp, string message)
    {
        if (!ReferenceEquals(vp, videoPlayer)) return;
        AppServices.Current?.Log.Write("help video could not be played: " + message);
        ShowError();
    }

    private void ShowError()
    {
        // PlayTask would otherwise wait on for a clip that may never become prepared.
        if (_playTask != null) { StopCoroutine(_playTask); _playTask = null; }
        VideoIsPlaying = false;
        VideoLoadingFlag = VideoLoadingInitially = false;
        LoadingIcon?.SetActive(false);
        ErrorMessage?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        var vp = videoPlayer;
        if (vp == null) return;
        // The clip player stops with its panel.
        var shown = UserGuideVideoPlayerPanel is { ActiveInHierarchy: true };
        if (vp.Enabled != shown) vp.Enabled = shown;

        if (VideoIsPlaying)
        {
            // The icon goes only when the player itself reports that it is playing, which can be
            // later than the call to Play.
            if (VideoLoadingFlag && VideoLoadingInitially && vp.IsPlaying)
            {
                VideoLoadingFlag = VideoLoadingInitially = false;
                LoadingIcon?.SetActive(false);
            }
            if (VideoSlider != null) VideoSlider.Value = vp.Frame;
            SetTimeText(0, vp.Time);
            // The player may hand out another texture after Play, so the picture follows it.
            if (PlayerScreen != null && !ReferenceEquals(PlayerScreen.Texture, vp.Texture) && vp.Texture != null)
                PlayerScreen.Texture = vp.Texture;
        }
        else if (IsSliderInteracted)
        {
            // Notes the frame before each seek. Once a seek to 300 has taken effect, the next pass
            // notes 300, and ResumeTask later waits for the clip to move on from there.
            TempFrameBeforeSkip = (int)vp.Frame;
            var target = (long)Math.Round(VideoSlider?.Value ?? 0);
            if (target != vp.Frame) vp.Frame = target;
        }
        else if (SetSliderValues)
        {
            VideoIsPlaying = IsSliderInteracted = SetSliderValues = false;
            routine = StartCoroutine(ResumeTask());
        }
    }

    private IEnumerator ResumeTask()
    {
        yield return new WaitForSeconds(0.1f);
        var vp = videoPlayer;
        if (vp == null) yield break;
        // Played even if the viewer had paused, because the wait below ends only when the frame
        // changes; the pause is restored afterwards.
        vp.Play();
        while (vp.Frame == TempFrameBeforeSkip) yield return null;
        PlayPauseButton?.SetActive(true);
        LoadingIcon?.SetActive(false);
        if (IsVideoPause) vp.Pause();
        // Set even when the clip is paused again, so that Update goes back to following the clip's
        // frame.
        VideoIsPlaying = true;
    }

    public void SliderInteractionStatred()
    {
        // A finished clip has been stopped, so it is prepared anew and started at the frame under
        // the handle.
        if (IsVideoCompleted)
        {
            Draggedvalue = VideoSlider?.Value ?? 0;
            PlayVideoAgainByslider = true;
            Playvideo(CurrentVideoName);
            return;
        }
        VideoIsPlaying = SetSliderValues = false;
        IsSliderInteracted = true;
        videoPlayer?.Pause();
        PlayPauseButton?.SetActive(false);
        LoadingIcon?.SetActive(true);
        // A resume still under way from the last release would start the clip in the middle of
        // this drag.
        if (routine != null) StopCoroutine(routine);
    }

    public void SliderInteractionEnded()
    {
        // Only flags change here; the next Update sees them and starts ResumeTask.
        VideoIsPlaying = IsSliderInteracted = false;
        SetSliderValues = true;
    }

    public void PlayPauseVideo()
    {
        var vp = videoPlayer;
        if (vp == null) return;
        // Asks the player rather than VideoIsPlaying, which is also false during a drag.
        if (vp.IsPlaying)
        {
            VideoIsPlaying = false;
            // Remembered so that a seek made during a pause ends paused.
            IsVideoPause = true;
            SetPlayPauseIcon(PlayPauseIcon(0));
            vp.Pause();
        }
        else
        {
            VideoIsPlaying = true;
            IsVideoPause = false;
            SetPlayPauseIcon(PlayPauseIcon(1));
            vp.Play();
        }
    }

    public void EndReached(IClipPlayer vp)
    {
        DummyChild()?.SetActive(false);
        // Cleared before Stop, so that Update does not copy the stopped clip's frame to the
        // slider.
        VideoIsPlaying = false;
        vp.Stop();
        vp.LoopPointReached -= EndReached;
        // From now on a press on the slider restarts the clip instead of seeking in it.
        IsVideoCompleted = true;
        if (ReplayIcon != null) SetPlayPauseIcon(ReplayIcon);
        if (PlayPauseButton?.GetComponent<Button>() is { } button)
        {
            // The button replays until PlayTask binds it to PlayPauseVideo again.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ReplayVideo);
        }
    }

    public void ReplayVideo() => Playvideo(CurrentVideoName);

    private void SetPlayPauseIcon(Sprite sprite)
    {
        if (PlayPauseButton?.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    private void SetTimeText(int child, double seconds)
    {
        if (TimeBar is not { } bar || bar.ChildCount <= child) return;
        if (bar.GetChild(child).GetComponent<Text>() is { } text) text.Content = FormatTime(seconds);
    }

    /// <summary>Hours, minutes and seconds of two digits each.</summary>
    public static string FormatTime(double seconds)
    {
        // Values that are no time count as 0, and fractions are cut off: 3725.9 gives "01:02:05".
        // From 100 hours on, the first part grows to three digits.
        if (double.IsNaN(seconds) || double.IsInfinity(seconds) || seconds < 0) seconds = 0;
        var whole = (long)Math.Floor(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", whole / 3600, whole / 60 % 60, whole % 60);
    }

    // ---- controls ----

    public void ShowControls()
    {
        IsControlsEnabled = true;
        // The loading icon is passed over, since its visibility follows the loading state and not
        // the controls.
        if (Screen is { } s)
            foreach (var child in s.Children)
                if (child.Name != LoadingIconName) child.SetActive(true);
        Invoke(nameof(HideControls), ControlsShownSeconds);
    }

    public void HideControls()
    {
        IsControlsEnabled = false;
        if (Screen is not { } s) return;
        foreach (var child in s.Children)
            child.SetActive(child.Name == LoadingIconName && VideoLoadingFlag);
    }

    public void HideShowControls()
    {
        try
        {
            if (IsControlsEnabled) HideControls();
            else ShowControls();
        }
        catch (Exception e)
        {
            AppServices.Current?.Log.Write("error " + e.Message);
        }
    }

    // ---- layouts ----

    public void ZoomIn()
    {
        SetZoom(1, ZoomOut);
        LandscapeLeft();
    }

    public void ZoomOut()
    {
        SetZoom(0, ZoomIn);
        Portrait();
    }

    /// <summary>
    /// The icon and the tap belong together: both stand for what the next tap will do.
    /// </summary>
    private void SetZoom(int icon, Action tap)
    {
        if (ZoomButton is not { } zoom) return;
        if (zoom.GetComponent<Image>() is { } image) image.Sprite = ZoomIcon(icon);
        if (zoom.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(tap);
        }
    }

    public void Portrait()
    {
        orientation = 1;
        // The height is fixed at 585 whatever the clip. Before any clip has been measured
        // portwidth is 0, and the companion panel falls back to a width of 887.
        Place(new Vector2(portwidth, 585), new Vector2(0, -870), 0,
            new Vector2(portwidth == 0 ? 887 : portwidth, 585), new Vector2(500, 40));
        SetZoom(0, ZoomIn);
    }

    public void LandscapeLeft()
    {
        orientation = 2;
        PlaceLandscape(-90);
    }

    public void LandscapeRight()
    {
        orientation = 3;
        PlaceLandscape(90);
    }

    private void PlaceLandscape(float degrees)
    {
        var size = new Vector2(landswidth, landsheight);
        // The size is given before turning, so the width runs along the screen's height once
        // rotated. A width of 1555 leaves the slider 1155.
        Place(size, new Vector2(0, -960), degrees, size, new Vector2(landswidth - 400, 40));
        // Set here too because GetRotation and CheckRotation arrive without passing through
        // ZoomIn.
        SetZoom(1, ZoomOut);
    }

    private void Place(Vector2 size, Vector2 position, float rotation, Vector2 companionSize, Vector2 sliderSize)
    {
        if (PlayerScreen != null) Arrange(PlayerScreen.Rect, size, position, rotation);
        // The companion panel shares the picture's position and rotation, so the two stay aligned
        // in each layout.
        if (DummyPanel != null) Arrange(DummyPanel.Rect, companionSize, position, rotation);
        if (VideoSlider != null) VideoSlider.Rect.SizeDelta = sliderSize;
    }

    private static void Arrange(RectTransform rect, Vector2 size, Vector2 position, float rotation)
    {
        // With both anchors on one point, SizeDelta is the actual size and the position is an
        // offset from that point.
        rect.AnchorMin = rect.AnchorMax = LayoutAnchor;
        rect.Pivot = LayoutPivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        rect.Rotation = rotation;
    }

    public void CheckRotation()
    {
        switch (orientation)
        {
            case 1: Portrait(); break;
            case 2: LandscapeLeft(); break;
            case 3: LandscapeRight(); break;
        }
    }

    public void GetRotation()
    {
        try
        {
            if (HeldLandscape()) LandscapeLeft();
            else Portrait();
        }
        catch (Exception e)
        {
            AppServices.Current?.Log.Write("error " + e.Message);
        }
    }

    /// <summary>A desktop window has no landscape right: a wide window counts as landscape left.</summary>
    private bool HeldLandscape()
    {
        // An assigned delegate takes precedence over the window's shape. Without a canvas the size
        // is zero, which counts as portrait.
        if (IsHeldLandscape != null) return IsHeldLandscape();
        var size = EngineCore.Current?.RootCanvas.CanvasSize ?? Vector2.Zero;
        return size.X > size.Y;
    }

    public void disablevideopanel()
    {
        // The next clip opens in portrait, since PlayTask applies this value.
        orientation = 1;
        // A clip still being prepared must not open the picture and start playing after the panel
        // is closed.
        if (_playTask != null) { StopCoroutine(_playTask); _playTask = null; }
        UserGuideVideoPlayerPanel?.SetActive(false);
        DummyChild()?.SetActive(false);
        // Keeps the last picture of this clip from showing when the panel is opened again.
        if (PlayerScreen != null) PlayerScreen.Texture = DefaultPlayerScreen;
    }

    private SceneObject? DummyChild() => DummyPanel is { ChildCount: > 0 } d ? d.GetChild(0) : null;
}

/// <summary>Forwards a slider's press and release to the help-video player, moving the handle as the slider does.</summary>
/// <remarks>List it before the slider on the slider's object: the first handler on an object takes the pointer.</remarks>
public sealed class HelpSliderEvents : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Slider? Slider => SceneObject.GetComponent<Slider>();
    private static UserGuideVideoPlayer? Player => UserGuideVideoPlayer.Instance;

    public void OnPointerDown(PointerEventData e)
    {
        // The slider goes first, so that its value is already at the pressed point when the player
        // reads it for a restart.
        Slider?.OnPointerDown(e);
        Player?.SliderInteractionStatred();
    }

    /// <summary>
    /// The player needs no call here: Update reads the slider's value while IsSliderInteracted is
    /// set.
    /// </summary>
    public void OnDrag(PointerEventData e) => Slider?.OnDrag(e);

    public void OnPointerUp(PointerEventData e)
    {
        // The slider takes its final position before the player is told that the drag is over.
        Slider?.OnPointerUp(e);
        Player?.SliderInteractionEnded();
    }
}
