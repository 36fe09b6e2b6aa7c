/*
 * Settles which organisation the user belongs to, through one server endpoint used in two ways.
 * SubmitCrewIdVerifyData sends name, birth date and crew id to prove membership of the client
 * firm, while SubmitProceedData registers the user under "Others". Each starts a coroutine that
 * waits for the answer and reports failures. On success both ask SignedInScreenOpen whether the
 * user came from inside the app or is still signing up, and that decides the next screen.
 */
using System.Collections;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>Proving membership of the client firm by crew id, or going on as another firm.</summary>
public sealed partial class Videodata
{
    /// <summary>
    /// The line break is part of the text shown. Proceed and ShowSignUpDone both put it into the
    /// registration panel, so a change here reaches both ways of finishing a sign-up.
    /// </summary>
    public const string SignUpCongratulations = "Congratulations!\nYou have signed up successfully.";
    public const string TryAgain = "Something went wrong. Please try again.";

    /// <summary>
    /// Checks the three inputs from the top and reports only the first gap: with a name but neither
    /// date nor crew id, the user is asked for the date of birth. Nothing is sent until all three
    /// are filled.
    /// </summary>
    public void SubmitCrewIdVerifyData()
    {
        try
        {
            var shell = Screens!;
            var name = shell.verifyOrgFullnameInputfiled?.Text ?? "";
            var date = shell.verifyOrgDOBfield?.Text ?? "";
            var crewId = shell.verifyOrgCrewIdInputfield?.Text ?? "";
            var problem = name == "" ? "Please enter your name."
                : date == "" ? "Please enter your date of birth."
                : crewId == "" ? "Please enter your crew id."
                : null;
            if (problem != null)
            {
                SetText(shell.VerifyErrorText, problem);
                return;
            }
            // Removes the message of an earlier attempt, so it does not stay on screen while this
            // request runs.
            SetText(shell.VerifyErrorText, "");
            var gd = GameData.Instance!;
            // The date goes through changeDateFormat before Enc, so the request carries the
            // converted date and not the text of the field.
            var record = new SubmitCrewIdData
            {
                userid = Enc(gd.userId),
                fullName = Enc(name),
                organization = ClientFirm,
                crewid = Enc(crewId),
                dob = Enc(UserManagementController.changeDateFormat(date)),
                channel = gd.appChannel,
                version = AppVersion,
            };
            PreLogin?.ActivateLoadingBar();
            StartCoroutine(CrewIdVerification(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Handles the answer to a crew id check. The organisation popup closes only on success; after
    /// a lost connection, an answer without a status or a refusal it is left open, so the typed
    /// details can be sent again.
    /// </summary>
    private IEnumerator CrewIdVerification(string data)
    {
        var op = AccountPost.Send(VerifyOrganisationPath, data, AccountPost.Usual);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var shell = Screens!;
            PreLogin?.DeactivateLoadingBar();
            if (answer.ConnectionFailed)
            {
                ShowSignedInNoInternet(shell);
                yield break;
            }
            if (!(answer.Readable && answer.Has("status")))
            {
                SetText(shell.VerifyErrorText, TryAgain);
                yield break;
            }
            if (!answer.IsSuccess)
            {
                // A readable refusal gets its own popup, whereas an answer without a status only
                // puts the TryAgain text into the form.
                shell.CrewIdVeriFailedPopup?.SetActive(true);
                yield break;
            }
            // GameData.Organization is not touched here, because the verified organisation comes
            // with the next sign-in. A signed-in user therefore gets the success popup, and one
            // still signing up is led to log in.
            shell.VerifyOrganisationPopUp?.SetActive(false);
            if (SignedInScreenOpen(shell)) shell.CrewIdVeriSuccessPopup?.SetActive(true);
            else ShowSignUpDone();
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    public void SubmitProceedData()
    {
        try
        {
            var gd = GameData.Instance!;
            // Uses the same record type as the crew id check but leaves name, crew id and birth
            // date unset, since going on as "Others" proves nothing.
            var record = new SubmitCrewIdData
            {
                userid = Enc(gd.userId),
                organization = "Others",
                channel = gd.appChannel,
                version = AppVersion,
            };
            PreLogin?.ActivateLoadingBar();
            StartCoroutine(Proceed(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Completes the "Others" choice. Unlike the crew id route, a signed-in user needs no new
    /// sign-in, because the session's organisation is set right here.
    /// </summary>
    private IEnumerator Proceed(string data)
    {
        var op = AccountPost.Send(VerifyOrganisationPath, data, AccountPost.Usual);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var shell = Screens!;
            PreLogin?.DeactivateLoadingBar();
            if (answer.ConnectionFailed)
            {
                PreLogin?.ShowNoInternetPanel();
                yield break;
            }
            if (!(answer.Readable && answer.Has("status")))
            {
                SetText(shell.ProceedErrorText, TryAgain);
                yield break;
            }
            if (!answer.IsSuccess)
            {
                shell.VerifyOrganisationPopUp?.SetActive(false);
                yield break;
            }
            if (SignedInScreenOpen(shell))
            {
                // The footer is brought back only when the edit-profile panel is not open; with
                // that panel active it is left as it is.
                if (shell.EditProfilePanel is not { ActiveSelf: true }) shell.footerPanel?.SetActive(true);
                GameData.Instance!.Organization = "Others";
                shell.HideVerifyOrganisationPopUp();
            }
            else
            {
                // Still signing up: the congratulation text is set before its panel is shown, and
                // the log-in panel follows, since there is no session to return to.
                SetText(SignIn?.RegContratsText, SignUpCongratulations);
                shell.VerifyOrganisationPopUp?.SetActive(false);
                PreLogin?.ShowConfirmRegisterPanel();
                PreLogin?.ShowLogInPanel();
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>The verified organisation arrives with the next sign-in, so the user signs out first.</summary>
    public void CrewVeriSuccessLogin() => SignIn?.SignOutafterVerify();

    /// <summary>Profile or home open means the user is signed in; otherwise they are still signing up.</summary>
    private static bool SignedInScreenOpen(VideoAppStartScript shell) =>
        shell.ProfilePanel is { ActiveSelf: true } || shell.HomePanel is { ActiveSelf: true };

    /// <summary>
    /// Ends a sign-up for both the crew id check and ContactCheck. Callers close the organisation
    /// popup first, as this method does not do so.
    /// </summary>
    private static void ShowSignUpDone()
    {
        SetText(SignIn?.RegContratsText, SignUpCongratulations);
        PreLogin?.ShowConfirmRegisterPanel();
        PreLogin?.ShowLogInPanel();
    }

    private static void ShowSignedInNoInternet(VideoAppStartScript shell) => shell.ShowNoInternetPanel();
}
