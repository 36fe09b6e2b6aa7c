/*
 * Drives the course list of the real scene and checks that a small set of tile objects is moved
 * along the list instead of one being made per course. A test opens a list, changes it by
 * scrolling, resizing, tapping or removing a course, steps the engine, and compares the tiles with
 * the Ids held by the list's recycler. Two views of the same content matter: ListTiles gives the
 * tiles now showing a course, while TileObjects also includes spare ones, whose name is empty. The
 * tiles must be read only after the engine has stepped, since that is when they follow a change.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>The course list screen on the real scene: tiles only for what is on screen, reused while scrolling.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RecycledCourseListTests
{
    /// <summary>
    /// Far above the 20 tile objects the range checks allow, so a list that made one tile per
    /// course would fail them.
    /// </summary>
    private const int Courses = 300;

    private static AssignmentScene LongList()
    {
        var s = new AssignmentScene();
        var ids = Enumerable.Range(0, Courses).Select(k => "C" + k).ToArray();
        foreach (var id in ids) s.AddCourse(id, status: "0");
        s.OpenList("Favourites", ids);
        return s;
    }

    private static ScrollRect Scroll(AssignmentScene s) => s.Driver.Find("VideoListScroll").GetComponent<ScrollRect>()!;

    /// <summary>
    /// Position 1 is the top of the list and 0 its end. Movement is stopped first so that leftover
    /// speed cannot carry the list on during the three frames stepped here.
    /// </summary>
    private static void ScrollTo(AssignmentScene s, float normalized)
    {
        Scroll(s).StopMovement();
        Scroll(s).VerticalNormalizedPosition = normalized;
        s.App.Engine.Step(3);
    }

    /// <summary>
    /// Depends on the child order inside a tile: the title is the first child of the second child.
    /// </summary>
    private static string TitleOf(SceneObject tile) => AssignmentScene.Text(tile.GetChild(1).GetChild(0));

    /// <summary>
    /// A tile marked for destruction can still be among the children, so it is left out of the
    /// count.
    /// </summary>
    private static List<SceneObject> TileObjects(AssignmentScene s) => s.Main.VideoListContent!.Children.Where(t => !t.IsPendingDestroy).ToList();

    /// <summary>The shown tiles are consecutive courses of the list, each showing its own course, none twice.</summary>
    private static void AssertShowsARunOfTheList(AssignmentScene s, int from)
    {
        var shown = s.ListTiles;
        // Without this an empty screen would pass, because taking zero ids equals zero tiles.
        Assert.NotEmpty(shown);
        var ids = s.Main.RecycledTiles(s.Main.VideoListContent)!.Ids;
        // With from = 0 and nine shown tiles this expects C0 to C8 in that order, so gaps, repeats
        // and swapped tiles fail.
        Assert.Equal(ids.Skip(from).Take(shown.Count), shown.Select(t => t.Name));
        Assert.All(shown, t => Assert.Equal("Course " + t.Name, TitleOf(t)));
        Assert.All(TileObjects(s).Except(shown), t => Assert.Equal("", t.Name));
    }

    [Fact]
    public void A_long_list_makes_tiles_for_the_screen_only_and_reuses_them_to_its_end()
    {
        using var s = LongList();
        var list = s.Main.RecycledTiles(s.Main.VideoListContent)!;
        Assert.Equal(Courses, list.Count);
        Assert.InRange(TileObjects(s).Count, 3, 20);
        AssertShowsARunOfTheList(s, 0);

        // In the middle the margin above the screen is filled too; from there on no tile is made.
        ScrollTo(s, 0.5f);
        // Snapshot of the tile objects, compared below with those present at the end of the list.
        var made = TileObjects(s);
        Assert.InRange(made.Count, 3, 20);
        // Subtracting 0.1f repeatedly need not land on exactly 0, so the end position is set once
        // more after the loop.
        for (var at = 0.4f; at >= 0; at -= 0.1f) ScrollTo(s, at);
        ScrollTo(s, 0);
        // Compares the objects one by one and in child order; an added, replaced or reordered tile
        // would fail.
        Assert.Equal(made, TileObjects(s));
        Assert.Equal("C" + (Courses - 1), s.ListTiles[^1].Name);
        // At the end the run starts at 300 minus the shown count: nine tiles would begin at C291
        // and finish at C299.
        AssertShowsARunOfTheList(s, Courses - s.ListTiles.Count);
        Assert.False(s.App.IsActive("noVideosFoundPanel"));

        ScrollTo(s, 1);
        AssertShowsARunOfTheList(s, 0);
    }

    [Theory]
    [InlineData(1080, 1920, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    public void Tiles_on_screen_take_the_lists_new_width_when_the_window_turns(int width, int height, int turnedWidth, int turnedHeight)
    {
        using var s = LongList();
        s.Driver.Resize(width, height);
        s.App.Engine.Step(3);
        ScrollTo(s, 0.5f);
        s.Driver.Resize(turnedWidth, turnedHeight);
        s.App.Engine.Step(3);

        var content = s.Main.VideoListContent!.Rect.Size.X;
        Assert.All(s.ListTiles, t => Assert.Equal(content - 2 * RecycledCourseTiles.PadSide, t.Rect.Size.X, 1f));
        // The first course shown after the turn is not fixed by the test, so its index is looked
        // up by name and the run is checked from there.
        AssertShowsARunOfTheList(s, s.Main.RecycledTiles(s.Main.VideoListContent)!.Ids.ToList().IndexOf(s.ListTiles[0].Name));
    }

    [Fact]
    public void A_favourite_change_shows_on_the_tile_and_again_when_the_tile_comes_back()
    {
        using var s = LongList();
        s.Main.FavouriteSprite = [ShellSprites.Get("heart_outline"), ShellSprites.Get("heart")];
        // The first tiles were made before FavouriteSprite was set. Going to the end and back
        // fills C1's tile again, now with these sprites.
        ScrollTo(s, 0);
        ScrollTo(s, 1);
        // Looks the tile up on each call, because C1 may come back on a different object. Single
        // also fails if the course has no tile or two.
        var heart = () => VideoAppStartScript.HeartOf(s.Main.TilesOfCourse(s.Main.VideoListContent, "C1").Single(), false, false)!.Sprite;
        Assert.Same(s.Main.FavouriteSprite[0], heart());

        s.Store.isFavourite_List[s.Store.IndexOfCourse("C1")] = "true";
        s.Main.UpdateFavoriteData("C1", "true");
        s.App.Engine.Step(2);
        Assert.Same(s.Main.FavouriteSprite[1], heart());

        ScrollTo(s, 0);
        // Shows that C1 really gave up its tile, so the last check is about a tile filled anew and
        // not one left alone.
        Assert.Empty(s.Main.TilesOfCourse(s.Main.VideoListContent, "C1"));
        ScrollTo(s, 1);
        Assert.Same(s.Main.FavouriteSprite[1], heart());
    }

    [Fact]
    public void A_course_taken_off_the_list_leaves_no_tile_and_the_next_moves_up()
    {
        using var s = LongList();
        s.Main.UpdateSelfAssignedData("C0");
        s.App.Engine.Step(2);

        Assert.DoesNotContain("C0", s.Main.RecycledTiles(s.Main.VideoListContent)!.Ids);
        Assert.Equal("C1", s.ListTiles[0].Name);
        AssertShowsARunOfTheList(s, 0);
    }

    [Fact]
    public void A_short_list_scrolled_to_its_end_stays_there_when_a_course_above_goes()
    {
        using var s = new AssignmentScene();
        var ids = Enumerable.Range(0, 8).Select(k => "C" + k).ToArray();
        foreach (var id in ids) s.AddCourse(id, status: "0");
        s.OpenList("Favourites", ids);
        ScrollTo(s, 0);
        // Precondition of the test: with at least seven of the eight tiles made, the removal of C0
        // happens within reach of the screen.
        Assert.True(s.Main.RecycledTiles(s.Main.VideoListContent)!.ShownTiles.Count() >= 7, "every tile of the short list is made");

        s.Main.UpdateSelfAssignedData("C0");
        s.App.Engine.Step(3);
        Assert.True(Scroll(s).VerticalNormalizedPosition < 0.01f, "the list jumped to " + Scroll(s).VerticalNormalizedPosition);
        Assert.Equal("C7", s.ListTiles[^1].Name);
        // Seven courses remain, C1 to C7. Six shown tiles would give from = 1, the run C2 to C7.
        AssertShowsARunOfTheList(s, 7 - s.ListTiles.Count);
    }

    [Fact]
    public void Ticks_stay_with_their_courses_while_the_list_is_scrolled_away_and_back()
    {
        using var s = LongList();
        s.Main.ReasignAssignVideosButtonClicked();
        s.Tap(s.Tile("C1"));
        Assert.Equal(["C1"], s.Main.Selected_videoID_List);

        ScrollTo(s, 0.5f);
        Assert.All(s.ListTiles, t => Assert.True(AssignmentScene.Overlay(t)));
        // The tick belongs to the course id: a tile that showed C1 before must not bring its tick
        // along to another course.
        Assert.All(s.ListTiles, t => Assert.False(AssignmentScene.Ticked(t)));
        s.Tap(s.ListTiles[0]);
        var second = s.ListTiles[0].Name;

        ScrollTo(s, 1);
        // C2 is the control: it was not tapped, so a tick on it would mean the state had come from
        // a reused tile.
        Assert.Equal([true, false], new[] { "C1", "C2" }.Select(id => AssignmentScene.Ticked(s.Tile(id))));
        Assert.Equal(["C1", second], s.Main.Selected_videoID_List);
        Assert.Equal("2 Selected", s.Main.SelectionCountLabel);
    }

    [Fact]
    public void Emptied_the_list_keeps_its_tiles_for_the_next_courses_and_reads_as_empty()
    {
        using var s = LongList();
        ScrollTo(s, 0.5f);
        var made = TileObjects(s);
        s.Main.ClearList(s.Main.VideoListContent);
        s.App.Engine.Step(2);
        // The tile objects still exist under the content, yet the count of live children must read
        // 0 so that the list is taken as empty.
        Assert.Equal(0, Videodata.LiveChildren(s.Main.VideoListContent));
        Assert.Empty(s.ListTiles);

        s.Main.SetCategoryList(s.Store.IndexOfCourse("C7"), s.Main.VideoListContent!);
        s.App.Engine.Step(2);
        Assert.Equal("C7", Assert.Single(s.ListTiles).Name);
        // One course now needs one tile, but the spare ones are kept: the objects are the same as
        // before the list was emptied.
        Assert.Equal(made, TileObjects(s));
    }
}
