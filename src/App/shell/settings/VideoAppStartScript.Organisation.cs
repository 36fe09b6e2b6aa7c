/*
 * Asks a user to prove membership of the client firm by crew id, and a user with neither contact
 * verified to verify one. The crew-id popup has two ways in: validateOrgInLogIn uses the session's
 * profile, OnchnageUpdateOrg uses what is typed in the edit form. Both check whether proof is
 * needed, fill the popup through FillVerifyPopup and only then show it. Closing it puts the edit
 * form's organisation choice back to what the session holds. The contact gate runs separately in
 * IsPhoneEmailVerified and uses up checkingMailEmail.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The client firm's verification popup, its outcome popups and the verify-your-contact gate that a signed-in
/// user without a verified address or number meets once.
/// </summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? VerifyOrganisationPopUp;
    [SceneRef] public SceneObject? CrewIdVeriSuccessPopup;
    [SceneRef] public SceneObject? CrewIdVeriFailedPopup;
    [SceneRef] public SceneObject? NoMailNumVerifiedPanel;
    [SceneRef] public SceneObject? MobileVerifiedpopup;
    [SceneRef] public SceneObject? verifyOrgCloseButton;
    [SceneRef] public SceneObject? veriorgcalendarbtn;
    [SceneRef] public SceneObject? profilecalendarbutton;
    [SceneRef] public InputField? verifyOrgFullnameInputfiled;
    [SceneRef] public InputField? verifyOrgDOBfield;
    [SceneRef] public InputField? verifyOrgCrewIdInputfield;
    [SceneRef] public Dropdown? VerifyOrgRankdd;
    [SceneRef] public Text? VerifyErrorText;
    [SceneRef] public Text? ProceedErrorText;
    [SceneRef] public Text? helloText;
    [SceneRef] public Dropdown? EditorgDropDown;

    /// <summary>Set by each sign-in; the gate is offered at most once after it.</summary>
    public bool checkingMailEmail;

    /// <summary>The three parts of the popup's date; kept only as texts, the popup shows the whole date.</summary>
    public string verifyOrgDDInputfiled = "", verifyOrgMMInputfiled = "", verifyOrgYYYInputfiled = "";

    /// <summary>
    /// Falls back to the shared instance while _gd is unset. If both are null, the first member
    /// read throws, so callers mostly read it inside their try blocks.
    /// </summary>
    private GameData Session => _gd ?? GameData.Instance!;

    /// <summary>
    /// Exact, case-sensitive match: a different spelling or a trailing space counts as another
    /// organisation.
    /// </summary>
    private static bool IsClientFirm(string organisation) => organisation == Videodata.ClientFirm;

    /// <summary>A client-firm address already proven by mail needs no crew-id check.</summary>
    private bool HasVerifiedClientMail() =>
        (UserManagementController.Instance?.GetIfTHSMDom() ?? false) && Session.isMailVerified;

    /// <summary>
    /// One verified contact, mail or phone, is enough to pass. The flag is cleared on both paths,
    /// so a second call before the next sign-in takes the first branch and closes the panel.
    /// </summary>
    public void IsPhoneEmailVerified()
    {
        try
        {
            var gd = Session;
            if (gd.isMailVerified || gd.isPhVerified || !checkingMailEmail)
            {
                checkingMailEmail = false;
                NoMailNumVerifiedPanel?.SetActive(false);
                return;
            }
            // Cleared before the panel is filled, so an exception further down does not bring the
            // gate back on the next call.
            checkingMailEmail = false;
            // The panel shows country code and number in separate fields, so the code is taken off
            // first; the session keeps the short form in UserPhoneNum.
            var number = NumberWithoutCode(gd.userPhoneNumber, gd.countryCode);
            gd.UserPhoneNum = number;
            if ((_vd ?? Videodata.Instance) is { } vd)
            {
                if (vd.NoEmailInput != null) vd.NoEmailInput.Text = gd.userEmailAddress;
                if (vd.NoPhoneInput != null) vd.NoPhoneInput.Text = number;
                if (vd.NoPhoneCodeText != null) vd.NoPhoneCodeText.Content = gd.countryCode;
                if (vd.nomailphoneerror != null) vd.nomailphoneerror.Content = "";
            }
            if (helloText != null) helloText.Content = "Hello " + gd.userFirstName + "\nPlease verify your phone or email to continue.";
            NoMailNumVerifiedPanel?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The edit form's organisation changed: choosing the client firm asks for the crew id first.</summary>
    public void OnchnageUpdateOrg()
    {
        try
        {
            var gd = Session;
            var chosen = EditorgDropDown?.CaptionText?.Content ?? "";
            // Nothing is asked when another organisation was picked, when the user already belongs
            // to the client firm, or when a verified client address is proof enough.
            if (!IsClientFirm(chosen) || IsClientFirm(gd.Organization) || HasVerifiedClientMail()) return;
            verifyOrgCloseButton?.SetActive(true);
            FillVerifyPopup(EditFullName?.Text ?? "", editDOBInput?.Text ?? "", EditCrewId?.Text ?? "");
            // Must follow FillVerifyPopup, which sets the day text. An empty date leaves it "" and
            // shows the calendar button; "05/11/1990" gives "05" and hides it.
            veriorgcalendarbtn?.SetActive(verifyOrgDDInputfiled == "");
            SelectVerifyRank(gd.rank);
            showVerifyOrganisationPopUp();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>After sign-in: a client-firm member whose crew id is not yet proven is asked for it.</summary>
    public void validateOrgInLogIn()
    {
        try
        {
            var gd = Session;
            if (gd.isCrewIdVerified || !IsClientFirm(gd.Organization) || HasVerifiedClientMail()) return;
            // An empty date is allowed, but a partial one such as "05/11" splits into two parts
            // and ends here: the error is logged and the popup stays closed.
            if (gd.userDOB != "" && gd.userDOB.Split('/').Length < 3)
                throw new FormatException("The date of birth has fewer than three parts.");
            FillVerifyPopup(gd.ProfileUsername, gd.userDOB, gd.CrewId);
            // Placeholders go into the three part texts only; the date field stays empty. This has
            // to come after FillVerifyPopup, which would overwrite them with "".
            if (gd.userDOB == "") (verifyOrgDDInputfiled, verifyOrgMMInputfiled, verifyOrgYYYInputfiled) = ("dd/", "mm/", "yy");
            // The footer is hidden while the popup is up; CloseVerifyOrganisationPopUp brings it
            // back.
            footerPanel?.SetActive(false);
            showVerifyOrganisationPopUp();
            NoMailNumVerifiedPanel?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Shared by both ways into the popup. It also empties the two error texts, so a message from
    /// an earlier attempt does not greet the next one.
    /// </summary>
    private void FillVerifyPopup(string name, string date, string crewId)
    {
        if (verifyOrgFullnameInputfiled != null) verifyOrgFullnameInputfiled.Text = name;
        if (verifyOrgDOBfield != null) verifyOrgDOBfield.Text = date;
        // "05/11/1990" becomes "05", "11" and "1990". An empty date splits into one empty part,
        // and missing parts become "", so no index runs past the array.
        var parts = date.Split('/');
        verifyOrgDDInputfiled = parts.Length > 0 ? parts[0] : "";
        verifyOrgMMInputfiled = parts.Length > 1 ? parts[1] : "";
        verifyOrgYYYInputfiled = parts.Length > 2 ? parts[2] : "";
        if (verifyOrgCrewIdInputfield != null) verifyOrgCrewIdInputfield.Text = crewId;
        if (VerifyErrorText != null) VerifyErrorText.Content = "";
        if (ProceedErrorText != null) ProceedErrorText.Content = "";
    }

    /// <summary>The popup's rank list starts with a placeholder, so the edit form's positions move one down.</summary>
    private void SelectVerifyRank(string rank)
    {
        if (EditRankDd == null || VerifyOrgRankdd == null) return;
        // Rebuilt from the edit form's list on each call, with new option objects, so the two
        // dropdowns share none.
        VerifyOrgRankdd.Options = [new Dropdown.OptionData("Select Rank"), ..EditRankDdlist.Select(o => new Dropdown.OptionData(o.Text))];
        VerifyOrgRankdd.Value = 0;
        var at = RankPosition(rank);
        // Position 3 in the edit form is entry 4 here. A negative position, or one past the end,
        // leaves the placeholder selected.
        if (at >= 0 && at + 1 < VerifyOrgRankdd.Options.Count) VerifyOrgRankdd.Value = at + 1;
    }

    public void showVerifyOrganisationPopUp() => Popup(VerifyOrganisationPopUp, true);

    public void HideVerifyOrganisationPopUp()
    {
        try
        {
            if (EditorgDropDown != null && EditOrgDdlist.Count > 0)
            {
                // Entry 1 is picked only for a client-firm user whose list has at least two
                // entries; everyone else gets entry 0.
                EditorgDropDown.Value = IsClientFirm(Session.Organization) && EditOrgDdlist.Count > 1 ? 1 : 0;
                EditorgDropDown.RefreshShownValue();
            }
            Popup(VerifyOrganisationPopUp, false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The popup's close button: the edit form goes back to the organisation the user has.</summary>
    public void CloseVerifyOrganisationPopUp()
    {
        HideVerifyOrganisationPopUp();
        // An open edit form keeps the footer hidden. A missing edit panel counts as closed, so the
        // footer returns.
        if (EditProfilePanel is not { ActiveSelf: true }) footerPanel?.SetActive(true);
    }

    public void VerifyCrewId()
    {
    }

    public void CrewIdErroPopupOk() => Popup(CrewIdVeriFailedPopup, false);

    public void CrewIdSuccessPopupOk()
    {
        // The popup is closed first, then Videodata carries on with the sign-in.
        Popup(CrewIdVeriSuccessPopup, false);
        (_vd ?? Videodata.Instance)?.CrewVeriSuccessLogin();
    }

    /// <summary>Fills the edit form's organisation choice: the user's own, and the client firm for an "Other" user.</summary>
    internal void FillOrganisationChoice(string organisation)
    {
        if (EditorgDropDown == null) return;
        EditorgDropDown.ClearOptions();
        var options = new List<string> { organisation };
        // Case-sensitive search: "Other" or "Other Company" gets the client firm as second entry,
        // while "other" keeps a single one.
        if (organisation.Contains("Other", StringComparison.Ordinal)) options.Add(Videodata.ClientFirm);
        EditorgDropDown.AddOptions(options);
        // Selects the user's own organisation without raising the change event, so filling the
        // form does not count as the user picking something.
        EditorgDropDown.SetValueWithoutNotify(0);
        EditorgDropDown.RefreshShownValue();
        // The choice is locked for a client-firm user and for anyone whose crew id is already
        // verified.
        EditorgDropDown.Interactable = !IsClientFirm(organisation) && !Session.isCrewIdVerified;
    }

    public void ShowHideMobileVerifiedPopup() => StartCoroutine(MobileVerifiedFor(2f));

    /// <summary>
    /// Runs as a coroutine, so the app goes on while the popup stands for the given seconds.
    /// </summary>
    private IEnumerator MobileVerifiedFor(float seconds)
    {
        Popup(MobileVerifiedpopup, true);
        yield return new Brelmont.Engine.Runtime.WaitForSeconds(seconds);
        Popup(MobileVerifiedpopup, false);
    }
}
