/*
 * Lays out the course page with one long-named course at several window sizes and measures the
 * player's name bar and the player itself. CoursePage resizes the window, stores the name and
 * opens the page in that order, so the layout under test already has both.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>The player's top bar and place on the course page, upright and beside the page in a landscape window.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class PlayerNameFitTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 960, 540 }, { 1920, 1080 } };

    private static AssignmentScene CoursePage(int width, int height, string name)
    {
        var s = new AssignmentScene();
        s.Driver.Resize(width, height);
        s.AddCourse("LONG");
        s.Store.videoName_List[0] = name;
        // An empty category answer leaves the page with its own course only.
        s.Answer(Videodata.CategoryPagePath, """{"is_data_found":"false"}""");
        s.Main.IsWifiPopupEnabled = false;
        s.Main.poulateOtherVideoList("LONG");
        s.Settle();
        return s;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_long_course_name_is_cut_to_two_lines_inside_the_bar(int width, int height)
    {
        using var s = CoursePage(width, height, "Engine Room Operations: Introduction");

        var name = s.Main._MediaPlayerVideoName!;
        Assert.InRange(name.Layout.Lines.Count, 1, 2);
        Assert.True(name.Layout.Height <= name.Rect.Size.Y, $"{name.Layout.Height} tall in a bar of {name.Rect.Size.Y}");
        // The ellipsis is trimmed first, so what is left must be a true beginning of the name,
        // whether or not it was cut.
        Assert.StartsWith(name.Content.TrimEnd(CutToOneLine.Ellipsis[0]), "Engine Room Operations: Introduction");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Turned_upright_the_player_sits_above_the_page_at_the_windows_width(int width, int height)
    {
        // Max and Min make each row open in landscape and then turn upright, whichever way round
        // it is written.
        using var s = CoursePage(Math.Max(width, height), Math.Min(width, height), "Course LONG");
        s.Driver.Resize(Math.Min(width, height), Math.Max(width, height));
        s.Settle();

        var player = playvideo.Instance!.PlayerArea!.Rect;
        var window = s.App.Engine.Root.Rect.Size;
        Assert.Equal(window.X, player.Size.X, 1);
        // Expected for both 540 and 1080 wide windows, so it is in canvas units and not in window
        // pixels.
        Assert.Equal(607.5f, player.Size.Y, 1);
        Assert.True(s.Main.IsCoursePageOpen);
    }
}
