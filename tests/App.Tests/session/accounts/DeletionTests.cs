/*
 * Runs account deletion from the request to reactivation against the sandbox. AskForDeletion fills
 * in the popup and waits until the answer has been handled, after which the tests look at three
 * places: the posted body, the sandbox's user record and what the app keeps in its folder and
 * preferences. The long test goes on to sign in again, ask for a code and cancel the deletion with
 * it. The others cover a refused password, an empty one, closing the panels and the confirmation
 * texts.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>
/// The app is reached through static Instance properties, so these classes share one xUnit
/// collection, whose tests do not run in parallel.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class DeletionTests : AccountFlowTests
{
    private const string DeletePath = DeleteAccount.DeletePath;

    /// <summary>
    /// Needs a signed-in app. It waits for the first post to the delete path, so it suits one
    /// request per sandbox; the steps after it let the answer reach the screen.
    /// </summary>
    private void AskForDeletion(TestApp app, string password)
    {
        DeleteAccount.Instance!.ShowDeleteaccountPopup();
        app.Engine.Step(20);
        app.Driver.Type("accountDeletionPopUp/DeletePassword", password);
        app.Driver.Click("accountDeletionPopUp/Card/OkButton");
        WaitForPost(app, DeletePath);
        app.Engine.Step(20);
    }

    [Fact]
    public void An_accepted_deletion_wipes_the_device_and_a_later_sign_in_reactivates_with_the_mailed_code()
    {
        using var app = Boot();
        SignIn(app);
        var folder = UserFolder.For("anna.marsh")!;
        // Files are planted so that the wipe has something to remove. The one for other.user must
        // survive, which shows that only the signed-in user's folder is deleted.
        app.Folder.WriteAllText(folder + "loginData.txt", "stored");
        app.Folder.WriteAllText(folder + "Certificates/c.pdf", "pdf");
        app.Folder.WriteAllText("/UserInfo/other.user/loginData.txt", "someone else");

        AskForDeletion(app, AnnaPassword);

        var body = LastBody(DeletePath);
        // The comparison covers order as well as names, so adding, removing or moving a field in
        // the request fails here.
        Assert.Equal(["username", "password", "deviceId", "deviceModel", "operatingSystem", "service", "deviceName", "domain",
            "serialnumber", "version", "appid", "token", "authenticationStatus", "name", "email", "login_method", "sso_system",
            "user_profile_id", "h_kg", "request_again", "channel"], Fields(body));
        Assert.Equal(AnnaPassword, Plain(app, body, "password"));
        Assert.Equal("manual", Text(body, "login_method"));
        Assert.False(body.GetProperty("request_again").GetBoolean());
        Assert.True(Sandbox.State.FindUser("anna.marsh")!.PendingDeletion);
        Assert.True(app.IsActive("serverResponsePopUp"));
        Assert.StartsWith("Your request has been received.", app.Driver.TextOf("serverResponsePopUp/SucessMessage"));
        Assert.False(app.Folder.DirectoryExists(folder));
        Assert.True(app.Folder.FileExists("/UserInfo/other.user/loginData.txt"));
        // The preference holds the text "true" or "false", whereas the login request checked
        // further down carries a JSON boolean under the same name.
        Assert.Equal("false", app.Prefs.GetString("cancel_account_deletion"));
        Assert.Equal("", app.Prefs.GetString("token"));
        Assert.False(app.Prefs.HasKey("username"));
        Assert.True(app.IsActive("Loginpanel"));

        app.Driver.Click("serverResponsePopUp/Card/OkButton");
        app.Driver.StepSeconds(1);
        SignInExpectingDeletionPanel(app);
        app.Driver.Click("CancelAccountDeletionPanel/Card/OkButton");
        WaitForPost(app, RadioButtonSystem.SendOtpPath);
        app.Engine.Step(20);
        var ask = LastBody(RadioButtonSystem.SendOtpPath);
        Assert.Equal("UserReactivation", Text(ask, "otp_purpose"));
        Assert.True(app.IsActive("Account_Reactivate_OTPPanel"));
        // anna.marsh has ten characters, so the mask shows the first, eight stars and the last.
        Assert.Equal("Email: a********h@tarrowhelmund.example", app.Driver.TextOf("Account_Reactivate_OTPPanel/Deletion_EmailText"));

        app.Driver.Type("Account_Reactivate_OTPPanel/otpVerificationField", AccountEndpoints.ReactivationCode);
        app.Driver.Click("Account_Reactivate_OTPPanel/Card/OkButton");
        // This is the third login post: the first sign-in, the one that met the pending deletion
        // and now the one carrying the code. A lower count would be met before the last was sent.
        app.WaitFor(() => Posts(UserManagementController.LoginPath).Count >= 3 && !startscript.Instance!.IsLoadingBarShown, "the reactivating sign-in");
        var login = LastBody(UserManagementController.LoginPath);
        Assert.True(login.GetProperty("cancel_account_deletion").GetBoolean());
        Assert.Equal(AccountEndpoints.ReactivationCode, Text(login, "cancel_account_deletion_otp"));
        // Reads the sandbox's own record, so the test passes only once the server has really
        // lifted the deletion.
        app.WaitFor(() => !Sandbox.State.FindUser("anna.marsh")!.PendingDeletion, "the reactivation");
    }

    /// <summary>
    /// SignIn cannot be used here, because it waits for a token and this attempt is expected to end
    /// at the deletion panel instead.
    /// </summary>
    private void SignInExpectingDeletionPanel(TestApp app)
    {
        app.Driver.Type("Loginpanel/UserName", "anna.marsh");
        app.Driver.Type("Loginpanel/Card/Password", AnnaPassword);
        app.Driver.Click("Loginpanel/Card/Login");
        app.WaitFor(() => app.IsActive("CancelAccountDeletionPanel"), "the pending-deletion panel");
        app.Engine.Step(20);
    }

    [Fact]
    public void A_wrong_password_shows_the_server_message_and_keeps_everything()
    {
        using var app = Boot();
        SignIn(app);
        // The request is still sent, as only the server can tell that the password is wrong; the
        // wait for the post therefore succeeds.
        AskForDeletion(app, "not-my-password");

        Assert.Equal("The password is not correct.", app.Driver.TextOf("serverResponsePopUp/SucessMessage"));
        Assert.False(Sandbox.State.FindUser("anna.marsh")!.PendingDeletion);
        Assert.NotEqual("", app.Prefs.GetString("token"));
    }

    [Fact]
    public void Without_a_password_nothing_is_sent()
    {
        using var app = Boot();
        SignIn(app);
        DeleteAccount.Instance!.ShowDeleteaccountPopup();
        app.Engine.Step(20);
        app.Driver.Click("accountDeletionPopUp/Card/OkButton");
        app.Engine.Step(5);

        // The empty field is caught in the app, so the test steps a few frames and does not wait
        // for a post that must not come.
        Assert.Empty(Posts(DeletePath));
        Assert.Equal("Please enter password", app.Driver.TextOf("accountDeletionPopUp/ErrorMessage"));
    }

    [Fact]
    public void Closing_the_reactivation_panels_clears_the_reactivation_flag()
    {
        using var app = Boot();
        // The flag is set by hand, so no sign-in or pending deletion is needed to see it cleared
        // when the panel is closed.
        app.Prefs.SetString("cancel_account_deletion", "true");
        var um = UserManagementController.Instance!;
        um.ShowCancelAccountDeletionPanel("Deletion is pending.");
        app.Engine.Step(20);
        Assert.Equal("Deletion is pending.", app.Driver.TextOf("CancelAccountDeletionPanel/AccountDeletionMessage"));
        app.Driver.Click("CancelAccountDeletionPanel/Card/SecondButton");
        Assert.Equal("false", app.Prefs.GetString("cancel_account_deletion"));

        // Without an e-mail address the phone number is shown; with only four characters, 1234
        // stays unmasked.
        um.Show_Account_Reactivation_OTPPanel("", "1234");
        app.Engine.Step(20);
        Assert.Equal("Phone: 1234", app.Driver.TextOf("Account_Reactivate_OTPPanel/Deletion_phoneNumberText"));
        app.Driver.Click("Account_Reactivate_OTPPanel/Card/OkButton");
        Assert.Equal("Please enter OTP.", app.Driver.TextOf("Account_Reactivate_OTPPanel/otpWarningText"));
    }

    /// <summary>
    /// On a first request, full access leads to the text about the manager and no full access to
    /// the 30-day suspension. A repeated request gets the reminder text, where the two rows differ
    /// only in sso and the texts only in a space after the line break. The method takes "already
    /// requested", so firstRequest is negated in the call.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, "An email will be sent to your manager and the ThVanto support informing about your intent to delete your account.")]
    [InlineData(true, true, true, true, "An email will be sent to your manager and the orvaneVanto support, informing about your intent to delete your account.")]
    [InlineData(false, true, false, false, "Your account will be suspended for 30 days. After that, it will be permanently deleted.\nDo you want to continue?")]
    [InlineData(false, false, true, false, "You have already requested for your account deletion. Your manager and the Vanto support have already been informed.\n Do you want to send a reminder?")]
    [InlineData(true, false, true, false, "You have already requested for your account deletion. Your manager and the Vanto support have already been informed.\nDo you want to send a reminder?")]
    public void The_confirmation_text_follows_the_user(bool sso, bool firstRequest, bool fullAccess, bool general, string text) =>
        Assert.Equal(text, DeleteAccount.ConfirmationText(sso, !firstRequest, fullAccess, general));
}
