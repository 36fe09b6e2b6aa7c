using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>
/// The rectangle every scene object carries. Local space has its origin at the pivot and Y pointing up;
/// anchors are fractions of the parent rectangle, (0,0) its bottom-left corner. The world matrix maps
/// local units to window pixels (Y down) and is cached until this rectangle or an ancestor changes.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _localScale = Vector2.One;
    private float _rotation;

    private bool _dirty = true;
    private RectF _localRect;
    private Matrix3x2 _world;
    private Matrix3x2 _worldInverse;

    internal RectTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; Changed(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>Sets anchors, pivot and size at once; handy for code that builds objects.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        AnchorMin = min;
        AnchorMax = max;
        if (pivot is { } p) Pivot = p;
    }

    /// <summary>Fills the parent: anchors 0..1, zero offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = ParentSize();
        Vector2 sd = _sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>The rectangle in local units: origin at the pivot, Y up.</summary>
    public RectF LocalRect { get { Refresh(); return _localRect; } }

    public Vector2 Size => LocalRect is var r ? new Vector2(r.Width, r.Height) : default;

    /// <summary>Local units to window pixels.</summary>
    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    public Matrix3x2 WorldToLocal { get { Refresh(); return _worldInverse; } }

    /// <summary>Axis-aligned bounds in window pixels (Y down).</summary>
    public RectF WorldRect
    {
        get
        {
            Refresh();
            var r = _localRect;
            Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), _world);
            Vector2 b = Vector2.Transform(new Vector2(r.Right, r.Y), _world);
            Vector2 c = Vector2.Transform(new Vector2(r.X, r.Bottom), _world);
            Vector2 d = Vector2.Transform(new Vector2(r.Right, r.Bottom), _world);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Bounds on the root canvas in canvas units, Y down from the top-left corner.</summary>
    public RectF CanvasRect
    {
        get
        {
            var w = WorldRect;
            float s = CanvasScale();
            return new RectF(w.X / s, w.Y / s, w.Width / s, w.Height / s);
        }
    }

    /// <summary>Centre of the rectangle in window pixels.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var r = LocalRect;
            return Vector2.Transform(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), WorldMatrix);
        }
    }

    /// <summary>True when a window-pixel point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 windowPx)
    {
        var p = Vector2.Transform(windowPx, WorldToLocal);
        var r = LocalRect;
        return p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;
    }

    public Vector2 ScreenToLocal(Vector2 windowPx) => Vector2.Transform(windowPx, WorldToLocal);

    private float CanvasScale()
    {
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        return root.GetComponent<Canvas>() is { IsRoot: true } c ? c.ScaleFactor : 1f;
    }

    // a loose object is as big as its size delta, whatever its anchors say
    private Vector2 ParentSize() => Owner.Parent is { } p ? p.Rect.Size : Vector2.Zero;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        MarkDirty();
        EngineCore.NotifyLayoutChange();
    }

    /// <summary>Invalidates the cached matrices of this rectangle and everything under it.</summary>
    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        EngineCore.NotifyVisualChange();
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Rect.MarkDirty();
    }

    /// <summary>Forces recomputation even if flagged clean (root canvas size changes).</summary>
    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = Owner.Parent;
        if (parent == null)
        {
            var rootCanvas = Owner.GetComponent<Canvas>();
            if (rootCanvas is { IsRoot: true })
            {
                Vector2 size = rootCanvas.CanvasSize;
                float s = rootCanvas.ScaleFactor;
                _localRect = new RectF(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
                _world = Matrix3x2.CreateTranslation(-_localRect.X, -_localRect.Y) *
                         Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, size.Y * s);
            }
            else
            {
                _localRect = new RectF(-_sizeDelta.X * _pivot.X, -_sizeDelta.Y * _pivot.Y, _sizeDelta.X, _sizeDelta.Y);
                _world = Local(_anchoredPosition);
            }
        }
        else
        {
            var pr = parent.Rect.LocalRect;
            var pw = parent.Rect.WorldMatrix;
            Vector2 pMin = new(pr.X, pr.Y), pSize = new(pr.Width, pr.Height);
            Vector2 aMin = pMin + _anchorMin * pSize;
            Vector2 aMax = pMin + _anchorMax * pSize;
            Vector2 size = aMax - aMin + _sizeDelta;
            Vector2 pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            _localRect = new RectF(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
            _world = Local(pivotPos) * pw;
        }
        if (!Matrix3x2.Invert(_world, out _worldInverse)) _worldInverse = Matrix3x2.Identity;
        _dirty = false;
    }

    private Matrix3x2 Local(Vector2 translation)
    {
        var m = Matrix3x2.CreateScale(_localScale);
        if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(translation);
    }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _localScale = o._localScale;
        _rotation = o._rotation;
        _dirty = false;
        MarkDirty();
    }
}
