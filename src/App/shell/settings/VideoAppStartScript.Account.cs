/*
 * Fills the edit-profile form from the user data in GameData and keeps its verified marks in step
 * with edits. ShowEditProfilerPanel copies the values into the boxes and opens the panel last; the
 * edit handlers afterwards change only what is displayed, not the stored verification flags. The
 * change-password popup is separate: its boxes are emptied on opening and closing, and its input
 * goes to Videodata only after AccountRules accepts it. Scene references may be null, and most
 * steps then skip that element.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The account screens: the edit-profile form, the change-password popup and their marks.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? EditProfilePanel;
    [SceneRef] public Text? EditError;
    [SceneRef] public InputField? EditFullName;
    [SceneRef] public Text? EditOrgInputField;
    [SceneRef] public InputField? EditPhoneNum;
    [SceneRef] public Text? EditCodeCountry;
    [SceneRef] public InputField? EditCrewId;
    [SceneRef] public InputField? EditEmailId;
    [SceneRef] public InputField? editDOBInput;
    [SceneRef] public Dropdown? EditRankDd;
    [SceneRef("EditCodeBox")] public Dropdown? EditCodeCountryDD;
    [NonSerialized] private Text? editRankText;

    /// <summary>The option lists of the rank and organisation dropdowns, taken at start: the dropdowns' own
    /// lists, which are refilled in place, so they hold what the dropdowns offer.</summary>
    [NonSerialized] public List<Dropdown.OptionData> EditRankDdlist = new();
    [NonSerialized] public List<Dropdown.OptionData> EditOrgDdlist = new();

    /// <summary>
    /// Takes references to the dropdowns' lists, not copies. Until this has run the fields hold
    /// empty lists, and RankPosition finds nothing.
    /// </summary>
    private void TakeEditOptionLists()
    {
        if (EditRankDd != null) EditRankDdlist = EditRankDd.Options;
        if (EditorgDropDown != null) EditOrgDdlist = EditorgDropDown.Options;
    }

    /// <summary>The position of the first rank option that reads <paramref name="rank"/>, or -1.</summary>
    public int RankPosition(string rank) => EditRankDdlist.FindIndex(o => o.Text == rank);

    /// <summary>The rank dropdown's caption.</summary>
    public Text? EditRankText
    {
        // A text that was set wins over the dropdown's caption; setting null brings the caption
        // back.
        get => editRankText ?? EditRankDd?.CaptionText;
        set => editRankText = value;
    }
    [SceneRef] public SceneObject? MailVerified;
    [SceneRef] public SceneObject? MailVerifyBtn;
    [SceneRef] public SceneObject? PhoneVerified;
    [SceneRef] public SceneObject? PhoneNumVeribtn;
    /// <summary>The home header's name and rank line.</summary>
    [SceneRef("HomeUserNameText")] public Text? Homeusername;

    [SceneRef] public SceneObject? ChangePasswordPopup;
    [SceneRef] public InputField? ChangeOldPass;
    [SceneRef] public InputField? ChangeNewPass;
    [SceneRef] public InputField? ConfirmNewPass;
    [SceneRef] public Text? ChangePassErrorText;
    [SceneRef] public SceneObject? ChangePasswordSucess;

    public string MobileNumber = "";

    /// <summary>Fills the form from the signed-in user and opens it.</summary>
    public void ShowEditProfilerPanel()
    {
        try
        {
            var gd = _gd ?? GameData.Instance!;
            if (EditFullName != null) EditFullName.Text = gd.ProfileUsername;
            if (EditOrgInputField != null) EditOrgInputField.Content = gd.Organization;
            FillOrganisationChoice(gd.Organization);
            // With the code "+47", a stored "+4712345678" becomes "12345678". The code has its own
            // text beside the box, so leaving it in the number would show it twice.
            var number = NumberWithoutCode(gd.userPhoneNumber, gd.countryCode);
            gd.UserPhoneNum = number;
            if (EditPhoneNum != null) EditPhoneNum.Text = number;
            if (EditCodeCountry != null) EditCodeCountry.Content = gd.countryCode;
            if (EditCrewId != null) EditCrewId.Text = gd.CrewId;
            if (EditError != null) EditError.Content = "";
            if (EditEmailId != null)
            {
                // A verified address is locked; only an unverified one can be typed over here.
                EditEmailId.ReadOnly = gd.isMailVerified;
                // A single sign-on user gets an empty box instead of the stored address.
                EditEmailId.Text = gd.isUserSSO ? "" : gd.userEmailAddress;
            }
            MailVerified?.SetActive(gd.isMailVerified);
            MailVerifyBtn?.SetActive(!gd.isMailVerified);
            PhoneVerified?.SetActive(gd.isPhVerified);
            PhoneNumVeribtn?.SetActive(!gd.isPhVerified);
            // A rank missing from the options gives -1, and the dropdown then keeps its current
            // selection.
            if (EditRankDd != null && RankPosition(gd.rank) is var at and >= 0) EditRankDd.Value = at;
            // A verified crew id locks both itself and the date of birth, and the calendar button
            // is hidden so the date cannot be picked that way either.
            if (EditCrewId != null) EditCrewId.ReadOnly = gd.isCrewIdVerified;
            profilecalendarbutton?.SetActive(!gd.isCrewIdVerified);
            if (editDOBInput != null)
            {
                editDOBInput.ReadOnly = gd.isCrewIdVerified;
                editDOBInput.Text = gd.userDOB;
            }
            if ((_UMc ?? UserManagementController.Instance) is { } umc)
            {
                if (umc.editDomainInputField != null) umc.editDomainInputField.Text = gd.userDomain;
                if (umc.usernameEditInputField != null) umc.usernameEditInputField.Text = gd.isUserSSO ? gd.SSOUserName : gd.userName;
            }
            // Comes last, so an exception while filling is logged and the panel is not opened half
            // filled.
            EnableEditProfilePanel();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The stored number without its leading country code; a number stored without the code stays whole.</summary>
    public static string NumberWithoutCode(string stored, string code) =>
        code != "" && stored.StartsWith(code, StringComparison.Ordinal) ? stored[code.Length..] : stored;

    /// <summary>
    /// Hides the footer while the form is open. Close the form through DisableEditProfilePanel,
    /// which brings the footer back; deactivating the panel alone would leave it hidden.
    /// </summary>
    public void EnableEditProfilePanel()
    {
        if (EditError != null) EditError.Content = "";
        DisableEditProfilePopup();
        Popup(EditProfilePanel, true);
        footerPanel?.SetActive(false);
    }

    public void DisableEditProfilePanel()
    {
        Popup(EditProfilePanel, false);
        footerPanel?.SetActive(true);
    }

    /// <summary>
    /// Joins code and number as they stand in the form at the tap, so "+47" and "12345678" give
    /// "+4712345678"; a missing element counts as empty.
    /// </summary>
    public void OnClickMobileNumberInputField() => MobileNumber = (EditCodeCountry?.Content ?? "") + (EditPhoneNum?.Text ?? "");

    /// <summary>
    /// Drops the verified mark without comparing numbers, so retyping the same number does not
    /// restore it; reopening the form shows the stored flag again.
    /// </summary>
    public void OnEditMobileNumber()
    {
        PhoneVerified?.SetActive(false);
        PhoneNumVeribtn?.SetActive(true);
    }

    public void onEndEditEmail(InputField email)
    {
        var gd = _gd ?? GameData.Instance!;
        // The match is exact, including letter case. Unlike the phone number, typing the verified
        // address again brings its mark back.
        var verified = email.Text == gd.userEmailAddress && gd.isMailVerified;
        MailVerified?.SetActive(verified);
        MailVerifyBtn?.SetActive(!verified);
    }

    /// <summary>
    /// Runs on opening and on closing, so typed passwords do not linger in the boxes and an old
    /// error does not greet the next attempt. Masking is set again whatever content type a box had.
    /// </summary>
    private void MaskAndEmpty()
    {
        foreach (var box in new[] { ChangeOldPass, ChangeNewPass, ConfirmNewPass })
        {
            if (box == null) continue;
            box.ContentType = ContentType.Password;
            box.Text = "";
        }
        if (ChangePassErrorText != null) ChangePassErrorText.Content = "";
    }

    public void EnableChangePasswordPopup()
    {
        MaskAndEmpty();
        DisableEditProfilePopup();
        Popup(ChangePasswordPopup, true);
    }

    public void DisableChangePasswordPopup()
    {
        MaskAndEmpty();
        Popup(ChangePasswordPopup, false);
    }

    public void VerifyChangePasswordFields()
    {
        try
        {
            var old = ChangeOldPass?.Text ?? "";
            var next = ChangeNewPass?.Text ?? "";
            var confirm = ConfirmNewPass?.Text ?? "";
            // Null means the three entries are accepted. Otherwise the result is the message to
            // show, and the method returns before the loading bar appears or anything is sent.
            var problem = AccountRules.SettingsChange(old, next, confirm);
            if (problem != null)
            {
                if (ChangePassErrorText != null) ChangePassErrorText.Content = problem;
                return;
            }
            startscript.Instance?.ActivateLoadingBar();
            (_vd ?? Videodata.Instance)?.SendChangePasswordData(old, next);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void ShowPasswordChnageSuccessPopup() => Popup(ChangePasswordSucess, true);

    public void HidePasswordChnageSuccessPopup() => Popup(ChangePasswordSucess, false);

    /// <summary>
    /// The parameter hides the Popup method of the same name, so this deactivates the passed object
    /// directly.
    /// </summary>
    public void CloseSuccessPopup(SceneObject Popup) => Popup.SetActive(false);
}
