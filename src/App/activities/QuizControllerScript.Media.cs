/*
 * Plays the media of the question on show and keeps its buttons, sliders and times in step. For a
 * video, SetVideo starts a coroutine that prepares the shared clip player and plays it,
 * UpdateVideoProgress follows it, and EndReached turns the button into replay. For audio, SetAudio
 * starts a download, and the slider's change handler writes the elapsed time and offers the replay
 * near the end. Preparing and downloading take time, so both coroutines remember _mediaQuestion at
 * their start and give up if it has changed since.
 */
using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

/// <summary>A question's video in the quiz's own clip player and its audio clip, with their small controls.</summary>
public partial class QuizControllerScript
{
    /// <summary>
    /// Name of the player child that ShowControls keeps hidden when it brings back the others.
    /// </summary>
    public const string LoadingIconName = "LoadingIcon";

    /// <summary>
    /// The clip preparation under way, kept so that a newer video or a left question can stop it.
    /// </summary>
    [NonSerialized] private Coroutine? _videoTask;
    /// <summary>
    /// The slider outlives the questions, so its listener is added only once. Added for each clip,
    /// the handler would run several times per change.
    /// </summary>
    [NonSerialized] private bool _audioSliderBound;

    /// <summary>Counts the questions shown and left, so media that arrives for a question already left stays silent.</summary>
    [NonSerialized] private int _mediaQuestion;

    /// <summary>
    /// Found by position: the play button has to stay the first child of its screen. Without a
    /// screen or children this is null, which SetLook passes over.
    /// </summary>
    private Button? VideoPlayButton => PlayerScreen is { ChildCount: > 0 } s ? s.GetChild(0).GetComponent<Button>() : null;
    private Button? AudioPlayButton => AudioPlayerScreen is { ChildCount: > 0 } s ? s.GetChild(0).GetComponent<Button>() : null;

    private static Text? TimeText(SceneObject? time) => time?.GetComponent<Text>();

    /// <summary>
    /// Index 0 is play and 1 is pause. The video page's own sprite is used when its list reaches
    /// that far and the entry is set, otherwise a built-in icon.
    /// </summary>
    private Sprite PlayPauseLook(int i) =>
        (_pv ?? playvideo.Instance) is { } pv && pv.playpauseSprite.Count > i && pv.playpauseSprite[i] is { } s
            ? s : PlayerIcons.Get(i == 0 ? "play" : "pause");

    private static void SetLook(Button? button, Sprite? look)
    {
        if (button?.GetComponent<Image>() is { } image) image.Sprite = look;
    }

    /// <summary>
    /// Clears the old picture as well, so it does not stand in the next question while that one's
    /// image is loading.
    /// </summary>
    public void ResetQuizMediaUI()
    {
        ForgetQuestionMedia();
        if (QuestionPicture != null) QuestionPicture.Sprite = null;
    }

    /// <summary>The question's media is no longer wanted: one still preparing or downloading does not play.</summary>
    private void ForgetQuestionMedia()
    {
        // A coroutine that started under number 3 finds 4 here and stops. For audio this is the
        // only guard, since SetAudio keeps no handle to its coroutine.
        _mediaQuestion++;
        if (_videoTask != null) StopCoroutine(_videoTask);
        _videoTask = null;
    }

    // ---------------- video ----------------

    public void SetVideo(string VideoUrl)
    {
        // The button may still carry the replay action of an earlier ending, so its action and
        // look are set afresh.
        SetOnlyAction(VideoPlayButton, PlayPauseVideo);
        SetLook(VideoPlayButton, PlayPauseLook(0));
        // Two preparations would share one player, and the older could start playback on the newer
        // one's address.
        if (_videoTask != null) StopCoroutine(_videoTask);
        _videoTask = StartCoroutine(PlayVideoFromUrl(VideoUrl));
    }

    public IEnumerator PlayVideoFromUrl(string url)
    {
        var question = _mediaQuestion;
        // Created at the first video and reused for later ones. Without a player the method ends
        // before any panel changes.
        videoPlayer ??= AppServices.Current?.ClipPlayers?.Invoke();
        var vp = videoPlayer;
        if (vp == null) yield break;
        vp.PlayOnEnable = true;
        vp.Enabled = true;
        vp.Url = url;
        // Covers the player during preparation and is lifted just before playback starts.
        dummyPanel?.SetActive(true);
        PlayerScreen?.SetActive(true);
        vp.Prepare();
        while (!vp.IsPrepared) yield return null;
        // Preparation is over, so there is nothing left for ForgetQuestionMedia to stop.
        _videoTask = null;
        // The question may have been left during the wait, and the prepared clip must then not be
        // heard.
        if (question != _mediaQuestion)
        {
            vp.Stop();
            yield break;
        }
        if (PlayerScreen?.GetComponent<Image>() is { } picture) picture.Texture = vp.Texture;
        dummyPanel?.SetActive(false);
        vp.Play();
        SetLook(VideoPlayButton, PlayPauseLook(1));
        VideoProgress = true;
        // The slider runs in frames, not seconds, to match the Frame value that
        // UpdateVideoProgress gives it.
        if (VideoSlider != null) VideoSlider.MaxValue = vp.FrameCount;
        SetText(TimeText(PlayerScreen?.Find("QuizTimes/QuizTotal")), FormatTime((float)Math.Round(vp.Length)));
    }

    private void UpdateVideoProgress()
    {
        var vp = videoPlayer;
        if (!VideoProgress || vp == null || !vp.IsPlaying) return;
        // The player may hand out a different texture during playback, so the picture is pointed
        // at the current one when they differ.
        if (PlayerScreen?.GetComponent<Image>() is { } picture && !ReferenceEquals(picture.Texture, vp.Texture)) picture.Texture = vp.Texture;
        // Moved without notifying, so that following playback does not count as a change made by
        // the learner.
        VideoSlider?.SetValueWithoutNotify(vp.Frame);
        var position = Math.Round(vp.Time);
        var length = Math.Round(vp.Length);
        SetText(TimeText(PlayerScreen?.Find("QuizTimes/QuizElapsed")), FormatTime((float)position));
        Services.Log.Debug(position + "  " + length);
        // Both times are rounded to whole seconds, so the end is taken slightly early: 11.6 s of
        // 12.4 s already compares as 12 and 12. Clearing ISVideoQuestion lets this run once per
        // playing, and replay sets it again.
        if (position == length && ISVideoQuestion)
        {
            ISVideoQuestion = false;
            EndReached();
        }
    }

    public void EndReached()
    {
        VideoProgress = false;
        videoPlayer?.Stop();
        // The address is read when the button is pressed. ISVideoQuestion has to be set again or
        // the replay's end would go unnoticed.
        SetOnlyAction(VideoPlayButton, () =>
        {
            ISVideoQuestion = true;
            SetVideo(QuizMediaUrl);
        });
        SetLook(VideoPlayButton, ReplayIcon);
    }

    /// <summary>
    /// VideoProgress is switched together with playback, so the slider and times stand still during
    /// a pause.
    /// </summary>
    public void PlayPauseVideo()
    {
        var vp = videoPlayer;
        if (vp == null) return;
        if (vp.IsPlaying)
        {
            VideoProgress = false;
            SetLook(VideoPlayButton, PlayPauseLook(0));
            vp.Pause();
        }
        else
        {
            VideoProgress = true;
            SetLook(VideoPlayButton, PlayPauseLook(1));
            vp.Play();
        }
    }

    public void ForwardVideo() => Skip(10);
    public void BackwardVideo() => Skip(-10);

    /// <summary>
    /// A missing player is thrown and caught here, so the press only leaves a log line. The new
    /// time goes to the player without a range check.
    /// </summary>
    private void Skip(double seconds)
    {
        try
        {
            var vp = videoPlayer ?? throw new InvalidOperationException("no clip player");
            vp.Time += seconds;
        }
        catch (Exception e)
        {
            Services.Log.Write("error " + e.Message);
        }
    }

    public void ReplayVideo()
    {
        ISVideoQuestion = true;
        SetVideo(QuizMediaUrl);
    }

    public void ShowHideControls()
    {
        try
        {
            if (IsControlsEnabled) HideControls();
            else ShowControls();
        }
        catch (Exception e)
        {
            Services.Log.Write("error " + e.Message);
        }
    }

    /// <summary>
    /// Shows the controls and schedules HideControls by name after a delay of 10.
    /// </summary>
    public void ShowControls()
    {
        IsControlsEnabled = true;
        if (PlayerScreen != null)
            foreach (var child in PlayerScreen.Children) child.SetActive(child.Name != LoadingIconName);
        Invoke(nameof(HideControls), 10);
    }

    /// <summary>The screenshot's shutter sound.</summary>
    [NonSerialized] public AudioClip? ScreenshotAudio;

    public void PlayScreenshotSound()
    {
        try
        {
            // The clip is fetched once and kept. It plays through the question's audio source if
            // there is one, else through one created for the controls, so a question without audio
            // can sound it too. File errors are only logged, while others reach the caller.
            ScreenshotAudio ??= ShutterSound.Get(Services.DataFolder);
            var source = audioSource ?? (_controlsAudio ??= Services.AudioSources?.Invoke());
            source?.PlayOneShot(ScreenshotAudio);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.LogError(e);
        }
    }

    public void HideControls()
    {
        IsControlsEnabled = false;
        if (PlayerScreen != null)
            foreach (var child in PlayerScreen.Children) child.SetActive(false);
    }

    // ---------------- audio ----------------

    public void SetAudio(string AudioUrl)
    {
        // Takes the button back from ReplayAudio, which OnSliderValueChanged gives it near the end
        // of a clip.
        SetOnlyAction(AudioPlayButton, PlayPauseAudio);
        SetLook(AudioPlayButton, PlayPauseLook(0));
        StartCoroutine(LoadAudioFile(AudioUrl));
    }

    public IEnumerator LoadAudioFile(string AudioUrl)
    {
        var question = _mediaQuestion;
        _controlsAudio ??= AppServices.Current?.AudioSources?.Invoke();
        // From here on audioSource is set, and the answer sounds and the stop in setQuestions act
        // on this same source.
        audioSource = _controlsAudio;
        var fetch = AppServices.Current?.AudioClips;
        if (fetch == null || audioSource == null)
        {
            Services.Log.Write("Failed to load audio file: no audio player on this device");
            yield break;
        }
        var request = fetch(AudioUrl);
        yield return request;
        // Tested before the result, so a download for a question already left neither plays nor
        // logs a failure.
        if (question != _mediaQuestion) yield break;
        if (!request.Succeeded || request.Clip == null)
        {
            Services.Log.Write("Failed to load audio file: " + request.Error);
            yield break;
        }
        var source = audioSource;
        source.Clip = request.Clip;
        // The loading sign goes and the player appears only once there is a clip.
        AudioLoading?.SetActive(false);
        AudioPlayerScreen?.SetActive(true);
        SetText(TimeText(AudioPlayerScreen?.Find("QuizTimes/QuizTotal")), FormatTime((float)request.Clip.Length));
        SetLook(AudioPlayButton, PlayPauseLook(1));
        source.Play();
        if (AudioSlider != null)
        {
            AudioSlider.MinValue = 0;
            AudioSlider.MaxValue = (float)request.Clip.Length;
            if (!_audioSliderBound)
            {
                AudioSlider.OnValueChanged.AddListener(OnSliderValueChanged);
                _audioSliderBound = true;
            }
        }
    }

    private void UpdateAudioSlider()
    {
        // Set with notification, unlike the video slider: the handler it triggers writes the
        // elapsed time and spots the end.
        if (audioSource is { IsPlaying: true } source && AudioSlider != null) AudioSlider.Value = (float)source.Time;
    }

    public void OnSliderValueChanged(float value)
    {
        var source = audioSource;
        if (source?.Clip == null) return;
        // The slider follows playback every frame; only a drag away from the position seeks, since a
        // seek to where the clip already is makes the player stutter.
        if (Math.Abs(source.Time - value) > 0.5) source.Time = value;
        SetText(TimeText(AudioPlayerScreen?.Find("QuizTimes/QuizElapsed")), FormatTime((float)source.Time));
        // True within the last second, so a 12 s clip offers the replay from 11 s on, while it is
        // still sounding.
        if (source.Clip.Length <= source.Time + 1)
        {
            SetOnlyAction(AudioPlayButton, ReplayAudio);
            SetLook(AudioPlayButton, ReplayIcon);
        }
    }

    /// <summary>
    /// Changes playback and the look only, and the button keeps this action for the next press.
    /// </summary>
    public void PlayPauseAudio()
    {
        var source = audioSource;
        if (source == null) return;
        if (source.IsPlaying)
        {
            source.Pause();
            SetLook(AudioPlayButton, PlayPauseLook(0));
        }
        else
        {
            source.Play();
            SetLook(AudioPlayButton, PlayPauseLook(1));
        }
    }

    public void ReplayAudio()
    {
        // Rewinds first, then goes through SetAudio, which requests the clip again and gives the
        // button its play and pause action back.
        if (audioSource != null) audioSource.Time = 0;
        SetAudio(QuizMediaUrl);
    }

    public string ConvertToTimeFormat(string time) => QuizRules.ConvertToTimeFormat(time);
}
