namespace Plotvane;

public static partial class Helper
{
    public const float MaxFloat = 3.4028235e38f;

    /// <summary>Largest value of the shown series (the values' own show flag is not consulted).</summary>
    public static float FindMaxValue(ChartData data)
    {
        float max = -MaxFloat;
        foreach (var s in data.series)
            if (s.show)
                foreach (var d in s.data) max = MathF.Max(max, d.value);
        return max;
    }

    public static float FindMinValue(ChartData data)
    {
        float min = MaxFloat;
        foreach (var s in data.series)
            if (s.show)
                foreach (var d in s.data) min = MathF.Min(min, d.value);
        return min;
    }

    /// <summary>Bounds over the shown values of the shown series; with none, min stays above max.</summary>
    public static void FindMinMaxValue(ChartData data, out float min, out float max)
    {
        min = MaxFloat;
        max = -MaxFloat;
        foreach (var s in data.series)
        {
            if (!s.show) continue;
            foreach (var d in s.data)
            {
                if (!d.show) continue;
                if (d.value < min) min = d.value;
                if (d.value > max) max = d.value;
            }
        }
    }

    public static float GetPositiveSumBySeries(ChartData data, int s)
    {
        GetSumBySeries(data, s, out float pos, out _);
        return pos;
    }

    public static float GetNegativeSumBySeries(ChartData data, int s)
    {
        GetSumBySeries(data, s, out _, out float neg);
        return neg;
    }

    /// <summary>Sums of the shown values of one series by sign; zero counts as positive. (0, 0) out of range.</summary>
    public static void GetSumBySeries(ChartData data, int s, out float positive, out float negative)
    {
        positive = 0;
        negative = 0;
        if (s < 0 || s >= data.series.Count) return;
        foreach (var d in data.series[s].data)
        {
            if (!d.show) continue;
            if (d.value >= 0) positive += d.value;
            else negative += d.value;
        }
    }

    public static float GetPositiveSumByCategory(ChartData data, int c)
    {
        GetSumByCategory(data, c, out float pos, out _);
        return pos;
    }

    public static float GetNegativeSumByCategory(ChartData data, int c)
    {
        GetSumByCategory(data, c, out _, out float neg);
        return neg;
    }

    /// <summary>Sums at one category over the shown series that have a shown value there.</summary>
    public static void GetSumByCategory(ChartData data, int c, out float positive, out float negative)
    {
        positive = 0;
        negative = 0;
        foreach (var s in data.series)
        {
            if (!s.show || !s.HasShownValue(c)) continue;
            float v = s.data[c].value;
            if (v >= 0) positive += v;
            else negative += v;
        }
    }
}
