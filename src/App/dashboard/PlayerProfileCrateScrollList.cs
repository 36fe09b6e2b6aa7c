using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>One statement line; nothing fills it, so the demo list shows blank rows.</summary>
public sealed class ItemStatement
{
    public string transactionType = "";
    public string dateTime = "";
    public string drCr = "";
    public string formatedtransactionAmount = "";
    public string transactionsStatus = "";
    public string balance = "";
}

/// <summary>What the statement demo asks of a recycling list view.</summary>
public interface IRecyclingListView
{
    Action<int, SceneObject>? OnFill { get; set; }
    Func<int, int>? OnHeight { get; set; }
    Action<Direction>? OnPull { get; set; }
    bool IsPullTop { get; set; }
    bool IsPullBottom { get; set; }
    void Reset();
    void InitData(int count);
    void ApplyDataTo(int count, int newCount, Direction direction);
}

/// <summary>
/// A demo of the paged list view with rows of a fixed height and no content, started by the B key where a
/// scene holds it.
/// </summary>
public sealed class PlayerProfileCrateScrollList : Behaviour
{
    private const string Prefix = "Vorel, PlayerProfileCrateScrollList script ";

    /// <summary>The list view it drives: the scene's paged list view unless a test sets another.</summary>
    [NonSerialized] public IRecyclingListView? Scroll;

    /// <summary>The scene's paged list view with its row template.</summary>
    [SceneRef] public PagingScrollView? ListView;

    /// <summary>The panel that holds the list; shown with the first page, hidden when the list is cleared.</summary>
    [SceneRef] public SceneObject? ListPanel;
    public int PullCount = 25;
    public float width = 588;
    public int height = 500;
    [NonSerialized] public List<ItemStatement> _list = new();
    [NonSerialized] public List<int> _heights = new();
    [NonSerialized] public bool initDataIsDone;
    [NonSerialized] public Direction direction = Direction.Top;

    private static AppServices Services => AppServices.Require();

    protected override void Start() => Scroll ??= ListView;

    protected override void Update()
    {
        try
        {
            if (InputState.GetKeyDown(Key.B)) createList();
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "Update function " + e.Message);
        }
    }

    public void createList()
    {
        try
        {
            if (_list.Count > 0) return;
            var scroll = Scroll ?? throw new InvalidOperationException("no list view");
            ListPanel?.SetActive(true);
            scroll.OnFill = OnFillItem;
            scroll.OnHeight = OnHeightItem;
            scroll.OnPull = OnPullItem;
            loadPage();
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "CreateList function " + e.Message);
        }
    }

    public void loadPage()
    {
        try
        {
            if (direction == Direction.Top && initDataIsDone) return;
            loadPageData();
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "loadPage function " + e.Message);
        }
    }

    /// <summary>
    /// Ends in the step it starts in: the first page holds 10 items, each later one 5 more. The view is
    /// told the whole count held, so a pull at the bottom grows the list rather than cutting it to 5.
    /// </summary>
    public void loadPageData()
    {
        var scroll = Scroll ?? throw new InvalidOperationException("no list view");
        if (!initDataIsDone)
        {
            for (var i = 0; i < 10; i++) _heights.Add(height);
            initDataIsDone = true;
            scroll.InitData(10);
            return;
        }
        for (var i = 0; i < 5; i++) _heights.Add(height);
        scroll.ApplyDataTo(_heights.Count, PullCount, direction);
    }

    public void OnFillItem(int index, SceneObject item)
    {
        try
        {
            if (width == 0) width = findParentWidth(item);
            item.Rect.SizeDelta = new System.Numerics.Vector2(width, _heights[index]);
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "ONFillItem function " + e.Message);
        }
    }

    public int OnHeightItem(int index) => _heights[index];

    public void OnPullItem(Direction directionVal)
    {
        try
        {
            direction = directionVal;
            loadPage();
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "OnpUllItem function " + e.Message);
        }
    }

    public float findParentWidth(SceneObject item) => item.Parent?.Rect.Size.X ?? 0;

    public void ClearList(SceneObject container)
    {
        try
        {
            foreach (var child in container.Children.ToList()) Destroy(child);
            var scroll = Scroll ?? throw new InvalidOperationException("no list view");
            scroll.IsPullTop = true;
            scroll.IsPullBottom = true;
            scroll.Reset();
            PullCount = 25;
            width = 588;
            _list.Clear();
            _heights.Clear();
            initDataIsDone = false;
            ListPanel?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.Log.Write(Prefix + "ClearList function " + e.Message);
        }
    }
}
