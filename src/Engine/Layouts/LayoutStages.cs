using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// A load of layout files in two stages, so that a first screen can be shown before the rest is built: the
/// first files are built, bound and placed; the rest is built later (on any thread, it touches nothing live)
/// and bound on the frame loop's thread together with the references and handlers of the first files that
/// point into it. Placed, every file sits among its siblings in the load's order, as one load would put it.
/// The first stage keeps what it finds among the files built so far: a name that a later file also holds, earlier
/// in the load's order, is found where one load would not find it, so a staged set of files is checked against
/// one load of them.
/// </summary>
public sealed class LayoutStages
{
    private readonly LayoutLoader _loader;
    private readonly SceneObject _holder;
    private readonly IReadOnlyList<string> _names;
    private readonly HashSet<string> _first;
    private readonly List<(SceneObject Object, int Rank)> _placed = new();
    private readonly Dictionary<SceneObject, int> _ranks = new();
    private LayoutResult? _rest;
    private bool _bound;

    internal LayoutStages(LayoutLoader loader, LayoutBinder binder, SceneObject holder, IReadOnlyList<string> names, IReadOnlyCollection<string> first)
    {
        _loader = loader;
        Binder = binder;
        _holder = holder;
        _names = names;
        _first = new HashSet<string>(first, StringComparer.Ordinal);
    }

    internal LayoutBinder Binder { get; }

    /// <summary>The first files' objects, bound as far as they can be without the rest.</summary>
    public LayoutResult First { get; } = new();

    /// <summary>The files of the second stage.</summary>
    public IEnumerable<string> RestNames => _names.Where(n => !_first.Contains(n));

    internal void BuildFirst()
    {
        Build(First, firstStage: true);
        Binder.Bind(First, final: false);
    }

    /// <summary>Builds the other files' objects, held as templates; no binding, no hook, nothing live.</summary>
    public void BuildRest()
    {
        if (_rest != null) return;
        var rest = new LayoutResult();
        Build(rest, firstStage: false);
        _rest = rest;
    }

    private void Build(LayoutResult into, bool firstStage)
    {
        for (int rank = 0; rank < _names.Count; rank++)
        {
            if (_first.Contains(_names[rank]) != firstStage) continue;
            int before = into.Objects.Count;
            _loader.BuildInto(_holder, _names[rank], rank, into, Binder);
            for (int i = before; i < into.Objects.Count; i++) _ranks[into.Objects[i]] = rank;
        }
        _loader.FinishBuilding(into);
    }

    /// <summary>Binds the rest with what the first files left unresolved; the errors are what neither stage
    /// could resolve. Runs where the first files live, as it reads them.</summary>
    public LayoutResult BindRest()
    {
        BuildRest();
        var rest = _rest!;
        if (_bound) return rest;
        _bound = true;
        Binder.Bind(rest, final: true);
        return rest;
    }

    /// <summary>Moves the first files' objects under the parent and lets their hooks run.</summary>
    public void PlaceFirst(SceneObject parent) => Place(First, parent);

    /// <summary>Moves the rest under the parent, each file among the placed ones by the load's order.</summary>
    public void PlaceRest(SceneObject parent) => Place(BindRest(), parent);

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
