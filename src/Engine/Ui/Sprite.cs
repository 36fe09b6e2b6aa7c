using System.Numerics;
using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Ui;

/// <summary>
/// A texture region to draw with: <see cref="Region"/> is in texture pixels from the top-left, and
/// <see cref="Border"/> (left, bottom, right, top, in pixels) keeps the corners of a sliced image unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? region = null, Vector4 border = default, string name = "", float pixelsPerUnit = 1)
    {
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name.Length > 0 ? name : texture.Name;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
    }

    public Texture Texture { get; }
    public RectF Region { get; }
    public Vector4 Border { get; }
    public string Name { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Natural size in canvas units.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the region's top-left and bottom-right corners.</summary>
    public Vector2 UvMin => new(Region.X / Texture.Width, Region.Y / Texture.Height);
    public Vector2 UvMax => new(Region.Right / Texture.Width, Region.Bottom / Texture.Height);
}
