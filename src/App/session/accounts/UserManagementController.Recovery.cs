/*
 * Recovers a forgotten password in two requests. The first sends the user name; its answer puts
 * the recovery codes and contact details on the startscript object and opens the code panel. The
 * second sends the new password with the code that panel accepted, and on success replaces the
 * reset panel with a confirmation. Messages about the first request go to ForgotMessageText and
 * those about the second to resetErrorText. The startscript object carries the state between the
 * two steps, so they must run in this order.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Password recovery: a code for the user name, then a new password sent with that code.</summary>
public sealed partial class UserManagementController
{
    public const string RecoveryPath = "//sarvwebservice/videos_forgot_password.php";
    public const string ResetPath = "/v4/videos_forgot_password_data";

    /// <summary>
    /// Held as a scene object so the whole message can be switched on and off; ShowForgotMessage
    /// looks up the Text inside it.
    /// </summary>
    [SceneRef("ForgotMessage")] public SceneObject? ForgotMessageText;

    /// <summary>
    /// Checks the user name and sends the request for a code. An empty name stops with a message
    /// before the loading bar is raised.
    /// </summary>
    public void recoverOTP()
    {
        try
        {
            GetOtherscriptsReferences();
            var sc = _sc!;
            // The old code and its error are cleared before the name is checked, so they are gone
            // even when the name is refused.
            sc.SetForgotOtpError(null);
            if (sc.forgotOTPInputfield != null) sc.forgotOTPInputfield.Text = "";
            var user = sc.ForgotUsernameInputBox?.Text ?? "";
            if (user == "")
            {
                ShowForgotMessage("Please enter username");
                return;
            }
            // Hides the message of an earlier attempt while the new request runs.
            ForgotMessageText?.SetActive(false);
            sc.ActivateLoadingBar();
            var record = new ForgotJSONAPI
            {
                username = Enc(user),
                channel = _gd!.appChannel,
                version = Services.Device.AppVersion,
            };
            RecoverOTPAPI(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            _sc?.DeactivateLoadingBar();
        }
    }

    public void RecoverOTPAPI(string data) => StartCoroutine(Recovery(data));

    private IEnumerator Recovery(string data)
    {
        var op = AccountPost.SendHoldingBar(RecoveryPath, data, AccountPost.Short);
        yield return op;
        // No status counts as a failure at this stage, which leaves the judgement to the delivered
        // handler, where the server's own message can be shown.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        try
        {
            outcome.Match(
                delivered =>
                {
                    var answer = new AccountAnswer(delivered, op);
                    // An answer with a status, good or bad, goes on to RecoveryAnswer; one without
                    // it is reported as AnswerWithoutStatus.
                    if (answer.Has("status")) RecoveryAnswer(answer);
                    else SayFailure(AnswerWithoutStatus, "password recovery", ShowForgotMessage);
                },
                _ => SayFailure(outcome, "password recovery", ShowForgotMessage),
                _ => SayFailure(outcome, "password recovery", ShowForgotMessage),
                _ => SayFailure(outcome, "password recovery", ShowForgotMessage));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Moves from the user name to the code panel on success; otherwise the user name panel stays
    /// and shows the server's message.
    /// </summary>
    private void RecoveryAnswer(AccountAnswer answer)
    {
        var sc = _sc ?? startscript.Instance;
        var cipher = _ed ?? Services.FieldCipher;
        var mail = answer.Deciphered("email", cipher);
        var number = answer.Deciphered("MobileNo", cipher);
        if (answer.IsSuccess && sc != null)
        {
            if (sc.forgotPasswordPanel is { ActiveSelf: true }) sc.HideForgotPasswordPanel();
            // The codes and the deciphered contacts are stored before ShowForgotOTPPanel is
            // called, so they are in place when the panel opens. The codes are taken as they stand
            // in the answer, without deciphering.
            sc.userRecoverOTP = answer["email_otp"];
            sc.phoneuserRecoverOTP = answer["phone_otp"];
            sc.ResetEmail = mail;
            sc.ResetPhoneNum = number;
            sc.ShowForgotOTPPanel();
        }
        else
        {
            ShowForgotMessage(answer["message"]);
        }
    }

    /// <summary>The reset sends the code the user typed and the panel accepted.</summary>
    public void ResetPasswordAPI()
    {
        try
        {
            GetOtherscriptsReferences();
            var sc = _sc!;
            var password = sc.resetPasswordInputBox?.Text ?? "";
            // Gives null when the password and its confirmation are acceptable, otherwise the text
            // for the error line. A missing box counts as "".
            var problem = AccountRules.Reset(password, sc.confirmResetInputBox?.Text ?? "");
            if (problem != null)
            {
                if (sc.resetErrorText != null) sc.resetErrorText.Content = problem;
                return;
            }
            if (sc.resetErrorText != null) sc.resetErrorText.Content = "";
            sc.ActivateLoadingBar();
            // The user name is read again from the reset panel's own box. It and the password pass
            // through Enc; the accepted code is sent unchanged.
            var record = new ResetPasswordJSONAPI
            {
                username = Enc(sc.ResetUsernameInputBox?.Text ?? ""),
                password = Enc(password),
                otp = sc.AcceptedRecoveryCode,
                version = Services.Device.AppVersion,
                channel = _gd!.appChannel,
            };
            ResetPassword(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // Reached when building or starting the request throws, so the bar raised above does
            // not stay up.
            _sc?.DeactivateLoadingBar();
        }
    }

    public void ResetPassword(string data) => StartCoroutine(Reset(data));

    private IEnumerator Reset(string data)
    {
        var op = AccountPost.SendHoldingBar(ResetPath, data, AccountPost.Usual);
        yield return op;
        // As in Recovery, a failure status is left to the delivered handler, which shows the
        // server's message.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        void Say(string message)
        {
            // The error line is looked up when there is something to say, after the wait, and is
            // skipped if the scene has none.
            if ((_sc ?? startscript.Instance)?.resetErrorText is { } line) line.Content = message;
        }
        try
        {
            // A delivered answer ends in one of three ways: no status is reported as
            // AnswerWithoutStatus, an unsuccessful status shows the server's message, and success
            // changes panels. In the first two the reset panel stays open for another try.
            outcome.Match(
                delivered =>
                {
                    var answer = new AccountAnswer(delivered, op);
                    var sc = _sc ?? startscript.Instance;
                    if (!answer.Has("status")) SayFailure(AnswerWithoutStatus, "password reset", Say);
                    else if (!answer.IsSuccess) Say(answer["message"]);
                    else
                    {
                        // The reset panel closes before the confirmation opens.
                        sc?.HideResetPasswordPanel();
                        sc?.ShowConfirmResetPanel();
                    }
                },
                _ => SayFailure(outcome, "password reset", Say),
                _ => SayFailure(outcome, "password reset", Say),
                _ => SayFailure(outcome, "password reset", Say));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Called while the recovery code is typed.</summary>
    public void OnEditOTPInputBox() => (_sc ?? startscript.Instance)?.SetForgotOtpError(null);

    /// <summary>
    /// Switches the message on, since recoverOTP hides it before sending, then writes to the Text
    /// on the object itself or, failing that, on a child. Without the object or a Text, nothing is
    /// shown.
    /// </summary>
    private void ShowForgotMessage(string message)
    {
        if (ForgotMessageText == null) return;
        ForgotMessageText.SetActive(true);
        var t = ForgotMessageText.GetComponent<Text>() ?? ForgotMessageText.GetComponentInChildren<Text>(true);
        if (t != null) t.Content = message;
    }
}
