/*
 * Runs methods chosen by name on Behaviour targets after a delay, once or repeatedly, against the
 * engine's scaled time. Schedule resolves the name through FindTarget, caches the result per
 * concrete type and name, and queues an entry; StepFrame then calls the entries that have come
 * due. Cancellation goes through a flag on the entry, because a called method may schedule or
 * cancel while StepFrame is still working through its batch.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Runtime;

/// <summary>Delayed and repeating calls of parameterless methods by name.</summary>
public sealed class Invoker
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public LayoutHandler? Call;
        public MethodInfo? Info;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<(Type, string), (LayoutHandler?, MethodInfo?, bool)> Targets = new();
    private readonly EngineCore _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal Invoker(EngineCore engine) => _engine = engine;

    /// <summary>Finds an instance method without parameters, public or not, on the type or its bases.</summary>
    public static MethodInfo? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), key =>
    {
        // Walks up one level at a time because a reflection lookup on a derived type does not
        // return private methods of its bases; the most derived match wins.
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The method <see cref="FindMethod"/> finds, as a generated table's call on the levels whose table
    /// knows the name, else by reflection; Reflected says a level needed it.</summary>
    internal static (LayoutHandler? Call, MethodInfo? Info, bool Reflected) FindTarget(Type type, string name, bool useTables)
    {
        var reflected = false;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (useTables && t != typeof(object) && LayoutTable.ShapeOf(t)?.Handlers(name) is { } declared)
            {
                foreach (var h in declared)
                    if (h.ParameterType == null) return (h, null, reflected);
                // The table knows the name here but only with a parameter, so reflection is
                // skipped for this level and the search moves to the base type.
                continue;
            }
            reflected = true;
            if (t.GetMethod(name, Declared, null, Type.EmptyTypes, null) is { } m) return (null, m, true);
        }
        return (null, null, reflected);
    }

    internal void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        var (call, info, _) = Targets.GetOrAdd((target.GetType(), method), static key => FindTarget(key.Item1, key.Item2, useTables: true));
        if (call == null && info == null)
        {
            Log.Error($"Invoke: {target.GetType().Name} has no parameterless method '{method}'");
            return;
        }
        // StepFrame repeats only when this is above zero, so zero and negative values both mean a
        // single call.
        if (repeat == 0) repeat = -1;
        _entries.Add(new Entry { Target = target, Method = method, Call = call, Info = info, Due = _engine.ScaledTime + Math.Max(0, delay), Repeat = repeat });
    }

    internal void Cancel(Behaviour target, string? method)
    {
        // Flag before removing: an entry already copied into _due is out of reach of RemoveAll,
        // and only the flag stops it from running later in the same frame.
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsInvoking(Behaviour target, string? method) =>
        _entries.Any(e => !e.Cancelled && e.Target == target && (method == null || e.Method == method));

    internal void StepFrame()
    {
        double now = _engine.ScaledTime;
        _due.Clear();
        // Copying the due entries lets callbacks change _entries during the calls; one scheduled
        // from a callback, even with no delay, waits for the next StepFrame.
        foreach (var e in _entries) if (e.Due <= now) _due.Add(e);
        _due.Sort((a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Updated before the call, so a one-shot no longer counts as invoking inside its own
            // method. A repeat runs at most once per StepFrame: due at 1.0 with repeat 0.5 and now
            // 2.2, it runs once and moves to 1.5, catching up over later frames.
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            if (e.Call != null)
            {
                try { e.Call.Invoke(e.Target, null); }
                catch (Exception ex) { Log.Error($"{e.Target.GetType().Name}.{e.Method} failed: {ex}"); }
            }
            else
            {
                try { e.Info!.Invoke(e.Target, null); }
                catch (TargetInvocationException ex) { Log.Error($"{e.Target.GetType().Name}.{e.Method} failed: {ex.InnerException}"); }
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
