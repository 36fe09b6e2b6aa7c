/*
 * Lets a user whose account awaits deletion take it back by signing in again. After the user
 * agrees in the first panel, a provider sign-in is repeated at once with the reactivation flag
 * stored. A password sign-in first requests a code, opens the code panel and repeats the sign-in
 * once a code is typed. The flag and the code are kept in the preferences and must be written
 * before the sign-in is repeated; backing out of either panel resets them.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Reactivating an account whose deletion is pending, at sign-in.</summary>
public sealed partial class UserManagementController
{
    [SceneRef] public SceneObject? CancelAccountDeletionPanel;
    [SceneRef] public SceneObject? Account_Reactivate_OTPPanel;
    [SceneRef] public InputField? otpVerificationField;
    [SceneRef] public Text? otpWarningText;

    /// <summary>
    /// The code last typed or submitted; it stands in when otpVerificationField is not bound.
    /// </summary>
    public string Account_reactivation_OTP = "";
    [NonSerialized] public InputField? inputfield_OTP;

    /// <summary>
    /// Writes the flag, as the text "true" or "false", together with its code, so a new flag is not
    /// left beside the code of an earlier attempt.
    /// </summary>
    private void SetReactivation(string flag, string code)
    {
        var prefs = Services.Preferences;
        prefs.SetString(PrefKeys.CancelAccountDeletion, flag);
        prefs.SetString(PrefKeys.CancelAccountDeletionOtp, code);
        prefs.Save();
    }

    /// <summary>
    /// Finds the child by name below the panel. A missing panel, child or Text leaves the screen
    /// unchanged and raises no error.
    /// </summary>
    private static void SetChildText(SceneObject? panel, string name, string value)
    {
        if (panel?.FindDeep(name)?.GetComponent<Text>() is { } t) t.Content = value;
    }

    public void ShowCancelAccountDeletionPanel(string message)
    {
        SetChildText(CancelAccountDeletionPanel, "AccountDeletionMessage", message);
        Popups.Open(CancelAccountDeletionPanel);
    }

    /// <summary>
    /// Backing out: the stored flag returns to "false" and the code to "" as the panel closes.
    /// </summary>
    public void HideCancelAccountDeletionPanel()
    {
        SetReactivation("false", "");
        Popups.Close(CancelAccountDeletionPanel);
    }

    public void Cancel_Deletion_AccountPanel_Proceed_ButtonClicked()
    {
        try
        {
            GetOtherscriptsReferences();
            // Closed directly and not through HideCancelAccountDeletionPanel, which would also
            // reset the stored flag and code.
            Popups.Close(CancelAccountDeletionPanel);
            _sc?.ActivateLoadingBar();
            if (LoginWithMS || LoginWithApple || LoginWithGoogle)
            {
                // Provider sign-ins go without a code, so the flag is stored with an empty one. It
                // has to be in place before one of the calls below starts the sign-in.
                SetReactivation("true", "");
                // A session replayed at start has no provider credential in memory: it is replayed again.
                if (LoginWithMS) loginUserFromPlayerPref();
                else if (LoginWithApple && AppleUserCrentials != null) HandleForSuccessAppleLogin(AppleUserCrentials);
                else if (LoginWithGoogle && googleCredentials != null) HandleForSuccessGoogleLogin(googleCredentials);
                else loginUserFromPlayerPref();
                return;
            }
            // A password sign-in reaches this point. Only a code is requested here; the flag is
            // not set to "true" until the user submits that code.
            var gd = _gd!;
            var record = new verifyOTPForAccountReactivation
            {
                username = Enc(gd.userName),
                otp_purpose = "UserReactivation",
                appid = gd.appIdentifier,
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            };
            DeleteAccountOTPAPI(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    public void DeleteAccountOTPAPI(string data) => StartCoroutine(ReactivationCode(data));

    private IEnumerator ReactivationCode(string data)
    {
        var op = AccountPost.SendHoldingBar(RadioButtonSystem.SendOtpPath, data, AccountPost.Usual);
        yield return op;
        var outcome = RequestOutcome.OfRecord(op);
        try
        {
            // The first handler takes a delivered answer; the other three report the outcome on
            // the login screen.
            outcome.Match(
                delivered =>
                {
                    var answer = new AccountAnswer(delivered, op);
                    if (answer.Code == 200 && answer.IsSuccess)
                    {
                        // The e-mail address and the phone number arrive enciphered and are
                        // deciphered before the panel masks them.
                        var cipher = _ed ?? Services.FieldCipher;
                        Show_Account_Reactivation_OTPPanel(answer.Deciphered("email", cipher), answer.Deciphered("MobileNo", cipher));
                    }
                    else SayFailure(AnswerWithoutStatus, "reactivation code", ShowLoginError);
                },
                _ => SayFailure(outcome, "reactivation code", ShowLoginError),
                _ => SayFailure(outcome, "reactivation code", ShowLoginError),
                _ => SayFailure(outcome, "reactivation code", ShowLoginError));
        }
        catch (Exception e)
        {
            Services.Log.Write("Exception :-  " + e.Message);
        }
    }

    /// <summary>
    /// Shows in masked form where the code was sent. An empty address or number leaves its line as
    /// it was, and an earlier warning is cleared before the panel opens.
    /// </summary>
    public void Show_Account_Reactivation_OTPPanel(string ResetEmail, string ResetPhoneNum)
    {
        if (ResetEmail != "") SetChildText(Account_Reactivate_OTPPanel, "Deletion_EmailText", ContactMask.EmailLine(ResetEmail));
        if (ResetPhoneNum != "") SetChildText(Account_Reactivate_OTPPanel, "Deletion_phoneNumberText", ContactMask.PhoneLine(ResetPhoneNum));
        if (otpWarningText != null) otpWarningText.Content = "";
        Popups.Open(Account_Reactivate_OTPPanel);
    }

    /// <summary>
    /// Abandons the reactivation, so a later sign-in does not find the flag still at "true".
    /// </summary>
    public void Hide_Account_Reactivation_OTP_Panel()
    {
        Popups.Close(Account_Reactivate_OTPPanel);
        SetReactivation("false", "");
    }

    /// <summary>
    /// Remembers the field as well as its text, so the verify step can empty that field afterwards.
    /// </summary>
    public void OTP_For_Account_Reactivation(InputField otp)
    {
        Account_reactivation_OTP = otp.Text;
        inputfield_OTP = otp;
    }

    public void On_Click_Verify_Account_Reactivation_OTP_button()
    {
        // The fallback applies only when the field is missing. A field that is present but empty
        // gives "", which is refused below even if an earlier code is remembered.
        var typed = otpVerificationField?.Text ?? Account_reactivation_OTP;
        if (typed == "")
        {
            if (otpWarningText != null) otpWarningText.Content = "Please enter OTP.";
            return;
        }
        Account_reactivation_OTP = typed;
        // Closed directly, since Hide_Account_Reactivation_OTP_Panel would set the flag to
        // "false". The flag, the code and requestforReactivateAccount are all set before loginUser
        // runs.
        Popups.Close(Account_Reactivate_OTPPanel);
        SetReactivation("true", Account_reactivation_OTP);
        if (otpWarningText != null) otpWarningText.Content = "";
        requestforReactivateAccount = true;
        loginUser();
        // Emptying the field last loses nothing: the code is already in Account_reactivation_OTP
        // and in the preferences.
        clear(inputfield_OTP ?? otpVerificationField);
    }

    public void clear(InputField? inputfield)
    {
        if (inputfield != null) inputfield.Text = "";
    }
}
