/*
 * Checks that a home row keeps a list of course ids but builds tile objects only for the part on
 * screen, handing them on as it scrolls. RowOf fills a row through setHomePanelData, and
 * AssertShownTilesMatchTheirCourses then compares the shown tiles with the store, which stays the
 * source of titles and statuses. Other tests remove, reorder or clear courses whose tiles are not
 * on screen. The last one covers the same reuse for pictures: an image may be given a second
 * download before the first has answered.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

[Collection(WholeAppCollection.Name)]
public class HomeRowRecyclingTests
{
    /// <summary>
    /// Courses take these in turn, so neighbours differ and a tile that kept its former course's
    /// lock or tap shows up. Course c2 gets "4", and c50 gets "0" because 50 % 5 is 0.
    /// </summary>
    private static readonly string[] Statuses = ["0", "1", "4", "6", "5"];

    /// <summary>
    /// The canvas is made active before the courses are added, and two engine steps run before the
    /// row is handed out. The caller owns the returned scene and must dispose of it.
    /// </summary>
    private static AssignmentScene RowOf(int courses, out HomeRowTiles row)
    {
        var s = new AssignmentScene();
        s.Store.TrendingVideoCanvas!.SetActive(true);
        for (var k = 0; k < courses; k++)
        {
            var i = s.AddCourse("c" + k, status: Statuses[k % Statuses.Length]);
            s.Main.setHomePanelData(i, s.Main.TrendingVideoContent!);
        }
        s.App.Engine.Step(2);
        row = s.Main.HomeRowOf(s.Main.TrendingVideoContent)!;
        return s;
    }

    /// <summary>Every tile on screen shows the course at its place, with that course's own lock and tap.</summary>
    private static void AssertShownTilesMatchTheirCourses(AssignmentScene s, HomeRowTiles row)
    {
        var group = s.Main.TrendingVideoContent!.GetComponent<HorizontalLayoutGroup>()!;
        var shown = HomeRowProbe.ShownTiles(s.Main.TrendingVideoContent!);
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.True(t.ActiveSelf));
        // Pooled tiles that are not shown must be inactive, or a leftover would still be drawn and
        // tappable over the row.
        Assert.All(row.Pool.Except(shown), t => Assert.False(t.ActiveSelf));
        foreach (var tile in shown)
        {
            // The place comes from the row's ids and the status from the store's own index. The
            // two orders part as soon as a course is removed or moved in the row.
            var index = row.Ids.ToList().IndexOf(tile.Name);
            var status = s.Store.VideoStatus_List[s.Store.IndexOfCourse(tile.Name)];
            // Tiles are placed by arithmetic, as if the ones before them existed: with a width of
            // 600, the course at index 3 sits at the left padding plus 3 * (600 + spacing).
            Assert.Equal(group.Padding.Left + index * (600 + group.Spacing), tile.Rect.AnchoredPosition.X);
            Assert.Equal("Course " + tile.Name, tile.GetChild(VideoAppStartScript.TileChild.Title).GetComponent<Text>()!.Content);
            // Only "0" and "4" carry the overlay. Status "5" has none, yet its body opens no
            // course page either, as the tap check below shows.
            Assert.Equal(status is "0" or "4", tile.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);

            // A locked or expired course opens nothing from the tile's body; any other opens its own page.
            s.Main.CurrentVideoId = "";
            // CurrentVideoId is emptied first, so a value left by the previous tile cannot pass
            // for this tile's own tap.
            tile.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Equal(status is "0" or "4" or "5" ? "" : tile.Name, s.Main.CurrentVideoId);
        }
    }

    [Fact]
    public void A_long_row_builds_only_the_tiles_on_screen_and_hands_them_on_as_it_scrolls()
    {
        using var s = RowOf(500, out var row);
        Assert.Equal(500, row.Count);
        AssertShownTilesMatchTheirCourses(s, row);
        row.ScrollTo("c100");
        // Counted after a scroll into the middle of the row, so the pool has already served a
        // place away from the start. The jumps below must then manage without a single new tile.
        var made = row.Pool.Count;
        Assert.InRange(made, 3, 8);

        // Far jumps both ways, including the last course and one near the start, leave no overlap
        // between the old and new tiles, so the shown ones must be bound afresh.
        foreach (var target in new[] { "c251", "c499", "c3", "c137" })
        {
            Assert.Equal(target, row.ScrollTo(target)!.Name);
            s.App.Engine.Step(1);
            AssertShownTilesMatchTheirCourses(s, row);
        }
        Assert.Equal(made, row.Pool.Count);
    }

    [Fact]
    public void Courses_off_screen_leave_join_and_move_in_the_row_and_show_the_store_when_they_come_on_screen()
    {
        using var s = RowOf(60, out var row);
        row.ScrollTo("c30");

        // Taken out while off screen (a given-back course), put first, or changed in the store: the row follows.
        Assert.True(row.Remove("c2"));
        row.MoveToFront("c45");
        var i = s.Store.IndexOfCourse("c50");
        // Only the store is written and the row is not told. The new name can reach the tile only
        // if binding reads the store when c50 comes on screen; its status changes from "0" to "1",
        // so the overlay must go too.
        s.Store.videoName_List[i] = "Renamed";
        s.Store.VideoStatus_List[i] = "1";
        Assert.DoesNotContain("c2", row.Ids);
        Assert.Equal("c45", row.Ids[0]);

        var renamed = row.ScrollTo("c50")!;
        Assert.Equal("Renamed", renamed.GetChild(VideoAppStartScript.TileChild.Title).GetComponent<Text>()!.Content);
        Assert.False(renamed.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.Equal("c45", row.ScrollTo("c45")!.Name);
        // The shared check expects "Course " plus the id as title, so the store gets that name
        // back before it runs.
        s.Store.videoName_List[i] = "Course c50";
        AssertShownTilesMatchTheirCourses(s, row);

        // Clearing the row keeps its tiles for the next courses and leaves the loading object.
        s.Main.ClearList(s.Main.TrendingVideoContent);
        Assert.Empty(row.Ids);
        Assert.Empty(HomeRowProbe.ShownTiles(s.Main.TrendingVideoContent!));
        Assert.NotNull(s.Main.TrendingVideoContent!.Find("Loading"));
    }

    [Fact]
    public void A_favourite_taken_away_leaves_the_row_even_while_its_tile_is_off_screen()
    {
        using var s = new AssignmentScene();
        s.Store.FavouriteVideoCanvas!.SetActive(true);
        for (var k = 0; k < 40; k++)
        {
            var i = s.AddCourse("f" + k);
            s.Store.isFavourite_List[i] = "true";
            s.Store.favoriteVideoDataList.Add("f" + k);
            s.Main.setHomePanelData(i, s.Main.FavouriteVideoContent!);
        }
        var row = s.Main.HomeRowOf(s.Main.FavouriteVideoContent)!;
        // Makes sure f33 has no tile at this point. Otherwise the removal could succeed by finding
        // the tile, and the off-screen case would go untested.
        Assert.Null(row.TileOf("f33"));

        s.Main.UpdateFavoriteData("f33", "false");

        Assert.DoesNotContain("f33", row.Ids);
        Assert.Equal(39, row.Count);
    }

    /// <summary>Holds the answers of picture downloads until the test lets them through.</summary>
    private sealed class HeldPictures(FakeWebClient inner) : IWebClient
    {
        /// <summary>
        /// Keyed by address, so a second request for the same picture would replace the first
        /// operation, which could then no longer be answered.
        /// </summary>
        private readonly Dictionary<string, WebRequestOperation> _held = new();

        public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        {
            // Only the picture host is held back; other requests go on to the inner client, so the
            // app can start as usual.
            if (!url.StartsWith("https://pictures.test/", StringComparison.Ordinal)) return inner.Get(url, headers, timeout);
            var op = new WebRequestOperation(url, "GET");
            _held[url] = op;
            return op;
        }

        /// <summary>
        /// Throws when the address was never asked for, so releasing a picture also proves that its
        /// download had begun.
        /// </summary>
        public void Release(string url, byte[] png) => _held[url].Complete(WebResultKind.Success, 200, png, "", "");

        public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
            inner.Post(url, body, headers, timeout);

        public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) => inner.PostForm(url, parts, timeout);

        public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) => inner.Download(url, fullPath, timeout);
    }

    [Fact]
    public void An_image_given_another_picture_meanwhile_keeps_it_when_the_first_one_arrives_late()
    {
        var web = new HeldPictures(new FakeWebClient());
        using var app = TestApp.Boot("https://server.test", web);
        app.Engine.Step(3);
        var images = ImageController.Instance!;
        var image = new SceneObject("Picture", images.SceneObject).AddComponent<Image>();
        // Two by two pixels of four bytes each make the 16 bytes.
        var png = ImageCodec.EncodePng(2, 2, new byte[16]);

        // Both loads target the same image with no engine step between them, so the first is still
        // waiting when the second takes over.
        images.DownloadOrLoadImage(ImageController.CachePath("early"), image, "https://pictures.test/early.png", null);
        images.DownloadOrLoadImage(ImageController.CachePath("late"), image, "https://pictures.test/late.png", null);
        web.Release("https://pictures.test/late.png", png);
        app.WaitFor(() => image.Sprite?.Name == ImageController.CachePath("late"), "the second picture");
        web.Release("https://pictures.test/early.png", png);
        // The stored file shows that the late answer was really handled. The extra steps then give
        // it time to reach the image; without them the final check could pass too early.
        app.WaitFor(() => File.Exists(ImageController.CachePath("early")), "the first picture stored");
        app.Engine.Step(5);

        Assert.Equal(ImageController.CachePath("late"), image.Sprite?.Name);
    }
}
