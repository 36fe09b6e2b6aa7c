/*
 * Drives sign-up on the booted app: asking for codes, verifying them, filling in the form and
 * signing in as the new user. AskForCodes takes each test through the first panel, and the
 * presence of a mobile number then decides between the double and the single code panel. Tests
 * check both sides, the bodies that reached the sandbox server and the panels, texts and shared
 * GameData and Videodata state in the app. The remaining tests cover refusals, the countdown,
 * backing out and the crew id help.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class RegistrationTests : AccountFlowTests
{
    private const string CodesPath = UserManagementController.SignUpCodesPath;
    private const string RegisterPath = UserManagementController.RegisterPath;

    /// <summary>
    /// Starts from the sign-in form and returns a few frames after the first codes request. It does
    /// not check which panel follows, since a taken user name must leave the first one open. An
    /// empty mobile leaves the phone box untouched, which leads to the single code panel.
    /// </summary>
    private void AskForCodes(TestApp app, string user, string mail, string mobile)
    {
        var d = app.Driver;
        d.Click("Loginpanel/SignUpLink");
        Assert.True(app.IsActive("MoblieNoPanel"));
        d.Type("MoblieNoPanel/Card/UserName", user);
        d.Type("MoblieNoPanel/Card/Email", mail);
        if (mobile != "") d.Type("MoblieNoPanel/Card/PhoneNumber", mobile);
        d.Click("MoblieNoPanel/GetCodes");
        WaitForPost(app, CodesPath);
        app.Engine.Step(3);
    }

    [Fact]
    public void A_new_user_registers_with_the_mail_code_and_then_signs_in()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCodes(app, "new.sailor", "new.sailor@mail.example", "7700900999");

        var codes = LastBody(CodesPath);
        // The comparison covers the order of the fields as well as their names, so adding or
        // moving one in the request means changing this list.
        Assert.Equal(["phone", "email", "username", "countrycode", "version", "channel"], Fields(codes));
        Assert.Equal("7700900999", Plain(app, codes, "phone"));
        Assert.Equal("new.sailor@mail.example", Plain(app, codes, "email"));
        Assert.Equal("+91", Text(codes, "countrycode"));
        Assert.True(app.IsActive("DoubleOtpPanel"));
        Assert.Equal("Email: new.sailor@mail.example", d.TextOf("DoubleOtpPanel/Mail_1"));
        Assert.Equal("Mobile: 7700900999", d.TextOf("DoubleOtpPanel/MobileNum_1"));
        Assert.Equal("new.sailor@mail.example", d.TextOf("DoubleOtpPanel/doubleOTPmailText"));
        // The country code and number are joined without a space here, while the copy on the
        // registration form further down has one: +917700900999 against +91 7700900999.
        Assert.Equal("+917700900999", d.TextOf("DoubleOtpPanel/doubleOTPphonenumText"));
        // The rank list is already filled once the codes are answered, with the prompt put in
        // front of the server's ranks. That shifts each rank up by one index.
        Assert.Equal(["Select Rank", .. AccountEndpoints.Ranks], Videodata.Instance!.RankData_List);

        // One verified code is enough to go on. The mail code is typed and the mobile code left
        // out, so Continue appears while the number keeps its not-verified sign.
        d.Type("DoubleOtpPanel/DoublemailOTP", AccountEndpoints.MailCode);
        d.Click("DoubleOtpPanel/VerifyOTPBtn");
        Assert.True(app.IsActive("DoubleOtpPanel/ContinueOTPBtn"));
        Assert.True(app.IsActive("DoubleOtpPanel/VerifiedMailOtpSynbol"));
        Assert.True(app.IsActive("DoubleOtpPanel/doubnumnotveri"));
        Assert.Equal("", GameData.Instance!.OTP);

        d.Click("DoubleOtpPanel/ContinueOTPBtn");
        Assert.True(app.IsActive("RegistrationPanel"));
        Assert.Equal("new.sailor", d.TextOf("RegistrationPanel/CrewId"));
        Assert.Equal("Select Rank", d.TextOf("RegistrationPanel/Rank/Label"));
        Assert.Equal("new.sailor", d.TextOf("RegistrationPanel/RegCopies/UserNameCopy"));
        Assert.Equal("new.sailor@mail.example", d.TextOf("RegistrationPanel/RegCopies/EmailCopy"));
        Assert.Equal("+91 7700900999", d.TextOf("RegistrationPanel/RegCopies/MobileCopy"));
        Assert.Equal("Individual", d.TextOf("RegistrationPanel/RegCopies/DomainCopy"));
        // Both signs of each pair are checked, because showing the right one without hiding the
        // other would tell the user two opposite things.
        Assert.True(app.IsActive("RegistrationPanel/RegCopies/RegMailVerSym"));
        Assert.False(app.IsActive("RegistrationPanel/RegCopies/RegMailNotVeri"));
        Assert.True(app.IsActive("RegistrationPanel/RegCopies/RegNumNotVeri"));
        Assert.False(app.IsActive("RegistrationPanel/RegCopies/RegNumVerSym"));
        Assert.True(app.IsActive("RegistrationPanel/RankCaption"));
        Assert.True(app.IsActive("RegistrationPanel/Rank/RequiredHint"));

        d.Type("RegistrationPanel/Card/FullName", "Nia Sailor");
        // Index 0 is the prompt, so 1 is the first real rank, which arrives in the request as
        // Master.
        d.Find("RegistrationPanel/Rank").GetComponent<Dropdown>()!.Value = 1;
        d.Type("RegistrationPanel/DateOfBirth", "24/12/1990");
        d.Type("RegistrationPanel/RegPassword", "Deep-Blue-7");
        d.Type("RegistrationPanel/RegConfirm", "Deep-Blue-7");
        // This list is indexed straight, with no shift for a prompt: Value 1 is sent as
        // Organizations[1].
        d.Find("RegistrationPanel/Organisation").GetComponent<Dropdown>()!.Value = 1;
        d.Click("RegistrationPanel/Register");
        WaitForPost(app, RegisterPath);
        app.Engine.Step(3);

        var reg = LastBody(RegisterPath);
        // The spelling origanization is the key that is sent. Changing it in the app alone would
        // break this match.
        Assert.Equal(["phone", "name", "lastname", "dob", "rank", "email_otp", "phone_otp", "email", "username",
            "password", "origanization", "countrycode", "crewid", "version", "channel"], Fields(reg));
        Assert.Equal("+917700900999", Plain(app, reg, "phone"));
        // The form takes day first and the request carries month first, so 24/12/1990 becomes
        // 12/24/1990. A day above 12 makes a missed swap visible.
        Assert.Equal("12/24/1990", Plain(app, reg, "dob"));
        Assert.Equal("Master", Plain(app, reg, "rank"));
        Assert.Equal(AccountEndpoints.MailCode, Text(reg, "email_otp"));
        // The mobile code was never entered, and the field is still sent, as an empty text.
        Assert.Equal("", Text(reg, "phone_otp"));
        Assert.Equal(AccountEndpoints.Organizations[1], Text(reg, "origanization"));
        // The crew id was not typed in this test. It was prefilled from the user name and goes out
        // unchanged.
        Assert.Equal("new.sailor", Plain(app, reg, "crewid"));
        Assert.True(app.IsActive("Loginpanel"));
        Assert.False(app.IsActive("RegistrationPanel"));
        Assert.True(app.IsActive("confirmRegisterPanel"));
        // Success must also clear the number held in the shared state, besides closing the form.
        Assert.Equal("", GameData.Instance.registerNum);

        // Lets the confirmation have its time before the sign-in form is used.
        d.StepSeconds(3.5);
        d.Type("Loginpanel/UserName", "new.sailor");
        d.Type("Loginpanel/Card/Password", "Deep-Blue-7");
        d.Click("Loginpanel/Card/Login");
        app.WaitFor(() => Sandbox.State.SessionCount > 0, "a session for the new user");
    }

    [Fact]
    public void Without_a_mobile_number_one_code_box_serves_the_mail_code()
    {
        using var app = Boot();
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");

        var codes = LastBody(CodesPath);
        Assert.Equal("", Text(codes, "phone"));
        // With no phone number the country code is blank too, so the server does not get a lone
        // +91.
        Assert.Equal("", Text(codes, "countrycode"));
        Assert.True(app.IsActive("SingleOtpPanel"));
        Assert.False(app.IsActive("SingleOtpPanel/MobileNum_2"));

        // A wrong code must leave both marks of failure: the not-verified sign stays and Continue
        // stays hidden.
        app.Driver.Type("SingleOtpPanel/SingleOtpInputBox", "000000");
        app.Driver.Click("SingleOtpPanel/SingleVerifyOTPBtn");
        Assert.Equal("Incorrect OTP.", app.Driver.TextOf("SingleOtpPanel/singlerrorOTP"));
        Assert.True(app.IsActive("SingleOtpPanel/singlemailnotveri"));
        Assert.False(app.IsActive("SingleOtpPanel/SingleContinueOTPBtn"));
    }

    [Fact]
    public void An_empty_code_box_never_matches_a_code_that_was_not_sent()
    {
        // With no mobile number, the stored phone code and the untouched box are both empty. A
        // bare comparison would find them equal and let the user through, so the check has to
        // refuse an empty entry.
        using var app = Boot();
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");
        Assert.Equal("", GameData.Instance!.PhoneNumOTP);

        app.Driver.Click("SingleOtpPanel/SingleVerifyOTPBtn");

        Assert.Equal("Incorrect OTP.", app.Driver.TextOf("SingleOtpPanel/singlerrorOTP"));
        Assert.False(app.IsActive("SingleOtpPanel/SingleContinueOTPBtn"));
    }

    [Fact]
    public void A_taken_user_name_shows_the_server_message_and_no_code_panel()
    {
        // The request does reach the server, as AskForCodes waits for it. The refusal comes back
        // in the answer and must be shown on the panel that is already open.
        using var app = Boot();
        AskForCodes(app, "anna.marsh", "someone@mail.example", "");

        Assert.Equal("Username already exists.", app.Driver.TextOf("MoblieNoPanel/Card/Error"));
        Assert.False(app.IsActive("SingleOtpPanel"));
        Assert.True(app.IsActive("MoblieNoPanel"));
    }

    [Fact]
    public void Asking_again_from_the_open_code_panel_restarts_the_countdown_without_reopening()
    {
        using var app = Boot();
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");
        app.Driver.StepSeconds(5);
        var sc = startscript.Instance!;
        // A fresh countdown shows 179 or more, so five seconds later it should be near 175. The
        // range down to 173 allows for the frames stepped on the way.
        Assert.InRange(sc.SignUpCountdown.ShownSeconds, 173, 175);

        // Called directly while the code panel is open. AskForCodes made the first post, so the
        // wait is for the second.
        UserManagementController.Instance!.GetOTP();
        WaitForPost(app, CodesPath, 2);
        app.Engine.Step(1);

        // Without a restart the countdown would stand at 175 or less, so 179 can come only from a
        // new start.
        Assert.True(sc.SignUpCountdown.ShownSeconds >= 179);
        Assert.True(app.IsActive("SingleOtpPanel"));
    }

    [Fact]
    public void A_refused_registration_shows_the_message_on_the_form()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");
        d.Type("SingleOtpPanel/SingleOtpInputBox", AccountEndpoints.MailCode);
        d.Click("SingleOtpPanel/SingleVerifyOTPBtn");
        d.Click("SingleOtpPanel/SingleContinueOTPBtn");
        // The form is sent blank first. The missing name is caught in the app, so no registration
        // may have been posted yet.
        d.Click("RegistrationPanel/Register");
        Assert.Equal("Please enter full name.", d.TextOf("RegistrationPanel/RegError"));
        Assert.Empty(Posts(RegisterPath));

        // The server has forgotten the codes: it refuses with a message that does not say success.
        GameData.Instance!.SubmitMailOTP = "999999";
        // Date of birth and organisation are left alone, and the request is still sent, so the app
        // does not hold the form back for them.
        d.Type("RegistrationPanel/Card/FullName", "Solo Deck");
        d.Find("RegistrationPanel/Rank").GetComponent<Dropdown>()!.Value = 2;
        d.Type("RegistrationPanel/RegPassword", "Long-Haul-3");
        d.Type("RegistrationPanel/RegConfirm", "Long-Haul-3");
        d.Click("RegistrationPanel/Register");
        WaitForPost(app, RegisterPath);
        app.Engine.Step(3);

        // The server's own text is shown and the form stays open, so the user keeps what was
        // typed.
        Assert.Equal("The codes do not match.", d.TextOf("RegistrationPanel/RegError"));
        Assert.True(app.IsActive("RegistrationPanel"));
    }

    [Fact]
    public void Leaving_the_code_panel_asks_first_carrying_on_keeps_it_and_stopping_returns_to_sign_in()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");
        var sc = startscript.Instance!;
        // Lets the countdown fall to about 175, so that a restart can be told from a countdown
        // that just kept running.
        d.StepSeconds(5);

        // Back opens the question on top of the code panel and must not close it before the user
        // has answered.
        d.Click("SingleOtpPanel/TopBar/Back");
        d.StepSeconds(0.5f);
        Assert.True(app.IsActive("ConfirmRegisterPopup"));
        Assert.True(app.IsActive("SingleOtpPanel"));
        // Yes means carrying on with the registration. It closes the question, restarts the
        // countdown and keeps the loaded organisations.
        d.Click("ConfirmRegisterPopup/Card/YesButton");
        d.StepSeconds(0.5f);
        Assert.False(app.IsActive("ConfirmRegisterPopup"));
        Assert.True(app.IsActive("SingleOtpPanel"));
        Assert.True(sc.SignUpCountdown.ShownSeconds >= 179);
        Assert.NotEmpty(Videodata.Instance!.OrganizationData_List);

        d.Click("SingleOtpPanel/TopBar/Back");
        d.StepSeconds(0.5f);
        // No gives up the registration: the code panel closes, the sign-in form returns and the
        // loaded organisations are dropped.
        d.Click("ConfirmRegisterPopup/Card/NoButton");
        d.StepSeconds(0.5f);
        Assert.False(app.IsActive("ConfirmRegisterPopup"));
        Assert.False(app.IsActive("SingleOtpPanel"));
        Assert.True(app.IsActive("Loginpanel"));
        Assert.Empty(Videodata.Instance.OrganizationData_List);
    }

    [Fact]
    public void The_registration_form_explains_registering_without_a_crew_id()
    {
        using var app = Boot();
        var d = app.Driver;
        AskForCodes(app, "solo.deck", "solo.deck@mail.example", "");
        // The help link sits on the registration form, which is reached by way of a verified code.
        d.Type("SingleOtpPanel/SingleOtpInputBox", AccountEndpoints.MailCode);
        d.Click("SingleOtpPanel/SingleVerifyOTPBtn");
        d.Click("SingleOtpPanel/SingleContinueOTPBtn");

        d.Click("RegistrationPanel/CrewId/NoCrewIdLink");
        d.StepSeconds(0.5f);
        Assert.True(app.IsActive("RegWithoutCrewIdPanel"));
        // Closing the help must lead back to the form beneath it and not out of the registration.
        d.Click("RegWithoutCrewIdPanel/Card/OkButton");
        d.StepSeconds(0.5f);
        Assert.False(app.IsActive("RegWithoutCrewIdPanel"));
        Assert.True(app.IsActive("RegistrationPanel"));
    }
}
