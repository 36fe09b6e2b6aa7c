using System.Collections.Concurrent;
using System.Reflection;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>A <see cref="SceneRefAttribute"/> member of a component type, with what binding it needs.</summary>
internal sealed record SceneRefMember(MemberInfo Member, string OwnerName, string Path, bool Optional, Type Type);

/// <summary>
/// What loading asks of a component type again for every instance and attribute (its settings by name, its
/// scene references, its handler methods), worked out once per type and kept for the process: a layout
/// load then costs lookups, not a reflection walk per component.
/// </summary>
internal static class MemberCache
{
    private static readonly ConcurrentDictionary<Type, SceneRefMember[]> SceneRefs = new();
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodsByName = new();
    private static readonly ConcurrentDictionary<(Type, string, bool, Type?), MethodInfo?> Picked = new();
    private static readonly ConcurrentDictionary<MethodInfo, Type?> FirstParameter = new();

    /// <summary>The scene references of the type, most derived first, in declaration order.</summary>
    public static SceneRefMember[] SceneRefsOf(Type type) => SceneRefs.GetOrAdd(type, static type =>
    {
        var list = new List<SceneRefMember>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m is not (FieldInfo or PropertyInfo)) continue;
                if (m.GetCustomAttribute<SceneRefAttribute>() is not { } attr) continue;
                list.Add(new SceneRefMember(m, t.Name, attr.Path ?? m.Name, attr.Optional, MemberType(m)));
            }
        return list.ToArray();
    });

    /// <summary>A setting by name, any case: a writable property or an event property, else a field.</summary>
    public static MemberInfo? Member(Type type, string name) => Members.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        for (var x = key.Item1; x != null; x = x.BaseType)
        {
            var p = x.GetProperty(key.Item2, flags | BindingFlags.DeclaredOnly);
            if (p != null && (p.CanWrite || typeof(UiEventBase).IsAssignableFrom(p.PropertyType))) return p;
            var f = x.GetField(key.Item2, flags | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    });

    /// <summary>The handler method a layout names: one taking an argument when it gives one, else one taking the
    /// event's value, else one without parameters.</summary>
    public static MethodInfo? Handler(Type type, string name, bool hasArg, Type? valueType) =>
        Picked.GetOrAdd((type, name, hasArg, valueType), static key =>
        {
            var (t, name, hasArg, valueType) = key;
            var methods = MethodsByName.GetOrAdd((t, name), static k =>
            {
                var found = new List<MethodInfo>();
                for (var x = k.Item1; x != null; x = x.BaseType)
                    foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.Name == k.Item2 && !m.IsGenericMethodDefinition) found.Add(m);
                return found.ToArray();
            });
            if (hasArg) return methods.FirstOrDefault(m => m.GetParameters().Length == 1);
            if (valueType != null)
            {
                var withValue = methods.FirstOrDefault(m => m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(valueType));
                if (withValue != null) return withValue;
            }
            return methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        });

    /// <summary>The type of a method's first parameter, or null when it takes none.</summary>
    public static Type? FirstParameterType(MethodInfo method) =>
        FirstParameter.GetOrAdd(method, static m => m.GetParameters() is { Length: > 0 } ps ? ps[0].ParameterType : null);

    public static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
    public static object? Get(MemberInfo m, object target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)m).SetValue(target, value);
    }
}
