using System.Collections;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Testing;

/// <summary>A driver action that could not be done; the message says what was looked for and what exists.</summary>
public sealed class DriverException : Exception
{
    public DriverException(string message) : base(message) { }
}

/// <summary>
/// Drives a running engine the way a person would, by paths of object names from the root canvas.
/// A path's first name may sit anywhere in the tree; each following name is a child, or failing that a
/// deeper descendant. Active matches win over inactive ones. Every action steps the engine's frames;
/// the same actions run frame by frame as routines for scripts in the real window.
/// </summary>
public sealed class Driver
{
    public Driver(EngineCore engine) => Engine = engine;

    public EngineCore Engine { get; }

    // ---- finding ----

    public SceneObject? TryFind(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var matches = new List<SceneObject>();
        foreach (var head in Named(Engine.Root, parts[0], includeSelf: true))
            Follow(head, parts, 1, matches);
        return matches.FirstOrDefault(m => m.ActiveInHierarchy) ?? matches.FirstOrDefault();
    }

    public SceneObject Find(string path) => TryFind(path) ?? throw new DriverException(NotFoundMessage(path));

    private static IEnumerable<SceneObject> Named(SceneObject from, string name, bool includeSelf)
    {
        if (includeSelf && from.Name == name) yield return from;
        var queue = new Queue<SceneObject>(from.Children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.IsPendingDestroy) continue;
            if (o.Name == name) yield return o;
            foreach (var c in o.Children) queue.Enqueue(c);
        }
    }

    private static void Follow(SceneObject at, string[] parts, int i, List<SceneObject> matches)
    {
        if (i == parts.Length) { matches.Add(at); return; }
        var direct = at.Children.Where(c => c.Name == parts[i] && !c.IsPendingDestroy).ToList();
        var next = direct.Count > 0 ? direct : Named(at, parts[i], includeSelf: false).ToList();
        foreach (var n in next) Follow(n, parts, i + 1, matches);
    }

    private string NotFoundMessage(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string found = "";
        int failed = 0;
        for (int i = 1; i <= parts.Length; i++)
        {
            if (TryFind(string.Join('/', parts.Take(i))) == null) { failed = i - 1; break; }
            found = string.Join('/', parts.Take(i));
        }
        string missing = parts.Length > 0 ? parts[Math.Min(failed, parts.Length - 1)] : path;
        var names = Engine.Root.Descendants().Select(d => d.Name).Distinct().ToList();
        var near = names.Where(n => n.Contains(missing, StringComparison.OrdinalIgnoreCase) ||
                                    missing.Contains(n, StringComparison.OrdinalIgnoreCase) && n.Length > 2 ||
                                    Distance(n.ToLowerInvariant(), missing.ToLowerInvariant()) <= 2)
            .Take(12).ToList();
        string where = found.Length > 0 ? $"found '{found}' but no '{missing}' under it" : $"no object named '{missing}'";
        string children = found.Length > 0 && TryFind(found) is { } f
            ? $"; its children: {string.Join(", ", f.Children.Select(c => c.Name).Take(20))}" : "";
        string hint = near.Count > 0 ? $"; near names: {string.Join(", ", near)}" : "";
        return $"'{path}' not found: {where}{children}{hint}";
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    public bool IsActive(string path) => TryFind(path)?.ActiveInHierarchy ?? false;

    /// <summary>The text shown by the object: an input field's text, else its or its first child's Text.</summary>
    /// <summary>True when an active, enabled text on the screen holds the given words.</summary>
    public bool IsTextShown(string words) =>
        Engine.Root.Descendants().Any(o => o.ActiveInHierarchy && !o.IsPendingDestroy &&
            o.GetComponent<Text>() is { IsActiveAndEnabled: true } t && t.Content.Contains(words, StringComparison.Ordinal));

    public string TextOf(string path)
    {
        var o = Find(path);
        if (o.GetComponent<InputField>() is { } field) return field.Text;
        if (o.GetComponent<Text>() is { } t) return t.Content;
        return o.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? throw new DriverException($"'{path}' shows no text");
    }

    // ---- actions (synchronous: each runs the frames it needs) ----

    public void Click(string path) => Run(ClickSteps(path));
    public void Type(string path, string text) => Run(TypeSteps(path, text));
    public void Key(Key key) => Run(KeySteps(key));
    public void Scroll(string path, float normalized) => Run(ScrollSteps(path, normalized));
    public void Step(int frames = 1) => Engine.Step(frames);
    public void StepSeconds(double seconds) => Engine.StepSeconds(seconds);
    public void Screenshot(string file) => Run(ScreenshotSteps(file));

    public void Resize(int width, int height)
    {
        Engine.Backend.SetSize(width, height);
        Engine.Step();
    }

    /// <summary>Steps frames until the condition holds; fails with the message after the timeout (clock seconds).</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string message) =>
        Run(WaitSteps(condition, timeoutSeconds, message));

    /// <summary>Runs action steps: each null yielded is one frame.</summary>
    private void Run(IEnumerator steps)
    {
        while (steps.MoveNext()) Engine.RunFrame();
    }

    // ---- actions as frame steps (scripts run these as routines) ----

    /// <summary>Longest the driver waits for a target to come to rest before it clicks it where it is.</summary>
    public double SettleTimeout { get; set; } = 3;

    internal IEnumerator ClickSteps(string path)
    {
        if (TryFind(path) == null)
        {
            // a list makes its tiles only for what it shows: scroll it until the one named is made
            var seek = SeekSteps(path);
            while (seek.MoveNext()) yield return null;
        }
        var o = Find(path);
        if (!o.ActiveInHierarchy) throw new DriverException($"cannot click '{path}': it is inactive");
        // A window that was just sized or turned lays its screens out again over the next frames (landscape
        // places, layout groups, slides): the click waits until the target stands still at the window's size.
        var settle = SettleSteps(o);
        while (settle.MoveNext()) yield return null;
        if (!o.ActiveInHierarchy) throw new DriverException($"cannot click '{path}': it is inactive");
        var point = o.Rect.WorldCenter;
        var hit = Engine.Events.RaycastObject(point);
        // out of its list's view, or under a bar drawn over the list's end: scrolled to, as a person would
        if ((hit == null || !IsSelfOrUnder(hit, o)) && ScrollIntoView(o))
        {
            settle = SettleSteps(o);
            while (settle.MoveNext()) yield return null;
            point = o.Rect.WorldCenter;
            hit = Engine.Events.RaycastObject(point);
        }
        if (hit == null) throw new DriverException($"cannot click '{path}': nothing there takes pointer events");
        if (!IsSelfOrUnder(hit, o)) throw new DriverException($"cannot click '{path}': it is covered by '{hit.Path}'");
        var down = new InputSnapshot { PointerPosition = point };
        down.ButtonsPressed[0] = true;
        down.ButtonsDown[0] = true;
        Engine.InjectInput(down);
        yield return null;
        var up = new InputSnapshot { PointerPosition = point };
        up.ButtonsReleased[0] = true;
        Engine.InjectInput(up);
        yield return null;
    }

    private IEnumerator SeekSteps(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? known = null;
        for (int i = parts.Length - 1; i >= 1 && known == null; i--) known = TryFind(string.Join('/', parts.Take(i)));
        if (known == null || !known.ActiveInHierarchy) yield break;
        var list = known.GetComponentInParent<ScrollRect>() ?? known.GetComponentInChildren<ScrollRect>();
        if (list == null || !list.IsActiveAndEnabled) yield break;
        list.StopMovement();
        // from the list's start to its end: the top of a list up and down, the left end of one sideways
        for (int step = 0; step <= 40; step++)
        {
            float at = step / 40f;
            if (list.Vertical) list.VerticalNormalizedPosition = 1 - at;
            else list.HorizontalNormalizedPosition = at;
            yield return null;
            yield return null;
            if (TryFind(path) is { ActiveInHierarchy: true }) yield break;
        }
    }

    /// <summary>Scrolls each list the object lies in, innermost first, to bring it to the middle of the list's view;
    /// false when it lies in no list.</summary>
    private bool ScrollIntoView(SceneObject target)
    {
        bool any = false;
        for (var scroll = target.GetComponentInParent<ScrollRect>(); scroll != null;
             scroll = scroll.SceneObject.Parent?.GetComponentInParent<ScrollRect>())
        {
            if (!scroll.IsActiveAndEnabled || scroll.Content == null) continue;
            scroll.StopMovement();
            var view = (scroll.Viewport ?? scroll.Rect).WorldCenter;
            if (scroll.Vertical) Centre(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v,
                () => target.Rect.WorldCenter.Y - view.Y);
            if (scroll.Horizontal) Centre(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v,
                () => view.X - target.Rect.WorldCenter.X);
            any = true;
        }
        return any;
    }

    /// <summary>Finds the position (0 to 1) where the offset is nearest zero; the offset grows with the position.</summary>
    private void Centre(Func<float> get, Action<float> set, Func<float> offset)
    {
        float low = 0, high = 1;
        for (int i = 0; i < 24; i++)
        {
            float mid = (low + high) / 2;
            set(mid);
            Engine.UpdateLayoutIfDirty();
            if (offset() < 0) low = mid; else high = mid;
        }
        set((low + high) / 2);
        Engine.UpdateLayoutIfDirty();
    }

    private IEnumerator SettleSteps(SceneObject target)
    {
        double end = Engine.UnscaledTime + SettleTimeout;
        RectF? last = null;
        var lastSize = Engine.Backend.Size;
        while (Engine.UnscaledTime < end && !target.IsDestroyed)
        {
            Engine.UpdateLayoutIfDirty();
            var now = target.Rect.WorldRect;
            var size = Engine.Backend.Size;
            // drawn at least once at this size, and where it stood a frame ago
            bool drawn = Engine.RenderCount > 0 || Engine.Backend.IsHeadless;
            if (drawn && last is { } before && before == now && size == lastSize && Engine.RootCanvas.WindowSize == size) yield break;
            last = now;
            lastSize = size;
            yield return null;
        }
    }

    private static bool IsSelfOrUnder(SceneObject hit, SceneObject target)
    {
        for (var p = hit; p != null; p = p.Parent) if (p == target) return true;
        return false;
    }

    internal IEnumerator TypeSteps(string path, string text)
    {
        var o = Find(path);
        var field = o.GetComponent<InputField>() ?? o.GetComponentInChildren<InputField>()
                    ?? throw new DriverException($"cannot type into '{path}': it has no input field");
        if (!field.IsActiveAndEnabled) throw new DriverException($"cannot type into '{path}': it is inactive");
        field.ActivateInputField();
        if (!field.IsFocused) throw new DriverException($"cannot type into '{path}': it does not take focus (not interactable?)");
        field.Text = "";
        Engine.InjectInput(new InputSnapshot { TypedText = text });
        yield return null;
        field.DeactivateInputField();
        yield return null;
    }

    internal IEnumerator KeySteps(Key key)
    {
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        s.KeysDown.Add(key);
        Engine.InjectInput(s);
        yield return null;
    }

    internal IEnumerator ScrollSteps(string path, float normalized)
    {
        var o = Find(path);
        var scroll = o.GetComponent<ScrollRect>() ?? o.GetComponentInParent<ScrollRect>() ?? o.GetComponentInChildren<ScrollRect>()
                     ?? throw new DriverException($"cannot scroll '{path}': no scroll view on it, above or below it");
        scroll.StopMovement();
        if (scroll.Vertical) scroll.VerticalNormalizedPosition = normalized;
        else scroll.HorizontalNormalizedPosition = normalized;
        yield return null;
    }

    internal IEnumerator ScreenshotSteps(string file)
    {
        // a script may ask before the window has drawn anything: wait for the first frame, then one more
        double end = Engine.UnscaledTime + 10;
        while (Engine.RenderCount == 0 && !Engine.Backend.IsHeadless)
        {
            if (Engine.UnscaledTime >= end) throw new DriverException("no frame was drawn to take a screenshot of (waited 10 s)");
            yield return null;
        }
        yield return null;
        Engine.Backend.SaveScreenshot(file);
        if (Engine.Backend.IsHeadless) Log.Info($"screenshot {file}: headless, nothing written");
    }

    internal IEnumerator WaitSteps(Func<bool> condition, double timeoutSeconds, string message)
    {
        double end = Engine.UnscaledTime + timeoutSeconds;
        while (!condition())
        {
            if (Engine.UnscaledTime >= end) throw new DriverException($"{message} (waited {timeoutSeconds:0.##} s)");
            yield return null;
        }
    }

    /// <summary>Logs the end of the first drawn frame that shows every path (of this frame when none), as monotonic seconds.</summary>
    internal IEnumerator MarkSteps(string name, IReadOnlyList<string> paths, double timeoutSeconds)
    {
        double end = Engine.UnscaledTime + timeoutSeconds;
        int drawn = Engine.RenderCount;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // read before the paths are looked up, so the look-up's own time is not in the mark
            long at = System.Diagnostics.Stopwatch.GetTimestamp();
            bool rendered = Engine.RenderCount != drawn;
            drawn = Engine.RenderCount;
            if ((rendered || paths.Count == 0) && paths.All(IsActive))
            {
                Log.Info(FormattableString.Invariant($"drive mark {name} at {at / (double)System.Diagnostics.Stopwatch.Frequency:F6} s"));
                yield break;
            }
            if (Engine.UnscaledTime >= end)
                throw new DriverException($"no drawn frame showed {string.Join(", ", paths.Select(p => $"'{p}'"))} (waited {timeoutSeconds:0.##} s)");
        }
    }

    internal IEnumerator WaitSecondsSteps(double seconds)
    {
        double end = Engine.UnscaledTime + seconds - 1e-9;
        while (Engine.UnscaledTime < end) yield return null;
    }
}
