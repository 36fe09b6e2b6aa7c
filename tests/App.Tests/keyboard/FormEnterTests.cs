/*
 * Runs one case for each row of Forms: the app boots with a web client that answers nothing, the
 * form is switched on directly, and a counter is added to the expected button. The test first
 * checks which button the focus code picks for the field, then types and presses Enter to see that
 * the press arrives.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.App.Tests.Keyboard;

/// <summary>Enter in a form's field presses the form's main action on every form of the app, never a link or Cancel.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class FormEnterTests
{
    /// <summary>
    /// RegistrationPanel is listed twice because two of its fields must lead to the same button.
    /// Each name is looked up in the scene, as in "Loginpanel/Password".
    /// </summary>
    public static TheoryData<string, string, string> Forms() => new()
    {
        // form, field, the button Enter presses
        { "Loginpanel", "Password", "Login" },
        { "MoblieNoPanel", "Email", "GetCodes" },
        { "forgotOTPPanel", "Code", "VerifyCode" },
        { "resetPasswordPanel", "ConfirmPassword", "ResetButton" },
        { "RegistrationPanel", "FullName", "Register" },
        { "RegistrationPanel", "CrewId", "Register" },
        { "SingleOtpPanel", "SingleOtpInputBox", "SingleVerifyOTPBtn" },
        { "DoubleOtpPanel", "DoublemailOTP", "VerifyOTPBtn" },
        { "EditProfilePanel", "EditFullName", "SaveProfile" },
        { "ChangePasswordPopup", "ConfirmNewPass", "OkButton" },
        { "accountDeletionPopUp", "DeletePassword", "OkButton" },
        { "Account_Reactivate_OTPPanel", "otpVerificationField", "OkButton" },
        { "EditGetOTPPanel", "EditOTPInputField", "OkButton" },
        { "suggestedPasswordPanel", "ConfirmPassword", "OkButton" },
        { "VerifyOrganisationPopUp", "verifyOrgCrewIdInputfield", "VerifyButton" },
    };

    private static void Key(TestApp app, Key key)
    {
        // The key goes in as newly pressed and as held down, within a single frame.
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        s.KeysDown.Add(key);
        app.Engine.InjectInput(s);
        app.Engine.Step();
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Enter_in_the_field_presses_the_forms_main_button(string form, string field, string button)
    {
        using var app = TestApp.Boot(web: new ScriptedWebClient());
        app.Engine.Step(3);
        var shown = app.Driver.Find(form);
        // A form outside PreLogin is tested with the login screens off, so that they don't lie
        // active beside it.
        if (!shown.Path.Contains("/PreLogin/", StringComparison.Ordinal)) app.Driver.Find("PreLogin").SetActive(false);
        // Parents are switched on too, since an object inside an inactive parent stays hidden.
        for (var o = shown; o != null; o = o.Parent) o.SetActive(true);
        // a link drawn as bare text where the form has one ("Send the code again") is never the main button
        foreach (var link in shown.Descendants().Where(d => d.Name.StartsWith("resend", StringComparison.OrdinalIgnoreCase))) link.SetActive(true);
        app.Engine.StepSeconds(1);

        var input = app.Driver.Find(form + "/" + field).GetComponent<InputField>()!;
        var main = app.Driver.Find(form + "/" + button).GetComponent<Button>()!;
        var counter = main.SceneObject.AddComponent<PopupKeyboardTests.PressCounter>();
        main.OnClick.AddPersistent(new PersistentCall(counter, typeof(PopupKeyboardTests.PressCounter).GetMethod("Count")!));
        // Checked before any key is sent, so a wrong choice of button fails here and a lost key
        // press fails at the count below.
        Assert.Same(main, app.Engine.Focus.MainButtonFor(input));
        app.Engine.Focus.Focus(input);
        app.Engine.InjectInput(new InputSnapshot { TypedText = "x" });
        app.Engine.Step();
        Key(app, Brelmont.Engine.Input.Key.Enter);
        // Exactly one: 0 means Enter missed the button, 2 that it was pressed twice.
        Assert.Equal(1, counter.Presses);
    }
}
