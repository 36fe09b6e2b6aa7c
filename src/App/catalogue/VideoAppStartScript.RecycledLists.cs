using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The course list screen, the my-courses list, the course page's other courses and the search results keep their courses as ids and build
/// tiles only for what is on screen (see <see cref="RecycledCourseTiles"/>). Code that adds a tile to one of
/// them goes through <see cref="SetCategoryList"/> or the search's tile builder, which hand the course to the list.
/// </summary>
public partial class VideoAppStartScript
{
    [NonSerialized] private readonly Dictionary<SceneObject, RecycledCourseTiles> _recycledLists = new();

    /// <summary>The recycled list the container shows; null for a container whose tiles are its children.</summary>
    public RecycledCourseTiles? RecycledTiles(SceneObject? container)
    {
        if (container == null) return null;
        if (_recycledLists.TryGetValue(container, out var list)) return list;
        var search = ReferenceEquals(container, SearchVideoController.Instance?.searchResultContent);
        var other = ReferenceEquals(container, OtherVideoContent);
        if (!(search || other || ReferenceEquals(container, VideoListContent) || ReferenceEquals(container, Briefingcontent))) return null;
        // the other-courses list sits inside the course page, which is what scrolls
        var view = other ? (_vd ?? Videodata.Instance)?.OtherScrollView?.GetComponent<PagingScrollView>()
            : container.Parent?.GetComponent<PagingScrollView>();
        if (view == null || VerticalTileTemplate is not { } template) return null;
        list = search ? new RecycledCourseTiles(view, template, (tile, id) => FillSearchTile(tile, id, container), padTop: 12)
            : other ? new RecycledCourseTiles(view, template, (tile, id) => FillRecycledTile(tile, id, container), padTop: 12, padBottom: 24,
                rowsParent: container)
            : new RecycledCourseTiles(view, template, (tile, id) => FillRecycledTile(tile, id, container));
        _recycledLists[container] = list;
        return list;
    }

    /// <summary>The container's tiles that show the course: the shown ones of a recycled list, else its live children.</summary>
    public List<SceneObject> TilesOfCourse(SceneObject? container, string id) =>
        RecycledTiles(container) is { } recycled ? recycled.ShownTilesOf(id)
        : container == null ? [] : container.Children.Where(t => t.Name == id && !t.IsPendingDestroy).ToList();

    /// <summary>Takes the course's tiles out of a container: out of the ids of a recycled list, else destroyed.</summary>
    public void RemoveCourseTiles(SceneObject? container, string id)
    {
        if (RecycledTiles(container) is { } recycled)
        {
            recycled.Remove(id);
            return;
        }
        foreach (var tile in TilesOfCourse(container, id)) Destroy(tile);
    }

    /// <summary>Fills the course's tiles on screen in every recycled list again from the store.</summary>
    public void RefillRecycledTiles(string id)
    {
        foreach (var list in _recycledLists.Values) list.Refill(id);
    }

    private void FillSearchTile(SceneObject tile, string id, SceneObject container)
    {
        var vd = Videodata.Instance;
        var i = vd?.IndexOfCourse(id) ?? -1;
        tile.Name = id;
        if (vd == null || i < 0) return;
        ResetReusedTile(tile);
        vd.FillSearchTile(tile, i, container);
    }

    // A reused tile may carry an opened name panel of the course it showed before.
    private void ResetReusedTile(SceneObject tile)
    {
        if (VerticalTileTemplate is { } template && template.ChildCount > 11) tile.GetChild(11).SetActive(template.GetChild(11).ActiveSelf);
    }

    private void FillRecycledTile(SceneObject tile, string id, SceneObject container)
    {
        var vd = Videodata.Instance;
        var i = vd?.IndexOfCourse(id) ?? -1;
        if (i < 0)
        {
            tile.Name = id;
            return;
        }
        ResetReusedTile(tile);
        FillListTile(tile, i, container);
        // Nor a tick of that course.
        var overlay = tile.GetChild(SelectionOverlayChild);
        if (SelectionscreenFlag && ReferenceEquals(container, VideoListContent))
        {
            MakeSelectable(tile);
            overlay.GetChild(0).SetActive(Selected_videoID_List.Contains(id));
        }
        else
        {
            overlay.SetActive(false);
            overlay.GetChild(0).SetActive(false);
        }
    }
}
