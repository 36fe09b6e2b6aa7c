/*
 * Sends the edit-profile form to the server and copies it into the session once the server reports
 * success. SubmitEditProfileData validates the fields, freezes them in a ProfileForm and starts
 * ProfileUpdate, which waits for the answer. A delivered answer goes to ProfileSaved, and every
 * other outcome goes to ProfileNotSaved. GameData is changed only in ProfileSaved, after its
 * status check, so a failed update leaves the session as it was.
 */
using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The signed-in user's profile update from the edit-profile form.</summary>
public sealed partial class Videodata
{
    public void SubmitEditProfileData()
    {
        try
        {
            var shell = Screens!;
            PreLogin?.ActivateLoadingBar();
            var name = shell.EditFullName?.Text ?? "";
            var rank = shell.EditRankText?.Content ?? "";
            var email = shell.EditEmailId?.Text ?? "";
            var crewId = shell.EditCrewId?.Text ?? "";
            // The field cipher would turn what it cannot carry into "?" and the server would keep that.
            string? problem = name == "" ? "Please enter your fullname."
                : rank is "" or "Select Rank" ? "Please Select your Rank."
                : AccountRules.NotSendable("name", name) ?? AccountRules.NotSendable("e-mail address", email)
                  ?? AccountRules.NotSendable("crew id", crewId);
            // Null means every check passed. The chain stops at the first problem: a filled name
            // with the rank still at "Select Rank" gives the rank message, and the NotSendable
            // checks do not run.
            if (problem != null)
            {
                // The bar was raised before validation, so this early return has to lower it
                // itself; no request follows that could do so.
                PreLogin?.DeactivateLoadingBar();
                SetText(shell.EditError, problem);
                return;
            }
            SetText(shell.EditError, "");
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            // Taken once, before the request, so that the session later receives the values that
            // were sent, even if the fields change while the answer is on its way.
            var form = new ProfileForm(name, email, code, shell.EditPhoneNum?.Text ?? "", rank, crewId,
                shell.editDOBInput?.Text ?? "");
            var record = new SubmitProfileData
            {
                username = Enc(gd.userName),
                countrycode = code,
                name = Enc(form.Name),
                email = Enc(form.Email),
                phone = Enc(code + form.Number),
                rank = Enc(rank),
                crewid = Enc(form.CrewId),
                dob = Enc(UserManagementController.changeDateFormat(form.DateOfBirth)),
                version = AppVersion,
                channel = gd.appChannel,
            };
            StartCoroutine(ProfileUpdate(RequestJsonWriter.Write(record), form));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Carries the form across the wait as plain text. Code and Number stay apart because the
    /// session stores the country code both alone and as the start of the phone number.
    /// </summary>
    private sealed record ProfileForm(string Name, string Email, string Code, string Number, string Rank, string CrewId, string DateOfBirth);

    private IEnumerator ProfileUpdate(string data, ProfileForm form)
    {
        var op = AccountPost.SendHoldingBar(ProfilePath, data, AccountPost.Usual, jsonHeader: true);
        yield return op;
        var outcome = RequestOutcome.OfRecord(op);
        try
        {
            // The first case is an answer that arrived and could be read, which does not yet mean
            // the profile was saved; ProfileSaved still checks its status. The other three cases
            // all report the failure in the same way.
            outcome.Match(
                delivered => ProfileSaved(new AccountAnswer(delivered, op), form),
                _ => ProfileNotSaved(outcome),
                _ => ProfileNotSaved(outcome),
                _ => ProfileNotSaved(outcome));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
        }
    }

    /// <summary>The form stays open with what the user typed and says why nothing was saved.</summary>
    private static void ProfileNotSaved(RequestOutcome outcome)
    {
        // The log gets the technical line and the form gets the text meant for the user, both
        // drawn from the same outcome.
        AppServices.Require().Log.Write(outcome.LogLine("profile update"));
        SetText(Screens?.EditError, outcome.Says);
    }

    private void ProfileSaved(AccountAnswer answer, ProfileForm form)
    {
        var shell = Screens;
        // Only a saved profile changes the session; any other status keeps the form open with the reason.
        if (!answer.IsSuccess)
        {
            var message = answer["message"];
            // The server's own reason is preferred. Without one an Unreadable outcome is made up,
            // so the log line and the user's text still come from ProfileNotSaved.
            if (message != "") SetText(shell?.EditError, message);
            else ProfileNotSaved(new RequestOutcome.Unreadable(false, "the answer does not say the profile was saved"));
            return;
        }
        var gd = GameData.Instance!;
        // An answer that does not name the organisation or domain leaves the user's as they were.
        if (!answer.Node("organization").IsMissing) gd.Organization = answer["organization"];
        if (!answer.Node("domain").IsMissing) gd.userDomain = answer["domain"];
        // Screens may be null here without stopping the method: the screen updates are skipped and
        // the session is still brought up to date.
        if (shell != null) shell.IsFullAccess = SignInAnswer.IsFullAccess(gd.Organization);
        // The two flags are read by different rules. A crew id value of "1" counts as verified
        // because IsVerifiedFlag lists only the negatives, while the mail flag needs exactly
        // "true".
        gd.isCrewIdVerified = IsVerifiedFlag(answer["IsCrewidVarified"]);
        gd.isMailVerified = answer["IsEmailVarified"] == "true";
        shell?.DisableEditProfilePanel();
        gd.userEmailAddress = form.Email;
        // Joined just as in the request, so code "44" and number "5550100" are kept as
        // "445550100". The birth date below is stored as typed, not in the converted form that was
        // sent.
        gd.userPhoneNumber = form.Code + form.Number;
        gd.countryCode = form.Code;
        gd.userDOB = form.DateOfBirth;
        gd.rank = form.Rank;
        gd.CrewId = form.CrewId;
        gd.ProfileUsername = form.Name;
        // Name and rank share one text: "Ann" with rank "Master" shows "Ann" on the first line and
        // "Master" below it, at the size given in the tag.
        SetText(shell?.Homeusername, form.Name + "\n<size='25'>" + form.Rank + "</size>");
        PreLogin?.ShowConfirmProfiledataupdationPanel();
    }

    /// <summary>A verification flag as the server writes it: "", "false", "0" and null are not verified.</summary>
    public static bool IsVerifiedFlag(string value) => value is not ("" or "false" or "False" or "0" or "null");
}
