/*
 * Checks that a passed quiz reaches the course's tiles on the main page. Tests add a course and
 * its tiles through the harness, write the new status into VideoStatus_List where it changes, and
 * call UpdateQuizData. The status has to be stored before that call, because the picture on a tile
 * follows from it: "6" leads to VideoStatusSprite[6]. Some tests also raise the loading bar first,
 * so that its state afterwards shows whether the update ran to its end.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

/// <summary>The tiles of a course after its quiz was passed.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizTileTests : IDisposable
{
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    private const string NoQuiz = """{"id":"q","questions":[]}""";

    /// <summary>
    /// Bars are found by child position, so reordering a tile's children breaks this lookup even if
    /// their names stay the same.
    /// </summary>
    private Sprite? Icon(SceneObject tile, int bar) => tile.GetChild(bar).GetChild(0).GetComponent<Image>()!.Sprite;

    /// <summary>
    /// A certificate course is marked by "1" alone; "true" is treated like "0" and keeps the icon
    /// on bar 5.
    /// </summary>
    [Theory]
    [InlineData("1", 6)]
    [InlineData("true", 5)]
    [InlineData("0", 5)]
    public void The_icon_sits_on_the_certificate_bar_only_for_a_certificate_course(string certificate, int bar)
    {
        var i = h.AddCourse("7", "5", NoQuiz, certificate: certificate);
        var tile = h.AddTile("7", h.Main.MyAssaignedVideoContent!);
        h.Store.VideoStatus_List[i] = "6";
        h.Quiz.UpdateQuizData("7");
        Assert.Same(h.Main.VideoStatusSprite[6], Icon(tile, bar));
        Assert.Same(tile.GetChild(bar).GetChild(0), h.Main.StatusButtonObj);
    }

    [Fact]
    public void Every_tile_of_the_course_in_every_list_gets_the_new_status_and_one_tap_to_the_course_page()
    {
        var i = h.AddCourse("7", "5", NoQuiz, assigned: true);
        // The trending list holds two tiles of the same course, so an update that stops at the
        // first match in a list fails here.
        var tiles = new[] { h.Main.MyAssaignedVideoContent!, h.Main.TrendingVideoContent!, h.Main.TrendingVideoContent!, h.Main.OtherVideoContent! }
            .Select(c => h.AddTile("7", c)).ToList();
        h.Store.VideoStatus_List[i] = "6";
        startscript.Instance!.ActivateLoadingBar();
        h.Quiz.UpdateQuizData("7");
        Assert.All(tiles, t => Assert.Same(h.Main.VideoStatusSprite[6], Icon(t, 5)));
        Assert.All(tiles, t => Assert.Equal(1, t.GetComponent<Button>()!.OnClick.ListenerCount));
        Assert.False(startscript.Instance.IsLoadingBarShown);
    }

    [Fact]
    public void An_assigned_and_requested_course_shows_the_combined_picture_outside_the_first_three_rows()
    {
        var i = h.AddCourse("7", "1", NoQuiz, requested: true);
        var assigned = h.AddTile("7", h.Main.MyAssaignedVideoContent!);
        var trending = h.AddTile("7", h.Main.TrendingVideoContent!);
        h.Quiz.UpdateQuizData("7");
        Assert.Same(h.Main.VideoStatusSprite[1], Icon(assigned, 5));
        Assert.Same(h.Main.VideoStatusSprite[7], Icon(trending, 5));
    }

    [Fact]
    public void A_course_without_tiles_only_hides_the_loading_bar()
    {
        h.AddCourse("7", "6", NoQuiz);
        startscript.Instance!.ActivateLoadingBar();
        h.Quiz.UpdateQuizData("7");
        Assert.False(startscript.Instance.IsLoadingBarShown);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("Vorel, error"));
    }

    [Fact]
    public void A_tile_without_its_status_bar_stops_the_walk_there_and_keeps_the_loading_bar()
    {
        var i = h.AddCourse("7", "5", NoQuiz);
        var first = h.AddTile("7", h.Main.MyAssaignedVideoContent!);
        // A bare object with the course's id but no children makes the lookup of its bar fail
        // between the two good tiles.
        new SceneObject("7", h.Main.TrendingVideoContent!);
        var later = h.AddTile("7", h.Main.FavouriteVideoContent!);
        var before = Icon(later, 5);
        h.Store.VideoStatus_List[i] = "6";
        startscript.Instance!.ActivateLoadingBar();
        h.Quiz.UpdateQuizData("7");
        Assert.Same(h.Main.VideoStatusSprite[6], Icon(first, 5));
        Assert.Same(before, Icon(later, 5));
        Assert.True(startscript.Instance.IsLoadingBarShown);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error"));
    }
}
