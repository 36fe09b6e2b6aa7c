using System.Numerics;

namespace Plotvane;

/// <summary>One drawn slice and its label, in the pie's frame (centre origin, y up, angles clockwise from the top).</summary>
public sealed class PieSlice
{
    public int series;
    public float startAngle;
    public float fill;
    public Vector2 direction;
    public string text = "";
    public bool labelShown;
    /// <summary>Label anchor; the label extends to the right of it when on the right side, else to the left.</summary>
    public Vector2 labelPosition;
    public bool labelOnRight;
    public float labelWidth;
    public Vector2 leaderStart;
    public Vector2 leaderVector;

    public float MidAngle => startAngle + fill * 180;
}

/// <summary>The pie's slices, label placement (overlap sweep, width limit) and shrink to fit, worked out before drawing.</summary>
public sealed class PieLayout
{
    /// <summary>Base diameter (the background and the hit circle).</summary>
    public float size { get; private set; }
    /// <summary>Sum of the first values of the shown series.</summary>
    public float sum { get; private set; }
    /// <summary>Slice radius before shrinking.</summary>
    public float radius => size / 2.1f;
    /// <summary>Factor the background, halo and slices are drawn at so the labels fit.</summary>
    public float scale { get; private set; } = 1;
    /// <summary>Inner radius ratio; above 0.001 the pie is a ring.</summary>
    public float innerRatio { get; private set; }
    public bool IsRing => innerRatio > 0.001f;
    public float labelPitch { get; private set; }
    public List<PieSlice> slices { get; } = new();
    /// <summary>Series that got a slice, in drawing order, or -1 for a series that got none.</summary>
    public List<int> seriesOrder { get; } = new();

    public static bool IsValid(ChartData data, int index)
    {
        if (index < 0 || index >= data.series.Count) return false;
        var s = data.series[index];
        return s.show && s.data.Count > 0 && s.data[0].show && s.data[0].value > 0;
    }

    public static PieLayout Build(ChartOptions o, ChartData data, Vector2 chartSize, ITextMeasure measure)
    {
        var pie = new PieLayout();
        pie.Compute(o, data, chartSize, measure);
        return pie;
    }

    private void Compute(ChartOptions o, ChartData data, Vector2 chartSize, ITextMeasure measure)
    {
        var po = o.plotOptions.pieChartOption;
        float w = chartSize.X, h = chartSize.Y;
        size = MathF.Max(0, MathF.Min(w, h) * Helper.Clamp01(po.outerSize) * 0.9f);
        innerRatio = po.outerSize > 0 ? Helper.Clamp(po.innerSize, 0, po.outerSize) / po.outerSize : 0;
        sum = Helper.GetPositiveSumByCategory(data, 0);

        var label = o.label;
        float r = radius, R = r + label.offset;
        float start = 0;
        int n = data.series.Count;
        for (int k = 0; k < n; k++)
        {
            int index = o.plotOptions.reverseSeries ? n - 1 - k : k;
            if (!IsValid(data, index)) continue;
            float fill = sum > 0 ? Helper.Clamp01(data.series[index].data[0].value / sum) : 0;
            float theta = (90 - (start + fill * 180)) / 180 * 3.14159f;
            var slice = new PieSlice
            {
                series = index,
                startAngle = start,
                fill = fill,
                direction = new Vector2(MathF.Cos(theta), MathF.Sin(theta)),
            };
            slice.labelOnRight = slice.direction.X > 0;
            slice.labelPosition = R * slice.direction;
            slice.labelShown = label.enable && fill > 0.01f;
            if (label.enable) slice.text = PointText(data, index, label.format, sum);
            slices.Add(slice);
            start += fill * 360;
        }

        labelPitch = label.textOption.fontSize * 1.2f;
        if (!label.enable || label.offset <= 0) return;

        Sweep(R, label.offset);
        FitLabels(o, w, h, measure);
        foreach (var s in slices)
        {
            s.labelPosition *= scale;
            s.leaderStart = r * scale * s.direction;
            s.leaderVector = s.labelPosition - s.leaderStart;
        }
    }

    /// <summary>Pushes labels apart along the label circle, each side top down and then bottom up.</summary>
    private void Sweep(float R, float offset)
    {
        float J = labelPitch;
        var shown = slices.Where(s => s.labelShown).ToList();
        var right = shown.Where(s => s.labelOnRight).ToList();
        var left = shown.Where(s => !s.labelOnRight).ToList();
        left.Reverse();

        float X(float limit) => MathF.Sqrt(MathF.Max(0, R * R - limit * limit));

        // Right side, top down.
        float lim = 99999;
        foreach (var s in right)
        {
            lim -= J;
            if (s.labelPosition.Y < lim) { lim = s.labelPosition.Y; continue; }
            if (lim < -R) break;
            s.labelPosition = new Vector2(X(lim), lim);
        }
        // Right side, bottom up.
        lim = -99999;
        for (int i = right.Count - 1; i >= 0; i--)
        {
            var s = right[i];
            lim += J;
            if (s.labelPosition.Y > lim) { lim = s.labelPosition.Y; s.labelPosition += new Vector2(offset / 2, 0); continue; }
            if (lim > R) break;
            s.labelPosition = new Vector2(X(lim) + offset / 2, lim);
        }
        // Left side, top down.
        lim = 99999;
        foreach (var s in left)
        {
            lim -= J;
            if (s.labelPosition.Y < lim) { lim = s.labelPosition.Y; continue; }
            if (lim <= -R) break;
            s.labelPosition = new Vector2(-X(lim), lim);
        }
        // Left side, bottom up.
        lim = -99999;
        for (int i = left.Count - 1; i >= 0; i--)
        {
            var s = left[i];
            lim += J;
            if (s.labelPosition.Y > lim) { lim = s.labelPosition.Y; s.labelPosition -= new Vector2(offset / 2, 0); continue; }
            if (lim > R) break;
            s.labelPosition = new Vector2(-X(lim) - offset / 2, lim);
        }
    }

    private void FitLabels(ChartOptions o, float w, float h, ITextMeasure measure)
    {
        var opt = o.label.textOption;
        var font = opt.font ?? o.plotOptions.generalFont;
        float overflowX = 0, overflowY = 0;
        foreach (var s in slices.Where(s => s.labelShown))
        {
            float x = s.labelPosition.X, y = s.labelPosition.Y;
            float maxWidth = o.label.bestFit ? 0.3f * w : Helper.Clamp(0.5f * w - MathF.Abs(x), 0, 0.3f * w);
            float width = MaxLineWidth(measure, font, opt.fontSize, s.text);
            if (width > maxWidth)
            {
                s.text = Helper.TruncateText(measure, font, opt.fontSize, s.text, maxWidth);
                width = maxWidth;
            }
            s.labelWidth = width;
            overflowX = MathF.Max(overflowX, width + MathF.Abs(x) - 0.5f * w);
            overflowY = MathF.Max(overflowY, labelPitch / 2 + MathF.Abs(y) - 0.5f * h);
        }
        float m = MathF.Max(Helper.Clamp(overflowX, 0, 0.3f * w), Helper.Clamp(overflowY, 0, 0.3f * h));
        // A chart far wider than tall could ask for more than the whole radius; the pie then stays a dot, never turns inside out.
        scale = radius > 0 ? MathF.Max(0, (radius - m) / radius) : 1;
    }

    private static float MaxLineWidth(ITextMeasure measure, Brelmont.Engine.Drawing.FontFace? font, float size, string text)
    {
        float max = 0;
        foreach (var line in text.Split('\n')) max = MathF.Max(max, Helper.MeasureWidth(measure, font, size, line));
        return max;
    }

    /// <summary>Item index of the slice under p (pie frame), or -1; a point on a boundary belongs to the later slice.</summary>
    public int HitTest(Vector2 p)
    {
        if (p.LengthSquared() > size * size / 4) return -1;
        float angle = Polar.AngleOf(p);
        float total = 0;
        for (int i = 0; i < slices.Count; i++)
        {
            total += slices[i].fill;
            if (angle / 360 < total) return i;
        }
        return -1;
    }

    /// <summary>The label text of a series: placeholders for name, value and whole-number share.</summary>
    public static string PointText(ChartData data, int seriesIndex, string format, float sum)
    {
        var s = data.series[seriesIndex];
        float v = s.data.Count > 0 ? s.data[0].value : 0;
        return format.Replace("\\n", "\n")
            .Replace("{category}", "")
            .Replace("{series.name}", s.name)
            .Replace("{data.value}", Helper.FloatToInt(v))
            .Replace("{data.percentage}", Helper.FloatToInt(sum != 0 ? v / sum * 100 : 0));
    }
}
