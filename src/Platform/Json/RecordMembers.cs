using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brelmont.Platform.Json;

/// <summary>One public member of a record as the writers see it.</summary>
internal sealed record RecordMember(string Name, Type Type, Func<object, object?> Get);

/// <summary>
/// The public fields and properties of a type in declaration order. Reflection gives no order
/// guarantee, but the compiler emits a type's fields in source order, so fields are sorted by their
/// metadata token and an auto-property by its backing field's token; other properties follow. Base
/// types' members come first.
/// </summary>
internal static class RecordMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<RecordMember>> Cache = new();

    public static IReadOnlyList<RecordMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    private static IReadOnlyList<RecordMember> Build(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);

        var result = new List<RecordMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var fields = t.GetFields(declared);
            var ordered = new List<(long Order, RecordMember Member)>();
            foreach (var f in fields)
            {
                if (!f.IsPublic || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                var field = f;
                ordered.Add((f.MetadataToken & 0xFFFFFF, new RecordMember(f.Name, f.FieldType, o => field.GetValue(o))));
            }
            foreach (var p in t.GetProperties(declared))
            {
                if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                var backing = fields.FirstOrDefault(f => f.Name == $"<{p.Name}>k__BackingField");
                var order = backing != null ? backing.MetadataToken & 0xFFFFFF : 0x1000000L + (p.MetadataToken & 0xFFFFFF);
                var property = p;
                ordered.Add((order, new RecordMember(p.Name, p.PropertyType, o => property.GetValue(o))));
            }
            foreach (var (_, member) in ordered.OrderBy(m => m.Order))
            {
                if (seen.Add(member.Name)) result.Add(member);
            }
        }
        return result;
    }
}
