/*
 * Builds whole charts inside an engine scene and checks the result: the tree of named children,
 * their rectangles, and the state after pointer moves, presses and toggles. A test makes a
 * ChartScene from a chart type, data and an options callback, finds objects by name or child
 * index, and drives the chart through PointAt, ToggleSeries or UpdateChart. Child indexes need
 * care: series sit in reverse, so with three series child 0 is the last one, and in line and radar
 * charts a series' points start at child 1. Bar and line texts come from the static
 * WatchTime.Source, while rose and radar tooltips show the data's own values.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane.Tests;

/// <summary>
/// WatchTime.Source is static, so a test running at the same time could replace or clear it. xUnit
/// runs classes that share a collection name one after another; a new class that sets the source
/// belongs in this collection too.
/// </summary>
[Collection("watch time")]
public class ChartBuildTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the source is set afresh
    /// every time. Seconds and dates are matched to categories by index: category 1 is 303 seconds
    /// on "Tue 2".
    /// </summary>
    public ChartBuildTests() =>
        WatchTime.Source = new FuncWatchTimeSource(() => new[] { 45, 303, 3725 }, () => new[] { "Mon 1", "Tue 2", "Wed 3" });

    /// <summary>
    /// Clears the static source after each test, so that these watch times do not leak into tests
    /// that run later.
    /// </summary>
    public void Dispose() => WatchTime.Source = null;

    /// <summary>
    /// Returns new data on each call, which lets a test hide a series or a value without touching
    /// the others. Series indexes are a = 0, b = 1, c = 2, and the three categories match the three
    /// watch times.
    /// </summary>
    private static ChartData ThreeByThree() => Fx.Data(3, Fx.S("a", 10, 20, 30), Fx.S("b", 5, 15, 25), Fx.S("c", 1, 2, 3));

    /// <summary>
    /// The content is anchored to the whole chart, so offsetMax is negative by the room taken away:
    /// 800 - 21 = 779 wide and 600 - 39.1 = 560.9 high. The pie test shows that the title takes
    /// 21.6 of that height, which leaves 17.5 for what the pie does without. Child order is also
    /// drawing order here, so the content has to come before the tooltip and the title.
    /// </summary>
    [Fact]
    public void Content_comes_first_and_leaves_room_for_title_and_labels()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree());
        var names = scene.Chart.SceneObject.Children.Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Content", "Tooltip", "MainTitle" }, names);
        Fx.AssertNear(new Vector2(0, 0), scene.Chart.offsetMin);
        Fx.AssertNear(new Vector2(-21, -39.1f), scene.Chart.offsetMax);
        Fx.AssertNear(new Vector2(779, 560.9f), scene.Chart.chartSize);
        Assert.NotNull(scene.Options.plotOptions.generalFont);
    }

    /// <summary>
    /// A pie has no axis labels, so no width is lost and the height shrinks by the title's 21.6
    /// alone.
    /// </summary>
    [Fact]
    public void Pie_loses_only_the_title_band()
    {
        using var scene = new ChartScene(ChartType.PieChart, Fx.Data(1, Fx.S("a", 1)));
        Fx.AssertNear(new Vector2(0, -21.6f), scene.Chart.offsetMax);
    }

    /// <summary>
    /// Window y runs down, so the subtitle's Y meeting the title's Bottom means that it starts
    /// right beneath it. The two bands add up: 21.6 + 14.4 = 36 is taken from the content's height.
    /// </summary>
    [Fact]
    public void Subtitle_band_lies_under_the_main_title()
    {
        using var scene = new ChartScene(ChartType.PieChart, Fx.Data(1, Fx.S("a", 1)), options: o => o.title.enableSubTitle = true);
        var main = scene.Chart.SceneObject.Find("MainTitle")!.Rect;
        var sub = scene.Chart.SceneObject.Find("SubTitle")!.Rect;
        Fx.AssertNear(main.WorldRect.Bottom, sub.WorldRect.Y);
        Fx.AssertNear(-(21.6f + 14.4f), scene.Chart.offsetMax.Y);
    }

    /// <summary>
    /// A font size of 5000 would ask for more room than the chart has. The margin stops at 0.4 of
    /// the 800 width, which is 320, so the plot keeps a positive size.
    /// </summary>
    [Fact]
    public void Huge_label_fonts_cannot_push_margins_past_forty_percent()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree(), options: o => o.xAxis.labelOption.fontSize = 5000);
        Fx.AssertNear(-0.4f * 800, scene.Chart.offsetMax.X);
    }

    [Fact]
    public void Long_title_is_cut_and_empty_one_keeps_its_band()
    {
        // Eighty letters cannot fit in a chart 200 wide, so the text must end in dots.
        using var cut = new ChartScene(ChartType.PieChart, Fx.Data(1, Fx.S("a", 1)), new Vector2(200, 200),
            options: o => o.title.mainTitle = new string('T', 80));
        Assert.EndsWith("...", cut.Chart.SceneObject.Find("MainTitle")!.GetComponent<Text>()!.Content);

        // An empty title still costs 21.6, the same as a filled one, so clearing the text does not
        // move the plot.
        using var empty = new ChartScene(ChartType.PieChart, Fx.Data(1, Fx.S("a", 1)), options: o => o.title.mainTitle = "");
        Fx.AssertNear(-21.6f, empty.Chart.offsetMax.Y);
    }

    /// <summary>
    /// A hidden series or value leaves a "Dummy" in its place instead of being dropped. This keeps
    /// child index and data index in step: with three series, series i is always child 2 - i, and
    /// category k of a bar series is child k. Code that finds items by index would pick the wrong
    /// ones if a place were missing.
    /// </summary>
    [Fact]
    public void Series_sit_in_reverse_order_with_placeholders_keeping_places()
    {
        var data = ThreeByThree();
        data.series[1].show = false;
        Fx.HideValue(data.series[2], 1);
        using var scene = new ChartScene(ChartType.BarChart, data);
        var content = scene.ContentRect;
        Assert.Equal(new[] { "c", "Dummy", "a" }, content.Children.Select(c => c.Name));
        var c = content.GetChild(0);
        Assert.Equal(new[] { "Bar", "Dummy", "Bar" }, c.Children.Select(x => x.Name));
        Assert.False(c.GetChild(1).ActiveSelf);
        // the grid first, then the kind's layers above it
        Assert.Equal(new[] { "GridRect", "GridLabelRect", "ContentRect", "LabelRect" }, scene.Content.Children.Select(x => x.Name));
    }

    /// <summary>
    /// The expected texts come from the watch times and not from the values 10, 20 and 30. The
    /// seconds split as 303 = 5 * 60 + 3 and 3725 = 3600 + 2 * 60 + 5; only the form with hours
    /// pads its parts to two digits.
    /// </summary>
    [Fact]
    public void Upright_data_labels_carry_their_text()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree(), options: o => o.label.enable = true);
        var labels = scene.Content.Find("LabelRect")!.GetChild(2).GetComponentsInChildren<Text>();
        Assert.Equal(new[] { "45s", "5m 3s", "01h 02m 05s" }, labels.Select(t => t.Content));
    }

    /// <summary>
    /// With the default shared tooltip the category alone decides the text, so pointing at the bar
    /// of series b gives the watch time and date of category 1. The highlight is centred on the
    /// category, which is also the centre of the middle one of three bars.
    /// </summary>
    [Fact]
    public void Hover_highlights_the_category_and_fills_the_tooltip()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree());
        var bar = scene.ContentRect.GetChild(1).GetChild(1);          // series b (the middle bar), category 1
        scene.PointAt(bar.Rect.WorldCenter);
        var highlight = scene.Content.Find("GridRect/Highlight")!;
        Assert.True(highlight.ActiveSelf);
        Fx.AssertNear(bar.Rect.WorldCenter.X, highlight.Rect.WorldCenter.X, 0.5f);
        var tooltip = scene.Chart.tooltip!;
        Assert.True(tooltip.SceneObject.ActiveSelf);
        Assert.Equal("5m 3s\nTue 2", tooltip.tooltipText!.Content);
        // The box is as wide as its text plus 16, so it has to be sized after the text is filled
        // in.
        Fx.AssertNear(tooltip.tooltipText.PreferredWidth + 16, tooltip.Rect.SizeDelta.X);

        // inside the chart, above the pointer
        var chartRect = scene.Chart.Rect.WorldRect;
        // Half a pixel of slack covers rounding at the chart's edges. Since y runs down, a Bottom
        // smaller than the bar's centre means that the tooltip is above the pointer.
        var tipRect = tooltip.Rect.WorldRect;
        Assert.InRange(tipRect.X, chartRect.X - 0.5f, chartRect.Right - tipRect.Width + 0.5f);
        Assert.True(tipRect.Bottom < bar.Rect.WorldCenter.Y);

        scene.PointAt(new Vector2(5, 5));                              // off the chart
        Assert.False(highlight.ActiveSelf);
        Assert.False(tooltip.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With share off the tooltip needs a series as well as a category. The tuples are (category,
    /// series), and -1 stands for none.
    /// </summary>
    [Fact]
    public void Per_item_tooltip_finds_the_bar_under_the_pointer()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree(), options: o => o.tooltip.share = false);
        var kind = (BarChart)scene.Chart.chart!;
        var barOfB = scene.ContentRect.GetChild(1).GetChild(2);        // series b, category 2
        scene.PointAt(barOfB.Rect.WorldCenter);
        Assert.Equal((2, 1), (kind.currCate, kind.currSeries));
        Assert.True(scene.Chart.tooltip!.SceneObject.ActiveSelf);

        // between two bars of the category: highlighted, but no item and no tooltip
        var left = scene.ContentRect.GetChild(2).GetChild(2).Rect.WorldRect;
        // The point is 1.5 to the right of series a's bar and 2 above its foot: inside category 2
        // but on no bar. The category therefore stays 2 while the series falls to -1, and that
        // alone hides the tooltip.
        scene.PointAt(new Vector2(left.Right + 1.5f, left.Bottom - 2));
        Assert.Equal((2, -1), (kind.currCate, kind.currSeries));
        Assert.False(scene.Chart.tooltip.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Hiding series 0 turns the last child into a "Dummy", because series order is reversed;
    /// showing it again must give the same names as at the start. Each valid toggle raises one
    /// event with the index and the new state. Index 9 is out of range and raises none, so the
    /// count stays at 2.
    /// </summary>
    [Fact]
    public void Toggling_twice_restores_the_drawing_and_reports_both_changes()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree(), events: true);
        var fired = new List<(int, bool)>();
        scene.Chart.chartEvents!.seriesToggleEvent.AddListener((i, on) => fired.Add((i, on)));
        // Looks the content up by path on every call, so the names come from the tree as it stands
        // after a toggle and not from an object held since before it.
        string Tree() => string.Join(",", scene.Chart.SceneObject.Find("Content/ChartContent/ContentRect")!.Children.Select(c => c.Name));
        string before = Tree();
        scene.Chart.ToggleSeries(0);
        Assert.Equal("c,b,Dummy", Tree());
        scene.Chart.ToggleSeries(0);
        Assert.Equal(before, Tree());
        Assert.Equal(new[] { (0, false), (0, true) }, fired);
        scene.Chart.ToggleSeries(9);
        Assert.Equal(2, fired.Count);
    }

    /// <summary>
    /// Series 1 (b) moves from bars to a line. Each kind draws into its own "ContentRect" and puts
    /// a "Dummy" where the other kind's series belong, so both keep the same child order. There
    /// must be one grid only, or the two kinds could be drawn to different scales.
    /// </summary>
    [Fact]
    public void Mixer_draws_the_chosen_series_as_a_line_on_the_same_grid()
    {
        var data = ThreeByThree();
        var engineScene = new ChartScene(ChartType.BarChart, data);
        using var scene = engineScene;
        var mixer = scene.Chart.SceneObject.AddComponent<ChartMixer>();
        mixer.mixMethod = MixMethod.BarToLine;
        mixer.seriesToMix = new List<int> { 1 };
        // The mixer is added after the chart was first built, so it takes effect only with this
        // rebuild.
        scene.Chart.UpdateChart();
        var content = scene.Chart.SceneObject.Find("Content/ChartContent")!;
        Assert.Single(content.GetComponents<RectChartGrid>());
        Assert.NotNull(content.GetComponent<LineChart>());
        var rects = content.Children.Where(c => c.Name == "ContentRect").ToList();
        Assert.Equal(2, rects.Count);
        Assert.Equal(new[] { "c", "Dummy", "a" }, rects[0].Children.Select(c => c.Name));       // bars
        Assert.Equal(new[] { "Dummy", "b", "Dummy" }, rects[1].Children.Select(c => c.Name));   // line
    }

    /// <summary>
    /// The last two rows have a mode that needs a camera but no camera, and there the pointer
    /// position must not change. The offset tells a true conversion through the camera from a plain
    /// copy of the pixels.
    /// </summary>
    public static TheoryData<RenderMode, bool, float> CanvasModes() => new()
    {
        // the canvas's mode, a main camera there, the camera's offset along x
        { RenderMode.ScreenSpaceOverlay, false, 0 },
        { RenderMode.ScreenSpaceCamera, true, 0 },
        { RenderMode.ScreenSpaceCamera, true, 30 },
        { RenderMode.WorldSpace, true, 0 },
        { RenderMode.WorldSpace, true, 30 },
        { RenderMode.ScreenSpaceCamera, false, 0 },
        { RenderMode.WorldSpace, false, 0 },
    };

    /// <summary>
    /// The canvas mode and the camera have to be in place before PointAt, which reads the pointer
    /// through them. Starting from pixel (x, y), overlay keeps the pixels with z 0. Camera mode
    /// adds the camera's offset and gives z 90, which is 100 ahead of a camera at z -10. World mode
    /// adds the same offset on the plane z = 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(CanvasModes))]
    public void The_pointer_is_tracked_through_the_canvas_mode(RenderMode mode, bool camera, float offset)
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree());
        scene.Engine.RootCanvas.RenderMode = mode;
        if (camera) new SceneObject("Camera", scene.Engine.Root).AddComponent<Camera>().Position = new Vector3(offset, 0, -10);
        var kind = scene.Content.GetComponent<ChartBase>()!;
        var bar = scene.ContentRect.GetChild(2).GetChild(0);
        var px = bar.Rect.WorldCenter;
        scene.PointAt(px);

        Vector3? expected = mode switch
        {
            RenderMode.ScreenSpaceOverlay => new Vector3(px, 0),
            RenderMode.ScreenSpaceCamera when camera => new Vector3(px.X + offset, px.Y, 100 - 10),
            RenderMode.WorldSpace when camera => new Vector3(px.X + offset, px.Y, 0),
            _ => null,
        };
        if (expected is { } at)
        {
            Assert.Equal(at.X, kind.mousePosition.X, 2);
            Assert.Equal(at.Y, kind.mousePosition.Y, 2);
            Assert.Equal(at.Z, kind.mousePosition.Z, 2);
            // With an offset of 30 the converted position no longer lies where the bar is, so the
            // category is checked only for a camera at 0.
            if (offset == 0) Assert.Equal(0, kind.currCate);
        }
        else
        {
            // no camera to see through: the position stays as it was
            Assert.Equal(Vector3.Zero, kind.mousePosition);
        }
    }

    /// <summary>
    /// Turning mouseTracking off stops the highlight and the tooltip, but a press still looks up
    /// what is under the pointer. Child 2, child 0 is series 0 at category 0, hence the click (0,
    /// 0).
    /// </summary>
    [Fact]
    public void Without_tracking_nothing_highlights_but_a_press_still_reports_the_item()
    {
        using var scene = new ChartScene(ChartType.BarChart, ThreeByThree(), events: true, options: o => o.plotOptions.mouseTracking = false);
        var clicks = new List<(int, int)>();
        scene.Chart.chartEvents!.itemClickEvent.AddListener((c, s) => clicks.Add((c, s)));
        var bar = scene.ContentRect.GetChild(2).GetChild(0);
        scene.PointAt(bar.Rect.WorldCenter, press: true);
        Assert.False(scene.Content.Find("GridRect/Highlight")!.ActiveSelf);
        Assert.False(scene.Chart.tooltip!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { (0, 0) }, clicks);
    }

    /// <summary>
    /// Child 1 is series a, since two series are reversed, and its child 3 is category 2 because
    /// child 0 holds the lines. Both series show the same time, as it is read by category from the
    /// watch time source and not from their values.
    /// </summary>
    [Fact]
    public void Line_tooltip_lists_each_series_at_the_category()
    {
        using var scene = new ChartScene(ChartType.LineChart, Fx.Data(3, Fx.S("a", 10, 20, 30), Fx.S("b", 5, 15, 25)));
        var point = scene.ContentRect.GetChild(1).GetChild(3);          // series a: ShadeLineRect, then points
        Assert.Equal("Point", point.Name);
        scene.PointAt(point.Rect.WorldCenter);
        Assert.Equal("Date: Wed 3\nWatchTime: 01h 02m 05s\nWatchTime: 01h 02m 05s", scene.Chart.tooltip!.tooltipText!.Content);
    }

    /// <summary>
    /// A segment needs both of its ends shown. Hiding value 1 of four removes segments 0-1 and 1-2
    /// and leaves 2-3, so one shade and one line remain.
    /// </summary>
    [Fact]
    public void Line_breaks_at_a_missing_value()
    {
        var data = Fx.Data(4, Fx.HideValue(Fx.S("a", 1, 2, 3, 4), 1));
        using var scene = new ChartScene(ChartType.LineChart, data, options: o => o.plotOptions.lineChartOption.enableShade = true);
        var lines = scene.ContentRect.GetChild(0).Find("ShadeLineRect")!;
        Assert.Equal(new[] { "Shade", "Line" }, lines.Children.Select(c => c.Name));     // only 3 to 2
    }
}

public class PolarSceneTests
{
    /// <summary>
    /// Values 1 and 3 split the circle into 90 and 270 degrees. In a pie each series is one slice,
    /// so category and series carry the same index and the click is (1, 1). Moving to the other
    /// slice must set the first one's scale back to 1, or slices would stay enlarged behind the
    /// pointer.
    /// </summary>
    [Fact]
    public void Hovered_slice_grows_over_the_halo_and_no_tooltip_shows()
    {
        using var scene = new ChartScene(ChartType.PieChart, Fx.Data(1, Fx.S("a", 1), Fx.S("b", 3)), events: true);
        var pie = (PieChart)scene.Chart.chart!;
        var clicks = new List<(int, int)>();
        scene.Chart.chartEvents!.itemClickEvent.AddListener((c, s) => clicks.Add((c, s)));
        var centre = scene.Content.Rect.WorldCenter;
        scene.PointAt(centre + new Vector2(-60, 0), press: true);          // left: the 270-degree slice of b
        Assert.Equal(1, pie.currCate);
        Assert.Equal(new Vector2(1.05f, 1.05f), pie.itemList[1].Rect.LocalScale);
        Assert.True(pie.highlight!.SceneObject.ActiveSelf);
        Assert.False(scene.Chart.tooltip!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { (1, 1) }, clicks);

        scene.PointAt(centre + new Vector2(60, -30));                        // upper right: a (window y runs down)
        Assert.Equal(0, pie.currCate);
        Assert.Equal(Vector2.One, pie.itemList[1].Rect.LocalScale);
    }

    /// <summary>
    /// The pointer lies 40 to the right of the centre, which is category 1 of the four. The tooltip
    /// names the category and then lists each series in data order; 20 is written with one decimal
    /// and 5 with two.
    /// </summary>
    [Fact]
    public void Rose_tooltip_lists_the_category()
    {
        var data = Fx.Data(new[] { "N", "E", "S", "W" }, Fx.S("wind", 10, 20, 30, 40), Fx.S("swell", 5, 5, 5, 5));
        using var scene = new ChartScene(ChartType.RoseChart, data);
        var centre = scene.Content.Rect.WorldCenter;
        scene.PointAt(centre + new Vector2(40, 0));                         // east, inside the sector
        var rose = (RoseChart)scene.Chart.chart!;
        Assert.Equal(1, rose.currCate);
        Assert.Equal("E\nwind: 20.0\nswell: 5.00", scene.Chart.tooltip!.tooltipText!.Content);
        Assert.True(scene.Content.Find("GridRect/Highlight")!.ActiveSelf);
    }

    /// <summary>
    /// Both series have a point on the axis of category A, at different distances from the centre,
    /// so only the series lookup can tell them apart. Child 0 is the last series, y, and its child
    /// 1 is category 0.
    /// </summary>
    [Fact]
    public void Radar_finds_the_series_whose_point_is_under_the_pointer()
    {
        var data = Fx.Data(new[] { "A", "B", "C" }, Fx.S("x", 10, 10, 10), Fx.S("y", 5, 5, 5));
        using var scene = new ChartScene(ChartType.RadarChart, data, options: o => o.tooltip.share = false);
        var radar = (RadarChart)scene.Chart.chart!;
        var point = scene.ContentRect.GetChild(0).GetChild(1);              // series y, category A
        scene.PointAt(point.Rect.WorldCenter);
        Assert.Equal((0, 1), (radar.currCate, radar.currSeries));
        Assert.Equal("A\ny: 5.00", scene.Chart.tooltip!.tooltipText!.Content);
    }

    /// <summary>
    /// Three shown points need three edges: 0-1, 1-2 and the closing 2-0. An open line would have
    /// two.
    /// </summary>
    [Fact]
    public void Radar_polygon_closes_over_valid_ends()
    {
        var data = Fx.Data(3, Fx.S("x", 1, 2, 3));
        using var scene = new ChartScene(ChartType.RadarChart, data, options: o => o.plotOptions.radarChartOption.enableShade = true);
        var lines = scene.ContentRect.GetChild(0).Find("ShadeLineRect")!;
        Assert.Equal(3, lines.Children.Count(c => c.Name == "Line"));
        Assert.Equal(3, lines.Children.Count(c => c.Name == "Shade"));
    }

    /// <summary>
    /// Runs through every ChartType with no categories and no series. Pointing at the middle makes
    /// the hit test run on empty lists, where a division by a count or an index of 0 would throw.
    /// </summary>
    [Fact]
    public void Empty_data_builds_titles_and_frames_without_failing()
    {
        foreach (ChartType type in Enum.GetValues<ChartType>())
        {
            using var scene = new ChartScene(type, new ChartData());
            Assert.NotNull(scene.Chart.SceneObject.Find("MainTitle"));
            Assert.NotNull(scene.Chart.chart);
            scene.PointAt(scene.Content.Rect.WorldCenter);
        }
    }
}

public class LegendTests
{
    /// <summary>
    /// Legend entries follow data order, unlike the drawn series: child 1 is series 1, and pressing
    /// it hides series[1]. The text colour is read before dimming, so the test can check that
    /// switching back restores exactly that colour. SetStatus changes only the look here; the press
    /// at the end changes the data as well.
    /// </summary>
    [Fact]
    public void Legend_entry_dims_restores_and_toggles_its_series()
    {
        using var scene = new ChartScene(ChartType.BarChart, Fx.Data(2, Fx.S("a", 1, 2), Fx.S("b", 3, 4)), events: true);
        var row = LegendRow.Build(scene.Chart, scene.Chart.SceneObject.Parent!, 0, 40);
        var entry = row.GetChild(1).GetComponent<Legend>()!;
        var own = entry.text!.Color;
        entry.SetStatus(false);
        Assert.Equal(scene.Options.legend.dimmedColor.ToColor32(), entry.text.Color);
        entry.SetStatus(true);
        Assert.Equal(own, entry.text.Color);
        Assert.Equal(scene.Options.plotOptions.ColorAt(1).ToColor32(), entry.icon!.Color);

        scene.PointAt(entry.Rect.WorldCenter, press: true);
        Assert.False(scene.Data.series[1].show);
        Assert.Equal(scene.Options.legend.dimmedColor.ToColor32(), entry.text.Color);
    }
}
