/*
 * Runs the screens where a user types a one-time code for sign-up, password recovery or a changed
 * contact. For sign-up, ShowOTPPanel picks the single or the double form and points shared
 * references (panel, timer, resend button, error line, input boxes) at it; the countdown,
 * verifyOTP and ShowRegistrationPanel then work through those references, so the form must be
 * chosen first. Matching sign-up codes are copied into GameData, while recovery keeps its accepted
 * code in AcceptedRecoveryCode and moves on to the reset panel. Sign-up and contact verification
 * each have their own countdown, and Update advances both.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// The panels where a user types a code: sign-up (one or two codes), recovery and contact
/// verification, with the sign-up and contact countdowns.
/// </summary>
public sealed partial class startscript
{
    /// <summary>
    /// Replaces the "Please enter OTP" prompts on both forms once verifyOTP has found a match.
    /// </summary>
    public const string VerifiedModeText =
        "We will use only verified mode of communication (email/phone) to send OTP and other information.";

    [SceneRef] public SceneObject? SingleOtpPanel;
    [SceneRef] public SceneObject? DoubleOtpPanel;
    /// <summary>
    /// Points at SingleOtpPanel or DoubleOtpPanel once ShowOTPPanel has chosen. It is null before
    /// that, which is why it is used with a null check.
    /// </summary>
    [NonSerialized] public SceneObject? OTPPanel;

    [SceneRef] public SceneObject? SingleResendOTP;
    [SceneRef] public SceneObject? DoubleResendOTP;
    [SceneRef] public SceneObject? SingleOTPTimer;
    [SceneRef] public SceneObject? DoubltOtpTimer;
    [SceneRef] public Text? SingleTimerText;
    [SceneRef] public Text? DoubleTimerText;
    [SceneRef] public Image? SingleIMgProgress;
    [SceneRef] public Image? doubleimgprogress;
    [SceneRef] public Text? singlerrorOTP;
    [SceneRef] public Text? DoubleErrorOTP;
    /// <summary>
    /// These five follow OTPPanel: UseSingleForm and UseDoubleForm set them together, so the timer,
    /// resend button and error line belong to the form on screen.
    /// </summary>
    [NonSerialized] public SceneObject? resendButton;
    [NonSerialized] public SceneObject? OTPTimer;
    [NonSerialized] public Text? textTime;
    [NonSerialized] public Image? imageProgress;
    [NonSerialized] public Text? otpErrormessage;

    [SceneRef] public InputField? SingleOtpInputBox;
    [SceneRef] public InputField? DoublemailOTP;
    [SceneRef] public InputField? DoubleNumOTP;
    /// <summary>
    /// Roles, not fixed boxes: OTPInputBox is compared with the mobile code and OTPMailINputBox
    /// with the mail code. On the single form, SingleOtpInputBox takes whichever role fits the
    /// contact given.
    /// </summary>
    [NonSerialized] public InputField? OTPInputBox;
    [NonSerialized] public InputField? OTPMailINputBox;

    [SceneRef] public Text? MobileNum_1;
    [SceneRef] public Text? MobileNum_2;
    [SceneRef] public Text? Mail_1;
    [SceneRef] public Text? Mail_2;
    [SceneRef] public Text? SendingSingleOTPText;
    [SceneRef] public Text? SendingDoubleOTPText;

    [SceneRef] public SceneObject? VerifyButton;
    [SceneRef] public SceneObject? VerifyOTPBtn;
    [SceneRef] public SceneObject? SingleVerifyOTPBtn;
    [SceneRef] public SceneObject? ContinueOTPBtn;
    [SceneRef] public SceneObject? SingleContinueOTPBtn;

    [SceneRef] public SceneObject? VerifiedMailOtpSynbol;
    [SceneRef] public SceneObject? SingleVerifiedMailOtpSynbol;
    [SceneRef] public SceneObject? VerifiedNumOtpSynbol;
    [SceneRef] public SceneObject? doublemailnotveri;
    [SceneRef] public SceneObject? doubnumnotveri;
    [SceneRef] public SceneObject? singlemailnotveri;
    [SceneRef] public SceneObject? RegMailVerSym;
    [SceneRef] public SceneObject? RegNumVerSym;
    [SceneRef] public SceneObject? RegMailNotVeri;
    [SceneRef] public SceneObject? RegNumNotVeri;
    // the one-time-code panel (OTPPanel) is the whole verification screen here
    [SceneRef(Optional = true)] public SceneObject? VerifyOTPScene;
    /// <summary>
    /// Set by ShowOTPPanel and cleared by OnClickOTPPanel, separately from whether the panel object
    /// is active.
    /// </summary>
    public bool IsOtpAnelActive;

    [SceneRef("forgotOTPPanel/Card/Code")] public InputField? forgotOTPInputfield;
    [SceneRef("forgotOTPPanel/Card/Error")] public Text? forgotOTPerrorMessage;
    [SceneRef("ResetEmailLine")] public Text? ResetemailText;
    [SceneRef("ResetPhoneLine")] public Text? ResetphoneText;
    public string ResetEmail = "";
    public string ResetPhoneNum = "";
    /// <summary>
    /// The recovery codes that verifyRecoverOTP compares with; matching either one is enough.
    /// </summary>
    public string userRecoverOTP = "";
    public string phoneuserRecoverOTP = "";

    /// <summary>The recovery code the user typed and the panel accepted; the reset sends it.</summary>
    public string AcceptedRecoveryCode { get; private set; } = "";

    /// <summary>
    /// Contact verification has its own references, so choosing a sign-up form does not affect it.
    /// </summary>
    [SceneRef] public SceneObject? EditGetOTPPanel;
    [SceneRef] public InputField? EditOTPInputField;
    [SceneRef] public SceneObject? OTPTimerEdit;
    [SceneRef] public Text? textTimeEdit;
    [SceneRef] public Image? imageProgressEditOTP;
    [SceneRef] public SceneObject? resendButtonEditOTP;

    /// <summary>
    /// Length in seconds given to both countdowns at each restart. Changing it does not alter a
    /// countdown already running.
    /// </summary>
    public float waitingseconds = OtpCountdown.DefaultLength;
    public readonly OtpCountdown SignUpCountdown = new();
    public readonly OtpCountdown EditCountdown = new();
    /// <summary>
    /// Tells whether the sign-up countdown runs, not whether the panel is visible: it can be false
    /// while the user is still typing a code.
    /// </summary>
    public bool otpPanelOpen => SignUpCountdown.Running;
    public bool IsEditOtp => EditCountdown.Running;

    /// <summary>
    /// Starts the sign-up wait again and shows its full length at once, without waiting for the
    /// next frame. The cast drops any fraction, so 30.5 is shown as 30. The resend button is left
    /// alone here; ShowOTPPanel is what hides it.
    /// </summary>
    public void ResetTimer()
    {
        SignUpCountdown.Restart(waitingseconds);
        if (textTime != null) textTime.Content = ((int)waitingseconds).ToString();
        OTPTimer?.SetActive(true);
    }

    /// <summary>
    /// Unlike ResetTimer this also hides the resend button, because ShowEditOTPPanel relies on this
    /// call alone to put the timer row into its starting state.
    /// </summary>
    public void ResetTimerOfEditOtp()
    {
        EditCountdown.Restart(waitingseconds);
        if (textTimeEdit != null) textTimeEdit.Content = ((int)waitingseconds).ToString();
        OTPTimerEdit?.SetActive(true);
        resendButtonEditOTP?.SetActive(false);
    }

    protected override void Update() => StepCountdowns(Time.DeltaTime);

    /// <summary>Advances both countdowns by one frame.</summary>
    public void StepCountdowns(float frame)
    {
        // Running is read before Advance, so the frame on which the countdown ends still reaches
        // SetProgress and draws the final value. A true result from Advance swaps the timer for
        // the resend button.
        if (SignUpCountdown.Running)
        {
            if (SignUpCountdown.Advance(frame))
            {
                resendButton?.SetActive(true);
                OTPTimer?.SetActive(false);
            }
            SetProgress();
        }
        if (EditCountdown.Running)
        {
            if (EditCountdown.Advance(frame))
            {
                resendButtonEditOTP?.SetActive(true);
                OTPTimerEdit?.SetActive(false);
            }
            SetProgressEditOTP();
        }
    }

    public void SetProgress() => ShowCountdown(SignUpCountdown, textTime, imageProgress);
    public void SetProgressEditOTP() => ShowCountdown(EditCountdown, textTimeEdit, imageProgressEditOTP);

    /// <summary>
    /// Text and bar are both read from the countdown itself, so they cannot drift apart. Either may
    /// be null and is then skipped.
    /// </summary>
    private static void ShowCountdown(OtpCountdown countdown, Text? text, Image? progress)
    {
        if (text != null) text.Content = countdown.ShownSeconds.ToString();
        if (progress != null) progress.FillAmount = countdown.Fill;
    }

    /// <summary>
    /// Prepares both forms, chooses one from the contact flags of the user management controller,
    /// then resets and shows the chosen one. The flags and the temporary mail and number must be
    /// set before the call. It does not start the countdown; ResetTimer does that.
    /// </summary>
    public void ShowOTPPanel()
    {
        var um = _usm ?? UserManagementController.Instance;
        IsOtpAnelActive = true;
        VerifyButton?.SetActive(true);
        // Both forms get the same lines, so the labels are right whichever form is chosen below. A
        // missing value leaves just the "Mobile: " or "Email: " prefix.
        var mobile = "Mobile: " + (um?.TempMobilenum ?? "");
        var mail = "Email: " + (um?.tempemailid ?? "");
        SetContent(MobileNum_1, mobile);
        SetContent(MobileNum_2, mobile);
        SetContent(Mail_1, mail);
        SetContent(Mail_2, mail);
        VerifyOTPBtn?.SetActive(true);
        SingleVerifyOTPBtn?.SetActive(true);
        ContinueOTPBtn?.SetActive(false);
        SingleContinueOTPBtn?.SetActive(false);
        // Clears the verified and not-verified marks of an earlier attempt before a new code is
        // typed.
        foreach (var mark in Marks) mark?.SetActive(false);
        SetContent(SendingSingleOTPText, "Please enter OTP");
        SetContent(SendingDoubleOTPText, "Please enter email OTP or mobile OTP or both.");

        var withMail = um?.IsMailIdAdded ?? false;
        var withMobile = um?.isMobileNumAdded ?? false;
        // Both contacts need two boxes and so the double form; one contact uses the single form.
        // With mail only, for example, SingleOtpInputBox becomes the mail box, the mobile line is
        // hidden, and verifyOTP compares the text with MailOTP.
        if (withMail && withMobile)
        {
            UseDoubleForm();
            OTPInputBox = DoubleNumOTP;
            OTPMailINputBox = DoublemailOTP;
        }
        else if (withMail)
        {
            UseSingleForm();
            OTPMailINputBox = SingleOtpInputBox;
            MobileNum_2?.SceneObject.SetActive(false);
            Mail_2?.SceneObject.SetActive(true);
        }
        else if (withMobile)
        {
            UseSingleForm();
            OTPInputBox = SingleOtpInputBox;
            MobileNum_2?.SceneObject.SetActive(true);
            Mail_2?.SceneObject.SetActive(false);
        }
        // From here on the shared references are used, so this must stay below the choice of form;
        // moved above it, these lines would reset the previous form instead.
        SetContent(otpErrormessage, "");
        if (OTPInputBox != null) OTPInputBox.Text = "";
        MoblieNoPanel?.SetActive(false);
        resendButton?.SetActive(false);
        OTPTimer?.SetActive(true);
        OTPPanel?.SetActive(true);
    }

    /// <summary>
    /// Builds a new array on each read, from the references as they are then. Entries may be null,
    /// so callers check each one. A new mark has to be added here for ShowOTPPanel to clear it.
    /// </summary>
    private SceneObject?[] Marks =>
    [
        VerifiedMailOtpSynbol, SingleVerifiedMailOtpSynbol, VerifiedNumOtpSynbol, doublemailnotveri, doubnumnotveri,
        singlemailnotveri, RegMailVerSym, RegNumVerSym, RegMailNotVeri, RegNumNotVeri,
    ];

    /// <summary>
    /// Sets the same six references as UseSingleForm. A reference added to one needs its
    /// counterpart in the other, or it would keep pointing at the form that is no longer shown.
    /// </summary>
    private void UseDoubleForm()
    {
        OTPPanel = DoubleOtpPanel;
        resendButton = DoubleResendOTP;
        OTPTimer = DoubltOtpTimer;
        textTime = DoubleTimerText;
        imageProgress = doubleimgprogress;
        otpErrormessage = DoubleErrorOTP;
    }

    private void UseSingleForm()
    {
        OTPPanel = SingleOtpPanel;
        resendButton = SingleResendOTP;
        OTPTimer = SingleOTPTimer;
        textTime = SingleTimerText;
        imageProgress = SingleIMgProgress;
        otpErrormessage = singlerrorOTP;
    }

    private static void SetContent(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }

    /// <summary>
    /// Checks the typed sign-up codes against the ones the answer brought; what matched is what the
    /// registration sends, for the server to check again.
    /// </summary>
    public void verifyOTP()
    {
        var gd = _gd ?? GameData.Instance!;
        // The expected code must be non-empty as well as equal; otherwise an untouched box would
        // match a code that was never issued.
        var mobileMatches = OTPInputBox != null && gd.PhoneNumOTP != "" && OTPInputBox.Text == gd.PhoneNumOTP;
        var mailMatches = OTPMailINputBox != null && gd.MailOTP != "" && OTPMailINputBox.Text == gd.MailOTP;
        // One matching code is enough. If the mail code is right and the mobile code wrong, the
        // method goes on: the mail marks turn to verified, the mobile marks to not verified, and
        // just the mail code is stored for sending.
        if (!mobileMatches && !mailMatches)
        {
            if (otpErrormessage != null)
            {
                otpErrormessage.SceneObject.SetActive(true);
                otpErrormessage.Content = "Incorrect OTP.";
            }
            // Marks on both forms and on the registration panel are switched together. The verify
            // buttons stay as they are, so the user can correct the code and try again.
            foreach (var mark in new[] { doubnumnotveri, doublemailnotveri, singlemailnotveri, RegMailNotVeri, RegNumNotVeri })
                mark?.SetActive(true);
            return;
        }
        VerifyOTPBtn?.SetActive(false);
        SingleVerifyOTPBtn?.SetActive(false);
        ContinueOTPBtn?.SetActive(true);
        SingleContinueOTPBtn?.SetActive(true);
        resendButton?.SetActive(false);
        OTPTimer?.SetActive(false);
        // The single form has one box, so its mark needs no test of which code matched: reaching
        // this line means that one did.
        SingleVerifiedMailOtpSynbol?.SetActive(true);
        singlemailnotveri?.SetActive(false);
        SetContent(SendingSingleOTPText, VerifiedModeText);
        SetContent(SendingDoubleOTPText, VerifiedModeText);

        if (mailMatches) gd.SubmitMailOTP = gd.MailOTP;
        Mark(mailMatches, [VerifiedMailOtpSynbol, RegMailVerSym], [doublemailnotveri, RegMailNotVeri]);
        if (mobileMatches) gd.OTP = gd.PhoneNumOTP;
        Mark(mobileMatches, [RegNumVerSym, VerifiedNumOtpSynbol], [doubnumnotveri, RegNumNotVeri]);
        otpErrormessage?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Sets both lists from one flag, so a verified mark and its not-verified partner are never
    /// left on together.
    /// </summary>
    private static void Mark(bool verified, SceneObject?[] yes, SceneObject?[] no)
    {
        foreach (var m in yes) m?.SetActive(verified);
        foreach (var m in no) m?.SetActive(!verified);
    }

    /// <summary>
    /// Emptying the boxes loses nothing the registration needs, because verifyOTP has already
    /// copied the matching codes into GameData.
    /// </summary>
    public void ShowRegistrationPanel()
    {
        OTPPanel?.SetActive(false);
        VerifyOTPScene?.SetActive(false);
        if (OTPInputBox != null) OTPInputBox.Text = "";
        if (OTPMailINputBox != null) OTPMailINputBox.Text = "";
        RegistrationPanel?.SetActive(true);
    }

    /// <summary>
    /// Goes back from the code panel to the login panel, and empties the organisation list on the
    /// way.
    /// </summary>
    public void OnClickOTPPanel()
    {
        (_vd ?? Videodata.Instance)?.OrganizationData_List.Clear();
        IsOtpAnelActive = false;
        Loginpanel?.SetActive(true);
        OTPPanel?.SetActive(false);
    }

    /// <summary>
    /// Fills just the lines whose contact is known. The accepted code is emptied so that one from
    /// an earlier recovery cannot be taken for this one.
    /// </summary>
    public void ShowForgotOTPPanel()
    {
        if (ResetEmail != "") SetContent(ResetemailText, ContactMask.EmailLine(ResetEmail));
        if (ResetPhoneNum != "") SetContent(ResetphoneText, ContactMask.PhoneLine(ResetPhoneNum));
        AcceptedRecoveryCode = "";
        Show(forgotOTPPanel);
    }

    public void verifyRecoverOTP()
    {
        var typed = forgotOTPInputfield?.Text ?? "";
        // The empty check comes first because both expected codes start out empty, and an empty
        // box would equal them. With userRecoverOTP "4821" and no phone code, "4821" passes,
        // "1234" gives "Invalid OTP" and an empty box gives "Please enter OTP".
        if (typed == "" || (typed != userRecoverOTP && typed != phoneuserRecoverOTP))
        {
            SetForgotOtpError(typed == "" ? "Please enter OTP" : "Invalid OTP");
            return;
        }
        // Stored before the reset panel opens, so the code is in place by the time the user can
        // confirm a new password.
        AcceptedRecoveryCode = typed;
        Hide(forgotOTPPanel);
        ShowResetPasswordPanel();
        SetForgotOtpError(null);
    }

    /// <summary>Shows the recovery panel's error line with a message, or hides it for null.</summary>
    public void SetForgotOtpError(string? message)
    {
        if (forgotOTPerrorMessage == null) return;
        forgotOTPerrorMessage.SceneObject.SetActive(message != null);
        forgotOTPerrorMessage.Content = message ?? "";
    }

    /// <summary>
    /// Opens with a full countdown, an empty box and no old error. The error line belongs to the
    /// user management controller, so it is reached through that object.
    /// </summary>
    public void ShowEditOTPPanel()
    {
        ResetTimerOfEditOtp();
        if (EditOTPInputField != null) EditOTPInputField.Text = "";
        if ((_usm ?? UserManagementController.Instance)?.ErrorOfOTPPanel is { } error) error.Content = "";
        Show(EditGetOTPPanel);
    }

    /// <summary>
    /// Closes the panel. The countdown is stopped first, so it does not run out later and switch on
    /// the resend button of a closed panel.
    /// </summary>
    public void OnClickEditOTPPanel()
    {
        EditCountdown.Stop();
        Hide(EditGetOTPPanel);
    }
}
