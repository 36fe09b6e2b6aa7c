using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// A load of layout files in stages, so that a first screen can be shown before the rest is built and a screen
/// nobody opens is never built: the first files are built, bound and placed; the rest is built later (on any
/// thread, it touches nothing live) and bound on the frame loop's thread together with the references and
/// handlers of the first files that point into it; each file built on demand is built, bound and placed when
/// first needed (<see cref="Need"/>), after the rest. Each bind binds the new files against everything built
/// so far and resolves what earlier files left waiting for them; a handler that waits for a file not built
/// yet builds it when invoked. Placed, every file sits among its siblings in the load's order, as one load
/// would put it. An earlier stage keeps what it finds among the files built so far: a name that a later file
/// also holds, earlier in the load's order, is found where one load would not find it, so a staged set of
/// files is checked against one load of them.
/// </summary>
public sealed class LayoutStages
{
    private readonly LayoutLoader _loader;
    private readonly SceneObject _holder;
    private readonly IReadOnlyList<string> _names;
    private readonly HashSet<string> _first;
    private readonly HashSet<string> _waiting;
    private readonly List<(SceneObject Object, int Rank)> _placed = new();
    private readonly Dictionary<SceneObject, int> _ranks = new();
    private LayoutResult? _rest;
    private bool _bound;
    private SceneObject? _parent;
    private bool _restPlaced;

    internal LayoutStages(LayoutLoader loader, LayoutBinder binder, SceneObject holder, IReadOnlyList<string> names,
        IReadOnlyCollection<string> first, IReadOnlyCollection<string> onDemand)
    {
        _loader = loader;
        Binder = binder;
        _holder = holder;
        _names = names;
        _first = new HashSet<string>(first, StringComparer.Ordinal);
        _waiting = new HashSet<string>(onDemand.Where(n => names.Contains(n) && !_first.Contains(n)), StringComparer.Ordinal);
        binder.NeedFor = NeedFor;
    }

    internal LayoutBinder Binder { get; }

    /// <summary>The first files' objects, bound as far as they can be without the rest.</summary>
    public LayoutResult First { get; } = new();

    /// <summary>The files of the second stage.</summary>
    public IEnumerable<string> RestNames => _names.Where(n => !_first.Contains(n) && !_waiting.Contains(n) && !_onDemandBuilt.Contains(n));

    /// <summary>The files built on demand that nothing has needed yet, in the load's order.</summary>
    public IEnumerable<string> WaitingNames => _names.Where(_waiting.Contains);

    private readonly HashSet<string> _onDemandBuilt = new(StringComparer.Ordinal);

    /// <summary>Asked before a file is built on demand while the rest is not placed: it places the rest, so that
    /// the file binds against it and starts after it.</summary>
    public Action? PlaceRestFirst { get; set; }

    /// <summary>Told of each file built on demand once it is placed, with its objects and its problems.</summary>
    public event Action<string, LayoutResult>? BuiltOnDemand;

    /// <summary>Builds the files that would wait with the rest instead (what must see every file from the start).
    /// Only before the rest is built.</summary>
    public void BuildAllWithRest()
    {
        if (_rest != null) throw new InvalidOperationException("the rest is built already");
        _waiting.Clear();
    }

    internal void BuildFirst()
    {
        Build(First, _first.Contains);
        Binder.Bind(First, final: false);
    }

    /// <summary>Builds the other files' objects, held as templates; no binding, no hook, nothing live.</summary>
    public void BuildRest()
    {
        if (_rest != null) return;
        var rest = new LayoutResult();
        var names = RestNames.ToHashSet(StringComparer.Ordinal);
        Build(rest, names.Contains);
        _rest = rest;
    }

    private void Build(LayoutResult into, Func<string, bool> which)
    {
        for (int rank = 0; rank < _names.Count; rank++)
        {
            if (!which(_names[rank])) continue;
            int before = into.Objects.Count;
            _loader.BuildInto(_holder, _names[rank], rank, into, Binder);
            for (int i = before; i < into.Objects.Count; i++) _ranks[into.Objects[i]] = rank;
        }
        _loader.FinishBuilding(into);
    }

    /// <summary>Binds the rest with what the first files left unresolved; the errors are what could not be
    /// resolved (with files still to build on demand, only those of the files built so far that cannot wait
    /// for them). Runs where the first files live, as it reads them.</summary>
    public LayoutResult BindRest()
    {
        BuildRest();
        var rest = _rest!;
        if (_bound) return rest;
        _bound = true;
        Binder.Bind(rest, final: _waiting.Count == 0);
        return rest;
    }

    /// <summary>Moves the first files' objects under the parent and lets their hooks run.</summary>
    public void PlaceFirst(SceneObject parent)
    {
        _parent = parent;
        Place(First, parent);
    }

    /// <summary>Moves the rest under the parent, each file among the placed ones by the load's order.</summary>
    public void PlaceRest(SceneObject parent)
    {
        var rest = BindRest();
        _parent = parent;
        _restPlaced = true;
        Place(rest, parent);
    }

    /// <summary>True once the file is built and placed (or when it is not one this load builds on demand).</summary>
    public bool IsBuilt(string name) => !_waiting.Contains(name);

    /// <summary>Builds, binds and places a file built on demand, once, on the frame loop's thread: its
    /// references and handlers bind against every file built so far, and theirs that waited for it resolve. The
    /// last of them to be built binds finally, so what still does not resolve is reported then. Does nothing
    /// while the rest cannot be placed yet.</summary>
    public void Need(string name)
    {
        if (!_waiting.Contains(name)) return;
        if (!_restPlaced) PlaceRestFirst?.Invoke();
        if (!_restPlaced || _parent == null || !_waiting.Remove(name)) return;
        _onDemandBuilt.Add(name);
        var built = new LayoutResult();
        using (Runtime.StartupTrace.Time("file on demand: objects built"))
            Build(built, n => n == name);
        using (Runtime.StartupTrace.Time("file on demand: bound"))
            Binder.Bind(built, final: _waiting.Count == 0);
        using (Runtime.StartupTrace.Time("file on demand: placed"))
            Place(built, _parent);
        using (Runtime.StartupTrace.Time("file on demand: started"))
            BuiltOnDemand?.Invoke(name, built);
    }

    // A handler naming a component type builds the waiting file that declares it; one naming none, or a type
    // no waiting file declares, builds waiting files in the load's order until it resolves, as its target may
    // be anywhere. One waiting for the rest only places the rest.
    private void NeedFor(string? typeName, Func<bool> resolved)
    {
        if (!_restPlaced) PlaceRestFirst?.Invoke();
        if (resolved() || !_restPlaced) return;
        var declaring = typeName == null ? null : WaitingNames.FirstOrDefault(n => _loader.SceneDeclares(n, typeName));
        if (declaring != null) Need(declaring);
        foreach (var name in WaitingNames.ToList())
        {
            if (resolved()) return;
            Need(name);
        }
    }

    private void Place(LayoutResult built, SceneObject parent)
    {
        foreach (var o in built.Objects)
        {
            var rank = _ranks.GetValueOrDefault(o);
            var after = _placed.Where(p => p.Rank > rank && p.Object.Parent == parent).Select(p => p.Object.SiblingIndex).DefaultIfEmpty(-1).Min();
            o.SetParent(parent, after);
            _placed.Add((o, rank));
        }
        foreach (var o in built.Objects) o.IsTemplate = false;
    }
}
