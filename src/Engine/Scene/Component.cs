/*
 * Turns changes in an object's active state into lifecycle hooks on its components. SceneObject
 * calls HierarchyActivated and HierarchyDeactivated as its effective state flips, and the Enabled
 * setter covers a single component; these paths meet in DoEnable and DoDisable, which also
 * register with the engine and unregister. DestroyNow closes the cycle: disable, OnDestroy, then
 * removal from the owner.
 */
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>
/// Base of everything attached to a scene object. Hooks: Awake (first time the object is active),
/// OnEnable/OnDisable, Start (before the first Update), Update, LateUpdate, OnApplicationPause,
/// OnApplicationQuit, OnDestroy. Fields are copied by Instantiate unless marked [NonSerialized].
/// </summary>
public abstract class Component
{
    [NonSerialized] private SceneObject? _owner;
    [NonSerialized] private bool _enabled = true;
    [NonSerialized] private bool _awoken;
    [NonSerialized] internal bool Started;
    /// <summary>
    /// True from DoEnable to DoDisable. It can differ from _enabled, which stays true while the
    /// object is inactive.
    /// </summary>
    [NonSerialized] internal bool EnabledState;
    [NonSerialized] internal EngineCore? RegisteredWith;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    internal SceneObject? OwnerOrNull => _owner;
    public RectTransform Rect => SceneObject.Rect;
    public string Name => _owner?.Name ?? "";

    public bool IsDestroyed { get; private set; }

    /// <summary>A disabled component gets no frame hooks and draws nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineCore.NotifyVisualChange();
            EngineCore.NotifyLayoutChange();
            // Off an active object only the flag is stored; HierarchyActivated reads it later.
            if (_owner == null || !_owner.ActiveInHierarchy || IsDestroyed) return;
            if (value && !EnabledState) DoEnable();
            else if (!value && EnabledState) DoDisable(false);
        }
    }

    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called when the object's rectangle size changed (layout, anchors, window).</summary>
    protected internal virtual void OnRectChanged() { }

    internal void RunStart() { Started = true; Start(); }
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunPause(bool p) => OnApplicationPause(p);
    internal void RunQuit() => OnApplicationQuit();

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            // Set before the hook so a nested activation cannot run Awake twice. If Awake calls
            // SetActive(false) then SetActive(true), the inner call enables the component and the
            // outer one finds EnabledState already true.
            _awoken = true;
            Guard(Awake, "Awake");
            // Awake may have destroyed the component or deactivated its object, and then it must
            // not be enabled.
            if (IsDestroyed || _owner == null || !_owner.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledState) DoEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (EnabledState) DoDisable(true);
    }

    private void DoEnable()
    {
        // State and registration come before the hook, so OnEnable may set Enabled to false and
        // DoDisable undoes both.
        EnabledState = true;
        EngineCore.Current?.Register(this);
        Guard(OnEnable, "OnEnable");
    }

    private void DoDisable(bool byDeactivation)
    {
        EnabledState = false;
        // Setting Enabled to false passes false here, so coroutines keep running; deactivation and
        // destruction stop them.
        if (byDeactivation && this is Behaviour b) b.StopAllCoroutines();
        Guard(OnDisable, "OnDisable");
        RegisteredWith?.Unregister(this);
    }

    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed) return;
        if (EnabledState) DoDisable(true);
        // Repeats the stop because a component disabled through Enabled skips DoDisable here and
        // may still have coroutines.
        if (this is Behaviour b) { b.StopAllCoroutines(); b.CancelInvoke(); }
        // A component that never woke gets no OnDestroy.
        if (_awoken) Guard(OnDestroy, "OnDestroy");
        IsDestroyed = true;
        _owner?.RemoveComponent(this);
    }

    private void Guard(Action hook, string name)
    {
        // A throwing hook is logged, so the caller's loop still reaches the remaining components.
        try { hook(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{name} on '{Name}': {e}"); }
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        // Without a running engine no end of frame will come, so destruction happens at once.
        if (EngineCore.Current is { } e) e.ScheduleDestroy(component);
        else component.DestroyNow(component._owner?.ActiveInHierarchy ?? false);
    }

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => SceneObject.Instantiate(template, parent);

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _owner?.GetComponentInParent<T>();
}
