using System.Collections;
using System.Reflection;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// Resolves the object references and handler names of freshly built layouts once every file of a load is
/// built, and reports each one that does not resolve.
/// Paths: "/A/B" from the root canvas (or the parent the load places its objects under); "." the component's own object; otherwise tried relative to the own
/// object, then to the top objects of the same file, then of the other files of the load, then the root
/// canvas, then by first name anywhere. "template:NAME" gives a template for cloning.
/// Handlers: "Type.Method", "Method" (nearest component up the tree that has it), optionally with one
/// argument "Type.Method('text')", "(12)", "(true)" or "(Path/To/Object)".
/// </summary>
internal sealed class LayoutBinder
{
    private readonly SceneObject _root;
    private readonly LayoutLoader _loader;
    private readonly List<List<SceneObject>> _scopes = new();
    // the place in the load's file order of each scope's file: other files are searched in that order,
    // whichever stage built them
    private readonly List<int> _scopeRanks = new();
    private int[] _scopeOrder = [];
    private readonly List<(Component C, int Scope, string Where)> _components = new();
    // each reference or handler still to bind; given the result to report into and whether the bind is final
    private List<Action<LayoutResult, bool>> _pending = new();
    private SceneIndex? _index;

    /// <summary>The file order place of the file being built; its scopes are searched in that order.</summary>
    public int Rank { get; set; }

    public LayoutBinder(SceneObject root, LayoutLoader loader)
    {
        _root = root;
        _loader = loader;
    }

    public int NewScope()
    {
        _scopes.Add(new List<SceneObject>());
        _scopeRanks.Add(Rank);
        return _scopes.Count - 1;
    }

    public void Register(SceneObject o, int scope)
    {
        if (o.Parent == null || !_scopes[scope].Any(t => IsUnder(o, t))) _scopes[scope].Add(o);
    }

    private static bool IsUnder(SceneObject o, SceneObject top)
    {
        for (var p = o; p != null; p = p.Parent) if (p == top) return true;
        return false;
    }

    public void RegisterComponent(Component c, int scope, string where) => _components.Add((c, scope, where));

    public void AddReference(Component c, LayoutMember member, Type type, string value, string where, int scope) =>
        _pending.Add((result, _) =>
        {
            var resolved = ResolveValue(c, type, value, scope, where, result);
            if (resolved != null) member.Set(c, resolved);
        });

    /// <summary>Asked when a handler that no bind has resolved yet is invoked, with the component type it names
    /// (null when it names none) and whether it has resolved: builds what it may need, so that the bind it runs
    /// resolves the handler.</summary>
    public Action<string?, Func<bool>>? NeedFor { get; set; }

    public void AddHandler(Component c, UiEventBase ev, Type eventType, string handlerText, string where, int scope)
    {
        // the event keeps its handlers in the file's order, whichever bind resolves each
        PersistentCall? call = null;
        bool failed = false;
        var place = PersistentCall.Deferred(c, () =>
        {
            if (call == null && !failed) NeedFor?.Invoke(NamedType(handlerText), () => call != null || failed);
            return call;
        });
        ev.AddPersistent(place);
        _pending.Add((result, final) =>
        {
            call = ResolveHandler(c, eventType, handlerText, scope, where, result);
            int at = ev.Persistent.IndexOf(place);
            if (call != null) { if (at >= 0) ev.Persistent[at] = call; }
            else if (final) { failed = true; if (at >= 0) ev.Persistent.RemoveAt(at); }
        });
    }

    private static string? NamedType(string handlerText)
    {
        int open = handlerText.IndexOf('(');
        var head = (open >= 0 ? handlerText[..open] : handlerText).Trim();
        int dot = head.LastIndexOf('.');
        return dot >= 0 ? head[..dot] : null;
    }

    private const string TemplatePrefix = "template:";

    public void Bind(LayoutResult result) => Bind(result, final: true);

    /// <summary>Binds what was built since the last bind. A bind that is not final keeps every reference and
    /// handler that does not resolve to try again with the files built after it, and reports none of them;
    /// the final bind reports what is still unresolved.</summary>
    public void Bind(LayoutResult result, bool final)
    {
        _scopeOrder = Enumerable.Range(0, _scopes.Count).OrderBy(i => _scopeRanks[i]).ThenBy(i => i).ToArray();
        // binding only fills members, so the trees stay as they are indexed here until it is done
        _index = new SceneIndex();
        try
        {
            var pending = _pending;
            _pending = new List<Action<LayoutResult, bool>>();
            foreach (var p in pending)
            {
                if (final) { p(result, true); continue; }
                var trial = new LayoutResult();
                p(trial, false);
                if (!trial.Ok) _pending.Add(p);
            }
            // members already set are skipped, so components of an earlier bind only take what they lacked
            var refs = final ? result : new LayoutResult();
            if (final)
            {
                foreach (var (c, scope, where) in _components) BindSceneRefs(c, scope, where, refs);
                _components.Clear();
            }
            else _components.RemoveAll(k => BindSceneRefs(k.C, k.Scope, k.Where, refs));
        }
        finally
        {
            _index = null;
        }
    }

    private SceneObject? FindDeep(SceneObject top, string name) => _index != null ? _index.FindDeep(top, name) : top.FindDeep(name);

    // ---- references ----

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "a List<T>'s parameterless constructor is kept with the type")]
    private object? ResolveValue(Component c, Type type, string value, int scope, string where, LayoutResult result)
    {
        var elementType = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (elementType != null)
        {
            var parts = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var items = parts.Select(p => ResolveSingle(c, elementType, p, scope, where, result)).ToList();
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        return ResolveSingle(c, type, value, scope, where, result);
    }

    private object? ResolveSingle(Component c, Type type, string value, int scope, string where, LayoutResult result)
    {
        if (ValueParser.IsSimple(type))
        {
            try { return ValueParser.Parse(value, type); }
            catch (FormatException e) { result.Errors.Add($"{where}: {e.Message}"); return null; }
        }
        SceneObject? obj;
        if (value.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var errors = new List<string>();
            obj = _loader.GetTemplate(value[TemplatePrefix.Length..], errors);
            result.Errors.AddRange(errors);
            if (obj == null) return null;
        }
        else
        {
            obj = FindObject(c.SceneObject, value, scope);
            if (obj == null)
            {
                result.Errors.Add($"{where}: no object at '{value}'");
                return null;
            }
        }
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(RectTransform)) return obj.Rect;
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            var comp = obj.GetComponent(type);
            if (comp == null) result.Errors.Add($"{where}: '{value}' has no {type.Name}");
            return comp;
        }
        result.Errors.Add($"{where}: settings of type {type.Name} cannot be written in a layout file");
        return null;
    }

    private IEnumerable<SceneObject> Tops(int scope)
    {
        foreach (var t in _scopes[scope]) yield return t;
        foreach (var i in _scopeOrder)
            if (i != scope) foreach (var t in _scopes[i]) yield return t;
    }

    internal SceneObject? FindObject(SceneObject from, string path, int scope)
    {
        if (path == ".") return from;
        if (path.StartsWith('/'))
        {
            // from the root canvas, or from where this load places its objects (a check loads them aside)
            var rooted = _root.Find(path[1..]);
            if (rooted != null) return rooted;
            foreach (var top in Tops(scope))
                if (top.Parent?.Find(path[1..]) is { } under) return under;
            return null;
        }
        // split once: the path is tried below every top object of the load
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = from.Find(parts, 0);
        if (found != null) return found;
        string first = path.Split('/')[0];
        // the parts after the first, as the path after its first '/' splits (a relative path's first part is not empty)
        bool hasRest = path.Contains('/');
        foreach (var top in Tops(scope))
        {
            if (top.Name == first) { var f = hasRest ? top.Find(parts, 1) : top; if (f != null) return f; }
            var g = top.Find(parts, 0);
            if (g != null) return g;
        }
        found = _root.Find(parts, 0);
        if (found != null) return found;
        foreach (var top in Tops(scope).Append(_root))
        {
            var head = top.Name == first ? top : FindDeep(top, first);
            if (head == null) continue;
            var f = hasRest ? head.Find(parts, 1) : head;
            if (f != null) return f;
        }
        return null;
    }

    // true when every scene reference of the component is set
    private bool BindSceneRefs(Component c, int scope, string where, LayoutResult result)
    {
        bool complete = true;
        var (refs, reflected) = MemberCache.SceneRefsFound(c.GetType());
        _loader.NoteReflection(reflected, where, $"the scene references of {c.GetType().Name}", result);
        foreach (var r in refs)
        {
            if (r.Member.Get(c) != null) continue;
            var obj = r.Path.StartsWith(TemplatePrefix, StringComparison.Ordinal)
                ? _loader.GetTemplate(r.Path[TemplatePrefix.Length..], result.Errors)
                : FindObject(c.SceneObject, r.Path, scope);
            if (obj == null)
            {
                complete = false;
                if (!r.Optional) result.Errors.Add($"{where}: {r.OwnerName}.{r.Member.Name}: no object at '{r.Path}'");
                continue;
            }
            object? value = r.Type == typeof(SceneObject) ? obj : r.Type == typeof(RectTransform) ? obj.Rect : obj.GetComponent(r.Type);
            if (value == null)
            {
                complete = false;
                if (!r.Optional) result.Errors.Add($"{where}: {r.OwnerName}.{r.Member.Name}: '{r.Path}' has no {r.Type.Name}");
                continue;
            }
            r.Member.Set(c, value);
        }
        return complete;
    }

    // ---- handlers ----

    private PersistentCall? ResolveHandler(Component c, Type eventType, string handlerText, int scope, string where, LayoutResult result)
    {
        string? arg = null;
        string head = handlerText;
        int open = handlerText.IndexOf('(');
        if (open >= 0)
        {
            if (!handlerText.EndsWith(')')) { result.Errors.Add($"{where}: handler '{handlerText}' lacks ')'"); return null; }
            arg = handlerText[(open + 1)..^1].Trim();
            head = handlerText[..open].Trim();
        }
        string? typeName = null, method = head;
        int dot = head.LastIndexOf('.');
        if (dot >= 0) { typeName = head[..dot]; method = head[(dot + 1)..]; }

        Type? valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        Component? target = null;
        LayoutHandler? mi = null;
        Component? named = null;
        if (typeName == null)
        {
            // the nearest component up the tree that has the method
            for (var o = c.SceneObject; o != null && target == null; o = o.Parent)
                foreach (var k in o.ComponentList)
                {
                    (mi, var reflected) = MemberCache.HandlerFound(k.GetType(), method, arg != null, valueType);
                    _loader.NoteReflection(reflected, where, $"handler {k.GetType().Name}.{method}", result);
                    if (mi != null) { target = k; break; }
                }
        }
        else
        {
            // the first component of the named type: up the tree, then in the load's files, then anywhere
            named = FirstOfType(c, typeName, scope);
            if (named != null)
            {
                (mi, var reflected) = MemberCache.HandlerFound(named.GetType(), method, arg != null, valueType);
                _loader.NoteReflection(reflected, where, $"handler {named.GetType().Name}.{method}", result);
            }
            if (mi != null) target = named;
        }
        if (target == null || mi == null)
        {
            if (typeName != null && named == null)
                result.Errors.Add($"{where}: handler '{handlerText}': no {typeName} in the scene");
            else
                result.Errors.Add($"{where}: handler '{handlerText}': no method '{method}' with fitting parameters");
            return null;
        }
        if (arg == null) return new PersistentCall(target, mi);
        var pType = mi.ParameterType!;
        object? value;
        if ((arg.StartsWith('\'') && arg.EndsWith('\'') && arg.Length >= 2) || (arg.StartsWith('"') && arg.EndsWith('"') && arg.Length >= 2))
            arg = arg[1..^1];
        if (ValueParser.IsSimple(pType))
        {
            try { value = ValueParser.Parse(arg, pType); }
            catch (FormatException e) { result.Errors.Add($"{where}: handler '{handlerText}': {e.Message}"); return null; }
        }
        else
        {
            value = ResolveSingle(c, pType, arg, scope, where, result);
            if (value == null) return null;
        }
        return new PersistentCall(target, mi, value, true);
    }

    private Component? FirstOfType(Component c, string typeName, int scope)
    {
        bool Match(Component k) => k.GetType().Name == typeName || k.GetType().FullName == typeName;
        for (var o = c.SceneObject; o != null; o = o.Parent)
            foreach (var k in o.ComponentList)
                if (Match(k)) return k;
        foreach (var top in Tops(scope).Append(_root))
        {
            var k = _index != null ? _index.FirstOfType(top, typeName) : top.GetComponentsInChildren<Component>(includeInactive: true).FirstOrDefault(Match);
            if (k != null) return k;
        }
        return null;
    }
}
