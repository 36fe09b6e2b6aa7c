using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>
/// Something drawn in its object's rectangle. Subclasses fill a mesh in local coordinates; the draw command
/// is rebuilt only when the mesh, the position on screen or the inherited opacity changes.
/// </summary>
public abstract class Graphic : Component
{
    private Color32 _color = Color32.White;
    private bool _raycastTarget = true;

    [NonSerialized] private Color32 _tint = Color32.White;
    [NonSerialized] private int _version;
    [NonSerialized] private readonly MeshBuilder _mesh = new();
    [NonSerialized] private int _meshVersion = -1;
    [NonSerialized] private int _meshBuilds;
    [NonSerialized] private float _meshScale;
    [NonSerialized] private RectF _meshRect;
    [NonSerialized] private Vector2 _meshMin, _meshMax;
    [NonSerialized] private MeshCommand? _command;
    [NonSerialized] private Matrix3x2 _commandMatrix;
    [NonSerialized] private float _commandAlpha = -1;
    [NonSerialized] private int _commandVersion = -1;
    [NonSerialized] private RectF _commandBounds;

    public Color32 Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Multiplied into the colour by buttons and other controls (pressed, disabled tints).</summary>
    public Color32 Tint { get => _tint; set { if (_tint != value) { _tint = value; SetVerticesDirty(); } } }

    /// <summary>The texture the mesh samples; null draws flat colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Changes whenever anything this graphic draws may have changed (a cached layer's digest reads it).</summary>
    internal int VisualVersion => _version;

    /// <summary>Forces the mesh to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _version++;
        EngineCore.NotifyVisualChange();
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        EngineCore.NotifyLayoutChange();
    }

    protected override void OnEnable() => SetVerticesDirty();
    protected override void OnDisable() => SetVerticesDirty();

    /// <summary>Colour times tint, before opacity groups.</summary>
    protected Color32 EffectiveColor => Multiply(_color, _tint);

    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Fills the mesh for the current rectangle, in local coordinates (origin at the pivot, Y up).</summary>
    protected abstract void OnPopulateMesh(MeshBuilder mesh, RectF rect);

    /// <summary>True when a window-pixel point should count as a hit (default: inside the rectangle).</summary>
    public virtual bool Raycast(Vector2 windowPx) => Rect.ContainsScreenPoint(windowPx);

    /// <summary>Window pixels per local unit, for soft edges and text sizes.</summary>
    protected float PixelScale
    {
        get
        {
            var m = Rect.WorldMatrix;
            return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        }
    }

    internal virtual void Emit(DrawListBuilder builder, float alpha)
    {
        var mesh = CurrentMesh();
        if (mesh.IndexCount == 0) return;
        var matrix = Rect.WorldMatrix;
        // The corners of the mesh's local box, moved, bound the moved mesh: a graphic scrolled out of view
        // is left out before any of its vertices are moved.
        if (!builder.IsVisible(MovedBounds(matrix))) return;
        if (_command == null || _commandVersion != _meshBuilds || _commandAlpha != alpha || _commandMatrix != matrix)
        {
            var verts = _command != null && _command.Vertices.Length >= mesh.VertexCount ? _command.Vertices : new Vertex[mesh.VertexCount];
            var src = mesh.Vertices;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = src[i];
                var p = Vector2.Transform(v.Position, matrix);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                verts[i] = new Vertex(p, alpha >= 1 ? v.Color : v.Color.WithAlpha(alpha), v.Uv);
            }
            _commandBounds = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            bool sameShape = _command != null && ReferenceEquals(_command.Vertices, verts) && _command.VertexCount == mesh.VertexCount &&
                             _command.IndexCount == mesh.IndexCount && ReferenceEquals(_command.Texture, MainTexture) && _commandVersion == _meshBuilds;
            var solid = sameShape ? _command!.Solid : mesh.Solid.Count > 0 ? new RectF[mesh.Solid.Count] : null;
            if (solid != null) MoveSolid(mesh.Solid, solid, matrix, alpha);
            if (!sameShape)
            {
                // the same mesh only moved or faded: the vertex array was refreshed in place, indices stay
                var idx = _command != null && _command.Indices.Length >= mesh.IndexCount ? _command.Indices : new int[mesh.IndexCount];
                Array.Copy(mesh.Indices, idx, mesh.IndexCount);
                _command = new MeshCommand(MainTexture, verts, mesh.VertexCount, idx, mesh.IndexCount, solid);
            }
            _commandVersion = _meshBuilds;
            _commandAlpha = alpha;
            _commandMatrix = matrix;
        }
        if (builder.IsVisible(_commandBounds)) builder.Add(_command!, MainTexture, _commandBounds);
    }

    /// <summary>The mesh's solid boxes in window pixels; none (empty boxes) while it fades or turns, which would leave them
    /// see-through or no longer upright.</summary>
    private static void MoveSolid(IReadOnlyList<RectF> local, RectF[] moved, Matrix3x2 matrix, float alpha)
    {
        bool upright = matrix.M12 == 0 && matrix.M21 == 0;
        for (int i = 0; i < moved.Length; i++)
        {
            if (alpha < 1 || !upright || i >= local.Count)
            {
                moved[i] = default;
                continue;
            }
            var r = local[i];
            var a = Vector2.Transform(new Vector2(r.X, r.Y), matrix);
            var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), matrix);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            moved[i] = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    private RectF MovedBounds(Matrix3x2 matrix)
    {
        var a = Vector2.Transform(_meshMin, matrix);
        var b = Vector2.Transform(new Vector2(_meshMax.X, _meshMin.Y), matrix);
        var c = Vector2.Transform(new Vector2(_meshMin.X, _meshMax.Y), matrix);
        var d = Vector2.Transform(_meshMax, matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The mesh for the current rectangle, rebuilt when the graphic or its size changed.</summary>
    internal MeshBuilder CurrentMesh()
    {
        var rect = Rect.LocalRect;
        // soft edges and carets are sized in window pixels: a new window scale rebuilds them
        float scale = PixelScale;
        if (_meshVersion != _version || rect != _meshRect || MathF.Abs(scale - _meshScale) > _meshScale * 0.01f || NeedsRebuild())
        {
            _meshScale = scale;
            _mesh.Clear();
            OnPopulateMesh(_mesh, rect);
            _meshVersion = _version;
            _meshRect = rect;
            _meshBuilds++;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var vertices = _mesh.Vertices;
            for (int i = 0; i < _mesh.VertexCount; i++)
            {
                min = Vector2.Min(min, vertices[i].Position);
                max = Vector2.Max(max, vertices[i].Position);
            }
            (_meshMin, _meshMax) = (min, max);
        }
        return _mesh;
    }

    /// <summary>Extra rebuild condition (a texture swapped, the window scale changed).</summary>
    protected virtual bool NeedsRebuild() => false;
}
