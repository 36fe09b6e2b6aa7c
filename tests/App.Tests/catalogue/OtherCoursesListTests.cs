using System.Globalization;
using Brelmont.App.Tests.Assignment;
using Brelmont.Platform.Web;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>
/// The course page's other courses on the real scene: the list sits below the page's header and description,
/// inside what scrolls, and makes tiles only for the part of it on screen.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class OtherCoursesListTests
{
    private const int Courses = 40;

    private static readonly List<string> Ids = Enumerable.Range(0, Courses).Select(k => "P" + k).ToList();

    private static string Record(string id) =>
        $$"""{"id":"{{id}}","name":"Course {{id}}","category":["Navigation"],"category_id":"11","duration":"02:00","views":"3","videoStatus":"1","Type":"1","is_favourite":"false","is_certificate_applicable":"0","course_access_type":"2","videopoints":"5","VideoLastFrame":"0","discription":"About {{id}}","totalfeedbackusers":"2","usefullper":"50%","is_already_give_feedback":"false"}""";

    /// <summary>The course page of P0, with every page of its category asked for by scrolling to the list's end.</summary>
    private static AssignmentScene PageWithLongList(int width, int height)
    {
        var s = new AssignmentScene();
        s.Driver.Resize(width, height);
        foreach (var id in Ids) s.AddCourse(id);
        s.Web.Route(AssignmentScene.Server + Videodata.CategoryPagePath, request =>
        {
            var start = int.Parse(AssignmentScene.Body(request).GetProperty("startindex").GetString()!, CultureInfo.InvariantCulture);
            var page = Ids.Skip(start).Take(10).ToList();
            return FakeAnswer.Ok(page.Count == 0 ? """{"is_data_found":"false"}"""
                : """{"status":"success","is_data_found":"true","videos":[""" + string.Join(",", page.Select(Record)) + "]}");
        });
        s.Main.IsWifiPopupEnabled = false;
        s.Main.poulateOtherVideoList("P0");
        s.Settle();
        for (var scrolls = 0; scrolls < 10 && List(s).Count < Courses; scrolls++)
        {
            ScrollTo(s, 1);
            ScrollTo(s, 0);
            s.Settle();
        }
        Assert.Equal(Ids, List(s).Ids);
        return s;
    }

    private static RecycledCourseTiles List(AssignmentScene s) => s.Main.RecycledTiles(s.Main.OtherVideoContent)!;

    private static ScrollRect Scroll(AssignmentScene s) => s.Driver.Find("OtherScrollView").GetComponent<ScrollRect>()!;

    private static void ScrollTo(AssignmentScene s, float normalized)
    {
        Scroll(s).StopMovement();
        Scroll(s).VerticalNormalizedPosition = normalized;
        s.App.Engine.Step(3);
    }

    private static List<SceneObject> TileObjects(AssignmentScene s) =>
        s.Main.OtherVideoContent!.Children.Where(t => !t.IsPendingDestroy).ToList();

    /// <summary>
    /// The tiles shown are consecutive other courses, each showing its own course, and together they leave no
    /// place of the list on screen empty: the course above the first and below the last are off screen.
    /// </summary>
    private static void AssertShowsTheCoursesOnScreen(AssignmentScene s)
    {
        var others = Ids.Skip(1).ToList();
        var shown = List(s).ShownTiles.ToList();
        Assert.NotEmpty(shown);
        var from = others.IndexOf(shown[0].Name);
        Assert.Equal(others.Skip(from).Take(shown.Count), shown.Select(t => t.Name));
        Assert.All(shown, t => Assert.Equal("Course " + t.Name, AssignmentScene.Text(t.GetChild(1).GetChild(0))));
        Assert.All(TileObjects(s).Except(shown), t => Assert.Equal("", t.Name));

        var screen = s.Driver.Find("OtherScrollView").Rect.CanvasRect;
        var first = shown[0].Rect.CanvasRect;
        var last = shown[^1].Rect.CanvasRect;
        if (from > 0) Assert.True(first.Y - RecycledCourseTiles.Spacing <= screen.Y, $"the course above {shown[0].Name} is on screen without a tile");
        if (from + shown.Count < others.Count)
            Assert.True(last.Bottom + RecycledCourseTiles.Spacing >= screen.Bottom, $"the course below {shown[^1].Name} is on screen without a tile");
        // and nothing is made far off screen
        Assert.All(shown, t => Assert.True(t.Rect.CanvasRect.Bottom >= screen.Y - RecycledCourseTiles.Margin - 1
                                           && t.Rect.CanvasRect.Y <= screen.Bottom + RecycledCourseTiles.Margin + 1, t.Name + " is made far off screen"));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void A_long_list_keeps_a_handful_of_tiles_showing_the_courses_scrolled_to(int width, int height)
    {
        using var s = PageWithLongList(width, height);
        // a handful for an upright phone's height; a taller canvas shows proportionally more
        var most = (int)MathF.Ceiling(12 * MathF.Max(1, s.App.Engine.RootCanvas.CanvasSize.Y / 1920));
        ScrollTo(s, 0);
        Assert.InRange(TileObjects(s).Count, 1, most);
        Assert.Equal("P" + (Courses - 1), List(s).ShownTiles.Last().Name);
        AssertShowsTheCoursesOnScreen(s);

        foreach (var at in new[] { 0.5f, 0.8f, 0.3f })
        {
            ScrollTo(s, at);
            AssertShowsTheCoursesOnScreen(s);
        }
        Assert.InRange(TileObjects(s).Count, 1, most);

        // the whole description opened above the list moves it down without a scroll
        s.Main.SetOtherScrollViewMoreButton();
        s.App.Engine.Step(3);
        AssertShowsTheCoursesOnScreen(s);

        // at the page's top the list is only partly on screen, under the course's header
        ScrollTo(s, 1);
        Assert.Equal("P1", List(s).ShownTiles.First().Name);
        AssertShowsTheCoursesOnScreen(s);
    }

    [Fact]
    public void The_next_course_off_screen_opens_from_the_list()
    {
        using var s = PageWithLongList(1080, 1920);
        ScrollTo(s, 1);
        s.Main.autoPlay = true;
        s.Main.NextVideoId = "P30";
        Assert.Empty(s.Main.TilesOfCourse(s.Main.OtherVideoContent, "P30"));

        s.Main.LoadNextVideo();
        s.Settle();

        Assert.Equal("P30", s.Main.CurrentVideoId);
        Assert.DoesNotContain("P30", List(s).ShownTiles.Select(t => t.Name));
        Assert.Contains("P0", List(s).ShownTiles.Select(t => t.Name));
    }
}
