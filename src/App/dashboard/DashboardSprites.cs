using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Ui;

using static Brelmont.Scripts.IconShapes;

namespace Brelmont.Scripts;

/// <summary>The scores' and dashboard's icons, painted once at start as white shapes to tint.</summary>
public static class DashboardSprites
{
    public static void Register(SpriteLibrary sprites)
    {
        foreach (var (name, shape) in Shapes)
            if (sprites.Get(name) == null) sprites.Add(name, new Sprite(PaintWhite(name, shape), name: name));
        // The dashboard's tabs swap sprites rather than tints: the selected one filled with the accent.
        if (sprites.Get("tab_selected") == null) sprites.Add("tab_selected", Pill("tab_selected", new Color32(0xF3, 0xAD, 0x1C, 255)));
        if (sprites.Get("tab_idle") == null) sprites.Add("tab_idle", Pill("tab_idle", new Color32(0xF0, 0xF0, 0xF0, 255)));
    }

    /// <summary>A rounded rectangle of one colour with nine-slice borders at its radius.</summary>
    public static Sprite Pill(string name, Color32 colour, int size = 96, int radius = 48)
    {
        var white = SpriteLibrary.RoundedRect(size, size, radius, name);
        var px = white.Texture.Pixels.ToArray();
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = colour.R;
            px[i + 1] = colour.G;
            px[i + 2] = colour.B;
            px[i + 3] = (byte)(px[i + 3] * colour.A / 255);
        }
        return new Sprite(new Texture(size, size, px, name), border: white.Border, name: name);
    }

    public static IEnumerable<string> Names => Shapes.Select(s => s.Name);

    internal static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> Paintings() => WhitePaintings(Shapes);

    private static readonly (string Name, Func<Vector2, float> Shape)[] Shapes =
    [
        // three steps of a podium
        ("icon_podium", p => Math.Min(RoundBox(p, new(0.5f, 0.56f), new(0.12f, 0.26f), 0.03f),
            Math.Min(RoundBox(p, new(0.23f, 0.66f), new(0.12f, 0.16f), 0.03f), RoundBox(p, new(0.77f, 0.72f), new(0.12f, 0.1f), 0.03f)))),
        // a question mark in a ring (y grows downwards): the hook is a ring without its lower-left quarter
        ("icon_help", p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.05f),
            Math.Min(Math.Max(Ring(p, new(0.5f, 0.4f), 0.11f, 0.045f), -Math.Max(0.4f - p.Y, p.X - 0.5f)),
                Math.Min(Segment(p, new(0.5f, 0.51f), new(0.5f, 0.58f), 0.045f), Disc(p, new(0.5f, 0.7f), 0.05f))))),
        // a filled disc with a cross cut out: the help is open, a tap closes it
        ("icon_help_open", p => Math.Max(Disc(p, new(0.5f, 0.5f), 0.42f),
            -Math.Min(Segment(p, new(0.34f, 0.34f), new(0.66f, 0.66f), 0.05f), Segment(p, new(0.66f, 0.34f), new(0.34f, 0.66f), 0.05f)))),
        ("icon_arrow_left", p => Math.Min(Segment(p, new(0.6f, 0.24f), new(0.34f, 0.5f), 0.06f), Segment(p, new(0.34f, 0.5f), new(0.6f, 0.76f), 0.06f))),
        ("icon_arrow_right", p => Math.Min(Segment(p, new(0.4f, 0.24f), new(0.66f, 0.5f), 0.06f), Segment(p, new(0.66f, 0.5f), new(0.4f, 0.76f), 0.06f))),
    ];
}
