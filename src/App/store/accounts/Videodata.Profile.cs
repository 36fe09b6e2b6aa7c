using System.Collections;
using Brelmont.Platform.Json;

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
            string? problem = name == "" ? "Please enter your fullname."
                : rank is "" or "Select Rank" ? "Please Select your Rank."
                : null;
            if (problem != null)
            {
                PreLogin?.DeactivateLoadingBar();
                SetText(shell.EditError, problem);
                return;
            }
            SetText(shell.EditError, "");
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            var form = new ProfileForm(name, shell.EditEmailId?.Text ?? "", code, shell.EditPhoneNum?.Text ?? "", rank,
                shell.EditCrewId?.Text ?? "", shell.editDOBInput?.Text ?? "");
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

    private sealed record ProfileForm(string Name, string Email, string Code, string Number, string Rank, string CrewId, string DateOfBirth);

    private IEnumerator ProfileUpdate(string data, ProfileForm form)
    {
        var op = AccountPost.Send(ProfilePath, data, AccountPost.Usual, jsonHeader: true);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var shell = Screens;
            PreLogin?.DeactivateLoadingBar();
            if (answer.Code != 200) yield break;
            // A refusal keeps the form open with the server's reason; only a saved profile changes the session.
            if (!answer.IsSuccess)
            {
                var message = answer.Readable ? answer["message"] : "";
                SetText(shell?.EditError, message != "" ? message : "Something went wrong. Please try again.");
                yield break;
            }
            var gd = GameData.Instance!;
            gd.Organization = answer["organization"];
            gd.userDomain = answer["domain"];
            if (shell != null) shell.IsFullAccess = SignInAnswer.IsFullAccess(gd.Organization);
            gd.isCrewIdVerified = answer["IsCrewidVarified"] is not ("" or "false");
            gd.isMailVerified = answer["IsEmailVarified"] == "true";
            shell?.DisableEditProfilePanel();
            gd.userEmailAddress = form.Email;
            gd.userPhoneNumber = form.Code + form.Number;
            gd.countryCode = form.Code;
            gd.userDOB = form.DateOfBirth;
            gd.rank = form.Rank;
            gd.CrewId = form.CrewId;
            gd.ProfileUsername = form.Name;
            SetText(shell?.Homeusername, form.Name + "\n<size='25'>" + form.Rank + "</size>");
            PreLogin?.ShowConfirmProfiledataupdationPanel();
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }
}
