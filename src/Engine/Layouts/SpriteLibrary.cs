using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>Sprites by name, filled by the app at start and looked up by layout files.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>Adds a sprite to draw by name; the library's pictures are only drawn, so the window keeps their only copy.</summary>
    public void Add(string name, Sprite sprite)
    {
        sprite.Texture.DrawOnly = true;
        _sprites[name] = sprite;
    }
    public Sprite? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public bool Contains(string name) => _sprites.ContainsKey(name);
    public IEnumerable<string> Names => _sprites.Keys;

    /// <summary>A white anti-aliased circle (tint it with the image colour).</summary>
    public static Sprite Circle(int diameter, string name = "circle")
    {
        var px = new byte[diameter * diameter * 4];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                Put(px, (y * diameter + x) * 4, Math.Clamp(r - d + 0.5f, 0, 1));
            }
        return new Sprite(new Texture(diameter, diameter, px, name), name: name);
    }

    /// <summary>A white rounded rectangle with nine-slice borders at the radius.</summary>
    public static Sprite RoundedRect(int width, int height, int radius, string name = "rounded")
    {
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, width - radius), cy = Math.Clamp(y + 0.5f, radius, height - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                Put(px, (y * width + x) * 4, radius == 0 ? 1 : Math.Clamp(radius - d + 0.5f, 0, 1));
            }
        return new Sprite(new Texture(width, height, px, name), border: new Vector4(radius, radius, radius, radius), name: name);
    }

    private static void Put(byte[] px, int i, float coverage)
    {
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)MathF.Round(coverage * 255);
    }
}
