/*
 * Drives the help-clip player through loading, seeking, replay, zoom and failure on a small scene
 * built by hand. HelpVideoFixture resets the app's statics, installs services that hand out its
 * own fake clip, builds the panel and only then activates the player. Frames moves clip and engine
 * together in steps of 0.1 s, but a clip becomes ready only when a test calls CompletePrepare, so
 * the loading state can be looked at for as long as needed. The fixture finds controls by child
 * position, which makes the order of creation in its constructor matter.
 */
using System.Numerics;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform;
using Brelmont.Platform.Media;
using Brelmont.Scripts;
using Xunit;

namespace Brelmont.App.Tests.Players;

/// <summary>
/// The help-video player on a fake clip player: a panel, a picture with its zoom, play/pause, time bar and
/// loading icon, a companion panel and the two help buttons, as the layout builds them.
/// </summary>
public sealed class HelpVideoFixture : IDisposable
{
    public readonly SteppedClock Clock = new(0.1);
    public readonly EngineCore Engine;
    /// <summary>
    /// The services return this same object whenever a clip player is asked for, so the tests can
    /// watch and steer what the player uses.
    /// </summary>
    public readonly FakeClipPlayer Clip = new();
    public readonly MemoryLog Log = new();
    public readonly GameData Session;
    public readonly UserGuideVideoPlayer Player;
    public readonly SceneObject Panel, Screen, Dummy, Error;
    public readonly Button English, Hindi;
    public readonly Slider Slider;

    public HelpVideoFixture()
    {
        // AppServices.Current and the scene's statics are shared by the whole process, so
        // leftovers of an earlier test are cleared before anything is built.
        AppScene.ResetStatics();
        Engine = new EngineCore(new HeadlessBackend(), Clock);
        var basics = TestServices.Make(log: Log);
        _dataRoot = basics.DataFolder.Root;
        // Takes over the basic test services but puts in the fixture's log, clock and clip. This
        // is done before the first component is added, so that none of them meets the services of
        // another test.
        AppServices.Current = new AppServices
        {
            Settings = basics.Settings, Preferences = basics.Preferences, DataFolder = basics.DataFolder,
            Web = basics.Web, Device = basics.Device, Reachability = basics.Reachability, Launch = basics.Launch,
            Log = Log, Clock = () => Clock.Now, FieldCipher = basics.FieldCipher, FileCipher = basics.FileCipher,
            ClipPlayers = () => Clip,
        };
        Session = new SceneObject("GameData", Engine.Root).AddComponent<GameData>();

        Panel = new SceneObject("UserGuideVideoPlayerPanel", Engine.Root);
        Dummy = new SceneObject("DummyPanel", Panel);
        new SceneObject("Frame", Dummy);
        Screen = new SceneObject("PlayerScreen", Panel);
        // The layout test's expected sizes are worked out from this width of 887 and height of
        // 585.
        Screen.Rect.SizeDelta = new Vector2(887, 585);
        // The children of the screen are found by index: Shade 0, Zoom 1, PlayPause 2, TimeBar 3,
        // LoadingIcon 4. Adding one in between shifts the accessors below.
        new SceneObject("Shade", Screen);
        var zoom = new SceneObject("Zoom", Screen);
        zoom.AddComponent<Image>();
        zoom.AddComponent<Button>();
        var playPause = new SceneObject("PlayPause", Screen);
        playPause.AddComponent<Image>();
        playPause.AddComponent<Button>();
        var bar = new SceneObject("TimeBar", Screen);
        new SceneObject("Elapsed", bar).AddComponent<Text>();
        var sliderObject = new SceneObject("VideoSlider", bar);
        Slider = sliderObject.AddComponent<Slider>();
        new SceneObject("Total", bar).AddComponent<Text>();
        new SceneObject("LoadingIcon", Screen).SetActive(false);
        Error = new SceneObject("HelpVideoError", Panel);
        Error.AddComponent<Text>();
        Error.SetActive(false);
        Panel.SetActive(false);

        English = new SceneObject("EnglishHelpVideoButton", Engine.Root).AddComponent<Button>();
        Hindi = new SceneObject("HindiVideoHelpButton", Engine.Root).AddComponent<Button>();

        // The host stays inactive while the references are assigned, so that the player has all of
        // them when it is activated and gets its first frame.
        var host = new SceneObject("UserGuideControllers", Engine.Root);
        host.SetActive(false);
        Player = host.AddComponent<UserGuideVideoPlayer>();
        Player.UserGuideVideoPlayerPanel = Panel;
        Player.PlayerScreen = Screen.AddComponent<Image>();
        Player.DummyPanel = Dummy;
        Player.VideoSlider = Slider;
        Player.ErrorMessage = Error.GetComponent<Text>();
        Player.EnglishUserGuideVideoButton = English;
        Player.HindiUserGuideVideoButton = Hindi;
        host.SetActive(true);
        Frames(1);
    }

    public SceneObject Child(int i) => Screen.GetChild(i);
    public SceneObject PlayPause => Child(2);
    public SceneObject Loading => Child(4);
    /// <summary>
    /// Index 0 is the elapsed time and 2 the total. Index 1 is the slider, which has no Text, so it
    /// must not be asked for.
    /// </summary>
    public string TimeText(int i) => Child(3).GetChild(i).GetComponent<Text>()!.Content;
    public Sprite? PlayPauseSprite => PlayPause.GetComponent<Image>()!.Sprite;

    /// <summary>Frames of 0.1 s, the clip moving with them.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The clip moves first, so the engine frame that follows already sees the new
            // position.
            Clip.Advance(Clock.FrameDelta);
            Engine.RunFrame();
        }
    }

    /// <summary>Starts a clip and lets it prepare.</summary>
    public void Start(string url = "https://media.test/help-en.mp4")
    {
        // A frame passes between the request and the clip being ready, and two more let the player
        // react by showing its controls and starting to play.
        Player.Playvideo(url);
        Frames(1);
        Clip.CompletePrepare();
        Frames(2);
    }

    public void Dispose()
    {
        Engine.Dispose();
        AppScene.ResetStatics();
        // The folder is deleted after the engine is disposed. A file still in use raises an
        // IOException, which is ignored so that cleaning up does not fail a test.
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { }
    }

    private readonly string _dataRoot;
}

public sealed class HelpVideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one gets its own scene and clip.
    /// </summary>
    private readonly HelpVideoFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_clip_loads_then_plays_with_its_controls_shown()
    {
        f.Player.Playvideo("https://media.test/help-en.mp4");
        // No frame has run yet, so the panel and the loading icon must already change within
        // Playvideo.
        Assert.True(f.Panel.ActiveSelf);
        Assert.True(f.Loading.ActiveSelf);
        Assert.False(f.PlayPause.ActiveSelf);
        Assert.Equal("https://media.test/help-en.mp4", f.Clip.Url);

        f.Frames(1);
        f.Clip.CompletePrepare();
        f.Frames(2);

        // The slider runs in frames and not in seconds, so its value can be compared with the
        // clip's frame directly.
        Assert.Equal(f.Clip.FrameCount, f.Slider.MaxValue);
        Assert.Same(f.Clip.Texture, f.Player.PlayerScreen!.Texture);
        Assert.Equal("00:00:10", f.TimeText(2));
        Assert.True(f.Clip.IsPlaying);
        Assert.False(f.Loading.ActiveSelf);
        Assert.True(f.PlayPause.ActiveSelf);
        Assert.Equal(PlayerIcons.Get("pause"), f.PlayPauseSprite);

        // Ten frames of 0.1 s are one second. The few frames since the start do not bring the clip
        // to two, so the elapsed text reads 1.
        f.Frames(10);
        Assert.Equal("00:00:01", f.TimeText(0));
        Assert.Equal(f.Clip.Frame, (long)f.Slider.Value);
    }

    [Fact]
    public void A_clip_without_frame_count_or_rate_shows_a_zero_length()
    {
        // With a rate of 0 the length cannot be worked out from the frame count, and the total
        // must then read as zero.
        f.Clip.ClipFrameRate = 0;
        f.Start();
        Assert.Equal("00:00:00", f.TimeText(2));
    }

    /// <summary>
    /// Fractions are dropped, so 59.9 stays at 59 and does not become a minute. 3725 is 3600 + 2 ×
    /// 60 + 5, and NaN is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(double.NaN, "00:00:00")]
    public void Times_read_as_hours_minutes_and_seconds(double seconds, string shown) =>
        Assert.Equal(shown, UserGuideVideoPlayer.FormatTime(seconds));

    [Theory]
    // Wide clip: 887 / 1920 < 585 / 1080, so the portrait width is 887 and the landscape width 1555.
    [InlineData(1920, 1080, 887, 1555, 874.6875)]
    // Tall clip: portrait width from the picture's height, landscape height 887.
    [InlineData(720, 1280, 329.0625, 498.9375, 887)]
    public void Layout_sizes_follow_the_clip_shape(int w, int h, float port, float landW, float landH)
    {
        f.Clip.ClipWidth = w;
        f.Clip.ClipHeight = h;
        f.Start();
        // The wide clip's landscape height is 1555 × 1080 / 1920 = 874.6875. The tall clip gets a
        // portrait width of 585 × 720 / 1280 = 329.0625 and a landscape width of 887 × 720 / 1280
        // = 498.9375.
        Assert.Equal(port, f.Player.portwidth, 3);
        Assert.Equal(landW, f.Player.landswidth, 3);
        Assert.Equal(landH, f.Player.landsheight, 3);
        // In portrait only the width follows the clip; the height stays at 585.
        Assert.Equal(new Vector2(port, 585), f.Screen.Rect.SizeDelta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seek_pauses_shows_the_loading_icon_and_resumes_in_the_state_before(bool pausedBefore)
    {
        f.Start();
        f.Frames(5);
        if (pausedBefore) f.Player.PlayPauseVideo();

        f.Player.SliderInteractionStatred();
        Assert.False(f.Clip.IsPlaying);
        Assert.True(f.Loading.ActiveSelf);
        Assert.False(f.PlayPause.ActiveSelf);

        f.Slider.Value = 200;
        // The clip follows the slider while the press is still held, within one frame.
        f.Frames(1);
        Assert.Equal(200, f.Clip.Frame);

        f.Player.SliderInteractionEnded();
        f.Frames(4);

        // VideoIsPlaying is true even when the clip was paused before the seek, so it does not
        // tell whether the picture is moving; Clip.IsPlaying does.
        Assert.True(f.Player.VideoIsPlaying);
        Assert.False(f.Loading.ActiveSelf);
        Assert.True(f.PlayPause.ActiveSelf);
        Assert.Equal(!pausedBefore, f.Clip.IsPlaying);
        // A clip that resumed has already moved on from frame 200, hence the lower bound instead
        // of an exact frame.
        Assert.True(f.Clip.Frame >= 200);
    }

    [Fact]
    public void The_end_offers_replay_and_a_slider_press_restarts_at_the_pressed_frame()
    {
        f.Start();
        // 110 frames are 11 s, which takes the 10 s clip past its end.
        f.Frames(110);
        Assert.True(f.Player.IsVideoCompleted);
        Assert.Same(f.Player.ReplayIcon, f.PlayPauseSprite);
        Assert.False(f.Dummy.GetChild(0).ActiveSelf);

        // The value is set before the press is announced, since after the end the restart takes
        // its frame from where the slider stands at that moment.
        f.Slider.Value = 120;
        f.Player.SliderInteractionStatred();
        Assert.True(f.Loading.ActiveSelf);
        f.Frames(1);
        // Restarting prepares the clip again, and the jump to frame 120 is looked for only after
        // this has completed.
        f.Clip.CompletePrepare();
        f.Frames(1);

        Assert.Contains(120L, f.Clip.FrameSeeks);
        Assert.True(f.Clip.IsPlaying);
        // The flag must be cleared once the jump is made, or it would still be set for the next
        // start.
        Assert.False(f.Player.PlayVideoAgainByslider);
    }

    [Fact]
    public void The_replay_button_plays_the_same_clip_again()
    {
        f.Start("https://media.test/help-hi.mp4");
        f.Frames(110);
        var prepares = f.Clip.PrepareCount;

        f.PlayPause.GetComponent<Button>()!.OnClick.Invoke();
        // Replay goes through a new preparation rather than a rewind, so the count rises by one
        // while the address stays the same.
        Assert.Equal(prepares + 1, f.Clip.PrepareCount);
        Assert.Equal("https://media.test/help-hi.mp4", f.Clip.Url);
        f.Clip.CompletePrepare();
        f.Frames(1);
        Assert.True(f.Clip.IsPlaying);
        Assert.Equal(PlayerIcons.Get("pause"), f.PlayPauseSprite);
    }

    [Fact]
    public void Controls_hide_by_themselves_and_an_earlier_hide_still_fires()
    {
        f.Start();
        // Three seconds in, the controls must still be visible, which makes the toggling below
        // start from a known state.
        f.Frames(30);
        Assert.True(f.PlayPause.ActiveSelf);

        f.Player.HideShowControls();
        Assert.False(f.PlayPause.ActiveSelf);
        f.Player.HideShowControls();
        Assert.True(f.PlayPause.ActiveSelf);
        Assert.False(f.Loading.ActiveSelf);

        // The first showing's hide falls due 10 s after the start.
        f.Frames(75);
        // By now about 10.5 s have passed since the first showing but only 7.5 s since the second.
        // The controls are hidden all the same, so showing them again does not cancel the hide
        // already waiting.
        Assert.False(f.PlayPause.ActiveSelf);
        Assert.False(f.Player.IsControlsEnabled);
    }

    [Fact]
    public void Zoom_turns_the_picture_and_closing_brings_the_next_clip_back_to_portrait()
    {
        f.Start();
        f.Child(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2, f.Player.orientation);
        Assert.Equal(-90, f.Screen.Rect.Rotation);
        Assert.Equal(new Vector2(0, -960), f.Screen.Rect.AnchoredPosition);
        Assert.Equal(f.Screen.Rect.SizeDelta, f.Dummy.Rect.SizeDelta);
        // In landscape the time bar leaves 400 of the picture's width free; for a clip of 1920 by
        // 1080 that is 1555 - 400 = 1155.
        Assert.Equal(f.Player.landswidth - 400, f.Slider.Rect.SizeDelta.X);
        Assert.Equal(PlayerIcons.Get("shrink"), f.Child(1).GetComponent<Image>()!.Sprite);

        f.Player.disablevideopanel();
        Assert.False(f.Panel.ActiveSelf);
        Assert.Null(f.Player.PlayerScreen!.Texture);
        // The panel closes at once, but the clip is expected to be disabled only after another
        // frame.
        f.Frames(1);
        Assert.False(f.Clip.Enabled);

        f.Start();
        // The clip was closed while in landscape, so the checks from here on show that the next
        // start restores rotation, position, sizes and slider by itself.
        Assert.Equal(1, f.Player.orientation);
        Assert.Equal(0, f.Screen.Rect.Rotation);
        Assert.Equal(new Vector2(0, -870), f.Screen.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(f.Player.portwidth, 585), f.Screen.Rect.SizeDelta);
        Assert.Equal(new Vector2(500, 40), f.Slider.Rect.SizeDelta);
        Assert.True(f.Clip.IsPlaying);
    }

    [Fact]
    public void The_help_buttons_play_the_address_the_session_holds_when_tapped()
    {
        // Called twice on purpose: if each call added another listener, one tap would prepare the
        // clip twice and the count at the end would be off.
        f.Player.SetVideoUrlsUserGuideButtons();
        f.Player.SetVideoUrlsUserGuideButtons();
        // The addresses are set only after the buttons were wired, so they have to be read from
        // the session at the tap.
        f.Session.EnglishVersionUrl = "https://media.test/en.mp4";
        f.Session.HindiVersionUrl = "https://media.test/hi.mp4";

        f.Hindi.OnClick.Invoke();
        Assert.Equal("https://media.test/hi.mp4", f.Clip.Url);
        var prepares = f.Clip.PrepareCount;
        f.English.OnClick.Invoke();
        Assert.Equal("https://media.test/en.mp4", f.Clip.Url);
        Assert.Equal(prepares + 1, f.Clip.PrepareCount);
    }

    [Fact]
    public void A_clip_that_cannot_open_says_so_and_leaves_no_address_in_the_log()
    {
        // The address contains a distinctive word, so that the last check can find it in any log
        // line, including one about the failure.
        f.Player.Playvideo("https://media.test/secret-help.mp4");
        f.Frames(1);
        f.Clip.FailPrepare("no such clip");
        f.Frames(1);

        Assert.True(f.Error.ActiveSelf);
        Assert.False(f.Loading.ActiveSelf);
        Assert.False(f.Player.VideoIsPlaying);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("secret-help"));
    }
}
