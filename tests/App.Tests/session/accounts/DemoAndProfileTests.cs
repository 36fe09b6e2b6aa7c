/*
 * Covers the demo visitor and the signed-in user's profile. A new visitor sends the guest details
 * and gets a session without a login post, while a returning one signs in through the login
 * request by e-mail. The profile tests open the edit form, save it or verify a new address by
 * code, and compare the posted body, the GameData session and the sandbox's user. The last test
 * drives a text field key by key through the engine.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>
/// Sign-in state such as ViewDemoScript.ISDemoUser is static and shared by the whole process, so
/// these tests must not run beside others that boot the app.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class DemoAndProfileTests : AccountFlowTests
{
    /// <summary>Opens the demo form from the login screen and types the visitor's name and e-mail.</summary>
    private static void FillDemoForm(TestApp app)
    {
        app.Driver.Click("Loginpanel/DemoLink");
        app.Engine.Step(20);
        app.Driver.Type("ViewDemoForm/DemoUserName", "Vera Visitor");
        app.Driver.Type("ViewDemoForm/DemoUserEmail", "vera@visit.example");
    }

    [Fact]
    public void The_demo_form_registers_a_visitor_and_signs_in_in_demo_mode()
    {
        using var app = Boot();
        var d = app.Driver;
        FillDemoForm(app);
        // One click leaves consent false in the posted body, so the box starts ticked and the
        // click clears it.
        d.Click("ViewDemoForm/ConsentCheckBox");
        d.Click("ViewDemoForm/DemoSubmit");
        WaitForPost(app, ViewDemoScript.GuestDetailsPath);
        app.Engine.Step(20);

        var body = LastBody(ViewDemoScript.GuestDetailsPath);
        // Names and order are both compared. The form's own fields come first, followed by those
        // that describe the device and the sign-in.
        Assert.Equal(["name", "organization", "email", "phone", "feedbackmessage", "rating", "device", "consent", "version", "channel",
            "username", "password", "deviceId", "deviceModel", "operatingSystem", "service", "deviceName", "domain", "serialnumber",
            "appid", "authenticationStatus", "login_method", "sso_system", "user_profile_id", "h_kg", "cancel_account_deletion",
            "cancel_account_deletion_otp", "account_login_otp", "manual_login_type", "token", "ipAddress"], Fields(body));
        Assert.Equal("Vera Visitor", Plain(app, body, "name"));
        Assert.False(body.GetProperty("consent").GetBoolean());
        Assert.Equal("microsoft", Text(body, "sso_system"));
        Assert.True(app.IsActive("LoginAccessPopup"));
        Assert.Equal("Welcome aboard, Vera Visitor.\nYou can now try the app.", d.TextOf("LoginAccessPopup/Message"));

        // The session starts only after the welcome popup is confirmed, so the token is awaited
        // after this click.
        d.Click("LoginAccessPopup/Card/OkButton");
        app.WaitFor(() => GameData.Instance!.token != "", "the demo session");
        // Leaves time for the home load, whose body is read below; LastBody throws if nothing has
        // been posted yet.
        d.StepSeconds(3);

        Assert.True(ViewDemoScript.ISDemoUser);
        Assert.True(ViewDemoScript.isRegister);
        Assert.False(GameData.Instance!.isCollaborator_User);
        Assert.Equal("true", app.Prefs.GetString("ISDemoUser"));
        // The demo session came without the login request. This is what separates a new visitor
        // from a returning one.
        Assert.Empty(Posts(UserManagementController.LoginPath));
        Assert.Equal("true", Text(LastBody("/v4/enrolled_courses"), "isregister"));
    }

    [Fact]
    public void A_returning_visitor_signs_in_by_e_mail_and_the_home_load_says_not_registered_now()
    {
        // The first app registers the visitor and is disposed at the end of the block, before the
        // second one boots. Only the sandbox carries the visitor over.
        using (var first = Boot())
        {
            FillDemoForm(first);
            first.Driver.Click("ViewDemoForm/DemoSubmit");
            WaitForPost(first, ViewDemoScript.GuestDetailsPath);
        }
        // Clears the record of requests but not the registered visitor. Otherwise the
        // guest-details post of the first run would break the check that the second run sends
        // none.
        Sandbox.ClearRequests();

        using var app = Boot();
        var d = app.Driver;
        FillDemoForm(app);
        d.Click("ViewDemoForm/ReturningVisitor");
        app.WaitFor(() => GameData.Instance!.token != "" && Posts("/v4/enrolled_courses").Count > 0, "the visitor's session");

        var login = LastBody(UserManagementController.LoginPath);
        Assert.Equal("vera@visit.example", Plain(app, login, "username"));
        Assert.Equal("Vera Visitor", Plain(app, login, "name"));
        // The visitor counts as already authenticated: the request gives an sso login with status
        // success and an empty token.
        Assert.Equal(("sso", "microsoft", "success", ""), (Text(login, "login_method"), Text(login, "sso_system"),
            Text(login, "authenticationStatus"), Text(login, "token")));
        Assert.Empty(Posts(ViewDemoScript.GuestDetailsPath));
        Assert.True(ViewDemoScript.ISDemoUser);
        // Signed in as a demo user but not registered in this run, which the home request passes
        // on as the text "false".
        Assert.False(ViewDemoScript.isRegister);
        Assert.Equal("false", Text(LastBody("/v4/enrolled_courses"), "isregister"));
        d.StepSeconds(1);
        Assert.False(app.IsActive("ViewDemoForm"));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other field valid, so the message can only come from
    /// the rule named.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.example", "Please enter your name.")]
    [InlineData("Vera", "not an address", "Please enter valid email address.")]
    public void The_demo_form_stops_on_a_missing_name_or_a_bad_address(string name, string mail, string message)
    {
        using var app = Boot();
        ViewDemoScript.Instance!.EnableViewDemoForm();
        app.Engine.Step(20);
        app.Driver.Type("ViewDemoForm/DemoUserName", name);
        app.Driver.Type("ViewDemoForm/DemoUserEmail", mail);
        app.Driver.Click("ViewDemoForm/DemoSubmit");
        app.Engine.Step(3);

        Assert.Equal(message, app.Driver.TextOf("ViewDemoForm/DemoError"));
        Assert.Empty(Posts(ViewDemoScript.GuestDetailsPath));
    }

    [Fact]
    public void A_saved_profile_updates_the_session_and_a_refused_one_keeps_the_form_with_the_message()
    {
        using var app = Boot();
        SignIn(app);
        var d = app.Driver;
        var shell = VideoAppStartScript.Instance!;
        shell.ShowEditProfilerPanel();
        app.Engine.Step(20);
        // The form splits the number: the box shows 7700900101 and the code +44 stands apart. The
        // save joins them again into +447700900101.
        Assert.Equal("7700900101", d.TextOf("EditProfilePanel/EditPhoneNum"));
        Assert.Equal("+44", d.TextOf("EditProfilePanel/EditCodeCountry"));

        // Both flags are cleared before the panel is shown again, so that the form opens for a
        // user whose address and crew ID are not verified.
        GameData.Instance!.isMailVerified = false;
        GameData.Instance.isCrewIdVerified = false;
        shell.ShowEditProfilerPanel();
        // This address belongs to another user, so the server refuses the save. The form must stay
        // open and the session must keep the old address.
        d.Type("EditProfilePanel/EditEmailId", "ben.okafor@mail.example");
        d.Click("EditProfilePanel/SaveProfile");
        WaitForPost(app, Videodata.ProfilePath);
        app.Engine.Step(10);
        Assert.Equal("This e-mail address belongs to another account.", d.TextOf("EditProfilePanel/EditError"));
        Assert.True(app.IsActive("EditProfilePanel"));
        Assert.Equal("anna.marsh@tarrowhelmund.example", GameData.Instance!.userEmailAddress);

        d.Type("EditProfilePanel/EditEmailId", "anna.marsh@tarrowhelmund.example");
        d.Type("EditProfilePanel/EditFullName", "Anna Marsh-Ode");
        d.Type("EditProfilePanel/editDOBInput", "12/04/1986");
        d.Click("EditProfilePanel/SaveProfile");
        // The refused save was the first post to this path. Waiting for one would pass at once and
        // read the wrong body.
        WaitForPost(app, Videodata.ProfilePath, 2);
        d.StepSeconds(1);

        var body = LastBody(Videodata.ProfilePath);
        Assert.Equal(["username", "countrycode", "name", "email", "phone", "rank", "crewid", "dob", "version", "channel"], Fields(body));
        // The box takes day first, so 12/04/1986 is 12 April. The post swaps it to 04/12/1986,
        // while the session below keeps the typed order.
        Assert.Equal("04/12/1986", Plain(app, body, "dob"));
        Assert.Equal("+447700900101", Plain(app, body, "phone"));
        Assert.Equal("Anna Marsh-Ode", GameData.Instance.ProfileUsername);
        Assert.Equal("Anna Marsh-Ode\n<size='25'>" + GameData.Instance.rank + "</size>", d.TextOf("HomeUserNameText"));
        Assert.Equal("12/04/1986", GameData.Instance.userDOB);
        Assert.False(app.IsActive("EditProfilePanel"));
        // The form has one name field, but the sandbox keeps the last name apart: of "Anna
        // Marsh-Ode" the part after the space is stored.
        Assert.Equal("Marsh-Ode", Sandbox.State.FindUser("anna.marsh")!.LastName);
    }

    [Fact]
    public void A_new_address_is_verified_by_a_code_the_server_checks()
    {
        using var app = Boot();
        SignIn(app);
        var d = app.Driver;
        var gd = GameData.Instance!;
        // Set to a known value so that the end of the test can show that verifying an address
        // leaves the organisation alone.
        gd.Organization = "Tarrow-Helmund Ship Management";
        gd.isMailVerified = false;
        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        d.Type("EditProfilePanel/EditEmailId", "anna.new@tarrowhelmund.example");
        Videodata.Instance!.SubmitEmailAddressData();
        WaitForPost(app, Videodata.SendContactCodePath);
        app.Engine.Step(20);
        Assert.True(app.IsActive("EditGetOTPPanel"));
        // The field is country_code in this request but countrycode in the check below. Both
        // spellings are part of what is sent, so do not unify them on one side only.
        Assert.Equal(["phone", "userid", "email", "country_code", "channel", "version"], Fields(LastBody(Videodata.SendContactCodePath)));

        // A wrong code comes first: the error must appear and the panel must still take a second
        // try.
        d.Type("EditGetOTPPanel/EditOTPInputField", "000000");
        d.Click("EditGetOTPPanel/Card/OkButton");
        WaitForPost(app, Videodata.CheckContactCodePath);
        app.Engine.Step(5);
        Assert.Equal("Invalid OTP", d.TextOf("EditGetOTPPanel/ErrorOfOTPPanel"));

        d.Type("EditGetOTPPanel/EditOTPInputField", ProfileEndpoints.ContactCode);
        d.Click("EditGetOTPPanel/Card/OkButton");
        // Two, because the wrong code was also posted to this path.
        WaitForPost(app, Videodata.CheckContactCodePath, 2);
        app.Engine.Step(20);

        var check = LastBody(Videodata.CheckContactCodePath);
        Assert.Equal(["phone", "userid", "email", "countrycode", "otp", "version", "channel"], Fields(check));
        Assert.Equal(ProfileEndpoints.ContactCode, Text(check, "otp"));
        // Only now does the new address count: the flag, the session's address and the stored
        // preference change together once the server accepts the code.
        Assert.True(gd.isMailVerified);
        Assert.Equal("anna.new@tarrowhelmund.example", gd.userEmailAddress);
        Assert.Equal("true", app.Prefs.GetString("IsmailVerified"));
        Assert.Equal("Tarrow-Helmund Ship Management", gd.Organization);
        Assert.False(app.IsActive("EditGetOTPPanel"));
    }

    /// <summary>
    /// The field starts as "Anna Mars" and an x is typed. Escape brings back "Anna Mars", while
    /// Enter keeps "Anna Marsx".
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "Anna Mars")]
    [InlineData(Key.Enter, "Anna Marsx")]
    public void A_profile_field_gets_back_its_text_before_the_last_change_when_editing_is_cancelled(Key ending, string kept)
    {
        using var app = Boot();
        SignIn(app);
        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        var field = app.Driver.Find("EditProfilePanel/EditFullName").GetComponent<InputField>()!;
        field.Text = "Anna Mars";

        // Focus, the typed letter and the ending key are given in separate steps, so the field is
        // already being edited when the letter arrives and holds it before the key ends the edit.
        field.ActivateInputField();
        app.Engine.Step(1);
        app.Engine.InjectInput(new InputSnapshot { TypedText = "x" });
        app.Engine.Step(1);
        var keys = new InputSnapshot();
        keys.KeysPressed.Add(ending);
        app.Engine.InjectInput(keys);
        app.Engine.Step(2);

        Assert.False(field.IsFocused);
        Assert.Equal(kept, field.Text);
        // Escape ends the editing of the field only; the panel around it must not close on the
        // same key.
        Assert.True(app.IsActive("EditProfilePanel"));
    }
}
