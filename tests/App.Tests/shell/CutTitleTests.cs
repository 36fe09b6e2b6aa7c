/*
 * Puts a long or a short name into title boxes of the real scene and checks the text after layout.
 * A name that fits must stay as it is; one that does not is replaced in Content itself by a
 * shortened form, so the test reads the result back from there.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

/// <summary>Titles that show a server's name on one line, in the boxes the layout files give them.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class CutTitleTests
{
    private const string CategoryHeading = "VideoListPanel/HeaderBackground/VideoListHeading";
    private const string CourseName = "VideoDescriptionPanel/Header/NameRow/NameButton/Name";
    private const string NotificationsTitle = "NotificationPanel/TopBar/Title";

    public static TheoryData<string, string, bool> Titles => new()
    {
        { CategoryHeading, "Navigation, Bridge Resource Management and Watchkeeping at Sea", true },
        { CategoryHeading, "Safety", false },
        { CourseName, "Enclosed Space Entry: Atmosphere Testing, Permits and Rescue Drills on Board", true },
        { CourseName, "Fire Drill", false },
        { NotificationsTitle, "Alerts (Unread 3)", false },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_title_too_long_for_its_box_is_drawn_on_one_line_ending_in_an_ellipsis(string path, string whole, bool cut)
    {
        using var app = TestApp.Boot();
        var box = app.Driver.Find(path);
        // No screen is opened here, so the box and all its parents are switched on by hand.
        for (var o = box; o != null; o = o.Parent) o.SetActive(true);
        var text = box.GetComponent<Text>()!;
        text.Content = whole;
        app.Engine.Step(2);

        Assert.Single(text.Layout.Lines);
        // The small margin allows for float rounding in the measured width.
        Assert.True(text.Layout.Lines[0].Width <= box.Rect.LocalRect.Width + 0.01f);
        if (cut)
        {
            Assert.EndsWith(CutToOneLine.Ellipsis, text.Content);
            // Takes off the one-character ellipsis and any space before it; what remains must be
            // the beginning of the full name, so nothing is lost or changed in the middle.
            Assert.StartsWith(text.Content[..^1].TrimEnd(), whole);
        }
        else Assert.Equal(whole, text.Content);
    }
}
