/*
 * Walks the forgotten-password flow on the booted app, from the link on the sign-in form to a
 * session opened with the new password. AskForCode does the shared first part and stops after the
 * server has been asked, so each test judges the answer itself. The request bodies are read back
 * from the sandbox server, while messages and open panels are read from the app. The steps must
 * keep their order, because each panel is opened by the success of the one before it.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class RecoveryTests : AccountFlowTests
{
    private const string RecoveryPath = UserManagementController.RecoveryPath;
    private const string ResetPath = UserManagementController.ResetPath;

    /// <summary>
    /// Needs the sign-in form to be showing. It waits for a first recovery post and checks no
    /// outcome, so it serves known and unknown users alike.
    /// </summary>
    private void AskForCode(TestApp app, string user)
    {
        app.Driver.Click("Loginpanel/ForgotPasswordLink");
        app.Engine.Step(20);
        app.Driver.Type("forgotPasswordPanel/Card/UserName", user);
        app.Driver.Click("forgotPasswordPanel/SendCode");
        WaitForPost(app, RecoveryPath);
        app.Engine.Step(20);
    }

    [Fact]
    public void The_typed_mobile_code_resets_the_password_and_the_new_one_signs_in()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCode(app, "anna.marsh");

        var ask = LastBody(RecoveryPath);
        Assert.Equal(["username", "channel", "version"], Fields(ask));
        Assert.Equal("anna.marsh", Plain(app, ask, "username"));
        Assert.True(app.IsActive("forgotOTPPanel"));
        // The masks keep the first and last character of the mail name and the last four digits of
        // the phone, which lets users recognise them without seeing the whole.
        Assert.Equal("Email: a********h@tarrowhelmund.example", d.TextOf("forgotOTPPanel/ResetEmailLine"));
        Assert.Equal("Phone: XXXXXX0101", d.TextOf("forgotOTPPanel/ResetPhoneLine"));

        d.Type("forgotOTPPanel/Card/Code", "111111");
        d.Click("forgotOTPPanel/VerifyCode");
        Assert.Equal("Invalid OTP", d.TextOf("forgotOTPPanel/Card/Error"));

        // Typing again into the same box must replace the wrong code, or the two would run
        // together and be refused.
        d.Type("forgotOTPPanel/Card/Code", AccountEndpoints.RecoveryPhoneCode);
        d.Click("forgotOTPPanel/VerifyCode");
        app.Engine.Step(20);
        Assert.True(app.IsActive("resetPasswordPanel"));
        Assert.Equal("anna.marsh", d.TextOf("resetPasswordPanel/Card/UserName"));

        d.Type("resetPasswordPanel/Card/NewPassword", "Fresh-Water-9");
        d.Type("resetPasswordPanel/Card/ConfirmPassword", "Fresh-Water-8");
        d.Click("resetPasswordPanel/ResetButton");
        Assert.Equal("Password did not match", d.TextOf("resetPasswordPanel/Card/Error"));

        // The new password still stands from the failed try, so correcting the confirmation is
        // enough to make the pair match.
        d.Type("resetPasswordPanel/Card/ConfirmPassword", "Fresh-Water-9");
        d.Click("resetPasswordPanel/ResetButton");
        WaitForPost(app, ResetPath);
        app.Engine.Step(20);

        var reset = LastBody(ResetPath);
        Assert.Equal(["username", "password", "otp", "version", "channel"], Fields(reset));
        Assert.Equal(AccountEndpoints.RecoveryPhoneCode, Text(reset, "otp"));
        Assert.Equal("Fresh-Water-9", Plain(app, reset, "password"));
        Assert.True(app.IsActive("confirmResetPanel"));

        // No click leads back to the sign-in form, so this time must be enough for it to be usable
        // again.
        d.StepSeconds(4.5);
        d.Type("Loginpanel/UserName", "anna.marsh");
        d.Type("Loginpanel/Card/Password", "Fresh-Water-9");
        d.Click("Loginpanel/Card/Login");
        // Nobody has signed in earlier in this test, so one session is proof that the new password
        // was accepted.
        app.WaitFor(() => Sandbox.State.SessionCount > 0, "a session with the new password");
    }

    [Fact]
    public void An_empty_code_is_asked_for_and_an_unknown_user_gets_the_server_message()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCode(app, "nobody.here");
        Assert.Equal("No account was found for this user name.", d.TextOf("forgotPasswordPanel/ForgotMessage"));
        Assert.False(app.IsActive("forgotOTPPanel"));

        d.Type("forgotPasswordPanel/Card/UserName", "anna.marsh");
        d.Click("forgotPasswordPanel/SendCode");
        // The refused request for the unknown user was the first post, so the wait must ask for
        // two.
        WaitForPost(app, RecoveryPath, 2);
        app.Engine.Step(20);
        d.Click("forgotOTPPanel/VerifyCode");
        Assert.Equal("Please enter OTP", d.TextOf("forgotOTPPanel/Card/Error"));
    }

    [Fact]
    public void Without_a_user_name_nothing_is_sent()
    {
        using var app = Boot();
        app.Driver.Click("Loginpanel/ForgotPasswordLink");
        app.Engine.Step(20);
        app.Driver.Click("forgotPasswordPanel/SendCode");
        // A few frames give a wrongly sent request the chance to show up before the empty list is
        // checked.
        app.Engine.Step(3);
        Assert.Equal("Please enter username", app.Driver.TextOf("forgotPasswordPanel/ForgotMessage"));
        Assert.Empty(Posts(RecoveryPath));
    }
}
