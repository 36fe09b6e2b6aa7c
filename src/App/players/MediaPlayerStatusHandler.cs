using Brelmont.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// The stream player of one video course at a time: opens the chosen stream, resumes it at the stored
/// frame, follows stalls, notes the position on closing, hands the end to the course player controller and
/// keeps the spent-time stopwatch running exactly while the stream plays.
/// </summary>
public sealed class MediaPlayerStatusHandler : Behaviour
{
    private static MediaPlayerStatusHandler? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static MediaPlayerStatusHandler? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }
    public static bool isVideoEnd;
    public static bool isVideoPlaying;
    public static string lastWatchedFrame = "";

    internal static void ResetStatics()
    {
        Instance = null;
        isVideoEnd = isVideoPlaying = false;
        lastWatchedFrame = "";
    }

    [SceneRef] public Button? _buttonTimeForward;
    [SceneRef] public SceneObject? _timelineHover;
    [SceneRef] public SceneObject? ReplayBtn;
    [SceneRef] public SceneObject? _stallIndicator;
    [SceneRef] public SceneObject? _Controls;

    /// <summary>The picture the stream is drawn into.</summary>
    [SceneRef] public Image? _VideoGUI;

    public string currentVideoID = "";
    public bool stallPlayback;
    public bool onceChecked;
    public TimeSpan time;

    private AppServices Services => AppServices.Require();
    private IStreamPlayer? Player => Services.StreamPlayer;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Player?.RemoveEventHandler(HandleEvent);
        Instance = null;
    }

    /// <summary>Drops the last picture of an earlier stream.</summary>
    public void ClearPicture()
    {
        if (_VideoGUI != null) _VideoGUI.Texture = null;
    }

    /// <summary>Opens the current course's stream.</summary>
    public void PlayVideo()
    {
        Player?.CloseMedia();
        onceChecked = false;
        if (ReplayBtn is { ActiveSelf: true }) ReplayBtn.SetActive(false);
        RemoveVideoData();
        ClearPicture();
        currentVideoID = Videodata.searchVideoFlag ? Videodata.Instance!.searchCurrentVideoId : VideoAppStartScript.Instance!.CurrentVideoId;
        SetMediaPlayerUIForFirstAttempt();
        PlayNormalVideo();
    }

    /// <summary>Deletes the user's scratch folder of video data; a user name that is not one safe folder
    /// name deletes nothing.</summary>
    public void RemoveVideoData()
    {
        var user = GameData.Instance?.userName ?? "";
        if (!IsSafeFolderName(user)) return;
        var folder = Services.DataFolder;
        var path = "/UserInfo/" + user + "/VideoData";
        if (folder.DirectoryExists(path)) folder.DeleteDirectory(path);
    }

    internal static bool IsSafeFolderName(string name) =>
        name.Length > 0 && name != "." && name != ".." && SafeName.Segment(name) == name;

    private void SetMediaPlayerUIForFirstAttempt()
    {
        _timelineHover?.SetActive(false);
        var vd = Videodata.Instance!;
        var status = vd.VideoStatus_List[vd.IndexOfCourse(currentVideoID)];
        var completed = status is "6" or "7";
        MediaPlayerUI.firstWatchAttempt = !completed;
        playvideo.Instance?.sliderLayer?.SetActive(!completed);
        if (_buttonTimeForward != null) _buttonTimeForward.Interactable = completed;
    }

    private void PlayNormalVideo()
    {
        var player = Player;
        player?.CloseMedia();
        // Compacting, and the emptied parts of the heap handed back: the course's decoders are about to need the room.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        startscript.Instance?.DeactivateLoadingBar();
        var address = VideoAppStartScript.Instance!.SetVideoUrl(currentVideoID);
        if (player == null) return;
        LimitPictureToWindow(player);
        // Opened at the resume frame, so that the resume on the start event finds the stream already read from there.
        var vd = Videodata.Instance!;
        var accepted = player.OpenMedia(address, autoPlay: true, Math.Max(0, vd.VideoLastPlayedFrameList[vd.IndexOfCourse(currentVideoID)]));
        player.Looping = false;
        stallPlayback = true;
        player.AddEventHandler(HandleEvent);
        if (!accepted)
        {
            StreamFailed("the player refused the course video's address");
            return;
        }
        MediaPlayerUI.SliderDragBeginTime = 0;
        MediaPlayerUI.FurthestWatched = 0;
        _stallIndicator?.SetActive(true);
        isVideoEnd = false;
        playvideo.Instance?.stpwVideo?.Start();
        playvideo.VideoStartTime = DateTime.Now.ToString(CultureInfo.CurrentCulture);
    }

    private Vector2 _pictureLimitFor;

    /// <summary>The picture is drawn no larger than the window, full screen included; the window's longer
    /// side both ways keeps it sharp when the window turns. A new size counts from the stream's next format
    /// (its next opening or seek).</summary>
    private void LimitPictureToWindow(IStreamPlayer player)
    {
        if (Brelmont.Engine.Runtime.EngineCore.Current?.RootCanvas.WindowSize is not { X: >= 1, Y: >= 1 } window || window == _pictureLimitFor) return;
        _pictureLimitFor = window;
        var side = (int)Math.Max(window.X, window.Y);
        player.LimitPictureSize(side, side);
    }

    public void HandleEvent(IStreamPlayer player, MediaPlayerEventKind kind, int code)
    {
        switch (kind)
        {
            case MediaPlayerEventKind.Started:
                startscript.Instance?.DeactivateLoadingBar();
                if (ReplayBtn is { ActiveSelf: true }) ReplayBtn.SetActive(false);
                isVideoPlaying = true;
                stallPlayback = false;
                if (!onceChecked)
                {
                    var vd = Videodata.Instance!;
                    // A course never watched plays from its start: a seek there would make the stream fetch its first segments again.
                    var resumeAt = vd.VideoLastPlayedFrameList[vd.IndexOfCourse(currentVideoID)];
                    if (resumeAt > 0) player.SeekToFrame(resumeAt);
                    onceChecked = true;
                }
                _stallIndicator?.SetActive(false);
                break;
            case MediaPlayerEventKind.FirstFrameReady:
                startscript.Instance?.DeactivateLoadingBar();
                break;
            case MediaPlayerEventKind.FinishedPlaying:
                Services.Log.Debug("video finished");
                ReplayBtn?.SetActive(true);
                isVideoPlaying = false;
                isVideoEnd = true;
                lastWatchedFrame = player.CurrentFrame.ToString(CultureInfo.InvariantCulture);
                SetMediaPlayerUIForFirstAttempt();
                playvideo.Instance?.EndReached();
                break;
            case MediaPlayerEventKind.Closing:
                if (playvideo.Instance?.videplaytime is { } text) text.Content = playvideo.WholeSeconds(player.CurrentTime);
                lastWatchedFrame = player.CurrentFrame.ToString(CultureInfo.InvariantCulture);
                // The closed stream's picture goes with it; held here it would keep its pixels until the next course.
                ClearPicture();
                break;
            case MediaPlayerEventKind.FinishedSeeking:
                MediaPlayerUI._isHoveringOverTimeline = false;
                break;
            case MediaPlayerEventKind.Error:
                StreamFailed("the course video could not be played (code " + code.ToString(CultureInfo.InvariantCulture) + ")");
                break;
        }
    }

    /// <summary>A stream that cannot play stops waiting and tells the user, instead of spinning for ever.</summary>
    private void StreamFailed(string what)
    {
        Services.Log.Write("Vorel, error " + what);
        stallPlayback = false;
        isVideoPlaying = false;
        _stallIndicator?.SetActive(false);
        playvideo.Instance?.stpwVideo?.Stop();
        // Said once for the opening, and as the server's or the connection's failure when the probe finds one.
        VideoAppStartScript.Instance?.CourseVideoFailed(VideoAppStartScript.VideoFailedTitle, VideoAppStartScript.VideoFailedText);
    }

    protected override void Update()
    {
        var player = Player;
        if (player == null) return;
        LimitPictureToWindow(player);
        if (_VideoGUI != null && player.VideoTexture is { } texture && !ReferenceEquals(_VideoGUI.Texture, texture))
            _VideoGUI.Texture = texture;

        if (_stallIndicator != null) _stallIndicator.SetActive(player.IsPlaybackStalled || stallPlayback);
        playvideo.Instance?.NotePosition(player);
        if (!isVideoPlaying) return;

        var subtitles = SubtitlesManager.Instance;
        if (subtitles?.SubtitlesTextParent is { } parent)
        {
            var controls = _Controls is { ActiveInHierarchy: true };
            var y = controls ? (playvideo.Instance is { landscapemode: true } ? 180 : 150) : 80;
            parent.Rect.AnchoredPosition = new Vector2(0, y);
        }
        time = TimeSpan.FromSeconds(player.CurrentTime);
        if (subtitles != null)
        {
            if (!subtitles.IsccButtonClicked || subtitles.IsCCLanguagePanelEnabled) subtitles.SubtitlesTextParent?.SetActive(false);
            else subtitles.ShowSubtitles((float)time.TotalSeconds);
        }
        var stopwatch = playvideo.Instance?.stpwVideo;
        if (player.IsPaused) stopwatch?.Stop();
        else if (player.IsPlaying) stopwatch?.Start();
    }

    public void HandleInvalidSeek()
    {
        Services.Log.Debug("HandleinvalidSeek");
        if (MediaPlayerUI.firstWatchAttempt) playvideo.Instance?.ShowPopUponFF_SliderButton("FFButton");
    }

    public void ReplayVideo()
    {
        // A replay is a viewing of its own: leaving it stops and reports it.
        isVideoEnd = false;
        playvideo.Instance?.ReplayStarted();
        Player?.SeekToTime(0);
        Player?.Play();
    }
}
