/*
 * Paints the player's icons in code. Each icon is a function that gives the signed distance from a
 * point of the unit square to the icon's edge, negative inside. Get samples that function at every
 * pixel centre, turns the distance into alpha over white, and keeps the sprite for later calls.
 * PlayerIcon asks Get for its sprite once, in Awake.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The player's control icons, painted once as white shapes to tint.</summary>
public static class PlayerIcons
{
    /// <summary>
    /// Shapes use fractions of the side, so another size changes the sharpness and not the
    /// proportions.
    /// </summary>
    private const int Size = 96;
    private static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>
    /// Math.Min joins two shapes, Math.Max keeps their overlap, and Math.Abs(d) - w turns a filled
    /// shape into an outline reaching w to each side of its edge.
    /// </summary>
    private static readonly Dictionary<string, Func<Vector2, float>> Shapes = new()
    {
        ["play"] = p => Triangle(p, new(0.32f, 0.2f), new(0.32f, 0.8f), new(0.8f, 0.5f)),
        ["pause"] = p => Math.Min(Box(p, new(0.36f, 0.5f), new(0.08f, 0.3f)), Box(p, new(0.64f, 0.5f), new(0.08f, 0.3f))),
        ["back"] = p => Math.Min(Segment(p, new(0.6f, 0.2f), new(0.3f, 0.5f), 0.06f), Segment(p, new(0.3f, 0.5f), new(0.6f, 0.8f), 0.06f)),
        ["rewind"] = p => Math.Min(Triangle(p, new(0.5f, 0.25f), new(0.5f, 0.75f), new(0.14f, 0.5f)), Triangle(p, new(0.86f, 0.25f), new(0.86f, 0.75f), new(0.5f, 0.5f))),
        ["forward"] = p => Math.Min(Triangle(p, new(0.14f, 0.25f), new(0.14f, 0.75f), new(0.5f, 0.5f)), Triangle(p, new(0.5f, 0.25f), new(0.5f, 0.75f), new(0.86f, 0.5f))),
        ["fullscreen"] = p => Math.Min(Math.Min(Corner(p, new(0.2f, 0.2f), 1, 1), Corner(p, new(0.8f, 0.2f), -1, 1)),
            Math.Min(Corner(p, new(0.2f, 0.8f), 1, -1), Corner(p, new(0.8f, 0.8f), -1, -1))),
        ["shrink"] = p => Math.Min(Math.Min(Corner(p, new(0.4f, 0.4f), -1, -1), Corner(p, new(0.6f, 0.4f), 1, -1)),
            Math.Min(Corner(p, new(0.4f, 0.6f), -1, 1), Corner(p, new(0.6f, 0.6f), 1, 1))),
        ["frame"] = p => Math.Min(Math.Abs(Box(p, new(0.5f, 0.5f), new(0.38f, 0.28f))) - 0.04f, Box(p, new(0.5f, 0.5f), new(0.16f, 0.1f))),
        ["cc"] = p => Math.Abs(Box(p, new(0.5f, 0.5f), new(0.36f, 0.26f))) - 0.05f,
        ["replay"] = p => Math.Min(Math.Max(Math.Abs(Vector2.Distance(p, new(0.5f, 0.52f)) - 0.28f) - 0.055f, -(p.X - 0.5f) - (0.5f - p.Y)),
            Triangle(p, new(0.22f, 0.3f), new(0.42f, 0.16f), new(0.42f, 0.44f))),
        ["spinner"] = p => Math.Max(Math.Abs(Vector2.Distance(p, new(0.5f, 0.5f)) - 0.36f) - 0.06f, Math.Min(p.X - 0.5f, 0.5f - p.Y)),
    };

    /// <summary>
    /// The returned sprite is shared by all callers of that name; a name without a shape throws
    /// KeyNotFoundException.
    /// </summary>
    public static Sprite Get(string name)
    {
        if (Made.TryGetValue(name, out var s)) return s;
        var shape = Shapes[name];
        var rgba = new byte[Size * Size * 4];
        const float pixel = 1f / Size;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // The edge is blended over one pixel: distance 0 gives 0.5 (alpha 127), half a pixel
            // inside gives 1, half a pixel outside gives 0.
            var coverage = Math.Clamp(0.5f - shape(new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel)) / pixel, 0f, 1f);
            var i = (y * Size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(coverage * 255);
        }
        return Made[name] = new Sprite(new Texture(Size, Size, rgba, "player_" + name), name: "player_" + name);
    }

    /// <summary>
    /// Clamping t to the ends gives round caps; a and b must differ, or the division yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - half;
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        // Negative on an axis where p lies within the box: at the centre of a pause bar d is
        // (-0.08, -0.3), so the result is -0.08.
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0);
    }

    /// <summary>
    /// dx and dy are 1 or -1 and choose which way the two arms run from c.
    /// </summary>
    private static float Corner(Vector2 p, Vector2 c, float dx, float dy) =>
        Math.Min(Segment(p, c, c + new Vector2(0.2f * dx, 0), 0.05f), Segment(p, c, c + new Vector2(0, 0.2f * dy), 0.05f));

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The edge normals point outward for one winding only, so the corners are swapped when the
        // cross product is negative; for "play" it is -0.288.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0) (b, c) = (c, b);
        float Edge(Vector2 u, Vector2 v)
        {
            var e = v - u;
            return Vector2.Dot(p - u, Vector2.Normalize(new Vector2(e.Y, -e.X)));
        }
        return Math.Max(Math.Max(Edge(a, b), Edge(b, c)), Edge(c, a));
    }
}

/// <summary>Puts a player icon on the image of its object when the object is created.</summary>
public sealed class PlayerIcon : Behaviour
{
    public string icon = "";

    /// <summary>
    /// The name is read only here, so a later change of icon leaves the image as it was.
    /// </summary>
    protected override void Awake()
    {
        if (icon != "" && GetComponent<Image>() is { } image) image.Sprite = PlayerIcons.Get(icon);
    }
}
