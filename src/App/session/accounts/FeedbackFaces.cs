using System.Numerics;
using Brelmont.Engine.Ui;

using static Brelmont.Scripts.IconShapes;

namespace Brelmont.Scripts;

/// <summary>Ten faces for the rating slider, from a frown at 1 to a broad smile at 10, painted once.</summary>
public static class FeedbackFaces
{
    public const int Count = 10;
    private static Sprite[]? _faces;

    public static IReadOnlyList<Sprite> All => _faces ??= Enumerable.Range(1, Count).Select(Paint).ToArray();

    private static Sprite Paint(int value)
    {
        // Mouth corners rise and its middle drops as the rating grows (y grows downwards).
        var curve = (value - 1) / (float)(Count - 1) * 2 - 1;
        var left = new Vector2(0.32f, 0.66f - 0.04f * curve);
        var right = new Vector2(0.68f, left.Y);
        var middle = new Vector2(0.5f, 0.66f + 0.1f * curve);
        float Face(Vector2 p) => Math.Min(Ring(p, new(0.5f, 0.5f), 0.4f, 0.045f),
            Math.Min(Math.Min(Disc(p, new(0.37f, 0.4f), 0.055f), Disc(p, new(0.63f, 0.4f), 0.055f)),
                Math.Min(Segment(p, left, middle, 0.04f), Segment(p, middle, right, 0.04f))));
        var name = "feedback_face_" + value;
        return new Sprite(PaintWhite(name, Face), name: name);
    }
}
