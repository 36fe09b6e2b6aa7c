using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>A setting or scene reference of a component type, read and written through delegates. A generated
/// table reads and writes all members of a type through one pair, told which by the slot.</summary>
public sealed class LayoutMember
{
    private readonly Func<object, int, object?> _get;
    private readonly Action<object, int, object?> _set;
    private readonly int _slot;

    public LayoutMember(Type declaringType, string name, Type type, Func<object, int, object?> get, Action<object, int, object?> set, int slot)
    {
        DeclaringType = declaringType;
        Name = name;
        Type = type;
        _get = get;
        _set = set;
        _slot = slot;
    }

    /// <summary>What a table answers for a name it cannot answer itself: the loader asks reflection.</summary>
    public static readonly LayoutMember Unknown = new(typeof(object), "", typeof(object), (_, _) => null, (_, _, _) => { }, 0);

    public Type DeclaringType { get; }
    public string Name { get; }
    public Type Type { get; }

    /// <summary>Found by reflection rather than by a generated table.</summary>
    internal bool Reflected { get; init; }

    public object? Get(object target) => _get(target, _slot);

    public void Set(object target, object? value) => _set(target, _slot, value);

    /// <summary>A value for a member of type <typeparamref name="T"/>: null gives the default, as reflection does.</summary>
    public static T Arg<T>(object? value) => value is null ? default! : (T)value;

    internal static LayoutMember Of(MemberInfo m) => m switch
    {
        PropertyInfo p => new LayoutMember(p.DeclaringType!, p.Name, p.PropertyType, (o, _) => p.GetValue(o), (o, _, v) => p.SetValue(o, v), 0) { Reflected = true },
        FieldInfo f => new LayoutMember(f.DeclaringType!, f.Name, f.FieldType, (o, _) => f.GetValue(o), (o, _, v) => f.SetValue(o, v), 0) { Reflected = true },
        _ => throw new ArgumentException($"{m.Name} is neither a property nor a field"),
    };
}

/// <summary>A method a layout names as a handler, called with its one argument or with none.</summary>
public sealed class LayoutHandler
{
    private readonly Action<object, int, object?> _call;
    private readonly int _slot;

    public LayoutHandler(Type declaringType, string name, Type? parameterType, Action<object, int, object?> call, int slot)
    {
        DeclaringType = declaringType;
        Name = name;
        ParameterType = parameterType;
        _call = call;
        _slot = slot;
    }

    public Type DeclaringType { get; }
    public string Name { get; }

    /// <summary>The type of its one parameter, or null when it takes none.</summary>
    public Type? ParameterType { get; }

    internal bool Reflected { get; init; }

    /// <summary>Calls it on the target; the argument is ignored when it takes none, and null gives the default.</summary>
    public void Invoke(object target, object? argument) => _call(target, _slot, argument);

    public static LayoutHandler Of(MethodInfo method)
    {
        var ps = method.GetParameters();
        if (ps.Length > 1) throw new ArgumentException($"{method.Name} takes more than one parameter");
        var parameterType = ps.Length == 1 ? ps[0].ParameterType : null;
        return new LayoutHandler(method.DeclaringType!, method.Name, parameterType, (target, _, argument) =>
        {
            try { method.Invoke(target, parameterType == null ? null : new[] { argument }); }
            catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
        }, 0) { Reflected = true };
    }
}

/// <summary>A <see cref="SceneRefAttribute"/> member as a table gives it.</summary>
public sealed record LayoutSceneRef(LayoutMember Member, string Path, bool Optional);

/// <summary>The engine's hooks a type declares: Update, LateUpdate, and App for OnApplicationPause(bool) or
/// OnApplicationQuit, as a lookup on the type itself sees them (any access) and on a derived type (Inherited*:
/// not private). Unknown: only reflection can say.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    App = 4,
    InheritedUpdate = 8,
    InheritedLateUpdate = 16,
    InheritedApp = 32,
    Unknown = 64,
}

/// <summary>What a generated table knows of one component type, from its own declarations only: base types
/// answer for theirs.</summary>
public sealed class ComponentShape
{
    private readonly Func<string, LayoutMember?> _member;
    private readonly Func<string, LayoutHandler[]?> _handlers;

    /// <param name="create">null when the type cannot be made by the table (abstract, no public parameterless constructor)</param>
    /// <param name="member">a setting declared here by name, any case: null when none, <see cref="LayoutMember.Unknown"/> when reflection must say</param>
    /// <param name="sceneRefs">the scene references declared here, null when reflection must say</param>
    /// <param name="handlers">the methods of a name declared here taking at most one parameter, null when reflection must say</param>
    /// <param name="hooks">the frame and application hooks declared here</param>
    public ComponentShape(Type type, Func<Component>? create, Func<string, LayoutMember?> member, LayoutSceneRef[]? sceneRefs,
        Func<string, LayoutHandler[]?> handlers, ComponentHooks hooks)
    {
        Hooks = hooks;
        Type = type;
        Create = create;
        _member = member;
        SceneRefs = sceneRefs;
        _handlers = handlers;
    }

    public Type Type { get; }
    public Func<Component>? Create { get; }
    public LayoutSceneRef[]? SceneRefs { get; }
    public ComponentHooks Hooks { get; }
    public LayoutMember? Member(string name) => _member(name);
    public LayoutHandler[]? Handlers(string name) => _handlers(name);
}

/// <summary>The component types of one assembly as its generated table lists them. Each assembly built with
/// the table generator registers its table when it loads.</summary>
public sealed class LayoutTable
{
    private readonly Lazy<Type[]> _types;
    private readonly Func<int, ComponentShape> _shape;
    private readonly Lazy<Dictionary<Type, int>> _index;
    private readonly Lazy<Dictionary<string, Type>> _byName;
    private ComponentShape?[]? _shapes;

    /// <param name="types">every component type declared in the assembly that the table describes</param>
    /// <param name="shape">the shape of <paramref name="types"/>[i]</param>
    /// <param name="leftOut">the short and full names of the concrete component types the table leaves to
    /// reflection (generic, private or file-local ones)</param>
    public LayoutTable(Func<Type[]> types, Func<int, ComponentShape> shape, string[] leftOut)
    {
        // the types are only named when a load first asks: an assembly's start does not pay for them
        _types = new Lazy<Type[]>(types);
        _shape = shape;
        _leftOut = new HashSet<string>(leftOut, StringComparer.Ordinal);
        _index = new Lazy<Dictionary<Type, int>>(() =>
        {
            var all = _types.Value;
            var map = new Dictionary<Type, int>(all.Length);
            for (int i = 0; i < all.Length; i++) map[all[i]] = i;
            _shapes = new ComponentShape?[all.Length];
            return map;
        });
        _byName = new Lazy<Dictionary<string, Type>>(() =>
        {
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in _types.Value)
            {
                if (t.IsAbstract) continue;
                if (t.FullName is { } full) map.TryAdd(full, t);
                map.TryAdd(t.Name, t);
            }
            return map;
        });
    }

    private readonly HashSet<string> _leftOut;

    internal Dictionary<string, Type> TypesByName => _byName.Value;

    /// <summary>Whether only reflection can tell which type of the assembly the name gives.</summary>
    internal bool LeavesOut(string name) => _leftOut.Contains(name);

    internal ComponentShape? Shape(Type type)
    {
        if (!_index.Value.TryGetValue(type, out var i)) return null;
        var shapes = _shapes!;
        return Volatile.Read(ref shapes[i]) ?? Interlocked.CompareExchange(ref shapes[i], _shape(i), null) ?? shapes[i];
    }

    private static readonly ConcurrentDictionary<Assembly, LayoutTable> Tables = new();

    public static void Register(Assembly assembly, LayoutTable table) => Tables[assembly] = table;

    private static readonly ConcurrentDictionary<Assembly, bool> Initialised = new();

    internal static LayoutTable? Of(Assembly assembly)
    {
        if (Tables.TryGetValue(assembly, out var t)) return t;
        // an assembly only named so far (typeof) may not have run its initializer yet; a second thread asking
        // meanwhile waits for it in the runtime rather than taking the assembly for one without a table
        if (!Initialised.ContainsKey(assembly))
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            Initialised[assembly] = true;
        }
        return Tables.TryGetValue(assembly, out t) ? t : null;
    }

    internal static ComponentShape? ShapeOf(Type type) => Of(type.Assembly)?.Shape(type);
}
