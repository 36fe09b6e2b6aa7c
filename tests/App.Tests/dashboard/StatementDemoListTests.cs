using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>The statement demo list against a recording list view.</summary>
public sealed class StatementDemoListTests
{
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
        Assert.Equal(["InitData 10", "ApplyDataTo 5 25 Bottom"], view.Calls);
        Assert.Equal(15, list._heights.Count);
    }
}
