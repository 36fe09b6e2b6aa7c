/*
 * Drives the login form between password and one-time code. SendOtp checks the user name,
 * createDataForLoginOTP builds the request, and CodeRequest posts it and, on success, sets
 * request_for_otp and timeRemaining, which Tick then counts down from Update. The link under the
 * code box has its own small state machine: btnText holds the state, Tick and OnSelectedOTP set
 * it, and AlreadyHaveOtp acts on it when called. Items are shown and hidden by scale, while Popups
 * handles the panel that tells where the code went.
 */
using System.Collections;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The login form's two methods, a password or a one-time code: the switch between them, the code
/// request, the popup that tells where the code went and the resend countdown under the code box.
/// </summary>
public sealed class RadioButtonSystem : Behaviour
{
    public const string SendOtpPath = "/v1/send_otp";
    public const string AlreadyHaveOtp_ = "Already have an OTP?";
    public const string GetOtp = "Get OTP";
    public const string ReSendOtp = "Re-Send OTP";

    public static RadioButtonSystem? Instance { get; private set; }

    /// <summary>The scale at which the two buttons show.</summary>
    public float buttonScale = 1.5f;

    [SceneRef] public ToggleGroup? toggleGroup;
    [SceneRef] public Toggle? passwordToggle;
    [SceneRef] public Toggle? otpToggle;
    [NonSerialized] public Toggle? toggle;
    /// <summary>
    /// One object serves as both the countdown line and the link: Tick makes it unclickable while
    /// seconds remain and clickable once a resend is allowed.
    /// </summary>
    [SceneRef] public SceneObject? m_Timer;
    [SceneRef] public Text? email;
    [SceneRef] public Text? phone;
    [SceneRef] public SceneObject? OTPInputBox;
    [SceneRef] public SceneObject? PasswordInputBox;
    [SceneRef] public SceneObject? SendOtpButton;
    [SceneRef] public SceneObject? SignInButton;
    [SceneRef] public SceneObject? Otp_Popup;
    [SceneRef] public SceneObject? forgotp;

    /// <summary>The label over the password box, which names the method in use.</summary>
    [SceneRef] public Text? methodLabel;

    /// <summary>
    /// Gates Tick: set when the server accepts a code request, and cleared when the link is used,
    /// the form returns to its default, or the code method is chosen with temp at 0.
    /// </summary>
    public bool request_for_otp;
    /// <summary>
    /// Seconds until a resend is allowed; a successful request replaces this starting value with
    /// the server's interval.
    /// </summary>
    public float timeRemaining = 30;
    /// <summary>
    /// The whole seconds last shown by Tick. OnSelectedOTP reads a value other than 0 as a code
    /// still being counted down.
    /// </summary>
    public int temp;
    /// <summary>
    /// The link's state, which can differ from its visible text: during the countdown this is
    /// already ReSendOtp while the link shows the seconds left.
    /// </summary>
    public string btnText = AlreadyHaveOtp_;

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();
    private UserManagementController? Um => UserManagementController.Instance;

    protected override void Awake()
    {
        // A second copy destroys its own object and leaves the first in place; the identity check
        // in OnDestroy then stops it from clearing the first one's Instance.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        OnSelectedPassword();
        btnText = AlreadyHaveOtp_;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void Show(SceneObject? item, float scale = 1f)
    {
        // Hiding sets the scale to zero and leaves the object active, so showing it again needs
        // only a scale and no SetActive call.
        if (item != null) item.Rect.LocalScale = new Vector2(scale, scale);
    }

    private static void Hide(SceneObject? item) => Show(item, 0f);

    private static void Clickable(SceneObject? item, bool on)
    {
        if (item?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    private static void SetText(SceneObject? item, string text)
    {
        if (item == null) return;
        var t = item.GetComponent<Text>() ?? item.GetComponentInChildren<Text>(true);
        if (t != null) t.Content = text;
    }

    /// <summary>
    /// A missing button gives null for ChildCount, which compares as false, so SetText receives
    /// null and does nothing.
    /// </summary>
    private void SetButtonLabel(string text) => SetText(SendOtpButton?.ChildCount > 0 ? SendOtpButton.GetChild(0) : null, text);

    private void Link(string text) => SetText(m_Timer, text);

    private void FirstToggleOn() => toggle = toggleGroup?.ActiveToggles().FirstOrDefault();

    /// <summary>
    /// Switching to the password does not stop a running countdown: request_for_otp, timeRemaining
    /// and temp are left alone, so OnSelectedOTP can return to a code already sent.
    /// </summary>
    public void OnSelectedPassword()
    {
        var um = Um;
        if (um?.OTP_For_login != null) um.OTP_For_login.Text = "";
        FirstToggleOn();
        if (um != null) um.manual_login_type = "Password";
        PasswordLayout();
    }

    /// <summary>
    /// Shared by the user's choice and the delayed reset. It changes only what is shown and empties
    /// the password; manual_login_type is set by OnSelectedPassword.
    /// </summary>
    private void PasswordLayout()
    {
        if (methodLabel != null) methodLabel.Content = "Password";
        Show(PasswordInputBox);
        Show(forgotp);
        Show(SignInButton, buttonScale);
        Hide(m_Timer);
        Hide(OTPInputBox);
        Hide(SendOtpButton);
        SetButtonLabel(GetOtp);
        if (Um?.passwordInputBox is { } p) p.Text = "";
    }

    public void OnPasswordToggle(bool on)
    {
        // Only the toggle being switched on acts; the call for the one switched off is ignored, so
        // a change of method does not lay the form out twice.
        if (on) OnSelectedPassword();
    }

    public void OnOtpToggle(bool on)
    {
        if (on) OnSelectedOTP();
    }

    public void OnSelectedOTP()
    {
        var um = Um;
        if (um?.passwordInputBox != null) um.passwordInputBox.Text = "";
        FirstToggleOn();
        if (um != null) um.manual_login_type = "otp";
        if (methodLabel != null) methodLabel.Content = "One-time code";
        Show(OTPInputBox);
        Show(m_Timer);
        btnText = AlreadyHaveOtp_;
        Link("<b>" + btnText + "</b>");
        // With seconds still counting, the user most likely has a code, so the sign-in button
        // shows and a new request is held back. At 0 the form starts over with the request button.
        // In the first case a running Tick soon replaces the link text set above.
        if (temp != 0)
        {
            Clickable(SendOtpButton, false);
            Show(SignInButton, buttonScale);
            Hide(SendOtpButton);
        }
        else
        {
            request_for_otp = false;
            Clickable(SendOtpButton, true);
            Show(SendOtpButton, buttonScale);
            Hide(SignInButton);
        }
        Hide(PasswordInputBox);
        Hide(forgotp);
    }

    /// <summary>Back to the password method, with the countdown cleared a moment later.</summary>
    public void ResetToggle()
    {
        if (passwordToggle != null) passwordToggle.IsOn = true;
        // The countdown values stay as they are until this delayed call, which looks the method up
        // by name; nameof keeps that name right if the method is renamed.
        Invoke(nameof(SelectPasswordBydefault), 0.6f);
    }

    public void SelectPasswordBydefault()
    {
        PasswordLayout();
        if (Um?.OTP_For_login is { } otp) otp.Text = "";
        // All three values are cleared together: Tick stops, and temp at 0 makes the next
        // OnSelectedOTP offer a new request. Both controls are enabled again because Tick may have
        // left them disabled.
        timeRemaining = 0;
        temp = 0;
        request_for_otp = false;
        Clickable(SendOtpButton, true);
        Clickable(m_Timer, true);
    }

    public void SendOtp()
    {
        try
        {
            var um = Um;
            if (um?.OTP_For_login != null) um.OTP_For_login.Text = "";
            var user = um?.usernameInputBox?.Text ?? "";
            // Without a user name no request is made; the loading bar is taken down here because
            // CodeRequest, which normally does it, will not run.
            if (user == "")
            {
                ShowError("Please enter username.");
                startscript.Instance?.DeactivateLoadingBar();
                return;
            }
            if (um?.ErrorMessageText != null)
            {
                SetText(um.ErrorMessageText, "");
                um.ErrorMessageText.SetActive(false);
            }
            createDataForLoginOTP(user);
        }
        catch (Exception e)
        {
            // Covers failures while the request is being built, such as a missing GameData; those
            // inside the answer handling are caught by CodeRequest itself.
            Services.LogError(e);
            startscript.Instance?.DeactivateLoadingBar();
        }
    }

    public void createDataForLoginOTP(string user)
    {
        var gd = GameData.Instance!;
        var record = new verifyOTPForAccountReactivation
        {
            username = Services.FieldCipher.AESEncryption(user),
            otp_purpose = "login",
            appid = gd.appIdentifier,
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
        };
        OTP_For_Login(RequestJsonWriter.Write(record));
    }

    public void OTP_For_Login(string data) => StartCoroutine(CodeRequest(data));

    private IEnumerator CodeRequest(string data)
    {
        startscript.Instance?.ActivateLoadingBar();
        var op = AccountPost.Send(SendOtpPath, data, AccountPost.Usual);
        // The wait stands outside the try because C# does not allow a yield inside a try block
        // that has a catch.
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            // An answer refused for its size also counts as no usable reply, but the connection
            // did work, so it goes to the error branch and not to the no-internet panel.
            if (answer.ConnectionFailed && !op.IsTooLarge)
            {
                startscript.Instance?.ShowNoInternetPanel();
            }
            else if (answer.Code == 200 && answer.IsSuccess)
            {
                var interval = answer["resend_otp_inteval"];
                // An empty interval means 30 seconds. The invariant culture reads "1.5" alike on
                // machines that use a decimal comma. A value that is not a number throws before
                // any control has changed, and the catch below logs it.
                var seconds = interval == "" ? 30 : float.Parse(interval, System.Globalization.CultureInfo.InvariantCulture);
                var cipher = Services.FieldCipher;
                var mail = answer.Deciphered("email", cipher);
                var number = answer.Deciphered("MobileNo", cipher);
                // Tick may run from now on, but there is no yield before timeRemaining is set
                // below, so no frame sees the old value.
                request_for_otp = true;
                Show(SignInButton, buttonScale);
                Hide(SendOtpButton);
                // The popup shows a line only for a contact that came back; the other is switched
                // off, so text from an earlier request does not appear.
                email?.SceneObject.SetActive(mail != "");
                phone?.SceneObject.SetActive(number != "");
                timeRemaining = seconds;
                Show_Account_Login_OTPPanel(mail, number);
            }
            else
            {
                timeRemaining = 0;
                Show(m_Timer);
                // An error page or an unreadable answer has no message of its own: say what failed instead.
                var outcome = RequestOutcome.OfRecord(op, status => status != "success");
                Services.LogError(outcome.LogLine("sign-in code"));
                // The server's own message comes first, then the description from RequestOutcome,
                // then the fixed sentence, so the user gets some explanation even when the first
                // two are empty.
                ShowError(answer["message"] is { Length: > 0 } message ? message
                    : outcome.Says is { Length: > 0 } says ? says : "The code could not be sent. Please try again.");
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Placed after the catch so that the loading bar goes away on success, on refusal and
        // after a logged exception.
        startscript.Instance?.DeactivateLoadingBar();
    }

    private void ShowError(string message)
    {
        var line = Um?.ErrorMessageText;
        if (line == null) return;
        line.SetActive(true);
        SetText(line, message);
    }

    public void Show_Account_Login_OTPPanel(string ResetEmail, string ResetPhoneNum)
    {
        // An empty contact leaves its line's text as it was; CodeRequest has already hidden that
        // line.
        if (ResetEmail != "" && email != null) email.Content = ContactMask.EmailLine(ResetEmail);
        if (ResetPhoneNum != "" && phone != null) phone.Content = ContactMask.PhoneLine(ResetPhoneNum);
        Popups.Open(Otp_Popup);
    }

    public void HidePopUp() => Popups.Close(Otp_Popup);

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One step of the resend countdown.</summary>
    public void Tick(float step)
    {
        if (!request_for_otp) return;
        // The limit is 1 and not 0 because whole seconds are shown. With steps of 0.5, 1.2 becomes
        // 0.7, temp becomes 0 and the link reads "0 Second"; the next step takes the other branch
        // and offers the resend.
        if (timeRemaining >= 1)
        {
            timeRemaining -= step;
            temp = (int)Math.Truncate(timeRemaining);
            Link("Re-Send OTP in <b>" + temp + (temp < 2 ? " Second</b>" : " Seconds</b>"));
            btnText = ReSendOtp;
            Clickable(m_Timer, false);
            Clickable(SendOtpButton, false);
            SetButtonLabel(GetOtp);
        }
        else
        {
            // Repeats on each step after the countdown has ended, until request_for_otp is
            // cleared.
            Clickable(SendOtpButton, true);
            Link("<b>" + ReSendOtp + "</b>");
            Clickable(m_Timer, true);
            btnText = ReSendOtp;
        }
    }

    public void AlreadyHaveOtp()
    {
        // Cleared before the switch, since otherwise the next Tick would overwrite the link text
        // and btnText chosen below.
        request_for_otp = false;
        switch (btnText)
        {
            // The user says a code is at hand, so the sign-in button replaces the request button
            // and the link now offers the way back.
            case AlreadyHaveOtp_:
                btnText = GetOtp;
                Link("<b>" + GetOtp + "</b>");
                Show(SignInButton, buttonScale);
                Hide(SendOtpButton);
                SetButtonLabel(GetOtp);
                break;
            case GetOtp:
                BackToRequesting();
                break;
            // Reached after a countdown. The link sends nothing itself: it brings back the request
            // button, and a new code goes out only through SendOtp.
            case ReSendOtp:
                BackToRequesting();
                SetButtonLabel(GetOtp);
                Show(OTPInputBox);
                break;
        }
    }

    private void BackToRequesting()
    {
        btnText = AlreadyHaveOtp_;
        Link("<b>" + AlreadyHaveOtp_ + "</b>");
        Show(SendOtpButton, buttonScale);
        Hide(PasswordInputBox);
        Hide(SignInButton);
        Hide(forgotp);
    }
}

/// <summary>Popups open with "Show" from clear and close with "Hide" from opaque.</summary>
internal static class Popups
{
    /// <summary>
    /// The alpha is the starting point of the animation: opening starts clear at 0, closing starts
    /// opaque at 1.
    /// </summary>
    public static void Open(SceneObject? panel) => Animate(panel, "Show", 0);
    public static void Close(SceneObject? panel) => Animate(panel, "Hide", 1);

    private static void Animate(SceneObject? panel, string trigger, float alpha)
    {
        if (panel == null) return;
        // When the start script exists it runs the whole animation, and the steps below are the
        // fallback.
        if (VideoAppStartScript.Instance is { } v) { v.StartAnimationPanel(panel, trigger, alpha); return; }
        if (panel.GetComponent<CanvasGroup>() is { } g) g.Alpha = alpha;
        // The panel is activated before the trigger so that its Animator is live to receive it.
        // With no Animator to play "Hide", the panel is switched off directly.
        panel.SetActive(true);
        if (panel.GetComponent<Animator>() is { } a) a.SetTrigger(trigger);
        else if (trigger == "Hide") panel.SetActive(false);
    }
}
