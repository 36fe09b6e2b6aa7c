/*
 * Drives the OTP sign-in on the login panel of a booted app and checks both what the screen shows
 * and what is posted. Every test boots an app of its own, and the click-through tests read the
 * recorded requests back by path. A code request starts a countdown in RadioButtonSystem, which
 * holds the resend link and the request button until the time is up. The last test skips the
 * clicks and sets that countdown state directly.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class OtpLoginTests : AccountFlowTests
{
    private const string CodePath = RadioButtonSystem.SendOtpPath;

    [Fact]
    public void A_code_is_asked_for_shown_masked_and_signs_in_as_the_otp_method()
    {
        using var app = Boot();
        var d = app.Driver;
        d.Click("Loginpanel/OtpMethod");
        Assert.Equal("otp", UserManagementController.Instance!.manual_login_type);
        // The password field is taken out of view by a zero scale, so its scale is read here and
        // not its active state.
        Assert.Equal(0f, d.Find("Loginpanel/Card/Password").Rect.LocalScale.X);
        d.Type("Loginpanel/UserName", "anna.marsh");
        d.Click("Loginpanel/GetOtpButton");
        WaitForPost(app, CodePath);
        app.WaitFor(() => app.IsActive("Otp_Popup"), "the code popup");

        var body = LastBody(CodePath);
        // The whole field list is compared, so an extra or missing field fails as well as a wrong
        // value.
        Assert.Equal(["username", "otp_purpose", "appid", "version", "channel"], Fields(body));
        Assert.Equal("anna.marsh", Plain(app, body, "username"));
        Assert.Equal("login", Text(body, "otp_purpose"));
        // The mask leaves the first and last letter of the mail name around eight stars, and the
        // last four digits of the phone number after six X marks.
        Assert.Equal("Email: a********h@tarrowhelmund.example", d.TextOf("Otp_Popup/Card/Email"));
        Assert.Equal("Phone: XXXXXX0101", d.TextOf("Otp_Popup/Card/Phone"));

        // A little over one second takes the label past a whole-second step. Only the start of the
        // label is compared, and the button must stay off while time remains.
        d.StepSeconds(1.1);
        Assert.StartsWith("Re-Send OTP in <b>28", d.TextOf("Loginpanel/OtpLink"));
        Assert.False(d.Find("Loginpanel/GetOtpButton").GetComponent<Button>()!.Interactable);

        d.Click("Otp_Popup/Card/OkButton");
        d.StepSeconds(0.5);
        d.Type("Loginpanel/OTP_For_login", AccountEndpoints.LoginCode);
        d.Click("Loginpanel/Card/Login");
        WaitForPost(app, UserManagementController.LoginPath);

        var login = LastBody(UserManagementController.LoginPath);
        Assert.Equal(AccountEndpoints.LoginCode, Plain(app, login, "account_login_otp"));
        Assert.Equal("otp", Text(login, "manual_login_type"));
        Assert.Equal("", Plain(app, login, "password"));
    }

    [Fact]
    public void Without_a_user_name_nothing_is_sent()
    {
        using var app = Boot();
        app.Driver.Click("Loginpanel/OtpMethod");
        app.Driver.Click("Loginpanel/GetOtpButton");
        // Nothing is expected to arrive, so there is no event to wait for and a fixed number of
        // steps is run. The error message then proves that the click was handled.
        app.Engine.Step(5);

        Assert.Empty(Posts(CodePath));
        Assert.Equal("Please enter username.", app.Driver.TextOf("Loginpanel/Card/ErrorMessage"));
    }

    [Fact]
    public void A_refusal_shows_the_server_message_and_allows_a_new_request_at_once()
    {
        using var app = Boot();
        var d = app.Driver;
        d.Click("Loginpanel/OtpMethod");
        d.Type("Loginpanel/UserName", "nobody.here");
        d.Click("Loginpanel/GetOtpButton");
        WaitForPost(app, CodePath);
        app.Engine.Step(3);

        Assert.Equal("No account was found for this user name.", d.TextOf("Loginpanel/Card/ErrorMessage"));
        Assert.False(app.IsActive("Otp_Popup"));
        // A refused request must leave no time on the countdown, otherwise the button would stay
        // off and the user could not correct the name and retry.
        Assert.Equal(0, RadioButtonSystem.Instance!.timeRemaining);
        Assert.True(d.Find("Loginpanel/GetOtpButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Switching_methods_during_a_countdown_keeps_the_sign_in_button()
    {
        using var app = Boot();
        var d = app.Driver;
        d.Click("Loginpanel/OtpMethod");
        d.Type("Loginpanel/UserName", "anna.marsh");
        d.Click("Loginpanel/GetOtpButton");
        WaitForPost(app, CodePath);
        d.StepSeconds(2);
        d.Click("Otp_Popup/Card/OkButton");
        d.StepSeconds(0.5);
        d.Click("Loginpanel/PasswordMethod");
        Assert.Equal("Password", UserManagementController.Instance!.manual_login_type);
        // Going back to OTP while the countdown still runs must bring up the sign-in button, not
        // the request button, because a code is already on its way.
        d.Click("Loginpanel/OtpMethod");

        Assert.Equal(1f, d.Find("Loginpanel/Card/Login").Rect.LocalScale.X);
        Assert.Equal(0f, d.Find("Loginpanel/GetOtpButton").Rect.LocalScale.X);
    }

    /// <summary>
    /// The label drops the fraction: 2.5 less 1 leaves 1.5 and reads "1 Second", in the singular.
    /// 0.8 less 0.02 leaves 0.78, which has no whole second, so the link is offered and the button
    /// comes on before zero is reached.
    /// </summary>
    [Theory]
    [InlineData(45f, 1f, "Re-Send OTP in <b>44 Seconds</b>", false)]
    [InlineData(2.5f, 1f, "Re-Send OTP in <b>1 Second</b>", false)]
    [InlineData(0.8f, 0.02f, "<b>Re-Send OTP</b>", true)]
    public void The_resend_link_counts_down_then_offers_a_new_code(float start, float step, string link, bool buttonOn)
    {
        using var app = Boot();
        var radio = RadioButtonSystem.Instance!;
        // These two fields put the countdown in progress without a request, and the direct Tick
        // passes exactly the given time.
        radio.request_for_otp = true;
        radio.timeRemaining = start;
        radio.Tick(step);

        Assert.Equal(link, app.Driver.TextOf("Loginpanel/OtpLink"));
        Assert.Equal(buttonOn, app.Driver.Find("Loginpanel/GetOtpButton").GetComponent<Button>()!.Interactable);
    }
}
