using System.Numerics;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>
/// The root canvas (one per engine, portrait reference size scaled to the window) or a nested canvas.
/// A nested canvas with <see cref="OverrideSorting"/> draws above everything of a lower sorting order,
/// outside any clipping of its ancestors (tooltips, popups, dropdown lists).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private bool _overrideSorting;
    private int _sortingOrder;

    [NonSerialized] internal bool IsRoot;
    [NonSerialized] private float _scale = 1;
    [NonSerialized] private Vector2 _canvasSize = ReferenceSize;

    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; EngineCore.NotifyVisualChange(); } }
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; EngineCore.NotifyVisualChange(); } }

    /// <summary>Window pixels per canvas unit (root canvas).</summary>
    public float ScaleFactor => _scale;

    /// <summary>Canvas size in canvas units: 1080 on the short side, the window's shape on the long one.</summary>
    public Vector2 CanvasSize => _canvasSize;

    /// <summary>
    /// Scale and canvas size for a window: one rule for every shape, scale = short side / 1080, so the
    /// canvas is always 1080 units on its short side and the long side is room to lay out in.
    /// (A rule fitting the whole portrait reference into a landscape window shrank text to a third.)
    /// </summary>
    public static (float Scale, Vector2 CanvasSize) Fit(Vector2 windowPx)
    {
        if (windowPx.X <= 0 || windowPx.Y <= 0) return (1, ReferenceSize);
        float s = MathF.Min(windowPx.X, windowPx.Y) / ReferenceSize.X;
        return (s, windowPx / s);
    }

    /// <summary>True when the canvas is wider than it is tall.</summary>
    public bool IsLandscape => _canvasSize.X > _canvasSize.Y;

    /// <summary>Raised on the root canvas when the window turns between upright and landscape.</summary>
    public event Action? ShapeChanged;

    /// <summary>The window size the canvas was last fitted to, in pixels.</summary>
    public Vector2 WindowSize { get; private set; }

    internal void SetWindowSize(Vector2 windowPx)
    {
        WindowSize = windowPx;
        var (s, size) = Fit(windowPx);
        if (s == _scale && size == _canvasSize) return;
        bool wasLandscape = IsLandscape;
        _scale = s;
        _canvasSize = size;
        if (IsLandscape != wasLandscape) ShapeChanged?.Invoke();
        SceneObject.Rect.ForceDirty();
        EngineCore.NotifyLayoutChange();
        EngineCore.NotifyVisualChange();
    }

    public Vector2 WindowToCanvas(Vector2 px) => px / _scale;
    public Vector2 CanvasToWindow(Vector2 units) => units * _scale;
}

/// <summary>Opacity and interaction for a subtree: alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            EngineCore.NotifyVisualChange();
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False when this group or an enclosing one is set not interactable.</summary>
    public static bool InteractableAt(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is CanvasGroup g && g.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>Product of the enabled groups' alpha from the object up to the root.</summary>
    public static float AlphaAt(SceneObject obj)
    {
        float a = 1;
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is CanvasGroup g && g.Enabled) a *= g._alpha;
        return a;
    }
}
