/*
 * Two behaviours reset the account forms from OnEnable, so a form starts clean whenever its object
 * is enabled and not just once when the scene loads. The first empties the sign-up boxes. The
 * second empties the registration boxes and then reads the sign-up boxes to fill its own labels,
 * so those boxes must still hold the typed values when registration is enabled. References left
 * unassigned are skipped, and a missing source box counts as empty text.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Clears the sign-up entry form each time it shows.</summary>
public sealed class OnEnableSignUpPanel : Behaviour
{
    [SceneRef] public InputField? UsernameInputBox;
    [SceneRef] public InputField? EmailInputBox;
    [SceneRef] public InputField? MobilenumInputBox;
    [SceneRef] public Text? Errortext;

    protected override void OnEnable()
    {
        foreach (var box in new[] { UsernameInputBox, EmailInputBox, MobilenumInputBox })
            if (box != null) box.Text = "";
        if (Errortext != null) Errortext.Content = "";
    }
}

/// <summary>Prepares the registration form each time it shows, carrying over what was typed at sign-up.</summary>
public sealed class Onenableregisterpanel : Behaviour
{
    [SceneRef] public InputField? FullNameInputBox;
    [SceneRef] public InputField? TMP_Dob;
    [SceneRef] public InputField? TMP_crew;
    [SceneRef] public InputField? PasswordInputBox;
    [SceneRef] public InputField? ConfirmPasswordInputBox;
    /// <summary>
    /// These three are labels, not boxes: the user name, email and mobile number are copied in by
    /// OnEnable and cannot be edited on this form.
    /// </summary>
    [SceneRef] public Text? UserNameRegInputBox;
    [SceneRef] public Text? EmailRegInputBox;
    [SceneRef] public Text? MobileRegInputBox;
    [SceneRef] public InputField? UserNameSignUpInputBox;
    [SceneRef] public InputField? EmailSignUpInputBox;
    [SceneRef] public InputField? MobileSignUpInputBox;
    [SceneRef] public Text? LabelSignUpText;
    [SceneRef] public Dropdown? organizationDD;
    [SceneRef] public Dropdown? RankDD;
    [SceneRef] public SceneObject? Errortext;
    [SceneRef] public Text? registerdomainInputField;
    [SceneRef] public InputField? signupdomainFiel;
    [SceneRef] public SceneObject? ranktext;
    [SceneRef] public SceneObject? RoiRankText;
    [SceneRef] public SceneObject? numverified;
    [SceneRef] public SceneObject? numNotVerified;

    protected override void OnEnable()
    {
        // Clearing has to come before the copying below, because TMP_crew is emptied here and then
        // receives the sign-up user name.
        foreach (var box in new[] { TMP_Dob, TMP_crew, FullNameInputBox, PasswordInputBox, ConfirmPasswordInputBox })
            if (box != null) box.Text = "";
        if (organizationDD != null) organizationDD.Value = 0;
        if (RankDD != null) RankDD.Value = 0;
        ranktext?.SetActive(true);
        RoiRankText?.SetActive(true);
        Errortext?.SetActive(false);
        var user = UserNameSignUpInputBox?.Text ?? "";
        if (UserNameRegInputBox != null) UserNameRegInputBox.Content = user;
        if (EmailRegInputBox != null) EmailRegInputBox.Content = EmailSignUpInputBox?.Text ?? "";
        var mobile = MobileSignUpInputBox?.Text ?? "";
        // The dialling code from the label is joined to the number with a space, so "+44" and
        // "7000" show as "+44 7000". With no number the line stays empty and does not show a code
        // alone.
        if (MobileRegInputBox != null)
            MobileRegInputBox.Content = mobile == "" ? "" : (LabelSignUpText?.Content ?? "") + " " + mobile;
        // Only the empty case is handled: when a number was typed, both marks keep whatever state
        // they already had.
        if (mobile == "")
        {
            // No number was given, so there is nothing to mark verified or not.
            numverified?.SetActive(false);
            numNotVerified?.SetActive(false);
        }
        if (TMP_crew != null) TMP_crew.Text = user;
        if (registerdomainInputField != null) registerdomainInputField.Content = signupdomainFiel?.Text ?? "";
    }
}
