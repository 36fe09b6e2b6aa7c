using Brelmont.Engine.Runtime;
using System.Collections;
using System.Globalization;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// The course player controller: opens the current course by its type and closes each viewing, writing the
/// outcome into the course store and reporting it to the server.
/// </summary>
public sealed partial class playvideo : Behaviour
{
    private static playvideo? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static playvideo? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetInstance()
    {
        Instance = null;
        VideoLastFrame = VideoStartTime = VideoEndTime = VideoWatchTime = "";
        is_endpoint = false;
    }

    // Peers, copied at start.
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public GameData? _gd;

    [SceneRef] public SceneObject? videoLockImg;
    // the player's top bar shows the back button and the course name in every mode (_MediaPlayerVideoName)
    [SceneRef(Optional = true)] public SceneObject? fullScreenBackButton;
    [SceneRef] public SceneObject? _MediaPlayerUI;
    [SceneRef] public SceneObject? _MediaPlayerPortraitBG;
    [SceneRef] public SceneObject? _MediaPlayerLandscapeBG;
    [SceneRef] public SceneObject? sliderLayer;
    [SceneRef] public Slider? slider;
    [SceneRef] public Text? totaltime;
    [SceneRef] public Text? videplaytime;
    [SceneRef] public Text? nameOnUniwebView;
    [SceneRef] public Image? playpauseButton;

    /// <summary>[0] shown while paused or stopped, [1] while playing.</summary>
    public List<Sprite?> playpauseSprite = new();

    /// <summary>[0] the enlarge icon of a portrait layout, [1] the reduce icon of a landscape one.</summary>
    public List<Sprite?> ZoomInOut = new();

    // Per-viewing state.
    public string VideoStatus = "";
    public string CurrentSubtitlesLanguage = "";
    public bool IsSubtitlesOn;
    public bool IsEndReached;
    public bool scorm;
    public bool pdf;
    public bool fullscreen;
    public bool landscapemode;
    public float stpwVideoTime;
    public string buttonUrl = "";
    public ClipPlayerState videoPlayer = new();
    [NonSerialized] public ClockStopwatch? stpwVideo;

    /// <summary>0 is shown while the clip is paused, 1 while it plays.</summary>
    public int playpauseSpriteIndex;

    // Shared by the viewing and its report.
    public static string VideoLastFrame = "";
    public static string VideoStartTime = "";
    public static string VideoEndTime = "";
    public static string VideoWatchTime = "";
    public static bool is_endpoint;

    /// <summary>The time the end and leave reports carry; the app clock's "now" in tests.</summary>
    [NonSerialized] public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        stpwVideo = new ClockStopwatch(Services.Clock);
        // Shown while paused or stopped, and while playing.
        if (playpauseSprite.Count == 0) playpauseSprite = [PlayerIcons.Get("play"), PlayerIcons.Get("pause")];
        FollowWindowTurns();
    }

    protected override void Start()
    {
        _vd ??= Videodata.Instance;
        _VSc ??= VideoAppStartScript.Instance;
        _gd ??= GameData.Instance;
    }

    protected override void OnDestroy()
    {
        StopFollowingWindowTurns();
        AppServices.Current?.StreamPlayer?.RemoveEventHandler(OnStreamEvent);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private Videodata Vd => _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
    private VideoAppStartScript VSc => _VSc ?? VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");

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

    /// <summary>The id of the open course: the search result's while a search opening is current.</summary>
    public string CurrentCourseId() => Videodata.searchVideoFlag ? Vd.searchCurrentVideoId : VSc.CurrentVideoId;

    /// <summary>Opens the current course: launch buttons for SCORM and PDF, the stream player for a video.</summary>
    public IEnumerator callMe(string awsVideoUrl)
    {
        OpenCurrentCourse(awsVideoUrl);
        yield return null;
    }

    internal void OpenCurrentCourse(string awsVideoUrl)
    {
        CourseOpened = true;
        var player = Services.StreamPlayer;
        player?.ForceRelease();
        MediaPlayerStatusHandler.Instance?.ClearPicture();
        (_VSc ?? VideoAppStartScript.Instance)?.BeginCourseOpening();
        _gd?.CheckInternetConnectionForEveryEvent("callMe");

        IsEndReached = false;
        BeginViewing();
        IsSubtitlesOn = false;
        CurrentSubtitlesLanguage = "";
        stpwVideo?.Reset();
        var subtitles = SubtitlesManager.Instance;
        if (subtitles != null) subtitles.SubtilesCurrentVideoID = "";

        var vd = Vd;
        var i = vd.IndexOfCourse(CurrentCourseId());
        var id = vd.videoid_List[i];
        if (subtitles != null) subtitles.SubtilesCurrentVideoID = id;
        if (ScormPlayerScript.Instance is { } scormPlayer) scormPlayer.ScormID = id;
        VSc.PdfID = id;
        VSc.PdfCategory = vd.videoCategory_List[i];

        switch (vd.videotype_List[i])
        {
            case "2":
                scorm = true;
                pdf = false;
                if (ScormPlayerScript.Instance is { } sp) sp.ScormUrl = awsVideoUrl;
                player?.CloseMedia();
                _MediaPlayerUI?.SetActive(false);
                ShowLaunchArea(scormCourse: true);
                BindLaunchButtons(scormCourse: true);
                if (nameOnUniwebView != null) nameOnUniwebView.Content = vd.videoName_List[i];
                break;
            case "3":
                pdf = true;
                scorm = false;
                player?.CloseMedia();
                _MediaPlayerUI?.SetActive(false);
                ShowLaunchArea(scormCourse: false);
                BindLaunchButtons(scormCourse: false);
                if (nameOnUniwebView != null) nameOnUniwebView.Content = vd.videoName_List[i];
                break;
            default:
                subtitles?.SetSubtitlesSettings(i);
                scorm = pdf = false;
                if (startscript.Instance?.LoadingBar is { ActiveSelf: true }) Services.Log.Debug("active bar");
                player?.CloseMedia();
                _MediaPlayerUI?.SetActive(true);
                HideLaunchAreas();
                MediaPlayerStatusHandler.Instance?.PlayVideo();
                break;
        }
    }

    private void ShowLaunchArea(bool scormCourse)
    {
        if (_MediaPlayerPortraitBG is { ChildCount: >= 3 } bg)
        {
            bg.GetChild(0).SetActive(!scormCourse);
            bg.GetChild(1).SetActive(scormCourse);
            bg.GetChild(2).SetActive(true);
        }
        if (_MediaPlayerLandscapeBG == null) return;
        foreach (var variant in _MediaPlayerLandscapeBG.Children)
        {
            variant.Find("PDF")?.SetActive(!scormCourse);
            variant.Find("ScormPlay")?.SetActive(scormCourse);
        }
    }

    private void HideLaunchAreas()
    {
        if (_MediaPlayerPortraitBG != null)
            foreach (var child in _MediaPlayerPortraitBG.Children) child.SetActive(false);
        if (_MediaPlayerLandscapeBG != null)
            foreach (var child in _MediaPlayerLandscapeBG.Children) child.SetActive(false);
    }

    /// <summary>Each launch button carries one handler, for the course opened last.</summary>
    private void BindLaunchButtons(bool scormCourse)
    {
        Action open = scormCourse
            ? () => ScormPlayerScript.Instance?.EnableScormPlayerPanel()
            : () => VSc.EnablePDfCoursePlayer(VSc.PdfID);
        var buttons = new List<SceneObject?>();
        if (_MediaPlayerPortraitBG is { ChildCount: >= 2 } bg)
            buttons.Add(bg.GetChild(scormCourse ? 1 : 0) is { ChildCount: > 0 } area ? area.GetChild(0) : null);
        if (_MediaPlayerLandscapeBG != null)
            foreach (var variant in _MediaPlayerLandscapeBG.Children)
                buttons.Add(variant.Find(scormCourse ? "ScormPlay" : "PDF") is { ChildCount: > 0 } area ? area.GetChild(0) : null);
        foreach (var button in buttons)
        {
            if (button?.GetComponent<Button>() is not { } b) continue;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(open);
        }
    }

    /// <summary>Seconds of a clock text "h:m:s[.f]", or of a plain number.</summary>
    public float CalculateVideoCurrentTime(string videotime)
    {
        var parts = videotime.Split(':');
        if (parts.Length == 3)
        {
            try
            {
                var h = float.Parse(parts[0], CultureInfo.InvariantCulture);
                var m = float.Parse(parts[1], CultureInfo.InvariantCulture);
                var s = float.Parse(parts[2], CultureInfo.InvariantCulture);
                var total = h * 60 * 60 + m * 60 + s;
                return float.Parse(total.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            }
            catch (FormatException e)
            {
                Services.Log.Write("Vorel, PlyVideo script CalculateVideoCurrentTime function " + e.Message);
            }
        }
        return float.Parse(videotime, CultureInfo.InvariantCulture);
    }
}

/// <summary>The simple clip player's play state (the skip popup and connectivity check pause it).</summary>
public sealed class ClipPlayerState
{
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Pause() => isPlaying = false;
}
