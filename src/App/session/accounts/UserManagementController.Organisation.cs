using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Organisations by e-mail domain, the client-firm mail check and the no-rank panel's rank update.</summary>
public sealed partial class UserManagementController
{
    public const string DomainsPath = "/sarvwebservice/get_init_data.php";

    [SceneRef] public InputField? editDomainInputField;
    [SceneRef] public InputField? usernameEditInputField;
    [SceneRef] public InputField? thsmMail;
    [SceneRef] public Text? thsmMailErr;

    /// <summary>One entry per organisation: its name and its mail domains.</summary>
    public readonly List<(string Organisation, List<string> MailDomains)> OrganisationDomains = new();

    /// <summary>The part of an address after its last "@"; "" without one.</summary>
    public static string MailDomainOf(string address) =>
        address.LastIndexOf('@') is var at && at >= 0 ? address[(at + 1)..] : "";

    public void OnClkTarrowHelm() => OpenSite(Services.Settings.ClientWebsiteUrl);
    public void OnClkOrvanKi() => OpenSite(Services.Settings.MakerWebsiteUrl);

    private void OpenSite(string address)
    {
        try
        {
            if (address != "") Services.Opener?.OpenUrl(address);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void GetDomainAPIdata() => StartCoroutine(GetDomainDataOnSignIn());

    /// <summary>True once the organisations' domains have been read; until then no address is taken for "Individual".</summary>
    public bool OrganisationDomainsKnown => _domainsRead || OrganisationDomains.Count > 0;

    private bool _domainsRead;

    private IEnumerator GetDomainDataOnSignIn()
    {
        OrganisationDomains.Clear();
        _domainsRead = false;
        var op = AccountPost.Send(DomainsPath, "", null, jsonHeader: true);
        yield return op;
        try
        {
            var outcome = RequestOutcome.OfRecord(op);
            if (outcome is not RequestOutcome.Delivered { Code: 200 } delivered
                || delivered.Root["domains"].Kind != System.Text.Json.JsonValueKind.Array)
            {
                OrganisationListFailed(outcome);
                yield break;
            }
            foreach (var entry in delivered.Root["domains"].Children)
                OrganisationDomains.Add((entry["domain"].Value, entry["emailDomains"].Children.Select(d => d.Value).ToList()));
            _domainsRead = true;
            // An address typed on the sign-up form while the list was on its way gets its organisation now.
            if (SignInDomainInputField is { SceneObject.ActiveInHierarchy: true } && _sc?.EmailOtpInputBox is { Text.Length: > 0 } mail)
                SetDomainFromSignUpMail(mail);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Without the list a client firm's member would be taken for an individual learner: the sign-up form says
    /// the organisations could not be loaded and the organisation stays open until the list arrives.
    /// </summary>
    private void OrganisationListFailed(RequestOutcome outcome)
    {
        Services.LogError(outcome.LogLine("organisation list"));
        var says = outcome is RequestOutcome.Delivered ? "The server's answer could not be read." : outcome.Says;
        if (_sc?.MoblieNoPanel is { ActiveInHierarchy: true } && errorphonenumtext != null)
            errorphonenumtext.Content = "The organisations could not be loaded. " + says;
    }

    /// <summary>The organisation an address belongs to (a later match wins), "Individual" for none, null when the address has no dotted domain or the list is not in.</summary>
    public string? OrganisationFor(string address)
    {
        if (!address.Contains('@') || !OrganisationDomainsKnown) return null;
        var domain = MailDomainOf(address);
        if (!domain.Contains('.')) return null;
        var found = "Individual";
        foreach (var (organisation, domains) in OrganisationDomains)
            if (domains.Any(d => string.Equals(d, domain, StringComparison.OrdinalIgnoreCase))) found = organisation;
        return found;
    }

    /// <summary>Fills the sign-up form's organisation from its e-mail address.</summary>
    public void SetDomainFromSignUpMail(InputField email)
    {
        if (OrganisationFor(email.Text) is { } organisation && SignInDomainInputField != null) SignInDomainInputField.Text = organisation;
    }

    public void SetDomainOnEditProfileScreen(InputField EmailEditInputField)
    {
        if (OrganisationFor(EmailEditInputField.Text) is not { } organisation) return;
        if (editDomainInputField != null) editDomainInputField.Text = organisation;
        if (usernameEditInputField != null) usernameEditInputField.Text = (_gd ?? GameData.Instance)?.userName ?? "";
    }

    /// <summary>Whether the user's address is at one of the client firm's mail domains.</summary>
    public bool GetIfTHSMDom()
    {
        var domain = MailDomainOf((_gd ?? GameData.Instance)?.userEmailAddress ?? "");
        return domain != "" && THSMaildom.Any(d => string.Equals(d, domain, StringComparison.OrdinalIgnoreCase));
    }

    public void onSelectOrganistaion()
    {
        if (crewIdInputField == null) return;
        var client = OrganizationInputField?.Content == Videodata.ClientFirm;
        crewIdInputField.ReadOnly = !client;
        if (!client) crewIdInputField.Text = "";
    }

    /// <summary>The no-rank panel's update: the signed-in user's own profile with the chosen rank.</summary>
    public void updateRank()
    {
        try
        {
            GetOtherscriptsReferences();
            var sc = _sc!;
            var rank = sc.updateRankText?.Content ?? "";
            if (rank is "" or "Select Rank")
            {
                if (sc.updateRankErrorText != null) sc.updateRankErrorText.Content = "Please select rank.";
                return;
            }
            sc.ActivateLoadingBar();
            var gd = _gd!;
            var number = VideoAppStartScript.NumberWithoutCode(gd.userPhoneNumber, gd.countryCode);
            var record = new SubmitProfileData
            {
                username = Enc(gd.userName),
                countrycode = gd.countryCode,
                name = Enc(gd.ProfileUsername),
                email = Enc(gd.userEmailAddress),
                phone = Enc(gd.countryCode + number),
                rank = Enc(rank),
                crewid = Enc(gd.CrewId),
                dob = Enc(changeDateFormat(gd.userDOB)),
                version = Services.Device.AppVersion,
                channel = "",
            };
            updateRankPrfile(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>The home screen is emptied; the stored session stays, since the new sign-in replays it.</summary>
    private void EmptyHomeForNewSignIn(VideoAppStartScript? shell)
    {
        shell?.LoginPanel?.SetActive(true);
        var vd = _vd ?? Videodata.Instance;
        var containers = HomeRowContainers(shell).ToList();
        containers.Add(NotificationManager.Instance?.NotificationPanelCOntent);
        foreach (var container in containers.Where(c => c != null))
            if (shell != null) shell.ClearList(container);
            else vd?.ClearList(container);
        if (shell != null) shell.loginInitFlag = false;
        if (usernameInputBox != null) usernameInputBox.Text = "";
        if (passwordInputBox != null) passwordInputBox.Text = "";
        if (vd != null)
        {
            vd.ClearHomeList();
            vd.loginFlag = false;
        }
        foreach (var chart in DashboardObjects(shell)) chart?.SetActive(false);
    }

    public void updateRankPrfile(string data) => StartCoroutine(RankUpdate(data));

    private IEnumerator RankUpdate(string data)
    {
        var op = AccountPost.SendHoldingBar(Videodata.ProfilePath, data, AccountPost.Usual, jsonHeader: true);
        yield return op;
        var outcome = RequestOutcome.OfRecord(op);
        try
        {
            outcome.Match(
                delivered => RankSaved(new AccountAnswer(delivered, op)),
                _ => RankNotSaved(outcome.Says, outcome),
                _ => RankNotSaved(outcome.Says, outcome),
                _ => RankNotSaved(outcome.Says, outcome));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The panel stays with the chosen rank and says why it was not saved.</summary>
    private void RankNotSaved(string message, RequestOutcome? outcome)
    {
        if (outcome != null) Services.Log.Write(outcome.LogLine("rank update"));
        var sc = _sc ?? startscript.Instance;
        if (sc?.updateRankErrorText != null) sc.updateRankErrorText.Content = message;
    }

    private void RankSaved(AccountAnswer answer)
    {
        // Only a saved rank signs in again; any other status keeps the panel with the server's reason.
        if (!answer.IsSuccess)
        {
            if (answer["message"] != "") RankNotSaved(answer["message"], null);
            else RankNotSaved(AnswerWithoutStatus.Says, AnswerWithoutStatus);
            return;
        }
        var gd = _gd!;
        // An answer that does not name the organisation leaves the user's organisation as it was.
        if (!answer.Node("organization").IsMissing) gd.Organization = answer["organization"];
        var shell = _VSc ?? VideoAppStartScript.Instance;
        var full = SignInAnswer.IsFullAccess(gd.Organization);
        if (shell != null) shell.IsFullAccess = full;
        gd.VantoAssignedText = full ? "Assigned" : "Informative Videos";
        if (shell != null) shell.searchFilterAssignedButtonText = full ? "Assigned" : "Informative";
        gd.isMailVerified = answer["IsEmailVarified"] == "true";
        (_sc ?? startscript.Instance)?.HideNORankwithoutchange();
        EmptyHomeForNewSignIn(shell);
        loginUserFromPlayerPref();
    }
}
