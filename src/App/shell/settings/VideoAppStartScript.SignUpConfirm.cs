using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The question asked when a user leaves the sign-up code panel (carry on or give up the sign-up) and
/// the registration form's note for users without a crew id.
/// </summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? ConfirmRegisterPopup;
    [SceneRef] public SceneObject? RegWithoutCrewIdPanel;

    /// <summary>The code panel's back button asks before the sign-up is given up.</summary>
    public void ShowConfirmRegisterPopup() => Popup(ConfirmRegisterPopup, true);

    /// <summary>Carry on: a fresh countdown, and the code panel again if it is not the open one.</summary>
    public void RegisterPopupYesButton()
    {
        try
        {
            var sc = startscript.Instance;
            sc?.ResetTimer();
            Popup(ConfirmRegisterPopup, false);
            if (sc != null && !(sc.IsOtpAnelActive && sc.OTPPanel is { ActiveSelf: true })) sc.ShowOTPPanel();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Give up: back to the login panel; the sign-up's organisation list goes with it.</summary>
    public void RegisterPopupNoButton()
    {
        try
        {
            Popup(ConfirmRegisterPopup, false);
            var sc = startscript.Instance;
            sc?.OTPPanel?.SetActive(false);
            sc?.Loginpanel?.SetActive(true);
            Videodata.Instance?.OrganizationData_List.Clear();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void showRegWithoutCrewId() => Popup(RegWithoutCrewIdPanel, true);

    public void HideRegWithoutCrewId() => Popup(RegWithoutCrewIdPanel, false);
}
