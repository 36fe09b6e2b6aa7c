using Plotvane;

namespace Brelmont.Scripts;

/// <summary>
/// The dashboard charts keep the library's look (a whole pie, the library's data colours, the empty
/// title band, a value over the bars); only the type is set to sizes that read at desktop window sizes
/// and the grid lines are quietened.
/// </summary>
public static class DashboardChartStyle
{
    private static readonly ChartColor Ink = ChartColor.FromBytes(0x1E, 0x1E, 0x1E, 255);
    private static readonly ChartColor Grey = ChartColor.FromBytes(0x77, 0x77, 0x77, 255);

    /// <summary>Up to this many bars carry their value above them; the tooltip tells the rest.</summary>
    public const int MostLabelledBars = 7;

    /// <summary>Bar values are cut to fit their bar's slot, but never smaller than this.</summary>
    public const int SmallestBarLabel = 20;

    private const int BarLabel = 28;

    public static void Apply(ChartOptions o, ChartType type)
    {
        o.tooltip.textOption.fontSize = 30;
        o.tooltip.textOption.color = ChartColor.white;
        o.tooltip.backgroundColor = new ChartColor(0.12f, 0.12f, 0.12f, 0.88f);
        o.label.textOption.fontSize = 28;
        o.label.textOption.color = Ink;
        if (type == ChartType.PieChart)
        {
            o.label.offset = 18;
            return;
        }
        o.plotOptions.barChartOption.barWidth = 56;
        o.label.textOption.color = Grey;
        // the label's centre sits this far above the bar: half a 28-unit line and a gap, so it clears the bar's top
        o.label.offset = 30;
        o.xAxis.labelOption.fontSize = 28;
        o.xAxis.labelOption.color = Grey;
        o.yAxis.labelOption.fontSize = 28;
        o.yAxis.labelOption.color = Grey;
        o.xAxis.gridLineColor = ChartColor.clear;
        o.yAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.18f);
        o.yAxis.gridLineWidth = 2;
        o.yAxis.minRangeDivision = 4;
        o.xAxis.axisLineColor = new ChartColor(0.6f, 0.6f, 0.6f, 1);
        o.yAxis.axisLineColor = ChartColor.clear;
    }

    /// <summary>
    /// The type of the values over the bars: as large as reads well, smaller when the bars stand close
    /// together so that "03h 10m 09s" over one bar does not run into the next one's value.
    /// </summary>
    public static int BarLabelSize(float chartWidth, IReadOnlyList<string> values)
    {
        var longest = values.Count == 0 ? 0 : values.Max(v => v.Length);
        if (longest == 0) return BarLabel;
        // A digit or letter of this type is about six tenths of its size wide.
        var fits = (int)(chartWidth * 0.85f / values.Count / (longest * 0.6f));
        return Math.Clamp(fits, SmallestBarLabel, BarLabel);
    }
}
