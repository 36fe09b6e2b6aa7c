using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Fakes;

/// <summary>
/// What a home row holds and shows. A recycled row builds tiles only for the courses on screen, so
/// its courses are read from the row, and a course's tile is the one on screen, if any.
/// </summary>
public static class HomeRowProbe
{
    /// <summary>The row's courses in order (any other container: its children's names, loading object aside).</summary>
    public static List<string> Courses(SceneObject container) =>
        Shell()?.HomeRowOf(container) is { } row
            ? row.Ids.ToList()
            : container.Children.Where(t => !t.IsPendingDestroy && t.Name != "Loading").Select(t => t.Name).ToList();

    /// <summary>The tile that shows the course, built on screen; fails when the course has none.</summary>
    public static SceneObject Tile(SceneObject container, string id) =>
        (Shell()?.HomeRowOf(container) is { } row
            ? row.TileOf(id)
            : container.Children.FirstOrDefault(t => t.Name == id && !t.IsPendingDestroy))
        ?? throw new InvalidOperationException("no tile of " + id + " on screen in " + container.Name);

    /// <summary>Scrolls a home row to the course and gives its tile, as a user reaching it would see it.</summary>
    public static SceneObject ScrolledTo(SceneObject container, string id) =>
        (Shell()?.HomeRowOf(container) is { } row ? row.ScrollTo(id) : TileOrNull(container, id))
        ?? throw new InvalidOperationException(id + " is not in " + container.Name);

    /// <summary>The tiles on screen, first course first.</summary>
    public static List<SceneObject> ShownTiles(SceneObject container) =>
        Courses(container).Select(id => TileOrNull(container, id)).OfType<SceneObject>().ToList();

    private static SceneObject? TileOrNull(SceneObject container, string id) =>
        Shell()?.HomeRowOf(container) is { } row ? row.TileOf(id) : container.Children.FirstOrDefault(t => t.Name == id);

    private static VideoAppStartScript? Shell() => VideoAppStartScript.Instance;
}
