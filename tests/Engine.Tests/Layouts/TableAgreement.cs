/*
 * Checks that generated layout tables and plain reflection give the same answers, and returns the
 * disagreements as readable lines, so an empty list means agreement. Differences first compares
 * the type names in both directions, then goes through the component types and compares settings,
 * handlers, delayed calls, engine hooks and scene references. Answers are mostly turned into text
 * by the Describe overloads and compared as strings. HooksLeftToReflection complements it by
 * listing fully tabled types whose hook comparison Differences has to skip.
 */
using System.Numerics;
using System.Reflection;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Tests.Layouts;

/// <summary>
/// Asks the loader's lookups of every component type of an assembly once through its generated table and
/// once by reflection alone, for every name its types and their bases declare (in several cases), and lists
/// every answer that differs.
/// </summary>
internal static class TableAgreement
{
    /// <summary>
    /// DeclaredOnly fits the walk up the base types below: private members of a base are not
    /// returned when reflecting on a derived type, so each level has to be asked for its own.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Argument shapes tried on each handler name; they may select different overloads, so one name
    /// is looked up seven times by each route.
    /// </summary>
    private static readonly (bool HasArg, Type? Value)[] Calls =
        [(false, null), (true, null), (false, typeof(string)), (false, typeof(int)), (false, typeof(bool)), (false, typeof(float)), (false, typeof(Vector2))];

    public static List<string> Differences(Assembly assembly)
    {
        var found = new List<string>();
        // A missing table is reported as a difference; an empty list here would read as full
        // agreement.
        if (LayoutTable.Of(assembly) is not { } table) return [$"{assembly.GetName().Name} has no table"];
        var types = assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).ToList();

        var reflected = LayoutLoader.FindComponentTypes(assembly);
        // A name the table says it leaves out is excused. Otherwise both an absent name and one
        // mapped to another type are reported, the absent one as "none".
        foreach (var (name, type) in reflected)
            if (!table.LeavesOut(name) && (!table.TypesByName.TryGetValue(name, out var listed) || listed != type))
                found.Add($"type '{name}': table {listed?.FullName ?? "none"}, reflection {type.FullName}");
        // The reverse direction catches names that the table lists and reflection does not find.
        foreach (var name in table.TypesByName.Keys)
            if (!reflected.ContainsKey(name)) found.Add($"type '{name}': only in the table");

        foreach (var type in types)
        {
            // Ordinal sets keep spellings apart that differ only in case, drop names repeated
            // along the base types, and give the report a stable order.
            var members = new SortedSet<string>(StringComparer.Ordinal);
            var methods = new SortedSet<string>(StringComparer.Ordinal);
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in t.GetMembers(Declared))
                {
                    // Methods keep their own spelling, property accessors included. Everything
                    // else is also tried in lower and upper case, so "Color" adds "color" and
                    // "COLOR".
                    if (m is MethodInfo) methods.Add(m.Name);
                    else members.UnionWith([m.Name, m.Name.ToLowerInvariant(), m.Name.ToUpperInvariant()]);
                }
            // Made-up names check that both routes also agree when there is nothing to find.
            members.Add("noSuchSetting");
            methods.Add("NoSuchHandler");
            foreach (var name in members)
            {
                // Try turns an exception into its type name, so a lookup that throws must throw
                // the same type by both routes. The lookups further down are not wrapped, and an
                // exception there ends the run.
                var generated = Try(() => Describe(MemberCache.FindMember(type, name, useTables: true).Item1));
                var plain = Try(() => Describe(MemberCache.FindMember(type, name, useTables: false).Item1));
                if (generated != plain) found.Add($"{type.Name} setting '{name}': table {generated}, reflection {plain}");
            }
            foreach (var name in methods)
                foreach (var (hasArg, value) in Calls)
                {
                    var generated = Describe(MemberCache.FindHandler(type, name, hasArg, value, useTables: true).Item1);
                    var plain = Describe(MemberCache.FindHandler(type, name, hasArg, value, useTables: false).Item1);
                    if (generated != plain) found.Add($"{type.Name} handler '{name}' ({hasArg}, {value?.Name}): table {generated}, reflection {plain}");
                }
            foreach (var name in methods)
            {
                // The target comes back either as a table call or as a MethodInfo; both are
                // reduced to declaring type and name to be comparable with FindMethod's result.
                var (call, info, _) = Invoker.FindTarget(type, name, useTables: true);
                var generated = call != null ? $"{call.DeclaringType.FullName}.{call.Name}" : info != null ? $"{info.DeclaringType!.FullName}.{info.Name}" : "none";
                var plain = Invoker.FindMethod(type, name) is { } m ? $"{m.DeclaringType!.FullName}.{m.Name}" : "none";
                if (generated != plain) found.Add($"{type.Name} delayed call '{name}': table {generated}, reflection {plain}");
            }
            // A null means the tables cannot tell the hooks, which is not a difference;
            // HooksLeftToReflection reports those types.
            if (EngineCore.TabledHooks(type) is { } hooks && hooks != EngineCore.ReflectedHooks(type))
                found.Add($"{type.Name} hooks: table {hooks}, reflection {EngineCore.ReflectedHooks(type)}");
            // The references are joined in the order found, so the same ones in another order
            // count as a difference.
            var refsGenerated = string.Join("; ", MemberCache.FindSceneRefs(type, useTables: true).Refs.Select(Describe));
            var refsPlain = string.Join("; ", MemberCache.FindSceneRefs(type, useTables: false).Refs.Select(Describe));
            if (refsGenerated != refsPlain) found.Add($"{type.Name} scene references: table [{refsGenerated}], reflection [{refsPlain}]");
        }
        return found;
    }

    /// <summary>The component types whose tables (its own and its bases') are there but cannot say which
    /// engine hooks it has.</summary>
    public static List<string> HooksLeftToReflection(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Component)))
        {
            var tabled = true;
            // One level without a shape clears the flag for good, so a type with an untabled base
            // is not listed. The walk stops below Component, whose own shape does not matter here.
            for (var t = type; t != typeof(Component) && t != null; t = t.BaseType) tabled &= LayoutTable.ShapeOf(t) != null;
            if (tabled && EngineCore.TabledHooks(type) == null) found.Add(type.FullName!);
        }
        return found;
    }

    private static string Try(Func<string> f)
    {
        try { return f(); }
        catch (Exception e) { return e.GetType().Name; }
    }

    private static string Describe(LayoutMember? m) => m == null ? "none" : $"{m.DeclaringType.FullName}.{m.Name}: {m.Type}";

    private static string Describe(LayoutHandler? h) => h == null ? "none" : $"{h.DeclaringType.FullName}.{h.Name}({h.ParameterType})";

    /// <summary>
    /// Only what is written into this text gets compared, so a new property of a reference must be
    /// added here to be checked.
    /// </summary>
    private static string Describe(SceneRefMember r) => $"{r.OwnerName}.{Describe(r.Member)} at '{r.Path}'{(r.Optional ? " optional" : "")} as {r.Type}";
}
