using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Drawing;

/// <summary>
/// Walks the scene in painter's order and fills the draw list; records the same order, with the clip and
/// raycast-blocking state of each graphic, for hit testing. Canvases with an override sorting order are
/// drawn after the rest, lowest order first.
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

    internal DrawListBuilder(EngineCore engine) => _engine = engine;

    public DrawList List { get; } = new();

    /// <summary>Graphics in drawing order (last = topmost).</summary>
    public IReadOnlyList<HitEntry> HitOrder => _hits;

    /// <summary>True when a texture drawn last frame got new pixels since (video frames).</summary>
    internal bool TexturesChanged()
    {
        foreach (var (t, v) in _textures)
            if (t.Version != v) return true;
        return false;
    }

    internal void Add(DrawCommand command, Texture? texture)
    {
        List.Add(command);
        if (texture == null) return;
        foreach (var (t, _) in _textures) if (ReferenceEquals(t, texture)) return;
        _textures.Add((texture, texture.Version));
    }

    public void Build()
    {
        List.Clear();
        _hits.Clear();
        _textures.Clear();
        _deferred.Clear();
        _clips.Clear();
        _clips.Push(null);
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
                WalkContent(d.Object, d.Alpha, d.Blocks);
            }
        }
    }

    private void Walk(SceneObject o, float alpha, bool blocks)
    {
        if (!o.ActiveSelf || o.IsTemplate) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { IsRoot: false, OverrideSorting: true, Enabled: true } c)
            {
                _deferred.Add(new Deferred(o, c.SortingOrder, _deferred.Count, alpha, blocks));
                return;
            }
        WalkContent(o, alpha, blocks);
    }

    private void WalkContent(SceneObject o, float alpha, bool blocks)
    {
        var comps = o.ComponentList;
        RectMask? rectMask = null;
        Mask? mask = null;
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
            }
        }

        RectF? clip = _clips.Peek();
        Graphic? maskGraphic = mask != null ? o.GetComponent<Graphic>() : null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { Enabled: true } g || g.IsDestroyed) continue;
            _hits.Add(new HitEntry(g, clip, blocks));
            if (ReferenceEquals(g, maskGraphic) && !mask!.ShowMaskGraphic) continue;
            if (alpha > 0 && g.Color.A > 0) g.Emit(this, alpha);
        }

        bool pushedClip = false, pushedMask = false;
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
            if (rectMask != null)
            {
                List.Add(new PushClipCommand(r));
                pushedClip = true;
            }
            if (mask != null && maskGraphic != null)
            {
                List.Add(new BeginMaskShapeCommand(false));
                maskGraphic.Emit(this, 1f);
                List.Add(EndMaskShapeCommand.Instance);
                pushedMask = true;
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsPendingDestroy) Walk(children[i], alpha, blocks);

        if (pushedMask) List.Add(PopMaskCommand.Instance);
        if (pushedClip) List.Add(PopClipCommand.Instance);
        if (pushedClip || pushedMask) _clips.Pop();
    }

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
