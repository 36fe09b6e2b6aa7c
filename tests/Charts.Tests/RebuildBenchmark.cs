/*
 * Measures the mean time of a chart rebuild on a headless engine and fails above a fixed bound. A
 * scene is built once per chart type, rebuilt untimed to get past first-call costs, then rebuilt
 * 200 times under a stopwatch.
 */
using System.Diagnostics;
using System.Numerics;

namespace Plotvane.Tests;

/// <summary>Rebuild times, headless; the aim is under 2 ms a chart, the bound is generous for busy machines.</summary>
[Collection("watch time")]
public class RebuildBenchmark
{
    private const double BoundMs = 20;

    [Theory]
    [InlineData(ChartType.BarChart)]
    [InlineData(ChartType.PieChart)]
    public void Rebuilds_quickly(ChartType type)
    {
        // The fixed seed repeats the same data in each run, and adding 1 keeps every pie value
        // above zero.
        var random = new Random(3);
        var data = type == ChartType.PieChart
            ? Fx.Data(1, Enumerable.Range(0, 8).Select(i => Fx.S("Slice" + i, 1 + random.Next(50))).ToArray())
            : Fx.Data(DataGenerator.NamesOfMonths, Enumerable.Range(0, 3).Select(s =>
                Fx.S("S" + s, Enumerable.Range(0, 12).Select(_ => (float)random.Next(100)).ToArray())).ToArray());
        using var scene = new ChartScene(type, data, new Vector2(1000, 700), options: o => o.label.enable = true);

        for (int i = 0; i < 20; i++) scene.Chart.UpdateChart();      // warm up
        const int runs = 200;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            scene.Chart.UpdateChart();
            // These ten engine steps run inside the timed loop, so the mean includes them.
            if (i % 20 == 0) scene.Engine.Step();                   // let the old objects go
        }
        double ms = watch.Elapsed.TotalMilliseconds / runs;
        Console.WriteLine($"{type} rebuild: {ms:F3} ms");
        Assert.True(ms < BoundMs, $"{type} rebuild took {ms:F2} ms");
    }
}
