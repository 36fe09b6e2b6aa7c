/*
 * Sizes and places objects through the layout controllers registered with LayoutSystem. Run takes
 * the active ones, sorts them parents first, and calls them all for widths and then all for
 * heights. Controllers can ask LayoutUtility for an object's sizes, which it merges from the
 * object's enabled components. Run brackets each axis with NewPass, so sizes are remembered on the
 * running thread only while that axis is being laid out.
 */
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>Something that reports sizes to layout groups (texts, images, layout elements, groups).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Something that sets rectangles during the layout pass (groups and fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Min, preferred and flexible sizes of objects as layout groups see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Index 0 holds widths and index 1 heights. Each thread has its own pair, null until NewPass
    /// first runs there.
    /// </summary>
    [ThreadStatic] private static Dictionary<SceneObject, (float Min, float Pref, float Flex)>[]? _memo;
    [ThreadStatic] private static bool _inPass;

    /// <summary>Sizes are remembered within one pass of one axis; a new pass starts afresh.</summary>
    internal static void NewPass(bool inPass = true)
    {
        _memo ??= new[] { new Dictionary<SceneObject, (float, float, float)>(), new Dictionary<SceneObject, (float, float, float)>() };
        _memo[0].Clear();
        _memo[1].Clear();
        _inPass = inPass;
    }

    public static float GetMinSize(SceneObject o, int axis) => Get(o, axis).Min;
    public static float GetPreferredSize(SceneObject o, int axis) => Get(o, axis).Pref;
    public static float GetFlexibleSize(SceneObject o, int axis) => Get(o, axis).Flex;

    /// <summary>
    /// A disabled LayoutElement does not take its object out of layout.
    /// </summary>
    public static bool IgnoresLayout(SceneObject o)
    {
        var le = o.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.IgnoreLayout;
    }

    private static (float Min, float Pref, float Flex) Get(SceneObject o, int axis)
    {
        // Outside a pass nothing would clear a remembered size after a change, so it is computed
        // anew on each call.
        if (!_inPass || _memo == null) return Compute(o, axis);
        var memo = _memo[axis];
        if (memo.TryGetValue(o, out var m)) return m;
        var v = Compute(o, axis);
        memo[o] = v;
        return v;
    }

    /// <summary>
    /// Takes the largest value among the components, then lets a LayoutElement replace it. With
    /// minimums 40 and 60 and preferred 100 and 80 the result is 60 and 100; a LayoutElement with
    /// minimum 120 and preferred -1 makes it 120 and 120.
    /// </summary>
    private static (float Min, float Pref, float Flex) Compute(SceneObject o, int axis)
    {
        float min = 0, pref = 0, flex = 0;
        LayoutElement? element = null;
        foreach (var c in o.ComponentList)
        {
            if (!c.Enabled) continue;
            // Kept out of the maximum so that it can also lower a size; with several enabled, the
            // last in the list wins.
            if (c is LayoutElement le) { element = le; continue; }
            if (c is ILayoutElement e)
            {
                min = MathF.Max(min, axis == 0 ? e.MinWidth : e.MinHeight);
                pref = MathF.Max(pref, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
                float f = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
                flex = MathF.Max(flex, f);
            }
        }
        if (element != null)
        {
            float eMin = axis == 0 ? element.MinWidth : element.MinHeight;
            float ePref = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            float eFlex = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            // Negative means not set, while zero is a real override.
            if (eMin >= 0) min = eMin;
            if (ePref >= 0) pref = ePref;
            if (eFlex >= 0) flex = eFlex;
        }
        return (min, MathF.Max(min, pref), MathF.Max(0, flex));
    }
}

/// <summary>Runs the layout controllers of active objects: widths top-down, then heights top-down.</summary>
public sealed class LayoutSystem
{
    private readonly EngineCore _engine;
    private readonly List<ILayoutController> _controllers = new();
    private readonly List<(int Depth, int Self, int Seq, ILayoutController C)> _order = new();

    internal LayoutSystem(EngineCore engine) => _engine = engine;

    /// <summary>True while the pass runs; rectangle changes then do not ask for another pass.</summary>
    public bool Running { get; private set; }

    /// <summary>
    /// A controller listed twice would run twice in each pass.
    /// </summary>
    internal void Add(ILayoutController c) { if (!_controllers.Contains(c)) _controllers.Add(c); }
    internal void Remove(ILayoutController c) => _controllers.Remove(c);

    public void Run()
    {
        if (_controllers.Count == 0) return;
        Running = true;
        try
        {
            _order.Clear();
            int seq = 0;
            foreach (var c in _controllers)
            {
                // Whatever is registered must also be a Component, as owner and active state are
                // read from it.
                var comp = (Component)c;
                if (comp.OwnerOrNull is not { } o || !comp.IsActiveAndEnabled) continue;
                int depth = 0;
                for (var p = o.Parent; p != null; p = p.Parent) depth++;
                // fitters size their own object before groups place its children
                _order.Add((depth, c is LayoutGroup ? 1 : 0, seq++, c));
            }
            // List.Sort is not stable, so Seq keeps registration order among equals. As (Depth,
            // Self, Seq), (0,1,7) comes before (1,0,5), and that before (1,1,2).
            _order.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Self != b.Self ? a.Self.CompareTo(b.Self) : a.Seq.CompareTo(b.Seq));
            LayoutUtility.NewPass();
            // Runs over the sorted copy, so controllers added or removed by a callback count from
            // the next Run.
            foreach (var e in _order) Guard(e.C, true);
            // Forgets sizes measured before the widths were set, so heights are computed from the
            // new state.
            LayoutUtility.NewPass();
            foreach (var e in _order) Guard(e.C, false);
        }
        finally
        {
            LayoutUtility.NewPass(false);
            Running = false;
        }
    }

    /// <summary>
    /// An exception is logged and ends only this controller's turn; the others still run.
    /// </summary>
    private static void Guard(ILayoutController c, bool horizontal)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        catch (Exception e) { Log.Error($"layout of {c.GetType().Name} failed: {e}"); }
    }
}
