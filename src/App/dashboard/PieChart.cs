/*
 * Builds the progress pie and the watch-time bars on the holders that fit the user's kind, and
 * separately draws a pie out of copied wedge objects. Setcharts has to run before CreatePieChart
 * and CreateBarChart, which fill the charts and series it made and only log an error when there is
 * no chart. The wedge pie needs none of that: Update clears the containers and calls makeGraph
 * while setgraph is true, and makeGraph resets the flag once it is done. One instance is shared
 * through a static property, claimed in Awake and given up in OnDestroy.
 */
using Brelmont.Engine.Runtime;
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Plotvane;

namespace Brelmont.Scripts;

/// <summary>
/// Puts the dashboard's progress pie and watch-time bar chart on the holders of the user's kind at every
/// profile opening, and feeds them when the answers ask. Also draws the decorative wedge pie the scene may arm.
/// </summary>
public sealed class PieChart : Behaviour
{
    private static PieChart? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static PieChart? Instance
    {
        // The result can still be null when completing the scene brings up no PieChart, so callers
        // have to check it. While the field is null, every read asks for the completion again.
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    /// <summary>
    /// Both charts are null until Setcharts has run, and each later run replaces them.
    /// </summary>
    [NonSerialized] public Chart? mypieChart;
    [NonSerialized] public Chart? myBarChart;
    [NonSerialized] public Series series1 = new();
    [NonSerialized] public Series series2 = new();
    [NonSerialized] public Series series3 = new();
    [NonSerialized] public Series BarChartSeries1 = new();
    [NonSerialized] public VideoAppStartScript? _VSc;

    public SceneObject? wedgePrefab;
    public SceneObject? parentPie;
    public SceneObject? NonTHparentPie;
    public SceneObject? LearningPathwayNonTHparentPie;
    public SceneObject? pieChartHolder;
    public SceneObject? barChartHolder;
    public SceneObject? NonTHpieChartHolder;
    public SceneObject? NonTHbarChartHolder;
    public SceneObject? NonThLearnigPathwaybarChartHolder;
    public SceneObject? NonThLearnigPathwayPieChartHolder;
    /// <summary>
    /// Arms the wedge pie; set it after values and wedgesColors are filled.
    /// </summary>
    public bool setgraph;
    /// <summary>
    /// Read side by side with wedgesColors, which must hold at least as many entries, or makeGraph
    /// stops with an exception at the first value without a colour.
    /// </summary>
    public float[] values = [];
    public Color32[] wedgesColors = [];

    internal static void ResetInstance() => Instance = null;

    private static AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        try
        {
            // Reading Instance may place the rest of the scene, so another PieChart can claim the
            // slot during this very check. The later one destroys its whole scene object, not just
            // this component.
            if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
            Instance = this;
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, PieChart script Awake function " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a destroyed duplicate from clearing the slot of the instance in
        // use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        // May be null at this point, which is why Kind asks for the instance again. The two
        // functions below also look it up on each call, so they follow later answers without being
        // registered anew.
        _VSc = VideoAppStartScript.Instance;
        // The bar chart's tooltip reads the seconds and hover tags of the last watch-time answer.
        WatchTime.Source = new FuncWatchTimeSource(() => VideoAppStartScript.Instance?.watchtimedata, () => VideoAppStartScript.Instance?.watchtimedate);
    }

    protected override void Update()
    {
        if (!setgraph) return;
        // All three containers are emptied, not just the current kind's, so no wedges stay behind
        // when the kind has changed since the last drawing.
        ClearList(parentPie);
        ClearList(NonTHparentPie);
        ClearList(LearningPathwayNonTHparentPie);
        makeGraph();
    }

    /// <summary>
    /// Without a start script the user counts as having no full access.
    /// </summary>
    private DashboardUserKind Kind =>
        DashboardUserKinds.Of(GameData.LearningPathwayFlag, (_VSc ?? VideoAppStartScript.Instance)?.IsFullAccess ?? false);

    public void Setcharts()
    {
        try
        {
            // The last arm takes the remaining kind, a pathway without full access.
            var (pieHolder, barHolder) = Kind switch
            {
                DashboardUserKind.NoPathway => (NonTHpieChartHolder, NonTHbarChartHolder),
                DashboardUserKind.PathwayFullAccess => (pieChartHolder, barChartHolder),
                _ => (NonThLearnigPathwayPieChartHolder, NonThLearnigPathwaybarChartHolder),
            };
            // A missing pie holder stops here, before the series are replaced; a missing bar
            // holder is noticed only after the pie is ready.
            mypieChart = NewChart(pieHolder ?? throw new InvalidOperationException("no pie holder"), ChartType.PieChart);
            series1 = new Series { name = "Completed" };
            series2 = new Series { name = "In Progress" };
            series3 = new Series { name = "Yet To Watch" };
            BarChartSeries1 = new Series();
            myBarChart = NewChart(barHolder ?? throw new InvalidOperationException("no bar holder"), ChartType.BarChart);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A new chart with default options, no title text and value labels; an earlier opening's chart goes.</summary>
    private static Chart NewChart(SceneObject holder, ChartType type)
    {
        // Options and data are components of the holder beside the chart, so all three kinds must
        // go, or they would pile up with each opening.
        foreach (var old in holder.GetComponents<Chart>()) Destroy(old);
        foreach (var old in holder.GetComponents<ChartOptions>()) Destroy(old);
        foreach (var old in holder.GetComponents<ChartData>()) Destroy(old);
        var chart = holder.AddComponent<Chart>();
        chart.chartType = type;
        var options = holder.AddComponent<ChartOptions>();
        options.title.mainTitle = "";
        options.label.enable = true;
        DashboardChartStyle.Apply(options, type);
        chart.chartOptions = options;
        chart.chartData = holder.AddComponent<ChartData>();
        return chart;
    }

    /// <summary>
    /// The parameters come as unwatched, watched, in progress, but the series are added as
    /// completed, in progress, yet to watch; swapping arguments would compile and show wrong
    /// shares.
    /// </summary>
    public void CreatePieChart(float unwatchedVideos, float watchedVideos, float inProgressVideos)
    {
        try
        {
            var chart = mypieChart ?? throw new InvalidOperationException("no progress pie");
            var data = chart.chartData!;
            // The series objects are reused between calls, so their old points are cleared as well
            // as the chart's list; otherwise a second call would give each series two points.
            series1.data.Clear();
            series2.data.Clear();
            series3.data.Clear();
            data.series.Clear();
            series1.data.Add(new Data(watchedVideos, true));
            series2.data.Add(new Data(inProgressVideos, true));
            series3.data.Add(new Data(unwatchedVideos, true));
            data.series.Add(series1);
            data.series.Add(series2);
            data.series.Add(series3);
            chart.UpdateChart();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The labels list itself becomes the categories; a value that does not read stops before the rebuild.</summary>
    public void CreateBarChart(List<string> dateList, List<string> timeList)
    {
        try
        {
            var chart = myBarChart ?? throw new InvalidOperationException("no watch-time chart");
            var data = chart.chartData!;
            data.categories = dateList;
            BarChartSeries1.data.Clear();
            data.series.Clear();
            BarChartSeries1.name = "WatchTime";
            // Parsing ignores the machine's culture: "1.5" reads everywhere, while "1,5" throws.
            // By then the new categories are set and the series list is empty, but the chart is
            // not redrawn.
            foreach (var t in timeList)
                BarChartSeries1.data.Add(new Data(float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture), true));
            data.series.Add(BarChartSeries1);
            // A value over every bar reads well for a week; a year's or month's twelve would run into each other.
            if (chart.chartOptions is { } options)
            {
                // Seven dates still get values over their bars, eight do not.
                options.label.enable = dateList.Count <= DashboardChartStyle.MostLabelledBars;
                var values = Enumerable.Range(0, dateList.Count).Select(WatchTime.PointText).ToList();
                // The longest text sets the size for all bars. With seven values of 11 characters,
                // a chart 1400 wide gives 1190 / 7 / 6.6, cut to 25, while one 700 wide gives 12,
                // which is raised to the minimum of 20.
                options.label.textOption.fontSize = DashboardChartStyle.BarLabelSize(chart.SceneObject.Rect.Size.X, values);
            }
            chart.UpdateChart();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Draws the wedge pie once into the container of the user's kind, then disarms.</summary>
    public void makeGraph()
    {
        try
        {
            var container = Kind switch
            {
                DashboardUserKind.NoPathway => NonTHparentPie,
                DashboardUserKind.PathwayFullAccess => parentPie,
                _ => LearningPathwayNonTHparentPie,
            };
            var total = values.Sum();
            // Runs backwards by the share of each wedge drawn. Values 30, 10 and 60 give fills of
            // 0.3, 0.1 and 0.6 at rotations 0, -108 and -144, so each wedge begins where the one
            // before it ends.
            var angle = 0f;
            for (var i = 0; i < values.Length; i++)
            {
                var wedge = SceneObject.Instantiate(wedgePrefab ?? throw new InvalidOperationException("no wedge template"),
                    container ?? throw new InvalidOperationException("no wedge container"));
                wedge.SetActive(true);
                var image = wedge.GetComponent<Image>() ?? throw new InvalidOperationException("the wedge has no image");
                image.Color = wedgesColors[i];
                // Wedges of nothing at all fill nothing, rather than a fill of 0/0.
                image.FillAmount = total == 0 ? 0 : values[i] / total;
                wedge.Rect.Rotation = angle;
                // A zero or negative value hides its wedge and leaves the angle alone, so the next
                // wedge closes the gap.
                if (values[i] > 0) angle -= image.FillAmount * 360;
                else wedge.SetActive(false);
                // The label is looked for on the wedge's first child only and shows the raw value,
                // not its percentage; a child without a text is passed over.
                if (wedge.GetChild(0).GetComponent<Text>() is { } text)
                {
                    text.Content = values[i].ToString(CultureInfo.InvariantCulture);
                    text.Color = Color32.White;
                }
            }
            // Reached only when every wedge is done. After an exception the flag stays set, so
            // Update clears the containers and tries again in the next frame.
            setgraph = false;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void ClearList(SceneObject? transform)
    {
        try
        {
            if (transform == null) return;
            // Walks over a copy, because destroying a child may change the list being read.
            foreach (var child in transform.Children.ToList()) Destroy(child);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
