using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>
/// A named node of the scene tree: an active flag, ordered children, a rectangle and components.
/// Hooks of its components run only while it is active in the hierarchy and not a template.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _isTemplate;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        if (parent != null) SetParent(parent);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Rect { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    /// <summary>True once destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call until the object is removed at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>
    /// A template (a loaded layout held for cloning) never runs hooks nor draws; its clones are ordinary objects.
    /// </summary>
    public bool IsTemplate
    {
        get => _isTemplate;
        set
        {
            if (_isTemplate == value) return;
            bool was = ActiveInHierarchy;
            _isTemplate = value;
            ActivationChanged(was);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o._isTemplate) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        ActivationChanged(was);
    }

    private void ActivationChanged(bool was)
    {
        bool now = ActiveInHierarchy;
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
        if (was != now) PropagateActivation(now);
    }

    /// <summary>Runs enable/disable hooks depth-first for objects whose effective state flipped.</summary>
    private void PropagateActivation(bool active)
    {
        if (active)
        {
            if (!_activeSelf || _isTemplate) return;
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActivated();
            for (int i = 0; i < _children.Count; i++) _children[i].PropagateActivation(true);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyDeactivated();
            for (int i = 0; i < _children.Count; i++)
                if (_children[i]._activeSelf && !_children[i]._isTemplate) _children[i].PropagateActivation(false);
        }
    }

    // ---- hierarchy ----

    /// <summary>Moves this object under a new parent (null = loose root) at the given child index (-1 = last).</summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{parent!.Name}' is under '{Name}'");
        bool was = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        Rect.ForceDirty();
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
        if (was != ActiveInHierarchy) PropagateActivation(!was);
    }

    public SceneObject GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children, asked for {index}");
        return _children[index];
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null) return;
            var list = Parent._children;
            int clamped = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(clamped, this);
            EngineCore.NotifyLayoutChange();
            EngineCore.NotifyVisualChange();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names ("A/B/C"), inactive objects included.</summary>
    public SceneObject? Find(string path) => Find(path.Split('/', StringSplitOptions.RemoveEmptyEntries), 0);

    /// <summary><see cref="Find(string)"/> for an object the layout always has: a missing one fails as a
    /// child index out of range would, naming what was asked for.</summary>
    public SceneObject Child(string path) =>
        Find(path) ?? throw new InvalidOperationException($"'{Name}' has no '{path}'");

    /// <summary><see cref="Find(string)"/> with the path already split, from its part at <paramref name="from"/> on
    /// (binding tries one path below many objects).</summary>
    internal SceneObject? Find(string[] parts, int from)
    {
        var current = this;
        for (int i = from; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == parts[i] && !c.IsPendingDestroy) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>First descendant with the given name, breadth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        var queue = new Queue<SceneObject>(_children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name && !o.IsPendingDestroy) return o;
            foreach (var c in o._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Names from the top of the tree down to this object, joined by '/'.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o.Parent) parts.Add(o.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (c.OwnerOrNull != null) throw new InvalidOperationException("component already belongs to an object");
        c.Attach(this);
        _components.Add(c);
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
        if (ActiveInHierarchy) c.HierarchyActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's or a descendant's component, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
    }

    // ---- creation and destruction ----

    /// <summary>Deep copy of a template (objects, components and their settings) placed under a parent.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool worldPositionStays = false)
        => SceneCloner.Clone(template, parent);

    /// <summary>Marks the object for destruction at the end of the frame; hooks stop at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        var engine = EngineCore.Current;
        if (engine == null) { DestroyImmediate(obj); return; }
        obj.IsPendingDestroy = true;
        engine.ScheduleDestroy(obj);
    }

    /// <summary>Destroys now: disable and destroy hooks, then removal from the parent.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyTree();
        obj.Parent?._children.Remove(obj);
        obj.Parent = null;
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
    }

    private void DestroyTree()
    {
        bool active = ActiveInHierarchy;
        foreach (var c in _children.ToArray()) c.DestroyTree();
        foreach (var comp in _components.ToArray()) comp.DestroyNow(active);
        IsDestroyed = true;
        IsPendingDestroy = true;
    }

    public override string ToString() => Name;
}
