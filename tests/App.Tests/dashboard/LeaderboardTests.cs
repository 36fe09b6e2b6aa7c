/*
 * Boots the whole app on a scripted web client, feeds it initiative-score answers and checks what
 * the home and profile leaderboard popups then hold. Answer drives the app: it asks for the
 * scores, completes that request with a built JSON answer and steps the engine until the rows
 * exist. Seven rows fill a fixed table with its own scrolling row view; eight switch the popup to
 * a paging list that reuses a small pool of row objects. The reading helpers walk the scene by the
 * child indexes in VideoAppStartScript.LeaderboardChild, so a changed layout must keep those
 * indexes right. App and web client are made anew per test, while GameData, Videodata and
 * VideoAppStartScript are reached through static instances.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

/// <summary>Both leaderboard popups filled from score answers on the real scene.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class LeaderboardTests : IDisposable
{
    private readonly ScriptedWebClient web = new();
    private readonly TestApp app;

    /// <summary>
    /// xUnit runs this for every test case. The boot has to come first, because GameData.Instance
    /// is taken as non-null straight after it.
    /// </summary>
    public LeaderboardTests()
    {
        app = TestApp.Boot(web: web);
        GameData.Instance!.userName = "chen.li";
        GameData.Instance.token = "tok-9";
    }

    public void Dispose() => app.Dispose();

    private static VideoAppStartScript Shell => VideoAppStartScript.Instance!;

    private void Answer(int rows, Action<System.Text.Json.Nodes.JsonObject>? change = null)
    {
        // Empties the record so that index 0 below is the request sent by the next call, not one
        // left from the boot or an earlier answer.
        web.Requests.Clear();
        Videodata.Instance!.CreateDataForInitiativeScore();
        // The answer is built with the app's own field cipher, so a rank shown in a popup has gone
        // through the app's deciphering. The change callback edits the JSON for cases such as a
        // missing list.
        web.Requests[0].Op.Complete(WebResultKind.Success, 200, [],
            ScoreAnswers.Answer(app.Services.FieldCipher, rows, change).ToJsonString(), "");
        app.Engine.Step(2);
    }

    /// <summary>
    /// Rows of an earlier answer can still be among the children while they wait to be destroyed;
    /// counting them would mix old and new rows.
    /// </summary>
    private static List<SceneObject> Live(SceneObject parent) => parent.Children.Where(c => !c.IsPendingDestroy).ToList();
    private static SceneObject Table(SceneObject popup) => popup.GetChild(VideoAppStartScript.LeaderboardChild.FixedTable);
    private static ScrollRect FixedRows(SceneObject popup) => VideoAppStartScript.FixedTableRows(Table(popup));

    /// <summary>The fixed table as it reads from the top: its header, the rows of its row view and its cumulative line.</summary>
    private static List<SceneObject> FixedLines(SceneObject popup)
    {
        var table = Live(Table(popup));
        var view = FixedRows(popup).SceneObject;
        // Puts the rows of the view's content in the place of the view itself. With seven rows
        // this gives 1 header + 7 rows + 1 cumulative line = 9 entries, so row n stands at index
        // n.
        return table.TakeWhile(c => c != view).Concat(Live(view.GetChild(0))).Concat(table.SkipWhile(c => c != view).Skip(1)).ToList();
    }
    /// <summary>
    /// Goes from the scroll block to the scroll view, then to its viewport and the content inside
    /// that, whose children are the rows.
    /// </summary>
    private static SceneObject ScrollContent(SceneObject popup) =>
        popup.GetChild(VideoAppStartScript.LeaderboardChild.ScrollBlock).GetChild(VideoAppStartScript.LeaderboardChild.ScrollView).GetChild(0).GetChild(0);
    private static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Content;

    public static TheoryData<string> Popups => new() { "home", "profile" };
    private static SceneObject Popup(string which) => which == "home" ? Shell.HomeLeaderboardParentObj! : Shell.LeaderboardParentObj!;

    /// <summary>
    /// Checks both sides of the limit in one app, so the second answer also has to move the same
    /// popup from the fixed table to the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Popups))]
    public void Seven_rows_make_the_fixed_table_and_eight_the_scroll_list(string which)
    {
        Answer(7);
        var table = FixedLines(Popup(which));
        Assert.False(Shell.IsLeaderboardDataScrollble);
        Assert.Equal(9, table.Count);
        Assert.Equal("Header", table[0].Name);
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "Rank " + i), table.Skip(1).Take(7).Select(r => r.Name));
        Assert.StartsWith("Cumulative Score Total : ", TextOf(table[8].GetChild(0)));

        Answer(8);
        var rows = Live(ScrollContent(Popup(which)));
        Assert.True(Shell.IsLeaderboardDataScrollble);
        Assert.Equal(8, rows.Count);
        Assert.All(rows, r => Assert.Equal(VideoAppStartScript.ScrollRowSize, r.Rect.SizeDelta));
        var line = Popup(which).GetChild(VideoAppStartScript.LeaderboardChild.ScrollBlock).GetChild(VideoAppStartScript.LeaderboardChild.ScrollCumulative);
        Assert.Equal(["Cumulative Score Total : 0", "100", "0", "30"], Enumerable.Range(0, 4).Select(i => TextOf(line.GetChild(i))));
    }

    [Fact]
    public void A_row_shows_its_deciphered_rank_dashed_zero_scores_and_its_total_as_read()
    {
        Answer(1, a => a["leaderboard"]!["rankwise"]![0] = ScoreAnswers.Row(app.Services.FieldCipher, "Chief/Officer", total: "0", earned: "0", possible: "0"));

        var row = FixedLines(Shell.HomeLeaderboardParentObj!)[1];
        // The rank contains a slash, which has to reach the object's name and the text unsplit.
        Assert.Equal("Chief/Officer", row.Name);
        Assert.Equal("Chief/Officer", TextOf(row.GetChild(VideoAppStartScript.LeaderboardChild.RowRank)));
        // Zeros are treated differently within one row: the total keeps its 0, while 0 earned of 0
        // possible reads "-/ -" in the first cell.
        Assert.Equal("Score: 0", TextOf(row.GetChild(VideoAppStartScript.LeaderboardChild.RowTotal).GetChild(0)));
        var cells = Enumerable.Range(0, 3).Select(i => row.GetChild(VideoAppStartScript.LeaderboardChild.RowFirstCell + i)).ToList();
        Assert.Equal(["-/ -", "5/ 15", "7"], cells.Select(c => TextOf(c.GetChild(1))));
        Assert.Equal(["1", "2", "3"], cells.Select(c => TextOf(c.GetChild(0).GetChild(0))));
    }

    [Fact]
    public void No_rows_leave_the_header_and_the_cumulative_line()
    {
        // The list is taken out of the answer altogether, not left empty, so a missing rankwise
        // must count as no rows.
        Answer(0, a => ((System.Text.Json.Nodes.JsonObject)a["leaderboard"]!).Remove("rankwise"));
        var table = FixedLines(Shell.LeaderboardParentObj!);
        Assert.Equal(2, table.Count);
        Assert.Equal("Header", table[0].Name);
    }

    [Fact]
    public void A_shorter_answer_replaces_the_rows_and_opening_shows_the_view_of_the_last_answer()
    {
        Answer(10);
        Shell.EnableHomeLeaderBoardPopupPanel();
        var home = Shell.HomeLeaderboardParentObj!;
        Assert.False(Table(home).ActiveSelf);
        Assert.True(home.GetChild(VideoAppStartScript.LeaderboardChild.ScrollBlock).ActiveSelf);
        Shell.disableHomeLeaderBoardPopupPanel();

        // Both answers arrive while the popup is closed, so opening it must follow the last one
        // and leave the scroll block of the ten-row answer hidden. Surviving rows would show in
        // the count: 1 + 3 + 2 + 1 = 7 lines instead of 1 + 2 + 1 = 4.
        Answer(3);
        Answer(2);
        Shell.EnableHomeLeaderBoardPopupPanel();
        Assert.True(Table(home).ActiveSelf);
        Assert.False(home.GetChild(VideoAppStartScript.LeaderboardChild.ScrollBlock).ActiveSelf);
        Assert.Equal(4, FixedLines(home).Count);
    }

    [Fact]
    public void A_rank_that_does_not_decipher_leaves_out_its_row_only()
    {
        // Index 1 is the row of rank 2; its neighbours stay readable and must close up around it.
        Answer(3, a => a["leaderboard"]!["rankwise"]![1]!["rank"] = "%%%not-base64:xx");

        // One unreadable row gives two log lines, matching the two popups filled from the same
        // answer.
        Assert.Equal(2, app.Log.Lines.Count(l => l.StartsWith("Vorel, error a leaderboard row could not be read")));
        foreach (var popup in new[] { Shell.LeaderboardParentObj!, Shell.HomeLeaderboardParentObj! })
        {
            var table = FixedLines(popup);
            Assert.Equal(["Header", "Rank 1", "Rank 3"], table.Select(r => r.Name).Take(3));
            Assert.Equal(4, table.Count);
        }
    }

    /// <summary>Whole rows in a landscape window, a short table that fits, and the longest fixed table.</summary>
    public static TheoryData<string, int> ShortTables => new() { { "home", 6 }, { "profile", 6 }, { "home", 2 }, { "profile", 7 } };

    private static void AssertInside(SceneObject inner, SceneObject outer)
    {
        // World rectangles count Y downwards, so Bottom is the larger value. The 0.01 allows for
        // rounding in the float layout.
        var (i, o) = (inner.Rect.WorldRect, outer.Rect.WorldRect);
        Assert.True(i.X >= o.X - 0.01f && i.Y >= o.Y - 0.01f && i.Right <= o.Right + 0.01f && i.Bottom <= o.Bottom + 0.01f,
            $"{inner.Name} at {i} lies outside {outer.Name} at {o}");
    }

    /// <summary>Header, row view and cumulative line follow each other inside the popup's card; the view is as tall as its rows or the room left.</summary>
    private static void AssertTableFits(SceneObject popup, int rows)
    {
        var lines = FixedLines(popup);
        var (header, view, cumulative) = (lines[0], FixedRows(popup).SceneObject, lines[^1]);
        var frame = popup.GetChild(0).GetChild(1);
        foreach (var part in new[] { header, view, cumulative }) AssertInside(part, frame);
        Assert.Equal(header.Rect.WorldRect.Bottom, view.Rect.WorldRect.Y, 0.01f);
        Assert.Equal(view.Rect.WorldRect.Bottom, cumulative.Rect.WorldRect.Y, 0.01f);
        // The room is what header and cumulative line leave of the table's height. If rows were 50
        // high and 200 were left, two rows would give a view of 100, while six would need 300, get
        // 200 and scroll.
        var room = Table(popup).Rect.Size.Y - header.Rect.Size.Y - cumulative.Rect.Size.Y;
        Assert.Equal(Math.Min(rows * VideoAppStartScript.ScrollRowSize.Y, room), view.Rect.Size.Y, 0.01f);
    }

    [Theory]
    [MemberData(nameof(ShortTables))]
    public void The_fixed_table_shows_its_cumulative_line_and_scrolls_to_its_last_row_in_either_window_shape(string which, int rows)
    {
        Answer(rows);
        Shell.EnableHomeLeaderBoardPopupPanel();
        Shell.EnableProfileLeaderBoardPopupPanel();
        var popup = Popup(which);
        var view = FixedRows(popup);
        // Goes from landscape to upright, to a larger landscape and back to the first size, so a
        // layout that depends on the shape before it would show up.
        foreach (var (width, height) in new[] { (960, 540), (540, 960), (1920, 1080), (960, 540) })
        {
            app.Driver.Resize(width, height);
            app.Engine.Step(2);
            AssertTableFits(popup, rows);
            var lines = FixedLines(popup);
            Assert.Equal(Enumerable.Range(1, rows).Select(i => "Rank " + i), lines.Skip(1).Take(rows).Select(r => r.Name));
            // Speed left over from earlier scrolling would carry the content away from the
            // position set next.
            view.StopMovement();
            view.VerticalNormalizedPosition = 0;
            app.Engine.Step(2);
            // Position 0 is the end of the list and 1 its start. Index 0 of the lines is the
            // header, so lines[rows] is the last row.
            AssertInside(lines[rows], view.SceneObject);
            view.VerticalNormalizedPosition = 1;
            app.Engine.Step(2);
            AssertInside(lines[1], view.SceneObject);
            // left scrolled to the end for the turn that follows
            view.VerticalNormalizedPosition = 0;
            app.Engine.Step(2);
        }

        // turned upright, every row shows from the first again and the next answer starts at the top too
        app.Driver.Resize(540, 960);
        app.Engine.Step(2);
        Assert.Equal(0, view.Content!.AnchoredPosition.Y, 0.01f);
        app.Driver.Resize(960, 540);
        app.Engine.Step(2);
        // Scrolls away from the start once more, so that a long table can pass the next check only
        // if the new answer resets it.
        view.VerticalNormalizedPosition = 0;
        Answer(rows);
        Assert.Equal(0, view.Content!.AnchoredPosition.Y, 0.01f);
        AssertTableFits(popup, rows);
    }

    private static PagingScrollView ScrollView(SceneObject popup) =>
        popup.GetChild(VideoAppStartScript.LeaderboardChild.ScrollBlock).GetChild(VideoAppStartScript.LeaderboardChild.ScrollView).GetComponent<PagingScrollView>()!;

    /// <summary>The rows on screen each show the rank of their place, close up over the unreadable rank 2, and cover the viewport.</summary>
    private static void AssertShowsItsPlaces(SceneObject popup)
    {
        var view = ScrollView(popup);
        var shown = view.ShownRows.OrderBy(p => p.Key).ToList();
        Assert.NotEmpty(shown);
        // The shown places must follow one another without a gap, though the list may start at any
        // index.
        Assert.Equal(Enumerable.Range(shown[0].Key, shown.Count), shown.Select(p => p.Key));
        foreach (var (index, row) in shown)
        {
            // Rank 2 has no row, so from index 1 on the rank runs two ahead: index 0 is rank 1,
            // index 1 is rank 3 and index 198 is rank 200.
            var rank = index == 0 ? 1 : index + 2;
            Assert.Equal("Rank " + rank, row.Name);
            Assert.Equal("Rank " + rank, TextOf(row.GetChild(VideoAppStartScript.LeaderboardChild.RowRank)));
            // a three-digit position widens its badge; a row reused for a shorter one is round again
            var badge = row.GetChild(VideoAppStartScript.LeaderboardChild.RowFirstCell).GetChild(0);
            Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(badge.GetChild(0)));
            Assert.Equal(rank >= 100 ? 64 : 44, badge.Rect.SizeDelta.X);
            // Rows are placed by index and not by rank, so the unreadable one leaves no hole.
            // Anchored positions go negative downwards, unlike the world rectangles above.
            Assert.Equal(-index * VideoAppStartScript.ScrollRowSize.Y, row.Rect.AnchoredPosition.Y);
            Assert.Equal(VideoAppStartScript.ScrollRowSize, row.Rect.SizeDelta);
        }
        var scrolled = ScrollContent(popup).Rect.AnchoredPosition.Y;
        var viewport = view.SceneObject.GetChild(0).Rect.Size.Y;
        // The first row has to begin at or above the viewport's upper edge, and the last has to
        // reach its lower edge or the end of the list, whichever comes first.
        Assert.True(shown[0].Key * VideoAppStartScript.ScrollRowSize.Y <= scrolled, "no row at the top of the viewport");
        Assert.True((shown[^1].Key + 1) * VideoAppStartScript.ScrollRowSize.Y >= Math.Min(scrolled + viewport, view.ItemCount * VideoAppStartScript.ScrollRowSize.Y),
            "no row at the bottom of the viewport");
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_long_leaderboard_makes_rows_for_the_screen_only_and_reuses_them_as_it_scrolls(string which)
    {
        Answer(200, a =>
        {
            var rows = a["leaderboard"]!["rankwise"]!.AsArray();
            // Positions are set to 1 to 200 so that each badge can be predicted from the row's
            // rank, three-digit ones included.
            for (var k = 0; k < rows.Count; k++) rows[k]!["assigned_leaderboard_position"] = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            rows[1]!["rank"] = "%%%not-base64:xx";
        });
        Shell.EnableHomeLeaderBoardPopupPanel();
        Shell.EnableProfileLeaderBoardPopupPanel();
        app.Engine.Step(2);
        var popup = Popup(which);
        var view = ScrollView(popup);
        // Rounded up, because a row that fits only in part still needs an object.
        var fit = (int)Math.Ceiling(view.SceneObject.GetChild(0).Rect.Size.Y / VideoAppStartScript.ScrollRowSize.Y);

        Assert.Equal(199, view.ItemCount);
        AssertShowsItsPlaces(popup);

        // in the middle of the list the margin is kept above the viewport too: then the pool is whole
        var scroll = view.GetComponent<ScrollRect>()!;
        // The margin applies above and below the viewport, hence the factor 2.
        var margin = (int)Math.Ceiling(2 * VideoAppStartScript.ScrollRowMargin / VideoAppStartScript.ScrollRowSize.Y);
        List<SceneObject>? pool = null;
        foreach (var position in new[] { 0.5f, 0f, 0.3f, 0.9f, 0.45f })
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = position;
            app.Engine.Step(2);
            AssertShowsItsPlaces(popup);
            // Taken once, at position 0.5; the later positions must show the very same objects in
            // the same order, or rows are being made again.
            pool ??= view.PooledRows.ToList();
            // The extra 1 covers a viewport that starts within a row: one that is three rows high
            // and scrolled by half a row touches four.
            Assert.InRange(pool.Count, fit, fit + margin + 1);
            Assert.Equal(pool, view.PooledRows);
            Assert.Equal(pool.Count, Live(ScrollContent(popup)).Count);
        }
        scroll.VerticalNormalizedPosition = 0;
        app.Engine.Step(2);
        Assert.Equal("Rank 200", view.ShownRows.OrderBy(p => p.Key).Last().Value.Name);

        // the next answer starts at the top on the same rows
        Answer(30);
        Assert.Equal(30, view.ItemCount);
        Assert.Equal("Rank 1", view.ShownRows[0].Name);
        Assert.Equal(pool, view.PooledRows);
    }
}
