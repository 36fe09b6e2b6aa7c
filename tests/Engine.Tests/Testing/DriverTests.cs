/*
 * Tests the driver that operates a user interface by element names, and the scripts that run
 * through it. Boot loads a small login layout into a headless engine and returns the engine, a
 * Driver and the LoginFlow behind the screens. Direct Driver calls such as Click and WaitUntil
 * step the engine themselves, whereas a ScriptRunner runs as a routine and moves on only while the
 * test calls RunFrame. The later classes cover time marks, which are read from the log, and clicks
 * on targets that are covered, scrolled away, not yet made or moving.
 */
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Testing;

public sealed class LoginFlow : Behaviour
{
    /// <summary>
    /// The layout fills these three from the user, home and login attributes of the LoginFlow
    /// element, which hold paths below App; the code relies on them being set.
    /// </summary>
    public InputField? User;
    public SceneObject? Home;
    public SceneObject? Login;
    public string SignedIn = "";

    /// <summary>
    /// Opens the home screen a second later, which gives the tests something to wait for. The call
    /// goes by name, so ShowHome can stay private.
    /// </summary>
    public void OnLogin() => Invoke(nameof(ShowHome), 1f);

    private void ShowHome()
    {
        // Read when the delay has passed, not at the click, so text typed in between would count
        // as well.
        SignedIn = User!.Text;
        Login!.SetActive(false);
        Home!.SetActive(true);
    }

    protected override void Update()
    {
        // Escape does something only while the home screen shows, so pressing it on the login
        // screen changes nothing.
        if (InputState.GetKeyDown(Key.Escape) && Home!.ActiveSelf)
        {
            Home.SetActive(false);
            Login!.SetActive(true);
        }
    }
}

public class DriverTests
{
    /// <summary>
    /// Cover comes last among its siblings and fills the screen, so once active it lies over both
    /// panels. Content is 5000 high, more than the 1920 units of the canvas, so the list has room
    /// to scroll.
    /// </summary>
    private const string Scene = """
        <Layout>
          <Object name="App" rect="stretch">
            <LoginFlow user="Loginpanel/UserName" home="Homepanel" login="Loginpanel"/>
            <Object name="Loginpanel" rect="stretch">
              <Object name="UserName" rect="top" size="0,120" pos="0,-300">
                <Image/>
                <InputField/>
                <Object name="Text" rect="stretch"><Text/></Object>
              </Object>
              <Object name="Login" rect="center" size="400,120">
                <Image/>
                <Button onClick="LoginFlow.OnLogin"/>
                <Object name="Label" rect="stretch"><Text>Log in</Text></Object>
              </Object>
            </Object>
            <Object name="Homepanel" rect="stretch" active="false">
              <Object name="Title" rect="top" size="0,100"><Text>Home</Text></Object>
              <Object name="List" rect="stretch" offsets="0,0,0,100">
                <RectMask/>
                <ScrollRect horizontal="false" content="Content"/>
                <Object name="Content" rect="top" size="0,5000"/>
              </Object>
            </Object>
            <Object name="Cover" rect="stretch" active="false"><Image color="#00000080"/></Object>
          </Object>
        </Layout>
        """;

    private static (EngineCore, Driver, LoginFlow) Boot()
    {
        var e = TestEngine.Create(540, 960);
        // The test assembly is registered so that the loader can resolve the LoginFlow element and
        // its OnLogin handler.
        var loader = new LayoutLoader(e, Path.GetTempPath()).RegisterAssembly(typeof(DriverTests).Assembly);
        var result = loader.LoadText(Scene, e.Root);
        // A mistake in the layout fails here, before it can show up as a puzzling failure in a
        // test.
        Assert.Empty(result.Errors);
        e.Step();
        return (e, new Driver(e), e.Root.Find("App")!.GetComponent<LoginFlow>()!);
    }

    [Fact]
    public void DrivesAFlowByName()
    {
        var (e, d, flow) = Boot();
        d.Type("Loginpanel/UserName", "alice");
        Assert.Equal("alice", d.TextOf("UserName"));
        d.Click("Loginpanel/Login");
        Assert.False(d.IsActive("Homepanel"));
        // Nothing else steps the engine here, so WaitUntil must run the frames itself until the
        // one-second delay has passed; 2 is its limit in seconds.
        d.WaitUntil(() => d.IsActive("Homepanel"), 2, "home did not open");
        Assert.Equal("alice", flow.SignedIn);
        Assert.Equal("Home", d.TextOf("Homepanel/Title"));
        d.Scroll("Homepanel/List", 0.25f);
        Assert.Equal(0.25f, e.Root.Find("App/Homepanel/List")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 3);
        d.Key(Key.Escape);
        Assert.True(d.IsActive("Loginpanel"));
        // Escape pressed in another window of the app (a web page's) goes back the same, on the next frame
        d.Click("Loginpanel/Login");
        d.WaitUntil(() => d.IsActive("Homepanel"), 2, "home did not open again");
        // PressKey only hands the key to the engine and runs no frame, so the home screen is still
        // up on the next line and closes after RunFrame.
        e.PressKey(Key.Escape);
        Assert.True(d.IsActive("Homepanel"));
        e.RunFrame();
        Assert.True(d.IsActive("Loginpanel"));
        d.Screenshot("home.png");
        // The headless backend records which screenshots were asked for, so the request can be
        // checked without an image.
        Assert.Equal(new[] { "home.png" }, e.Headless().ScreenshotRequests);
    }

    [Fact]
    public void FailuresSayWhatIsWrong()
    {
        var (e, d, _) = Boot();
        var notFound = Assert.Throws<DriverException>(() => d.Find("Loginpanel/Usrname"));
        // The message names the part of the path that was found, the part that was not, and
        // similar names such as UserName.
        Assert.Contains("found 'Loginpanel' but no 'Usrname'", notFound.Message);
        Assert.Contains("UserName", notFound.Message);
        Assert.Contains("near names", notFound.Message);

        Assert.Contains("inactive", Assert.Throws<DriverException>(() => d.Click("Homepanel/Title")).Message);
        e.Root.Find("App/Cover")!.SetActive(true);
        Assert.Contains("covered by 'Canvas/App/Cover'", Assert.Throws<DriverException>(() => d.Click("Login")).Message);
        // Cover is still active here, yet the missing input field is what gets reported.
        Assert.Contains("no input field", Assert.Throws<DriverException>(() => d.Type("Login", "x")).Message);
        var timeout = Assert.Throws<DriverException>(() => d.WaitUntil(() => false, 0.5, "never"));
        Assert.Equal("never (waited 0.5 s)", timeout.Message);
    }

    [Fact]
    public void FindPrefersActiveMatches()
    {
        using var e = TestEngine.Create();
        var a = new SceneObject("Panel", e.Root);
        a.SetActive(false);
        new SceneObject("Item", a);
        var b = new SceneObject("Panel", e.Root);
        var active = new SceneObject("Item", new SceneObject("Deeper", b));
        // The inactive Panel comes first and holds Item directly, but the active match wins. It
        // also shows that a path may skip levels, since this Item lies below Deeper.
        Assert.Same(active, new Driver(e).Find("Panel/Item"));
    }

    [Theory]
    [InlineData("click Loginpanel/Login", "click", "Loginpanel/Login")]
    [InlineData("  type Loginpanel/UserName  alice smith ", "type", "Loginpanel/UserName| alice smith")]
    [InlineData("wait 2.5", "wait", "2.5")]
    [InlineData("waitfor Homepanel 10", "waitfor", "Homepanel|10")]
    [InlineData("waitfor Homepanel", "waitfor", "Homepanel")]
    [InlineData("key escape", "key", "escape")]
    [InlineData("scroll List 0.5", "scroll", "List|0.5")]
    [InlineData("screenshot home.png", "screenshot", "home.png")]
    [InlineData("resize 960 540", "resize", "960|540")]
    [InlineData("QUIT", "quit", "")]
    [InlineData("click \"Filters/Safety and Firefighting\"", "click", "Filters/Safety and Firefighting")]
    [InlineData("type \"Search Box\" \"two  words\"", "type", "Search Box|two  words")]
    [InlineData("expect Homepanel 20", "expect", "Homepanel|20")]
    [InlineData("expect text \"Welcome aboard\"", "expect", "text|Welcome aboard")]
    [InlineData("expect text Home 5", "expect", "text|Home|5")]
    [InlineData("mark home", "mark", "home")]
    [InlineData("mark home Homepanel/Title \"Home/Row 2\" 30", "mark", "home|Homepanel/Title|Home/Row 2|30")]
    public void ParsesScriptLines(string line, string verb, string args)
    {
        var s = DriveScript.Parse("# a comment\n\n" + line);
        Assert.Empty(s.Errors);
        var c = Assert.Single(s.Commands);
        Assert.Equal(3, c.Line);
        Assert.Equal(verb, c.Verb);
        // Arguments are joined with a bar to show where they split. For type, one space ends the
        // path and the rest is text: of two spaces the second is kept, while trailing space is
        // dropped.
        Assert.Equal(args, string.Join("|", c.Args));
    }

    [Theory]
    [InlineData("jump Somewhere", "unknown command 'jump'")]
    [InlineData("click", "click needs exactly one argument")]
    [InlineData("wait soon", "wait needs a number")]
    [InlineData("key Banana", "key needs one key name")]
    [InlineData("scroll List", "scroll needs a path and a position")]
    [InlineData("resize 0 10", "resize needs a positive width and height")]
    [InlineData("type", "type needs a path and a text")]
    [InlineData("click \"Filters/Safety", "a quote is not closed")]
    [InlineData("expect", "expect needs a path")]
    [InlineData("expect text", "expect text needs the words")]
    [InlineData("expect Homepanel soon", "expect needs a path")]
    [InlineData("mark", "mark needs a name")]
    public void ReportsBadScriptLinesWithTheirNumber(string line, string problem)
    {
        var s = DriveScript.Parse("click A\n" + line);
        Assert.Single(s.Commands);
        Assert.StartsWith($"line 2: {problem}", Assert.Single(s.Errors));
    }

    [Fact]
    public void ScriptRunsAsARoutineGoesOnAfterErrorsAndQuits()
    {
        var (e, d, flow) = Boot();
        var script = DriveScript.Parse("""
            type Loginpanel/UserName bob
            click Nowhere
            click Loginpanel/Login
            waitfor Homepanel 3
            scroll Homepanel/List 0.5
            resize 960 540
            screenshot home.png
            quit
            click Loginpanel/Login
            """);
        var runner = new ScriptRunner(d, script);
        runner.Start();
        // The cap turns a script that never quits into a failed assertion instead of an endless
        // loop.
        int frames = 0;
        while (!e.QuitRequested && frames++ < 1000) e.RunFrame();
        Assert.True(e.QuitRequested);
        Assert.True(runner.Finished);
        Assert.Equal("bob", flow.SignedIn);
        Assert.StartsWith("line 2 (click): 'Nowhere' not found", Assert.Single(runner.Errors));
        Assert.Equal(new Vector2(960, 540), e.Backend.Size);
        Assert.Equal(new[] { "home.png" }, e.Headless().ScreenshotRequests);
        Assert.InRange(frames, 60, 200); // the one-second wait ran frame by frame
    }

    [Fact]
    public void Expect_lines_fail_unless_the_element_or_the_words_are_shown_in_time()
    {
        var (e, d, _) = Boot();
        var script = DriveScript.Parse("""
            expect Loginpanel/Login 0.2
            expect text "Log in" 0.2
            expect Homepanel 0.2
            expect text Home 0.2
            quit
            """);
        var runner = new ScriptRunner(d, script);
        runner.Start();
        int frames = 0;
        while (!e.QuitRequested && frames++ < 1000) e.RunFrame();
        Assert.Equal(["line 3 (expect): 'Homepanel' is not shown (waited 0.2 s)", "line 4 (expect): no text on the screen holds \"Home\" (waited 0.2 s)"],
            runner.Errors);
    }
}

/// <summary>Time marks: logged at the end of the first drawn frame that shows what they name.</summary>
public class DriveMarkTests
{
    [Fact]
    public void A_mark_falls_in_the_frame_that_first_draws_its_paths_and_times_out_without_them()
    {
        var e = TestEngine.Create(540, 960);
        var loader = new LayoutLoader(e, Path.GetTempPath()).RegisterAssembly(typeof(DriverTests).Assembly);
        Assert.Empty(loader.LoadText("""
            <Layout>
              <Object name="App" rect="stretch">
                <LoginFlow user="Loginpanel/UserName" home="Homepanel" login="Loginpanel"/>
                <Object name="Loginpanel" rect="stretch">
                  <Object name="UserName" rect="top" size="0,120"><Image/><InputField/><Object name="Text" rect="stretch"><Text/></Object></Object>
                  <Object name="Login" rect="center" size="400,120"><Image/><Button onClick="LoginFlow.OnLogin"/></Object>
                </Object>
                <Object name="Homepanel" rect="stretch" active="false"><Object name="Title" rect="top" size="0,100"><Text>Home</Text></Object></Object>
              </Object>
            </Layout>
            """, e.Root).Errors);
        e.Step();
        // Holds the name, the time in the log text and the frame during which the line was logged.
        var marks = new List<(string Name, double At, long Frame)>();
        var sink = Log.Sink;
        // Takes the mark lines out of the log by splitting at spaces, with the name as the third
        // word and the time as the fifth, so a change to that wording breaks this test. Other
        // messages go on to the former sink.
        Log.Sink = (level, text) =>
        {
            var words = text.Split(' ');
            if (text.StartsWith("drive mark ", StringComparison.Ordinal))
                lock (marks) marks.Add((words[2], double.Parse(words[4], System.Globalization.CultureInfo.InvariantCulture), e.FrameCount));
            else sink(level, text);
        };
        try
        {
            // Uses the Stopwatch's seconds because the logged time is compared with it below; both
            // must have the same time base.
            var before = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
            var runner = new ScriptRunner(new Driver(e), DriveScript.Parse("""
                mark start
                click Loginpanel/Login
                mark home Homepanel/Title App 5
                mark never Homepanel/Title Nowhere 0.2
                quit
                """));
            runner.Start();
            // The first mark names nothing to wait for, so it is due in the very next frame. The
            // frame for home is found by watching the panel, independently of the log.
            long startFrame = e.FrameCount + 1, homeFrame = -1;
            for (int frames = 0; !e.QuitRequested && frames < 1000; frames++)
            {
                e.RunFrame();
                if (homeFrame < 0 && e.Root.Find("App/Homepanel")!.ActiveSelf) homeFrame = e.FrameCount;
            }
            // The mark must fall in the same frame in which the panel opens, not one later. The
            // mark called never is missing here, because one of its two paths never appears; it
            // ends as an error instead.
            Assert.Equal([("start", startFrame), ("home", homeFrame)], marks.Select(m => (m.Name, m.Frame)));
            Assert.InRange(marks[0].At, before, marks[1].At);
            Assert.Equal(["line 4 (mark): no drawn frame showed 'Homepanel/Title', 'Nowhere' (waited 0.2 s)"], runner.Errors);
        }
        finally
        {
            // The sink is static, so leaving this one in place would send the log lines of later
            // tests into this list.
            Log.Sink = sink;
        }
    }
}

/// <summary>A click lands where its target stands once the screen is laid out: moved, scrolled away or not yet made.</summary>
public class DriverClickPlacementTests
{
    /// <summary>A list 600 high over rows 200 high; with lazy rows, only the rows in view are made (as tile lists do).</summary>
    private sealed class Rows : Behaviour
    {
        public ScrollRect? List;
        public int Count = 20;
        public bool Lazy;
        public readonly List<int> Clicked = new();

        /// <summary>
        /// Runs each frame and makes the rows that are still missing; one that exists is skipped,
        /// so it is made only once.
        /// </summary>
        protected override void LateUpdate()
        {
            var content = List!.Content!.Owner;
            var view = List.Rect.WorldRect;
            for (int i = 0; i < Count; i++)
            {
                if (content.Find("Row" + i) != null) continue;
                // the content moves up (its position grows) as the list scrolls down
                float top = view.Y + (i * 200 - content.Rect.AnchoredPosition.Y) * EngineCore.Current!.RootCanvas.ScaleFactor;
                // Keeps rows whose top lies between 200 above the view and its lower edge. Row15
                // starts 3000 units down a view 600 high, so it is made only once the list has
                // scrolled by 2400.
                if (Lazy && (top > view.Bottom || top < view.Y - 200)) continue;
                var row = new SceneObject("Row" + i, content);
                // Anchored and pivoted at the content's top edge, so row i simply sits 200 * i
                // below it; a height of 190 leaves a gap of 10.
                row.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
                row.Rect.SizeDelta = new Vector2(0, 190);
                row.Rect.AnchoredPosition = new Vector2(0, -200 * i);
                row.AddComponent<Image>();
                // The lambda captures the variable itself, and a for loop has just one i; without
                // this copy a click on any row would report the value i had when the loop ended.
                int n = i;
                row.AddComponent<Button>().OnClick.AddListener(() => Clicked.Add(n));
            }
        }
    }

    private static (EngineCore, Rows) Build(bool lazy)
    {
        var e = TestEngine.Create();
        var view = e.Box("List", new Vector2(1080, 600));
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // 20 rows of 200 make 4000, so even the last row can be scrolled into view.
        content.Rect.SizeDelta = new Vector2(0, 4000);
        var list = view.AddComponent<ScrollRect>();
        list.Content = content.Rect;
        list.Horizontal = false;
        list.Inertia = false;
        var rows = view.AddComponent<Rows>();
        rows.List = list;
        rows.Lazy = lazy;
        // a bar drawn over the list's lower end, as a footer lies over a screen's list
        var bar = e.Box("Footer", new Vector2(1080, 150));
        // The view reaches from 300 above to 300 below the centre, and the bar covers the lowest
        // 150 of it. Row2 spans 400 to 590 from the top, so its middle at 495 lies under the bar,
        // which begins at 450.
        bar.Rect.AnchoredPosition = new Vector2(0, -225);
        bar.AddComponent<Image>();
        e.Step(2);
        return (e, rows);
    }

    [Theory]
    [InlineData(false, "List/Content/Row2")]   // under the bar over the list's end
    [InlineData(false, "List/Content/Row12")]  // scrolled out of view
    [InlineData(true, "List/Content/Row15")]   // not made until the list is scrolled near it
    public void A_click_scrolls_its_target_into_view_first(bool lazy, string path)
    {
        var (e, rows) = Build(lazy);
        using var _ = e;
        new Driver(e).Click(path);
        // Cuts the number after "Row" out of the path, so Row15 gives 15, and expects exactly one
        // click, on that row.
        Assert.Equal(new[] { int.Parse(path[(path.LastIndexOf("Row") + 3)..]) }, rows.Clicked);
    }

    [Fact]
    public void A_click_waits_for_its_target_to_come_to_rest()
    {
        using var e = TestEngine.Create();
        var target = e.Box("Target", new Vector2(200, 200));
        target.AddComponent<Image>();
        int clicks = 0;
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var other = e.Box("Other", new Vector2(200, 200));
        other.AddComponent<Image>();
        other.Rect.AnchoredPosition = new Vector2(0, 400);
        // Both objects start in the same place, and Other, the later sibling, lies on top; a click
        // aimed at the starting point would not reach the target.
        target.Rect.AnchoredPosition = new Vector2(0, 400);
        e.Step();
        // sliding in from where another control stands: clicked where it comes to rest, not where it set out
        Tween.MoveAnchored(target.Rect, new Vector2(0, -400), 0.5f, Ease.OutQuad);
        // The click itself has to run the frames of the slide, so on return the target stands
        // exactly at its end position and has been clicked once.
        new Driver(e).Click("Target");
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(0, -400), target.Rect.AnchoredPosition);
    }
}
