/*
 * Builds the real scene on a headless engine with fake services, then calls the shell's methods or
 * invokes button handlers and inspects the resulting scene objects. Boot must run first in each
 * test: it picks the edition, builds the scene and returns the shell instance on which most checks
 * are made. Removed objects stay among their parent's children until a frame has passed, so tests
 * either step the engine or filter on IsPendingDestroy. Dispose shuts the engine down and clears
 * the static state for the next test.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>The real scene, without a server: alert tiles, the tutorial, the back key and the edition theme.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ShellSceneTests : IDisposable
{
    /// <summary>
    /// Amber is the accent of the client edition and Blue that of the general edition.
    /// </summary>
    private static readonly Color32 Amber = new(0xF3, 0xAD, 0x1C, 255);
    private static readonly Color32 Blue = new(0x00, 0x70, 0xC0, 255);

    private EngineCore? engine;
    private DataFolder? folder;

    /// <summary>
    /// The order matters. Statics are reset before anything is built, and the application
    /// identifier, which decides the edition, is set before Build. Three frames then run so that
    /// start-up work is done when the shell is handed back. Layout errors fail the test at once
    /// with their full text.
    /// </summary>
    private VideoAppStartScript Boot(bool generalEdition = false)
    {
        AppScene.ResetStatics();
        folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-shellrest", Guid.NewGuid().ToString("N")));
        engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        var services = TestServices.Make(folder: folder);
        var settings = services.Settings;
        ((FakeDevice)services.Device).AppIdentifier = generalEdition ? settings.GeneralEditionId : settings.ClientEditionId;
        var layout = AppScene.Build(engine, services);
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        engine.Step(3);
        return VideoAppStartScript.Instance!;
    }

    /// <summary>
    /// Copes with a Boot that stopped halfway, since engine and folder may still be null. The
    /// engine goes down before its data folder is deleted, and an IOException from the delete does
    /// not fail the test.
    /// </summary>
    public void Dispose()
    {
        engine?.Shutdown();
        engine?.Dispose();
        AppScene.ResetStatics();
        if (folder != null) try { Directory.Delete(folder.Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Searches the whole tree by name. A missing name comes back as null despite the return type,
    /// so it fails at the first use.
    /// </summary>
    private SceneObject Find(string name) => engine!.Root.FindDeep(name)!;

    private static Color32 ImageColour(SceneObject o) => o.GetComponent<Image>()!.Color;

    // ---- alerts ----

    private const string Alerts = """
        {"myCategoryAlerts":[
          {"categoryId":"1","category":"Briefing","alertSeverity":"HIGHEST","alertText":"Read the briefing","pendingVideosCount":"12"},
          {"categoryId":"2","category":"Safety","alertSeverity":"medium","alertText":"Safety is due","pendingVideosCount":"3"},
          {"categoryId":"3","category":"SMS Manuals","alertSeverity":"low","alertText":"Manuals","pendingVideosCount":"0"},
          {"categoryId":"4","category":"Cargo","alertSeverity":"None","alertText":"Plain","pendingVideosCount":"1"}],
         "myAppAlert":[{"alertSeverity":"high","alertText":"Server work tonight"},{"alertSeverity":"none","alertText":"hidden"}]}
        """;

    /// <summary>
    /// Uses the shared Alerts text, whose severities differ in letter case: HIGHEST gives red,
    /// medium amber and low blue. Tiles are named after the category id and stand in reverse order
    /// of the list, so ids 1 to 4 read 4, 3, 2, 1.
    /// </summary>
    [Fact]
    public void Category_alert_tiles_take_the_severity_colour_icon_slot_and_text_last_alert_first()
    {
        var vsc = Boot();
        vsc.GetDataForMyCategoryAlerts(Alerts);

        var tiles = vsc.CategoryAlertParent!.Children.Where(t => !t.IsPendingDestroy).ToList();
        Assert.Equal(new[] { "4", "3", "2", "1" }, tiles.Select(t => t.Name));
        var byId = tiles.ToDictionary(t => t.Name);
        Assert.Equal(new Color32(0xC8, 0x2F, 0x00, 255), ImageColour(byId["1"]));
        Assert.Equal(new Color32(0xF3, 0xAD, 0x1C, 255), ImageColour(byId["2"]));
        Assert.Equal(new Color32(0x05, 0x6B, 0xA1, 255), ImageColour(byId["3"]));
        // Child 3 is the icon slot for the highest severity and child 1 the one for low. The
        // unused slot must be off, or two icons would show on one tile.
        Assert.True(byId["1"].GetChild(3).ActiveSelf);
        Assert.False(byId["1"].GetChild(1).ActiveSelf);
        Assert.True(byId["3"].GetChild(1).ActiveSelf);
        Assert.False(byId["3"].GetChild(3).ActiveSelf);
        Assert.Equal("alert_highest", byId["1"].GetChild(3).GetComponent<Image>()!.Sprite!.Name);
        // "None" is not "none": it stays, but no severity row matches, so it keeps the template's look.
        Assert.False(byId["4"].GetChild(1).ActiveSelf || byId["4"].GetChild(3).ActiveSelf);
        Assert.Equal("Read the briefing", byId["1"].GetChild(0).GetComponent<Text>()!.Content);
        Assert.True(vsc.boolshowCategoryAlert);
    }

    [Fact]
    public void App_alert_tints_its_icon_and_closing_the_last_tile_hides_the_bar()
    {
        var vsc = Boot();
        vsc.GetDataForNormalAlerts(Alerts);

        // Alerts holds two app alerts, but the one with severity none gets no tile, which leaves a
        // single one.
        var tile = Assert.Single(vsc.NormalAlertParent!.Children);
        Assert.Equal(new Color32(0xC8, 0x2F, 0x00, 255), ImageColour(tile.GetChild(1)));
        tile.GetChild(2).GetComponent<Button>()!.OnClick.Invoke();
        // The closed tile is only gone from Children after a frame, and the last check counts
        // children without a filter.
        engine!.Step();

        Assert.False(vsc.boolshowNormalAlert);
        Assert.False(vsc.NormalAlertParent.ActiveSelf);
        Assert.Empty(vsc.NormalAlertParent.Children);
    }

    // learning pathway, full access, user type: every home header arrangement with both bars up
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 1)]
    public void Both_alert_bars_show_whole_under_every_home_header(bool pathway, bool fullAccess, int userType)
    {
        var vsc = Boot();
        // This flag is static and so is not tied to the shell object, unlike the two values set
        // after it.
        GameData.LearningPathwayFlag = pathway;
        vsc.IsFullAccess = fullAccess;
        vsc.userType = userType;
        vsc.GetDataForMyCategoryAlerts(Alerts);
        vsc.GetDataForNormalAlerts(Alerts);
        var home = Find("HomePanel");
        home.SetActive(true);
        vsc.SetHomePanelHeader();
        // The header must be arranged while home is active, and the frames after it bring the
        // world rectangles up to date before they are measured.
        engine!.Step(2);

        // Siblings are drawn in child order, so only those after an alert bar can paint over it.
        // Inactive ones and fully transparent images hide nothing and are skipped.
        var header = home.Children.ToList();
        foreach (var parent in new[] { vsc.CategoryAlertParent!, vsc.NormalAlertParent! })
        {
            Assert.True(parent.ActiveInHierarchy);
            var drawnLater = header.Skip(header.IndexOf(parent) + 1)
                .Where(o => o.ActiveInHierarchy && o.GetComponent<Image>() is { } i && i.Color.A > 0).ToList();
            foreach (var tile in parent.Children.Where(t => !t.IsPendingDestroy))
                foreach (var cover in drawnLater)
                {
                    // An overlap counts only if it has both width and height, so a header that
                    // merely touches a tile's edge passes.
                    var hidden = tile.Rect.WorldRect.Intersect(cover.Rect.WorldRect);
                    Assert.False(hidden.Width > 0 && hidden.Height > 0, $"{cover.Name} covers alert tile {tile.Name} by {hidden.Height:0.#} px");
                }
        }
    }

    /// <summary>
    /// Both alerts carry the same text, so a close button that looked its alert up by text could
    /// remove the wrong one or both.
    /// </summary>
    [Fact]
    public void Two_app_alerts_of_one_text_close_one_at_a_time_and_the_bar_goes_with_the_last()
    {
        var vsc = Boot();
        vsc.GetDataForNormalAlerts("""
            {"myAppAlert":[{"alertSeverity":"high","alertText":"Drill at 10"},{"alertSeverity":"low","alertText":"Drill at 10"}]}
            """);
        List<SceneObject> Tiles() => vsc.NormalAlertParent!.Children.Where(t => !t.IsPendingDestroy).ToList();
        Assert.Equal(2, Tiles().Count);

        // The first tile stands for the last alert: closing it keeps the other alert and its tile.
        Tiles()[0].GetChild(2).GetComponent<Button>()!.OnClick.Invoke();
        engine!.Step();
        var left = Assert.Single(Tiles());
        // The first tile belonged to the low alert, which was last in the list, so high is what
        // remains.
        Assert.Equal(["high"], vsc.NormalAlertSeverityList);
        Assert.True(vsc.boolshowNormalAlert);

        left.GetChild(2).GetComponent<Button>()!.OnClick.Invoke();
        engine.Step();
        Assert.Empty(Tiles());
        Assert.False(vsc.boolshowNormalAlert);
        Assert.False(vsc.NormalAlertParent!.ActiveSelf);
    }

    /// <summary>
    /// The two entries share category id 2. Closing either tile removes that category as a whole,
    /// so both tiles and the id list are emptied, and with nothing left the bar is hidden.
    /// </summary>
    [Fact]
    public void A_category_alert_listed_twice_closes_with_its_tiles_and_takes_the_empty_bar_away()
    {
        var vsc = Boot();
        vsc.GetDataForMyCategoryAlerts("""
            {"myCategoryAlerts":[
              {"categoryId":"2","category":"Safety","alertSeverity":"high","alertText":"Safety is due","pendingVideosCount":"3"},
              {"categoryId":"2","category":"Safety","alertSeverity":"low","alertText":"Safety again","pendingVideosCount":"3"}]}
            """);
        vsc.CategoryAlertParent!.Children.First().GetChild(2).GetComponent<Button>()!.OnClick.Invoke();
        engine!.Step();
        Assert.DoesNotContain(vsc.CategoryAlertParent.Children, t => !t.IsPendingDestroy);
        Assert.Empty(vsc.CategoryAlertIDList);
        Assert.False(vsc.boolshowCategoryAlert);
        Assert.False(vsc.CategoryAlertParent.ActiveSelf);
    }

    [Fact]
    public void Badges_follow_the_pending_count_and_a_bad_count_drops_only_its_alert()
    {
        var vsc = Boot();
        var libraryHeader = Find("VideoCategoryPanel").Find("Header")!;
        // Both buttons must sit two levels below the library panel's header, which guards against
        // picking up buttons of the same kind elsewhere in the scene.
        Assert.Same(libraryHeader, vsc.BriefingButton?.Parent?.Parent);
        Assert.Same(libraryHeader, vsc.SMSManualButton?.Parent?.Parent);
        var badge = vsc.BriefingButton!.GetChild(0).GetChild(1);
        var smsBadge = vsc.SMSManualButton!.GetChild(0).GetChild(1);
        // Switched on by hand, so the count of 0 for SMS Manuals in Alerts has to switch it off
        // again.
        smsBadge.SetActive(true);

        vsc.GetDataForMyCategoryAlerts(Alerts);
        Assert.False(smsBadge.ActiveSelf);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("12", badge.GetChild(0).GetComponent<Text>()!.Content);

        // A negative count hides the badge just as zero does, here after it had shown 12.
        vsc.SetBadgesOnButtons("-3", "1", "Briefing");
        Assert.False(badge.ActiveSelf);
        // The count "many" is not a number, so alert 1 is dropped and the Briefing badge stays
        // hidden, while alert 2 in the same list is still taken.
        vsc.GetDataForMyCategoryAlerts("""
            {"myCategoryAlerts":[
              {"categoryId":"1","category":"Briefing","alertSeverity":"high","alertText":"x","pendingVideosCount":"many"},
              {"categoryId":"2","category":"Safety","alertSeverity":"high","alertText":"Safety is due","pendingVideosCount":"3"}]}
            """);
        Assert.Equal(["2"], vsc.CategoryAlertIDList);
        Assert.False(badge.ActiveSelf);
        Assert.True(vsc.boolshowCategoryAlert);
    }

    // ---- tutorial ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tutorial_walks_four_pages_and_closes_after_the_last(bool generalEdition)
    {
        var vsc = Boot(generalEdition);
        var accent = generalEdition ? Blue : Amber;
        vsc.ShowTutorialPanel();
        engine!.Step();
        var left = Find("LeftTuteButton");
        var right = Find("RightTuteButton");
        string Label() => right.GetChild(0).GetComponent<Text>()!.Content;
        string Picture() => vsc.ContentOfTutorialPanel!.Sprite!.Name;

        // Index, label and picture are compared together, so a mismatch between them shows up. On
        // page 0 the left button is grey because there is nothing to go back to.
        Assert.Equal((0, "Next", "tut_home"), (vsc.Tutcontentval, Label(), Picture()));
        Assert.Equal(new Color32(175, 175, 175, 255), ImageColour(left));
        Assert.Equal(accent, ImageColour(right));

        // Going left from the first page must leave the index at 0 and not run below it.
        vsc.OnClkLeftButtonTutorialPanel();
        Assert.Equal(0, vsc.Tutcontentval);
        vsc.OnClkRightButtonTutorialPanel();
        Assert.Equal((1, "Next", "tut_library"), (vsc.Tutcontentval, Label(), Picture()));
        Assert.Equal(accent, ImageColour(left));
        // Two presses lead from page 1 to page 3, the last, where the label changes to Done.
        vsc.OnClkRightButtonTutorialPanel();
        vsc.OnClkRightButtonTutorialPanel();
        Assert.Equal((3, "Done", "tut_profile"), (vsc.Tutcontentval, Label(), Picture()));

        // Pressing Done closes the panel and keeps the index at 3, so it never points past the
        // last picture. The second of stepping lets the closing finish.
        vsc.OnClkRightButtonTutorialPanel();
        engine.StepSeconds(1);
        Assert.Equal(3, vsc.Tutcontentval);
        Assert.False(vsc.TutorialPanel!.ActiveSelf);
    }

    // ---- list screens ----

    [Fact]
    public void Course_list_slides_out_on_the_way_home_and_is_back_in_place_when_opened_again()
    {
        var vsc = Boot();
        var list = Find("VideoListPanel");

        vsc.EnablevideoListPanel();
        Assert.Equal(System.Numerics.Vector2.Zero, list.Rect.AnchoredPosition);

        // Going home slides the list to x = 1500, where it would stay out of view if opening did
        // not put it back.
        vsc.HomeButtonPressed();
        engine!.StepSeconds(1);
        Assert.Equal(1500, list.Rect.AnchoredPosition.X, 1);

        vsc.EnablevideoListPanel();
        Assert.True(list.ActiveSelf);
        // The position is checked after another second, so a slide left over from the way home
        // would be caught moving the list again.
        engine.StepSeconds(1);
        Assert.Equal(System.Numerics.Vector2.Zero, list.Rect.AnchoredPosition);
    }

    // ---- help ----

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Help_section_of_the_info_screen_folds_open_and_shut(bool generalEdition, bool videosShown)
    {
        // Boot is called for its effect only. The edition decides whether the two help video
        // buttons appear, while the tutorial button appears in both.
        Boot(generalEdition);
        var help = Find("InfoPanel").Find("HelpSection")!;
        var button = help.Find("HelpButton")!;
        var arrow = button.GetChild(2);

        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(help.Find("TutorialButton")!.ActiveSelf);
        Assert.Equal(videosShown, help.Find("EnglishHelpVideoButton")!.ActiveSelf);
        Assert.Equal(videosShown, help.Find("HindiVideoHelpButton")!.ActiveSelf);
        // The arrow turns to 180 degrees when open and returns to 0 when shut. No frame is
        // stepped, so the click handler itself must make these changes.
        Assert.Equal(180, arrow.Rect.Rotation);

        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(help.Find("TutorialButton")!.ActiveSelf);
        Assert.False(help.Find("EnglishHelpVideoButton")!.ActiveSelf);
        Assert.Equal(0, arrow.Rect.Rotation);
    }

    // ---- feedback ----

    [Fact]
    public void Stars_light_up_to_the_tapped_one()
    {
        var vsc = Boot();
        vsc.ShowFeedBackPanel();
        // Tapping 3 and then 1 shows that a lower choice also puts out the stars above it.
        Find("Star3").GetComponent<Button>()!.OnClick.Invoke();
        Find("Star1").GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(1, vsc.StarVal);
        Assert.Equal(new[] { true, false, false, false, false }, vsc.StarImg.Select(s => s.ActiveSelf));
    }

    // ---- back key ----

    [Fact]
    public void Escape_from_the_frame_loop_walks_back_to_home_then_asks_to_quit()
    {
        var vsc = Boot();
        var driver = new Driver(engine!);
        // Home is made active underneath the list first, so the first Escape has a screen to
        // return to.
        vsc.HomePanel!.SetActive(true);
        vsc.poulateNewUploadsVideoList();
        engine!.Step();
        Assert.True(vsc.VideoListPanel!.ActiveSelf);

        driver.Key(Brelmont.Engine.Input.Key.Escape);
        engine.Step();
        Assert.False(vsc.VideoListPanel.ActiveSelf);
        // The flag is true once home is in front, and that makes the next Escape open the exit
        // panel.
        Assert.True(VideoAppStartScript.AppQuitBool);

        driver.Key(Brelmont.Engine.Input.Key.Escape);
        engine.StepSeconds(0.5);
        Assert.True(vsc.AppExitPanel!.ActiveSelf);
    }

    // ---- theme ----

    [Fact]
    public void General_edition_recolours_hidden_panels_and_templates_and_renames_the_product()
    {
        var vsc = Boot(generalEdition: true);

        Assert.Equal(Blue, ModifyUIScript.Instance!.themeColorCode);
        Assert.Equal(Blue, ImageColour(vsc.AppExitPanel!.Find("Card/Quit")!));
        Assert.Equal("Quit Orvane Vanto?", vsc.AppExitPanel.Find("Card/Title")!.GetComponent<Text>()!.Content);
        // Tiles are copied from a template at run time, so a fresh copy shows whether the template
        // itself took the new colour.
        var tile = SceneObject.Instantiate(vsc.VerticalTileTemplate!, vsc.VideoListContent!);
        Assert.Equal(Blue, ImageColour(tile.Find("Bar/Status")!));
        Assert.NotNull(Find("VideoListPanel").GetChild(0).Find("HeaderBottomLine"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Accent_buttons_carry_a_label_that_reads_in_either_edition(bool generalEdition)
    {
        var vsc = Boot(generalEdition);
        var quit = vsc.AppExitPanel!.Find("Card/Quit")!;
        var label = quit.Find("Label")!.GetComponent<Text>()!.Color;

        // The blue accent needs light ink and the amber one dark ink.
        Assert.Equal(generalEdition ? Brelmont.Scripts.Contrast.LightInk : Brelmont.Scripts.Contrast.DarkInk, label);
        // A ratio of 4.5 to 1 is the WCAG AA minimum for normal text.
        Assert.True(Brelmont.Scripts.Contrast.Ratio(label, ImageColour(quit)) >= 4.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Footer_tabs_read_on_the_footer_selected_or_idle(bool generalEdition)
    {
        var vsc = Boot(generalEdition);
        // Selecting home leaves the library tab idle, so the loop measures one label in each state
        // against the same footer colour.
        vsc.SetFooterButtonsUI("HomeButton");
        var ground = Find("footerPanel").GetComponent<Image>()!.Color;

        foreach (var tab in new[] { "HomeButton", "LibraryButton" })
        {
            var label = vsc.Footertransform!.Find(tab)!.GetChild(0).GetComponent<Text>()!.Color;
            Assert.True(Brelmont.Scripts.Contrast.Ratio(label, ground) >= 4.5, tab + " reads " + Brelmont.Scripts.Contrast.Ratio(label, ground).ToString("0.00"));
        }
    }

    [Fact]
    public void General_edition_gives_the_search_box_its_own_look_a_moment_after_start()
    {
        Boot(generalEdition: true);
        // The search box takes its look some frames after start, so checking right after Boot
        // could come too early.
        engine!.Step(30);

        var box = SearchVideoController.Instance!.SearchInputBox!.GetComponent<Image>()!;
        Assert.Equal(new Color32(119, 119, 119, 50), box.Color);
    }

    /// <summary>
    /// The counterpart of the recolouring test: Boot without an argument picks the client edition,
    /// whose accent and product name must stay as the scene has them.
    /// </summary>
    [Fact]
    public void Client_edition_keeps_the_scene_amber()
    {
        var vsc = Boot();

        Assert.Equal(Amber, ModifyUIScript.Instance!.themeColorCode);
        Assert.Equal(Amber, ImageColour(vsc.AppExitPanel!.Find("Card/Quit")!));
        Assert.Equal("Quit TH Vanto?", vsc.AppExitPanel.Find("Card/Title")!.GetComponent<Text>()!.Content);
    }
}
