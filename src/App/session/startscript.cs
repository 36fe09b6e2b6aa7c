/*
 * Switches the panels around sign-in: login, sign-up, password recovery, registration, rank, image
 * upload and short confirmations. Most panels open and close through Show and Hide, which set a
 * starting opacity and fire an animation trigger; a few are just switched on or off. Awake keeps a
 * single instance, and Start caches the other controllers, with many methods falling back to their
 * static Instance when a cached field is still null. Confirmation panels close themselves through
 * timed coroutines, and input events lift and drop the panel being typed in.
 */
using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// The panels a user meets before and around sign-in, and the app-wide loading bar (one on/off
/// state, not a counter: the first hide undoes any number of shows).
/// </summary>
public sealed partial class startscript : Behaviour
{
    /// <summary>
    /// Set by the first Awake and cleared when that same object is destroyed, so callers must
    /// expect null outside that span.
    /// </summary>
    public static startscript? Instance { get; private set; }

    /// <summary>
    /// Can be assigned in advance; Start fills it just when it is null. The three fields below are
    /// overwritten by Start.
    /// </summary>
    public UserManagementController? _usm;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public VideoAppStartScript? _VSc;

    [SceneRef] public SceneObject? LoadingBar;
    [SceneRef] public SceneObject? Loginpanel;
    [SceneRef] public SceneObject? MoblieNoPanel;
    [SceneRef] public SceneObject? forgotPasswordPanel;
    [SceneRef] public SceneObject? forgotOTPPanel;
    [SceneRef] public SceneObject? resetPasswordPanel;
    [SceneRef] public SceneObject? confirmResetPanel;
    [SceneRef] public SceneObject? RegistrationPanel;
    [SceneRef] public SceneObject? confirmRegisterPanel;
    [SceneRef] public SceneObject? NoInternetPanel;
    [SceneRef] public SceneObject? noRankPanel;
    [SceneRef] public SceneObject? uploadImgPanel;
    [SceneRef] public SceneObject? uploadConfirmPanel;
    [SceneRef] public SceneObject? confirmprofiledataupdationpanel;
    [SceneRef] public SceneObject? NoRegisterPanel;

    [SceneRef] public InputField? UsernameOtpInputBox;
    [SceneRef] public InputField? EmailOtpInputBox;
    [SceneRef] public InputField? ForgotUsernameInputBox;
    [SceneRef] public InputField? ResetUsernameInputBox;
    [SceneRef] public InputField? resetPasswordInputBox;
    [SceneRef] public InputField? confirmResetInputBox;

    [SceneRef] public Text? updateMessage;
    /// <summary>The no-rank panel's picker label and error line; the rank picker comes with the rank update.</summary>
    [SceneRef("RankUpdate/RankPicker/Label")] public Text? updateRankText;
    [SceneRef("RankUpdate/RankError")] public Text? updateRankErrorText;
    [SceneRef] public Text? resetErrorText;

    /// <summary>Element 0 while the password is readable, element 1 while it is masked.</summary>
    public Sprite?[] showHide = new Sprite?[2];

    /// <summary>
    /// True while a panel is lifted. Lift and Drop share it across all panels, so one panel at most
    /// is moved up at a time.
    /// </summary>
    public bool once;

    /// <summary>
    /// The static reference outlives a scene; clearing it lets the next Awake register itself
    /// instead of treating itself as a duplicate.
    /// </summary>
    internal static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        // A second copy removes its whole scene object and returns before touching Instance, so
        // the first one stays in charge.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        var sprites = EngineCore.Current?.Sprites;
        // Icons already assigned are kept. With no running engine the entries stay null, and the
        // toggle then shows no icon.
        showHide[0] ??= sprites?.Get("icon_eye");
        showHide[1] ??= sprites?.Get("icon_eye_off");
    }

    protected override void Start()
    {
        _gd = GameData.Instance;
        _vd = Videodata.Instance;
        _VSc = VideoAppStartScript.Instance;
        _usm ??= UserManagementController.Instance;
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate also passes through here; without the comparison it would clear
        // the reference to the live instance.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ActivateLoadingBar() => LoadingBar?.SetActive(true);

    public void DeactivateLoadingBar()
    {
        if (LoadingBar is { ActiveSelf: true }) LoadingBar.SetActive(false);
    }

    public bool IsLoadingBarShown => LoadingBar is { ActiveSelf: true };

    /// <summary>
    /// Created on the first read of LoadingMark. It switches the bar through the two methods above,
    /// so a direct DeactivateLoadingBar hides the bar even while requests still hold the mark.
    /// </summary>
    private Brelmont.Platform.Web.BusyMark? loadingMark;

    /// <summary>The loading bar held by the requests that show it: it goes when the last of them ends.</summary>
    public Brelmont.Platform.Web.BusyMark LoadingMark =>
        loadingMark ??= new Brelmont.Platform.Web.BusyMark(on =>
        {
            if (on) ActivateLoadingBar();
            else DeactivateLoadingBar();
        });

    /// <summary>Opacity, then on, then the trigger; the hide animation turns the panel off at its end.</summary>
    public void StartAnimationPanel(SceneObject? basePanel, string animationTriggerName, float startingCanvasAlpha)
    {
        // The opacity group and the animator are both optional. Without an animator nothing turns
        // the panel off again, so Hide would leave such a panel visible.
        if (basePanel == null) return;
        if (basePanel.GetComponent<CanvasGroup>() is { } group) group.Alpha = startingCanvasAlpha;
        basePanel.SetActive(true);
        basePanel.GetComponent<Animator>()?.SetTrigger(animationTriggerName);
    }

    /// <summary>
    /// Show fades in from opacity 0 and Hide starts from 1. Because StartAnimationPanel switches
    /// the panel on in both cases, Hide on a closed panel makes it appear briefly; callers that may
    /// run then check ActiveSelf first.
    /// </summary>
    private void Show(SceneObject? panel) => StartAnimationPanel(panel, "Show", 0);
    private void Hide(SceneObject? panel) => StartAnimationPanel(panel, "Hide", 1);

    public void ShowLogInPanel() => Loginpanel?.SetActive(true);

    /// <summary>
    /// Starts a fresh sign-up. Both contact flags are cleared because ShowOTPPanel chooses its form
    /// from them, and a flag left from an earlier attempt would ask for a code for the wrong
    /// contact.
    /// </summary>
    public void ShowEnterMobileNoPanel()
    {
        var usm = _usm ?? UserManagementController.Instance;
        if (usm != null)
        {
            usm.IsMailIdAdded = false;
            usm.isMobileNumAdded = false;
            if (usm.SignInDomainInputField != null) usm.SignInDomainInputField.Text = "";
            // Before any sign-in of this run the organisations are not known yet.
            if (!usm.OrganisationDomainsKnown) usm.GetDomainAPIdata();
        }
        MoblieNoPanel?.SetActive(true);
        Loginpanel?.SetActive(false);
    }

    /// <summary>
    /// Leaves the mobile number panel and returns to login, the reverse of the panel switch in
    /// ShowEnterMobileNoPanel.
    /// </summary>
    public void OnClickEnterMobileNoPanel()
    {
        MoblieNoPanel?.SetActive(false);
        Loginpanel?.SetActive(true);
    }

    /// <summary>
    /// Makes the mail box accept typing again; nothing in this class sets it back to read-only.
    /// </summary>
    public void OnClkEditableBtn()
    {
        if (EmailOtpInputBox != null) EmailOtpInputBox.ReadOnly = false;
    }

    public void OnClickRegistrationPanel()
    {
        (_vd ?? Videodata.Instance)?.OrganizationData_List.Clear();
        Loginpanel?.SetActive(true);
        RegistrationPanel?.SetActive(false);
    }

    public void ShowForgotPasswordPanel()
    {
        if (ForgotUsernameInputBox != null) ForgotUsernameInputBox.Text = "";
        Show(forgotPasswordPanel);
    }

    public void HideForgotPasswordPanel() => Hide(forgotPasswordPanel);
    public void HideForgotOTPPanel() => Hide(forgotOTPPanel);

    /// <summary>
    /// Takes the user name from the forgot-password box, so that box must keep its text until this
    /// runs. verifyRecoverOTP calls it after accepting a code.
    /// </summary>
    public void ShowResetPasswordPanel()
    {
        if (ResetUsernameInputBox != null) ResetUsernameInputBox.Text = ForgotUsernameInputBox?.Text ?? "";
        Show(resetPasswordPanel);
    }

    /// <summary>
    /// Both password boxes are emptied so that the typed password is not there when the panel is
    /// next opened.
    /// </summary>
    public void HideResetPasswordPanel()
    {
        Hide(resetPasswordPanel);
        if (resetPasswordInputBox != null) resetPasswordInputBox.Text = "";
        if (confirmResetInputBox != null) confirmResetInputBox.Text = "";
    }

    /// <summary>
    /// Closes by itself after four seconds unless HideconfirmResetPanel has closed it before.
    /// </summary>
    public void ShowConfirmResetPanel()
    {
        Show(confirmResetPanel);
        StartCoroutine(StartTimerToHideConfirmResetPanel(4));
    }

    public void HideconfirmResetPanel() => Hide(confirmResetPanel);

    public void ShowConfirmRegisterPanel()
    {
        Show(confirmRegisterPanel);
        StartCoroutine(StartTimerToHideConfirmRegisterPanel());
    }

    public void HideShowConfirmRegisterPanel() => Hide(confirmRegisterPanel);

    public void ShowNoInternetPanel() => Show(NoInternetPanel);

    /// <summary>Closes at once: the hide trigger fires and the panel goes off in the same step.</summary>
    public void OnClickNoInternetPanel()
    {
        Hide(NoInternetPanel);
        NoInternetPanel?.SetActive(false);
    }

    /// <summary>
    /// Asks for a rank just when it is empty and the user did not sign in through SSO. Without
    /// GameData or preferences the panel stays closed, since neither condition can be checked.
    /// </summary>
    public void showNoRankPanel()
    {
        if (updateMessage != null) updateMessage.Content = "Hello!\n Please update your rank.";
        var gd = _gd ?? GameData.Instance;
        var prefs = AppServices.Current?.Preferences;
        if (gd != null && gd.rank == "" && prefs != null && !prefs.GetBool(PrefKeys.IsUserSSO)) Show(noRankPanel);
    }

    /// <summary>
    /// Closes the panel only once a rank is present, so a user with an empty rank keeps seeing it.
    /// HideNORankwithoutchange closes it without that condition.
    /// </summary>
    public void HideNoRankPanel()
    {
        var gd = _gd ?? GameData.Instance;
        if (noRankPanel is { ActiveSelf: true } && gd != null && gd.rank != "") Hide(noRankPanel);
    }

    public void HideNORankwithoutchange() => Hide(noRankPanel);

    public void ShowUploadImgPanel() => Show(uploadImgPanel);
    public void OnClickUploadImgPanel() => Hide(uploadImgPanel);
    public void ShowUploadConfirmPanel() => Show(uploadConfirmPanel);
    public void OnClickUploadConfirmPanel() => Hide(uploadConfirmPanel);

    public void ShowConfirmProfiledataupdationPanel()
    {
        Show(confirmprofiledataupdationpanel);
        StartCoroutine(StartTimerToHideConProupdatPanel(4));
    }

    public void onclickconfirmprofilaupdationpanel() => Hide(confirmprofiledataupdationpanel);

    public void HideNoRegisterPanel() => Hide(NoRegisterPanel);

    public IEnumerator StartTimerToHideConfirmResetPanel(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        // The user may have closed the panel during the wait, and a second Hide would bring it
        // back at full opacity. The opacity is cut to a whole number, so a panel fading at 0.97
        // counts as 0 and is left alone; one without an opacity group counts as 1.
        if (IsFullyShown(confirmResetPanel)) Hide(confirmResetPanel);
    }

    public IEnumerator StartTimerToHideConProupdatPanel(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (IsFullyShown(confirmprofiledataupdationpanel)) Hide(confirmprofiledataupdationpanel);
    }

    public IEnumerator StartTimerToHideConfirmRegisterPanel()
    {
        yield return new WaitForSeconds(3);
        Hide(confirmRegisterPanel);
    }

    /// <summary>On, and the whole-number part of its opacity is 1.</summary>
    private static bool IsFullyShown(SceneObject? panel) =>
        panel is { ActiveSelf: true } && (int)(panel.GetComponent<CanvasGroup>()?.Alpha ?? 1f) == 1;

    public void ShowHidePassword(InputField password) => TogglePasswordMask(password);
    public void ShowHidePassword_TMP(InputField password) => TogglePasswordMask(password);

    private void TogglePasswordMask(InputField? box)
    {
        if (box == null) return;
        // Read before the type is flipped, because the icon depends on the change: a masked box
        // (true) becomes readable and gets element 0, a readable one becomes masked and gets
        // element 1.
        var wasMasked = box.ContentType == ContentType.Password;
        box.ContentType = wasMasked ? ContentType.Standard : ContentType.Password;
        // The icon is the first child of "ShowHideButton". A box without that button or child
        // still toggles, just without an icon change.
        var icon = box.SceneObject.Find("ShowHideButton")?.ChildCount > 0
            ? box.SceneObject.Find("ShowHideButton")!.GetChild(0).GetComponent<Image>()
            : null;
        // A showHide array that is too short yields null here instead of throwing.
        if (icon != null) icon.Sprite = showHide.ElementAtOrDefault(wasMasked ? 0 : 1);
    }

    /// <summary>
    /// Input events can call this for each typed character, but just the first one moves the panel:
    /// typing "ab" into the sign-up box sets it to (0, 396) once and the second call returns early.
    /// Until a Drop, lifting another panel is ignored too.
    /// </summary>
    private void Lift(SceneObject? panel, float y)
    {
        if (once || panel == null) return;
        once = true;
        panel.Rect.AnchoredPosition = new System.Numerics.Vector2(0, y);
    }

    /// <summary>
    /// Puts the panel at (0, 0), so a panel used with this pair must have that as its resting
    /// position. The flag is cleared even for a null panel, so later lifts are not blocked.
    /// </summary>
    private void Drop(SceneObject? panel)
    {
        if (panel != null) panel.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        once = false;
    }

    /// <summary>
    /// The second argument is how far up the panel goes. Each lift needs its matching Drop when
    /// typing ends, or no panel can be lifted again.
    /// </summary>
    public void MoveUpForgetOTPPanel() => Lift(forgotOTPPanel, 251);
    public void MoveDownForgetOTPPanel() => Drop(forgotOTPPanel);
    public void MoveUpForgetResetPanel() => Lift(resetPasswordPanel, 251);
    public void MoveDownForgetResetPanel() => Drop(resetPasswordPanel);
    /// <summary>
    /// Both sign-up boxes lift the same panel by the same amount, so moving from one to the other
    /// does not shift it; signUpEndValueChange lowers it for both.
    /// </summary>
    public void signUpValueChange() => Lift(MoblieNoPanel, 396);
    public void SignUpUserPhoneNumValChange() => Lift(MoblieNoPanel, 396);
    public void signUpEndValueChange() => Drop(MoblieNoPanel);
    public void enterRegistrationChange() => Lift(RegistrationPanel, 463);
    public void enterRegistrationEndUsernameValueChange() => Drop(RegistrationPanel);
}
