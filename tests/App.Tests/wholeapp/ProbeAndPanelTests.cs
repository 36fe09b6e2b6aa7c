/*
 * Checks, on the whole booted app, how the connection probe reacts to slow and failed answers and
 * how the panels before login open, close and share state. The probe tests hold the request open
 * in a scripted web client, move the engine's clock, and complete it by hand, so a slow network
 * costs no real time. The panel tests call startscript directly or click through the driver and
 * step the same clock past each delay. Each test boots and disposes its own app, which the code
 * reaches through static Instance properties.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.WholeApp;

[Collection(WholeAppCollection.Name)]
public sealed class ServerProbeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the client exists when the app boots
    /// with it.
    /// </summary>
    private readonly ScriptedWebClient web = new();
    private readonly TestApp app;

    public ServerProbeTests() => app = TestApp.Boot(web: web);
    public void Dispose() => app.Dispose();

    /// <summary>
    /// In the popup's card, child 1 holds the title and child 2 the message.
    /// </summary>
    private string PopupText(int child) =>
        OfflineNotificationNoInternetPopupCard().GetChild(child).GetComponent<Text>()!.Content;

    private static SceneObject OfflineNotificationNoInternetPopupCard() =>
        VideoAppStartScript.Instance!.OfflineNotificationNoInternetPopup!.GetChild(1);

    /// <summary>
    /// Time is stepped while the request is still open, so the probe sees it as the answer's delay.
    /// The latest request is then completed, and one more step lets the app act on it. A request
    /// must already have been sent, or Last throws.
    /// </summary>
    private void Answer(double afterSeconds, WebResultKind result)
    {
        app.Engine.StepSeconds(afterSeconds);
        var (op, _, _) = web.Requests.Last();
        op.Complete(result, result == WebResultKind.Success ? 200 : 0, [], "", "");
        app.Engine.Step();
    }

    /// <summary>
    /// The limit for a slow answer lies between 10.9 and 11.05 seconds. The caller name chooses the
    /// message only for a slow success; a failed probe gives the same no-internet text for both
    /// callers, however quickly it fails.
    /// </summary>
    [Theory]
    [InlineData(10.9, WebResultKind.Success, "Profile", null, null)]
    [InlineData(11.05, WebResultKind.Success, "Profile", "Slow Internet Connection", ServerProbeVerdict.SlowOtherMessage)]
    [InlineData(11.05, WebResultKind.Success, "callMe", "Slow Internet Connection", ServerProbeVerdict.SlowCourseMessage)]
    [InlineData(0.5, WebResultKind.ConnectionError, "Profile", "No Internet Connection", ServerProbeVerdict.NoInternetMessage)]
    [InlineData(0.5, WebResultKind.ProtocolError, "callMe", "No Internet Connection", ServerProbeVerdict.NoInternetMessage)]
    public void A_slow_or_failed_probe_opens_the_popup_with_its_texts(double seconds, WebResultKind result, string caller,
        string? title, string? message)
    {
        // The bar is switched on first, so the last assertion proves that opening the popup
        // switched it off.
        startscript.Instance!.ActivateLoadingBar();
        GameData.Instance!.CheckInternetConnectionForEveryEvent(caller);
        var (probe, _, timeout) = web.Requests.Last();
        Assert.Equal("GET", probe.Method);
        Assert.Equal(GameData.Instance.IPServer, probe.Url);
        Assert.Equal(GameData.ProbeTimeout, timeout);

        Answer(seconds, result);

        var popupOpen = VideoAppStartScript.Instance!.OfflineNotificationNoInternetPopup!.ActiveSelf;
        Assert.Equal(title != null, popupOpen);
        if (title == null) return;
        Assert.Equal(title, PopupText(1));
        Assert.Equal(message, PopupText(2));
        Assert.False(startscript.Instance.IsLoadingBarShown);
    }

    /// <summary>
    /// With a video, the failed probe flips the state: stopped becomes playing, and playing stops.
    /// With pdf set, a running player keeps running. The popup opens in all three cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_failed_probe_from_the_player_toggles_a_video_but_not_a_pdf(bool pdf, bool wasPlaying, bool playsAfter)
    {
        var pv = playvideo.Instance!;
        pv.pdf = pdf;
        if (wasPlaying) pv.videoPlayer.Play();
        GameData.Instance!.CheckInternetConnectionForEveryEvent("callMe");
        Answer(0.1, WebResultKind.ConnectionError);

        Assert.Equal(playsAfter, pv.videoPlayer.isPlaying);
        Assert.True(VideoAppStartScript.Instance!.OfflineNotificationNoInternetPopup!.ActiveSelf);
    }
}

[Collection(WholeAppCollection.Name)]
public sealed class PreLoginPanelTests : IDisposable
{
    private readonly TestApp app = TestApp.Boot(web: new ScriptedWebClient());
    private startscript Sc => startscript.Instance!;

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_loading_bar_is_one_flag_not_a_counter()
    {
        // After two activations and one deactivation a counter would stand at one and keep the bar
        // visible. A further deactivation must change nothing.
        Sc.ActivateLoadingBar();
        Sc.ActivateLoadingBar();
        Sc.DeactivateLoadingBar();
        Assert.False(Sc.IsLoadingBarShown);
        Sc.DeactivateLoadingBar();
        Assert.False(Sc.IsLoadingBarShown);
    }

    /// <summary>
    /// The checks fall at 3.5 and 4.5 seconds, either side of the four-second close. When the user
    /// closes the panel after one second, it is already inactive at the first check, and the timer
    /// that comes due later must not disturb it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_confirmation_closes_after_four_seconds_unless_the_user_closed_it(bool userCloses)
    {
        Sc.ShowConfirmResetPanel();
        app.Engine.StepSeconds(1);
        if (userCloses) Sc.HideconfirmResetPanel();
        app.Engine.StepSeconds(2.5);
        Assert.Equal(!userCloses, Sc.confirmResetPanel!.ActiveSelf);
        Assert.Equal(userCloses ? "Hide" : "Show", Sc.confirmResetPanel.GetComponent<Animator>()!.State);

        app.Engine.StepSeconds(1);
        Assert.False(Sc.confirmResetPanel.ActiveSelf);
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("Vorel"));
    }

    [Fact]
    public void The_registered_confirmation_closes_after_three_seconds()
    {
        Sc.ShowConfirmRegisterPanel();
        // The checks at 2.5 and 3.5 seconds enclose the three-second close.
        app.Engine.StepSeconds(2.5);
        Assert.True(Sc.confirmRegisterPanel!.ActiveSelf);
        app.Engine.StepSeconds(1);
        Assert.False(Sc.confirmRegisterPanel.ActiveSelf);
    }

    /// <summary>
    /// The panel opens only when the rank is empty and the user is not an SSO user. The message
    /// text is set in each case, even when the panel stays closed.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]
    [InlineData("", true, false)]
    [InlineData("Master", false, false)]
    public void The_no_rank_panel_asks_only_a_password_user_without_a_rank(string rank, bool sso, bool opens)
    {
        GameData.Instance!.rank = rank;
        app.Prefs.SetBool("isUserSSO", sso);
        Sc.showNoRankPanel();

        Assert.Equal("Hello!\n Please update your rank.", Sc.updateMessage!.Content);
        Assert.Equal(opens, Sc.noRankPanel!.ActiveSelf);
    }

    [Fact]
    public void The_no_rank_panel_stays_while_the_rank_is_empty()
    {
        GameData.Instance!.rank = "";
        Sc.showNoRankPanel();
        app.Engine.StepSeconds(0.5);
        Sc.HideNoRankPanel();
        // Stepping before the check gives a delayed close time to happen, so a panel that is still
        // open shows that the hide was refused.
        app.Engine.StepSeconds(0.5);
        Assert.True(Sc.noRankPanel!.ActiveSelf);

        GameData.Instance.rank = "Master";
        Sc.HideNoRankPanel();
        app.Engine.StepSeconds(0.5);
        Assert.False(Sc.noRankPanel.ActiveSelf);
    }

    [Fact]
    public void The_password_toggle_shows_and_masks_with_the_matching_icon()
    {
        var box = app.Driver.Find("Loginpanel/Password").GetComponent<InputField>()!;
        var icon = app.Driver.Find("Loginpanel/Password/ShowHideButton/Icon").GetComponent<Image>()!;

        app.Driver.Click("Loginpanel/Password/ShowHideButton");
        Assert.Equal(ContentType.Standard, box.ContentType);
        // Icon 0 belongs to readable text and icon 1 to masked text; swapping the sprites in the
        // array would break the match.
        Assert.Same(Sc.showHide[0], icon.Sprite);

        app.Driver.Click("Loginpanel/Password/ShowHideButton");
        Assert.Equal(ContentType.Password, box.ContentType);
        Assert.Same(Sc.showHide[1], icon.Sprite);
    }

    [Fact]
    public void A_keyboard_lift_applies_once_until_the_edit_ends()
    {
        var panel = Sc.MoblieNoPanel!;
        Sc.signUpValueChange();
        Assert.Equal(396, panel.Rect.AnchoredPosition.Y);
        // Moving the panel by hand to 10 makes a second lift visible: it would put the panel back
        // to 396. Ending the edit returns it to 0 and allows the next lift.
        panel.Rect.AnchoredPosition = new(0, 10);
        Sc.SignUpUserPhoneNumValChange();
        Assert.Equal(10, panel.Rect.AnchoredPosition.Y);

        Sc.signUpEndValueChange();
        Assert.Equal(0, panel.Rect.AnchoredPosition.Y);
        Sc.signUpValueChange();
        Assert.Equal(396, panel.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void The_reset_panel_shows_the_user_name_typed_on_the_forgot_panel()
    {
        Sc.ShowForgotPasswordPanel();
        Sc.ForgotUsernameInputBox!.Text = "chen.li";
        // The name is carried over when the reset panel is shown, so it has to be typed before
        // this call.
        Sc.ShowResetPasswordPanel();
        Assert.Equal("chen.li", Sc.ResetUsernameInputBox!.Text);
    }

    [Fact]
    public void The_sign_up_entry_swaps_with_the_login_panel()
    {
        Sc.ShowEnterMobileNoPanel();
        Assert.True(Sc.MoblieNoPanel!.ActiveSelf);
        Assert.False(Sc.Loginpanel!.ActiveSelf);
        // Despite its name, this call leads back: it closes the mobile number panel and shows the
        // login panel again.
        Sc.OnClickEnterMobileNoPanel();
        Assert.False(Sc.MoblieNoPanel.ActiveSelf);
        Assert.True(Sc.Loginpanel.ActiveSelf);
    }
}
