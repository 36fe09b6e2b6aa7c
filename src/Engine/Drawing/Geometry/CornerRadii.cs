namespace Brelmont.Engine.Drawing.Geometry;

/// <summary>Corner radii of a rounded rectangle, clockwise from the top left.</summary>
public readonly record struct CornerRadii(float TopLeft, float TopRight, float BottomRight, float BottomLeft)
{
    public static CornerRadii All(float radius) => new(radius, radius, radius, radius);

    public static readonly CornerRadii None = default;

    public static implicit operator CornerRadii(float radius) => All(radius);

    internal float this[int corner] => corner switch
    {
        0 => TopLeft,
        1 => TopRight,
        2 => BottomRight,
        _ => BottomLeft,
    };
}

/// <summary>Widths of the four borders of a nine-slice picture.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float v) => new(v, v, v, v);
}
