using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;

namespace Plotvane.Tests;

/// <summary>Every glyph is half the font size wide, so widths are easy to reckon by hand.</summary>
internal sealed class HalfEmMeasure : ITextMeasure
{
    public static readonly HalfEmMeasure Instance = new();
    public float Advance(FontFace? font, int codepoint, float fontSize) => fontSize / 2;
}

internal static class Fx
{
    public static ChartData Data(string[] categories, params Series[] series) =>
        new() { categories = categories.ToList(), series = series.ToList() };

    public static ChartData Data(int categories, params Series[] series) =>
        Data(Enumerable.Range(0, categories).Select(i => "C" + i).ToArray(), series);

    public static Series S(string name, params float[] values) => new(name, values);

    public static Series Hidden(Series s) { s.show = false; return s; }

    public static Series HideValue(Series s, int index) { s.data[index].show = false; return s; }

    /// <summary>Options with nothing that takes room beside the plot, so sizes in tests are the plot's own.</summary>
    public static ChartOptions Bare()
    {
        var o = new ChartOptions();
        o.xAxis.enableLabel = false;
        o.yAxis.enableLabel = false;
        return o;
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Grid labels follow the current culture; pin it so the expected texts hold on any machine.</summary>
public abstract class InvariantCultureTest
{
    protected InvariantCultureTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }
}
