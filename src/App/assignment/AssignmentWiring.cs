using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Puts the selection header and the action button of this area's layout onto the course list screen,
/// which another layout file lays out: the header after the screen's own children, so it draws over the
/// list, and the button into the normal header.
/// </summary>
public sealed class AssignmentWiring : Behaviour
{
    public SceneObject? ListPanel;
    public SceneObject? SelectionHeader;
    public SceneObject? ActionButton;

    protected override void Awake()
    {
        if (ListPanel == null) return;
        if (SelectionHeader != null && SelectionHeader.Parent != ListPanel)
        {
            SelectionHeader.SetParent(ListPanel);
            SelectionHeader.SetActive(false);
        }
        if (ActionButton != null && ListPanel.Find("HeaderBackground") is { } header && ActionButton.Parent != header)
            ActionButton.SetParent(header);
    }
}
