using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Runtime;

/// <summary>
/// One running engine: the root canvas, the frame loop and its schedulers. The engine that is current on
/// the calling thread is <see cref="Current"/>; construct it before building the scene.
/// Frame order: posted work, start-up work put off until a frame was drawn, input and pointer events, Start/Update, routines, delayed calls, tweens,
/// animations, LateUpdate, layout, drawing (skipped when nothing changed), end-of-frame routines, destroys.
/// </summary>
public sealed class EngineCore : IDisposable
{
    [ThreadStatic] private static EngineCore? _current;

    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _appHooks = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Animator> _animators = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly Queue<InputSnapshot> _injected = new();
    private readonly List<Component> _iter = new();
    private readonly List<Action> _afterFirstFrame = new();
    private bool _visualDirty = true;
    private bool _layoutDirty = true;
    private double _lastNow;
    private bool _disposed;

    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late, bool App)> Overrides = new();

    public EngineCore(IRenderBackend backend, IClock? clock = null, IFontLocator? fonts = null)
    {
        Backend = backend;
        Clock = clock ?? new RealClock();
        Fonts = fonts ?? DefaultFonts.Instance;
        _current = this;
        Dispatcher = new MainThreadDispatcher();
        Clipboard = backend.IsHeadless ? new MemoryClipboard() : new Drawing.Raylib.WindowClipboard(Dispatcher);
        Routines = new RoutineRunner(this);
        Invoker = new Invoker(this);
        Tweens = new TweenRunner();
        Events = new EventSystem(this);
        Focus = new FocusNavigator(this);
        Layout = new LayoutSystem(this);
        Drawing = new DrawListBuilder(this);
        Root = new SceneObject("Canvas");
        RootCanvas = Root.AddComponent<Canvas>();
        RootCanvas.IsRoot = true;
        RootCanvas.SetWindowSize(backend.Size);
        _lastNow = Clock.Now;
    }

    /// <summary>The engine running on this thread, or null.</summary>
    public static EngineCore? Current => _current;

    /// <summary>Makes this engine the current one on the calling thread (tests that switch engines).</summary>
    public void MakeCurrent() => _current = this;

    public IRenderBackend Backend { get; }
    public IClock Clock { get; }
    public IFontLocator Fonts { get; }
    public IFontMetrics Metrics => Backend.Metrics;
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Copy and paste: the window's clipboard and primary selection, or one in memory when headless.</summary>
    public IClipboard Clipboard { get; set; }
    public RoutineRunner Routines { get; }
    public Invoker Invoker { get; }
    public TweenRunner Tweens { get; }
    public EventSystem Events { get; }
    public FocusNavigator Focus { get; }
    public LayoutSystem Layout { get; }
    public DrawListBuilder Drawing { get; }
    public SpriteLibrary Sprites { get; } = new();

    /// <summary>Enabled cameras in the order they were enabled; the first is <see cref="Camera.Main"/>.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>The root canvas object; everything drawn lives under it.</summary>
    public SceneObject Root { get; }
    public Canvas RootCanvas { get; }

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1;
    public int FrameCount { get; private set; }

    /// <summary>This frame's input (after injection).</summary>
    public InputSnapshot Input { get; private set; } = new();

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Frames that were drawn and frames skipped because nothing changed.</summary>
    public int RenderCount { get; private set; }
    public int IdleCount { get; private set; }

    /// <summary>Window pixels to root-canvas units (origin top-left, Y down).</summary>
    public Vector2 WindowToCanvas(Vector2 px) => RootCanvas.WindowToCanvas(px);
    public Vector2 CanvasToWindow(Vector2 units) => RootCanvas.CanvasToWindow(units);

    public static void NotifyVisualChange()
    {
        if (_current != null) _current._visualDirty = true;
    }

    public static void NotifyLayoutChange()
    {
        if (_current != null && !_current.Layout.Running) _current._layoutDirty = true;
    }

    /// <summary>True when the next frame will draw.</summary>
    public bool IsDirty => _visualDirty || _layoutDirty;

    /// <summary>Queues input that replaces the backend's for one frame each (test driver).</summary>
    public void InjectInput(InputSnapshot snapshot) => _injected.Enqueue(snapshot);

    public bool HasInjectedInput => _injected.Count > 0;

    private readonly List<Key> _pressedElsewhere = new();

    /// <summary>A key pressed in a window of the app the backend does not read (a web page's): the next
    /// frame's input has it as if it had been pressed in the app's window.</summary>
    public void PressKey(Key key)
    {
        _pressedElsewhere.Add(key);
        _visualDirty = true;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Start-up work that the first frame does not show: it runs once a frame has been drawn, at the
    /// start of the next frame in the order it was given, before that frame's input is handled.</summary>
    public void AfterFirstFrame(Action work) => _afterFirstFrame.Add(work);

    private Action? _sceneRest;
    private bool _completingScene;

    /// <summary>The part of the scene a first frame does without: it completes at the start of the frame after
    /// the first drawn one, before that frame's input, or as soon as <see cref="CompleteScene"/> is asked for
    /// it. Until then no Start hook of the app's components runs (the engine's own do), so every controller starts
    /// in a whole scene, as in a scene built at once.</summary>
    public void CompleteSceneLater(Action complete)
    {
        if (_sceneRest != null) throw new InvalidOperationException("a rest of the scene is already waiting");
        _sceneRest = complete;
    }

    private readonly List<Action> _onFirstDrawn = new();

    /// <summary>Runs the work right after the first frame is drawn, on the frame loop's thread (now, if one
    /// was drawn): what the first frame must not wait for starts then.</summary>
    public void WhenFirstFrameDrawn(Action work)
    {
        if (RenderCount > 0) work();
        else _onFirstDrawn.Add(work);
    }

    // Each piece runs once, in the order given; one that fails is logged and the rest still run.
    private static void RunStartupWork(List<Action> queue)
    {
        var work = queue.ToArray();
        queue.Clear();
        foreach (var w in work)
        {
            try { w(); }
            catch (Exception e) { Log.Error($"start-up work after the first frame failed: {e}"); }
        }
    }

    /// <summary>True while part of the scene waits for <see cref="CompleteScene"/>.</summary>
    public bool SceneIncomplete => _sceneRest != null;

    /// <summary>Completes the scene now if part of it waits (what a controller asks for may be in it). Asked
    /// again while it completes (a hook of the rest asking), it does nothing.</summary>
    public void CompleteScene()
    {
        if (_sceneRest is not { } complete || _completingScene) return;
        _completingScene = true;
        try { complete(); }
        finally
        {
            _sceneRest = null;
            _completingScene = false;
        }
    }

    /// <summary>The engine of the calling thread completes its scene, if it has one waiting.</summary>
    public static void CompleteCurrentScene() => _current?.CompleteScene();

    private Action<string>? _needLayout;

    /// <summary>Builds the scene's layout files that wait until they are needed: <see cref="NeedLayout"/> asks it.</summary>
    public void BuildLayoutsWhenNeeded(Action<string> need) => _needLayout = need;

    /// <summary>Builds and places a layout file that waits until it is needed, if it does.</summary>
    public void NeedLayout(string file) => _needLayout?.Invoke(file);

    /// <summary>Runs now the Start hooks of objects placed mid-frame (a file built on demand), so that what
    /// asked for them finds them started, as they are in a scene built at once. While the scene completes,
    /// they start with it instead.</summary>
    public void StartPlacedNow(IEnumerable<SceneObject> tops)
    {
        if (_sceneRest != null || _completingScene || _pendingStart.Count == 0) return;
        var under = new HashSet<SceneObject>(tops);
        bool Placed(Component c)
        {
            for (var o = c.SceneObject; o != null; o = o.Parent) if (under.Contains(o)) return true;
            return false;
        }
        var starting = _pendingStart.Where(Placed).ToList();
        var taken = starting.ToHashSet();
        _pendingStart.RemoveAll(taken.Contains);
        foreach (var c in starting)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunStart(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Start on '{c.Name}': {e}"); }
        }
    }


    /// <summary>Runs layout now if anything changed since the last pass (reading sizes mid-frame).</summary>
    public void UpdateLayoutIfDirty()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        Layout.Run();
    }

    /// <summary>Builds the draw list if it is out of date; the raycaster reads the same order.</summary>
    internal void EnsureDrawList()
    {
        UpdateLayoutIfDirty();
        if (_visualDirty || Drawing.TexturesChanged()) Drawing.Build();
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        MakeCurrent();
        Clock.BeginFrame();
        double now = Clock.Now;
        double dt = Math.Clamp(now - _lastNow, 0, 1.0 / 3);
        if (Clock is SteppedClock) dt = Math.Max(0, now - _lastNow);
        _lastNow = now;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        ScaledTime += DeltaTime;
        FrameCount++;

        Dispatcher.Drain();
        if (RenderCount > 0 && _sceneRest != null)
        {
            try { CompleteScene(); }
            catch (Exception e) { Log.Error($"completing the scene failed: {e}"); }
            // the controllers start before this frame's input, as they would have before the first frame's
            RunStarts();
        }
        if (RenderCount > 0 && _afterFirstFrame.Count > 0) RunStartupWork(_afterFirstFrame);

        var polled = Backend.PollInput();
        Input = _injected.Count > 0 ? _injected.Dequeue() : polled;
        if (_pressedElsewhere.Count > 0)
        {
            Input.KeysPressed.AddRange(_pressedElsewhere);
            _pressedElsewhere.Clear();
        }
        if (Input.HasActivity || polled.WindowResized || polled.Exposed) _visualDirty = true;
        RootCanvas.SetWindowSize(Backend.Size);
        Events.Process(Input);
        Focus.BeforeUpdates(Input);

        var first = RenderCount == 0 && StartupTrace.OnFrameThread;
        using (first ? StartupTrace.Time("first frame's start hooks") : default)
            RunStarts();
        RunList(_updates, c => c.RunUpdate(), "Update");
        Focus.AfterUpdates(Input);
        Routines.StepFrame();
        Invoker.StepFrame();
        Tweens.StepFrame(DeltaTime);
        StepAnimators();
        RunList(_lateUpdates, c => c.RunLateUpdate(), "LateUpdate");

        using (first ? StartupTrace.Time("first frame's layout") : default)
            UpdateLayoutIfDirty();
        if (_visualDirty || Drawing.TexturesChanged())
        {
            using (first ? StartupTrace.Time("first frame's draw list") : default)
                Drawing.Build();
            _visualDirty = Drawing.WantsAnotherFrame;
            Backend.Render(Drawing.List);
            RenderCount++;
            if (RenderCount == 1)
            {
                StartupTrace.FirstFrame();
                RunStartupWork(_onFirstDrawn);
            }
        }
        else
        {
            Backend.Idle();
            IdleCount++;
        }

        Routines.StepEndOfFrame();
        FlushDestroys();
    }

    /// <summary>Runs frames (tests, headless runs).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until at least this much clock time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = UnscaledTime + seconds - 1e-9;
        int guard = 0;
        while (UnscaledTime < end && guard++ < 1_000_000) RunFrame();
    }

    /// <summary>Sends the pause hook to every enabled component.</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        IsPaused = paused;
        RunList(_appHooks, c => c.RunPause(paused), "OnApplicationPause");
    }

    /// <summary>Runs the quit hooks once.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        MakeCurrent();
        _disposed = true;
        // a rest of the scene still waiting never woke, so it has nothing to save: quitting does not build it
        _sceneRest = null;
        _needLayout = null;
        RunList(_appHooks, c => c.RunQuit(), "OnApplicationQuit");
    }

    public void Dispose()
    {
        Shutdown();
        if (_current == this) _current = null;
    }

    // ---- registration ----

    internal void Register(Component c)
    {
        c.RegisteredWith = this;
        var o = Overrides.GetOrAdd(c.GetType(), Detect);
        if (o.Update) _updates.Add(c);
        if (o.Late) _lateUpdates.Add(c);
        if (o.App) _appHooks.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        if (c is Animator a) _animators.Add(a);
        if (c is ILayoutController lc) Layout.Add(lc);
    }

    internal void Unregister(Component c)
    {
        c.RegisteredWith = null;
        Remove(_updates, c);
        Remove(_lateUpdates, c);
        Remove(_appHooks, c);
        if (c is Animator a) _animators.Remove(a);
        if (c is ILayoutController lc) Layout.Remove(lc);
    }

    private static void Remove(List<Component> list, Component c)
    {
        int i = list.IndexOf(c);
        if (i >= 0) list.RemoveAt(i);
    }

    private static (bool, bool, bool) Detect(Type t) => TabledHooks(t) ?? ReflectedHooks(t);

    /// <summary>The hooks a type overrides as the generated tables of it and its bases say; null when a table
    /// is missing or cannot say.</summary>
    internal static (bool Update, bool Late, bool App)? TabledHooks(Type t)
    {
        var hooks = ComponentHooks.None;
        for (var x = t; x != typeof(Component); x = x.BaseType)
        {
            if (x == null || LayoutTable.ShapeOf(x) is not { } shape || (shape.Hooks & ComponentHooks.Unknown) != 0) return null;
            // a base's private method is not found on a derived type
            hooks |= x == t ? shape.Hooks : (ComponentHooks)((int)shape.Hooks >> 3);
        }
        return ((hooks & ComponentHooks.Update) != 0, (hooks & ComponentHooks.LateUpdate) != 0, (hooks & ComponentHooks.App) != 0);
    }

    internal static (bool Update, bool Late, bool App) ReflectedHooks(Type t)
    {
        bool Overridden(string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            return m != null && m.DeclaringType != typeof(Component);
        }
        return (Overridden("Update"), Overridden("LateUpdate"),
            Overridden("OnApplicationPause", typeof(bool)) || Overridden("OnApplicationQuit"));
    }

    private static readonly Assembly EngineAssembly = typeof(EngineCore).Assembly;

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _iter.Clear();
        if (_sceneRest == null)
        {
            _iter.AddRange(_pendingStart);
            _pendingStart.Clear();
        }
        else
        {
            // while part of the scene waits, the engine's own components (layout, landscape places, widgets)
            // start, and the app's controllers wait for the whole scene
            foreach (var c in _pendingStart)
                if (c.GetType().Assembly == EngineAssembly) _iter.Add(c);
            if (_iter.Count == 0) return;
            _pendingStart.RemoveAll(c => c.GetType().Assembly == EngineAssembly);
        }
        foreach (var c in _iter)
        {
            // disabled before its first frame: enabling it again queues it anew
            if (c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunStart(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Start on '{c.Name}': {e}"); }
        }
    }

    private void RunList(List<Component> list, Action<Component> call, string hook)
    {
        _iter.Clear();
        _iter.AddRange(list);
        foreach (var c in _iter)
        {
            if (!c.IsActiveAndEnabled || (!c.Started && hook != "OnApplicationQuit" && hook != "OnApplicationPause")) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}': {e}"); }
        }
    }

    private void StepAnimators()
    {
        if (_animators.Count == 0) return;
        foreach (var a in _animators.ToArray())
            if (a.IsActiveAndEnabled) a.Step((float)DeltaTime);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject o) => _destroyObjects.Add(o);
    internal void ScheduleDestroy(Component c) => _destroyComponents.Add(c);

    private void FlushDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) c.DestroyNow(c.OwnerOrNull?.ActiveInHierarchy ?? false);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) SceneObject.DestroyImmediate(o);
        }
    }
}

/// <summary>Font faces used when the host gives none (tests with fixed-advance metrics).</summary>
public sealed class DefaultFonts : IFontLocator
{
    public static readonly DefaultFonts Instance = new();
    public FontFace Regular { get; } = new("regular", false);
    public FontFace Bold { get; } = new("bold", true);
    public FontFace? Icons => null;
}
