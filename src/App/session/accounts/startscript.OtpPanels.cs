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
    public const string VerifiedModeText =
        "We will use only verified mode of communication (email/phone) to send OTP and other information.";

    [SceneRef(Optional = true)] public SceneObject? SingleOtpPanel;
    [SceneRef(Optional = true)] public SceneObject? DoubleOtpPanel;
    [NonSerialized] public SceneObject? OTPPanel;

    [SceneRef(Optional = true)] public SceneObject? SingleResendOTP;
    [SceneRef(Optional = true)] public SceneObject? DoubleResendOTP;
    [SceneRef(Optional = true)] public SceneObject? SingleOTPTimer;
    [SceneRef(Optional = true)] public SceneObject? DoubltOtpTimer;
    [SceneRef(Optional = true)] public Text? SingleTimerText;
    [SceneRef(Optional = true)] public Text? DoubleTimerText;
    [SceneRef(Optional = true)] public Image? SingleIMgProgress;
    [SceneRef(Optional = true)] public Image? doubleimgprogress;
    [SceneRef(Optional = true)] public Text? singlerrorOTP;
    [SceneRef(Optional = true)] public Text? DoubleErrorOTP;
    [NonSerialized] public SceneObject? resendButton;
    [NonSerialized] public SceneObject? OTPTimer;
    [NonSerialized] public Text? textTime;
    [NonSerialized] public Image? imageProgress;
    [NonSerialized] public Text? otpErrormessage;

    [SceneRef(Optional = true)] public InputField? SingleOtpInputBox;
    [SceneRef(Optional = true)] public InputField? DoublemailOTP;
    [SceneRef(Optional = true)] public InputField? DoubleNumOTP;
    [NonSerialized] public InputField? OTPInputBox;
    [NonSerialized] public InputField? OTPMailINputBox;

    [SceneRef(Optional = true)] public Text? MobileNum_1;
    [SceneRef(Optional = true)] public Text? MobileNum_2;
    [SceneRef(Optional = true)] public Text? Mail_1;
    [SceneRef(Optional = true)] public Text? Mail_2;
    [SceneRef(Optional = true)] public Text? SendingSingleOTPText;
    [SceneRef(Optional = true)] public Text? SendingDoubleOTPText;

    [SceneRef(Optional = true)] public SceneObject? VerifyButton;
    [SceneRef(Optional = true)] public SceneObject? VerifyOTPBtn;
    [SceneRef(Optional = true)] public SceneObject? SingleVerifyOTPBtn;
    [SceneRef(Optional = true)] public SceneObject? ContinueOTPBtn;
    [SceneRef(Optional = true)] public SceneObject? SingleContinueOTPBtn;

    [SceneRef(Optional = true)] public SceneObject? VerifiedMailOtpSynbol;
    [SceneRef(Optional = true)] public SceneObject? SingleVerifiedMailOtpSynbol;
    [SceneRef(Optional = true)] public SceneObject? VerifiedNumOtpSynbol;
    [SceneRef(Optional = true)] public SceneObject? doublemailnotveri;
    [SceneRef(Optional = true)] public SceneObject? doubnumnotveri;
    [SceneRef(Optional = true)] public SceneObject? singlemailnotveri;
    [SceneRef] public SceneObject? RegMailVerSym;
    [SceneRef] public SceneObject? RegNumVerSym;
    [SceneRef] public SceneObject? RegMailNotVeri;
    [SceneRef] public SceneObject? RegNumNotVeri;
    // the one-time-code panel (OTPPanel) is the whole verification screen here
    [SceneRef(Optional = true)] public SceneObject? VerifyOTPScene;
    public bool IsOtpAnelActive;

    [SceneRef(Optional = true)] public InputField? forgotOTPInputfield;
    [SceneRef(Optional = true)] public Text? forgotOTPerrorMessage;
    [SceneRef(Optional = true)] public Text? ResetemailText;
    [SceneRef(Optional = true)] public Text? ResetphoneText;
    public string ResetEmail = "";
    public string ResetPhoneNum = "";
    public string userRecoverOTP = "";
    public string phoneuserRecoverOTP = "";

    /// <summary>The recovery code the user typed and the panel accepted; the reset sends it.</summary>
    public string AcceptedRecoveryCode { get; private set; } = "";

    [SceneRef(Optional = true)] public SceneObject? EditGetOTPPanel;
    [SceneRef(Optional = true)] public InputField? EditOTPInputField;
    [SceneRef(Optional = true)] public SceneObject? OTPTimerEdit;
    [SceneRef(Optional = true)] public Text? textTimeEdit;
    [SceneRef(Optional = true)] public Image? imageProgressEditOTP;
    [SceneRef(Optional = true)] public SceneObject? resendButtonEditOTP;

    public float waitingseconds = OtpCountdown.DefaultLength;
    public readonly OtpCountdown SignUpCountdown = new();
    public readonly OtpCountdown EditCountdown = new();
    public bool otpPanelOpen => SignUpCountdown.Running;
    public bool IsEditOtp => EditCountdown.Running;

    public void ResetTimer()
    {
        SignUpCountdown.Restart(waitingseconds);
        if (textTime != null) textTime.Content = ((int)waitingseconds).ToString();
        OTPTimer?.SetActive(true);
    }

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

    private static void ShowCountdown(OtpCountdown countdown, Text? text, Image? progress)
    {
        if (text != null) text.Content = countdown.ShownSeconds.ToString();
        if (progress != null) progress.FillAmount = countdown.Fill;
    }

    public void ShowOTPPanel()
    {
        var um = _usm ?? UserManagementController.Instance;
        IsOtpAnelActive = true;
        VerifyButton?.SetActive(true);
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
        foreach (var mark in Marks) mark?.SetActive(false);
        SetContent(SendingSingleOTPText, "Please enter OTP");
        SetContent(SendingDoubleOTPText, "Please enter email OTP or mobile OTP or both.");

        var withMail = um?.IsMailIdAdded ?? false;
        var withMobile = um?.isMobileNumAdded ?? false;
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
        SetContent(otpErrormessage, "");
        if (OTPInputBox != null) OTPInputBox.Text = "";
        MoblieNoPanel?.SetActive(false);
        resendButton?.SetActive(false);
        OTPTimer?.SetActive(true);
        OTPPanel?.SetActive(true);
    }

    private SceneObject?[] Marks =>
    [
        VerifiedMailOtpSynbol, SingleVerifiedMailOtpSynbol, VerifiedNumOtpSynbol, doublemailnotveri, doubnumnotveri,
        singlemailnotveri, RegMailVerSym, RegNumVerSym, RegMailNotVeri, RegNumNotVeri,
    ];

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
        var mobileMatches = OTPInputBox != null && gd.PhoneNumOTP != "" && OTPInputBox.Text == gd.PhoneNumOTP;
        var mailMatches = OTPMailINputBox != null && gd.MailOTP != "" && OTPMailINputBox.Text == gd.MailOTP;
        if (!mobileMatches && !mailMatches)
        {
            if (otpErrormessage != null)
            {
                otpErrormessage.SceneObject.SetActive(true);
                otpErrormessage.Content = "Incorrect OTP.";
            }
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

    private static void Mark(bool verified, SceneObject?[] yes, SceneObject?[] no)
    {
        foreach (var m in yes) m?.SetActive(verified);
        foreach (var m in no) m?.SetActive(!verified);
    }

    public void ShowRegistrationPanel()
    {
        OTPPanel?.SetActive(false);
        VerifyOTPScene?.SetActive(false);
        if (OTPInputBox != null) OTPInputBox.Text = "";
        if (OTPMailINputBox != null) OTPMailINputBox.Text = "";
        RegistrationPanel?.SetActive(true);
    }

    public void OnClickOTPPanel()
    {
        (_vd ?? Videodata.Instance)?.OrganizationData_List.Clear();
        IsOtpAnelActive = false;
        Loginpanel?.SetActive(true);
        OTPPanel?.SetActive(false);
    }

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
        if (typed == "" || (typed != userRecoverOTP && typed != phoneuserRecoverOTP))
        {
            SetForgotOtpError(typed == "" ? "Please enter OTP" : "Invalid OTP");
            return;
        }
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

    public void ShowEditOTPPanel()
    {
        ResetTimerOfEditOtp();
        if (EditOTPInputField != null) EditOTPInputField.Text = "";
        if ((_usm ?? UserManagementController.Instance)?.ErrorOfOTPPanel is { } error) error.Content = "";
        Show(EditGetOTPPanel);
    }

    public void OnClickEditOTPPanel()
    {
        EditCountdown.Stop();
        Hide(EditGetOTPPanel);
    }
}
