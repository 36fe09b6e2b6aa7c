/*
 * Builds the real scene on a headless engine, opens screens by switching their objects on, sends
 * Escape and checks what is still active. Each test calls Boot first, then usually Open, and moves
 * time on after the key before it looks. Quitting is observed through a replaced QuitProgram where
 * a test may reach it. The last test uses a second Escape to find out which screen the app takes
 * to be the current one.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>
/// The back key on the real scene, screen by screen and popup by popup: what one Escape closes, and what it
/// leaves open under it.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class BackKeyTableTests : IDisposable
{
    private EngineCore? engine;
    private DataFolder? folder;

    /// <summary>
    /// Runs after each case, even when Boot failed half way, hence the null checks. The engine goes
    /// down before the folder is deleted, and a file that is still held leaves the folder behind
    /// without failing the test.
    /// </summary>
    public void Dispose()
    {
        engine?.Shutdown();
        engine?.Dispose();
        AppScene.ResetStatics();
        if (folder != null) try { Directory.Delete(folder.Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws with the name, so a misspelt or missing object is reported as such and not as a null
    /// reference later on.
    /// </summary>
    private SceneObject Find(string name) => engine!.Root.FindDeep(name) ?? throw new InvalidOperationException("no " + name);

    private void Boot()
    {
        // Static state outlives an engine, so it is cleared before the build as well as in
        // Dispose; the scene does not start with what another test left there.
        AppScene.ResetStatics();
        folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-backkey", Guid.NewGuid().ToString("N")));
        engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        var layout = AppScene.Build(engine, TestServices.Make(folder: folder));
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        engine.Step(3);
    }

    /// <summary>Opens the named objects in order; "home" stands for the signed-in Home screen.</summary>
    private void Open(string[] names)
    {
        foreach (var name in names)
        {
            if (name == "home")
            {
                // No sign-in takes place here, so the panels and the static AppQuitBool are set by
                // hand to stand for a signed-in user.
                Find("Loginpanel").SetActive(false);
                Find("HomePanel").SetActive(true);
                Find("footerPanel").SetActive(true);
                VideoAppStartScript.AppQuitBool = true;
                continue;
            }
            // opened directly, not by the screen that would build it
            foreach (var file in AppScene.OnDemandFiles) engine!.NeedLayout(file);
            // Looked up only after the on-demand layouts were asked for, because Find throws for
            // an object that is not in the scene yet.
            var o = Find(name);
            // ActiveInHierarchy needs each parent to be active too, so the whole chain up to the
            // root is switched on.
            for (var p = o; p != null; p = p.Parent) p.SetActive(true);
        }
        engine!.Step(2);
    }

    /// <summary>
    /// In each row the panel to close is the last one opened, and the one that stays lies directly
    /// under it. The login row opens only the quit question, as Loginpanel is already showing after
    /// Boot.
    /// </summary>
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        // case, what is open (bottom to top), what the key closes, what stays open
        { "the quit question over Home", ["home", "AppExitPanel"], "AppExitPanel", "HomePanel" },
        { "the More menu over Home", ["home", "MoreButtonBackground"], "MoreButtonBackground", "HomePanel" },
        { "the PDF viewer over a course page", ["home", "VideoPlayerPanel", "PDFViewerPanel"], "PDFViewerPanel", "VideoPlayerPanel" },
        { "an unlock popup over a course list", ["home", "VideoCategoryPanel", "VideoListPanel", "UnlockVideoPopup"], "UnlockVideoPopup", "VideoListPanel" },
        { "a QHSE popup over the notifications", ["home", "NotificationPanel", "QhseOnlyTextNotificationPopUp"], "QhseOnlyTextNotificationPopUp", "NotificationPanel" },
        { "the survey popup over Home", ["home", "surveyPopUp"], "surveyPopUp", "HomePanel" },
        { "the quit question over the login screen", ["AppExitPanel"], "AppExitPanel", "Loginpanel" },
        { "a course list in the library", ["home", "VideoCategoryPanel", "VideoListPanel"], "VideoListPanel", "VideoCategoryPanel" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_escape_closes_the_topmost_and_nothing_under_it(string what, string[] open, string closes, string stays)
    {
        Boot();
        Open(open);
        // Without this check, a panel that never opened would pass as closed.
        Assert.True(Find(closes).ActiveInHierarchy, what + ": not open before the key");

        new Driver(engine!).Key(Key.Escape);
        engine!.StepSeconds(1.5);

        Assert.False(Find(closes).ActiveInHierarchy, what + ": still open");
        Assert.True(Find(stays).ActiveInHierarchy, what + ": what lay under it closed too");
        // Fails only when the quit question is up although another panel was meant to close. Rows
        // that close AppExitPanel itself have already been checked for it two lines above.
        Assert.False(Find("AppExitPanel").ActiveInHierarchy && closes != "AppExitPanel" && stays != "Loginpanel", what + ": asked to quit");
    }

    [Theory]
    [InlineData("the login screen", false)]
    [InlineData("Home", true)]
    public void Only_Home_asks_before_quitting(string where, bool home)
    {
        Boot();
        if (home) Open(["home"]);
        var quits = 0;
        // Counts the quits and keeps the test process running. On the login screen one Escape must
        // give one quit and no question, on Home a question and no quit.
        VideoAppStartScript.Instance!.QuitProgram = () => quits++;

        new Driver(engine!).Key(Key.Escape);
        engine!.StepSeconds(1);

        Assert.True(home == Find("AppExitPanel").ActiveInHierarchy, where);
        Assert.Equal(home ? 0 : 1, quits);
    }

    [Theory]
    [InlineData("the page's back control", true)]
    [InlineData("the back key", true)]
    [InlineData("the page's back control", false)]
    public void Leaving_a_course_page_makes_the_screen_under_it_current_again(string way, bool overHome)
    {
        Boot();
        Open(["home"]);
        var main = VideoAppStartScript.Instance!;
        main.QuitProgram = () => { };
        // Puts Profile between Home and the course page, so that leaving the page has a screen
        // other than Home to return to.
        if (!overHome) main.EnableProfilePanel();
        main.EnableVideoDescriptionPanel();
        engine!.StepSeconds(1);
        Assert.True(main.IsCoursePageOpen, "the course page did not open");

        if (way == "the back key") new Driver(engine).Key(Key.Escape);
        else main.onclickVideobackButton();
        engine.StepSeconds(1.5);
        Assert.False(main.IsCoursePageOpen, way + ": the course page is still open");

        // This second key is the probe. Active panels alone do not tell which screen the app holds
        // as current, but the key's effect does: a quit question means Home, a return to Home
        // without one means Profile.
        new Driver(engine).Key(Key.Escape);
        engine.StepSeconds(1);

        // over Home the key asks before quitting; over Profile it first goes Home
        Assert.True(overHome == Find("AppExitPanel").ActiveInHierarchy, $"{way}, over Home {overHome}: the quit question");
        Assert.True(Find("HomePanel").ActiveInHierarchy, way + ": Home is not shown");
        if (!overHome) Assert.False(Find("ProfilePanel").ActiveInHierarchy, way + ": Profile is still shown");
    }
}
