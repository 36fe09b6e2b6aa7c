using System.Reflection;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>
/// A handler wired from a layout file: a method on a component, called with a fixed argument, with the
/// event's own value, or with nothing. Instantiate carries these over to the clone's components.
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall(Component target, LayoutHandler method, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public PersistentCall(Component target, MethodInfo method, object? argument = null, bool hasArgument = false)
        : this(target, LayoutHandler.Of(method), argument, hasArgument) { }

    // A layout handler whose target is in a file not built yet: it stands in the event's place until binding
    // replaces it, and asks for its call when invoked first.
    private readonly Func<PersistentCall?>? _resolve;

    private PersistentCall(Component owner, Func<PersistentCall?> resolve)
    {
        Target = owner;
        Method = UnresolvedMethod;
        _resolve = resolve;
    }

    private static readonly LayoutHandler UnresolvedMethod = new(typeof(PersistentCall), "Unresolved", null, static (_, _, _) => { }, 0);

    /// <summary>A call held by <paramref name="owner"/>'s event that resolves when first invoked.</summary>
    internal static PersistentCall Deferred(Component owner, Func<PersistentCall?> resolve) => new(owner, resolve);

    public Component Target { get; }
    public LayoutHandler Method { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    // a deferred call's target lies outside any clone of its owner: the clone shares it
    internal PersistentCall Retarget(Component target) => _resolve != null ? this : new(target, Method, Argument, HasArgument);

    internal void Invoke(object? value, bool hasValue)
    {
        if (Target.IsDestroyed) return;
        if (_resolve != null) { _resolve()?.Invoke(value, hasValue); return; }
        // without an argument or a value a parameter gets its type's default
        object? arg = Method.ParameterType == null ? null : HasArgument ? Argument : hasValue ? value : null;
        try { Method.Invoke(Target, arg); }
        catch (Exception e) { Log.Error($"{Target.GetType().Name}.{Method.Name} failed: {e}"); }
    }
}

/// <summary>Base of the control events: layout-wired calls plus listeners added in code.</summary>
public abstract class UiEventBase
{
    internal List<PersistentCall> Persistent { get; } = new();

    public int PersistentCount => Persistent.Count;

    public void AddPersistent(PersistentCall call) => Persistent.Add(call);

    /// <summary>Removes the listeners added in code; layout-wired calls stay.</summary>
    public abstract void RemoveAllListeners();

    protected static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"event listener failed: {e}"); }
    }
}

/// <summary>An event without a value (button clicks).</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var p in Persistent.ToArray()) p.Invoke(null, false);
        foreach (var l in _listeners.ToArray()) Guard(l);
    }
}

/// <summary>An event with a value (toggle state, slider value, field text, scroll position).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var p in Persistent.ToArray()) p.Invoke(value, true);
        foreach (var l in _listeners.ToArray()) Guard(() => l(value));
    }
}
