using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// The controls laid over a playing course: play and pause, jumps, the timeline, volume and the fading of
/// the controls. On a first viewing a seek past the furthest point reached is refused.
/// </summary>
public sealed class MediaPlayerUI : Behaviour
{
    /// <summary>The first-viewing rule is on for the open course.</summary>
    public static bool firstWatchAttempt;

    /// <summary>The furthest position accepted so far, in seconds.</summary>
    public static double SliderDragBeginTime;

    /// <summary>The timeline is touched or dragged; it does not follow playback meanwhile.</summary>
    public static bool _isHoveringOverTimeline;

    /// <summary>The furthest position played in this opening; the jump keys may go up to it.</summary>
    public static double FurthestWatched;

    /// <summary>Timeline positions are floats: an end this close to the mark is the mark.</summary>
    private const double MarkTolerance = 1e-3;

    internal static void ResetStatics()
    {
        firstWatchAttempt = false;
        SliderDragBeginTime = 0;
        FurthestWatched = 0;
        _isHoveringOverTimeline = false;
    }

    public float _keyVolumeDelta = 0.05f;
    public float _jumpDeltaTime = 5;
    public bool _autoHide = true;
    public float _userInactiveDuration = 1.5f;
    public bool _useAudioFading = true;
    public bool _enableKeyboardControls = true;
    public Key KeyVolumeUp = Key.Up, KeyVolumeDown = Key.Down, KeyTogglePlayPause = Key.Space,
        KeyToggleMute = Key.None, KeyJumpForward = Key.Right, KeyJumpBack = Key.Left;

    [SceneRef] public Slider? _sliderTime;
    [SceneRef] public CanvasGroup? _controlsGroup;
    [SceneRef] public Text? _textTimeDuration;
    [SceneRef] public Text? _textMediaName;
    [SceneRef] public Image? _playPauseIcon;
    // the desktop's own mixer sets the volume; the course player shows no volume slider
    [SceneRef(Optional = true)] public Slider? _sliderVolume;

    /// <summary>Picture of the play/pause button: [0] play, [1] pause.</summary>
    [NonSerialized] public Sprite?[] PlayPauseSprites = new Sprite?[2];

    private bool _wasPlayingBeforeTimelineDrag;
    private float _controlsFade = 1;
    private float _audioVolume = 1;
    private float _audioFade = 1;
    private bool _isAudioFadingUpToPlay = true;
    private float _audioFadeTime = 0.25f;
    private float _inactiveTime;
    private Vector2 _lastMouse;

    /// <summary>What the last feedback icon was (tests and the overlay read it).</summary>
    public string LastFeedback { get; private set; } = "";

    private static IStreamPlayer? Player => AppServices.Current?.StreamPlayer;

    protected override void Start()
    {
        if (PlayPauseSprites[0] == null) PlayPauseSprites = [PlayerIcons.Get("play"), PlayerIcons.Get("pause")];
        if (Player is { } p) _audioVolume = p.Volume;
        if (_sliderVolume != null) _sliderVolume.Value = _audioVolume;
    }

    // ---------------- timeline and the first-viewing rule ----------------

    public void OnTimeSliderBeginDrag() => OnTimeSliderBeginGesture(null);

    /// <summary>Pointer down; <paramref name="moveHandle"/> puts the handle under the finger once the rule
    /// has said whether it may follow.</summary>
    public void OnTimeSliderBeginGesture(Action? moveHandle)
    {
        if (Player is not { } player) return;
        if (firstWatchAttempt)
        {
            var t = player.CurrentTime;
            if (t - 1 > SliderDragBeginTime)
            {
                SliderDragBeginTime = t;
                if (_sliderTime != null) _sliderTime.Interactable = false;
            }
            else if (_sliderTime != null) _sliderTime.Interactable = true;
        }
        _wasPlayingBeforeTimelineDrag = player.IsPlaying;
        if (_wasPlayingBeforeTimelineDrag) player.Pause();
        moveHandle?.Invoke();
        OnTimeSliderDrag();
    }

    public void OnTimeSliderDrag()
    {
        if (Player is not { } player || _sliderTime == null) return;
        var range = player.TimelineRange;
        player.SeekToTime(range.Start + range.Duration * _sliderTime.Value);
        _isHoveringOverTimeline = true;
    }

    public void OnTimeSliderEndDrag()
    {
        if (Player is not { } player) return;
        var refused = firstWatchAttempt && player.CurrentTime > SliderDragBeginTime + MarkTolerance;
        if (refused) RefuseSeek(player);
        if (_wasPlayingBeforeTimelineDrag)
        {
            _wasPlayingBeforeTimelineDrag = false;
            // The skip popup keeps the stream paused until its Continue.
            if (refused && playvideo.Instance is { IsSkipPopupOpen: true } pv) pv.ResumeStreamAfterSkip = true;
            else player.Play();
        }
    }

    private static void RefuseSeek(IStreamPlayer player)
    {
        AppServices.Current?.Log.Debug("Invalid drag time");
        MediaPlayerStatusHandler.Instance?.HandleInvalidSeek();
        player.SeekToTime(SliderDragBeginTime);
    }

    public void OnTimelineBeginHover()
    {
        _isHoveringOverTimeline = true;
        if (_sliderTime != null) _sliderTime.Rect.LocalScale = new Vector2(1, 2.5f);
    }

    public void OnTimelineEndHover()
    {
        _isHoveringOverTimeline = false;
        if (_sliderTime != null) _sliderTime.Rect.LocalScale = Vector2.One;
    }

    // ---------------- buttons and keys ----------------

    /// <summary>Jumps by the buttons and keys. On a first viewing a jump ahead may reach the furthest point
    /// watched and no further, as on the timeline.</summary>
    public void SeekRelative(float delta)
    {
        if (Player is not { } player) return;
        var range = player.TimelineRange;
        var target = Math.Clamp(player.CurrentTime + delta, range.Start, range.Start + range.Duration);
        if (firstWatchAttempt && delta > 0)
        {
            var limit = Math.Max(Math.Max(SliderDragBeginTime, FurthestWatched), player.CurrentTime);
            if (target > limit + MarkTolerance)
            {
                AppServices.Current?.Log.Debug("Invalid drag time");
                MediaPlayerStatusHandler.Instance?.HandleInvalidSeek();
                return;
            }
        }
        player.SeekToTime(target);
        LastFeedback = delta > 0 ? "SeekForward" : "SeekBack";
    }

    public void JumpForward() => SeekRelative(_jumpDeltaTime);
    public void JumpBack() => SeekRelative(-_jumpDeltaTime);

    public void TogglePlayPause()
    {
        if (Player is not { } player) return;
        if (_useAudioFading && player.HasMetadata)
        {
            if (player.IsPlaying)
            {
                LastFeedback = "Pause";
                _isAudioFadingUpToPlay = false;
            }
            else
            {
                _isAudioFadingUpToPlay = true;
                player.Play();
                LastFeedback = "Play";
            }
            _audioFadeTime = 0;
        }
        else if (player.IsPlaying)
        {
            player.Pause();
            LastFeedback = "Pause";
        }
        else
        {
            player.Play();
            LastFeedback = "Play";
        }
    }

    public void ChangeAudioVolume(float delta)
    {
        _audioVolume = Math.Clamp(_audioVolume + delta, 0, 1);
        if (_sliderVolume != null) _sliderVolume.Value = _audioVolume;
        ApplyVolume();
        LastFeedback = delta > 0 ? "VolumeUp" : "VolumeDown";
    }

    public void OnVolumeSliderDrag()
    {
        if (_sliderVolume == null) return;
        _audioVolume = _sliderVolume.Value;
        ApplyVolume();
    }

    public void ToggleMute()
    {
        if (Player is not { } player) return;
        player.IsMuted = !player.IsMuted;
        LastFeedback = player.IsMuted ? "Mute" : "VolumeUp";
    }

    public void ToggleSubtitles()
    {
        if (Player is not { } player || player.TextTrackCount == 0) return;
        player.SelectTextTrack(player.ActiveTextTrack >= 0 ? -1 : 0);
    }

    /// <summary>A tap on the picture: toggles play only while the controls are clearly visible.</summary>
    public void OnVideoPointerUp()
    {
        if (_controlsGroup is { } group && group.SceneObject.ActiveSelf && group.Alpha >= 0.5f) TogglePlayPause();
    }

    private void ApplyVolume()
    {
        if (Player is { } player) player.Volume = _audioFade * _audioVolume;
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        if (Player is not { } player) return;
        var dt = Time.DeltaTime;
        if (player.IsPlaying && !player.IsSeeking) FurthestWatched = Math.Max(FurthestWatched, player.CurrentTime);
        UpdateAudioFading(player, dt);
        // A SCORM or PDF course shows its launch card: nothing plays, so no controls come up and no key acts.
        if (playvideo.Instance is { scorm: true } or { pdf: true })
        {
            if (_controlsGroup is { SceneObject.ActiveSelf: true } group) group.SceneObject.SetActive(false);
            return;
        }
        UpdateControlsVisibility(Time.UnscaledDeltaTime);
        // The keys act on the course page only, not while another screen takes the keyboard.
        if (_enableKeyboardControls && VideoAppStartScript.Instance?.IsCoursePageOpen == true) HandleKeys();

        var range = player.TimelineRange;
        if (_textTimeDuration != null)
            _textTimeDuration.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}",
                TimeText(player.CurrentTime - range.Start), TimeText(range.Duration));
        if (!_isHoveringOverTimeline && _sliderTime != null)
            _sliderTime.Value = range.Duration > 0 && !double.IsInfinity(range.Duration)
                ? (float)Math.Clamp((player.CurrentTime - range.Start) / range.Duration, 0, 1)
                : 0;
        ShowUnreachedPart(player, range);
        if (_textMediaName != null)
            _textMediaName.Content = player.VideoWidth >= 1 ? ResolutionName(player.VideoHeight) : "";
        if (_playPauseIcon != null && PlayPauseSprites.Length > 1)
            _playPauseIcon.Sprite = PlayPauseSprites[player.IsPlaying ? 1 : 0];
    }

    /// <summary>The seek bar's first-viewing layer covers the timeline from the furthest point reached to the end.</summary>
    private static void ShowUnreachedPart(IStreamPlayer player, TimeRange range)
    {
        if (playvideo.Instance?.sliderLayer is not { ActiveSelf: true } layer) return;
        var reached = range.Duration > 0 && !double.IsInfinity(range.Duration)
            ? Math.Clamp((Math.Max(SliderDragBeginTime, FurthestWatched) - range.Start) / range.Duration, 0, 1)
            : 0;
        layer.Rect.AnchorMin = new Vector2((float)reached, 0);
    }

    private void UpdateAudioFading(IStreamPlayer player, float dt)
    {
        if (!_useAudioFading) return;
        if (_audioFadeTime < 0.25f)
        {
            _audioFadeTime = Math.Min(0.25f, _audioFadeTime + dt);
            if (_audioFadeTime >= 0.25f && !_isAudioFadingUpToPlay) player.Pause();
        }
        if (!player.IsPlaying) return;
        var f = Math.Clamp(_audioFadeTime * 4, 0, 1);
        _audioFade = _isAudioFadingUpToPlay ? f : 1 - f;
        ApplyVolume();
    }

    private void UpdateControlsVisibility(float dt)
    {
        if (_controlsGroup == null) return;
        var pointer = InputState.PointerPosition;
        var input = pointer != _lastMouse || InputState.GetPointer();
        _lastMouse = pointer;
        var cannotHide = !_autoHide;
        if (input || cannotHide)
        {
            _inactiveTime = 0;
            FadeUp(dt);
        }
        else
        {
            _inactiveTime += dt;
            if (_inactiveTime >= _userInactiveDuration) FadeDown(dt);
            else FadeUp(dt);
        }
    }

    private void FadeUp(float dt)
    {
        var obj = _controlsGroup!.SceneObject;
        if (!obj.ActiveSelf) obj.SetActive(true);
        _controlsFade = Math.Min(1, _controlsFade + 8 * dt);
        _controlsGroup.Alpha = MathF.Pow(_controlsFade, 5);
    }

    private void FadeDown(float dt)
    {
        var obj = _controlsGroup!.SceneObject;
        if (!obj.ActiveSelf) return;
        _controlsFade = Math.Max(0, _controlsFade - 3 * dt);
        _controlsGroup.Alpha = MathF.Pow(_controlsFade, 5);
        if (_controlsGroup.Alpha <= 0) obj.SetActive(false);
    }

    private void HandleKeys()
    {
        if (InputState.GetKeyDown(KeyTogglePlayPause)) TogglePlayPause();
        if (InputState.GetKeyDown(KeyJumpForward)) JumpForward();
        if (InputState.GetKeyDown(KeyJumpBack)) JumpBack();
        if (KeyToggleMute != Key.None && InputState.GetKeyDown(KeyToggleMute)) ToggleMute();
        if (InputState.GetKeyDown(Key.F11)) playvideo.Instance?.ToggleFullScreen();
        if (InputState.GetKeyDown(KeyVolumeUp)) ChangeAudioVolume(_keyVolumeDelta);
        if (InputState.GetKeyDown(KeyVolumeDown)) ChangeAudioVolume(-_keyVolumeDelta);
    }

    public static string TimeText(double seconds)
    {
        if (double.IsInfinity(seconds) || double.IsNaN(seconds) || seconds < 0) seconds = 0;
        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
    }

    public static string ResolutionName(int height) => height >= 1080 ? "1080p" : height >= 720 ? "720p" : height >= 480 ? "480p" : height + "p";
}

/// <summary>Forwards the timeline's pointer events to the controls view.</summary>
/// <remarks>List it before the slider on the timeline's object: it takes the pointer and moves the handle
/// itself only while the slider is interactive.</remarks>
public sealed class TimelineEvents : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public MediaPlayerUI? Controls;

    private MediaPlayerUI? View => Controls ?? SceneObject.GetComponentInParent<MediaPlayerUI>();

    public void OnPointerDown(PointerEventData e)
    {
        var view = View;
        view?.OnTimeSliderBeginGesture(() => Follow(e));
    }

    public void OnDrag(PointerEventData e)
    {
        Follow(e);
        View?.OnTimeSliderDrag();
    }

    public void OnPointerUp(PointerEventData e) => View?.OnTimeSliderEndDrag();

    private void Follow(PointerEventData e)
    {
        if (SceneObject.GetComponent<Slider>() is not { } slider || !slider.Interactable) return;
        var r = slider.Rect.CanvasRect;
        if (r.Width <= 0) return;
        slider.Value = Math.Clamp((e.CanvasPosition.X - r.X) / r.Width, 0, 1);
    }
}
