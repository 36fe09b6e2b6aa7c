using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Scene;

/// <summary>
/// Deep copy of a subtree: objects, rectangles and components with their fields. References that point
/// inside the copied subtree are redirected to the copies; layout-wired event calls follow their targets.
/// Listeners added in code and [NonSerialized] fields are not copied.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyTree(template, null, objects);
        root.IsTemplate = true; // no hooks until every field is in place
        foreach (var (src, dst) in objects)
            foreach (var c in src.ComponentList)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                dst.AddComponent(copy);
                components[c] = copy;
            }
        foreach (var (src, dst) in components) CopyFields(src, dst, objects, components);
        if (parent != null) root.SetParent(parent);
        root.IsTemplate = false;
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) o.SetActive(false);
        if (parent != null) o.SetParent(parent);
        o.Rect.CopyFrom(src.Rect);
        map[src] = o;
        foreach (var c in src.ChildList)
            if (!c.IsPendingDestroy) CopyTree(c, o, map);
        return o;
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static void CopyFields(Component src, Component dst, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, objects, components));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject o: return objects.TryGetValue(o, out var mo) ? mo : o;
            case RectTransform r: return objects.TryGetValue(r.Owner, out var mr) ? mr.Rect : r;
            case Component c: return components.TryGetValue(c, out var mc) ? mc : c;
            case UiEventBase e:
            {
                var copy = (UiEventBase)Activator.CreateInstance(e.GetType())!;
                foreach (var p in e.Persistent)
                    copy.AddPersistent(components.TryGetValue(p.Target, out var t) ? p.Retarget(t) : p);
                return copy;
            }
            case string: return value;
            case Array a when a.GetType().GetElementType() is { } et:
            {
                var copy = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), et, objects, components), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, et, objects, components));
                return copy;
            }
            default: return value;
        }
    }
}
