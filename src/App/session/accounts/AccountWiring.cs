using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Hands the account forms' objects to the controllers that read them; the forms sit on screens laid out
/// elsewhere, so the controllers cannot find them by their own names.
/// </summary>
public sealed class AccountWiring : Behaviour
{
    public InputField? mobileNumberOtpInputBox;
    public Text? CountryCodeInputField;
    public InputField? firstnameInputBox;
    public Text? rankInputBox;
    public InputField? DOBInputBox;
    public InputField? passwordRegisterInputBox;
    public InputField? confirmPasswordInputBox;
    public Text? OrganizationInputField;
    public InputField? crewIdInputField;
    public SceneObject? registerErorMessage;
    public SceneObject? ForgotMessageText;
    public SceneObject? suggestedPasswordMessage;
    public SceneObject? suggestedPasswordPanel;
    public InputField? firstTimeuser_NewPassword;
    public InputField? firstTimeuser_ConfirmPassword;
    public Text? suggestedPasswordMessageText;
    public Button? suggestedPasswordDecline;
    public Button? suggestedPasswordChange;
    public Button? suggestedPasswordClose;
    public Text? suggestedPasswordError;
    public InputField? forgotOTPInputfield;
    public Text? forgotOTPerrorMessage;
    public Text? ResetemailText;
    public Text? ResetphoneText;
    public Dropdown? RankDropDown;
    public Dropdown? RegisterOrgDropdown;
    public Text? RegContratsText;
    public Dropdown? profileRankDropDown;
    public Text? updateRankText;
    public Text? updateRankErrorText;

    protected override void Start() => Wire();

    public void Wire()
    {
        if (UserManagementController.Instance is { } um)
        {
            um.mobileNumberOtpInputBox ??= mobileNumberOtpInputBox;
            um.CountryCodeInputField ??= CountryCodeInputField;
            um.firstnameInputBox ??= firstnameInputBox;
            um.rankInputBox ??= rankInputBox;
            um.DOBInputBox ??= DOBInputBox;
            um.passwordRegisterInputBox ??= passwordRegisterInputBox;
            um.confirmPasswordInputBox ??= confirmPasswordInputBox;
            um.OrganizationInputField ??= OrganizationInputField;
            um.crewIdInputField ??= crewIdInputField;
            um.registerErorMessage ??= registerErorMessage;
            um.ForgotMessageText ??= ForgotMessageText;
            um.suggestedPasswordMessage ??= suggestedPasswordMessage;
            um.suggestedPasswordPanel ??= suggestedPasswordPanel;
            um.firstTimeuser_NewPassword ??= firstTimeuser_NewPassword;
            um.firstTimeuser_ConfirmPassword ??= firstTimeuser_ConfirmPassword;
            um.suggestedPasswordMessageText ??= suggestedPasswordMessageText;
            um.suggestedPasswordDecline ??= suggestedPasswordDecline;
            um.suggestedPasswordChange ??= suggestedPasswordChange;
            um.suggestedPasswordClose ??= suggestedPasswordClose;
            um.suggestedPasswordError ??= suggestedPasswordError;
            um.RegContratsText ??= RegContratsText;
        }
        if (startscript.Instance is { } sc)
        {
            sc.forgotOTPInputfield ??= forgotOTPInputfield;
            sc.forgotOTPerrorMessage ??= forgotOTPerrorMessage;
            sc.ResetemailText ??= ResetemailText;
            sc.ResetphoneText ??= ResetphoneText;
            sc.updateRankText ??= updateRankText;
            sc.updateRankErrorText ??= updateRankErrorText;
        }
        if (Videodata.Instance is { } vd)
        {
            vd.RankDropDown ??= RankDropDown;
            vd.RegisterOrgDropdown ??= RegisterOrgDropdown;
            vd.profileRankDropDown ??= profileRankDropDown;
            if (startscript.Instance is { } pre) vd.ShowNoRankPanel ??= pre.showNoRankPanel;
        }
    }
}
