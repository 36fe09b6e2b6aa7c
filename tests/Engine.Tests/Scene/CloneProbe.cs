/*
 * Uses reflection to test cloning for a component type it knows nothing about. ComponentTypes
 * lists the candidates by name and AssertStateSurvivesClone does the work for one of them. It
 * fills the fields given by CarriedFields with values from Probe, clones the template, then builds
 * a Map from template objects to their copies and compares field by field. The order matters:
 * Probe may add objects under the template while it makes values, so filling must be over before
 * the clone is taken and the Map is built.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Scene;

/// <summary>
/// Fills every field a clone must carry over with a value of its own (scene references pointing inside the
/// template, events with a layout-wired call, lists holding a reference), clones the template and checks each
/// field of the copy: plain values equal, inner references redirected to the copies, lists and events copied.
/// </summary>
public static class CloneProbe
{
    /// <summary>
    /// Keeps concrete, closed types with a parameterless constructor, public or not. Ordinal order
    /// keeps the list the same under any culture, and passing names instead of types gives readable
    /// test cases.
    /// </summary>
    public static IEnumerable<object[]> ComponentTypes(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
                        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => new object[] { t.FullName! });

    /// <summary>
    /// Walks up the base classes with DeclaredOnly because GetFields does not return the private
    /// fields of a base type. Fields declared by Component and Behaviour themselves are left out,
    /// as are delegates and fields marked NonSerialized.
    /// </summary>
    public static IReadOnlyList<FieldInfo> CarriedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list;
    }

    /// <summary>Clones a template holding one component of the type and asserts every carried field.</summary>
    public static void AssertStateSurvivesClone(Type type)
    {
        var template = new SceneObject("Template") { IsTemplate = true };
        var inner = new SceneObject("Inner", template);
        var component = template.AddComponent(type);
        var probe = new Probe(template, inner);
        var fields = CarriedFields(type);
        // A null sample leaves the field as the constructor set it; the field is still compared
        // after the clone.
        foreach (var f in fields)
            if (probe.Sample(f.FieldType, f.Name, 0) is { } value) f.SetValue(component, value);

        // Under an inactive parent the copy runs no hooks, which would set fields of their own.
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var copy = SceneObject.Instantiate(template, shelf);
        var copied = copy.GetComponent(type) ?? throw new Xunit.Sdk.XunitException("the copy has no " + type.Name);
        Assert.NotSame(component, copied);
        var map = new Map(template, copy);
        foreach (var f in fields)
            map.AssertCopied(f.GetValue(component), f.GetValue(copied), type.Name + "." + f.Name);
    }

    /// <summary>Makes values that differ from a field's default, with references into the template.</summary>
    private sealed class Probe(SceneObject template, SceneObject inner)
    {
        /// <summary>
        /// Raised before use on each call to Sample, nested ones included, so values differ from
        /// field to field: a first string field Title gets "Title#4", and a Vector2 after it gets
        /// (5, 5.5).
        /// </summary>
        private int _seed = 3;

        public object? Sample(Type t, string name, int depth)
        {
            var n = ++_seed;
            if (t == typeof(string)) return name + "#" + n;
            if (t == typeof(bool)) return true;
            if (t.IsEnum)
            {
                // Takes the second value, since the first is often the default; an enum with fewer
                // than two values gives null.
                var values = Enum.GetValues(t);
                return values.Length > 1 ? values.GetValue(1) : null;
            }
            if (t.IsPrimitive) return Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture);
            if (t == typeof(decimal)) return (decimal)n;
            if (t == typeof(Vector2)) return new Vector2(n, n + 0.5f);
            if (t == typeof(SceneObject)) return inner;
            if (t == typeof(RectTransform)) return inner.Rect;
            if (typeof(Component).IsAssignableFrom(t)) return ComponentOn(t);
            if (typeof(UiEventBase).IsAssignableFrom(t)) return EventOf(t);
            // Stops types that nest or contain themselves. It stands after the simple and
            // reference cases, so those are still filled at any depth: in a list of lists, levels
            // 0 to 2 are made and level 3 becomes null.
            if (depth > 2) return null;
            if (Nullable.GetUnderlyingType(t) is { } under) return Sample(under, name, depth + 1);
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var et = t.GetElementType()!;
                // Two slots with only the first filled, so the copy has to keep both a set and an
                // unset element.
                var a = Array.CreateInstance(et, 2);
                a.SetValue(Sample(et, name, depth + 1), 0);
                return a;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                var et = t.GetGenericArguments()[0];
                var item = Sample(et, name, depth + 1);
                // A null can be added for a reference type, but adding it to a list of value types
                // would throw, so such a list stays empty.
                if (item != null || !et.IsValueType) list.Add(item);
                return list;
            }
            if (t.IsValueType) return FilledStruct(t, name, depth);
            if (t.IsAbstract || t.IsInterface || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return null;
            // A class without a parameterless constructor cannot be made here, and its field keeps
            // the value it had.
            try { return Activator.CreateInstance(t, nonPublic: true); }
            catch (MissingMethodException) { return null; }
        }

        private object FilledStruct(Type t, string name, int depth)
        {
            // Has to stay boxed while it is filled: SetValue writes into the box, whereas an
            // unboxed struct would be boxed anew for each call and lose the change.
            var boxed = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsInitOnly && Sample(f.FieldType, name, depth + 1) is { } v) f.SetValue(boxed, v);
            return boxed;
        }

        private Component? ComponentOn(Type t)
        {
            var concrete = t.IsAbstract ? null : t;
            if (concrete == null || concrete.GetConstructor(Type.EmptyTypes) == null) return null;
            // The holder sits below inner and so is cloned with the template, which lets Map find
            // the copy that the reference must point to.
            var holder = new SceneObject("Holder" + _seed, inner);
            return holder.AddComponent(concrete);
        }

        private UiEventBase? EventOf(Type t)
        {
            if (t.IsAbstract) return null;
            var e = (UiEventBase)Activator.CreateInstance(t)!;
            // AssertStateSurvivesClone adds the component before it takes samples, so there is one
            // to find. GetHashCode serves as the method because every object has it; this class
            // never invokes the event.
            var target = template.GetComponent<Component>()!;
            e.AddPersistent(new PersistentCall(target, typeof(object).GetMethod(nameof(GetHashCode))!));
            return e;
        }
    }

    /// <summary>Pairs each object and component of the template with its copy, by position in the tree.</summary>
    private sealed class Map
    {
        /// <summary>
        /// Keyed by identity, so a type that overrides Equals cannot make two template objects
        /// share one entry.
        /// </summary>
        private readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);

        public Map(SceneObject template, SceneObject copy) => Pair(template, copy);

        /// <summary>
        /// Matches by index and recurses into the children. The counts are compared before the
        /// loops, so a missing component or child fails as an unequal count and not as an index
        /// error.
        /// </summary>
        private void Pair(SceneObject a, SceneObject b)
        {
            _pairs[a] = b;
            _pairs[a.Rect] = b.Rect;
            Assert.Equal(a.Components.Count, b.Components.Count);
            for (var i = 0; i < a.Components.Count; i++) _pairs[a.Components[i]] = b.Components[i];
            Assert.Equal(a.ChildCount, b.ChildCount);
            for (var i = 0; i < a.ChildCount; i++) Pair(a.GetChild(i), b.GetChild(i));
        }

        public void AssertCopied(object? original, object? copied, string where)
        {
            switch (original)
            {
                case null:
                    Assert.True(copied == null, where + " was not carried over");
                    return;
                case SceneObject or RectTransform or Component:
                    // An object that is not in the map lies outside the template, and the copy
                    // must then hold the very same object.
                    var expected = _pairs.TryGetValue(original, out var mapped) ? mapped : original;
                    Assert.True(ReferenceEquals(expected, copied), where + " points at the wrong object");
                    return;
                case UiEventBase e:
                    var ce = Assert.IsAssignableFrom<UiEventBase>(copied);
                    Assert.False(ReferenceEquals(e, ce), where + " shares its event with the template");
                    // Compares only the number of wired calls, not their targets.
                    Assert.Equal(e.PersistentCount, ce.PersistentCount);
                    return;
                case string:
                    Assert.True(Equals(original, copied), where + " was not carried over");
                    return;
                case IList list when original.GetType().IsArray || original.GetType().IsGenericType:
                    var cl = Assert.IsAssignableFrom<IList>(copied);
                    Assert.False(ReferenceEquals(list, cl), where + " shares its list with the template");
                    Assert.True(list.Count == cl.Count, where + " lost items");
                    // Goes through the same rules for each element, so an inner reference held in
                    // a list must be redirected as well.
                    for (var i = 0; i < list.Count; i++) AssertCopied(list[i], cl[i], where + "[" + i + "]");
                    return;
                default:
                    // Value types are compared by content. Any other class that reaches this case
                    // is expected to be shared, so both fields must hold the same instance.
                    var same = original.GetType().IsValueType ? Equals(original, copied) : ReferenceEquals(original, copied);
                    Assert.True(same, where + " was not carried over: " + original + " became " + copied);
                    return;
            }
        }
    }
}
