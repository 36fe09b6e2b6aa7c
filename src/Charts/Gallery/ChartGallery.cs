/*
 * Lays out a page of demo cards and wires a chart into each. Build makes the heading, generates
 * the data, then walks a list of cards; for each one it places the card, lets NewChart add the
 * components with shared settings, and runs the card's set-up method to fill data and choose the
 * kind. LegendRow comes last, as it reads the finished series, and then follows the chart's toggle
 * event. Nothing is drawn here: the charts build themselves in Start from what was set.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>
/// A screen showing every chart kind from demo data: bars side by side, stacked and inverted, a shaded line,
/// a labelled pie and ring, a rose and a radar. Hovering shows the highlight and the tooltip.
/// </summary>
public static class ChartGallery
{
    /// <summary>
    /// Header is the height kept free above the first row of cards; Margin surrounds the cards, Gap
    /// separates them and Padding insets the chart within its card.
    /// </summary>
    private const float Margin = 48, Gap = 24, Padding = 24, Header = 176;
    private static readonly Color32 Page = new(0xF0, 0xF0, 0xF0, 255);
    private static readonly Color32 Ink = new(0x1E, 0x1E, 0x1E, 255);
    private static readonly Color32 Grey = new(0x77, 0x77, 0x77, 255);

    /// <summary>Builds the gallery filling the parent and returns its root; charts build when they start.</summary>
    public static SceneObject Build(SceneObject parent, int seed = 20261226)
    {
        var root = Helper.CreateEmptyRect("ChartGallery", parent, true);
        var page = root.AddComponent<Image>();
        page.Color = Page;

        var title = Helper.CreateText("Title", root, new ChartOptions.ChartTextOptions(ChartColor.FromBytes(0x1E, 0x1E, 0x1E, 255), null, 56),
            null, TextAnchor.MiddleLeft, false);
        title.Content = "Chart gallery";
        title.Bold = true;
        // The line's centre lies 63.36 below the top; the hint's lies at 109.12 + 52 = 161.12.
        Band(title.Rect, Margin, Header * 0.36f);
        var hint = Helper.CreateText("Hint", root, new ChartOptions.ChartTextOptions(ChartColor.FromBytes(0x77, 0x77, 0x77, 255), null, 30),
            null, TextAnchor.MiddleLeft, false);
        hint.Content = "Point at a chart to see its values; tap a legend entry to hide its series.";
        Band(hint.Rect, Margin, Header * 0.62f + 52);

        // One generator feeds all the random data in turn, so the same seed repeats the same
        // gallery. The Generate calls inside the card set-ups run in card order during the loop
        // below, so moving or adding such a card changes the values of those after it.
        var random = new Random(seed);
        var week = DataGenerator.NamesOfWeekdays_Short.ToList();
        // Shared by the first two cards, which each take their own copy.
        var weekData = Generate(week, 3, 20, 90, random, "Crew", "Officers", "Cadets");
        UseWatchTimes(weekData);

        // (title, set-up, legend under the chart, spans the whole row)
        var cards = new (string title, Action<Chart> setUp, bool legend, bool wide)[]
        {
            ("Bars side by side", c => Bars(c, weekData, ColumnStacking.None, false), true, false),
            ("Stacked bars", c => Bars(c, weekData, ColumnStacking.Normal, false), false, false),
            ("Shaded lines", c => Lines(c, Generate(week, 2, 10, 80, random, "This week", "Last week")), false, false),
            ("Inverted bars", c => Bars(c, Generate(DataGenerator.NamesOfMonths.Take(5).ToList(), 2, -30, 60, random, "Gain", "Loss"), ColumnStacking.None, true), false, false),
            ("Courses by subject", c => Pie(c, new[] { ("Safety", 38f), ("Navigation", 24f), ("Engine", 17f), ("Cargo", 12f), ("Medical", 6f), ("Other", 3f) }, 0), false, true),
            ("My progress", c => Pie(c, new[] { ("Completed", 54f), ("In Progress", 21f), ("Yet To Watch", 25f) }, 0.62f), false, true),
            ("Rose", c => Rose(c, Generate(new List<string> { "N", "NE", "E", "SE", "S", "SW", "W", "NW" }, 2, 5, 40, random, "Wind", "Swell")), false, false),
            ("Radar", c => Radar(c, Generate(new List<string> { "Safety", "Rules", "Cargo", "Engine", "Medical", "Bridge" }, 2, 40, 100, random, "Rank avg", "You")), false, false),
        };

        // The parent needs its size by now, as the cards get fixed sizes computed once. Below 600
        // by 900 the layout stops shrinking and runs past the parent.
        var canvasSize = parent.Rect.Size;
        float width = MathF.Max(canvasSize.X, 600);
        float height = MathF.Max(canvasSize.Y, 900);
        // Must match the card list: four narrow cards fill two rows, two wide ones take a row
        // each, and the last two narrow ones share the fifth.
        const int rows = 5;
        // For a parent of 1080 by 1920, cardW is (1080 - 96 - 24) / 2 = 480 and cardH is (1920 -
        // 176 - 48 - 96) / 5 = 320.
        float cardW = (width - 2 * Margin - Gap) / 2;
        float cardH = (height - Header - Margin - (rows - 1) * Gap) / rows;
        int row = 0, col = 0;
        for (int i = 0; i < cards.Length; i++)
        {
            bool wide = cards[i].wide;
            // A wide card cannot start in the right column, so it moves to the next row and leaves
            // that half empty. The present order of cards does not reach this case.
            if (wide && col == 1) { row++; col = 0; }
            var card = Helper.CreateImage("Card" + (i + 1), root, false, false);
            card.Color = Color32.White;
            card.Radius = 24;
            var r = card.Rect;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(wide ? 2 * cardW + Gap : cardW, cardH);
            // Y is negative because the anchor is the parent's top left corner. With cards of 480
            // by 320, row 4 and column 1 give (552, -1552), and the card ends 48 above the bottom
            // of a 1920 high page.
            r.AnchoredPosition = new Vector2(Margin + col * (cardW + Gap), -(Header + row * (cardH + Gap)));
            // Advances the position for the next card: a wide card or one in the right column
            // closes the row.
            if (wide || col == 1) { row++; col = 0; } else col = 1;

            float legendHeight = cards[i].legend ? 56 : 0;
            var holder = Helper.CreateEmptyRect(cards[i].title, card.SceneObject, true);
            // The legend's height is taken from the chart's lower edge: a 480 by 320 card leaves
            // the chart 432 by 272, or 432 by 216 with a legend.
            holder.Rect.OffsetMin = new Vector2(Padding, Padding + legendHeight);
            holder.Rect.OffsetMax = new Vector2(-Padding, -Padding);
            var chart = NewChart(holder, cards[i].title);
            cards[i].setUp(chart);
            // Has to follow setUp, because the row makes one entry for each series present at this
            // moment.
            if (cards[i].legend) LegendRow.Build(chart, card.SceneObject, Padding, legendHeight);
        }
        return root;
    }

    private static void Band(RectTransform r, float left, float fromTop)
    {
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(-2 * left, 60);
        r.AnchoredPosition = new Vector2(left, -fromTop);
    }

    private static Chart NewChart(SceneObject holder, string title)
    {
        var data = holder.AddComponent<ChartData>();
        var options = holder.AddComponent<ChartOptions>();
        // Sits on the chart's own object because Chart.UpdateChart and LegendRow both find it with
        // GetComponent there.
        holder.AddComponent<ChartEvents>();
        var chart = holder.AddComponent<Chart>();
        chart.chartData = data;
        // These are defaults for all the cards; the set-up methods run afterwards and may override
        // them.
        chart.chartOptions = options;
        options.title.mainTitle = title;
        options.title.mainTitleOption.fontSize = 34;
        options.xAxis.labelOption.fontSize = 28;
        options.yAxis.labelOption.fontSize = 28;
        options.tooltip.textOption.fontSize = 30;
        options.tooltip.textOption.color = ChartColor.white;
        options.tooltip.backgroundColor = new ChartColor(0.12f, 0.12f, 0.12f, 0.85f);
        options.label.textOption.fontSize = 28;
        options.xAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.15f);
        options.yAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.15f);
        options.yAxis.gridLineWidth = 2;
        options.xAxis.gridLineWidth = 2;
        options.yAxis.tickColor = new ChartColor(0.3f, 0.3f, 0.3f, 1);
        // small cards: fewer, roomier value steps
        options.yAxis.minRangeDivision = 3;
        return chart;
    }

    private static void Bars(Chart chart, ChartData source, ColumnStacking stacking, bool inverted)
    {
        Copy(source, chart.chartData!);
        chart.chartType = ChartType.BarChart;
        var p = chart.chartOptions!.plotOptions;
        p.columnStacking = stacking;
        p.inverted = inverted;
        // Unstacked series stand next to each other within a category, so their bars are made
        // thinner than a stacked column.
        p.barChartOption.barWidth = stacking == ColumnStacking.None ? 16 : 34;
        p.barChartOption.itemSeparation = 3;
    }

    private static void Lines(Chart chart, ChartData source)
    {
        Copy(source, chart.chartData!);
        chart.chartType = ChartType.LineChart;
        var line = chart.chartOptions!.plotOptions.lineChartOption;
        line.enableShade = true;
        line.shadeTransparency = 0.25f;
        line.pointSize = 14;
        line.lineWidth = 4;
        line.enablePointOutline = true;
        line.pointOutlineColor = ChartColor.white;
        line.pointOutlineWidth = 3;
        // A shared tooltip is refilled only when the category under the pointer changes, so
        // HoverTracker does not ask which line is nearest.
        chart.chartOptions.tooltip.share = true;
    }

    private static void Pie(Chart chart, (string name, float value)[] slices, float inner)
    {
        var data = chart.chartData!;
        data.categories = new List<string> { "All" };
        // Each slice is a series with a single value in the one category, which lets the label
        // format name the slice through the series name.
        data.series = slices.Select(s => new Series(s.name, s.value)).ToList();
        chart.chartType = ChartType.PieChart;
        var o = chart.chartOptions!;
        o.label.enable = true;
        o.label.offset = 22;
        o.label.format = "{series.name} {data.percentage}%";
        o.label.textOption.fontSize = 28;
        o.plotOptions.pieChartOption.innerSize = inner;
        // Only the ring gets gaps between its slices; an inner size of 0 is the full pie.
        o.plotOptions.pieChartOption.itemSeparation = inner > 0 ? 6 : 0;
    }

    private static void Rose(Chart chart, ChartData source)
    {
        Copy(source, chart.chartData!);
        chart.chartType = ChartType.RoseChart;
        var o = chart.chartOptions!;
        o.plotOptions.columnStacking = ColumnStacking.Normal;
        o.plotOptions.roseChartOption.barWidth = 36;
        o.plotOptions.roseChartOption.innerSize = 0.15f;
        o.xAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.3f);
        o.yAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.3f);
        o.yAxis.enableLabel = false;
    }

    private static void Radar(Chart chart, ChartData source)
    {
        Copy(source, chart.chartData!);
        chart.chartType = ChartType.RadarChart;
        var o = chart.chartOptions!;
        var radar = o.plotOptions.radarChartOption;
        radar.enableShade = true;
        radar.shadeTransparency = 0.3f;
        radar.pointSize = 12;
        radar.lineWidth = 4;
        o.xAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.3f);
        o.yAxis.gridLineColor = new ChartColor(0.5f, 0.5f, 0.5f, 0.3f);
        o.yAxis.enableLabel = false;
        // Makes HoverTracker look for the series as well as the category, and hide the tooltip
        // while no series is found.
        o.tooltip.share = false;
    }

    private static ChartData Generate(List<string> categories, int series, float min, float max, Random random, params string[] names)
    {
        // A plain holder that is attached to no scene object; the set-up methods copy its content
        // into the chart's own data.
        var data = new ChartData();
        var generator = new DataGenerator
        {
            chartData = data,
            cateType = DataGenerator.CategoryType.Custom,
            customCategory = categories.ToArray(),
            numberOfSeries = series,
            minValue = min,
            maxValue = max,
            Random = random,
        };
        generator.GenerateRandomData();
        // Stops at the shorter of the two lists, so a series without a given name keeps the one
        // from the generator.
        for (int i = 0; i < data.series.Count && i < names.Length; i++) data.series[i].name = names[i];
        // Whole numbers read better in the tooltips; MathF.Round takes halves to the even
        // neighbour, so 20.5 becomes 20.
        foreach (var d in data.series.SelectMany(s => s.data)) d.value = MathF.Round(d.value);
        return data;
    }

    /// <summary>
    /// Builds new lists, series and data points, because ToggleSeries writes to the series itself:
    /// with shared ones, hiding Crew in the first card would also hide it in the stacked card. Only
    /// names, visibility and values are carried over.
    /// </summary>
    private static void Copy(ChartData from, ChartData to)
    {
        to.categories = from.categories.ToList();
        to.series = from.series.Select(s => new Series { name = s.name, show = s.show, data = s.data.Select(d => new Data(d.value, d.show)).ToList() }).ToList();
    }

    /// <summary>The bar and line tooltips read watch times per category; the demo reads its minutes as such.</summary>
    private static void UseWatchTimes(ChartData week)
    {
        // Adds up one category over all the series, so each needs a value for every category: 30,
        // 40 and 50 give 120 * 61 = 7320. It reads the source data and not the charts' copies, so
        // hiding a series leaves the times unchanged.
        var seconds = Enumerable.Range(0, week.categories.Count)
            .Select(c => (int)(week.series.Sum(s => s.data[c].value) * 61)).ToList();
        var tags = DataGenerator.NamesOfWeekdays.Select((d, i) => $"{d}, {i + 2} Nov").ToList();
        // The source is static, so it replaces the one in use for the whole program, not just for
        // this gallery. Both lists are computed once and returned again on each call.
        WatchTime.Source = new FuncWatchTimeSource(() => seconds, () => tags);
    }
}

/// <summary>A row of legend entries under a chart, kept in step with the chart's series toggles.</summary>
public static class LegendRow
{
    public static SceneObject Build(Chart chart, SceneObject card, float padding, float height)
    {
        // The row goes under the card and not under the chart's object, whose children are cleared
        // on each rebuild.
        var row = Helper.CreateEmptyRect("Legend", card, false);
        var r = row.Rect;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(-2 * padding, height);
        // With padding 24 and height 56 the row spans 12 to 68 above the card's bottom, clear of
        // the chart, which starts at 80.
        r.AnchoredPosition = new Vector2(0, padding / 2);

        var options = chart.chartOptions!;
        var data = chart.chartData!;
        // An entry's place in this list equals its series index; the toggle listener below depends
        // on that.
        var entries = new List<Legend>();
        float x = 0;
        for (int i = 0; i < data.series.Count; i++)
        {
            var entryObj = Helper.CreateEmptyRect("LegendItem" + i, row, false);
            var background = entryObj.AddComponent<Image>();
            background.Radius = 24;
            background.Color = options.legend.backgroundColor.ToColor32();
            var icon = Helper.CreateDisc("Icon", entryObj, false, false);
            var text = Helper.CreateText("Text", entryObj, new ChartOptions.ChartTextOptions(new ChartColor(0.2f, 0.2f, 0.2f, 1), null, 28),
                options.plotOptions.generalFont, TextAnchor.MiddleLeft, false);
            text.Content = data.series[i].name;
            // Icon 22, gap 12, the text, and 14 at either end: a text 60 wide gives 122, and the
            // next entry starts 12 further on. Entries never wrap to a second line.
            float w = 22 + 12 + text.PreferredWidth + 28;
            var er = entryObj.Rect;
            er.AnchorMin = er.AnchorMax = new Vector2(0, 0.5f);
            er.Pivot = new Vector2(0, 0.5f);
            er.SizeDelta = new Vector2(w, height);
            er.AnchoredPosition = new Vector2(x, 0);
            Helper.PlaceAt(icon.Rect, new Vector2(14 + 11, height / 2), new Vector2(22, 22));
            var tr = text.Rect;
            tr.AnchorMin = tr.AnchorMax = new Vector2(0, 0.5f);
            tr.SizeDelta = Vector2.Zero;
            // The text starts at 48, right after the end inset, the icon and the gap.
            tr.AnchoredPosition = new Vector2(14 + 22 + 12, 0);
            x += w + 12;

            var legend = entryObj.AddComponent<Legend>();
            legend.text = text;
            legend.icon = icon;
            legend.background = background;
            // Needs legend.text set and still in its normal colour, since Init stores that colour
            // for later.
            legend.Init(i, chart);
            // Also gives the icon its first colour, and dims the entry at once if its series
            // starts hidden.
            legend.SetStatus(data.series[i].show);
            entries.Add(legend);
        }
        // Entries are recoloured from the event and not from the click, so a ToggleSeries call
        // from elsewhere updates them too. Without a ChartEvents component the clicks still toggle
        // the series, but the entries keep their colours.
        chart.GetComponent<ChartEvents>()?.seriesToggleEvent.AddListener((index, show) =>
        {
            // A series added after the row was built has no entry, so its index is ignored.
            if (index >= 0 && index < entries.Count) entries[index].SetStatus(show);
        });
        return row;
    }
}
