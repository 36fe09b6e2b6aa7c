/*
 * Boots the whole app against a local sandbox server and checks the course page of courses that
 * are launched from a card rather than played as video. Both tests go through OpenCard, which
 * signs in, reaches the course and gets past a possible Wi-Fi question until the Launch button
 * shows. One test then taps the bare card and the other opens and closes the PDF viewer. Each
 * asserts that PlayerArea/Controls stays inactive and that LaunchBack closes the page.
 */
using System.Numerics;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Platform.Media;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Players;

/// <summary>The course page of a SCORM or PDF course in the whole app: its launch card, not a video player.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class LaunchCardTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    /// <summary>
    /// xUnit makes a new instance of the class per test and awaits this first, so each test has its
    /// own server. Port 0 lets the system pick a free port.
    /// </summary>
    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    /// <summary>Signs in and opens the course's page up to its launch card.</summary>
    /// <param name="category">The Library category to list first, for a course no home row holds.</param>
    private TestApp OpenCard(string course, string area, string? category, int width = 540, int height = 960)
    {
        var app = TestApp.Boot(sandbox.BaseUrl, stream: new FakeStreamPlayer());
        app.Driver.Resize(width, height);
        app.Engine.Step(5);
        app.SignInToHome();
        if (category != null)
        {
            app.Driver.Click("Footertransform/LibraryButton");
            app.WaitFor(() => app.IsActive("CategoriesContent/" + category), "the Library");
            app.Driver.Click("CategoriesContent/" + category);
            // Read only after sign-in, when the main screen exists; the null-forgiving mark makes
            // an earlier read fail at once.
            var main = VideoAppStartScript.Instance!;
            app.WaitFor(() => main.RecycledTiles(main.VideoListContent)!.Contains(course), "the category's courses");
        }
        VideoAppStartScript.Instance!.poulateOtherVideoList(course);
        app.WaitFor(() => app.IsActive("WifiPopup") || app.IsActive(area + "/Launch"), "the Wi-Fi question or the launch card");
        // The question may or may not come up, so the wait above accepts either state. The next
        // wait needs the button showing and the popup gone, otherwise a later click could land on
        // the popup.
        if (app.IsActive("WifiPopup")) app.Driver.Click("WifiPopup/Card/Continue");
        app.WaitFor(() => app.IsActive(area + "/Launch") && !app.IsActive("WifiPopup"), "the launch card: " + string.Join("\n", app.Log.Lines.TakeLast(8)));
        return app;
    }

    /// <summary>
    /// Each course runs in portrait and landscape, since the layout decides what lies under the
    /// tap. Course 2051 is reached through category 16; 2039 has null and is opened straight from
    /// home.
    /// </summary>
    public static TheoryData<string, string, string?, int, int> Cards => new()
    {
        { "2051", "PdfLaunch", "16", 540, 960 },
        { "2051", "PdfLaunch", "16", 960, 540 },
        { "2039", "ScormLaunch", null, 540, 960 },
        { "2039", "ScormLaunch", null, 960, 540 },
    };

    /// <summary>A tap on the card beside its button, where a video's picture would take it.</summary>
    private static void TapBesideTheButton(TestApp app)
    {
        var card = app.Driver.Find("PlayerArea").Rect.WorldRect;
        // A point near one corner, taken as a share of the card so it holds in both layouts: on a
        // card 540 wide starting at X 0, the tap is at X 486.
        var point = new Vector2(card.X + card.Width * 0.9f, card.Y + card.Height * 0.85f);
        var down = new InputSnapshot { PointerPosition = point };
        down.ButtonsPressed[0] = true;
        down.ButtonsDown[0] = true;
        app.Engine.InjectInput(down);
        // The press needs a step of its own before the release is injected, so the app sees two
        // states and reads them as a tap.
        app.Engine.Step();
        var up = new InputSnapshot { PointerPosition = point };
        up.ButtonsReleased[0] = true;
        app.Engine.InjectInput(up);
        app.Engine.Step();
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_tap_on_the_card_brings_up_no_video_controls_and_its_back_arrow_leaves_the_page(string course, string area, string? category, int width, int height)
    {
        using var app = OpenCard(course, area, category, width, height);

        // A tap on the card is input: it used to fade up the play, seek and full-screen controls of a video.
        TapBesideTheButton(app);
        // Gives controls time to appear; asserting right after the tap could pass before they had
        // a chance to show.
        app.Engine.Step(10);
        Assert.False(app.IsActive("PlayerArea/Controls"));
        Assert.Equal(Videodata.Instance!.videoName_List[Videodata.Instance.IndexOfCourse(course)], app.Driver.TextOf("nameOnUniwebView"));

        app.Driver.Click("LaunchBack");
        // A missing main screen also counts as closed, because null differs from true.
        app.WaitFor(() => VideoAppStartScript.Instance?.IsCoursePageOpen != true, "the course page to close");
    }

    [Fact]
    public void After_the_pdf_viewer_closes_the_page_shows_the_card_again_without_video_controls()
    {
        using var app = OpenCard("2051", "PdfLaunch", "16");

        app.Driver.Click("PdfLaunch/Launch");
        app.WaitFor(() => app.IsActive("PDFViewerPanel"), "the viewer");
        app.Driver.Click("PDFViewerPanel/Bar/Close");
        app.Engine.Step(10);

        Assert.False(app.IsActive("PDFViewerPanel"));
        Assert.False(app.IsActive("PlayerArea/Controls"));
        Assert.True(app.IsActive("PdfLaunch/Launch"));
        app.Driver.Click("LaunchBack");
        app.WaitFor(() => VideoAppStartScript.Instance?.IsCoursePageOpen != true, "the course page to close");
    }
}
