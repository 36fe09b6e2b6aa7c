/*
 * Checks lists that are far longer than the screen, where a small pool of row objects is handed
 * from item to item. Item ids equal their index, and titles and read codes follow from it, so
 * AssertRowsShowTheirItems can work out what each shown row must display and catch anything left
 * from its previous item. Listed opens a list whose first page holds all the items; tests then
 * scroll, mark, clear or resize and check the rows again. Position 1 is the top of the list and 0
 * its end.
 */
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Notifications.NotificationHarness;

namespace Brelmont.App.Tests.Notifications;

/// <summary>Long lists on recycled rows: what a reused row shows, what reaches an item off screen, and the pool's size.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class NotificationRecyclingTests
{
    /// <summary>
    /// Picked by index modulo 3, so neighbouring items differ in colour: 0 is unread, 1 read, 2
    /// read offline, 3 unread again.
    /// </summary>
    private static readonly string[] ReadCodes = ["0", "1", "2"];

    /// <summary>
    /// Type 9 is a kind that is just shown. The picture address is put in by replacing the empty
    /// thumbnailUrl in the finished JSON.
    /// </summary>
    private static string[] Items(int n, Func<int, string>? picture = null) =>
        Enumerable.Range(0, n).Select(i => Item(i.ToString(), type: "9", read: ReadCodes[i % 3], title: "Title " + i)
            .Replace("\"thumbnailUrl\":\"\"", "\"thumbnailUrl\":\"" + (picture?.Invoke(i) ?? "") + "\"")).ToArray();

    /// <summary>A first page carries the items, every later page is empty.</summary>
    private static NotificationHarness Listed(string[] items, string list = "All")
    {
        // The caller owns the harness and has to dispose it.
        var h = new NotificationHarness();
        h.RouteList(r => FakeAnswer.Ok(Body(r).GetProperty("startindex").GetString() == "0" ? ListAnswer(items) : ListAnswer()));
        h.Shell.EnableNotificationPanel(list);
        h.App.Engine.StepSeconds(0.5);
        return h;
    }

    private static void AssertRowsShowTheirItems(NotificationHarness h)
    {
        var view = h.Manager.NotificationScrollView!.GetComponent<PagingScrollView>()!;
        Assert.NotEmpty(view.ShownRows);
        foreach (var (i, row) in view.ShownRows)
        {
            Assert.Equal(i.ToString(), row.Name);
            Assert.Equal("Title " + i, RowText(row, 0));
            // The colour is worked out from the index, not taken from the manager, so a stale
            // colour on a reused row fails. Code 2 has no colour constant here; it must show the
            // prefab's own.
            var colour = ReadCodes[i % 3] switch
            {
                "0" => NotificationManager.UnreadColour,
                "1" => NotificationManager.ReadColour,
                _ => h.Manager.NotificationVideoListPanelPrefab!.GetComponent<Image>()!.Color,
            };
            Assert.Equal(colour, row.GetComponent<Image>()!.Color);
        }
        // the pool's other rows are hidden
        Assert.All(h.RowObjects.Except(view.ShownRows.Values), r => Assert.False(r.ActiveSelf, r.Name));
    }

    [Fact]
    public void Nothing_of_a_long_answer_stays_reachable_once_its_list_is_shown_and_closed()
    {
        // the held items are texts of their own: neither the answer's bytes nor a tree over them is kept
        var answer = new WeakReference<byte[]>([]);
        // Built outside the route, so the texts may live on in this method; what is watched is the
        // byte array of the answer made from them.
        var items = Items(300);
        using var h = new NotificationHarness();
        h.RouteList(r =>
        {
            if (Body(r).GetProperty("startindex").GetString() != "0") return FakeAnswer.Ok(ListAnswer());
            var first = FakeAnswer.Ok(ListAnswer(items));
            // The weak reference follows the bytes without keeping them alive, and the strong one
            // stays inside this lambda.
            answer.SetTarget(first.Bytes);
            return first;
        });
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(0.5);
        Assert.Equal("Title 0", RowText(h.Row("0"), 0));
        h.Shell.HideNotificationPanel();
        h.App.Engine.StepSeconds(1);
        // Store writes still under way could hold on to data, so they are finished before the
        // collection.
        OfflineNotificationStore.AwaitWrites();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A second collection takes what the finalizers had still kept alive after the first.
        GC.Collect();

        Assert.False(answer.TryGetTarget(out _), "the answer is still reachable");
        Assert.Equal(300, h.Manager.ItemCount);
        // Read after the bytes are gone, which proves that the held texts do not point into the
        // answer.
        Assert.Equal(("299", "Title 299"), (h.Manager.NotificationId_List[299], h.Manager.ItemAt(299).notificationTitle));
    }

    [Fact]
    public void A_long_list_builds_only_the_rows_on_screen_and_each_reused_row_shows_its_own_item_and_opens_it()
    {
        using var h = Listed(Items(300));
        Assert.Equal(300, h.Manager.ItemCount);
        Assert.Equal("0", h.Rows[0].Name);
        var built = h.RowObjects.Count;
        // 300 items are held, yet at most 12 row objects exist.
        Assert.InRange(built, 2, 12);
        AssertRowsShowTheirItems(h);

        // Jumps both ways and over long distances, so rows are reused for items far from their
        // last ones. The order matters: it finishes at 0, the end, where the last row must be 299.
        foreach (var position in new[] { 0.2f, 0.63f, 0.5f, 1f, 0f })
        {
            h.App.Driver.Scroll("NotificationScrollView", position);
            h.App.Engine.Step(2);
            AssertRowsShowTheirItems(h);
        }
        Assert.Equal("299", h.Rows[^1].Name);
        Assert.InRange(h.RowObjects.Count, built, 12);

        h.App.Driver.Scroll("NotificationScrollView", 0.3f);
        h.App.Engine.Step(2);
        var viewport = h.Manager.NotificationScrollView!.Rect;
        // Ids divisible by 3 are unread. The row's centre must also lie in the viewport, as a
        // shown row can reach past its edge and a click there would miss it.
        var unread = h.Rows.First(r => int.Parse(r.Name) % 3 == 0 && viewport.ContainsScreenPoint(r.Rect.WorldCenter));
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"fail\"}"));
        h.App.Driver.Click("NotificationContant/" + unread.Name);
        h.App.Engine.Step(2);
        // The id sent must be that of the row's present item, not of an earlier one.
        Assert.Equal(unread.Name, Body(h.Posts(NotificationManager.MarkAsReadPath).Single()).GetProperty("messageid").GetString());
    }

    [Fact]
    public void An_item_marked_read_while_off_screen_shows_read_when_it_scrolls_back_in()
    {
        using var h = Listed(Items(60));
        h.App.Driver.Scroll("NotificationScrollView", 0);
        h.App.Engine.Step(2);
        Assert.DoesNotContain(h.Rows, r => r.Name == "0");

        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"success\"}"));
        // No row shows item 0 at this point, so the change can reach just the held data; the row
        // takes its colour from there when it scrolls back in.
        h.Manager.SendNotificationReadStatus("0");
        h.App.Engine.Step(3);
        Assert.Equal("1", h.Manager.NotificationReadStatus_List[0]);
        Assert.DoesNotContain(h.App.Log.Lines, l => l.StartsWith("Vorel, error"));

        h.App.Driver.Scroll("NotificationScrollView", 1);
        h.App.Engine.Step(2);
        Assert.Equal(NotificationManager.ReadColour, h.Row("0").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_picture_still_on_its_way_for_a_rows_previous_item_does_not_land_on_the_item_that_reused_the_row()
    {
        const string picture = "https://cdn.test/first.png";
        var h = new NotificationHarness();
        using var _ = h;
        // Four pixels of four bytes make the 16 bytes. The width of 2 later tells this picture
        // from the default one.
        h.Web.Route(picture, FakeAnswer.Data(ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray())));
        h.RouteList(r => FakeAnswer.Ok(Body(r).GetProperty("startindex").GetString() == "0" ? ListAnswer(Items(80, i => i == 0 ? picture : "")) : ListAnswer()));
        h.Shell.EnableNotificationPanel("All");
        // Stops as soon as rows exist instead of stepping for a fixed time, because the picture
        // must still be on its way when the row is reused.
        h.App.WaitFor(() => h.Rows.Count > 0, "the first page");
        var row = h.Row("0");
        // Taken before the scroll, so the later check looks at the same Image after its row has
        // changed items.
        var thumbnail = row.GetChild(0).GetChild(0).GetComponent<Image>()!;

        // the row is handed to another item before the first item's picture has been decoded
        h.App.Driver.Scroll("NotificationScrollView", 0);
        Assert.NotEqual("0", row.Name);
        h.App.Engine.StepSeconds(1);

        // The item now in the row has no picture, so the default must remain after a second in
        // which the late picture could arrive.
        Assert.Equal(ImageController.Instance!.DefaultVideoImage, thumbnail.Sprite);
        h.App.Driver.Scroll("NotificationScrollView", 1);
        h.App.WaitFor(() => h.Row("0").GetChild(0).GetChild(0).GetComponent<Image>()!.Sprite?.Texture.Width == 2, "the first item's picture");
    }

    [Fact]
    public void Rows_destroyed_by_emptying_the_container_are_made_again_for_the_next_list()
    {
        using var h = Listed(Items(20));
        // Destroys the pooled rows from outside the scroll view, which must then build new ones
        // and not hand out the destroyed.
        h.Shell.ClearList(h.Manager.NotificationPanelCOntent);
        h.App.Engine.Step();
        Assert.Empty(h.RowObjects);

        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(0.5);
                Assert.Equal("0", h.Rows[0].Name);
        AssertRowsShowTheirItems(h);
    }

    [Fact]
    public void A_next_page_keeps_the_list_where_it_was_scrolled()
    {
        using var h = new NotificationHarness();
        // The second page is cut from a set of 40, so its ids run on from 30 to 39 and still equal
        // their index.
        var pages = new Queue<string>([ListAnswer(Items(30)), ListAnswer(Items(40).Skip(30).ToArray())]);
        h.RouteList(_ => FakeAnswer.Ok(pages.Count > 0 ? pages.Dequeue() : ListAnswer()));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(0.5);
        var content = h.Manager.NotificationPanelCOntent!.Rect;

        h.App.Driver.Scroll("NotificationScrollView", 0.45f);
        var offset = content.AnchoredPosition.Y;
        var first = h.Rows[0].Name;
        h.App.Engine.StepSeconds(0.5);

        Assert.Equal(40, h.Manager.ItemCount);
        // The offset is compared, not the relative position: with 30 items grown to 40, the same
        // offset is a smaller share of the list.
        Assert.Equal(offset, content.AnchoredPosition.Y);
        Assert.Equal(first, h.Rows[0].Name);
        AssertRowsShowTheirItems(h);
    }

    [Fact]
    public void Turning_the_window_upright_adds_rows_for_the_taller_list()
    {
        using var h = new NotificationHarness();
        var backend = (HeadlessBackend)h.App.Engine.Backend;
        backend.SetSize(960, 540);
        h.App.Engine.Step();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Items(40))));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(0.5);
        var landscape = h.Rows.Count;

        backend.SetSize(540, 960);
        h.App.Engine.StepSeconds(0.2);
        Assert.True(h.Rows.Count > landscape, $"{h.Rows.Count} rows upright, {landscape} in landscape");
        var viewport = h.Manager.NotificationScrollView!.Rect.Size.Y;
        // The list is at its top, so the bottom edge of the last row, its top plus its height,
        // must reach the viewport's height or a gap would show.
        Assert.True(NotificationManager.RowTop(h.Rows.Count - 1) + NotificationManager.RowHeight >= viewport);
        AssertRowsShowTheirItems(h);
    }
}
