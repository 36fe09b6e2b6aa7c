using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// The object's place in a landscape window: the rect settings given here replace the object's own while the
/// root canvas is wider than tall, and the object's own come back when the window turns upright again.
/// Only the settings given are touched, so a panel's slide position stays the panel's.
///   &lt;Landscape preset="left" anchorMax="0.5,1" offsets="0,0,0,0"/&gt;
/// The place follows every turn of the window, also while the object is inactive.
/// </summary>
public sealed class Landscape : Behaviour
{
    private sealed record Place(Vector2? AnchorMin, Vector2? AnchorMax, Vector2? Pivot, Vector2? Pos, Vector2? Size,
        Vector2? OffsetMin, Vector2? OffsetMax);

    public string Preset { get; set; } = "";
    public string AnchorMin { get; set; } = "";
    public string AnchorMax { get; set; } = "";
    public string Pivot { get; set; } = "";
    public string Pos { get; set; } = "";
    public string Size { get; set; } = "";
    /// <summary>"left,bottom,right,top", as on an object.</summary>
    public string Offsets { get; set; } = "";

    [NonSerialized] private Place? _upright;
    [NonSerialized] private bool _applied;

    /// <summary>True while the landscape place is applied.</summary>
    public bool Applied => _applied;

    [NonSerialized] private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = EngineCore.Current?.RootCanvas;
        if (_canvas != null) _canvas.ShapeChanged += Follow;
    }

    // Applied after the frame's updates rather than at enabling, so a controller that sizes the object as it
    // wakes has done so before the upright place is taken.
    protected override void LateUpdate() => Follow();

    protected override void OnDestroy()
    {
        if (_canvas != null) _canvas.ShapeChanged -= Follow;
    }

    /// <summary>Applies or undoes the landscape place to match the root canvas now.</summary>
    public void Follow()
    {
        var canvas = EngineCore.Current?.RootCanvas;
        if (canvas == null) return;
        bool wide = canvas.IsLandscape;
        if (wide == _applied) return;
        if (wide)
        {
            Place wanted;
            try { wanted = Wanted(); }
            catch (FormatException e)
            {
                Log.Error($"landscape place of '{Name}': {e.Message}");
                return;
            }
            _upright = Capture(wanted);
            Apply(wanted);
        }
        else if (_upright != null) Apply(_upright);
        _applied = wide;
    }

    /// <summary>Puts the landscape place back after a controller placed the object itself while it applies.</summary>
    public void Reapply()
    {
        if (!_applied) return;
        try { Apply(Wanted()); }
        catch (FormatException e) { Log.Error($"landscape place of '{Name}': {e.Message}"); }
    }

    private Place Wanted()
    {
        Vector2? min = null, max = null, pivot = null, size = null;
        if (Preset.Length > 0)
        {
            if (!LayoutLoader.Presets.TryGetValue(Preset, out var p)) throw new FormatException($"unknown rect preset '{Preset}'");
            min = p.Min; max = p.Max; pivot = p.Pivot;
            // a preset stretches on its axes with no margin, as on an object
            size = new Vector2(p.Min.X != p.Max.X ? 0 : Rect.SizeDelta.X, p.Min.Y != p.Max.Y ? 0 : Rect.SizeDelta.Y);
        }
        Vector2? offMin = null, offMax = null;
        if (Offsets.Length > 0)
        {
            var f = ValueParser.Floats(Offsets);
            if (f.Length != 4) throw new FormatException("offsets needs 'left,bottom,right,top'");
            offMin = new Vector2(f[0], f[1]);
            offMax = new Vector2(-f[2], -f[3]);
        }
        return new Place(
            AnchorMin.Length > 0 ? ValueParser.Vector2(AnchorMin) : min,
            AnchorMax.Length > 0 ? ValueParser.Vector2(AnchorMax) : max,
            Pivot.Length > 0 ? ValueParser.Vector2(Pivot) : pivot,
            Pos.Length > 0 ? ValueParser.Vector2(Pos) : Preset.Length > 0 ? Vector2.Zero : null,
            Size.Length > 0 ? ValueParser.Vector2(Size) : size,
            offMin, offMax);
    }

    // the upright place is taken back as a whole (anchors, pivot, position and size), except the position when
    // the landscape place leaves it alone, so that a slide that moved the object meanwhile keeps its effect
    private Place Capture(Place wanted)
    {
        var r = Rect;
        bool posGiven = wanted.Pos != null || wanted.OffsetMin != null || wanted.AnchorMin != null || wanted.AnchorMax != null;
        return new Place(r.AnchorMin, r.AnchorMax, r.Pivot, posGiven ? r.AnchoredPosition : null, r.SizeDelta, null, null);
    }

    private void Apply(Place p)
    {
        var r = Rect;
        if (p.AnchorMin is { } amin) r.AnchorMin = amin;
        if (p.AnchorMax is { } amax) r.AnchorMax = amax;
        if (p.Pivot is { } pv) r.Pivot = pv;
        if (p.Pos is { } pos) r.AnchoredPosition = pos;
        if (p.Size is { } size) r.SizeDelta = size;
        if (p.OffsetMin is { } omin) r.OffsetMin = omin;
        if (p.OffsetMax is { } omax) r.OffsetMax = omax;
    }
}
