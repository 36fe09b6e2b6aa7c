using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Column recycling for a list that runs sideways: only the items in the viewport, plus one on either
/// side, have a tile; a tile whose item scrolls away is handed to the item coming in. The tiles sit at
/// their items' places outside the content's layout group, and one empty stand-in object keeps the
/// content as wide as all the items, so the group still places what follows them (the loading object).
/// </summary>
public sealed partial class PagingScrollView
{
    /// <summary>Items built beyond each edge of the viewport.</summary>
    public const int ColumnMargin = 1;

    // A viewport not laid out yet is taken as the widest window side.
    private const float UnknownViewWidth = 2560;

    private bool _columns;
    private int _columnCount;
    private SceneObject? _columnTemplate;
    private SceneObject? _extent;
    private readonly List<SceneObject> _columnPool = new();
    private readonly Dictionary<int, SceneObject> _shownColumns = new();
    private readonly Stack<SceneObject> _freeColumns = new();

    /// <summary>Fills the tile of an item (the item's index, the tile).</summary>
    public Action<int, SceneObject>? OnFillColumn { get; set; }

    /// <summary>The number of items the row holds.</summary>
    public int ColumnCount => _columnCount;

    /// <summary>Which item each tile on screen shows.</summary>
    public IReadOnlyDictionary<int, SceneObject> ShownColumns => _shownColumns;

    /// <summary>The tiles made so far, shown or waiting; never more than the viewport needs.</summary>
    public IReadOnlyList<SceneObject> PooledColumns => _columnPool;

    /// <summary>
    /// Sets the row's items: <paramref name="count"/> items laid out as tiles of the template. With
    /// <paramref name="refillShown"/> every tile on screen is filled again (items moved or changed);
    /// otherwise only items newly on screen are filled.
    /// </summary>
    public void SetColumns(int count, SceneObject template, bool refillShown)
    {
        _columns = true;
        _columnTemplate = template;
        _columnCount = Math.Max(0, count);
        SizeExtent();
        ShowVisibleColumns(refillShown);
    }

    /// <summary>Fills the item's tile again if it is on screen.</summary>
    public void RefillColumn(int index)
    {
        if (_shownColumns.TryGetValue(index, out var tile)) OnFillColumn?.Invoke(index, tile);
    }

    /// <summary>Scrolls the row so that the item is in the middle of the viewport (as far as the row goes) and returns its tile.</summary>
    public SceneObject? ShowColumn(int index)
    {
        if (!_columns || index < 0 || index >= _columnCount || TilesContent is not { } content) return null;
        EngineCore.Current?.UpdateLayoutIfDirty();
        var view = SceneObject.Rect.Size.X;
        if (view < 1) view = UnknownViewWidth;
        var left = ColumnGroup?.Padding.Left ?? 0;
        // A row not laid out yet (its screen hidden) is as wide as its items say.
        var width = Math.Max(content.Rect.Size.X, left + (_extent?.Rect.SizeDelta.X ?? 0) + (ColumnGroup?.Padding.Right ?? 0));
        var lead = Math.Clamp(left + index * ColumnPitch - (view - ColumnWidth) / 2, 0, Math.Max(0, width - view));
        content.Rect.AnchoredPosition = new Vector2(-lead, content.Rect.AnchoredPosition.Y);
        ShowVisibleColumns(false);
        return _shownColumns.GetValueOrDefault(index);
    }

    /// <summary>True for the recycled tiles and the width stand-in this view keeps in its content.</summary>
    public bool OwnsColumnObject(SceneObject child) => ReferenceEquals(child, _extent) || _columnPool.Contains(child);

    private HorizontalLayoutGroup? ColumnGroup => TilesContent?.GetComponent<HorizontalLayoutGroup>();

    private float ColumnWidth => _columnTemplate?.Rect.SizeDelta.X ?? 0;

    private float ColumnPitch => ColumnWidth + (ColumnGroup?.Spacing ?? 0);

    /// <summary>The stand-in is the first child and as wide as the items with the spaces between them.</summary>
    private void SizeExtent()
    {
        if (TilesContent is not { } content) return;
        if (_extent == null || _extent.IsDestroyed)
        {
            _extent = new SceneObject("Extent", content);
            _extent.SetAsFirstSibling();
        }
        var width = _columnCount == 0 ? 0 : _columnCount * ColumnPitch - (ColumnGroup?.Spacing ?? 0);
        _extent.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        _extent.Rect.SizeDelta = new Vector2(width, 0);
        _extent.SetActive(_columnCount > 0);
    }

    private (int First, int Last) VisibleColumns()
    {
        var pitch = ColumnPitch;
        if (_columnCount == 0 || pitch <= 0) return (0, -1);
        var left = ColumnGroup?.Padding.Left ?? 0;
        var lead = -(TilesContent?.Rect.AnchoredPosition.X ?? 0);
        var view = SceneObject.Rect.Size.X;
        if (view < 1) view = UnknownViewWidth;
        var first = (int)MathF.Floor((lead - left) / pitch) - ColumnMargin;
        var last = (int)MathF.Floor((lead + view - left) / pitch) + ColumnMargin;
        return (Math.Max(0, first), Math.Min(_columnCount - 1, last));
    }

    private float _coveredWidth = -1;

    // A row laid out wider than when its items were set (a landscape window, a window that grows) shows
    // more items without a scroll event: tiles are added for them.
    private void CoverViewWidth()
    {
        var view = SceneObject.Rect.Size.X;
        if (view == _coveredWidth) return;
        _coveredWidth = view;
        ShowVisibleColumns(false);
    }

    /// <summary>
    /// Tiles whose item left the viewport go back to the pool; items coming in take a free tile. A tile
    /// handed straight to an item coming in stays switched on, so a scroll does not switch it off and on.
    /// </summary>
    private void ShowVisibleColumns(bool refill)
    {
        var (first, last) = VisibleColumns();
        List<int>? gone = null;
        foreach (var (index, shown) in _shownColumns)
            if (index < first || index > last || shown.IsPendingDestroy || shown.IsDestroyed) (gone ??= new()).Add(index);
        List<SceneObject>? released = null;
        if (gone != null)
            foreach (var index in gone)
            {
                var tile = _shownColumns[index];
                _shownColumns.Remove(index);
                if (tile.IsPendingDestroy || tile.IsDestroyed)
                {
                    // Someone else took the tile away; the item gets a new one.
                    _columnPool.Remove(tile);
                    continue;
                }
                tile.Name = "";
                _freeColumns.Push(tile);
                (released ??= new()).Add(tile);
            }
        for (var i = first; i <= last; i++)
        {
            var fresh = !_shownColumns.TryGetValue(i, out var tile);
            if (fresh) tile = FreeColumn();
            if (tile == null) break;
            if (!fresh && !refill) continue;
            _shownColumns[i] = tile;
            PlaceColumn(tile, i);
            tile.SetActive(true);
            OnFillColumn?.Invoke(i, tile);
        }
        if (released != null)
            foreach (var tile in released)
                if (!_shownColumns.ContainsValue(tile)) tile.SetActive(false);
    }

    private SceneObject? FreeColumn()
    {
        while (_freeColumns.TryPop(out var free))
            if (!free.IsPendingDestroy && !free.IsDestroyed) return free;
        if (_columnTemplate == null || TilesContent == null) return null;
        var made = SceneObject.Instantiate(_columnTemplate, TilesContent);
        made.SetActive(false);
        if (made.GetComponent<LayoutElement>() is { } element) element.IgnoreLayout = true;
        else made.AddComponent<LayoutElement>().IgnoreLayout = true;
        _columnPool.Add(made);
        return made;
    }

    /// <summary>A tile hangs from the content's top-left at its item's place, as the layout group would put it.</summary>
    private void PlaceColumn(SceneObject tile, int index)
    {
        var group = ColumnGroup;
        var rect = tile.Rect;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        rect.SizeDelta = _columnTemplate?.Rect.SizeDelta ?? rect.SizeDelta;
        rect.AnchoredPosition = new Vector2((group?.Padding.Left ?? 0) + index * ColumnPitch, -(group?.Padding.Top ?? 0));
    }
}
