using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;

namespace Plotvane;

/// <summary>
/// Base of the chart kinds: receives the pointer, keeps the item under it highlighted, shows and moves the
/// tooltip, and fires the item click event. Positions are window pixels.
/// </summary>
public abstract class ChartBase : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IHoverTarget
{
    public Vector2 chartSize;
    public RectTransform? chartRect;
    public ChartOptions? chartOptions;
    public ChartData? chartData;
    public ChartEvents? chartEvents;
    public Tooltip? tooltip;
    public List<int> skipSeries = new();
    public bool mouseOver;
    public Vector3 mousePosition;
    public RectTransform? contentRect;
    public RectTransform? labelRect;
    public Canvas? rootCanvas;

    [NonSerialized] private HoverTracker? _hover;
    private HoverTracker Hover => _hover ??= new HoverTracker(this);

    public int currCate { get => Hover.currCate; set => Hover.currCate = value; }
    public int currSeries { get => Hover.currSeries; set => Hover.currSeries = value; }

    protected override void Awake() => rootCanvas = GetComponentInParent<Canvas>();

    public void OnPointerEnter(PointerEventData e)
    {
        if (chartOptions?.plotOptions.mouseTracking != true) return;
        mouseOver = true;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (chartOptions?.plotOptions.mouseTracking != true) return;
        mouseOver = false;
        Hover.Leave();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (chartEvents == null) return;
        // the press's own position: tracking may be off, or not have run yet on this frame
        if (rootCanvas != null && PointerInWorld(rootCanvas, e.Position) is { } world) mousePosition = world;
        int heldCate = currCate, heldSeries = currSeries;
        currCate = FindCategory();
        currSeries = FindSeries();
        int cate = currCate, series = currSeries;
        // The highlight belongs to what tracking last found; leave that to the next tracking step.
        currCate = heldCate;
        currSeries = heldSeries;
        chartEvents.itemClickEvent.Invoke(cate, series);
    }

    protected override void Update()
    {
        if (mouseOver) TrackPointer(InputState.PointerPosition);
        if (tooltip != null && tooltip.SceneObject.ActiveSelf) tooltip.MoveTo(new Vector2(mousePosition.X, mousePosition.Y));
    }

    /// <summary>One tracking step for a pointer at a window position; without a canvas there is nothing to track.</summary>
    public void TrackPointer(Vector2 windowPx)
    {
        if (rootCanvas == null || chartOptions == null) return;
        if (PointerInWorld(rootCanvas, windowPx) is { } world) mousePosition = world;
        Hover.Track(chartOptions.tooltip.share);
    }

    /// <summary>
    /// A window point taken into the canvas's world by its render mode: as it is over the window; through the main
    /// camera at the canvas's plane distance in front of a camera; where the camera's ray through it meets the
    /// canvas's plane in the world. Null where it cannot be had (no camera, a ray along or away from the plane).
    /// </summary>
    public static Vector3? PointerInWorld(Canvas canvas, Vector2 windowPx)
    {
        switch (canvas.RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                return new Vector3(windowPx, 0);
            case RenderMode.ScreenSpaceCamera:
                return Camera.Main?.ScreenToWorldPoint(new Vector3(windowPx, canvas.PlaneDistance));
            case RenderMode.WorldSpace:
            {
                if (Camera.Main is not { } camera) return null;
                var m = canvas.Rect.WorldMatrix;
                Vector3 At(Vector2 local) => new(Vector2.Transform(local, m), 0);
                Vector3 p0 = At(Vector2.Zero), p1 = At(Vector2.UnitY), p2 = At(Vector2.UnitX);
                var normal = Vector3.Cross(p1 - p0, p2 - p0);
                var (origin, direction) = camera.ScreenPointToRay(windowPx);
                float along = Vector3.Dot(normal, direction);
                if (MathF.Abs(along) < 1e-6f) return null;
                float t = Vector3.Dot(normal, p0 - origin) / along;
                return t < 0 ? null : origin + direction * t;
            }
            default:
                return null;
        }
    }

    public void ShowTooltip()
    {
        if (tooltip == null) return;
        tooltip.SceneObject.SetActive(true);
        UpdateTooltip();
    }

    public void HideTooltip() => tooltip?.SceneObject.SetActive(false);

    public virtual void UpdateChart() { }
    public virtual int FindCategory() => -1;
    public virtual int FindSeries() => -1;
    public virtual void HighlightCurrentItem() { }
    public virtual void UnhighlightCurrentItem() { }
    public virtual void UpdateTooltip() { }

    /// <summary>Series that this kind draws: shown, and not left to another kind.</summary>
    protected bool Draws(int s) => chartData != null && s >= 0 && s < chartData.series.Count && chartData.series[s].show && !skipSeries.Contains(s);

    protected ChartColor SeriesColor(int i) => chartOptions!.plotOptions.ColorAt(i);

    protected Brelmont.Engine.Drawing.FontFace? GeneralFont => chartOptions?.plotOptions.generalFont;
}
