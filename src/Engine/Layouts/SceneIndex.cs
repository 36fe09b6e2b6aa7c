using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// The objects and components of the trees a load binds against, indexed by name and by type name once per
/// bind (each tree when a lookup first reaches it), so that a reference or handler that is not found next to
/// its component is a lookup instead of a walk of the whole scene. The answers are the same as the walks': the breadth-first first object of a
/// name below a top, and the depth-first first component of a type at or below it.
/// </summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Component>> _byType = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _indexed = new();
    // Depth-first numbering of every indexed object and the last number below it: "o is below top" is then
    // one comparison instead of a walk up from o, which lookups ask for every object of a name against many tops.
    private readonly Dictionary<SceneObject, (int First, int Last)> _span = new();
    private int _next;

    /// <summary>Indexes the tree an object is in, once, the first time a lookup below it asks.</summary>
    private void EnsureTreeOf(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (!_indexed.Add(root)) return;
        IndexNames(root);
        IndexComponents(root);
        Number(root);
    }

    private void Number(SceneObject o)
    {
        int first = _next++;
        foreach (var c in o.ChildList) Number(c);
        _span[o] = (first, _next - 1);
    }

    // Lists keep breadth-first order, so the first entry below an object is what its breadth-first walk finds first.
    private void IndexNames(SceneObject root)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<SceneObject>();
            list.Add(o);
            foreach (var c in o.ChildList) queue.Enqueue(c);
        }
    }

    // Lists keep depth-first order, own components before the children's.
    private void IndexComponents(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            var type = c.GetType();
            Add(type.Name, c);
            if (type.FullName is { } full && full != type.Name) Add(full, c);
        }
        foreach (var child in o.ChildList) IndexComponents(child);
    }

    private void Add(string typeName, Component c)
    {
        if (!_byType.TryGetValue(typeName, out var list)) _byType[typeName] = list = new List<Component>();
        list.Add(c);
    }

    /// <summary>What <c>top.FindDeep(name)</c> finds: the first descendant of that name, breadth first.</summary>
    public SceneObject? FindDeep(SceneObject top, string name)
    {
        EnsureTreeOf(top);
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o != top && !o.IsPendingDestroy && IsUnder(o, top)) return o;
        return null;
    }

    /// <summary>The first component of the type (short or full name) on the top or below it, depth first.</summary>
    public Component? FirstOfType(SceneObject top, string typeName)
    {
        EnsureTreeOf(top);
        if (!_byType.TryGetValue(typeName, out var list)) return null;
        foreach (var c in list)
            if (!c.IsDestroyed && c.OwnerOrNull is { } o && IsUnder(o, top)) return c;
        return null;
    }

    // o itself counts as under top, as the walk up from o found it
    private bool IsUnder(SceneObject o, SceneObject top)
    {
        var (first, last) = _span[top];
        var at = _span[o].First;
        return at >= first && at <= last;
    }
}
