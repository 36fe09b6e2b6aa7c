using System.Reflection;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Layouts;

public class TableBase : Behaviour
{
    public int Speed { get; set; }
    public int Hidden;
    private string secret = "";
    public UiEvent Clicked { get; } = new();
    public string Seen = "";
    [SceneRef] public SceneObject? Target { get; set; }

    public void Go() => Seen = "base go";
    public void Go(int n) => Seen = $"base go {n}";
    protected virtual void Turn(string s) => Seen = "base turn " + s;
    public string Secret => secret;
}

public sealed class TableProbe : TableBase
{
    public new string Speed { get; set; } = "";
    public int Count => 3;
    private int count = -1;
    private readonly List<int> _kept = new();
    public int Once { get; init; }
    public int Guarded { get; private set; }
    public UiEvent<float> Moved = new();
#pragma warning disable CS0067 // never raised: only its field is looked up
    public event Action? Changed;
#pragma warning restore CS0067
    [SceneRef("Frame/Icon", Optional = true)] private Image? _icon = null;

    public int CountField => count;
    public List<int> Kept => _kept;
    public Image? Icon => _icon;

    public void Go(string s) => Seen = "go " + s;
    private void Pick(float f) => Seen = $"pick {f}";
    private void Pick() => Seen = "pick";
    public void Pick(bool b) => Seen = $"pick {b}";
    public void Tap(int n) => Seen = $"tap {n}";
    protected override void Turn(string s) => Seen = "turn " + s;
    public void Fail() => throw new InvalidOperationException("handler broke");
}

/// <summary>A component whose setting has a type only its own class can name.</summary>
public sealed class TableOddity : Behaviour
{
    private enum Mode { Plain, Fancy }
    private Mode mode = Mode.Plain;
    public bool IsFancy => mode == Mode.Fancy;
}

// hooks as a lookup on each type sees them: a base's private method is not found on a derived type
public class HookBase : Behaviour
{
    private new void Update() { }
    protected override void LateUpdate() { }
}

public sealed class HookChild : HookBase { }

public class HookOverloads : Behaviour
{
    public void Update(int n) { }
    public void OnApplicationPause() { }
    internal new void OnApplicationQuit() { }
}

public sealed class HookOverloadsChild : HookOverloads { }

public sealed class HookPause : Behaviour
{
    protected override void OnApplicationPause(bool paused) { }
    public static void LateUpdate(int n) { }
}

/// <summary>A pause hook whose parameter only the binder can weigh against bool.</summary>
public sealed class HookOdd : Behaviour
{
    public void OnApplicationPause(object paused) { }
}

public sealed class GeneratedTableTests : IDisposable
{
    private readonly EngineCore _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private sealed class LeftOut : Behaviour { }

    public static TheoryData<string> SettingNames => new()
    {
        "speed", "SPEED", "hidden", "secret", "clicked", "count", "_kept", "once", "guarded", "moved", "changed",
        "target", "_icon", "seen", "mode", "noSuchSetting",
    };

    [Theory]
    [MemberData(nameof(SettingNames))]
    public void A_setting_is_found_as_reflection_finds_it(string name)
    {
        var (generated, reflected) = MemberCache.FindMember(typeof(TableProbe), name, useTables: true);
        var (plain, _) = MemberCache.FindMember(typeof(TableProbe), name, useTables: false);

        Assert.Equal(Describe(plain), Describe(generated));
        Assert.False(reflected && name != "mode", $"'{name}' needed reflection");
    }

    public static TheoryData<string, bool, Type?, string> HandlerCases => new()
    {
        { "Go", false, null, "TableBase.Go()" },
        { "Go", true, null, "TableProbe.Go(System.String)" },
        { "Go", false, typeof(int), "TableBase.Go(System.Int32)" },
        { "Pick", false, typeof(float), "TableProbe.Pick(System.Single)" },
        { "Pick", false, typeof(bool), "TableProbe.Pick(System.Boolean)" },
        { "Pick", false, typeof(string), "TableProbe.Pick()" },
        { "Pick", true, null, "TableProbe.Pick(System.Single)" },
        { "Turn", true, null, "TableProbe.Turn(System.String)" },
        { "Tap", false, null, "none" },
        { "ToString", false, null, "Object.ToString()" },
    };

    [Theory]
    [MemberData(nameof(HandlerCases))]
    public void A_handler_overload_is_chosen_as_reflection_chooses_it(string name, bool hasArg, Type? value, string expected)
    {
        var (generated, reflected) = MemberCache.FindHandler(typeof(TableProbe), name, hasArg, value, useTables: true);
        var (plain, _) = MemberCache.FindHandler(typeof(TableProbe), name, hasArg, value, useTables: false);

        Assert.Equal(expected, Describe(plain));
        Assert.Equal(expected, Describe(generated));
        Assert.False(reflected);
    }

    [Fact]
    public void Generated_members_write_what_reflection_reads_back()
    {
        var probe = new SceneObject("P", _engine.Root).AddComponent<TableProbe>();
        var list = new List<int> { 7 };
        var icon = new SceneObject("I", _engine.Root).AddComponent<Image>();
        (string Name, object? Value, Func<object?> Read)[] cases =
        [
            ("speed", "fast", () => probe.Speed),
            ("hidden", 4, () => probe.Hidden),
            ("secret", "s", () => probe.Secret),
            ("count", 9, () => probe.CountField),
            ("_kept", list, () => probe.Kept),
            ("once", 5, () => probe.Once),
            ("guarded", 6, () => probe.Guarded),
        ];
        foreach (var (name, value, read) in cases)
        {
            var (member, reflected) = MemberCache.FindMember(typeof(TableProbe), name, useTables: true);
            Assert.False(reflected, name);
            member!.Set(probe, value);
            Assert.Equal(value, read());
            Assert.Equal(value, member.Get(probe));
        }
        var refs = MemberCache.FindSceneRefs(typeof(TableProbe), useTables: true);
        Assert.False(refs.Reflected);
        refs.Refs.Single(r => r.Member.Name == "_icon").Member.Set(probe, icon);
        Assert.Same(icon, probe.Icon);
        Assert.NotNull(MemberCache.FindMember(typeof(TableProbe), "clicked", useTables: true).Item1!.Get(probe));
    }

    [Fact]
    public void Generated_handlers_call_private_overrides_and_take_defaults()
    {
        var probe = new SceneObject("P", _engine.Root).AddComponent<TableProbe>();
        (string Name, bool HasArg, Type? Value, object? Argument, string Seen)[] cases =
        [
            ("Pick", false, typeof(float), 1.5f, "pick 1.5"),
            ("Pick", false, typeof(float), null, "pick 0"),
            ("Turn", true, null, "left", "turn left"),
            ("Go", false, null, null, "base go"),
        ];
        foreach (var (name, hasArg, value, argument, seen) in cases)
        {
            var handler = MemberCache.FindHandler(typeof(TableProbe), name, hasArg, value, useTables: true).Item1!;
            handler.Invoke(probe, argument);
            Assert.Equal(seen, probe.Seen);
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_event_goes_on()
    {
        var probe = new SceneObject("P", _engine.Root).AddComponent<TableProbe>();
        var ev = new UiEvent();
        ev.AddPersistent(new PersistentCall(probe, MemberCache.Handler(typeof(TableProbe), "Fail", false, null)!));
        ev.AddPersistent(new PersistentCall(probe, MemberCache.Handler(typeof(TableProbe), "Go", false, null)!));
        var errors = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        try { ev.Invoke(); }
        finally { Log.Sink = sink; }

        Assert.Contains(errors, e => e.Contains("TableProbe.Fail failed") && e.Contains("handler broke"));
        Assert.Equal("base go", probe.Seen);
    }

    [Fact]
    public void The_engine_and_test_tables_agree_with_reflection()
    {
        var differences = TableAgreement.Differences(typeof(Component).Assembly)
            .Concat(TableAgreement.Differences(typeof(GeneratedTableTests).Assembly)).ToList();

        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    public static TheoryData<Type, bool, bool, bool> Hooks => new()
    {
        { typeof(HookBase), true, true, false },
        { typeof(HookChild), false, true, false },
        { typeof(HookOverloads), false, false, true },
        { typeof(HookOverloadsChild), false, false, true },
        { typeof(HookPause), false, false, true },
        { typeof(TableProbe), false, false, false },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void The_tables_tell_which_hooks_a_type_has(Type type, bool update, bool late, bool app)
    {
        Assert.Equal((update, late, app), EngineCore.TabledHooks(type));
        Assert.Equal((update, late, app), EngineCore.ReflectedHooks(type));
    }

    [Fact]
    public void Only_a_hook_the_binder_must_weigh_is_left_to_reflection()
    {
        Assert.Empty(TableAgreement.HooksLeftToReflection(typeof(Component).Assembly));
        Assert.Equal([typeof(HookOdd).FullName!], TableAgreement.HooksLeftToReflection(typeof(GeneratedTableTests).Assembly));
    }

    [Fact]
    public void Without_the_fallback_what_only_reflection_finds_is_a_problem()
    {
        var loader = new LayoutLoader(_engine, Path.GetTempPath()) { ReflectionFallback = false }
            .RegisterAssembly(typeof(GeneratedTableTests).Assembly);

        var result = loader.LoadText("""
            <Layout>
              <Object name="A"><TableProbe speed="quick" clicked="TableProbe.Go('x')"/><Object name="Target"/></Object>
              <Object name="B"><TableOddity mode="Fancy"/></Object>
              <Object name="C"><LeftOut/></Object>
            </Layout>
            """, _engine.Root);

        Assert.Equal(
        [
            "layout:3: TableOddity.mode: not in a generated table",
            "layout:4: component 'LeftOut': not in a generated table",
            "layout:4: the scene references of LeftOut: not in a generated table",
        ], result.Errors);
        Assert.Equal("quick", result.Objects[0].GetComponent<TableProbe>()!.Speed);
        Assert.True(result.Objects[1].GetComponent<TableOddity>()!.IsFancy);
        Assert.NotNull(result.Objects[2].GetComponent<LeftOut>());
    }

    private static string Describe(LayoutMember? m) => m == null ? "none" : $"{m.DeclaringType.Name}.{m.Name}: {m.Type}";

    private static string Describe(LayoutHandler? h) => h == null ? "none" : $"{h.DeclaringType.Name}.{h.Name}({h.ParameterType})";
}
