using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>Password recovery: a code for the user name, then a new password sent with that code.</summary>
public sealed partial class UserManagementController
{
    public const string RecoveryPath = "//sarvwebservice/videos_forgot_password.php";
    public const string ResetPath = "/v4/videos_forgot_password_data";

    [SceneRef(Optional = true)] public SceneObject? ForgotMessageText;

    public void recoverOTP()
    {
        try
        {
            GetOtherscriptsReferences();
            var sc = _sc!;
            sc.SetForgotOtpError(null);
            if (sc.forgotOTPInputfield != null) sc.forgotOTPInputfield.Text = "";
            var user = sc.ForgotUsernameInputBox?.Text ?? "";
            if (user == "")
            {
                ShowForgotMessage("Please enter username");
                return;
            }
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
        var op = AccountPost.Send(RecoveryPath, data, AccountPost.Short);
        yield return op;
        var sc = _sc ?? startscript.Instance;
        try
        {
            var answer = AccountAnswer.From(op);
            if (answer.ConnectionFailed)
            {
                sc?.DeactivateLoadingBar();
                sc?.ShowNoInternetPanel();
            }
            else if (answer.Readable && answer.Has("status"))
            {
                var cipher = _ed ?? Services.FieldCipher;
                var mail = answer.Deciphered("email", cipher);
                var number = answer.Deciphered("MobileNo", cipher);
                sc?.DeactivateLoadingBar();
                if (answer.IsSuccess && sc != null)
                {
                    if (sc.forgotPasswordPanel is { ActiveSelf: true }) sc.HideForgotPasswordPanel();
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
            else
            {
                sc?.DeactivateLoadingBar();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            sc?.DeactivateLoadingBar();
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
            var problem = AccountRules.Reset(password, sc.confirmResetInputBox?.Text ?? "");
            if (problem != null)
            {
                if (sc.resetErrorText != null) sc.resetErrorText.Content = problem;
                return;
            }
            if (sc.resetErrorText != null) sc.resetErrorText.Content = "";
            sc.ActivateLoadingBar();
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
            _sc?.DeactivateLoadingBar();
        }
    }

    public void ResetPassword(string data) => StartCoroutine(Reset(data));

    private IEnumerator Reset(string data)
    {
        var op = AccountPost.Send(ResetPath, data, AccountPost.Usual);
        yield return op;
        var sc = _sc ?? startscript.Instance;
        try
        {
            var answer = AccountAnswer.From(op);
            if (answer.ConnectionFailed)
            {
                sc?.DeactivateLoadingBar();
                sc?.ShowNoInternetPanel();
            }
            else if (answer.Readable && answer.Has("status"))
            {
                sc?.DeactivateLoadingBar();
                if (answer.IsSuccess)
                {
                    sc?.HideResetPasswordPanel();
                    sc?.ShowConfirmResetPanel();
                }
                else if (sc?.resetErrorText != null)
                {
                    sc.resetErrorText.Content = answer["message"];
                }
            }
            else
            {
                sc?.DeactivateLoadingBar();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            sc?.DeactivateLoadingBar();
        }
    }

    /// <summary>Called while the recovery code is typed.</summary>
    public void OnEditOTPInputBox() => (_sc ?? startscript.Instance)?.SetForgotOtpError(null);

    private void ShowForgotMessage(string message)
    {
        if (ForgotMessageText == null) return;
        ForgotMessageText.SetActive(true);
        var t = ForgotMessageText.GetComponent<Text>() ?? ForgotMessageText.GetComponentInChildren<Text>(true);
        if (t != null) t.Content = message;
    }
}
