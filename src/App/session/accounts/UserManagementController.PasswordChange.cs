/*
 * Drives the message popup and the panel through which a user replaces the password at sign-in.
 * The stored "PasswordAction" preference picks the path: "SuggestChange" lets the user decline,
 * "ForceChange" signs out on a decline, and another value goes straight to the welcome panel. The
 * popup's change button opens the panel, whose two fields are checked before a request is built
 * and posted by a coroutine. A saved password empties the stored action and message, so the next
 * call of showPasswordSugesstionPopup takes the welcome path.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The password change the server asks for at sign-in, suggested or forced.</summary>
public sealed partial class UserManagementController
{
    public const string ChangePasswordPath = "/v4/videos_change_password";
    /// <summary>
    /// Shown for an HTTP code other than 200; the server's own reason is used only when the code is
    /// 200.
    /// </summary>
    public const string SomethingWentWrongLater = "Someting Went Wrong. Please try later";

    /// <summary>
    /// The popup asks whether to change and the panel takes the new password; they open one after
    /// the other, not together.
    /// </summary>
    [SceneRef] public SceneObject? suggestedPasswordMessage;
    [SceneRef] public SceneObject? suggestedPasswordPanel;
    [SceneRef("suggestedPasswordPanel/Card/NewPassword")] public InputField? firstTimeuser_NewPassword;
    [SceneRef("suggestedPasswordPanel/Card/ConfirmPassword")] public InputField? firstTimeuser_ConfirmPassword;
    [SceneRef("suggestedPasswordMessage/Card/Message")] public Text? suggestedPasswordMessageText;
    [SceneRef("suggestedPasswordMessage/Card/SecondButton")] public Button? suggestedPasswordDecline;
    [SceneRef("suggestedPasswordMessage/Card/OkButton")] public Button? suggestedPasswordChange;
    [SceneRef("suggestedPasswordPanel/Card/Close")] public Button? suggestedPasswordClose;
    [SceneRef("suggestedPasswordPanel/Card/Error")] public Text? suggestedPasswordError;

    /// <summary>The contact-verification code panel's error line.</summary>
    [SceneRef] public Text? ErrorOfOTPPanel;

    /// <summary>Which contact the pending verification code belongs to.</summary>
    public bool IsEditMailVerified;
    public bool IsEditPhNumVerified;

    /// <summary>
    /// Read from the preferences at each use, so the popup and the panel both follow the value
    /// stored at that moment.
    /// </summary>
    private string PasswordAction => Services.Preferences.GetString("PasswordAction");

    /// <summary>
    /// Fills in the stored message and wires the two buttons for the current action before opening
    /// the popup. The same buttons serve both modes, so the wiring is redone on each call.
    /// </summary>
    public void showPasswordSugesstionPopup()
    {
        try
        {
            if (suggestedPasswordMessageText != null)
                suggestedPasswordMessageText.Content = Services.Preferences.GetString("PassWordChangeMessage");
            switch (PasswordAction)
            {
                case "SuggestChange":
                    Rewire(suggestedPasswordDecline, hidePasswordSuggestionPopup);
                    Rewire(suggestedPasswordChange, ShowChangePasswordPanelForFirstTimeLogin);
                    break;
                case "ForceChange":
                    // The popup closes before the sign-out starts. The change button below behaves
                    // as in the suggested case; only declining differs.
                    Rewire(suggestedPasswordDecline, () => { hidePasswordSuggestionPopup(); ForcedDecline(); });
                    Rewire(suggestedPasswordChange, ShowChangePasswordPanelForFirstTimeLogin);
                    break;
                // With no change pending the welcome panel takes the popup's place, and the return
                // keeps the popup from opening.
                default:
                    (_VSc ?? VideoAppStartScript.Instance)?.ShowWelcomePanel();
                    return;
            }
            Popups.Open(suggestedPasswordMessage);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Shared by the two ways out of a forced change: declining in the popup and closing the panel.
    /// The sign-out popup is hidden after signOutVideoApp has run.
    /// </summary>
    private void ForcedDecline()
    {
        signOutVideoApp();
        (_VSc ?? VideoAppStartScript.Instance)?.HideSignOutPopup();
    }

    /// <summary>
    /// Replaces the button's listeners instead of adding to them. Without the removal, a popup
    /// shown first as "SuggestChange" and later as "ForceChange" would run both handlers on one
    /// click. A button absent from the scene is passed over.
    /// </summary>
    private static void Rewire(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// Closes the message popup, then opens the panel with its error and both fields emptied, so
    /// nothing from an earlier attempt remains. The close button is wired here and not with the
    /// popup's buttons, because it belongs to the panel.
    /// </summary>
    public void ShowChangePasswordPanelForFirstTimeLogin()
    {
        hidePasswordSuggestionPopup();
        Popups.Open(suggestedPasswordPanel);
        if (suggestedPasswordError != null) suggestedPasswordError.Content = "";
        if (firstTimeuser_NewPassword != null) firstTimeuser_NewPassword.Text = "";
        if (firstTimeuser_ConfirmPassword != null) firstTimeuser_ConfirmPassword.Text = "";
        switch (PasswordAction)
        {
            case "SuggestChange":
                Rewire(suggestedPasswordClose, hidesuggestedPasswordPanel);
                break;
            case "ForceChange":
                // Closing the panel counts as declining: under a forced change it ends in the same
                // sign-out as the popup's decline button.
                Rewire(suggestedPasswordClose, () => { hidesuggestedPasswordPanel(); ForcedDecline(); });
                break;
        }
    }

    public void HideChangePasswordPanelForFirstTimeLogin()
    {
        if (suggestedPasswordError != null) suggestedPasswordError.Content = "";
        hidesuggestedPasswordPanel();
    }

    /// <summary>
    /// The ActiveSelf test limits Popups.Close to a popup that is showing, so callers need not
    /// check first.
    /// </summary>
    public void hidePasswordSuggestionPopup()
    {
        if (suggestedPasswordMessage is { ActiveSelf: true }) Popups.Close(suggestedPasswordMessage);
    }

    public void hidesuggestedPasswordPanel()
    {
        if (suggestedPasswordPanel is { ActiveSelf: true }) Popups.Close(suggestedPasswordPanel);
    }

    /// <summary>
    /// Starts the change from the panel. AccountRules gives null for an acceptable pair and
    /// otherwise the text to show; a missing field counts as "". The loading bar goes up only after
    /// the check, so a refused password leaves no bar behind.
    /// </summary>
    public void ForFirtLoginVerifyChangePasswordFields()
    {
        var problem = AccountRules.FirstLoginChange(firstTimeuser_NewPassword?.Text ?? "", firstTimeuser_ConfirmPassword?.Text ?? "");
        if (problem != null)
        {
            if (suggestedPasswordError != null) suggestedPasswordError.Content = problem;
            return;
        }
        GetOtherscriptsReferences();
        _sc?.ActivateLoadingBar();
        SendChangePasswordDataForFirstTimeUser(firstTimeuser_NewPassword?.Text ?? "");
    }

    /// <summary>
    /// Builds the request body. The user name, the new password and the token pass through Enc,
    /// while old_password stays empty because the panel has no field for it. Expects the caller to
    /// have raised the loading bar.
    /// </summary>
    public void SendChangePasswordDataForFirstTimeUser(string NewPass)
    {
        try
        {
            var gd = _gd ?? GameData.Instance!;
            var record = new ChangePasswordAPI
            {
                username = Enc(gd.userName),
                new_password = Enc(NewPass),
                old_password = "",
                token = Enc(gd.token),
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
                source = "login",
            };
            SendRequestToChangePasswordForFirstTimeuser(RequestJsonWriter.Write(record));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            // No request is on its way after a failure here, so the bar has to be lowered on the
            // spot.
            _sc?.DeactivateLoadingBar();
        }
    }

    public void SendRequestToChangePasswordForFirstTimeuser(string data) => StartCoroutine(FirstLoginChange(data));

    private IEnumerator FirstLoginChange(string data)
    {
        var op = AccountPost.Send(ChangePasswordPath, data, AccountPost.Usual, jsonHeader: true);
        // The wait stands outside the try because C# does not allow a yield return inside a try
        // that has a catch.
        yield return op;
        var sc = _sc ?? startscript.Instance;
        try
        {
            var answer = AccountAnswer.From(op);
            // This branch does not leave the method: the code check below still runs after the
            // no-internet panel is shown.
            if (answer.ConnectionFailed)
            {
                sc?.DeactivateLoadingBar();
                sc?.ShowNoInternetPanel();
            }
            sc?.DeactivateLoadingBar();
            if (answer.Code != 200)
            {
                if (suggestedPasswordError != null) suggestedPasswordError.Content = SomethingWentWrongLater;
                yield break;
            }
            if (answer.IsSuccess)
            {
                hidesuggestedPasswordPanel();
                (_VSc ?? VideoAppStartScript.Instance)?.ShowPasswordChnageSuccessPopup();
                // Emptying both values ends the request for a change; if "ForceChange" stayed
                // stored, the next showPasswordSugesstionPopup would ask again.
                Services.Preferences.SetString("PasswordAction", "");
                Services.Preferences.SetString("PassWordChangeMessage", "");
                Services.Preferences.Save();
            }
            else if (suggestedPasswordError != null)
            {
                // A refusal keeps the panel open with the server's message. When that message is
                // empty, the text comes from Videodata.PasswordNotChanged.
                suggestedPasswordError.Content = answer["message"] is { Length: > 0 } message ? message : Videodata.PasswordNotChanged(op);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            sc?.DeactivateLoadingBar();
        }
    }
}
