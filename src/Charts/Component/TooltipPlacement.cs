using System.Numerics;

namespace Plotvane;

/// <summary>Keeps a tooltip inside its chart and lifts it above the pointer.</summary>
public static class TooltipPlacement
{
    /// <summary>Lift above the pointer, and the highest the tooltip's bottom may stand over the chart's pivot.</summary>
    public const float Lift = 70, MaxBottom = 140;

    /// <summary>
    /// The tooltip's local position (bottom centre, measured from the chart's pivot) for a wanted position,
    /// given the chart's size and pivot and the tooltip's size.
    /// </summary>
    public static Vector3 Validate(Vector3 position, Vector2 chartSize, Vector2 parentPivot, Vector2 tooltipSize)
    {
        float W = chartSize.X, H = chartSize.Y, w = tooltipSize.X, h = tooltipSize.Y;
        float x = Helper.Clamp(position.X, w / 2 - W * parentPivot.X, W * (1 - parentPivot.X) - w / 2);
        float y = Helper.Clamp(position.Y, -H * parentPivot.Y, H * (1 - parentPivot.Y) - h);
        y = MathF.Min(y + Lift, MaxBottom);
        return new Vector3(x, y, position.Z);
    }
}
