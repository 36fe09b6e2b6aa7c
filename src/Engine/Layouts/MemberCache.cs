using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>A <see cref="SceneRefAttribute"/> member of a component type, with what binding it needs.</summary>
internal sealed record SceneRefMember(LayoutMember Member, string OwnerName, string Path, bool Optional, Type Type);

/// <summary>
/// What loading asks of a component type again for every instance and attribute (its settings by name, its
/// scene references, its handler methods), worked out once per type and kept for the process: a layout
/// load then costs lookups, not a reflection walk per component. The generated tables answer for the types
/// they list, level by level up the base types; reflection answers for the rest (types of assemblies built
/// without a table, such as tests' own components), and every answer says whether it needed reflection.
/// </summary>
internal static class MemberCache
{
    private static readonly ConcurrentDictionary<Type, (SceneRefMember[], bool)> SceneRefs = new();
    private static readonly ConcurrentDictionary<(Type, string), (LayoutMember?, bool)> Members = new();
    private static readonly ConcurrentDictionary<(Type, string, bool, Type?), (LayoutHandler?, bool)> Picked = new();

    /// <summary>The scene references of the type, most derived first, in declaration order.</summary>
    public static SceneRefMember[] SceneRefsOf(Type type) => SceneRefsFound(type).Refs;

    public static (SceneRefMember[] Refs, bool Reflected) SceneRefsFound(Type type) =>
        SceneRefs.GetOrAdd(type, static type => FindSceneRefs(type, useTables: true));

    /// <summary>A setting by name, any case: a writable property or an event property, else a field.</summary>
    public static LayoutMember? Member(Type type, string name) => MemberFound(type, name).Member;

    public static (LayoutMember? Member, bool Reflected) MemberFound(Type type, string name) =>
        Members.GetOrAdd((type, name), static key => FindMember(key.Item1, key.Item2, useTables: true));

    /// <summary>The handler method a layout names: one taking an argument when it gives one, else one taking the
    /// event's value, else one without parameters.</summary>
    public static LayoutHandler? Handler(Type type, string name, bool hasArg, Type? valueType) =>
        HandlerFound(type, name, hasArg, valueType).Handler;

    public static (LayoutHandler? Handler, bool Reflected) HandlerFound(Type type, string name, bool hasArg, Type? valueType) =>
        Picked.GetOrAdd((type, name, hasArg, valueType), static key => FindHandler(key.Item1, key.Item2, key.Item3, key.Item4, useTables: true));

    /// <summary>A new component of the type, made by its table's factory when it has one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Fallback)]
    public static (Component Component, bool Reflected) Create(Type type)
    {
        if (LayoutTable.ShapeOf(type)?.Create is { } create) return (create(), false);
        return (ReflectedLevel.Create(type), true);
    }

    internal const string Fallback = "the generated tables answer for every component type of the engine and the app; " +
        "reflection answers only for types of assemblies built without a table, which the app does not ship";

    // ---- the walks, with or without the tables (tests compare the two) ----

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Fallback)]
    internal static (SceneRefMember[] Refs, bool Reflected) FindSceneRefs(Type type, bool useTables)
    {
        var list = new List<SceneRefMember>();
        bool reflected = false;
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            if (useTables && LayoutTable.ShapeOf(t)?.SceneRefs is { } generated)
            {
                foreach (var r in generated) list.Add(new SceneRefMember(r.Member, t.Name, r.Path, r.Optional, r.Member.Type));
                continue;
            }
            reflected = true;
            foreach (var m in ReflectedLevel.Members(t))
            {
                if (m is not (FieldInfo or PropertyInfo)) continue;
                if (m.GetCustomAttribute<SceneRefAttribute>() is not { } attr) continue;
                var member = LayoutMember.Of(m);
                list.Add(new SceneRefMember(member, t.Name, attr.Path ?? m.Name, attr.Optional, member.Type));
            }
        }
        return (list.ToArray(), reflected);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Fallback)]
    internal static (LayoutMember?, bool) FindMember(Type type, string name, bool useTables)
    {
        bool reflected = false;
        // names only the compiler gives (backing fields, explicit implementations) are left to reflection
        if (name.AsSpan().IndexOfAny('.', '<') >= 0) useTables = false;
        for (var x = type; x != null; x = x.BaseType)
        {
            if (x == typeof(object)) break; // declares no instance property or field
            var level = !useTables ? LayoutMember.Unknown : LayoutTable.ShapeOf(x) is { } shape ? shape.Member(name) : LayoutMember.Unknown;
            if (level == null) continue;
            if (ReferenceEquals(level, LayoutMember.Unknown))
            {
                reflected = true;
                var m = ReflectedLevel.Member(x, name);
                if (m == null) continue;
                return (LayoutMember.Of(m), true);
            }
            return (level, reflected);
        }
        return (null, reflected);
    }

    internal static (LayoutHandler?, bool) FindHandler(Type type, string name, bool hasArg, Type? valueType, bool useTables)
    {
        var found = new List<LayoutHandler>();
        bool reflected = false;
        if (name.AsSpan().IndexOfAny('.', '<') >= 0) useTables = false;
        for (var x = type; x != null; x = x.BaseType)
        {
            if (useTables && LayoutTable.ShapeOf(x) is { } shape && shape.Handlers(name) is { } generated)
            {
                found.AddRange(generated);
                continue;
            }
            // object's own methods are the same everywhere: asking them is no table's miss
            if (x != typeof(object)) reflected = true;
            AddReflected(found, x, name);
        }
        return (Pick(found, hasArg, valueType), reflected);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Fallback)]
    private static void AddReflected(List<LayoutHandler> found, Type x, string name)
    {
        foreach (var m in ReflectedLevel.Methods(x, name))
            if (m.GetParameters().Length <= 1) found.Add(LayoutHandler.Of(m));
    }

    private static LayoutHandler? Pick(List<LayoutHandler> methods, bool hasArg, Type? valueType)
    {
        if (hasArg) return methods.FirstOrDefault(m => m.ParameterType != null);
        if (valueType != null)
        {
            var withValue = methods.FirstOrDefault(m => m.ParameterType is { } p && p.IsAssignableFrom(valueType));
            if (withValue != null) return withValue;
        }
        return methods.FirstOrDefault(m => m.ParameterType == null);
    }
}

/// <summary>What reflection finds declared on one type: the answer for types without a generated table.</summary>
[RequiresUnreferencedCode("reads members by name: a trimmed build may have removed them")]
internal static class ReflectedLevel
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static MemberInfo[] Members(Type t) => t.GetMembers(Declared);

    public static MemberInfo? Member(Type x, string name)
    {
        var p = x.GetProperty(name, Declared | BindingFlags.IgnoreCase);
        if (p != null && (p.CanWrite || typeof(UiEventBase).IsAssignableFrom(p.PropertyType))) return p;
        return x.GetField(name, Declared | BindingFlags.IgnoreCase);
    }

    public static IEnumerable<MethodInfo> Methods(Type x, string name)
    {
        foreach (var m in x.GetMethods(Declared))
            if (m.Name == name && !m.IsGenericMethodDefinition) yield return m;
    }

    public static Component Create(Type type) => (Component)Activator.CreateInstance(type)!;
}
