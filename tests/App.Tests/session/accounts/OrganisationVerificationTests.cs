/*
 * Follows a user whose organisation or contact details are still unproven, from the sign-in to the
 * popup or gate that asks for proof. Two helpers change the sandbox's user record, boot the app
 * and sign in, so a test starts with the right panel open. From there the tests fill in fields,
 * wait for the post and compare its body with the state of the session and the screen. The crew-id
 * popup and the gate share one code panel, EditGetOTPPanel, for proving a mail address or a phone
 * number.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The client firm's crew-id popup, its mail verification and the verify-your-contact gate.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class OrganisationVerificationTests : AccountFlowTests
{
    private const string ReviewerPassword = "Review-Board-5";

    /// <summary>eva.review belongs to the client firm with an unproven crew id; without a verified mail she is asked.</summary>
    private TestApp SignInUnprovenMember()
    {
        // Has to happen before the sign-in, since the popup is decided from the state the user
        // signs in with.
        Sandbox.State.FindUser("eva.review")!.EmailVerified = false;
        var app = Boot();
        SignIn(app, "eva.review", ReviewerPassword);
        app.WaitFor(() => app.IsActive("VerifyOrganisationPopUp"), "the organisation popup");
        // The extra steps let the popup finish opening before a test types into it.
        app.Engine.Step(20);
        return app;
    }

    [Fact]
    public void A_client_firm_member_with_a_verified_client_mail_is_not_asked_for_the_crew_id()
    {
        using var app = Boot();
        SignIn(app, "eva.review", ReviewerPassword);
        // Nothing is expected to appear, so there is no condition to wait for; a fixed number of
        // steps gives a wrong popup time to show.
        app.Engine.Step(30);
        Assert.False(app.IsActive("VerifyOrganisationPopUp"));
        Assert.False(app.IsActive("NoMailNumVerifiedPanel"));
    }

    /// <summary>
    /// Fields are checked in the order name, date of birth, crew id, and the first empty one is
    /// reported: with all three empty the message is about the name.
    /// </summary>
    [Theory]
    [InlineData("", "21/11/1982", "TH-0105", "Please enter your name.")]
    [InlineData("Eva Lind", "", "TH-0105", "Please enter your date of birth.")]
    [InlineData("Eva Lind", "21/11/1982", "", "Please enter your crew id.")]
    [InlineData("", "", "", "Please enter your name.")]
    public void An_empty_popup_field_is_reported_and_nothing_is_sent(string name, string date, string crewId, string message)
    {
        using var app = SignInUnprovenMember();
        var d = app.Driver;
        // The name arrives filled in from the profile, so typing an empty text is what clears it
        // for the first and last rows.
        d.Type("VerifyOrganisationPopUp/verifyOrgFullnameInputfiled", name);
        d.Type("VerifyOrganisationPopUp/verifyOrgDOBfield", date);
        d.Type("VerifyOrganisationPopUp/verifyOrgCrewIdInputfield", crewId);
        d.Click("VerifyOrganisationPopUp/Card/VerifyButton");
        app.Engine.Step(5);
        Assert.Equal(message, d.TextOf("VerifyOrganisationPopUp/Card/VerifyErrorText"));
        Assert.Empty(Posts(Videodata.VerifyOrganisationPath));
    }

    [Fact]
    public void A_wrong_crew_id_fails_and_the_right_one_signs_the_user_out_to_sign_in_again()
    {
        using var app = SignInUnprovenMember();
        var d = app.Driver;
        // The name is already filled in, which is why only the date and the crew id are typed
        // here.
        Assert.Equal("Eva Lind", d.TextOf("VerifyOrganisationPopUp/verifyOrgFullnameInputfiled"));
        d.Type("VerifyOrganisationPopUp/verifyOrgDOBfield", "21/11/1982");
        d.Type("VerifyOrganisationPopUp/verifyOrgCrewIdInputfield", "TH-9999");
        d.Click("VerifyOrganisationPopUp/Card/VerifyButton");
        WaitForPost(app, Videodata.VerifyOrganisationPath);
        app.Engine.Step(20);
        Assert.True(app.IsActive("CrewIdVeriFailedPopup"));
        d.Click("CrewIdVeriFailedPopup/Card/OkButton");
        app.Engine.Step(20);

        // Only the crew id is typed again; the name and date must have survived the failed attempt
        // for this post to succeed.
        d.Type("VerifyOrganisationPopUp/verifyOrgCrewIdInputfield", "TH-0105");
        d.Click("VerifyOrganisationPopUp/Card/VerifyButton");
        // The count is a total for the test, so 2 means the second attempt and not the wrong id
        // sent earlier.
        WaitForPost(app, Videodata.VerifyOrganisationPath, 2);
        app.Engine.Step(20);
        var body = LastBody(Videodata.VerifyOrganisationPath);
        Assert.Equal(["userid", "fullName", "rank", "organization", "crewid", "dob", "channel", "version"], Fields(body));
        Assert.Equal(Videodata.ClientFirm, Text(body, "organization"));
        // The form takes day/month/year and the request carries month/day/year, so 21/11/1982
        // becomes 11/21/1982. Day 21 cannot be a month, which makes a missing swap obvious.
        Assert.Equal("11/21/1982", Plain(app, body, "dob"));
        Assert.False(app.IsActive("VerifyOrganisationPopUp"));
        Assert.True(app.IsActive("CrewIdVeriSuccessPopup"));
        Assert.True(Sandbox.State.FindUser("eva.review")!.CrewIdVerified);

        d.Click("CrewIdVeriSuccessPopup/Card/OkButton");
        // Confirming the success popup ends the session, and the login panel returns only after
        // the sign-out request has been answered.
        app.WaitFor(() => Posts("/login/logoutser.php").Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the sign-out");
        app.Engine.Step(20);
        Assert.True(app.IsActive("Loginpanel"));
    }

    [Fact]
    public void Proceeding_as_another_firm_sends_no_identity_and_closes_the_popup()
    {
        using var app = SignInUnprovenMember();
        app.Driver.Click("VerifyOrganisationPopUp/Card/ProceedButton");
        WaitForPost(app, Videodata.VerifyOrganisationPath);
        app.Engine.Step(20);
        var body = LastBody(Videodata.VerifyOrganisationPath);
        Assert.Equal("Others", Text(body, "organization"));
        // The keys are still present in the body but empty, so the server learns that the user
        // chose another firm and nothing about who they are there.
        Assert.All(new[] { "fullName", "crewid", "dob", "rank" }, key => Assert.Equal("", Text(body, key)));
        Assert.Equal("Others", GameData.Instance!.Organization);
        Assert.False(app.IsActive("VerifyOrganisationPopUp"));
        Assert.True(app.IsActive("footerPanel"));
    }

    [Fact]
    public void The_client_firm_mail_of_the_popup_is_proven_by_a_code()
    {
        using var app = SignInUnprovenMember();
        var d = app.Driver;
        // This address already belongs to another sandbox user, so the server refuses it: the
        // popup shows the reason and the code panel stays closed.
        d.Type("VerifyOrganisationPopUp/thsmMail", "anna.marsh@tarrowhelmund.example");
        d.Click("VerifyOrganisationPopUp/Card/SendMailCode");
        WaitForPost(app, Videodata.SendContactCodePath);
        app.Engine.Step(10);
        Assert.Equal("This e-mail address belongs to another account.", d.TextOf("VerifyOrganisationPopUp/Card/thsmMailErr"));
        Assert.False(app.IsActive("EditGetOTPPanel"));

        d.Type("VerifyOrganisationPopUp/thsmMail", "eva.work@tarrowhelmund.example");
        d.Click("VerifyOrganisationPopUp/Card/SendMailCode");
        WaitForPost(app, Videodata.SendContactCodePath, 2);
        app.Engine.Step(20);
        Assert.True(app.IsActive("EditGetOTPPanel"));
        d.Type("EditGetOTPPanel/EditOTPInputField", ProfileEndpoints.ContactCode);
        d.Click("EditGetOTPPanel/Card/OkButton");
        WaitForPost(app, Videodata.CheckContactCodePath);
        app.Engine.Step(20);

        var check = LastBody(Videodata.CheckContactCodePath);
        // The check has to carry the address the code was sent to, not the one refused before it.
        Assert.Equal("eva.work@tarrowhelmund.example", Plain(app, check, "email"));
        var gd = GameData.Instance!;
        Assert.Equal("eva.work@tarrowhelmund.example", gd.userEmailAddress);
        Assert.True(gd.isMailVerified);
        // Proving a mail address must not wipe the phone number the session already holds.
        Assert.NotEqual("", gd.userPhoneNumber);
        Assert.True(app.IsActive("CrewIdVeriSuccessPopup"));
    }

    [Fact]
    public void A_crew_id_proven_while_signing_up_ends_on_the_login_panel_with_the_sign_up_message()
    {
        using var app = Boot();
        var shell = VideoAppStartScript.Instance!;
        // There is no sign-in here; setting just the user id reproduces the state during sign-up,
        // when the account exists but no session does.
        GameData.Instance!.userId = Sandbox.State.FindUser("eva.review")!.Id;
        shell.verifyOrgFullnameInputfiled!.Text = "Eva Lind";
        shell.verifyOrgDOBfield!.Text = "21/11/1982";
        shell.verifyOrgCrewIdInputfield!.Text = "TH-0105";
        // Called directly because the popup is not open in this state. The same request that shows
        // a success popup to a signed-in user must here lead to the login panel.
        Videodata.Instance!.SubmitCrewIdVerifyData();
        WaitForPost(app, Videodata.VerifyOrganisationPath);
        app.Engine.Step(20);
        Assert.Equal(Videodata.SignUpCongratulations, UserManagementController.Instance!.RegContratsText!.Content);
        Assert.True(app.IsActive("Loginpanel"));
        Assert.False(app.IsActive("CrewIdVeriSuccessPopup"));
    }

    /// <summary>ben.okafor with neither contact verified meets the gate once after signing in.</summary>
    private TestApp SignInUnverifiedContact()
    {
        // Both flags have to be off, because the gate is for users with no verified contact at
        // all.
        var ben = Sandbox.State.FindUser("ben.okafor")!;
        ben.EmailVerified = false;
        ben.PhoneVerified = false;
        var app = Boot();
        SignIn(app, "ben.okafor", "Open-Sea-22");
        app.WaitFor(() => app.IsActive("NoMailNumVerifiedPanel"), "the verify-your-contact gate");
        app.Engine.Step(20);
        return app;
    }

    [Fact]
    public void The_gate_proves_its_own_number_and_the_session_takes_it()
    {
        using var app = SignInUnverifiedContact();
        var d = app.Driver;
        Assert.StartsWith("Hello Ben\n", d.TextOf("NoMailNumVerifiedPanel/Card/helloText"));
        Assert.Equal("ben.okafor@mail.example", d.TextOf("NoMailNumVerifiedPanel/NoEmailInput"));
        // Read from the screen and not written into the test, so the expected number follows
        // whatever country code the gate displays.
        var code = d.TextOf("NoMailNumVerifiedPanel/NoPhoneCodeText");
        d.Type("NoMailNumVerifiedPanel/NoPhoneInput", "7700900123");
        d.Click("NoMailNumVerifiedPanel/Card/SendPhoneCode");
        WaitForPost(app, Videodata.SendContactCodePath);
        app.Engine.Step(20);
        // The number is sent as country code and local part joined without a separator; the check
        // request below repeats it and adds the code on its own as countrycode.
        Assert.Equal(code + "7700900123", Plain(app, LastBody(Videodata.SendContactCodePath), "phone"));

        d.Type("EditGetOTPPanel/EditOTPInputField", ProfileEndpoints.ContactCode);
        d.Click("EditGetOTPPanel/Card/OkButton");
        WaitForPost(app, Videodata.CheckContactCodePath);
        app.Engine.Step(20);
        var check = LastBody(Videodata.CheckContactCodePath);
        Assert.Equal(code + "7700900123", Plain(app, check, "phone"));
        Assert.Equal(code, Text(check, "countrycode"));
        var gd = GameData.Instance!;
        Assert.True(gd.isPhVerified);
        Assert.Equal(code + "7700900123", gd.userPhoneNumber);
        // The preference holds the text true, so it is read as a string and not as a boolean.
        Assert.Equal("true", app.Prefs.GetString("IsMobileNumVerified"));
        Assert.False(app.IsActive("NoMailNumVerifiedPanel"));
        // The code panel is also used by the edit-profile form, so finishing here must not bring
        // that form up.
        Assert.False(app.IsActive("EditProfilePanel"));
    }

    /// <summary>
    /// The first value is the kind passed to GetOtpForNoNUmMailVerified, and the second is the
    /// input box that belongs to it.
    /// </summary>
    [Theory]
    [InlineData("email", "NoEmailInput", "Please enter valid email address.")]
    [InlineData("phone", "NoPhoneInput", "Please enter phone number")]
    public void An_empty_gate_field_sends_nothing_and_a_check_after_it_sends_nothing(string kind, string box, string message)
    {
        using var app = SignInUnverifiedContact();
        // Clears the box first, because the gate can open with the contact already filled in, as
        // it does with the mail address.
        app.Driver.Type("NoMailNumVerifiedPanel/" + box, "");
        Videodata.Instance!.GetOtpForNoNUmMailVerified(kind);
        app.Engine.Step(5);
        Assert.Equal(message, app.Driver.TextOf("NoMailNumVerifiedPanel/Card/nomailphoneerror"));
        // No code was requested, so there is no contact to check, and submitting must not send a
        // request either.
        Videodata.Instance!.SubmitOtpData();
        app.Engine.Step(5);
        Assert.Empty(Posts(Videodata.SendContactCodePath));
        Assert.Empty(Posts(Videodata.CheckContactCodePath));
    }

    [Fact]
    public void The_gate_is_offered_once_a_sign_in()
    {
        using var app = SignInUnverifiedContact();
        // Dismissing the gate leaves the contact unverified, so only the once-per-sign-in rule
        // keeps it from coming back during these steps.
        app.Driver.Click("NoMailNumVerifiedPanel/Card/OkButton");
        app.Engine.Step(30);
        Assert.False(app.IsActive("NoMailNumVerifiedPanel"));
    }
}
