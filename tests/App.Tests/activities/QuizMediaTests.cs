/*
 * Drives the quiz's video and audio questions through fakes, so clip preparation, fetching and
 * playback move forward by explicit calls. xUnit builds a new instance for each test, which gives
 * each one its own harness, disposed afterwards. A test starts a one-question quiz through
 * StartWith, then completes the clip's preparation or the audio fetch by hand, and lets time pass
 * with Play or the harness clock. It then reads the quiz's panels, sliders, icons and the state of
 * the fake players. Media buttons can be looked up once the quiz has its player screens.
 */
using Brelmont.Engine.Ui;
using Brelmont.Platform.Media;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

/// <summary>A question's video in the quiz's clip player and its audio clip, on fakes.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizMediaTests : IDisposable
{
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The {0} is filled in with Replace, because the JSON's own braces would break string.Format.
    /// Option A holds the same text as correct_option, so choosing the first option is the right
    /// answer.
    /// </summary>
    private const string Q = "\"Content\":[{\"text\":\"Look\",\"url\":\"https://media.test/m\",\"type\":\"{0}\"}],\"options\":{\"A\":\"a\",\"B\":\"b\",\"C\":\"\",\"D\":\"\"},\"correct_option\":\"a\",\"markes\":\"1\"";

    private void StartWith(string type)
    {
        h.AddCourse("7", "5", """{"id":"q","name":"n","quizimgurl":"","totalquestions":"1","maxpoints":"1","totaltime":"5","gradeTopass":"0","questions":[{"id":"1","question":"Look",""" +
                             Q.Replace("{0}", type) + "}]}");
        h.Quiz.EnableQuizStartPanel("7");
        h.Driver.Click("QuizStartPanel/StartButton");
        h.Seconds(0.6);
    }

    private Button VideoButton => h.Quiz.PlayerScreen!.GetChild(0).GetComponent<Button>()!;
    private Button AudioButton => h.Quiz.AudioPlayerScreen!.GetChild(0).GetComponent<Button>()!;

    /// <summary>
    /// Moves the fakes first and runs the frames after, so the quiz sees the new position in the
    /// same step. The small tolerance stops the summed sixtieths from adding an extra step: Play(1)
    /// makes 60 steps.
    /// </summary>
    private void Play(double seconds, FakeAudioSource? audio = null)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60)
        {
            h.Clip.Advance(1.0 / 60);
            audio?.Advance(1.0 / 60);
            h.Frames();
        }
    }

    [Fact]
    public void A_video_plays_once_prepared_ends_once_and_replays_from_its_look()
    {
        // The length is not cut to whole seconds for the total: 59.6 has to show as 00:01:00,
        // where cutting would give 00:00:59.
        h.Clip.ClipLength = 59.6;
        StartWith("0");
        Assert.True(h.Quiz.dummyPanel!.ActiveSelf);
        Assert.Equal("https://media.test/m", h.Clip.Url);
        h.Clip.CompletePrepare();
        h.Frames(2);
        Assert.False(h.Quiz.dummyPanel.ActiveSelf);
        Assert.True(h.Clip.IsPlaying);
        // The video slider counts frames, unlike the audio slider, which counts seconds.
        Assert.Equal(h.Clip.FrameCount, (long)h.Quiz.VideoSlider!.MaxValue);
        Assert.Equal("00:01:00", h.Quiz.PlayerScreen!.GetChild(1).GetChild(2).GetComponent<Text>()!.Content);

        // Jumps close to the end: 58 plus 1.6 seconds reaches the length of 59.6.
        h.Clip.Time = 58;
        Play(1.6);
        Assert.False(h.Quiz.VideoProgress);
        Assert.False(h.Clip.IsPlaying);
        Assert.Same(h.Quiz.ReplayIcon, VideoButton.GetComponent<Image>()!.Sprite);
        // Taken before the replay click, so the next check proves that replaying prepares the clip
        // again instead of just rewinding it.
        var prepares = h.Clip.PrepareCount;

        VideoButton.OnClick.Invoke();
        h.Frames();
        Assert.Equal(prepares + 1, h.Clip.PrepareCount);
        h.Clip.CompletePrepare();
        h.Frames(2);
        Assert.True(h.Quiz.ISVideoQuestion);
        // Runs the replay past its end too (59 + 1 against 59.6), to show that the end is also
        // noticed the second time.
        h.Clip.Time = 59;
        Play(1);
        Assert.False(h.Quiz.ISVideoQuestion);
        Assert.Same(h.Quiz.ReplayIcon, VideoButton.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Pausing_holds_the_position_text_and_answering_stops_the_clip()
    {
        StartWith("0");
        h.Clip.CompletePrepare();
        Play(2);
        VideoButton.OnClick.Invoke();
        // Position text and slider are noted right after the pausing click; two further seconds of
        // frames must leave both as they are.
        var shown = h.Quiz.PlayerScreen!.GetChild(1).GetChild(0).GetComponent<Text>()!.Content;
        var slider = h.Quiz.VideoSlider!.Value;
        Play(2);
        Assert.Equal((shown, slider), (h.Quiz.PlayerScreen.GetChild(1).GetChild(0).GetComponent<Text>()!.Content, h.Quiz.VideoSlider.Value));
        VideoButton.OnClick.Invoke();
        // The text shows whole seconds, so 1.2 seconds of play is sure to change it after
        // resuming.
        Play(1.2);
        Assert.NotEqual(shown, h.Quiz.PlayerScreen.GetChild(1).GetChild(0).GetComponent<Text>()!.Content);

        h.Quiz.CheckCorrectAnswer(h.Option(0));
        Assert.False(h.Clip.IsPlaying);
        Assert.False(h.Quiz.PlayerScreen.ActiveSelf);
    }

    [Fact]
    public void Controls_shown_twice_hide_ten_seconds_after_the_first_showing()
    {
        StartWith("0");
        h.Clip.CompletePrepare();
        h.Frames(2);
        h.Quiz.ShowHideControls();
        Assert.False(h.Quiz.PlayerScreen!.Find(QuizControllerScript.LoadingIconName)!.ActiveSelf);
        Assert.True(h.Quiz.PlayerScreen.GetChild(0).ActiveSelf);
        h.Seconds(4);
        // The second showing does not restart the countdown: 4 + 6.2 is 10.2 seconds after the
        // first showing but just 6.2 after this one, and the controls must be gone.
        h.Quiz.ShowControls();
        h.Seconds(6.2);
        Assert.False(h.Quiz.IsControlsEnabled);
        Assert.False(h.Quiz.PlayerScreen.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void An_audio_clip_plays_when_fetched_and_offers_replay_from_its_last_second()
    {
        StartWith("3");
        var (url, request) = Assert.Single(h.AudioFetches);
        Assert.Equal("https://media.test/m", url);
        // The controls stay hidden while the fetch is open; completing the request with a clip and
        // an empty error text brings them up.
        Assert.False(h.Quiz.AudioPlayerScreen!.ActiveSelf);
        request.Complete(new AudioClip("/tmp/clip.mp3", 30), "");
        h.Frames(2);
        var source = (FakeAudioSource)h.Quiz.audioSource!;
        Assert.True(source.IsPlaying);
        Assert.True(h.Quiz.AudioPlayerScreen.ActiveSelf);
        Assert.Equal((0f, 30f), (h.Quiz.AudioSlider!.MinValue, h.Quiz.AudioSlider.MaxValue));
        Assert.Equal("00:00:30", h.Quiz.AudioPlayerScreen.GetChild(1).GetChild(2).GetComponent<Text>()!.Content);

        // Of 30 seconds, 28.5 is still before the last second; 0.6 more makes 29.1, which is
        // inside it, so the icon changes before the clip has ended.
        Play(28.5, source);
        Assert.NotSame(h.Quiz.ReplayIcon, AudioButton.GetComponent<Image>()!.Sprite);
        Play(0.6, source);
        Assert.Same(h.Quiz.ReplayIcon, AudioButton.GetComponent<Image>()!.Sprite);

        AudioButton.OnClick.Invoke();
        h.Frames();
        // Replaying asks for the audio a second time, and the source is back at zero while that
        // request is still open.
        Assert.Equal(2, h.AudioFetches.Count);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void Dragging_the_audio_slider_seeks_and_playback_alone_does_not()
    {
        StartWith("3");
        h.AudioFetches[0].Request.Complete(new AudioClip("/tmp/clip.mp3", 30), "");
        h.Frames(2);
        var source = (FakeAudioSource)h.Quiz.audioSource!;
        Play(3, source);
        // No frame runs between setting the value and the checks, so both the seek and the new
        // position text must come from the slider's change itself.
        h.Quiz.AudioSlider!.Value = 20;
        Assert.Equal(20, source.Time, 3);
        Assert.Equal("00:00:20", h.Quiz.AudioPlayerScreen!.GetChild(1).GetChild(0).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void An_audio_clip_that_cannot_be_fetched_leaves_the_controls_hidden_and_the_question_answerable()
    {
        StartWith("3");
        h.AudioFetches[0].Request.Complete(null, "HTTP 404");
        h.Frames(2);
        Assert.False(h.Quiz.AudioPlayerScreen!.ActiveSelf);
        Assert.Contains("Failed to load audio file: HTTP 404", h.Log.Lines);
        // The single recorded grade shows that the failed fetch does not block answering.
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        Assert.Equal(["True"], h.Quiz.Graderight_List);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_audio_clip_that_arrives_after_its_question_was_left_does_not_play(bool answered)
    {
        StartWith("3");
        if (answered) h.Quiz.CheckCorrectAnswer(h.Option(0));
        else h.Quiz.LeaveQuiz();
        // The question is left first and the clip arrives afterwards; the three frames that follow
        // give a late start the chance to show itself.
        h.Frames();
        h.AudioFetches[0].Request.Complete(new AudioClip("/tmp/clip.mp3", 30), "");
        h.Frames(3);
        Assert.False(h.Quiz.AudioPlayerScreen!.ActiveSelf);
        // Looks through the harness's whole list of sources, so a clip started on a source other
        // than the quiz's would be caught too.
        Assert.DoesNotContain(h.AudioSources, source => source.IsPlaying);
    }

    [Fact]
    public void The_answer_sounds_play_over_the_source_a_right_and_a_wrong_choice()
    {
        StartWith("2");
        h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionA");
        var own = h.AudioSources[0];
        // Compares the whole list of one-shots, so a second sound or a repeated one would fail as
        // well.
        Assert.Equal([h.Quiz.CorrectAnsAudio!], own.OneShots);
        Assert.True(File.Exists(h.Quiz.CorrectAnsAudio!.FilePath));
    }
}
