using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The home screen's templates, set by the home layout; the main screen controller takes them at start.</summary>
public sealed class ShellTemplates : Behaviour
{
    public SceneObject? HomePanelPrefab;
    public SceneObject? CategoryTilePrefab;
    public SceneObject? CategoryNamePrefab;
}
