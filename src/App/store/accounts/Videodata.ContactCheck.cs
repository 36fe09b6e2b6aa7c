using System.Collections;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>A code to the edit-profile form's phone number or e-mail address, and the server's check of it.</summary>
public sealed partial class Videodata
{
    public const string SendContactCodePath = "/sarvwebservice/videos_send_otp_verify_email_phone.php";
    public const string CheckContactCodePath = "/sarvwebservice/videos_email_phone_verification.php";

    public bool IsFromVerThsmMail;

    private static UserManagementController? SignIn => UserManagementController.Instance;

    public void SubmitPhoneNumberData()
    {
        try
        {
            var shell = Screens!;
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            var number = shell.EditPhoneNum?.Text ?? "";
            if (shell.MobileNumber == code + number && gd.isPhVerified)
            {
                shell.PhoneVerified?.SetActive(true);
                shell.PhoneNumVeribtn?.SetActive(false);
                PeerLink.Call(shell, "ShowHideMobileVerifiedPopup");
                return;
            }
            IsFromVerThsmMail = false;
            var um = SignIn!;
            if (number == "")
            {
                um.IsEditPhNumVerified = false;
                SetText(shell.EditError, "Please enter phone number.");
                return;
            }
            um.IsEditPhNumVerified = true;
            um.IsEditMailVerified = false;
            SendContactCode(new VerifyPhoneAndEmail { phone = Enc(code + number), country_code = code });
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    public void SubmitEmailAddressData()
    {
        try
        {
            var shell = Screens!;
            IsFromVerThsmMail = false;
            var um = SignIn!;
            var mail = shell.EditEmailId?.Text ?? "";
            if (mail == "")
            {
                SetText(shell.EditError, "Please enter email address");
                um.IsEditMailVerified = false;
                return;
            }
            um.IsEditMailVerified = true;
            um.IsEditPhNumVerified = false;
            SendContactCode(new VerifyPhoneAndEmail { email = Enc(mail), country_code = shell.EditCodeCountry?.Content ?? "" });
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    private void SendContactCode(VerifyPhoneAndEmail record)
    {
        var gd = GameData.Instance!;
        record.userid = Enc(gd.userId);
        record.channel = gd.appChannel;
        record.version = AppVersion;
        PreLogin?.ActivateLoadingBar();
        StartCoroutine(ContactCode(RequestJsonWriter.Write(record)));
    }

    private IEnumerator ContactCode(string data)
    {
        var op = AccountPost.Send(SendContactCodePath, data, AccountPost.Usual, jsonHeader: true);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var sc = PreLogin;
            sc?.DeactivateLoadingBar();
            if (answer.ConnectionFailed)
            {
                sc?.ShowNoInternetPanel();
                yield break;
            }
            if (answer.Code != 200) yield break;
            if (answer.IsSuccess)
            {
                sc?.ResetTimerOfEditOtp();
                if (sc?.EditGetOTPPanel is not { ActiveSelf: true }) sc?.ShowEditOTPPanel();
            }
            else
            {
                SetText(Screens?.EditError, answer["message"]);
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>Sends the typed code for the server to check.</summary>
    public void SubmitOtpData()
    {
        try
        {
            var shell = Screens!;
            var um = SignIn!;
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            var record = new VerifyOTP
            {
                userid = Enc(gd.userId),
                otp = PreLogin?.EditOTPInputField?.Text ?? "",
                version = AppVersion,
                channel = gd.appChannel,
                countrycode = code,
            };
            if (um.IsEditMailVerified) record.email = Enc(shell.EditEmailId?.Text ?? "");
            else if (um.IsEditPhNumVerified) record.phone = Enc(code + (shell.EditPhoneNum?.Text ?? ""));
            else return;
            PreLogin?.ActivateLoadingBar();
            StartCoroutine(ContactCheck(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    private IEnumerator ContactCheck(string data)
    {
        var op = AccountPost.Send(CheckContactCodePath, data, AccountPost.Usual);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var sc = PreLogin;
            var um = SignIn;
            sc?.DeactivateLoadingBar();
            if (answer.ConnectionFailed)
            {
                sc?.ShowNoInternetPanel();
                yield break;
            }
            if (!(answer.Readable && answer.Has("status")))
            {
                SetText(um?.ErrorOfOTPPanel, "Something went wrong!");
                yield break;
            }
            if (!answer.IsSuccess)
            {
                SetText(um?.ErrorOfOTPPanel, answer["message"]);
                yield break;
            }
            sc?.OnClickEditOTPPanel();
            var shell = Screens!;
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            gd.userEmailAddress = shell.EditEmailId?.Text ?? "";
            gd.userPhoneNumber = code + (shell.EditPhoneNum?.Text ?? "");
            gd.countryCode = code;
            // An answer that does not name the organisation leaves the user's organisation as it was.
            if (answer.Node("organization").IsMissing == false) gd.Organization = answer["organization"];
            shell.IsFullAccess = SignInAnswer.IsFullAccess(gd.Organization);
            var prefs = AppServices.Require().Preferences;
            if (um?.IsEditMailVerified == true)
            {
                gd.isMailVerified = true;
                prefs.SetString("IsmailVerified", "true");
            }
            else if (um?.IsEditPhNumVerified == true)
            {
                gd.isPhVerified = true;
                prefs.SetString("IsMobileNumVerified", "true");
            }
            prefs.SetString("rank", gd.rank);
            prefs.SetString("email", gd.userEmailAddress);
            prefs.SetString("phone", gd.userPhoneNumber);
            prefs.SetString("countrycode", gd.countryCode);
            prefs.Save();
            if (sc?.confirmprofiledataupdationpanel is { ChildCount: > 1 } panel
                && panel.GetChild(1).ChildCount > 1 && panel.GetChild(1).GetChild(1).GetComponent<Brelmont.Engine.Ui.Text>() is { } t)
                t.Content = answer["message"];
            sc?.ShowConfirmProfiledataupdationPanel();
            shell.ShowEditProfilerPanel();
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }
}
