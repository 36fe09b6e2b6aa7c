using System.Globalization;

namespace Plotvane;

/// <summary>The chart library's stateless operations: number formats, sums and ranges, text cutting, UI objects.</summary>
public static partial class Helper
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Grouped fixed-point format for a value: fewer decimals for larger numbers.</summary>
    public static string FindFloatDisplayFormat(float value)
    {
        float a = MathF.Abs(value);
        if (a >= 100) return "N0";
        if (a >= 10) return "N1";
        if (a >= 1) return "N2";
        return "N" + (FindFloatDisplayPrecision(a) + 2).ToString(Invariant);
    }

    /// <summary>Position of the first non-zero decimal among five (6 when all five are zero; 0 for 0).</summary>
    public static int FindFloatDisplayPrecision(float f) => f == 0 ? 0 : FirstSignificantDecimal(f.ToString("F5", Invariant), 5);

    /// <summary>The same over ten decimals (11 when all ten are zero).</summary>
    public static int FindDoubleDisplayPrecision(double d) => d == 0 ? 0 : FirstSignificantDecimal(d.ToString("F10", Invariant), 10);

    private static int FirstSignificantDecimal(string text, int decimals)
    {
        int dot = text.IndexOf('.');
        if (dot < 0) return decimals + 1;
        for (int i = 1; i <= decimals && dot + i < text.Length; i++)
            if (text[dot + i] != '0') return i;
        return decimals + 1;
    }

    /// <summary>The value in its display format, always with "," groups and "." decimals.</summary>
    public static string FloatToString(float value) => FormatNumber(value, FindFloatDisplayFormat(value), Invariant);

    /// <summary>A value in an "Nk" format, halves going away from zero (the runtime's formatting does not promise it).</summary>
    public static string FormatNumber(float value, string format, IFormatProvider culture)
    {
        int decimals = format.Length > 1 && int.TryParse(format.AsSpan(1), NumberStyles.None, Invariant, out int k) ? k : 2;
        double rounded = Math.Round((double)value, Math.Min(decimals, 15), MidpointRounding.AwayFromZero);
        return rounded.ToString(format, culture);
    }

    /// <summary>The value rounded to the nearest integer (halves to even), in decimal.</summary>
    public static string FloatToInt(float value)
    {
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        // Beyond the 32-bit range a conversion would wrap; callers pass counts and shares, so saturate.
        int i = rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : double.IsNaN(rounded) ? 0 : (int)rounded;
        return i.ToString(Invariant);
    }

    public static int FindIntegerLength(int i) => i.ToString(Invariant).Length;

    /// <summary>Clamp that never throws: below the lower limit gives it, otherwise above the upper limit gives that.</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static float Clamp01(float v) => Clamp(v, 0, 1);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}
