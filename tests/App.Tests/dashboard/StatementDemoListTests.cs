/*
 * Checks the statement demo list at two levels. StatementDemoListTests puts a RecordingList in
 * place of the view, runs createList and then calls the handlers the list has set on it, comparing
 * the recorded calls. StatementDemoOnScreenTests opens the profile screen through the harness,
 * shows the list with a key, scrolls, loads more and closes, checking that a fixed pool of row
 * objects serves all the items.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The statement demo list against a recording list view.</summary>
public sealed class StatementDemoListTests
{
    /// <summary>
    /// Writes each call down as text, arguments included, so one comparison covers which calls
    /// came, in what order and with what values. It never calls the handlers itself; a test does
    /// that to play the view's part.
    /// </summary>
    private sealed class RecordingList : IRecyclingListView
    {
        public List<string> Calls { get; } = new();
        public Action<int, SceneObject>? OnFill { get; set; }
        public Func<int, int>? OnHeight { get; set; }
        public Action<Direction>? OnPull { get; set; }
        public bool IsPullTop { get; set; }
        public bool IsPullBottom { get; set; }
        public void Reset() => Calls.Add("Reset");
        public void InitData(int count) => Calls.Add($"InitData {count}");
        public void ApplyDataTo(int count, int newCount, Direction direction) => Calls.Add($"ApplyDataTo {count} {newCount} {direction}");
    }

    /// <summary>
    /// The view is assigned before createList runs, since createList reports its first page to it.
    /// </summary>
    private static (PlayerProfileCrateScrollList List, RecordingList View) Make()
    {
        var view = new RecordingList();
        var list = new SceneObject("Statements").AddComponent<PlayerProfileCrateScrollList>();
        list.Scroll = view;
        return (list, view);
    }

    [Fact]
    public void The_first_page_is_ten_rows_of_the_set_size()
    {
        var (list, view) = Make();
        list.createList();
        Assert.Equal(["InitData 10"], view.Calls);
        Assert.Equal(Enumerable.Repeat(500, 10), list._heights);

        var parent = new SceneObject("Parent");
        parent.Rect.SizeDelta = new System.Numerics.Vector2(700, 100);
        var row = new SceneObject("Row", parent);
        // The row's width follows its parent, 588 for a parent 700 wide, and its height is the
        // item's entry in _heights.
        view.OnFill!(3, row);
        Assert.Equal(new System.Numerics.Vector2(588, 500), row.Rect.SizeDelta);
        Assert.Equal(500, view.OnHeight!(9));
    }

    [Fact]
    public void A_pull_at_the_top_does_nothing_and_one_at_the_bottom_adds_five()
    {
        var (list, view) = Make();
        list.createList();
        view.OnPull!(Direction.Top);
        Assert.Equal(["InitData 10"], view.Calls);
        view.OnPull(Direction.Bottom);
        // The first number is the new item count, 10 + 5 = 15, and has to agree with the length of
        // _heights checked next.
        Assert.Equal(["InitData 10", "ApplyDataTo 15 25 Bottom"], view.Calls);
        Assert.Equal(15, list._heights.Count);
    }
}

/// <summary>The demo list on the profile screen, on the paged list view with recycled rows.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class StatementDemoOnScreenTests : IDisposable
{
    private readonly DashboardHarness h = new(DashboardUserKind.PathwayFullAccess);

    public void Dispose() => h.Dispose();

    private PagingScrollView View => h.App.Driver.Find("StatementDemo/StatementList").GetComponent<PagingScrollView>()!;
    private ScrollRect Scroll => View.GetComponent<ScrollRect>()!;

    /// <summary>
    /// Item indexes of the active rows in ascending order, so the first entry is the topmost item
    /// and the last the lowest.
    /// </summary>
    private List<int> ShownItems() => View.ShownRows.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order().ToList();

    [Fact]
    public void Key_B_on_the_profile_screen_shows_blank_rows_that_are_reused_as_they_scroll_by()
    {
        h.Open();
        h.Answer(Videodata.ProfileScreenPath, ProfileAnswers.Summary());
        Assert.False(h.App.IsActive("StatementDemo/StatementList"));
        h.App.Driver.Key(Key.B);
        h.App.Engine.Step(2);

        Assert.True(h.App.IsActive("StatementDemo/StatementList"));
        Assert.Equal(10, View.ItemCount);
        // Copied to a list now, so that later comparisons would notice a row object added to the
        // pool or swapped.
        var pool = View.PooledRows.ToList();
        // Fewer than ten row objects for ten items means that rows have to be shared.
        Assert.InRange(pool.Count, 2, 9);
        var first = ShownItems();
        Assert.Equal(0, first[0]);
        var width = h.App.Driver.Find("StatementDemo/StatementList/StatementContent").Rect.Size.X;
        Assert.All(View.ShownRows.Values, r => Assert.Equal(new System.Numerics.Vector2(width, 300), r.Rect.SizeDelta));

        // Position 0 is the bottom end of the scroll range, which brings item 9 into view and item
        // 0 out of it.
        Scroll.VerticalNormalizedPosition = 0;
        h.App.Engine.Step(2);
        var last = ShownItems();
        Assert.Equal(9, last[^1]);
        Assert.DoesNotContain(0, last);
        // The same row objects, handed to other items.
        Assert.Equal(pool, View.PooledRows);
        Assert.Subset(pool.ToHashSet(), View.ShownRows.Values.ToHashSet());

        // Letting go at the bottom loads five more without new row objects.
        View.OnDrop(new PointerEventData());
        h.App.Engine.Step(2);
        Assert.Equal(15, View.ItemCount);
        Assert.Equal(pool, View.PooledRows);

        h.App.Driver.Click("StatementDemo/StatementList/Close");
        h.App.Engine.Step(2);
        Assert.False(h.App.IsActive("StatementDemo/StatementList"));
        Assert.Equal(0, View.ItemCount);
    }
}
