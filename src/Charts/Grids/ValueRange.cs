namespace Plotvane;

/// <summary>The value axis of a grid: range, steps and the number format of its labels.</summary>
public readonly record struct ValueRange(float minRange, float maxRange, float stepSize, int numberOfSteps, string format)
{
    public float Span => maxRange - minRange;

    /// <summary>Where a value lies on the axis, 0 at its start and 1 at its end, clamped.</summary>
    public float Ratio(float value) => Span > 0 ? Helper.Clamp01((value - minRange) / Span) : 0;

    /// <summary>The value of step i.</summary>
    public float StepValue(int i) => minRange + stepSize * i;

    /// <summary>"N0" for whole steps, else as many decimals as the step's first significant one.</summary>
    public static string FormatForStep(float stepSize) =>
        stepSize >= 1 ? "N0" : "N" + Helper.FindFloatDisplayPrecision(stepSize);

    /// <summary>A range that cannot be drawn (no span, no steps) becomes the computed one of its own ends.</summary>
    internal static ValueRange Sane(float min, float max, int steps, bool zeroBased, int minDivision)
    {
        if (max > min && steps > 0 && float.IsFinite(min) && float.IsFinite(max))
        {
            float step = (max - min) / steps;
            return new ValueRange(min, max, step, steps, FormatForStep(step));
        }
        return Computed(zeroBased, minDivision, MathF.Min(min, max), MathF.Max(min, max));
    }

    internal static ValueRange Computed(bool zeroBased, int minDivision, float min, float max)
    {
        Helper.FindRange(zeroBased, minDivision, min, max, out float lo, out float hi, out float step, out int steps);
        return new ValueRange(lo, hi, step, steps, FormatForStep(step));
    }
}
