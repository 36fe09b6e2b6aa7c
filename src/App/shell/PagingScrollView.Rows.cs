using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Row recycling: the view keeps a small pool of row objects made from its row template, enough to
/// cover the viewport, and hands a row that has left the viewport to the item coming into it. The owner
/// fills a row through <see cref="OnFill"/> and gives item heights through <see cref="OnHeight"/>.
/// </summary>
public sealed partial class PagingScrollView
{
    /// <summary>The row template of a recycled list; its rows are made under the scroll content.</summary>
    public SceneObject? RowTemplate;

    /// <summary>How far above and below the viewport rows are kept built, in canvas units.</summary>
    public float RowMargin;

    /// <summary>
    /// Where the rows are made when that is not the scroll content itself: a container laid out somewhere inside
    /// the content, among other things. Its height is the rows' (through its LayoutElement when it has one), and
    /// what is on screen is worked out from where it sits inside the scrolled content.
    /// </summary>
    public SceneObject? RowsParent { get; set; }

    public Action<int, SceneObject>? OnFill { get; set; }
    public Func<int, int>? OnHeight { get; set; }

    /// <summary>Called with a row that has left the viewport and gone back to the pool.</summary>
    public Action<SceneObject>? OnRelease { get; set; }

    public bool IsPullTop { get; set; } = true;
    public bool IsPullBottom { get; set; } = true;

    Action<Direction>? IRecyclingListView.OnPull
    {
        get => OnPull;
        set => OnPull = value ?? (_ => { });
    }

    /// <summary>The height callback's registration.</summary>
    public void SetHeightCallback(Func<int, int> onHeight) => OnHeight = onHeight;

    private bool _recycling;
    private int _count;
    private float[] _tops = [];
    private float[] _heights = [];
    private readonly List<SceneObject> _pool = new();
    private readonly Dictionary<int, SceneObject> _shown = new();

    /// <summary>The number of items the list holds.</summary>
    public int ItemCount => _count;

    /// <summary>The row objects made so far; they are reused, never more than the viewport needs.</summary>
    public IReadOnlyList<SceneObject> PooledRows => _pool;

    /// <summary>Which item each row on screen shows.</summary>
    public IReadOnlyDictionary<int, SceneObject> ShownRows => _shown;

    public void Reset()
    {
        foreach (var row in _pool)
        {
            row.SetActive(false);
            Destroy(row);
        }
        _pool.Clear();
        _shown.Clear();
        _count = 0;
        _tops = [];
        _heights = [];
        SetRowsHeight(0);
    }

    public void InitData(int count)
    {
        _recycling = true;
        _count = Math.Max(0, count);
        Measure();
        // rows inside a larger page leave the page where it is scrolled to
        if (RowsParent == null && Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        ShowVisibleRows(true);
    }

    public void ApplyDataTo(int count, int newCount, Direction direction)
    {
        if (!_recycling || _pool.Count >= count)
        {
            InitData(count);
            return;
        }
        SetCount(count);
    }

    /// <summary>The list now holds this many items: it stays where it is scrolled to and its rows on screen are filled again.</summary>
    public void SetCount(int count)
    {
        _recycling = true;
        _count = Math.Max(0, count);
        var offset = Content?.AnchoredPosition.Y ?? 0;
        Measure();
        if (RowsParent == null && Content is { } content)
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(offset, 0, MaxOffset()));
        ShowVisibleRows(true);
    }

    /// <summary>Fills the row of an item again if it is on screen; an item off screen is filled when it comes in.</summary>
    public void RefreshRow(int index)
    {
        if (_shown.TryGetValue(index, out var row) && !row.IsPendingDestroy) OnFill?.Invoke(index, row);
    }

    private float _coveredHeight = -1, _filledWidth = -1, _rowsTop = float.NaN;

    // A window that grows shows more of the list without a scroll event: rows are added for it. A window
    // that turns changes the rows' width: the rows on screen are placed and filled again for it.
    protected override void LateUpdate()
    {
        if (_columns) CoverViewWidth();
        if (!_recycling || _count == 0) return;
        var height = ViewHeight;
        var width = RowsRect?.Size.X ?? 0;
        // rows inside a page move with what is above them (a description opened or closed)
        var rowsTop = RowsTop();
        if (height == _coveredHeight && width == _filledWidth && rowsTop == _rowsTop) return;
        var turned = _filledWidth >= 0 && width != _filledWidth;
        _coveredHeight = height;
        _filledWidth = width;
        _rowsTop = rowsTop;
        ShowVisibleRows(turned);
    }

    private RectTransform? Content => (_scroll ??= GetComponent<ScrollRect>())?.Content;

    private RectTransform? RowsRect => RowsParent?.Rect ?? Content;

    /// <summary>How far below the top of the scrolled content the rows start, in the content's units.</summary>
    private float RowsTop()
    {
        if (RowsParent == null || Content is not { } content) return 0;
        var scale = content.CanvasRect.Height > 0 && content.Size.Y > 0 ? content.CanvasRect.Height / content.Size.Y : 1;
        return (RowsParent.Rect.CanvasRect.Y - content.CanvasRect.Y) / scale;
    }

    private void SetRowsHeight(float height)
    {
        if (RowsParent?.GetComponent<Brelmont.Engine.Layouts.LayoutElement>() is { } element) element.PreferredHeight = height;
        else if (RowsRect is { } rows) rows.SizeDelta = new Vector2(rows.SizeDelta.X, height);
    }

    private float ViewHeight => ((_scroll?.Viewport) ?? SceneObject.Rect).Size.Y;

    private float MaxOffset() => Math.Max(0, (_count == 0 ? 0 : _tops[^1] + _heights[^1]) - ViewHeight);

    private void Measure()
    {
        _tops = new float[_count];
        _heights = new float[_count];
        var y = 0f;
        for (var i = 0; i < _count; i++)
        {
            _tops[i] = y;
            _heights[i] = Math.Max(0, OnHeight?.Invoke(i) ?? 0);
            y += _heights[i];
        }
        SetRowsHeight(y);
    }

    /// <summary>Rows whose item has left the viewport go back to the pool; items coming in take a free row.</summary>
    private void ShowVisibleRows(bool refill)
    {
        DropDestroyedRows();
        var (first, last) = VisibleRange();
        // A row that leaves stays active while an item coming in can take it, so a scroll does not switch the
        // same row off and on again; the rows left over are switched off at the end.
        _leaving.Clear();
        foreach (var index in _shown.Keys.ToList())
        {
            if (index >= first && index <= last && index < _count) continue;
            var leaving = _shown[index];
            _leaving.Add(leaving);
            _shown.Remove(index);
            OnRelease?.Invoke(leaving);
        }
        for (var i = first; i <= last; i++)
        {
            var fresh = !_shown.TryGetValue(i, out var row);
            if (fresh) row = _leaving.Count > 0 ? TakeLeaving() : FreeRow();
            if (row == null) break;
            if (!fresh && !refill) continue;
            _shown[i] = row;
            Place(row, i);
            row.SetActive(true);
            OnFill?.Invoke(i, row);
        }
        foreach (var row in _leaving) row.SetActive(false);
        _leaving.Clear();
    }

    private readonly List<SceneObject> _leaving = new();

    private SceneObject TakeLeaving()
    {
        var row = _leaving[^1];
        _leaving.RemoveAt(_leaving.Count - 1);
        return row;
    }

    private (int First, int Last) VisibleRange()
    {
        if (_count == 0) return (0, -1);
        var scrolled = Content?.AnchoredPosition.Y ?? 0;
        // rows inside a page: above the rows' top the page shows other things; a list not reached yet shows nothing
        // kept as used: the page's layout may be midway through a change now, and the next frame's check puts it right
        _rowsTop = RowsTop();
        var top = RowsParent == null ? Math.Max(0, scrolled) : scrolled - _rowsTop;
        var bottom = top + Math.Max(ViewHeight, 1) + RowMargin;
        top -= RowMargin;
        if (bottom <= 0) return (0, -1);
        // the first item whose bottom is below the top edge
        int low = 0, high = _count - 1;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (_tops[mid] + _heights[mid] <= top) low = mid + 1;
            else high = mid;
        }
        var first = low;
        var last = first;
        while (last < _count - 1 && _tops[last + 1] < bottom) last++;
        return (first, last);
    }

    // Rows destroyed from outside (a container emptied by its owner) leave the pool and the screen.
    private void DropDestroyedRows()
    {
        if (_pool.RemoveAll(r => r.IsDestroyed || r.IsPendingDestroy) == 0) return;
        foreach (var index in _shown.Where(p => p.Value.IsDestroyed || p.Value.IsPendingDestroy).Select(p => p.Key).ToList())
            _shown.Remove(index);
    }

    private SceneObject? FreeRow()
    {
        var busy = new HashSet<SceneObject>(_shown.Values);
        foreach (var row in _pool)
            if (!busy.Contains(row)) return row;
        if (RowTemplate == null || RowsRect is not { } rows) return null;
        var made = SceneObject.Instantiate(RowTemplate, rows.Owner);
        made.Name = "Row" + _pool.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _pool.Add(made);
        return made;
    }

    /// <summary>A row hangs from the top of the content at its item's place, as wide as the content until filled.</summary>
    private void Place(SceneObject row, int i)
    {
        var rect = row.Rect;
        rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rect.SizeDelta = new Vector2(RowsRect?.Size.X ?? rect.SizeDelta.X, _heights[i]);
        rect.AnchoredPosition = new Vector2(0, -_tops[i]);
    }

    /// <summary>Letting go of the list at its top or bottom edge asks for more at that edge.</summary>
    private void PullAtEdge()
    {
        if (_scroll == null) return;
        var position = _scroll.VerticalNormalizedPosition;
        if (position <= 0.001f && IsPullBottom) OnPull(Direction.Bottom);
        else if (position >= 0.999f && IsPullTop) OnPull(Direction.Top);
    }
}
