using System.Collections;
using System.Reflection;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

/// <summary>
/// The login's files are placed before the first frame and the rest at the start of the next: the scene the
/// controllers then start in must be the one a single load gives, wired the same way.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class StagedSceneTests : IDisposable
{
    private EngineCore? engine;
    private DataFolder? folder;

    private EngineCore Boot(int width = 540, int height = 960, bool generalEdition = false)
    {
        AppScene.ResetStatics();
        folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-staged", Guid.NewGuid().ToString("N")));
        engine = new EngineCore(new HeadlessBackend(null, width, height), new SteppedClock());
        var services = TestServices.Make(folder: folder);
        if (generalEdition) ((FakeDevice)services.Device).AppIdentifier = services.Settings.GeneralEditionId;
        AppScene.Build(engine, services);
        return engine;
    }

    public void Dispose()
    {
        engine?.Dispose();
        AppScene.ResetStatics();
        if (folder != null) try { Directory.Delete(folder.Root, recursive: true); } catch (IOException) { }
    }

    private static bool InScene(EngineCore e, SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == e.Root) return true;
        return false;
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(960, 540, 1f)] // the login card takes its landscape place in the first frame already
    public void The_first_frame_has_the_login_and_the_next_starts_every_controller_in_the_whole_scene(int width, int height, float cardAnchorX)
    {
        var e = Boot(width, height);
        var shell = VideoAppStartScript.Instance!;

        e.Step();
        Assert.True(e.SceneIncomplete);
        Assert.True(e.Root.FindDeep("Loginpanel")!.ActiveInHierarchy);
        Assert.Equal(cardAnchorX, e.Root.Find("PreLogin/Loginpanel/Card")!.Rect.AnchorMin.X, 3);
        Assert.False(InScene(e, shell.HomePanel));
        Assert.False(e.Root.FindDeep(AppScene.SessionObject)!.ActiveSelf);

        // typed as the rest arrives: the controllers start before that frame's input, so nothing clears it
        var driver = new Brelmont.Engine.Testing.Driver(e);
        driver.Type("Loginpanel/Card/Password", "Harbour-Light-1");
        Assert.Equal("Harbour-Light-1", driver.Find("Loginpanel/Card/Password").GetComponent<InputField>()!.Text);
        Assert.False(e.SceneIncomplete);
        Assert.True(InScene(e, shell.HomePanel));
        Assert.True(e.Root.FindDeep(AppScene.SessionObject)!.ActiveSelf);
        Assert.NotNull(Videodata.Instance);
        // later files draw over earlier ones: the tops sit in the order of the files
        var tops = e.Root.Children.Select(o => o.Name).ToList();
        var order = new[] { "MainScreen", "HomeScreen", "footerPanel", "PreLogin", "SessionControllers", "WarningPopup" }
            .Select(n => tops.IndexOf(n)).ToList();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join(", ", tops));
    }

    [Fact]
    public void Asking_for_a_controller_of_the_rest_before_the_first_frame_places_the_rest()
    {
        var e = Boot();
        Assert.True(e.SceneIncomplete);

        var store = Videodata.Instance;

        Assert.NotNull(store);
        Assert.False(e.SceneIncomplete);
        Assert.True(InScene(e, store!.SceneObject));
        Assert.True(InScene(e, VideoAppStartScript.Instance!.HomePanel));
    }

    // The quiz's and survey's screens wait until one is shown; then the controllers of that file have started
    // and are wired to the rest as in a scene built at once. Tidying up after a screen never built builds nothing.
    // The general edition restyles every object as it starts, so it has them all from the start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screens_home_does_not_show_are_built_when_first_shown(bool generalEdition)
    {
        var e = Boot(generalEdition: generalEdition);
        e.Step(2);
        Assert.False(e.SceneIncomplete);
        // one object of each file built on demand
        string[] probes = ["QuizStartPanel", "LoadFailedPopup", "QhseNotificationPopUp"];
        void AllBuilt(bool built) => Assert.All(probes, p => Assert.Equal(built, e.Root.FindDeep(p) != null));
        AllBuilt(generalEdition);
        Assert.Equal(generalEdition, QuizControllerScript.IfBuilt != null);

        var shell = VideoAppStartScript.Instance!;
        shell.EnableHomePanel();
        shell.EnableHomeBeforQuit();
        shell.CloseLoadFailure();
        shell.HideUsefulPanelPopup();
        UImanager.Instance!.CertificatePDFViewerPanelOutAnim();
        AllBuilt(generalEdition);
        Assert.Equal(generalEdition, QuizControllerScript.IfBuilt != null);

        var start = UImanager.Instance.QuizStartPanel;
        var failure = shell.LoadFailedPopup;
        var qhse = shell.QhseNotificationPopUp;

        Assert.Equal(new[] { start, failure, qhse }, probes.Select(p => e.Root.FindDeep(p)));
        AllBuilt(true);
        var quiz = QuizControllerScript.IfBuilt!;
        Assert.NotNull(quiz);
        Assert.Same(start, quiz.QuizStartPanel);
        Assert.Same(VideoAppStartScript.Instance, quiz._VSc);
        Assert.NotNull(playvideo.Instance!.EnableQuizStartPanel);
        Assert.Same(SurveyScript.IfBuilt, SurveyScript.Instance);
        Assert.Same(e.Root.FindDeep("surveyPanel"), UImanager.Instance.SurveyPanel);
        Assert.Same(e.Root.FindDeep("CertificatePdfViewerPanel")!.Find("TopBar/Title")!.GetComponent<Text>(), shell.NotificationPdfTitle);
        // later files draw over earlier ones, whenever each was built
        var tops = e.Root.Children.Select(o => o.Name).ToList();
        var order = new[] { "Feedbackpanel", "QuizStartPanel", "SurveyControllers", "RestrictCoursePopup", "QhseNotificationPopUp" }
            .Select(n => tops.IndexOf(n)).ToList();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join(", ", tops));
    }

    [Fact]
    public void A_load_in_stages_binds_every_reference_and_handler_as_one_load_does()
    {
        var sprites = new SpriteLibrary();
        AppSprites.Register(sprites);
        ShellRestSprites.Register(sprites);
        DashboardSprites.Register(sprites);
        LayoutLoader Loader(SceneObject root) =>
            new LayoutLoader(sprites, root, AppScene.DefaultAssetsRoot).RegisterAssembly(typeof(AppScene).Assembly);

        var oneRoot = new SceneObject("Canvas");
        var one = Loader(oneRoot).BuildScenes(oneRoot, AppScene.SceneFiles);
        var stagedRoot = new SceneObject("Canvas");
        // placed where no hook runs, so that the files built on demand can be built after the rest
        stagedRoot.SetActive(false);
        var stages = Loader(stagedRoot).BuildInStages(stagedRoot, AppScene.SceneFiles, AppScene.FirstFiles, AppScene.OnDemandFiles);
        Assert.True(stages.First.Ok, string.Join("\n", stages.First.Errors));
        var onDemand = new List<LayoutResult>();
        stages.BuiltOnDemand += (_, r) => onDemand.Add(r);
        stages.PlaceFirst(stagedRoot);
        stages.BuildRest();
        var rest = stages.BindRest();
        stages.PlaceRest(stagedRoot);
        Assert.Equal(AppScene.OnDemandFiles, stages.WaitingNames);
        foreach (var name in AppScene.OnDemandFiles) stages.Need(name);

        Assert.True(one.Ok, string.Join("\n", one.Errors));
        Assert.True(rest.Ok, string.Join("\n", rest.Errors));
        Assert.All(onDemand, r => Assert.True(r.Ok, string.Join("\n", r.Errors)));
        var expected = Wiring(one.Objects);
        var actual = Wiring(stages.First.Objects.Concat(rest.Objects).Concat(onDemand.SelectMany(r => r.Objects)));
        Assert.Equal(expected.Count, actual.Count);
        var differing = expected.Where(kv => !actual.TryGetValue(kv.Key, out var v) || v != kv.Value)
            .Select(kv => $"{kv.Key}: {kv.Value} / {actual.GetValueOrDefault(kv.Key)}").ToList();
        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }

    // Every object and component reference and every wired handler of every component, by where it points.
    private static Dictionary<string, string> Wiring(IEnumerable<SceneObject> tops)
    {
        var wiring = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var top in tops)
            foreach (var o in top.GetComponentsInChildren<Component>(true).Select(c => c.SceneObject).Distinct())
            {
                var components = o.Components.ToList();
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    var at = $"{Key(o)}#{c.GetType().Name}{i}";
                    for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                            if (Describe(f.GetValue(c)) is { } where) wiring[$"{at}.{t.Name}.{f.Name}"] = where;
                }
            }
        return wiring;
    }

    private static readonly PropertyInfo PersistentCalls =
        typeof(UiEventBase).GetProperty("Persistent", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static string? Describe(object? value) => value switch
    {
        SceneObject o => Key(o),
        RectTransform r => Key(r.Owner) + "#rect",
        Component c => Key(c.SceneObject) + "#" + c.GetType().Name,
        UiEventBase ev => string.Join(";", ((IEnumerable<PersistentCall>)PersistentCalls.GetValue(ev)!)
            .Select(p => $"{Key(p.Target.SceneObject)}#{p.Target.GetType().Name}.{p.Method.Name}({Describe(p.Argument) ?? p.Argument})")),
        IEnumerable items and not string => items.Cast<object?>().Any(i => i is SceneObject or Component)
            ? string.Join(",", items.Cast<object?>().Select(Describe))
            : null,
        _ => null,
    };

    // Objects by their names and child positions from their top; a top is named alone.
    private static string Key(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Parent == null || p.Parent.Name == "Canvas" && p.Parent.Parent == null) { parts.Add(p.Name); break; }
            parts.Add($"{p.Name}[{p.SiblingIndex}]");
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
