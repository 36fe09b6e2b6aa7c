/*
 * Rebuilds a chart from scratch: UpdateChart clears the object's children, measures it, then adds
 * tooltip, titles and content in that order. The steps share chartSize and the two offsets: a
 * title takes a band off the top, and what is left becomes the plot area handed to the chart kind.
 * The kind then draws itself, or ChartMixer splits the series between it and a second kind on the
 * same object. ToggleSeries goes through the same rebuild before it raises its event.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// The front of a chart: on request rebuilds everything under its object (tooltip, titles, content area and
/// the kind that draws into it) from its data and options, and shows or hides one series at a time.
/// </summary>
public sealed class Chart : Component
{
    public ChartOptions? chartOptions;
    public ChartData? chartData;
    public ChartType chartType = ChartType.BarChart;
    /// <summary>
    /// Read in Start, not Awake, so a caller can add the component and still set data and options
    /// before the first build.
    /// </summary>
    public bool updateOnAwake = true;
    /// <summary>
    /// The object's full size while tooltip and titles are built; BuildContent then shrinks it to
    /// the plot area.
    /// </summary>
    public Vector2 chartSize;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
    public Tooltip? tooltip;
    public ChartEvents? chartEvents;
    public ChartBase? chart;

    protected override void Start()
    {
        if (updateOnAwake) UpdateChart();
    }

    public void UpdateChart()
    {
        var options = chartOptions;
        var data = chartData;
        if (options == null || data == null) return;

        Helper.Clear(SceneObject);
        options.plotOptions.generalFont ??= ChartOptions.DefaultFont;
        offsetMin = Vector2.Zero;
        offsetMax = Vector2.Zero;
        chartSize = Rect.Size;
        chartEvents = GetComponent<ChartEvents>();

        // The tooltip has to be built while chartSize is still the full size, because its
        // placement is clamped against the whole chart.
        tooltip = options.tooltip.enable ? BuildTooltip(options) : null;
        if (options.title.enableMainTitle) BuildTitle("MainTitle", options.title.mainTitle, options.title.mainTitleOption, options);
        if (options.title.enableSubTitle)
            BuildTitle("SubTitle", options.title.subTitle, options.title.subTitleOption, options);
        BuildContent(options, data);
    }

    /// <summary>Flips one series, rebuilds, and tells the chart's events.</summary>
    public void ToggleSeries(int index)
    {
        if (chartData == null || index < 0 || index >= chartData.series.Count) return;
        var series = chartData.series[index];
        series.show = !series.show;
        UpdateChart();
        // Raised after the rebuild, so listeners find the new chart in place; an index out of
        // range has already returned without an event.
        chartEvents?.seriesToggleEvent.Invoke(index, series.show);
    }

    public void Clear() => Helper.Clear(SceneObject);

    private Tooltip BuildTooltip(ChartOptions options)
    {
        var obj = Helper.CreateEmptyRect("Tooltip", SceneObject, false);
        var tip = obj.AddComponent<Tooltip>();
        var bg = obj.AddComponent<Image>();
        // Tooltip.MoveTo measures from the chart's lower left corner to the tooltip's bottom
        // centre, so it depends on this anchor and pivot.
        obj.Rect.AnchorMin = obj.Rect.AnchorMax = Vector2.Zero;
        obj.Rect.Pivot = new Vector2(0.5f, 0);
        bg.Color = options.tooltip.backgroundColor.ToColor32();
        bg.Radius = 8;
        // If the background caught the pointer, the chart could get a pointer exit and hide the
        // tooltip it had just shown.
        bg.RaycastTarget = false;
        tip.background = bg;

        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10000;

        var text = Helper.CreateText("TooltipText", obj, options.tooltip.textOption, options.plotOptions.generalFont, TextAnchor.UpperLeft, true);
        // These insets add up to the 16 and 6 that Tooltip.SetText adds to the text's size; change
        // them together.
        text.Rect.OffsetMin = new Vector2(8, 3);
        text.Rect.OffsetMax = new Vector2(-8, -3);
        tip.tooltipText = text;
        tip.chartSize = chartSize;
        tip.parentPivot = Rect.Pivot;
        obj.SetActive(false);
        return tip;
    }

    private void BuildTitle(string name, string content, ChartOptions.ChartTextOptions style, ChartOptions options)
    {
        var text = Helper.CreateText(name, SceneObject, style, options.plotOptions.generalFont, TextAnchor.MiddleCenter, false);
        text.Content = content;
        if (text.PreferredWidth > chartSize.X) Helper.TruncateText(text, chartSize.X);
        // Font size 34 gives a band of 40.8: the first title's centre sits at -20.4 and
        // offsetMax.Y drops to -40.8, so a subtitle starts below it.
        float band = text.FontSize * 1.2f;
        var r = text.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(0, band);
        r.AnchoredPosition = new Vector2(0, offsetMax.Y - band / 2);
        offsetMax.Y -= band;
    }

    private void BuildContent(ChartOptions options, ChartData data)
    {
        if (chartType != ChartType.PieChart)
        {
            offsetMax.X -= 0.7f * options.xAxis.labelOption.fontSize;
            offsetMax.Y -= 0.7f * options.yAxis.labelOption.fontSize;
        }
        // An inset is held to 40 percent of its side, so large titles or labels still leave at
        // least a fifth of the width and height.
        offsetMin.X = Helper.Clamp(offsetMin.X, 0, 0.4f * chartSize.X);
        offsetMin.Y = Helper.Clamp(offsetMin.Y, 0, 0.4f * chartSize.Y);
        offsetMax.X = Helper.Clamp(offsetMax.X, -0.4f * chartSize.X, 0);
        offsetMax.Y = Helper.Clamp(offsetMax.Y, -0.4f * chartSize.Y, 0);
        // offsetMax is zero or negative, so adding it shrinks the area: height 400 with
        // offsetMax.Y at -60.4 leaves 339.6.
        chartSize = chartSize - offsetMin + offsetMax;

        var content = Helper.CreateEmptyRect("Content", SceneObject, true);
        content.Rect.OffsetMin = offsetMin;
        content.Rect.OffsetMax = offsetMax;
        content.SetAsFirstSibling();

        var chartContent = Helper.CreateEmptyRect("ChartContent", content, true);
        ChartBase? kind = chartType switch
        {
            ChartType.PieChart => chartContent.AddComponent<PieChart>(),
            ChartType.BarChart => chartContent.AddComponent<BarChart>(),
            ChartType.LineChart => chartContent.AddComponent<LineChart>(),
            ChartType.RoseChart => chartContent.AddComponent<RoseChart>(),
            ChartType.RadarChart => chartContent.AddComponent<RadarChart>(),
            _ => null,
        };
        chart = kind;
        if (kind == null) return;
        if (chartType is ChartType.BarChart or ChartType.LineChart) chartContent.Rect.Pivot = Vector2.Zero;

        kind.chartSize = chartSize;
        kind.tooltip = tooltip;
        kind.chartRect = content.Rect;
        kind.chartData = data;
        kind.chartOptions = options;
        kind.chartEvents = chartEvents;

        var mixer = GetComponent<ChartMixer>();
        if (mixer != null) mixer.UpdateChart(kind);
        else kind.UpdateChart();
    }
}

/// <summary>Lets a bar chart draw some series as lines, or a line chart some as bars, on one grid.</summary>
public sealed class ChartMixer : Component
{
    public MixMethod mixMethod = MixMethod.None;
    public List<int>? seriesToMix = new();

    public void UpdateChart(ChartBase kind)
    {
        if (seriesToMix == null || seriesToMix.Count == 0 || kind.chartData == null)
        {
            kind.UpdateChart();
            return;
        }
        ChartBase? added = null;
        if (mixMethod == MixMethod.BarToLine && kind is BarChart) added = kind.SceneObject.AddComponent<LineChart>();
        else if (mixMethod == MixMethod.LineToBar && kind is LineChart) added = kind.SceneObject.AddComponent<BarChart>();
        // The method does not fit this kind, so it draws without a partner.
        if (added == null)
        {
            kind.UpdateChart();
            return;
        }
        added.tooltip = kind.tooltip;
        added.chartRect = kind.chartRect;
        added.chartData = kind.chartData;
        added.chartOptions = kind.chartOptions;
        // Each series goes to exactly one kind: with three series and seriesToMix holding 1, kind
        // skips 1 and added skips 0 and 2. Both lists must be filled before either UpdateChart,
        // since Draws reads them.
        for (int i = 0; i < kind.chartData.series.Count; i++)
        {
            if (seriesToMix.Contains(i)) kind.skipSeries.Add(i);
            else added.skipSeries.Add(i);
        }
        kind.UpdateChart();
        added.UpdateChart();
    }
}
