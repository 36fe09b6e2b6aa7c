using System.Numerics;

namespace Brelmont.Engine.Drawing;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public Color32 WithAlpha(float factor) =>
        new(R, G, B, (byte)Math.Clamp(MathF.Round(A * factor), 0, 255));
}

/// <summary>An axis-aligned rectangle; X/Y is the top-left corner, Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>One vertex of a drawn triangle: position in window pixels, colour, texture coordinate (0..1).</summary>
public struct Vertex
{
    public Vector2 Position;
    public Color32 Color;
    public Vector2 Uv;

    public Vertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>A font file and the face it holds (Index within a collection); the backend and the metrics load the same file.</summary>
public sealed record FontFace(string Path, bool Bold, int Index = 0);

public abstract record DrawCommand;

/// <summary>
/// Triangles (indices in threes) with an optional texture; null texture means a flat white texel. <paramref name="Solid"/>
/// are boxes (window pixels) the triangles paint opaque throughout, where the shape knows them (the bands across a
/// rounded card); an empty box stands for none.
/// </summary>
public sealed record MeshCommand(Texture? Texture, Vertex[] Vertices, int VertexCount, int[] Indices, int IndexCount, RectF[]? Solid = null)
    : DrawCommand;

/// <summary>
/// One run of text on one line, in logical order; a right-to-left run is shaped and drawn right to left.
/// Position is the top-left of the run's em box in window pixels. A turned run (<paramref name="Turn"/>, radians,
/// clockwise on the screen) is drawn turned about that point.
/// </summary>
public sealed record TextCommand(FontFace Font, string Text, Vector2 Position, float PixelSize, Color32 Color, bool RightToLeft = false,
    float Turn = 0) : DrawCommand;

/// <summary>Restricts later commands to the intersection of this rectangle (window pixels) with the current clip.</summary>
public sealed record PushClipCommand(RectF Rect) : DrawCommand;

public sealed record PopClipCommand : DrawCommand
{
    public static readonly PopClipCommand Instance = new();
}

/// <summary>
/// Starts a stencil mask: the following meshes up to <see cref="EndMaskShapeCommand"/> write the mask shape only;
/// content drawn after it until <see cref="PopMaskCommand"/> shows only inside (or, when Inverted, outside) the shape.
/// </summary>
public sealed record BeginMaskShapeCommand(bool Inverted) : DrawCommand;

public sealed record EndMaskShapeCommand : DrawCommand
{
    public static readonly EndMaskShapeCommand Instance = new();
}

public sealed record PopMaskCommand : DrawCommand
{
    public static readonly PopMaskCommand Instance = new();
}

/// <summary>
/// A cached layer: <paramref name="Content"/> (window pixels as they stood when it was recorded, no masks inside) is
/// drawn once into a picture of <paramref name="Area"/>'s size, whole pixels, and shown as one quad at Area moved by
/// <paramref name="Shift"/> whole pixels. The picture is drawn again when <paramref name="Version"/> changes; the
/// backend lets go of it once a frame no longer holds <paramref name="Key"/>. Not <paramref name="Shown"/>: the
/// frame draws the content itself, and the picture is made after it for the frames that follow.
/// </summary>
public sealed record LayerCommand(object Key, int Version, IReadOnlyList<DrawCommand> Content, RectF Area, Vector2 Shift, bool Shown = true)
    : DrawCommand;

/// <summary>What the engine hands the backend once per drawn frame, in painter's order.</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();
    public Color32 ClearColor { get; set; } = new(240, 240, 240, 255);

    public void Clear() => Commands.Clear();
    public void Add(DrawCommand command) => Commands.Add(command);
}
