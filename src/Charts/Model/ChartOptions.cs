/*
 * Holds the drawing settings of one chart as plain mutable data, grouped into nested option
 * classes that the component creates along with itself. Initializers supply nearly all starting
 * values; Reset adds the font and the legend icon, which start null. Text settings are structs and
 * so are copied on assignment, while the option groups are classes and are shared by whoever holds
 * a reference. Nothing here validates a value or signals a change, so an edit is only a field
 * write.
 */
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>How a chart is drawn: seven option records, all present from creation.</summary>
public sealed class ChartOptions : Component
{
    /// <summary>Sprite name the legend icon takes after a reset.</summary>
    public const string DefaultLegendIcon = "Images/Chart_Circle_128x128";

    /// <summary>
    /// Each component builds its own seven groups. Assigning one chart's group to another makes
    /// both point to the same object, so a later edit shows in both.
    /// </summary>
    public PlotOptions plotOptions = new();
    public Title title = new();
    public XAxis xAxis = new();
    public YAxis yAxis = new();
    public Tooltip tooltip = new();
    public Legend legend = new();
    public Label label = new();

    /// <summary>Back to the editor defaults: the toolkit's default font and the round legend icon.</summary>
    public void Reset()
    {
        // Takes the current engine's regular font, or the shared default when no engine is
        // current. The font is read once, at this call, so a later change of engine is not
        // followed. Options other than these two fields keep what they hold.
        plotOptions.generalFont = DefaultFont;
        legend.iconImage = DefaultLegendIcon;
    }

    /// <summary>The toolkit's default font.</summary>
    public static FontFace DefaultFont => EngineCore.Current?.Fonts.Regular ?? DefaultFonts.Instance.Regular;

    private static ChartColor Gray(float v, float a) => new(v, v, v, a);
    /// <summary>
    /// Private, yet readable from the nested classes, whose text options start with it.
    /// </summary>
    private static readonly ChartColor DarkText = Gray(0.2f, 1);

    /// <summary>The style of one kind of text; copied whenever it is assigned.</summary>
    public struct ChartTextOptions
    {
        /// <summary>
        /// Because this is a struct, writing options.title.mainTitleOption.fontSize changes the
        /// chart, but changing a local copy does nothing until the copy is assigned back.
        /// </summary>
        public ChartColor color;
        public int fontSize;
        /// <summary>None means the plot's general font.</summary>
        public FontFace? font;
        /// <summary>A ready-made text copied as the template; it keeps its own font, size and colour.</summary>
        public Text? customizedText;

        /// <summary>
        /// A default struct value skips this constructor and has font size 0 and a fully
        /// transparent colour, so create text options through it.
        /// </summary>
        public ChartTextOptions(ChartColor color, FontFace? font, int fontSize, Text? customizedText = null)
        {
            this.color = color;
            this.font = font;
            this.fontSize = fontSize;
            this.customizedText = customizedText;
        }
    }

    public sealed class PlotOptions
    {
        /// <summary>
        /// A fresh array for each instance, so recolouring one chart's palette leaves the others
        /// alone.
        /// </summary>
        public ChartColor[] dataColor = DefaultDataColors();
        public FontFace? generalFont;
        public bool inverted;
        public bool reverseSeries;
        public bool mouseTracking = true;
        /// <summary>
        /// StackTotals acts on these modes. For values 30 and 10 in one category, Normal gives
        /// running totals 30 and 40; Percent divides by the sum 40 and gives 0.75, then 1.
        /// </summary>
        public ColumnStacking columnStacking = ColumnStacking.None;
        public ChartColor itemHighlightColor = ChartColor.FromBytes(75, 75, 75, 30);
        public ChartColor backgroundColor = ChartColor.clear;
        public BarChartOptions barChartOption = new();
        public LineChartOptions lineChartOption = new();
        public PieChartOptions pieChartOption = new();
        public RoseChartOptions roseChartOption = new();
        public RadarChartOptions radarChartOption = new();

        /// <summary>Colour of item i; an empty palette gives white rather than failing.</summary>
        public ChartColor ColorAt(int i) =>
            dataColor.Length == 0 ? ChartColor.white : dataColor[((i % dataColor.Length) + dataColor.Length) % dataColor.Length];

        /// <summary>
        /// Order matters, because ColorAt picks by index and wraps round. With these eleven
        /// entries, item 11 takes entry 0 again, and item -1 takes entry 10, since (-1 + 11) % 11 =
        /// 10.
        /// </summary>
        public static ChartColor[] DefaultDataColors() => new[]
        {
            ChartColor.FromBytes(8, 178, 81, 255),
            ChartColor.FromBytes(244, 171, 65, 255),
            ChartColor.FromBytes(13, 90, 191, 255),
            ChartColor.FromBytes(247, 163, 92, 255),
            ChartColor.FromBytes(128, 133, 233, 255),
            ChartColor.FromBytes(241, 92, 128, 255),
            ChartColor.FromBytes(228, 211, 84, 255),
            ChartColor.FromBytes(43, 144, 143, 255),
            ChartColor.FromBytes(244, 91, 91, 255),
            ChartColor.FromBytes(190, 110, 240, 255),
            ChartColor.FromBytes(170, 240, 240, 255),
        };
    }

    public sealed class BarChartOptions
    {
        public bool colorByCategories;
        public float barWidth = 30;
        public float itemSeparation = 3;
    }

    /// <summary>
    /// Left unsealed because the radar options inherit from it; a default changed here changes for
    /// radar charts too.
    /// </summary>
    public class LineChartOptions
    {
        public float pointSize = 10;
        public bool enableLine = true;
        public float lineWidth = 5;
        public bool enableShade;
        public float shadeTransparency = 0.5f;
        public bool enablePointOutline;
        public float pointOutlineWidth = 1;
        public ChartColor pointOutlineColor = new(0.3f, 0.3f, 0.3f, 0.7f);
    }

    /// <summary>
    /// Adds no fields, but being its own type and instance it keeps radar settings apart from line
    /// settings.
    /// </summary>
    public sealed class RadarChartOptions : LineChartOptions { }

    public sealed class PieChartOptions
    {
        public float itemSeparation;
        public float innerSize;
        public float outerSize = 1;
    }

    public sealed class RoseChartOptions
    {
        public bool colorByCategories;
        public float barWidth = 10;
        public float itemSeparation = 3;
        public float innerSize;
        public float outerSize = 1;
    }

    public sealed class Title
    {
        public bool enableMainTitle = true;
        public string mainTitle = "Main Title";
        /// <summary>
        /// The null font makes this text use the plot's generalFont.
        /// </summary>
        public ChartTextOptions mainTitleOption = new(DarkText, null, 18);
        public bool enableSubTitle;
        public string subTitle = "Sub Title";
        public ChartTextOptions subTitleOption = new(DarkText, null, 12);
    }

    public sealed class XAxis
    {
        public ChartColor axisLineColor = Gray(0.3f, 1);
        public float axisLineWidth = 2;
        public ChartColor gridLineColor = Gray(0.5f, 0.1f);
        public float gridLineWidth = 2;
        public ChartColor tickColor = Gray(0.3f, 1);
        public Vector2 tickSize = new(2, 4);
        public bool enableTitle;
        public string title = "xAxis";
        public ChartTextOptions titleOption = new(DarkText, null, 14);
        public bool enableLabel = true;
        public ChartTextOptions labelOption = new(DarkText, null, 30);
        public bool autoRotateLabel = true;
        public int skipLabel = -1;
    }

    public sealed class YAxis
    {
        public ChartColor axisLineColor = Gray(0.3f, 1);
        public float axisLineWidth = 2;
        /// <summary>
        /// Starts transparent, and the width below starts at 0, so grid lines need both a visible
        /// colour and a width to show.
        /// </summary>
        public ChartColor gridLineColor = ChartColor.clear;
        public float gridLineWidth;
        public ChartColor tickColor = ChartColor.clear;
        public Vector2 tickSize = new(2, 4);
        public bool enableTitle;
        public string title = "yAxis";
        public ChartTextOptions titleOption = new(DarkText, null, 14);
        public bool enableLabel = true;
        public ChartTextOptions labelOption = new(DarkText, null, 25);
        public bool startFromZero = true;
        public int minRangeDivision = 4;
        public bool fixedRange;
        public float fixedMinRange;
        public float fixedMaxRange = 100;
        public int fixedRangeDivision = 4;
    }

    public sealed class Tooltip
    {
        public bool enable = true;
        public bool share = true;
        /// <summary>
        /// An ordinary string, not an interpolated one: the braces stay in the text as placeholders
        /// to be filled in later.
        /// </summary>
        public string headerFormat = "{category}";
        public string pointFormat = "{series.name}: {data.value}";
        public ChartTextOptions textOption = new(new ChartColor(0, 0, 0, 1), null, 32);
        public ChartColor backgroundColor = new(0, 0, 0, 0.3f);
    }

    public sealed class Legend
    {
        public bool enable = true;
        public TextAnchor alignment = TextAnchor.LowerCenter;
        /// <summary>0 horizontal, 1 vertical.</summary>
        public int itemLayout;
        public ChartTextOptions textOption = new(DarkText, null, 32);
        /// <summary>
        /// Null until Reset or a caller assigns a sprite name.
        /// </summary>
        public string? iconImage;
        public ChartColor backgroundColor = ChartColor.clear;
        public ChartColor highlightColor = new(0.8f, 0.8f, 0.8f, 0.7f);
        public ChartColor dimmedColor = Gray(0.5f, 1);
    }

    public sealed class Label
    {
        public bool enable;
        /// <summary>
        /// Uses the same value placeholder as the tooltip's pointFormat, but is set independently
        /// of it.
        /// </summary>
        public string format = "{data.value}";
        public ChartTextOptions textOption = new(DarkText, null, 32);
        public float offset = 12;
        public float rotation;
        public bool bestFit = true;
    }
}
