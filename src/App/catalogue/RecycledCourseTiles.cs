using System.Numerics;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// A vertical list of course tiles that holds its courses as ids and makes tiles only for those on screen
/// plus a margin: the paged list view's pool hands a tile that scrolled away to the course coming in, and
/// the tile is filled again from the store. A tile on screen is named by its course id; one back in the pool
/// has no name, so a lookup by id finds only what is shown, and a change to a course refills its tiles.
/// </summary>
public sealed class RecycledCourseTiles
{
    // The list's own spacing and padding (the container has no layout group: the view places the rows).
    public const float Spacing = 24, PadBottom = 120, PadSide = 48;

    /// <summary>Rows kept filled above and below the viewport, in canvas units.</summary>
    public const float Margin = 600;

    private readonly PagingScrollView _view;
    private readonly float _tileHeight, _padTop, _padBottom;
    private readonly Action<SceneObject, string> _fill;
    private readonly List<string> _ids = new();

    // The courses the list holds but shows no tile for (the course page's own course), and the ids shown.
    private readonly HashSet<string> _hidden = new();
    private readonly List<string> _shownIds = new();
    private int _batching;
    private bool _changed;

    public RecycledCourseTiles(PagingScrollView view, SceneObject template, Action<SceneObject, string> fill, float padTop = 36,
        float padBottom = PadBottom, SceneObject? rowsParent = null)
    {
        _view = view;
        _fill = fill;
        _padTop = padTop;
        _padBottom = padBottom;
        view.RowsParent = rowsParent;
        _tileHeight = template.Rect.SizeDelta.Y > 0 ? template.Rect.SizeDelta.Y : 300;
        view.RowTemplate = template;
        view.RowMargin = Margin;
        view.OnHeight = Height;
        view.OnFill = Fill;
        view.OnRelease = row => row.Name = "";
        view.InitData(0);
    }

    /// <summary>The number of courses the list holds, hidden ones too.</summary>
    public int Count => _ids.Count;

    public IReadOnlyList<string> Ids => _ids;

    public bool Contains(string id) => _ids.Contains(id);

    /// <summary>The tiles on screen now, whatever course they show.</summary>
    public IEnumerable<SceneObject> ShownTiles => _view.ShownRows.OrderBy(r => r.Key).Select(r => r.Value);

    /// <summary>The tiles on screen that show the course.</summary>
    public List<SceneObject> ShownTilesOf(string id) => ShownTiles.Where(t => t.Name == id).ToList();

    /// <summary>The list keeps these courses but shows no tile for them; the others close up.</summary>
    public void Hide(params string[] ids)
    {
        if (_hidden.SetEquals(ids)) return;
        _hidden.Clear();
        _hidden.UnionWith(ids);
        Changed();
    }

    public void Add(string id)
    {
        _ids.Add(id);
        Changed();
    }

    /// <summary>Empties the list and scrolls it back to its top; the pool keeps its tiles for the next courses.</summary>
    public void Clear()
    {
        _ids.Clear();
        _shownIds.Clear();
        _hidden.Clear();
        _changed = false;
        _view.InitData(0);
    }

    /// <summary>Takes the course out of the list; the tiles below move up.</summary>
    public void Remove(string id)
    {
        if (_ids.RemoveAll(x => x == id) > 0) Changed();
    }

    /// <summary>Fills the course's tiles on screen again from the store.</summary>
    public void Refill(string id)
    {
        foreach (var (index, row) in _view.ShownRows.ToList())
            if (index < _shownIds.Count && _shownIds[index] == id) Fill(index, row);
    }

    /// <summary>Adds made inside the batch take effect once, at its end.</summary>
    public IDisposable Batch()
    {
        _batching++;
        return new BatchEnd(this);
    }

    private void Changed()
    {
        if (_batching > 0)
        {
            _changed = true;
            return;
        }
        _changed = false;
        _shownIds.Clear();
        foreach (var id in _ids)
            if (!_hidden.Contains(id)) _shownIds.Add(id);
        _view.SetCount(_shownIds.Count);
    }

    private int Height(int i) =>
        (int)MathF.Ceiling((i == 0 ? _padTop : 0) + _tileHeight + (i == _shownIds.Count - 1 ? _padBottom : Spacing));

    private void Fill(int i, SceneObject row)
    {
        if (i >= _shownIds.Count) return;
        var rect = row.Rect;
        var content = row.Parent?.Rect.Size.X ?? 0;
        var width = content > 2 * PadSide ? content - 2 * PadSide : 984;
        rect.SizeDelta = new Vector2(width, _tileHeight);
        if (i == 0) rect.AnchoredPosition = new Vector2(0, -_padTop);
        _fill(row, _shownIds[i]);
    }

    private sealed class BatchEnd(RecycledCourseTiles list) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--list._batching == 0 && list._changed) list.Changed();
        }
    }
}
