/*
 * Runs sign-up in two requests. GetOTP checks the user name and mail, remembers the contacts and
 * posts them, and the answer fills the rank and organisation lists and, on success, brings up the
 * code panel. RegisterUser then builds the registration from the form, the contacts kept in the
 * Temp fields and the codes held in GameData, so GetOTP has to come first. Both requests run as
 * coroutines that wait for the post, sort the result through RequestOutcome, and hand it to an
 * answer method or to SayFailure.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Sign-up: the codes for the contacts, then the registration form.</summary>
public sealed partial class UserManagementController
{
    public const string SignUpCodesPath = "/sarvwebservice/videos_send_otp.php";
    public const string RegisterPath = "/v4/vanto_register_user";

    [SceneRef("MoblieNoPanel/Card/PhoneNumber")] public InputField? mobileNumberOtpInputBox;
    [SceneRef("MoblieNoPanel/Card/CountryCode/Label")] public Text? CountryCodeInputField;
    [SceneRef] public Text? doubleOTPmailText;
    [SceneRef] public Text? doubleOTPphonenumText;
    [SceneRef("RegistrationPanel/Card/FullName")] public InputField? firstnameInputBox;
    [SceneRef("Rank/Label")] public Text? rankInputBox;
    [SceneRef("DateOfBirth")] public InputField? DOBInputBox;
    [SceneRef("RegPassword")] public InputField? passwordRegisterInputBox;
    [SceneRef("RegConfirm")] public InputField? confirmPasswordInputBox;
    [SceneRef("Organisation/Label")] public Text? OrganizationInputField;
    [SceneRef("CrewId")] public InputField? crewIdInputField;
    [SceneRef("RegError")] public SceneObject? registerErorMessage;
    [SceneRef("confirmRegisterPanel/Card/Message")] public Text? RegContratsText;

    /// <summary>The client firm's mail domains, from the sign-up codes answer.</summary>
    public List<string> THSMaildom = new();
    /// <summary>
    /// The contacts as they stood when the codes were requested. Registration reads these and not
    /// the input boxes, so it goes out with the contacts the codes were asked for. An empty
    /// TempMobilenum means that sign-up goes on by mail alone.
    /// </summary>
    public string tempemailid = "";
    public string TempMobilenum = "";
    public string TempCC = "";
    /// <summary>
    /// Readable copies for the labels of the code panel, kept because the request itself carries
    /// the mail and the phone encrypted.
    /// </summary>
    public string doubleOTPmail = "";
    public string doubleOTPphonenum = "";

    /// <summary>
    /// Uses the cipher from _ed when there is one and the service's cipher otherwise.
    /// RegistrationAnswer makes the same choice to decipher, so change both together.
    /// </summary>
    private string Enc(string text) => (_ed ?? Services.FieldCipher).AESEncryption(text);

    public static string changeDateFormat(string date) => AccountRules.SwapDayAndMonth(date);

    /// <summary>
    /// Trims the outer white space in place and leaves inner spaces, so " Ada Lee " becomes "Ada
    /// Lee".
    /// </summary>
    public void TextTrim(InputField abc) => abc.Text = abc.Text.Trim();
    public void TextTrim_TMP(InputField abc) => abc.Text = abc.Text.Trim();

    /// <summary>
    /// Starts sign-up. A failed check ends the method before the Temp fields, the loading bar or
    /// the network are touched, so contacts from an earlier request survive a mistyped one.
    /// </summary>
    public void GetOTP()
    {
        try
        {
            GetOtherscriptsReferences();
            var gd = _gd!;
            var sc = _sc;
            var user = sc?.UsernameOtpInputBox?.Text ?? "";
            var mail = sc?.EmailOtpInputBox?.Text ?? "";
            var number = mobileNumberOtpInputBox?.Text ?? "";
            var cc = CountryCodeInputField?.Content ?? "";
            // Holds prefix and number together until the checks pass, after which it is replaced
            // by the number alone: "+44" and "7000" give "+447000" here and "7000" further down.
            gd.registerNum = cc + number;
            sc?.resendButton?.SetActive(false);

            // A null result means the input is acceptable; otherwise the text is the message to
            // show. The phone number is not passed in, because it is optional.
            var problem = AccountRules.SignUp(user, mail);
            if (problem != null)
            {
                if (errorphonenumtext != null) errorphonenumtext.Content = problem;
                return;
            }
            if (errorphonenumtext != null) errorphonenumtext.Content = "";

            tempemailid = mail;
            IsMailIdAdded = true;
            // Without a number the country code is dropped too, so a prefix still selected in the
            // form is not sent or displayed alone: "+44" with an empty number gives an empty
            // TempCC and an empty doubleOTPphonenum.
            if (number == "")
            {
                isMobileNumAdded = false;
                TempMobilenum = "";
                TempCC = "";
            }
            else
            {
                isMobileNumAdded = true;
                TempMobilenum = number;
                TempCC = cc;
            }
            gd.registerNum = TempMobilenum;

            // Raised after the checks, so the early return above has no bar to take down.
            sc?.ActivateLoadingBar();
            // The number and its prefix travel apart here: "+44" and "7000" give an encrypted
            // "7000" with countrycode "+44". RegisterUser encrypts "+447000" instead and still
            // sends the prefix as well. A missing phone goes out as plain empty text, without
            // passing through the cipher.
            var record = new OTPJSONAPI
            {
                phone = TempMobilenum == "" ? "" : Enc(TempMobilenum),
                email = Enc(mail),
                username = Enc(user),
                countrycode = TempCC,
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            };
            doubleOTPmail = mail;
            doubleOTPphonenum = TempCC + TempMobilenum;
            OTP(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // An exception while the record is being built means that no answer will follow, so
            // the bar is taken down here.
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Returns without waiting for the answer; what the server says reaches the screen through
    /// SignUpCodesAnswer or SayFailure.
    /// </summary>
    public void OTP(string data) => StartCoroutine(SignUpCodes(data));

    private IEnumerator SignUpCodes(string data)
    {
        var op = AccountPost.SendHoldingBar(SignUpCodesPath, data, AccountPost.Short);
        // The wait stands outside the try because C# does not allow a yield return inside a try
        // block that has a catch.
        yield return op;
        // Every status is read here: a refusal still brings the rank and organisation lists.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        void Say(string message)
        {
            if (errorphonenumtext != null) errorphonenumtext.Content = message;
        }
        try
        {
            outcome.Match(
                delivered =>
                {
                    var answer = new AccountAnswer(delivered, op);
                    // A delivered body without a status is handled as unreadable, so neither the
                    // lists nor the panels are touched by it.
                    if (answer.Has("status")) SignUpCodesAnswer(answer);
                    else SayFailure(AnswerWithoutStatus, "sign-up code", Say);
                },
                _ => SayFailure(outcome, "sign-up code", Say),
                _ => SayFailure(outcome, "sign-up code", Say),
                _ => SayFailure(outcome, "sign-up code", Say));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Fills the lists before looking at the status, because a refusal carries them as well. The
    /// status then decides between the code panel and the error line.
    /// </summary>
    private void SignUpCodesAnswer(AccountAnswer answer)
    {
        var sc = _sc ?? startscript.Instance;
        var vd = _vd ?? Videodata.Instance;
        vd?.RankData_List.Clear();
        THSMaildom = answer.Node("th_email_domains").Children.Select(c => c.Value).ToList();
        foreach (var org in answer.Node("organization").Children) vd?.OrganizationData_List.Add(org.Value);
        if (vd != null)
        {
            // The prompt takes index 0, so the first rank from the server sits at index 1. The
            // entries must all be in before SetRankDropdownData is called.
            vd.RankData_List.Add("Select Rank");
            foreach (var rank in answer.Node("rankList").Children) vd.RankData_List.Add(rank.AddressValue);
            vd.SetOrganizationdropdown();
            vd.SetRankDropdownData();
        }
        if (doubleOTPmailText != null) doubleOTPmailText.Content = doubleOTPmail;
        if (doubleOTPphonenumText != null) doubleOTPphonenumText.Content = doubleOTPphonenum;
        if (answer.IsSuccess)
        {
            sc?.ResetTimer();
            // After a resend the panel is usually up already; then the timer restarts and the
            // panel is not opened again.
            if (sc != null && !(sc.IsOtpAnelActive && sc.OTPPanel is { ActiveSelf: true })) sc.ShowOTPPanel();
            _gd!.PhoneNumOTP = answer["phone_otp"];
            _gd.MailOTP = answer["email_otp"];
        }
        else if (errorphonenumtext != null)
        {
            errorphonenumtext.Content = answer["message"];
        }
    }

    /// <summary>An answer that arrived but does not say how its request went.</summary>
    private static readonly RequestOutcome AnswerWithoutStatus = new RequestOutcome.Unreadable(false, "the answer has no status");

    /// <summary>
    /// Says what failed on the form's own error line and logs it once; a connection that is down gets the
    /// pre-login no-internet panel, as it always has.
    /// </summary>
    private void SayFailure(RequestOutcome outcome, string what, Action<string> say)
    {
        Services.Log.Write(outcome.LogLine(what));
        // A missing connection is the one case that goes to a panel. Unreachable results with
        // another reason, and the remaining kinds of failure, go to the caller's own line through
        // say.
        if (outcome is RequestOutcome.Unreachable { Reason: UnreachableReason.NoConnection })
            (_sc ?? startscript.Instance)?.ShowNoInternetPanel();
        else
            say(outcome.Says);
    }

    /// <summary>
    /// Second step of sign-up. It checks the name, the rank and the two passwords, then posts the
    /// form with the contacts that GetOTP kept.
    /// </summary>
    public void RegisterUser()
    {
        try
        {
            GetOtherscriptsReferences();
            var problem = AccountRules.Registration(firstnameInputBox?.Text ?? "", rankInputBox?.Content ?? "",
                passwordRegisterInputBox?.Text ?? "", confirmPasswordInputBox?.Text ?? "");
            if (problem != null)
            {
                ShowRegisterError(problem);
                return;
            }
            var gd = _gd!;
            _sc?.ActivateLoadingBar();
            // The mail comes from tempemailid while the user name is read from its box again. The
            // date of birth has day and month swapped before it is encrypted. The two codes are
            // those held in GameData, so they must have been stored there before this runs.
            var record = new RegisterUserJSONAPI
            {
                phone = TempMobilenum == "" ? "" : Enc(TempCC + TempMobilenum),
                name = Enc(firstnameInputBox?.Text ?? ""),
                lastname = "",
                dob = Enc(changeDateFormat(DOBInputBox?.Text ?? "")),
                rank = Enc(rankInputBox?.Content ?? ""),
                email_otp = gd.SubmitMailOTP,
                phone_otp = gd.OTP,
                email = Enc(tempemailid),
                username = Enc(_sc?.UsernameOtpInputBox?.Text ?? ""),
                password = Enc(passwordRegisterInputBox?.Text ?? ""),
                origanization = OrganizationInputField?.Content ?? "",
                countrycode = TempCC,
                crewid = Enc(crewIdInputField?.Text ?? ""),
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            };
            RegisterAPI(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    public void RegisterAPI(string data) => StartCoroutine(Registration(data));

    private IEnumerator Registration(string data)
    {
        var op = AccountPost.SendHoldingBar(RegisterPath, data, AccountPost.Usual);
        yield return op;
        // No status counts as a failure here, so a refusal reaches RegistrationAnswer, which can
        // show the server's own message.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        try
        {
            outcome.Match(
                delivered => RegistrationAnswer(new AccountAnswer(delivered, op)),
                _ => SayFailure(outcome, "registration", ShowRegisterError),
                _ => SayFailure(outcome, "registration", ShowRegisterError),
                _ => SayFailure(outcome, "registration", ShowRegisterError));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Ends in one of three ways: a general message when there is no status, the server's message
    /// on a refusal, or the switch to the confirmation and login panels.
    /// </summary>
    private void RegistrationAnswer(AccountAnswer answer)
    {
        var sc = _sc ?? startscript.Instance;
        if (!answer.Has("status"))
        {
            ShowRegisterError("Something went wrong!");
            return;
        }
        _gd!.userId = answer.Deciphered("userid", _ed ?? Services.FieldCipher);
        // An exact status: a refusal whose text happens to hold the word is not a registration.
        if (!answer.IsSuccess)
        {
            ShowRegisterError(answer["message"]);
            return;
        }
        // Reached on success alone. The error line is hidden and the number emptied before the
        // login panel is asked for, so neither is carried over from this sign-up.
        if (RegContratsText != null) RegContratsText.Content = "Congratulations!\nYou have signed up successfully.";
        sc?.ShowConfirmRegisterPanel();
        sc?.OnClickRegistrationPanel();
        registerErorMessage?.SetActive(false);
        _gd!.registerNum = "";
        sc?.ShowLogInPanel();
    }

    /// <summary>
    /// Activates the error object first and then looks for its label, on the object itself and
    /// after that among its children, so the scene may place the text on either. A missing label
    /// still leaves the object visible.
    /// </summary>
    private void ShowRegisterError(string message)
    {
        if (registerErorMessage == null) return;
        registerErorMessage.SetActive(true);
        var t = registerErorMessage.GetComponent<Text>() ?? registerErorMessage.GetComponentInChildren<Text>(true);
        if (t != null) t.Content = message;
    }
}
