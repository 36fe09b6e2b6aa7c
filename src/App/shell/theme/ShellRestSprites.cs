/*
 * Describes each icon as a function from a point to a distance, and paints these into white
 * sprites. The pictures use coordinates from 0 to 1 with y growing downwards. Register adds the
 * sprites to a library and Paintings hands out the same table as paint jobs, so a new entry in
 * Shapes reaches both.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Ui;

using static Brelmont.Scripts.IconShapes;

namespace Brelmont.Scripts;

/// <summary>
/// Pictures of the alert bars, the feedback stars, the tutorial pages and the two editions' logos,
/// painted once at start as white shapes (an image's colour tints them).
/// </summary>
public static class ShellRestSprites
{
    public static void Register(SpriteLibrary sprites)
    {
        // A name the library already has is not painted again, so a sprite added earlier wins.
        foreach (var (name, shape) in Shapes)
            if (sprites.Get(name) == null) sprites.Add(name, new Sprite(PaintWhite(name, shape), name: name));
    }

    public static IEnumerable<string> Names => Shapes.Select(s => s.Name);

    internal static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> Paintings() => WhitePaintings(Shapes);

    /// <summary>
    /// Values below zero lie inside a shape. Math.Min therefore joins shapes, Math.Max keeps their
    /// overlap, and Math.Abs(d) - w turns an outline into a stroke 2w wide: 0.035 gives the hollow
    /// star a line of 0.07. Names are lookup keys; ModifyUIScript asks for "logo_general".
    /// </summary>
    private static readonly (string Name, Func<Vector2, float> Shape)[] Shapes =
    [
        ("alert_highest", p => Math.Min(Math.Abs(Triangle(p)) - 0.045f,
            Math.Min(Segment(p, new(0.5f, 0.4f), new(0.5f, 0.62f), 0.05f), Disc(p, new(0.5f, 0.76f), 0.05f)))),
        ("alert_high", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.055f),
            Math.Min(Segment(p, new(0.5f, 0.28f), new(0.5f, 0.56f), 0.05f), Disc(p, new(0.5f, 0.7f), 0.055f)))),
        ("alert_low", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.055f),
            Math.Min(Segment(p, new(0.5f, 0.46f), new(0.5f, 0.72f), 0.05f), Disc(p, new(0.5f, 0.31f), 0.055f)))),
        ("icon_star", Star),
        ("icon_star_outline", p => Math.Abs(Star(p)) - 0.035f),
        ("icon_chevron_down", p => Math.Min(Segment(p, new(0.26f, 0.38f), new(0.5f, 0.62f), 0.055f),
            Segment(p, new(0.5f, 0.62f), new(0.74f, 0.38f), 0.055f))),
        ("icon_camera", p => Math.Min(Math.Abs(RoundBox(p, new(0.5f, 0.56f), new(0.38f, 0.26f), 0.06f)) - 0.045f,
            Math.Min(Ring(p, new(0.5f, 0.56f), 0.14f, 0.045f), RoundBox(p, new(0.5f, 0.27f), new(0.12f, 0.05f), 0.02f)))),
        ("tut_home", p => Math.Min(Math.Abs(RoundBox(p, new(0.5f, 0.62f), new(0.26f, 0.2f), 0.02f)) - 0.04f,
            Math.Min(Segment(p, new(0.16f, 0.46f), new(0.5f, 0.18f), 0.045f), Segment(p, new(0.5f, 0.18f), new(0.84f, 0.46f), 0.045f)))),
        ("tut_library", p => Math.Min(Math.Min(RoundBox(p, new(0.32f, 0.32f), new(0.13f, 0.13f), 0.03f), RoundBox(p, new(0.68f, 0.32f), new(0.13f, 0.13f), 0.03f)),
            Math.Min(RoundBox(p, new(0.32f, 0.68f), new(0.13f, 0.13f), 0.03f), RoundBox(p, new(0.68f, 0.68f), new(0.13f, 0.13f), 0.03f)))),
        ("tut_play", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.4f, 0.045f), PlayTriangle(p))),
        ("tut_profile", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.4f, 0.045f),
            // the shoulders end at the inside of the ring, not at the picture's edge
            Math.Min(Disc(p, new(0.5f, 0.4f), 0.12f), Math.Max(Math.Max(Disc(p, new(0.5f, 0.86f), 0.26f), 0.62f - p.Y), Disc(p, new(0.5f, 0.5f), 0.34f))))),
        ("logo_general", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.4f, 0.06f),
            Math.Min(Segment(p, new(0.3f, 0.34f), new(0.5f, 0.7f), 0.06f), Segment(p, new(0.5f, 0.7f), new(0.7f, 0.34f), 0.06f)))),
    ];

    /// <summary>
    /// Initialised after Shapes, which is fine because the table only stores the Star function and
    /// reads these points when it is called.
    /// </summary>
    private static readonly Vector2[] StarPoints = MakeStarPoints();

    private static Vector2[] MakeStarPoints()
    {
        var points = new Vector2[10];
        for (var k = 0; k < points.Length; k++)
        {
            // Starts straight up and turns 36 degrees a step, alternating tips at radius 0.44 with
            // notches at 0.19. Point 0 is (0.5, 0.09) and point 1 about (0.61, 0.38). The centre
            // sits at 0.53 because the lower tips reach only to about 0.89, which nearly evens the
            // margins.
            var angle = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 0.44f : 0.19f;
            points[k] = new Vector2(0.5f + r * MathF.Cos(angle), 0.53f + r * MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>
    /// Shared by the filled star and the outline, so both keep the same silhouette.
    /// </summary>
    private static float Star(Vector2 p) => Polygon(p, StarPoints);

    private static float Triangle(Vector2 p) => Polygon(p, [new(0.5f, 0.14f), new(0.88f, 0.84f), new(0.12f, 0.84f)]);

    /// <summary>
    /// The corners average to (0.5, 0.5), which centres the triangle in the ring of "tut_play".
    /// </summary>
    private static float PlayTriangle(Vector2 p) => Polygon(p, [new(0.4f, 0.32f), new(0.7f, 0.5f), new(0.4f, 0.68f)]);
}
