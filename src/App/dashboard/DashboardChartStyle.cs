using Plotvane;

namespace Brelmont.Scripts;

/// <summary>
/// The dashboard charts' look on top of the library's defaults: type no smaller than a phone can read,
/// quiet grid lines, the accent on the bars and no empty title band.
/// </summary>
public static class DashboardChartStyle
{
    public static readonly ChartColor Accent = ChartColor.FromBytes(0xF3, 0xAD, 0x1C, 255);
    private static readonly ChartColor Ink = ChartColor.FromBytes(0x1E, 0x1E, 0x1E, 255);
    private static readonly ChartColor Grey = ChartColor.FromBytes(0x77, 0x77, 0x77, 255);

    /// <summary>Up to this many bars carry their value above them; the tooltip tells the rest.</summary>
    public const int MostLabelledBars = 7;

    public static void Apply(ChartOptions o, ChartType type)
    {
        o.title.enableMainTitle = false;
        o.tooltip.textOption.fontSize = 30;
        o.tooltip.textOption.color = ChartColor.white;
        o.tooltip.backgroundColor = new ChartColor(0.12f, 0.12f, 0.12f, 0.88f);
        o.label.textOption.fontSize = 28;
        o.label.textOption.color = Ink;
        if (type == ChartType.PieChart)
        {
            o.label.format = "{data.value}";
            o.label.offset = 18;
            o.plotOptions.pieChartOption.innerSize = 0.55f;
            o.plotOptions.pieChartOption.itemSeparation = 6;
            return;
        }
        o.plotOptions.dataColor = [Accent];
        o.plotOptions.barChartOption.barWidth = 56;
        o.label.textOption.color = Grey;
        o.label.offset = 8;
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
}
