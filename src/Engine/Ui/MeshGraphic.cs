using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Ui;

/// <summary>
/// A graphic with a custom mesh: a subclass overrides <see cref="FillMesh"/> or code sets <see cref="Populate"/>.
/// Coordinates are local to the rectangle (origin at the pivot, Y up); call SetVerticesDirty after a change.
/// </summary>
public class MeshGraphic : Graphic
{
    [NonSerialized] private Action<MeshBuilder, RectF>? _populate;
    private Texture? _texture;

    public Action<MeshBuilder, RectF>? Populate { get => _populate; set { _populate = value; SetVerticesDirty(); } }
    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public override Texture? MainTexture => _texture;

    /// <summary>The colour to build vertices with: the graphic's colour times its tint.</summary>
    protected Color32 VertexColor => EffectiveColor;

    protected virtual void FillMesh(MeshBuilder mesh, RectF rect) => _populate?.Invoke(mesh, rect);

    protected sealed override void OnPopulateMesh(MeshBuilder mesh, RectF rect) => FillMesh(mesh, rect);
}
