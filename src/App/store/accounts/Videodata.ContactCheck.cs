/*
 * Proves that a contact belongs to the signed-in user in two round trips: one asks the server to
 * send a code, the other asks it to check the code typed in. The edit form, the organisation popup
 * and the gate each have a sender that records which contact is pending and passes a record
 * through SendContactCode to the ContactCode coroutine. SubmitOtpData then rebuilds the contact
 * from whichever panel is open, and ContactCheck stores a confirmed one in GameData and the
 * preferences. The two IsEdit flags on SignIn link the steps, so a sender must run before
 * SubmitOtpData.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// A code to a contact of the signed-in user (the edit-profile form, the client-firm mail of the organisation
/// popup, the verify-your-contact gate) and the server's check of it.
/// </summary>
public sealed partial class Videodata
{
    public const string SendContactCodePath = "/sarvwebservice/videos_send_otp_verify_email_phone.php";
    public const string CheckContactCodePath = "/sarvwebservice/videos_email_phone_verification.php";

    /// <summary>
    /// Tells ContactCode where to show a failed send: beside the organisation popup's mail box when
    /// true, in the edit form's error text when false. It is read when the answer arrives, so a
    /// sender has to set it before the request starts.
    /// </summary>
    public bool IsFromVerThsmMail;

    /// <summary>
    /// The gate's own inputs. SubmitOtpData reads them again when the code is submitted, so the
    /// contact sent for checking is what they hold at that moment.
    /// </summary>
    [SceneRef] public InputField? NoEmailInput;
    [SceneRef] public InputField? NoPhoneInput;
    [SceneRef] public Text? NoPhoneCodeText;
    [SceneRef] public Text? nomailphoneerror;

    /// <summary>The sender that opened the code panel, for its resend button.</summary>
    private Action? lastContactSend;

    /// <summary>
    /// Runs the last sender again from its start, so its input checks and flags are applied afresh.
    /// The edit-form and gate senders read their fields again, while the organisation popup's
    /// sender repeats the address it captured. Before a first send there is nothing to invoke and
    /// the call does nothing.
    /// </summary>
    public void ResendContactCode() => lastContactSend?.Invoke();

    private static UserManagementController? SignIn => UserManagementController.Instance;

    /// <summary>
    /// Sends a code to the edit form's phone number, unless that number is already verified. The
    /// "!" on Screens and SignIn checks nothing at run time: a null one throws on first use, and
    /// the catch logs it and takes the loading bar down.
    /// </summary>
    public void SubmitPhoneNumberData()
    {
        try
        {
            var shell = Screens!;
            var gd = GameData.Instance!;
            var code = shell.EditCodeCountry?.Content ?? "";
            var number = shell.EditPhoneNum?.Text ?? "";
            // The stored number is compared with country code and number joined without a
            // separator: code "44" and number "5550100" match a MobileNumber of "445550100". On a
            // match with a verified phone the verified state is shown and no request goes out.
            if (shell.MobileNumber == code + number && gd.isPhVerified)
            {
                shell.PhoneVerified?.SetActive(true);
                shell.PhoneNumVeribtn?.SetActive(false);
                shell?.ShowHideMobileVerifiedPopup();
                return;
            }
            IsFromVerThsmMail = false;
            var um = SignIn!;
            if (number == "")
            {
                // Despite its name, this flag marks the phone as the contact awaiting a code, not
                // as one already proved. Clearing it keeps an empty number from being taken as
                // pending later.
                um.IsEditPhNumVerified = false;
                SetText(shell.EditError, "Please enter phone number.");
                return;
            }
            // Just one of the two flags may be set before a send. SubmitOtpData and ContactCheck
            // test the mail flag first, so a mail flag left set here would have the phone's code
            // treated as a mail code.
            um.IsEditPhNumVerified = true;
            um.IsEditMailVerified = false;
            lastContactSend = SubmitPhoneNumberData;
            SendContactCode(new VerifyPhoneAndEmail { phone = Enc(code + number), country_code = code });
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Mail counterpart of SubmitPhoneNumberData. It has no shortcut for a verified address, so
    /// each non-empty address leads to a request, which carries the form's country code as well.
    /// </summary>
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
            lastContactSend = SubmitEmailAddressData;
            SendContactCode(new VerifyPhoneAndEmail { email = Enc(mail), country_code = shell.EditCodeCountry?.Content ?? "" });
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>A code to the client-firm address typed in the organisation popup.</summary>
    public void SubmitTHSMVerifyEmail(string mail)
    {
        try
        {
            IsFromVerThsmMail = true;
            var um = SignIn!;
            um.IsEditMailVerified = true;
            um.IsEditPhNumVerified = false;
            // The lambda captures the address passed in, so a resend goes to the same address even
            // if the popup's mail box has been edited since.
            lastContactSend = () => SubmitTHSMVerifyEmail(mail);
            SendContactCode(new VerifyPhoneAndEmail { email = Enc(mail) });
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>The organisation popup's mail button: sends a code to the address in its mail box.</summary>
    public void SubmitTHSMVerifyEmailFromPopup() => SubmitTHSMVerifyEmail(SignIn?.thsmMail?.Text ?? "");

    /// <summary>The gate's two send buttons: "email" or "phone".</summary>
    public void GetOtpForNoNUmMailVerified(string kind)
    {
        try
        {
            var um = SignIn!;
            // The match is exact and case-sensitive; any other kind falls through both branches,
            // sending nothing and leaving the flags as they were.
            if (kind == "email")
            {
                // Cleared before the input is checked, so an empty address leaves both flags false
                // and SubmitOtpData then stops at the gate without a request.
                um.IsEditPhNumVerified = false;
                var mail = NoEmailInput?.Text ?? "";
                if (mail == "")
                {
                    um.IsEditMailVerified = false;
                    SetText(nomailphoneerror, "Please enter valid email address.");
                    return;
                }
                um.IsEditMailVerified = true;
                lastContactSend = () => GetOtpForNoNUmMailVerified("email");
                SendContactCode(new VerifyPhoneAndEmail { email = Enc(mail) });
            }
            else if (kind == "phone")
            {
                um.IsEditMailVerified = false;
                var number = NoPhoneInput?.Text ?? "";
                if (number == "")
                {
                    um.IsEditPhNumVerified = false;
                    SetText(nomailphoneerror, "Please enter phone number");
                    return;
                }
                um.IsEditPhNumVerified = true;
                var code = NoPhoneCodeText?.Content ?? "";
                lastContactSend = () => GetOtpForNoNUmMailVerified("phone");
                SendContactCode(new VerifyPhoneAndEmail { phone = Enc(code + number), country_code = code });
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// A missing panel counts as closed, because the pattern fails on null. Both properties look at
    /// the scene each time they are read, so their value can change between sending a request and
    /// handling its answer.
    /// </summary>
    private bool GateOpen => Screens?.NoMailNumVerifiedPanel is { ActiveSelf: true };
    private bool OrganisationPopupOpen => Screens?.VerifyOrganisationPopUp is { ActiveSelf: true };

    /// <summary>
    /// Adds the fields that all senders share, so a caller fills in just the contact and, where it
    /// has one, the country code. The loading bar raised here is taken down by ContactCode once the
    /// answer is in.
    /// </summary>
    private void SendContactCode(VerifyPhoneAndEmail record)
    {
        var gd = GameData.Instance!;
        record.userid = Enc(gd.userId);
        record.channel = gd.appChannel;
        record.version = AppVersion;
        PreLogin?.ActivateLoadingBar();
        StartCoroutine(ContactCode(RequestJsonWriter.Write(record)));
    }

    /// <summary>
    /// Builds the text for a send that failed without a usable server message, and logs the details
    /// on the way. The lambda makes any status other than "success" count as a failure.
    /// </summary>
    private static string ContactCodeNotSent(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op, status => status != "success");
        AppServices.Require().LogError(outcome.LogLine("contact code"));
        return outcome.Failed("The code could not be sent.");
    }

    private IEnumerator ContactCode(string data)
    {
        var op = AccountPost.Send(SendContactCodePath, data, AccountPost.Usual, jsonHeader: true);
        // The wait stands outside the try because C# does not allow yield return in a try block
        // that has a catch. Everything after it is guarded, so an exception while reading the
        // answer is logged and the bar still comes down.
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var sc = PreLogin;
            sc?.DeactivateLoadingBar();
            // An oversized answer is not a lost connection, so it passes this test and ends in the
            // error text below instead of the no-internet panel.
            if (answer.ConnectionFailed && !op.IsTooLarge)
            {
                sc?.ShowNoInternetPanel();
                yield break;
            }
            if (answer.Code == 200 && answer.IsSuccess)
            {
                sc?.ResetTimerOfEditOtp();
                // On a resend the code panel is already open, so only its timer restarts; opening
                // it is left to the first send.
                if (sc?.EditGetOTPPanel is not { ActiveSelf: true }) sc?.ShowEditOTPPanel();
                yield break;
            }
            // A refusal says the server's message; an error page or an unreadable answer says what failed.
            var said = answer.Code == 200 && answer["message"] is { Length: > 0 } message ? message : ContactCodeNotSent(op);
            if (IsFromVerThsmMail) SetText(SignIn?.thsmMailErr, said);
            else SetText(Screens?.EditError, said);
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
            var record = new VerifyOTP
            {
                userid = Enc(gd.userId),
                otp = PreLogin?.EditOTPInputField?.Text ?? "",
                version = AppVersion,
                channel = gd.appChannel,
            };
            if (GateOpen)
            {
                // With neither flag set no code is pending from the gate, so nothing is sent. The
                // loading bar is raised further down, which lets this return leave without
                // lowering it.
                if (!um.IsEditMailVerified && !um.IsEditPhNumVerified) return;
                // The session takes the contact from the edit form on success, so the gate's inputs go there.
                if (shell.EditEmailId != null) shell.EditEmailId.Text = NoEmailInput?.Text ?? "";
                SetText(shell.EditCodeCountry, NoPhoneCodeText?.Content ?? "");
                if (shell.EditPhoneNum != null) shell.EditPhoneNum.Text = NoPhoneInput?.Text ?? "";
                if (um.IsEditMailVerified) record.email = Enc(NoEmailInput?.Text ?? "");
                else
                {
                    var gateCode = NoPhoneCodeText?.Content ?? "";
                    // The phone is sent as code and number joined, the same form used when the
                    // code was requested, with the country code repeated in a field of its own.
                    // "44" and "5550100" become "445550100" before Enc.
                    record.phone = Enc(gateCode + (NoPhoneInput?.Text ?? ""));
                    record.countrycode = gateCode;
                }
            }
            else if (OrganisationPopupOpen)
            {
                record.email = Enc(um.thsmMail?.Text ?? "");
            }
            else
            {
                var code = shell.EditCodeCountry?.Content ?? "";
                // The edit form sends its country code with a mail address too, as
                // SubmitEmailAddressData does; the gate adds it for a phone only.
                record.countrycode = code;
                if (um.IsEditMailVerified) record.email = Enc(shell.EditEmailId?.Text ?? "");
                else if (um.IsEditPhNumVerified) record.phone = Enc(code + (shell.EditPhoneNum?.Text ?? ""));
                else return;
            }
            PreLogin?.ActivateLoadingBar();
            StartCoroutine(ContactCheck(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>
    /// Sorts the answer in a fixed order: no connection, no readable status, refusal, success. The
    /// first three end early, so session and preferences change only after the server has accepted
    /// the code.
    /// </summary>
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
                // The reason is shown in the code panel, and OnClickEditOTPPanel below is not
                // reached, so a refused code leaves that panel to the user for another try.
                SetText(um?.ErrorOfOTPPanel, answer["message"]);
                yield break;
            }
            sc?.OnClickEditOTPPanel();
            var shell = Screens!;
            var gd = GameData.Instance!;
            if (OrganisationPopupOpen)
            {
                // The popup proves the client-firm address it sent the code to; the edit form may not be filled
                // at this point, so the stored number stays as it is.
                gd.userEmailAddress = um?.thsmMail?.Text ?? "";
            }
            else
            {
                // This serves the gate as well as the edit form, since SubmitOtpData copied the
                // gate's inputs into the form before sending.
                var code = shell.EditCodeCountry?.Content ?? "";
                gd.userEmailAddress = shell.EditEmailId?.Text ?? "";
                gd.userPhoneNumber = code + (shell.EditPhoneNum?.Text ?? "");
                gd.countryCode = code;
            }
            // An answer that does not name the organisation leaves the user's organisation as it was.
            if (answer.Node("organization").IsMissing == false) gd.Organization = answer["organization"];
            // Worked out after the organisation may have been replaced, so access follows the new
            // value, or the kept one when the answer names none.
            shell.IsFullAccess = SignInAnswer.IsFullAccess(gd.Organization);
            var prefs = AppServices.Require().Preferences;
            // The flag set by the sender tells which contact this code proved, and only that one
            // is marked verified, in the session and as the text "true" in the preferences.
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
            // Written from GameData after all its updates, so the stored copy matches the session,
            // including values this answer left unchanged.
            prefs.SetString("rank", gd.rank);
            prefs.SetString("email", gd.userEmailAddress);
            prefs.SetString("phone", gd.userPhoneNumber);
            prefs.SetString("countrycode", gd.countryCode);
            prefs.Save();
            ReplaceFirstCode(shell.EditCodeCountryDD, gd.countryCode);
            // Chooses the closing screen. The gate confirms and closes, and the edit form confirms
            // and shows the profile panel again. The organisation popup shows the crew success
            // popup to a signed-in user, or closes and finishes the sign-up.
            if (GateOpen)
            {
                ShowContactConfirmed(sc, answer["message"]);
                shell.NoMailNumVerifiedPanel?.SetActive(false);
            }
            else if (!OrganisationPopupOpen)
            {
                ShowContactConfirmed(sc, answer["message"]);
                shell.ShowEditProfilerPanel();
            }
            else if (SignedInScreenOpen(shell))
            {
                shell.CrewIdVeriSuccessPopup?.SetActive(true);
            }
            else
            {
                shell.VerifyOrganisationPopUp?.SetActive(false);
                ShowSignUpDone();
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    private static void ShowContactConfirmed(startscript? sc, string message)
    {
        // The title is replaced only when the whole path to its Text exists; without it the panel
        // still opens, with whatever title it had.
        if (sc?.confirmprofiledataupdationpanel?.Find("Card/Title")?.GetComponent<Text>() is { } t)
            t.Content = message;
        sc?.ShowConfirmProfiledataupdationPanel();
    }

    /// <summary>The country-code dropdown's first option shows the user's own code.</summary>
    internal static void ReplaceFirstCode(Dropdown? dropdown, string code)
    {
        if (dropdown == null) return;
        // The first option is a slot for the user's code, so it is replaced and the list does not
        // grow with repeated calls: "44", "1" with code "91" becomes "91", "1". An empty list just
        // gains the code.
        if (dropdown.Options.Count > 0) dropdown.Options.RemoveAt(0);
        dropdown.Options.Insert(0, new Dropdown.OptionData(code));
        dropdown.RefreshShownValue();
    }
}
