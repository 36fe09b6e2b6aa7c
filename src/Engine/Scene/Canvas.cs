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

    /// <summary>How the canvas stands to the window; the window draws every canvas over itself, and the mode tells
    /// how a window point is taken into the canvas's world (through <see cref="Camera.Main"/> when not overlay).</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>How far in front of the camera a canvas in camera mode stands.</summary>
    public float PlaneDistance { get; set; } = 100;
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; EngineCore.NotifyVisualChange(); } }

    /// <summary>Window pixels per canvas unit (root canvas).</summary>
    public float ScaleFactor => _scale;

    /// <summary>Canvas size in canvas units: 1080 on the short side, the window's shape on the long one.</summary>
    public Vector2 CanvasSize => _canvasSize;

    /// <summary>The zoom steps the user can choose, as factors on the window's default scale.</summary>
    public static readonly float[] ZoomSteps = [0.5f, 0.67f, 0.75f, 0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f];

    /// <summary>The phone rule: the canvas keeps 1080 units on the window's short side at any size.</summary>
    public static float PhoneScale(float shortSidePx) => shortSidePx / ReferenceSize.X;

    /// <summary>Window pixels per canvas unit, before zoom, of the desktop rule once the short side reaches 1080 px.</summary>
    public const float LargeWindowScale = 16f / 28;

    /// <summary>
    /// The desktop rule: up to a short side of 540 px the phone rule (the smallest text, 28 units, 14 px at 540);
    /// beyond, the scale grows gently until that text is 16 px at a short side of 1080 and stays there, so a
    /// larger window shows more rows and tiles rather than bigger ones.
    /// </summary>
    public static float DesktopScale(float shortSidePx)
    {
        if (shortSidePx <= 540) return PhoneScale(shortSidePx);
        if (shortSidePx >= 1080) return LargeWindowScale;
        return 0.5f + (LargeWindowScale - 0.5f) * (shortSidePx - 540) / 540;
    }

    /// <summary>
    /// Scale and canvas size for a window: the rule gives the scale for the short side (the phone rule unless
    /// told), the zoom multiplies it, and zooming in stops where the canvas would get fewer than 1080 units on
    /// its short side, which the layouts need. One rule for every shape, so a text keeps its size in portrait
    /// and landscape and the long side is room to lay out in.
    /// </summary>
    public static (float Scale, Vector2 CanvasSize) Fit(Vector2 windowPx, float zoom = 1, Func<float, float>? rule = null)
    {
        if (windowPx.X <= 0 || windowPx.Y <= 0) return (1, ReferenceSize);
        float shortSide = MathF.Min(windowPx.X, windowPx.Y);
        float s = MathF.Min((rule ?? PhoneScale)(shortSide) * zoom, PhoneScale(shortSide));
        return (s, windowPx / s);
    }

    private Func<float, float> _scaleRule = PhoneScale;

    /// <summary>The root canvas's scale for a window's short side, before zoom.</summary>
    public Func<float, float> ScaleRule
    {
        get => _scaleRule;
        set
        {
            _scaleRule = value;
            if (WindowSize != Vector2.Zero) Apply(WindowSize);
        }
    }

    private float _zoom = 1;

    /// <summary>The user's zoom on the root canvas, a factor on the default scale (1 = default).</summary>
    public float Zoom
    {
        get => _zoom;
        set
        {
            float z = Math.Clamp(value, ZoomSteps[0], ZoomSteps[^1]);
            if (z == _zoom) return;
            _zoom = z;
            if (WindowSize != Vector2.Zero) Apply(WindowSize);
        }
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
        Apply(windowPx);
    }

    private void Apply(Vector2 windowPx)
    {
        var (s, size) = Fit(windowPx, _zoom, _scaleRule);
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
