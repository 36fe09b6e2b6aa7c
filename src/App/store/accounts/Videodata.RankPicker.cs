using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The no-rank panel's rank picker: the sign-in answer gives it the ranks.</summary>
public partial class Videodata
{
    [NonSerialized] public Dropdown? profileRankDropDown;
}
