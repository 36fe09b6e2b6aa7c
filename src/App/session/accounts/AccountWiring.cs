using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Hands the account forms' objects to the controllers that read them; the forms sit on screens laid out
/// elsewhere, so the controllers cannot find them by their own names.
/// </summary>
public sealed class AccountWiring : Behaviour
{
    public SceneObject? suggestedPasswordMessage;
    public SceneObject? suggestedPasswordPanel;
    public Dropdown? profileRankDropDown;

    protected override void Start() => Wire();

    public void Wire()
    {
        if (UserManagementController.Instance is { } um)
        {
            um.suggestedPasswordMessage ??= suggestedPasswordMessage;
            um.suggestedPasswordPanel ??= suggestedPasswordPanel;
        }
        if (Videodata.Instance is { } vd)
        {
            vd.profileRankDropDown ??= profileRankDropDown;
            if (startscript.Instance is { } pre) vd.ShowNoRankPanel ??= pre.showNoRankPanel;
        }
    }
}
