/*
 * Builds the mesh that shows a sprite, a texture or a plain colour in a rectangle, and reports the
 * picture's size to layout. Property setters only mark the graphic dirty; Graphic.CurrentMesh
 * later calls OnPopulateMesh, which hands over to Sliced or Filled or builds a simple quad, fitted
 * or rounded, itself. The geometry is in local coordinates with Y up, so rect.Y is the lower edge
 * and rect.Bottom the upper one, while V runs down the texture. Code that pairs positions with
 * texture coordinates has to flip V accordingly.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Ui;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left; horizontal 0 left / 1 right; vertical 0 bottom / 1 top.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>How a picture meets a rectangle of another shape: stretched, cropped to fill, or fitted inside.</summary>
public enum ScaleMode { Stretch, Fill, Fit }

/// <summary>A sprite, a texture or a flat colour in the rectangle; simple, nine-slice or filled, optionally rounded.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Read differently by each fill method: horizontal and vertical fills only tell 1 from
    /// everything else, while radial fills use the lowest two bits.
    /// </summary>
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private float _fillAmount = 1;
    private bool _preserveAspect;
    private float _radius;
    private ScaleMode _scaleMode;
    private float _pixelsPerUnitMultiplier = 1;
    private bool _fillCenter = true;

    /// <summary>
    /// Size key of the texture last seen by NeedsRebuild; -1 stands for no texture.
    /// </summary>
    [NonSerialized] private int _textureVersion = -1;

    /// <summary>
    /// Marks layout dirty as well as the mesh, because the preferred size follows the picture.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }

    /// <summary>A whole texture to draw when no sprite is set (video frames, pictures, PDF pages).</summary>
    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetAllDirty(); } } }

    /// <summary>Part of <see cref="Texture"/> shown, in 0..1 from the top-left.</summary>
    public RectF UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>
    /// Compared after clamping, so setting 1.5 on a full image rebuilds nothing.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { float v = Math.Clamp(value, 0, 1); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Corner radius in canvas units for cards and buttons (simple images only).</summary>
    public float Radius { get => _radius; set { _radius = Math.Max(0, value); SetVerticesDirty(); } }

    public ScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; SetVerticesDirty(); } }
    /// <summary>
    /// Zero and negative values become 1, since Sliced divides by this.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = value <= 0 ? 1 : value; SetVerticesDirty(); } }

    /// <summary>
    /// The sprite wins over the plain texture, in the same order as NaturalSize and BaseUv; the
    /// three must agree or the picture is drawn with another one's size or coordinates.
    /// </summary>
    public override Texture? MainTexture => _sprite?.Texture ?? _texture;

    private Vector2 NaturalSize => _sprite?.Size ?? (_texture != null ? new Vector2(_texture.Width, _texture.Height) : Vector2.Zero);

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => NaturalSize.X;
    public float PreferredHeight => NaturalSize.Y;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var s = NaturalSize;
        // With neither sprite nor texture the rectangle keeps its size.
        if (s != Vector2.Zero) Rect.SizeDelta = s;
    }

    protected override bool NeedsRebuild()
    {
        // a texture resized in place (a new video frame size) changes the fitted shape
        var t = MainTexture;
        // A 640 by 480 texture gives 640 * 31 + 480 = 20320.
        int v = t == null ? -1 : t.Width * 31 + t.Height;
        if (v == _textureVersion) return false;
        // Asking also records the new size, so one change is reported only once.
        _textureVersion = v;
        return true;
    }

    private (Vector2 Min, Vector2 Max) BaseUv()
    {
        if (_sprite != null) return (_sprite.UvMin, _sprite.UvMax);
        return (new Vector2(_uvRect.X, _uvRect.Y), new Vector2(_uvRect.Right, _uvRect.Bottom));
    }

    protected override void OnPopulateMesh(MeshBuilder mesh, RectF rect)
    {
        var color = EffectiveColor;
        var (uvMin, uvMax) = BaseUv();
        // A sliced image without a sprite, or whose sprite has no border, falls through and is
        // drawn as a simple one.
        if (_type == ImageType.Sliced && _sprite != null && _sprite.Border != Vector4.Zero)
        {
            Sliced(mesh, rect, color);
            return;
        }
        if (_type == ImageType.Filled)
        {
            Filled(mesh, rect, color, uvMin, uvMax);
            return;
        }
        var natural = NaturalSize;
        // PreserveAspect only replaces Stretch; an explicit Fill or Fit is kept.
        var mode = _preserveAspect && _scaleMode == ScaleMode.Stretch ? ScaleMode.Fit : _scaleMode;
        if (natural.X > 0 && natural.Y > 0 && mode != ScaleMode.Stretch)
            (rect, uvMin, uvMax) = Fitted(rect, natural, mode, uvMin, uvMax);
        if (_radius > 0)
        {
            // Remembers where the new vertices begin, so that RemapUv touches no earlier ones.
            int start = mesh.VertexCount;
            // The fourth argument is one window pixel in local units: at a PixelScale of 2 it is
            // 0.5. The lower bound avoids dividing by zero when the object is scaled to nothing.
            mesh.AddRoundedRect(rect, _radius, color, 1f / MathF.Max(PixelScale, 1e-3f), MainTexture != null);
            if (MainTexture != null) RemapUv(mesh, start, uvMin, uvMax);
        }
        else
        {
            mesh.AddRect(rect, color, uvMin, uvMax);
        }
    }

    /// <summary>
    /// Treats the existing coordinates as shares from 0 to 1 and maps them onto the given range:
    /// 0.5 in a range from 0.2 to 0.6 becomes 0.4.
    /// </summary>
    private static void RemapUv(MeshBuilder mesh, int start, Vector2 uvMin, Vector2 uvMax)
    {
        var v = mesh.Vertices;
        for (int i = start; i < mesh.VertexCount; i++)
            v[i].Uv = uvMin + v[i].Uv * (uvMax - uvMin);
    }

    /// <summary>
    /// Fit shrinks the rectangle and keeps the texture coordinates; Fill does the reverse. The
    /// caller ensures that both natural sides are above zero.
    /// </summary>
    internal static (RectF, Vector2, Vector2) Fitted(RectF rect, Vector2 natural, ScaleMode mode, Vector2 uvMin, Vector2 uvMax)
    {
        float rectAspect = rect.Width / MathF.Max(rect.Height, 1e-6f);
        float picAspect = natural.X / natural.Y;
        if (mode == ScaleMode.Fit)
        {
            if (picAspect > rectAspect)
            {
                float h = rect.Width / picAspect;
                return (new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h), uvMin, uvMax);
            }
            // A square picture in a 200 by 100 rectangle becomes 100 wide, moved in by 50.
            float w = rect.Height * picAspect;
            return (new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height), uvMin, uvMax);
        }
        // fill: crop the texture coordinates so the picture covers the whole rectangle
        Vector2 uvSize = uvMax - uvMin;
        if (picAspect > rectAspect)
        {
            float keep = rectAspect / picAspect;
            float cut = uvSize.X * (1 - keep) / 2;
            return (rect, new Vector2(uvMin.X + cut, uvMin.Y), new Vector2(uvMax.X - cut, uvMax.Y));
        }
        else
        {
            // The same square picture under Fill keeps half its height: cut is 0.25, so V runs
            // from 0.25 to 0.75 of a full texture.
            float keep = picAspect / rectAspect;
            float cut = uvSize.Y * (1 - keep) / 2;
            return (rect, new Vector2(uvMin.X, uvMin.Y + cut), new Vector2(uvMax.X, uvMax.Y - cut));
        }
    }

    private void Sliced(MeshBuilder mesh, RectF rect, Color32 color)
    {
        var s = _sprite!;
        // Canvas units per texture pixel, used to turn the sprite's border into widths on screen.
        float k = 1f / (s.PixelsPerUnit * _pixelsPerUnitMultiplier);
        // border: X left, Y bottom, Z right, W top (texture pixels)
        float l = s.Border.X * k, b = s.Border.Y * k, r = s.Border.Z * k, t = s.Border.W * k;
        // Shrinks opposite borders together when they don't fit: left and right borders of 40 each
        // in a width of 40 get a factor of 0.5 and become 20 each, so they meet instead of
        // overlapping.
        float sx = MathF.Min(1, rect.Width / MathF.Max(l + r, 1e-6f)), sy = MathF.Min(1, rect.Height / MathF.Max(b + t, 1e-6f));
        l *= sx; r *= sx; b *= sy; t *= sy;
        float[] xs = { rect.X, rect.X + l, rect.Right - r, rect.Right };
        float[] ys = { rect.Y, rect.Y + b, rect.Bottom - t, rect.Bottom };
        var tw = s.Texture.Width; var th = s.Texture.Height;
        // Uses the full border, not the shrunken one, so a tight rectangle squeezes the corners
        // instead of cutting them off.
        float[] us = { s.Region.X / tw, (s.Region.X + s.Border.X) / tw, (s.Region.Right - s.Border.Z) / tw, s.Region.Right / tw };
        // V runs down the texture: the bottom of the rectangle samples the bottom of the region
        float[] vs = { s.Region.Bottom / th, (s.Region.Bottom - s.Border.Y) / th, (s.Region.Y + s.Border.W) / th, s.Region.Y / th };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !_fillCenter) continue;
                // Leaves out cells without area, such as those of a zero border or a middle with
                // no room left.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                var cell = new RectF(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                mesh.AddRect(cell, color, new Vector2(us[xi], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]));
            }
    }

    private void Filled(MeshBuilder mesh, RectF rect, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Leaves the mesh empty, and Graphic.Emit then draws nothing.
        if (_fillAmount <= 0) return;
        if (_fillMethod == FillMethod.Horizontal || _fillMethod == FillMethod.Vertical)
        {
            bool horizontal = _fillMethod == FillMethod.Horizontal;
            bool fromFar = _fillOrigin == 1;
            float a = _fillAmount;
            RectF r = rect;
            Vector2 u0 = uvMin, u1 = uvMax;
            if (horizontal)
            {
                // The texture range is cut by the same share as the rectangle, so the picture is
                // uncovered, not squeezed. At 0.25 from the right, a rectangle 200 wide keeps its
                // last 50 units and the last quarter of U.
                float w = rect.Width * a, du = (uvMax.X - uvMin.X) * a;
                if (fromFar) { r = new RectF(rect.Right - w, rect.Y, w, rect.Height); u0.X = uvMax.X - du; }
                else { r = new RectF(rect.X, rect.Y, w, rect.Height); u1.X = uvMin.X + du; }
            }
            else
            {
                float h = rect.Height * a, dv = (uvMax.Y - uvMin.Y) * a;
                // Growing from the top keeps the low end of V, because V runs downwards.
                if (fromFar) { r = new RectF(rect.X, rect.Bottom - h, rect.Width, h); u1.Y = uvMin.Y + dv; }
                else { r = new RectF(rect.X, rect.Y, rect.Width, h); u0.Y = uvMax.Y - dv; }
            }
            mesh.AddRect(r, color, u0, u1);
            return;
        }
        RadialFill(mesh, rect, color, uvMin, uvMax);
    }

    /// <summary>
    /// Draws a fan of triangles from the centre to points on the rectangle's edge. Angles are in
    /// degrees, counter-clockwise from the right; the list holds distances from the start, measured
    /// in the direction of the sweep.
    /// </summary>
    private void RadialFill(MeshBuilder mesh, RectF rect, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Masking wraps values out of range: 5 acts as 1 and -1 as 3.
        float start = (_fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * _fillAmount * (_fillClockwise ? -1 : 1);
        Vector2 Uv(Vector2 p)
        {
            float fx = (p.X - rect.X) / MathF.Max(rect.Width, 1e-6f), fy = (p.Y - rect.Y) / MathF.Max(rect.Height, 1e-6f);
            return new Vector2(uvMin.X + fx * (uvMax.X - uvMin.X), uvMax.Y - fy * (uvMax.Y - uvMin.Y));
        }
        // boundary points at the start, every corner inside the sweep, and the end
        var angles = new List<float> { 0 };
        // Directions from the centre to the four corners, 45, 135, 225 and 315 for a square.
        // Without a point at each corner passed, a triangle would cut straight across it.
        float[] corners =
        {
            MathF.Atan2(rect.Height, rect.Width) * 180 / MathF.PI,
            180 - MathF.Atan2(rect.Height, rect.Width) * 180 / MathF.PI,
            180 + MathF.Atan2(rect.Height, rect.Width) * 180 / MathF.PI,
            360 - MathF.Atan2(rect.Height, rect.Width) * 180 / MathF.PI,
        };
        // Start and corner angles may lie a full turn apart, so each corner is tried one turn back
        // and one ahead. For a square filled a quarter clockwise from the top, start is 90 and
        // sweep -90; only the corner at 45 fits, at distance 45, giving points at 0, 45 and 90.
        foreach (var corner in corners)
            for (int turn = -1; turn <= 1; turn++)
            {
                float rel = corner + 360 * turn - start;
                if (sweep < 0) rel = -(corner + 360 * turn - start);
                // Strict bounds keep a corner from repeating the start or end point, which are
                // added separately.
                if (rel > 0 && rel < MathF.Abs(sweep)) angles.Add(rel);
            }
        angles.Add(MathF.Abs(sweep));
        // The fan joins neighbours in the list, so the corners must be in sweep order.
        angles.Sort();
        int ci = mesh.AddVertex(c, color, Uv(c));
        int prev = -1;
        foreach (var rel in angles)
        {
            float deg = start + (sweep < 0 ? -rel : rel);
            var p = BoundaryPoint(rect, c, deg * MathF.PI / 180);
            int vi = mesh.AddVertex(p, color, Uv(p));
            if (prev >= 0) mesh.AddTriangle(ci, prev, vi);
            prev = vi;
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the nearer of the side it would meet horizontally and the
    /// one vertically. In a 200 by 100 rectangle at 45 degrees these lie about 141.4 and 70.7 away,
    /// so the point is 50 right of and 50 above the centre.
    /// </summary>
    private static Vector2 BoundaryPoint(RectF rect, Vector2 c, float radians)
    {
        float dx = MathF.Cos(radians), dy = MathF.Sin(radians);
        float hx = rect.Width / 2, hy = rect.Height / 2;
        // A ray almost parallel to a pair of sides never meets them, so that distance is made huge
        // instead of dividing by nearly zero.
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
