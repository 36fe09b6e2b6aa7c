/*
 * Keeps one legend entry's look in step with its series. A click only asks the chart to toggle;
 * the colours change when SetStatus is called, which LegendRow does from the chart's toggle event.
 * Set text and call Init before SetStatus, which needs the chart, the index and the stored text
 * colour.
 */
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>One legend entry: a series' colour swatch and name; greys out when the series is hidden, toggles it when clicked.</summary>
public sealed class Legend : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Text? text;
    public Graphic? icon;
    public Image? background;
    public int index;
    public Chart? chart;
    public ChartColor textColor;

    public void Init(int i, Chart chart)
    {
        index = i;
        this.chart = chart;
        // Taken before any dimming, because SetStatus(false) overwrites the text's colour and
        // SetStatus(true) restores it from here.
        if (text != null) textColor = ToChartColor(text.Color);
    }

    public void SetStatus(bool isOn)
    {
        var options = chart?.chartOptions;
        if (options == null) return;
        if (isOn)
        {
            // Looks up the same colour list, by series index, as ChartBase.SeriesColor.
            if (icon != null) icon.Color = options.plotOptions.ColorAt(index).ToColor32();
            if (text != null) text.Color = textColor.ToColor32();
        }
        else
        {
            var dim = options.legend.dimmedColor.ToColor32();
            if (icon != null) icon.Color = dim;
            if (text != null) text.Color = dim;
        }
    }

    public void OnPointerClick(PointerEventData e) => chart?.ToggleSeries(index);

    public void OnPointerEnter(PointerEventData e)
    {
        if (background != null && chart?.chartOptions is { } o) background.Color = o.legend.highlightColor.ToColor32();
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (background != null && chart?.chartOptions is { } o) background.Color = o.legend.backgroundColor.ToColor32();
    }

    private static ChartColor ToChartColor(Brelmont.Engine.Drawing.Color32 c) => ChartColor.FromBytes(c.R, c.G, c.B, c.A);
}
