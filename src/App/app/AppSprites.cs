/*
 * Holds one table of icon names and signed-distance functions and turns it into white sprites.
 * Register paints the entries through IconShapes.PaintWhite and adds them to a sprite library,
 * while Paintings offers the same entries to the build for the baked file. PaintWhite takes an
 * icon's pixels from that file when they are there and otherwise evaluates the shape at each
 * pixel.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Ui;

using static Brelmont.Scripts.IconShapes;

namespace Brelmont.Scripts;

/// <summary>
/// The app's icons, painted once at start as white shapes on transparency (an image's colour tints
/// them), so they stay sharp and need no image files.
/// </summary>
public static class AppSprites
{
    /// <summary>
    /// Painted coverage is kept per name and shape for the process, and the table's delegates are
    /// created once, so a second library gets its own textures without painting again.
    /// </summary>
    public static void Register(SpriteLibrary sprites)
    {
        foreach (var (name, shape) in Shapes)
            sprites.Add(name, new Sprite(PaintWhite(name, shape), name: name));
    }

    public static IEnumerable<string> Names => Shapes.Select(s => s.Name);

    internal static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> Paintings() => WhitePaintings(Shapes);

    /// <summary>
    /// Coordinates run from 0 to 1, and a value below zero is inside. Math.Min joins shapes,
    /// Math.Max keeps their overlap, and a negated distance cuts a shape away: spinner_arc is a
    /// ring without its upper-right quarter.
    /// </summary>
    private static readonly (string Name, Func<Vector2, float> Shape)[] Shapes =
    [
        ("icon_eye", p => Math.Min(EyeOutline(p), Disc(p, new(0.5f, 0.5f), 0.12f))),
        ("icon_eye_off", EyeOff),
        ("icon_person", p => Math.Min(Disc(p, new(0.5f, 0.34f), 0.17f),
            Math.Max(Disc(p, new(0.5f, 0.95f), 0.36f), 0.6f - p.Y))),
        ("icon_lock", p => Math.Min(RoundBox(p, new(0.5f, 0.64f), new(0.28f, 0.22f), 0.05f),
            Math.Max(Ring(p, new(0.5f, 0.4f), 0.17f, 0.05f), p.Y - 0.42f))),
        ("icon_anchor", Anchor),
        ("icon_wifi_off", p => Math.Min(Math.Min(WifiArcs(p), Disc(p, new(0.5f, 0.8f), 0.07f)),
            Segment(p, new(0.16f, 0.14f), new(0.84f, 0.86f), 0.045f))),
        ("icon_alert", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.055f),
            Math.Min(Segment(p, new(0.5f, 0.28f), new(0.5f, 0.56f), 0.05f), Disc(p, new(0.5f, 0.7f), 0.055f)))),
        ("icon_check", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.055f),
            Math.Min(Segment(p, new(0.33f, 0.52f), new(0.45f, 0.64f), 0.05f), Segment(p, new(0.45f, 0.64f), new(0.68f, 0.38f), 0.05f)))),
        ("icon_close", p => Math.Min(Segment(p, new(0.25f, 0.25f), new(0.75f, 0.75f), 0.055f), Segment(p, new(0.75f, 0.25f), new(0.25f, 0.75f), 0.055f))),
        ("icon_back", p => Math.Min(Segment(p, new(0.58f, 0.22f), new(0.3f, 0.5f), 0.055f), Segment(p, new(0.3f, 0.5f), new(0.58f, 0.78f), 0.055f))),
        ("icon_mail", p => Math.Min(Math.Abs(RoundBox(p, new(0.5f, 0.5f), new(0.36f, 0.26f), 0.04f)) - 0.04f,
            Math.Min(Segment(p, new(0.17f, 0.3f), new(0.5f, 0.55f), 0.04f), Segment(p, new(0.5f, 0.55f), new(0.83f, 0.3f), 0.04f)))),
        ("icon_inbox", p => Math.Min(Math.Abs(RoundBox(p, new(0.5f, 0.5f), new(0.34f, 0.34f), 0.06f)) - 0.045f,
            Segment(p, new(0.2f, 0.58f), new(0.8f, 0.58f), 0.045f))),
        ("spinner_arc", p => Math.Max(Ring(p, new(0.5f, 0.5f), 0.38f, 0.07f), -Quadrant(p - new Vector2(0.5f, 0.5f)))),
    ];

    private static float EyeOutline(Vector2 p)
    {
        // Two circle arcs meeting at the corners make the almond shape.
        var upper = Disc(p, new(0.5f, 0.86f), 0.52f);
        var lower = Disc(p, new(0.5f, 0.14f), 0.52f);
        return Math.Abs(Math.Max(upper, lower)) - 0.045f;
    }

    private static float WifiArcs(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.82f);
        var d = Math.Min(Ring(p, c, 0.22f, 0.045f), Ring(p, c, 0.42f, 0.045f));
        // Keep only the upper quarter-fan of the rings.
        var dir = p - c;
        // The fan widens by 1.1 sideways for each unit up: 0.42 straight above the centre gives
        // -0.462, inside, while 0.42 to the side gives 0.42, outside.
        var outside = Math.Abs(dir.X) - (-dir.Y) * 1.1f;
        return Math.Max(d, Math.Max(outside, dir.Y));
    }

    private static float Anchor(Vector2 p)
    {
        var ring = Ring(p, new(0.5f, 0.17f), 0.08f, 0.035f);
        var shank = Segment(p, new(0.5f, 0.25f), new(0.5f, 0.86f), 0.04f);
        var stock = Segment(p, new(0.32f, 0.36f), new(0.68f, 0.36f), 0.04f);
        var arms = Math.Max(Ring(p, new(0.5f, 0.5f), 0.36f, 0.04f), 0.62f - p.Y);
        var tips = Math.Min(Segment(p, new(0.14f, 0.62f), new(0.2f, 0.5f), 0.04f), Segment(p, new(0.86f, 0.62f), new(0.8f, 0.5f), 0.04f));
        return Math.Min(Math.Min(Math.Min(ring, shank), Math.Min(stock, arms)), tips);
    }

    private static float EyeOff(Vector2 p)
    {
        var eye = Math.Min(EyeOutline(p), Disc(p, new(0.5f, 0.5f), 0.12f));
        Vector2 a = new(0.18f, 0.18f), b = new(0.82f, 0.82f);
        // The eye is cut back to 0.1 from the slash, whose own half-width is 0.045, so a gap of
        // 0.055 stays clear on each side.
        return Math.Min(Math.Max(eye, -Segment(p, a, b, 0.1f)), Segment(p, a, b, 0.045f));
    }

    /// <summary>Distance to the upper-right quarter around the origin (y down), negative inside.</summary>
    private static float Quadrant(Vector2 d)
    {
        // The nearer axis gives the depth: (0.3, -0.1) yields -0.1. Outside, (-0.3, 0.4) yields
        // 0.5, the distance to the corner.
        if (d.X > 0 && d.Y < 0) return -Math.Min(d.X, -d.Y);
        return new Vector2(Math.Max(-d.X, 0), Math.Max(d.Y, 0)).Length();
    }
}
