using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Once the home screen is up after a sign-in, asks an unverified user to verify a contact and an unproven
/// client-firm member for the crew id; the sign-in sets the flag, the contact check clears it.
/// </summary>
public sealed class SignedInPrompts : Behaviour
{
    protected override void Update()
    {
        if (VideoAppStartScript.Instance is not { checkingMailEmail: true } shell) return;
        if (shell.HomePanel is not { ActiveSelf: true }) return;
        if (startscript.Instance is { IsLoadingBarShown: true }) return;
        shell.IsPhoneEmailVerified();
        shell.validateOrgInLogIn();
    }
}
