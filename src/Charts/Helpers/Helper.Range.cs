namespace Plotvane;

public static partial class Helper
{
    /// <summary>
    /// A value-axis range whose step has one significant digit. Degenerate input (no value, every value
    /// equal, a step too small to write) still yields a usable range, never a zero step.
    /// </summary>
    public static void FindRange(bool zeroBased, int minDivision, float minValue, float maxValue,
        out float minRange, out float maxRange, out float stepSize, out int numberOfSteps)
    {
        if ((minValue == 0 && maxValue == 0) || minValue > maxValue || !float.IsFinite(minValue) || !float.IsFinite(maxValue))
        {
            // Both zero, or nothing shown at all (min still above max).
            UnitRange(out minRange, out maxRange, out stepSize, out numberOfSteps);
            return;
        }

        if (zeroBased || minValue == maxValue)
        {
            // Equal values that are not zero: take zero in, so the values stand at one end of the axis.
            minValue = MathF.Min(minValue, 0);
            maxValue = MathF.Max(maxValue, 0);
        }

        int d = minDivision > 1 ? minDivision : 1;
        float raw = (maxValue - minValue) / d;
        stepSize = RoundStep(raw);
        if (!(stepSize > 0) || !float.IsFinite(stepSize)) stepSize = raw;
        if (!(stepSize > 0) || !float.IsFinite(stepSize))
        {
            UnitRange(out minRange, out maxRange, out stepSize, out numberOfSteps);
            return;
        }

        // A quotient a hair past a whole number is float noise, not a reason for one more step.
        const float Noise = 1e-4f;
        int lo = (int)MathF.Floor(minValue / stepSize + Noise);
        int hi = (int)MathF.Ceiling(maxValue / stepSize - Noise);
        if (hi <= lo) hi = lo + 1;
        minRange = stepSize * lo;
        maxRange = stepSize * hi;
        numberOfSteps = hi - lo;
    }

    private static void UnitRange(out float minRange, out float maxRange, out float stepSize, out int numberOfSteps)
    {
        minRange = 0;
        maxRange = 1;
        stepSize = 1;
        numberOfSteps = 1;
    }

    /// <summary>Rounds a step to one significant digit: up past an exact half from 10 on, truncated below 10 and below 1.</summary>
    internal static float RoundStep(float stepSize)
    {
        if (stepSize >= 1)
        {
            long s = stepSize >= long.MaxValue / 10f ? long.MaxValue / 10 : (long)stepSize;
            long p = 1;
            while (p <= s / 10) p *= 10;
            long q = s / p, r = s % p;
            long rounded = q * p + (r > p / 2 ? p : 0);
            return rounded;
        }
        int k = FindFloatDisplayPrecision(stepSize);
        double scale = Math.Pow(10, k);
        return (float)(Math.Floor(stepSize * scale) / scale);
    }
}
