using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Clears the sign-up entry form each time it shows.</summary>
public sealed class OnEnableSignUpPanel : Behaviour
{
    [SceneRef(Optional = true)] public InputField? UsernameInputBox;
    [SceneRef(Optional = true)] public InputField? EmailInputBox;
    [SceneRef(Optional = true)] public InputField? MobilenumInputBox;
    [SceneRef(Optional = true)] public Text? Errortext;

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
    [SceneRef(Optional = true)] public InputField? FullNameInputBox;
    [SceneRef(Optional = true)] public InputField? TMP_Dob;
    [SceneRef(Optional = true)] public InputField? TMP_crew;
    [SceneRef(Optional = true)] public InputField? PasswordInputBox;
    [SceneRef(Optional = true)] public InputField? ConfirmPasswordInputBox;
    [SceneRef(Optional = true)] public Text? UserNameRegInputBox;
    [SceneRef(Optional = true)] public Text? EmailRegInputBox;
    [SceneRef(Optional = true)] public Text? MobileRegInputBox;
    [SceneRef(Optional = true)] public InputField? UserNameSignUpInputBox;
    [SceneRef(Optional = true)] public InputField? EmailSignUpInputBox;
    [SceneRef(Optional = true)] public InputField? MobileSignUpInputBox;
    [SceneRef(Optional = true)] public Text? LabelSignUpText;
    [SceneRef(Optional = true)] public Dropdown? organizationDD;
    [SceneRef(Optional = true)] public Dropdown? RankDD;
    [SceneRef(Optional = true)] public SceneObject? Errortext;

    protected override void OnEnable()
    {
        foreach (var box in new[] { TMP_Dob, TMP_crew, FullNameInputBox, PasswordInputBox, ConfirmPasswordInputBox })
            if (box != null) box.Text = "";
        if (organizationDD != null) organizationDD.Value = 0;
        if (RankDD != null) RankDD.Value = 0;
        Errortext?.SetActive(false);
        var user = UserNameSignUpInputBox?.Text ?? "";
        if (UserNameRegInputBox != null) UserNameRegInputBox.Content = user;
        if (EmailRegInputBox != null) EmailRegInputBox.Content = EmailSignUpInputBox?.Text ?? "";
        var mobile = MobileSignUpInputBox?.Text ?? "";
        if (MobileRegInputBox != null)
            MobileRegInputBox.Content = mobile == "" ? "" : (LabelSignUpText?.Content ?? "") + " " + mobile;
        if (TMP_crew != null) TMP_crew.Text = user;
    }
}
