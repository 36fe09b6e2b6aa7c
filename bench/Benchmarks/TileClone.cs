using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// Time to make one course tile from the app's vertical tile template (objects, components and their
/// settings), headless. Each round clones a batch and destroys it; prints the median of the rounds.
/// Usage: Benchmarks tile-clone [ROUNDS] [BATCH]
/// </summary>
public static class TileClone
{
    public static int Run(string[] args)
    {
        var rounds = FrameRuns.At(args, 0, 40);
        var batch = FrameRuns.At(args, 1, 200);
        using var app = new BenchApp(new HeadlessBackend(new ShapedFontMetrics()));
        var template = VideoAppStartScript.Instance?.VerticalTileTemplate ?? throw new InvalidOperationException("no vertical tile template");
        var holder = new SceneObject("CloneBench", app.Engine.Root);
        var objects = template.GetComponentsInChildren<Component>(true).Count;

        for (var i = 0; i < 3; i++) Round(app, template, holder, batch);
        var perTile = new double[rounds];
        var allocated = new long[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            perTile[r] = Round(app, template, holder, batch) * 1000 / batch;
            allocated[r] = (GC.GetAllocatedBytesForCurrentThread() - before) / batch;
        }
        Array.Sort(perTile);
        Array.Sort(allocated);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"TileClone ({objects} components a tile, {rounds} rounds of {batch}): median {perTile[rounds / 2]:F1} us a tile, " +
            $"min {perTile[0]:F1} us, max {perTile[^1]:F1} us, {allocated[rounds / 2] / 1024.0:F1} KB a tile"));
        return 0;
    }

    /// <summary>Milliseconds to clone the batch; the clones are destroyed at the frame's end, outside the timing.</summary>
    private static double Round(BenchApp app, SceneObject template, SceneObject holder, int batch)
    {
        var made = new List<SceneObject>(batch);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < batch; i++) made.Add(SceneObject.Instantiate(template, holder));
        var ms = watch.Elapsed.TotalMilliseconds;
        foreach (var tile in made) SceneObject.Destroy(tile);
        app.Engine.RunFrame();
        return ms;
    }
}
