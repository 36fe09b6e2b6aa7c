namespace Brelmont.Scripts;

/// <summary>The sign-in controller: start-up session check and the sign-in paths.</summary>
public sealed partial class UserManagementController
{
    public static UserManagementController? Instance { get; private set; }

    public void ShowNoInternetPanel() { }
}
