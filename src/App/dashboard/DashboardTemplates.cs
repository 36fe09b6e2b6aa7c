using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The dashboard's templates and icons as the layout file gives them; the main screen controller takes
/// whatever it was not given itself.
/// </summary>
public sealed class DashboardTemplates : Behaviour
{
    public SceneObject? LeaderboardRow;
    public SceneObject? LeaderboardCumulative;
    public SceneObject? FullAccessPointsRow;
    public SceneObject? IndividualPointsRow;
    public SceneObject? NoPathwayPointsRow;
    public SceneObject? WedgeTemplate;

    /// <summary>The question-mark button's icon while the help popup is closed and while it is open.</summary>
    public Sprite? HelpClosedIcon;
    public Sprite? HelpOpenIcon;

    /// <summary>The profile tabs' sprites: selected, then the others.</summary>
    public Sprite? TabSelected;
    public Sprite? TabIdle;

    protected override void Start() => VideoAppStartScript.Instance?.EnsureDashboardTemplates();
}
