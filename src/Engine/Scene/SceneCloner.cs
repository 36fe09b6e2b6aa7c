using System.Collections;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Scene;

/// <summary>
/// Deep copy of a subtree: objects, rectangles and components with their fields. References that point
/// inside the copied subtree are redirected to the copies; layout-wired event calls follow their targets.
/// Listeners added in code and [NonSerialized] fields are not copied. Each component type is made and
/// copied by its own generated copier (see <see cref="ComponentCopier"/>).
/// </summary>
internal static class SceneCloner
{
    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        var map = new CloneMap();
        var root = CopyTree(template, null, map.Objects);
        root.IsTemplate = true; // no hooks until every field is in place
        var pairs = new List<(Component Source, Component Copy, ComponentCopier Copier)>();
        foreach (var (src, dst) in map.Objects)
            foreach (var c in src.ComponentList)
            {
                if (c.IsDestroyed) continue;
                var copier = ComponentCopier.For(c.GetType());
                var copy = copier.Create();
                dst.AddComponent(copy);
                map.Components[c] = copy;
                pairs.Add((c, copy, copier));
            }
        foreach (var (src, dst, copier) in pairs) copier.Copy(src, dst, map);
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
}

/// <summary>
/// The originals of one clone and their copies. A field value goes through here when its declared type
/// may hold something that must be redirected or copied; plain values are copied by the copier itself.
/// </summary>
internal sealed class CloneMap
{
    public readonly Dictionary<SceneObject, SceneObject> Objects = new();
    public readonly Dictionary<Component, Component> Components = new();

    public SceneObject? MapObject(SceneObject? o) => o != null && Objects.TryGetValue(o, out var m) ? m : o;

    public Component? MapComponent(Component? c) => c != null && Components.TryGetValue(c, out var m) ? m : c;

    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject o: return MapObject(o);
            case RectTransform r: return Objects.TryGetValue(r.Owner, out var mr) ? mr.Rect : r;
            case Component c: return MapComponent(c);
            case UiEventBase e: return CopyEvent(e);
            case string: return value;
            case Array a: return CopyArray(a);
            case IList list when IsList(value.GetType()): return CopyList(list);
            default: return value;
        }
    }

    private UiEventBase CopyEvent(UiEventBase e)
    {
        var copy = (UiEventBase)ComponentCopier.NewOf(e.GetType());
        foreach (var p in e.Persistent)
            copy.AddPersistent(Components.TryGetValue(p.Target, out var t) ? p.Retarget(t) : p);
        return copy;
    }

    private Array CopyArray(Array a)
    {
        var copy = (Array)a.Clone();
        if (a.GetType().GetElementType() is { IsValueType: false } et && ComponentCopier.MayNeedMapping(et))
            for (var i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i)), i);
        return copy;
    }

    private IList CopyList(IList list)
    {
        var copy = (IList)ComponentCopier.NewOf(list.GetType());
        var mapped = ComponentCopier.MayNeedMapping(list.GetType().GetGenericArguments()[0]);
        foreach (var item in list) copy.Add(mapped ? CopyValue(item) : item);
        return copy;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
