/*
 * Runs the popup that plays a QHSE notification's video. Opening it fills the texts and starts
 * playQHSE, a coroutine that waits until the clip player is prepared, stores the picture sizes and
 * starts the clip; StopQHSEVideo undoes that state on closing and at the clip's end.
 * QhseVideoFrame is meant to run once per frame: it moves the slider along with the clip or, after
 * a drag, carries out the seek that the drag handlers left in shared flags. The full-screen
 * methods turn the frame with the sizes playQHSE stored, so those sizes count only once a clip has
 * been prepared.
 */
using System.Collections;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>
/// The QHSE video popup: message texts above a small clip player with play/pause, 10 s jumps, a seek
/// slider counted in frames, controls that hide after 3 s and a full-screen mode that turns the frame
/// inside the portrait screen. Online it streams the message's address; offline it plays a kept file.
/// </summary>
public partial class VideoAppStartScript
{
    public const float QhseControlsSeconds = 3f;
    public const double QhseJumpSeconds = 10;

    /// <summary>How long a slider seek may wait for the player to reach its frame before playing on.</summary>
    public const float QhseSeekPatience = 1f;

    public static readonly Color32 QhseFrameTint = new(190, 184, 184, 255);

    /// <summary>Child 1 is the card: 0 message title, 1 date, 2 scrolling description (text at child 0 of child 0).</summary>
    [SceneRef("QhseVideoNotificationPopUp")] private SceneObject? _qhseVideoNotificationPopUp;
    /// <summary>
    /// The getter passes the field through OnDemandLayouts.Need with the QhseFile layout, while the
    /// setter writes the field directly. The scene references below follow the same pattern, so
    /// read the property and not the field behind it.
    /// </summary>
    public SceneObject? QhseVideoNotificationPopUp { get => OnDemandLayouts.Need(ref _qhseVideoNotificationPopUp, AppScene.QhseFile); set => _qhseVideoNotificationPopUp = value; }

    /// <summary>The frame that is turned in full screen.</summary>
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage")] private SceneObject? _notificationrawImage;
    public SceneObject? NotificationrawImage { get => OnDemandLayouts.Need(ref _notificationrawImage, AppScene.QhseFile); set => _notificationrawImage = value; }

    /// <summary>The frame's picture: carries the video, the waiting cover ("Cover") and the overlay controls.</summary>
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage")] private Image? _qHSERawImage;
    public Image? QHSERawImage { get => OnDemandLayouts.Need(ref _qHSERawImage, AppScene.QhseFile); set => _qHSERawImage = value; }

    /// <summary>The video picture inside the frame; the plane shows the player's output on it.</summary>
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/NotificationRawImageVideo")] private SceneObject? _notificationRawImageVideo;
    public SceneObject? NotificationRawImageVideo { get => OnDemandLayouts.Need(ref _notificationRawImageVideo, AppScene.QhseFile); set => _notificationRawImageVideo = value; }
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/NotificationRawImageVideo")] private Image? _qhseVideoPlane;
    public Image? QhseVideoPlane { get => OnDemandLayouts.Need(ref _qhseVideoPlane, AppScene.QhseFile); set => _qhseVideoPlane = value; }

    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/Cover")] private SceneObject? _qhseWaitingCover;
    public SceneObject? QhseWaitingCover { get => OnDemandLayouts.Need(ref _qhseWaitingCover, AppScene.QhseFile); set => _qhseWaitingCover = value; }

    /// <summary>Names of the four overlay controls on the frame's picture.</summary>
    public static readonly string[] QhseOverlayControlNames = ["Backward", "QHSEPlayPause", "Forward", "BottomBar"];

    /// <summary>
    /// The lookup by name runs again on each enumeration. A name that is not found is skipped, and
    /// without a frame the sequence is empty, so callers need no null checks.
    /// </summary>
    public IEnumerable<SceneObject> QhseOverlayControls =>
        QHSERawImage is { } frame
            ? QhseOverlayControlNames.Select(n => frame.SceneObject.Find(n)).OfType<SceneObject>()
            : [];

    /// <summary>
    /// The slider hangs directly under the frame's picture and is not in QhseOverlayControlNames,
    /// so hiding the overlay controls leaves it as it is.
    /// </summary>
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/slider")] private Slider? _slider;
    public Slider? slider { get => OnDemandLayouts.Need(ref _slider, AppScene.QhseFile); set => _slider = value; }
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/QHSEPlayPause/Icon")] private Image? _qHSEPlayPause;
    public Image? QHSEPlayPause { get => OnDemandLayouts.Need(ref _qHSEPlayPause, AppScene.QhseFile); set => _qHSEPlayPause = value; }
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/BottomBar/NotificationfullScreenToogle")] private Image? _notificationfullScreenToogle;
    public Image? NotificationfullScreenToogle { get => OnDemandLayouts.Need(ref _notificationfullScreenToogle, AppScene.QhseFile); set => _notificationfullScreenToogle = value; }
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/NotiBackButton")] private SceneObject? _notiBackButton;
    public SceneObject? NotiBackButton { get => OnDemandLayouts.Need(ref _notiBackButton, AppScene.QhseFile); set => _notiBackButton = value; }
    [SceneRef("QhseVideoNotificationPopUp/NotificationrawImage/QHSERawImage/screenoriebtation")] private SceneObject? _screenoriebtation;
    public SceneObject? screenoriebtation { get => OnDemandLayouts.Need(ref _screenoriebtation, AppScene.QhseFile); set => _screenoriebtation = value; }

    /// <summary>The clip player of the popup; made from the app's services on first use.</summary>
    [NonSerialized] public IClipPlayer? QHSEVideoPlayer;

    public string NotificationvideoUrl = "";
    /// <summary>
    /// True from the moment a prepared clip starts until StopQHSEVideo, pauses included.
    /// playpauseQHSE reads it to choose between toggling the clip and opening one.
    /// </summary>
    public bool QHSEInProgress;
    /// <summary>
    /// Set as soon as playQHSE begins, before the clip is ready, and cleared by a stop, a failed
    /// opening or the end. QhseVideoFrame does nothing while it is false.
    /// </summary>
    public bool notificatiovideoprogress;
    public bool NotiisBeingDragged;
    /// <summary>
    /// Outlives NotiisBeingDragged: it stays true after the release until NotiEnableDrag has
    /// resumed the clip, and so keeps the slider from following the clip during the seek.
    /// </summary>
    public bool NotiIsdragged;
    /// <summary>
    /// Raised by a drag and lowered by the first frame step after the release, so one drag sets the
    /// player's frame once.
    /// </summary>
    public bool NotienableInvokeDragFlag;
    public bool NotiloadingFlag;
    public bool NotidragFlag;
    /// <summary>
    /// The seek target as a frame number, taken from the slider, whose maximum is the clip's frame
    /// count.
    /// </summary>
    public long Notidragvalue;
    /// <summary>
    /// The last side read by NotificationRotateLead: 2 for landscape left, 1 for landscape right, 0
    /// for either portrait reading.
    /// </summary>
    public int NotificationLeadRotateVal;
    /// <summary>
    /// Filled by playQHSE from the clip's width and height. They keep the last prepared clip's
    /// values after a stop.
    /// </summary>
    public float portwidth, portheight, landswidth, landsheight;

    public static bool Notificatiofullscreen;
    /// <summary>
    /// True in full screen. While it is set, the back button is shown and hidden together with the
    /// overlay controls.
    /// </summary>
    public static bool notificationbackbtnflag;

    /// <summary>The device's orientation for <see cref="NotificationRotateLead"/>; the window's shape on the desktop.</summary>
    [NonSerialized] public Func<DeviceOrientation>? ReadDeviceOrientation;

    /// <summary>
    /// The running playQHSE while it waits for the player; null again once the clip is ready or
    /// given up.
    /// </summary>
    private Coroutine? _qhseClipTask;
    private double _qhseSeekStarted;
    private bool _qhseEndAttached;
    /// <summary>
    /// True during the short wait in NotiEnableDrag, so that QhseVideoFrame does not start a second
    /// resume for the same seek.
    /// </summary>
    private bool _qhseResumePending;
    private string _qhseLastClip = "";

    /// <summary>
    /// Static flags outlive the script instance, so they have to be put back here or a new session
    /// would begin in the old one's full-screen state.
    /// </summary>
    internal static void ResetQhseStatics()
    {
        Notificatiofullscreen = false;
        notificationbackbtnflag = false;
        NotificationImagefullscreen = false;
    }

    /// <summary>
    /// Makes the player on first reading. A null result is not remembered, so the next reading asks
    /// the services again. Stopping and seeking read the QHSEVideoPlayer field instead, which keeps
    /// them from creating a player with nothing to act on.
    /// </summary>
    private IClipPlayer? QhsePlayer
    {
        get
        {
            if (QHSEVideoPlayer != null) return QHSEVideoPlayer;
            QHSEVideoPlayer = Services.ClipPlayers?.Invoke();
            return QHSEVideoPlayer;
        }
    }

    /// <summary>
    /// Index 0 is the play sign and 1 the pause sign. The sprite from playvideo's list wins; a
    /// missing playvideo, a list that is too short or an empty slot falls back to the built-in
    /// icon.
    /// </summary>
    private Sprite QhsePlayPauseIcon(int i) =>
        (_pv ?? playvideo.Instance) is { } pv && pv.playpauseSprite.Count > i && pv.playpauseSprite[i] is { } s
            ? s : PlayerIcons.Get(i == 0 ? "play" : "pause");

    /// <summary>
    /// Index 0 offers entering full screen and 1 leaving it, with the same fallback as the play and
    /// pause icons.
    /// </summary>
    private Sprite QhseZoomIcon(int i) =>
        (_pv ?? playvideo.Instance) is { } pv && pv.ZoomInOut.Count > i && pv.ZoomInOut[i] is { } s
            ? s : PlayerIcons.Get(i == 0 ? "fullscreen" : "shrink");

    private void SetQhsePlayIcon(int i)
    {
        if (QHSEPlayPause != null) QHSEPlayPause.Sprite = QhsePlayPauseIcon(i);
    }

    // ---- opening and closing ----

    public void EnableQHSEVideoPopup(string notificationId)
    {
        try
        {
            var item = HeldNotification(notificationId);
            NotificationvideoUrl = item.attachmentURL;
            // Opens the clip only while QHSEInProgress is false; otherwise the call would toggle
            // the running clip. HideQHSEVideoPopup clears that flag through StopQHSEVideo.
            playpauseQHSE(item.attachmentURL);
            // Null leaves the description's font size as the layout has it.
            ShowQhseVideoTexts(item, null);
            OfflineNotificationManager.Instance?.KeepForOffline(item);
            StartAnimationPanel(QhseVideoNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Title cut at 35 characters, date and description; the offline viewer sizes the description.</summary>
    internal void ShowQhseVideoTexts(NotificationItem item, float? descriptionSize)
    {
        var card = QhseVideoNotificationPopUp?.Find("Card");
        if (card == null) return;
        SetText(card.Child("Title"), QhseText.Cut(item.messageTitle, 35));
        SetText(card.Child("Date"), item.dateTime);
        if (QhseText.ScrolledText(card.Child("Description")) is { } description)
        {
            description.Content = item.description;
            if (descriptionSize is { } size) description.FontSize = size;
        }
    }

    public void HideQHSEVideoPopup()
    {
        try
        {
            StopQHSEVideo();
            // Puts the cover back so that the next opening starts covered; playQHSE takes it off
            // when the new clip is ready.
            QhseWaitingCover?.SetActive(true);
            StartAnimationPanel(QhseVideoNotificationPopUp, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- playing ----

    public void playpauseQHSE(string url)
    {
        try
        {
            var vp = QhsePlayer;
            if (QHSEInProgress && vp != null)
            {
                if (vp.IsPlaying)
                {
                    // The icon shows what the next press will do, so a paused clip gets the play
                    // sign.
                    SetQhsePlayIcon(0);
                    vp.Pause();
                }
                else
                {
                    SetQhsePlayIcon(1);
                    vp.Play();
                }
                return;
            }
            // Also reached while a clip is still opening, since QHSEInProgress is not yet set
            // then: a press at that point starts the opening again from the beginning.
            playQHSEVideo(url);
            SetQhsePlayIcon(1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Bound to the play/pause button: after the end it starts the last clip again, online or kept.</summary>
    public void playpauseQHSE() => playpauseQHSE(_qhseLastClip);

    public void playQHSEVideo(string url)
    {
        try
        {
            // An earlier opening is stopped first, or two coroutines would wait on the same player
            // and both go on to start it.
            if (_qhseClipTask != null) StopCoroutine(_qhseClipTask);
            _qhseLastClip = url;
            _qhseClipTask = StartCoroutine(playQHSE(url));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator playQHSE(string VideoUrl)
    {
        var vp = QhsePlayer;
        if (slider != null) slider.Value = 0;
        hideQHSEcontrols();
        notificatiovideoprogress = true;
        if (vp == null)
        {
            Services.LogError("no clip player for the QHSE video");
            yield break;
        }
        vp.PlayOnEnable = false;
        vp.Enabled = true;
        // Cleared before the handler is attached and Prepare is called, so that an earlier clip's
        // error does not end this wait.
        _qhseClipFailed = false;
        // The player is reused from clip to clip. Detaching before attaching leaves one
        // subscription, and detaching a handler that is not attached does nothing.
        vp.ErrorReceived -= OnQhseClipError;
        vp.ErrorReceived += OnQhseClipError;
        vp.Url = VideoUrl;
        vp.Prepare();

        // A clip that cannot be opened, or is not ready within the limit, ends the wait with a message.
        var deadline = Time.UnscaledTime + QhseClipPrepareLimitSeconds;
        // Readiness is tested before the limit, so a clip that is ready by the last look still
        // plays. With a start at 100 s, the wait is given up at the first frame whose time is past
        // 130 s.
        while (!vp.IsPrepared)
        {
            if (_qhseClipFailed || Time.UnscaledTime > deadline)
            {
                _qhseClipTask = null;
                QhseClipUnplayable(vp);
                yield break;
            }
            yield return null;
        }
        _qhseClipTask = null;

        // The frame count is read after the wait, once the player is prepared. With it as the
        // maximum, a slider value is a frame number, which the seeking code relies on.
        if (slider != null) slider.MaxValue = vp.FrameCount;
        vp.LoopPointReached -= QHSEEndReached;
        vp.LoopPointReached += QHSEEndReached;
        _qhseEndAttached = true;
        var sizes = QhseVideoSizes.For(vp.Width, vp.Height);
        if (QhseVideoPlane != null)
        {
            QhseVideoPlane.Texture = vp.Texture;
            // White replaces the black that StopQHSEVideo leaves on the plane.
            QhseVideoPlane.Color = new Color32(255, 255, 255, 255);
            QhseVideoPlane.Rect.SizeDelta = new Vector2(sizes.PlaneWidth, sizes.PlaneHeight);
        }
        // From here on the play/pause button toggles this clip instead of opening it again.
        QHSEInProgress = true;
        vp.Play();
        portwidth = sizes.PortWidth;
        portheight = sizes.PortHeight;
        landswidth = sizes.LandsWidth;
        landsheight = sizes.LandsHeight;

        QhseWaitingCover?.SetActive(false);
        showQHSEControls();
        // The popup may still be in full screen from the previous clip. Laying it out again
        // applies the new clip's sizes, so this has to come after the four size fields are set.
        if (screenoriebtation is { ActiveSelf: true }) NotificatiolandscapeRight();
    }

    /// <summary>How long a QHSE clip may take to open before the popup gives up on it.</summary>
    public const float QhseClipPrepareLimitSeconds = 30;

    /// <summary>What a video that cannot be played (a QHSE clip, a course stream) tells the user.</summary>
    public const string VideoFailedTitle = "Something went wrong";
    public const string VideoFailedText = "This video cannot be played now. Please try again later.";

    /// <summary>
    /// Set by OnQhseClipError and read by the waiting loop in playQHSE. An error that arrives after
    /// the clip is ready is logged but does not bring up the message.
    /// </summary>
    private bool _qhseClipFailed;

    private void OnQhseClipError(IClipPlayer vp, string message)
    {
        Services.Log.Write("Vorel, error the QHSE video could not be played: " + message);
        _qhseClipFailed = true;
    }

    /// <summary>The clip did not open: the waiting cover goes and the user is told, instead of waiting for ever.</summary>
    private void QhseClipUnplayable(IClipPlayer vp)
    {
        try
        {
            // The time limit is logged only when the player reported no error itself, because
            // OnQhseClipError has already logged that one.
            if (!_qhseClipFailed) Services.Log.Write("Vorel, error the QHSE video did not open within " + QhseClipPrepareLimitSeconds + " s");
            vp.Stop();
            notificatiovideoprogress = false;
            QhseWaitingCover?.SetActive(false);
            ShowWarningPoup(VideoFailedTitle, VideoFailedText);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The popup stays open at the end of the clip. StopQHSEVideo clears QHSEInProgress and shows
    /// the play sign, so a press on the button opens _qhseLastClip again.
    /// </summary>
    public void QHSEEndReached(IClipPlayer vp)
    {
        try
        {
            StopQHSEVideo();
            showQHSEControls();
            notificatiovideoprogress = false;
            // StopQHSEVideo normally has detached the handler already. It catches its own
            // exceptions and may have ended before that step, and a second removal does no harm.
            vp.LoopPointReached -= QHSEEndReached;
            _qhseEndAttached = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void StopQHSEVideo()
    {
        try
        {
            // The opening goes first: left running, it could start the clip after the stop.
            if (_qhseClipTask != null) { StopCoroutine(_qhseClipTask); _qhseClipTask = null; }
            if (QHSERawImage != null)
            {
                QHSERawImage.Texture = null;
                QHSERawImage.Color = QhseFrameTint;
            }
            if (QhseVideoPlane != null)
            {
                QhseVideoPlane.Texture = null;
                QhseVideoPlane.Color = new Color32(0, 0, 0, 255);
            }
            QHSEInProgress = false;
            if (slider != null) slider.Value = 0;
            notificatiovideoprogress = false;
            SetQhsePlayIcon(0);
            if (QHSEVideoPlayer is { } vp)
            {
                // Detached before Stop, so the stop cannot come back as a reached end.
                if (_qhseEndAttached) { vp.LoopPointReached -= QHSEEndReached; _qhseEndAttached = false; }
                vp.Stop();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- overlay controls ----

    public void showQHSEControls()
    {
        try
        {
            isActive = true;
            foreach (var control in QhseOverlayControls) control.SetActive(true);
            // Outside full screen there is nothing to go back from, so the button stays as it is.
            if (notificationbackbtnflag) NotiBackButton?.SetActive(true);
            if (QHSERawImage != null) QHSERawImage.Color = QhseFrameTint;
            StartCoroutine(hidecontrolsCourotine());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator hidecontrolsCourotine()
    {
        yield return new WaitForSeconds(QhseControlsSeconds);
        // A tap may have hidden the controls during the wait, in which case there is nothing left
        // to do.
        if (isActive) hideQHSEcontrols();
    }

    public void hideQHSEcontrols()
    {
        try
        {
            isActive = false;
            foreach (var control in QhseOverlayControls) control.SetActive(false);
            if (notificationbackbtnflag) NotiBackButton?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void QhseHideShowControls()
    {
        if (isActive) hideQHSEcontrols();
        else showQHSEControls();
    }

    // ---- seeking ----

    public void NotiBackwardVideo() => JumpQhse(-QhseJumpSeconds);

    public void NotiForwardVideo() => JumpQhse(QhseJumpSeconds);

    private void JumpQhse(double seconds)
    {
        try
        {
            // From 25 s this goes to 15 s or 35 s. The slider is not moved here; the next
            // QhseVideoFrame brings it to the new frame.
            if (QHSEVideoPlayer is { } vp) vp.Time = vp.Time + seconds;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void NotiOnBeginDrag()
    {
        try
        {
            QHSEVideoPlayer?.Pause();
            // The four flags start the seek sequence: the frame step first copies the slider, then
            // after the release sets the frame, and NotiEnableDrag closes it.
            NotiisBeingDragged = NotienableInvokeDragFlag = NotiIsdragged = NotiloadingFlag = true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void NotiOnEndDrag()
    {
        // A press and release within one frame still seeks to the release point.
        if (NotiisBeingDragged && slider != null) Notidragvalue = (long)Math.Round(slider.Value, MidpointRounding.ToEven);
        // NotiIsdragged stays true, which sends the next QhseVideoFrame into its seek branch.
        NotiisBeingDragged = false;
    }

    public void NotiSetPlayer_DragToNormal()
    {
        Notidragvalue = 0;
        StartCoroutine(NotiEnableDrag());
    }

    /// <summary>
    /// Ends a seek: after 0.1 s the clip plays on and the slider takes the frame really reached.
    /// NotidragFlag stays up for another 0.5 s, about 0.6 s in all.
    /// </summary>
    public IEnumerator NotiEnableDrag()
    {
        _qhseResumePending = NotidragFlag = true;
        yield return new WaitForSeconds(0.1f);
        // No yield lies between this and the clearing of NotiIsdragged, so normally no frame step
        // sees the seek open with no resume pending.
        _qhseResumePending = false;
        if (QHSEVideoPlayer is { } vp)
        {
            vp.Play();
            if (slider != null) slider.Value = vp.Frame;
        }
        NotiIsdragged = false;
        NotiloadingFlag = false;
        yield return new WaitForSeconds(0.5f);
        NotidragFlag = false;
    }

    /// <summary>The per-frame step of the popup: the slider follows the clip, or a slider seek is carried out.</summary>
    public void QhseVideoFrame()
    {
        try
        {
            if (!notificatiovideoprogress || QHSEVideoPlayer is not { } vp) return;
            // The player may hand out a different texture object while playing; the plane is given
            // it only when the reference has changed.
            if (QhseVideoPlane != null && QHSEInProgress && vp.Texture != null && !ReferenceEquals(QhseVideoPlane.Texture, vp.Texture))
                QhseVideoPlane.Texture = vp.Texture;
            if (NotiisBeingDragged)
            {
                // The player is not touched during the drag; only the target is kept. Halves round
                // to the even frame: 120.5 gives 120 and 121.5 gives 122.
                Notidragvalue = (long)Math.Round(slider?.Value ?? 0, MidpointRounding.ToEven);
            }
            else if (NotiIsdragged)
            {
                if (NotienableInvokeDragFlag)
                {
                    NotiloadingFlag = true;
                    vp.Frame = Notidragvalue;
                    NotienableInvokeDragFlag = false;
                    // Starts the patience limit. With target 480 set at 12.0 s, a player that
                    // lands on 481 never matches, and the clip resumes at the first step from 13.0
                    // s on.
                    _qhseSeekStarted = Services.Clock();
                }
                // A real player may land a frame or two off its target; it plays on after a short wait.
                if (!_qhseResumePending && (vp.Frame == Notidragvalue || Services.Clock() - _qhseSeekStarted >= QhseSeekPatience))
                {
                    Notidragvalue = 0;
                    StartCoroutine(NotiEnableDrag());
                }
            }
            else if (slider != null)
            {
                // Set without notification, so that following the clip is not reported as a change
                // of the slider.
                slider.SetValueWithoutNotify(vp.Frame);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- full screen ----

    public void OnclickNotificationFullScreen()
    {
        if (Notificatiofullscreen) NotificatioPortrait();
        else NotificatiolandscapeRight();
    }

    public void NotificatioPortrait()
    {
        try
        {
            notificationbackbtnflag = false;
            Notificatiofullscreen = false;
            NotiBackButton?.SetActive(false);
            // This object being active is what makes playQHSE lay out a newly opened clip in
            // landscape, so leaving full screen has to switch it off.
            screenoriebtation?.SetActive(false);
            if (NotificationfullScreenToogle != null) NotificationfullScreenToogle.Sprite = QhseZoomIcon(0);
            if (NotificationrawImage?.Rect is { } frame)
            {
                frame.Pivot = new Vector2(0.5f, 1);
                // The anchors are fractions of the parent: 0.9672 of its width and 0.42 of its
                // height. With SizeDelta at zero the frame fills just that area.
                frame.AnchorMin = new Vector2(0.0158f, 0.5553f);
                frame.AnchorMax = new Vector2(0.983f, 0.9753f);
                frame.Rotation = 0;
                frame.SizeDelta = Vector2.Zero;
                frame.AnchoredPosition = Vector2.Zero;
                // In a wide window the video stands beside the text.
                NotificationrawImage.GetComponent<Landscape>()?.Reapply();
            }
            // Comes after the frame's rotation is back at 0, because the video's own turn is
            // worked out from its parents' turns.
            PlaceQhseVideo(0, new Vector2(portwidth, portheight));
            if (slider?.Rect is { } s)
            {
                s.AnchorMin = s.AnchorMax = new Vector2(0.5f, 0);
                s.SizeDelta = new Vector2(740.5f, 20);
                s.AnchoredPosition = new Vector2(8.87f, 10);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void NotificatiolandscapeRight() => QhseLandscape(90, moveFrame: true);

    /// <summary>
    /// Unlike landscape right, this turn leaves the frame's position and the screenoriebtation
    /// object as they are.
    /// </summary>
    public void Notificationlandscapeleft() => QhseLandscape(-90, moveFrame: false);

    private void QhseLandscape(float degrees, bool moveFrame)
    {
        try
        {
            notificationbackbtnflag = true;
            if (moveFrame) screenoriebtation?.SetActive(true);
            NotiBackButton?.SetActive(true);
            Notificatiofullscreen = true;
            if (NotificationfullScreenToogle != null) NotificationfullScreenToogle.Sprite = QhseZoomIcon(1);
            var canvas = QhseCanvasSize();
            if (NotificationrawImage?.Rect is { } frame)
            {
                frame.Pivot = frame.AnchorMin = frame.AnchorMax = new Vector2(0.5f, 0.5f);
                frame.Rotation = degrees;
                if (moveFrame) frame.AnchoredPosition = Vector2.Zero;
                // The size is given before the turn, so the frame's height ends up lying across
                // the screen: on a 1080 by 1920 canvas it is 1080, the full canvas width.
                frame.SizeDelta = new Vector2(landswidth, canvas.X);
            }
            // Has to follow the frame's rotation, which the call reads back through the video's
            // parents.
            PlaceQhseVideo(degrees, new Vector2(landswidth, landsheight * 1.05f));
            if (slider?.Rect is { } s)
            {
                s.AnchorMin = s.AnchorMax = new Vector2(0.5f, 0);
                s.SizeDelta = new Vector2(landswidth, 20);
                s.AnchoredPosition = new Vector2(0, 10);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The video lies inside the frame, so its turn is given on the screen: the frame's own turn is
    /// taken off, and the picture turns once with the frame rather than twice.
    /// </summary>
    private void PlaceQhseVideo(float screenDegrees, Vector2 size)
    {
        if (NotificationRawImageVideo?.Rect is not { } video) return;
        video.Pivot = video.AnchorMin = video.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the frame at 90 and the other parents unturned, the video's own rotation is 90 - 90
        // = 0; for the left side it is -90 - (-90) = 0. The sum starts at the parent, so the
        // video's previous rotation does not count.
        video.Rotation = screenDegrees - ScreenRotationOf(video.Owner.Parent);
        video.SizeDelta = size;
        // The plane is normally the same object as the video, already sized above; a separate
        // plane needs the size too.
        if (QhseVideoPlane != null && !ReferenceEquals(QhseVideoPlane.SceneObject, NotificationRawImageVideo))
            QhseVideoPlane.Rect.SizeDelta = size;
    }

    private static float ScreenRotationOf(SceneObject? obj)
    {
        float sum = 0;
        for (var o = obj; o != null; o = o.Parent) sum += o.Rect.Rotation;
        return sum;
    }

    /// <summary>
    /// Without a running engine the size is 1080 by 1920, which WindowOrientation reads as
    /// portrait.
    /// </summary>
    private static Vector2 QhseCanvasSize() => EngineCore.Current?.RootCanvas.CanvasSize ?? new Vector2(1080, 1920);

    public void NotificationRotateLead()
    {
        // The window's shape is used when no sensor reader is set.
        var reading = ReadDeviceOrientation?.Invoke() ?? WindowOrientation();
        switch (reading)
        {
            case DeviceOrientation.LandscapeLeft:
                NotificationLeadRotateVal = 2;
                Notificationlandscapeleft();
                break;
            case DeviceOrientation.LandscapeRight:
                NotificationLeadRotateVal = 1;
                NotificatiolandscapeRight();
                break;
            case DeviceOrientation.Portrait:
            case DeviceOrientation.PortraitUpsideDown:
                // Both portrait readings also lead to landscape right, for this method is about
                // choosing a full-screen side; the way back is NotificatioPortrait.
                NotificationLeadRotateVal = 0;
                NotificatiolandscapeRight();
                break;
            default:
                // Unknown, face up and face down name no side, so the last one is kept: 2 stays
                // left, and 0 or 1 gives right.
                if (NotificationLeadRotateVal == 2) Notificationlandscapeleft();
                else NotificatiolandscapeRight();
                break;
        }
    }

    /// <summary>A desktop window has one landscape side: a wide window reads as landscape right.</summary>
    private static DeviceOrientation WindowOrientation()
    {
        var size = QhseCanvasSize();
        // A square window counts as portrait, since the width must be greater than the height.
        return size.X > size.Y ? DeviceOrientation.LandscapeRight : DeviceOrientation.Portrait;
    }
}

/// <summary>What the device's orientation sensor reads.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
