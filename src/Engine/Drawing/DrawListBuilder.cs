using System.Numerics;
using System.Runtime.CompilerServices;
using Brelmont.Engine.Drawing.Geometry;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Drawing;

/// <summary>
/// Walks the scene in painter's order and fills the draw list; records the same order, with the clip and
/// raycast-blocking state of each graphic, for hit testing. Canvases with an override sorting order are
/// drawn after the rest, lowest order first. What lies wholly outside the current clip (or the window)
/// is left out of the list, and graphics whose rectangle misses the clip are left out of the hit order.
/// A <see cref="CachedLayer"/>'s subtree goes into the list as one <see cref="LayerCommand"/> when the backend draws
/// layers: recorded again only when a digest of what it draws changes, so a layer that only moved costs a walk
/// for the hit order and the digest instead of its meshes.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>A drawn graphic as the raycaster sees it.</summary>
    public readonly record struct HitEntry(Graphic Graphic, RectF? Clip, bool Blocks);

    private readonly record struct Deferred(SceneObject Object, int Order, int Sequence, float Alpha, bool Blocks);

    private readonly EngineCore _engine;
    private readonly List<HitEntry> _hits = new();
    private readonly List<Deferred> _deferred = new();
    private readonly List<(Texture Texture, int Version)> _textures = new();
    private readonly Stack<RectF?> _clips = new();
    private RectF _window;
    private RectF _cull;
    private int _openScopes;
    // where commands go: the frame's list, or the content of the layer being recorded
    private List<DrawCommand> _target = null!;
    // what an unclipped graphic is culled against: the window, or (recording a layer) everything
    private RectF _base;
    // the walk of a layer that draws nothing: it adds hits and the layer's digest
    private bool _digesting;
    // the walk that records a layer (or draws one directly) adds no hits: its digest walk did
    private bool _noHits;
    private ulong _digest;
    private Vector2 _digestOrigin;
    private bool _digestHasMask;
    private bool _layers;
    private float _areaMinX, _areaMinY, _areaMaxX, _areaMaxY;

    // Layers larger than this on a side are drawn directly: their pictures would cost more than they save.
    private const int MaxLayerSide = 2048;
    private static readonly RectF Everywhere = new(-1e7f, -1e7f, 2e7f, 2e7f);

    internal DrawListBuilder(EngineCore engine) => _engine = engine;

    public DrawList List { get; } = new();

    /// <summary>True when the frame just built showed a layer off the pixel phase it was recorded at: the next frame
    /// draws it again where it then rests, so a list that stops between pixels ends up as it would be drawn directly.</summary>
    internal bool WantsAnotherFrame { get; private set; }

    /// <summary>Graphics in drawing order (last = topmost).</summary>
    public IReadOnlyList<HitEntry> HitOrder => _hits;

    /// <summary>True when a texture drawn last frame got new pixels since (video frames).</summary>
    internal bool TexturesChanged()
    {
        foreach (var (t, v) in _textures)
            if (t.Version != v) return true;
        return false;
    }

    /// <summary>Whether something with these window-pixel bounds can show inside the current clip.</summary>
    internal bool IsVisible(RectF bounds) =>
        bounds.X < _cull.Right && bounds.Right > _cull.X && bounds.Y < _cull.Bottom && bounds.Bottom > _cull.Y;

    private static bool IsEmpty(RectF r) => r.Width <= 0 || r.Height <= 0;

    private void SetClip(RectF? clip) => _cull = clip is { } c ? c.Intersect(_base) : _base;

    /// <summary>Adds a graphic's command; <paramref name="bounds"/> are the window pixels it can touch.</summary>
    internal void Add(DrawCommand command, Texture? texture, RectF bounds)
    {
        if (ReferenceEquals(_target, List.Commands))
        {
            // an opaque rectangle over the whole window hides everything drawn before it
            if (_openScopes == 0 && command is MeshCommand m && CoversWindow(m)) List.Clear();
        }
        else
        {
            _areaMinX = MathF.Min(_areaMinX, bounds.X);
            _areaMinY = MathF.Min(_areaMinY, bounds.Y);
            _areaMaxX = MathF.Max(_areaMaxX, bounds.Right);
            _areaMaxY = MathF.Max(_areaMaxY, bounds.Bottom);
        }
        _target.Add(command);
        Track(texture);
    }

    private void Track(Texture? texture)
    {
        if (texture == null) return;
        foreach (var (t, _) in _textures) if (ReferenceEquals(t, texture)) return;
        _textures.Add((texture, texture.Version));
    }

    /// <summary>Clips what a graphic adds until <see cref="PopClip"/> (text scrolled inside its box).</summary>
    internal void PushClip(RectF rect)
    {
        _target.Add(new PushClipCommand(rect));
        _openScopes++;
    }

    internal void PopClip()
    {
        _target.Add(PopClipCommand.Instance);
        _openScopes--;
    }

    private bool CoversWindow(MeshCommand m) => OpaqueRects.Covers(m, _window, out _);

    public void Build()
    {
        List.Clear();
        _openScopes = 0;
        _hits.Clear();
        _textures.Clear();
        _deferred.Clear();
        _clips.Clear();
        _clips.Push(null);
        var size = _engine.Backend.Size;
        _window = new RectF(0, 0, size.X, size.Y);
        _base = _window;
        _target = List.Commands;
        _digesting = _noHits = false;
        _layers = _engine.Backend.SupportsLayers;
        WantsAnotherFrame = false;
        SetClip(null);
        Walk(_engine.Root, 1f, true);
        // deferred canvases may defer further canvases of their own
        int done = 0;
        while (done < _deferred.Count)
        {
            var pending = _deferred.Skip(done).OrderBy(d => d.Order).ThenBy(d => d.Sequence).ToList();
            done = _deferred.Count;
            foreach (var d in pending)
            {
                _clips.Clear();
                _clips.Push(null);
                SetClip(null);
                WalkContent(d.Object, d.Alpha, d.Blocks);
            }
        }
        AddFocusRing();
    }

    private static readonly Color32 FocusColor = new(0x00, 0x70, 0xC0, 255);
    private readonly MeshBuffer _focusRing = new(64, 192);

    /// <summary>A ring around the control the keyboard focus is on, above everything, so that it is never hidden.</summary>
    private void AddFocusRing()
    {
        if (_engine.Focus.RingTarget is not { } target) return;
        var box = target.Rect.WorldRect;
        float scale = _engine.RootCanvas.ScaleFactor;
        float thickness = MathF.Max(2, MathF.Round(6 * scale));
        float gap = thickness;
        var ring = new RectF(box.X - gap, box.Y - gap, box.Width + 2 * gap, box.Height + 2 * gap);
        _focusRing.Clear();
        Shapes.RoundedRectOutline(_focusRing, ring, MathF.Min(24 * scale + gap, ring.Height / 2), thickness, FocusColor);
        List.Add(_focusRing.ToCommand());
    }

    private void Walk(SceneObject o, float alpha, bool blocks)
    {
        if (!o.ActiveSelf || o.IsTemplate) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { IsRoot: false, OverrideSorting: true, Enabled: true } c)
            {
                // drawn after the rest, outside any layer; the digest walk already put it in the list
                if (!_noHits) _deferred.Add(new Deferred(o, c.SortingOrder, _deferred.Count, alpha, blocks));
                return;
            }
        WalkContent(o, alpha, blocks);
    }

    private void WalkContent(SceneObject o, float alpha, bool blocks)
    {
        var comps = o.ComponentList;
        RectMask? rectMask = null;
        Mask? mask = null;
        CachedLayer? layer = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
                    alpha *= g.Alpha;
                    if (!g.BlocksRaycasts) blocks = false;
                    break;
                case RectMask { Enabled: true } rm: rectMask = rm; break;
                case Mask { Enabled: true } m: mask = m; break;
                case CachedLayer { Enabled: true } l when !l.IsDestroyed: layer = l; break;
            }
        }
        // layers inside a layer are part of its picture
        if (layer != null && _layers && !_digesting && !_noHits && ReferenceEquals(_target, List.Commands))
        {
            DrawLayer(o, layer, alpha, blocks);
            return;
        }
        if (_digesting)
        {
            Mix(RuntimeHelpers.GetHashCode(o));
            if (mask != null) _digestHasMask = true;
            if (rectMask != null)
            {
                var p = rectMask.Padding;
                Mix(BitConverter.SingleToInt32Bits(p.X) ^ BitConverter.SingleToInt32Bits(p.Y) * 31);
                Mix(BitConverter.SingleToInt32Bits(p.Z) ^ BitConverter.SingleToInt32Bits(p.W) * 31);
            }
        }

        RectF? clip = _clips.Peek();
        // under a clip that has shrunk to nothing no graphic can show or be hit; the walk still goes on
        // to find canvases that sort above and draw outside their ancestors' clipping
        bool clippedAway = clip is { } cc && IsEmpty(cc);
        Graphic? maskGraphic = mask != null ? o.GetComponent<Graphic>() : null;
        for (int i = 0; i < comps.Count && !clippedAway; i++)
        {
            if (comps[i] is not Graphic { Enabled: true } g || g.IsDestroyed) continue;
            // a rectangle outside the clip can never be hit; what it draws may still reach inside
            if (!_noHits && (clip is not { } hc || Overlaps(g.Rect.WorldRect, hc))) _hits.Add(new HitEntry(g, clip, blocks));
            if (ReferenceEquals(g, maskGraphic) && !mask!.ShowMaskGraphic) continue;
            if (!(alpha > 0 && g.Color.A > 0)) continue;
            if (_digesting) Digest(g, alpha);
            else g.Emit(this, alpha);
        }

        bool pushedClip = false, pushedMask = false, pushedState = false;
        if (rectMask != null || (mask != null && maskGraphic != null))
        {
            var r = o.Rect.WorldRect;
            if (rectMask != null)
            {
                var p = rectMask.Padding;
                r = new RectF(r.X + p.X, r.Y + p.W, MathF.Max(0, r.Width - p.X - p.Z), MathF.Max(0, r.Height - p.Y - p.W));
            }
            var next = clip is { } c ? c.Intersect(r) : r;
            _clips.Push(next);
            pushedState = true;
            // nothing inside can show: skip the clip and stencil work as well
            bool visible = !IsEmpty(next) && IsVisible(next);
            if (rectMask != null && visible && !_digesting)
            {
                _target.Add(new PushClipCommand(r));
                pushedClip = true;
                _openScopes++;
            }
            if (mask != null && maskGraphic != null && visible && !_digesting)
            {
                _openScopes++;
                _target.Add(new BeginMaskShapeCommand(false));
                maskGraphic.Emit(this, 1f);
                _target.Add(EndMaskShapeCommand.Instance);
                pushedMask = true;
            }
            SetClip(visible ? next : new RectF(next.X, next.Y, 0, 0));
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsPendingDestroy) Walk(children[i], alpha, blocks);

        if (pushedMask) { _target.Add(PopMaskCommand.Instance); _openScopes--; }
        if (pushedClip) { _target.Add(PopClipCommand.Instance); _openScopes--; }
        if (pushedState)
        {
            _clips.Pop();
            SetClip(_clips.Peek());
        }
    }

    /// <summary>
    /// A layer: one walk for the hit order and the digest of what it draws; when the digest changed (or the layer
    /// rests off the pixel phase it was recorded at) a second walk records its content; then one command shows it.
    /// </summary>
    private void DrawLayer(SceneObject o, CachedLayer layer, float alpha, bool blocks)
    {
        var m = o.Rect.WorldMatrix;
        var origin = new Vector2(m.M31, m.M32);
        _digesting = true;
        _digest = 14695981039346656037UL;
        _digestOrigin = origin;
        _digestHasMask = false;
        Mix(BitConverter.SingleToInt32Bits(alpha));
        WalkContent(o, alpha, blocks);
        _digesting = false;
        ulong digest = _digest;
        var was = layer.LastOrigin;
        layer.LastOrigin = origin;
        // masks need a stencil the pictures do not have: such a layer is drawn as it is
        if (_digestHasMask)
        {
            layer.Forget();
            DrawDirectly(o, alpha, blocks);
            return;
        }
        var moved = origin - layer.RecordedOrigin;
        var shift = new Vector2(MathF.Round(moved.X), MathF.Round(moved.Y));
        // at rest off the phase it was recorded at, the layer is drawn again where it stands, pixel for pixel
        bool offPhase = MathF.Abs(moved.X - shift.X) > 1f / 64 || MathF.Abs(moved.Y - shift.Y) > 1f / 64;
        bool fresh = false;
        if (!layer.Recorded || layer.Signature != digest || (offPhase && was == origin))
        {
            // a layer wholly out of view is recorded only once it comes into view
            var guess = layer.Recorded ? Shifted(layer.Area, shift) : o.Rect.WorldRect;
            if (!IsVisible(guess) && !IsVisible(o.Rect.WorldRect)) return;
            // recorded in the frame before as well: what changes every frame (a list scrolled a screen a frame, an
            // animation) is drawn directly, as a picture would be drawn and shown only once
            bool changing = layer.Recorded && layer.RecordedAt == _engine.FrameCount - 1;
            Record(o, layer, alpha, blocks, origin, digest);
            shift = Vector2.Zero;
            offPhase = false;
            fresh = true;
            if (changing)
            {
                List.Commands.AddRange(layer.Content);
                return;
            }
        }
        if (layer.Content.Count == 0) return;
        if (layer.Area.Width > MaxLayerSide || layer.Area.Height > MaxLayerSide)
        {
            // too large to keep as a picture: drawn as it is, recorded again each frame
            layer.Recorded = false;
            DrawDirectly(o, alpha, blocks);
            return;
        }
        if (offPhase) WantsAnotherFrame = true;
        var area = Shifted(layer.Area, shift);
        if (!IsVisible(area)) return;
        if (fresh)
        {
            // drawn directly in the frame it was recorded in; the window makes its picture after that frame's
            // drawing, for the frames that follow, so that the frame does not wait for the picture
            List.Commands.AddRange(layer.Content);
            List.Add(new LayerCommand(layer, layer.Version, layer.Content, layer.Area, shift, Shown: false));
        }
        else List.Add(new LayerCommand(layer, layer.Version, layer.Content, layer.Area, shift));
    }

    private static RectF Shifted(RectF r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    private void DrawDirectly(SceneObject o, float alpha, bool blocks)
    {
        _noHits = true;
        WalkContent(o, alpha, blocks);
        _noHits = false;
    }

    private void Record(SceneObject o, CachedLayer layer, float alpha, bool blocks, Vector2 origin, ulong digest)
    {
        layer.Content = new List<DrawCommand>();
        var cull = _cull;
        int scopes = _openScopes;
        _target = layer.Content;
        _base = Everywhere;
        _clips.Push(null);
        SetClip(null);
        _openScopes = 0;
        _areaMinX = _areaMinY = float.MaxValue;
        _areaMaxX = _areaMaxY = float.MinValue;
        _noHits = true;
        WalkContent(o, alpha, blocks);
        _noHits = false;
        _clips.Pop();
        _openScopes = scopes;
        _base = _window;
        _target = List.Commands;
        _cull = cull;

        layer.Recorded = true;
        layer.RecordedAt = _engine.FrameCount;
        layer.Signature = digest;
        layer.RecordedOrigin = origin;
        layer.Version++;
        if (layer.Content.Count == 0 || _areaMaxX < _areaMinX) { layer.Content.Clear(); layer.Area = default; return; }
        // whole pixels with one to spare for soft edges; the left and top on even pixels, so that a position
        // rounded to whole pixels rounds the same in the picture as in the window
        float x0 = MathF.Floor(_areaMinX / 2) * 2 - 2, y0 = MathF.Floor(_areaMinY / 2) * 2 - 2;
        float x1 = MathF.Ceiling(_areaMaxX) + 1, y1 = MathF.Ceiling(_areaMaxY) + 1;
        layer.Area = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What a graphic draws, for a layer's digest: its identity and version, size, texture, opacity and place in the layer.</summary>
    private void Digest(Graphic g, float alpha)
    {
        var m = g.Rect.WorldMatrix;
        var r = g.Rect.LocalRect;
        Mix(RuntimeHelpers.GetHashCode(g));
        Mix(g.VisualVersion);
        Mix(BitConverter.SingleToInt32Bits(alpha));
        Mix(BitConverter.SingleToInt32Bits(r.X) ^ BitConverter.SingleToInt32Bits(r.Y) * 31);
        Mix(BitConverter.SingleToInt32Bits(r.Width) ^ BitConverter.SingleToInt32Bits(r.Height) * 31);
        Mix(BitConverter.SingleToInt32Bits(m.M11) ^ BitConverter.SingleToInt32Bits(m.M12) * 31);
        Mix(BitConverter.SingleToInt32Bits(m.M21) ^ BitConverter.SingleToInt32Bits(m.M22) * 31);
        // the place relative to the layer's origin, to a 64th of a pixel: the layer moving changes neither
        Mix((int)MathF.Round((m.M31 - _digestOrigin.X) * 64));
        Mix((int)MathF.Round((m.M32 - _digestOrigin.Y) * 64));
        var t = g.MainTexture;
        if (t != null)
        {
            Mix(RuntimeHelpers.GetHashCode(t));
            Mix(t.Version);
            Mix(t.Width * 65521 + t.Height);
            Track(t);
        }
    }

    private void Mix(int value)
    {
        _digest ^= (uint)value;
        _digest *= 1099511628211UL;
        _digest ^= _digest >> 29;
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    /// <summary>The topmost raycast-target graphic under a window-pixel point, respecting clips and groups.</summary>
    public Graphic? Raycast(Vector2 windowPx)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            var g = h.Graphic;
            if (!h.Blocks || !g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (h.Clip is { } c && !c.Contains(windowPx)) continue;
            if (g.Raycast(windowPx)) return g;
        }
        return null;
    }
}
