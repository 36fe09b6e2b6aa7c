using System.Globalization;
using System.Text;

namespace Plotvane;

/// <summary>Tooltip and label texts of the rose and radar charts.</summary>
public static class PolarTexts
{
    /// <summary>Drawn when the category is within the series' values and that value is shown and not negative.</summary>
    public static bool IsValid(ChartData data, int s, int c)
    {
        if (s < 0 || s >= data.series.Count) return false;
        var series = data.series[s];
        return series.HasShownValue(c) && series.data[c].value >= 0;
    }

    public static string HeaderText(ChartData data, int c, string format) =>
        format.Replace("{category}", CategoryName(data, c));

    public static string PointText(ChartData data, int s, int c, string format, IReadOnlyList<float> positiveSum)
    {
        var series = data.series[s];
        float v = series.data[c].value;
        float share = StackTotals.Share(v, positiveSum, c) * 100;
        return format.Replace("{category}", CategoryName(data, c))
            .Replace("{series.name}", series.name)
            .Replace("{data.value}", Helper.FloatToString(v))
            .Replace("{data.percentage}", share.ToString("f0", CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>The header, then a line per series: every shown valid series when shared, else the one under the pointer.</summary>
    public static string Tooltip(ChartData data, ChartOptions.Tooltip tip, int category, int series, IReadOnlyList<float> positiveSum,
        IReadOnlyCollection<int>? skipSeries = null)
    {
        var sb = new StringBuilder(HeaderText(data, category, tip.headerFormat));
        if (tip.share)
        {
            for (int s = 0; s < data.series.Count; s++)
            {
                if (!data.series[s].show || (skipSeries?.Contains(s) ?? false) || !IsValid(data, s, category)) continue;
                sb.Append('\n').Append(PointText(data, s, category, tip.pointFormat, positiveSum));
            }
        }
        else if (IsValid(data, series, category))
        {
            sb.Append('\n').Append(PointText(data, series, category, tip.pointFormat, positiveSum));
        }
        return sb.ToString();
    }

    private static string CategoryName(ChartData data, int c) =>
        c >= 0 && c < data.categories.Count ? data.categories[c] ?? "" : "";
}

/// <summary>Tooltip texts of the bar and line charts, which come from the app's watch-time lists.</summary>
public static class WatchTimeTooltip
{
    /// <summary>Bar: the category's watch time, then its hover tag.</summary>
    public static string Bar(ChartData data, bool share, int category, int series, IReadOnlyCollection<int> skipSeries)
    {
        // Every shown series gives the same text, which depends on the category alone; start from nothing each time.
        string point = "";
        if (share)
        {
            if (AnyValid(data, category, skipSeries)) point = WatchTime.PointText(category);
        }
        else if (series >= 0)
        {
            point = WatchTime.PointText(category);
        }
        string header = WatchTime.HeaderText(category);
        return point.Length > 0 ? point + "\n" + header : header;
    }

    /// <summary>Line: "Date: " and the hover tag, then a "WatchTime: " line per series.</summary>
    public static string Line(ChartData data, bool share, int category, int series, IReadOnlyCollection<int> skipSeries)
    {
        var sb = new StringBuilder(LineHeader(category));
        if (share)
        {
            for (int s = 0; s < data.series.Count; s++)
                if (Drawn(data, s, skipSeries) && data.series[s].HasShownValue(category))
                    sb.Append('\n').Append(LinePoint(category));
        }
        else if (series >= 0)
        {
            sb.Append('\n').Append(LinePoint(category));
        }
        return sb.ToString();
    }

    public static string LinePoint(int category) => "WatchTime: " + WatchTime.PointText(category);
    public static string LineHeader(int category) => "Date: " + WatchTime.HeaderText(category);

    private static bool Drawn(ChartData data, int s, IReadOnlyCollection<int> skip) => data.series[s].show && !skip.Contains(s);

    private static bool AnyValid(ChartData data, int c, IReadOnlyCollection<int> skip)
    {
        for (int s = 0; s < data.series.Count; s++)
            if (Drawn(data, s, skip) && data.series[s].HasShownValue(c)) return true;
        return false;
    }
}
