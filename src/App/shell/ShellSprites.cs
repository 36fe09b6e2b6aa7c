/*
 * Paints the shell's icons, badges and default pictures from signed distance shapes and hands them
 * out as cached sprites. Get looks a name up under a lock; on a miss, Painting resolves it to a
 * size and a paint delegate, and the pixels come from BakedSprites if it has them, otherwise from
 * the delegate. Paintings yields the same delegates under the same keys for painting ahead. Shapes
 * work in a unit square with y growing downward, negative inside and positive outside, and the
 * painters turn distance into a soft edge. ShellIcon applies a sprite by name when its object
 * wakes.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

using static Brelmont.Scripts.IconShapes;

namespace Brelmont.Scripts;

/// <summary>
/// The main screen's icons, status badges and default pictures, painted once from distance shapes so
/// they stay sharp at any window size. Icons are white (an image's colour tints them); badges carry
/// their own colours.
/// </summary>
public static class ShellSprites
{
    private const int Size = 128;
    private static readonly Dictionary<string, Sprite> Painted = new(StringComparer.Ordinal);
    /// <summary>
    /// Held through the whole lookup, paint and store in Get, so two threads asking for one name
    /// cannot both paint it or change the dictionary together.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Must stay above BadgeColours: static initialisers run in textual order and that array copies
    /// this value three times. Declared below it, those badges would get a zeroed colour.
    /// </summary>
    public static readonly Color32 Accent = new(0xF3, 0xAD, 0x1C, 255);

    /// <summary>Badge colours by status index (see <see cref="StatusBadges"/>).</summary>
    private static readonly Color32[] BadgeColours =
    [
        new(0x77, 0x77, 0x77, 255), Accent, Accent, Accent, new(0xD9, 0x53, 0x4F, 255),
        new(0x7E, 0x57, 0xC2, 255), new(0x39, 0xB5, 0x4A, 255), new(0x00, 0x97, 0xA7, 255), new(0x3F, 0x51, 0xB5, 255),
    ];

    /// <summary>
    /// Runs parallel to BadgeColours, nine entries each. Painting checks an index against this
    /// array only, so a glyph added without a colour would throw when its badge is painted.
    /// </summary>
    private static readonly Func<Vector2, float>[] BadgeGlyphs =
    [
        Lock, Bookmark, Play, HalfRing, Clock, Checklist, Tick, SendArrow, Path,
    ];

    public static IEnumerable<string> IconNames => Icons.Keys;

    /// <summary>A named icon, or the badge / default picture of that name; painted on first use.</summary>
    public static Sprite Get(string name)
    {
        lock (Gate)
        {
            if (Painted.TryGetValue(name, out var sprite)) return sprite;
            var (width, height, paint) = Painting(name) ?? throw new KeyNotFoundException("unknown shell sprite '" + name + "'");
            sprite = new Sprite(new Texture(width, height, BakedSprites.Take(BakedKey(name), width, height) ?? paint(), name), name: name);
            // Stored only once the sprite is built, so a name that throws leaves no entry and is
            // tried afresh next time.
            Painted[name] = sprite;
            return sprite;
        }
    }

    /// <summary>Every icon, badge and default picture as the build paints them ahead.</summary>
    internal static IEnumerable<(string Key, int Width, int Height, Func<byte[]> Paint)> Paintings() =>
        IconNames.Concat(Enumerable.Range(0, BadgeGlyphs.Length).Select(i => "badge_" + i)).Append("thumb_default").Append("profile_default")
            .Select(name => Painting(name) is var (w, h, paint) ? (BakedKey(name), w, h, paint) : throw new KeyNotFoundException(name));

    /// <summary>
    /// Shared by Get and Paintings; a picture baked under any other key would not be the one Get
    /// asks for.
    /// </summary>
    private static string BakedKey(string name) => "shell/" + name;

    /// <summary>
    /// Resolves a name without painting, so a baked picture costs no drawing. Icons are tried
    /// first, then badge_0 to badge_8 and the two defaults; anything else gives null, which callers
    /// turn into KeyNotFoundException.
    /// </summary>
    private static (int Width, int Height, Func<byte[]> Paint)? Painting(string name)
    {
        if (Icons.TryGetValue(name, out var shape)) return (Size, Size, () => PaintIcon(shape));
        if (name.StartsWith("badge_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out var k) && k >= 0 && k < BadgeGlyphs.Length)
            return (Size, Size, () => PaintBadge(BadgeColours[k], BadgeGlyphs[k]));
        if (name == "thumb_default") return (ThumbWidth, ThumbHeight, PaintDefaultThumbnail);
        if (name == "profile_default") return (Size, Size, () => PaintBadge(new Color32(0xBD, 0xBD, 0xBD, 255), Person));
        return null;
    }

    /// <summary>The nine status badges: index = status code, 6 also for "7", 7 requested, 8 learning pathway.</summary>
    public static Sprite?[] StatusBadges()
    {
        var badges = new Sprite?[BadgeGlyphs.Length];
        for (var i = 0; i < badges.Length; i++) badges[i] = Get("badge_" + i);
        return badges;
    }

    /// <summary>
    /// Each entry maps a point to its distance from the shape. Math.Min joins shapes, Math.Max
    /// keeps their overlap, Max with a negated distance cuts one out of another, and Abs(d) - w
    /// leaves a band 2w wide along the outline, so heart_outline is 0.09 thick.
    /// </summary>
    private static readonly Dictionary<string, Func<Vector2, float>> Icons = new(StringComparer.Ordinal)
    {
        ["home"] = Home,
        ["library"] = Library,
        ["profile"] = Person,
        ["more"] = p => Math.Min(Disc(p, new(0.2f, 0.5f), 0.09f), Math.Min(Disc(p, new(0.5f, 0.5f), 0.09f), Disc(p, new(0.8f, 0.5f), 0.09f))),
        ["info"] = p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.38f, 0.055f),
            Math.Min(Segment(p, new(0.5f, 0.46f), new(0.5f, 0.7f), 0.055f), Disc(p, new(0.5f, 0.31f), 0.06f))),
        ["search"] = p => Math.Min(Ring(p, new(0.42f, 0.42f), 0.24f, 0.06f), Segment(p, new(0.6f, 0.6f), new(0.82f, 0.82f), 0.07f)),
        ["bell"] = Bell,
        ["heart"] = Heart,
        ["heart_outline"] = p => Math.Abs(Heart(p)) - 0.045f,
        ["lock"] = Lock,
        ["play"] = Play,
        ["pdf"] = Document,
        ["scorm"] = p => Math.Min(Math.Abs(RoundBox(p, new(0.5f, 0.5f), new(0.32f, 0.32f), 0.06f)) - 0.05f,
            RoundBox(p, new(0.5f, 0.5f), new(0.12f, 0.12f), 0.03f)),
        ["certificate"] = Certificate,
        ["restricted"] = p => Math.Min(Ring(p, new(0.5f, 0.5f), 0.36f, 0.06f), Segment(p, new(0.25f, 0.25f), new(0.75f, 0.75f), 0.06f)),
        ["clock"] = Clock,
        ["chevron_right"] = p => Math.Min(Segment(p, new(0.4f, 0.22f), new(0.68f, 0.5f), 0.06f), Segment(p, new(0.68f, 0.5f), new(0.4f, 0.78f), 0.06f)),
        ["dot_ring"] = p => Ring(p, new(0.5f, 0.5f), 0.4f, 0.05f),
        ["sign_out"] = p => Math.Min(
            Math.Min(Segment(p, new(0.46f, 0.18f), new(0.18f, 0.18f), 0.06f),
                Math.Min(Segment(p, new(0.18f, 0.18f), new(0.18f, 0.82f), 0.06f), Segment(p, new(0.18f, 0.82f), new(0.46f, 0.82f), 0.06f))),
            Math.Min(Segment(p, new(0.4f, 0.5f), new(0.86f, 0.5f), 0.06f),
                Math.Min(Segment(p, new(0.86f, 0.5f), new(0.68f, 0.32f), 0.06f), Segment(p, new(0.86f, 0.5f), new(0.68f, 0.68f), 0.06f)))),
    };

    private static byte[] PaintIcon(Func<Vector2, float> shape)
    {
        var rgba = new byte[Size * Size * 4];
        Fill(rgba, (p, _) => (Color32.White, Coverage(shape(p))));
        return rgba;
    }

    /// <summary>A coloured disc with the glyph in white, shrunk to sit inside it.</summary>
    private static byte[] PaintBadge(Color32 colour, Func<Vector2, float> glyph)
    {
        var rgba = new byte[Size * Size * 4];
        Fill(rgba, (p, _) =>
        {
            var disc = Coverage(Disc(p, new(0.5f, 0.5f), 0.48f));
            // Maps the middle 62% of the badge onto the glyph's unit square: p.X = 0.81 gives 0.31
            // / 0.62 + 0.5 = 1. Distances grow by the same factor, so the next line multiplies by
            // 0.62 to keep the edge one pixel wide.
            var inner = (p - new Vector2(0.5f)) / 0.62f + new Vector2(0.5f);
            var mark = Coverage(glyph(inner) * 0.62f);
            var c = Mix(colour, Contrast.InkOn(colour), mark); // the mark reads on its badge
            // Alpha comes from the disc alone, so a glyph reaching past the rim is cut off there.
            return (c, disc);
        });
        return rgba;
    }

    private const int ThumbWidth = 320, ThumbHeight = 180;

    private static byte[] PaintDefaultThumbnail()
    {
        const int w = ThumbWidth, h = ThumbHeight;
        var rgba = new byte[w * h * 4];
        var back = new Color32(0xE4, 0xE6, 0xEA, 255);
        var mark = new Color32(0xB8, 0xBC, 0xC4, 255);
        // Both axes are divided by the height, so the mark is not stretched. The central square
        // starts at x = (320 - 180) / 2 = 70; left of it p.X is negative, right of it above 1.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // The anchor sits in a square in the middle of the 16:9 picture.
            var p = new Vector2((x - (w - h) / 2f + 0.5f) / h, (y + 0.5f) / h);
            var inner = (p - new Vector2(0.5f)) / 0.45f + new Vector2(0.5f);
            // Coverage assumes Size pixels per unit, so the edge is worked out here with h
            // instead; 0.45 undoes the scaling of the line above.
            var a = Math.Clamp(0.5f - Play(inner) * 0.45f * h, 0f, 1f);
            var c = Mix(back, mark, a);
            var i = (y * w + x) * 4;
            rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = 255;
        }
        return rgba;
    }

    private static void Fill(byte[] rgba, Func<Vector2, int, (Color32 colour, float alpha)> pixel)
    {
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
            var (c, a) = pixel(p, 0);
            var i = (y * Size + x) * 4;
            rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
        }
    }

    /// <summary>
    /// Turns a distance into opacity over one pixel: 0 on the outline gives 0.5, half a pixel
    /// inside (-1/256) gives 1, half a pixel outside gives 0.
    /// </summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance * Size, 0f, 1f);

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    private static float Home(Vector2 p)
    {
        var roof = Triangle(p, new(0.5f, 0.14f), new(0.1f, 0.5f), new(0.9f, 0.5f));
        var body = RoundBox(p, new(0.5f, 0.64f), new(0.28f, 0.22f), 0.03f);
        var door = RoundBox(p, new(0.5f, 0.74f), new(0.08f, 0.13f), 0.02f);
        // Inside the door its distance is negative, so -door is positive and wins the Max, leaving
        // a see-through hole in the joined roof and body.
        return Math.Max(Math.Min(roof, body), -door);
    }

    private static float Library(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var cx in new[] { 0.3f, 0.7f })
        foreach (var cy in new[] { 0.3f, 0.7f })
            d = Math.Min(d, RoundBox(p, new(cx, cy), new(0.15f, 0.15f), 0.05f));
        return d;
    }

    private static float Person(Vector2 p) => Math.Min(Disc(p, new(0.5f, 0.34f), 0.16f),
        Math.Max(Disc(p, new(0.5f, 0.98f), 0.38f), 0.6f - p.Y));

    private static float Bell(Vector2 p)
    {
        // p.Y - 0.46 is positive below that height, so only the upper half of the disc remains.
        var dome = Math.Max(Disc(p, new(0.5f, 0.46f), 0.26f), p.Y - 0.46f);
        var skirt = RoundBox(p, new(0.5f, 0.58f), new(0.26f, 0.12f), 0.01f);
        var rim = RoundBox(p, new(0.5f, 0.72f), new(0.34f, 0.04f), 0.03f);
        var clapper = Disc(p, new(0.5f, 0.82f), 0.07f);
        var knob = Disc(p, new(0.5f, 0.18f), 0.05f);
        return Math.Min(Math.Min(Math.Min(dome, skirt), Math.Min(rim, clapper)), knob);
    }

    // An exact distance to a heart (two round lobes meeting the point tangentially), so its outline is one
    // clean line; made of discs and a triangle, the outline kinked where they met.
    private static float Heart(Vector2 p)
    {
        const float scale = 1.7f;
        // Folds the picture onto its right half, since the heart is symmetric, and turns y upward
        // with the tip at the origin: p = (0.5, 0.84) becomes (0, 0).
        var q = new Vector2(Math.Abs(p.X - 0.5f) * scale, (0.84f - p.Y) * scale);
        float d;
        // Above this diagonal the nearest outline is the round lobe. Its radius, sqrt(2) / 4,
        // makes the circle pass through the notch (0, 1) and meet the straight side at (0.5, 0.5).
        if (q.Y + q.X > 1)
            d = Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2) / 4;
        else
        {
            var corner = Vector2.DistanceSquared(q, new Vector2(0, 1));
            var edge = Vector2.DistanceSquared(q, new Vector2(0.5f * Math.Max(q.X + q.Y, 0)));
            // Takes the nearer of the notch and the straight side q.X = q.Y, negative to the left
            // of that side. For p = (0.5, 0.5), q is (0, 0.578), the side is 0.409 away, and the
            // result is -0.409 / 1.7 = -0.24.
            d = MathF.Sqrt(Math.Min(corner, edge)) * MathF.Sign(q.X - q.Y);
        }
        // Back to picture units; without this the soft edge and the band of heart_outline would
        // both come out too thin.
        return d / scale;
    }

    private static float Lock(Vector2 p) => Math.Min(RoundBox(p, new(0.5f, 0.64f), new(0.28f, 0.22f), 0.05f),
        Math.Max(Ring(p, new(0.5f, 0.4f), 0.17f, 0.055f), p.Y - 0.42f));

    private static float Bookmark(Vector2 p) => Math.Max(RoundBox(p, new(0.5f, 0.5f), new(0.22f, 0.32f), 0.03f),
        -Triangle(p, new(0.28f, 0.84f), new(0.72f, 0.84f), new(0.5f, 0.64f)));

    private static float Play(Vector2 p) => Triangle(p, new(0.32f, 0.2f), new(0.32f, 0.8f), new(0.82f, 0.5f));

    /// <summary>
    /// 0.5 - p.X is negative only right of the centre, so the right half is filled. At (0.3, 0.5)
    /// it is 0.2, which outweighs the disc's -0.14.
    /// </summary>
    private static float HalfRing(Vector2 p) => Math.Min(Ring(p, new(0.5f, 0.5f), 0.34f, 0.06f),
        Math.Max(Disc(p, new(0.5f, 0.5f), 0.34f), 0.5f - p.X));

    private static float Clock(Vector2 p) => Math.Min(Ring(p, new(0.5f, 0.5f), 0.36f, 0.06f),
        Math.Min(Segment(p, new(0.5f, 0.5f), new(0.5f, 0.28f), 0.05f), Segment(p, new(0.5f, 0.5f), new(0.66f, 0.6f), 0.05f)));

    private static float Checklist(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var y in new[] { 0.28f, 0.5f, 0.72f })
            d = Math.Min(d, Math.Min(Disc(p, new(0.24f, y), 0.06f), Segment(p, new(0.4f, y), new(0.8f, y), 0.05f)));
        return d;
    }

    private static float Tick(Vector2 p) => Math.Min(Segment(p, new(0.24f, 0.52f), new(0.42f, 0.7f), 0.07f),
        Segment(p, new(0.42f, 0.7f), new(0.78f, 0.32f), 0.07f));

    private static float SendArrow(Vector2 p) => Math.Min(Segment(p, new(0.2f, 0.5f), new(0.78f, 0.5f), 0.06f),
        Math.Min(Segment(p, new(0.56f, 0.28f), new(0.8f, 0.5f), 0.06f), Segment(p, new(0.56f, 0.72f), new(0.8f, 0.5f), 0.06f)));

    private static float Path(Vector2 p) => Math.Min(
        Math.Min(Disc(p, new(0.22f, 0.74f), 0.09f), Math.Min(Disc(p, new(0.5f, 0.34f), 0.09f), Disc(p, new(0.78f, 0.62f), 0.09f))),
        Math.Min(Segment(p, new(0.22f, 0.74f), new(0.5f, 0.34f), 0.045f), Segment(p, new(0.5f, 0.34f), new(0.78f, 0.62f), 0.045f)));

    private static float Document(Vector2 p)
    {
        // Outlines the page instead of filling it, so the text lines joined below stay visible.
        var page = Math.Abs(RoundBox(p, new(0.5f, 0.5f), new(0.26f, 0.36f), 0.04f)) - 0.045f;
        var lines = Math.Min(Segment(p, new(0.36f, 0.42f), new(0.64f, 0.42f), 0.04f),
            Math.Min(Segment(p, new(0.36f, 0.56f), new(0.64f, 0.56f), 0.04f), Segment(p, new(0.36f, 0.7f), new(0.56f, 0.7f), 0.04f)));
        return Math.Min(page, lines);
    }

    private static float Certificate(Vector2 p)
    {
        var seal = Ring(p, new(0.5f, 0.38f), 0.2f, 0.06f);
        var left = Segment(p, new(0.4f, 0.56f), new(0.32f, 0.86f), 0.055f);
        var right = Segment(p, new(0.6f, 0.56f), new(0.68f, 0.86f), 0.055f);
        return Math.Min(seal, Math.Min(left, right));
    }
}

/// <summary>Puts a shell icon on the image of its object when the object is created.</summary>
public sealed class ShellIcon : Behaviour
{
    public string icon = "";

    /// <summary>
    /// The name is read once, here, so changing it later has no effect. Without a name or an Image
    /// nothing happens; an unknown name throws from Get.
    /// </summary>
    protected override void Awake()
    {
        if (icon != "" && GetComponent<Image>() is { } image) image.Sprite = ShellSprites.Get(icon);
    }
}
