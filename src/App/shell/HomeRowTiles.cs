using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The courses of one home row, in the row's order, and the few recycled tiles that show the ones on
/// screen. A course is in the row whether or not its tile is built; a tile is filled from the course
/// store whenever it comes on screen, so a change written to the store shows when the tile is next
/// filled (or at once through <see cref="Refill"/>).
/// </summary>
public sealed class HomeRowTiles
{
    private readonly List<string> _ids = new();
    private readonly HashSet<string> _members = new(StringComparer.Ordinal);
    private readonly PagingScrollView _view;
    private readonly SceneObject _template;

    public HomeRowTiles(SceneObject container, PagingScrollView view, SceneObject template, Action<string, SceneObject> fill)
    {
        Container = container;
        _view = view;
        _template = template;
        _view.OnFillColumn = (index, tile) => fill(_ids[index], tile);
    }

    /// <summary>The row's tile container.</summary>
    public SceneObject Container { get; }

    /// <summary>The row's course ids, first to last.</summary>
    public IReadOnlyList<string> Ids => _ids;

    public int Count => _ids.Count;

    /// <summary>The recycled tiles made so far.</summary>
    public IReadOnlyList<SceneObject> Pool => _view.PooledColumns;

    public bool Contains(string id) => _members.Contains(id);

    /// <summary>Adds a course at the end or at the front; a course already in the row moves to the front only when asked.</summary>
    public void Add(string id, bool first = false)
    {
        if (_members.Contains(id))
        {
            if (first) MoveToFront(id);
            else Refill(id);
            return;
        }
        _members.Add(id);
        if (first)
        {
            _ids.Insert(0, id);
            Relayout(refill: true);
        }
        else
        {
            _ids.Add(id);
            Relayout(refill: false);
        }
    }

    public void MoveToFront(string id)
    {
        var at = _ids.IndexOf(id);
        if (at < 0) return;
        _ids.RemoveAt(at);
        _ids.Insert(0, id);
        Relayout(refill: true);
    }

    /// <summary>Takes a course out of the row; false when it was not in it.</summary>
    public bool Remove(string id)
    {
        if (!_members.Remove(id)) return false;
        _ids.Remove(id);
        Relayout(refill: true);
        return true;
    }

    /// <summary>Keeps only the courses the test holds for.</summary>
    public void KeepWhere(Func<string, bool> keep)
    {
        var before = _ids.Count;
        _ids.RemoveAll(id => !keep(id));
        if (_ids.Count == before) return;
        _members.Clear();
        _members.UnionWith(_ids);
        Relayout(refill: true);
    }

    public void Clear()
    {
        _ids.Clear();
        _members.Clear();
        Relayout(refill: true);
    }

    /// <summary>The tile that shows the course, when it is on screen.</summary>
    public SceneObject? TileOf(string id)
    {
        foreach (var tile in _view.ShownColumns.Values)
            if (tile.Name == id && !tile.IsPendingDestroy) return tile;
        return null;
    }

    /// <summary>Scrolls the row to the course and returns its tile; null when the course is not in the row.</summary>
    public SceneObject? ScrollTo(string id)
    {
        var at = _ids.IndexOf(id);
        return at < 0 ? null : _view.ShowColumn(at);
    }

    /// <summary>Fills the course's tile again from the store, if it is on screen.</summary>
    public void Refill(string id)
    {
        var at = _ids.IndexOf(id);
        if (at >= 0) _view.RefillColumn(at);
    }

    /// <summary>Fills every tile on screen again.</summary>
    public void RefillShown() => Relayout(refill: true);

    private void Relayout(bool refill) => _view.SetColumns(_ids.Count, _template, refill);
}
