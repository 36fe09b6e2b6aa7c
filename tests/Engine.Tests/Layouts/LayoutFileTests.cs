using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Layouts;

public sealed class LoginPanelController : Behaviour
{
    public InputField? UserField;
    public Button? LoginButton;
    public SceneObject? TilePrefab;
    public List<SceneObject> Panels = new();
    [SceneRef] public SceneObject? Title;
    [SceneRef("Loginpanel/Login/Label")] public Text? LoginLabel;
    [SceneRef(Optional = true)] public SceneObject? NotThere;

    public bool ReferencesSeenAtAwake;
    public int? AwokeOnThread;
    public readonly List<string> Calls = new();

    protected override void Awake()
    {
        ReferencesSeenAtAwake = UserField != null && Title != null;
        AwokeOnThread = Environment.CurrentManagedThreadId;
    }

    public void OnLogin() => Calls.Add("login");
    public void OnUserName(string name) => Calls.Add($"user:{name}");
    public void Open(string which) => Calls.Add($"open:{which}");
    public void Show(SceneObject panel) => Calls.Add($"show:{panel.Name}");
}

public sealed class TemplateHolder : Behaviour
{
    [SceneRef("template:Plain")] public SceneObject? Tile;
}

public sealed class NamesakeProbe : Behaviour
{
    public SceneObject? Target;
    public SceneObject? Nested;
}

public sealed class HelpUser : Behaviour
{
    [SceneRef("Help")] private SceneObject? _help;
    public SceneObject? Help => OnDemandLayouts.Need(ref _help, "Popups");
    public bool StartSawHelp;
    protected override void Start() => StartSawHelp = _help != null;
}

public sealed class HitReceiver : Behaviour
{
    public string Label = "";
    public static readonly List<string> Hits = new();
    public void Hit() => Hits.Add(Label);
}

public sealed class LayoutFileTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "layout-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineCore _engine = TestEngine.Create();

    public LayoutFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(_assets, "templates"));
        _engine.Sprites.Add("circle", SpriteLibrary.Circle(16));
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_assets, true);
    }

    private void Write(string relative, string xml) => File.WriteAllText(Path.Combine(_assets, relative), xml);

    private LayoutLoader Loader() => new LayoutLoader(_engine, _assets).RegisterAssembly(typeof(LayoutFileTests).Assembly);

    private const string Tile = """
        <Object name="CourseTile" size="500,400">
          <Image color="#FFFFFF" radius="24"/>
          <Button onClick="LoginPanelController.Open('tile')"/>
          <Object name="Title" rect="bottom" size="0,80"><Text size="36">Course</Text></Object>
        </Object>
        """;

    private const string Login = """
        <Layout>
          <Object name="Loginpanel" rect="stretch">
            <Image color="#F0F0F0"/>
            <LoginPanelController userField="UserName" loginButton="Login" tilePrefab="template:CourseTile" panels="Loginpanel, /Popups/Help"/>
            <Object name="Title" rect="top" pos="0,-120" size="0,80">
              <Text size="56" bold="true" alignment="MiddleCenter">Sign in</Text>
            </Object>
            <Object name="UserName" anchor="0.5,1" pivot="0.5,1" pos="0,-400" size="900,120">
              <Image color="#FFFFFF" radius="24"/>
              <InputField characterLimit="40" onEndEdit="OnUserName"/>
              <Object name="Text" rect="stretch" offsets="24,0,24,0"><Text alignment="MiddleLeft"/></Object>
            </Object>
            <Object name="Login" anchor="0.5,1" pivot="0.5,1" pos="0,-700" size="900,120">
              <Image color="#F3AD1C" sprite="circle"/>
              <Button onClick="LoginPanelController.OnLogin; Show(/Popups/Help)"/>
              <Object name="Label" rect="stretch"><Text color="#FFFFFF">Log in</Text></Object>
            </Object>
            <Object name="Row" rect="bottom" size="0,400">
              <HorizontalLayoutGroup spacing="36" padding="48,0"/>
              <Use template="CourseTile" name="Tile0"/>
              <Use template="CourseTile" name="Tile1" active="false"/>
            </Object>
          </Object>
        </Layout>
        """;

    private const string Popups = """
        <Object name="Popups" rect="stretch">
          <Object name="Help" rect="center" size="800,600" active="false">
            <CanvasGroup alpha="0"/>
            <Animator><State name="Show" duration="0.5" alpha="0,1"/></Animator>
          </Object>
        </Object>
        """;

    [Fact]
    public void BuildsBindsAndWiresAcrossFiles()
    {
        Write("scenes/Login.xml", Login);
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        var loader = Loader();
        var result = loader.LoadScenes(_engine.Root, "Login", "Popups");
        Assert.Empty(result.Errors);

        var panel = _engine.Root.Find("Loginpanel")!;
        var c = panel.GetComponent<LoginPanelController>()!;
        Assert.True(c.ReferencesSeenAtAwake);
        Assert.Same(panel.Find("UserName")!.GetComponent<InputField>(), c.UserField);
        Assert.Same(panel.Find("Title"), c.Title);
        Assert.Equal("Log in", c.LoginLabel!.Content);
        Assert.Null(c.NotThere);
        Assert.True(c.TilePrefab!.IsTemplate);
        Assert.Equal(new[] { "Loginpanel", "Help" }, c.Panels.Select(p => p.Name));
        Assert.Equal(40, c.UserField!.CharacterLimit);
        Assert.Same(_engine.Sprites.Get("circle"), panel.Find("Login")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(56, panel.Find("Title")!.GetComponent<Text>()!.FontSize);
        Assert.False(panel.Find("Row/Tile1")!.ActiveSelf);
        Assert.Equal(0.5f, _engine.Root.Find("Popups/Help")!.GetComponent<Animator>()!.Clips.Single().Duration);

        var d = new Brelmont.Engine.Testing.Driver(_engine);
        d.Click("Loginpanel/Login");
        d.Type("Loginpanel/UserName", "alice");
        d.Click("Loginpanel/Row/Tile0");
        Assert.Equal(new[] { "login", "show:Help", "user:alice", "open:tile" }, c.Calls);

        var clone = loader.Instantiate("CourseTile", panel.Find("Row")!);
        d.Step();
        clone.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("open:tile", c.Calls[^1]);
    }

    // The login's file first and the rest later: what points into the rest waits for it, each handler is
    // wired once, each file lands among its siblings in the load's order, and only what neither stage could
    // resolve is reported, once.
    [Fact]
    public void InStagesTheFirstFileWaitsForTheRestAndEndsWiredAsOneLoad()
    {
        Write("scenes/Back.xml", """<Object name="Back" rect="stretch"><Image color="#000000"/></Object>""");
        Write("scenes/Login.xml", Login.Replace("<Image color=\"#F0F0F0\"/>",
            "<Image color=\"#F0F0F0\"/><NamesakeProbe target=\"Nowhere\"/>"));
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        var stages = Loader().BuildInStages(new SceneObject("Canvas"), ["Back", "Login", "Popups"], ["Login"]);
        Assert.Empty(stages.First.Errors);

        stages.PlaceFirst(_engine.Root);
        var c = _engine.Root.Find("Loginpanel")!.GetComponent<LoginPanelController>()!;
        Assert.NotNull(c.UserField);
        Assert.Null(_engine.Root.Find("Popups"));

        stages.BuildRest();
        var rest = stages.BindRest();
        stages.PlaceRest(_engine.Root);

        Assert.Equal("Login.xml:3: no object at 'Nowhere'".Replace("Login.xml", Path.Combine("scenes", "Login.xml")),
            Assert.Single(rest.Errors));
        Assert.Equal(new[] { "Back", "Loginpanel", "Popups" }, _engine.Root.Children.Select(o => o.Name));
        Assert.Equal(new[] { "Loginpanel", "Help" }, c.Panels.Select(p => p?.Name));
        new Brelmont.Engine.Testing.Driver(_engine).Click("Loginpanel/Login");
        Assert.Equal(new[] { "login", "show:Help" }, c.Calls);
    }

    // A file built on demand stays unbuilt until an accessor of its member, a handler into it or a name asks
    // for it; then what waited for it resolves, it lands in the load's order, its controllers have started, and
    // what nothing resolves is reported once, by the last file's bind.
    [Theory]
    [InlineData("accessor")]
    [InlineData("handler")]
    [InlineData("name")]
    public void OnDemandAFileIsBuiltWhenFirstNeededAndEndsWiredAsOneLoad(string askedBy)
    {
        Write("scenes/Back.xml", """<Object name="Back" rect="stretch"><Image color="#000000"/></Object>""");
        Write("scenes/Login.xml", Login
            .Replace("<Image color=\"#F0F0F0\"/>", "<Image color=\"#F0F0F0\"/><NamesakeProbe target=\"Nowhere\"/><HelpUser/>")
            .Replace("onClick=\"LoginPanelController.OnLogin; Show(/Popups/Help)\"", "onClick=\"HitReceiver.Hit; LoginPanelController.OnLogin\""));
        Write("scenes/Popups.xml", Popups.Replace("<CanvasGroup alpha=\"0\"/>", "<CanvasGroup alpha=\"0\"/><HitReceiver label=\"popups\"/>")
            .Replace("<Object name=\"Help\"", "<HelpUser/><Object name=\"Help\""));
        Write("templates/CourseTile.xml", Tile);
        var stages = Loader().BuildInStages(new SceneObject("Canvas"), ["Back", "Popups", "Login"], ["Login"], ["Popups"]);
        var built = new List<LayoutResult>();
        stages.BuiltOnDemand += (_, r) => { built.Add(r); _engine.StartPlacedNow(r.Objects); };
        stages.PlaceRestFirst = () => stages.PlaceRest(_engine.Root);
        _engine.BuildLayoutsWhenNeeded(stages.Need);
        stages.PlaceFirst(_engine.Root);
        stages.BuildRest();
        Assert.Empty(stages.BindRest().Errors);
        stages.PlaceRest(_engine.Root);
        _engine.Step();
        var c = _engine.Root.Find("Loginpanel")!.GetComponent<LoginPanelController>()!;
        var user = _engine.Root.Find("Loginpanel")!.GetComponent<HelpUser>()!;
        Assert.False(user.StartSawHelp);
        Assert.Equal(new[] { "Back", "Loginpanel" }, _engine.Root.Children.Select(o => o.Name));
        Assert.Equal(new[] { "Popups" }, stages.WaitingNames);
        HitReceiver.Hits.Clear();

        switch (askedBy)
        {
            case "accessor": Assert.Equal("Help", user.Help?.Name); break;
            case "handler": new Brelmont.Engine.Testing.Driver(_engine).Click("Loginpanel/Login"); break;
            default: OnDemandLayouts.Need("Popups"); break;
        }

        Assert.Empty(stages.WaitingNames);
        Assert.Equal(new[] { "Back", "Popups", "Loginpanel" }, _engine.Root.Children.Select(o => o.Name));
        Assert.Same(_engine.Root.Find("Popups/Help"), user.Help);
        Assert.Equal(new[] { "Loginpanel", "Help" }, c.Panels.Select(p => p?.Name));
        Assert.True(_engine.Root.Find("Popups")!.GetComponent<HelpUser>()!.StartSawHelp);
        if (askedBy == "handler") Assert.Equal(new[] { "popups" }, HitReceiver.Hits);
        Assert.Equal(askedBy == "handler" ? new[] { "login" } : [], c.Calls);
        Assert.Equal("Login.xml:3: no object at 'Nowhere'".Replace("Login.xml", Path.Combine("scenes", "Login.xml")),
            Assert.Single(Assert.Single(built).Errors));

        // wired once: a second click calls each handler once more
        HitReceiver.Hits.Clear();
        c.Calls.Clear();
        new Brelmont.Engine.Testing.Driver(_engine).Click("Loginpanel/Login");
        Assert.Equal(new[] { "popups" }, HitReceiver.Hits);
        Assert.Equal(new[] { "login" }, c.Calls);
    }

    // Asked for before the rest is placed, a file built on demand has the rest placed first (it binds against
    // the rest and lands after it); while the rest cannot be placed it keeps waiting.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnDemandAFileAskedForBeforeTheRestPlacesTheRestFirst(bool restCanBePlaced)
    {
        Write("scenes/Back.xml", """<Object name="Back" rect="stretch"><Image color="#000000"/></Object>""");
        Write("scenes/Login.xml", Login.Replace("<Image color=\"#F0F0F0\"/>", "<Image color=\"#F0F0F0\"/><HelpUser/>"));
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        var stages = Loader().BuildInStages(new SceneObject("Canvas"), ["Back", "Login", "Popups"], ["Login"], ["Popups"]);
        var placedRest = 0;
        stages.PlaceRestFirst = () => { placedRest++; if (restCanBePlaced) stages.PlaceRest(_engine.Root); };
        _engine.BuildLayoutsWhenNeeded(stages.Need);
        stages.PlaceFirst(_engine.Root);
        var user = _engine.Root.Find("Loginpanel")!.GetComponent<HelpUser>()!;

        var help = user.Help;

        Assert.Equal(1, placedRest);
        Assert.Equal(restCanBePlaced, help != null);
        Assert.Equal(restCanBePlaced ? new[] { "Back", "Loginpanel", "Popups" } : new[] { "Loginpanel" },
            _engine.Root.Children.Select(o => o.Name));
        Assert.Equal(restCanBePlaced ? [] : new[] { "Popups" }, stages.WaitingNames);
    }

    // Start-up builds and binds on a worker against a stand-in root; no hook may run there, and once placed
    // the objects wake on the placing thread with their references, sprites and handlers as a direct load has them.
    [Fact]
    public void BuiltAsideOnAWorkerWakesOnlyWherePlaced()
    {
        Write("scenes/Login.xml", Login);
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        var sprites = new SpriteLibrary();
        sprites.Add("circle", SpriteLibrary.Circle(16));
        var standIn = new SceneObject("Canvas");
        LayoutResult? aside = null;
        var worker = new Thread(() => aside = new LayoutLoader(sprites, standIn, _assets)
            .RegisterAssembly(typeof(LayoutFileTests).Assembly).BuildScenes(standIn, "Login", "Popups"));
        worker.Start();
        worker.Join();
        var built = aside!;
        Assert.Empty(built.Errors);
        var c = built.Objects[0].GetComponent<LoginPanelController>()!;
        Assert.Null(c.AwokeOnThread);
        Assert.Same(built.Objects[0].Find("Title"), c.Title);

        LayoutLoader.Place(built, _engine.Root);
        Assert.Equal(Environment.CurrentManagedThreadId, c.AwokeOnThread);
        Assert.True(c.ReferencesSeenAtAwake);
        Assert.Empty(standIn.Children);
        Assert.Equal(new[] { "Loginpanel", "Popups" }, _engine.Root.Children.Select(o => o.Name));
        Assert.Same(sprites.Get("circle"), _engine.Root.Find("Loginpanel/Login")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(new[] { "Loginpanel", "Help" }, c.Panels.Select(p => p.Name));

        var d = new Brelmont.Engine.Testing.Driver(_engine);
        d.Click("Loginpanel/Login");
        Assert.Equal(new[] { "login", "show:Help" }, c.Calls);
    }

    // Start-up paints its sprites while the layouts build: a sprite named before the library is ready is set
    // before binding, and a name the library lacks is reported as with a library given up front.
    [Fact]
    public void SpritesPaintedWhileBuildingAreSetBeforeBinding()
    {
        Write("scenes/Login.xml", Login);
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        Write("scenes/Badges.xml", """
            <Object name="Badges">
              <Image sprite="circle"/>
              <Object name="Unknown"><Image sprite="square"/></Object>
            </Object>
            """);
        var sprites = new SpriteLibrary();
        sprites.Add("circle", SpriteLibrary.Circle(16));
        var painting = Task.Run(() =>
        {
            Thread.Sleep(50); // painting takes longer than building these small files
            return sprites;
        });
        var standIn = new SceneObject("Canvas");
        var built = new LayoutLoader(painting, standIn, _assets).RegisterAssembly(typeof(LayoutFileTests).Assembly)
            .BuildScenes(standIn, "Login", "Popups", "Badges");

        Assert.Equal(["scenes/Badges.xml:3: no sprite named 'square'"], built.Errors);
        LayoutLoader.Place(built, _engine.Root);
        Assert.Same(sprites.Get("circle"), _engine.Root.Find("Loginpanel/Login")!.GetComponent<Image>()!.Sprite);
        Assert.Same(sprites.Get("circle"), _engine.Root.Find("Badges")!.GetComponent<Image>()!.Sprite);
        Assert.Null(_engine.Root.Find("Badges/Unknown")!.GetComponent<Image>()!.Sprite);
        Assert.True(_engine.Root.Find("Loginpanel")!.GetComponent<LoginPanelController>()!.ReferencesSeenAtAwake);
    }

    // A name that is neither next to the component nor a child of a top object is looked up below each top
    // object, the own file's first: breadth first for objects, depth first for a handler's component type.
    [Fact]
    public void NamesakesResolveToTheNearestByTheSameOrderEveryTime()
    {
        Write("scenes/A.xml", """
            <Layout>
              <Object name="Holder">
                <NamesakeProbe target="Label" nested="Cell/Label"/>
                <Button onClick="HitReceiver.Hit"/>
              </Object>
              <Object name="Panel">
                <Object name="Row"><Object name="Cell"><Object name="Label"/><HitReceiver label="cell"/></Object></Object>
                <Object name="Box"><Object name="Label"/><HitReceiver label="box"/></Object>
              </Object>
            </Layout>
            """);
        Write("scenes/B.xml", """
            <Object name="Other"><Object name="X"><Object name="Label"/><HitReceiver label="other"/></Object></Object>
            """);
        var result = Loader().LoadScenes(_engine.Root, "B", "A");
        Assert.Empty(result.Errors);

        var probe = _engine.Root.Find("Holder")!.GetComponent<NamesakeProbe>()!;
        Assert.Same(_engine.Root.Find("Other/X/Label"), probe.Target);
        Assert.Same(_engine.Root.Find("Panel/Row/Cell/Label"), probe.Nested);

        HitReceiver.Hits.Clear();
        _engine.Root.Find("Holder")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["other"], HitReceiver.Hits);

        // the same files in the other order: now A's own tops come first
        _engine.Root.Find("Holder")!.SetParent(null);
        foreach (var name in new[] { "Panel", "Other" }) _engine.Root.Find(name)!.SetParent(null);
        var again = Loader().LoadScenes(_engine.Root, "A", "B");
        Assert.Empty(again.Errors);
        probe = _engine.Root.Find("Holder")!.GetComponent<NamesakeProbe>()!;
        Assert.Same(_engine.Root.Find("Panel/Box/Label"), probe.Target);
        HitReceiver.Hits.Clear();
        _engine.Root.Find("Holder")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["cell"], HitReceiver.Hits);
    }

    [Fact]
    public void ReportsEveryProblemWithFileAndLine()
    {
        Write("scenes/Broken.xml", """
            <Layout>
              <Object name="Panel" rect="sideways" colour="red">
                <LoginPanelController userField="Nowhere" loginButton="Title"/>
                <Object name="Title"><Text size="big"/></Object>
                <Imag/>
                <Image sprite="missing" colr="#fff"/>
                <Button onClick="LoginPanelController.NoSuchMethod"/>
                <Toggle onValueChanged="Nobody.Method"/>
                <Use template="Absent"/>
              </Object>
            </Layout>
            """);
        var errors = Loader().LoadScenes(_engine.Root, "Broken", "Missing").Errors;
        string all = string.Join("\n", errors);
        string[] expected =
        {
            "scenes/Broken.xml:2: unknown rect preset 'sideways'",
            "scenes/Broken.xml:2: unknown object attribute 'colour'",
            "scenes/Broken.xml:4: FontSize:",
            "scenes/Broken.xml:5: unknown component 'Imag'",
            "scenes/Broken.xml:6: no sprite named 'missing'",
            "scenes/Broken.xml:6: Image has no setting 'colr'",
            "scenes/Broken.xml:7: handler 'LoginPanelController.NoSuchMethod': no method 'NoSuchMethod'",
            "scenes/Broken.xml:8: handler 'Nobody.Method': no Nobody in the scene",
            "scenes/Broken.xml:9: template 'Absent' not found",
            "scenes/Broken.xml:3: no object at 'Nowhere'",
            "scenes/Broken.xml:3: 'Title' has no Button",
            "LoginPanelController.LoginLabel: no object at 'Loginpanel/Login/Label'",
            "scenes/Missing.xml: file not found",
        };
        foreach (var part in expected) Assert.Contains(part, all);
        Assert.Equal(expected.Length, errors.Count);
    }

    [Fact]
    public void A_reference_to_a_template_takes_the_one_kept_template_and_a_missing_one_is_reported()
    {
        Write("scenes/Holder.xml", """<Object name="Holder"><TemplateHolder/></Object>""");
        var missing = Loader().LoadScenes(_engine.Root, "Holder");
        Assert.Contains(missing.Errors, e => e.Contains("templates/Plain.xml: file not found"));

        Write("templates/Plain.xml", """<Object name="Plain"/>""");
        var loader = Loader();
        var result = loader.LoadScenes(_engine.Root, "Holder");
        Assert.Empty(result.Errors);
        var holder = result.Root!.GetComponent<TemplateHolder>()!;
        Assert.True(holder.Tile!.IsTemplate);
        Assert.Same(loader.GetTemplate("Plain"), holder.Tile);
    }

    [Fact]
    public void CheckAllLoadsEveryFileAndLeavesNothingBehind()
    {
        Write("scenes/Login.xml", Login);
        Write("scenes/Popups.xml", Popups);
        Write("templates/CourseTile.xml", Tile);
        Write("templates/Bad.xml", """<Object name="Bad"><Button onClick="Missing"/></Object>""");
        var errors = Loader().CheckAll();
        Assert.Equal("templates/Bad.xml:1: handler 'Missing': no method 'Missing' with fitting parameters", Assert.Single(errors));
        _engine.Step();
        Assert.Empty(_engine.Root.Children);
    }

    // A file parsed ahead and then changed (a new build, an edit) loads as it is now, never as it was read.
    [Fact]
    public void AFileChangedAfterItWasParsedAheadLoadsAsItIsNow()
    {
        Write("scenes/Popups.xml", Popups);
        var ahead = LayoutPreload.Start(_assets, ["Popups"]);
        Assert.True(SpinWait.SpinUntil(() => ahead.IsCompleted, 10_000));
        Write("scenes/Popups.xml", Popups.Replace("name=\"Help\"", "name=\"Support\""));

        var result = Loader().LoadScenes(_engine.Root, "Popups");
        Assert.Empty(result.Errors);
        Assert.NotNull(_engine.Root.Find("Popups/Support"));
    }

    [Fact]
    public void MalformedXmlIsReportedNotThrown()
    {
        Write("scenes/Bad.xml", "<Layout><Object name='x'></Layout>");
        var result = Loader().LoadScenes(_engine.Root, "Bad");
        Assert.StartsWith("scenes/Bad.xml: ", Assert.Single(result.Errors));
        Assert.Empty(result.Objects);
    }
}
